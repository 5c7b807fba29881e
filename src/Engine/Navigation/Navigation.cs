namespace Engine.AI;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }


/// <summary>A path's corners from start to end, and whether it reaches the end.</summary>
public sealed class NavMeshPath
{
    internal List<Vector3> _corners = new();

    public Vector3[] Corners => _corners.ToArray();
    public int CornerCount => _corners.Count;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { _corners.Clear(); Status = NavMeshPathStatus.PathInvalid; }

    /// <summary>The path's length along its corners.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }
}

/// <summary>
/// Where agents may walk: the area of a <see cref="NavMeshSurface"/> (or the box around start and end),
/// cut into square cells; a cell is blocked where a solid collider standing above the walking height
/// or an obstacle covers it (widened by the agent's radius). A path is the straight line when nothing
/// blocks it, else the shortest way through free cells (8 neighbours), with straight runs merged.
/// </summary>
public static class NavMesh
{
    const float StepHeight = 0.4f, AgentHeight = 2f;

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, 0.5f, path);

    public static bool CalculatePath(Vector3 from, Vector3 to, float radius, NavMeshPath path)
    {
        path._corners.Clear();
        var surface = NavMeshSurface.Active;
        float cell = surface?.CellSize ?? 0.5f;
        var blockers = Blockers(from.Y, radius);
        if (Blocked(blockers, to) || surface != null && !surface.Contains(to))
        {
            path.Status = NavMeshPathStatus.PathInvalid;
            return false;
        }
        if (Clear(blockers, from, to, cell * 0.5f))
        {
            path._corners.Add(from);
            path._corners.Add(to);
            path.Status = NavMeshPathStatus.PathComplete;
            return true;
        }
        Bounds area;
        if (surface != null) area = surface.Area;
        else
        {
            area = new Bounds(from, Vector3.Zero);
            area.Encapsulate(to);
            area.Expand(20);
        }
        var found = GridPath(blockers, area, cell, from, to);
        if (found == null) { path.Status = NavMeshPathStatus.PathInvalid; return false; }
        path._corners.AddRange(found);
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>Whether nothing blocks the straight way from a to b.</summary>
    public static bool Raycast(Vector3 a, Vector3 b) => !Clear(Blockers(a.Y, 0.5f), a, b, 0.25f);

    static List<Bounds> Blockers(float groundY, float radius)
    {
        var list = new List<Bounds>();
        for (int ri = 0; ri < Collider.Registered.Count; ri++)
        {
            var c = Collider.Registered[ri];
            if (c.IsTrigger || !c.IsEnabledAndActive || c is CharacterController) continue;
            if (c.SceneObject.GetComponent<NavMeshAgent>() != null) continue;
            var b = c.Bounds;
            if (b.Max.Y <= groundY + StepHeight || b.Min.Y >= groundY + AgentHeight) continue;
            list.Add(Widen(b, radius));
        }
        foreach (var o in NavMeshObstacle.All) list.Add(Widen(o.WorldBounds, radius));
        return list;
    }

    static Bounds Widen(Bounds b, float r) { b.Extents += new Vector3(r, 0, r); return b; }

    static bool Blocked(List<Bounds> blockers, Vector3 p)
    {
        foreach (var b in blockers)
            if (p.X > b.Min.X && p.X < b.Max.X && p.Z > b.Min.Z && p.Z < b.Max.Z) return true;
        return false;
    }

    static bool Clear(List<Bounds> blockers, Vector3 a, Vector3 b, float step)
    {
        float d = Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));
        int n = Math.Max(1, (int)MathF.Ceiling(d / step));
        for (int i = 0; i <= n; i++) if (Blocked(blockers, Vector3.LerpUnclamped(a, b, i / (float)n))) return false;
        return true;
    }

    static List<Vector3>? GridPath(List<Bounds> blockers, Bounds area, float cell, Vector3 from, Vector3 to)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cell)), h = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cell));
        if ((long)w * h > 1_000_000) return null;
        Vector3 Center(int x, int z) => new(area.Min.X + (x + 0.5f) * cell, from.Y, area.Min.Z + (z + 0.5f) * cell);
        (int, int) CellOf(Vector3 p) => (Math.Clamp((int)((p.X - area.Min.X) / cell), 0, w - 1), Math.Clamp((int)((p.Z - area.Min.Z) / cell), 0, h - 1));
        var start = CellOf(from);
        var goal = CellOf(to);
        var cost = new Dictionary<(int, int), float> { [start] = 0 };
        var came = new Dictionary<(int, int), (int, int)>();
        var open = new PriorityQueue<(int, int), float>();
        open.Enqueue(start, 0);
        while (open.TryDequeue(out var c, out _))
        {
            if (c == goal) break;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var n = (c.Item1 + dx, c.Item2 + dz);
                    if (n.Item1 < 0 || n.Item2 < 0 || n.Item1 >= w || n.Item2 >= h) continue;
                    if (Blocked(blockers, Center(n.Item1, n.Item2))) continue;
                    if (dx != 0 && dz != 0 && (Blocked(blockers, Center(c.Item1 + dx, c.Item2)) || Blocked(blockers, Center(c.Item1, c.Item2 + dz)))) continue;
                    float g = cost[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (cost.TryGetValue(n, out float known) && known <= g) continue;
                    cost[n] = g;
                    came[n] = c;
                    open.Enqueue(n, g + MathF.Sqrt((n.Item1 - goal.Item1) * (n.Item1 - goal.Item1) + (n.Item2 - goal.Item2) * (n.Item2 - goal.Item2)));
                }
        }
        if (!cost.ContainsKey(goal)) return null;
        var cells = new List<Vector3>();
        for (var at = goal; at != start; at = came[at]) cells.Add(Center(at.Item1, at.Item2));
        cells.Reverse();
        // corners: from, then each cell the straight way can no longer skip, then the end
        var corners = new List<Vector3> { from };
        var points = cells.Append(to).ToList();
        int k = 0;
        while (k < points.Count)
        {
            int far = k;
            for (int j = points.Count - 1; j > k; j--)
                if (Clear(blockers, corners[^1], points[j], cell * 0.25f)) { far = j; break; }
            corners.Add(points[far]);
            k = far + 1;
        }
        if (corners[^1] != to) corners.Add(to);
        return corners;
    }
}

