using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameServer;
using Korvo;

namespace Bench;

/// <summary>
/// Decoding 1 GiB of 64-byte server frames (4-byte prefixes, one record of 53 body bytes each), fed in
/// 8 KiB reads as the socket hands them over, beside a plain memory copy of the same bytes in the
/// same reads. "Cut" only cuts the records; "Queued" cuts them as a connection does, counted where they
/// lie in the block they were read into, queues each read as one run, and takes the messages out one by
/// one with their block references given back (as the network manager's hand-off does).
/// </summary>
[MemoryDiagnoser]
public class NetFrameDecoding
{
    private const int FrameBytes = 64;
    private const int ReadBytes = 8192;
    private const long TotalBytes = 1L << 30;

    private byte[] _stream = [];
    private byte[] _copy = [];
    private readonly FrameReader _reader = new();
    private readonly Counter _counter = new();
    private readonly MessageQueue _queue = new();

    private sealed class Counter : IRecordSink
    {
        public long Records;
        public long Bytes;
        public void OnRecord(int id, ReadOnlySpan<byte> body, int byteLength) { Records++; Bytes += body.Length; }
    }

    [GlobalSetup]
    public void Setup()
    {
        // 1 MiB of frames (a whole number of reads); the 8 KiB reads cut frames anywhere.
        byte[] frame = LoopbackGameServer.Frame(4, (1001, new byte[FrameBytes - 4 - 1 - 4 - 2]));
        if (frame.Length != FrameBytes) throw new InvalidOperationException("frame size " + frame.Length);
        _stream = new byte[1 << 20];
        for (int at = 0; at < _stream.Length; at += FrameBytes) frame.CopyTo(_stream, at);
        _copy = new byte[ReadBytes * 2];
    }

    [Benchmark(Baseline = true, Description = "memory copy of 1 GiB in 8 KiB reads")]
    public long MemoryCopy()
    {
        long n = 0;
        for (long done = 0; done < TotalBytes; done += _stream.Length)
        {
            for (int at = 0; at < _stream.Length; at += ReadBytes)
            {
                _stream.AsSpan(at, ReadBytes).CopyTo(_copy);
                n += _copy[0];
            }
        }
        return n;
    }

    [Benchmark(Description = "cut 1 GiB of 64-byte frames into records")]
    public long Cut()
    {
        _counter.Records = 0;
        Feed(_counter);
        return _counter.Records;
    }

    [Benchmark(Description = "1 GiB of 64-byte frames cut and queued as runs, taken one by one")]
    public long Queued()
    {
        long records = 0;
        _reader.Clear();
        for (long done = 0; done < TotalBytes; done += _stream.Length)
        {
            for (int at = 0; at < _stream.Length; at += ReadBytes)
            {
                _stream.AsSpan(at, ReadBytes).CopyTo(_reader.ReadSpace(ReadBytes).Span);
                _reader.Commit(ReadBytes);
                _reader.Cut(out RecordRun run);
                _reader.Block!.AddRefs(run.Count);
                _queue.Add(_reader.Block, run);
                var releases = new BlockReleases();
                while (_queue.TryTake(out RecordSlice m, out object block))
                {
                    records++;
                    releases.Add((ReceiveBlock)block);
                }
                releases.Flush();
            }
        }
        return records;
    }

    private void Feed(IRecordSink sink)
    {
        _reader.Clear();
        for (long done = 0; done < TotalBytes; done += _stream.Length)
        {
            for (int at = 0; at < _stream.Length; at += ReadBytes)
            {
                _reader.Append(_stream.AsSpan(at, ReadBytes));
                _reader.Decode(sink);
            }
        }
    }
}

