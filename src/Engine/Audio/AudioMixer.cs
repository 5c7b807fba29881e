namespace Engine.Audio;

/// <summary>
/// Between the audio sources and the output device. The frame loop only writes what each voice should
/// do into its slot (clip, play request, level, pitch, balance); the mixer's own thread reads the slots
/// every few milliseconds and makes the device calls, feeds the streamed voices and reports voices that
/// ended. So nothing on the frame path waits for the device, and no call allocates once a voice plays.
/// Without a device (none opened, or none on the machine) every request is dropped: sources keep their
/// state by the clock, silently.
/// </summary>
public static class AudioMixer
{
    /// <summary>Voices that can play at once.</summary>
    public const int MaxVoices = 128;

    /// <summary>How often the mixer's thread looks at the slots.</summary>
    public const int PeriodMilliseconds = 5;

    sealed class Slot
    {
        public volatile bool InUse;
        public volatile int Request;       // bumped by the frame loop for each play
        public volatile int Desired;       // Stopped, Playing or Paused
        public volatile int EndedRequest = -1; // the request whose voice the mixer saw end
        public AudioClip? Clip;
        public bool Loop, Stream;
        public float Volume = 1, Pitch = 1, Pan;
        // The mixer thread's own view.
        public int Started, Voice;
        public bool Paused;
        public float AppliedVolume = -1, AppliedPitch = -1, AppliedPan = -2;
    }

    const int Stopped = 0, Playing = 1, Paused = 2;

    static readonly Slot[] s_slots = CreateSlots();
    static readonly object s_gate = new();
    static readonly Dictionary<AudioClip, int> s_sounds = new(ReferenceEqualityComparer.Instance);
    static volatile IAudioDevice? s_device;
    static Thread? s_thread;
    static int s_generation;
    static volatile bool s_run;
    static bool s_tried;

    static AudioMixer() => EngineLoop.ResetHandlers += StopAll;

    static Slot[] CreateSlots()
    {
        var s = new Slot[MaxVoices];
        for (int i = 0; i < s.Length; i++) s[i] = new Slot();
        return s;
    }

    /// <summary>Opens the output device on first use; set by the layer that has one (the window library's).</summary>
    public static Func<IAudioDevice?>? Opener { get; set; }

    /// <summary>Reads the facts of a sound file's bytes (set with <see cref="Opener"/>); null: facts are not read.</summary>
    public static ClipProbe? Probe { get; set; }

