/*
 * Two-component float vector arithmetic in a mutable struct. Lengths, interpolation, angles and
 * stepping are built from the operators and the magnitude properties, with Mathx supplying the
 * clamps and the degree factor. X and Y are the whole state: the static functions and operators
 * return new values, while Set, Normalize, the indexer's setter and direct field writes change the
 * instance in place. Implicit conversions link it to Vector3.
 */
namespace Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y) { X = x; Y = y; }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, _ => throw new IndexOutOfRangeException() };
        set { if (i == 0) X = value; else if (i == 1) Y = value; else throw new IndexOutOfRangeException(); }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;
    /// <summary>
    /// A length of 0.00001 or less gives Zero rather than a division by a tiny number, so callers
    /// can't count on unit length. (3, 4) has length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 Normalized { get { float m = Magnitude; return m > 1E-05f ? this / m : Zero; } }
    public void Normalize() => this = Normalized;
    public void Set(float x, float y) { X = x; Y = y; }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathx.Clamp01(t); return a + (b - a) * t; }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    public static float Angle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        // Rounding can push the cosine just past 1 or -1, where Acos returns NaN, hence the clamp.
        // (1, 0) against (0, 2) gives 0 / 2, so 90; the result carries no sign.
        return d < 1E-15f ? 0f : MathF.Acos(Mathx.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathx.Rad2Deg;
    }
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        Vector2 d = target - current;
        float m = d.Magnitude;
        // Returning target itself once it is within reach prevents overshoot and lands exactly.
        // From (0, 0) to (3, 4) with maxDelta 2, m is 5 and the result is (1.2, 1.6).
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector2 ClampMagnitude(Vector2 v, float max) => v.SqrMagnitude > max * max ? v.Normalized * max : v;

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);
    /// <summary>
    /// Approximate: vectors less than about 0.00001 apart count as equal, so this can be true where
    /// Equals, which hash collections use, is false.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 9.9999994E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);

    public readonly bool Equals(Vector2 o) => X == o.X && Y == o.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2})");
}