/// <summary>
/// 100,000 messages (2-byte id and 16 bytes of body) through the client and the loopback game server and
/// back into the network manager's queue, beside the same bytes echoed over a plain socket. The server
/// runs in this process, so what it allocates is counted on both sides.
/// </summary>
[MemoryDiagnoser]
public class NetRoundTrip
{
    private const int Messages = 100_000;
    private LoopbackGameServer _server = null!;
    private TCPClient _client = null!;
    private Socket _raw = null!;
    private byte[] _payload = [];
    private byte[] _rawFrames = [];
    private byte[] _rawReply = [];

    [GlobalSetup]
    public void Setup()
    {
        _server = LoopbackGameServer.Start(4);
        _payload = new byte[18];
        BinaryPrimitives.WriteUInt16BigEndian(_payload, 7);
        _client = NetBurst.ConnectedClient(_server.GamePort, () => { });

        // The same client frames as one buffer, and the size of the server's answers to them.
        _rawFrames = new byte[Messages * (4 + _payload.Length)];
        for (int i = 0; i < Messages; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(_rawFrames.AsSpan(i * 22), _payload.Length);
            _payload.CopyTo(_rawFrames, i * 22 + 4);
        }
        _rawReply = new byte[Messages * LoopbackGameServer.Frame(4, (7, new byte[16])).Length];
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, _server.GamePort);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _raw.Dispose();
        _server.Dispose();
        NetworkManager.ResetQueues();
    }

    [Benchmark(Baseline = true, Description = "plain socket: 100,000 frames out, answers read back")]
    public int PlainSocket()
    {
        var send = Task.Run(() => _raw.Send(_rawFrames));
        int got = 0;
        while (got < _rawReply.Length) got += _raw.Receive(_rawReply, got, _rawReply.Length - got, SocketFlags.None);
        send.Wait();
        Drain();
        return got;
    }

    [Benchmark(Description = "TCPClient: 100,000 messages out, answers queued for the scripts")]
    public int Client()
    {
        NetworkManager.ResetQueues();
        long until = NetworkManager.ReceivedTotal + Messages;
        for (int i = 0; i < Messages; i++) _client.WriteMessage(_payload);
        Drain();
        while (NetworkManager.ReceivedTotal < until) Thread.Yield(); // without the queues' lock
        int n = NetworkManager.QueueCounts().Messages;
        NetworkManager.ResetQueues();
        return n;
    }

    // The server keeps what it received; it is not part of the measure.
    private void Drain()
    {
        while (_server.GamePayloads.TryTake(out _)) { }
    }
}

/// <summary>
/// A burst of 100,000 server frames (one record of 16 body bytes each) from a loopback peer: read by
/// <see cref="TCPClient"/> into the network manager's queue, every message held as a player's client holds
/// a burst (the hand-off gives three a frame), then handed back; beside a plain socket reading the same
/// frames in reads of the client's size (64 KiB) and cutting them into messages, each id and body handed
/// to a call (the floor), the same in 8 KiB reads and in awaited reads, and the same socket only reading
/// the bytes. The peer writes one prepared buffer, so what is allocated per message is the client's.
/// </summary>
[MemoryDiagnoser]
public class NetBurst
{
    private const int Messages = 100_000;
    private TcpListener _listener = null!;
    private TCPClient _client = null!;
    private Socket _toClient = null!;
    private Socket _raw = null!;
    private Socket _toRaw = null!;
    private byte[] _frames = [];
    private readonly byte[] _read = new byte[TCPClient.MAX_READ]; // the client's read size
    private readonly byte[] _cut = new byte[ReceiveBlock.Size * 2]; // a read and the frame left from the one before
    private long _handed;
    private readonly ManualResetEventSlim _sent = new();

    [GlobalSetup]
    public void Setup()
    {
        byte[] frame = LoopbackGameServer.Frame(4, (7, new byte[16]));
        _frames = new byte[Messages * frame.Length];
        for (int i = 0; i < Messages; i++) frame.CopyTo(_frames, i * frame.Length);

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _client = ConnectedClient(port, () => _toClient = _listener.AcceptSocket());

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _raw.Connect(IPAddress.Loopback, port);
        _toRaw = _listener.AcceptSocket();
    }

