using Engine.Web;

namespace Engine;

/// <summary>
/// The wait between two frames of a loop on the real clock, at <see cref="Application.TargetFrameRate"/> (60
/// when it is not positive). A web request whose transfer ends meanwhile ends the wait at once, so that the
/// routine waiting on it goes on in the next frame instead of a frame time later (the start-up patch is a chain
/// of such requests).
/// </summary>
public static class FramePacing
{
    /// <summary>Seconds of one frame at the target frame rate.</summary>
    public static double Interval => 1.0 / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);

    /// <summary>
    /// On while the application starts (the desktop turns it off after the main scene's first frame): a frame
    /// whose next frame has work that waits for nothing but that frame (an operation just done, whose routine
    /// goes on then, or one whose latency is counted in frames) is followed at once. The start-up patch is a chain
    /// of such steps, each a frame or two apart; paced, they cost a frame time each.
    /// </summary>
    public static bool StartingUp
    {
        get => s_startingUp;
        set
        {
            s_startingUp = value;
            s_endWhenSettled = false;
            s_early = false;
            s_showNext = false;
            s_lastShown = double.NaN;
        }
    }

    /// <summary>
    /// While starting up, frames that come before their time (at once after the one before, or when a web transfer
    /// ended the wait) are shown at most this often (seconds; 20 a second): showing one costs the window 10-15 ms on
    /// a software renderer, several times the frame's own work, and such a chain of start-up frames is over within a
    /// few tenths of a second. Frames that waited out their time (a long download, say) are all shown.
    /// </summary>
    public const double StartUpShowInterval = 0.05;

    static bool s_startingUp, s_endWhenSettled, s_early, s_showNext;
    static double s_lastShown = double.NaN; // real seconds (the loop's clock) of the last frame shown

    /// <summary>
    /// Waits out what is left of the frame after <paramref name="elapsed"/> seconds of it (main thread); a finished web
    /// transfer ends the wait, and so does <paramref name="wake"/> when given and set.
    /// </summary>
    public static void WaitRest(double elapsed, WaitHandle? wake = null)
    {
        s_early = NextFrameAtOnce();
        if (s_early) return;
        double wait = Interval - elapsed;
        if (wait <= 0) return;
        var timeout = TimeSpan.FromSeconds(wait);
        s_early = wake is null ? WebTransfers.WaitForAny(timeout) : WaitHandle.WaitAny([HttpTransfer.AnyFinished, wake], timeout) != WaitHandle.WaitTimeout;
    }

    /// <summary>
    /// Ends <see cref="StartingUp"/> after the first frame from now whose next frame has no work waiting only for it:
    /// the start's last chain of steps (the main scene's script bundles, say) runs out at once first.
    /// </summary>
    public static void EndStartUpWhenSettled() => s_endWhenSettled = s_startingUp;

    /// <summary>The end of a frame of a loop that does not wait between frames (a counted run): noted as <see cref="WaitRest"/> notes it.</summary>
    public static void FrameEnded() => s_early = NextFrameAtOnce();

    /// <summary>The next frame drawn is shown whatever the start-up's pace (the main scene's first frame, the last of a counted run).</summary>
    public static void ShowNextFrame() => s_showNext = true;

    /// <summary>
    /// Whether the frame being drawn is shown (asked once per frame by the draw pipeline): always, except a frame
    /// that came before its time while starting up, within <see cref="StartUpShowInterval"/> of the last one shown.
    /// Its work is done all the same; only its drawing is left out.
    /// </summary>
    public static bool ShowsFrame()
    {
        double now = EngineLoop.RealNow();
        if (s_startingUp && s_early && !s_showNext && now - s_lastShown < StartUpShowInterval) return false;
        s_showNext = false;
        s_lastShown = now;
        return true;
    }

    /// <summary>Whether the next frame follows at once (asked once per frame: it takes note of the operations done since).</summary>
    internal static bool NextFrameAtOnce()
    {
        bool work = AsyncOperation.NextFrameHasWork();
        if (s_endWhenSettled && !work) StartingUp = false;
        return work && StartingUp;
    }
}
