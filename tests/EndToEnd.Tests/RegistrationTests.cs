/*
 * Starts a script host and compares what it registered with the script interface, a JSON contract
 * read from disk: classes, members in order, and the argument forms of functions. Most tests write
 * a Main.lua with an empty Main, start the host for one frame and then inspect the registry or run
 * a Lua chunk through luaState. Others use the host's classes from Lua as game scripts would,
 * covering managers, pools, clicks and animation events. One test compares the project's contract
 * with a shared copy and is skipped by its attribute when that copy is not found.
 */
using System.Text.Json;
using Client.ScriptApi;
using Engine;
using Korvo;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// Script, StartHost, Lines and Console come from the base class.
/// </summary>
public class RegistrationTests : LuaHostTest
{
    private static readonly string ContractFile = TestSupport.ScriptInterfaceFile.Path;

    /// <summary>
    /// Each path must occur exactly once among the contract's classes, since the test picks its
    /// entry with Single.
    /// </summary>
    public static TheoryData<string> OwnClasses() => new()
    {
        "LuaConst", "LuaAnimationEventReceiver", "Korvo.Util", "Korvo.LuaHelper", "Korvo.LuaBehaviour", "Korvo.LuaManager",
        "Korvo.ResourceManager", "Korvo.SoundManager", "Korvo.ObjectPoolManager", "Korvo.SceneObjectPool",
    };

    [Theory]
    [MemberData(nameof(OwnClasses))]
    public void EachClassIsRegisteredMemberByMemberAsTheContractLists(string path)
    {
        // Checked ahead of the read so that a missing file is reported with its path.
        Assert.True(File.Exists(ContractFile), "the script interface file is missing: " + ContractFile);
        using JsonDocument contract = JsonDocument.Parse(File.ReadAllText(ContractFile));
        JsonElement expected = contract.RootElement.GetProperty("classes").EnumerateArray()
            .Single(c => c.GetProperty("path").GetString() == path);
        // The empty Main keeps the script side idle, so the registry shows what start-up
        // registered and nothing a script asked for.
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;

        // Throws with the path in the message, where a plain null would only surface later as a
        // failed member access.
        ClassInfo actual = lua.Registry.FindClass(path) ?? throw new Xunit.Sdk.XunitException(path + " is not registered");
        Assert.Equal(expected.GetProperty("kind").GetString(), actual.KindName);
        string? expectedBase = expected.GetProperty("base").GetString();
        // The contract writes the engine's behaviour base as a marker, which is turned into the
        // module's real path here. For other bases, BasePath steps in when the registry holds no
        // class object for the base.
        if (expectedBase == "engine:behaviour") Assert.Equal(ScriptBinder.EngineModule + ".Behaviour", actual.Base?.Path);
        else Assert.Equal(expectedBase, actual.Base?.Path ?? actual.BasePath);

        // Both sides become lists of tuples in their own order, so a moved, missing or extra
        // member fails as surely as a changed kind, role or access.
        var want = expected.GetProperty("members").EnumerateArray()
            .Select(m => (m.GetProperty("name").GetString()!, m.GetProperty("kind").GetString()!, m.GetProperty("role").GetString()!,
                Static(m), Access(m))).ToList();
        var got = actual.Members.Select(m => (m.Name, m.Kind, m.Role, m.Static, m.Access)).ToList();
        Assert.Equal(want, got);
    }

