using Engine.Rendering;
using NM = System.Numerics.Matrix4x4;

namespace Engine.UI;

/// <summary>Rewrites a graphic's vertex list after it was filled; effects run in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIVertexList vh);
}

/// <summary>Decides whether a screen point counts as a hit on a graphic (alpha tests, masks).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Something that clips the graphics beneath it to its rectangle (and, by stencil, to its graphic's shape).</summary>
public interface IClipper
{
    bool ClipsChildren { get; }

    /// <summary>Whether the clip follows the graphic's shape by stencil (rectangles keep the scissor alone).</summary>
    bool ClipsByStencil => false;

    /// <summary>Whether the mask's own graphic is shown (else it only marks its shape).</summary>
    bool ShowsGraphic => true;
}

/// <summary>
/// Base of everything drawn on a canvas. A graphic keeps dirty flags (vertices, material, layout) that
/// are set only on real changes; the canvas update rebuilds a dirty graphic by clearing a vertex
/// list, calling <see cref="OnPopulateMesh"/> and then every enabled mesh effect on its object.
/// The default populate emits the rectangle as one quad: bottom-left, top-left, top-right, bottom-right.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangeListener
{
    static Material? s_defaultMaterial;
    static readonly UIVertexList s_vh = new();

    Color _color = Color.White;
    Material? _material;
    bool _raycastTarget = true;
    internal bool VerticesDirty = true, MaterialDirty = true, LayoutDirty = true;

    // Built geometry in local space, and the screen geometry derived from it.
    internal readonly List<UIVertex> LocalVerts = new();
    internal readonly List<int> LocalIndices = new();
    [NonCloned] internal DrawVertex[] ScreenVerts = Array.Empty<DrawVertex>();
    internal int ScreenCount;
    internal int GeometryVersion;
    /// <summary>Whether the geometry is quads only: four vertices each, split (0, 1, 2), (2, 3, 0).</summary>
    internal bool IsQuadList;
    int _screenVersion = -1;
    NM _screenMatrix;
    float _screenAlpha = -1;
    long _screenCamKey;
    Color _screenTint = Color.White;

    // Set by the canvas walk.
    internal float InheritedAlpha = 1;
    internal bool GroupBlocksRaycasts = true, GroupInteractable = true;
    internal Rect? ClipRect;
    /// <summary>The clip rectangle without the rectangles of the shaped masks above (which a stencil clips instead).</summary>
    internal Rect? StencilClipRect;
    internal NM RootMatrix = NM.Identity;
    [NonCloned] internal Canvas? OwningCanvas, SortingCanvas;
    /// <summary>Stencil level this graphic marks as the graphic of a shaped mask (0: none), and whether it shows.</summary>
    internal int StencilWrite;
    internal bool StencilVisible = true;
    /// <summary>The masks whose marks are taken back after this graphic, the last drawn under them (innermost first).</summary>
    [NonCloned] internal readonly List<Graphic> StencilPops = new();
    /// <summary>On the first of a run of sibling masks that do not overlap: the draw-list index after the run (0: none).</summary>
    internal int StencilRunEnd;
    /// <summary>A shaped mask's rectangle in root canvas space.</summary>
    internal Rect MaskBounds;

    public static Material DefaultGraphicMaterial =>
        s_defaultMaterial is { IsDestroyed: false } ? s_defaultMaterial : (s_defaultMaterial = new Material(Shader.Find("UI/Default") ?? Shader.Create("UI/Default")) { Name = "Default UI Material" });

    public virtual Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    public virtual Material Material
    {
        get => _material is { IsDestroyed: false } ? _material : DefaultMaterial;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialDirty(); }
    }

    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture drawn: the material's main texture, else the shared white texture.</summary>
    public virtual Texture MainTexture => _material?.MainTexture ?? Texture2D.WhiteTexture;

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Kept for graphics that switch it off; every graphic fills a vertex list here.</summary>
    public bool UseLegacyMeshGeneration { get; set; } = true;
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Drawing order within its canvas (0 first); −1 when it was not drawn in the last update.</summary>
    public int Depth { get; internal set; } = -1;

    public Canvas? Canvas => OwningCanvas is { IsDestroyed: false } c && Depth >= 0 ? c : FindCanvas();

    Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t is UITransform u && u.OwnCanvas is { } c && c.IsEnabledAndActive) return c;
        return null;
    }

    public UITransform UITransform => (UITransform)Transform;

    /// <summary>Raised whenever the geometry is marked dirty.</summary>
    public event Action? DirtyVerticesCallback;
    public event Action? DirtyMaterialCallback;
    public event Action? DirtyLayoutCallback;

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.UITransform) SceneObject.UseTransform<global::Engine.UI.UITransform>();
        CanvasUpdateRegistry.EnsureHooked();
    }

    protected internal override void OnEnable()
    {
        var u = UITransform;
        u.Graphic = this;
        u.AddListener(this);
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform is UITransform u)
        {
            if (u.Graphic == this) u.Graphic = null;
            u.RemoveListener(this);
        }
        Depth = -1;
        MarkParentLayoutDirty();
    }

    public virtual void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    public virtual void SetVerticesDirty()
    {
        VerticesDirty = true;
        DirtyVerticesCallback?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        MaterialDirty = true;
        DirtyMaterialCallback?.Invoke();
    }

    public virtual void SetLayoutDirty()
    {
        LayoutDirty = true;
        MarkParentLayoutDirty();
        DirtyLayoutCallback?.Invoke();
    }

    void MarkParentLayoutDirty()
    {
        if (FindCanvas() is { } c) c.RootCanvas.LayoutDirty = true;
    }

    void IRectChangeListener.OnRectChanged() => OnRectTransformDimensionsChange();

    protected virtual void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        if (FindCanvas() is { } c) c.RootCanvas.LayoutDirty = true;
    }

    /// <summary>Fill the vertex list; the default is the rectangle in the graphic's colour.</summary>
    protected internal virtual void OnPopulateMesh(UIVertexList vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        vh.Clear();
        vh.AddVert(new Vector3(r.X, r.Y, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Rebuild the geometry now when it is dirty (the canvas update calls this).</summary>
    public virtual void Rebuild()
    {
        if (VerticesDirty)
        {
            VerticesDirty = false;
            UpdateGeometry();
        }
        MaterialDirty = false;
    }

    protected virtual void UpdateGeometry()
    {
        var vh = s_vh;
        vh.Clear();
        if (UITransform.Rect.Width >= 0 && UITransform.Rect.Height >= 0) OnPopulateMesh(vh);
        foreach (var c in SceneObject.ComponentsOf<Component>())
            if (c is IMeshModifier mod && (c is not Behaviour b || b.IsEnabledAndActive))
            {
                try { mod.ModifyMesh(vh); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
        LocalVerts.Clear(); LocalVerts.AddRange(vh.Vertices);
        LocalIndices.Clear(); LocalIndices.AddRange(vh.Indices);
        IsQuadList = CheckQuads();
        GeometryVersion++;
    }

    bool CheckQuads()
    {
        var ix = LocalIndices;
        if (LocalVerts.Count % 4 != 0 || ix.Count != LocalVerts.Count / 4 * 6) return false;
        for (int q = 0, i = 0; i < ix.Count; q += 4, i += 6)
            if (ix[i] != q || ix[i + 1] != q + 1 || ix[i + 2] != q + 2 || ix[i + 3] != q + 2 || ix[i + 4] != q + 3 || ix[i + 5] != q) return false;
        return true;
    }

    /// <summary>The rectangle, snapped to whole pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = UITransform.Rect;
        var c = Canvas;
        if (c is null || !c.RootCanvas.PixelPerfect || c.RenderMode == RenderMode.WorldSpace) return r;
        float s = c.ScaleFactor;
        float x0 = MathF.Round(r.X * s) / s, y0 = MathF.Round(r.Y * s) / s;
        float x1 = MathF.Round((r.X + r.Width) * s) / s, y1 = MathF.Round((r.Y + r.Height) * s) / s;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public Vector2 PixelAdjustPoint(Vector2 p)
    {
        var c = Canvas;
        if (c is null || !c.RootCanvas.PixelPerfect) return p;
        float s = c.ScaleFactor;
        return new Vector2(MathF.Round(p.X * s) / s, MathF.Round(p.Y * s) / s);
    }

    /// <summary>
    /// Whether a screen point hits this graphic: it must lie in the rectangle (zero-vertex graphics
    /// included) and pass every ray-cast filter on the object and its ancestors up to the canvas.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsEnabledAndActive) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.ComponentsOf<Component>())
            {
                if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.IsEnabledAndActive))
                {
                    if (ReferenceEquals(c, this) || c is not Graphic)
                    {
                        if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                    }
                }
            }
            if (t is UITransform u && u.OwnCanvas is { } cv && cv.IsEnabledAndActive && cv.OverrideSorting) break;
        }
        return true;
    }

    Color _tint = Color.White;

    /// <summary>
    /// A tint over the graphic's own colour, as drawn (controls show their states with it); the colour
    /// property stays as set. Fades are immediate here.
    /// </summary>
    public Color CanvasTint => _tint;

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = target;
        if (!useAlpha) c.A = _tint.A;
        _tint = c;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var c = _tint; c.A = alpha; _tint = c;
    }

    /// <summary>
    /// Screen geometry for drawing: local vertices through the canvas placement (and camera), with
    /// the inherited canvas-group alpha. Rebuilt only when the geometry, the placement or the alpha changed.
    /// </summary>
    internal void UpdateScreenGeometry(NM rootWorld, Camera? cam, long camKey)
    {
        var m = RootMatrix * rootWorld;
        if (_screenVersion == GeometryVersion && _screenMatrix == m && _screenAlpha == InheritedAlpha && _screenCamKey == camKey && _screenTint == _tint) return;
        _screenVersion = GeometryVersion; _screenMatrix = m; _screenAlpha = InheritedAlpha; _screenCamKey = camKey; _screenTint = _tint;
        int n = LocalVerts.Count;
        if (ScreenVerts.Length < n) ScreenVerts = new DrawVertex[n];
        ScreenCount = n;
        float a = InheritedAlpha;
        var tint = _tint;
        bool tinted = tint != Color.White;
        for (int i = 0; i < n; i++)
        {
            var v = LocalVerts[i];
            var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(v.Position.X, v.Position.Y, v.Position.Z), m);
            float sx = w.X, sy = w.Y;
            if (cam is not null)
            {
                var s = cam.WorldToScreenPoint(new Vector3(w.X, w.Y, w.Z));
                sx = s.X; sy = s.Y;
            }
            var col = v.Color;
            if (tinted) col = (Color)col * tint;
            if (a < 1) col.A = (byte)(col.A * a + 0.5f);
            ScreenVerts[i] = new DrawVertex(new Vector3(sx, sy, 0), col, v.Uv0);
        }
    }

    /// <summary>Clip rectangle in screen pixels for the current placement (without shaped masks' rectangles when a stencil clips), or null.</summary>
    internal Rect? ScreenClip(NM rootWorld, Camera? cam, bool stencil = false)
    {
        if ((stencil ? StencilClipRect : ClipRect) is not { } r) return null;
        Vector2 P(float x, float y)
        {
            var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), rootWorld);
            if (cam is null) return new Vector2(w.X, w.Y);
            var s = cam.WorldToScreenPoint(new Vector3(w.X, w.Y, w.Z));
            return new Vector2(s.X, s.Y);
        }
        var a = P(r.X, r.Y); var b = P(r.X + r.Width, r.Y + r.Height);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>A graphic that masks can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
    public event Action<bool>? OnCullStateChanged;
    internal void RaiseCull(bool culled) => OnCullStateChanged?.Invoke(culled);
}

