/*
 * Checks the audio layer by recording what a null sink receives and measuring pitch and the level
 * of each side. AudioOutputFixture opens one device on that sink and the tests in AudioOutputTests
 * share it; Heard sets up a source, and Listen steps frames in real time while the sink records.
 * NoAudioDeviceTests covers the opposite case: it points the sound libraries at a card and a
 * server that are not there, then expects one console line and sources that still run by the
 * clock.
 */
using Engine.Audio;
using Engine.Content;

namespace Engine.Window.Tests;

/// <summary>The audio layer's device, checked by what a null output of the test's own sound server received.</summary>
public sealed class AudioOutputFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the sink is up by the time the
    /// device is opened.
    /// </summary>
    public readonly PulseNullSink Sink = new();
    public readonly IAudioDevice? Device;

    public AudioOutputFixture()
    {
        // Any device the mixer already holds is let go first; the new one is then opened here and
        // handed over.
        AudioMixer.Close();
        Device = RaylibAudioDevice.TryOpen();
        AudioMixer.Use(Device);
    }

    public void Dispose()
    {
        // The mixer is closed before the sink it plays into goes away.
        AudioMixer.Close();
        Sink.Dispose();
    }
}

public sealed class AudioOutputTests : IClassFixture<AudioOutputFixture>, IDisposable
{
    readonly AudioOutputFixture _f;
    readonly AudioClip _tone;

    public AudioOutputTests(AudioOutputFixture f)
    {
        _f = f;
        EngineLoop.Reset();
        // The fixture keeps a null device without complaint, so a failed opening is reported here,
        // by each test.
        Assert.NotNull(f.Device);
        _tone = AudioClip.FromBytes("tone", Wav.Tone(440, 1.0))!;
        // Stays at its default place, from which positive x is to the right; the side and distance
        // checks below depend on that.
        new SceneObject("ears").AddComponent<AudioListener>();
    }

    public void Dispose() => EngineLoop.Reset();

    /// <summary>Records about half a second of frames between <paramref name="start"/> and <paramref name="stop"/> and measures it.</summary>
    (double Hz, double Left, double Right) Listen(Action start, Action stop)
    {
        short[] samples = _f.Sink.Record(() =>
        {
            start();
            // The sink records in real time, so stepping alone would not do: 40 sleeps of 15 ms
            // give at least 0.6 s of sound, while engine time moves 40 / 60, about 0.67 s.
            for (int i = 0; i < 40; i++) { EngineLoop.Step(1 / 60f); Thread.Sleep(15); }
            stop();
            // The stop gets a frame to take effect, and the pause lets sound still on its way
            // reach the sink before recording ends.
            EngineLoop.Step(1 / 60f);
            Thread.Sleep(150);
        });
        return Wav.Measure(samples, PulseNullSink.Rate);
    }

    /// <summary>Plays the tone through a source set up by <paramref name="setup"/> and measures the output.</summary>
    (double Hz, double Left, double Right) Heard(Action<AudioSource> setup)
    {
        var go = new SceneObject("speaker");
        var source = go.AddComponent<AudioSource>();
        // Switched off so that the source stays quiet until Listen starts it, after the setup has
        // been applied.
        source.PlayOnAwake = false;
        source.Clip = _tone;
        setup(source);
        var heard = Listen(source.Play, source.Stop);
        // Destroying the speaker and stepping once keeps it out of the next recording.
        EngineObject.Destroy(go);
        EngineLoop.Step(1 / 60f);
        return heard;
    }

