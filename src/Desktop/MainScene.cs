using Client.Content;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Korvo;

namespace Desktop;

/// <summary>
/// The main scene: the scene "main" of the content bundle "scenes_main.assetbundle" (the hot-updated copy
/// first, else the packaged one). Its data holds the object "Main" with the main behaviour, the object
/// "GameManager" that receives the managers, and the UI root "[UIRoot]" with <see cref="UIConfig"/> and its
/// three canvases. <see cref="Open"/> is the one entry that opens it; the start hands over to it.
/// </summary>
public static class MainScene
{
    public const string Name = "main";
    public const string BundleFile = "scenes_main.assetbundle";
    public const string MainObjectName = "Main";

    /// <summary>The client's component types that the main scene's data names.</summary>
    public static void RegisterComponents()
    {
        ComponentTypes.Register<Main>();
        Client.UI.UiComponents.Register();
        ComponentTypes.Register<UIConfig>();
        ComponentTypes.Register<GameEngine.LoadSys.ShaderList>();
        ComponentTypes.Register<GameEngine.LoadSys.MeshList>();
        ComponentTypes.Register<GameEngine.LoadSys.MtrList>();
    }

    /// <summary>
    /// Called once the start scene's driver has opened the main scene: the logger writes the console to the
    /// log files from then on. The main scene's data carries the main behaviour; a scene without one is reported.
    /// </summary>
    public static void Start()
    {
        RegisterComponents();
        _ = SimpleLogger.Instance;
        LoadingHint.Show();
        if (SceneObject.FindAllOfType<Main>().Length == 0)
            EngineConsole.LogError("The main scene holds no " + MainObjectName + " behaviour; the framework does not start");
    }

    /// <summary>
    /// Loads the main scene's bundle and opens the scene "main" at the end of the current frame, replacing the
    /// open scene. Without a packed main scene, a bare stand-in (the objects "GameManager" and "Main") opens
    /// beside the start scene, so the framework still starts. True when the packed scene was found.
    /// </summary>
    public static bool Open()
    {
        RegisterComponents();
        // The logger writes the console to the log files from here on.
        _ = SimpleLogger.Instance;
        CanvasPass.Install();
        LoadingHint.Show();
        if (Global.fileInfoDict.Count == 0) UseLocalFileList();
        string path = ContentSource.ResourceBundlePath(BundleFile);
        string? file = ContentPaths.ToFilePath(path);
        ContentBundle? bundle = file != null && File.Exists(file) ? ContentBundle.LoadFromFile(path) : null;
        bool packed = bundle != null && bundle.GetAllScenePaths().Contains(Name, StringComparer.OrdinalIgnoreCase);
        if (!packed)
        {
            EngineConsole.LogWarning($"No packed main scene at {file ?? path}; using a bare stand-in");
            SceneManager.Register(Name, scene =>
            {
                _ = new SceneObject(Facade.GameManagerObjectName);
                new SceneObject(MainObjectName).AddComponent<Main>();
            });
        }
        // The stand-in opens beside the start scene, which then stays on screen.
        SceneManager.LoadScene(Name, packed ? LoadMode.Single : LoadMode.Additive);
        return packed;
    }

    /// <summary>
    /// Until a patcher has set the current file list, the local one stands for it (read through the content source:
    /// the data root's "files.json", else the packaged one), so that the Lua host finds its script bundles.
    /// </summary>
    static void UseLocalFileList()
    {
        ContentRead read = ContentSource.ReadNow(FileList.FileName);
        if (read.Bytes is not { } bytes) return;
        if (FileList.TryParse(BundleArchive.DecodeText(bytes)) is not { } list)
        {
            EngineConsole.LogError("The file list " + read.Location + " cannot be read");
            return;
        }
        var dict = new OrderedDictionary<string, ABFileInfo>();
        foreach (var e in list.Entries) dict[e.Path] = ABFileInfo.Of(e);
        ContentSource.SetFileList(dict);
    }
}
