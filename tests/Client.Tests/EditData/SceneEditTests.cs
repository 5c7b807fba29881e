/*
 * Checks the scene editor's data and grid cells: the Lua text exported for grids, buildings and
 * placed instances, the copying of placed instances, and how cells look, find each other and pass
 * on input. The export tests compare complete texts, so member order, commas and default values
 * are all part of the expectation. The cell tests build live scene objects with Cell and read the
 * result back through Look or the object's active state.
 */
using Engine;
using Engine.Rendering;
using SceneEdit;

namespace Client.Tests.EditData;

/// <summary>
/// Scene objects live in engine-wide state, so these tests share a collection with others that
/// touch it and reset the loop before and after each case.
/// </summary>
[Collection("framework state")]
public class SceneEditTests : IDisposable
{
    public SceneEditTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each line ends in a bare "\n" on every platform, as the exported text does.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + "\n"));

    [Fact]
    public void GridBuildingAndPlacementExportTheirMembers()
    {
        var grid = new SceneGridData { id = 3, name = "town", row = 4, col = 5, gridPos = new Vector3(1, 0, -1), placeMtPath = "m/p" };
        // The given prefix is put before each line. Members left unset are written too, as their
        // defaults: size 2 and empty strings.
        Assert.Equal(Lines("\tid = 3,", "\tsize = 2,", "\tname = \"town\",", "\ttype = 0,", "\tprefabPath = \"\",", "\trow = 4,", "\tcol = 5,",
            "\tgridPos = {1,0,-1},", "\tgridRot = {0,0,0},", "\tplaceMtPath = \"m/p\",", "\tnoPlaceMtPath = \"\",", "\teventMtPath = \"\",", "\tgridConfig = \"\","),
            grid.ExportClient("\t"));

        var placed = new SceneInstanceData { id = 12, name = "House", configName = "H", subType = BuildingSubType.Dock, canPlace = true, angle = BuildAngleType.Angle270 };
        // Enums are exported as their numbers, so Dock appears as 104. Changing an enum value
        // changes the exported data.
        Assert.Equal(Lines("id = 12,", "name = \"House\",", "configName = \"H\",", "level = 1,", "subType = 104,", "isCehuaBuilding = false,",
            "canUpgrade = false,", "canPlace = true,", "canDismantle = false,", "inGridId = 0,", "inGridRow = 0,", "inGridCol = 0,",
            "inPosition = {0,0,0},", "angle = 270,"), placed.ExportClient(""));
        Assert.Equal(Lines("name = \"\",", "inGridId = 0,", "inGridRow = 2,", "inGridCol = 0,", "inPosition = {0,0,0},", "angle = 90,"),
            new SceneInGridData { inGridRow = 2, angle = BuildAngleType.Angle90 }.ExportClient(""));
        // These three types have nothing for the server; joining the texts checks that all of them
        // are empty.
        Assert.Equal("", grid.ExportServer("\t") + placed.ExportServer("\t") + new SceneBuildData().ExportServer("\t"));
    }

    [Fact]
    public void ABuildingWritesItsOptionalListsOnlyWhenSet()
    {
        var build = new SceneBuildData { id = 1, name = "Dock", prefabPaths = { "a.prefab" } };
        // Five optional members are missing from this text: the two event lists, the visit count
        // and the related buildings among them appear only once set below.
        string bare = build.ExportClient("");
        Assert.Equal(Lines("id = 1,", "size = 2,", "name = \"Dock\",", "type = 0,", "prefabPaths = {", "\t\"a.prefab\",", "},",
            "buildPos = {0,0,0},", "buildRot = {0,0,0},", "buildScale = {1,1,1},", "gridPrefabPath = \"Art/Buildings/Prefab/Grid.prefab\",",
            "row = 0,", "col = 0,", "fxPrefabPath = \"\",", "fxPos = {0,0,0},", "fxRot = {0,0,0},", "fxScale = {1,1,1},", "doorOffset = {0,0,0},",
            "outRotation = {0,0,1},", "eventType = 0,", "sitCount = 0,", "watchMinFOV = 0,", "watchMaxFOV = 0,"), bare);

        // Zero counts as set: the bare export left the member out, and assigning 0 makes it
        // appear.
        build.visitCount = 0;
        build.defaultEventTypeList.Add(SceneActionEventType.Sit);
        // Event lists stay on one line with a comma after each number, unlike prefabPaths, which
        // takes a line per entry. Idle is 0 and SitWheel 7.
        build.eventTypeList8.AddRange([SceneActionEventType.Idle, SceneActionEventType.SitWheel]);
        build.relatedBuildings.AddRange([7, -2]);
        build.watchMaxFOV = 42.5f;
        Assert.EndsWith(Lines("sitCount = 0,", "defaultEventTypes = {1,},", "eventTypes8 = {0,7,},", "visitCount = 0,", "relatedBuildings = {7,-2,},",
            "watchMinFOV = 0,", "watchMaxFOV = 42.5,"), build.ExportClient(""));
        // This list is not optional: an empty or filled list is exported, null throws.
        build.prefabPaths = null!;
        Assert.Throws<ArgumentNullException>(() => build.ExportClient(""));
    }

    [Fact]
    public void PlacedBuildingsCopyAndClone()
    {
        var config = new SceneBuildData { name = "DockConfig" };
        var source = new SceneInstanceData { id = 5, name = "House", config = config, configName = "stale", level = 3, canUpgrade = true,
            subType = BuildingSubType.Market, inGridId = 2, inGridRow = 3, inGridCol = 4, inPosition = Vector3.One, angle = BuildAngleType.Angle90 };
        var target = new SceneInstanceData { id = 9 };
        // Everything but the id is taken over. The config name comes from the config object, so
        // "DockConfig" wins over the stale text in the source, and the config itself is shared,
        // not copied.
        target.SetConfig(source);
        Assert.Equal((9, "House", "DockConfig", 3, true, BuildingSubType.Market, 2, 3, 4, Vector3.One, BuildAngleType.Angle90),
            (target.id, target.name, target.configName, target.level, target.canUpgrade, target.subType, target.inGridId, target.inGridRow, target.inGridCol, target.inPosition, target.angle));
        Assert.Same(config, target.config);

        // The clone keeps its id and puts it before the name. Unlike SetConfig it copies
        // configName as it stands, "c", and does not ask the config.
        var clone = new SceneInstanceData { id = 12, name = "House", config = config, configName = "c", level = 2 }.CloneInstanceData();
        Assert.Equal((12, "12_House", "c", 2), (clone.id, clone.name, clone.configName, clone.level));
        Assert.Same(config, clone.config);

        var orphan = new SceneInstanceData { name = "Lost" };
        var receiver = new SceneInstanceData();
        // The name is assigned before the missing config is reached, so the receiver has already
        // changed when the exception comes.
        Assert.Throws<NullReferenceException>(() => receiver.SetConfig(orphan));
        Assert.Equal("Lost", receiver.name);
        receiver.SetAngle(BuildAngleType.Angle180);
        Assert.Equal(BuildAngleType.Angle180, receiver.angle);
    }

    /// <summary>
    /// Builds a cell on the given layer. The collider lets rays hit it, and the renderer carries
    /// its material and tint; one test leaves the renderer out.
    /// </summary>
    private static SceneGridItem Cell(string name, Vector3 at, string layer = "Grid", bool renderer = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Layer = LayerMask.NameToLayer(layer);
        if (renderer) o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        return o.AddComponent<SceneGridItem>();
    }

    private static Material Mat(string name) => new(Shader.Create("Test/" + name)) { Name = name };

    /// <summary>
    /// The tint is read from the renderer's property block, not from the material, which several
    /// cells may share.
    /// </summary>
    private static (Material? Material, Color Tint) Look(SceneGridItem cell)
    {
        var block = new PropertyBlock();
        MeshRenderer r = cell.GetComponent<MeshRenderer>()!;
        r.GetPropertyBlock(block);
        return (r.SharedMaterial, block.GetColor("_Color"));
    }

    [Fact]
    public void CellTypesShowAndTintTheCell()
    {
        SceneGridItem cell = Cell("c", Vector3.Zero);
        Material place = Mat("place"), noPlace = Mat("noPlace"), ev = Mat("event");

        // Setting the materials also applies the current type, so the cell is drawn without a call
        // to SetGridType.
        cell.SetGridMaterials(place, null, ev);
        Assert.Equal((place, new Color(1, 1, 1, 1)), Look(cell));
        cell.SetGridType(SceneGridType.NoPlace);          // no no-place material: material and tint stay
        Assert.Equal((place, new Color(1, 1, 1, 1)), Look(cell));
        cell.SetGridMaterials(place, noPlace, ev);       // applies NoPlace again, now with its material
        // The renderer still shows the place material; the type is visible in the tint alone, red
        // here and blue for Random. The no-place material decides only whether the tint is
        // applied.
        Assert.Equal((place, new Color(1, 0, 0, 1)), Look(cell));
        cell.OnRefresh(SceneGridType.Random);
        Assert.Equal((place, new Color(0, 0.5f, 1, 1)), Look(cell));

        cell.SetGridType(SceneGridType.Place);
        cell.SetMaterialColor(new Color(0.2f, 0.3f, 0.4f, 1));
        cell.SetActive(false);                           // hidden, and white again
        Assert.Equal((false, place, new Color(1, 1, 1, 1)), (cell.SceneObject.ActiveSelf, Look(cell).Material, Look(cell).Tint));
        cell.SetActive(true);
        Assert.True(cell.SceneObject.ActiveSelf);

        cell.SetGridType(SceneGridType.Invisible);
        // The Invisible type takes precedence over a request to show the cell.
        cell.SetActive(true);
        Assert.False(cell.SceneObject.ActiveSelf);
        cell.SetGridType((SceneGridType)9);               // only the visibility changes
        Assert.True(cell.SceneObject.ActiveSelf);
        Assert.Equal((SceneGridType)9, cell.gridType);

        SceneGridItem bare = Cell("bare", Vector3.Zero, renderer: false);
        bare.SetGridType(SceneGridType.NoPlace);          // no material: nothing to draw, no failure
        // With a material to show, the absent renderer is needed and the call fails; before that
        // it was not touched.
        bare._placeMt = place;
        Assert.Throws<NullReferenceException>(() => bare.SetGridType(SceneGridType.Place));
    }

    [Fact]
    public void TheCellBelowIsFoundByADownwardRayOnItsLayer()
    {
        SceneGridItem cell = Cell("cell", new Vector3(0, 0, 0), "BuildGrid");
        Assert.Same(cell, cell.RayBuildGrid());           // its own collider lies on the searched layer
        Assert.Null(cell.RaySceneGrid());

        // The probe sits on another layer so that the ray cannot stop at its own collider.
        SceneGridItem probe = Cell("probe", new Vector3(5, 0, 0), "Default");
        Cell("below", new Vector3(5, -50, 0));
        Cell("above", new Vector3(5, 9, 0));
        // The ray starts above the cell, not at it: the collider at height 9 is met before the one
        // at -50.
        Assert.Equal("above", probe.RaySceneGrid()!.SceneObject.Name);

        // At -91 the target lies beyond the ray's reach, so no cell is found.
        Cell("too far", new Vector3(20, -91, 0));
        SceneGridItem farProbe = Cell("far probe", new Vector3(20, 0, 0), "Default");
        Assert.Null(farProbe.RaySceneGrid());

        var plain = new SceneObject("plain");
        plain.Layer = LayerMask.NameToLayer("Grid");
        plain.Transform.Position = new Vector3(30, -1, 0);
        plain.AddComponent<BoxCollider>();
        // The ray does hit the plain object, but a collider without a SceneGridItem gives null.
        Assert.Null(Cell("over plain", new Vector3(30, 0, 0), "Default").RaySceneGrid());
        Assert.Equal((LayerMask.NameToLayer("BuildGrid"), "BuildGrid"), (cell.GetLayer(), cell.GetLayerName()));
    }

    [Fact]
    public void ClicksAndDragsReachTheCallbacksThatAreSet()
    {
        SceneGridItem cell = Cell("c", Vector3.Zero);
        int clicks = 0, drags = 0;
        // No callbacks are set yet, so both events must pass without effect or failure.
        cell.OnPointerClick(null!);
        cell.OnMouseDrag();
        cell.SetClickFunc(() => clicks++, () => drags++);
        cell.OnPointerClick(null!);
        // SendMessage finds the handler by its name, so renaming OnMouseDrag would cut the link
        // without a compile error.
        cell.SceneObject.SendMessage("OnMouseDrag");
        cell.SetClickFunc(null, null);
        cell.OnPointerClick(null!);
        Assert.Equal((1, 1), (clicks, drags));

        cell.DestroyCell();
        // One frame is run first, which leaves room for destruction that takes effect at the end
        // of a frame.
        EngineLoop.Step(0.02f);
        Assert.False(EngineObject.IsAlive(cell.SceneObject));
    }
}
