using Engine.Scenes;
using Engine.Web;

namespace Engine.Tests.Core;

/// <summary>
/// While the application starts, a paced loop goes on to the next frame at once when that frame has work that
/// waits for nothing but it; otherwise, and always once started, it keeps the frame rate.
/// </summary>
public sealed class FramePacingTests : EngineTestBase
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "korvo-pacing-" + Guid.NewGuid().ToString("N"));

    public FramePacingTests() => File.WriteAllText(_file, "body");

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(_file);
    }

    private sealed class OutsideWork : AsyncOperation
    {
        protected internal override void Advance() { }
    }

    [Fact]
    public void Only_frame_counted_or_just_finished_work_skips_the_wait_and_only_while_starting_up()
    {
        // Nothing pending: the frame rate is kept.
        FramePacing.StartingUp = true;
        Assert.False(FramePacing.NextFrameAtOnce());

        // An operation waiting on outside work (a transfer in flight, say) does not hurry the frames.
        _ = new OutsideWork();
        Assert.False(FramePacing.NextFrameAtOnce());

        // A file read ends after a count of frames: the next frame follows at once, and the one after the read
        // is done too (the routine waiting on it goes on then), then the pace is back.
        WebRequestOperation read = WebRequest.Get(_file).SendWebRequest();
        Assert.True(FramePacing.NextFrameAtOnce());
        EngineLoop.Step(0.02f);
        Assert.True(read.IsDone);
        Assert.True(FramePacing.NextFrameAtOnce());
        Assert.False(FramePacing.NextFrameAtOnce());

        // A scene load held before its activation waits for the game; let go, it counts frames again.
        SceneManager.Register("held", _ => { });
        SceneLoadOperation load = SceneManager.LoadSceneAsync("held", LoadMode.Additive)!;
        load.AllowActivation = false;
        EngineLoop.StepFrames(3, 0.02f);
        _ = FramePacing.NextFrameAtOnce();
        Assert.False(FramePacing.NextFrameAtOnce());
        load.AllowActivation = true;
        Assert.True(FramePacing.NextFrameAtOnce());

        // Started, the same work keeps the frame rate.
        FramePacing.StartingUp = false;
        Assert.False(FramePacing.NextFrameAtOnce());
    }

    [Fact]
    public void While_starting_up_frames_that_follow_at_once_are_shown_at_most_once_a_show_interval()
    {
        FramePacing.StartingUp = true;
        Assert.True(FramePacing.ShowsFrame());

        // A file read counts frames: the frame after follows at once, and it is not shown so soon after the last.
        _ = WebRequest.Get(_file).SendWebRequest();
        FramePacing.WaitRest(0);
        Assert.False(FramePacing.ShowsFrame());
        // Unless asked for (the main scene's first frame).
        FramePacing.ShowNextFrame();
        Assert.True(FramePacing.ShowsFrame());
        Assert.False(FramePacing.ShowsFrame());
        EngineLoop.AdvanceRealTime(FramePacing.StartUpShowInterval);
        Assert.True(FramePacing.ShowsFrame());

        // The read ends; the frame after follows at once and is not shown either. Started, every frame is.
        EngineLoop.Step(0.02f);
        FramePacing.WaitRest(0);
        Assert.False(FramePacing.ShowsFrame());
        FramePacing.StartingUp = false;
        Assert.True(FramePacing.ShowsFrame());
        Assert.True(FramePacing.ShowsFrame());
    }

    [Fact]
    public void Asked_to_end_the_start_up_goes_on_until_a_frame_has_no_work_waiting_only_for_the_next()
    {
        FramePacing.StartingUp = true;
        WebRequestOperation read = WebRequest.Get(_file).SendWebRequest();
        FramePacing.EndStartUpWhenSettled();
        Assert.True(FramePacing.NextFrameAtOnce());
        EngineLoop.Step(0.02f);
        Assert.True(read.IsDone);
        Assert.True(FramePacing.NextFrameAtOnce());
        Assert.True(FramePacing.StartingUp);
        Assert.False(FramePacing.NextFrameAtOnce());
        Assert.False(FramePacing.StartingUp);
    }
}
