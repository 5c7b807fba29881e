/*
 * Checks the edit-time action records through their public methods: validation, timeline queries,
 * copying, initial values and name lookups. The validation rows come from Cases, are built with
 * Action and Hit, and pass through Check, which runs CheckValid while capturing the console and
 * returns the verdict together with the logged errors. The other tests build their records inline
 * and compare exact results, so they pin boundaries and ordering as well as plain behaviour. The
 * Event and State builders are imported statically from ActionExportTests.
 */
using Character;
using Engine;
using static Client.Tests.EditData.ActionExportTests;

namespace Client.Tests.EditData;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other class in it can log to the
/// static console while Check is capturing.
/// </summary>
[Collection("framework state")]
public class ActionRecordTests
{
    /// <summary>
    /// The only animator states and bones CheckValid may accept here. The failing rows depend on
    /// "Fly", "tail" and "x" being absent, so adding one of those would turn an error row into a
    /// valid one.
    /// </summary>
    private static readonly List<string?> States = ["Idle", "Run"];
    private static readonly List<string?> Bones = ["hand", "head"];

    /// <summary>
    /// Gets the verdict and the messages from one call: the capture is opened before CheckValid
    /// runs and filtered to errors afterwards. Robot is the default type, which matters because the
    /// rows expect an unknown animator state to fail for a Pet but not for a Robot.
    /// </summary>
    private static (bool Valid, string[] Errors) Check(CharacterActionData a, CharacterType type = CharacterType.Robot)
    {
        using Capture log = EngineConsole.Capture();
        bool valid = a.CheckValid(new CharacterData { type = type }, States, Bones);
        return (valid, log.OfKind(LogKind.Error).Select(l => l.Message).ToArray());
    }

    /// <summary>
    /// Sets both names before the row fills in its events, because the expected messages contain
    /// "character:C action:A". A row that changed either name would have to change its message as
    /// well.
    /// </summary>
    private static CharacterActionData Action(Action<CharacterActionData> fill)
    {
        var a = new CharacterActionData { name = "A", characterName = "C" };
        fill(a);
        return a;
    }

    private static ActionDamageEventData Hit(bool preview = false) => Event<ActionDamageEventData>(1, ActionEventType.Damage, 0.5f, preview);