/// <summary>The walkable area of the scene for the paths: its box and cell size.</summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>A handler of a surface made the area the paths use.</summary>
    public delegate void BuiltHandler(NavMeshSurface surface);

    internal static NavMeshSurface? Active;

    public event BuiltHandler? Built;

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = new(40, 4, 40);
    public float CellSize { get; set; } = 0.5f;
    public int AgentTypeId { get; set; }
    public Bounds Area => new(Transform.TransformPoint(Center), Size);

    internal bool Contains(Vector3 p) { var a = Area; return p.X >= a.Min.X && p.X <= a.Max.X && p.Z >= a.Min.Z && p.Z <= a.Max.Z; }

    protected internal override void OnEnable() => Active = this;
    protected internal override void OnDisable() { if (Active == this) Active = null; }
    protected internal override void OnDestroy() { if (Active == this) Active = null; }

    /// <summary>Makes this the area the paths use (the last enabled one is).</summary>
    public void BuildNavMesh()
    {
        Active = this;
        try { Built?.Invoke(this); } catch (Exception e) { EngineConsole.LogException(e); }
    }
    public void RemoveData() { if (Active == this) Active = null; }
}

/// <summary>A way between two points of the area that agents may take though the cells between are blocked (for example a jump); agents take it as a straight line.</summary>
public sealed class NavMeshLink : Behaviour
{
    public Vector3 StartPoint { get; set; }
    public Vector3 EndPoint { get; set; }
    public float Width { get; set; }
    public bool Bidirectional { get; set; } = true;
    public Vector3 WorldStart => Transform.TransformPoint(StartPoint);
    public Vector3 WorldEnd => Transform.TransformPoint(EndPoint);
}

