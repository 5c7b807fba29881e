/*
 * Loads clips by path, keeps them in a dictionary and plays them as music or effects. Start has to
 * find the SoundSource before PlayBacksound can work; Play needs none, as it uses a temporary
 * source. Music obeys the caller's canPlay argument, while Play reads the stored effect switch
 * itself.
 */
using Engine;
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

    public SoundSource? audio;
    private readonly Dictionary<string, EngineObject> sounds = new();

    protected internal override void Start() => audio = GetComponent<SoundSource>();

    private void Add(string key, EngineObject? value)
    {
        if (sounds.ContainsKey(key) || value is null) return;
        sounds.Add(key, value);
    }

    private EngineObject? Get(string key) => sounds.GetValueOrDefault(key);

    public EngineObject? LoadAudioClip(string path)
    {
        EngineObject? clip = Get(path);
        if (clip is null)
        {
            // Anything that is not a clip becomes null, which Add refuses, so a failed path is
            // loaded again on the next call.
            EngineObject? loaded = PackagedResources.Load(path);
            clip = SoundSource.IsClip(loaded) ? loaded : null;
            Add(path, clip);
        }
        return clip;
    }

    /// <summary>
    /// A missing key reads as 1, so music counts as on until another value is stored.
    /// </summary>
    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    public void PlayBacksound(string name, bool canPlay)
    {
        if (!EngineObject.IsAlive(audio))
        {
            // Nothing here makes the source: without one there is no music to start or stop.
            EngineConsole.LogError("PlayBacksound " + name + ": no sound source on " + SceneObject.Name);
            return;
        }
        SoundSource source = audio!;
        // The path "Sound/town" contains the clip name "town": with canPlay the source is left
        // alone, not restarted; without it, control falls to the stop below.
        if (source.clip is not null && name.Contains(source.clip.Name, StringComparison.Ordinal))
        {
            if (canPlay) return;
        }
        else if (canPlay)
        {
            source.loop = true;
            // A failed load leaves the clip null, and Play then just clears isPlaying.
            source.clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.clip = null;
        Util.ClearMemory();
    }

    public void Play(EngineObject? clip, Vector3 position, float volume = 1f)
    {
        if (CanPlaySoundEffect()) SoundSource.PlayClipAtPoint(clip, position, volume);
    }
}
