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
                Camera.ResetAll(); Renderer.ResetAll(); RenderTexture.ResetPool(); LightmapSettings.Reset();
            };
        }
        if (!s_passAdded)
        {
            s_passAdded = true;
            DrawPipeline.AddPass(PassOrder, Draw);
        }
    }

    /// <summary>The camera and canvas pass: cameras by depth, then overlay canvases.</summary>
    static void Draw(IDrawBackend dev)
    {
        if (!ReferenceEquals(dev, s_seenBackend)) { s_textures.Clear(); s_targets.Clear(); s_seenBackend = dev; }
        var cams = Camera.AllCameras.Where(c => !c.RenderOnDemandOnly).OrderBy(c => c.Depth).ToList();
        var canvases = CanvasUpdateRegistry.Roots().ToList();
        s_current = RenderTargetId.Screen;
        foreach (var cam in cams) RenderCamera(dev, cam, canvases);
        var overlay = Groups(canvases.Where(c => c.RenderMode == RenderMode.ScreenSpaceOverlay || (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null)));
        if (overlay.Count > 0)
        {
            SetTarget(dev, RenderTargetId.Screen);
            foreach (var g in overlay) DrawGroup(dev, g.Root, g.Start, g.Count, null);
        }
        SetTarget(dev, RenderTargetId.Screen);
        FramesRendered++;
        Prune(dev);
    }

    /// <summary>Render one camera now (on demand, outside the frame's pass).</summary>
    public static void RenderCamera(Camera cam)
    {
        var dev = DrawPipeline.Backend;
        if (dev is null) return;
        RenderCamera(dev, cam, CanvasUpdateRegistry.Roots().ToList());
        SetTarget(dev, RenderTargetId.Screen);
    }

    static void SetTarget(IDrawBackend dev, RenderTargetId id)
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
    static void Prune(IDrawBackend dev)
    {
        if (++s_pruneTick % 120 != 0) return;
        foreach (var k in s_textures.Keys.Where(t => t.IsDestroyed).ToList()) { dev.DestroyTexture(s_textures[k].Id); s_textures.Remove(k); }
        foreach (var k in s_targets.Keys.Where(t => t.IsDestroyed).ToList()) { dev.DestroyRenderTarget(s_targets[k].Id); s_targets.Remove(k); }
    }

    static void RenderCamera(IDrawBackend dev, Camera cam, List<Canvas> canvases)
    {
        var target = cam.TargetTexture;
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
        foreach (var r in Renderer.Registered.ToArray())
        {
            if (!r.IsEnabledAndActive || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) { r.IsVisible = false; continue; }
            r.IsVisible = true;
            if (scene is not null) SceneMeshDrawer.Draw(scene, dev, r);
            else MeshDrawer.Draw(dev, r, cam);
        }
        if (scene is not null)
        {
            SceneDrawn?.Invoke(scene, dev, cam);
            scene.EndScene();
        }
        foreach (var fx in cam.SceneObject.GetComponents<Component>())
            if (fx is IImageEffect e && (fx is not Behaviour b || b.IsEnabledAndActive))
            {
                try { e.OnRenderImage(target, target); }
                catch (Exception ex) { EngineConsole.LogException(ex); }
            }
        var mine = Groups(canvases.Where(c => (c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, cam))
                                              || (c.RenderMode == RenderMode.WorldSpace && (cam.CullingMask & (1 << c.SceneObject.Layer)) != 0)));
        foreach (var g in mine) DrawGroup(dev, g.Root, g.Start, g.Count, cam);
        if (partial) dev.PopClip();
    }

    /// <summary>The draw groups of some root canvases, in drawing order (sorting order, then walk order).</summary>
    internal static List<(Canvas Root, Canvas Canvas, int Start, int Count)> Groups(IEnumerable<Canvas> roots)
    {
        var list = new List<(Canvas Root, Canvas Canvas, int Start, int Count, int Seq)>();
        int seq = 0;
        foreach (var root in roots)
            foreach (var g in root.Groups)
                list.Add((root, g.Canvas, g.Start, g.Count, seq++));
        list.Sort((a, b) => a.Canvas.EffectiveSortingOrder != b.Canvas.EffectiveSortingOrder ? a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder) : a.Seq.CompareTo(b.Seq));
        return list.Select(g => (g.Root, g.Canvas, g.Start, g.Count)).ToList();
    }

    static long CameraKey(Camera? cam)
    {
        if (cam is null) return 0;
        var p = cam.Transform.Position; var r = cam.Transform.Rotation;
        return HashCode.Combine(HashCode.Combine(p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W), cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.PixelWidth, cam.PixelHeight) * 2L + 1;
    }

    static void DrawGroup(IDrawBackend dev, Canvas root, int start, int count, Camera? cam)
    {
        var rootWorld = root.RootWorldMatrix();
        Camera? project = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : cam;
        long key = CameraKey(project);
        for (int i = start; i < start + count && i < root.DrawList.Count; i++)
        {
            var g = root.DrawList[i];
            if (g.LocalIndices.Count == 0 || g.IsDestroyed) continue;
            g.UpdateScreenGeometry(rootWorld, project, key);
            var clip = g.ScreenClip(rootWorld, project);
            if (clip is { } c) dev.PushClip(c);
            var tex = TextureOf(dev, g.MainTexture);
            if (g.IsQuadList && dev is IQuadDrawing quads) quads.DrawQuads(tex, g.ScreenVerts.AsSpan(0, g.ScreenCount));
            else dev.DrawTriangles(tex, g.ScreenVerts.AsSpan(0, g.ScreenCount), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.LocalIndices));
            if (clip is not null) dev.PopClip();
        }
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