/// <summary>Base of components that rewrite the vertex list of the graphic on the same object.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();
    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
    public abstract void ModifyMesh(UIVertexList vh);
}

/// <summary>A copy of the geometry behind the graphic, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    Color _effectColor = new(0, 0, 0, 0.5f);
    Vector2 _distance = new(1, -1);
    bool _useAlpha = true;
    public Color EffectColor { get => _effectColor; set { _effectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => _distance; set { _distance = value; Graphic?.SetVerticesDirty(); } }
    public bool UseGraphicAlpha { get => _useAlpha; set { _useAlpha = value; Graphic?.SetVerticesDirty(); } }

    static readonly List<UIVertex> s_stream = new();

    public override void ModifyMesh(UIVertexList vh)
    {
        if (!IsEnabledAndActive) return;
        vh.GetUIVertexStream(s_stream);
        var original = s_stream.ToArray();
        s_stream.Clear();
        AppendCopies(original, s_stream);
        s_stream.AddRange(original);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_stream);
    }

    protected virtual void AppendCopies(UIVertex[] original, List<UIVertex> into) => AppendShadow(original, into, _distance.X, _distance.Y);

    protected void AppendShadow(UIVertex[] original, List<UIVertex> into, float dx, float dy)
    {
        foreach (var v0 in original)
        {
            var v = v0;
            v.Position = new Vector3(v.Position.X + dx, v.Position.Y + dy, v.Position.Z);
            Color32 c = _effectColor;
            if (_useAlpha) c.A = (byte)(c.A * v0.Color.A / 255);
            v.Color = c;
            into.Add(v);
        }
    }
}

