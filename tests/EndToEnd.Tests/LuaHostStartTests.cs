/*
 * Drives a Lua host from InitStart to a running Main and checks the order, the frame and the log
 * lines of the steps between. A test writes scripts, packs them into lua/ bundles, adjusts
 * Global.fileInfoDict where needed and only then starts the host, because that list names the
 * bundles to load. Frames advance through Step, so frame numbers in the captured console can be
 * compared by plain arithmetic. Lines finds messages by prefix and FrameOf by the whole text, so
 * the exact wording of the log matters here.
 */
using Engine;
using Korvo;
using Scripting;

namespace EndToEnd.Tests;

public class LuaHostStartTests : LuaHostTest
{
    /// <summary>
    /// Main's message joins the names returned by both required modules, so "Main define login" can
    /// appear only when all three bundles are readable. The update handler is added inside Main, so
    /// "update" lines cannot come before it.
    /// </summary>
    private const string TracingMain = """
        local define = require("common.define")
        local login = require("ui.panel.login")
        function Main()
          Korvo.Util.Log("Main " .. define.name .. " " .. login.name)
          UpdateBeat:Add(function(dt) Korvo.Util.Log("update") end)
        end
        """;

    /// <summary>
    /// Each folder becomes a bundle of its own: the root script goes into lua, common/ into
    /// lua_common and ui/panel/ into lua_ui_panel, so a start has three bundles to load.
    /// </summary>
    private void ThreeBundles()
    {
        Script("Main.lua", TracingMain);
        Script("common/define.lua", "return { name = 'define' }");
        Script("ui/panel/login.lua", "return { name = 'login' }");
    }

    [Fact]
    public void BundlesLoadOnePerStepInFileListOrderThenMainThenTheDriver()
    {
        ThreeBundles();
        Pack();
        // The file list's own order decides, whatever the names: put the folder bundles first.
        var keys = Global.fileInfoDict.Keys.ToList();
        Assert.Contains("res/res", keys);
        var reordered = new OrderedDictionary<string, ABFileInfo>();
        foreach (string k in new[] { "lua/lua_ui_panel.pakz", "lua/lua_common.pakz", "lua/lua.pakz" }.Concat(keys.Where(k => !k.StartsWith("lua/"))))
            reordered[k] = Global.fileInfoDict[k];
        Global.fileInfoDict = reordered;
        int actions = 0;

        LuaManager host = StartHost(frames: 5, after: () => actions++);

        // The prefix stops before the colon, so an "add lua bundle error" line would break this
        // equality too.
        Assert.Equal(new[] { "add lua bundle:lua_ui_panel", "add lua bundle:lua_common", "add lua bundle:lua" }, Lines("add lua bundle"));
        int first = FrameOf("add lua bundle:lua_ui_panel");
        Assert.Equal(first + 1, FrameOf("add lua bundle:lua_common"));
        Assert.Equal(first + 2, FrameOf("add lua bundle:lua"));
        Assert.Equal(first + 2, FrameOf("Main define login"));
        Assert.True(FrameOf("update") > first + 2);
        // The first three of the five frames register the bundles, and Main runs in the third,
        // which leaves two frames for the handler.
        Assert.Equal(5 - 3, Lines("update").Length);
        Assert.Equal(1, actions);
        Assert.Equal(new[] { "lua", "lua_common", "lua_ui_panel" }, host.luaState!.Loader.Bundles.Keys.Order());
        Assert.Single(Lines("Register lua type cost time: "));
    }

    [Fact]
    public void StartedInsideAFrameTheFirstBundleIsReadInTheCallAndMainRunsAtTheEndOfTheFrameNMinusOneLater()
    {
        ThreeBundles();
        Pack();
        LuaManager host = CreateHost();
        // No real count is -1, so the (1, 0) check fails if Begin never ran.
        int callFrame = -1, readInCall = -1, registeredInCall = -1;
        void Begin()
        {
            // The hook removes itself first; otherwise each later frame would start the host
            // again.
            EngineLoop.RemoveHook(FramePhase.UIEvents, Begin);
            callFrame = Time.FrameCount;
            host.InitStart();
            readInCall = Lines("load lua bundle use url:").Length;
            registeredInCall = Lines("add lua bundle:").Length;
        }
        EngineLoop.AddHook(FramePhase.UIEvents, Begin);

        Step(4);

        // Reading and registering are separate steps: when InitStart returns, one bundle has been
        // read and none registered. With N = 3 bundles, Main then runs N - 1 = 2 frames after the
        // call.
        Assert.Equal((1, 0), (readInCall, registeredInCall));
        Assert.Equal(3, Lines("load lua bundle use url:").Length);
        int[] registered = Console.Where(l => l.Message.StartsWith("add lua bundle:", StringComparison.Ordinal)).Select(l => l.Frame).ToArray();
        Assert.Equal(new[] { callFrame, callFrame + 1, callFrame + 2 }, registered);
        Assert.Equal(callFrame + 2, FrameOf("Main define login"));
        Assert.Equal(callFrame + 3, FrameOf("update"));
    }

