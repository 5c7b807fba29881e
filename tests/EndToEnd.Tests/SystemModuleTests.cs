/*
 * Exercises the language library's types from Lua on a bound ScriptState, without starting the
 * game host. The constructor fills one action record with four damage events and defines the Lua
 * helpers ids and Run; the C# Run method wraps a snippet so that it receives the record and its
 * list. The test framework builds a new instance for each case, so snippets may change the list
 * freely. Messages other than plain log lines collect in _errors, which several tests require to
 * be empty.
 */
using Character;
using Client.ScriptApi;
using Engine;
using Engine.UI;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>The language library's types in module System: the typed record lists with their callbacks, and the other types.</summary>
[Collection("lua host")]
public sealed class SystemModuleTests : IDisposable
{
    private readonly List<string> _errors = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added to the static
    /// event.
    /// </summary>
    private readonly LogCallback _hook;
    private readonly ScriptState _lua;
    private readonly CharacterActionData _action = new();

    public SystemModuleTests()
    {
        EngineLoop.Reset();
        _hook = (message, _, kind) => { if (kind != LogKind.Log) _errors.Add(message); };
        EngineConsole.MessageReceived += _hook;
        _lua = TestSupport.BoundState.Create();
        // Damage events 1..4 at 0.4, 0.1, 0.3, 0.2 seconds.
        float[] starts = [0.4f, 0.1f, 0.3f, 0.2f];
        // Ids are one above their index, so a test can tell the two apart: the event with id 3
        // sits at index 2.
        for (int i = 0; i < starts.Length; i++)
            _action.damageList.Add(new ActionDamageEventData { eventId = i + 1, startTime = starts[i] });
        // The helper ids walks the list by its zero-based host index and joins the event ids. Run
        // compiles the code, calls the chunk to get the function and passes it the record and
        // list; assert turns a compile failure into a script error, and tostring lets the C# side
        // expect a string.
        _lua.DoString("""
            function ids(list)
                local out = {}
                for i = 0, list.Count - 1 do out[#out + 1] = list[i].eventId end
                return table.concat(out, ",")
            end
            function Run(action, code) return tostring(assert(loadstring(code))()(action, action.damageList)) end
            """);
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= _hook;
        _lua.Dispose();
    }

    /// <summary>
    /// The body must return a value, even if it is nil, because the Lua helper passes the result
    /// straight to tostring.
    /// </summary>
    private string Run(string body) => (string)_lua.Call("Run", _action, "return function(action, list) " + body + " end")[0]!;

