/*
 * Four-component float vector arithmetic, with W treated as an ordinary fourth component in
 * lengths, dot products and comparisons. Both magnitude properties go through Dot, and Normalized
 * and the approximate == operator build on them in turn. Implicit conversions let Vector2 and
 * Vector3 values be passed where a Vector4 is expected, filling the absent components with zero,
 * and let a Vector4 be narrowed to a Vector3.
 */
namespace Engine;

public struct Vector4 : IEquatable<Vector4>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }
    public Vector4(float x, float y, float z) { X = x; Y = y; Z = z; W = 0f; }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, 2 => Z, 3 => W, _ => throw new IndexOutOfRangeException() };
        // An index outside 0 to 3 throws and leaves the vector unchanged. On a copy, such as a
        // value returned by a property, a write would not reach the source.
        set
        {
            switch (i)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(Dot(this, this));
    public readonly float SqrMagnitude => Dot(this, this);
    /// <summary>
    /// W counts towards the length, so (0, 3, 0, 4) becomes (0, 0.6, 0, 0.8). Lengths up to 0.00001
    /// give Zero.
    /// </summary>
    public readonly Vector4 Normalized { get { float m = Magnitude; return m > 1E-05f ? this / m : Zero; } }
    public void Set(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    /// <summary>
    /// t is limited by Clamp01, so the result does not run past a or b.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathx.Clamp01(t); return a + (b - a) * t; }
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4 operator -(Vector4 a) => new(-a.X, -a.Y, -a.Z, -a.W);
    public static Vector4 operator *(Vector4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    public static Vector4 operator /(Vector4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);
    /// <summary>
    /// A difference in W alone is enough to make two vectors unequal, once it reaches about
    /// 0.00001.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < 9.9999994E-11f;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);
    public static implicit operator Vector4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);
    /// <summary>
    /// W is dropped without a divide, and the conversion needs no cast, so the loss is easy to
    /// miss: (1, 2, 3, 4) to Vector3 and back gives (1, 2, 3, 0).
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector4(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    public readonly bool Equals(Vector4 o) => X == o.X && Y == o.Y && Z == o.Z && W == o.W;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2}, {Z:F2}, {W:F2})");
}
