using Engine.UI;
using NM = System.Numerics.Matrix4x4;

namespace Engine.Rendering;

/// <summary>What a camera pass clears its target with.</summary>
public readonly record struct PassInfo(Camera? Camera, RenderTexture? Target, CameraClearFlags Clear, Color ClearColor, Rect Viewport);

/// <summary>
/// The drawing device the render pass feeds: passes into the screen or a render texture, and
/// triangles in screen pixels (y up from the bottom-left; a window backend flips y once).
/// </summary>
public interface IRenderDevice
{
    void BeginFrame(int width, int height);
    void BeginPass(PassInfo pass);
    /// <summary>Triangles with texture coordinates into <paramref name="texture"/> (null: untextured).</summary>
    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material, Rect? scissor);
    /// <summary>A renderer seen by a camera (meshes are recorded; the window backend draws their bounds' colour only).</summary>
    void DrawRenderer(Renderer renderer, Camera camera);
    void EndPass();
    void EndFrame();
    /// <summary>Pixels of the frame last drawn, rows from the bottom; null when the device keeps none.</summary>
    Color32[]? ReadPixels(int x, int y, int width, int height);
}

/// <summary>
/// The per-frame render (frame phase Render): cameras by depth (each clears, draws the renderers in
/// its culling mask, hands its image to its image effects, then draws its camera-mode canvases by
/// sorting order), then the overlay canvases by sorting order, over everything.
/// </summary>
public static class RenderPipeline
{
    static bool s_hooked;
    static IRenderDevice? s_device;

    /// <summary>The device frames are drawn with; a recording device when none is set.</summary>
    public static IRenderDevice Device { get => s_device ??= new RecordingDevice(); set => s_device = value; }

    /// <summary>Whether the frame loop renders each frame (on by default once a canvas or camera exists).</summary>
    public static bool Enabled { get; set; } = true;