    /// <summary>
    /// List operations from Lua on a record list reached through an action record, with the record
    /// callbacks; tests and actions see the elements in element order.
    /// </summary>
    [Theory]
    [InlineData("return tostring(list:Contains(list[1])) .. ':' .. list:IndexOf(list[3])", "true:3")]
    [InlineData("return list:Find(System.Predicate_Character_ActionDamageEventData(function(e) return e.startTime < 0.35 end)).eventId", "2")]
    [InlineData("return list:FindLast(System.Predicate_Character_ActionDamageEventData(function(e) return e.startTime < 0.35 end)).eventId", "4")]
    [InlineData("return list:FindIndex(System.Predicate_Character_ActionDamageEventData(function(e) return e.eventId == 3 end))", "2")]
    [InlineData("return list:FindLastIndex(System.Predicate_Character_ActionDamageEventData(function(e) return e.eventId > 9 end))", "-1")]
    [InlineData("return tostring(list:Find(System.Predicate_Character_ActionDamageEventData(function(e) return false end)))", "nil")]
    [InlineData("return ids(list:FindAll(System.Predicate_Character_ActionDamageEventData(function(e) return e.eventId % 2 == 0 end)))", "2,4")]
    [InlineData("return list:Exists(System.Predicate_Character_ActionDamageEventData(function(e) return e.eventId == 4 end))", "true")]
    [InlineData("return list:TrueForAll(System.Predicate_Character_ActionDamageEventData(function(e) return e.startTime > 0.15 end))", "false")]
    [InlineData("local n = list:RemoveAll(System.Predicate_Character_ActionDamageEventData(function(e) return e.eventId < 3 end)) return n .. ':' .. ids(action.damageList)", "2:3,4")]
    [InlineData("local seen = {} list:ForEach(System.Action_Character_ActionDamageEventData(function(e) seen[#seen + 1] = e.eventId end)) return table.concat(seen, ',')", "1,2,3,4")]
    [InlineData("list:Sort(System.Comparison_Character_ActionDamageEventData(function(a, b) return a.startTime < b.startTime and -1 or (a.startTime > b.startTime and 1 or 0) end)) return ids(action.damageList)", "2,4,3,1")]
    [InlineData("list:Reverse() return ids(list)", "4,3,2,1")]
    [InlineData("list:RemoveAt(0) list:Insert(1, list[2]) return list.Count .. ':' .. ids(list) .. ':' .. #list:ToTable()", "4:2,4,3,4:4")]
    [InlineData("return list:Find(function(e) return e.eventId == 3 end).eventId", "3")]
    public void RecordListOperationsFromLua(string body, string expected)
    {
        // Sorting by start time orders 0.1, 0.2, 0.3, 0.4, which are ids 2, 4, 3, 1. In the insert
        // case, RemoveAt(0) leaves 2,3,4; list[2] is then id 4, and placing it at index 1 gives
        // 2,4,3,4. Cases that change the list through one name and read action.damageList show
        // that both are the same list.
        Assert.Equal(expected, Run(body));
        Assert.Empty(_errors);
    }

    /// <summary>Each action record's list variable gives its typed list, and an action-data list holds the records.</summary>
    [Fact]
    public void EveryRecordListIsItsOwnTypedList()
    {
        // For each list variable, Count must agree with the length of its ToArray copy. The same
        // record is added twice, so the count is 2 and the predicate has to hold for both entries
        // by equality with action.
        string r = Run("""
            local same = true
            for _, v in ipairs({ "animationList", "damageList", "mySfxList", "creatorList", "stateList" }) do
                same = same and action[v].Count == action[v]:ToArray().Length
            end
            local actions = System.Collections.Generic.List_Character_CharacterActionData.New()
            actions:Add(action)
            actions:Add(action)
            local all = actions:TrueForAll(System.Predicate_Character_CharacterActionData(function(x) return x == action end))
            return actions.Count .. ":" .. tostring(same and all) .. ":" .. type(System.Collections.Generic.List_Engine_UI_RaycastResult)
            """);
        Assert.Equal("2:true:table", r);
        foreach (Type record in SystemTypes.ActionRecords)
        {
            // Builds the closed list type for each record and looks it up, so a record added to
            // ActionRecords without a registered list fails here.
            Assert.True(_lua.Registry.TryGetClass(typeof(List<>).MakeGenericType(record), out ClassInfo info));
            Assert.Equal("System.Collections.Generic.List_Character_" + record.Name, info.Path);
        }
    }

