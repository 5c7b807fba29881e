/*
 * Holds the scene editor's records for grids, buildings, placed buildings and objects in cells,
 * and turns them into Lua table lines. Each ExportClient puts the caller's header before every key
 * and takes the value text from the statically imported ExportUtils writers. Engine references
 * such as prefabs and materials stay out of that text; paths and names stored beside them are
 * written instead, so both must be kept in step. Enums are written as numbers, which makes their
 * values part of the exported format. SceneInstanceData can also copy itself from, or clone itself
 * into, another placed building.
 */
using Engine;
using Engine.Rendering;
using static Character.ExportUtils;

namespace SceneEdit;

/// <summary>
/// Grid is zero, so a new SceneGridData or SceneBuildData exports type 0 until the field is set.
/// </summary>
public enum SceneEditType { Grid = 0, Build = 1, Instance = 2 }

/// <summary>
/// SceneGridItem picks a cell's look from these. Invisible deactivates the cell's object, and Event
/// and Random share one material check and the blue tint. A new member without a case there would
/// leave the cell's material and tint as they were.
/// </summary>
public enum SceneGridType { Place = 0, NoPlace = 1, Invisible = 2, Event = 3, Random = 4 }

/// <summary>
/// Not interchangeable with SceneActionEventType, although names overlap: Sit is 2 here and 1
/// there, so a cast between the two would change the event.
/// </summary>
public enum SceneBuildEventType { None = 0, Idle = 1, Lift = 2, Sit = 3, Lie = 4, OriginPlaceSit = 5, SitBalloon = 6, SitMoTianLun = 7, SitQiuQian = 8, SitSlide = 9 }

/// <summary>
/// The element type of the event lists in SceneBuildData, which are exported as plain numbers in
/// list order.
/// </summary>
public enum SceneActionEventType { Idle = 0, Sit = 1, Lie = 2, OriginPlaceSit = 3, SitCup = 4, SitSlide = 5, SitSwing = 6, SitWheel = 7 }

/// <summary>The placement angle in degrees.</summary>
public enum BuildAngleType { Angle0 = 0, Angle90 = 90, Angle180 = 180, Angle270 = 270 }

/// <summary>
/// No member has the value 0, so a new SceneInstanceData exports subType 0, which matches none of
/// these, until one is assigned.
/// </summary>
public enum BuildingSubType
{
    TownCenter = 101, Market = 102, TrainingCamp = 103, Dock = 104, RescueCenter = 105, Guild = 106, Dwelling = 107,
    FlowerBed = 201, CoconutTree = 202, Pine = 203, Fir = 204,
    ST301 = 301, Chair = 302, Lift = 303, HotAirBalloon = 304, BalloonStation = 305, LiftTop = 306, LiftBottom = 307,
    DestructibleTree01 = 404, DestructibleTree02 = 405, DestructibleTree03 = 406, DestructibleTree04 = 407, DestructibleTree05 = 408,
}

public class SceneEditData : DataAsset
{
    public int id;
}

/// <summary>The data type of the scene holders' interface; not seen by the scripts.</summary>
public class SceneEventData : DataAsset
{
    public int eventId;
}

/// <summary>A grid configuration.</summary>
public class SceneGridData : DataAsset
{
    public int id;
    public int size = 2;
    public string? name;
    public SceneEditType type;
    /// <summary>
    /// Not exported. The client text carries only prefabPath, and assigning this reference does not
    /// update that path.
    /// </summary>
    public SceneObject? prefab;
    public string? prefabPath = "";
    public int row;
    public int col;
    public Vector3 gridPos;
    public Vector3 gridRot;
    /// <summary>
    /// Like the prefab, each of the three materials has a path field after it, and only the path is
    /// exported.
    /// </summary>
    public Material? placeMt;
    public string? placeMtPath = "";
    public Material? noPlaceMt;
    public string? noPlaceMtPath = "";
    public Material? eventMt;
    public string? eventMtPath = "";
    public string? gridConfig = "";