    /// <summary>
    /// A null error means valid and silent. One rule adds up three counts: a hit beside a
    /// PositionState gives 1 + 1 + 0 = 2, above the limit of 1, while a hit beside an Attack passes
    /// because Attack is left out of that sum. Attacks have their own limit of one, and preview
    /// events count in both rules. An empty bone name passes but a null one fails, although the
    /// message prints it as "" too.
    /// </summary>
    public static TheoryData<string, CharacterActionData, CharacterType, string?> Cases() => new()
    {
        { "new action", new CharacterActionData(), CharacterType.Pet, null },
        { "one hit", Action(a => a.damageList.Add(Hit())), CharacterType.Robot, null },
        { "attack beside a hit", Action(a => { a.damageList.Add(Hit()); a.stateList.Add(State(2, "Attack", 0, 1)); }), CharacterType.Robot, null },
        { "hit and move", Action(a => { a.damageList.Add(Hit()); a.stateList.Add(State(2, "PositionState", 0, 1)); }), CharacterType.Robot,
            "please check (damage/state/creator) events, count > 1 ! character:C action:A damageCount:1 noneSeparateStateCount:1 creatorCount:0" },
        { "preview hit and spawn", Action(a => { a.damageList.Add(Hit(preview: true)); a.creatorList.Add(Event<ActionCreatorEventData>(3, ActionEventType.Creator, 0)); }), CharacterType.Robot,
            "please check (damage/state/creator) events, count > 1 ! character:C action:A damageCount:1 noneSeparateStateCount:0 creatorCount:1" },
        { "two preview attacks", Action(a => { a.stateList.Add(State(1, "Attack", 0, 1, preview: true)); a.stateList.Add(State(2, "Attack", 1, 2, preview: true)); }), CharacterType.Robot,
            "please check Attack State, count > 1 ! character:C action:A state:Attack" },
        { "unknown animator state, not a pet", Action(a => a.animationList.Add(new ActionAnimationEventData { animatorStateName = "Fly" })), CharacterType.Robot, null },
        { "unknown animator state of a pet", Action(a => a.animationList.Add(new ActionAnimationEventData { startTime = 0.00001f, animatorStateName = "Fly" })), CharacterType.Pet,
            "Animation invalid! character:C action:A startTime:1E-05 state:Fly type:Animation" },
        { "absent animation of a pet", Action(a => a.animationList.Add(null!)), CharacterType.Pet, "Animation nil! character:C action:A" },
        { "hit of the wrong type", Action(a => a.damageList.Add(new ActionDamageEventData { startTime = 0.25f })), CharacterType.Robot,
            "Damage invalid! character:C action:A startTime:0.25 type:Animation" },
        { "absent hit", Action(a => a.damageList.Add(null!)), CharacterType.Robot, "Damage nil! character:C action:A" },
        { "effect without bone", Action(a => a.mySfxList.Add(new ActionMySfxEventData { type = ActionEventType.Sfx, boneName = "" })), CharacterType.Robot, null },
        { "effect with a null bone", Action(a => a.mySfxList.Add(new ActionMySfxEventData { type = ActionEventType.Sfx })), CharacterType.Robot,
            "Sfx invalid! character:C action:A startTime:0 boneName:\"\" type:Sfx" },
        { "effect at an unknown bone", Action(a => a.mySfxList.Add(new ActionMySfxEventData { type = ActionEventType.Sfx, boneName = "tail" })), CharacterType.Robot,
            "Sfx invalid! character:C action:A startTime:0 boneName:\"tail\" type:Sfx" },
        { "destroyed effect", Action(a => { var e = new ActionMySfxEventData(); EngineObject.DestroyImmediate(e); a.mySfxList.Add(e); }), CharacterType.Robot,
            "Fx nil! character:C action:A" },
        { "spawn with an unknown effect bone", Action(a => a.creatorList.Add(new ActionCreatorEventData { type = ActionEventType.Creator, boneName = "hand", fxBoneName = "x" })), CharacterType.Robot,
            "Creator invalid! character:C action:A startTime:0 boneName:\"hand\" fxBoneName:\"x\" type:Creator" },
        { "absent spawn", Action(a => a.creatorList.Add(null!)), CharacterType.Robot, "Creator nil! character:C action:A" },
        { "attack of type PositionState", Action(a => a.stateList.Add(new ActionStateEventData { type = ActionEventType.PositionState, name = "Attack" })), CharacterType.Robot, null },
        { "fresh time scale state", Action(a => a.stateList.Add(new ActionTimeScaleStateEventData())), CharacterType.Robot,
            "State invalid! character:C action:A name:\"TimeScaleState\" type:Animation" },
        { "unknown state name", Action(a => a.stateList.Add(new ActionStateEventData { type = ActionEventType.State, name = "Jump" })), CharacterType.Robot,
            "State invalid! character:C action:A name:\"Jump\" type:State" },
        { "absent second state", Action(a => { a.stateList.Add(State(1, "FaceToTarget", 0, 1)); a.stateList.Add(null!); }), CharacterType.Robot,
            "State nil! character:C action:A index:1" },
    };

    /// <summary>
    /// Ties the verdict to the log: a row is valid exactly when it expects no message, and an
    /// invalid row must log that one message and nothing more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ValidationLogsTheFirstProblem(string what, CharacterActionData action, CharacterType type, string? error)
    {
        (bool valid, string[] errors) = Check(action, type);
        Assert.True(valid == (error == null), what);
        // Compares whole arrays, so a second error after the expected one fails the row as well as
        // a differently worded one.
        Assert.Equal(error == null ? [] : new[] { error }, errors);
    }

    /// <summary>
    /// Pins which exception reaches the caller for each kind of wrong argument, so that a change
    /// which swallows one or turns it into a logged error is noticed.
    /// </summary>
    [Fact]
    public void MisuseFailsTowardsTheCaller()
    {
        Assert.Throws<ArgumentNullException>(() => new CharacterActionData().CheckValid(null!, States, Bones));
        // A null list inside the record surfaces as a NullReferenceException, unlike the null
        // argument above, which is reported as an ArgumentNullException.
        Assert.Throws<NullReferenceException>(() => new CharacterActionData { stateList = null! }.CheckValid(new CharacterData(), States, Bones));
        Assert.Throws<ArgumentNullException>(() => CharacterData.GetTypeByName(null!));
        Assert.Throws<ArgumentNullException>(() => new ActionDamageEventData().CopyFrom(null!));
        Assert.Throws<InvalidCastException>(() => new ActionStateEventData().CopyFrom(new ActionDamageEventData()));
        // The value 3 lies past the last scene name, and the lookup throws instead of falling back
        // to a default.
        Assert.Throws<IndexOutOfRangeException>(() => CharacterConst.GetCharacterSceneName((CharacterSceneType)3));
        // The base record accepts a null source and simply returns, whereas the damage record
        // above rejects it. The test passes here by not throwing.
        new ActionEventData().CopyFrom(null!);
    }

