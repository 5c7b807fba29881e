/*
 * Gives scripts static helpers for files and folders, plus a small text store confined to one
 * folder. FileTool works on the paths it is given, and some of its methods build paths from
 * Host.Facts, which must be set before they are called. In LocalFileProcessing each operation
 * first passes its name through Resolve, which creates the folder, checks the name and records the
 * full path in a shared static field.
 */
using Engine;
using System.Text;
using Client.Platform;

/// <summary>Editor-style file and folder helpers for the scripts; file errors reach the caller.</summary>
public class FileTool
{
    public static readonly List<string> ignoreFileEnds = new() { ".meta", ".svn" };

    /// <summary>
    /// Returns the path unchanged so that calls can be chained. The directory part is empty for a
    /// bare file name and null for a root, and in both cases there is nothing to create.
    /// </summary>
    public static string createFolderForFile(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        return path;
    }

    public static string createFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Overwrites existing target files and merges into existing folders. Target folders are
    /// created only when a file is copied into them, so an empty source folder leaves nothing at
    /// the target; a missing source is ignored.
    /// </summary>
    public static void copy(string from, string to)
    {
        if (File.Exists(from))
        {
            createFolderForFile(to);
            File.Copy(from, to, true);
        }
        else if (Directory.Exists(from))
        {
            // The entry's own name: a folder given with a trailing "/" must not lose the name's first
            // character (or, for a one-letter name, recurse into the same folder without end).
            var folder = from.TrimEnd('/');
            if (folder.Length == 0) folder = from;
            foreach (var entry in Directory.GetFileSystemEntries(from))
            {
                var name = Path.GetFileName(entry);
                copy(folder + "/" + name, to.TrimEnd('/') + "/" + name);
            }
        }
    }

    public static void moveFile(string from, string to)
    {
        if (!File.Exists(from)) return;
        // The copy comes first, so if it throws, the source file is still in place.
        copy(from, to);
        deleteFileOrFolder(from);
    }

    public static string deleteFileOrFolder(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, true);
        return path;
    }

    public static List<string> deleteAllEmptyFolder(string folder)
    {
        var all = new List<string>(Directory.GetDirectories(folder));
        // The list grows while it is walked, so Count is read afresh on each pass and subfolders
        // at every depth are reached. Parents always come before their children; the starting
        // folder itself is not in the list.
        for (int i = 0; i < all.Count; i++) all.AddRange(Directory.GetDirectories(all[i]));
        var result = new List<string>();
        // Walking backwards handles children before parents, so a folder holding only empty
        // folders becomes empty in time. With a and a/b listed, a/b is deleted first and a
        // follows.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var dir = all[i].Replace('\\', '/');
            if (Directory.EnumerateFileSystemEntries(dir).Any()) continue;
            result.Add(dir);
            Directory.Delete(dir, false);
        }
        return result;
    }

    public static List<string> deleteAllAssetsEmptyFolder(string folder)
    {
        var result = deleteAllEmptyFolder(folder);
        // The count is fixed before the loop because the loop appends to the same list; reading
        // Count live would go on to ".meta.meta" without end.
        var count = result.Count;
        for (int i = 0; i < count; i++)
        {
            var meta = result[i] + ".meta";
            deleteFileOrFolder(meta);
            // The meta path is reported whether or not such a file existed.
            result.Add(meta);
        }
        return result;
    }

    public static string getFileMd5(string path)
    {
        using var fs = File.OpenRead(path);
        return MD5Hash.Get(fs);
    }

    public static long getFileSize(string path) => new FileInfo(path).Length;

    /// <summary>
    /// A failure surfaces as an exception, so the result is never false. The text is written as
    /// UTF-8 without a byte-order mark.
    /// </summary>
    public static bool writeFile(string path, string text)
    {
        createFolderForFile(path);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return true;
    }

    public static string readFile(string path) => File.ReadAllText(path);

    public static List<string> getAllFilesInFolder(string folder, bool isFormatSeparator)
    {
        var list = Directory.GetFiles(folder).Where(f => !Ignored(f)).ToList();
        // An ignored ending on a folder, such as ".svn", skips its whole subtree. The recursive
        // call passes false because the outermost call rewrites the separators of the complete
        // list once.
        foreach (var sub in Directory.GetDirectories(folder))
            if (!Ignored(sub)) list.AddRange(getAllFilesInFolder(sub, false));
        if (isFormatSeparator)
            for (int i = 0; i < list.Count; i++) list[i] = list[i].Replace('\\', '/');
        return list;
    }

    static bool Ignored(string path) => ignoreFileEnds.Any(e => path.EndsWith(e, StringComparison.Ordinal));

    public static List<string> getFileNameListInFolder(string folder) =>
        Directory.GetFiles(folder).Select(f => f.Replace(folder + "\\", "")).ToList();

    public static string getGuidFromMetaFile(string path)
    {
        // Splitting at '\n' can leave a '\r' at the line's end, and Trim removes it along with the
        // space after the colon: "guid: ab12\r" gives "ab12".
        foreach (var line in File.ReadAllText(path).Split('\n'))
            if (line.StartsWith("guid:", StringComparison.Ordinal)) return line[5..].Trim();
        throw new InvalidDataException("未能获取meta文件中的guid属性 " + path);
    }

    /// <summary>
    /// The match is textual, so the path needs the same forward slashes as ApplicationDataPath.
    /// With /p/Assets as that path, /p/Assets/Res/a.txt becomes Assets/Res/a.txt.
    /// </summary>
    public static string getRelativePath(string path) => path.Replace(Host.Facts.ApplicationDataPath, "Assets");

    public static string getProjectPath(string path)
    {
        var project = getParentFolder(Host.Facts.ApplicationDataPath);
        return path == "" ? project : project + "/" + path;
    }

    /// <summary>
    /// Only '/' counts as a separator: "/p/Assets" gives "/p", "/p" gives "", and a path without a
    /// slash throws.
    /// </summary>
    public static string getParentFolder(string path)
    {
        var slash = path.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException("path has no parent folder: " + path, nameof(path));
        return path[..slash];
    }

    public static bool FileIsExists(string path) => File.Exists(Host.Facts.ApplicationDataPath + "/Res/" + path);
    public static bool DirIsExists(string path) => Directory.Exists(Host.Facts.ApplicationDataPath + "/Res/" + path);
}

