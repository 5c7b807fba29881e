namespace Engine.Rendering;

/// <summary>
/// Immediate drawing over each rendered frame. Setting <see cref="Backend"/> makes the render pipeline
/// draw onto that backend; after its cameras and canvases, just before the frame ends, the passes run
/// by ascending order (equal orders keep their adding order), each in its own catch.
/// </summary>
public static class DrawPipeline
{
    private sealed record Pass(int Order, long Seq, Action<IDrawBackend> Draw);

    private static readonly List<Pass> s_passes = new();
    private static long s_seq;
    private static IDrawBackend? s_backend;
    private static bool s_resetHooked;

    /// <summary>The backend frames are drawn to (also the render pipeline's, through an overlay); null draws nothing.</summary>
    public static IDrawBackend? Backend
    {
        get => s_backend;
        set
        {
            HookReset();
            s_backend = value;
            RenderPipeline.Backend = value is null ? null : new Overlay(value);
            if (value is not null)
            {
                Screen.Width = value.Width;
                Screen.Height = value.Height;
            }
        }
    }

    /// <summary>Frames finished through <see cref="Backend"/> since start (or the last reset).</summary>
    public static int FramesDrawn { get; private set; }

    public static void AddPass(int order, Action<IDrawBackend> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        HookReset();
        s_passes.Add(new Pass(order, ++s_seq, draw));
        s_passes.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    }

    public static void RemovePass(Action<IDrawBackend> draw) => s_passes.RemoveAll(p => p.Draw == draw);

    private static void HookReset()
    {
        if (s_resetHooked) return;
        s_resetHooked = true;
        EngineLoop.ResetHandlers += () =>
        {
            s_passes.Clear();
            s_backend = null;
            FramesDrawn = 0;
        };
    }

    private static void RunPasses(IDrawBackend b)
    {
        foreach (Pass p in s_passes.ToArray())
        {
            try { p.Draw(b); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>Forwards every call; runs the passes before the frame ends.</summary>
    private sealed class Overlay : IDrawBackend
    {
        private readonly IDrawBackend _inner;
        public Overlay(IDrawBackend inner) { _inner = inner; }

        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public void BeginFrame(Color clear) => _inner.BeginFrame(clear);

        public void EndFrame()
        {
            _inner.SetRenderTarget(RenderTargetId.Screen);
            RunPasses(_inner);
            _inner.EndFrame();
            FramesDrawn++;
        }

        public void Clear(Color color) => _inner.Clear(color);
        public void FillRect(Rect rect, Color color) => _inner.FillRect(rect, color);
        public TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(width, height, rgba);
        public void UpdateTexture(TextureId texture, ReadOnlySpan<byte> rgba) => _inner.UpdateTexture(texture, rgba);
        public void DestroyTexture(TextureId texture) => _inner.DestroyTexture(texture);
        public void DrawTexture(TextureId texture, Rect source, Rect destination, Color tint) => _inner.DrawTexture(texture, source, destination, tint);
        public void DrawTriangles(TextureId texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices) => _inner.DrawTriangles(texture, vertices, indices);
        public FontId LoadFont(string path, int baseSize = 32) => _inner.LoadFont(path, baseSize);
        public void DrawText(FontId font, string text, Vector2 topLeft, float size, Color color) => _inner.DrawText(font, text, topLeft, size, color);
        public Vector2 MeasureText(FontId font, string text, float size) => _inner.MeasureText(font, text, size);
        public void PushClip(Rect rect) => _inner.PushClip(rect);
        public void PopClip() => _inner.PopClip();
        public RenderTargetId CreateRenderTarget(int width, int height) => _inner.CreateRenderTarget(width, height);
        public void DestroyRenderTarget(RenderTargetId target) => _inner.DestroyRenderTarget(target);
        public void SetRenderTarget(RenderTargetId target) => _inner.SetRenderTarget(target);
        public TextureId GetRenderTargetTexture(RenderTargetId target) => _inner.GetRenderTargetTexture(target);
        public byte[] ReadPixels(Rect area, RenderTargetId target = default) => _inner.ReadPixels(area, target);
        public void SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    }
}
