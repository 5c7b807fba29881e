using System.Net;
using System.Net.Sockets;
using Engine;
using Korvo;

/// <summary>
/// The log channel: a TCP connection to a log server. A worker thread, started when the channel is
/// created, takes one recent log line from the logger every 500 ms and sends it (the first one after
/// the device message) and sends a heartbeat every twenty ticks. Texts the server sends reach the
/// Lua owner table as OnReceive2 through the network manager.
/// </summary>
public class WebNetManager
{
    public const int MAX_READ = 1024;

    /// <summary>Pieces a frame is handed to the socket in.</summary>
    public const int PieceBytes = 1024;

    /// <summary>Worker ticks between heartbeats.</summary>
    public const int HeartbeatTicks = 20;

    private static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(500);

    private NetworkManager? networkMgr;
    private volatile Connection? _conn;
    private int _generation; // plus one at every Connect, before the old connection closes
    private bool _registered;
    private volatile string? deviceid;
    private int _ticks;
    private readonly object _sendLock = new();
    private readonly ManualResetEventSlim _stop = new();
    private readonly bool _startWorkers;

    /// <summary>Plus one each time <see cref="Connect"/> makes a socket.</summary>
    public int clientId;

    public WebNetManager() : this(startWorker: true)
    {
    }

    /// <summary>A channel whose ticks the caller drives through <see cref="Tick"/> (tests).</summary>
    internal WebNetManager(bool startWorker)
    {
        _startWorkers = startWorker;
        init();
    }

    /// <summary>Fetches the network manager, takes the device id and starts a worker.</summary>
    public void init()
    {
        networkMgr = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
        deviceid = MachineUtil.UUID;
        if (!_startWorkers) return;
        _stop.Reset();
        var th = new Thread(Add) { IsBackground = true, Name = "log channel" };
        th.Start();
    }

    public void OnRegister()
    {
        if (_registered)
        {
            EngineConsole.Log("tcp client is registered already, please OnRemove first");
            return;
        }
        _registered = true;
    }

    /// <summary>Closes the channel and stops its worker.</summary>
    public void OnRemove()
    {
        Close();
        _registered = false;
        _stop.Set();
    }

    /// <summary>Connects, waiting up to <paramref name="timeout"/> milliseconds on the calling thread.</summary>
    public bool Connect(string host, int port, int timeout = 100)
    {
        int generation = Interlocked.Increment(ref _generation);
        if (_conn != null) Close();
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                Close();
                return false;
            }
            var socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                SendTimeout = 1000,
                ReceiveTimeout = 1000,
                NoDelay = true,
            };
            Interlocked.Increment(ref clientId);
            var conn = new Connection(this, socket, generation);
            _conn = conn;
            Task connecting = socket.ConnectAsync(addresses[0], port);
            bool done;
            try { done = connecting.Wait(Math.Max(0, timeout)); }
            catch (AggregateException) { done = false; }
            if (!done || !socket.Connected)
            {
                Close();
                return false;
            }
            EngineConsole.Log("TCP OnConnect");
            coding.Clear(); // bytes left by an earlier connection are not the start of this one's frames
            conn.StartReading();
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException)
        {
            Close();
            return false;
        }
    }

    public void Close() => CloseConnection(_conn);

    /// <summary>Frames the text and hands it to the socket in pieces of at most 1,024 bytes.</summary>
    public void SendMessage(string data)
    {
        byte[] frame = coding.MyEncoding(data);
        lock (_sendLock)
        {
            for (int at = 0; at < frame.Length; at += PieceBytes)
                WriteMessage(frame[at..Math.Min(frame.Length, at + PieceBytes)]);
        }
    }

    public void WriteMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Connection? conn = _conn;
        if (conn == null || !conn.Socket.Connected)
        {
            EngineConsole.Log("client.connected----->>false");
            return;
        }
        conn.Send(message);
    }

    public int GetClientID() => clientId;

    /// <summary>Does nothing: texts always go to the network manager's owner table.</summary>
    public void SetLuaOwner(Scripting.ScriptTable? luaOwner)
    {
    }

    public bool IsClientConnected() => _conn?.Socket.Connected == true;

    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    public void OnDisconnected(DisconnectType dis, string msg) => Close();

    public override string ToString() => nameof(WebNetManager);

    /// <summary>One worker tick: at most one recent line (after the device message), and every 20th tick a heartbeat.</summary>
    internal void Tick()
    {
        string line = SimpleLogger.Instance.GetLog();
        if (line.Length > 0)
        {
            string? device = Interlocked.Exchange(ref deviceid, null);
            if (device != null) SendMessage(coding.DeviceText(device, DateTime.UtcNow.Ticks));
            SendMessage(coding.LogLineText(line));
        }
        if (++_ticks >= HeartbeatTicks)
        {
            _ticks = 0;
            SendMessage(coding.Heartbeat);
        }
    }

    // The worker: a tick every 500 ms until the channel is removed.
    private void Add()
    {
        while (!_stop.Wait(TickInterval))
        {
            try
            {
                Tick();
            }
            catch (Exception e)
            {
                EngineConsole.LogError("log channel worker: " + e.Message);
            }
        }
    }

    private void CloseConnection(Connection? conn)
    {
        bool mine = conn != null && Interlocked.CompareExchange(ref _conn, null, conn) == conn;
        string text = "TCP Close client:" + (mine ? "True" : "False");
        if (mine)
        {
            text += " connected:" + conn!.Socket.Connected;
            conn.Socket.Close();
            coding.Clear();
        }
        EngineConsole.Log(text);
    }

    private sealed class Connection(WebNetManager owner, Socket socket, int generation)
    {
        public readonly Socket Socket = socket;
        private readonly byte[] _read = new byte[MAX_READ];

        public void StartReading() => _ = ReadLoop();

        public void Send(byte[] bytes) => SocketWrites.Start(Socket, bytes, EngineConsole.Log);

        private async Task ReadLoop()
        {
            try
            {
                while (true)
                {
                    int n = await Socket.ReceiveAsync(_read.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                    if (n < 1 || generation != Volatile.Read(ref owner._generation))
                    {
                        owner.CloseConnection(this);
                        return;
                    }
                    coding.Append(_read.AsSpan(0, n));
                    while (coding.TryDecode(out string? text)) NetworkManager.AddWebData(text!);
                }
            }
            catch (Exception)
            {
                if (generation != Volatile.Read(ref owner._generation)) return;
                EngineConsole.Log(Convert.ToHexString(_read)); // the read buffer, for the record
                owner.CloseConnection(this);
            }
        }
    }
}
