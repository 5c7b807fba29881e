namespace Engine.Audio;

/// <summary>
/// A sound asset: its facts and its encoded bytes (WAV, Ogg Vorbis, MP3 or FLAC), which the mixer decodes
/// when the clip first plays. Long clips play streamed, decoded as they go (see <see cref="LoadInBackground"/>).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips at least this long (seconds) play streamed instead of decoded whole.</summary>
    public const float StreamFromSeconds = 10f;

    public float Length { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public int Samples => (int)(Length * Frequency);
    public byte[]? Data { get; }

    /// <summary>The kind of file the bytes hold (".wav", ".ogg", ".mp3", ".flac"), from their first bytes; "" when unknown.</summary>
    public string FileType { get; }

    /// <summary>True when the clip plays streamed (a long clip); set it to stream a short one too.</summary>
    public bool LoadInBackground { get; set; }

    public AudioClip(string name, float length = 1, int channels = 2, int frequency = 44100, byte[]? data = null)
    {
        Name = name; Length = MathF.Max(0, length); Channels = channels; Frequency = frequency; Data = data;
        FileType = data is null ? "" : FileTypeOf(data);
        LoadInBackground = Length >= StreamFromSeconds;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, frequency > 0 ? lengthSamples / (float)frequency : 0, channels, frequency) { LoadInBackground = stream };

    /// <summary>
    /// A clip from the bytes of a sound file (a download, a bundle's bytes): its facts come from decoding it.
    /// Null, with an error line, when the bytes are no sound file that the audio layer reads.
    /// </summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        string type = FileTypeOf(data);
        ClipProbe? probe = AudioMixer.Probe;
        float length = 0; int channels = 0, rate = 0;
        if (type.Length > 0 && (probe is null || probe(data, type, out length, out channels, out rate)))
            return probe is null ? new AudioClip(name, 0, 2, 44100, data) : new AudioClip(name, length, channels, rate, data);
        if (type.Length > 0 && PcmDecoder.Decode(["-i", "pipe:0"], data, out _) is { } wav)
        {
            // A format the mixer does not read itself (FLAC with the window library's build): decoded whole, once.
            return new AudioClip(name, PcmDecoder.Length(wav), PcmDecoder.Channels, PcmDecoder.Rate, wav);
        }
        EngineConsole.LogError($"Audio clip \"{name}\" is not a WAV, Ogg Vorbis, MP3 or FLAC sound");
        return null;
    }

    /// <summary>A clip from a sound file on disk (for example a downloaded one); null with an error line when unreadable.</summary>
    public static AudioClip? FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"Audio clip \"{path}\" cannot be read: {e.Message}");
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), data);
    }

    /// <summary>".wav", ".ogg", ".mp3" or ".flac" by the file's first bytes; "" for anything else.</summary>
    public static string FileTypeOf(byte[] data) => FileTypeOf(data.AsSpan());

    internal static string FileTypeOf(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (d.Length >= 4 && d[..4].SequenceEqual("fLaC"u8)) return ".flac";
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return ".mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return ".mp3";
        return "";
    }
}

/// <summary>
/// Plays a clip: whole or looping, with level, pitch, mute, stereo balance and, with a spatial blend
/// above 0, attenuation and balance by the listener's distance and side. State and time follow the
/// clock, so callers see the same with or without an output device; with one, the mixer plays it.
/// </summary>
public class AudioSource : Behaviour
{
    static readonly List<(AudioClip Clip, Vector3 At, float Volume)> s_oneShots = new();
    float _time;
    bool _playing, _paused;
    int _slot = -1;

    static AudioSource() => EngineLoop.ResetHandlers += ResetAll;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0: plain stereo (<see cref="PanStereo"/>); 1: placed in the world, heard from the listener.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>Balance of a plain stereo source, -1 left .. 1 right.</summary>
    public float PanStereo { get; set; }
    /// <summary>Within this distance a placed source plays at full level; beyond it the level falls as distance grows.</summary>
    public float MinDistance { get; set; } = 1;
    /// <summary>Beyond this distance a placed source is silent.</summary>
    public float MaxDistance { get; set; } = 500;
    public bool IsPlaying => _playing && !_paused;
    public float Time { get => _time; set => _time = MathF.Max(0, value); }

    /// <summary>One-shots started anywhere (for tests and logs): clip, position and volume.</summary>
    public static IReadOnlyList<(AudioClip Clip, Vector3 At, float Volume)> OneShots => s_oneShots;

    protected internal override void OnEnable() { if (PlayOnAwake && Clip is not null && !_playing) Play(); }
    protected internal override void OnDisable() { _playing = false; AudioMixer.Stop(_slot); }

    protected internal override void OnDestroy()
    {
        AudioMixer.Release(_slot);
        _slot = -1;
    }