    [Fact]
    public void FrameQueriesFollowTheEventOrder()
    {
        // Four events start at time 1, three of them on row 2, and only the state has an end, at
        // 3. They are added in the order state, effect, hit, animation, so that the results below
        // can't come from insertion order.
        var a = new CharacterActionData();
        var anim = new ActionAnimationEventData { startTime = 1, editRow = 2 };
        var hit = new ActionDamageEventData { startTime = 1, editRow = 0 };
        var state = new ActionStateEventData { startTime = 1, endTime = 3, editRow = 2 };
        var sfx = new ActionMySfxEventData { startTime = 1, editRow = 2 };
        a.stateList.Add(state);
        a.mySfxList.Add(sfx);
        a.damageList.Add(hit);
        a.animationList.Add(anim);
        Assert.Equal(0, new CharacterActionData().GetMaxRow());
        // The highest row never drops below 0: a single event on row -4 still gives 0, the same as
        // an action without events.
        Assert.Equal(0, new CharacterActionData { damageList = { new ActionDamageEventData { editRow = -4 } } }.GetMaxRow());

        // The order goes by the kind of list: animations, hits, effects, then states. The
        // single-event lookup below relies on it to settle ties.
        Assert.Equal(new ActionEventData[] { anim, hit, sfx, state }, a.GetAllEvents());
        // Each call builds a new list, so a caller that changes one result does not affect the
        // next.
        Assert.NotSame(a.GetAllEvents(), a.GetAllEvents());
        // The animation, the effect and the state all match row 2 at time 1, and the first in the
        // order above wins.
        Assert.Same(anim, a.GetFrameEvent(2, 1));
        Assert.Same(hit, a.GetFrameEvent(0, 1));
        // Only the start time counts here: the state spans 1.5 but does not start there.
        Assert.Null(a.GetFrameEvent(2, 1.5f));
        Assert.Equal(new ActionEventData[] { anim, hit, sfx, state }, a.GetFrameEvents(1));
        Assert.Empty(a.GetFrameEvents(2));
        // The range query leaves out the start and includes the end: for the state from 1 to 3,
        // time 1 misses while 2 and 3 hit. The row must match too, so row 0 at time 2 finds
        // nothing.
        Assert.Null(a.GetFrameRangeEvent(2, 1));
        Assert.Same(state, a.GetFrameRangeEvent(2, 3));
        Assert.Same(state, a.GetFrameRangeEvent(2, 2));
        Assert.Null(a.GetFrameRangeEvent(0, 2));
        Assert.Equal(2, a.GetMaxRow());
    }

    [Fact]
    public void CopiesKeepTheReceiversPlaceOnTheTimeline()
    {
        // Source and target differ in each field that must survive the copy, so a field wrongly
        // taken over shows up in the comparison.
        var source = new ActionPositionStateEventData { eventId = 1, startTime = 2, endTime = 5, editRow = 1, name = "Attack", args = "a", length = Vector3.One, ptype = PositionType.XYZAdd };
        var target = new ActionPositionStateEventData { eventId = 9, startTime = 10, editRow = 4, ptype = PositionType.Interpolation, type = ActionEventType.PositionState };
        target.CopyFrom(source);
        // The copy carries the duration over, not the end time: 5 - 2 = 3, added to the target's
        // own start of 10, gives 13. Id, start, row, ptype and type stay the target's, while name,
        // args and length come from the source.
        Assert.Equal((9, 10f, 13f, 4, "Attack", "a", Vector3.One, PositionType.Interpolation, ActionEventType.PositionState),
            (target.eventId, target.startTime, target.endTime, target.editRow, target.name, target.args, target.length, target.ptype, target.type));

        // A plain state may copy from a derived one. It takes the shared fields and the duration:
        // 1 + 3 = 4.
        var plain = new ActionStateEventData { startTime = 1 };
        plain.CopyFrom(source);
        Assert.Equal((4f, "Attack"), (plain.endTime, plain.name));
        // The other direction fails, and the failed cast must leave the receiver untouched: its
        // end is still the 13 from the first copy.
        Assert.Throws<InvalidCastException>(() => target.CopyFrom(new ActionStateEventData()));
        Assert.Equal(13f, target.endTime);

        // The offset is treated as part of the receiver's place and survives, while path, bone and
        // scale are taken over, even a scale of zero.
        var fx = new ActionMySfxEventData { offset = new Vector3(5, 5, 5) };
        fx.CopyFrom(new ActionMySfxEventData { sfxPath = "p", boneName = "b", scale = Vector3.Zero, offset = Vector3.One });
        Assert.Equal(("p", "b", Vector3.Zero, new Vector3(5, 5, 5)), (fx.sfxPath, fx.boneName, fx.scale, fx.offset));
    }

