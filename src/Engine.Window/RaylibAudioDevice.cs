using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The audio output on the window library's audio module (its mixer runs on the audio library's own
/// thread). The device is separate from the window: it opens on first playback in windowed and headless
/// runs alike. Without a device (no sound server, no sound card) the client logs one line and runs silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsStream;
        public byte* Bytes; // a stream's file, kept while it plays
    }

    readonly Dictionary<int, Sound> _sounds = new();
    readonly Dictionary<int, Voice> _voices = new();
    int _next;
    static bool s_open;

    RaylibAudioDevice() { }

    /// <summary>Makes this the audio layer's device opener (the window's start does it too).</summary>
    public static void Install()
    {
        AudioMixer.Opener ??= TryOpen;
        AudioMixer.Probe ??= ProbeClip;
    }

#pragma warning disable CA2255 // the audio layer learns of this device when the window library is loaded
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    /// <summary>Opens the default output (any thread); null when the machine has none (the audio layer logs it).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (s_open) throw new InvalidOperationException("The audio device is already open.");
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady()) return null;
        s_open = true;
        return new RaylibAudioDevice();
    }

    public string Name => "the window library's mixer";

    public int LoadSound(byte[] data, string fileType)
    {
        Wave wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (!Raylib.IsWaveValid(wave)) return 0;
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return 0;
        _sounds[++_next] = sound;
        return _next;
    }

    public void UnloadSound(int sound)
    {
        if (_sounds.Remove(sound, out Sound s)) Raylib.UnloadSound(s);
    }

    public int StartSound(int sound, float volume, float pitch, float pan)
    {
        if (!_sounds.TryGetValue(sound, out Sound s)) return 0;
        var v = new Voice { Sound = Raylib.LoadSoundAlias(s) };
        _voices[++_next] = v;
        SetVoice(_next, volume, pitch, pan);
        Raylib.PlaySound(v.Sound);
        return _next;
    }

    public int StartStream(byte[] data, string fileType, bool loop, float volume, float pitch, float pan)
    {
        byte* bytes = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(bytes, data.Length));
        Music music;
        using (var type = new Utf8Buffer(fileType)) music = Raylib.LoadMusicStreamFromMemory(type.AsPointer(), bytes, data.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(bytes);
            return 0;
        }
        music.Looping = loop;
        var v = new Voice { Music = music, IsStream = true, Bytes = bytes };
        _voices[++_next] = v;
        SetVoice(_next, volume, pitch, pan);
        Raylib.PlayMusicStream(music);
        return _next;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        // The library's balance runs from 1 (left) to 0 (right).
        float p = 0.5f - Math.Clamp(pan, -1, 1) * 0.5f;
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, p);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.SetSoundPitch(v.Sound, pitch);
            Raylib.SetSoundPan(v.Sound, p);
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.IsStream) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
        else if (paused) Raylib.PauseSound(v.Sound);
        else Raylib.ResumeSound(v.Sound);
    }

    public bool IsVoicePlaying(int voice) =>
        _voices.TryGetValue(voice, out Voice? v) && (v.IsStream ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound));

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v)) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Bytes);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void UpdateStreams()
    {
        foreach (Voice v in _voices.Values) if (v.IsStream) Raylib.UpdateMusicStream(v.Music);
    }

    /// <summary>Length, channels and rate of a sound file's bytes, by decoding them (no device needed).</summary>
    public static bool ProbeClip(byte[] data, string fileType, out float length, out int channels, out int frequency)
    {
        length = 0; channels = 0; frequency = 0;
        Wave wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (!Raylib.IsWaveValid(wave)) return false;
        // The count is of frames (one sample per channel).
        length = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0;
        channels = (int)wave.Channels;
        frequency = (int)wave.SampleRate;
        Raylib.UnloadWave(wave);
        return true;
    }

    public void Dispose()
    {
        foreach (int voice in _voices.Keys.ToArray()) StopVoice(voice);
        foreach (Sound s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (!s_open) return;
        Raylib.CloseAudioDevice();
        s_open = false;
    }

    /// <summary>Keeps the sound library's own error lines (probing for cards that are not there) off the console.</summary>
    static class AlsaQuiet
    {
        [DllImport("libasound.so.2")]
        static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

        [UnmanagedCallersOnly]
        static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

        static bool s_done;

        public static void Apply()
        {
            if (s_done || !OperatingSystem.IsLinux()) return;
            s_done = true;
            try { snd_lib_error_set_handler(&Ignore); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
