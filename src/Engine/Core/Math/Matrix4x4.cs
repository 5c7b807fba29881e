/*
 * Builds, combines, applies and inverts 4×4 transforms held as sixteen plain floats. The factories
 * put translation in column 3 and the images of the axes in columns 0 to 2, so in a product a * b
 * the transform b acts first. Points go through MultiplyPoint or the cheaper MultiplyPoint3x4, and
 * directions through MultiplyVector, which leaves out translation. Quaternion.EulerAngles also
 * depends on the signs and layout that Rotate produces.
 */
namespace Engine;

/// <summary>4×4 matrix acting on column vectors: p' = M · p. Fields are M{row}{column}.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, so walking the fields in order gives row-major data; code that wants
    /// columns one after another needs Transpose or GetColumn.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };
    /// <summary>
    /// Same value as an uninitialised matrix, which sends finite points to the origin rather than
    /// leaving them in place as Identity does.
    /// </summary>
    public static Matrix4x4 Zero => default;

    public float this[int row, int col]
    {
        readonly get => row switch
        {
            0 => col switch { 0 => M00, 1 => M01, 2 => M02, 3 => M03, _ => throw new IndexOutOfRangeException() },
            1 => col switch { 0 => M10, 1 => M11, 2 => M12, 3 => M13, _ => throw new IndexOutOfRangeException() },
            2 => col switch { 0 => M20, 1 => M21, 2 => M22, 3 => M23, _ => throw new IndexOutOfRangeException() },
            3 => col switch { 0 => M30, 1 => M31, 2 => M32, 3 => M33, _ => throw new IndexOutOfRangeException() },
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            // Row and column fold into one index, so [2, 1] becomes 9 and writes M21.
            switch (row * 4 + col)
            {
                case 0: M00 = value; break; case 1: M01 = value; break; case 2: M02 = value; break; case 3: M03 = value; break;
                case 4: M10 = value; break; case 5: M11 = value; break; case 6: M12 = value; break; case 7: M13 = value; break;
                case 8: M20 = value; break; case 9: M21 = value; break; case 10: M22 = value; break; case 11: M23 = value; break;
                case 12: M30 = value; break; case 13: M31 = value; break; case 14: M32 = value; break; case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>
    /// Columns 0 to 2 are where the X, Y and Z axes end up, scale included; column 3 is the
    /// position in an affine matrix.
    /// </summary>
    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);
    public void SetColumn(int i, Vector4 v) { this[0, i] = v.X; this[1, i] = v.Y; this[2, i] = v.Z; this[3, i] = v.W; }
    public void SetRow(int i, Vector4 v) { this[i, 0] = v.X; this[i, 1] = v.Y; this[i, 2] = v.Z; this[i, 3] = v.W; }

    public static Matrix4x4 Translate(Vector3 t)
    {
        Matrix4x4 m = Identity;
        m.M03 = t.X; m.M13 = t.Y; m.M23 = t.Z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 s)
    {
        Matrix4x4 m = default;
        m.M00 = s.X; m.M11 = s.Y; m.M22 = s.Z; m.M33 = 1f;
        return m;
    }

    /// <summary>
    /// Expects a unit quaternion and does not normalise, so another length also distorts the shape.
    /// A 90° turn about Y has Y = W = 0.7071, hence yy = wy = 1, M00 = M22 = 0, M02 = 1 and M20 =
    /// -1, which takes (0, 0, 1) to (1, 0, 0).
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        float x = q.X * 2f, y = q.Y * 2f, z = q.Z * 2f;
        float xx = q.X * x, yy = q.Y * y, zz = q.Z * z;
        float xy = q.X * y, xz = q.X * z, yz = q.Y * z;
        float wx = q.W * x, wy = q.W * y, wz = q.W * z;
        Matrix4x4 m = default;
        m.M00 = 1f - (yy + zz); m.M01 = xy - wz; m.M02 = xz + wy;
        m.M10 = xy + wz; m.M11 = 1f - (xx + zz); m.M12 = yz - wx;
        m.M20 = xz - wy; m.M21 = yz + wx; m.M22 = 1f - (xx + yy);
        m.M33 = 1f;
        return m;
    }

    /// <summary>
    /// Equals Translate(pos) * Rotate(q) * Scale(s) without the two full products. With scale 2 and
    /// a 90° turn about Y, the point (1, 0, 0) becomes (0, 0, -2) before pos is added.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        // Scaling whole columns applies the scale before the rotation; scaling rows would stretch
        // along the parent axes instead.
        m.M00 *= s.X; m.M10 *= s.X; m.M20 *= s.X;
        m.M01 *= s.Y; m.M11 *= s.Y; m.M21 *= s.Y;
        m.M02 *= s.Z; m.M12 *= s.Z; m.M22 *= s.Z;
        m.M03 = pos.X; m.M13 = pos.Y; m.M23 = pos.Z;
        return m;
    }

    /// <summary>
    /// Maps the box to -1..1 on each axis. With left 0 and right 800, x = 800 gives 2 - 1 = 1.
    /// Depth is negated: z = -near maps to -1 and z = -far to 1. Opposite limits must differ, as
    /// each difference is a divisor.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        Matrix4x4 m = Identity;
        m.M00 = 2f / (right - left);
        m.M11 = 2f / (top - bottom);
        m.M22 = -2f / (far - near);
        m.M03 = -(right + left) / (right - left);
        m.M13 = -(top + bottom) / (top - bottom);
        m.M23 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>
    /// The field of view is vertical, since aspect divides only M00. Visible points have negative
    /// z: with near 1 and far 3, M22 is -2 and M23 is -3, so z = -1 gives -1 / 1 = -1 and z = -3
    /// gives 3 / 3 = 1 after the divide.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        m.M00 = f / aspect;
        m.M11 = f;
        m.M22 = (far + near) / (near - far);
        m.M23 = 2f * far * near / (near - far);
        // Copies -z into w, so the later division by w shrinks distant points. MultiplyPoint3x4
        // ignores this row and cannot apply a perspective matrix.
        m.M32 = -1f;
        return m;
    }

    /// <summary>
    /// Each cell is a row of a times a column of b. Order matters: Translate(t) * Scale(s) scales
    /// first and leaves t unscaled, while the reverse scales t too.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        r.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        r.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        r.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        r.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        r.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        r.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        r.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        r.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        r.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        r.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        r.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        r.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        r.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        r.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        r.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Full projective transform of a point (divides by w).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        Vector4 r = this * new Vector4(p.X, p.Y, p.Z, 1f);
        // A w of exactly zero has no finite image; the coordinates are then returned undivided
        // instead of becoming infinite or NaN.
        float w = r.W == 0f ? 1f : 1f / r.W;
        return new Vector3(r.X * w, r.Y * w, r.Z * w);
    }

    /// <summary>Affine transform of a point (ignores the projective row).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>
    /// Column 3 is left out, so moving an object does not change its directions. Scale still
    /// applies, so a unit vector may not stay unit length, and surface normals under uneven scale
    /// need the inverse transpose instead.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// For a pure rotation this is also the inverse. The right-hand names read the current matrix,
    /// not the one being filled.
    /// </summary>
    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>
    /// Expands along row pairs: s0 to s5 are the 2×2 minors of rows 0 and 1, c0 to c5 those of rows
    /// 2 and 3. Scale(2, 3, 4) gives s0 = 6 and c5 = 4, so 24. A negative result means the
    /// transform mirrors.
    /// </summary>
    public readonly float Determinant
    {
        get
        {
            float s0 = M00 * M11 - M10 * M01, s1 = M00 * M12 - M10 * M02, s2 = M00 * M13 - M10 * M03;
            float s3 = M01 * M12 - M11 * M02, s4 = M01 * M13 - M11 * M03, s5 = M02 * M13 - M12 * M03;
            float c5 = M22 * M33 - M32 * M23, c4 = M21 * M33 - M31 * M23, c3 = M21 * M32 - M31 * M22;
            float c2 = M20 * M33 - M30 * M23, c1 = M20 * M32 - M30 * M22, c0 = M20 * M31 - M30 * M21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse; the zero matrix when singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            // The same minors as in Determinant, kept as locals because the cofactors below reuse
            // them; a change to their signs or order must be made in both places.
            float s0 = M00 * M11 - M10 * M01, s1 = M00 * M12 - M10 * M02, s2 = M00 * M13 - M10 * M03;
            float s3 = M01 * M12 - M11 * M02, s4 = M01 * M13 - M11 * M03, s5 = M02 * M13 - M12 * M03;
            float c5 = M22 * M33 - M32 * M23, c4 = M21 * M33 - M31 * M23, c3 = M21 * M32 - M31 * M22;
            float c2 = M20 * M33 - M30 * M23, c1 = M20 * M32 - M30 * M22, c0 = M20 * M31 - M30 * M21;
            float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // The limit is absolute, not relative to the matrix's scale: a uniform scale of 1E-11
            // has determinant 1E-33 and counts as singular. Callers can detect failure by
            // comparing with Zero.
            if (MathF.Abs(det) < 1E-30f) return Zero;
            float inv = 1f / det;
            Matrix4x4 r;
            // Transposed cofactors divided by the determinant. Columns 0 and 1 of the result use
            // the c minors, columns 2 and 3 the s minors. For Scale(2, 3, 4), M00 is 3 * 4 / 24 =
            // 0.5.
            r.M00 = (M11 * c5 - M12 * c4 + M13 * c3) * inv;
            r.M01 = (-M01 * c5 + M02 * c4 - M03 * c3) * inv;
            r.M02 = (M31 * s5 - M32 * s4 + M33 * s3) * inv;
            r.M03 = (-M21 * s5 + M22 * s4 - M23 * s3) * inv;
            r.M10 = (-M10 * c5 + M12 * c2 - M13 * c1) * inv;
            r.M11 = (M00 * c5 - M02 * c2 + M03 * c1) * inv;
            r.M12 = (-M30 * s5 + M32 * s2 - M33 * s1) * inv;
            r.M13 = (M20 * s5 - M22 * s2 + M23 * s1) * inv;
            r.M20 = (M10 * c4 - M11 * c2 + M13 * c0) * inv;
            r.M21 = (-M00 * c4 + M01 * c2 - M03 * c0) * inv;
            r.M22 = (M30 * s4 - M31 * s2 + M33 * s0) * inv;
            r.M23 = (-M20 * s4 + M21 * s2 - M23 * s0) * inv;
            r.M30 = (-M10 * c3 + M11 * c1 - M12 * c0) * inv;
            r.M31 = (M00 * c3 - M01 * c1 + M02 * c0) * inv;
            r.M32 = (-M30 * s3 + M31 * s1 - M32 * s0) * inv;
            r.M33 = (M20 * s3 - M21 * s1 + M22 * s0) * inv;
            return r;
        }
    }

    /// <summary>
    /// Exact comparison, so a matrix multiplied by its own inverse can fail this through rounding.
    /// </summary>
    public readonly bool IsIdentity => Equals(Identity);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Compares cell by cell with no tolerance; a NaN in any cell makes the matrix unequal even to
    /// itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        M00 == o.M00 && M01 == o.M01 && M02 == o.M02 && M03 == o.M03 &&
        M10 == o.M10 && M11 == o.M11 && M12 == o.M12 && M13 == o.M13 &&
        M20 == o.M20 && M21 == o.M21 && M22 == o.M22 && M23 == o.M23 &&
        M30 == o.M30 && M31 == o.M31 && M32 == o.M32 && M33 == o.M33;
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes four column vectors because HashCode.Combine takes at most eight values, fewer than
    /// the sixteen cells.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public override readonly string ToString() => $"{GetRow(0)}\n{GetRow(1)}\n{GetRow(2)}\n{GetRow(3)}";
}
