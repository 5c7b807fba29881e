/*
 * Plays AudioSource components against a fake device and checks the calls that reach it, written
 * as short texts. The constructor hands the device to the static AudioMixer and Dispose closes the
 * mixer again. Calls arrive from the mixer's thread, so tests wait for a text with SeenSoon
 * instead of asserting at once, and step EngineLoop to pass on later changes to a source. Handle
 * numbers in the expected texts follow from the order of loads and starts.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Tests.Core;

namespace Engine.Tests.Sound;

/// <summary>What the sources ask of a device, through the mixer's thread, seen by a device that records its calls.</summary>
public sealed class AudioMixerTests : EngineTestBase
{
    sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Guards both collections, since the mixer's thread adds calls while the test's thread
        /// reads them or ends a voice.
        /// </summary>
        readonly object _gate = new();
        readonly List<string> _calls = new();
        readonly HashSet<int> _ended = new();
        /// <summary>
        /// Sounds, voices and streams draw handles from this one counter. A first clip load takes
        /// 1, so the first two plays of that clip are voices 2 and 3.
        /// </summary>
        int _next;

        public string Name => "recording device";
        /// <summary>
        /// Hands out a copy, so a test can search it while more calls are being added.
        /// </summary>
        public string[] Calls { get { lock (_gate) return _calls.ToArray(); } }
        /// <summary>
        /// Makes IsVoicePlaying answer false from now on, as if the device had played the voice to
        /// its end.
        /// </summary>
        public void End(int voice) { lock (_gate) _ended.Add(voice); }
        void Add(string call) { lock (_gate) _calls.Add(call); }

        public int LoadSound(byte[] data, string fileType) { Add("load " + fileType); return ++_next; }
        public void UnloadSound(int sound) => Add("unload " + sound);
        public int StartSound(int sound, float volume, float pitch, float pan) { Add($"sound {volume:0.##} {pitch:0.##} {pan:0.##}"); return ++_next; }
        public int StartStream(byte[] data, string fileType, bool loop, float volume, float pitch, float pan) { Add($"stream {(loop ? "loop" : "once")} {volume:0.##}"); return ++_next; }
        public void SetVoice(int voice, float volume, float pitch, float pan) => Add($"set {volume:0.##} {pitch:0.##} {pan:0.##}");
        public void PauseVoice(int voice, bool paused) => Add(paused ? "pause" : "resume");
        public bool IsVoicePlaying(int voice) { lock (_gate) return !_ended.Contains(voice); }
        public void StopVoice(int voice) => Add("stop " + voice);
        public void UpdateStreams() { }
        public void Dispose() => Add("closed");
    }

    readonly RecordingDevice _device = new();
    readonly AudioClip _clip = new("beep", 2, 1, 44100, Wav());

    public AudioMixerTests() => AudioMixer.Use(_device);

    public override void Dispose()
    {
        AudioMixer.Close();
        base.Dispose();
    }

    /// <summary>
    /// Twelve bytes with the RIFF and WAVE marks and no sound data. That is enough, because the
    /// recording device never decodes them and the type is still seen as ".wav".
    /// </summary>
    static byte[] Wav() => [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8];

    /// <summary>
    /// Polls for up to five seconds for an exactly equal text. Recorded calls are never removed, so
    /// a text that occurred earlier in the test matches at once; wait for one that is new.
    /// </summary>
    void SeenSoon(string call)
    {
        var wait = Stopwatch.StartNew();
        while (!_device.Calls.Contains(call))
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail($"the device never got \"{call}\": {string.Join(", ", _device.Calls)}");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// PlayOnAwake is off so that the test decides when a voice starts. A blend of 0 leaves level
    /// and balance independent of the position; 1 makes them follow it.
    /// </summary>
    AudioSource Source(Vector3 at, float blend = 0)
    {
        var go = new SceneObject("speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = _clip;
        s.SpatialBlend = blend;
        return s;
    }

    [Fact]
    public void A_short_clip_is_decoded_once_and_each_play_is_a_voice_with_its_level_pitch_and_balance()
    {
        AudioSource a = Source(Vector3.Zero), b = Source(Vector3.Zero);
        a.Volume = 0.5f; a.Pitch = 2; a.PanStereo = -1;
        a.Play();
        b.Mute = true;
        b.Play();
        SeenSoon("sound 0.5 2 -1");
        // A muted source still starts a voice, at volume 0.
        SeenSoon("sound 0 1 0");
        Assert.Single(_device.Calls, c => c == "load .wav");

        a.Stop();
        SeenSoon("stop 2");
        EngineObject.Destroy(b.SceneObject);
        EngineLoop.Step(0.01f);
        SeenSoon("stop 3");
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_placed_source_is_heard_by_distance_and_side_and_follows_its_moves()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioSource s = Source(new Vector3(2, 0, 0), blend: 1);
        s.Play();
        SeenSoon("sound 0.5 1 1"); // twice the full-level distance, on the right
        s.Transform.Position = new Vector3(0, 0, -1);
        EngineLoop.Step(0.01f);
        SeenSoon("set 1 1 0"); // behind, within the full-level distance: centred
        s.Transform.Position = new Vector3(-600, 0, 0);
        EngineLoop.Step(0.01f);
        SeenSoon("set 0 1 -1"); // past the largest distance: silent

        // The gain is 1 divided by the distance, held at 1 within the full-level distance: 4 away
        // gives 0.25, 3 away 0.3333. Straight ahead has no sideways part, so the pan is 0, and a
        // source exactly at the listener must come out centred at full level.
        var cases = new (Vector3 To, float Gain, float Pan)[]
        {
            (new(0.5f, 0, 0), 1, 1), (new(4, 0, 0), 0.25f, 1), (new(-3, 0, 0), 0.3333f, -1), (new(0, 0, 5), 0.2f, 0), (Vector3.Zero, 1, 0),
        };
        foreach (var (to, gain, pan) in cases)
        {
            Spatial.Place(to, Vector3.Right, 1, 500, out float g, out float p);
            Assert.Equal((gain, pan), (MathF.Round(g, 4), MathF.Round(p, 4)));
        }
    }

    [Fact]
    public void Loops_stream_a_voice_that_ended_stops_its_source_and_the_listener_pauses_everything()
    {
        AudioSource loop = Source(Vector3.Zero);
        loop.Loop = true;
        loop.Play();
        SeenSoon("stream loop 1");

        AudioSource once = Source(Vector3.Zero);
        once.Play();
        SeenSoon("sound 1 1 0");
        // The stream took handle 1 and loading the clip took 2, so the second source's voice is 3.
        _device.End(3);
        var wait = Stopwatch.StartNew();
        // The end of a voice is noticed on the mixer's thread and reaches the source later, so the
        // loop is stepped until it shows or five seconds pass.
        while (once.IsPlaying && wait.Elapsed < TimeSpan.FromSeconds(5)) { EngineLoop.Step(0.01f); Thread.Sleep(2); }
        Assert.False(once.IsPlaying); // the device played it out before the clip's stated length
        Assert.True(loop.IsPlaying);

        AudioListener.Pause = true;
        EngineLoop.Step(0.01f);
        SeenSoon("pause");
        AudioListener.Pause = false;
        EngineLoop.Step(0.01f);
        SeenSoon("resume");
    }
}
