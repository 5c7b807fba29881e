/*
 * Exercises the editor data types as scripts see them: registration, members, callbacks and a full
 * export round trip. The constructor builds a script state with the declared callbacks and the
 * registered classes, and the tests run Lua snippets in it and inspect the returned values. The
 * start-up test instead binds a state of its own through ScriptBinder. Callback declarations live
 * in the static CallbackFactory and outlast a test, while the script state is disposed after each
 * one.
 */
using System.Text.Json;
using Character;
using Client.EditData;
using Engine;
using SceneEdit;
using Scripting;

namespace Client.Tests.EditData;

[Collection("framework state")]
public class EditDataBindingTests : IDisposable
{
    private readonly ScriptState _state;

    /// <summary>
    /// The order matters: callback types are declared before CallbackFactory.Init, and the script
    /// state is opened and started before classes and constructors are registered in it.
    /// </summary>
    public EditDataBindingTests()
    {
        EngineLoop.Reset();
        // Declarations survive from earlier tests in the same process, so a type already known to
        // the factory is skipped rather than declared twice.
        foreach ((Type type, string path) in EditDataBindings.CallbackTypes)
            if (CallbackFactory.Find(type) == null) CallbackFactory.Declare(type, path);
        CallbackFactory.Init();
        _state = new ScriptState();
        _state.OpenLibs();
        _state.Start();
        ScriptBindings.RegisterAll(_state.Registry, EditDataBindings.Classes().Select(c => c.Spec));
        // Opens the global module and then System inside it, which is why two EndModule calls
        // follow. The prefix is cut from each path because the open module supplies it:
        // "System.Predicate_X" is registered as "Predicate_X". Paths outside System are left out
        // of this loop.
        _state.Registry.BeginModule("");
        _state.Registry.BeginModule("System");
        foreach ((Type type, string path) in EditDataBindings.CallbackTypes.Where(c => c.LuaPath.StartsWith("System.", StringComparison.Ordinal)))
            _state.Registry.RegCallbackCtor(path["System.".Length..], type);
        _state.Registry.EndModule();
        _state.Registry.EndModule();
    }

    public void Dispose()
    {
        // The script state goes first, while the engine loop it was created under has not yet been
        // reset.
        _state.Dispose();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }


