using System.Collections;
using Client.Platform;
using Engine;

namespace Client.Content;

/// <summary>
/// The one door to installed content. A relative path ("lua/lua.pakz", "files.json") opens from the hot store,
/// the data root the patcher installs into, else from the package, through the platform's packaged read
/// (<see cref="IPackagedStore"/>, one sibling per platform kind). Callers never ask which copy or which platform.
/// The patcher installs through <see cref="Install"/>; the current file list is set here, and
/// <see cref="Global.fileInfoDict"/> is its view.
/// </summary>
public static class ContentSource
{
    static readonly IPackagedStore Files = new PackagedFiles(PluginUtil.AppContentPath);
    static readonly IPackagedStore Urls = new PackagedUrls(PluginUtil.AppContentPath);

    /// <summary>The hot store's root, with a closing "/".</summary>
    public static string HotRoot => PluginUtil.DataPath;

    /// <summary>The platform's packaged read.</summary>
    public static IPackagedStore Packaged => Host.Facts.Kind == PlatformKind.Android ? Urls : Files;

    /// <summary>The current file list by path, in its order: the package's or the local one, then the server's.</summary>
    public static OrderedDictionary<string, ABFileInfo> FileList { get; private set; } = new();

    /// <summary>Makes a file list the current one (the patcher, or the start-up until a patcher has run).</summary>
    public static void SetFileList(OrderedDictionary<string, ABFileInfo> list) => FileList = list;

    /// <summary>The current list's entry of a file in the hot store (given by its full path); null when it is not listed.</summary>
    public static ABFileInfo? EntryOf(string file)
    {
        if (string.IsNullOrEmpty(file) || file.Contains('\0')) return null;
        string full = Path.GetFullPath(file).Replace('\\', '/');
        string root = Path.GetFullPath(HotRoot).Replace('\\', '/');
        if (!root.EndsWith('/')) root += "/";
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        return FileList.TryGetValue(full[root.Length..], out var entry) ? entry : null;
    }

    /// <summary>
    /// Where the bundle loader opens a resource bundle (a path such as "scenes_main.assetbundle"): the hot copy in
    /// the persistent "res" root unless hot copies are ignored, else the packaged one (<see cref="PathUtils"/> holds the rule).
    /// </summary>
    public static string ResourceBundlePath(string bundlePath) => PathUtils.ToABResFilePathForNewLoad(bundlePath);

    /// <summary>The same as a URL for the URL loader.</summary>
    public static string ResourceBundleUrl(string bundlePath) => PathUtils.ToABResFilePathForWWW(bundlePath);

    /// <summary>The hot store's file of a relative path.</summary>
    public static string HotPath(string relativePath) => HotRoot + relativePath;

    /// <summary>Opens a relative path: the hot copy when there is one, else the packaged one.</summary>
    public static IEnumerator Open(string relativePath, ContentRead into)
    {
        if (TryReadHot(relativePath, into)) yield break;
        yield return Packaged.Read(relativePath, into);
    }

    /// <summary>Opens the packaged copy of a relative path only.</summary>
    public static IEnumerator OpenPackaged(string relativePath, ContentRead into) => Packaged.Read(relativePath, into);

    /// <summary>The same as <see cref="Open"/> at once; on Android only the hot copy can be read so.</summary>
    public static ContentRead ReadNow(string relativePath)
    {
        var into = new ContentRead();
        if (!TryReadHot(relativePath, into)) Packaged.TryReadNow(relativePath, into);
        return into;
    }

    /// <summary>Reads the hot copy only; false when there is none.</summary>
    public static bool TryReadHot(string relativePath, ContentRead into)
    {
        string file = HotPath(relativePath);
        into.Location = file;
        into.FromHot = true;
        if (TryReadFile(file, into)) return true;
        into.FromHot = false;
        return false;
    }

    /// <summary>
    /// Installs bytes at a relative path of the hot store (written beside and moved over the old copy, so a failed
    /// write leaves the old one); null on success, else the file + ":" + the message.
    /// </summary>
    public static string? Install(string relativePath, byte[] bytes) => FileUtils.WriteReplacing(HotPath(relativePath), bytes);

    /// <summary>
    /// Installs a finished file (a verified download) at a relative path of the hot store by moving it over the old
    /// copy; IO failures are the caller's to handle.
    /// </summary>
    public static void InstallFile(string file, string relativePath)
    {
        string target = HotPath(relativePath);
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(file, target, true);
    }

    /// <summary>Reads a file that may be absent; a file that is there but cannot be read sets the error.</summary>
    internal static bool TryReadFile(string file, ContentRead into)
    {
        if (!File.Exists(file)) return false;
        try
        {
            into.Bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            into.Error = e.Message;
            return false;
        }
    }
}
