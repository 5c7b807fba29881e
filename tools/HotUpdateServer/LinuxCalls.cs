using System.Runtime.InteropServices;

namespace HotUpdateServer;

/// <summary>
/// The Linux calls the server makes itself: a file's stamp in one statx; receive and send that report a
/// full or empty socket as -1 rather than an exception; a file range handed to the socket straight from
/// the page cache (sendfile), after headers sent with more to follow (MSG_MORE) so they leave with the
/// start of the file; and the epoll set of an <see cref="EventLoop"/>.
/// </summary>
static unsafe partial class LinuxCalls
{
    const int AtCurrentFolder = -100;
    const uint StatxBasicStats = 0x7ff;
    const ushort FileTypeMask = 0xF000, RegularFile = 0x8000;
    const int MsgMore = 0x8000, MsgNoSignal = 0x4000;
    const int Interrupted = 4, WouldBlock = 11;
    const int CloseOnExec = 0x80000;
    const int EpollAdd = 1, EpollDelete = 2, EpollModify = 3;
    const uint EpollIn = 0x1, EpollOut = 0x4;
    // struct epoll_event is packed on x86 (12 bytes, data at 4) and padded elsewhere (16 bytes, data at 8).
    static readonly bool PackedEvents = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86;
    static readonly int EventSize = PackedEvents ? 12 : 16;
    static readonly int EventDataOffset = PackedEvents ? 4 : 8;

    [StructLayout(LayoutKind.Sequential)]
    struct StatxTime
    {
        public long Seconds;
        public uint Nanoseconds;
        readonly int _reserved;

        public readonly long Ticks => DateTime.UnixEpoch.Ticks + Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100;
    }

    // The kernel's struct statx: the same layout on every architecture.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct Statx
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(96)] public StatxTime Changed;
        [FieldOffset(112)] public StatxTime Modified;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static partial int StatxCall(int folder, byte* path, int flags, uint mask, Statx* result);

    [LibraryImport("libc.so.6", EntryPoint = "sendfile", SetLastError = true)]
    private static partial nint SendFileCall(int socket, SafeHandle file, ref long offset, nuint count);

    [LibraryImport("libc.so.6", EntryPoint = "send", SetLastError = true)]
    private static partial nint SendCall(int socket, byte* data, nuint length, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "recv", SetLastError = true)]
    private static partial nint ReceiveCall(int socket, byte* data, nuint length, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate(int flags);

    [LibraryImport("libc.so.6", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollControl(int poll, int op, int fd, byte* ev);

    [LibraryImport("libc.so.6", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int poll, byte* events, int max, int timeout);

    public static bool TryStamp(byte[] nativePath, out FileStamp stamp)
    {
        Statx s;
        int result;
        fixed (byte* path = nativePath) result = StatxCall(AtCurrentFolder, path, 0, StatxBasicStats, &s);
        if (result != 0 || (s.Mode & FileTypeMask) != RegularFile)
        {
            stamp = default;
            return false;
        }
        stamp = new FileStamp(((ulong)s.DeviceMajor << 32) | s.DeviceMinor, s.Inode, (long)s.Size, s.Modified.Ticks, s.Changed.Ticks);
        return true;
    }

    /// <summary>Receives into a buffer: the count (0 when the peer closed), or -1 when nothing is waiting on a non-blocking socket.</summary>
    public static int Receive(int socket, Span<byte> into)
    {
        fixed (byte* start = into)
            while (true)
            {
                nint n = ReceiveCall(socket, start, (nuint)into.Length, 0);
                if (n >= 0) return (int)n;
                if (Retry("recv")) return -1;
            }
    }

    /// <summary>Sends from a buffer, with more to follow when asked: the count sent, or -1 when the socket's buffer is full.</summary>
    public static int Send(int socket, ReadOnlySpan<byte> data, bool more)
    {
        fixed (byte* start = data)
            while (true)
            {
                nint n = SendCall(socket, start, (nuint)data.Length, MsgNoSignal | (more ? MsgMore : 0));
                if (n >= 0) return (int)n;
                if (Retry("send")) return -1;
            }
    }

    /// <summary>Sends up to count bytes of a file from offset (which moves on), from the page cache: the count sent, or -1 when the socket's buffer is full.</summary>
    public static long SendFile(int socket, SafeHandle file, ref long offset, long count)
    {
        while (true)
        {
            nint n = SendFileCall(socket, file, ref offset, (nuint)Math.Min(count, 1L << 30));
            if (n > 0) return n;
            if (n == 0) throw new IOException("the file ended before the answer did");
            if (Retry("sendfile")) return -1;
        }
    }

    /// <summary>After a failed call: false to call again (interrupted), true when it would block; throws for a real fault.</summary>
    static bool Retry(string call)
    {
        int error = Marshal.GetLastPInvokeError();
        if (error == Interrupted) return false;
        if (error == WouldBlock) return true;
        throw new IOException($"{call} failed: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    /// <summary>A new epoll set.</summary>
    public static int CreatePoll()
    {
        int poll = EpollCreate(CloseOnExec);
        return poll >= 0 ? poll : throw Failure("epoll_create1");
    }

    /// <summary>Adds a socket to an epoll set, or changes what it waits for (readable, or writable).</summary>
    public static void Watch(int poll, int socket, bool add, bool writable)
    {
        byte* ev = stackalloc byte[16];
        new Span<byte>(ev, 16).Clear();
        *(uint*)ev = writable ? EpollOut : EpollIn;
        *(int*)(ev + EventDataOffset) = socket;
        if (EpollControl(poll, add ? EpollAdd : EpollModify, socket, ev) != 0) throw Failure("epoll_ctl");
    }

    /// <summary>Takes a socket out of its epoll set.</summary>
    public static void Unwatch(int poll, int socket)
    {
        byte* ev = stackalloc byte[16];
        EpollControl(poll, EpollDelete, socket, ev);
    }

    /// <summary>Waits for sockets of an epoll set to be ready; fills in their descriptors and returns how many.</summary>
    public static int Wait(int poll, Span<int> ready)
    {
        byte* events = stackalloc byte[ready.Length * EventSize];
        int n;
        do n = EpollWait(poll, events, ready.Length, -1);
        while (n < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (n < 0) throw Failure("epoll_wait");
        for (int i = 0; i < n; i++)
            ready[i] = *(int*)(events + i * EventSize + EventDataOffset);
        return n;
    }

    static IOException Failure(string call) => new($"{call} failed: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
}
