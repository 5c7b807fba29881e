/*
 * Runs VideoPlayer on real clips encoded by FFmpeg and checks its frames, events, seeks, failures
 * and the end of its decoding. VideoClips makes a clip whose red level encodes the frame number,
 * so one pixel tells which frame was decoded. Tests get a player from NewPlayer, whose handlers
 * append to _events, and then drive it through EngineLoop.Step. Because decoding runs on another
 * thread, StepUntil polls with zero-length steps, and the clip's clock moves only where a test
 * passes a non-zero step.
 */
using System.Diagnostics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Window.Tests;

/// <summary>Clips made for the tests with FFmpeg, in a scratch folder of their own.</summary>
public sealed class VideoClips : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "korvo-video-" + Guid.NewGuid().ToString("N"));

    /// <summary>30 frames of 32×32 at 10 fps, H.264 with a key frame every 5; frame N's red is N × 8.</summary>
    public readonly string Numbered;

    public VideoClips()
    {
        Directory.CreateDirectory(Dir);
        // Red climbs to 29 × 8 = 232 and green falls to 255 − 232 = 23, so neither leaves the byte
        // range. The low -crf keeps compression loss small, as the tests allow red to be off by
        // only 4, half the step between frames.
        Numbered = Make("numbered.mp4", "color=black:s=32x32:r=10:d=3,format=rgb24,geq=r='N*8':g='255-N*8':b=128",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "5", "-crf", "10");
    }

    /// <summary>
    /// The codec options go between the input and the output path because ffmpeg applies options to
    /// the file that follows them. An existing clip of the same name is overwritten (-y), and a
    /// non-zero exit code throws with ffmpeg's own error text.
    /// </summary>
    public string Make(string name, string source, params string[] codec)
    {
        string path = Path.Combine(Dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands over each argument whole, without a shell, so the quotes and commas
        // in the filter text reach ffmpeg's own parser.
        foreach (string a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source }.Concat(codec).Append(path)) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Read before waiting: if the error pipe filled up with nobody reading, ffmpeg would block
        // and WaitForExit would not return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
        return path;
    }

    /// <summary>
    /// Runs once, after the last test of the class, and also removes the files that tests added to
    /// Dir.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);
}

[Collection("window")]
public sealed class VideoPlayerTests : WindowTest, IClassFixture<VideoClips>
{
    readonly VideoClips _clips;
    /// <summary>
    /// xUnit builds a new instance for each test, so the list starts empty in each.
    /// </summary>
    readonly List<string> _events = new();

    public VideoPlayerTests(WindowFixture f, VideoClips clips) : base(f) => _clips = clips;

