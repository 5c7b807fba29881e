using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Korvo;

/// <summary>Why a game connection ended: <see cref="Exception"/> = 0, <see cref="Disconnect"/> = 1.</summary>
public enum DisconnectType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>
/// The connection to a game server. Outgoing messages are framed with a big-endian length of
/// <see cref="protoByteLen"/> bytes (4, or 2 when the script sets it); incoming frames are cut by
/// <see cref="FrameReader"/> in the block they were read into, and each read's records are queued with
/// the network manager as runs of it, which hands them to the Lua owner table on the main thread.
/// Connecting is polled once per frame (<see cref="Update"/>); each connection reads on a thread of its own.
/// </summary>
public class TCPClient
{
    public const int MAX_READ = 8192;

    /// <summary>
    /// How long a reading thread that finds the socket empty goes on looking before it sleeps until bytes
    /// arrive. A burst keeps it awake from read to read; a quiet connection costs this once, then nothing.
    /// </summary>
    internal const int ReadSpinMicroseconds = 50;

    private static readonly long ReadSpinTicks = Stopwatch.Frequency * ReadSpinMicroseconds / 1_000_000;

    private NetworkManager? networkMgr;
    private volatile Connection? _conn;
    private int _generation; // plus one at every Connect, before the old connection closes
    private bool _registered;
    private volatile bool _connecting;
    private double _connectingTime;
    private int _connectTimeout = 1000;

    /// <summary>Plus one each time <see cref="Connect"/> makes a socket.</summary>
    public int clientId;

    /// <summary>Width of the length prefixes: 4 (default) or 2; any other value counts as 4.</summary>
    public int protoByteLen = 4;

    /// <summary>
    /// The longest frame a server may send (its announced length, in bytes); a longer one closes the
    /// connection as a decoding failure ("OnClose"). A setting: KORVO_TCP_MAX_FRAME_BYTES, else 4 MiB.
    /// </summary>
    public static int MaxFrameBytes { get; set; } = DefaultMaxFrameBytes();

    public TCPClient() => init();

    public void init() => networkMgr = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public void OnRegister()
    {
        if (_registered)
        {
            EngineConsole.LogWarning("tcp client is registered already, please OnRemove first");
            return;
        }
        _registered = true;
        networkMgr?.AddClient(this);
    }

    public void OnRemove()
    {
        Close();
        _registered = false;
        networkMgr?.RemoveClient(this);
    }

