/*
 * Packs a word list into a real bundle, loads it through the resource manager and checks the
 * resulting filter. The constructor points the platform paths, host facts and file roots at a
 * temporary tree with an app folder and a persistent folder. PackWordList and PutHotCopy place the
 * packaged and the hot-updated bundle there, and have to run before Load. Load starts the request
 * and Settle drives the frames that answer it.
 */
using Client.Platform;
using Engine;
using GameEngine.LoadSys;
using Packer;

namespace Client.Tests.Foundation;

/// <summary>The word list read from its packed data bundle, hot-updated or packaged.</summary>
[Collection("host state")]
public class WordListBundleTests : HostTest, IDisposable
{
    /// <summary>
    /// The key as it appears in the logged messages; on disk the slash becomes an underscore, as in
    /// data_sensitivedata.assetbundle.
    /// </summary>
    const string Key = "data/sensitivedata.assetbundle";
    readonly string _app;
    readonly string _hotFile;

    public WordListBundleTests()
    {
        _app = Dir + "/app";
        Engine.Platform.ApplicationDataPath = _app;
        Engine.Platform.PackagedDataPath = _app + "/StreamingAssets";
        Host.Facts = new HostFacts(Dir + "/persistent", _app + "/StreamingAssets", _app, PlatformKind.DesktopPlayer);
        // Comes after the new paths are set, so that file lookups work from them and not from
        // roots kept by an earlier test.
        FileUtils.ResetRootsForTests();
        _hotFile = Dir + "/persistent/res/data_sensitivedata.assetbundle";
    }

    /// <summary>Packs a content folder holding the word-list bundle with the given asset text; returns the bundle file.</summary>
    string PackWordList(string name, string listText, string assetName = "SensitiveData")
    {
        var content = Dir + "/" + name + "-content";
        Directory.CreateDirectory(content + "/res/data");
        File.WriteAllText(content + "/res/data/words.bundle.json",
        $$"""{ "name": "Data/SensitiveData.assetbundle", "assets": [ { "name": "{{assetName}}", "kind": "text", "file": "SensitiveData.json" } ] }""");
        File.WriteAllText(content + "/res/data/SensitiveData.json", listText);
        // The packaged bundle is packed straight into the app folder, where the loader looks for
        // it. Any other name gets its own output folder, so a hot pack cannot overwrite the
        // packaged one.
        var outDir = name == "packaged" ? _app : Dir + "/" + name + "-out";
        var packed = ContentPacker.Pack(content, outDir);
        return packed.PackagedDir + "/res/data_sensitivedata.assetbundle";
    }

    void PutHotCopy(string listText)
    {
        var file = PackWordList("hot", listText);
        Directory.CreateDirectory(Path.GetDirectoryName(_hotFile)!);
        // Copies without overwriting, so a second call in one test would throw.
        File.Copy(file, _hotFile);
    }

    /// <summary>Loads the list through the resource manager and runs its per-frame step until the request is answered.</summary>
    static void Load(SensitiveWordFilter f)
    {
        ResMgr.instance.Init(null);
        f.LoadSensitiveWord();
        Settle();
    }

    static void Settle()
    {
        // A fixed allowance of twelve rounds with no check for completion. A load that needs more
        // would show up as missing words, not as a timeout.
        for (int i = 0; i < 12; i++)
        {
            ResMgr.instance.Update();
            EngineLoop.Step(0.02f);
        }
    }

    /// <summary>
    /// Implements the interface again so that xUnit's call lands here: the engine is reset first,
    /// then the inherited clean-up runs.
    /// </summary>
    void IDisposable.Dispose()
    {
        EngineLoop.Reset();
        Dispose();
    }

    [Fact]
    public void PackagedListLoadsAndASecondLoadAppendsAgain()
    {
        PackWordList("packaged", """["Bad", "坏蛋", 7]""");
        var f = new SensitiveWordFilter();
        Load(f);
        // Words are stored in lower case and the number 7 becomes text. BAD is therefore matched
        // whatever its case, and each matched character turns into one star.
        Assert.Equal(new[] { "bad", "坏蛋", "7" }, f.SensitiveWord);
        Assert.Equal(("log", "开始加载敏感词**************************"), ConsoleLines[0]);
        Assert.Equal("a *** 人**", f.FilterWord("a BAD 人坏蛋"));

        Load(f);
        Assert.Equal(new[] { "bad", "坏蛋", "7", "bad", "坏蛋", "7" }, f.SensitiveWord);
        Assert.DoesNotContain(ConsoleLines, l => l.Kind == "error");
    }

    [Theory]
    [InlineData(false, false, "packaged")]
    [InlineData(true, false, "hot")]
    [InlineData(true, true, "packaged")]
    public void HotCopyWinsUnlessHotFilesAreIgnored(bool hotCopy, bool ignoreHot, string expected)
    {
        PackWordList("packaged", """["packaged"]""");
        if (hotCopy) PutHotCopy("""["HOT"]""");
        Global.ignorePersistentAssetFiles = ignoreHot;
        var f = new SensitiveWordFilter();
        Load(f);
        Assert.Equal(new[] { expected }, f.SensitiveWord);
    }

    /// <summary>
    /// Each row gives the fault, the asset text and the start of the expected message. An object
    /// instead of an array still loads, so its error comes from the success callback; a missing
    /// file or asset ends in the failure callback.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        // nothing packed: the bundle file is missing
        { "missing", null, "加载失败回调出现异常，filePath: " + Key + "，message: " },
        { "not a list", """{"bad": 1}""", "加载成功回调出现异常，filePath: " + Key + "，错误信息: " },
        { "no asset of the bundle's name", """["bad"]""", "加载失败回调出现异常，filePath: " + Key + "，message: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedLoadIsLoggedAndLeavesTheListAsItWas(string fault, string? listText, string logged)
    {
        // A null text packs nothing at all. The wrong-name case packs a valid list as "Other", so
        // the bundle opens but the asset lookup fails.
        if (listText != null) PackWordList("packaged", listText, fault == "no asset of the bundle's name" ? "Other" : "SensitiveData");
        using var engineConsole = EngineConsole.Capture();
        var f = new SensitiveWordFilter();
        f.SensitiveWord.Add("kept");
        Load(f);
        Assert.Equal(new[] { "kept" }, f.SensitiveWord);
        // Compares only the start, because the exception's own text follows it.
        Assert.Single(engineConsole.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith(logged));
        if (listText == null) Assert.Contains(engineConsole.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("file not found"));
    }

    [Fact]
    public void ScriptsLoadAndUseTheFilter()
    {
        PackWordList("packaged", """["Bad"]""");
        using var state = Client.Tests.Assets.AssetsBindingTests.NewState();
        ResMgr.instance.Init(null);
        // The filter is a Lua global, so the second script can still reach it after the frames
        // have run.
        state.DoString(@"
                f = SensitiveWordFilter.New()
                f:LoadSensitiveWord()");
        Settle();
        var r = state.DoString(@"
                f.SensitiveWord:Add('ugly')
                return f.SensitiveWord.Count, f:FilterWord('Bad and UGLY'), f:HasFilterWord('fine'), pcall(f.ReadSensitiveWord, f, nil, nil)");
        // Lua numbers arrive as doubles, hence 2d: one loaded word plus the added one. The last
        // false is pcall reporting that nil arguments raise an error; Take drops the error text
        // after it.
        Assert.Equal(new object?[] { 2d, "*** and ****", false, false }, r.Take(4));
    }
}
