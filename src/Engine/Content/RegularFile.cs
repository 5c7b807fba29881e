using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>
/// Opens files that content and file URLs name, refusing anything but a regular file: a device ("/dev/zero")
/// never ends and a FIFO blocks its reader until a writer comes. On Linux the file is opened without waiting
/// and its type is checked on the open handle, so nothing can swap it between the check and the read.
/// </summary>
public static class RegularFile
{
    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40, EPERM = 1;

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>
    /// Opens a regular file for reading and gives its length; throws <see cref="FileNotFoundException"/> when it
    /// is missing, <see cref="UnauthorizedAccessException"/> when it may not be read, and <see cref="IOException"/>
    /// for anything that is not a regular file or is longer than <paramref name="maxLength"/>.
    /// </summary>
    public static SafeFileHandle OpenRead(string path, long maxLength, out long length)
    {
        SafeFileHandle handle = OperatingSystem.IsLinux() ? OpenLinux(path, out length) : OpenOther(path, out length);
        if (length > maxLength)
        {
            handle.Dispose();
            throw new IOException($"\"{path}\" is {length} bytes long, more than the {maxLength} that may be read");
        }
        return handle;
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxLength"/> bytes (the length it had when opened).</summary>
    public static byte[] ReadAll(string path, long maxLength)
    {
        using var handle = OpenRead(path, Math.Min(maxLength, Array.MaxLength), out long length);
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(done), done);
            if (n == 0) throw new IOException($"\"{path}\" was cut short while it was read");
            done += n;
        }
        return bytes;
    }

    static SafeFileHandle OpenLinux(string path, out long length)
    {
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT or ENOTDIR => new FileNotFoundException($"Could not find file '{path}'.", path),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                ELOOP => new IOException($"\"{path}\" names a loop of symbolic links"),
                _ => new IOException($"\"{path}\" cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // struct statx: stx_mode (u16) at byte 28, stx_size (u64) at byte 40, the same on every architecture
            // (little-endian ones here).
            var buffer = new byte[256];
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer) != 0)
                throw new IOException($"\"{path}\" cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            int mode = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28));
            if ((mode & S_IFMT) != S_IFREG) throw new IOException($"\"{path}\" is not a regular file");
            length = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(40));
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static SafeFileHandle OpenOther(string path, out long length)
    {
        if (Directory.Exists(path)) throw new IOException($"\"{path}\" is not a regular file");
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        length = RandomAccess.GetLength(handle);
        return handle;
    }
}