    /// <summary>
    /// Every function of every registered class has the forms the script interface gives it: the
    /// same number of forms, and per form the argument count and each argument's kind.
    /// </summary>
    [Fact]
    public void EveryFunctionIsBoundInTheFormsTheContractGives()
    {
        using JsonDocument contract = JsonDocument.Parse(File.ReadAllText(ContractFile));
        // The host is needed only for its registry; no function is called, as the forms are
        // compared as text.
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;

        var mismatches = new List<string>();
        // Counts the functions that were really compared, because the loop below passes over much
        // without a word.
        int compared = 0;
        foreach (JsonElement cls in contract.RootElement.GetProperty("classes").EnumerateArray())
        {
            string path = cls.GetProperty("path").GetString()!;
            ClassInfo? actual = lua.Registry.FindClass(path);
            // A contract class that is not registered after start-up is left out here and is no
            // mismatch.
            if (actual == null) continue;
            foreach (JsonElement m in cls.GetProperty("members").EnumerateArray())
            {
                string kind = m.GetProperty("kind").GetString()!;
                // Fields, properties and entries without an array of forms have nothing to
                // compare.
                if ((kind != "function" && kind != "ctor") || !m.TryGetProperty("forms", out JsonElement forms) || forms.ValueKind != JsonValueKind.Array)
                    continue;
                string name = m.GetProperty("name").GetString()!;
                // Name and kind are both matched, so a constructor and a function of one name are
                // kept apart.
                MemberEntry? bound = actual.Members.FirstOrDefault(b => b.Name == name && b.Kind == kind);
                if (bound?.Forms == null) continue; // written against the stack: its checks are its own
                // Sorting only makes the failure message easy to read; the comparison itself does
                // not depend on the order of the forms.
                var want = forms.EnumerateArray().Select(ContractForm).OrderBy(f => f, StringComparer.Ordinal).ToList();
                var got = bound.Forms.Select(HostForm).OrderBy(f => f, StringComparer.Ordinal).ToList();
                compared++;
                // The counts must agree and each contract form needs a bound form that fits. A
                // bound "(enum, string) 2..2" fits a contract form "(integer, string) 2..2" or
                // "(other, string) 2..2". The replacement changes all enum words of a form alike,
                // so two enum parameters cannot be read as one integer and one other.
                if (want.Count != got.Count || !want.All(w => got.Any(g => SameForm(w, g))))
                    mismatches.Add($"{path}.{name}: script interface [{string.Join(" | ", want)}], bound [{string.Join(" | ", got)}]");
            }
        }
        // Guards against a pass that compared next to nothing, for example when class paths no
        // longer match and each class is skipped.
        Assert.True(compared > 100, "only " + compared + " functions were compared");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>A form as "(kind, kind...) min..max".</summary>
    private static string ContractForm(JsonElement form)
    {
        // Takes the parameter kinds in order. Two parameters, number and string, with minArgs 1
        // and a null maxArgs give "(number, string) 1..*", where the star means no upper limit.
        var kinds = form.GetProperty("params").EnumerateArray().Select(p => ContractKind(p.GetProperty("type").GetString()));
        JsonElement max = form.GetProperty("maxArgs");
        return $"({string.Join(", ", kinds)}) {form.GetProperty("minArgs").GetInt32()}..{(max.ValueKind == JsonValueKind.Null ? "*" : max.GetInt32().ToString())}";
    }

    /// <summary>Equal forms; an enumeration parameter takes its number as well as its member, so it fits "integer" too.</summary>
    private static bool SameForm(string contract, string host) =>
        contract == host || contract == host.Replace("enum", "integer") || contract == host.Replace("enum", "other");

    /// <summary>
    /// Has to produce the same text layout as ContractForm, since the two are compared as strings.
    /// </summary>
    private static string HostForm(FormEntry form) =>
        $"({string.Join(", ", form.Params.Select(HostKind))}) {form.MinArgs}..{(form.MaxArgs?.ToString() ?? "*")}";

    /// <summary>
    /// Folds the contract's type names into the coarse words that HostKind also uses. A null or
    /// unlisted type becomes "other", so two different class types count as the same kind.
    /// </summary>
    private static string ContractKind(string? type) => type switch
    {
        "number" => "number",
        "integer" or "64-bit integer" => "integer",
        "string" => "string",
        "boolean" => "boolean",
        "Lua function" => "function",
        "Lua table" => "table",
        "any value" => "any",
        "byte array" or "byte string" => "bytes",
        _ => "other",
    };

    /// <summary>
    /// Gives the kind of a bound parameter by exact type, so a by-reference or array type other
    /// than byte[] ends as "other". A word added here needs its partner in ContractKind, or forms
    /// that agree would be reported.
    /// </summary>
    private static string HostKind(Type t)
    {
        // An enumeration gets its own word so that SameForm can let it stand for either "integer"
        // or "other"; none of the exact type tests below would match it.
        if (t.IsEnum) return "enum";
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
            || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char)) return "integer";
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(ScriptFunction)) return "function";
        if (t == typeof(ScriptTable)) return "table";
        if (t == typeof(object)) return "any";
        if (t == typeof(byte[]) || t == typeof(ByteString)) return "bytes";
        return "other";
    }

    [Fact]
    public void UtilRandomGivesFloatsBetweenBothBoundsIncluded()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        // A fixed seed makes the draws from EngineRandom repeat from run to run, which the narrow
        // bounds below rely on.
        EngineRandom.Seed(12);

        // The extremes start at plus and minus infinity, so the first draw replaces both.
        object?[] r = lua.DoString("""
            local lo, hi, fractions = math.huge, -math.huge, 0
            for i = 1, 1000 do
                local v = Korvo.Util.Random(0.5, 2.5)
                lo, hi = math.min(lo, v), math.max(hi, v)
                if v ~= math.floor(v) then fractions = fractions + 1 end
            end
            return lo, hi, fractions
            """);

        // Each 0.01 window is 1/200 of the range from 0.5 to 2.5, so a thousand even draws put
        // about five values in it. The closed limits also catch any draw outside the range.
        Assert.InRange((double)r[0]!, 0.5, 0.51);
        Assert.InRange((double)r[1]!, 2.49, 2.5);
        // Whole-number draws would leave the count of fractions near zero, so this tells a float
        // result from an integer one.
        Assert.True((double)r[2]! > 900, r[2] + " fractions");
    }

    /// <summary>
    /// The project's script interface is the shared script contract without the notes on where
    /// each entry came from: every key the project's file keeps has the contract's value.
    /// </summary>
    [SharedContractFact]
    public void TheScriptInterfaceIsTheSharedContractWithoutItsSourceNotes()
    {
        using JsonDocument mine = JsonDocument.Parse(File.ReadAllText(ContractFile));
        using JsonDocument shared = JsonDocument.Parse(File.ReadAllText(SharedContractFactAttribute.SharedContract));
        var differences = new List<string>();
        // The project's file goes first because only its keys are walked; keys found solely in the
        // shared contract, such as the source notes, raise no difference.
        CompareKept(mine.RootElement, shared.RootElement, "", differences);
        // Shows the first twenty differences at most, as one shifted array entry can cause a long
        // run of them.
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
    }

    /// <summary>
    /// Walks both trees together and adds one line per difference instead of stopping at the first.
    /// The argument at is the path so far: the root is empty, then "/classes", then "/classes[3]",
    /// then "/classes[3]/name".
    /// </summary>
    private static void CompareKept(JsonElement mine, JsonElement shared, string at, List<string> differences)
    {
        if (mine.ValueKind == JsonValueKind.Object && shared.ValueKind == JsonValueKind.Object)
        {
            // The plain name is tried first. If it is missing and ends in "Alt", the last three
            // letters are swapped, so "noteAlt" is looked up as "note01".
            foreach (JsonProperty p in mine.EnumerateObject())
            {
                // the platform side is the project's own: the shared contract leaves its members open
                if (at.Length == 0 && p.Name == Client.ScriptApi.PlatformContract.Section) continue;
                // the project's "…Alt" keys hold the contract's alternative wording, kept there as "…01"
                if (shared.TryGetProperty(p.Name, out JsonElement other)
                    || (p.Name.EndsWith("Alt", StringComparison.Ordinal) && shared.TryGetProperty(p.Name[..^3] + "01", out other)))
                    CompareKept(p.Value, other, at + "/" + p.Name, differences);
                else differences.Add(at + "/" + p.Name + " is not in the shared contract");
            }
        }
        else if (mine.ValueKind == JsonValueKind.Array && shared.ValueKind == JsonValueKind.Array)
        {
            // A difference in length is reported once, and the entries both arrays have are still
            // compared by position.
            int n = mine.GetArrayLength();
            if (n != shared.GetArrayLength()) differences.Add($"{at}: {n} entries, the shared contract {shared.GetArrayLength()}");
            for (int i = 0; i < Math.Min(n, shared.GetArrayLength()); i++) CompareKept(mine[i], shared[i], $"{at}[{i}]", differences);
        }
        else if (!JsonElement.DeepEquals(mine, shared))
        {
            // Reached for unequal plain values and also when the two sides are of different kinds,
            // such as an object against an array.
            differences.Add($"{at}: {mine.GetRawText()}, the shared contract {shared.GetRawText()}");
        }
    }

    /// <summary>
    /// Keeps three states: a JSON null stays null and is not read as false. The property itself
    /// must be present, since GetProperty throws when it is not.
    /// </summary>
    private static bool? Static(JsonElement m) =>
        m.GetProperty("static").ValueKind == JsonValueKind.Null ? null : m.GetProperty("static").GetBoolean();

    /// <summary>
    /// Follows the same rule as Static: null in the contract must meet null in the registry, not an
    /// empty string.
    /// </summary>
    private static string? Access(JsonElement m) =>
        m.GetProperty("access").ValueKind == JsonValueKind.Null ? null : m.GetProperty("access").GetString();

    [Fact]
    public void TheModuleTreeIsBuiltInItsOrderAndTheCostIsLogged()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;

        // The position in Registry.Classes is taken as the order of registration, so comparing two
        // positions tells which class came first.
        List<string> paths = lua.Registry.Classes.Select(c => c.Path).ToList();
        int Index(string p) => paths.IndexOf(p);
        Assert.True(Index("LuaConst") < Index("LuaAnimationEventReceiver"));
        Assert.True(Index("LuaAnimationEventReceiver") < Index(ScriptBinder.EngineModule + ".SceneObject"));
        Assert.True(Index(ScriptBinder.EngineModule + ".SceneObject") < Index("Korvo.Util"));
        Assert.True(Index("Korvo.Util") < Index("Korvo.LuaHelper") && Index("Korvo.LuaHelper") < Index("Korvo.LuaBehaviour"));
        Assert.True(Index("Korvo.LuaManager") < Index("Korvo.SoundManager") && Index("Korvo.ObjectPoolManager") < Index("Korvo.SceneObjectPool"));
        // Single fails when the line is missing or logged twice, and the pattern wants a digit
        // right after the label.
        Assert.Matches(@"^Register lua type cost time: \d", Lines("Register lua type cost time: ").Single());
        // Callback constructors offered by the client sit where the order puts them.
        Assert.Equal(new object?[] { "function", "function", "function" },
            lua.DoString("return type(OnLogException), type(System.Action_NotiData), type(Korvo.EnumeratorManager.OnFinished)"));
        // Comes last so that errors from the start-up and from the chunk above both count.
        Assert.DoesNotContain(Console, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void APreloadedEngineTypeIsRegisteredOnItsFirstRequireOnly()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        // Has to be checked before the chunk runs, because the first require is what registers the
        // type.
        Assert.Null(lua.Registry.FindClass(ScriptBinder.EngineModule + ".BoxCollider"));

        // Compares the results of two requires with each other and with the field in the Engine
        // table, so all three ways must lead to one value.
        object?[] r = lua.DoString("local a = require('Engine.BoxCollider') local b = require('Engine.BoxCollider') return a == b, a == Engine.BoxCollider");

        Assert.Equal(new object?[] { true, true }, r);
        // The second require must not have added another entry under the same path.
        Assert.Single(lua.Registry.Classes, c => c.Path == ScriptBinder.EngineModule + ".BoxCollider");
    }

    [Fact]
    public void TheScriptsUseEachOfTheseClasses()
    {
        Script("Main.lua", "function Main() end");
        LuaManager host = StartHost(frames: 1);
        AppFacade facade = AppFacade.Instance;
        // The managers are added before the chunk, which asks LuaHelper for the sound manager. No
        // enumerator manager is added, and the chunk expects nil for it.
        facade.AddManager<SoundManager>("SoundManager");
        facade.AddManager<ObjectPoolManager>("ObjectPoolManager");
        SceneObject.CreateTemplate("Bullet").AddComponent<LuaAnimationEventReceiver>();

        // Results are turned to text where they could be nil, because assigning nil at #out + 1
        // would add no entry and shift the later ones. The osDir setting is changed before
        // luaResDir is read, which shows that the path is worked out from the current value.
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

        // Uid keeps what follows the last underscore: "role_1001_42" gives "42" and "a_b" gives
        // "b". Int turns 3.5 into 4 and does not cut it to 3. The final entry says that the
        // constructor call failed with the expected message.
        Assert.Equal(new object?[]
        {
            "900150983cd24fb0d6963f7d28e17f72", "42", 4.0, "true", "/x.lua", "/iOS/Lua", "1", "b", "true", "true",
            "GameManager(Clone)", "false true",
        }, r);
        // The assignment made in Lua has reached the static C# member, and the reset below must
        // put it back.
        Assert.Equal("iOS", LuaConst.osDir);
        // Nothing of this host outlives the engine's reset: the settings and the locator start anew.
        EngineLoop.Reset();
        Assert.Equal("Android", LuaConst.osDir);
        Assert.Null(ScriptLoader.Instance);
    }

    [Fact]
    public void MembersWithOptionalCallbackArgumentsTakeBareFunctions()
    {
        Script("Main.lua", "function Main() end");
        ScriptState lua = StartHost(frames: 1).luaState!;
        // Each call has its own pcall, so one refusal does not hide the others, and its error text
        // takes the place of "ok" in the result. No frames are stepped afterwards: the test is
        // about the arguments being accepted, not about the callbacks running.
        object?[] r = lua.DoString("""
            local clicks = Engine.SceneObject.New("Clicks"):AddComponent(Korvo.LuaHelper.GetType("EventClickUtils"))
            local calls = {
                function() clicks:SetEvents(function() end) end,
                function() TweenUtils.TweenValue(0, 1, 1, function(v) end) end,
                function() WebDownloadInfo.New("http://127.0.0.1:9/x", "x", 5, function() end) end,
            }
            local out = {}
            for i, f in ipairs(calls) do
                local ok, err = pcall(f)
                out[i] = ok and "ok" or tostring(err)
            end
            return unpack(out)
            """);
        Assert.Equal(new object?[] { "ok", "ok", "ok" }, r);
    }

    [Fact]
    public void TheScriptsPoolPlayClickAndReceiveThroughTheHostsClasses()
    {
        Script("Main.lua", "function Main() end");
        LuaManager host = StartHost(frames: 1);
        AppFacade.Instance.AddManager<ObjectPoolManager>("ObjectPoolManager");
        AppFacade.Instance.AddManager<SoundManager>("SoundManager");
        // Set before the chunk asks: background sound must then read as off while sound effects
        // stay on, which gives the "false true" in the second result.
        Preferences.SetInt("Korvo_BackSound", 0);
        var panel = new SceneObject("Panel");
        panel.AddComponent<LuaBehaviour>();
        // Made a child of the panel so that the chunk can find it by the path "Panel/Ok".
        var ok = new SceneObject("Ok", panel.Transform).AddComponent<Engine.UI.Button>();
        panel.AddComponent<LuaAnimationEventReceiver>();
        SceneObject.CreateTemplate("Coin");
        // Getting the same object back right after its release shows that the pool reuses it. The
        // receiver calls OnAnim with the table as self, the event's name and its argument, so
        // IntEvent2(5) is stored as "IntEvent2" joined with 5, "IntEvent25". The variable clicks
        // is a global because C# reads it after the chunk has ended.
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
        // The click is raised from C# once the chunk has attached its listener, so the count goes
        // from 0 to 1.
        ok.OnClick.Invoke();

        Assert.Equal(new object?[] { "true true", "false true true", "IntEvent25", "true" }, r);
        Assert.Equal(1.0, host.luaState!.GetValue("clicks"));
        // Removes the sound preference written above, so that it does not carry over into a later
        // test.
        Preferences.DeleteAll();
    }
}

