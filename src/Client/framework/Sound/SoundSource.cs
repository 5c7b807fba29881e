using Engine;
using Engine.Content;

namespace Korvo;

/// <summary>
/// The sound source the framework plays through: a clip, a loop flag, play and stop. Output is
/// silent; what was played is observable through <see cref="Played"/>.
/// </summary>
public class SoundSource : Behaviour
{
    public EngineObject? clip;
    public bool loop;
    public float volume = 1f;

    public bool isPlaying { get; private set; }

    /// <summary>Raised for every start of playback (source, clip, world position, volume).</summary>
    public static event Action<SoundSource?, EngineObject, Vector3, float>? Played;

    public void Play()
    {
        isPlaying = clip is not null;
        if (clip is not null) Played?.Invoke(this, clip, Transform.Position, volume);
    }

    public void Stop() => isPlaying = false;

    /// <summary>Plays a clip once at a world position on a temporary source that goes away afterwards.</summary>
    public static void PlayClipAtPoint(EngineObject? clip, Vector3 position, float volume)
    {
        if (clip is null) return;
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<SoundSource>();
        source.clip = clip;
        source.volume = volume;
        source.Play();
        // Nothing is heard, so the clip has ended by the end of this frame.
        EngineObject.Destroy(go);
    }

    /// <summary>The type of clip objects made from audio files, besides raw audio assets.</summary>
    public static Type? ClipType { get; set; }

    public static bool IsClip(EngineObject? o) =>
        o is Engine.Audio.AudioClip || (o is RawAsset r ? r.Kind == AssetKind.Audio : o is not null && ClipType?.IsInstanceOfType(o) == true);

    internal static void ResetForTests()
    {
        Played = null;
        ClipType = null;
    }
}
