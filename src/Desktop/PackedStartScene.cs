using Engine;
using Engine.Content;

namespace Desktop;

/// <summary>
/// The start scene from the packed content: the bundle "scenes_start.assetbundle" in the "res/" folder of
/// the packaged data folder ("StreamingAssets" under the application data path, where the packer writes it)
/// holds the scene "start".
/// </summary>
public static class PackedStartScene
{
    public const string BundleFile = "scenes_start.assetbundle";

    /// <summary>Loads the start scene's bundle; true when the scene "start" can then be opened by name.</summary>
    public static bool Load()
    {
        string path = Platform.ApplicationDataPath + "!assets/res/" + BundleFile;
        string? file = ContentPaths.ToFilePath(path);
        if (file == null || !File.Exists(file))
        {
            EngineConsole.LogWarning($"No packed start scene at {file ?? path}; using the built-in one");
            return false;
        }
        var bundle = ContentBundle.LoadFromFile(path);
        CanvasPass.Install();
        return bundle != null && bundle.GetAllScenePaths().Contains(StartScene.Name, StringComparer.OrdinalIgnoreCase);
    }
}
