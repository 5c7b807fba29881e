using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameServer;

/// <summary>
/// A game server on the loopback address for the demo and the tests. It speaks three protocols:
/// <list type="bullet">
/// <item>TCP game frames: from the client a big-endian length of <see cref="PrefixBytes"/> bytes and
/// the payload; every payload whose first two bytes are a message id is answered with one server
/// frame (length, a zero flag byte, one record of size, the same id and the rest of the payload),
/// except the demo's protobuf hello (<see cref="NetDemoProtocol.HelloId"/>), which gets its welcome
/// message as the rest (and no answer when it is not a hello).</item>
/// <item>UDP: every datagram is sent back to its sender unchanged.</item>
/// <item>The log channel: frames of a little-endian 32-bit length and a UTF-8 text; the device
/// message is answered with the text "welcome " + its device id.</item>
/// </list>
/// Everything received is kept for inspection; tests can also send raw bytes to the clients.
/// </summary>
public sealed class LoopbackGameServer : IDisposable
{
    private readonly TcpListener _game;
    private readonly UdpClient _udp;
    private readonly TcpListener _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Socket, byte> _gameClients = new();
    private readonly ConcurrentDictionary<Socket, byte> _logClients = new();
    private readonly List<Task> _loops = new();

    /// <summary>Payloads of the client's game frames, in arrival order.</summary>
    public BlockingCollection<byte[]> GamePayloads { get; } = new();
    /// <summary>The client's game frames as they came over the wire, length prefix included, in arrival order.</summary>
    public BlockingCollection<byte[]> GameFrames { get; } = new();
    /// <summary>Datagrams received on the UDP port.</summary>
    public BlockingCollection<byte[]> Datagrams { get; } = new();
    /// <summary>Texts received on the log channel.</summary>
    public BlockingCollection<string> LogTexts { get; } = new();

    public int PrefixBytes { get; }
    /// <summary>Whether game payloads are answered (the tests switch it off to send their own bytes).</summary>
    public bool Echo { get; set; } = true;
    public int GamePort => ((IPEndPoint)_game.LocalEndpoint).Port;
    public int UdpPort => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
    public int LogPort => ((IPEndPoint)_log.LocalEndpoint).Port;
    public int GameClientCount => _gameClients.Count;
    public int LogClientCount => _logClients.Count;