    public static int FramesRendered { get; private set; }

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.AddHook(FramePhase.Render, RenderFrame);
        EngineLoop.ResetHandlers += () =>
        {
            s_hooked = false; s_device = null; Enabled = true; FramesRendered = 0;
            Camera.ResetAll(); Renderer.ResetAll(); RenderTexture.ResetPool(); LightmapSettings.Reset();
        };
    }

    public static void RenderFrame()
    {
        if (!Enabled) return;
        var dev = Device;
        dev.BeginFrame(Screen.Width, Screen.Height);
        var cams = Camera.AllCameras.OrderBy(c => c.Depth).ToList();
        var canvases = CanvasUpdateRegistry.Roots().ToList();
        bool screenCleared = false;
        foreach (var cam in cams)
        {
            RenderCamera(cam, canvases);
            if (cam.TargetTexture is null) screenCleared = true;
        }
        // Overlay canvases last, over every camera.
        var overlay = Groups(canvases.Where(c => c.RenderMode == RenderMode.ScreenSpaceOverlay || (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null)));
        if (overlay.Count > 0 || !screenCleared)
        {
            dev.BeginPass(new PassInfo(null, null, screenCleared ? CameraClearFlags.Nothing : CameraClearFlags.SolidColor, Color.Black, new Rect(0, 0, Screen.Width, Screen.Height)));
            foreach (var g in overlay) DrawGroup(dev, g.Root, g.Start, g.Count, null);
            dev.EndPass();
        }
        dev.EndFrame();
        FramesRendered++;
    }

    /// <summary>Render one camera (as the frame does, or on demand).</summary>
    public static void RenderCamera(Camera cam) => RenderCamera(cam, CanvasUpdateRegistry.Roots().ToList());

    static void RenderCamera(Camera cam, List<Canvas> canvases)
    {
        var dev = Device;
        var target = cam.TargetTexture;
        dev.BeginPass(new PassInfo(cam, target, cam.ClearFlags, cam.BackgroundColor, cam.PixelRect));
        foreach (var r in Renderer.Registered.ToArray())
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) { r.IsVisible = false; continue; }
            r.IsVisible = true;
            dev.DrawRenderer(r, cam);
        }
        foreach (var fx in cam.SceneObject.GetComponents<Component>())
            if (fx is IImageEffect e && (fx is not Behaviour b || b.IsActiveAndEnabled))
            {
                try { e.OnRenderImage(target, target); }
                catch (Exception ex) { EngineConsole.LogException(ex); }
            }
        var mine = Groups(canvases.Where(c => (c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, cam))
                                              || (c.RenderMode == RenderMode.WorldSpace && (cam.CullingMask & (1 << c.SceneObject.Layer)) != 0)));
        foreach (var g in mine) DrawGroup(dev, g.Root, g.Start, g.Count, cam);
        dev.EndPass();
    }

    /// <summary>The draw groups of some root canvases, in drawing order (sorting order, then walk order).</summary>
    internal static List<(Canvas Root, Canvas Canvas, int Start, int Count)> Groups(IEnumerable<Canvas> roots)
    {
        var list = new List<(Canvas Root, Canvas Canvas, int Start, int Count, int Seq)>();
        int seq = 0;
        foreach (var root in roots)
            foreach (var g in root.Groups)
                list.Add((root, g.Canvas, g.Start, g.Count, seq++));
        return list.OrderBy(g => g.Canvas.EffectiveSortingOrder).ThenBy(g => g.Seq).Select(g => (g.Root, g.Canvas, g.Start, g.Count)).ToList();
    }

    static long CameraKey(Camera? cam)
    {
        if (cam is null) return 0;
        var p = cam.Transform.Position; var r = cam.Transform.Rotation;
        return HashCode.Combine(HashCode.Combine(p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W), cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.PixelWidth, cam.PixelHeight) * 2L + 1;
    }

    static void DrawGroup(IRenderDevice dev, Canvas root, int start, int count, Camera? cam)
    {
        var rootWorld = root.RootWorldMatrix();
        bool screenSpace = root.RenderMode != RenderMode.WorldSpace;
        // Screen-space canvases placed in front of a camera map straight to pixels: their root sits on the view plane.
        Camera? project = root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : cam;
        long key = CameraKey(project);
        for (int i = start; i < start + count && i < root.DrawList.Count; i++)
        {
            var g = root.DrawList[i];
            if (g.LocalIndices.Count == 0 || g.IsDestroyed) continue;
            g.UpdateScreenGeometry(rootWorld, project, key);
            var clip = g.ScreenClip(rootWorld, project);
            dev.DrawTriangles(g.ScreenVerts.AsSpan(0, g.ScreenCount), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(g.LocalIndices), g.MainTexture, g.MaterialForRendering, clip);
        }
        _ = screenSpace;
    }
}

/// <summary>Receives a camera's image after it rendered (pass-through when it does nothing).</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture? source, RenderTexture? destination);
}

/// <summary>Recorded drawing calls, for headless runs and tests.</summary>
public sealed class RecordingDevice : IRenderDevice
{
    public sealed record Draw(string Kind, string Name, int Vertices, int Indices, Texture? Texture, Rect Bounds, Rect? Scissor, Color32 FirstColor);
    public sealed record Pass(Camera? Camera, RenderTexture? Target, CameraClearFlags Clear, List<Draw> Draws);

    public List<Pass> Passes { get; } = new();
    Pass? _cur;
    public int Frames { get; private set; }

    public void BeginFrame(int width, int height) { Passes.Clear(); Frames++; }
    public void BeginPass(PassInfo p) { _cur = new Pass(p.Camera, p.Target, p.Clear, new()); Passes.Add(_cur); }
    public void EndPass() => _cur = null;
    public void EndFrame() { }

    public void DrawTriangles(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> idx, Texture? tex, Material? mat, Rect? scissor)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        var b = v.Length == 0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
        _cur?.Draws.Add(new Draw("triangles", tex?.Name ?? "", v.Length, idx.Length, tex, b, scissor, v.Length > 0 ? v[0].Color : default));
    }

    public void DrawRenderer(Renderer r, Camera c) => _cur?.Draws.Add(new Draw("renderer", r.SceneObject.Name, 0, 0, null, default, null, default));

    public Color32[]? ReadPixels(int x, int y, int width, int height) => null;

    public IEnumerable<Draw> AllDraws => Passes.SelectMany(p => p.Draws);
}
