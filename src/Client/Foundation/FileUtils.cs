using Client.Foundation;
using Client.Platform;

/// <summary>
/// The persistent roots and the host's own file operations: failures are logged and turned into
/// false or no result.
/// </summary>
public static class FileUtils
{
    static string? _root, _resRoot, _luaRoot;

    /// <summary>The persistent data folder (in the editor the application data path + "/Persistent"), fixed at first use.</summary>
    public static string root => _root ??= RootFor(Host.Facts);
    public static string resRoot => _resRoot ??= string.Format("{0}/res", root);
    public static string luaRoot => _luaRoot ??= string.Format("{0}/lua", root);

    internal static string RootFor(HostFacts f) => f.IsEditor ? f.ApplicationDataPath + "/Persistent" : f.PersistentDataPath;

    public static string getResRoot(string path) => resRoot;
    public static string getLuaRoot() => luaRoot;

    internal static void ResetRootsForTests() => _root = _resRoot = _luaRoot = null;

    public static string GetFileDir(string path) => Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";

    public static long GetFileSize(string path) => new FileInfo(path) is { Exists: true } fi
        ? fi.Length
        : throw new FileNotFoundException("file not found: " + path, path);

    public static void MakeSureDirExists(string dir)
    {
        try
        {
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("调用FileUtils.MakeSureDirExists()出现异常，dir: {0}, message: {1}", dir, e.Message));
        }
    }

    public static bool IsDirExists(string path) => Directory.Exists(path);
    public static bool IsFileExists(string path) => File.Exists(path);

    public static bool DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("删除文件失败【url：{0}】，错误信息：{1}", path, e.Message));
            return false;
        }
    }

    /// <summary>How long a synchronous folder delete waits for the folder to disappear.</summary>
    internal static TimeSpan SyncDeleteWait = TimeSpan.FromSeconds(2);

    /// <summary>Whether a folder is still there while a synchronous delete waits (tests replace it).</summary>
    internal static Func<string, bool> FolderStillThere = Directory.Exists;

    public static bool DeleteDir(string dir, bool isSync)
    {
        if (!Directory.Exists(dir))
        {
            FoundationLog.Warning(string.Format("删除目录失败，不存在该目录：{0}", dir));
            return true;
        }
        try
        {
            Directory.Delete(dir, true);
            if (isSync)
            {
                // The wait is bounded; a folder still there after it is a failed delete, not a done one.
                var until = DateTime.UtcNow + SyncDeleteWait;
                while (FolderStillThere(dir))
                {
                    if (DateTime.UtcNow >= until)
                        throw new IOException(string.Format("the folder is still there after {0} s", SyncDeleteWait.TotalSeconds));
                    FoundationLog.Info(string.Format("删除目录【{0}】进行中，未删除完毕", dir));
                    Thread.Sleep(10);
                }
            }
            return true;
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("删除目录失败【dirPath：{0}】，错误信息：{1}", dir, e.Message));
            return false;
        }
    }

    public static bool ClearDir(string dir)
    {
        if (!Directory.Exists(dir))
        {
            FoundationLog.Warning(string.Format("清空目录失败，不存在该目录：{0}", dir));
            return true;
        }
        try
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            foreach (var d in Directory.GetDirectories(dir)) Directory.Delete(d, true);
            return true;
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("清空目录失败【dirPath：{0}】，错误信息：{1}", dir, e.Message));
            return false;
        }
    }

    public static bool ClearDirFiles(string dir)
    {
        if (!Directory.Exists(dir))
        {
            FoundationLog.Warning(string.Format("ClearDirFiles清空目录失败，不存在该目录：{0}", dir));
            return true;
        }
        try
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            foreach (var d in Directory.GetDirectories(dir)) ClearDirFiles(dir + "/" + Path.GetFileName(d));
            return true;
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("清空目录失败【dirPath：{0}】，错误信息：{1}", dir, e.Message));
            return false;
        }
    }

    /// <summary>Replaces the file by the text and one line end (UTF-8 without a byte-order mark).</summary>
    public static void CreateOrWriteTxtFile(string path, string text)
    {
        MakeSureDirExists(GetFileDir(path));
        if (File.Exists(path)) File.Delete(path);
        using var w = new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
        w.WriteLine(text);
        w.Flush();
    }

    public static string? ReadTxtFromFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("无法读取txt文件【url：{0}】，错误信息：{1}", path, e.Message));
            return null;
        }
    }

    /// <summary>Copies a text file; an unreadable source leaves the destination untouched.</summary>
    public static void CopyTxtFile(string src, string dest)
    {
        var text = ReadTxtFromFile(src);
        if (text == null) return;
        CreateOrWriteTxtFile(dest, text);
    }

    public static byte[]? ReadBinFromFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("无法读取文件【url：{0}】，错误信息：{1}", path, e.Message));
            return null;
        }
    }

    /// <summary>Copies a file; an unreadable source leaves the destination untouched and gives false.</summary>
    public static bool CopyFile(string src, string dest)
    {
        var bytes = ReadBinFromFile(src);
        return bytes != null && CreateBinFile(dest, bytes);
    }

    /// <summary>Replaces the file by the bytes; no bytes at all is refused before the file is touched.</summary>
    public static bool CreateBinFile(string path, byte[]? bytes)
    {
        if (bytes == null)
        {
            FoundationLog.Error(string.Format("创建二进制文件失败【url：{0}】，错误信息：{1}", path, "no bytes to write"));
            return false;
        }
        MakeSureDirExists(GetFileDir(path));
        if (File.Exists(path) && !DeleteFile(path)) return false;
        try
        {
            using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write))
                fs.Write(bytes, 0, bytes.Length);
            FoundationLog.Info(string.Format("创建二进制文件成功【url：{0}】", path));
            return true;
        }
        catch (Exception e)
        {
            FoundationLog.Error(string.Format("创建二进制文件失败【url：{0}】，错误信息：{1}", path, e.Message));
            return false;
        }
    }

    /// <summary>Lower-case hexadecimal MD5 of the file, or null when it does not exist.</summary>
    public static string? GenFileMD5(string path)
    {
        if (!File.Exists(path)) return null;
        using var fs = File.OpenRead(path);
        return MD5Hash.Get(fs);
    }

    /// <summary>
    /// Writes the bytes beside the file and moves them over it, so a failed write never leaves a
    /// half-written file in the old one's place; null on success, else path + ":" + the message.
    /// </summary>
    public static string? WriteReplacing(string path, byte[] data)
    {
        string temp = path + ".download";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(data);
                fs.Flush();
            }
            File.Move(temp, path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return path + ":" + e.Message;
        }
    }
}
