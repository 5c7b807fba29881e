/*
 * Geometry value types for 2D areas, 3D boxes, rays and planes. Rect keeps a corner and a size,
 * Bounds a centre and half sizes, and both derive their edges on each read. Containment differs:
 * Rect leaves out its maximum edges, while Bounds includes every face. Ray normalises the
 * directions it is given, so the distances from Bounds.IntersectRay and Plane.Raycast are true
 * lengths that can go straight into Ray.GetPoint.
 */
namespace Engine;

/// <summary>Axis-aligned 2D rectangle by position (minimum corner) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    /// <summary>
    /// The limits are not sorted; a maximum below its minimum gives a negative size, and Contains
    /// then rejects every point.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    /// <summary>
    /// Setting the centre moves the rectangle and keeps its size, whereas setting Min or Max
    /// resizes it.
    /// </summary>
    public Vector2 Center
    {
        readonly get => new(X + Width / 2f, Y + Height / 2f);
        set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; }
    }
    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }
    /// <summary>
    /// The far edge is read before X changes because XMax is computed from X. With X = 2 and Width
    /// = 8, setting 5 leaves Width = 5 and the right edge still at 10.
    /// </summary>
    public float XMin { readonly get => X; set { float xmax = XMax; X = value; Width = xmax - X; } }
    public float YMin { readonly get => Y; set { float ymax = YMax; Y = value; Height = ymax - Y; } }
    public float XMax { readonly get => X + Width; set => Width = value - X; }
    public float YMax { readonly get => Y + Height; set => Height = value - Y; }

    /// <summary>
    /// Half-open test, so a point on the edge shared by two adjacent rectangles belongs to just one
    /// of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
    /// <summary>
    /// Strict comparisons: rectangles that merely touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>
    /// Lerp clamps, so factors outside 0..1 land on the border.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) =>
        new(Mathx.Lerp(r.X, r.XMax, n.X), Mathx.Lerp(r.Y, r.YMax, n.Y));
    /// <summary>
    /// Points outside are clamped to 0 or 1, and an axis of zero size yields 0.
    /// </summary>
    public static Vector2 PointToNormalized(Rect r, Vector2 p) =>
        new(Mathx.InverseLerp(r.X, r.XMax, p.X), Mathx.InverseLerp(r.Y, r.YMax, p.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() =>
        FormattableString.Invariant($"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}

/// <summary>Axis-aligned box by centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>
    /// A default value is a point at the origin, so encapsulating into it keeps the origin inside;
    /// start from the first real point instead.
    /// </summary>
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    /// <summary>
    /// Moving one corner changes both centre and extents, so the setters rebuild from the two
    /// corners and keep the other one in place.
    /// </summary>
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    /// <summary>
    /// Extents must be set first, as the centre is derived from it: 2 and 6 give extents 2 and
    /// centre 4.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) * 0.5f; Center = min + Extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount, amount, amount) * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 mn = Min, mx = Max;
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    /// <summary>
    /// Inclusive comparisons, so boxes that only touch do intersect.
    /// </summary>
    public readonly bool Intersects(Bounds b)
    {
        Vector3 amin = Min, amax = Max, bmin = b.Min, bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    /// <summary>
    /// Clamps each axis separately; a point already inside comes back unchanged.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, Min), Max);

    /// <summary>Slab test; distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The range of distances inside all slabs so far; it starts unbounded and each axis
        // narrows it.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 mn = Min, mx = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            // A ray parallel to this slab never crosses its faces, and dividing could give NaN, so
            // it only matters whether the origin lies between them.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < mn[i] || o > mx[i]) return false;
                continue;
            }
            float t1 = (mn[i] - o) / d, t2 = (mx[i] - o) / d;
            // A negative direction meets the maximum face first, so the pair is put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // The whole overlap lies behind the origin. If only tmin is negative, the origin is inside
        // and the distance becomes 0.
        if (tmax < 0f) return false;
        distance = MathF.Max(0f, tmin);
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => Center.Equals(o.Center) && Extents.Equals(o.Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A half line from an origin along a normalized direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    /// <summary>
    /// Private so that the constructor and setter can keep it normalised; a default Ray still has a
    /// zero direction.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = direction.Normalized; }

    public Vector3 Direction { readonly get => _direction; set => _direction = value.Normalized; }
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}

/// <summary>A plane n·p + d = 0.</summary>
public struct Plane
{
    /// <summary>
    /// Must have unit length for distances to be true; the constructors ensure that, but assigning
    /// the field directly does not.
    /// </summary>
    public Vector3 Normal;
    /// <summary>
    /// The offset d, with the sign opposite to the position along the normal: a plane at y = 5
    /// facing up stores -5.
    /// </summary>
    public float Distance;

    public Plane(Vector3 normal, float distance) { Normal = normal.Normalized; Distance = distance; }
    /// <summary>
    /// Uses the Normal field just set, not the raw parameter, so the offset matches the unit
    /// normal.
    /// </summary>
    public Plane(Vector3 normal, Vector3 point) { Normal = normal.Normalized; Distance = -Vector3.Dot(Normal, point); }
    /// <summary>
    /// Point order picks the facing side: (0,0,0), (1,0,0), (0,1,0) give the normal (0, 0, 1). The
    /// points must not be collinear.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1E-12f) { enter = 0f; return false; }
        // Solves n·(o + t·dir) + d = 0 for t. From y = 10 straight down to the plane y = 0 it is
        // -10 / -1 = 10. A plane behind the origin returns false but still reports its negative
        // distance.
        enter = ndot / vdot;
        return enter > 0f;
    }
}
