/*
 * Pins the text that character actions export: Lua table fields for the client and Erlang clauses
 * for the server. Small factories build events and a sample action, and the tests compare
 * ExportClient and ExportServer output with literal strings. A character nests its actions, an
 * action nests its events, and ExportUtils writes the curves, with the indent passed down as a
 * string. Nothing is loaded and no frames are stepped, so each test depends only on the data it
 * builds.
 */
using Character;
using Engine;

namespace Client.Tests.EditData;

/// <summary>
/// Whole strings are compared, so tabs, member order, number format and trailing commas all belong
/// to the checked behaviour.
/// </summary>
public class ActionExportTests
{
    /// <summary>
    /// The enum value is given apart from T and nothing here checks that the two agree, so the
    /// caller has to pass a matching pair.
    /// </summary>
    internal static T Event<T>(int id, ActionEventType type, float start, bool preview = false) where T : ActionEventData, new()
    {
        var e = new T { eventId = id, type = type, startTime = start, justForPreview = preview };
        return e;
    }

    /// <summary>
    /// The name matters for the server export: a state called "Attack" is written to action_state
    /// and not to state_list.
    /// </summary>
    internal static ActionStateEventData State(int id, string name, float start, float end, bool preview = false)
    {
        var s = Event<ActionStateEventData>(id, ActionEventType.State, start, preview);
        s.name = name;
        s.endTime = end;
        return s;
    }

    /// <summary>The action of the worked example: one hit point, one "Attack" state.</summary>
    internal static CharacterActionData Attack()
    {
        var a = new CharacterActionData { name = "Attack", characterName = "P_1", duration = 1.2f };
        var hit = Event<ActionDamageEventData>(1, ActionEventType.Damage, 0.5f);
        // Differs from eventId 1 so that the two cannot be confused: the client text shows both,
        // the server tuple only the event id and the time.
        hit.id = 7;
        a.damageList.Add(hit);
        a.stateList.Add(State(2, "Attack", 0.2f, 0.8f));
        return a;
    }

    /// <summary>
    /// Ends every line with a bare \n, the last one included, so the expected text does not depend
    /// on the platform's newline.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + "\n"));

    [Fact]
    public void TheWorkedActionExportsByteForByte()
    {
        CharacterActionData a = Attack();

        Assert.Equal(Lines(
            "name = \"Attack\",",
            "animationList = {", "},",
            "damageList = {", "\t{", "\t\teventId = 1,", "\t\ttype = 1,", "\t\tstartTime = 0.5,", "\t\tid = 7,", "\t},", "},",
            "mySfxList = {", "},",
            "creatorList = {", "},",
            "stateList = {", "\t{", "\t\teventId = 2,", "\t\ttype = 4,", "\t\tstartTime = 0.2,", "\t\tendTime = 0.8,",
            "\t\tname = \"Attack\",", "\t\targs = \"\",", "\t},", "},",
            "duration = 1.2,", "loop = false,", "isReused = false,",
            "exceptReusedChars = {", "},"), a.ExportClient(""));

        // The single state is named "Attack", so state_list is empty and its times appear as
        // action_state = {0.2,0.8}.
        Assert.Equal(Lines(
            "get(<<\"P_1|Attack\"/utf8>>) ->",
            "\t#data_action{",
            "\t\thit_list = [{1, 0.5}],\t\t%% [[{事件id, 时间点} ...]] 打击点",
            "\t\tcreator_list = [],\t\t%% [[{事件id, 时间点, 创生物id, 创生物类型(0-角色 1-飞行物 2-法术场)} ...]] 创生物",
            "\t\tstate_list = [],\t\t%% [[{事件id, 开始时间点, 结束时间点, 名称, 参数字符串} ...]] 状态列表",
            "\t\taction_state = {0.2,0.8},",
            "\t\tduration = 1.2\t\t%% 动作总时长",
            "\t};"), a.ExportServer(""));
    }

