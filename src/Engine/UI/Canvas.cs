using Engine.Rendering;
using NM = System.Numerics.Matrix4x4;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// A canvas: the root of a UI tree, drawn over the screen (overlay), in front of a camera (camera
/// mode, at the plane distance) or in the world. Root canvases of the two screen modes size their
/// UI transform to the screen divided by the scale factor. Canvases are drawn by sorting order:
/// camera-mode ones within their camera's pass, overlay ones after every camera.
/// </summary>
public class Canvas : Behaviour
{
    static readonly List<Canvas> s_active = new();
    internal static IReadOnlyList<Canvas> Active => s_active;

    RenderMode _mode;
    float _scaleFactor = 1;
    int _sortingOrder;
    [NonCloned] internal readonly List<Graphic> DrawList = new();
    [NonCloned] internal readonly List<(Canvas Canvas, int Start, int Count)> Groups = new();
    internal bool LayoutDirty = true;
    internal int WalkOrder;

    public RenderMode RenderMode { get => _mode; set => _mode = value; }
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100;
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool OverrideSorting { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerId { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100;
    public bool PixelPerfect { get; set; }
    public int TargetDisplay { get; set; }

    /// <summary>UI units to screen pixels; the canvas scaler sets it on root canvases.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set { if (value <= 0) value = 0.0001f; _scaleFactor = value; }
    }

    public UITransform UITransform => (UITransform)Transform;

    public bool IsRootCanvas => ParentCanvas is null;

    Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsEnabledAndActive) return c;
            return null;
        }
    }

    public Canvas RootCanvas { get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; } }

    /// <summary>The sorting order used for drawing: its own when it is a root or overrides sorting, else its root's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? _sortingOrder : RootCanvas.EffectiveSortingOrder;

    /// <summary>The camera events and drawing go through: null for overlay canvases.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._mode == RenderMode.ScreenSpaceOverlay || (root._mode == RenderMode.ScreenSpaceCamera && root.WorldCamera is null) ? null : root.WorldCamera ?? Camera.Main;
        }
    }

    public Rect PixelRect => EventCamera is { } c ? c.PixelRect : new Rect(0, 0, Screen.Width, Screen.Height);

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.UITransform) SceneObject.UseTransform<global::Engine.UI.UITransform>();
        UITransform.OwnCanvas = this;
        CanvasUpdateRegistry.EnsureHooked();
    }

    protected internal override void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
        UITransform.OwnCanvas = this;
        LayoutDirty = true;
    }

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        s_active.Remove(this);
        if (Transform is UITransform u && u.OwnCanvas == this) u.OwnCanvas = null;
    }

    internal static void ResetAll() => s_active.Clear();

    /// <summary>Run the canvas update now (layout, then graphic rebuilds), as the frame does before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Place a root canvas of a screen mode over the screen or in front of its camera.</summary>
    internal void PlaceRoot()
    {
        if (!IsRootCanvas || _mode == RenderMode.WorldSpace) return;
        GetComponent<CanvasScaler>()?.Handle();
        var cam = _mode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        float sw = cam?.PixelWidth ?? Screen.Width, sh = cam?.PixelHeight ?? Screen.Height;
        float s = ScaleFactor;
        var ui = UITransform;
        ui.Pivot = new Vector2(0.5f, 0.5f);
        ui.SetRectDriven(Vector2.Zero, Vector2.Zero, new Vector2(sw / s, sh / s), Vector2.Zero);
        if (cam is null)
        {
            SetWorld(ui, new Vector3(sw / 2, sh / 2, 0), Quaternion.Identity, s);
        }
        else
        {
            var rot = cam.Transform.Rotation;
            var camPos = cam.Transform.Position;
            var pos = camPos + rot * new Vector3(0, 0, PlaneDistance);
            float viewH = cam.Orthographic ? cam.OrthographicSize * 2 : 2 * PlaneDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180);
            SetWorld(ui, pos, rot, viewH / sh * s);
            // A camera kept under its own canvas would move with it, and the canvas after it again each
            // frame, never at its plane distance: the camera keeps its place in the world.
            if (cam.Transform.IsChildOf(ui)) { cam.Transform.Position = camPos; cam.Transform.Rotation = rot; }
        }
    }

    static void SetWorld(UITransform t, Vector3 pos, Quaternion rot, float scale)
    {
        if (t.Parent is null)
        {
            t.LocalPosition = pos; t.LocalRotation = rot; t.LocalScale = new Vector3(scale, scale, scale);
        }
        else
        {
            t.Position = pos; t.Rotation = rot;
            var ps = t.Parent.LossyScale;
            t.LocalScale = new Vector3(scale / NonZero(ps.X), scale / NonZero(ps.Y), scale / NonZero(ps.Z));
        }
    }

    static float NonZero(float f) => MathF.Abs(f) < 1e-8f ? 1e-8f : f;

    /// <summary>
    /// Walk the tree under a root canvas in drawing order: assign depths, inherit canvas-group values and
    /// clip rectangles, and gather the graphics into draw groups (nested canvases that override sorting
    /// form groups of their own).
    /// </summary>
    [NonCloned] internal bool Walked;

    internal void Walk()
    {
        Walked = true;
        DrawList.Clear();
        Groups.Clear();
        var rootInv = NM.Identity;
        var state = new WalkState { Alpha = 1, Interactable = true, Blocks = true, Clip = null, Canvas = this };
        WalkNode(UITransform, NM.Identity, state, true);
        MarkMaskRuns();
        // Split into groups by canvas: a group is a run of graphics that belongs to one sorting canvas.
        Canvas? cur = null; int start = 0;
        for (int i = 0; i < DrawList.Count; i++)
        {
            var c = DrawList[i].SortingCanvas!;
            if (!ReferenceEquals(c, cur))
            {
                if (cur is not null) Groups.Add((cur, start, i - start));
                cur = c; start = i;
            }
        }
        if (cur is not null) Groups.Add((cur, start, DrawList.Count - start));
        if (Groups.Count == 0) Groups.Add((this, 0, 0));
    }

    struct WalkState
    {
        public float Alpha;
        public bool Interactable, Blocks;
        public Rect? Clip;       // in root canvas space
        public Rect? StencilClip; // the same without shaped masks' rectangles
        public Canvas Canvas;    // the canvas that sorts this subtree
        public int Stencil;      // the stencil level of shaped masks in force
    }

    void WalkNode(Transform t, NM parent, WalkState st, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var local = LocalMatrix(t);
        var m = isRoot ? NM.Identity : local * parent;
        if (t is UITransform ui)
        {
            if (!isRoot && ui.OwnCanvas is { } nested && nested.IsEnabledAndActive && nested.OverrideSorting) st.Canvas = nested;
            if (ui.Group is { } g && g.IsEnabledAndActive)
            {
                if (g.IgnoreParentGroups) { st.Alpha = g.Alpha; st.Interactable = g.Interactable; st.Blocks = g.BlocksRaycasts; }
                else { st.Alpha *= g.Alpha; st.Interactable &= g.Interactable; st.Blocks &= g.BlocksRaycasts; }
            }
            var gr = ui.Graphic;
            bool drawn = gr is not null && gr.IsEnabledAndActive;
            if (drawn)
            {
                gr!.StencilWrite = 0;
                gr.StencilVisible = true;
                gr.StencilPops.Clear();
                gr.Depth = DrawList.Count;
                gr.InheritedAlpha = st.Alpha;
                gr.GroupBlocksRaycasts = st.Blocks;
                gr.GroupInteractable = st.Interactable;
                gr.ClipRect = st.Clip;
                gr.StencilClipRect = st.StencilClip;
                gr.StencilRunEnd = 0;
                gr.RootMatrix = m;
                gr.OwningCanvas = this;
                gr.SortingCanvas = st.Canvas;
                DrawList.Add(gr);
            }
            var mask = ui.Clipper;
            if (mask is not null && mask.ClipsChildren)
            {
                var r = ui.Rect;
                var a = Apply(m, new Vector3(r.X, r.Y, 0)); var b = Apply(m, new Vector3(r.X + r.Width, r.Y + r.Height, 0));
                var clip = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                st.Clip = st.Clip is { } old ? Intersect(old, clip) : clip;
                if (drawn && mask.ClipsByStencil)
                {
                    gr!.MaskBounds = clip;
                    // the mask's graphic marks its shape one level deeper; the last graphic drawn beneath it takes the mark back
                    st.Stencil++;
                    gr!.StencilWrite = st.Stencil;
                    gr.StencilVisible = mask.ShowsGraphic;
                    for (int i = 0; i < t.ChildCount; i++) WalkNode(t.GetChild(i), m, st, false);
                    DrawList[^1].StencilPops.Add(gr);
                    return;
                }
                st.StencilClip = st.StencilClip is { } olds ? Intersect(olds, clip) : clip;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) WalkNode(t.GetChild(i), m, st, false);
    }

    /// <summary>
    /// Marks runs of sibling masks that a stencil backend may draw together: consecutive masks of one level
    /// and canvas, each with no mask beneath it, whose rectangles do not overlap, mark their shapes in one
    /// go, then their children draw, then the marks go (a few state changes for the run instead of four a mask).
    /// </summary>
    void MarkMaskRuns()
    {
        var list = DrawList;
        int i = 0;
        while (i < list.Count)
        {
            int end = SimpleMaskEnd(i);
            if (end < 0) { i++; continue; }
            var first = list[i];
            int runEnd = end, count = 1;
            while (runEnd < list.Count && SimpleMaskEnd(runEnd) is int next && next > 0)
            {
                var m = list[runEnd];
                if (m.StencilWrite != first.StencilWrite || m.StencilVisible != first.StencilVisible || !ReferenceEquals(m.SortingCanvas, first.SortingCanvas)) break;
                bool overlaps = false;
                for (int k = i; k < runEnd && !overlaps; k++)
                    if (list[k].StencilWrite == first.StencilWrite && list[k].MaskBounds.Overlaps(m.MaskBounds)) overlaps = true;
                if (overlaps) break;
                runEnd = next;
                count++;
            }
            if (count > 1) first.StencilRunEnd = runEnd;
            i = runEnd;
        }
    }

    /// <summary>When the graphic at i is a mask's with no mask beneath it: the index after its subtree; else −1.</summary>
    int SimpleMaskEnd(int i)
    {
        var list = DrawList;
        var g = list[i];
        if (g.StencilWrite == 0) return -1;
        for (int k = i; k < list.Count; k++)
        {
            if (k > i && list[k].StencilWrite != 0) return -1;
            var pops = list[k].StencilPops;
            if (pops.Count == 0) continue;
            return pops.Count == 1 && ReferenceEquals(pops[0], g) ? k + 1 : -1;
        }
        return -1;
    }

    internal static Vector3 Apply(NM m, Vector3 v)
    {
        var r = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.X, v.Y, v.Z), m);
        return new Vector3(r.X, r.Y, r.Z);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static NM LocalMatrix(Transform t)
    {
        var p = t.LocalPosition; var r = t.LocalRotation; var s = t.LocalScale;
        return NM.CreateScale(s.X, s.Y, s.Z) * NM.CreateFromQuaternion(new System.Numerics.Quaternion(r.X, r.Y, r.Z, r.W)) * NM.CreateTranslation(p.X, p.Y, p.Z);
    }

    /// <summary>World matrix of the root canvas's UI transform.</summary>
    internal NM RootWorldMatrix()
    {
        var m = NM.Identity;
        for (Transform? t = Transform; t is not null; t = t.Parent) m *= LocalMatrix(t);
        return m;
    }
}

