/*
 * Covers the normal life of a preferences file: set values, save, load again, and fall back to
 * defaults. Calling EngineLoop.Reset and then setting FilePath again stands for a restart, so what
 * is read afterwards must come from disk. Saving happens on Preferences.Save or EngineLoop.Quit,
 * not in the setters.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : EngineTestBase
{
    /// <summary>
    /// Only a path is made here, not the directory. The tests that save therefore also show that
    /// saving creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvo-prefs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // A test that fails before saving may leave no directory, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_fresh_load_from_the_file_and_kinds_stay_apart()
    {
        string file = Path.Combine(_dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetString("LOC_LANGUAGE", "中文");
        Preferences.SetInt("Korvo_BackSound", 1);
        Preferences.SetFloat("volume", 0.75f);
        // JSON has no number form for NaN or the infinities, so these two need a form of their own
        // in the file.
        Preferences.SetFloat("odd", float.NaN); // must not make the save fail
        Preferences.SetFloat("far", float.NegativeInfinity);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        EngineLoop.Reset(); // a new process reads only the file
        Preferences.FilePath = file;
        Assert.Equal("中文", Preferences.GetString("LOC_LANGUAGE"));
        Assert.Equal(1, Preferences.GetInt("Korvo_BackSound"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(0, Preferences.GetInt("LOC_LANGUAGE")); // written as text: absent as an integer
        // The same rule the other way round: a value stored as an integer is absent as text, not
        // converted.
        Assert.Equal("", Preferences.GetString("Korvo_BackSound"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
    }

    [Fact]
    public void Setters_do_not_save_but_quitting_does()
    {
        string file = Path.Combine(_dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("a", 5);
        // Checked before quitting, so the file found afterwards can only come from Quit.
        Assert.False(File.Exists(file));
        EngineLoop.Quit();
        Assert.True(File.Exists(file));
        EngineLoop.Reset();
        Preferences.FilePath = file;
        Assert.Equal(5, Preferences.GetInt("a"));
    }

    [Fact]
    public void A_corrupt_file_reads_as_empty_with_a_warning()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, "{not json");
        using Capture cap = EngineConsole.Capture();
        // The capture is already open here, so the single warning is caught whether it comes from
        // setting the path or from the query.
        Preferences.FilePath = file;
        Assert.False(Preferences.HasKey("a"));
        Assert.Single(cap.OfKind(LogKind.Warning));
    }
}
