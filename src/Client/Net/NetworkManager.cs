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
/// wait on a script. A received message's buffer is the scripts' during OnReceive; it goes back to
/// the receive pool when the handler returns (read what you need from it there).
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
    private static Queue<(int Id, ByteBuffer Data)> mEvents = new();
    private static readonly List<string> mStateEvents = new();
    private static Queue<string> mWebData = new();

    // Taken out by the hand-off and emptied on the main thread with the lock free; what a frame
    // leaves stays here, ahead of anything newer.
    private static Queue<(int Id, ByteBuffer Data)> _dueEvents = new();
    private static readonly List<string> _dueStates = new();
    private static Queue<string> _dueWebData = new();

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
        lock (m_lockObject) mEvents.Enqueue((_event, data));
    }

    /// <summary>Queues a read's messages under one lock, in order, and empties the list (socket threads).</summary>
    internal static void AddEvents(List<(int Id, ByteBuffer Data)> events)
    {
        if (events.Count == 0) return;
        lock (m_lockObject)
        {
            foreach ((int Id, ByteBuffer Data) e in events) mEvents.Enqueue(e);
        }
        events.Clear();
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
            if (_dueEvents.Count == 0 && mEvents.Count > 0) (mEvents, _dueEvents) = (_dueEvents, mEvents);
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
        for (int n = 0; n < MAX_BATCH_COUNT && _dueEvents.Count > 0; n++)
        {
            (int id, ByteBuffer data) = _dueEvents.Dequeue();
            try
            {
                f?.Call(owner, id, data);
            }
            finally
            {
                data.Recycle();
            }
        }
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

    /// <summary>Drops everything queued; message buffers go back to the receive pool (main thread, or with no hand-off running).</summary>
    internal static void ResetQueues()
    {
        lock (m_lockObject)
        {
            ReceivePool.Recycle(mEvents);
            ReceivePool.Recycle(_dueEvents);
            mWebData.Clear();
            _dueWebData.Clear();
            mStateEvents.Clear();
            _dueStates.Clear();
        }
    }
}
