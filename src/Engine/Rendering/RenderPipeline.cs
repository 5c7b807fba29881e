using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The per-frame render (frame phase Render) onto the drawing backend: cameras by depth (each clears
/// its target, draws the renderers in its culling mask, hands its image to its image effects, then
/// draws its camera-mode canvases by sorting order), then the overlay canvases by sorting order,
/// over everything. Textures and render textures get backend resources on first use; a texture
/// is uploaded again only when its version changed.
/// </summary>
public static class RenderPipeline
{
    static bool s_resetHooked, s_passAdded;
    static IDrawBackend? s_seenBackend;
    static readonly Dictionary<Texture, (TextureId Id, int Version, int W, int H)> s_textures = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<RenderTexture, (RenderTargetId Id, int W, int H)> s_targets = new(ReferenceEqualityComparer.Instance);
    static RenderTargetId s_current;

    /// <summary>Drawing order of the camera and canvas pass among the frame's draw passes.</summary>
    public const int PassOrder = 0;

    /// <summary>The backend frames are drawn with (the frame's draw pipeline's); null draws nothing.</summary>
    public static IDrawBackend? Backend
    {
        get => DrawPipeline.Backend;
        set { DrawPipeline.Backend = value; EnsureHooked(); }
    }

    public static int FramesRendered { get; private set; }

    /// <summary>
    /// Raised for each camera drawn through a world-space backend, after its renderers and before its
    /// image effects, with the depth test still on: stand-ins for content shaders draw their extras here.
    /// </summary>
    public static event Action<ISceneDrawing, IDrawBackend, Camera>? SceneDrawn;

    /// <summary>Add the camera and canvas pass to the frame's draw pipeline (done on its own when a canvas or camera appears).</summary>
    public static void Install() => EnsureHooked();

    internal static void EnsureHooked()
    {
        if (!s_resetHooked)
        {
            s_resetHooked = true;
            EngineLoop.ResetHandlers += () =>
            {
                // the draw pipeline drops its passes on reset: add ours again when next needed
                s_passAdded = false; FramesRendered = 0; s_textures.Clear(); s_targets.Clear(); s_seenBackend = null;
                Camera.ResetAll(); Renderer.ResetAll(); Light.ResetAll(); PaintLayer.Reset(); RenderTexture.ResetPool(); LightmapSettings.Reset();
            };
        }
        if (!s_passAdded)
        {
            s_passAdded = true;
            DrawPipeline.AddPass(PassOrder, Draw);
        }
    }

    // Lists reused from frame to frame, so that a steady frame allocates nothing: one set per nesting
    // level, since an image effect may render another camera in the middle of a camera's pass.
    sealed class PassLists
    {
        public readonly List<Canvas> Canvases = new(), Roots = new();
        public readonly List<DrawGroupEntry> Groups = new();
        public readonly List<Renderer> Renderers = new();
    }
    static readonly List<PassLists> s_lists = new();
    static int s_nesting;
    static PassLists Lists() { while (s_lists.Count <= s_nesting) s_lists.Add(new PassLists()); return s_lists[s_nesting]; }
    static readonly List<Camera> s_cams = new();
    static readonly Comparison<DrawGroupEntry> s_groupOrder = (a, b) =>
        a.Canvas.EffectiveSortingOrder != b.Canvas.EffectiveSortingOrder ? a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder) : a.Seq.CompareTo(b.Seq);

    /// <summary>One draw group of a root canvas: a run of its draw list that one canvas sorts.</summary>
    internal readonly record struct DrawGroupEntry(Canvas Root, Canvas Canvas, int Start, int Count, int Seq);

    /// <summary>True while a frame's camera and canvas pass runs (blits then draw at once).</summary>
    internal static bool Drawing { get; private set; }

    /// <summary>The camera and canvas pass: cameras by depth, then overlay canvases.</summary>
    static void Draw(IDrawBackend dev)
    {
        if (!ReferenceEquals(dev, s_seenBackend)) { s_textures.Clear(); s_targets.Clear(); s_seenBackend = dev; }
        Camera.AllCamerasInto(s_cams);
        s_cams.RemoveAll(static c => c.RenderOnDemandOnly);
        SortByDepth(s_cams);
        var lists = Lists();
        CanvasUpdateRegistry.RootsInto(lists.Canvases);
        SceneLights.Publish();
        s_current = RenderTargetId.Screen;
        Drawing = true;
        try
        {
            PaintLayer.Update(dev);
            for (int i = 0; i < s_cams.Count; i++) RenderCamera(dev, s_cams[i], lists.Canvases);
            lists.Roots.Clear();
            foreach (var c in lists.Canvases)
                if (c.RenderMode == RenderMode.ScreenSpaceOverlay || (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null)) lists.Roots.Add(c);
            GroupsInto(lists.Roots, lists.Groups);
            if (lists.Groups.Count > 0)
            {
                SetTarget(dev, RenderTargetId.Screen);
                foreach (var g in lists.Groups) DrawGroup(dev, g.Root, g.Start, g.Count, null);
            }
            SetTarget(dev, RenderTargetId.Screen);
            (dev as IShaderDrawing)?.SetMaterial(null);
        }
        finally { Drawing = false; }
        FramesRendered++;
        Prune(dev);
    }

    /// <summary>Stable insertion sort by depth (few cameras; equal depths keep their enabling order).</summary>
    static void SortByDepth(List<Camera> cams)
    {
        for (int i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            int j = i - 1;
            while (j >= 0 && cams[j].Depth > c.Depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = c;
        }
    }

    /// <summary>Render one camera now (on demand, outside the frame's pass, or from an image effect inside it).</summary>
    public static void RenderCamera(Camera cam)
    {
        var dev = DrawPipeline.Backend;
        if (dev is null) return;
        var before = s_current;
        var lists = Lists();
        CanvasUpdateRegistry.RootsInto(lists.Canvases);
        RenderCamera(dev, cam, lists.Canvases);
        SetTarget(dev, Drawing ? before : RenderTargetId.Screen);
    }

    /// <summary>The current target's id (the screen or a render texture's).</summary>
    internal static RenderTargetId CurrentTarget => s_current;

    internal static void SetTargetOf(IDrawBackend dev, RenderTexture? rt) => SetTarget(dev, rt is null ? RenderTargetId.Screen : TargetOf(dev, rt));

    static readonly int TexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");

    /// <summary>
    /// A blit through a material while the frame draws (an image effect), on a backend that runs shaders:
    /// the source over the whole destination (the current target when none), blended by the material's shader.
    /// </summary>
    internal static void BlitNow(Texture? source, RenderTexture? destination, Material material, Rect? area)
    {
        if (!Drawing || DrawPipeline.Backend is not { } dev || dev is not IShaderDrawing shaders) return;
        var before = s_current;
        if (destination is not null) SetTarget(dev, TargetOf(dev, destination));
        if (source is not null) material.SetVector(TexelSizeId, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        shaders.SetMaterial(material);
        if (area is { } a) dev.PushClip(a);
        shaders.Blit(TextureOf(dev, source));
        if (area is not null) dev.PopClip();
        shaders.SetMaterial(null);
        SetTarget(dev, before);
    }

    internal static void SetTarget(IDrawBackend dev, RenderTargetId id)
    {
        if (s_current == id) return;
        dev.SetRenderTarget(id);
        s_current = id;
    }

    internal static RenderTargetId TargetOf(IDrawBackend dev, RenderTexture rt)
    {
        if (s_targets.TryGetValue(rt, out var e) && e.W == rt.Width && e.H == rt.Height) return e.Id;
        if (e.Id.Value != 0) dev.DestroyRenderTarget(e.Id);
        var id = dev.CreateRenderTarget(rt.Width, rt.Height);
        s_targets[rt] = (id, rt.Width, rt.Height);
        return id;
    }

    /// <summary>The backend texture of an engine texture, uploading it when it changed.</summary>
    internal static TextureId TextureOf(IDrawBackend dev, Texture? tex)
    {
        if (tex is null || tex.IsDestroyed) return default;
        if (tex is RenderTexture rt) return dev.GetRenderTargetTexture(TargetOf(dev, rt));
        if (tex is not Texture2D t2) return default;
        if (s_textures.TryGetValue(tex, out var e))
        {
            if (e.Version == tex.Version) return e.Id;
            if (e.W == tex.Width && e.H == tex.Height)
            {
                dev.UpdateTexture(e.Id, TopDownRgba(t2));
                s_textures[tex] = (e.Id, tex.Version, e.W, e.H);
                return e.Id;
            }
            dev.DestroyTexture(e.Id);
        }
        var id = dev.CreateTexture(tex.Width, tex.Height, TopDownRgba(t2));
        s_textures[tex] = (id, tex.Version, tex.Width, tex.Height);
        return id;
    }

    static byte[] TopDownRgba(Texture2D t)
    {
        var px = t.RawPixels;
        int w = t.Width, h = t.Height;
        var buf = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var src = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan(y * w, w));
            src.CopyTo(buf.AsSpan((h - 1 - y) * w * 4, w * 4));
        }
        return buf;
    }

    static int s_pruneTick;
    static readonly List<Texture> s_dead = new();
    static void Prune(IDrawBackend dev)
    {
        if (++s_pruneTick % 120 != 0) return;
        // the removals go through a kept list (removing while enumerating a dictionary is not allowed)
        s_dead.Clear();
        foreach (var k in s_textures.Keys) if (k.IsDestroyed) s_dead.Add(k);
        foreach (var k in s_dead) { dev.DestroyTexture(s_textures[k].Id); s_textures.Remove(k); }
        s_dead.Clear();
        foreach (var k in s_targets.Keys) if (k.IsDestroyed) s_dead.Add(k);
        foreach (var k in s_dead) { dev.DestroyRenderTarget(s_targets[(RenderTexture)k].Id); s_targets.Remove((RenderTexture)k); }
        s_dead.Clear();
    }

    static void RenderCamera(IDrawBackend dev, Camera cam, List<Canvas> canvases)
    {
        var lists = Lists();
        s_nesting++;
        try { RenderCamera(dev, cam, canvases, lists); }
        finally { s_nesting--; }
    }

    static void RenderCamera(IDrawBackend dev, Camera cam, List<Canvas> canvases, PassLists lists)
    {
        var target = cam.TargetTexture;
        var shaders = dev as IShaderDrawing;
        SetTarget(dev, target is null ? RenderTargetId.Screen : TargetOf(dev, target));
        var vp = cam.PixelRect;
        bool partial = vp.X > 0 || vp.Y > 0 || vp.Width < (target?.Width ?? dev.Width) || vp.Height < (target?.Height ?? dev.Height);
        if (partial) dev.PushClip(vp);
        if (cam.ClearFlags == CameraClearFlags.SolidColor || cam.ClearFlags == CameraClearFlags.Skybox)
        {
            if (partial) dev.FillRect(vp, cam.BackgroundColor); else dev.Clear(cam.BackgroundColor);
        }
        var scene = dev as ISceneDrawing;
        if (scene is not null) scene.BeginScene(cam);
        var renderers = lists.Renderers;
        renderers.Clear();
        for (int i = 0; i < Renderer.Registered.Count; i++) renderers.Add(Renderer.Registered[i]);
        foreach (var r in renderers)
        {
            if (!r.IsEnabledAndActive || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) { r.IsVisible = false; continue; }
            r.IsVisible = true;
            if (scene is not null) SceneMeshDrawer.Draw(scene, dev, r);
            else MeshDrawer.Draw(dev, r, cam);
        }
        if (scene is not null)
        {
            if (shaders is not null) SceneMeshDrawer.DrawQueued(scene, dev, cam);
            SceneDrawn?.Invoke(scene, dev, cam);
            scene.EndScene();
        }
        shaders?.SetMaterial(null);
        foreach (var fx in cam.SceneObject.ComponentsOf<Component>())
            if (fx is IImageEffect e && (fx is not Behaviour b || b.IsEnabledAndActive))
            {
                try { e.OnRenderImage(target, target); }
                catch (Exception ex) { EngineConsole.LogException(ex); }
            }
        // an image effect may render another camera (into its own target) and come back here
        SetTarget(dev, target is null ? RenderTargetId.Screen : TargetOf(dev, target));
        var roots = lists.Roots;
        roots.Clear();
        foreach (var c in canvases)
            if ((c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, cam))
                || (c.RenderMode == RenderMode.WorldSpace && (cam.CullingMask & (1 << c.SceneObject.Layer)) != 0)) roots.Add(c);
        GroupsInto(roots, lists.Groups);
        foreach (var g in lists.Groups) DrawGroup(dev, g.Root, g.Start, g.Count, cam);
        if (partial) dev.PopClip();
    }

    /// <summary>The draw groups of some root canvases, in drawing order (sorting order, then walk order), into a list.</summary>
    internal static void GroupsInto(List<Canvas> roots, List<DrawGroupEntry> into)
    {
        into.Clear();
        int seq = 0;
        foreach (var root in roots)
            foreach (var g in root.Groups)
                into.Add(new DrawGroupEntry(root, g.Canvas, g.Start, g.Count, seq++));
        into.Sort(s_groupOrder);
    }

    static long CameraKey(Camera? cam)
    {
        if (cam is null) return 0;
        var p = cam.Transform.Position; var r = cam.Transform.Rotation;
        return HashCode.Combine(HashCode.Combine(p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W), cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.PixelWidth, cam.PixelHeight) * 2L + 1;
    }

    /// <summary>
    /// Draws a run of a canvas's draw list: each graphic through its material, inside its rectangle clip;
    /// with a backend that has a stencil, a mask's graphic marks its shape before its children draw and
    /// takes the mark back after the last of them, so shaped masks clip to their shape and nest (their
    /// children then need no scissor of the mask's rectangle). Runs of sibling masks that do not overlap
    /// mark, draw and unmark together.
    /// </summary>
    static void DrawGroup(IDrawBackend dev, Canvas root, int start, int count, Camera? cam)
    {
        var rootWorld = root.RootWorldMatrix();
        Camera? project = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : cam;
        long key = CameraKey(project);
        var shaders = dev as IShaderDrawing;
        int end = Math.Min(start + count, root.DrawList.Count);
        for (int i = start; i < end; i++)
        {
            var g = root.DrawList[i];
            if (shaders is not null && g.StencilRunEnd > i + 1 && g.StencilRunEnd <= end)
            {
                DrawMaskRun(dev, shaders, root.DrawList, i, g.StencilRunEnd, rootWorld, project, key);
                i = g.StencilRunEnd - 1;
                continue;
            }
            if (shaders is not null && g.StencilWrite > 0)
            {
                shaders.BeginMaskShape(g.StencilWrite, g.StencilVisible, remove: false);
                DrawClipped(dev, shaders, g, rootWorld, project, key);
                shaders.UseMaskLevel(g.StencilWrite);
            }
            else DrawClipped(dev, shaders, g, rootWorld, project, key);
            if (shaders is null) continue;
            foreach (var mask in g.StencilPops) Unmark(dev, shaders, mask);
        }
    }

    /// <summary>A run of sibling masks: every shape marked in one state, then every child drawn, then every mark taken back.</summary>
    static void DrawMaskRun(IDrawBackend dev, IShaderDrawing shaders, List<Graphic> list, int from, int to, System.Numerics.Matrix4x4 rootWorld, Camera? project, long key)
    {
        var first = list[from];
        int level = first.StencilWrite;
        shaders.BeginMaskShape(level, first.StencilVisible, remove: false);
        for (int k = from; k < to; k++) if (list[k].StencilWrite == level) DrawClipped(dev, shaders, list[k], rootWorld, project, key);
        shaders.UseMaskLevel(level);
        for (int k = from; k < to; k++) if (list[k].StencilWrite != level) DrawClipped(dev, shaders, list[k], rootWorld, project, key);
        shaders.BeginMaskShape(level, visible: false, remove: true);
        for (int k = from; k < to; k++)
            if (list[k].StencilWrite == level && !list[k].IsDestroyed)
            {
                shaders.SetMaterial(list[k].MaterialForRendering);
                DrawGeometry(dev, list[k]);
            }
        shaders.UseMaskLevel(level - 1);
    }

    static void Unmark(IDrawBackend dev, IShaderDrawing shaders, Graphic mask)
    {
        shaders.SetMaterial(mask.MaterialForRendering);
        shaders.BeginMaskShape(mask.StencilWrite, visible: false, remove: true);
        if (!mask.IsDestroyed) DrawGeometry(dev, mask);
        shaders.UseMaskLevel(mask.StencilWrite - 1);
    }

    static void DrawClipped(IDrawBackend dev, IShaderDrawing? shaders, Graphic g, System.Numerics.Matrix4x4 rootWorld, Camera? project, long key)
    {
        if (g.IsDestroyed || (g.LocalIndices.Count == 0 && g.StencilWrite == 0)) return;
        g.UpdateScreenGeometry(rootWorld, project, key);
        var clip = g.ScreenClip(rootWorld, project, stencil: shaders is not null);
        if (clip is { } c) dev.PushClip(c);
        shaders?.SetMaterial(g.MaterialForRendering);
        DrawGeometry(dev, g);
        if (clip is not null) dev.PopClip();
    }

    static void DrawGeometry(IDrawBackend dev, Graphic g)
    {
        if (g.ScreenCount == 0) return;
        var tex = TextureOf(dev, g.MainTexture);
        if (g.IsQuadList && dev is IQuadDrawing quads) quads.DrawQuads(tex, g.ScreenVerts.AsSpan(0, g.ScreenCount));
        else dev.DrawTriangles(tex, g.ScreenVerts.AsSpan(0, g.ScreenCount), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.LocalIndices));
    }
}

/// <summary>Receives a camera's image after it rendered (pass-through when it does nothing).</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture? source, RenderTexture? destination);
}

/// <summary>Draws mesh renderers flat through a camera: triangles projected to pixels, in the material's colour and texture, without depth testing.</summary>
static class MeshDrawer
{
    public static void Draw(IDrawBackend dev, Renderer r, Camera cam)
    {
        var mesh = (r as SkinnedMeshRenderer)?.SharedMesh ?? r.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        var mat = r.SharedMaterial;
        Color32 col = mat?.Color ?? Color.White;
        var verts = mesh.RawVertices;
        var uv = mesh.Uv;
        var dv = new DrawVertex[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var w = r.Transform.TransformPoint(verts[i]);
            var s = cam.WorldToScreenPoint(w);
            if (s.Z <= cam.NearClipPlane || s.Z > cam.FarClipPlane) return;
            dv[i] = new DrawVertex(new Vector3(s.X, s.Y, 0), col, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        dev.DrawTriangles(RenderPipeline.TextureOf(dev, mat?.MainTexture), dv, mesh.Triangles);
    }
}
