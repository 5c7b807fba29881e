/*
 * Plays a generated clip through VideoPlayerUtils and compares its frame numbers, times and
 * progress with values known from how the clip was made. The test moves the clip's clock itself
 * and then steps with zero time until the decoder has caught up. Each frame's red value tells
 * which picture was really decoded.
 */
using System.Diagnostics;
using Engine;
using Engine.Media;

namespace Client.Tests.Platform;

/// <summary>The video helper over a clip the test makes with FFmpeg: the numbers come from the decoded stream.</summary>
public class DecodedVideoTests : PlatformTest
{
    string MakeClip()
    {
        // 24 frames of 32×24 at 12 fps (2 s): frame N's red is N × 10.
        string path = Path.Combine(Dir, "clip.webm");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "color=black:s=32x24:r=12:d=2,format=rgb24,geq=r='N*10':g=40:b=200",
                     "-c:v", "libvpx-vp9", "-pix_fmt", "yuv420p", "-crf", "20", "-b:v", "0", "-g", "6", path })
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting: a full error pipe would block FFmpeg and it would never
        // exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    static void StepUntil(Func<bool> done)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            // A step of zero runs a frame without moving the clip's clock, so waiting does not
            // change the expected frame.
            EngineLoop.Step(0);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void TheHelperReportsTheDecodedClipAndItsFramesAndSeeksByProgress()
    {
        var go = new SceneObject("Video");
        var video = go.AddComponent<VideoPlayerUtils>();
        VideoPlayer player = video._videoPlayer!;
        player.Url = "file://" + MakeClip();
        int prepared = 0;
        var frames = new List<(int Frame, float Time)>();
        video.SetPrepareCompleted(() => prepared++);
        video.SetFrameReady((f, t) => frames.Add((f, t)), true);
        player.Play();
        StepUntil(() => frames.Count >= 1);
        Assert.Equal(1, prepared);
        Assert.Equal((24, 2000), (video.GetFrameCount(), video.GetTotalTime()));
        Assert.Equal((0, 0f), frames[0]);
        Assert.Equal(0f, video.GetProgress());

        // 0.5 s × 12 fps = 6, and 6 of 24 frames is a progress of 0.25.
        EngineLoop.Step(0.5f); // six frames of the clip's clock
        StepUntil(() => video.GetFrame() == 6);
        Assert.Equal(0.25f, video.GetProgress());
        Assert.Equal((6, 0.5f), frames[^1]);
        // Frame 6 has red 6 × 10 = 60; the margin of 5 allows for the lossy coding.
        Assert.InRange(player.FramePixels[0], 60 - 5, 60 + 5);

        video.SetProgress(0.75f); // frame 18
        Assert.Equal(18, video.GetFrame());
        // GetFrame gives the target of the seek at once, but the pixels are only checked after the
        // frame has been reported ready.
        StepUntil(() => frames[^1].Frame == 18);
        Assert.InRange(player.FramePixels[0], 180 - 5, 180 + 5);
    }
}
