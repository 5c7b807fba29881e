/*
 * Turns bundle names into file paths or URLs, preferring a hot-updated copy under a persistent
 * root and falling back to the packaged content. The public resolvers take a PathContext from
 * Current and pass it to an internal overload, which works from its arguments alone, so it can run
 * with chosen facts and a fake file probe. Resource and Lua URLs share ForWWW. PluginUtil picks
 * the data roots by platform, and GamePathUtils joins strings into names without probing for
 * files.
 */
using Engine;
using Client.Platform;

/// <summary>
/// What a path resolution depends on: the platform facts, the persistent roots, whether hot-updated
/// copies are ignored, and a file probe.
/// </summary>
internal sealed record PathContext(HostFacts Facts, string ResRoot, string LuaRoot, bool IgnorePersistent, Func<string, bool> FileExists)
{
    /// <summary>Whether hot-updated copies are ignored (a process-wide setting, false at start).</summary>
    internal static bool IgnorePersistentFiles;

    /// <summary>
    /// Builds a new record at each access, so a change to IgnorePersistentFiles or a root counts
    /// from the next resolution, while a running one keeps the values it started with.
    /// </summary>
    public static PathContext Current => new(Host.Facts, FileUtils.resRoot, FileUtils.luaRoot,
        IgnorePersistentFiles, File.Exists);
}

/// <summary>Resolution of bundle names to hot-updated or packaged files and URLs.</summary>
public static class PathUtils
{
    /// <summary>The flat, lower-cased file name of a bundle path.</summary>
    public static string GetABFileName(string path) => path.Replace("/", "_").ToLowerInvariant();

    public static string ToABResFilePathForNewLoad(string path) => ToABResFilePathForNewLoad(path, PathContext.Current);

    /// <summary>
    /// For "UI/Bag" this probes ResRoot + "/ui_bag" and otherwise returns ApplicationDataPath +
    /// "!assets/res/ui_bag". The fallback is not probed, so a missing bundle shows up only when it
    /// is loaded.
    /// </summary>
    internal static string ToABResFilePathForNewLoad(string path, PathContext c)
    {
        var flat = GetABFileName(path);
        var candidate = c.ResRoot + "/" + flat;
        if (!c.IgnorePersistent && c.FileExists(candidate)) return candidate;
        return string.Format("{0}/{1}/{2}", c.Facts.ApplicationDataPath + "!assets", GetPlatformName(), flat);
    }

    public static string ToABResFilePathForWWW(string path) => ToABResFilePathForWWW(path, PathContext.Current);

    internal static string ToABResFilePathForWWW(string path, PathContext c) => ForWWW(path, c.ResRoot, "res/", c);

    public static string ToABLuaFilePathForWWW(string path) => ToABLuaFilePathForWWW(path, PathContext.Current);

    internal static string ToABLuaFilePathForWWW(string path, PathContext c) => ForWWW(path, c.LuaRoot, "lua/", c);

    /// <summary>
    /// Flattens the slashes but, unlike GetABFileName, keeps the letter case: "a/B" with the "lua/"
    /// folder probes root + "/a_B", then falls back to PackagedDataPath + "/lua/a_B".
    /// </summary>
    static string ForWWW(string path, string root, string packagedFolder, PathContext c)
    {
        var flat = path.Replace("/", "_");
        var candidate = root + "/" + flat;
        if (!c.IgnorePersistent && c.FileExists(candidate)) return "file://" + candidate;
        return TranFilePathForWWW_AtStreamingAssetsPath(c.Facts.PackagedDataPath + "/" + packagedFolder + flat, c.Facts);
    }

    public static string TranFilePathForWWW_AtPersistentDataPath(string path) => "file://" + path;

    public static string TranFilePathForWWW_AtStreamingAssetsPath(string path) =>
        TranFilePathForWWW_AtStreamingAssetsPath(path, Host.Facts);

    internal static string TranFilePathForWWW_AtStreamingAssetsPath(string path, HostFacts f) =>
        (f.Kind == PlatformKind.Android ? "" : "file://") + path;

    /// <summary>
    /// Supplies the folder segment of the packaged path in ToABResFilePathForNewLoad, the same on
    /// all platforms.
    /// </summary>
    public static string GetPlatformName() => "res";

    static string GetPlatformForAssetBundles(PlatformKind kind) => "res";

    public static string getABDepListFilePath() => ToABResFilePathForWWW("res");

