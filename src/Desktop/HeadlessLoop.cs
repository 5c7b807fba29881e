using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>Runs the engine loop without a window.</summary>
public static class HeadlessLoop
{
    /// <summary>
    /// With a frame count: that many frames of 1/60 s as fast as possible, then quit. Without: frames
    /// paced at the target frame rate on the real clock until the application quits; the wait between two
    /// frames ends early when a web request's transfer ends, so start-up never waits on a finished request.
    /// </summary>
    public static int Run(int frames)
    {
        int count = 0;
        if (frames > 0)
        {
            while (count < frames && !EngineLoop.HasQuit)
            {
                EngineLoop.Step(1f / 60f);
                FramePacing.FrameEnded();
                count++;
            }
            EngineLoop.Quit();
            return count;
        }
        var clock = Stopwatch.StartNew();
        EngineLoop.RealClock = () => clock.Elapsed.TotalSeconds;
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            double last = clock.Elapsed.TotalSeconds;
            while (!EngineLoop.HasQuit && !cancel.IsCancellationRequested)
            {
                double start = clock.Elapsed.TotalSeconds;
                EngineLoop.Step(count == 0 ? 1f / 60f : (float)(start - last));
                last = start;
                count++;
                FramePacing.WaitRest(clock.Elapsed.TotalSeconds - start);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        EngineLoop.Quit();
        return count;
    }
}