    public void Play()
    {
        if (Clip is null) return;
        _time = 0; _playing = true; _paused = false;
        if (_slot < 0) _slot = AudioMixer.Acquire();
        Heard(out float volume, out float pan);
        AudioMixer.Play(_slot, Clip, Loop, Clip.LoadInBackground, volume, Pitch, pan);
    }

    public void Stop() { _playing = false; _paused = false; _time = 0; AudioMixer.Stop(_slot); }
    public void Pause() { _paused = true; AudioMixer.Pause(_slot, true); }
    public void UnPause() { _paused = false; AudioMixer.Pause(_slot, AudioListener.Pause); }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null) return;
        s_oneShots.Add((clip, Transform.Position, Volume * volumeScale));
        StartOneShot(clip, Transform.Position, Volume * volumeScale, SpatialBlend);
    }

    /// <summary>Plays a clip once at a world position: a temporary placed source, destroyed when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1)
    {
        if (clip is null) return;
        s_oneShots.Add((clip, position, volume));
        StartOneShot(clip, position, volume, 1);
    }

    static void StartOneShot(AudioClip clip, Vector3 position, float volume, float blend)
    {
        if (!AudioMixer.IsAudible) return;
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = blend;
        source.Play();
        Destroy(go, clip.Length > 0 ? clip.Length + 0.1f : 30f);
    }

    internal static void ResetAll() => s_oneShots.Clear();

    /// <summary>The level and balance this source is heard with now, from its settings and the listener.</summary>
    internal void Heard(out float volume, out float pan)
    {
        float gain = 1, side = 0, blend = Math.Clamp(SpatialBlend, 0, 1);
        if (blend > 0 && AudioListener.Current is { } listener)
        {
            Vector3 d = Transform.Position - listener.Transform.Position;
            Spatial.Place(d, listener.Transform.Right, MinDistance, MaxDistance, out gain, out side);
        }
        volume = Mute ? 0 : Math.Clamp(Volume, 0, 1) * AudioListener.Volume * (1 - blend + blend * gain);
        pan = Math.Clamp(PanStereo, -1, 1) * (1 - blend) + side * blend;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        _time += Engine.Time.DeltaTime * MathF.Abs(Pitch);
        if (_slot < 0 && AudioMixer.IsAudible && (Loop || _time < Clip.Length))
        {
            // The device opened after this source started: join it now, from the clip's start.
            _slot = AudioMixer.Acquire();
            Heard(out float v, out float p);
            AudioMixer.Play(_slot, Clip, Loop, Clip.LoadInBackground, v, Pitch, p);
        }
        if (_slot >= 0)
        {
            Heard(out float volume, out float pan);
            AudioMixer.Set(_slot, volume, Pitch, pan);
            AudioMixer.Pause(_slot, AudioListener.Pause);
            if (AudioMixer.HasEnded(_slot) && !Loop) { _playing = false; _time = 0; return; }
        }
        if (_time < Clip.Length) return;
        if (Loop && Clip.Length > 0) _time %= Clip.Length;
        else if (_slot < 0 || Clip.Length > 0) { _playing = false; _time = 0; AudioMixer.Stop(_slot); }
    }
}

/// <summary>Where a placed source is heard from: level by distance, balance by side.</summary>
public static class Spatial
{
    /// <summary>
    /// Gain 1 within <paramref name="min"/>, then min / distance, and 0 beyond <paramref name="max"/>;
    /// balance is the cosine between the direction to the source and the listener's right (-1 left, 1 right).
    /// </summary>
    public static void Place(Vector3 toSource, Vector3 listenerRight, float min, float max, out float gain, out float pan)
    {
        float dist = toSource.Magnitude;
        min = MathF.Max(1e-3f, min);
        gain = dist > max ? 0 : dist <= min ? 1 : min / dist;
        pan = dist > 1e-4f ? Math.Clamp(Vector3.Dot(toSource / dist, listenerRight.Normalized), -1, 1) : 0;
    }
}

/// <summary>Where the sources are heard from (the first enabled listener), with a master level and pause.</summary>
public class AudioListener : Behaviour
{
    static readonly List<AudioListener> s_enabled = new();
    static AudioListener() => EngineLoop.ResetHandlers += () => { Volume = 1; Pause = false; s_enabled.Clear(); };

    public static float Volume { get; set; } = 1;

    /// <summary>Pauses every source's output while set (their state and time go on).</summary>
    public static bool Pause { get; set; }

    /// <summary>The listener the sources are placed against, or null when none is enabled.</summary>
    public static AudioListener? Current => s_enabled.Count > 0 ? s_enabled[0] : null;

    protected internal override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected internal override void OnDisable() => s_enabled.Remove(this);
}