/// <summary>A box that agents' paths go around while it is enabled.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    static readonly List<NavMeshObstacle> s_all = new();
    internal static IReadOnlyList<NavMeshObstacle> All => s_all;

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool Carving { get; set; }
    public Bounds WorldBounds => new(Transform.TransformPoint(Center), Vector3.Scale(Size, Transform.LossyScale));

    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);
}

/// <summary>
/// Walks its object to a destination along a path of <see cref="NavMesh"/>, at its speed, each frame,
/// stopping within the stopping distance and raising <see cref="Arrived"/> there.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>A handler of an agent that reached its destination.</summary>
    public delegate void ArrivedHandler(NavMeshAgent agent);
    /// <summary>A handler of a destination no path reaches.</summary>
    public delegate void PathFailedHandler(NavMeshAgent agent, Vector3 destination);
    /// <summary>A handler of a corner of the path reached (its index).</summary>
    public delegate void CornerReachedHandler(NavMeshAgent agent, int corner);

    NavMeshPath _path = new();
    int _corner;

    public float Speed { get; set; } = 3.5f;
    public float AngularSpeed { get; set; } = 120;
    public float Acceleration { get; set; } = 8;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2;
    public bool IsStopped { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public Vector3 Destination { get; private set; }
    public bool HasPath => _path.Status == NavMeshPathStatus.PathComplete && _corner < _path.CornerCount;
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => _path.Status;
    public NavMeshPath Path => _path;
    public Vector3 Velocity { get; private set; }
    public Vector3 NextPosition => Transform.Position;
    public Vector3 SteeringTarget => HasPath ? _path._corners[_corner] : Transform.Position;

    public event ArrivedHandler? Arrived;
    public event PathFailedHandler? PathFailed;
    public event CornerReachedHandler? CornerReached;

    /// <summary>The distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            float d = Vector3.Distance(Transform.Position, _path._corners[_corner]);
            for (int i = _corner + 1; i < _path.CornerCount; i++) d += Vector3.Distance(_path._corners[i - 1], _path._corners[i]);
            return d;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(Transform.Position, target, Radius, path))
        {
            try { PathFailed?.Invoke(this, target); } catch (Exception e) { EngineConsole.LogException(e); }
            return false;
        }
        Destination = target;
        return SetPath(path);
    }

    public bool SetPath(NavMeshPath path)
    {
        _path = path;
        _corner = path.CornerCount > 1 ? 1 : path.CornerCount;
        return path.Status == NavMeshPathStatus.PathComplete;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMesh.CalculatePath(Transform.Position, target, Radius, path);
    public void ResetPath() { _path = new NavMeshPath(); _corner = 0; Velocity = Vector3.Zero; }
    public bool Warp(Vector3 position) { Transform.Position = position; ResetPath(); return true; }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Walks dt seconds along the path.</summary>
    public void Advance(float dt)
    {
        if (IsStopped || !HasPath) { Velocity = Vector3.Zero; return; }
        var start = Transform.Position;
        float budget = Speed * dt;
        while (budget > 0 && HasPath)
        {
            if (RemainingDistance <= StoppingDistance) break;
            var target = _path._corners[_corner];
            var to = target - Transform.Position;
            float d = to.Magnitude;
            if (_corner == _path.CornerCount - 1) d = MathF.Max(0, d - StoppingDistance);
            if (d <= budget)
            {
                Transform.Position += to.Normalized * d;
                budget -= d;
                int reached = _corner++;
                try { CornerReached?.Invoke(this, reached); } catch (Exception e) { EngineConsole.LogException(e); }
            }
            else
            {
                Transform.Position += to.Normalized * budget;
                budget = 0;
            }
            if (UpdateRotation && to.SqrMagnitude > 1e-6f) Transform.Rotation = Quaternion.LookRotation(new Vector3(to.X, 0, to.Z));
        }
        Velocity = dt > 0 ? (Transform.Position - start) * (1 / dt) : Vector3.Zero;
        if (!HasPath || RemainingDistance <= StoppingDistance + 1e-4f)
        {
            _corner = _path.CornerCount;
            Velocity = Vector3.Zero;
            try { Arrived?.Invoke(this); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}