    /// <summary>
    /// Starts connecting and returns at once; <see cref="Update"/> sees the result. <paramref name="timeout"/>
    /// is the connect wait in seconds; afterwards reads wait however long the server is quiet and sends however
    /// long it takes to read (a close waits at most <see cref="CloseFlushMilliseconds"/> for them).
    /// </summary>
    public bool Connect(string host, int port, int timeout = 1000)
    {
        int generation = Interlocked.Increment(ref _generation);
        Close();
        Socket? socket = null;
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                OnDisconnected(DisconnectType.Exception, "host invalid!", null);
                return false;
            }
            socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            Interlocked.Increment(ref clientId);
            var endPoint = new IPEndPoint(addresses[0], port); // a port out of range fails here, at once
            _connectTimeout = timeout;
            _connectingTime = Time.RealtimeSinceStartupAsDouble;
            var conn = new Connection(this, socket, generation);
            _conn = conn;
            conn.Start(endPoint);
            _connecting = true;
            EngineConsole.Log(string.Format("TCP Connect host:{0} port:{1}", host, port));
            return true;
        }
        catch (Exception e)
        {
            if (_conn?.Socket != socket) socket?.Dispose(); // made but never handed over
            OnDisconnected(DisconnectType.Exception, "connect exception!" + e, null);
            return false;
        }
    }

    /// <summary>The connect poll, every frame (main thread).</summary>
    public void Update()
    {
        if (!_connecting) return;
        Connection? conn = _conn;
        if (conn == null)
        {
            _connecting = false;
            return;
        }
        if (conn.Socket.Connected)
        {
            OnConnect(conn);
        }
        else if (conn.ConnectFailed)
        {
            // A refused connect is known at once; it ends like a connect wait that ran out.
            OnDisconnected(DisconnectType.Disconnect, "connect failed!", conn);
        }
        else if (Time.RealtimeSinceStartupAsDouble >= _connectingTime + _connectTimeout)
        {
            OnDisconnected(DisconnectType.Disconnect, "connect failed!", conn);
        }
    }

    /// <summary>The scripts' close: messages already written leave first (waiting at most <see cref="CloseFlushMilliseconds"/>).</summary>
    public void Close() => CloseConnection(_conn, flush: true);

    /// <summary>How long a <see cref="Close"/> waits for the messages written before it to leave.</summary>
    public const int CloseFlushMilliseconds = 1000;

    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            WriteFrame(buffer.Written);
        }
        finally
        {
            buffer.Close();
        }
    }

    public int GetClientID() => clientId;

    /// <summary>Whether a socket exists and is connected.</summary>
    public bool IsClientConnected() => _conn?.Socket.Connected == true;

    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>
    /// Frames the message and queues it for sending; frames leave in the order they were written. With
    /// 2-byte prefixes a message above 65,535 bytes is refused: its length would not fit, and the server
    /// would read the rest as further frames.
    /// </summary>
    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        WriteFrame(message);
    }

    private void WriteFrame(ReadOnlySpan<byte> message)
    {
        int p = PrefixBytes;
        if (p == 2 && message.Length > ushort.MaxValue)
            throw new ArgumentException($"a message of {message.Length} bytes does not fit a 2-byte length prefix (at most {ushort.MaxValue})");
        Connection? conn = _conn;
        if (conn == null || !conn.Socket.Connected)
        {
            EngineConsole.LogError("client.connected----->>false");
            return;
        }
        conn.Sender.Send(message, p);
    }

    /// <summary>Logs the read buffer (the <see cref="MAX_READ"/> bytes the last read went into) as upper-case hexadecimal, two digits a byte.</summary>
    public void PrintBytes()
    {
        Memory<byte> bytes = _conn?.LastRead ?? new byte[MAX_READ];
        EngineConsole.LogError(Convert.ToHexString(bytes.Span));
    }

    public override string ToString() => nameof(TCPClient);

    internal int PrefixBytes => protoByteLen == 2 ? 2 : 4;

    private static int DefaultMaxFrameBytes() =>
        int.TryParse(Environment.GetEnvironmentVariable("KORVO_TCP_MAX_FRAME_BYTES"), out int n) && n > 0 ? n : FrameReader.DefaultMaxFrameBytes;

    /// <summary>The connection now in use (tests).</summary>
    internal bool HasSocket => _conn != null;

    private void OnConnect(Connection conn)
    {
        EngineConsole.Log("TCP OnConnect");
        _connecting = false;
        conn.StartReading();
        networkMgr?.OnConnected();
    }

    /// <summary>
    /// Closes the connection the event belongs to (never a newer one) and reports it. A read of a
    /// connection that a later <see cref="Connect"/> replaced reports nothing.
    /// </summary>
    private void OnDisconnected(DisconnectType dis, string msg, Connection? conn)
    {
        if (conn != null && conn.Generation != Volatile.Read(ref _generation))
        {
            EngineConsole.Log("TCP read of a replaced connection ended: " + msg);
            return;
        }
        CloseConnection(conn, flush: false);
        if (networkMgr != null) networkMgr.OnDisconnected(dis, msg);
        else EngineConsole.LogWarning("Connection is closed. reason: " + msg + " type:" + dis);
    }

    // Closes conn only while it is still the current connection.
    private void CloseConnection(Connection? conn, bool flush)
    {
        bool mine = conn != null && Interlocked.CompareExchange(ref _conn, null, conn) == conn;
        string text = "TCP Close client:" + (mine ? "True" : "False");
        if (mine)
        {
            text += " connected:" + conn!.Socket.Connected;
            if (flush) conn.Finish();
            conn.Dispose();
            _connecting = false;
        }
        else if (conn == null)
        {
            _connecting = false;
        }
        EngineConsole.Log(text);
    }

    /// <summary>
    /// One socket with its own read blocks and reassembly; a new connect makes a new one, so bytes
    /// of a dead connection never reach the next.
    /// </summary>
    private sealed class Connection(TCPClient owner, Socket socket, int generation)
    {
        public readonly Socket Socket = socket;
        public readonly int Generation = generation;
        public readonly FrameSender Sender = new(socket, EngineConsole.LogError);
        private readonly FrameReader _reader = new();
        private readonly ManualResetEventSlim _read = new(); // set by StartReading, or by Dispose
        private volatile bool _finished;
        private volatile bool _closed;
        private volatile bool _connectFailed;

        /// <summary>Where the last read went (diagnostics).</summary>
        public Memory<byte> LastRead = new byte[MAX_READ];

        /// <summary>Whether the connect was refused or failed (the poll in Update reports it).</summary>
        public bool ConnectFailed => _connectFailed;

        /// <summary>
        /// Starts the connection's thread: it connects, then waits until <see cref="StartReading"/> to read.
        /// The connect is a blocking one on this thread, not an asynchronous one: a socket that has once
        /// waited asynchronously stays in the runtime's event loop, whose thread then wakes for every
        /// arrival beside the reader (a burst costs a fifth to a third more). A close of the socket ends
        /// the connect at once.
        /// </summary>
        public void Start(IPEndPoint endPoint) =>
            new Thread(() => Run(endPoint)) { IsBackground = true, Name = "TCP read " + Generation }.Start();

        /// <summary>Lets the thread read; its reads wait however long the server is quiet.</summary>
        public void StartReading() => _read.Set();

        private void Run(IPEndPoint endPoint)
        {
            try
            {
                Socket.Connect(endPoint);
            }
            catch (Exception)
            {
                if (!_closed) _connectFailed = true; // refused or unreachable; a close of ours reports nothing here
                return;
            }
            _read.Wait();
            if (_closed) return;
            ReadLoop();
        }

        // Reads go straight into the reader's block, as much as has arrived; each read's records go to the
        // network manager together, counted where they lie in the block, before any end the read reports. A
        // thread of its own wakes as soon as bytes arrive, with no hand-over between threads per read.
        private void ReadLoop()
        {
            try
            {
                bool filled = false; // the last read filled its room: more bytes are all but sure to be in
                while (true)
                {
                    Memory<byte> into = _reader.ReadRoom(MAX_READ);
                    LastRead = into[..MAX_READ];
                    if (!filled) WaitForBytes();
                    int n = Socket.Receive(into.Span, SocketFlags.None);
                    filled = n == into.Length;
                    if (n < 1)
                    {
                        // After the scripts' own close the peer may answer its end before the socket is gone:
                        // that is still the close of our own, not the server's.
                        if (_finished) owner.OnDisconnected(DisconnectType.Exception, "the connection was closed", this);
                        else owner.OnDisconnected(DisconnectType.Disconnect, "bytesRead < 1", this);
                        return;
                    }
                    if (Generation != Volatile.Read(ref owner._generation)) return; // replaced: its bytes go nowhere
                    _reader.PrefixBytes = owner.PrefixBytes;
                    _reader.MaxFrameBytes = MaxFrameBytes;
                    _reader.Commit(n);
                    RecordRun received = default;
                    try
                    {
                        _reader.Cut(out received);
                    }
                    finally
                    {
                        NetworkManager.AddMessages(_reader.Block!, received);
                    }
                }
            }
            catch (ObjectDisposedException)
            {
                // Closed while waiting for bytes: reported as an aborted read, as the asynchronous read was.
                owner.OnDisconnected(DisconnectType.Exception, new SocketException((int)SocketError.OperationAborted).Message, this);
            }
            catch (Exception e)
            {
                owner.OnDisconnected(DisconnectType.Exception, e.Message, this);
            }
            finally
            {
                _reader.Dispose();
            }
        }

        // Returns once a receive will not wait: bytes are in, or the end or a failure is known. A thread that
        // finds nothing keeps looking for ReadSpinMicroseconds before it sleeps in the poll: in a burst the
        // next bytes come within that, and a thread that stays awake costs neither the sleep nor the wake-up
        // of every read that finds the socket empty (a receive straight away would sleep at once). The poll
        // also keeps a wait allocation-free should the socket ever be non-blocking, where a waiting receive
        // allocates.
        private void WaitForBytes()
        {
            if (Socket.Poll(0, SelectMode.SelectRead)) return;
            long until = Stopwatch.GetTimestamp() + ReadSpinTicks;
            do
            {
                Thread.SpinWait(20);
                if (Socket.Poll(0, SelectMode.SelectRead)) return;
            }
            while (Stopwatch.GetTimestamp() < until);
            Socket.Poll(-1, SelectMode.SelectRead);
        }

        /// <summary>
        /// The scripts' close: the messages written so far leave, then the sending side ends (a closed
        /// stream socket with a read outstanding is otherwise reset, and what the system still held unsent
        /// would be lost).
        /// </summary>
        public void Finish()
        {
            _finished = true;
            Sender.Flush(CloseFlushMilliseconds);
            try
            {
                Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _closed = true;
            // The receiving side is not shut: the outstanding read is to fail (a close of our own), not to read an end.
            Socket.Close();
            _read.Set(); // a thread still waiting to read leaves
        }
    }
}