    private LoopbackGameServer(int prefixBytes, int gamePort, int udpPort, int logPort)
    {
        if (prefixBytes != 2 && prefixBytes != 4) throw new ArgumentOutOfRangeException(nameof(prefixBytes), "2 or 4");
        PrefixBytes = prefixBytes;
        _game = new TcpListener(IPAddress.Loopback, gamePort);
        _log = new TcpListener(IPAddress.Loopback, logPort);
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, udpPort));
    }

    /// <summary>Starts on the given ports (0: free ports chosen now).</summary>
    public static LoopbackGameServer Start(int prefixBytes = 4, int gamePort = 0, int udpPort = 0, int logPort = 0)
    {
        var s = new LoopbackGameServer(prefixBytes, gamePort, udpPort, logPort);
        s._game.Start();
        s._log.Start();
        s._loops.Add(s.AcceptLoop(s._game, s._gameClients, s.ServeGame));
        s._loops.Add(s.AcceptLoop(s._log, s._logClients, s.ServeLog));
        s._loops.Add(s.UdpLoop());
        return s;
    }

    /// <summary>A server frame of the records (id, body), for the given prefix width.</summary>
    public static byte[] Frame(int prefixBytes, params (int Id, byte[] Body)[] records)
    {
        int length = records.Sum(r => prefixBytes + 2 + r.Body.Length);
        var frame = new byte[prefixBytes + 1 + length];
        WritePrefix(frame, prefixBytes, length);
        int at = prefixBytes + 1;
        foreach ((int id, byte[] body) in records)
        {
            WritePrefix(frame.AsSpan(at), prefixBytes, body.Length + 2);
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(at + prefixBytes), (ushort)id);
            body.CopyTo(frame, at + prefixBytes + 2);
            at += prefixBytes + 2 + body.Length;
        }
        return frame;
    }

    /// <summary>A log-channel frame of the text.</summary>
    public static byte[] LogFrame(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var frame = new byte[4 + utf8.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, utf8.Length);
        utf8.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Sends raw bytes to every game client, <paramref name="chunk"/> bytes per write.</summary>
    public void SendToGameClients(byte[] bytes, int chunk = int.MaxValue)
    {
        foreach (Socket s in _gameClients.Keys) SendChunked(s, bytes, chunk);
    }

    /// <summary>Sends a text to every log-channel client.</summary>
    public void SendToLogClients(string text)
    {
        foreach (Socket s in _logClients.Keys) SendChunked(s, LogFrame(text), int.MaxValue);
    }

    /// <summary>Closes every game connection from the server side.</summary>
    public void DropGameClients()
    {
        foreach (Socket s in _gameClients.Keys)
        {
            _gameClients.TryRemove(s, out _);
            try { s.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
            s.Close();
        }
    }

    private static void SendChunked(Socket s, byte[] bytes, int chunk)
    {
        try
        {
            for (int at = 0; at < bytes.Length; at += chunk)
                s.Send(bytes, at, Math.Min(chunk, bytes.Length - at), SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void WritePrefix(Span<byte> dst, int p, int n)
    {
        if (p == 2) BinaryPrimitives.WriteUInt16BigEndian(dst, checked((ushort)n));
        else BinaryPrimitives.WriteInt32BigEndian(dst, n);
    }

    private async Task AcceptLoop(TcpListener listener, ConcurrentDictionary<Socket, byte> set, Func<Socket, Task> serve)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                s.NoDelay = true;
                set[s] = 0;
                _ = Task.Run(async () =>
                {
                    try { await serve(s).ConfigureAwait(false); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException) { }
                    finally
                    {
                        set.TryRemove(s, out _);
                        s.Close();
                    }
                });
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    // Reads exactly dst.Length bytes; false at the end of the stream.
    private async Task<bool> ReadExactly(Socket s, Memory<byte> dst)
    {
        int got = 0;
        while (got < dst.Length)
        {
            int n = await s.ReceiveAsync(dst[got..], SocketFlags.None, _stop.Token).ConfigureAwait(false);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    private async Task ServeGame(Socket s)
    {
        int p = PrefixBytes;
        var prefix = new byte[p];
        while (await ReadExactly(s, prefix).ConfigureAwait(false))
        {
            int n = p == 2 ? BinaryPrimitives.ReadUInt16BigEndian(prefix) : BinaryPrimitives.ReadInt32BigEndian(prefix);
            if (n < 0) return;
            var payload = new byte[n];
            if (!await ReadExactly(s, payload).ConfigureAwait(false)) return;
            GamePayloads.Add(payload);
            GameFrames.Add([.. prefix, .. payload]);
            if (Echo && n >= 2)
            {
                int id = BinaryPrimitives.ReadUInt16BigEndian(payload);
                byte[]? body = id == NetDemoProtocol.HelloId ? NetDemoProtocol.Answer(payload.AsSpan(2), DateTimeOffset.UtcNow) : payload[2..];
                if (body != null)
                    await s.SendAsync(Frame(p, (id, body)), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
        }
    }

    private async Task ServeLog(Socket s)
    {
        var prefix = new byte[4];
        while (await ReadExactly(s, prefix).ConfigureAwait(false))
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(prefix);
            if (n < 0 || n > 1 << 20) return;
            var text = new byte[n];
            if (!await ReadExactly(s, text).ConfigureAwait(false)) return;
            string t = Encoding.UTF8.GetString(text);
            LogTexts.Add(t);
            const string device = "{\"protocoId\":4,\"deviceId\":\"";
            if (t.StartsWith(device, StringComparison.Ordinal))
            {
                int end = t.IndexOf('"', device.Length);
                string id = end > 0 ? t[device.Length..end] : "";
                await s.SendAsync(LogFrame("welcome " + id), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
        }
    }

    private async Task UdpLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                UdpReceiveResult r = await _udp.ReceiveAsync(_stop.Token).ConfigureAwait(false);
                Datagrams.Add(r.Buffer);
                await _udp.SendAsync(r.Buffer, r.RemoteEndPoint, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _game.Stop();
        _log.Stop();
        _udp.Dispose();
        foreach (Socket s in _gameClients.Keys.Concat(_logClients.Keys)) s.Close();
        try { Task.WaitAll(_loops.ToArray(), 2000); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
