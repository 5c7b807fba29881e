using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Window;

namespace Bench;

/// <summary>A benchmark of drawn frames in a hidden window (run under xvfb-run): the window, a fresh engine drawing into it, one frame per call.</summary>
public abstract class WindowFrameBench
{
    WindowBackend? _window;

    /// <summary>Opens the window, resets the engine onto it and lifts the frame cap (the work is measured, not the pacing).</summary>
    protected void OpenWindow(string title, int width = 1280, int height = 720)
    {
        _window = WindowBackend.Open(width, height, title, hidden: true);
        EngineLoop.Reset();
        RenderPipeline.Backend = _window;
        Application.TargetFrameRate = 1_000_000;
    }

    protected static void Frame() => EngineLoop.Step(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        _window?.Dispose();
    }
}
