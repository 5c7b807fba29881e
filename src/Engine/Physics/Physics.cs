/*
 * Finds where rays meet collider shapes and turns the pointer's ray into mouse messages. Enabled
 * colliders sit in one static list, which the queries here, body movement and the character
 * controller's slope check all walk. A query in Physics filters by enabled state, layer and
 * trigger rule, then calls the collider's Raycast, which leaves the geometry to the shape's
 * Intersect and packs the result. Boxes are tested in local space, the other shapes in world
 * space. ColliderMouse casts at most one ray per Process call and remembers the hovered and
 * pressed colliders between calls.
 */
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Only matters for triggers: UseGlobal defers to Physics.QueriesHitTriggers, while the other two
/// override it for one query.
/// </summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>The nearest hit of a ray cast; empty (no collider, distance 0) on a miss.</summary>
public struct RayHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Transform? Transform => Collider?.Transform;
    public SceneObject? SceneObject => Collider?.SceneObject;
}

/// <summary>A shape for picking, on its object's layer; a trigger is hit only when the query asks for it.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>
    /// Kept in the order colliders were enabled, which decides ties: of two hits at the same
    /// distance, Physics.Raycast keeps the collider listed first.
    /// </summary>
    static readonly List<Collider> s_all = new();
    internal static IReadOnlyList<Collider> Registered => s_all;
    public bool IsTrigger { get; set; }

    /// <summary>
    /// The Contains check keeps a collider from being listed twice, which would make RaycastAll
    /// report it twice.
    /// </summary>
    protected internal override void OnEnable() { Engine.UI.EventSystem.Hook(); if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    /// <summary>
    /// Removing a collider that OnDisable already took out does nothing, so the two may both run.
    /// </summary>
    protected internal override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    /// <summary>Distance along a world ray to the first hit, with the hit's normal.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Checks the enabled state but neither layer nor trigger; a caller that cares must filter
    /// first, as Physics.Accepts and the controller's slope check do.
    /// </summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        hit = default;
        if (!IsEnabledAndActive || !Intersect(ray, maxDistance, out float d, out var n)) return false;
        hit = new RayHit { Collider = this, Distance = d, Point = ray.GetPoint(d), Normal = n };
        return true;
    }

    // Ray into this object's local space (scale included); distances are converted back to world units.
    protected bool LocalRay(Ray ray, out Vector3 o, out Vector3 d)
    {
        o = Transform.InverseTransformPoint(ray.Origin);
        // Transforming two points and subtracting carries the scale into d, so its length is not 1
        // in general: under a uniform scale of 2, a unit direction becomes 0.5 long.
        d = Transform.InverseTransformPoint(ray.Origin + ray.Direction) - o;
        // False for a ray without a usable direction, which the box test then treats as a miss.
        return d.Magnitude > 1e-12f;
    }

    protected float WorldDistance(Ray ray, Vector3 localPoint) => Vector3.Distance(ray.Origin, Transform.TransformPoint(localPoint));
    protected Vector3 WorldNormal(Vector3 localNormal) => Transform.TransformDirection(localNormal).Normalized;
}

public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new(Transform.TransformPoint(Center), Vector3.Scale(Size, Transform.LossyScale));

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (!LocalRay(ray, out var o, out var d)) return false;
        // In local space the box is aligned to the axes however the object is turned, so each axis
        // can be tested as a pair of parallel planes.
        var min = Center - Size * 0.5f; var max = Center + Size * 0.5f;
        // tmin is the latest entry and tmax the earliest exit over the axes so far; axis and sign
        // remember the face of that latest entry, for the normal.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity; int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z, mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // A ray parallel to these two planes would divide by nearly zero: it misses if it
            // starts outside them, otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-12f) { if (oa < mn || oa > mx) return false; continue; }
            // With planes at -0.5 and 0.5, a start at -3 and direction 1, t1 is 2.5 and t2 is 3.5,
            // entering through the min face (sign -1). A negative direction swaps them, and the
            // sign becomes 1.
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da; float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // A ray starting inside the box has a negative tmin, so the exit is taken; if that is
        // negative too, the box lies behind.
        float t = tmin >= 0 ? tmin : tmax;
        if (t < 0) return false;
        var lp = o + d * t;
        distance = WorldDistance(ray, lp);
        // Compared only now because maxDistance is in world units, while t runs along the local
        // direction.
        if (distance > maxDistance) return false;
        var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        normal = WorldNormal(ln);
        return true;
    }
}

