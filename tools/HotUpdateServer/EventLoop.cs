using System.Collections.Concurrent;

namespace HotUpdateServer;

/// <summary>
/// One of the threads that serve connections on Linux, shared by every server of the process: it waits
/// on an epoll set for its connections and serves each ready one on the spot, so a thread answers many
/// requests per wake-up and no request waits for a thread to be woken for it. There is one for every
/// four cores by default: the clients of this server run on the same machine, and a wake-up (the thread
/// put to sleep in epoll_wait and woken again) was the largest single cost of a small answer; with
/// fewer loops each wake-up finds more connections ready (with wrk -c64 beside it, a 100-byte answer
/// took about 13.5 us of the server's CPU with a loop for every four cores, 17.5 us with one for every
/// two and 21 us with one a core).
/// </summary>
sealed class EventLoop
{
    /// <summary>The most loops a process may ask for.</summary>
    public const int MaxCount = 256;

    static readonly Lazy<EventLoop[]> All = new(() => Enumerable.Range(0, _count).Select(i => new EventLoop(i)).ToArray());
    static int _count = (Environment.ProcessorCount + 3) / 4;
    static uint _next;

    /// <summary>The number of loops; set before the first connection is served (the loops start with it).</summary>
    public static int Count
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxCount);
            if (All.IsValueCreated && value != _count) throw new InvalidOperationException("the loops already run");
            _count = value;
        }
    }

    readonly int _poll = LinuxCalls.CreatePoll();
    readonly ConcurrentDictionary<int, HttpConnection> _connections = new();

    EventLoop(int number) => new Thread(Run, 256 << 10) { IsBackground = true, Name = "hotupdate loop " + number }.Start();

    /// <summary>Hands a new connection to the next loop in turn.</summary>
    public static void Take(HttpConnection connection)
    {
        var loops = All.Value;
        loops[Interlocked.Increment(ref _next) % loops.Length].Add(connection);
    }

    void Add(HttpConnection connection)
    {
        connection.Loop = this;
        _connections[connection.Socket] = connection;
        LinuxCalls.Watch(_poll, connection.Socket, add: true, writable: false);
    }

    /// <summary>Waits for the connection to be readable (a request) or writable (the rest of an answer).</summary>
    public void WaitFor(HttpConnection connection, bool writable) => LinuxCalls.Watch(_poll, connection.Socket, add: false, writable);

    /// <summary>Forgets a connection about to be closed or served by a thread of its own.</summary>
    public void Remove(HttpConnection connection)
    {
        LinuxCalls.Unwatch(_poll, connection.Socket);
        _connections.TryRemove(connection.Socket, out _);
    }

    void Run()
    {
        var ready = new int[64];
        while (true)
        {
            int n = LinuxCalls.Wait(_poll, ready);
            for (int i = 0; i < n; i++)
                if (_connections.TryGetValue(ready[i], out var connection)) connection.OnReady();
        }
    }
}