    [Fact]
    public void ServerListsJoinWrittenTuplesAndCarryTheHeader()
    {
        var a = new CharacterActionData { name = "A", characterName = "C" };
        // So small a time is written in exponent form, 1E-05. The second hit is for preview only
        // and is missing from the expected list.
        a.damageList.Add(Event<ActionDamageEventData>(1, ActionEventType.Damage, 0.00001f));
        a.damageList.Add(Event<ActionDamageEventData>(2, ActionEventType.Damage, 0.3f, preview: true));
        var spawn = Event<ActionCreatorEventData>(3, ActionEventType.Creator, 1f);
        spawn.id = 40;
        spawn.creatorType = ActionCreatorType.MagicField;
        a.creatorList.Add(spawn);
        a.creatorList.Add(Event<ActionCreatorEventData>(4, ActionEventType.Creator, 2f));
        var move = new ActionPositionStateEventData { eventId = 5, type = ActionEventType.PositionState, startTime = 0.1f, endTime = 0.3f, args = "x" };
        a.stateList.Add(move);
        // A "FaceToTarget" state does not reach the server's state_list, which ends up holding
        // just the position state.
        a.stateList.Add(State(6, "FaceToTarget", 0, 1));
        // two "Attack" states that were never validated: the pairs follow each other without a separator
        a.stateList.Add(State(7, "Attack", 0.1f, 0.2f));
        // Unlike a preview hit, a preview "Attack" state is still written, so its 0.3,0.4 follows
        // the first pair.
        a.stateList.Add(State(8, "Attack", 0.3f, 0.4f, preview: true));

        string text = a.ExportServer("\t");

        // The indent also goes inside the list, once in front of each tuple's first value and once
        // before the closing bracket.
        Assert.Contains("\t\t\thit_list = [{\t1, 1E-05}\t],", text);
        // Tuples hold event id, start time, creature id and creator type; the second creator keeps
        // its defaults, so it ends in 0, 0.
        Assert.Contains("\t\t\tcreator_list = [{\t3, 1, 40, 2}, {\t4, 2, 0, 0}\t],", text);
        Assert.Contains("\t\t\tstate_list = [{\t5, 0.1, 0.3, \"PositionState\"}\t],", text);
        Assert.Contains("\t\t\taction_state = {0.1,0.20.3,0.4\t},\n", text);
        Assert.StartsWith("\tget(<<\"C|A\"/utf8>>) ->\n\t\t#data_action{\n", text);
        Assert.EndsWith("\t\t\tduration = 0\t\t%% 动作总时长\n\t\t};\n", text);
    }

    [Fact]
    public void OnlyPreviewHitsGiveAnEmptyHitList()
    {
        var a = new CharacterActionData();
        a.damageList.Add(Event<ActionDamageEventData>(1, ActionEventType.Damage, 0.5f, preview: true));

        Assert.Contains("\t\thit_list = [],", a.ExportServer(""));
        // The indent before the closing bracket is written even when no hit is left, so an empty
        // list looks different at each depth.
        Assert.Contains("\t\thit_list = [\t],", a.ExportServer("\t"));
        Assert.Contains("damageList = {\n},\n", a.ExportClient(""));
    }