    [Fact]
    public void TheRecordsAreRegisteredMemberByMemberAsTheInterfaceLists()
    {
        TestSupport.ScriptInterfaceAssert.ClassesMatch(_state.Registry, EditDataBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void TheStartUpPassRegistersTheRecordsAndTheirCallbacksInTheirModules()
    {
        using Capture log = EngineConsole.Capture();
        // A separate state, because _state was already filled by the constructor and would hide
        // anything the start-up pass fails to register.
        using var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        Client.ScriptApi.ScriptBinder.Bind(state);

        // Missing holds interface indexes; none from 107 to 125 may appear in it.
        Assert.DoesNotContain(Client.ScriptApi.ScriptBinder.Missing, i => i is >= 107 and <= 125);
        // Only errors mentioning these two modules count, so messages about other bindings don't
        // fail this test.
        Assert.DoesNotContain(log.OfKind(LogKind.Error), l => l.Message.Contains("Character.", StringComparison.Ordinal) || l.Message.Contains("SceneEdit.", StringComparison.Ordinal));
        Assert.Equal("Character.ActionStateEventData", state.Registry.FindClass("Character.ActionPositionStateEventData")!.Base!.Path);
        // A callback type appears to scripts as a constructor function, so each of the five must
        // have the Lua type "function".
        Assert.Equal(new object?[] { "function", "function", "function", "function", "function" }, state.DoString("""
            return type(System.Predicate_Character_CharacterActionData), type(System.Action_Character_ActionCreatorEventData),
                type(System.Comparison_Character_ActionMySfxEventData), type(SceneEdit.SceneGridItem.SceneGridItemClick),
                type(SceneEdit.SceneGridItem.SceneGridItemDrag)
            """));
    }

    [Fact]
    public void ListCallbacksFollowTheInterfaceOrder()
    {
        using JsonDocument doc = TestSupport.ScriptInterfaceFile.Load();
        // The && binds tighter than the ||: a System path must also contain "_Character_", while a
        // SceneEdit path is taken as it is. The sequences are compared in order, so a reordered
        // table fails too.
        var want = doc.RootElement.GetProperty("callbacks").EnumerateArray()
            .Select(c => c.GetProperty("path").GetString()!)
            .Where(p => p.StartsWith("System.", StringComparison.Ordinal) && p.Contains("_Character_", StringComparison.Ordinal) || p.StartsWith("SceneEdit.", StringComparison.Ordinal));
        Assert.Equal(want, EditDataBindings.CallbackTypes.Select(c => c.LuaPath));
    }

    /// <summary>What an editor script does: builds an action, checks it, exports it and reads the text back.</summary>
    [Fact]
    public void AnEditorScriptBuildsExportsAndReadsBackAnAction()
    {
        // The name and args carry quotes, a backslash, a newline and text that looks like Lua
        // code. The exported text is loaded as Lua source, so any character escaped wrongly would
        // break the load or change the value. The empty actionNameList serves as both states and
        // bones, which passes because the action has no animations or effects to look up.
        object?[] r = _state.DoString("""
            local C = Character
            local action = C.CharacterActionData.New()
            action.name = 'Attack "heavy"\\'
            action.characterName = 'P_1'
            action.duration = 1.2
            local hit = C.ActionDamageEventData.New()
            hit.eventId = 1; hit.type = 1; hit.startTime = 0.5; hit.id = 7
            action.damageList:Add(hit)
            local attack = C.ActionStateEventData.New()
            attack.eventId = 2; attack.type = 4; attack.startTime = 0.2; attack.endTime = 0.8
            attack.name = 'Attack'; attack.args = 'a\n"]] .. os.exit()'
            action.stateList:Add(attack)
            local character = C.CharacterData.New()
            character.type = C.CharacterData.GetTypeByName('P_1')
            character.actionList:Add(action)
            local states = character.actionNameList
            local valid = action:CheckValid(character, states, states)
            local text = character:ExportClient('')
            local data = assert(loadstring('return {' .. text .. '}'))()
            local back = data.actionDict[action.name]
            return valid, back.name, back.stateList[1].args, back.damageList[1].startTime, back.duration,
                action:ExportServer('')
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("Attack \"heavy\"\\", r[1]);
        Assert.Equal("a\n\"]] .. os.exit()", r[2]);
        Assert.Equal(0.5, r[3]);
        // Compared to six places because 1.2 has no exact binary form; the 0.5 above has one and
        // is compared exactly.
        Assert.Equal(1.2, (double)r[4]!, 6);
        // The server key joins character and action name with "|", and the quotes and the
        // backslash in the name are escaped again for that output format.
        Assert.StartsWith("get(<<\"P_1|Attack \\\"heavy\\\"\\\\\"/utf8>>) ->\n", (string)r[5]!);
    }

    [Fact]
    public void ScriptsSeeBaseMembersStaticListsAndTheEditType()
    {
        // Reads editRow and startTime through a derived record, and wraps the assignment in pcall
        // because the static list is read-only to scripts: ok must come back false.
        object?[] r = _state.DoString("""
            local hit = Character.ActionDamageEventData.New()
            hit.editRow = 3; hit.startTime = 0.25
            local names = Character.ActionStateEventData.stateNameList
            local ok, err = pcall(function() Character.ActionStateEventData.stateNameList = names end)
            local move = Character.ActionPositionStateEventData.New()
            return hit.editRow, hit.startTime, names[1], names.Count, ok, move.name, move:IsServerNeedExport(),
                SceneEdit.SceneEditType.IntToEnum(2) == SceneEdit.SceneEditType.Instance, hit == hit
            """);
        // Lua numbers return as doubles, hence 3d and 6d for values that are integers in C#.
        Assert.Equal(new object?[] { 3d, 0.25, "Attack", 6d, false, "PositionState", true, true, true }, r);
    }

    [Fact]
    public void AGridCellTakesItsCallbacksFromScripts()
    {
        // The first handler adds 1. The second replaces it and adds 10 only if it receives the
        // table t as self, so two clicks give 11. A handler kept from before would give 12, a
        // wrong self 101.
        var cell = new SceneObject("cell").AddComponent<SceneGridItem>();
        _state.SetGlobal("cell", cell);
        object?[] r = _state.DoString("""
            local clicks, drags = 0, 0
            cell:SetClickFunc(SceneEdit.SceneGridItem.SceneGridItemClick(function() clicks = clicks + 1 end))
            local noDrag = cell._onDragFunc == nil
            cell:OnPointerClick(nil)
            local t = {}
            cell:SetClickFunc(SceneEdit.SceneGridItem.SceneGridItemClick(function(self) clicks = clicks + (self == t and 10 or 100) end, t),
                SceneEdit.SceneGridItem.SceneGridItemDrag(function() drags = drags + 1 end))
            cell:OnPointerClick(nil)
            cell:OnMouseDrag()
            local ok, err = pcall(function() cell:SetClickFunc() end)
            return clicks, drags, noDrag, err
            """);
        Assert.Equal(11d, r[0]);
        Assert.Equal(1d, r[1]);
        // With one argument the drag callback stays nil, which the script checks before the second
        // call sets it.
        Assert.Equal(true, r[2]);
        Assert.Contains("invalid arguments to method: SceneEdit.SceneGridItem.SetClickFunc", (string)r[3]!);
    }

    [Fact]
    public void ListCallbacksOverRecordsSortAndTestFromScripts()
    {
        // Ids start as 3, 1, 2. The script comparison returns fractions such as 1.5 or -3, so
        // turning them into the integer a Comparison needs must keep the sign for the sort to come
        // out as 1, 2, 3.
        var action = new CharacterActionData();
        action.damageList.AddRange([new ActionDamageEventData { id = 3 }, new ActionDamageEventData { id = 1 }, new ActionDamageEventData { id = 2 }]);
        object?[] r = _state.DoString("""
            return System.Comparison_Character_ActionDamageEventData(function(a, b) return (a.id - b.id) * 1.5 end),
                System.Predicate_Character_ActionDamageEventData(function(d) return d.id == 2 end)
            """);
        action.damageList.Sort(Assert.IsType<Comparison<ActionDamageEventData>>(r[0]));
        Assert.Equal([1, 2, 3], action.damageList.Select(d => d.id));
        Assert.Equal(2, action.damageList.Find(Assert.IsType<Predicate<ActionDamageEventData>>(r[1]))!.id);
        // The do-nothing delegates still have to return something: false for a predicate and 0 for
        // a comparison, even between the differing ids 1 and 2.
        var never = (Predicate<ActionDamageEventData>)CallbackFactory.DoNothing(typeof(Predicate<ActionDamageEventData>));
        Assert.False(never(action.damageList[0]));
        var same = (Comparison<ActionDamageEventData>)CallbackFactory.DoNothing(typeof(Comparison<ActionDamageEventData>));
        Assert.Equal(0, same(action.damageList[0], action.damageList[1]));
    }
}