    /// <summary>A script makes the ray-cast result list, the engine fills it, and the script reads the hits topmost first.</summary>
    [Fact]
    public void AScriptRayCastFillsItsOwnResultList()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        foreach ((string name, float size) in new[] { ("back", 100f), ("front", 50f) })
        {
            var node = new SceneObject(name).UseTransform<UITransform>();
            node.SetParent(canvas.Transform, false);
            // With both anchors at zero, the position counts from the canvas corner. The two
            // squares share the centre (100, 100): back covers 50 to 150 and front 75 to 125. So
            // (100, 100) hits both, (140, 140) only back, and (500, 500) neither.
            node.AnchorMin = node.AnchorMax = Vector2.Zero;
            node.SizeDelta = new Vector2(size, size);
            node.AnchoredPosition = new Vector2(100, 100);
            node.SceneObject.AddComponent<Image>();
        }
        EngineLoop.Step(1 / 60f);
        // The list is created in Lua and handed to RaycastAll, which fills it in place; the script
        // then reads names from that same object.
        _lua.DoString("""
            function Hits(events, at)
                local hits = System.Collections.Generic.List_Engine_UI_RaycastResult.New()
                events:RaycastAll(at, hits)
                local names = {}
                for i = 0, hits.Count - 1 do names[#names + 1] = hits[i].SceneObject.Name end
                return table.concat(names, ",")
            end
            """);
        string Hits(float x, float y) => (string)_lua.Call("Hits", events, new PointerEventRecord(events) { Position = new Vector2(x, y) })[0]!;
        Assert.Equal("front,back", Hits(100, 100));
        Assert.Equal("back", Hits(140, 140));
        Assert.Equal("", Hits(500, 500));
    }

    /// <summary>
    /// A comparison or test that hands back the wrong kind of value is a script error and leaves the
    /// list as it was; a bare function is no comparison (Sort has several forms).
    /// </summary>
    [Theory]
    [InlineData("list:Sort(System.Comparison_Character_ActionDamageEventData(function(a, b) return nil end))", "compare")]
    [InlineData("list:Sort(function(a, b) return 0 end)", "invalid arguments to method: System.Collections.Generic.List_Character_ActionDamageEventData.Sort")]
    [InlineData("list:Find(function(e) return nil end)", "boolean expected, got nil")]
    [InlineData("list:RemoveAll(System.Predicate_Character_ActionDamageEventData(function(e) return 1 end))", "boolean expected, got number")]
    public void ACallbackWithoutAUsableResultFailsAsAScriptError(string body, string message)
    {
        // The added return gives the helper a valid string, so if the list call did not fail,
        // nothing would be thrown and the assertion would catch it.
        var e = Assert.ThrowsAny<ScriptException>(() => Run(body + " return ''"));
        Assert.Contains(message, e.Message);
        // Reads the list afresh after the error; the starting order shows that nothing was moved
        // or removed.
        Assert.Equal("1,2,3,4", (string)_lua.Call("ids", _action.damageList)[0]!);
    }

    /// <summary>The general types, the stream positions and the HTTP types sit in their modules.</summary>
    [Fact]
    public void TheOtherLanguageTypesSitInTheirModules()
    {
        using var request = new HttpClient();
        // Stores the client in a Lua global, reached through the request's field, so that the next
        // script can set its Timeout.
        _lua.DoString("function Client(request) client = request.httpClient end");
        _lua.Call("Client", new GameEngine.HttpRequest { httpClient = request });
        object?[] r = _lua.DoString("""
            client.Timeout = System.TimeSpan.FromSeconds(90)
            local t = System.DateTime.Now
            return System.String.IsNullOrEmpty(""), System.String.Format("{0}-{1}", "a", "b"), System.Math.Max(2, 7),
                System.IO.SeekOrigin.End == System.IO.SeekOrigin.IntToEnum(2), tostring(System.Net.Http.HttpMethod.Post),
                client.Timeout.TotalMinutes, System.Net.Http.HttpCompletionOption ~= nil, System.Convert.ToInt32("42"),
                t:AddDays(1):Subtract(t).TotalHours, System.GC.GetTotalMemory(false) > 0
            """);
        // Ninety seconds are 1.5 minutes, and a day added to t and subtracted again leaves 24
        // hours. SeekOrigin.End has the value 2, hence the IntToEnum comparison.
        Assert.Equal([true, "a-b", 7.0, true, "POST", 1.5, true, 42.0, 24.0, true], r);
        // Flattens the groups into pairs of module and type, so a type added to either table is
        // checked without changing this test.
        foreach ((string module, Type type) in SystemTypes.General.Concat(SystemTypes.Nested).SelectMany(g => g.All().Select(t => (g.Module, t))))
        {
            Assert.True(_lua.Registry.TryGetClass(type, out ClassInfo info), type.Name + " is not registered");
            Assert.Equal(module, info.Module);
        }
        Assert.Empty(_errors);
    }
}
