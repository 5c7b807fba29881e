/// <summary>
/// The one check a download passes before it is installed: its length, then its MD5, against its file-list
/// entry. The patcher's downloads (in memory or streamed to the stage), the files the stage already holds and
/// the resumable large-file downloads all come through here.
/// </summary>
public static class DownloadVerify
{
    /// <summary>
    /// Null when the length and the digest match the entry, else the failure text. The digest is computed only
    /// once the length matches, and handed to <paramref name="seen"/> before it is compared.
    /// </summary>
    public static string? Check(ABFileInfo entry, long length, Func<string> digest, Action<string>? seen = null)
    {
        if (length != entry.size) return entry.filePath + "--" + entry.size + "--" + length + "文件长度不一致！";
        string hash = digest();
        seen?.Invoke(hash);
        return hash == entry.hash ? null : entry.filePath + "file hash:" + entry.hash + " downloaded hash:" + hash + " dismatch";
    }

    /// <summary>The check of bytes in memory.</summary>
    public static string? CheckBytes(ABFileInfo entry, byte[] bytes) =>
        Check(entry, bytes.Length, () => PluginUtil.md5Bytes(bytes));

    /// <summary>The check of a file on disk (read as a stream); IO failures are the caller's to handle.</summary>
    public static string? CheckFile(ABFileInfo entry, string file) =>
        Check(entry, new FileInfo(file).Length, () =>
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return MD5Hash.Get(stream);
        });
}