    /// <summary>
    /// Handlers are attached before the caller can prepare or play, so _events holds the whole
    /// sequence from its first entry.
    /// </summary>
    VideoPlayer NewPlayer(string url)
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = url;
        player.SendFrameReadyEvents = true;
        player.PrepareCompleted += _ => _events.Add("prepared");
        player.Started += _ => _events.Add("started");
        player.FrameReady += (_, n) => _events.Add("frame " + n);
        player.LoopPointReached += _ => _events.Add("end");
        player.ErrorReceived += (_, m) => _events.Add("error " + m);
        return player;
    }

    /// <summary>Steps frames without moving the clock until <paramref name="done"/> holds (decoding runs on its own thread).</summary>
    static void StepUntil(Func<bool> done, string what)
    {
        // The limit is in real time because engine time stands still here. The condition is tested
        // before stepping, so a state already reached costs no step.
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("timed out waiting for " + what);
            EngineLoop.Step(0);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Reads only the first pixel of the span, which is enough because a frame of the numbered clip
    /// has one colour throughout.
    /// </summary>
    static int Red(ReadOnlySpan<byte> rgba) => rgba[0];

    [Fact]
    public void A_clip_plays_frame_by_frame_into_its_texture_with_its_events_in_order()
    {
        VideoPlayer player = NewPlayer(_clips.Numbered);
        player.Prepare();
        StepUntil(() => player.IsPrepared, "prepare");
        Assert.Equal((30ul, 10f, 32, 32), (player.FrameCount, player.FrameRate, player.Width, player.Height));
        Assert.Equal(-1, player.Frame);
        player.Play();
        var shown = new List<long>();
        for (long n = 0; n < 30; n++)
        {
            // Frame 0 must appear on Play alone, without the clock moving; each later frame takes
            // 1 / 10 fps = 0.1 s.
            if (n > 0) EngineLoop.Step(0.1f); // one frame of the clip's clock
            StepUntil(() => player.Frame == n, "frame " + n);
            shown.Add(player.Frame);
            Assert.InRange(Red(player.FramePixels), n * 8 - 4, n * 8 + 4);
            // Picks frames 3, 10, 17 and 24, so the slower window read-back runs only four times.
            if (n % 7 == 3)
            {
                // What the window holds for the player's texture is the same picture.
                byte[] back = _w.ReadPixels(new Rect(0, 0, 32, 32), RenderPipeline.TargetOf(_w, (RenderTexture)player.Texture!));
                // (16 × 32 + 16) × 4 = 2112 is the byte offset of pixel (16, 16), the middle of
                // the picture.
                Assert.InRange(Red(back.AsSpan((16 * 32 + 16) * 4)), n * 8 - 4, n * 8 + 4);
            }
        }
        // The thirtieth step brings the clock to 3.0 s, the clip's length, which ends playback.
        EngineLoop.Step(0.1f);
        StepUntil(() => !player.IsPlaying, "the end");
        Assert.Equal(Enumerable.Range(0, 30).Select(i => (long)i), shown);
        // Comparing the whole list also catches a repeated or skipped frame, a second "started"
        // and any error.
        Assert.Equal(new[] { "prepared", "started" }.Concat(Enumerable.Range(0, 30).Select(i => "frame " + i)).Append("end"), _events);
    }

    [Fact]
    public void Seeking_shows_that_frame_and_play_goes_on_from_it()
    {
        VideoPlayer player = NewPlayer(_clips.Numbered);
        player.Prepare();
        StepUntil(() => player.IsPrepared, "prepare");
        // The key frame before it is 15, so 15 and 16 have to be decoded on the way. The player
        // has not been started yet, so this also covers seeking while stopped.
        player.Frame = 17; // inside a group of pictures: decoded from the key frame before it
        StepUntil(() => _events.Contains("frame 17"), "the seek");
        Assert.InRange(Red(player.FramePixels), 17 * 8 - 4, 17 * 8 + 4);
        player.Play();
        EngineLoop.Step(0.1f);
        StepUntil(() => player.Frame == 18, "frame 18");
        Assert.InRange(Red(player.FramePixels), 18 * 8 - 4, 18 * 8 + 4);
        player.Frame = 2;
        // Frame 2 was not shown earlier in this test, so its event as the last entry proves that
        // the seek back delivered its picture.
        StepUntil(() => player.Frame == 2 && _events[^1] == "frame 2", "the seek back");
        Assert.InRange(Red(player.FramePixels), 2 * 8 - 4, 2 * 8 + 4);
    }

    [Fact]
    public void A_missing_foreign_or_cut_short_file_fails_its_prepare_and_stays_stopped()
    {
        string text = Path.Combine(_clips.Dir, "notes.mp4");
        File.WriteAllText(text, "these are not pictures\n");
        string cut = Path.Combine(_clips.Dir, "cut.mp4");
        byte[] whole = File.ReadAllBytes(_clips.Numbered);
        // ffmpeg writes an MP4's index at the end by default, so the first half alone lacks what a
        // reader needs to find the frames.
        File.WriteAllBytes(cut, whole[..(whole.Length / 2)]);
        var cases = new (string Url, string Message)[]
        {
            (Path.Combine(_clips.Dir, "missing.mp4"), "Video file not found: "),
            (text, "cannot be read: "),
            (cut, "cannot be read: "),
            ("http://127.0.0.1:9/clip.mp4", "is not a file on this machine"),
        };
        foreach (var (url, message) in cases)
        {
            // The list is shared by the cases, and Single below needs exactly one entry from this
            // one.
            _events.Clear();
            using var log = EngineConsole.StartCapture();
            VideoPlayer player = NewPlayer(url);
            // Play is called without Prepare, so the failure has to surface from the prepare that
            // Play itself brings about.
            player.Play();
            StepUntil(() => _events.Count > 0, "the error of " + url);
            Assert.StartsWith("error ", _events.Single());
            Assert.Contains(message, _events[0]);
            Assert.Contains(message, log.OfKind(LogKind.Error).Single().Message);
            Assert.False(player.IsPrepared || player.IsPlaying, url);
            // Moves the clock once more to show that the failed Play is not left pending and does
            // not start later.
            EngineLoop.Step(0.1f);
            Assert.False(player.IsPlaying);
            Assert.Equal(-1, player.Frame);
        }
    }

    [Fact]
    public void Destroying_a_player_while_it_prepares_or_decodes_ends_its_decoding()
    {
        // 10 s at 30 fps gives 300 larger frames, so the clip is far from its end when the player
        // is destroyed after half a second.
        string longer = _clips.Make("longer.mp4", "testsrc=s=640x360:r=30:d=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "ultrafast");
        VideoPlayer playing = NewPlayer(longer);
        playing.Play();
        StepUntil(() => playing.Frame >= 0, "the first frame");
        EngineLoop.Step(0.5f);
        // Expects exactly one, so a decoder left running by an earlier test would fail this line
        // too.
        Assert.Equal(1, VideoDecoder.Running);
        EngineObject.Destroy(playing.SceneObject);
        EngineLoop.Step(0);
        Assert.Equal(0, VideoDecoder.Running);

        // A new clip for a playing player: the old one's decoding ends, and the new one is prepared on play.
        VideoPlayer switched = NewPlayer(longer);
        switched.Play();
        StepUntil(() => switched.Frame >= 0, "the first frame");
        switched.Url = _clips.Numbered;
        // No step comes between setting Url and this check, so the setter itself must end the old
        // decoding and reset the state.
        Assert.Equal((false, false, -1L, 0), (switched.IsPrepared, switched.IsPlaying, switched.Frame, VideoDecoder.Running));
        switched.Play();
        StepUntil(() => switched.Frame == 0, "the new clip's first frame");
        Assert.Equal(30ul, switched.FrameCount);
        EngineObject.Destroy(switched.SceneObject);
        EngineLoop.Step(0);

        VideoPlayer preparing = NewPlayer(longer);
        preparing.Prepare();
        EngineObject.Destroy(preparing.SceneObject);
        var wait = Stopwatch.StartNew();
        // Running may still be 0 just because the background work has not begun; the pause gives
        // it time to start before the wait below.
        Thread.Sleep(300);
        // Gives up after 5 s, before StepUntil's own 20 s limit, so that the assertion below
        // reports the count.
        StepUntil(() => VideoDecoder.Running == 0 || wait.Elapsed > TimeSpan.FromSeconds(5), "the background prepare");
        Assert.Equal(0, VideoDecoder.Running);
    }
}