public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// The largest scale axis wins, so an unevenly scaled sphere stays a sphere: radius 0.5 under
    /// scale (1, 3, 2) gives 1.5.
    /// </summary>
    float WorldRadius { get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))); } }
    public override Bounds Bounds => new(Transform.TransformPoint(Center), Vector3.One * (WorldRadius * 2));

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => SphereHit(ray, Transform.TransformPoint(Center), WorldRadius, maxDistance, out distance, out normal);

    /// <summary>
    /// Solves the ray and sphere quadratic with a leading coefficient of 1, so ray.Direction must
    /// have length 1. From 5 units before the centre of a sphere of radius 1, b is -5, cc is 24 and
    /// disc is 1, giving t = 4. Capsules and character controllers use it too.
    /// </summary>
    internal static bool SphereHit(Ray ray, Vector3 c, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction), cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // The near root is behind a ray that starts inside the sphere, so the far side is the hit.
        if (t < 0) t = -b + sq;
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = (ray.GetPoint(t) - c).Normalized;
        return true;
    }
}

public class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2;
    /// <summary>0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;

    public override Bounds Bounds => new(Transform.TransformPoint(Center), Vector3.One * MathF.Max(Height, Radius * 2));

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        // Sampled along the axis: the nearest hit of spheres covering the capsule.
        var axis = Direction switch { 0 => Vector3.Right, 2 => Vector3.Forward, _ => Vector3.Up };
        // Distance from the centre to the outermost sphere centres: 0.5 for the default height 2
        // and radius 0.5. A height below the diameter gives 0, which leaves a plain sphere.
        float half = MathF.Max(0, Height / 2 - Radius);
        var s = Transform.LossyScale;
        float wr = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        distance = float.MaxValue; normal = default; bool any = false;
        // Seventeen centres from -half to +half, both ends included; with the default size they
        // lie 0.0625 apart locally.
        for (int i = 0; i <= 16; i++)
        {
            var c = Transform.TransformPoint(Center + axis * (-half + 2 * half * i / 16f));
            if (SphereCollider.SphereHit(ray, c, wr, maxDistance, out float d, out var n) && d < distance) { distance = d; normal = n; any = true; }
        }
        // On a miss distance is still float.MaxValue, so callers must go by the return value.
        return any;
    }
}

public class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
    public bool Convex { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            if (m is null || m.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            // Starts from a real vertex, so the box does not stretch to some unrelated point.
            // Every read transforms all the vertices again, so the cost grows with the mesh.
            var b = new Bounds(Transform.TransformPoint(m.RawVertices[0]), Vector3.Zero);
            foreach (var v in m.RawVertices) b.Encapsulate(Transform.TransformPoint(v));
            return b;
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.MaxValue; normal = default;
        var m = SharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        if (m is null) return false;
        var v = m.RawVertices; var tri = m.Triangles;
        bool any = false;
        // One or two indices left over at the end form no triangle and are ignored.
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            // The cast turns a negative index into a huge one, so a single comparison rejects both
            // ends of the range; only that triangle is skipped.
            if ((uint)tri[i] >= v.Length || (uint)tri[i + 1] >= v.Length || (uint)tri[i + 2] >= v.Length) continue;
            // With the corners in world space, t below can be compared with maxDistance without
            // conversion.
            var a = Transform.TransformPoint(v[tri[i]]); var b = Transform.TransformPoint(v[tri[i + 1]]); var c = Transform.TransformPoint(v[tri[i + 2]]);
            // Möller–Trumbore, both faces
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(ray.Direction, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero, the ray runs parallel to the triangle or the triangle has no area;
            // dividing by it would give meaningless values.
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1 / det;
            var s = ray.Origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(ray.Direction, q) * inv;
            // u and w are the weights of corners b and c; a sum above 1 puts the point beyond the
            // edge between them.
            if (w < 0 || u + w > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t < 0 || t > maxDistance || t >= distance) continue;
            distance = t; any = true;
            var n = Vector3.Cross(e1, e2).Normalized;
            // Since both faces count, the normal is turned to face against the ray, whatever the
            // winding order.
            normal = Vector3.Dot(n, ray.Direction) > 0 ? -n : n;
        }
        return any;
    }
}

