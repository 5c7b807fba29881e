using System.Diagnostics;
using Engine.Rendering;

namespace Engine.Window;

/// <summary>Runs the engine loop in the window with the real clock.</summary>
public static class WindowLoop
{
    /// <summary>
    /// Makes the window the render backend (and the input source unless one is set), then steps frames paced at
    /// the target frame rate (<see cref="FramePacing"/>) until the window is closed, the
    /// application quits or <paramref name="frames"/> frames ran (0: no limit). With a screenshot path,
    /// the last frame is saved as PNG before quitting. Quitting then runs the engine's quit sequence.
    /// Returns the number of frames run.
    /// </summary>
    public static int Run(WindowBackend window, int frames = 0, string? screenshotPath = null)
    {
        Screen.Width = window.Width;
        Screen.Height = window.Height;
        DrawPipeline.Backend = window;
        Input.Source ??= new WindowInputSource(window);
        var clock = Stopwatch.StartNew();
        EngineLoop.RealClock = () => clock.Elapsed.TotalSeconds;
        double last = clock.Elapsed.TotalSeconds;
        int count = 0;
        bool focused = true;
        while (!EngineLoop.HasQuit && !window.ShouldClose && (frames <= 0 || count < frames))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = count == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            // The last frame of a counted run is the one on screen (and in the screenshot), however fast the start goes.
            if (frames > 0 && count == frames - 1) FramePacing.ShowNextFrame();
            EngineLoop.Step(dt);
            count++;
            FramePacing.WaitRest(clock.Elapsed.TotalSeconds - now);
            bool f = window.IsFocused;
            if (f != focused)
            {
                focused = f;
                EngineLoop.RaiseFocus(f);
            }
        }
        if (screenshotPath is not null && window.FramesEnded > 0) window.SaveScreenshot(screenshotPath);
        EngineLoop.Quit();
        return count;
    }
}
