/*
 * Exercises development mode's parts one at a time against a Lua host started by the LuaHostTest
 * base class: module reload, the file watcher, the script console and the error overlay. Most
 * tests write scripts into the content folder, point LuaLoader.DevFolder at it, start the host and
 * then read results back through LuaDevTools.Evaluate or the logged lines. The watcher, path and
 * error text tests need no interpreter.
 */
using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvo;

namespace EndToEnd.Tests;

/// <summary>Development mode's pieces on a running interpreter: scripts from the folder, reload, console, error overlay.</summary>
public class DevModeTests : LuaHostTest
{
    private string Scripts => ContentDir + "/lua";

    private LuaManager StartFromFolder(string main)
    {
        Script("Main.lua", main);
        // Set before StartHost, because Main.lua is already loaded during the start.
        LuaLoader.DevFolder = Scripts;
        return StartHost();
    }

    [Fact]
    public void AChangedModuleIsRequiredAgainAndItsHookSeesTheOldOneWhileABrokenOneKeepsTheOld()
    {
        Script("demo/counter.lua", "local M = {}\nfunction M.value() return 1 end\nreturn M\n");
        LuaManager host = StartFromFolder("function Main() Counter = require('demo.counter') end");
        var state = host.luaState!;
        // Requiring the module first matters: only a module that is already loaded is reloaded, as
        // the last step of this test shows.
        Assert.Equal((true, "1"), LuaDevTools.Evaluate(state, "require('demo.counter').value()"));

        Script("demo/counter.lua", "local M = {}\nfunction M.value() return 2 end\nfunction M.OnReload(old) ReloadedFrom = old.value() end\nreturn M\n");
        Assert.Equal("reloaded", LuaDevTools.Reload(state, LuaDevTools.ModuleOf(Scripts, Scripts + "/demo/counter.lua")!));
        // Evaluate joins several results with tabs. The 2 comes from the new module; the 1 was
        // stored by OnReload, which was handed the old table and could still call its value
        // function.
        Assert.Equal((true, "2\t1"), LuaDevTools.Evaluate(state, "require('demo.counter').value(), ReloadedFrom"));

        // "return = 3" is a syntax error on the second line, which is where the ":2:" expected
        // below comes from.
        Script("demo/counter.lua", "local M = {}\nfunction M.value() return = 3 end\nreturn M\n");
        Assert.Equal("failed", LuaDevTools.Reload(state, "demo.counter"));
        string error = Assert.Single(Lines("[dev] reload of demo.counter failed"));
        Assert.Contains("demo/counter.lua:2:", error);
        Assert.Contains("stack traceback:", error);
        // The failed reload left the previous module in place, so require still answers with
        // version 2.
        Assert.Equal((true, "2"), LuaDevTools.Evaluate(state, "require('demo.counter').value()"));

        // Nothing has required this module, so Reload skips it without running its code, and the
        // global stays nil.
        Script("demo/unused.lua", "Unused = true");
        Assert.Equal("skipped", LuaDevTools.Reload(state, "demo.unused"));
        Assert.Equal((true, "nil"), LuaDevTools.Evaluate(state, "Unused"));
    }

    /// <summary>
    /// The path below lua/ loses its extension and its slashes become dots, while init.lua takes
    /// the name of its folder. Files outside lua/ or without the .lua extension give null.
    /// </summary>
    [Theory]
    [InlineData("lua/demo/hellopanel.lua", "demo.hellopanel")]
    [InlineData("lua/Game.lua", "Game")]
    [InlineData("lua/lib/init.lua", "lib")]
    [InlineData("res/ui/hello/Hello.prefab.json", null)]
    [InlineData("lua/notes.txt", null)]
    public void ChangedFilesMapToModules(string file, string? module) =>
        Assert.Equal(module, LuaDevTools.ModuleOf(ContentDir + "/lua", ContentDir + "/" + file));

    [Fact]
    public void TheWatcherHandsOverSavedFilesOnceQuietAndNothingWhenNothingChanged()
    {
        Directory.CreateDirectory(Scripts);
        using var watcher = new DevWatcher(ContentDir) { SettleMilliseconds = 0 };
        Assert.False(watcher.HasChanges);
        // With nothing to report, two calls return the same object, so no new list is built per
        // call.
        Assert.Same(watcher.Take(), watcher.Take());

        // Written before mod.lua, so the watcher has had its chance to see it; the result below
        // must not contain it.
        File.WriteAllText(Scripts + "/.hidden.swp", "x");
        File.WriteAllText(Scripts + "/mod.lua", "return 1");
        var taken = new List<string>();
        // File system events arrive at their own pace, so the test polls, for about five seconds
        // at most (100 times 50 ms).
        for (int i = 0; i < 100 && taken.Count == 0; i++)
        {
            Thread.Sleep(50);
            taken.AddRange(watcher.Take());
        }
        Assert.Equal(new[] { Path.GetFullPath(Scripts + "/mod.lua") }, taken);
        Assert.Empty(watcher.Take());

        // With a settle time of one minute the marked file counts as a change but is not handed
        // over yet.
        watcher.SettleMilliseconds = 60_000;
        watcher.Mark(Scripts + "/mod.lua");
        Assert.True(watcher.HasChanges);
        Assert.Empty(watcher.Take());
    }

