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
    public static bool StartingUp { get; set; }

    /// <summary>Waits out what is left of the frame after <paramref name="elapsed"/> seconds of it (main thread).</summary>
    public static void WaitRest(double elapsed)
    {
        if (NextFrameAtOnce()) return;
        double wait = Interval - elapsed;
        if (wait > 0) WebTransfers.WaitForAny(TimeSpan.FromSeconds(wait));
    }

    /// <summary>Whether the next frame follows at once (asked once per frame: it takes note of the operations done since).</summary>
    internal static bool NextFrameAtOnce()
    {
        bool work = AsyncOperation.NextFrameHasWork();
        return work && StartingUp;
    }
}