    /// <summary>
    /// Each key gets the header in front and ends its own line, so with a header of one tab an id
    /// of 3 gives a tab, then "id = 3,". The result has no surrounding braces; the caller supplies
    /// them.
    /// </summary>
    public string ExportClient(string header) =>
        header + ExportLuaAny("id", id)
        + header + ExportLuaAny("size", size)
        + header + ExportLuaString("name", name)
        + header + ExportLuaEnum("type", type)
        + header + ExportLuaString("prefabPath", prefabPath)
        + header + ExportLuaAny("row", row)
        + header + ExportLuaAny("col", col)
        + header + ExportLuaVector3("gridPos", gridPos)
        + header + ExportLuaVector3("gridRot", gridRot)
        + header + ExportLuaString("placeMtPath", placeMtPath)
        + header + ExportLuaString("noPlaceMtPath", noPlaceMtPath)
        + header + ExportLuaString("eventMtPath", eventMtPath)
        + header + ExportLuaString("gridConfig", gridConfig);

    /// <summary>Scene records have no server form.</summary>
    public string ExportServer(string header) => "";
}

/// <summary>A building configuration.</summary>
public class SceneBuildData : DataAsset
{
    public int id;
    public string? name;
    public int size = 2;
    public SceneEditType type;
    /// <summary>
    /// The loaded objects. The export reads only prefabPaths, and nothing here matches the two
    /// lists in length or order.
    /// </summary>
    public List<SceneObject?> prefabs = new();
    public List<string?> prefabPaths = new();
    public Vector3 buildPos;
    public Vector3 buildRot;
    /// <summary>
    /// Starts at one on each axis, because the default vector is zero and would scale the building
    /// to nothing. fxScale does the same for the effect.
    /// </summary>
    public Vector3 buildScale = Vector3.One;
    public string? gridPrefabPath = "Art/Buildings/Prefab/Grid.prefab";
    public int row;
    public int col;
    public SceneObject? fxPrefab;
    public string? fxPrefabPath = "";
    public Vector3 fxPos;
    public Vector3 fxRot;
    public Vector3 fxScale = Vector3.One;
    public Vector3 doorOffset;
    public Vector3 outRotation = Vector3.Forward;
    public List<Vector3> visitPositions = new();
    public SceneBuildEventType eventType;
    /// <summary>
    /// Exported as stored. It is not counted from the sit position lists, which the client text
    /// leaves out along with visitPositions.
    /// </summary>
    public int sitCount;
    public List<Vector3> sitPositions = new();
    public List<Vector3> sitPositions2 = new();
    /// <summary>
    /// This list is exported as "defaultEventTypes" and the eight numbered ones as "eventTypes1" to
    /// "eventTypes8", each only when it has elements.
    /// </summary>
    public List<SceneActionEventType> defaultEventTypeList = new();
    public List<SceneActionEventType> eventTypeList1 = new();
    public List<SceneActionEventType> eventTypeList2 = new();
    public List<SceneActionEventType> eventTypeList3 = new();
    public List<SceneActionEventType> eventTypeList4 = new();
    public List<SceneActionEventType> eventTypeList5 = new();
    public List<SceneActionEventType> eventTypeList6 = new();
    public List<SceneActionEventType> eventTypeList7 = new();
    public List<SceneActionEventType> eventTypeList8 = new();
    /// <summary>
    /// Exported under its own name when not empty; an empty list leaves the key out.
    /// </summary>
    public List<int> relatedBuildings = new();
    public float watchMinFOV;
    public float watchMaxFOV;
    /// <summary>Number of visitors; negative means unset.</summary>
    public int visitCount = -1;

