/*
 * Tests how content is found in the hot store and the package, how hot files are matched to their
 * list entries, and how a staged set is installed. The constructor sets the host facts to a phone,
 * where the two stores are separate folders, and the tests then write real files under the test
 * folder and compare contents, locations and recorded steps.
 */
using Client.Content;
using Client.Platform;
using Engine;
using Client.Tests.Foundation;

namespace Client.Tests.Assets;

/// <summary>
/// Host.Facts is static, and xUnit does not run classes of one collection in parallel, so they
/// cannot overwrite each other's facts.
/// </summary>
[Collection("host state")]
public class ContentSourceTests : HostTest
{
    // On the phone the hot store (the persistent folder) and the package ("Raw" under the app) are two folders.
    public ContentSourceTests() => Host.Facts = Facts(PlatformKind.IPhone);

    void Packaged(string rel, string text) => Put(Dir + "/app/Raw/" + rel, text);
    static void Put(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    static string? Text(ContentRead r) => r.Bytes is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    [Fact]
    public void TheHotCopyWinsOverThePackagedOneAndAnInstallReplacesIt()
    {
        Packaged("lua/lua.pakz", "packaged");
        var first = ContentSource.ReadNow("lua/lua.pakz");
        Assert.Equal(("packaged", false), (Text(first), first.FromHot));

        // Install reports success as null. The packaged file stays in place, so the second read
        // shows precedence and not a replacement.
        Assert.Null(ContentSource.Install("lua/lua.pakz", "hot"u8.ToArray()));
        var second = ContentSource.ReadNow("lua/lua.pakz");
        Assert.Equal(("hot", true, Dir + "/persistent/lua/lua.pakz"), (Text(second), second.FromHot, second.Location));

        // A file in neither store is an ordinary outcome: Found is false and Error stays null.
        var missing = ContentSource.ReadNow("lua/none.pakz");
        Assert.False(missing.Found);
        Assert.Null(missing.Error);
    }

    [Fact]
    public void AListedHotFileHasItsEntryAndOthersNone()
    {
        var entry = new ABFileInfo { filePath = "res/a.bin", hash = "00", size = 1 };
        Global.fileInfoDict = new() { ["res/a.bin"] = entry };
        Assert.Same(Global.fileInfoDict, ContentSource.FileList);
        // The absolute path is matched to the list by its part below the persistent folder, here
        // "res/a.bin". An unlisted file, the same relative path under another folder and an empty
        // path give null.
        Assert.Equal(entry, ContentSource.EntryOf(Dir + "/persistent/res/a.bin"));
        Assert.Null(ContentSource.EntryOf(Dir + "/persistent/res/b.bin"));
        Assert.Null(ContentSource.EntryOf(Dir + "/elsewhere/res/a.bin"));
        Assert.Null(ContentSource.EntryOf(""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderOfTheSetThatTheHotStoreLacksMovesWholeUnlessTheStageHoldsMoreInIt(bool stray)
    {
        string[] set = ["new/a.bin", "new/sub/b.bin", "top.bin"];
        // Each file holds its own path as text, so the later comparison also proves that no two
        // files were swapped.
        foreach (string path in set) Put(ContentSource.Stage.StagedPath(path), path);
        // A file an earlier patch left in the stage: never installed with this set.
        if (stray) Put(ContentSource.Stage.StagedPath("new/stray.bin"), "stray");
        var steps = new List<string>();
        // The hook is static, so the finally block must clear it or later installs would go on
        // writing to this list.
        ContentSource.Stage.BeforeStep = steps.Add;
        try
        {
            Assert.Null(ContentSource.Stage.Install(set, "{}"u8.ToArray()));
        }
        finally
        {
            ContentSource.Stage.BeforeStep = null;
        }
        foreach (string path in set) Assert.Equal(path, File.ReadAllText(Dir + "/persistent/" + path));
        Assert.False(File.Exists(Dir + "/persistent/new/stray.bin"));
        Assert.False(Directory.Exists(Dir + "/persistent/" + ContentSource.Stage.Folder));
        // Without the stray file, "new" is moved in one step. With it, moving the folder would
        // carry the stray along, so its two files move singly. "top.bin" has no folder of its own
        // and moves alone either way.
        string[] moves = stray ? ["move new/a.bin", "move new/sub/b.bin", "move top.bin"] : ["move new/", "move top.bin"];
        // Steps of other kinds may be recorded too; only the moves are compared, and in order.
        Assert.Equal(moves, steps.Where(s => s.StartsWith("move ", StringComparison.Ordinal)));
    }
}