/// <summary>Alpha, interactivity and ray-cast blocking for a UI subtree.</summary>
public class CanvasGroup : Behaviour
{
    float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = Mathx.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.UITransform) SceneObject.UseTransform<global::Engine.UI.UITransform>();
        ((UITransform)Transform).Group = this;
    }

    protected internal override void OnEnable() { if (Transform is UITransform u) u.Group = this; }
    protected internal override void OnDestroy() { if (Transform is UITransform u && u.Group == this) u.Group = null; }
}

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>
/// Sets the scale factor of the canvas on its object. With a reference resolution and
/// width-or-height matching, the factor interpolates between width and height scaling in log
/// space: 0 fits the width, 1 fits the height.
/// </summary>
public class CanvasScaler : Behaviour
{
    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    float _match;
    public float MatchWidthOrHeight { get => _match; set => _match = Mathx.Clamp01(value); }
    public float ReferencePixelsPerUnit { get; set; } = 100;
    public float PhysicalDpi { get; set; } = 96;
    public float DefaultSpriteDpi { get; set; } = 96;

    /// <summary>The factor for a screen size, by the current mode.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (UIScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var rr = ReferenceResolution;
                if (rr.X <= 0 || rr.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
                float lw = MathF.Log2(screenWidth / rr.X), lh = MathF.Log2(screenHeight / rr.Y);
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(screenWidth / rr.X, screenHeight / rr.Y),
                    ScreenMatchMode.Shrink => MathF.Max(screenWidth / rr.X, screenHeight / rr.Y),
                    _ => MathF.Pow(2, lw + (lh - lw) * _match),
                };
            case ScaleMode.ConstantPhysicalSize:
                return PhysicalDpi / DefaultSpriteDpi;
            default:
                return ScaleFactor;
        }
    }

    internal void Handle()
    {
        if (!IsEnabledAndActive) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        float w = cam?.PixelWidth ?? Screen.Width, h = cam?.PixelHeight ?? Screen.Height;
        canvas.ScaleFactor = canvas.RenderMode == RenderMode.WorldSpace ? 1 : ComputeScaleFactor(w, h);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
