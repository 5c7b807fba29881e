using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Media;

namespace Bench;

/// <summary>Clips for the media benchmarks, made with FFmpeg in a scratch folder.</summary>
static class BenchClips
{
    public static string Make(string dir, string name, string source, params string[] codec)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        if (File.Exists(path)) return path;
        RunFfmpeg(new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source }.Concat(codec).Append(path));
        return path;
    }

    public static void RunFfmpeg(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    public static readonly string Dir = Path.Combine(Path.GetTempPath(), "korvo-bench-media");
}

/// <summary>
/// Decoding a 4-second 720p H.264 clip (120 frames at 30 fps) on one decoding thread into RGBA frames the frame
/// loop can take, beside the ffmpeg program decoding the same clip to nothing. 4× real time is 1 s or less.
/// </summary>
public class VideoDecodeBench
{
    VideoFile _file = null!;
    string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = BenchClips.Make(BenchClips.Dir, "720p.mp4", "testsrc2=s=1280x720:r=30:d=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "medium");
        _file = VideoFile.Probe(_path, out string? problem) ?? throw new InvalidOperationException(problem);
        VideoDecoder.Threads = 1;
    }

    [Benchmark(Baseline = true, Description = "ffmpeg program, 720p to null, 1 thread")]
    public void FfmpegToNull() =>
        BenchClips.RunFfmpeg(["-v", "error", "-threads", "1", "-i", _path, "-f", "null", "-"]);

    [Benchmark(Description = "video decoder, 720p to RGBA frames, 1 thread")]
    public long DecodeAllFrames()
    {
        var into = new byte[_file.Width * _file.Height * 4];
        using var d = new VideoDecoder(_file);
        long frames = 0;
        while (!d.Finished)
        {
            if (d.TakeUpTo(long.MaxValue, ref into) >= 0) frames++;
            else d.WaitForFrame(TimeSpan.FromSeconds(5));
        }
        return frames;
    }
}

/// <summary>
/// The frame loop's share of audio: 32 placed, moving sources playing (each frame works out their level and
/// balance from the listener and hands them to the mixer's thread), beside an empty frame. The device calls
/// and the mixing itself run on other threads, so a device that drops everything is used here.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    sealed class DroppingDevice : IAudioDevice
    {
        int _next;
        public string Name => "a device that drops everything";
        public int LoadSound(byte[] data, string fileType) => ++_next;
        public void UnloadSound(int sound) { }
        public int StartSound(int sound, float volume, float pitch, float pan) => ++_next;
        public int StartStream(byte[] data, string fileType, bool loop, float volume, float pitch, float pan) => ++_next;
        public void SetVoice(int voice, float volume, float pitch, float pan) { }
        public void PauseVoice(int voice, bool paused) { }
        public bool IsVoicePlaying(int voice) => true;
        public void StopVoice(int voice) { }
        public void UpdateStreams() { }
        public void Dispose() { }
    }

    readonly List<Transform> _moving = new();
    int _tick;

    [Params(0, 32)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        AudioMixer.Use(new DroppingDevice());
        new SceneObject("ears").AddComponent<AudioListener>();
        var clip = new AudioClip("tone", 2, 1, 44100, new byte[64]);
        for (int i = 0; i < Sources; i++)
        {
            var go = new SceneObject("speaker" + i);
            go.Transform.Position = new Vector3(i - 16, 0, 3);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip; s.Loop = true; s.SpatialBlend = 1; s.PlayOnAwake = false;
            s.Play();
            _moving.Add(go.Transform);
        }
        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() { AudioMixer.Close(); EngineLoop.Reset(); }

    [Benchmark(Description = "engine frame with playing sources")]
    public void Frame()
    {
        // The sources move, so their level and balance change every frame.
        float x = (++_tick & 63) * 0.1f;
        foreach (Transform t in _moving) t.Position = new Vector3(x, 0, 3);
        EngineLoop.Step(1f / 60f);
    }
}

/// <summary>
/// A frame of the loop while a 64×36 clip plays, taking and showing the next decoded frame (made ready before
/// each measured frame), beside an empty frame; neither allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 40, warmupCount: 5)]
public class VideoFrameBench
{
    VideoPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        string path = BenchClips.Make(BenchClips.Dir, "long-small.mp4", "testsrc2=s=64x36:r=30:d=900", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "ultrafast");
        EngineLoop.Reset();
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        _player.PlayOnAwake = false;
        _player.Url = path;
        _player.SendFrameReadyEvents = true;
        _player.FrameReady += (_, _) => { };
        _player.Play();
        var wait = Stopwatch.StartNew();
        while (_player.Frame < 0 && wait.Elapsed < TimeSpan.FromSeconds(60)) { EngineLoop.Step(0); Thread.Sleep(1); }
        if (_player.Frame < 0) throw new InvalidOperationException("the clip did not start");
    }

    [IterationSetup]
    public void NextFrameDecoded()
    {
        var wait = Stopwatch.StartNew();
        while (_player.Decoder is { HasFrame: false } && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "empty engine frame")]
    public void EmptyFrame() => EngineLoop.Step(0);

    [Benchmark(Description = "engine frame showing the next video frame")]
    public void PlayingFrame() => EngineLoop.Step(1f / 30f);
}