/// <summary>Ray casts against colliders.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Puts the trigger setting back to its default on an engine reset, so a change made by one run
    /// does not carry over.
    /// </summary>
    static Physics() => EngineLoop.ResetHandlers += () => QueriesHitTriggers = true;

    /// <summary>Whether queries that use the global setting hit triggers (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    static bool Accepts(Collider c, int mask, QueryTriggerInteraction q)
    {
        if (!c.IsEnabledAndActive) return false;
        // Each layer is one bit of the mask: layer 3 is tested against 8.
        if ((mask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c.IsTrigger)
        {
            bool hit = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!hit) return false;
        }
        return true;
    }

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float best = float.PositiveInfinity;
        // By index over the live list: a ray test calls back into nothing that could change it, and the
        // mouse messages cast once a frame, so a copy (or a boxed enumerator) would be garbage every frame.
        var all = Collider.Registered;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!Accepts(c, layerMask, query)) continue;
            // Each shape applies maxDistance itself, so best only has to keep the nearest hit.
            if (c.Raycast(ray, out var h, maxDistance) && h.Distance < best) { best = h.Distance; hit = h; }
        }
        return hit.Collider is not null;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, query);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray, out _, maxDistance, layerMask, query);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RayHit>();
        var all = Collider.Registered;
        for (int i = 0; i < all.Count; i++)
            if (Accepts(all[i], layerMask, query) && all[i].Raycast(ray, out var h, maxDistance)) list.Add(h);
        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }
}

/// <summary>
/// Mouse messages on colliders (frame phase UIEvents, after the UI events): the collider under the
/// main camera's ray gets "OnMouseDown" when the left button is pressed, the pressed one gets
/// "OnMouseDrag" every frame while held and "OnMouseUp" at the release ("OnMouseUpAsButton" too when
/// released over it); "OnMouseEnter", "OnMouseOver" and "OnMouseExit" follow the hover. A first touch
/// counts as the mouse.
/// </summary>
static class ColliderMouse
{
    /// <summary>
    /// s_pressed holds from press to release even when the pointer leaves the collider, so drag and
    /// release still reach it.
    /// </summary>
    static Collider? s_pressed, s_hover;

    internal static void Reset() { s_pressed = null; s_hover = null; }

    internal static void Process()
    {
        var cam = Camera.Main;
        Input.PrimaryPointer(out Vector2 pos, out bool down, out bool held, out bool up);
        Collider? over = null;
        // The camera's culling mask limits the ray, so a collider on a layer the camera leaves out
        // gets no hover or press. Without a main camera nothing is hovered, and the last hover
        // gets its exit.
        if (cam is not null && Physics.Raycast(cam.ScreenPointToRay(new Vector3(pos.X, pos.Y, 0)), out var hit, cam.FarClipPlane, cam.CullingMask & LayerMask.DefaultRaycastLayers))
            over = hit.Collider;
        if (!ReferenceEquals(over, s_hover))
        {
            // The old collider's exit goes out before the new one's enter, and is dropped if the
            // old one is no longer alive.
            if (s_hover is not null && EngineObject.IsAlive(s_hover)) Send(s_hover, "OnMouseExit");
            s_hover = over;
            if (over is not null) Send(over, "OnMouseEnter");
        }
        if (over is not null) Send(over, "OnMouseOver");
        if (down && over is not null) { s_pressed = over; Send(over, "OnMouseDown"); }
        // Checked after OnMouseDown and before drag and release, so neither goes to a dead
        // collider.
        if (s_pressed is not null && !EngineObject.IsAlive(s_pressed)) s_pressed = null;
        // The frame of the press sends OnMouseDown only; dragging starts with the next.
        if (held && !down && s_pressed is not null) Send(s_pressed, "OnMouseDrag");
        if (up && s_pressed is not null)
        {
            // Cleared before the handlers run, so the press is already over for them.
            var p = s_pressed; s_pressed = null;
            Send(p, "OnMouseUp");
            if (ReferenceEquals(p, over)) Send(p, "OnMouseUpAsButton");
        }
    }

    static void Send(Collider c, string method)
    {
        // A handler that throws is logged here, so the remaining messages of the frame still go
        // out.
        try { c.SceneObject.SendMessage(method); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }
}
