using System.Collections;
using System.Text;
using Client.Foundation;
using Client.Platform;
using Engine;

namespace Client.Content;

/// <summary>
/// The one door to installed content. A relative path ("lua/lua.pakz", "files.json") opens from the hot store,
/// the data root the patcher installs into, else from the package, through the platform's packaged read
/// (<see cref="IPackagedStore"/>, one sibling per platform kind). Callers never ask which copy or which platform.
/// The patcher installs through <see cref="Install"/>, and a patch set at once through <see cref="Stage"/>; the
/// current file list is set here, and <see cref="Global.fileInfoDict"/> is its view.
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

    /// <summary>Whether a listed path names a file under the hot store (no rooted path, no "..", no backslash).</summary>
    internal static bool InsideDataRoot(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path)) return false;
        string root = Path.GetFullPath(HotRoot);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, path.Trim()));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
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

    /// <summary>
    /// Where a patch's verified files wait until the whole set is in, and how the set is installed at once.
    /// Under the data root, ".staging/files/" holds each download at its listed path, written as it arrives; a file
    /// there counts only once its size and MD5 match the list (checked by the download service as it arrives, or
    /// again at a later start). When every file is verified, the server's list goes to ".staging/files.json" and
    /// the install list to ".staging/install" (written beside and moved into place, so it exists whole or not at
    /// all); then each staged file is moved over its target (a folder the hot store does not have yet moves whole),
    /// the new list over "files.json", and the stage goes.
    /// A start that finds an install list finishes that install before anything reads the data root, so a kill
    /// at any point leaves the old set (no install list yet) or, once the next start has run, the new one.
    /// Staged files survive a failed patch or a restart and are taken again when they still match the list.
    /// </summary>
    public static class Stage
    {
        /// <summary>The folder under the data root; no listed path may lie under it.</summary>
        public const string Folder = ".staging";

        /// <summary>Called before each step of an install with its name ("list", "record", "move " + path, "files.json", "clean"); tests end the run there.</summary>
        internal static Action<string>? BeforeStep;

        static string Root => HotRoot + Folder + "/";
        static string FilesRoot => Root + "files/";
        static string InstallList => Root + "install";
        static string NewList => Root + "files.json";

        /// <summary>Whether a listed path would fall inside the stage (such an entry is refused).</summary>
        public static bool IsStagePath(string path) =>
            path.Trim().TrimStart('/').Split('/')[0] == Folder;

        /// <summary>The file a download of the listed path is written to as it arrives, and waits in once verified.</summary>
        public static string StagedPath(string path) => FilesRoot + path.Trim();

        /// <summary>Removes a staged file (one that no longer matches the list).</summary>
        public static void Discard(string path) => TryDelete(StagedPath(path));

        /// <summary>
        /// Installs the staged files of the paths together with the new list (not written when empty): records the
        /// install, then carries it out. Null on success, else what failed (the next start finishes it).
        /// </summary>
        public static string? Install(IEnumerable<string> paths, byte[] newList)
        {
            Directory.CreateDirectory(Root);
            BeforeStep?.Invoke("list");
            if (newList.Length > 0 && FileUtils.WriteReplacing(NewList, newList) is { } listError) return listError;
            else if (newList.Length == 0) TryDelete(NewList);
            var text = new StringBuilder();
            foreach (string path in paths) text.Append(path.Trim()).Append('\n');
            BeforeStep?.Invoke("record");
            if (FileUtils.WriteReplacing(InstallList, Encoding.UTF8.GetBytes(text.ToString())) is { } error) return error;
            return CarryOut();
        }

        /// <summary>Finishes an install a previous run recorded but did not end; nothing when there is none.</summary>
        public static void Recover()
        {
            if (!File.Exists(InstallList)) return;
            EngineConsole.Log("finishing the patch install an earlier run began");
            if (CarryOut() is { } error) FoundationLog.Error("the patch install cannot finish: " + error);
        }

        static string? CarryOut()
        {
            try
            {
                var paths = new List<string>();
                foreach (string line in File.ReadAllLines(InstallList, Encoding.UTF8))
                {
                    string path = line.Trim();
                    if (path.Length == 0) continue;
                    if (!InsideDataRoot(path) || IsStagePath(path))
                    {
                        FoundationLog.Error("refusing the staged entry " + path + ": it leaves the data folder");
                        continue;
                    }
                    paths.Add(path);
                }
                var moved = MoveNewFolders(paths);
                foreach (string path in paths)
                {
                    if (moved.Contains(path)) continue;
                    string staged = StagedPath(path);
                    // A file moved by an earlier, interrupted install is already in place.
                    if (!File.Exists(staged)) continue;
                    BeforeStep?.Invoke("move " + path);
                    InstallFile(staged, path);
                }
                BeforeStep?.Invoke("files.json");
                if (File.Exists(NewList)) InstallFile(NewList, Engine.Content.FileList.FileName);
                BeforeStep?.Invoke("clean");
                File.Delete(InstallList);
                Directory.Delete(Root, true);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }

        /// <summary>
        /// Moves whole, in one step each, the folders of the set that the hot store does not have yet (the highest
        /// missing folder of each path), when the stage holds exactly the set's files in them; gives the paths so
        /// installed. A folder with anything else staged in it (a file of another patch) is left to the file moves.
        /// </summary>
        static HashSet<string> MoveNewFolders(List<string> paths)
        {
            var byFolder = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            var inHotStore = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (string path in paths)
            {
                for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
                {
                    string folder = path[..slash];
                    if (!inHotStore.TryGetValue(folder, out bool there))
                        inHotStore[folder] = there = Path.Exists(HotPath(folder));
                    if (there) continue;
                    if (!byFolder.TryGetValue(folder, out var listed)) byFolder[folder] = listed = new(StringComparer.Ordinal);
                    listed.Add(path);
                    break;
                }
            }
            var moved = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (folder, listed) in byFolder)
            {
                string staged = FilesRoot + folder;
                if (!Directory.Exists(staged) || !HoldsExactly(staged, folder, listed)) continue;
                BeforeStep?.Invoke("move " + folder + "/");
                string target = HotPath(folder);
                string? parent = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
                Directory.Move(staged, target);
                moved.UnionWith(listed);
            }
            return moved;
        }

        /// <summary>Whether the staged folder's files are exactly the listed paths under it.</summary>
        static bool HoldsExactly(string staged, string folder, HashSet<string> listed)
        {
            int count = 0;
            foreach (string file in Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories))
            {
                if (!listed.Contains(folder + "/" + Path.GetRelativePath(staged, file).Replace('\\', '/'))) return false;
                count++;
            }
            return count == listed.Count;
        }

        static void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FoundationLog.Error("cannot delete " + path + ": " + e.Message); }
        }
    }
}
