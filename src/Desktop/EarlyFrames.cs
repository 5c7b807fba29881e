using System.Diagnostics;
using Engine;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// The start scene's first frames, stepped on the main thread without drawing while the window is still opening:
/// opening it (the window library's and the GL driver's start) takes longer than preparing the start scene, and the
/// patch's first steps need no window. The frames stop as soon as the window is open (the loop goes on on the
/// window's thread from the frame after) or once the main scene has opened: its first frame, where the scripts start
/// and keep the thread they start on, is always the window thread's.
/// </summary>
public static class EarlyFrames
{
    /// <summary>Steps frames until <paramref name="windowSettled"/> is set (the window open, or failed) or the main scene opened; the count run.</summary>
    public static int Run(WaitHandle windowSettled, int width, int height)
    {
        if (windowSettled.WaitOne(0)) return 0;
        bool mainOpened = false;
        void OnLoaded(Scene scene, LoadMode mode) =>
            mainOpened |= string.Equals(scene.Name, MainScene.Name, StringComparison.OrdinalIgnoreCase);
        SceneManager.SceneLoaded += OnLoaded;
        // The window is made this size: the start scene's layout is that of its first frame in the window.
        Screen.Width = width;
        Screen.Height = height;
        var clock = Stopwatch.StartNew();
        EngineLoop.RealClock = () => clock.Elapsed.TotalSeconds;
        int count = 0;
        try
        {
            double last = 0;
            while (!mainOpened && !EngineLoop.HasQuit && !windowSettled.WaitOne(0))
            {
                double start = clock.Elapsed.TotalSeconds;
                EngineLoop.Step(count == 0 ? 1f / 60f : (float)(start - last));
                last = start;
                count++;
                FramePacing.WaitRest(clock.Elapsed.TotalSeconds - start, windowSettled);
            }
        }
        finally
        {
            SceneManager.SceneLoaded -= OnLoaded;
        }
        StartTrace.Mark($"{count} frames before the window");
        return count;
    }
}
