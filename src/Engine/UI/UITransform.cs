namespace Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }
public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// The layout node of a UI element. Its rectangle is given by anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), a size delta (its size minus the anchors' span) and an
/// anchored position (the pivot's offset from the anchor reference point, the point between the
/// anchors interpolated by the pivot). The local origin is the pivot, so <see cref="Rect"/> runs from
/// −pivot × size to (1 − pivot) × size. Changing a rectangle realigns the children so that their
/// anchored positions stay. A node moved or cloned under another parent keeping its local placement
/// keeps its anchored position, so it is laid out against the new parent's rectangle.
/// </summary>
public class UITransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);
    Vector2 _anchorRef;
    Transform? _refParent;
    bool _refSet;
    Vector2 _sizeBeforeMove;
    // Set by the components on this object when they wake or are enabled; a clone's own set theirs.
    [NonCloned] internal Graphic? Graphic;
    [NonCloned] internal CanvasGroup? Group;
    [NonCloned] internal Canvas? OwnCanvas;
    [NonCloned] internal IClipper? Clipper;
    [NonCloned] internal List<IRectChangeListener>? Listeners;
    /// <summary>Grows whenever this rectangle changes; layout and graphics compare it.</summary>
    public int RectVersion { get; private set; }

    UITransform? ParentUI => Parent as UITransform;

    Rect ParentRect => ParentUI is { } p ? p.Rect : default;

    Vector2 ComputeRef()
    {
        var pr = ParentRect;
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(pr.X + pr.Width * ax, pr.Y + pr.Height * ay);
    }

    void EnsureRef()
    {
        if (_refSet && ReferenceEquals(_refParent, Parent)) return;
        // First use, or a parent set without telling this node: keep the local position and measure the
        // anchored position against the parent it has now.
        _anchorRef = ComputeRef();
        _refParent = Parent;
        _refSet = true;
    }

    protected internal override void OnTransformReplaced() => EnsureRef();

    protected internal override void OnBeforeParentChange()
    {
        EnsureRef();
        _sizeBeforeMove = Size;
    }

    /// <summary>
    /// Keeping the local placement keeps the anchors, pivot, size delta and anchored position, so the node
    /// is laid out against the new parent's rectangle; keeping the world placement (already restored by the
    /// caller) measures the anchored position anew. Either way the size follows the new parent, and
    /// the children realign when it changed.
    /// </summary>
    protected internal override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays || !_refSet)
        {
            _refSet = false;
            EnsureRef();
        }
        else
        {
            var lp = LocalPosition;
            var anchored = new Vector2(lp.X - _anchorRef.X, lp.Y - _anchorRef.Y);
            _refParent = Parent;
            SetRefKeeping(anchored);
        }
        if (Size != _sizeBeforeMove) Changed(false);
    }

    /// <summary>Move the local position so the anchored position stays after the reference point moved.</summary>
    void Realign()
    {
        EnsureRef();
        var r = ComputeRef();
        if (r != _anchorRef)
        {
            var lp = LocalPosition;
            LocalPosition = new Vector3(lp.X + r.X - _anchorRef.X, lp.Y + r.Y - _anchorRef.Y, lp.Z);
            _anchorRef = r;
        }
    }

    void Changed(bool realignSelf)
    {
        if (realignSelf) Realign();
        RectVersion++;
        if (Listeners is not null) foreach (var l in Listeners.ToArray()) l.OnRectChanged();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is UITransform c) c.ParentRectChanged();
    }

    void ParentRectChanged() => Changed(true);

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; EnsureRef(); var ap = AnchoredPosition; _anchorMin = value; SetRefKeeping(ap); Changed(false); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; EnsureRef(); var ap = AnchoredPosition; _anchorMax = value; SetRefKeeping(ap); Changed(false); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; EnsureRef(); var ap = AnchoredPosition; _pivot = value; SetRefKeeping(ap); Changed(false); } }

    void SetRefKeeping(Vector2 anchored)
    {
        _anchorRef = ComputeRef();
        var lp = LocalPosition;
        LocalPosition = new Vector3(_anchorRef.X + anchored.X, _anchorRef.Y + anchored.Y, lp.Z);
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(false); } }

    public Vector2 AnchoredPosition
    {
        get { EnsureRef(); var lp = LocalPosition; return new Vector2(lp.X - _anchorRef.X, lp.Y - _anchorRef.Y); }
        set { EnsureRef(); var lp = LocalPosition; LocalPosition = new Vector3(_anchorRef.X + value.X, _anchorRef.Y + value.Y, lp.Z); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var lp = LocalPosition; LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>Size of the rectangle: the parent's size times the anchors' span, plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, pr.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect { get { var s = Size; return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y); } }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition;
            _sizeDelta = _sizeDelta - d;
            AnchoredPosition = ap + Vector2.Scale(d, Vector2.One - _pivot);
            Changed(false);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition;
            _sizeDelta = _sizeDelta + d;
            AnchoredPosition = ap + Vector2.Scale(d, _pivot);
            Changed(false);
        }
    }

    /// <summary>Set the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var pr = ParentRect;
        var sd = _sizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - pr.Width * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - pr.Height * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchor to one parent edge at an inset with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float a = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta;
        if (axis == 0) { amin.X = a; amax.X = a; sd.X = size; } else { amin.Y = a; amax.Y = a; sd.Y = size; }
        AnchorMin = amin; AnchorMax = amax; SizeDelta = sd;
        var ap = AnchoredPosition;
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float v = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) ap.X = v; else ap.Y = v;
        AnchoredPosition = ap;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.Y + r.Height, 0);
        corners[2] = new Vector3(r.X + r.Width, r.Y + r.Height, 0);
        corners[3] = new Vector3(r.X + r.Width, r.Y, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    internal void AddListener(IRectChangeListener l) { (Listeners ??= new()).Add(l); }
    internal void RemoveListener(IRectChangeListener l) { Listeners?.Remove(l); }

    /// <summary>Set the rectangle straight (used by canvases for their root and by layout).</summary>
    internal void SetRectDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2? anchored = null)
    {
        bool changed = _anchorMin != anchorMin || _anchorMax != anchorMax || _sizeDelta != sizeDelta;
        EnsureRef();
        var ap = anchored ?? AnchoredPosition;
        _anchorMin = anchorMin; _anchorMax = anchorMax; _sizeDelta = sizeDelta;
        SetRefKeeping(ap);
        if (changed) Changed(false);
    }
}

/// <summary>Told when the rectangle of the UI transform it sits on changes.</summary>
public interface IRectChangeListener
{
    void OnRectChanged();
}

/// <summary>Screen and rectangle conversions.</summary>
public static class RectUtil
{
    /// <summary>
    /// Where the ray through a screen point meets the plane of a rectangle, in world space. With no
    /// camera (an overlay canvas) the screen point is taken as a world point on that plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(UITransform rect, Vector2 screenPoint, Rendering.Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.Rotation * new Vector3(0, 0, -1);
        var origin = rect.Position;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0) return false;
        worldPoint = ray.Origin + ray.Direction * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(UITransform rect, Vector2 screenPoint, Rendering.Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        var l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(UITransform rect, Vector2 screenPoint, Rendering.Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    public static Ray ScreenPointToRay(Rendering.Camera? cam, Vector2 screenPoint) =>
        cam is not null ? cam.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0)) : new Ray(new Vector3(screenPoint.X, screenPoint.Y, -100), new Vector3(0, 0, 1));

    public static Vector2 WorldToScreenPoint(Rendering.Camera? cam, Vector3 world)
    {
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