    /// <summary>
    /// Tests for the root directory itself, not for a file in it, and returns a plain path with no
    /// URL scheme.
    /// </summary>
    public static string getABDepListFilePathNew()
    {
        var c = PathContext.Current;
        return Directory.Exists(c.ResRoot) && !c.IgnorePersistent ? c.ResRoot : c.Facts.PackagedDataPath + "/" + "res";
    }

    /// <summary>
    /// Keeps what lies between the first marker and the last bundle postfix, so "Assets/Res/UI/Bag"
    /// followed by the postfix gives "UI/Bag". Without a marker the result starts at the beginning
    /// of the path.
    /// </summary>
    public static string ToResFilePathForResources(string path)
    {
        const string marker = "Assets/Res/";
        var start = path.IndexOf(marker, StringComparison.Ordinal);
        start = start < 0 ? 0 : start + marker.Length;
        var end = path.LastIndexOf(Engine.Content.BundleNames.BundlePostfix, StringComparison.Ordinal);
        // LastIndexOf gives -1 when the postfix is absent, and a match can also lie before start;
        // either would make the range below throw, so the rest of the path is kept.
        if (end < start) end = path.Length;
        return path[start..end];
    }

    /// <summary>
    /// Cuts at the last dot of the whole string, so "a/b.tar.gz" gives "a/b.tar".
    /// </summary>
    public static string GetPathWithoutExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }
}

/// <summary>The writable data root and the packaged content root, and the MD5 helpers.</summary>
public static partial class PluginUtil
{
    /// <summary>Where downloads and patches write the file-list entries.</summary>
    public static string DataPath => GetDataPath(Host.Facts);

    /// <summary>
    /// Both branches end in a slash, so callers append a relative name directly.
    /// </summary>
    internal static string GetDataPath(HostFacts f) =>
        f.IsMobile ? f.PersistentDataPath + "/" : f.ApplicationDataPath + "/StreamingAssets/";

    /// <summary>The packaged content root as a URL prefix.</summary>
    public static string AppContentPath() => GetAppContentPath(Host.Facts);

    /// <summary>
    /// Only the Android branch carries a scheme, because its content sits inside the package
    /// archive; the others are plain folder paths.
    /// </summary>
    internal static string GetAppContentPath(HostFacts f) => f.Kind switch
    {
        PlatformKind.IPhone => f.ApplicationDataPath + "/Raw/",
        PlatformKind.Android => "jar:file://" + f.ApplicationDataPath + "!/assets/",
        _ => f.ApplicationDataPath + "/StreamingAssets/",
    };
}

namespace GameEngine.Utils
{
    /// <summary>Builders of the resource paths the scripts request.</summary>
    public class GamePathUtils
    {
        /// <summary>
        /// The panel's folder and prefab share one name: "Bag" gives "UI/Panel/Bag/Bag.prefab".
        /// </summary>
        public static string GetUIPath(string name) => "UI/Panel/" + name + "/" + name + ".prefab";
        public static string GetUIEffectPath(string name) => "UI/Effect/" + name + ".prefab";
        public static string GetEmojiAssets() => "UI/Assets/Emoji.asset";
        public static string GetCubeModelPath(string path) => "Cube/Model/" + path + ".prefab";
        public static string GetFaceletMatPath(string path) => "Cube/Material/" + path + ".mat";
        public static string GetGrayMatPath(string path) => "Materials/" + path + ".mat";
        public static string GetScenePath(string name) => "Scene/" + name;
        public static string GetSceneArticlePath(string name) => "Scene/Articles/" + name + ".prefab";
        /// <summary>
        /// Carries the "Assets/Res/" prefix that ToResFilePathForResources strips, unlike
        /// GetResDataPath, which also leaves out the extension.
        /// </summary>
        public static string GetDataPath(string name) => "Assets/Res/Data/" + name + ".json";
        public static string GetResDataPath(string name) => "Data/" + name;
        public static string GetLogPath() => Host.Facts.PersistentDataPath + "/log/log_driver.txt";
        public static string GetFontPath() => "Font/font.OTF";
        public static string GetDataPath() => Host.Facts.ApplicationDataPath;
        public static string GetPersistentDataPath() => Host.Facts.PersistentDataPath;
        // spelled so by the script interface
        public static string TranFilePathForWWW_AtPersistentDataPath(string path) => "file://" + path;

        /// <summary>
        /// Backslashes are unified first so that either separator ends a folder; a path ending in a
        /// separator gives an empty string.
        /// </summary>
        public static string GetFileNameByPath(string path)
        {
            path = path.Replace('\\', '/');
            var slash = path.LastIndexOf('/');
            return slash < 0 ? path : path[(slash + 1)..];
        }
    }
}