    [Fact]
    public void A_tone_comes_out_at_its_pitch_level_and_side()
    {
        var plain = Heard(_ => { });
        Assert.InRange(plain.Hz, 430, 450);
        Assert.True(plain.Left > 1000 && plain.Right > 1000, $"both sides carry a centred tone: {plain}");
        // The bounds are reciprocal (1 / 0.8 = 1.25), so neither side is favoured.
        Assert.InRange(plain.Left / plain.Right, 0.8, 1.25);

        var octave = Heard(s => s.Pitch = 2);
        // Twice the pitch of a 440 Hz tone is 880 Hz.
        Assert.InRange(octave.Hz, 860, 900);

        var half = Heard(s => s.Volume = 0.5f);
        // Compared with the plain recording, not with a fixed number, so the sink's own scale
        // cancels out.
        Assert.InRange(half.Left / plain.Left, 0.4, 0.6);
        Assert.InRange(half.Right / plain.Right, 0.4, 0.6);

        var muted = Heard(s => s.Mute = true);
        Assert.True(muted.Left < 50 && muted.Right < 50, $"a muted source is silent: {muted}");

        // Placed to the listener's right, within its full-level distance.
        var right = Heard(s => { s.SpatialBlend = 1; s.Transform.Position = new Vector3(0.9f, 0, 0); });
        Assert.True(right.Right > 3 * right.Left, $"a source on the right is heard on the right: {right}");
        Assert.InRange(right.Hz, 430, 450);

        // Further away, quieter: at 4 times the full-level distance, about a quarter.
        var far = Heard(s => { s.SpatialBlend = 1; s.Transform.Position = new Vector3(4, 0, 0); });
        // Full level divided by 4 is 0.25; the range allows for measuring error. The right side is
        // used because both sources are on the right.
        Assert.InRange(far.Right / right.Right, 0.18, 0.33);
    }

    [Fact]
    public void A_looping_long_clip_streams_and_a_one_shot_plays_at_its_place()
    {
        // At 0.3 s the clip is shorter than the recording, so without the loop it would fall
        // silent partway.
        var longTone = AudioClip.FromBytes("long", Wav.Tone(440, 0.3))!;
        longTone.LoadInBackground = true;
        var looped = Heard(s => { s.Clip = longTone; s.Loop = true; });
        Assert.InRange(looped.Hz, 430, 450); // a 0.3 s clip heard across the whole half second
        Assert.True(looped.Left > 1000, $"{looped}");

        // The one-shot leaves the test no source to stop, hence the empty stop action.
        var shot = Listen(() => AudioSource.PlayClipAtPoint(_tone, new Vector3(-0.5f, 0, 0), 1), () => { });
        Assert.True(shot.Left > 3 * shot.Right, $"a one-shot on the left is heard on the left: {shot}");
    }

    [Fact]
    public void Clips_of_every_format_the_layer_reads_decode_and_play_and_other_bytes_are_refused()
    {
        using var clips = new VideoClips();
        // The window library's build reads no FLAC: such a clip is decoded to stereo WAV by FFmpeg instead.
        foreach (var (format, type, channels) in new[] { ("ogg", ".ogg", 1), ("mp3", ".mp3", 1), ("flac", ".wav", 2) })
        {
            // One second of a 440 Hz sine in mono at 44,100 Hz, so the same pitch check serves
            // each format.
            string path = clips.Make("tone." + format, "sine=f=440:d=1", "-ar", "44100", "-ac", "1");
            AudioClip clip = AudioClip.FromFile(path)!;
            Assert.Equal((type, channels, 44100), (clip.FileType, clip.Channels, clip.Frequency));
            // Encoders may pad or trim the ends, so the length is only near one second.
            Assert.InRange(clip.Length, 0.95f, 1.1f);
            var heard = Heard(s => s.Clip = clip);
            Assert.InRange(heard.Hz, 430, 450);
        }
        using var log = EngineConsole.StartCapture();
        Assert.Null(AudioClip.FromBytes("notes", "just some text, not a sound"u8.ToArray()));
        // Single also proves that the refusal is reported once.
        Assert.Equal("Audio clip \"notes\" is not a WAV, Ogg Vorbis, MP3 or FLAC sound", log.Lines.Single().Message);
    }

