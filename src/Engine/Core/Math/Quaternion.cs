/*
 * Represents rotations as quaternions and converts them to and from axis-angle, Euler angles and
 * directions. In a product a * b, b is applied first. Because q and -q are the same rotation,
 * Angle ignores the sign and the interpolators flip one end to take the shorter way. Rotating a
 * vector assumes unit length, while Angle, ToAngleAxis and the slerp functions normalise their
 * inputs. LookRotation builds axes for FromBasis, and reading EulerAngles goes through
 * Matrix4x4.Rotate.
 */
namespace Engine;

/// <summary>
/// Rotation quaternion. Space is left-handed with +Y up and +Z forward; Euler angles are degrees
/// applied Z first, then X, then Y (roll, pitch, yaw).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>
    /// Differs from the default value, which is all zeros: that one leaves vectors unchanged but
    /// turns any quaternion product into zeros.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Hamilton product, not commutative. Two 90° turns about Y (Y = W = 0.7071) give Y = 1 and W =
    /// 0, a 180° turn.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>
    /// The matrix of Matrix4x4.Rotate written out in place, so the two must keep the same signs to
    /// agree.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x = q.X * 2f, y = q.Y * 2f, z = q.Z * 2f;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z;
        float xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        return new Vector3(
            (1f - (yy + zz)) * v.X + (xy - wz) * v.Y + (xz + wy) * v.Z,
            (xy + wz) * v.X + (1f - (xx + zz)) * v.Y + (yz - wx) * v.Z,
            (xz - wy) * v.X + (yz + wx) * v.Y + (1f - (xx + yy)) * v.Z);
    }

    /// <summary>
    /// Tolerant, unlike Equals: unit quaternions up to about 0.16° apart compare equal. The sign
    /// counts, so q and -q differ here although Angle between them is 0.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.Normalized;
        if (axis.SqrMagnitude == 0f) return Identity;
        // A quaternion stores the sine and cosine of half the angle.
        float h = degrees * Mathx.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(h));
    }

    public readonly void ToAngleAxis(out float degrees, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Choosing the sign with W >= 0 keeps the angle within 0 to 180: a 270° turn about +Y is
        // reported as 90° about -Y.
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        degrees = 2f * MathF.Acos(Mathx.Clamp(q.W, -1f, 1f)) * Mathx.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // s is the sine of the half angle. Near zero there is hardly any turn and no defined axis,
        // so an arbitrary unit axis avoids the division.
        axis = s < 1E-6f ? Vector3.Right : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            Matrix4x4 m = Matrix4x4.Rotate(this);
            // With the Y * X * Z order, M12 is -sin(x). The clamp keeps rounding beyond ±1 from
            // making Asin return NaN.
            float sx = Mathx.Clamp(-m.M12, -1f, 1f);
            float x = MathF.Asin(sx), y, z;
            if (MathF.Abs(sx) < 0.99999f)
            {
                y = MathF.Atan2(m.M02, m.M22);
                z = MathF.Atan2(m.M10, m.M11);
            }
            else
            {
                // With pitch near ±90° yaw and roll turn about the same line and only their
                // combination is known. Roll is set to 0 and yaw takes it all: Euler(90, 30, 10)
                // reads back as about (90, 20, 0).
                y = MathF.Atan2(-m.M20, m.M00);
                z = 0f;
            }
            return new Vector3(Wrap(x * Mathx.Rad2Deg), Wrap(y * Mathx.Rad2Deg), Wrap(z * Mathx.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays negative and needs the added
        // turn to become 270.
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 359.9999f && r < 360f && MathF.Abs(r - 360f) < 1E-4f) r = 0f;
        return r;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1E-12f) return Identity;
        // Dividing by the squared length makes this a true inverse for non-unit input as well.
        return new Quaternion(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1E-12f ? Identity : new Quaternion(q.X / m, q.Y / m, q.Z / m, q.W / m);
    }

    public readonly Quaternion Normalized => Normalize(this);

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Differences below about 0.16° count as 0, which lets RotateTowards finish on its target.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A negative dot means the ends lie on opposite signs; flipping b blends along the shorter
        // arc.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return Normalize(new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        float cos = Dot(a, b);
        if (cos < 0f) { b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); cos = -cos; }
        // Under about 3.6° of rotation the sine below nears zero, so a normalised linear blend
        // replaces the division.
        if (cos > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(cos);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Returning the target at zero avoids dividing by the angle. With 90° to go and a limit of
        // 30, t is 1/3.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.Normalized, t = to.Normalized;
        float d = Vector3.Dot(f, t);
        if (d > 0.999999f) return Identity;
        if (d < -0.999999f)
        {
            // Opposite directions have a vanishing cross product, so any perpendicular axis serves
            // for the half turn. Right is tried first, and Up when f itself lies along X.
            Vector3 axis = Vector3.Cross(Vector3.Right, f);
            if (axis.SqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.Up, f);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        // The cross product with 1 + d already points along the half-angle quaternion, so no
        // trigonometry is needed: at 90° both parts are 1 and normalise to 0.7071.
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vector3 r = Vector3.Cross(up, f).Normalized;
        // When up is parallel to forward it gives no sideways axis, so another reference is taken
        // that is not close to f.
        if (r.SqrMagnitude == 0f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.Up : Vector3.Forward, f).Normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation whose columns are the given orthonormal axes.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by s, four times the component it takes from the diagonal, so a
        // component that is not near zero is picked. For 180° about Y the trace is -1 and m11 is
        // largest: s = 4, giving Y = 1 and W = 0.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public readonly bool Equals(Quaternion o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
