/*
 * Plays background music through the AudioSource that Start finds on the same object, and effects
 * at a point in space. PlayBacksound leaves the music switch to its caller, who passes canPlay,
 * while Play reads the effect switch itself. Clips loaded by path stay in a dictionary for reuse.
 */
using Engine;
using Engine.Audio;
using Engine.Content;

namespace Korvo;

/// <summary>
/// One looping background clip and one-shot effects, each behind its stored switch, with a cache of
/// clips loaded from the packaged resources.
/// </summary>
public partial class SoundManager
{
    public const string BackSoundKey = "Korvo_BackSound";
    public const string SoundEffectKey = "Korvo_SoundEffect";

    public AudioSource? audio;
    private readonly Dictionary<string, AudioClip> sounds = new();

    protected internal override void Start() => audio = GetComponent<AudioSource>();

    private void Add(string key, AudioClip? value)
    {
        // A failed load is not stored, so the next request for that path tries again.
        if (sounds.ContainsKey(key) || value is null) return;
        sounds.Add(key, value);
    }

    private AudioClip? Get(string key) => sounds.GetValueOrDefault(key);

    public AudioClip? LoadAudioClip(string path)
    {
        AudioClip? clip = Get(path);
        if (clip is null)
        {
            clip = PackagedResources.Load<AudioClip>(path);
            Add(path, clip);
        }
        return clip;
    }

    /// <summary>
    /// With nothing stored the default 1 means on; any stored value but 1 means off.
    /// </summary>
    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    public void PlayBacksound(string name, bool canPlay)
    {
        if (!EngineObject.IsAlive(audio))
        {
            // Nothing here makes the source: without one there is no music to start or stop.
            EngineConsole.LogError("PlayBacksound " + name + ": no audio source on " + SceneObject.Name);
            return;
        }
        AudioSource source = audio!;
        // The name may be a path: with clip "bgm" set, "Sounds/bgm" matches and the music goes on
        // without a restart.
        if (source.Clip is not null && name.Contains(source.Clip.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
        }
        else if (canPlay)
        {
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        // Clearing the clip lets a later request for the same music start it instead of matching
        // above and returning.
        source.Clip = null;
        Util.ClearMemory();
    }

    public void Play(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (CanPlaySoundEffect()) AudioSource.PlayClipAtPoint(clip, position, volume);
    }
}