    [Fact]
    public void TheConsoleEvaluatesOnTheInterpreterShowsPrintOutputAndKeepsItsHistory()
    {
        StartFromFolder("function Main() end");
        ScriptConsole console = ScriptConsole.Install();
        Step();
        console.Toggle();

        // In order: an expression, printed output, a runtime error, an incomplete statement, an
        // assignment, and a read of the global it set, which shows that the lines share one global
        // environment.
        foreach (string line in new[] { "1 + 2", "print('hi', 4)", "nil + 1", "local x = ", "Answer = 42", "Answer" })
        {
            console.Type(line);
            console.Submit();
        }

        // Output may already hold lines from before the first input, so the comparison begins at
        // that input's echo.
        string[] output = console.Output.SkipWhile(l => l != "> 1 + 2").ToArray();
        Assert.Equal(new[] { "> 1 + 2", "3", "> print('hi', 4)", "hi\t4", "> nil + 1" }, output[..5]);
        Assert.StartsWith("error: console:1: attempt to perform arithmetic on a nil value", output[5]);
        Assert.Contains("stack traceback:", output);
        Assert.Contains(output, l => l.StartsWith("error: console:1: unexpected symbol near '<eof>'", StringComparison.Ordinal));
        // An assignment has no result to show, so its echo is followed directly by the next one.
        Assert.Equal(new[] { "> Answer = 42", "> Answer", "42" }, output[^3..]);

        // -1 steps to the older entry and 1 to the newer: "Answer", "Answer = 42", "Answer" again,
        // and past the newest the input line is empty.
        console.Recall(-1);
        Assert.Equal("Answer", console.InputLine);
        console.Recall(-1);
        Assert.Equal("Answer = 42", console.InputLine);
        console.Recall(1);
        console.Recall(1);
        Assert.Equal("", console.InputLine);
        Assert.EndsWith("lua> _", console.Lines(1280)[^1]);
    }

    [Fact]
    public void ABrokenDemoIsReportedInTheOverlayAndTheOthersStart()
    {
        ScriptErrorOverlay overlay = ScriptErrorOverlay.Install();
        DemoContentCopy.To(Scripts, "lua");
        Pack();
        // Broken only after Pack has taken the good copy. The development folder then makes the
        // host read this version from disk.
        File.WriteAllText(Scripts + "/demo/hellopanel.lua", "local HelloPanel = {}\nfunction HelloPanel.Open()\n  local = 1\nend\nreturn HelloPanel\n");
        LuaManager host = StartFromFolder(File.ReadAllText(Scripts + "/Main.lua"));
        host.DoFile("Game");
        Util.CallMethod("Game", "OnInit", "");

        string error = Assert.Single(Lines("[Game] demo.hellopanel did not start:"));
        Assert.Contains("demo/hellopanel.lua:3: '<name>' expected near '='", error);
        Assert.Single(Lines("[NetDemo] no game server"));
        // The widget demo's own error line (this host has no panel manager) is a script's error too; the latest shows.
        ScriptErrorOverlay.Entry entry = overlay.Entries[^1];
        // Newer entries come last, so the widget demo's error is first and the broken demo's is
        // the one drawn.
        Assert.Equal(2, overlay.Entries.Count);
        Assert.Equal("demo/hellopanel.lua:3", entry.Place);
        Assert.NotEmpty(entry.Traceback);

        // The overlay's text is read from the labels of a drawn frame, so a backend is set before
        // the step.
        DrawPipeline.Backend = new RecordingBackend(1280, 720);
        Step();
        string[] labels = ImmediateGui.LastLabels.Select(l => l.Text).ToArray();
        Assert.Equal("Script error, the latest of 2  (Esc dismisses them)", labels[0]);
        Assert.Contains("at demo/hellopanel.lua:3", labels);
        Assert.Contains("stack traceback:", labels);

        overlay.Dismiss();
        Step();
        Assert.Empty(ImmediateGui.LastLabels);
    }

    /// <summary>
    /// The first text has three frames under its traceback header but an expected count of 2, so
    /// not every line after the message becomes an entry. The second has no traceback, which gives
    /// an empty list and not a failure.
    /// </summary>
    [Theory]
    [InlineData("[Game] x did not start: demo/a.lua:12: unexpected symbol near '='\nstack traceback:\n\t[C]: at 0x7f8980545530\n\t[C]: in function 'require'\n\tGame.lua:20: in function <Game.lua:18>",
        "[Game] x did not start: demo/a.lua:12: unexpected symbol near '='", "demo/a.lua:12", 2)]
    [InlineData("ScriptException: Main.lua:3: attempt to call a nil value", "ScriptException: Main.lua:3: attempt to call a nil value", "Main.lua:3", 0)]
    public void ErrorTextsSplitIntoMessagePlaceAndTraceback(string text, string message, string place, int tracebackLines)
    {
        Assert.True(ScriptErrorOverlay.IsScriptError(text));
        ScriptErrorOverlay.Entry e = ScriptErrorOverlay.Parse(text);
        Assert.Equal((message, place, tracebackLines), (e.Message, e.Place, e.Traceback.Count));
        // Colons alone do not make a script error: this text names no script file and line.
        Assert.False(ScriptErrorOverlay.IsScriptError("GameManager: no worker thread for http://x"));
    }
}
