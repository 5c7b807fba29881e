using Engine;
using Engine.Rendering;
using Engine.UI;
using GameEngine.LoadSys;

/// <summary>
/// How the UI's effect binder reaches the resource manager: a request for one resource with a success
/// callback, and the hand-back of a cache reference taken by reading a result's asset.
/// </summary>
public interface IUIResourceLoader
{
    void GetRes(string filePath, Action<LoadResult> onLoaded);
    void DecRes(string filePath);
}

/// <summary>The client's resource manager behind <see cref="IUIResourceLoader"/>.</summary>
internal sealed class ResMgrResources : IUIResourceLoader
{
    public static readonly ResMgrResources Instance = new();

    public void GetRes(string filePath, Action<LoadResult> onLoaded) =>
        ResMgr.instance.GetRes(filePath, (result, _) => onLoaded(result), null, null, true, true, LoadPriority.Normal, null);

    public void DecRes(string filePath) => ResMgr.instance.DecRes(filePath);
}

/// <summary>
/// Loads an effect template, places an instance under its own object on a UI layer and gives its
/// renderers a sorting order just above the canvas around it.
/// </summary>
public class UIBindEffect : Base
{
    /// <summary>The resource manager the binder loads through (the client's own unless a test replaces it).</summary>
    public static IUIResourceLoader? Resources = ResMgrResources.Instance;

    public string effect_path = "";
    public Vector3 effect_scale = Vector3.One;
    public int m_order = 1;
    public string m_layerStr = "UIMainFront";
    public Canvas? m_canva;
    public int base_order = 1;
    public UIChangeRendererOrderTool? m_orderTool;
    public bool isInit;
    Renderer[]? arr_renderer;
    public SceneObject? m_effectGo;

    public void DoStart()
    {
        if (isInit)
        {
            SetRendererOrder();
            return;
        }
        isInit = true;
        if (Resources is null)
        {
            EngineConsole.LogError("UIBindEffect: no resource manager to load " + effect_path);
            return;
        }
        Resources.GetRes(effect_path, OnLoaded);
    }

    void OnLoaded(LoadResult result)
    {
        var asset = result.asset;
        // reading the asset took a cache reference; the instance below is a copy, so give it back
        if (asset is not null && result.need_cache_res) Resources?.DecRes(effect_path);
        // a load that arrives after this object was destroyed places nothing
        if (!IsAlive(this) || asset is not SceneObject template) return;
        var go = Instantiate(template, Transform, false);
        m_canva = GetComponent<Canvas>();
        if (m_canva is not null) base_order = m_canva.SortingOrder;
        go.Transform.LocalScale = effect_scale;
        int i = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) c.SortingOrder = base_order + 2 * i++;
        UILayers.SetLayer(go, m_layerStr);
        m_effectGo = go;
        SetRendererOrder();
        m_orderTool = GetComponent<UIChangeRendererOrderTool>();
        m_orderTool?.UpdateOrder(base_order);
    }

    /// <summary>The renderers of the instance sort just above the canvas (base order when the object has no canvas).</summary>
    void SetRendererOrder()
    {
        if (m_effectGo is null || !IsAlive(m_effectGo)) return;
        arr_renderer ??= m_effectGo.GetComponentsInChildren<Renderer>(true);
        int order = (m_canva is not null && IsAlive(m_canva) ? m_canva.SortingOrder : base_order) + m_order % 100;
        foreach (var r in arr_renderer)
            if (IsAlive(r)) r.SortingOrder = order;
    }
}

/// <summary>Sets the sorting order of every renderer below its object to a base plus a group offset.</summary>
public class UIChangeRendererOrderTool : Behaviour
{
    public int vfx_group_order = 1;
    Renderer[]? arr_renderer;
    public bool isInit;

    public virtual void UpdateOrderInLayer(int _add_order)
    {
        if (!isInit)
        {
            isInit = true;
            arr_renderer = GetComponentsInChildren<Renderer>(true);
        }
        int order = _add_order + vfx_group_order % 100;
        foreach (var r in arr_renderer!)
            if (IsAlive(r)) r.SortingOrder = order;
    }

    public void UpdateOrder(int _add_order)
    {
        isInit = true;
        arr_renderer = GetComponentsInChildren<Renderer>(true);
        UpdateOrderInLayer(_add_order);
    }
}

/// <summary>Gives one UI graphic a private material with a fixed render queue.</summary>
public class UIChangeRenderQueue : Behaviour
{
    public int renderQueue = 3001;

    protected internal override void Start()
    {
        Graphic? g = (Graphic?)GetComponent<Image>() ?? (Graphic?)GetComponent<TextLabel>() ?? GetComponent<UiExt.UIImage>();
        if (g is null) return;
        g.Material = new Material(Shader.Find("UI/Default") ?? Shader.Create("UI/Default"));
        g.Material.RenderQueue = renderQueue;
        g.Material.HideFlags = HideFlags.None;
    }
}

/// <summary>Layers of UI objects by name.</summary>
internal static class UILayers
{
    /// <summary>Gives an object and its active descendants the layer of that name (an unknown name changes nothing).</summary>
    public static void SetLayer(SceneObject go, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0) return;
        Apply(go.Transform, layer);
    }

    static void Apply(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.ActiveSelf) Apply(c, layer);
        }
    }
}
