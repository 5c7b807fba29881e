namespace Engine.Audio;

/// <summary>
/// What the audio layer needs of a real output device: decoded sounds, voices that play them (whole or
/// streamed) and their level, pitch and balance. Every call comes from the
/// mixer's own thread (<see cref="AudioMixer"/>), never from the frame loop.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short description for the log (backend and format).</summary>
    string Name { get; }

    /// <summary>Decodes a whole clip (file type ".wav", ".ogg", ".mp3" or ".flac"); 0 when it cannot be decoded.</summary>
    int LoadSound(byte[] data, string fileType);

    void UnloadSound(int sound);

    /// <summary>Starts a voice on a decoded sound; 0 when none could be made.</summary>
    int StartSound(int sound, float volume, float pitch, float pan);

    /// <summary>Starts a voice that decodes the clip as it plays (long clips, loops); 0 when it cannot be read.</summary>
    int StartStream(byte[] data, string fileType, bool loop, float volume, float pitch, float pan);

    /// <summary>Level 0..1, pitch (1 is the clip's own), balance -1 (left) .. 1 (right).</summary>
    void SetVoice(int voice, float volume, float pitch, float pan);

    void PauseVoice(int voice, bool paused);

    /// <summary>False once a voice has played to its end (a paused voice still counts as playing).</summary>
    bool IsVoicePlaying(int voice);

    /// <summary>Stops a voice and frees it.</summary>
    void StopVoice(int voice);

    /// <summary>Feeds the streamed voices; the mixer calls it every few milliseconds.</summary>
    void UpdateStreams();
}

/// <summary>Reads a clip's facts without a device (any thread); false when it is not audio the layer reads.</summary>
public delegate bool ClipProbe(byte[] data, string fileType, out float length, out int channels, out int frequency);
