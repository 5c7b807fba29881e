/*
 * Holds one action of a character as five typed event lists plus its length and flags, and writes
 * it as Lua text for the client and as an Erlang clause for the server. Lookups by start time and
 * row search one merged list, while the span lookup reads the states alone. CheckValid applies the
 * server's count rule first, then goes through the lists and stops at the first problem. Neither
 * export calls it, so a caller that needs a valid action checks before exporting.
 */
using System.Text;
using Engine;
using static Character.ExportUtils;

namespace Character;

/// <summary>One action of a character: its typed event lists, its length and its flags.</summary>
public class CharacterActionData : DataAsset
{
    public HashSet<int>? usedEventIds;
    public string? name = "";
    /// <summary>
    /// First half of the key in the server clause and part of the error lines; the client export
    /// does not write it.
    /// </summary>
    public string? characterName = "";
    public List<ActionAnimationEventData> animationList = new();
    public List<ActionDamageEventData> damageList = new();
    public List<ActionMySfxEventData> mySfxList = new();
    public List<ActionCreatorEventData> creatorList = new();
    public List<ActionStateEventData> stateList = new();
    public float duration;
    public bool loop;
    public bool isReused;
    public List<string?> exceptReusedCharacters = new();
    public CharacterSceneType sceneType = CharacterSceneType.battle;

    /// <summary>Every event, list by list (animations, hits, effects, spawns, states), each in its own order.</summary>
    public List<ActionEventData> GetAllEvents() => _GetAllEvents();

    /// <summary>
    /// Builds a new list on each call around the same event objects: editing an event changes the
    /// action, adding to or removing from the result does not. Null entries are copied too, which
    /// is why the lookups test for them.
    /// </summary>
    private List<ActionEventData> _GetAllEvents()
    {
        var all = new List<ActionEventData>(animationList.Count + damageList.Count + mySfxList.Count + creatorList.Count + stateList.Count);
        all.AddRange(animationList);
        all.AddRange(damageList);
        all.AddRange(mySfxList);
        all.AddRange(creatorList);
        all.AddRange(stateList);
        return all;
    }

    /// <summary>
    /// Compares the time exactly, so pass the stored value, not one rebuilt by other arithmetic.
    /// The first match in list order wins, an animation before a hit; no match gives null. A state
    /// starting at 1 is found here with 1, but GetFrameRangeEvent finds it only after 1, up to its
    /// end.
    /// </summary>
    public ActionEventData? GetFrameEvent(int editRow, float startTime) =>
        _GetAllEvents().Find(e => e is not null && e.startTime == startTime && e.editRow == editRow);

    /// <summary>The first state on the row whose span holds the time: start &lt; t ≤ end.</summary>
    public ActionStateEventData? GetFrameRangeEvent(int editRow, float startTime) =>
        stateList.Find(s => s is not null && s.startTime < startTime && startTime <= s.endTime && s.editRow == editRow);

    public List<ActionEventData> GetFrameEvents(float startTime) =>
        _GetAllEvents().FindAll(e => e is not null && e.startTime == startTime);

    public int GetMaxRow()
    {
        // Starting from 0 means that an action without events gives 0, the same as one whose
        // events all sit on row 0.
        int max = 0;
        foreach (ActionEventData e in _GetAllEvents())
            if (e is not null && e.editRow > max) max = e.editRow;
        return max;
    }

