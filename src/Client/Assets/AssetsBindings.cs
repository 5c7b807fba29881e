/*
 * Describes to the Lua side which members of eight client classes scripts may use, and pairs four
 * delegate types with Lua paths. Classes calls one builder method per class and pairs each
 * resulting ClassSpec with an index. Members are given as strings, so the compiler does not catch
 * a renamed C# member: change the name here and in the scripts too.
 */
using Korvo;
using Scripting;

namespace GameEngine.LoadSys;

/// <summary>What the scripts see of the resource manager, its results and settings, the path registry, the game and panel managers, the UI root's configuration and the sensitive-word filter.</summary>
public static class AssetsBindings
{
    /// <summary>
    /// The closed generic handler needs a flat name, so its dots and type argument are joined with
    /// underscores after "System.".
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(ResLoaded), "GameEngine.LoadSys.ResLoaded"),
        (typeof(ResLoadFailed), "GameEngine.LoadSys.ResLoadFailed"),
        (typeof(ResLoadProgress), "GameEngine.LoadSys.ResLoadProgress"),
        (typeof(EventHandler<ICacheableEventArgs>), "System.EventHandler_GameEngine_LoadSys_ICacheableEventArgs"),
    ];

    /// <summary>
    /// Each call builds fresh specs. The index is explicit and has gaps (17, 22, 67), so it is not
    /// the position in this list.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (17, UIConfig()),
        (22, SensitiveWordFilter()),
        (67, GameManager()),
        (69, PanelManager()),
        (78, ResConfig()),
        (92, ResMgr()),
        (93, LoadSysConf()),
        (94, LoadResult()),
    ];

    public static ClassSpec UIConfig() => ClassSpec.For<global::UIConfig>()
        .Functions("GetCanvasTran", "GetCanvasComponent", "GetCanvasCamera")
        .Eq().ToStr()
        .Var("ui_canvas_main_back", access: "rw").Var("camera_canvas_main_back", access: "rw").Var("canvas_main_back", access: "rw")
        .Var("ui_canvas_main_front", access: "rw").Var("camera_canvas_main_front", access: "rw").Var("canvas_main_front", access: "rw")
        .Var("ui_canvas_transitions", access: "rw").Var("camera_canvas_transitions", access: "rw").Var("canvas_transitions", access: "rw")
        .Var("go_directional_light", access: "rw").Var("ui_directional_light", access: "rw");

    /// <summary>
    /// SensitiveWord passes no access argument, so the default of Var decides it.
    /// </summary>
    public static ClassSpec SensitiveWordFilter() => ClassSpec.For<SensitiveWordFilter>()
        .Functions("LoadSensitiveWord", "ReadSensitiveWord", "FilterWord", "HasFilterWord")
        .New().ToStr()
        .Var("SensitiveWord");

    /// <summary>
    /// CheckExtractResource starts the updater routine, while OnResourceInited loads the manifest
    /// again and starts the Lua host directly.
    /// </summary>
    public static ClassSpec GameManager() => ClassSpec.For<Korvo.GameManager>("Korvo")
        .Functions("CheckExtractResource", "OnResourceInited", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Var("Type", access: "r");

    /// <summary>
    /// DESIGN_WIDHT is the name scripts must use; respelling it here alone breaks them.
    /// </summary>
    public static ClassSpec PanelManager() => ClassSpec.For<Korvo.PanelManager>("Korvo")
        .Functions("CreatePanel", "ClosePanel", "GetCanvasCamera", "SetLayer", "HexToColor", "OnAdd", "OnRemove")
        .Eq().ToStr()
        .Const("DESIGN_WIDHT").Const("DESIGN_HEIGHT")
        .Var("creatingPanels", access: "rw").Var("kUIRootTag", access: "r").Var("m_uiRootGo", access: "rw").Var("m_config", access: "rw")
        .Var("kMainBackLayerStr", access: "r").Var("kMainFrontLayerStr", access: "r").Var("kTransformLayerStr", access: "r")
        .Var("UIGrayMaterial", access: "r").Var("Type", access: "r");

    public static ClassSpec ResConfig() => ClassSpec.For<GameEngine.ResConfig>("GameEngine")
        .Functions("AddResData", "GetResPath", "GetResData")
        .New().ToStr();

    /// <summary>
    /// There is no New: scripts reach the manager through the read-only instance.
    /// </summary>
    public static ClassSpec ResMgr() => ClassSpec.For<LoadSys.ResMgr>("GameEngine.LoadSys")
        .Functions("Init", "GetResAll", "GetRes", "DecRes", "CancelRes", "Update", "UnloadUnusedReses", "LoadScene", "UnloadScene",
            "DownloadFile", "WebDownload", "WebLargeFileDownload", "ClearAllDownloadTask")
        .ToStr()
        .Var("instance", access: "r").Var("resList", access: "rw").Var("completeList", access: "rw");

    /// <summary>
    /// CachePool adds CacheLifeTime to an entry's own 5 when it enters the expire set and at each
    /// look-up: with 10, it becomes 15, then 25. The release pass goes by reference counts instead.
    /// </summary>
    public static ClassSpec LoadSysConf() => ClassSpec.For<LoadSys.LoadSysConf>("GameEngine.LoadSys")
        .New().ToStr()
        .Var("LoadRetryCount", access: "rw").Var("LoaderCount", access: "rw").Var("CacheLifeTime", access: "rw")
        .Var("OutOfDateCaches_DisposeAllTimeInterval", access: "rw").Var("OutOfDateCaches_DisposeCountInABatch", access: "rw")
        .Var("OutOfDateCaches_DisposeABatchTimeInterval", access: "rw");

    /// <summary>
    /// cacheRefCount is read-only and neither AddRef nor SubRef is listed, so scripts can read the
    /// count but not assign it here.
    /// </summary>
    public static ClassSpec LoadResult() => ClassSpec.For<LoadSys.LoadResult>("GameEngine.LoadSys")
        .Functions("GetSpriteDict", "GetTextAsset", "GetAssetsListMaterial", "Dispose")
        .New().ToStr()
        .Var("filePath", access: "rw").Var("sceneObject", access: "rw").Var("assetsList", access: "rw")
        .Var("asset", access: "rw").Var("assetList", access: "rw").Var("goAssetDict", access: "r").Var("cacheRefCount", access: "r");
}
