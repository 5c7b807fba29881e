using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using GameEngine.LoadSys;
using GameEngine.Utils;
using Scripting;

namespace Korvo;

/// <summary>
/// Manager under the key "PanelManager": opens panels by name from their templates in "UI/Panel/" bundles,
/// cloned under the canvas of a UI layer of the UI root, keeps the templates for the next opening, and hands
/// each clone to a Lua function. On creation it fits the three canvases to the screen against the 750 × 1334
/// design size.
/// </summary>
public class PanelManager : Manager
{
    // spelled so by the script interface
    public const float DESIGN_WIDHT = 750;
    public const float DESIGN_HEIGHT = 1334;
    public static readonly string kUIRootTag = "UIRoot";
    public static readonly string kMainBackLayerStr = "UIMainBack";
    public static readonly string kMainFrontLayerStr = "UIMainFront";
    public static readonly string kTransformLayerStr = "UITransitions";
    public const string GrayShaderName = "Custom/Enable";

    /// <summary>True while a creation by loading is pending for the name.</summary>
    public Dictionary<string, bool> creatingPanels = new();
    public SceneObject? m_uiRootGo;
    public UIConfig? m_config;

    Dictionary<string, CacheInfo>? m_uiCacheInfo = new();
    Dictionary<string, SceneObject>? m_instanceGameObjDic = new();

    /// <summary>Template references this manager holds per panel name, each given back once.</summary>
    readonly Dictionary<string, int> _heldRefs = new();
    int m_mainBackLayerInt, m_mainFrontLayerInt, m_tranformLayerInt;
    Material? m_uiGrayMaterial;

    public override EManangerType Type => EManangerType.PanelManager;

    protected internal override void Awake() => Create();

    public override void OnAdd() => Create();

    void Create()
    {
        m_mainBackLayerInt = LayerMask.NameToLayer(kMainBackLayerStr);
        m_mainFrontLayerInt = LayerMask.NameToLayer(kMainFrontLayerStr);
        m_tranformLayerInt = LayerMask.NameToLayer(kTransformLayerStr);
        m_uiCacheInfo ??= new();
        m_instanceGameObjDic ??= new();
        m_uiRootGo = SceneObject.FindWithTag(kUIRootTag);
        m_config = m_uiRootGo?.GetComponent<UIConfig>();
        if (m_config == null) EngineConsole.LogWarning("PanelManager: no UI root tagged \"" + kUIRootTag + "\" with UIConfig; panels have no canvas");
        initCanvasScaler();
    }

    /// <summary>Fits every canvas's width when the screen is taller than the design, else its height (once).</summary>
    public void initCanvasScaler()
    {
        if (m_config == null) return;
        float aspect = Screen.Height / (float)Screen.Width;
        float match = aspect > DESIGN_HEIGHT / DESIGN_WIDHT ? 0f : 1f;
        foreach (var canvas in new[] { m_config.ui_canvas_main_back, m_config.ui_canvas_main_front, m_config.ui_canvas_transitions })
            if (canvas != null && canvas.SceneObject.GetComponent<CanvasScaler>() is { } scaler) scaler.MatchWidthOrHeight = match;
    }