    /// <summary>A client connected to the port and reading (<paramref name="accept"/> runs once the connect has started).</summary>
    internal static TCPClient ConnectedClient(int port, Action accept)
    {
        var client = new TCPClient();
        if (!client.Connect("127.0.0.1", port, 5)) throw new InvalidOperationException("connect");
        accept();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!client.IsClientConnected() && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        client.Update(); // the poll sees the connection and starts reading
        return client;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _toClient.Dispose();
        _raw.Dispose();
        _toRaw.Dispose();
        _listener.Stop();
        NetworkManager.ResetQueues();
    }

    [Benchmark(Baseline = true, Description = "plain socket: read 100,000 frames in 64 KiB reads, cut into messages")]
    public long PlainSocketCut() => PlainCut(ReceiveBlock.Size);

    [Benchmark(Description = "plain socket: read 100,000 frames in 8 KiB reads, cut into messages")]
    public long PlainSocketCutSmall() => PlainCut(TCPClient.MAX_READ);

    private long PlainCut(int read)
    {
        Task send = Task.Run(() => _toRaw.Send(_frames));
        _handed = 0;
        long got = 0;
        int pending = 0;
        while (got < _frames.Length)
        {
            int n = _raw.Receive(_cut, pending, read, SocketFlags.None);
            got += n;
            pending = CutFrames(pending + n);
        }
        send.Wait();
        return _handed;
    }

    [Benchmark(Description = "plain socket: the same in awaited 64 KiB reads (the runtime's asynchronous receive, as the client's)")]
    public long PlainSocketAwaitedCut() => AwaitedCut().GetAwaiter().GetResult();

    private async Task<long> AwaitedCut()
    {
        Task send = Task.Run(() => _toRaw.Send(_frames));
        _handed = 0;
        long got = 0;
        int pending = 0;
        while (got < _frames.Length)
        {
            int n = await _raw.ReceiveAsync(_cut.AsMemory(pending, ReceiveBlock.Size), SocketFlags.None).ConfigureAwait(false);
            got += n;
            pending = CutFrames(pending + n);
        }
        await send.ConfigureAwait(false);
        return _handed;
    }

    // Hands over every whole frame of the first `end` bytes of _cut and moves the rest to the front; returns its length.
    private int CutFrames(int end)
    {
        int at = 0;
        while (end - at >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(_cut.AsSpan(at));
            if (end - at - 5 < length) break;
            int record = at + 5;
            at = record + length;
            while (record < at)
            {
                int size = BinaryPrimitives.ReadInt32BigEndian(_cut.AsSpan(record));
                Hand(BinaryPrimitives.ReadUInt16BigEndian(_cut.AsSpan(record + 4)), _cut.AsSpan(record + 6, size - 2));
                record += 4 + size;
            }
        }
        _cut.AsSpan(at, end - at).CopyTo(_cut);
        return end - at;
    }

    private void SendToClient()
    {
        _toClient.Send(_frames);
        _sent.Set();
    }

    private void Hand(int id, ReadOnlySpan<byte> body) => Hand(id, body.Length);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Hand(int id, int length) => _handed += id + length;

    [Benchmark(Description = "plain socket: read 100,000 frames in 8 KiB reads (bytes only)")]
    public long PlainSocket()
    {
        Task send = Task.Run(() => _toRaw.Send(_frames));
        long got = 0;
        while (got < _frames.Length) got += _raw.Receive(_read);
        send.Wait();
        return got;
    }

    // The burst ends when its last message is in the queue. The main thread looks for that without the queues'
    // lock, as a frame loop would find it; it spins from the start, so the end is seen when it comes (a
    // thread asleep until the peer has sent adds its own wake-up to every burst: ClientObserverAsleep).
    [Benchmark(Description = "TCPClient: 100,000 frames into the network manager's queue")]
    public int Client() => Client(observerAsleep: false);

