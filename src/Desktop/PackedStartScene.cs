using Engine;
using Engine.Content;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// The start scene from the packed content: the bundle "scenes_start.assetbundle" in the "res/" folder of
/// the packaged data folder ("StreamingAssets" under the application data path, where the packer writes it)
/// holds the scene "start", whose driver patches the content and then opens the main scene.
/// </summary>
public static class PackedStartScene
{
    public const string BundleFile = "scenes_start.assetbundle";

    /// <summary>The start scene's own component types, for its scene data.</summary>
    public static void RegisterTypes()
    {
        ComponentTypes.Register<Driver>();
        ComponentTypes.Register<UpdateTipPanel>();
        ComponentTypes.Register<StartMain>();
    }

    static string BundlePath => Platform.ApplicationDataPath + "!assets/res/" + BundleFile;

    /// <summary>Begins reading the start scene's bundle on the thread pool (the process start); <see cref="Load"/> takes it.</summary>
    public static void Prefetch() => BundlePrefetch.Begin(BundlePath);

    /// <summary>Loads the start scene's bundle; true when the scene "start" can then be opened by name.</summary>
    public static bool Load()
    {
        string path = BundlePath;
        string? file = ContentPaths.ToFilePath(path);
        if (file == null || !File.Exists(file))
        {
            EngineConsole.LogWarning($"No packed start scene at {file ?? path}; using the built-in one");
            return false;
        }
        RegisterTypes();
        var bundle = ContentBundle.LoadFromFile(path);
        CanvasPass.Install();
        return bundle != null && bundle.GetAllScenePaths().Contains(StartScene.Name, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// When the open start scene has a driver, the main behaviour waits for the main scene the driver
    /// opens after the patch; true then. Without a driver the caller starts the main behaviour at once.
    /// </summary>
    public static bool HandsOverToMain()
    {
        if (SceneObject.FindAllOfType<Driver>().Length == 0) return false;
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (string.Equals(scene.Name, Driver.MainSceneName, StringComparison.OrdinalIgnoreCase)) MainScene.Start();
        };
        return true;
    }
}
