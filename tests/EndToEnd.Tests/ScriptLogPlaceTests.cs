/*
 * Runs small scripts in the host and checks the log lines they leave: the script place added to
 * each message, and which file require picks. Scripts are written before StartHost, because Main
 * runs during it, and the results are read back by searching the log text.
 */
using Engine;
using Korvo;

namespace EndToEnd.Tests;

/// <summary>What a script's log lines carry, and the library layout require accepts after its own rule.</summary>
public class ScriptLogPlaceTests : LuaHostTest
{
    [Fact]
    public void ScriptLogLinesNameTheScriptLineAndCarryNoHostStack()
    {
        SimpleLogger.StartLogLevels = LogMask.All;
        Script("Main.lua", """
            local log = SimpleLogger.Instance
            function Main()
              log:Info("info from main")
              require("demo.part").Run(log)
            end
            """);
        Script("demo/part.lua", """
            local M = {}
            function M.Run(log)
              log:Warning("warning {0}", 7)
              log:Error("error from a module")
            end
            return M
            """);

        StartHost();

        Assert.Contains("info from main (at Main.lua:3)", Lines("info from main"));
        Assert.Contains("warning 7 (at demo/part.lua:3)", Lines("warning 7"));
        string error = Assert.Single(Lines("error from a module"));
        // Compares the whole text, so anything after the place, such as a host stack, would fail.
        Assert.Equal("error from a module (at demo/part.lua:4)\n", error);
        // The host logs with its own stack, its paths cut to the source tree.
        SimpleLogger.Instance.Error("from the host");
        string host = Assert.Single(Lines("from the host"));
        // The line number is left out of the check because edits to this source move it.
        Assert.Contains("(at tests/EndToEnd.Tests/ScriptLogPlaceTests.cs:", host);
        Assert.DoesNotContain("(at " + RepoRoot(), host);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first folder holding the solution file, and
        // throws once no parent is left.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root is not above the test");
    }

    [Fact]
    public void RequireFindsAFolderWithInitAfterTheScriptOfThatName()
    {
        Script("Main.lua", """
            function Main()
              Korvo.Util.Log("lib " .. require("lib").name .. ", both " .. require("both").name)
              local ok, err = pcall(require, "nothere")
              Korvo.Util.Log("missing: " .. tostring(err):gsub("\n", " | "))
            end
            """);
        Script("lib/init.lua", "return { name = 'from lib/init.lua' }");
        // Both candidates exist for this name, so the returned text tells which one won.
        Script("both.lua", "return { name = 'from both.lua' }");
        Script("both/init.lua", "return { name = 'from both/init.lua' }");

        StartHost();

        Assert.Contains("lib from lib/init.lua, both from both.lua", Lines("lib "));
        string missing = Assert.Single(Lines("missing: "));
        Assert.Contains("'nothere.lua.bytes'", missing);
        Assert.Contains("'init.lua.bytes' in script bundle 'lua_nothere'", missing);
    }
}
