namespace Engine.Rendering;

/// <summary>
/// Draws each frame through the current backend in the render phase: the frame begins (cleared with
/// <see cref="ClearColor"/>), the passes run by ascending order (equal orders keep their adding order),
/// the frame ends. Other areas add passes (cameras, canvases) rather than hooks of their own.
/// </summary>
public static class DrawPipeline
{
    private sealed record Pass(int Order, long Seq, Action<IDrawBackend> Draw);

    private static readonly List<Pass> s_passes = new();
    // the passes as drawn: a copy made when they change, so that a pass may add or remove passes while a frame draws
    private static Pass[] s_drawn = Array.Empty<Pass>();
    private static long s_seq;
    private static IDrawBackend? s_backend;
    private static bool s_hooked;

    /// <summary>The backend frames are drawn to; null draws nothing.</summary>
    public static IDrawBackend? Backend
    {
        get => s_backend;
        set
        {
            s_backend = value;
            if (value is not null) EnsureHook();
            if (value is not null)
            {
                Screen.Width = value.Width;
                Screen.Height = value.Height;
            }
        }
    }

    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames drawn since start (or since the last reset).</summary>
    public static int FramesDrawn { get; private set; }

    public static void AddPass(int order, Action<IDrawBackend> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        // passes added before any backend was set must go on reset too, or they pile up across resets
        EnsureHook();
        s_passes.Add(new Pass(order, ++s_seq, draw));
        s_passes.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        s_drawn = s_passes.ToArray();
    }

    public static void RemovePass(Action<IDrawBackend> draw)
    {
        s_passes.RemoveAll(p => p.Draw == draw);
        s_drawn = s_passes.ToArray();
    }

    private static void EnsureHook()
    {
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.AddHook(FramePhase.Render, DrawFrame);
        EngineLoop.ResetHandlers += () =>
        {
            s_passes.Clear();
            s_drawn = Array.Empty<Pass>();
            s_backend = null;
            FramesDrawn = 0;
            ClearColor = Color.Black;
        };
    }

    /// <summary>Draws one frame now (the render hook calls this).</summary>
    public static void DrawFrame()
    {
        IDrawBackend? b = s_backend;
        if (b is null || !FramePacing.ShowsFrame()) return;
        b.BeginFrame(ClearColor);
        foreach (Pass p in s_drawn)
        {
            try { p.Draw(b); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        b.EndFrame();
        FramesDrawn++;
    }
}
