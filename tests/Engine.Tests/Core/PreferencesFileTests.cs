/*
 * Feeds Preferences damaged or unfamiliar files and checks both what is read and what is left on
 * disk. A test writes its bytes to prefs.json, resets the engine so that values in memory are
 * dropped, and then sets Preferences.FilePath. The first query reads the file; Save writes it
 * back. Files that cannot be read as a whole are kept under a second name, while single odd
 * entries stay in the main file.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Preferences files a client did not write: other shapes, unknown entries, cut files, a full disk.</summary>
public sealed class PreferencesFileTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases do not see one another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-prefs-file").FullName;
    private string File_ => Path.Combine(_dir, "prefs.json");

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    private void Open(string text)
    {
        // The file is written before the path is set, and the reset in between drops values loaded
        // from an earlier file.
        File.WriteAllText(File_, text);
        EngineLoop.Reset();
        Preferences.FilePath = File_;
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("1")]
    [InlineData("\"x\"")]
    [InlineData("null")]
    [InlineData("{\"a\":{\"s\":\"kept\"},\"b\":")] // cut short
    [InlineData("{\"a\":{\"s\":\"\\ud800\"}}")]   // a lone surrogate
    public void A_file_that_is_no_object_of_entries_reads_as_empty_and_is_kept_aside_before_a_save(string text)
    {
        Open(text);
        using Capture cap = EngineConsole.Capture();
        // The capture began after the path was set and still sees the warning, so it is this first
        // query that reads the file. In the cut-short case the entry "a" is complete, yet it is
        // not salvaged.
        Assert.False(Preferences.HasKey("a"));
        string aside = File_ + Preferences.UnreadableSuffix;
        Assert.Contains(aside, Assert.Single(cap.OfKind(LogKind.Warning)).Message);
        Preferences.SetInt("n", 1);
        Preferences.Save();
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(File_)).RootElement.GetProperty("n").GetProperty("i").GetInt32());

        // A second unreadable file does not replace the first one kept aside.
        Open("{");
        // No save happens in this half: the query alone must put the second copy aside, under the
        // next free name ending in "-2".
        Assert.False(Preferences.HasKey("n"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal("{", File.ReadAllText(aside + "-2"));
    }

    [Fact]
    public void Entries_of_an_unknown_form_are_kept_as_they_are_when_saving()
    {
        // Four entries that do not fit: text where an integer belongs, an array, a valid string
        // with an extra member, and a number far beyond the range of int.
        const string unknown = """{"i":"x"}""", list = "[1,2]", extra = """{"s":"y","since":3}""", big = """{"i":1e40}""";
        Open($$"""{"a":{"s":"x"},"b":{{unknown}},"c":{{list}},"d":{{extra}},"e":{"i":5},"g":{{big}}}""");
        using Capture cap = EngineConsole.Capture();
        // Entry "d" reads as absent although its "s" part is fine, because the extra member makes
        // the whole entry unknown.
        Assert.Equal(("x", 5, 0, ""), (Preferences.GetString("a"), Preferences.GetInt("e"), Preferences.GetInt("b"), Preferences.GetString("d")));
        // The four are b, c, d and g, reported together in one warning.
        Assert.Contains("4 entries", Assert.Single(cap.OfKind(LogKind.Warning)).Message);
        Assert.True(Preferences.HasKey("c"));
        Preferences.SetInt("e", 6);
        // Unknown entries are kept on saving but can still be deleted by key.
        Preferences.DeleteKey("g");
        Preferences.Save();

        JsonElement root = JsonDocument.Parse(File.ReadAllText(File_)).RootElement;
        // Comparing raw text shows that the entries are written back character for character, not
        // parsed and rebuilt.
        Assert.Equal((unknown, list, extra), (root.GetProperty("b").GetRawText(), root.GetProperty("c").GetRawText(), root.GetProperty("d").GetRawText()));
        Assert.Equal(6, root.GetProperty("e").GetProperty("i").GetInt32());
        Assert.False(root.TryGetProperty("g", out _));
        Assert.False(File.Exists(File_ + Preferences.UnreadableSuffix));
    }

    [Fact]
    public void A_save_that_fails_on_a_full_disk_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        Open("""{"a":{"i":1}}""");
        // Memory now holds 2 and the disk 1, so a save that touched the real file would show.
        Preferences.SetInt("a", 2);
        string tmp = File_ + ".tmp";
        // This works because Save writes to the ".tmp" name first; the link sends those writes to
        // the device. It needs a system that has /dev/full.
        File.CreateSymbolicLink(tmp, "/dev/full"); // every write there fails with "no space left on device"
        Assert.ThrowsAny<IOException>(Preferences.Save);
        // LinkTarget looks at the link itself, so a leftover link is noticed even if File.Exists
        // does not report it.
        Assert.False(File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null);
        Assert.Equal("""{"a":{"i":1}}""", File.ReadAllText(File_));
    }

    [Fact]
    public void Mutated_files_never_throw_and_what_is_read_survives_a_save()
    {
        // Bounded and seeded: the same files every run.
        var random = new Random(1307);
        byte[] seed = Encoding.UTF8.GetBytes("""{"LOC_LANGUAGE":{"s":"中文"},"Korvo_BackSound":{"i":1},"volume":{"f":0.75},"odd":{"f":"NaN"},"x":{"q":[1,{"s":2}]}}""");
        string[] tokens = ["{", "}", "[", "]", ",", ":", "\"", "\\u", "\\ud800", "null", "1e999", "-0", "{\"s\":", "{\"i\":", "{\"f\":"];
        for (int round = 0; round < 400; round++)
        {
            var bytes = new List<byte>(seed);
            // One to three changes are made, as the upper bound of Next is exclusive. The loop
            // stops once the list is empty, since there is then no index left to change.
            for (int m = random.Next(1, 4); m > 0 && bytes.Count > 0; m--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    // Removes 1 to 11 bytes, cut down to what remains after the chosen position.
                    case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 12))); break;
                    case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)])); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            // A copy put aside in the last round would otherwise be compared with this round's
            // bytes.
            foreach (string f in Directory.GetFiles(_dir)) File.Delete(f);
            File.WriteAllBytes(File_, bytes.ToArray());
            EngineLoop.Reset();
            Preferences.FilePath = File_;
            using Capture cap = EngineConsole.Capture();
            // What the damaged file yields is not predicted; it is noted here and must be the same
            // after saving and loading again.
            var before = (Preferences.GetString("LOC_LANGUAGE"), Preferences.GetInt("Korvo_BackSound"), Preferences.GetFloat("volume"), Preferences.HasKey("x"));
            Preferences.SetInt("round", round);
            Preferences.Save();

            string aside = File_ + Preferences.UnreadableSuffix;
            // Many mutations leave a readable file, so a copy need not exist; if it does, it must
            // equal the damaged input byte for byte.
            if (File.Exists(aside)) Assert.Equal(bytes.ToArray(), File.ReadAllBytes(aside));
            EngineLoop.Reset();
            Preferences.FilePath = File_;
            Assert.Equal(before, (Preferences.GetString("LOC_LANGUAGE"), Preferences.GetInt("Korvo_BackSound"), Preferences.GetFloat("volume"), Preferences.HasKey("x")));
            Assert.Equal(round, Preferences.GetInt("round"));
        }
    }
}
