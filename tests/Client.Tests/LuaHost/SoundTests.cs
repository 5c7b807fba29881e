using Client.Tests.Framework;
using Engine;
using Engine.Content;
using Korvo;

namespace Client.Tests.LuaHost;

public class SoundTests : FrameworkTest
{
    private readonly List<(SoundSource? Source, string Clip, Vector3 At, float Volume)> _played = new();

    public SoundTests()
    {
        SoundSource.ResetForTests();
        SoundSource.Played += (s, c, at, v) => _played.Add((s, c.Name, at, v));
        Directory.CreateDirectory(Root + "/app/Resources/Sound");
        File.WriteAllBytes(Root + "/app/Resources/Sound/theme.wav", [82, 73, 70, 70]);
        File.WriteAllBytes(Root + "/app/Resources/Sound/click.ogg", [79, 103, 103, 83]);
        File.WriteAllText(Root + "/app/Resources/Sound/notes.txt", "not a clip");
    }

    public override void Dispose()
    {
        SoundSource.ResetForTests();
        base.Dispose();
    }

    /// <summary>The managers with a sound source on "GameManager", found before the sound manager's first frame.</summary>
    private SoundManager StartSound(bool withSource = true)
    {
        StartMainScene();
        if (withSource) Facade.GetManager<SoundManager>("SoundManager")!.SceneObject.AddComponent<SoundSource>();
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
        Preferences.DeleteAll();
        if (stored is int v)
        {
            Preferences.SetInt("Korvo_BackSound", v);
            Preferences.SetInt("Korvo_SoundEffect", v);
        }
        Assert.Equal(on, sound.CanPlayBackSound());
        Assert.Equal(on, sound.CanPlaySoundEffect());

        sound.Play(sound.LoadAudioClip("Sound/click"), new Vector3(1, 2, 3), 0.5f);
        if (on) Assert.Equal(("click", new Vector3(1, 2, 3), 0.5f), (_played.Single().Clip, _played[0].At, _played[0].Volume));
        else Assert.Empty(_played);
        Preferences.DeleteAll();
    }

    [Fact]
    public void BackgroundMusicStartsOnceAndAFalseCallStopsItWhateverTheName()
    {
        SoundManager sound = StartSound();
        SoundSource source = sound.audio!;

        sound.PlayBacksound("Sound/theme", true);
        sound.PlayBacksound("Sound/theme", true);
        Assert.Single(_played);
        Assert.True(source.loop);
        Assert.True(source.isPlaying);
        Assert.Equal("theme", source.clip!.Name);

        sound.PlayBacksound("Sound/other", false);
        Assert.False(source.isPlaying);
        Assert.Null(source.clip);
    }

    [Fact]
    public void ClipsAreCachedAndAPathWithoutAClipGivesNone()
    {
        SoundManager sound = StartSound();
        EngineObject? clip = sound.LoadAudioClip("Sound/theme");
        Assert.NotNull(clip);
        Assert.Same(clip, sound.LoadAudioClip("Sound/theme"));
        Assert.Null(sound.LoadAudioClip("Sound/notes"));
        Assert.Null(sound.LoadAudioClip("Sound/missing"));
        File.WriteAllBytes(Root + "/app/Resources/Sound/missing.wav", [1]);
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
        Assert.Equal(2, log.OfKind(LogKind.Error).Count());
        Assert.Empty(_played);
    }
}
