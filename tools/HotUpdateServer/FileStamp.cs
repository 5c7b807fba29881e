using System.Text;

namespace HotUpdateServer;

/// <summary>
/// What says a file on disk is still the one served: its identity (device and inode), length and change
/// times, read by path in one call. A file rewritten in place changes its length or times, a file replaced
/// by a rename changes its inode, and a deleted one has no stamp.
/// </summary>
readonly record struct FileStamp(ulong Device, ulong Inode, long Length, long ModifiedTicks, long ChangedTicks)
{
    /// <summary>The modification time as a UTC date.</summary>
    public DateTime Modified => new(ModifiedTicks, DateTimeKind.Utc);

    /// <summary>A path as the stamp call takes it (UTF-8, ending with a zero byte), made once per served file.</summary>
    public static byte[] NativePath(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>The stamp of the regular file at a path; false when there is none (missing, a folder, unreadable).</summary>
    public static bool TryRead(string path, byte[] nativePath, out FileStamp stamp)
    {
        if (OperatingSystem.IsLinux()) return LinuxCalls.TryStamp(nativePath, out stamp);
        var info = new FileInfo(path);
        stamp = info.Exists ? new FileStamp(0, 0, info.Length, info.LastWriteTimeUtc.Ticks, 0) : default;
        return info.Exists;
    }
}
