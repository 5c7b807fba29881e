/*
 * Runs the desktop program headless for 30 frames on freshly packed content and checks that
 * start-up pacing ends with the main scene's first frame. The evidence comes from two places: the
 * timeline text written to StartTrace.Output, and a hook that samples FramePacing during the run.
 * Much of the state is static, so the constructor and Dispose reset it, and the test itself
 * restores the trace settings.
 */
using Desktop;
using Engine;
using Packer;

namespace EndToEnd.Tests;

/// <summary>The start-up ends with the main scene's first frame: the timeline marks it once, and the frames keep the frame rate from then on.</summary>
[Collection("desktop runs")]
public sealed class StartUpEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korvo-startend-").FullName.Replace('\\', '/');

    public StartUpEndTests()
    {
        EngineLoop.Reset();
        global::Global.ResetForTests();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        global::Global.ResetForTests();
        EngineConsole.Echo = null;
        // A file still in use must not fail the test, so an IOException while deleting is ignored.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_main_scenes_first_frame_is_marked_once_and_ends_the_start_up_pacing()
    {
        ContentPacker.Pack(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content"), _data);
        // The built-in start scene opens the main scene at once.
        File.Delete(_data + "/StreamingAssets/res/scenes_start.assetbundle");
        bool wasOn = StartTrace.Enabled;
        TextWriter wasOut = StartTrace.Output;
        var timeline = new StringWriter();
        bool startingUpInFirstFrame = false;
        void FirstFrame()
        {
            // The pacing has to be sampled inside frame 1, since after Run returns only its final
            // state can be read.
            if (Time.FrameCount == 1) startingUpInFirstFrame = FramePacing.StartingUp;
        }
        EngineLoop.AddHook(FramePhase.Input, FirstFrame);
        try
        {
            StartTrace.Output = timeline;
            StartTrace.Enabled = true;
            Options options = Options.Parse(["--headless", "--frames", "30", "--data", _data], out _)!;
            Assert.Equal(0, Desktop.Program.Run(options));
        }
        finally
        {
            EngineLoop.RemoveHook(FramePhase.Input, FirstFrame);
            StartTrace.Enabled = wasOn;
            StartTrace.Output = wasOut;
        }
        string[] lines = timeline.ToString().Split('\n');
        // Fails both when the mark is missing and when it appears twice.
        Assert.Single(lines, l => l.EndsWith("  main scene first frame done", StringComparison.Ordinal));
        Assert.True(startingUpInFirstFrame);
        Assert.False(FramePacing.StartingUp);
    }
}
