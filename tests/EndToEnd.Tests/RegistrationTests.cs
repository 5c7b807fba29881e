using System.Text.Json;
using Client.ScriptApi;
using Engine;
using Korvo;
using Scripting;

namespace EndToEnd.Tests;

public class RegistrationTests : LuaHostTest
{
    private static readonly string ContractFile = TestSupport.ScriptInterfaceFile.Path;

    public static TheoryData<string> OwnClasses() => new()
    {
        "LuaConst", "LuaAnimationEventReceiver", "Korvo.Util", "Korvo.LuaHelper", "Korvo.LuaBehaviour", "Korvo.LuaManager",
        "Korvo.ResourceManager", "Korvo.SoundManager", "Korvo.ObjectPoolManager", "Korvo.SceneObjectPool",
    };

    [Theory]
    [MemberData(nameof(OwnClasses))]
    public void EachClassIsRegisteredMemberByMemberAsTheContractLists(string path)
    {
        Assert.True(File.Exists(ContractFile), "the script interface file is missing: " + ContractFile);
        using JsonDocument contract = JsonDocument.Parse(File.ReadAllText(ContractFile));
        JsonElement expected = contract.RootElement.GetProperty("classes").EnumerateArray()
            .Single(c => c.GetProperty("path").GetString() == path);
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;

        ClassInfo actual = lua.Registry.FindClass(path) ?? throw new Xunit.Sdk.XunitException(path + " is not registered");
        Assert.Equal(expected.GetProperty("kind").GetString(), actual.Kind switch { ClassKind.Static => "static", ClassKind.Enum => "enum", _ => "class" });
        string? expectedBase = expected.GetProperty("base").GetString();
        if (expectedBase == "engine:behaviour") Assert.Equal(ScriptBinder.EngineModule + ".Behaviour", actual.Base?.Path);
        else Assert.Equal(expectedBase, actual.Base?.Path ?? actual.BasePath);

        var want = expected.GetProperty("members").EnumerateArray()
            .Select(m => (m.GetProperty("name").GetString()!, m.GetProperty("kind").GetString()!, m.GetProperty("role").GetString()!,
                Static(m), Access(m))).ToList();
        var got = actual.Members.Select(m => (m.Name, m.Kind, m.Role, m.Static, m.Access)).ToList();
        Assert.Equal(want, got);
    }

    private static bool? Static(JsonElement m) =>
        m.GetProperty("static").ValueKind == JsonValueKind.Null ? null : m.GetProperty("static").GetBoolean();

    private static string? Access(JsonElement m) =>
        m.GetProperty("access").ValueKind == JsonValueKind.Null ? null : m.GetProperty("access").GetString();

    [Fact]
    public void TheModuleTreeIsBuiltInItsOrderAndTheCostIsLogged()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;

        List<string> paths = lua.Registry.Classes.Select(c => c.Path).ToList();
        int Index(string p) => paths.IndexOf(p);
        Assert.True(Index("LuaConst") < Index("LuaAnimationEventReceiver"));
        Assert.True(Index("LuaAnimationEventReceiver") < Index(ScriptBinder.EngineModule + ".SceneObject"));
        Assert.True(Index(ScriptBinder.EngineModule + ".SceneObject") < Index("Korvo.Util"));
        Assert.True(Index("Korvo.Util") < Index("Korvo.LuaHelper") && Index("Korvo.LuaHelper") < Index("Korvo.LuaBehaviour"));
        Assert.True(Index("Korvo.LuaManager") < Index("Korvo.SoundManager") && Index("Korvo.ObjectPoolManager") < Index("Korvo.SceneObjectPool"));
        Assert.Matches(@"^Register lua type cost time: \d", Lines("Register lua type cost time: ").Single());
        // Callback constructors offered by the client sit where the order puts them.
        Assert.Equal(new object?[] { "function", "function", "function" },
            lua.DoString("return type(OnLogException), type(System.Action_NotiData), type(Korvo.EnumeratorManager.OnFinished)"));
        Assert.DoesNotContain(Console, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void APreloadedEngineTypeIsRegisteredOnItsFirstRequireOnly()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        Assert.Null(lua.Registry.FindClass(ScriptBinder.EngineModule + ".BoxCollider"));

        object?[] r = lua.DoString("local a = require('Engine.BoxCollider') local b = require('Engine.BoxCollider') return a == b, a == Engine.BoxCollider");

        Assert.Equal(new object?[] { true, true }, r);
        Assert.Single(lua.Registry.Classes, c => c.Path == ScriptBinder.EngineModule + ".BoxCollider");
    }