/// <summary>Four shadow copies around the geometry (an outline).</summary>
public class Outline : Shadow
{
    protected override void AppendCopies(UIVertex[] original, List<UIVertex> into)
    {
        var d = EffectDistance;
        AppendShadow(original, into, d.X, d.Y);
        AppendShadow(original, into, d.X, -d.Y);
        AppendShadow(original, into, -d.X, d.Y);
        AppendShadow(original, into, -d.X, -d.Y);
    }
}

/// <summary>
/// The per-frame canvas update (frame phase CanvasUpdate): root canvases are placed and scaled,
/// layout runs where it is dirty, then every dirty graphic is rebuilt.
/// </summary>
public static class CanvasUpdateRegistry
{
    static bool s_hooked;
    public static event Action? WillRenderCanvases;

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.AddHook(FramePhase.CanvasUpdate, PerformUpdate);
        RenderPipeline.EnsureHooked();
        EngineLoop.ResetHandlers += () => { Canvas.ResetAll(); TextLabel.ResetAll(); };
    }

    internal static IEnumerable<Canvas> Roots()
    {
        foreach (var c in Canvas.Active) if (c.IsEnabledAndActive && c.IsRootCanvas) yield return c;
    }

    // The root canvases of the running update, reused from frame to frame (a nested update gets its own list).
    static readonly List<Canvas> s_roots = new();
    static bool s_rootsInUse;

    /// <summary>Fills a list with the active root canvases (no allocation).</summary>
    internal static void RootsInto(List<Canvas> into)
    {
        into.Clear();
        var active = Canvas.Active;
        for (int i = 0; i < active.Count; i++) if (active[i].IsEnabledAndActive && active[i].IsRootCanvas) into.Add(active[i]);
    }

    public static void PerformUpdate()
    {
        WillRenderCanvases?.Invoke();
        bool own = !s_rootsInUse;
        var roots = own ? s_roots : new List<Canvas>();
        s_rootsInUse = true;
        try { PerformUpdate(roots); }
        finally { if (own) { s_rootsInUse = false; s_roots.Clear(); } }
    }

    static void PerformUpdate(List<Canvas> roots)
    {
        RootsInto(roots);
        foreach (var c in roots) c.PlaceRoot();
        foreach (var c in roots)
        {
            if (c.LayoutDirty)
            {
                c.LayoutDirty = false;
                LayoutPass.RebuildTree(c.UITransform);
            }
        }
        foreach (var c in roots) c.Walk();
        // Rebuild what is dirty; a font texture rebuilt meanwhile makes earlier labels dirty again, so go round once more.
        for (int pass = 0; pass < 3; pass++)
        {
            int rebuilds = Font.RebuildCount;
            foreach (var c in roots)
                foreach (var g in c.DrawList)
                {
                    g.LayoutDirty = false;
                    try { g.Rebuild(); }
                    catch (Exception e) { EngineConsole.LogException(e); }
                }
            if (Font.RebuildCount == rebuilds) break;
        }
    }
}