    public void CreatePanel(string name, ScriptFunction? func = null, int _depth = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_uiCacheInfo == null) return;
        if (GetCacheUI(name, out var cached))
        {
            m_uiCacheInfo[name].Use();
            if (InstantiateGo(name, cached, _depth, func)) return;
        }
        creatingPanels[name] = true;
        ResMgr.instance.GetRes(GamePathUtils.GetUIPath(name), (result, _) => OnTemplateLoaded(name, result, _depth, func),
            (_, _) => creatingPanels[name] = false, null, true, true, LoadPriority.Normal, null);
    }

    void OnTemplateLoaded(string name, LoadResult result, int depth, ScriptFunction? func)
    {
        var asset = result.asset;
        if (result.need_cache_res) _heldRefs[name] = _heldRefs.GetValueOrDefault(name) + 1;
        if (asset is not SceneObject template || m_uiCacheInfo == null) return;
        AddCacheUI(name, template);
        if (creatingPanels.GetValueOrDefault(name)) InstantiateGo(name, template, depth, func);
    }

    public bool GetCacheUI(string name, out SceneObject? template)
    {
        template = null;
        if (m_uiCacheInfo == null || !m_uiCacheInfo.TryGetValue(name, out var info)) return false;
        template = info.Prefab as SceneObject;
        return template != null;
    }

    public void AddCacheUI(string name, SceneObject ui)
    {
        if (m_uiCacheInfo != null) m_uiCacheInfo[name] = new CacheInfo(ui, name);
    }

    public bool InstantiateGo(string name, SceneObject? template, int _depth, ScriptFunction? func)
    {
        if (template == null || m_instanceGameObjDic == null) return false;
        var parent = m_config?.GetCanvasTran((EUIDepth)_depth);
        var clone = EngineObject.Instantiate(template, parent, false);
        if (!EngineObject.IsAlive(clone)) return false;
        int layer = _depth switch
        {
            (int)EUIDepth.Transitions => m_tranformLayerInt,
            (int)EUIDepth.MainBack => m_mainBackLayerInt,
            _ => m_mainFrontLayerInt,
        };
        SetLayer(clone, layer);
        if (m_instanceGameObjDic.ContainsKey(name)) ClosePanel(name);
        m_instanceGameObjDic[name] = clone;
        if (func is { IsAlive: true }) func.Call(clone);
        return true;
    }

    /// <summary>Closes the open panel of the name and gives back one template reference, when this manager holds one.</summary>
    public void ClosePanel(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        creatingPanels[name] = false;
        if (m_instanceGameObjDic != null && m_instanceGameObjDic.Remove(name, out var open) && EngineObject.IsAlive(open))
            EngineObject.DestroyImmediate(open);
        if (_heldRefs.TryGetValue(name, out int held) && held > 0)
        {
            _heldRefs[name] = held - 1;
            ResMgr.instance.DecRes(GamePathUtils.GetUIPath(name));
        }
    }

    /// <summary>The open panel of a name, or null.</summary>
    public SceneObject? GetOpenPanel(string name) =>
        m_instanceGameObjDic != null && m_instanceGameObjDic.TryGetValue(name, out var so) && EngineObject.IsAlive(so) ? so : null;

    public Camera? GetCanvasCamera(int _depth = 1) => m_config?.GetCanvasCamera((EUIDepth)_depth);

    /// <summary>Each direct child's object, in child order, then the node's own object; deeper ones stay.</summary>
    public static void SetLayer(Transform _tran, int _layer)
    {
        ArgumentNullException.ThrowIfNull(_tran);
        for (int i = 0; i < _tran.ChildCount; i++) _tran.GetChild(i).SceneObject.Layer = _layer;
        _tran.SceneObject.Layer = _layer;
    }

    /// <summary>The object and every active object below it.</summary>
    public static void SetLayer(SceneObject _go, int _layer)
    {
        ArgumentNullException.ThrowIfNull(_go);
        _go.Layer = _layer;
        foreach (var t in _go.GetComponentsInChildren<Transform>()) t.SceneObject.Layer = _layer;
    }

    public static void SetLayer(SceneObject _go, string _layer) => SetLayer(_go, LayerMask.NameToLayer(_layer));

    /// <summary>"#RRGGBB" or "RRGGBBAA" (the "#" optional) as a colour; alpha 255 unless eight digits are given.</summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.StartsWith('#')) hex = hex[1..];
        if (hex.Length < 6) throw new FormatException("a colour needs six hexadecimal digits: " + hex);
        byte r = Hex(hex, 0), g = Hex(hex, 2), b = Hex(hex, 4);
        byte a = hex.Length == 8 ? Hex(hex, 6) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    static byte Hex(string s, int at) => byte.Parse(s.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public Material UIGrayMaterial =>
        m_uiGrayMaterial ??= new Material(Shader.Find(GrayShaderName) ?? Shader.Create(GrayShaderName));

    public override void OnRemove() => Drop();

    protected internal override void OnDestroy() => Drop();

    void Drop()
    {
        m_uiRootGo = null;
        m_config = null;
        m_uiCacheInfo = null;
        m_instanceGameObjDic = null;
    }
}
