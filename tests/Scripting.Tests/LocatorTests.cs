/*
 * Checks how a script name is turned into a place to load from, and what the registry reports
 * about the bound types. The name mapping is tested on its own, then through a loader in bundle
 * mode, where DoFile and require must reach the same assets. The remaining tests cover the
 * normalizing of search paths and the JSON dump of the registry. The loader tests use a fixture
 * without registered types, while the dump needs the registered ones.
 */
using System.Text.Json;

namespace Scripting.Tests;

public class LocatorTests
{
    /// <summary>
    /// The folder part is lower-cased and joined with underscores after "lua", while the file part
    /// keeps its case and gains ".lua.bytes" whether or not ".lua" was given. So ui/Panel/login
    /// gives bundle lua_ui_panel and asset login.lua.bytes.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Game", "lua", "Game.lua.bytes")]
    [InlineData("common/define", "lua_common", "define.lua.bytes")]
    [InlineData("ui/Panel/login", "lua_ui_panel", "login.lua.bytes")]
    public void Script_names_map_to_bundle_and_asset(string script, string bundle, string asset)
    {
        Assert.Equal(bundle, ScriptLoader.RegistryNameOf(script));
        Assert.Equal(asset, ScriptLoader.AssetNameOf(script));
    }

    [Fact]
    public void Bundle_mode_reads_files_and_requires_from_registered_bundles()
    {
        using var f = new ScriptFixture(register: false);
        var loader = f.State.Loader;
        loader.BundleMode = true;
        loader.AddBundle("lua", new MemoryScriptBundle(new Dictionary<string, string>
        {
            ["Main.lua.bytes"] = "ran = (ran or 0) + 1 return 'main'",
        }));
        // Registered in upper case but looked up as lua_ui_panel, so bundle names must match
        // without regard to case.
        loader.AddBundle("LUA_UI_PANEL", new MemoryScriptBundle(new Dictionary<string, string>
        {
            ["login.lua.bytes"] = "return { name = 'login' }",
        }));
        Assert.Equal("main", f.State.DoFile("Main.lua")[0]);
        // The dots in a module name act as folder separators, so this lands in the same bundle as
        // ui/panel/login would.
        Assert.Equal("login", f.Eval("return require('ui.panel.login').name"));
        var ex = Assert.Throws<ScriptException>(() => f.State.DoFile("Missing.lua"));
        Assert.StartsWith("cannot open Missing.lua: No such file or directory", ex.Message);
        Assert.Contains("module 'nope.x' not found", f.ErrorOf("require('nope.x')"));
        // The error also names the bundle and asset that were tried, which shows how the module
        // name was mapped.
        Assert.Contains("no asset 'x.lua.bytes' in script bundle 'lua_nope'", f.ErrorOf("require('nope.x')"));
    }

    [Fact]
    public void Search_paths_must_be_rooted()
    {
        using var f = new ScriptFixture(register: false);
        var ex = Assert.Throws<ScriptException>(() => f.State.Loader.AddSearchPath("relative/dir"));
        Assert.Equal("relative/dir is not a full path", ex.Message);
        // The string becomes /c\x\lua, a rooted path with backslashes. Once slashes are unified
        // and the trailing one is dropped, it equals the next path, so the list holds a single
        // entry with the ?.lua pattern added.
        f.State.Loader.AddSearchPath("C:\\x\\lua".Replace("C:", "/c"));
        f.State.Loader.AddSearchPath("/c/x/lua/");
        Assert.Equal(["/c/x/lua/?.lua"], f.State.Loader.SearchPaths);
    }

    [Fact]
    public void Dump_lists_modules_classes_bases_and_members()
    {
        using var f = new ScriptFixture();
        using var doc = JsonDocument.Parse(f.State.Registry.DumpJson());
        var root = doc.RootElement;
        Assert.Contains("Korvo", root.GetProperty("modules").EnumerateArray().Select(e => e.GetString()));
        // ToDictionary throws on a repeated key, so this also checks that no class path is dumped
        // twice.
        var classes = root.GetProperty("classes").EnumerateArray().ToDictionary(c => c.GetProperty("path").GetString()!);
        Assert.Equal("BaseThing", classes["ViewThing"].GetProperty("base").GetString());
        Assert.Equal("Zoo.Animal", classes["Zoo.Dog"].GetProperty("base").GetString());
        Assert.Equal("enum", classes["Kind"].GetProperty("kind").GetString());
        Assert.Equal("static", classes["Calc"].GetProperty("kind").GetString());
        // Joins kind, role and access into one text. Access prints as nothing for members without
        // one, hence the trailing slash in "function/function/". Single fails if the name is
        // missing or listed twice.
        string Member(string cls, string name) =>
            classes[cls].GetProperty("members").EnumerateArray().Where(m => m.GetProperty("name").GetString() == name)
                .Select(m => $"{m.GetProperty("kind").GetString()}/{m.GetProperty("role").GetString()}/{m.GetProperty("access")}").Single();
        Assert.Equal("variable/field/r", Member("Test.Props", "ReadOnly"));
        Assert.Equal("variable/field/w", Member("Test.Props", "WriteOnly"));
        Assert.Equal("variable/enumValue/r", Member("Kind", "Image"));
        Assert.Equal("function/function/", Member("Kind", "IntToEnum"));
        Assert.Equal("ctor/ctor/", Member("Korvo.ByteBuffer", "New"));
        Assert.Equal("operator/operator/", Member("Zoo.Dog", "__eq"));
        Assert.Equal("event/event/", Member("Publisher", "OnInitFinished"));
        Assert.Equal("function/callbackCtor/", Member("Publisher", "DelegateInitCallBack"));
        Assert.Equal("function/method/", Member("Zoo.Dog", "Bark"));
    }
}
