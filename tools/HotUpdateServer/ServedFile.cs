using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace HotUpdateServer;

/// <summary>
/// One file as served: its kept handle, the stamp it was opened at, its validators and, when small, its
/// bytes; with the header lines every answer for it shares, encoded once.
/// </summary>
sealed class ServedFile
{
    /// <summary>Files up to this size are kept in memory and leave in the same write as their headers.</summary>
    public const int InMemoryLimit = 32 << 10;

    public readonly string Full;
    public readonly byte[] NativePath;
    /// <summary>The path under the root, with "/" ("android/files.json"): the key of its faults and its request log lines.</summary>
    public readonly string Rel;
    public readonly SafeFileHandle Handle;
    public readonly FileStamp Stamp;
    public readonly long Length;
    public readonly DateTime Modified;
    public readonly byte[]? Bytes;
    public readonly byte[] ETag;
    /// <summary>"Accept-Ranges", "ETag" and "Last-Modified" lines.</summary>
    public readonly byte[] Validators;
    /// <summary>The head of a whole 200 answer up to the connection's own lines: status, length, type, validators.</summary>
    public readonly byte[] WholeHead;

    ServedFile(string full, byte[] nativePath, string rel, SafeFileHandle handle, FileStamp stamp, long length, byte[]? bytes)
    {
        Full = full;
        NativePath = nativePath;
        Rel = rel;
        Handle = handle;
        Stamp = stamp;
        Length = length;
        Modified = stamp.Modified;
        Bytes = bytes;
        ETag = Encoding.ASCII.GetBytes($"\"{Modified.Ticks:x}-{length:x}\"");
        Validators = Encoding.ASCII.GetBytes("Accept-Ranges: bytes\r\nETag: " + Encoding.ASCII.GetString(ETag)
            + "\r\nLast-Modified: " + Modified.ToString("R", CultureInfo.InvariantCulture) + "\r\n");
        WholeHead = [.. "HTTP/1.1 200 OK\r\nContent-Length: "u8, .. Encoding.ASCII.GetBytes(length.ToString(CultureInfo.InvariantCulture)),
            .. "\r\nContent-Type: application/octet-stream\r\n"u8, .. Validators];
    }

    /// <summary>True while the file on disk is the one this was opened from.</summary>
    public bool IsCurrent() => FileStamp.TryRead(Full, NativePath, out var now) && now == Stamp;

    /// <summary>Opens the regular file at a full path; null when there is none or it cannot be read.</summary>
    public static ServedFile? Open(string full, string rel)
    {
        byte[] nativePath = FileStamp.NativePath(full);
        // The stamp is taken before the open: a file replaced in between is then seen as changed on the next request.
        if (!FileStamp.TryRead(full, nativePath, out var stamp)) return null;
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            byte[]? bytes = null;
            if (length <= InMemoryLimit)
            {
                bytes = ReadAll(handle, length);
                length = bytes.Length;
            }
            return new ServedFile(full, nativePath, rel, handle, stamp, length, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            return null;
        }
    }

    /// <summary>The file's bytes: the kept ones, or read whole from the handle (for the faults that change them).</summary>
    public byte[] Contents() => Bytes ?? ReadAll(Handle, Length);

    static byte[] ReadAll(SafeFileHandle handle, long length)
    {
        var bytes = new byte[length];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(got), got);
            if (n == 0) break;
            got += n;
        }
        return got < bytes.Length ? bytes[..got] : bytes;
    }
}
