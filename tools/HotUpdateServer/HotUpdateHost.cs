using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace HotUpdateServer;

/// <summary>
/// The local hot-update server: HTTP/1.1 on 127.0.0.1 serving a patch folder (as the packer makes it:
/// "android/" and "ios/" with "filesVersion.json", "files.json" and the listed files) as a plain static
/// tree with Range and conditional requests (ETag, Last-Modified, If-None-Match, If-Modified-Since,
/// If-Range). Files are kept open once read (small ones in memory), checked against their stamp on each
/// request, so an answer costs no open and no read of a file that did not change. Connections are
/// served by <see cref="EventLoop"/>s (Linux) or threads of their own (see <see cref="HttpConnection"/>). Faults can be set per path, for a number of requests or for ever.
/// </summary>
public sealed class HotUpdateHost : IAsyncDisposable
{
    /// <summary>Requests remembered for <see cref="Requests"/>; older ones are forgotten, so a long run does not grow.</summary>
    const int RequestLogSize = 10_000;
    /// <summary>Connections served at once; one more is closed as soon as it is accepted.</summary>
    const int MaxConnections = 256;
    /// <summary>A connection silent (or not reading) this long is closed.</summary>
    const int IdleMilliseconds = 130_000;

    /// <summary>Bytes a <see cref="Fault.Longer"/> answer sends past the file.</summary>
    public const int LongerBy = 4096;

    readonly Socket _listener;
    readonly Thread _acceptor;
    readonly ConcurrentDictionary<HttpConnection, bool> _connections = new();
    readonly ConcurrentDictionary<string, (Fault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    readonly Lock _faultsChange = new();
    volatile bool _hasFaults;
    readonly RequestLog _log = new(RequestLogSize);
    volatile bool _stopping;

    internal readonly ServedFiles Files;

    HotUpdateHost(Socket listener, string root)
    {
        _listener = listener;
        Files = new ServedFiles(root);
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/";
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "hotupdate accept" };
    }

    /// <summary>The base URL, ending with "/", under which "android/" and "ios/" are served.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// The threads that serve connections on Linux, shared by every server of the process (default: one for
    /// every four cores); set before the first connection comes, else an InvalidOperationException.
    /// </summary>
    public static int Loops
    {
        get => EventLoop.Count;
        set => EventLoop.Count = value;
    }

    /// <summary>The latest requests' path and query with their Range header, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _log.Snapshot();

    /// <summary>Starts the server on a free loopback port (or the port given) over the folder; an IOException when the port is taken.</summary>
    public static Task<HotUpdateHost> StartAsync(string root, int port = 0)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(512);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException(e.Message, e);
        }
        var host = new HotUpdateHost(listener, root);
        host._acceptor.Start();
        return Task.FromResult(host);
    }

    /// <summary>Sets the fault of requests for a path under the root ("android/files.json"), or "*" for every path; times &lt;= 0 means for ever.</summary>
    public void SetFault(string path, Fault fault, int times = 0)
    {
        lock (_faultsChange)
        {
            if (fault == Fault.None) _faults.TryRemove(path, out _);
            else _faults[path] = (fault, times <= 0 ? int.MaxValue : times);
            _hasFaults = !_faults.IsEmpty;
        }
    }

    public void ClearFaults()
    {
        lock (_faultsChange)
        {
            _faults.Clear();
            _hasFaults = false;
        }
    }

    /// <summary>Whether any fault is set: read on every request, so kept in a field rather than asked of the dictionary (whose emptiness takes all its locks).</summary>
    internal bool HasFaults => _hasFaults;

    internal Fault TakeFault(string path)
    {
        if (!_hasFaults) return Fault.None;
        return TakeFault(path, path) is var f && f != Fault.None ? f : TakeFault(path, "*");
    }

    Fault TakeFault(string path, string key)
    {
        while (_faults.TryGetValue(key, out var f))
        {
            (Fault Fault, int Remaining) next = f.Remaining == int.MaxValue ? f : (f.Fault, f.Remaining - 1);
            if (next.Remaining <= 0)
            {
                lock (_faultsChange)
                {
                    if (!_faults.TryRemove(new KeyValuePair<string, (Fault Fault, int Remaining)>(key, f))) continue;
                    _hasFaults = !_faults.IsEmpty;
                    return f.Fault;
                }
            }
            else if (next == f || _faults.TryUpdate(key, next, f))
            {
                return f.Fault;
            }
        }
        return Fault.None;
    }

    /// <summary>Logs a request: the file's own path string when it names one, so a plain request adds nothing new to the heap.</summary>
    internal void Remember(ServedFile? file, in RequestHead request)
    {
        string path = file?.Rel ?? ServedFiles.DecodedPath(Encoding.Latin1.GetString(request.Path));
        if (request.Query.IsEmpty && request.Range.IsEmpty)
        {
            _log.Add(path);
            return;
        }
        string range = request.Range.IsEmpty ? "" : " Range:" + Encoding.Latin1.GetString(request.Range);
        _log.Add(string.Concat(path, Encoding.Latin1.GetString(request.Query), range));
    }

    void Accept()
    {
        while (!_stopping)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopping) return;
                // Out of descriptors, or a connection reset before it was taken: try again shortly.
                Thread.Sleep(10);
                continue;
            }
            if (_stopping || _connections.Count >= MaxConnections)
            {
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            client.ReceiveTimeout = IdleMilliseconds;
            client.SendTimeout = IdleMilliseconds;
            var connection = new HttpConnection(this, client);
            _connections[connection] = true;
            if (OperatingSystem.IsLinux())
            {
                client.Blocking = false;
                EventLoop.Take(connection);
            }
            else new Thread(connection.Run, 256 << 10) { IsBackground = true, Name = "hotupdate connection" }.Start();
        }
    }

    internal void Closed(HttpConnection connection) => _connections.TryRemove(connection, out _);

    /// <summary>Waits until the process is told to stop (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync()
    {
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Handler(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        var registrations = new[] { PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler) };
        return stop.Task.ContinueWith(_ =>
        {
            foreach (var r in registrations) r.Dispose();
        }, TaskScheduler.Default);
    }

    public ValueTask DisposeAsync()
    {
        _stopping = true;
        // Closing the listener ends a blocked accept; shutting a connection down ends its blocked receive or send.
        _listener.Dispose();
        _acceptor.Join();
        foreach (var connection in _connections.Keys) connection.Abort();
        // Each closes on its own thread; a fault's pause (a tenth of a second at most) is the longest wait.
        for (int waited = 0; !_connections.IsEmpty && waited < 2000; waited += 5) Thread.Sleep(5);
        Files.Dispose();
        return ValueTask.CompletedTask;
    }
}
