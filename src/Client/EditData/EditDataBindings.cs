/*
 * Declares which types and members of the editor records scripts can reach, as data and without
 * running any of the records' code. CallbackTypes pairs delegate types with their script paths,
 * and Classes pairs an index with a ClassSpec for each bound type. Three small helpers build the
 * specs that share a shape; types with a different set of functions are spelled out in the table.
 * Members are given as plain strings, so the compiler does not notice when a record's field or
 * method is renamed: change the string here together with the member.
 */
using Character;
using SceneEdit;
using Scripting;

namespace Client.EditData;

/// <summary>
/// What the scripts see of the editor records: the module <c>Character</c> (character, action, event
/// and curve records), the module <c>SceneEdit</c> (scene edit records, the grid cell, the edit type),
/// and the list callbacks over six of the records in the module <c>System</c>.
/// </summary>
public static class EditDataBindings
{
    /// <summary>
    /// Built once, when the class is initialised: three delegates for each of six records, then the
    /// two grid cell delegates, 20 entries in all. The grid cell paths are written by hand and
    /// their last parts match the names given to CallbackCtor in Classes, so a rename touches both
    /// places.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        .. ListCallbacks<CharacterActionData>(),
        .. ListCallbacks<ActionAnimationEventData>(),
        .. ListCallbacks<ActionDamageEventData>(),
        .. ListCallbacks<ActionStateEventData>(),
        .. ListCallbacks<ActionMySfxEventData>(),
        .. ListCallbacks<ActionCreatorEventData>(),
        (typeof(SceneGridItem.SceneGridItemDrag), "SceneEdit.SceneGridItem.SceneGridItemDrag"),
        (typeof(SceneGridItem.SceneGridItemClick), "SceneEdit.SceneGridItem.SceneGridItemClick"),
    ];

    /// <summary>
    /// Joins the bare type name to a fixed prefix: ActionDamageEventData gives
    /// "System.Predicate_Character_ActionDamageEventData". The word Character is literal text and
    /// not read from T, so a record from another namespace would still get it in its path.
    /// </summary>
    private static (Type, string)[] ListCallbacks<T>() =>
    [
        (typeof(Predicate<T>), "System.Predicate_Character_" + typeof(T).Name),
        (typeof(Action<T>), "System.Action_Character_" + typeof(T).Name),
        (typeof(Comparison<T>), "System.Comparison_Character_" + typeof(T).Name),
    ];

    /// <summary>
    /// The list is built anew on each call, with indices running from 107 to 125 without a gap or a
    /// repeat. Among the event records, the shared fields such as startTime and editRow are listed
    /// only under ActionEventData; the derived records list just their own. The three state name
    /// lists are the only members given an explicit access, "r". SceneGridItem, unlike the data
    /// records, has no New step.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (107, Record<AnimationCurveData>("Character").Var("curve")),
        (108, ClassSpec.For<CharacterData>("Character")
            .Functions("GetAnimatorControllerPathTemplate", "GetPrefabPathTemplate", "GetPrefabPathTemplateByQuality", "HasAction", "GetTypeByName",
                "ExportClient", "ExportServer")
            .New().Eq().ToStr()
            .Vars("type", "scale", "sceneObject", "name", "hasHD", "hasLow", "hasMiddle", "actionNameList", "actionList")),
        (109, ClassSpec.For<CharacterActionData>("Character")
            .Functions("ExportClient", "ExportServer", "GetAllEvents", "GetFrameEvent", "GetFrameRangeEvent", "GetFrameEvents", "GetMaxRow", "CheckValid")
            .New().Eq().ToStr()
            .Vars("usedEventIds", "name", "characterName", "animationList", "damageList", "mySfxList", "creatorList", "stateList",
                "duration", "loop", "isReused", "exceptReusedCharacters", "sceneType")),
        (110, Event<ActionAnimationEventData>().Vars("animatorStateName", "normalizedTransitionDuration", "normalizedTimeOffset", "applyRootMotion")),
        (111, Event<ActionDamageEventData>().Vars("id")),
        (112, ClassSpec.For<ActionEventData>("Character").Functions("CopyFrom", "ExportClient", "ExportServer").New().Eq().ToStr()
            .Vars("eventId", "type", "justForPreview", "startTime", "editRow")),
        (113, ClassSpec.For<ActionStateEventData>("Character").Functions("CopyFrom", "ExportClient", "ExportServer", "IsServerNeedExport").New().Eq().ToStr()
            .Var("stateNameList", access: "r").Var("serverStateList", access: "r").Var("separateStateList", access: "r")
            .Vars("endTime", "name", "args")),
        (114, Event<ActionPositionStateEventData>().Vars("length", "curveX", "curveY", "curveZ", "ptype")),
        (115, Event<ActionRotateStateEventData>().Vars("eulerAngles", "curve")),
        (116, Event<ActionTimeScaleStateEventData>().Vars("scale", "scaleType")),
        (117, Event<ActionMySfxEventData>().Vars("sfxPath", "sfx", "target", "boneName", "time", "offset", "scale", "screenEffect", "effectTime")),
        (118, ClassSpec.For<ActionCreatorEventData>("Character").Functions("CopyFrom", "ExportClient", "ExportServer").New().Eq().ToStr()
            .Vars("creatorType", "flyType", "parabolaHeight", "curveY", "id", "boneName", "offset", "prefabPath", "prefab", "fxPath", "fx",
                "fxBoneName", "fxOffset", "screenEffect", "effectTime")),
        (119, Record<SceneEditData>("SceneEdit").Var("id")),
        (120, ClassSpec.For<SceneEditType>("SceneEdit")),
        (121, Exported<SceneGridData>(server: true)
            .Vars("id", "size", "name", "type", "prefab", "prefabPath", "row", "col", "gridPos", "gridRot", "placeMt", "placeMtPath",
                "noPlaceMt", "noPlaceMtPath", "eventMt", "eventMtPath", "gridConfig")),
        (122, Exported<SceneBuildData>(server: true)
            .Vars("id", "name", "size", "type", "prefabs", "prefabPaths", "buildPos", "buildRot", "buildScale", "gridPrefabPath", "row", "col",
                "fxPrefab", "fxPrefabPath", "fxPos", "fxRot", "fxScale", "doorOffset", "outRotation", "eventType", "sitCount",
                "defaultEventTypeList", "eventTypeList1", "eventTypeList2", "eventTypeList3", "eventTypeList4", "eventTypeList5",
                "eventTypeList6", "eventTypeList7", "eventTypeList8", "relatedBuildings", "watchMinFOV", "watchMaxFOV", "visitCount")),
        (123, ClassSpec.For<SceneInstanceData>("SceneEdit")
            .Functions("SetAngle", "SetConfig", "CloneInstanceData", "ExportClient", "ExportServer").New().Eq().ToStr()
            .Vars("id", "name", "config", "configName", "level", "isCehuaBuilding", "canUpgrade", "canPlace", "canDismantle", "subType",
                "inGridId", "inGridRow", "inGridCol", "inPosition", "angle")),
        (124, ClassSpec.For<SceneGridItem>("SceneEdit")
            .Functions("SetActive", "SetClickFunc", "OnRefresh", "SetMaterialColor", "SetGridType", "SetGridMaterials", "RayBuildGrid",
                "RaySceneGrid", "OnPointerClick", "GetLayerName", "GetLayer", "OnMouseDrag")
            .Function("OnDestroy", "DestroyCell")
            .Eq().ToStr()
            .Vars("id", "name", "row", "col", "gridType", "_onDragFunc")
            .CallbackCtor("SceneGridItemClick", typeof(SceneGridItem.SceneGridItemClick))
            .CallbackCtor("SceneGridItemDrag", typeof(SceneGridItem.SceneGridItemDrag))),
        (125, Exported<SceneInGridData>(server: false).Vars("name", "inGridId", "inGridRow", "inGridCol", "inPosition", "angle")),
    ];

    /// <summary>
    /// The plainest shape, with no functions. It takes the module as an argument because its two
    /// users lie in different ones: AnimationCurveData in Character and SceneEditData in SceneEdit.
    /// The caller adds the fields to the returned spec.
    /// </summary>
    private static ClassSpec Record<T>(string module) => ClassSpec.For<T>(module).New().Eq().ToStr();

    /// <summary>An event kind below <see cref="ActionEventData"/>: its own copy and Lua export, then its fields.</summary>
    private static ClassSpec Event<T>() where T : ActionEventData => ClassSpec.For<T>("Character").Functions("CopyFrom", "ExportClient").New().Eq().ToStr();

    /// <summary>
    /// For scene records whose only functions are exports. Grid and build data pass true and get
    /// both; SceneInGridData passes false and gets the client export alone. SceneInstanceData has
    /// further functions and is therefore written out in the table.
    /// </summary>
    private static ClassSpec Exported<T>(bool server)
    {
        // Kept in a variable so that ExportServer can be added conditionally. The result of that
        // second Function call is dropped, so this relies on Function changing the spec in place;
        // if it returned a new spec, the server export would be lost.
        ClassSpec spec = ClassSpec.For<T>("SceneEdit").Function("ExportClient");
        if (server) spec.Function("ExportServer");
        return spec.New().Eq().ToStr();
    }
}
