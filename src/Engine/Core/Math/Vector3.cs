/*
 * Three-component float vector arithmetic, plus the geometry that needs a third axis: cross
 * products, projection, reflection, signed angles and spherical interpolation. The larger
 * functions are composed from Dot, Cross, the magnitude properties and the operators, and scalar
 * work such as clamping and damping goes to Mathx. Inputs too short to have a usable direction are
 * caught by small thresholds in normalising, projection, angles and Slerp. The struct holds no
 * hidden state; SmoothDamp's velocity belongs to the caller, who passes it back on each call.
 */
namespace Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public Vector3(float x, float y) { X = x; Y = y; Z = 0f; }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;
    public readonly Vector3 Normalized { get { float m = Magnitude; return m > 1E-05f ? this / m : Zero; } }
    public void Normalize() => this = Normalized;
    public void Set(float x, float y, float z) { X = x; Y = y; Z = z; }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign. Right crossed
    /// with Up gives (0, 0, 1), which is Forward; parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathx.Clamp01(t); return a + (b - a) * t; }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any usable length. Projecting (3, 4,
        // 0) on (2, 0, 0) gives 6 / 4 = 1.5, then (3, 0, 0). A near-zero onNormal gives Zero
        // instead of dividing by it.
        return sq < Mathx.Epsilon ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>
    /// Removes the part of v along the normal. When Project returns Zero for a near-zero normal, v
    /// comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// The normal must have unit length, since it enters the product twice and is not normalised
    /// here. For dir (1, -1, 0) and normal Up the dot is -1, so (0, 2, 0) is added and the result
    /// is (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => -2f * Dot(normal, dir) * normal + dir;
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        return d < 1E-15f ? 0f : MathF.Acos(Mathx.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathx.Rad2Deg;
    }
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // Only the side of the turn comes from axis, not the size of the angle. Right to Up is 90
        // about Forward and -90 about Back; a dot of exactly 0 keeps the positive angle.
        return Dot(axis, Cross(from, to)) < 0f ? -a : a;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.Magnitude;
        // The m == 0f test also covers a negative maxDelta, where the first test fails and d / m
        // would be 0 / 0.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    /// <summary>
    /// Comparing squares spares the square root for vectors already within the limit, which are
    /// returned untouched.
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.SqrMagnitude > max * max ? v.Normalized * max : v;

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity, float deltaTime = -1f)
    {
        // Each axis is damped by its own scalar call, so maxSpeed is handed to every axis
        // separately, not applied to the combined length. The updated speeds are written back to
        // velocity for the caller's next call.
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Spherical interpolation of directions (magnitudes are interpolated linearly).</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float ma = a.Magnitude, mb = b.Magnitude;
        // A vector this short has no reliable direction to rotate from, and dividing by a zero
        // length would yield NaN, so plain Lerp takes over.
        if (ma < 1E-6f || mb < 1E-6f) return Lerp(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        float dot = Mathx.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Subtracting the part of nb along na leaves the perpendicular direction, so na and rel
        // span the plane of the turn. From Right to Up at t = 0.5, rel is Up, theta is 45 degrees
        // and the result is about (0.71, 0.71, 0).
        Vector3 rel = (nb - na * dot).Normalized;
        // Normalized returns Zero when the inputs are parallel or opposite, as no single plane of
        // rotation exists. Lerp then runs straight between them: Right to Left at 0.5 gives the
        // zero vector.
        if (rel.SqrMagnitude < 1E-12f) return Lerp(a, b, t);
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * Mathx.LerpUnclamped(ma, mb, t);
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    /// <summary>
    /// The tolerance is on the distance between the two vectors, not on each component. Equals and
    /// GetHashCode work on the exact components instead.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 9.9999994E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 o) => X == o.X && Y == o.Y && Z == o.Z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2}, {Z:F2})");
}