    [Fact]
    public void NewRecordsHoldTheirInitialValues()
    {
        var scale = new ActionTimeScaleStateEventData();
        // A new state record starts with type Animation, not a state type. That is why the "fresh
        // time scale state" row fails validation until the type is set.
        Assert.Equal(("TimeScaleState", 1f, ActionEventType.Animation), (scale.name, scale.scale, scale.type));
        Assert.Equal("PositionState", new ActionPositionStateEventData().name);
        Assert.Equal("RotateState", new ActionRotateStateEventData().name);
        Assert.Equal(("", ""), (new ActionStateEventData().name, new ActionStateEventData().args));
        Assert.Equal(Vector3.One, new ActionMySfxEventData().scale);
        Assert.Equal(CharacterSceneType.battle, new CharacterActionData().sceneType);
        // The id collection starts as null, not empty, so code that reads it has to expect that.
        Assert.Null(new CharacterActionData().usedEventIds);
        Assert.Equal(Vector3.One, new CharacterData().scale);
        // The answer follows the name, not the class: a plain state record named PositionState
        // qualifies.
        Assert.True(new ActionStateEventData { name = "PositionState" }.IsServerNeedExport());
        Assert.False(new ActionStateEventData { name = "attack" }.IsServerNeedExport());
    }

    /// <summary>
    /// The prefix is case-sensitive, so "p_1" is unknown although "P_1" is a pet. An empty name is
    /// unknown as well, while null throws, as the misuse test shows.
    /// </summary>
    [Theory]
    [InlineData("P_1", CharacterType.Pet)]
    [InlineData("R_x", CharacterType.Robot)]
    [InlineData("p_1", CharacterType.UnKnown)]
    [InlineData("", CharacterType.UnKnown)]
    public void TheTypeFollowsTheNamePrefix(string name, CharacterType type) => Assert.Equal(type, CharacterData.GetTypeByName(name));

    [Fact]
    public void TemplatesAndNames()
    {
        // The templates keep {0} unfilled; the caller formats the character name into both places.
        Assert.Equal("Assets/Res/Model/Characters/{0}/{0}_LOW.prefab", CharacterData.GetPrefabPathTemplateByQuality(ModelQuality.Low));
        Assert.Equal("Assets/Res/Model/Characters/{0}/{0}_MID.prefab", CharacterData.GetPrefabPathTemplateByQuality(ModelQuality.Middle));
        Assert.Equal("Assets/Res/Model/Characters/{0}/{0}_HD.prefab", CharacterData.GetPrefabPathTemplateByQuality(ModelQuality.High));
        // Normal, and a value outside the enum such as 9, both fall back to the plain template
        // instead of failing.
        Assert.Equal(CharacterData.GetPrefabPathTemplate(), CharacterData.GetPrefabPathTemplateByQuality(ModelQuality.Normal));
        Assert.Equal(CharacterData.GetPrefabPathTemplate(), CharacterData.GetPrefabPathTemplateByQuality((ModelQuality)9));
        Assert.Equal("Assets/Res/Model/Characters/{0}/{0}_{1}.controller", CharacterData.GetAnimatorControllerPathTemplate());
        var c = new CharacterData { actionNameList = { "Attack" } };
        Assert.True(c.HasAction("Attack"));
        Assert.False(c.HasAction("attack"));
        Assert.Equal(("draw", "抽"), (CharacterConst.GetCharacterSceneName(CharacterSceneType.draw), CharacterConst.GetCharacterSceneNameCN(CharacterSceneType.draw)));
    }
}