    [Benchmark(Description = "TCPClient: the same, the main thread asleep until the peer has sent")]
    public int ClientObserverAsleep() => Client(observerAsleep: true);

    private int Client(bool observerAsleep)
    {
        long until = NetworkManager.ReceivedTotal + Messages;
        _sent.Reset();
        Task send = Task.Run(SendToClient);
        if (observerAsleep) _sent.Wait();
        var spin = new SpinWait();
        while (NetworkManager.ReceivedTotal < until) spin.SpinOnce(sleep1Threshold: -1);
        send.Wait();
        int n = NetworkManager.QueueCounts().Messages;
        NetworkManager.ResetQueues(); // the buffers go back to the pool, as the hand-off returns them
        return n;
    }

    [Benchmark(Description = "TCPClient: 100,000 frames, each message handed over as it arrives (the hand-off's buffer, no scripts)")]
    public long ClientTaken()
    {
        _handed = 0;
        var taker = new Taker(this);
        Task send = Task.Run(() => _toClient.Send(_frames));
        long taken = 0;
        while (taken < Messages)
        {
            int n = NetworkManager.HandOverArrived(ref taker, int.MaxValue);
            taken += n;
            if (n == 0) Thread.SpinWait(20);
        }
        send.Wait();
        return _handed;
    }

    /// <summary>
    /// The burst's cases taken in turns within one process (a burst of each case a round, after warm-up
    /// rounds): BenchmarkDotNet runs each case in a process of its own, one after the other, and on this
    /// shared machine the speed moves between them by more than the gap measured, so the ratios to the floor
    /// are read from here. Per case: the median, the 10th and 90th percentiles and the best burst, the
    /// median's ratio to the floor's, and the bytes the process allocated per burst (every thread's).
    /// </summary>
    public static void RunPaired(TextWriter output, int rounds = 300)
    {
        var b = new NetBurst();
        b.Setup();
        try
        {
            var cases = new (string Name, Func<long> Run)[]
            {
                ("plain socket, 64 KiB reads, cut (floor)", b.PlainSocketCut),
                ("plain socket, 8 KiB reads, cut", b.PlainSocketCutSmall),
                ("plain socket, 8 KiB reads, bytes only", b.PlainSocket),
                ("TCPClient into the queue, every message held", () => b.Client()),
                ("the same, the main thread asleep until the peer has sent", () => b.ClientObserverAsleep()),
                ("TCPClient, each message handed over as it arrives", b.ClientTaken),
            };
            const int WarmUp = 30;
            var times = cases.Select(_ => new List<double>(rounds)).ToArray();
            var bytes = new long[cases.Length];
            for (int r = 0; r < WarmUp + rounds; r++)
            {
                for (int k = 0; k < cases.Length; k++)
                {
                    long before = GC.GetTotalAllocatedBytes(precise: true);
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    cases[k].Run();
                    double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (r < WarmUp) continue;
                    times[k].Add(ms);
                    bytes[k] += GC.GetTotalAllocatedBytes(precise: true) - before;
                }
            }
            foreach (List<double> t in times) t.Sort();
            double floor = times[0][rounds / 2];
            output.WriteLine($"| case ({rounds} bursts each, in turns) | median ms | p10 | p90 | best | median / floor | bytes a burst |");
            output.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
            for (int k = 0; k < cases.Length; k++)
            {
                List<double> t = times[k];
                output.WriteLine($"| {cases[k].Name} | {t[rounds / 2]:F3} | {t[rounds / 10]:F3} | {t[rounds * 9 / 10]:F3} | {t[0]:F3} | {t[rounds / 2] / floor:F2} | {bytes[k] / rounds} |");
            }
        }
        finally
        {
            b.Cleanup();
        }
    }

    // Each message's id and body length to the same call as the floor's.
    private readonly struct Taker(NetBurst bench) : IMessageHandler
    {
        public bool Wants => true;

        public void OnMessage(int id, ByteBuffer data) => bench.Hand(id, data.Remaining);
    }
}