/// <summary>A small store of text files in the "MyFile" folder; names never leave that folder.</summary>
public class LocalFileProcessing
{
    /// <summary>The full path of the file the last operation resolved.</summary>
    public static string path = "";
    /// <summary>The name <see cref="ReadInformation"/> last resolved.</summary>
    public static string RlastTextName = "";

    public static bool CreateText(string name)
    {
        var file = Resolve(name);
        if (File.Exists(file)) return false;
        File.WriteAllText(file, "");
        return true;
    }

    /// <summary>
    /// Appends one line to an existing file only; a file that CreateText has not made is silently
    /// left uncreated.
    /// </summary>
    public static void WriteOneInformation(string name, string text)
    {
        var file = Resolve(name);
        if (File.Exists(file)) File.AppendAllText(file, text + Environment.NewLine, new UTF8Encoding(false));
    }

    public static List<string>? ReadInformation(string name)
    {
        // Recorded before Resolve checks the name, so a refused name is kept here too, while path
        // changes only on success.
        RlastTextName = name;
        var file = Resolve(name);
        return File.Exists(file) ? File.ReadAllLines(file, Host.DefaultEncoding).ToList() : null;
    }

    public static bool DeleteText(string name)
    {
        var file = Resolve(name);
        if (!File.Exists(file)) return false;
        File.Delete(file);
        return true;
    }

    /// <summary>The "MyFile" folder of the platform (created when missing).</summary>
    internal static string Folder(HostFacts f)
    {
        // On iPhone the last 5 characters go first, then everything from the last slash:
        // /x/App/Documents becomes /x/App/Docu, then /x/App, and "Documents" is joined on again.
        // Max keeps the cut from going negative on a shorter path.
        string basePath = f.Kind switch
        {
            PlatformKind.IPhone => Path.Combine(BeforeLastSlash(f.PersistentDataPath[..Math.Max(0, f.PersistentDataPath.Length - 5)]), "Documents"),
            PlatformKind.Android => BeforeLastSlash(f.PersistentDataPath),
            _ => BeforeLastSlash(f.ApplicationDataPath),
        };
        return Path.Combine(basePath, "MyFile");
    }

    static string BeforeLastSlash(string p)
    {
        var slash = p.LastIndexOf('/');
        return slash < 0 ? p : p[..slash];
    }

    /// <summary>Joins the name to the folder; a rooted name or one that climbs out is refused.</summary>
    internal static string Resolve(string name)
    {
        var folder = Folder(Host.Facts);
        Directory.CreateDirectory(folder);
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name))
            throw new ArgumentException("file name must be a plain name inside MyFile: " + name, nameof(name));
        // GetFullPath resolves ".." before the comparison, so "a/../b" is accepted and "../b" is
        // refused.
        var full = Path.GetFullPath(Path.Combine(folder, name));
        // The closing separator matters: without it, "../MyFile2/x" would pass as a path that
        // starts with the folder's name.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException("file name leaves the MyFile folder: " + name, nameof(name));
        return path = full;
    }
}