    /// <summary>
    /// Checks the action against the server's rules and against its character (animator states,
    /// bones); logs the first problem at error level and answers false.
    /// </summary>
    public bool CheckValid(CharacterData data, List<string?> stateNames, List<string?> boneNames)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!CheckServerPassed()) return false;
        string who = " character:" + characterName + " action:" + name;
        // Only pets have their animations checked; for the other types stateNames goes unused.
        if (data.type == CharacterType.Pet)
            foreach (ActionAnimationEventData e in animationList)
            {
                if (!EngineObject.IsAlive(e)) return Fail("Animation nil!" + who);
                // The message uses FloatForLog because Float throws on NaN or infinity, which
                // would hide the problem being reported.
                if (!stateNames.Contains(e.animatorStateName) || e.type != ActionEventType.Animation)
                    return Fail("Animation invalid!" + who + " startTime:" + ExportText.FloatForLog(e.startTime) + " state:" + e.animatorStateName + " type:" + e.type);
            }
        foreach (ActionDamageEventData e in damageList)
        {
            if (!EngineObject.IsAlive(e)) return Fail("Damage nil!" + who);
            if (e.type != ActionEventType.Damage)
                return Fail("Damage invalid!" + who + " startTime:" + ExportText.FloatForLog(e.startTime) + " type:" + e.type);
        }
        foreach (ActionMySfxEventData e in mySfxList)
        {
            if (!EngineObject.IsAlive(e)) return Fail("Fx nil!" + who);
            if (e.type != ActionEventType.Sfx || !BoneOk(e.boneName, boneNames))
                return Fail("Sfx invalid!" + who + " startTime:" + ExportText.FloatForLog(e.startTime) + " boneName:\"" + e.boneName + "\" type:" + e.type);
        }
        foreach (ActionCreatorEventData e in creatorList)
        {
            if (!EngineObject.IsAlive(e)) return Fail("Creator nil!" + who);
            if (e.type != ActionEventType.Creator || !BoneOk(e.boneName, boneNames) || !BoneOk(e.fxBoneName, boneNames))
                return Fail("Creator invalid!" + who + " startTime:" + ExportText.FloatForLog(e.startTime) + " boneName:\"" + e.boneName
                    + "\" fxBoneName:\"" + e.fxBoneName + "\" type:" + e.type);
        }
        for (int i = 0; i < stateList.Count; i++)
        {
            ActionStateEventData e = stateList[i];
            if (!EngineObject.IsAlive(e)) return Fail("State nil!" + who + " index:" + i);
            bool stateType = e.type is ActionEventType.State or ActionEventType.PositionState or ActionEventType.TimeScaleState or ActionEventType.RotateState;
            if (!ActionStateEventData.stateNameList.Contains(e.name!) || !stateType)
                return Fail("State invalid!" + who + " name:\"" + e.name + "\" type:" + e.type);
        }
        return true;
    }

    /// <summary>At most one state of each separate name, and at most one hit, spawn or other server state in all.</summary>
    private bool CheckServerPassed()
    {
        var separate = new List<(string Name, int Count)>();
        int others = 0;
        foreach (ActionStateEventData s in stateList)
        {
            // an absent state is reported by the state check with its index
            if (!EngineObject.IsAlive(s) || !s.IsServerNeedExport()) continue;
            // Separate states are limited per name and stay out of the shared total: two different
            // separate names plus one hit pass, the same name twice fails.
            if (ActionStateEventData.separateStateList.Contains(s.name!))
            {
                int at = separate.FindIndex(x => x.Name == s.name);
                if (at < 0) separate.Add((s.name!, 1));
                else separate[at] = (s.name!, separate[at].Count + 1);
            }
            else others++;
        }
        foreach ((string stateName, int count) in separate)
            if (count > 1)
                return Fail("please check Attack State, count > 1 ! character:" + characterName + " action:" + name + " state:" + stateName);
        // Hits and spawns count by list length, preview-only entries included, so one hit and one
        // spawn give 2 and fail.
        if (others + damageList.Count + creatorList.Count > 1)
            return Fail("please check (damage/state/creator) events, count > 1 ! character:" + characterName + " action:" + name
                + " damageCount:" + damageList.Count + " noneSeparateStateCount:" + others + " creatorCount:" + creatorList.Count);
        return true;
    }

    /// <summary>
    /// An empty name passes without a lookup; null does not count as empty and passes only if the
    /// list itself holds null.
    /// </summary>
    private static bool BoneOk(string? bone, List<string?> boneNames) => bone == "" || boneNames.Contains(bone);

    private static bool Fail(string line)
    {
        EngineConsole.LogError(line);
        return false;
    }

    /// <summary>
    /// The header goes in front of each field and is also handed to the list writers. The used
    /// event ids, character name and scene type stay out of the text.
    /// </summary>
    public string ExportClient(string header) =>
        header + ExportLuaString("name", name)
        + header + "animationList = " + ExportLuaActionEventArray(header, animationList)
        + header + "damageList = " + ExportLuaActionEventArray(header, damageList)
        + header + "mySfxList = " + ExportLuaActionEventArray(header, mySfxList)
        + header + "creatorList = " + ExportLuaActionEventArray(header, creatorList)
        + header + "stateList = " + ExportLuaActionEventArray(header, stateList)
        + header + ExportLuaAny("duration", duration)
        + header + ExportLuaBool("loop", loop)
        + header + ExportLuaBool("isReused", isReused)
        + header + "exceptReusedChars = " + ExportLuaStringArray(header, exceptReusedCharacters);

    /// <summary>One Erlang function clause of the server's action table.</summary>
    public string ExportServer(string header)
    {
        ArgumentNullException.ThrowIfNull(damageList);
        ArgumentNullException.ThrowIfNull(creatorList);
        ArgumentNullException.ThrowIfNull(stateList);
        var b = new StringBuilder();
        // The key joins the two names with a bar: P_a and run give get(<<"P_a|run"/utf8>>). Both
        // are escaped, so a quote in a name cannot end the literal early.
        b.Append(header).Append("get(<<\"").Append(ExportText.ErlangBody(characterName)).Append('|').Append(ExportText.ErlangBody(name)).Append("\"/utf8>>) ->\n");
        b.Append(header).Append("\t#data_action{\n");
        b.Append(header).Append("\t\thit_list = [");
        Tuples(b, header, damageList, _ => true);
        // The comma must stand before the %% remark, because Erlang ignores the rest of the line;
        // the line feed ends the remark.
        b.Append(header).Append("],\t\t%% [[{事件id, 时间点} ...]] 打击点\n");
        b.Append(header).Append("\t\tcreator_list = [");
        Tuples(b, header, creatorList, _ => true);
        b.Append(header).Append("],\t\t%% [[{事件id, 时间点, 创生物id, 创生物类型(0-角色 1-飞行物 2-法术场)} ...]] 创生物\n");
        b.Append(header).Append("\t\tstate_list = [");
        Tuples(b, header, stateList, s => s.IsServerNeedExport() && !ActionStateEventData.separateStateList.Contains(s.name!));
        b.Append(header).Append("],\t\t%% [[{事件id, 开始时间点, 结束时间点, 名称, 参数字符串} ...]] 状态列表\n");
        b.Append(header).Append("\t\taction_state = {");
        // every "Attack" state, preview-only ones too; the server rule allows one, so a valid action gives one span or none
        foreach (ActionStateEventData s in stateList)
            if (Present(s, "state list").name == "Attack")
                b.Append(ExportText.Float(s.startTime, "startTime")).Append(',').Append(ExportText.Float(s.endTime, "endTime"));
        b.Append(header).Append("},\n");
        // Float writes 2 as "2" and 0.5 as "0.5", and throws on NaN or infinity, so such a
        // duration stops the export. As the last field of the record it takes no comma.
        b.Append(header).Append("\t\tduration = ").Append(ExportText.Float(duration, "duration")).Append("\t\t%% 动作总时长\n");
        // Closes the record and ends the clause with a semicolon, after which Erlang expects
        // another clause of get.
        b.Append(header).Append("\t};\n");
        return b.ToString();
    }

    private static void Tuples<T>(StringBuilder b, string header, List<T> list, Func<T, bool> take) where T : ActionEventData
    {
        // Turns false only once a tuple is written, so skipped events leave no stray comma: three
        // hits with the first preview-only give two tuples and one comma.
        bool first = true;
        foreach (T e in list)
        {
            if (Present(e, "event list").justForPreview || !take(e)) continue;
            if (!first) b.Append(", ");
            b.Append('{').Append(header).Append(e.ExportServer()).Append('}');
            first = false;
        }
    }
}
