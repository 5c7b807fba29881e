using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// The meeting point of the socket threads and the scripts. Socket reads queue messages, log-channel
/// texts and connection events under one lock; once per frame, on the main thread, the manager polls
/// its TCP clients and hands at most <see cref="MAX_BATCH_COUNT"/> messages, as many texts and every
/// queued connection event to the one Lua owner table (OnReceive, OnReceive2, OnConnect, OnException,
/// OnClose, each called with the table as its first argument).
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The most messages, and the most texts, handed to Lua per frame.</summary>
    public const int MAX_BATCH_COUNT = 3;

    public const string OnConnectEvent = "OnConnect";
    public const string OnExceptionEvent = "OnException";
    public const string OnCloseEvent = "OnClose";

    private static readonly object m_lockObject = new();
    private static readonly Queue<(int Id, ByteBuffer Data)> mEvents = new();
    private static readonly List<string> mStateEvents = new();
    private static readonly Queue<string> mWebData = new();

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

        lock (m_lockObject)
        {
            ScriptTable? owner = tcpOwner;
            try
            {
                for (int n = 0; n < MAX_BATCH_COUNT && mEvents.Count > 0; n++)
                {
                    (int id, ByteBuffer data) = mEvents.Dequeue();
                    if (owner != null) Call(owner, "OnReceive", id, data);
                }
                for (int n = 0; n < MAX_BATCH_COUNT && mWebData.Count > 0; n++)
                {
                    string text = mWebData.Dequeue();
                    if (owner != null) Call(owner, "OnReceive2", text);
                }
                // Each name leaves the list before its handler runs: a failing handler is not
                // called again for the same event, and the names after it wait for the next frame.
                while (mStateEvents.Count > 0)
                {
                    string name = mStateEvents[0];
                    mStateEvents.RemoveAt(0);
                    if (owner != null) Call(owner, name);
                }
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    private static void Call(ScriptTable owner, string name, params object?[] args)
    {
        using ScriptFunction? f = owner.GetFunction(name);
        if (f == null)
        {
            EngineConsole.LogError("Lua function Network owner." + name + " not exists");
            return;
        }
        var all = new object?[args.Length + 1];
        all[0] = owner;
        args.CopyTo(all, 1);
        f.Call(all);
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
        lock (m_lockObject) return (mEvents.Count, mWebData.Count, mStateEvents.Count);
    }

    internal static void ResetQueues()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            mWebData.Clear();
            mStateEvents.Clear();
        }
    }
}