    [Fact]
    public void AStartStillLoadingGivesWayToANewStart()
    {
        ThreeBundles();
        Pack();
        LuaManager host = CreateHost();
        var actions = new List<string>();
        host.InitStart(() => actions.Add("first"));
        Step();

        // The count is taken when the action runs: one bundle registered by the abandoned start
        // plus three by the new one gives "second 4". An action run too early would show a smaller
        // number.
        host.InitStart(() => actions.Add("second " + Lines("add lua bundle:").Length));
        Step(5);

        // The older start neither runs Main nor takes the new action before the new bundles are in.
        Assert.Equal(new[] { "second 4" }, actions);
        Assert.Single(Lines("Main define login"));
        Assert.DoesNotContain(Console, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void ClosingDuringTheStartEndsIt()
    {
        ThreeBundles();
        Pack();
        LuaManager host = CreateHost();
        host.InitStart();
        Step();

        // One of three bundles is registered by now, and the four steps that follow would be
        // enough to finish the start if it were still alive.
        host.Close();
        Step(4);

        Assert.Single(Lines("add lua bundle:"));
        Assert.Empty(Lines("Main define login"));
        Assert.DoesNotContain(Console, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    [Fact]
    public void WithoutScriptBundlesTheStartFailsAtMainLuaAtOnce()
    {
        Pack();
        Global.fileInfoDict = new OrderedDictionary<string, ABFileInfo>(Global.fileInfoDict.Where(kv => !kv.Key.StartsWith("lua/")));
        int actions = 0;
        LuaManager host = CreateHost();

        host.InitStart(() => actions++);
        // Checked before any Step, because the failure is logged inside the InitStart call itself.
        // The two steps after it show that neither a driver nor the action follows later.
        Assert.Contains(Console, l => l.Kind == LogKind.Exception && l.Message.Contains("cannot open Main.lua: No such file or directory"));
        Step(2);
        Assert.Null(host.Looper);
        Assert.Equal(0, actions);
    }

    [Fact]
    public void AMissingOrBrokenBundleIsLoggedAndSkipped()
    {
        Script("Main.lua", "function Main() Korvo.Util.Log('Main ran') end");
        Pack();
        // Pack has to come first: WriteAllBytes creates no folder, so lua/ must already exist.
        File.WriteAllBytes(Root + "/out/StreamingAssets/lua/broken.pakz", [1, 2, 3]);
        // Both bad entries stand before the good one, so Main running proves that loading went on
        // past them. The log tells the cases apart: 2 for the absent file, 1 for the one whose
        // three bytes do not open as a bundle.
        var list = new OrderedDictionary<string, ABFileInfo>
        {
            ["lua/Missing.pakz"] = default,
            ["lua/broken.pakz"] = default,
            ["lua/lua.pakz"] = Global.fileInfoDict["lua/lua.pakz"],
        };
        Global.fileInfoDict = list;

        StartHost(frames: 4);

        Assert.Contains(Console, l => l.Kind == LogKind.Error && l.Message == "add lua bundle error 2:Missing.pakz");
        Assert.Contains(Console, l => l.Kind == LogKind.Error && l.Message == "add lua bundle error 1:broken.pakz");
        Assert.Single(Lines("Main ran"));
    }

    [Fact]
    public void KeysAreMatchedByTheirLuaFolderAndPakzEndingAndFilesAreLowerCase()
    {
        Script("Main.lua", "function Main() Korvo.Util.Log(require('ui.x').name .. ' ' .. require('extra.y').name) end");
        Script("common/ui.lua", "return {}");
        Pack();
        string lua = Root + "/out/StreamingAssets/lua/";
        ScriptBundle(lua + "lua_ui.pakz", "x.lua.bytes", "return { name = 'ui' }");
        Directory.CreateDirectory(lua + "extra");
        ScriptBundle(lua + "extra/x.pakz", "y.lua.bytes", "return { name = 'extra' }");
        // Two entries must be passed over: readme.txt lacks the .pakz ending and res/res lacks the
        // lua folder as well. The logged name is the key without "lua/" and ".pakz", so
        // extra/lua/x.pakz becomes extra/x and is read from lua/extra/x.pakz. Lua_UI keeps its
        // capitals in the log, while its file and its key in Bundles are lower case.
        var list = new OrderedDictionary<string, ABFileInfo>
        {
            ["lua/lua.pakz"] = default,
            ["lua/Lua_UI.pakz"] = default,
            ["extra/lua/x.pakz"] = default,
            ["lua/readme.txt"] = default,
            ["res/res"] = default,
        };
        Global.fileInfoDict = list;

        LuaManager host = StartHost(frames: 4);

        Assert.Equal(new[] { "add lua bundle:lua", "add lua bundle:Lua_UI", "add lua bundle:extra/x" }, Lines("add lua bundle"));
        Assert.Contains("lua_ui", host.luaState!.Loader.Bundles.Keys);
        // "extra.y" is the asset y.lua.bytes of the bundle registered as "lua_extra"; the key gave "extra/x".
        Assert.Contains(Console, l => l.Kind == LogKind.Exception && l.Message.Contains("extra.y"));
    }

    /// <summary>A script bundle of one asset, written by the packer from a folder of its own.</summary>
    private void ScriptBundle(string target, string asset, string text)
    {
        string folder = Root + "/one-" + Path.GetFileNameWithoutExtension(target) + "/lua/";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + asset.Replace(".bytes", ""), text);
        // Without TrimEnd, GetDirectoryName would return the lua folder itself instead of its
        // parent, which is the content root to pack. A script directly under lua/ lands in
        // lua.pakz, and the copy gives that bundle its target name.
        Packer.PackResult r = Packer.ContentPacker.Pack(Path.GetDirectoryName(folder.TrimEnd('/'))!, Root + "/one-out-" + Path.GetFileNameWithoutExtension(target));
        File.Copy(r.PackagedDir + "/lua/lua.pakz", target, overwrite: true);
    }

    [Fact]
    public void AHotUpdatedCopyWinsOverThePackagedOneOnAndroid()
    {
        Script("Main.lua", "function Main() Korvo.Util.Log('packaged') end");
        Pack();
        Engine.Platform.Kind = PlatformKind.Android;
        string hot = Root + "/persistent/lua/lua.pakz";
        Directory.CreateDirectory(Path.GetDirectoryName(hot)!);
        Script("Main.lua", "function Main() Korvo.Util.Log('hot') end");
        // Calls the packer directly and not the Pack helper, so the packaged bundle and the
        // current file list stay as they were and only the persistent copy holds the new script.
        Packer.ContentPacker.Pack(ContentDir, Root + "/hot");
        File.Copy(Root + "/hot/StreamingAssets/lua/lua.pakz", hot);

        StartHost(frames: 3);

        Assert.Single(Lines("hot"));
        Assert.Empty(Lines("packaged"));
        Assert.Single(Lines("load lua bundle use url:" + hot));
    }

    [Fact]
    public void APackagedBundleOnAndroidComesThroughTheUrlLoader()
    {
        Script("Main.lua", "function Main() Korvo.Util.Log('packaged') end");
        Pack();
        Engine.Platform.Kind = PlatformKind.Android;

        StartHost(frames: 6);

        Assert.Single(Lines("packaged"));
        Assert.Single(Lines("load lua bundle use url:jar:file://"));
    }

    [Fact]
    public void ASecondStartReplacesTheBundlesAndKeepsOneDriver()
    {
        Script("Main.lua", "function Main() UpdateBeat:Add(function() Korvo.Util.Log('tick') end) end");
        Pack();
        int actions = 0;
        LuaManager host = StartHost(frames: 2, after: () => actions++);
        ScriptLooper first = host.Looper!;
        Console.Clear();

        host.InitStart(() => actions += 10);
        // In the first of these frames the old handler ticks alone before Main runs again; in the
        // other two both handlers tick, which gives 1 + 2 * 2 = 5.
        Step(3);

        Assert.Same(first, host.Looper);
        Assert.Single(host.SceneObject.GetComponents<ScriptLooper>());
        // The two actions add 1 and 10, so 11 means that each ran exactly once.
        Assert.Equal(11, actions);
        // Main ran again and added a second handler; each handler fires once per frame.
        Assert.Equal(1 + 2 * 2, Lines("tick").Length);
    }
}
