namespace Engine.Audio;

/// <summary>A sound asset. Output is silent: clips carry only their facts.</summary>
public sealed class AudioClip : EngineObject
{
    public float Length { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int Samples => (int)(Length * Frequency);
    public byte[]? Data { get; }

    public AudioClip(string name, float length = 1, int channels = 2, int frequency = 44100, byte[]? data = null)
    {
        Name = name; Length = MathF.Max(0, length); Channels = channels; Frequency = frequency; Data = data;
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, frequency > 0 ? lengthSamples / (float)frequency : 0, channels, frequency);
}

/// <summary>Plays clips (silently): playing state, time and loop follow the clock so that callers see what a real source does.</summary>
public class AudioSource : Behaviour
{
    static readonly List<(AudioClip Clip, Vector3 At, float Volume)> s_oneShots = new();
    float _time;
    bool _playing, _paused;

    static AudioSource() => EngineLoop.ResetHandlers += ResetAll;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float SpatialBlend { get; set; }
    public bool IsPlaying => _playing && !_paused;
    public float Time { get => _time; set => _time = MathF.Max(0, value); }

    /// <summary>One-shots started anywhere (for tests and logs): clip, position and volume.</summary>
    public static IReadOnlyList<(AudioClip Clip, Vector3 At, float Volume)> OneShots => s_oneShots;

    protected internal override void OnEnable() { if (PlayOnAwake && Clip is not null && !_playing) Play(); }
    protected internal override void OnDisable() { _playing = false; }

    public void Play() { if (Clip is null) return; _time = 0; _playing = true; _paused = false; }
    public void Stop() { _playing = false; _paused = false; _time = 0; }
    public void Pause() => _paused = true;
    public void UnPause() => _paused = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null) return;
        s_oneShots.Add((clip, Transform.Position, Volume * volumeScale));
    }

    /// <summary>Play a clip once at a world position (a temporary source, silent here).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1)
    {
        if (clip is null) return;
        s_oneShots.Add((clip, position, volume));
    }

    internal static void ResetAll() => s_oneShots.Clear();

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        _time += Engine.Time.DeltaTime * MathF.Abs(Pitch);
        if (_time < Clip.Length) return;
        if (Loop && Clip.Length > 0) _time %= Clip.Length;
        else { _playing = false; _time = 0; }
    }
}

public class AudioListener : Behaviour
{
    static AudioListener() => EngineLoop.ResetHandlers += () => { Volume = 1; Pause = false; };

    public static float Volume { get; set; } = 1;
    public static bool Pause { get; set; }
}
