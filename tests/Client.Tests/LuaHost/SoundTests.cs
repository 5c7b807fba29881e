/*
 * Real WAV files written under the test's resource folder are loaded and played through the sound
 * manager, and the results are read from the AudioSource. StartSound builds the main scene, adds
 * the source while the manager has not yet had a frame, and then steps once. Music is checked on
 * the source's clip, time and loop state, effects on the static list of one-shots. Preferences are
 * static too, so the switch test clears them before and after its checks.
 */
using Client.Tests.Framework;
using Engine;
using Engine.Audio;
using Korvo;

namespace Client.Tests.LuaHost;

public class SoundTests : FrameworkTest
{
    private static IReadOnlyList<(AudioClip Clip, Vector3 At, float Volume)> OneShots => AudioSource.OneShots;

    public SoundTests()
    {
        Directory.CreateDirectory(Root + "/app/Resources/Sound");
        File.WriteAllBytes(Root + "/app/Resources/Sound/theme.wav", Wav(22050));
        File.WriteAllBytes(Root + "/app/Resources/Sound/click.wav", Wav(100));
        // This file shares the folder with the clips, so "Sound/notes" names something that exists
        // and must still load as null.
        File.WriteAllText(Root + "/app/Resources/Sound/notes.txt", "not a clip");
    }

    private static byte[] Wav(int samples) => TestSupport.WavFixture.Wav(samples);

    /// <summary>The managers with a sound source on "GameManager", found before the sound manager's first frame.</summary>
    private SoundManager StartSound(bool withSource = true)
    {
        StartMainScene();
        if (withSource) Facade.GetManager<SoundManager>("SoundManager")!.SceneObject.AddComponent<AudioSource>();
        Step();
        return Manager<SoundManager>("SoundManager");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void EachSwitchIsOnWhenItsStoredValueIsOneOrAbsent(int? stored, bool on)
    {
        SoundManager sound = StartSound();
        // Cleared after startup, so that the null row really runs with both keys absent.
        Preferences.DeleteAll();
        if (stored is int v)
        {
            Preferences.SetInt("Korvo_BackSound", v);
            Preferences.SetInt("Korvo_SoundEffect", v);
        }
        Assert.Equal(on, sound.CanPlayBackSound());
        Assert.Equal(on, sound.CanPlaySoundEffect());

        sound.Play(sound.LoadAudioClip("Sound/click"), new Vector3(1, 2, 3), 0.5f);
        // Single also fails when one Play call leaves more than one one-shot behind.
        if (on) Assert.Equal(("click", new Vector3(1, 2, 3), 0.5f), (OneShots.Single().Clip.Name, OneShots[0].At, OneShots[0].Volume));
        else Assert.Empty(OneShots);
        Preferences.DeleteAll();
    }

    [Fact]
    public void BackgroundMusicStartsOnceAndAFalseCallStopsItWhateverTheName()
    {
        SoundManager sound = StartSound();
        AudioSource source = sound.audio!;

        sound.PlayBacksound("Sound/theme", true);
        AudioClip theme = source.Clip!;
        // The step moves the playing position off zero; a restart by the second call would then
        // show as a changed time.
        Step();
        float played = source.Time;
        sound.PlayBacksound("Sound/theme", true);
        Assert.True(played > 0);
        Assert.Equal(played, source.Time);
        Assert.Same(theme, source.Clip);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal("theme", theme.Name);

        // No file is written for "Sound/other", so the stop cannot depend on loading the named
        // clip or on matching the current one.
        sound.PlayBacksound("Sound/other", false);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void ClipsAreCachedAndAPathWithoutAClipGivesNone()
    {
        SoundManager sound = StartSound();
        AudioClip? clip = sound.LoadAudioClip("Sound/theme");
        Assert.NotNull(clip);
        Assert.Same(clip, sound.LoadAudioClip("Sound/theme"));
        Assert.Null(sound.LoadAudioClip("Sound/notes"));
        Assert.Null(sound.LoadAudioClip("Sound/missing"));
        // The path has just failed to load. Success after the file appears shows that a miss is
        // not cached, while a hit is.
        File.WriteAllBytes(Root + "/app/Resources/Sound/missing.wav", Wav(10));
        Assert.NotNull(sound.LoadAudioClip("Sound/missing"));
    }

    [Fact]
    public void BackgroundMusicWithoutASoundSourceIsLoggedNotThrown()
    {
        SoundManager sound = StartSound(withSource: false);
        Assert.Null(sound.audio);
        using Capture log = EngineConsole.Capture();
        sound.PlayBacksound("Sound/theme", true);
        sound.PlayBacksound("Sound/theme", false);
        // One error comes from the starting call and one from the stopping call.
        Assert.Equal(2, log.OfKind(LogKind.Error).Count());
    }
}
