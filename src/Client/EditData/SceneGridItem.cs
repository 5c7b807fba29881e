using Engine;
using Engine.Rendering;
using Engine.UI;

namespace SceneEdit;

/// <summary>
/// The behaviour of one grid cell: shows, hides and tints the cell by its type, finds the cell below
/// it by a downward ray, and reports clicks and collider drags to the scripts.
/// </summary>
public class SceneGridItem : Behaviour, IPointerClickReceiver
{
    public delegate void SceneGridItemClick();
    public delegate void SceneGridItemDrag();

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0.5f, 1, 1);

    /// <summary>One block for every cell: each use sets the colour and hands the block to one renderer, which keeps its copy.</summary>
    private static PropertyBlock? s_block;

    static SceneGridItem() => EngineLoop.ResetHandlers += () => s_block = null;

    public bool _active = true;
    public double id;
    public string? name;
    public int row;
    public int col;
    public SceneGridType gridType;
    public MeshRenderer? _render;
    public Material? _placeMt;
    public Material? _noPlaceMt;
    public Material? _eventMt;
    public SceneGridItemClick? _onClickFunc;
    public SceneGridItemDrag? _onDragFunc;

    protected internal override void Awake()
    {
        _render = GetComponent<MeshRenderer>();
        s_block ??= new PropertyBlock();
    }

    public void SetGridType(SceneGridType type) => Apply(type);

    public void OnRefresh(SceneGridType type) => Apply(type);

    public void SetActive(bool active)
    {
        _active = active;
        Apply(gridType);
    }

    public void SetGridMaterials(Material? placeMt, Material? noPlaceMt, Material? eventMt)
    {
        _placeMt = placeMt;
        _noPlaceMt = noPlaceMt;
        _eventMt = eventMt;
        Apply(gridType);
    }

    public void SetMaterialColor(Color color) => Tint(color);

    public void SetClickFunc(SceneGridItemClick? clickFunc, SceneGridItemDrag? dragFunc = null)
    {
        _onClickFunc = clickFunc;
        _onDragFunc = dragFunc;
    }

    public SceneGridItem? RayBuildGrid() => CellBelow(LayerType.LAYER_BUILD_GRID);

    public SceneGridItem? RaySceneGrid() => CellBelow("Grid");

    public int GetLayer() => SceneObject.Layer;

    public string GetLayerName() => LayerMask.LayerToName(SceneObject.Layer);

    public void OnPointerClick(PointerEventRecord pointerEventData) => _onClickFunc?.Invoke();

    public void OnMouseDrag() => _onDragFunc?.Invoke();

    /// <summary>The scripts' destroy: destroys the cell's own object (again, when the engine is already destroying it, which does nothing).</summary>
    public void DestroyCell()
    {
        if (EngineObject.IsAlive(SceneObject)) EngineObject.Destroy(SceneObject);
    }

    protected internal override void OnDestroy() => DestroyCell();

    private void Apply(SceneGridType type)
    {
        gridType = type;
        if (type == SceneGridType.Invisible)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(_active);
        (Material? needed, Color tint) = type switch
        {
            SceneGridType.Place => (_placeMt, White),
            SceneGridType.NoPlace => (_noPlaceMt, Red),
            SceneGridType.Event or SceneGridType.Random => (_eventMt, Blue),
            _ => (null, default),
        };
        // without the type's material the cell keeps its material and tint
        if (!EngineObject.IsAlive(needed)) return;
        Tint(tint);
    }

    /// <summary>The placement material for every type, tinted through the shared block.</summary>
    private void Tint(Color tint)
    {
        if (_render is null) throw new NullReferenceException("the grid cell " + SceneObject.Name + " has no mesh renderer");
        _render.SharedMaterial = _placeMt;
        s_block ??= new PropertyBlock();
        s_block.SetColor("_Color", tint);
        _render.SetPropertyBlock(s_block);
    }

    private SceneGridItem? CellBelow(string layerName)
    {
        Vector3 start = Transform.Position + new Vector3(0, 10, 0);
        RayHit hit = GameEngine.Utils.Tools.PhysicsRaycast(start, Vector3.Down, 100, LayerMask.GetMask(layerName));
        return hit.Collider is null ? null : hit.SceneObject!.GetComponent<SceneGridItem>();
    }
}
