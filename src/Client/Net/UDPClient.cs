using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Korvo;

/// <summary>Kinds of disconnect of the older socket client and the UDP client.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}

/// <summary>
/// Small datagrams to one game server: a big-endian 32-bit instance id, a one-byte tag, optionally the
/// low 48 bits of a role id (big-endian) and the payload. Every datagram received reaches the Lua owner
/// table as message 104, its buffer holding the datagram's length (16 bits, low byte first) and the
/// datagram.
/// </summary>
public class UDPClient
{
    private const int HeaderBytes = 5;
    private const int RoleIdBytes = 6;

    private volatile Socket? client;
    private IPEndPoint? remoteIpep;
    private bool _registered;

    public void OnRegister() => _registered = true;

    public void OnRemove()
    {
        Close();
        _registered = false;
    }

    /// <summary>Connects to <see cref="AppConst.UDPSocketAddress"/> and <see cref="AppConst.UDPSocketPort"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.UDPSocketAddress, AppConst.UDPSocketPort);

    /// <summary>Connects to a literal IPv4 or IPv6 address (no name lookup) and starts receiving.</summary>
    public void ConnectServer(string host, int port)
    {
        if (client != null)
        {
            SimpleLogger.Instance.Error("client is not closed!");
            return;
        }
        remoteIpep = new IPEndPoint(IPAddress.Parse(host), port);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client = socket;
        SimpleLogger.Instance.Info("udp create {0} {1}", host, port);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, 0));
            socket.Connect(remoteIpep);
            _ = ReceiveLoop(socket);
        }
        catch (SocketException e)
        {
            Close();
            SimpleLogger.Instance.Error("message: {0} ErrorCode:{1} HelpLink:{2}", e.Message, e.ErrorCode, e.HelpLink);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            Close();
            SimpleLogger.Instance.Error(e.Message);
        }
    }

    public void Close()
    {
        Socket? s = Interlocked.Exchange(ref client, null);
        s?.Close();
        SimpleLogger.Instance.Info("udp closed");
    }

    public void WriteMessage(byte[]? message, int instanceId, byte tag)
    {
        byte[] datagram = Datagram(message, instanceId, tag, null);
        if (client != null) SimpleLogger.Instance.Info(">>> write message length {0}", datagram.Length);
        Send(datagram);
    }

    public void WriteMessage(int instanceId, byte tag, long roleId) => WriteMessage(null, instanceId, tag, roleId);

    public void WriteMessage(byte[]? message, int instanceId, byte tag, long roleId) =>
        Send(Datagram(message, instanceId, tag, roleId));

    public void SendMessage(ByteBuffer buffer, int instanceId, byte tag = 0)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            WriteMessage(buffer.ToBytes(), instanceId, tag);
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>
    /// The socket ended without the scripts closing it: logged as an error and queued for the scripts as
    /// message 102 (<see cref="Protocal.Exception"/>, 103 for a <see cref="DisType.Disconnect"/>) with a
    /// buffer holding that number, as the older connection reports its end. <see cref="SendConnect"/> may
    /// then make a new socket.
    /// </summary>
    public void OnDisconnected(DisType dis, string msg)
    {
        int id = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)id);
        NetworkManager.AddEvent(id, ByteBuffer.Over(bytes, 2));
        SimpleLogger.Instance.Error("udp socket ended: {0} ({1})", msg, dis);
    }

    public void PrintBytes(byte[] bytes) =>
        SimpleLogger.Instance.Info("Bytes: {0} length: {1}", Convert.ToHexString(bytes), bytes.Length);

    public override string ToString() => nameof(UDPClient);

    internal bool Registered => _registered;

    /// <summary>The socket now in use (tests).</summary>
    internal Socket? SocketInUse => client;

    /// <summary>The datagram as it goes to the server.</summary>
    internal static byte[] Datagram(byte[]? message, int instanceId, byte tag, long? roleId)
    {
        int payload = message?.Length ?? 0;
        int header = HeaderBytes + (roleId.HasValue ? RoleIdBytes : 0);
        var d = new byte[header + payload];
        BinaryPrimitives.WriteInt32BigEndian(d, instanceId);
        d[4] = tag;
        if (roleId is long role)
        {
            Span<byte> eight = stackalloc byte[8];
            BinaryPrimitives.WriteInt64BigEndian(eight, role);
            eight[2..].CopyTo(d.AsSpan(HeaderBytes));
        }
        message?.CopyTo(d, header);
        return d;
    }

    /// <summary>The buffer a received datagram reaches Lua with.</summary>
    internal static ByteBuffer Received(ReadOnlySpan<byte> datagram)
    {
        var bytes = new byte[datagram.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)datagram.Length);
        datagram.CopyTo(bytes.AsSpan(2));
        return ByteBuffer.Over(bytes, 0);
    }

    private void Send(byte[] datagram)
    {
        Socket? s = client;
        if (s == null)
        {
            SimpleLogger.Instance.Error("client.connected----->>false");
            return;
        }
        try
        {
            _ = s.SendAsync(datagram.AsMemory(), SocketFlags.None).AsTask().ContinueWith(
                static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (ObjectDisposedException)
        {
            SimpleLogger.Instance.Error("client.connected----->>false");
        }
    }

    // One datagram at a time. A refusal (the ICMP answer to an earlier datagram while the server was
    // not up) is no end on a connectionless socket: receiving goes on. Any other failure ends the
    // socket; unless the scripts closed it themselves, they hear of it (message 102).
    private async Task ReceiveLoop(Socket socket)
    {
        var buffer = new byte[ushort.MaxValue];
        while (true)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException e) when (IsRefusal(e.SocketErrorCode) && client == socket)
            {
                Engine.EngineConsole.Log("udp receive: " + e.Message + ", receiving goes on");
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Ended(socket, e.Message);
                return;
            }
            NetworkManager.AddEvent(Protocal.UDPMessage, Received(buffer.AsSpan(0, n)));
        }
    }

    private static bool IsRefusal(SocketError error) =>
        error is SocketError.ConnectionRefused or SocketError.ConnectionReset or SocketError.HostUnreachable or SocketError.NetworkUnreachable;

    // The end of a receive loop: reported only when the socket is still this client's (not closed by the scripts).
    private void Ended(Socket socket, string reason)
    {
        if (Interlocked.CompareExchange(ref client, null, socket) != socket)
        {
            Engine.EngineConsole.Log("udp receive ended: " + reason);
            return;
        }
        socket.Close();
        OnDisconnected(DisType.Exception, reason);
    }
}