    [Fact]
    public void EveryEventKindWritesItsMembersInOrder()
    {
        // editRow is set to a value other than its default so that the check near the end can show
        // it never reaches the client text.
        var anim = new ActionAnimationEventData { eventId = 1, animatorStateName = "Run", normalizedTransitionDuration = 0.25f, normalizedTimeOffset = 0.5f, applyRootMotion = true, editRow = 3 };
        var sfx = new ActionMySfxEventData { eventId = 2, type = ActionEventType.Sfx, sfxPath = "fx/a", target = ActionTargetType.Target, time = 2, boneName = "hand",
            offset = new Vector3(1, -2, 0.5f), screenEffect = ActionScreenEffect.CameraShake, effectTime = 0.3f };
        // A single key with just time 0 and value 1, which comes out as {0,1,0,0,0,0,0} followed
        // by a comma and a space.
        var curve = new AnimationCurveData { curve = new AnimationCurve(new Keyframe(0, 1)) };
        var spawn = new ActionCreatorEventData { eventId = 3, type = ActionEventType.Creator, id = 9, flyType = ActionFlyType.Parabola, parabolaHeight = 2.5f,
            curveY = curve, boneName = "", offset = Vector3.Up, prefabPath = "p", fxPath = null, fxBoneName = "b", fxOffset = Vector3.Zero };
        var rotate = new ActionRotateStateEventData { eventId = 4, type = ActionEventType.RotateState, endTime = 1, eulerAngles = new Vector3(0, 90, 0) };
        var scale = new ActionTimeScaleStateEventData { eventId = 5, type = ActionEventType.TimeScaleState, scaleType = ActionTimeScaleType.ScaleByNextAction };
        var move = new ActionPositionStateEventData { eventId = 6, type = ActionEventType.PositionState, length = new Vector3(3, 0, 0), curveX = curve, ptype = PositionType.XYZAdd };

        // The animation members appear under shorter keys than their C# names: the state name
        // "Run", for instance, is written as asn.
        Assert.Equal(Lines("\teventId = 1,", "\ttype = 0,", "\tstartTime = 0,", "\tasn = \"Run\",", "\tntd = 0.25,", "\tnto = 0.5,", "\tarm = true,"), anim.ExportClient("\t"));
        Assert.Equal(Lines("eventId = 2,", "type = 2,", "startTime = 0,", "sfxPath = \"fx/a\",", "target = 2,", "time = 2,", "boneName = \"hand\",",
            "offset = {1,-2,0.5},", "scale = {1,1,1},", "screenEffect = 2,", "effectTime = 0.3,"), sfx.ExportClient(""));
        // The null fxPath is written as an empty string, just like the empty boneName, so the
        // field is present either way.
        Assert.Equal(Lines("eventId = 3,", "type = 3,", "startTime = 0,", "id = 9,", "creatorType = 0,", "flyType = 1,", "parabolaHight = 2.5,",
            "curveY = {{0,1,0,0,0,0,0}, },", "boneName = \"\",", "offset = {0,1,0},", "prefabPath = \"p\",", "fxPath = \"\",", "fxBoneName = \"b\",",
            "fxOffset = {0,0,0},", "screenEffect = 0,", "effectTime = 0,"), spawn.ExportClient(""));
        Assert.Equal(Lines("eventId = 4,", "type = 7,", "startTime = 0,", "endTime = 1,", "name = \"RotateState\",", "args = \"\",",
            "eulerAngles = {0,90,0},", "curve = {},"), rotate.ExportClient(""));
        // The name was never set here: this event type brings "TimeScaleState" along by itself,
        // and its scale starts at 1.
        Assert.Equal(Lines("eventId = 5,", "type = 6,", "startTime = 0,", "endTime = 0,", "name = \"TimeScaleState\",", "args = \"\",",
            "scale = 1,", "scaleType = 1,"), scale.ExportClient(""));
        Assert.Equal(Lines("eventId = 6,", "type = 5,", "startTime = 0,", "endTime = 0,", "name = \"PositionState\",", "args = \"\",",
            "length = {3,0,0},", "curveX = {{0,1,0,0,0,0,0}, },", "curveY = {},", "curveZ = {},", "ptype = 2,"), move.ExportClient(""));
        Assert.DoesNotContain("editRow", anim.ExportClient(""));
        Assert.DoesNotContain("justForPreview", anim.ExportClient(""));
        // An event returns the bare values; the braces around them are added by the action that
        // lists it.
        Assert.Equal("3, 0, 9, 0", spawn.ExportServer());
        Assert.Equal("4, 0, 1, \"RotateState\"", rotate.ExportServer());
    }