    /// <summary>
    /// The open device, or null: silent, or still opening. The first use starts opening it off the frame loop
    /// (a sound server may take its time to answer); sources that play meanwhile join once it is open.
    /// </summary>
    public static IAudioDevice? Device
    {
        get
        {
            if (s_device is null && !s_tried && Opener is { } open)
            {
                s_tried = true;
                int generation = ++s_generation;
                Task.Run(() =>
                {
                    IAudioDevice? device = null;
                    try { device = open(); }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException) { }
                    MainThread.Post(() =>
                    {
                        if (generation != s_generation) { device?.Dispose(); return; }
                        if (device is null) EngineConsole.LogWarning("Audio: no audio device found; running silent");
                        Use(device);
                    });
                });
            }
            return s_device;
        }
    }

    /// <summary>Plays through this device from now on (null: silent); closes the one used before.</summary>
    public static void Use(IAudioDevice? device)
    {
        Close();
        s_tried = true;
        if (device is null) return;
        s_device = device;
        s_run = true;
        s_thread = new Thread(Run) { IsBackground = true, Name = "Audio mixer" };
        s_thread.Start();
        EngineConsole.Log($"Audio: playing through {device.Name}");
    }

    /// <summary>Stops every voice, ends the mixer's thread and closes the device; the next use may open one again.</summary>
    public static void Close()
    {
        s_generation++;
        s_run = false;
        s_thread?.Join();
        s_thread = null;
        lock (s_gate)
        {
            if (s_device is { } d)
            {
                foreach (Slot s in s_slots) if (s.Voice != 0) { d.StopVoice(s.Voice); s.Voice = 0; }
                foreach (int sound in s_sounds.Values) d.UnloadSound(sound);
                s_sounds.Clear();
                d.Dispose();
            }
            s_device = null;
        }
        foreach (Slot s in s_slots) { s.InUse = false; s.Desired = Stopped; s.Clip = null; s.Started = s.Request; }
        s_tried = false;
    }

    /// <summary>True when a device plays what the sources ask for (never opens one).</summary>
    public static bool IsAudible => s_device is not null;

    /// <summary>A free slot for a source, or -1 when silent or all are taken.</summary>
    internal static int Acquire()
    {
        if (Device is null) return -1;
        for (int i = 0; i < s_slots.Length; i++)
        {
            Slot s = s_slots[i];
            if (s.InUse || s.Voice != 0) continue;
            s.Desired = Stopped;
            s.EndedRequest = int.MinValue;
            s.InUse = true;
            return i;
        }
        return -1;
    }

    internal static void Release(int slot)
    {
        if (slot < 0) return;
        Slot s = s_slots[slot];
        s.Desired = Stopped;
        s.Clip = null;
        s.InUse = false;
    }

    internal static void Play(int slot, AudioClip clip, bool loop, bool stream, float volume, float pitch, float pan)
    {
        if (slot < 0) return;
        Slot s = s_slots[slot];
        s.Clip = clip; s.Loop = loop; s.Stream = stream;
        Set(slot, volume, pitch, pan);
        s.Desired = Playing;
        s.Request++;
    }

    internal static void Set(int slot, float volume, float pitch, float pan)
    {
        if (slot < 0) return;
        Slot s = s_slots[slot];
        s.Volume = volume; s.Pitch = pitch; s.Pan = pan;
    }

    internal static void Pause(int slot, bool paused)
    {
        if (slot < 0) return;
        Slot s = s_slots[slot];
        if (s.Desired != Stopped) s.Desired = paused ? Paused : Playing;
    }

    internal static void Stop(int slot)
    {
        if (slot >= 0) s_slots[slot].Desired = Stopped;
    }

    /// <summary>True once the device played the slot's last request to its end.</summary>
    internal static bool HasEnded(int slot) => slot >= 0 && s_slots[slot].EndedRequest == s_slots[slot].Request;

    static void StopAll()
    {
        foreach (Slot s in s_slots) { s.Desired = Stopped; s.InUse = false; s.Clip = null; }
    }

    static void Run()
    {
        while (s_run)
        {
            lock (s_gate)
            {
                if (s_device is { } d)
                {
                    try { Mix(d); }
                    catch (Exception e)
                    {
                        string message = e.Message;
                        MainThread.Post(() => EngineConsole.LogWarning($"Audio: the mixer failed: {message}"));
                    }
                }
            }
            Thread.Sleep(PeriodMilliseconds);
        }
    }

    static void Mix(IAudioDevice d)
    {
        foreach (Slot s in s_slots)
        {
            int request = s.Request;
            int desired = s.Desired;
            if (s.Voice != 0 && (desired == Stopped || request != s.Started))
            {
                d.StopVoice(s.Voice);
                s.Voice = 0;
            }
            if (desired != Stopped && request != s.Started)
            {
                s.Started = request;
                s.Voice = StartVoice(d, s);
                s.Paused = false;
                if (s.Voice == 0) { s.EndedRequest = request; continue; }
            }
            if (s.Voice == 0) continue;
            bool pause = desired == Paused;
            if (pause != s.Paused) { d.PauseVoice(s.Voice, pause); s.Paused = pause; }
            float v = s.Volume, p = s.Pitch, pan = s.Pan;
            if (v != s.AppliedVolume || p != s.AppliedPitch || pan != s.AppliedPan)
            {
                d.SetVoice(s.Voice, v, p, pan);
                s.AppliedVolume = v; s.AppliedPitch = p; s.AppliedPan = pan;
            }
            if (!pause && !d.IsVoicePlaying(s.Voice))
            {
                d.StopVoice(s.Voice);
                s.Voice = 0;
                s.EndedRequest = request;
            }
        }
        d.UpdateStreams();
    }

    static int StartVoice(IAudioDevice d, Slot s)
    {
        AudioClip? clip = s.Clip;
        if (clip?.Data is not { } data) return 0;
        s.AppliedVolume = s.Volume; s.AppliedPitch = s.Pitch; s.AppliedPan = s.Pan;
        if (s.Stream || s.Loop) return d.StartStream(data, clip.FileType, s.Loop, s.Volume, s.Pitch, s.Pan);
        if (!s_sounds.TryGetValue(clip, out int sound))
        {
            sound = d.LoadSound(data, clip.FileType);
            if (sound == 0)
            {
                string name = clip.Name;
                MainThread.Post(() => EngineConsole.LogWarning($"Audio: clip \"{name}\" cannot be decoded"));
            }
            s_sounds[clip] = sound;
        }
        return sound == 0 ? 0 : d.StartSound(sound, s.Volume, s.Pitch, s.Pan);
    }
}
