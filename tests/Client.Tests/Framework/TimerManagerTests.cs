/*
 * Checks that TimerManager counts frames and serves its listed entries in a pass once per second
 * of frame time. CountingTarget notes the frame number of each call, so the spacing of the passes
 * can be read from the list. The start-up frames leave the phase of the first pass open, and the
 * asserts therefore accept a range where a window may hold one pass more or less.
 */
using Engine;
using Korvo;

namespace Client.Tests.Framework;

public sealed class CountingTarget : ITimerBehaviour
{
    public readonly List<int> Frames = new();

    public void TimerUpdate() => Frames.Add(Time.FrameCount);
}

public class TimerManagerTests : FrameworkTest
{
    // 1/8 s frames add up exactly, so a one-second pass comes every eighth frame.
    private const float Eighth = 0.125f;

    [Fact]
    public void FramesAreCountedAndThePassRunsOnceASecond()
    {
        StartMainScene();
        TimerManager timers = Manager<TimerManager>("TimeManager");
        var target = new CountingTarget();
        var info = new TimerInfo("probe", target);
        timers.AddTimerEvent(info);
        // Adding the same entry again has no effect; otherwise the count below would be 2 and the
        // target would be called twice in a frame.
        timers.AddTimerEvent(info);
        int before = timers.frameCount;

        // 33 frames of 0.125 s are 4.125 s, which hold four passes, or five when one falls on the
        // first frame.
        Step(33, Eighth);

        Assert.Equal(before + 33, timers.frameCount);
        Assert.Equal(1f, timers.Interval);
        Assert.Equal(1, timers.TimerCount);
        Assert.InRange(target.Frames.Count, 4, 5);
        Assert.All(target.Frames.Zip(target.Frames.Skip(1)), p => Assert.Equal(8, p.Second - p.First));
        Assert.Equal(target.Frames.Count, info.tick);

        timers.StopTimer();
        int served = target.Frames.Count;
        // 20 frames are 2.5 s, enough for at least two passes if the timer were still running.
        Step(20, Eighth);
        Assert.Equal(served, target.Frames.Count);
    }

    [Fact]
    public void StoppedEntriesWaitAndRemovedOnesAreDroppedAfterThePass()
    {
        StartMainScene();
        TimerManager timers = Manager<TimerManager>("TimeManager");
        var kept = new TimerInfo("kept", new CountingTarget());
        var stopped = new TimerInfo("stopped", new CountingTarget());
        var removed = new TimerInfo("removed", new CountingTarget());
        timers.AddTimerEvent(kept);
        timers.AddTimerEvent(stopped);
        timers.AddTimerEvent(removed);
        timers.StopTimerEvent(stopped);
        timers.RemoveTimerEvent(removed);
        // Stopping an entry that is not listed is ignored and does not add it.
        timers.StopTimerEvent(new TimerInfo("not listed", new CountingTarget()));

        // Nine frames contain at least one pass. It skips the stopped entry but keeps it listed,
        // and drops the removed one, taking the count from 3 to 2.
        Step(9, Eighth);
        Assert.True(kept.tick >= 1);
        Assert.Equal(0, stopped.tick);
        Assert.Equal(0, removed.tick);
        Assert.Equal(2, timers.TimerCount);

        timers.ResumeTimerEvent(stopped);
        // Eight frames hold exactly one pass, whatever the phase.
        Step(8, Eighth);
        Assert.Equal(1, stopped.tick);
    }
}