/// <summary>
/// A test that needs the shared script contract checked out beside the project: the nearest
/// shared/contract/script-surface.json in a folder above the project root (../shared for a clone
/// beside it); skipped, saying so, without it.
/// </summary>
public sealed class SharedContractFactAttribute : FactAttribute
{
    /// <summary>
    /// Worked out once, when the type is first used, and shared by the attribute's constructor and
    /// the test that reads the file.
    /// </summary>
    public static string SharedContract { get; } = Find();

    /// <summary>
    /// Climbs from the project root's parent to the top of the drive and takes the first match, so
    /// the nearest copy wins. For a root /a/b/app it tries /a/b/shared, /a/shared and then /shared.
    /// </summary>
    private static string Find()
    {
        string relative = Path.Combine("shared", "contract", "script-surface.json");
        // GetParent gives null when the root has no parent, and the loop is then passed over.
        for (DirectoryInfo? dir = Directory.GetParent(TestSupport.ScriptInterfaceFile.ProjectRoot); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        // Nothing was found, yet a full path is still returned, so the skip message can name a
        // place where the file is expected.
        return Path.GetFullPath(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "..", relative));
    }

    public SharedContractFactAttribute()
    {
        // xUnit skips a test whose Skip is set and shows the text as the reason; left null, the
        // test runs.
        if (!File.Exists(SharedContract)) Skip = "the shared script contract is not beside the project: " + SharedContract;
    }
}