    [Fact]
    public void TheScriptsUseEachOfTheseClasses()
    {
        Script("Main.lua", "function Main() end");
        LuaManager host = StartHost(frames: 1);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<SoundManager>("SoundManager");
        facade.AddManager<ObjectPoolManager>("ObjectPoolManager");
        SceneObject.CreateTemplate("Bullet").AddComponent<LuaAnimationEventReceiver>();

        object?[] r = host.luaState!.DoString("""
            local out = {}
            out[#out + 1] = Korvo.Util.md5("abc")
            out[#out + 1] = Korvo.Util.Uid("role_1001_42")
            out[#out + 1] = Korvo.Util.Int(3.5)
            out[#out + 1] = tostring(Korvo.Util.New() ~= nil)
            out[#out + 1] = LuaConst.LuaPath("x.lua"):sub(-6)
            LuaConst.osDir = "iOS"
            out[#out + 1] = LuaConst.luaResDir:sub(-8)
            local lua = Korvo.Util.GetLuaManager()
            local t = lua:CreateLuaTable()
            t.x = 1
            out[#out + 1] = tostring(t.x)
            out[#out + 1] = tostring(lua:CallFunction("Korvo.Util.Uid", "a_b")[0])
            local sound = Korvo.LuaHelper.GetSoundManager()
            out[#out + 1] = tostring(sound:CanPlaySoundEffect())
            local mgr = Korvo.LuaHelper.GetEnumerator()
            out[#out + 1] = tostring(mgr == nil)
            local pool = Korvo.SceneObjectPool.New("p", Engine.SceneObject.Find("GameManager"), 2, 2, nil)
            out[#out + 1] = pool:NextAvailableObject().Name
            local ok, err = pcall(function() return Korvo.SceneObjectPool.New(1, 2) end)
            out[#out + 1] = tostring(ok) .. " " .. tostring(tostring(err):find("invalid arguments to ctor method: Korvo.SceneObjectPool.New", 1, true) ~= nil)
            return unpack(out)
            """);

        Assert.Equal(new object?[]
        {
            "900150983cd24fb0d6963f7d28e17f72", "42", 4.0, "true", "/x.lua", "/iOS/Lua", "1", "b", "true", "true",
            "GameManager(Clone)", "false true",
        }, r);
        Assert.Equal("iOS", LuaConst.osDir);
        // Nothing of this host outlives the engine's reset: the settings and the locator start anew.
        EngineLoop.Reset();
        Assert.Equal("Android", LuaConst.osDir);
        Assert.Null(ScriptLoader.Instance);
    }

    [Fact]
    public void TheScriptsPoolPlayClickAndReceiveThroughTheHostsClasses()
    {
        Script("Main.lua", "function Main() end");
        LuaManager host = StartHost(frames: 1);
        AppFacade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        AppFacade.Instance.AddManager<SoundManager>("SoundManager");
        Preferences.SetInt("Korvo_BackSound", 0);
        var panel = new SceneObject("Panel");
        panel.AddComponent<LuaBehaviour>();
        var ok = new SceneObject("Ok", panel.Transform).AddComponent<Engine.UI.Button>();
        panel.AddComponent<LuaAnimationEventReceiver>();
        SceneObject.CreateTemplate("Coin");
        object?[] r = host.luaState!.DoString("""
            local out = {}
            local game = Engine.SceneObject.Find("GameManager")
            local pools = game:GetComponent(Korvo.LuaHelper.GetType("Korvo.ObjectPoolManager"))
            local template = Engine.SceneObject.Find("Panel")
            local pool = pools:CreatePool("coins", 2, 5, template)
            local a = pools:Get("coins")
            pools:Release("coins", a)
            out[#out + 1] = tostring(pools:GetPool("coins") == pool) .. " " .. tostring(pools:Get("coins") == a)
            local sound = Korvo.LuaHelper.GetSoundManager()
            out[#out + 1] = tostring(sound:CanPlayBackSound()) .. " " .. tostring(sound:CanPlaySoundEffect()) .. " " .. tostring(sound:LoadAudioClip("none") == nil)
            local panel = Engine.SceneObject.Find("Panel")
            local behaviour = panel:GetComponent(Korvo.LuaHelper.GetType("Korvo.LuaBehaviour"))
            clicks = 0
            behaviour:AddClick(Engine.SceneObject.Find("Panel/Ok"), function(go) clicks = clicks + 1 end)
            local receiver = panel:GetComponent(Korvo.LuaHelper.GetType("LuaAnimationEventReceiver"))
            local t = { got = {} }
            function t.OnAnim(self, name, arg) self.got[#self.got + 1] = name .. arg end
            receiver:SetLuaTable(t, "OnAnim")
            receiver:IntEvent2(5)
            out[#out + 1] = t.got[1]
            out[#out + 1] = tostring(Korvo.LuaHelper.GetResManager() == nil)
            return unpack(out)
            """);
        ok.OnClick.Invoke();

        Assert.Equal(new object?[] { "true true", "false true true", "IntEvent25", "true" }, r);
        Assert.Equal(1.0, host.luaState!.GetValue("clicks"));
        Preferences.DeleteAll();
    }
}