    public string ExportClient(string header)
    {
        // These keys are written whatever their values. The prefabPaths key is spelled out by hand
        // because ExportLuaStringArray returns only the table and needs the header for its inner
        // lines.
        var text = new System.Text.StringBuilder()
            .Append(header).Append(ExportLuaAny("id", id))
            .Append(header).Append(ExportLuaAny("size", size))
            .Append(header).Append(ExportLuaString("name", name))
            .Append(header).Append(ExportLuaEnum("type", type))
            .Append(header).Append("prefabPaths = ").Append(ExportLuaStringArray(header, prefabPaths))
            .Append(header).Append(ExportLuaVector3("buildPos", buildPos))
            .Append(header).Append(ExportLuaVector3("buildRot", buildRot))
            .Append(header).Append(ExportLuaVector3("buildScale", buildScale))
            .Append(header).Append(ExportLuaString("gridPrefabPath", gridPrefabPath))
            .Append(header).Append(ExportLuaAny("row", row))
            .Append(header).Append(ExportLuaAny("col", col))
            .Append(header).Append(ExportLuaString("fxPrefabPath", fxPrefabPath))
            .Append(header).Append(ExportLuaVector3("fxPos", fxPos))
            .Append(header).Append(ExportLuaVector3("fxRot", fxRot))
            .Append(header).Append(ExportLuaVector3("fxScale", fxScale))
            .Append(header).Append(ExportLuaVector3("doorOffset", doorOffset))
            .Append(header).Append(ExportLuaVector3("outRotation", outRotation))
            .Append(header).Append(ExportLuaEnum("eventType", eventType))
            .Append(header).Append(ExportLuaAny("sitCount", sitCount));
        // The position in this array makes the key: index 0 is the default list and index 3
        // becomes "eventTypes3". Inserting or reordering entries would rename the exported keys.
        List<SceneActionEventType>[] lists = [defaultEventTypeList, eventTypeList1, eventTypeList2, eventTypeList3, eventTypeList4,
            eventTypeList5, eventTypeList6, eventTypeList7, eventTypeList8];
        for (int i = 0; i < lists.Length; i++)
        {
            // An empty list is fine, but a null one stops the whole export with an exception, so
            // no partial text is returned.
            ArgumentNullException.ThrowIfNull(lists[i]);
            // ExportLuaEnumArray takes the key as its first argument and adds no indent, so the
            // header is appended separately.
            if (lists[i].Count > 0) text.Append(header).Append(ExportLuaEnumArray(i == 0 ? "defaultEventTypes" : "eventTypes" + i, lists[i]));
        }
        // Zero visitors is a real value and is written; only a negative count drops the key.
        if (visitCount >= 0) text.Append(header).Append(ExportLuaAny("visitCount", visitCount));
        ArgumentNullException.ThrowIfNull(relatedBuildings);
        if (relatedBuildings.Count > 0) text.Append(header).Append(ExportLuaIntArray("relatedBuildings", relatedBuildings));
        // The two view limits are written even when they are 0, unlike the optional keys above.
        return text.Append(header).Append(ExportLuaAny("watchMinFOV", watchMinFOV))
            .Append(header).Append(ExportLuaAny("watchMaxFOV", watchMaxFOV)).ToString();
    }

    /// <summary>
    /// Building records have no server text either; the header is ignored.
    /// </summary>
    public string ExportServer(string header) => "";
}

/// <summary>A placed building.</summary>
public class SceneInstanceData : DataAsset
{
    public int id;
    public string? name;
    public SceneBuildData? config;
    /// <summary>
    /// The name that the export writes in place of the config reference. SetConfig refreshes it,
    /// but renaming the configuration afterwards does not.
    /// </summary>
    public string? configName;
    public int level = 1;
    public bool isCehuaBuilding;
    public bool canUpgrade;
    public bool canPlace;
    public bool canDismantle;
    public BuildingSubType subType;
    /// <summary>
    /// Grid id, row, column and inPosition are stored and exported side by side. None is computed
    /// from another here, so code that moves a building must set all that change.
    /// </summary>
    public int inGridId;
    public int inGridRow;
    public int inGridCol;
    public Vector3 inPosition;
    public BuildAngleType angle;

