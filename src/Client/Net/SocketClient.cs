using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Korvo;

/// <summary>
/// The older game connection, which nothing in the client creates: 2-byte big-endian lengths both ways,
/// one record per received frame ([length][flag][size S][id][the rest]) queued as (id, the rest, with
/// <see cref="ByteBuffer.byteLength"/> S − 2), and its connection events as messages 101, 102 and 103.
/// </summary>
public class SocketClient
{
    public const int MAX_READ = 10240;

    private volatile Socket? client;

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        Close();
        IPAddress[] addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
        {
            EngineConsole.LogError("host invalid");
            return;
        }
        var socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
        };
        client = socket;
        _ = Run(socket, addresses[0], port);
    }

    /// <summary>Frames the buffer's bytes with a 2-byte length and sends them; the buffer is closed.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        byte[] message;
        try
        {
            message = buffer.ToBytes();
        }
        finally
        {
            buffer.Close();
        }
        if (message.Length > ushort.MaxValue)
            throw new ArgumentException($"a message of {message.Length} bytes does not fit a 2-byte length prefix (at most {ushort.MaxValue})");
        Socket? s = client;
        if (s == null || !s.Connected)
        {
            EngineConsole.LogError("client.connected----->>false");
            return;
        }
        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        SocketWrites.Start(s, frame, EngineConsole.LogError);
    }

    public void Close()
    {
        Interlocked.Exchange(ref client, null)?.Close();
    }

    public override string ToString() => nameof(SocketClient);

    private async Task Run(Socket socket, IPAddress address, int port)
    {
        var sink = new Sink();
        using var reader = new FrameReader { PrefixBytes = 2, OneRecordPerFrame = true };
        var read = new byte[MAX_READ];
        try
        {
            await socket.ConnectAsync(address, port).ConfigureAwait(false);
            NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            while (true)
            {
                int n = await socket.ReceiveAsync(read.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (client != socket) return; // closed or replaced
                if (n < 1)
                {
                    OnDisconnected(socket, DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                reader.Append(read.AsSpan(0, n));
                reader.Decode(sink);
            }
        }
        catch (Exception e)
        {
            if (client == socket) OnDisconnected(socket, DisType.Exception, e.Message);
        }
    }

    private void OnDisconnected(Socket socket, DisType dis, string msg)
    {
        if (Interlocked.CompareExchange(ref client, null, socket) == socket) socket.Close();
        int id = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        // Logged before the event is queued, so whoever handles the event finds the line already written.
        EngineConsole.LogError("Connection was closed by the server:>" + msg + " Distype:>" + dis);
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)id);
        NetworkManager.AddEvent(id, buffer);
    }

    private sealed class Sink : IRecordSink
    {
        public void OnRecord(int id, ReadOnlySpan<byte> body, int byteLength) =>
            NetworkManager.AddEvent(id, ByteBuffer.Over(body.ToArray(), byteLength));
    }
}
