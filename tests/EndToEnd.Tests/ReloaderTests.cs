/*
 * Runs AutoReloadLua against real files in the test's output folder and reads its log lines, plus
 * a reload_package function defined in Lua, to see which scripts it treats as changed. The order
 * matters: the files are written first, InitStart makes the recording scan, and only then does a
 * new write time count as a change.
 */
using Engine;
using Korvo;

namespace EndToEnd.Tests;

public class ReloaderTests : LuaHostTest
{
    [Fact]
    public void TheFirstScanRecordsAndALaterOneReloadsEachChangedScriptOnce()
    {
        Script("Main.lua", "reloaded = {} function reload_package(name) table.insert(reloaded, name) end function Main() end");
        LuaManager host = StartHost(frames: 1);
        string file = Root + "/out/StreamingAssets/Lua/ui/panel.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "return {}");
        File.SetLastWriteTime(file, new DateTime(2026, 1, 1, 10, 0, 5));
        File.WriteAllText(Root + "/out/StreamingAssets/Lua/notes.txt", "not a script");

        var reloader = new SceneObject("Reloader").AddComponent<AutoReloadLua>();
        reloader.InitStart(host.luaState);
        Assert.Single(Lines("------------------ reload nothing ------------------------"));

        reloader.DoDiffLuaFiles();
        // InitStart already logged this line once, so an unchanged second scan brings the total to
        // two.
        Assert.Equal(2, Lines("------------------ reload nothing ------------------------").Length);

        File.SetLastWriteTime(file, new DateTime(2026, 1, 1, 10, 0, 6));
        reloader.DoDiffLuaFiles();
        Assert.Single(Lines("------------------ begin ------------------------"));
        Assert.Equal(new[] { "reload_package:" + Path.GetFullPath(file) }, Lines("reload_package:"));
        // Lua receives the module name, ui.panel for ui/panel.lua, while the log shows the full
        // path.
        Assert.Equal(new object?[] { "ui.panel" }, host.luaState!.DoString("return unpack(reloaded)"));

        // The same second of another minute is not seen as a change.
        File.SetLastWriteTime(file, new DateTime(2026, 1, 1, 10, 1, 6));
        reloader.DoDiffLuaFiles();
        Assert.Single(Lines("------------------ begin ------------------------"));
    }
}