    public void SetAngle(BuildAngleType value) => angle = value;

    /// <summary>Copies another placed building, taking the configuration name from its configuration; the id stays.</summary>
    public void SetConfig(SceneInstanceData config)
    {
        ArgumentNullException.ThrowIfNull(config);
        name = config.name;
        this.config = config.config;
        // Needed before the name is read from the configuration. The name and config fields are
        // already replaced at this point, so after this exception the instance holds those two new
        // values and its other old ones.
        if (!EngineObject.IsAlive(config.config)) throw new NullReferenceException("the placed building " + config.name + " has no configuration");
        // Read from the configuration itself, not from the source's configName, which may be out
        // of date. CloneInstanceData instead copies the stored name and accepts a missing
        // configuration.
        configName = config.config!.name;
        level = config.level;
        isCehuaBuilding = config.isCehuaBuilding;
        canUpgrade = config.canUpgrade;
        canPlace = config.canPlace;
        canDismantle = config.canDismantle;
        subType = config.subType;
        inGridId = config.inGridId;
        inGridCol = config.inGridCol;
        inGridRow = config.inGridRow;
        inPosition = config.inPosition;
        angle = config.angle;
    }

    /// <summary>A copy with the same id, named id + "_" + name, sharing the configuration.</summary>
    public SceneInstanceData CloneInstanceData() => new()
    {
        id = id,
        name = Character.ExportText.Int(id) + "_" + name,
        config = config,
        configName = configName,
        level = level,
        isCehuaBuilding = isCehuaBuilding,
        canUpgrade = canUpgrade,
        canPlace = canPlace,
        canDismantle = canDismantle,
        subType = subType,
        inGridId = inGridId,
        inGridCol = inGridCol,
        inGridRow = inGridRow,
        inPosition = inPosition,
        angle = angle,
    };

    /// <summary>
    /// Never touches config, so a record whose configuration is not loaded still exports, using
    /// configName. The angle is cast to its degrees, so Angle90 is written as 90.
    /// </summary>
    public string ExportClient(string header) =>
        header + ExportLuaAny("id", id)
        + header + ExportLuaString("name", name)
        + header + ExportLuaString("configName", configName)
        + header + ExportLuaAny("level", level)
        + header + ExportLuaEnum("subType", subType)
        + header + ExportLuaBool("isCehuaBuilding", isCehuaBuilding)
        + header + ExportLuaBool("canUpgrade", canUpgrade)
        + header + ExportLuaBool("canPlace", canPlace)
        + header + ExportLuaBool("canDismantle", canDismantle)
        + header + ExportLuaAny("inGridId", inGridId)
        + header + ExportLuaAny("inGridRow", inGridRow)
        + header + ExportLuaAny("inGridCol", inGridCol)
        + header + ExportLuaVector3("inPosition", inPosition)
        + header + ExportLuaAny("angle", (int)angle);

    public string ExportServer(string header) => "";
}

/// <summary>An object placed in a grid cell.</summary>
public class SceneInGridData : DataAsset
{
    public string? name;
    public int inGridId;
    public int inGridRow;
    public int inGridCol;
    public Vector3 inPosition;
    public BuildAngleType angle;

    /// <summary>
    /// Carries no id: the entry has only its name, cell, position and angle in degrees.
    /// </summary>
    public string ExportClient(string header) =>
        header + ExportLuaString("name", name)
        + header + ExportLuaAny("inGridId", inGridId)
        + header + ExportLuaAny("inGridRow", inGridRow)
        + header + ExportLuaAny("inGridCol", inGridCol)
        + header + ExportLuaVector3("inPosition", inPosition)
        + header + ExportLuaAny("angle", (int)angle);
}