    [Fact]
    public void Packaged_mp3_and_flac_resources_load_as_clips_with_their_length()
    {
        using var clips = new VideoClips();
        // The data path is static, so the old value is put back in the finally block even when a
        // check fails.
        string saved = Platform.ApplicationDataPath;
        Platform.ApplicationDataPath = clips.Dir;
        try
        {
            string folder = Path.Combine(clips.Dir, PackagedResources.FolderName, "sfx");
            Directory.CreateDirectory(folder);
            // The format is part of the name, as in "mp3tone.mp3", because resources are loaded
            // without extension: "sfx/mp3tone" must match one file.
            foreach (string format in new[] { "mp3", "flac" })
                File.Move(clips.Make("tone." + format, "sine=f=440:d=1", "-ar", "44100", "-ac", "1"), Path.Combine(folder, format + "tone." + format));
            foreach (string format in new[] { "mp3", "flac" })
            {
                var clip = PackagedResources.Load<AudioClip>("sfx/" + format + "tone");
                Assert.NotNull(clip);
                Assert.InRange(clip!.Length, 0.95f, 1.1f);
            }
        }
        finally { Platform.ApplicationDataPath = saved; }
    }

    [Fact]
    public void A_video_plays_its_sound_track()
    {
        using var clips = new VideoClips();
        string clip = clips.Make("tone.mp4", "testsrc=s=64x48:r=10:d=2", "-f", "lavfi", "-i", "sine=f=440:d=2", "-c:v", "libx264",
            "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest");
        var player = new SceneObject("video").AddComponent<Engine.Media.VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = clip;
        player.Prepare();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Preparation needs frames to progress, but a step of zero keeps engine time still; the
        // wall clock bounds the wait.
        while (!player.IsPrepared && wait.Elapsed < TimeSpan.FromSeconds(20)) { EngineLoop.Step(0); Thread.Sleep(5); }
        Assert.True(player.HasAudio);
        Thread.Sleep(500); // the sound track decodes in the background
        EngineLoop.Step(0);
        var heard = Listen(player.Play, player.Stop);
        Assert.InRange(heard.Hz, 430, 450);
        Assert.True(heard.Left > 1000 && heard.Right > 1000, $"{heard}");
    }
}

/// <summary>A machine with no sound server and no sound card: one line, then silence by the clock.</summary>
public sealed class NoAudioDeviceTests : IDisposable
{
    readonly string _conf = Path.Combine(Path.GetTempPath(), "korvo-alsa-" + Guid.NewGuid().ToString("N") + ".conf");

    public NoAudioDeviceTests()
    {
        EngineLoop.Reset();
        // The device is closed before the environment changes, so the next opening has to look
        // again under the new settings.
        AudioMixer.Close();
        File.WriteAllText(_conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // Set through the C library, because on Unix a change made with .NET's Environment class
        // does not reach the variables that native libraries read.
        Native.setenv("ALSA_CONFIG_PATH", _conf, 1);
        Native.setenv("PULSE_SERVER", "unix:" + _conf + ".none", 1);
    }

    public void Dispose()
    {
        Native.unsetenv("ALSA_CONFIG_PATH");
        AudioMixer.Close();
        EngineLoop.Reset();
        File.Delete(_conf);
    }

    [Fact]
    public void Without_a_device_the_layer_says_so_once_and_sources_run_silent()
    {
        using var log = EngineConsole.StartCapture();
        AudioMixer.Opener = RaylibAudioDevice.TryOpen;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("tone", Wav.Tone(440, 0.2))!;
        source.Play();
        // A second sound gives the layer another occasion to report the missing device; the line
        // must still appear only once.
        AudioSource.PlayClipAtPoint(source.Clip, Vector3.Zero);
        Assert.True(source.IsPlaying);
        // The device is looked for off the frame loop; the answer comes back within a few frames.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Steps of zero let the answer arrive without using up the clip's 0.2 s.
        while (log.Lines.Count == 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) { EngineLoop.Step(0); Thread.Sleep(5); }
        Assert.False(AudioMixer.IsAudible);
        // 20 frames of 1/60 s are about 0.33 s, past the end of the clip.
        EngineLoop.StepFrames(20, 1 / 60f);
        Assert.False(source.IsPlaying); // the clip's 0.2 s ran by the clock
        // Comparing the whole list fails on a repeated line as well as on a different one.
        Assert.Equal(new[] { "Audio: no audio device found; running silent" }, log.Lines.Select(l => l.Message));
    }
}