    [Fact]
    public void CurveKeysWriteWeightsBetweenTheTangents()
    {
        var keys = new AnimationCurve(new Keyframe(0.5f, 0.123456f, 1, 2, 0.25f, 0.75f, WeightedMode.Both), new Keyframe(1, 2.00015f));
        // A key is written as time, value, in tangent, in weight, out tangent, out weight and
        // mode. Values are rounded to four decimals, so 0.123456 becomes 0.1235.
        Assert.Equal("c = {{0.5,0.1235,1,0.25,2,0.75,3}, {1,2.0002,0,0,0,0,0}, },\n", ExportUtils.ExportLuaAnimationCurve("c", keys));
        Assert.Equal("c = {},\n", ExportUtils.ExportLuaAnimationCurve("c", new AnimationCurve()));
        Assert.Equal("c = {},\n", ExportUtils.ExportLuaAnimationCurveData("c", new AnimationCurveData()));
        // The curve inside still has two keys, so the empty table below can only come from the
        // destroyed owner being treated as missing.
        var gone = new AnimationCurveData { curve = keys };
        EngineObject.DestroyImmediate(gone);
        Assert.Equal("c = {},\n", ExportUtils.ExportLuaAnimationCurveData("c", gone));
    }

    [Fact]
    public void ACharacterWritesItsActionsAsADictionaryAndAsClauses()
    {
        var c = new CharacterData { type = CharacterType.Pet, name = "P_1", hasHD = true, scale = new Vector3(2, 2, 2) };
        c.actionNameList.Add("Attack");
        // The name list already holds "Attack" but the dictionary stays empty, because it is built
        // from actionList alone. The slice compares the text from actionDict to the end.
        Assert.Equal("\tactionDict = {\n\t},\n", c.ExportClient("\t")[c.ExportClient("\t").IndexOf("\tactionDict", StringComparison.Ordinal)..]);
        // Without actions the server text is only the indent, not an empty string.
        Assert.Equal("\t", c.ExportServer("\t"));

        c.actionList.Add(Attack());
        string lua = c.ExportClient("");
        // Nested content moves in by one tab per level, so the fields of an action inside
        // actionDict start with two.
        Assert.StartsWith(Lines("type = 1,", "scale = {2,2,2},", "name = \"P_1\",", "hasHD = true,", "hasMiddle = false,", "hasLow = false,",
            "actionNameList = {", "\t\"Attack\",", "},", "actionDict = {", "\t[\"Attack\"] = {", "\t\tname = \"Attack\","), lua);
        Assert.EndsWith(Lines("\t\texceptReusedChars = {", "\t\t},", "\t},", "},"), lua);
        // The server text is the indent, the action's own clause with that same indent, and a
        // newline.
        Assert.Equal("\t" + Attack().ExportServer("\t") + "\n", c.ExportServer("\t"));
    }

    [Fact]
    public void MissingListsAndEventsFailTheExport()
    {
        var a = Attack();
        // A null entry is not skipped: both exports stop with an exception, so a gap in the data
        // cannot pass unnoticed.
        a.damageList.Add(null!);
        Assert.Throws<NullReferenceException>(() => a.ExportClient(""));
        Assert.Throws<NullReferenceException>(() => a.ExportServer(""));
        // Needs a fresh action, since the null hit in the first one would fail the export before
        // the missing list is reached.
        var b = Attack();
        b.mySfxList = null!;
        Assert.Throws<ArgumentNullException>(() => b.ExportClient(""));
        // The two sides treat a null name differently: the server export refuses it, the client
        // export writes an empty string.
        Assert.Throws<InvalidOperationException>(() => new ActionStateEventData { name = null }.ExportServer());
        Assert.Contains("name = \"\",", new ActionStateEventData { name = null }.ExportClient(""));
    }
}
