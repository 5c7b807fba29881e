using System.Runtime.InteropServices;

namespace Packer;

/// <summary>
/// The files of a content folder as the packer may read them: every input's real path (symbolic links
/// resolved) lies inside the content folder, and every name under it is valid UTF-8. Anything else is bad
/// input that names the path at fault, so nothing from outside ever reaches a package.
/// </summary>
public sealed class ContentTree
{
    public ContentTree(string contentDir)
    {
        Root = Path.GetFullPath(contentDir);
        RealRoot = RealPath(Root) ?? throw new PackException(contentDir, "content folder not found");
    }

    public string Root { get; }
    /// <summary>The content folder with every symbolic link on its path resolved.</summary>
    public string RealRoot { get; }

    /// <summary>True when the real path is the content folder or lies under it.</summary>
    public bool Holds(string realPath) => realPath == RealRoot || realPath.StartsWith(RealRoot.TrimEnd('/') + "/", StringComparison.Ordinal);

    /// <summary>The path itself, once its real path is known to lie inside the content folder.</summary>
    public string Check(string path)
    {
        string? real = RealPath(path);
        if (real == null) throw new PackException(path, "cannot be resolved (a missing file, or a symbolic link to nothing)");
        if (!Holds(real)) throw new PackException(path, $"its real path \"{real}\" lies outside the content folder");
        return path;
    }

    /// <summary>An input file's bytes, after the real-path check.</summary>
    public byte[] Read(string path) => File.ReadAllBytes(Check(path));

    /// <summary>
    /// Every file under a folder of the content (none when it does not exist), following symbolic links that stay
    /// inside the content folder; a name that is not valid UTF-8, a link leading out, or a loop of folders is refused.
    /// </summary>
    public List<string> Files(string dir)
    {
        var files = new List<string>();
        if (!Directory.Exists(dir)) return files;
        Walk(Check(dir), files, new HashSet<string>(StringComparer.Ordinal));
        return files;
    }

    void Walk(string dir, List<string> files, HashSet<string> onPath)
    {
        string real = RealPath(dir)!;
        if (!onPath.Add(real)) throw new PackException(dir, "this folder contains itself through a symbolic link");
        foreach (string entry in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            bool isDir = Directory.Exists(entry);
            if (!isDir && !File.Exists(entry))
            {
                // A name that does not decode as UTF-8 comes back with U+FFFD in it, and under that name it is not there.
                if (Path.GetFileName(entry).Contains('\uFFFD'))
                    throw new PackException(entry, "this name is not valid UTF-8 (the file or folder cannot be named in the package)");
                throw new PackException(entry, "a symbolic link to nothing");
            }
            Check(entry);
            if (isDir) Walk(entry, files, onPath);
            else files.Add(entry);
        }
        onPath.Remove(real);
    }

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    static extern IntPtr NativeRealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    static extern void Free(IntPtr p);

    /// <summary>The absolute path with every symbolic link resolved; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return File.Exists(full) || Directory.Exists(full) ? full : null;
        IntPtr p = NativeRealPath(full, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { Free(p); }
    }

    /// <summary>The real path of a folder that may not exist yet: its nearest existing ancestor resolved, the rest as given.</summary>
    public static string RealPathOfNew(string path)
    {
        string full = Path.GetFullPath(path).TrimEnd('/');
        var rest = new Stack<string>();
        string? at = full;
        while (at != null)
        {
            if (RealPath(at) is { } real)
                return rest.Aggregate(real, Path.Combine);
            rest.Push(Path.GetFileName(at));
            at = Path.GetDirectoryName(at);
        }
        return full;
    }
}
