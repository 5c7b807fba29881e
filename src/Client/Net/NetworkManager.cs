using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// The meeting point of the socket threads and the scripts. Socket reads queue messages, log-channel
/// texts and connection events under one lock; once per frame, on the main thread, the manager polls
/// its TCP clients and hands at most <see cref="MAX_BATCH_COUNT"/> messages, as many texts and every
/// queued connection event to the one Lua owner table (OnReceive, OnReceive2, OnConnect, OnException,
/// OnClose, each called with the table as its first argument). The hand-off takes what has arrived
/// out from under the lock (the queues are swapped) and calls Lua with the lock free, so readers never
/// wait on a script. A received message is queued as a slice of its receive block and gets its buffer
/// only when it is handed over; the buffer is the scripts' during OnReceive and is closed when the
/// handler returns (read what you need from it there).
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The most messages, and the most texts, handed to Lua per frame.</summary>
    public const int MAX_BATCH_COUNT = 3;

    public const string OnConnectEvent = "OnConnect";
    public const string OnExceptionEvent = "OnException";
    public const string OnCloseEvent = "OnClose";

    private static readonly object m_lockObject = new();

    // Filled by the socket threads under the lock.
    private static MessageQueue mEvents = new();
    private static long _receivedTotal; // messages ever queued, written under the lock
    private static readonly List<string> mStateEvents = new();
    private static Queue<string> mWebData = new();

    // Taken out by the hand-off and emptied on the main thread with the lock free; what a frame
    // leaves stays here, ahead of anything newer.
    private static MessageQueue _dueEvents = new();
    private static readonly List<string> _dueStates = new();
    private static Queue<string> _dueWebData = new();

    // The buffers received messages are handed over in, used in turn (main thread): one is opened again
    // only after BufferTurn others have been, so a buffer a script kept past its handler stays closed that long.
    private const int BufferTurn = 256;
    private static readonly ByteBuffer?[] _handOver = new ByteBuffer?[BufferTurn]; // made as first needed
    private static int _nextHandOver;

    private volatile ScriptTable? tcpOwner;
    private readonly List<TCPClient> mClients = new();

    static NetworkManager() => EngineLoop.ResetHandlers += ResetQueues;

    public override EManangerType Type => EManangerType.NetworkManager;

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    /// <summary>The owner table of every connection; null clears it.</summary>
    public void SetLuaOwner(ScriptTable? luaOwner) => tcpOwner = luaOwner;

    public void AddClient(TCPClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        mClients.Add(client);
    }

    public void RemoveClient(TCPClient client) => mClients.Remove(client);

    /// <summary>Queues "OnConnect" (once per frame), with or without an owner table.</summary>
    public void OnConnected()
    {
        lock (m_lockObject) QueueState(OnConnectEvent);
    }

    /// <summary>
    /// Queues "OnException" for a <see cref="DisconnectType.Disconnect"/> and "OnClose" for an
    /// <see cref="DisconnectType.Exception"/> when an owner table is set; always logs the reason.
    /// </summary>
    public void OnDisconnected(DisconnectType dis, string msg)
    {
        if (tcpOwner != null)
        {
            lock (m_lockObject) QueueState(dis == DisconnectType.Disconnect ? OnExceptionEvent : OnCloseEvent);
        }
        EngineConsole.LogWarning("Connection is closed. reason: " + msg + " type:" + dis);
    }

    /// <summary>Queues a received message (any thread).</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (m_lockObject)
        {
            mEvents.Add(_event, data);
            Volatile.Write(ref _receivedTotal, _receivedTotal + 1);
        }
    }

    /// <summary>
    /// Queues a read's records, counted in the block where they lie, under one lock and in order (socket
    /// threads). The block gets one reference per record, given back as they are handed over.
    /// </summary>
    internal static void AddMessages(ReceiveBlock block, in RecordRun records)
    {
        if (records.Count == 0) return;
        block.AddRefs(records.Count);
        lock (m_lockObject)
        {
            mEvents.Add(block, records);
            Volatile.Write(ref _receivedTotal, _receivedTotal + records.Count);
        }
    }

    /// <summary>Queues a text received on the log channel (any thread).</summary>
    public static void AddWebData(string data)
    {
        lock (m_lockObject) mWebData.Enqueue(data);
    }

    /// <summary>Calls the Lua function Network.&lt;func&gt; with the arguments.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    protected internal override void Update() => Dispatch();

    /// <summary>The per-frame hand-off to the owner table (main thread).</summary>
    internal void Dispatch()
    {
        for (int i = 0; i < mClients.Count; i++) mClients[i].Update();

        TakeArrived();
        ScriptTable? owner = tcpOwner;
        try
        {
            if (_dueEvents.Count > 0) Receive(owner);
            if (_dueWebData.Count > 0) ReceiveTexts(owner);
            // Each name leaves the list before its handler runs: a failing handler is not called
            // again for the same event, and the names after it wait for the next frame.
            while (_dueStates.Count > 0)
            {
                string name = _dueStates[0];
                _dueStates.RemoveAt(0);
                if (owner != null) Call(owner, name);
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    // Under the lock: swaps a filled queue for an empty one where the last frame left nothing, and moves
    // the event names over (each name once, the newest last).
    private static void TakeArrived()
    {
        lock (m_lockObject)
        {
            TakeArrivedMessages();
            if (_dueWebData.Count == 0 && mWebData.Count > 0) (mWebData, _dueWebData) = (_dueWebData, mWebData);
            foreach (string name in mStateEvents)
            {
                _dueStates.Remove(name);
                _dueStates.Add(name);
            }
            mStateEvents.Clear();
        }
    }

    private static void Receive(ScriptTable? owner)
    {
        using ScriptFunction? f = owner == null ? null : Handler(owner, "OnReceive");
        var scripts = new ScriptReceiver(owner, f);
        HandOver(ref scripts, MAX_BATCH_COUNT);
    }

    private readonly struct ScriptReceiver(ScriptTable? owner, ScriptFunction? f) : IMessageHandler
    {
        public bool Wants => f != null;

        public void OnMessage(int id, ByteBuffer data) => f!.Call(owner, id, data);
    }

    /// <summary>
    /// The messages that have arrived, up to <paramref name="max"/>, handed over as a frame's hand-off does
    /// but to <paramref name="handler"/> instead of the scripts (benchmarks; main thread, with no hand-off running).
    /// </summary>
    /// <returns>How many were handed over.</returns>
    internal static int HandOverArrived<H>(ref H handler, int max) where H : struct, IMessageHandler
    {
        lock (m_lockObject) TakeArrivedMessages();
        return HandOver(ref handler, max);
    }

    // Up to `max` due messages, each handed over in a buffer of the turn opened over its slice and closed when the
    // handler returns (a message queued in a buffer of its own gets that buffer); block references go back a run at a time.
    private static int HandOver<H>(ref H handler, int max) where H : struct, IMessageHandler
    {
        var releases = new BlockReleases();
        int n = 0;
        try
        {
            for (; n < max && _dueEvents.TryTake(out RecordSlice m, out object of); n++)
            {
                if (of is not ReceiveBlock block)
                {
                    if (handler.Wants) handler.OnMessage(m.Id, (ByteBuffer)of);
                    continue;
                }
                releases.Add(block);
                if (!handler.Wants) continue;
                ByteBuffer data = _handOver[_nextHandOver] ??= ByteBuffer.Closed();
                _nextHandOver = (_nextHandOver + 1) % BufferTurn;
                data.Open(block.Bytes, m.Offset, m.Length, m.ByteLength);
                try
                {
                    handler.OnMessage(m.Id, data);
                }
                finally
                {
                    data.Close(); // before its block can go back
                }
            }
        }
        finally
        {
            releases.Flush();
        }
        return n;
    }

    // Under the lock: the queue the readers filled becomes the due one when the last frame left nothing due.
    private static void TakeArrivedMessages()
    {
        if (_dueEvents.Count == 0 && mEvents.Count > 0) (mEvents, _dueEvents) = (_dueEvents, mEvents);
    }

    private static void ReceiveTexts(ScriptTable? owner)
    {
        using ScriptFunction? f = owner == null ? null : Handler(owner, "OnReceive2");
        for (int n = 0; n < MAX_BATCH_COUNT && _dueWebData.Count > 0; n++)
        {
            string text = _dueWebData.Dequeue();
            f?.Call(owner, text);
        }
    }

    private static void Call(ScriptTable owner, string name)
    {
        using ScriptFunction? f = Handler(owner, name);
        f?.Call(owner);
    }

    // The owner's handler, or null with an error line when it has none.
    private static ScriptFunction? Handler(ScriptTable owner, string name)
    {
        ScriptFunction? f = owner.GetFunction(name);
        if (f == null) EngineConsole.LogError("Lua function Network owner." + name + " not exists");
        return f;
    }

    private static void QueueState(string name)
    {
        mStateEvents.Remove(name);
        mStateEvents.Add(name);
    }

    /// <summary>The registered TCP clients (tests and diagnostics).</summary>
    internal IReadOnlyList<TCPClient> Clients => mClients;

    /// <summary>Queue lengths (tests and diagnostics).</summary>
    internal static (int Messages, int Texts, int States) QueueCounts()
    {
        lock (m_lockObject) return (mEvents.Count + _dueEvents.Count, mWebData.Count + _dueWebData.Count, mStateEvents.Count + _dueStates.Count);
    }

    /// <summary>Messages queued since the process started, read without the lock (benchmarks and diagnostics).</summary>
    internal static long ReceivedTotal => Volatile.Read(ref _receivedTotal);

    /// <summary>Drops everything queued; the receive blocks go back to the pool (main thread, or with no hand-off running).</summary>
    internal static void ResetQueues()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            _dueEvents.Clear();
            mWebData.Clear();
            _dueWebData.Clear();
            mStateEvents.Clear();
            _dueStates.Clear();
        }
    }
}
