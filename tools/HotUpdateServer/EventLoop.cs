using System.Collections.Concurrent;

namespace HotUpdateServer;

/// <summary>
/// One of the threads that serve connections on Linux, shared by every server of the process: it waits
/// on an epoll set for its connections and serves each ready one on the spot, so a thread answers many
/// requests per wake-up and no request waits for a thread to be woken for it. There is one for every
/// two cores: the clients of this server run on the same machine, and with wrk beside it on the shared
/// machine half the cores measured about a tenth faster than one loop a core (fewer, fuller wake-ups).
/// </summary>
sealed class EventLoop
{
    static readonly Lazy<EventLoop[]> All = new(() =>
        Enumerable.Range(0, (Environment.ProcessorCount + 1) / 2).Select(i => new EventLoop(i)).ToArray());
    static uint _next;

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
