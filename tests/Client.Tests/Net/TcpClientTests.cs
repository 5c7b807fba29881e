/*
 * Checks TCPClient over real loopback sockets: framing, the order of messages and events,
 * time-outs, reconnects and quiet-time cost. Scripts create the client as the Lua global "c";
 * socket work runs on other threads and fills the NetworkManager's queues, which a frame step or
 * Dispatch hands to the Lua owner. Tests therefore step until the owner has recorded its lines, or
 * wait without stepping when the queue itself is under test. Events() empties the owner's list, so
 * each assertion sees only what came since the one before.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using GameServer;
using Korvo;
using Scripting;

namespace Client.Tests.Net;

public class TcpClientTests : NetTest
{
    /// <summary>A registered client "c" connected to the server, its OnConnect already handed over.</summary>
    private void Connect(LoopbackGameServer server, int prefix = 4)
    {
        // The client is a global so that later scripts and the base's Dispose can reach it. Its
        // prefix length is set before connecting and has to match the server's.
        Lua.DoString($@"
            c = TCPClient.New()
            c.protoByteLen = {prefix}
            c:OnRegister()
            assert(c:Connect('127.0.0.1', {server.GamePort}, 5))");
        Assert.Equal(["OnConnect"], StepForEvents(1));
        // A TCP connect can complete before the server has accepted, and a test that sends to or
        // drops the server's clients needs one to be there.
        WaitFor(() => server.GameClientCount == 1, "the server to accept");
    }

    [Theory]
    [InlineData(4, "0000000A")]
    [InlineData(2, "000A")]
    public void AMessageGoesOutFramedAndTheAnswerReachesOnReceive(int prefix, string lengthHex)
    {
        LoopbackGameServer server = Server(prefix);
        Connect(server, prefix);

        Lua.DoString("local b = Korvo.ByteBuffer.New(); b:WriteShort(7); b:WriteString('hi'); b:WriteInt(-1); c:SendMessage(b)");

        Assert.True(server.GamePayloads.TryTake(out byte[]? payload, 10_000));
        // WriteShort puts the high byte first (7 is 0007), while WriteString puts its length low
        // byte first (2 is 0200).
        Assert.Equal("0007" + "0200" + "6869" + "FFFFFFFF", Convert.ToHexString(payload!));
        Assert.True(server.GameFrames.TryTake(out byte[]? frame, 10_000));
        // The prefix counts the payload but not itself: 2 + 2 + 2 + 4 = 10 bytes, so 0000000A or
        // 000A.
        Assert.Equal(lengthHex + "0007" + "0200" + "6869" + "FFFFFFFF", Convert.ToHexString(frame!));
        // The first two bytes of the echo are taken as the message id, so the handler's buffer
        // begins at the string's length.
        Assert.Equal(["msg 7 02006869FFFFFFFF"], StepForEvents(1));
        Assert.Equal(1d, Lua.DoString("return c:GetClientID()")[0]);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void FramesSentByteByByteAndBatchedArriveAsRecordsInOrder(int prefix)
    {
        LoopbackGameServer server = Server(prefix);
        server.Echo = false;
        Connect(server, prefix);
        // Two records in one frame, a frame with none, and a record without a body: the empty
        // frame must add no line, the empty body must still add "msg 3 ".
        byte[] stream =
        [
            .. LoopbackGameServer.Frame(prefix, (1, [0x11]), (2, [0x22, 0x22])),
            .. LoopbackGameServer.Frame(prefix),
            .. LoopbackGameServer.Frame(prefix, (3, [])),
        ];
        server.SendToGameClients(stream, chunk: 1);

        Assert.Equal(["msg 1 11", "msg 2 2222", "msg 3 "], StepForEvents(3));
    }

    [Fact]
    public void AtMostThreeMessagesReachLuaPerFrameInArrivalOrder()
    {
        LoopbackGameServer server = Server();
        server.Echo = false;
        Connect(server);
        server.SendToGameClients(LoopbackGameServer.Frame(4, (1, []), (2, []), (3, []), (4, []), (5, [])));
        // No frame may run before all five are queued; stepping here would hand some over early
        // and upset the split of three and two.
        WaitFor(() => NetworkManager.QueueCounts().Messages == 5, "five queued messages");

        Step();
        Assert.Equal(["msg 1 ", "msg 2 ", "msg 3 "], Events());
        Step();
        Assert.Equal(["msg 4 ", "msg 5 "], Events());
    }

    /// <summary>
    /// The broken frame announces three bytes, too few for a four-byte record size; the length
    /// leaves out the single byte that follows the prefix.
    /// </summary>
    public static TheoryData<string, Action<LoopbackGameServer>, string> Endings => new()
    {
        { "the server closes", s => s.DropGameClients(), "OnException" },
        { "the server breaks the frame format", s => s.SendToGameClients(Convert.FromHexString("00000003" + "00" + "000000")), "OnClose" },
        { "the script closes", _ => Lua.DoString("c:Close()"), "OnClose" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EachEndOfAConnectionRaisesItsEventOnce(string what, Action<LoopbackGameServer> end, string expected)
    {
        LoopbackGameServer server = Server();
        server.Echo = false;
        Connect(server);

        end(server);

        // Compared by hand because Assert.Equal takes no message, and the message names the
        // failing case.
        Assert.True(new[] { expected }.SequenceEqual(StepForEvents(1)), what);
        // Further frames give a second event the chance to show up.
        Step(3);
        Assert.Empty(Events());
        Assert.True(Console.Contains("Connection is closed. reason: "), what);
    }

    [Fact]
    public void AConnectThatCannotBeSetUpReturnsFalseAndRaisesOnClose()
    {
        // Port 70000 is above 65535, so the attempt fails before anything reaches the network.
        Assert.Equal(false, Lua.DoString("c = TCPClient.New(); c:OnRegister(); return c:Connect('127.0.0.1', 70000, 1)")[0]);
        Assert.Equal(["OnClose"], StepForEvents(1));
        Assert.True(Console.Contains("reason: connect exception!"));
        // The failed attempt counts as well: clientId is 1 after one Connect, just as after a
        // successful one.
        Assert.Equal(1d, Lua.DoString("return c.clientId")[0]);
    }

    [Fact]
    public void RecordsBeforeABrokenRecordAreDeliveredBeforeOnClose()
    {
        LoopbackGameServer server = Server();
        server.Echo = false;
        Connect(server);
        // The length 12 is (4 + 3) + (4 + 1). The first record's size 3 is its id and AA; the
        // second says 1, less than its two-byte id needs, which breaks the format.
        server.SendToGameClients(Convert.FromHexString("0000000C" + "00" + "00000003" + "0001" + "AA" + "00000001" + "0002"));
        Assert.Equal(["msg 1 AA", "OnClose"], StepForEvents(2));
    }

    [Fact]
    public void AConnectThatIsNeverAnsweredEndsWhenItsWaitInSecondsHasPassed()
    {
        // A listener whose backlog is full: further connects get no answer.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free one, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(f);
                // Nobody accepts these connects, so they take up the backlog; some may stay
                // pending, which is why the tasks are not awaited.
                _ = f.ConnectAsync(IPAddress.Loopback, port);
            }
            Thread.Sleep(50);
            Lua.DoString($"c = TCPClient.New(); c:OnRegister(); assert(c:Connect('127.0.0.1', {port}, 3))");

            Step();
            // Moves the engine's clock instead of waiting: 2.9 s is still inside the 3 s given to
            // Connect, and the next 0.1 s reaches it.
            EngineLoop.AdvanceRealTime(2.9);
            Step();
            Assert.Empty(Events());
            EngineLoop.AdvanceRealTime(0.1);
            Step(2);
            // An unanswered connect ends in OnException, whereas one that cannot be set up ends in
            // OnClose.
            Assert.Equal(["OnException"], Events());
            Assert.True(Console.Contains("reason: connect failed! type:Disconnect"));
        }
        finally
        {
            // The fillers are closed even when an assertion fails, so they do not outlive the
            // test.
            foreach (Socket f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void AReconnectIgnoresTheOldReadAndStartsWithAnEmptyStream()
    {
        LoopbackGameServer server = Server();
        server.Echo = false;
        Connect(server);
        // Half a frame on the first connection, which then goes away.
        server.SendToGameClients(LoopbackGameServer.Frame(4, (9, [0x99, 0x99]))[..6]);
        // The half frame raises no event that could be waited for, so it gets a moment to reach
        // the client. Were it kept over the reconnect, the next frame's bytes would be taken as
        // its missing end and message 5 would not come out.
        Thread.Sleep(50);

        Lua.DoString($"assert(c:Connect('127.0.0.1', {server.GamePort}, 5))");
        Assert.Equal(["OnConnect"], StepForEvents(1));
        WaitFor(() => server.GameClientCount == 1, "the old connection to end at the server");
        server.SendToGameClients(LoopbackGameServer.Frame(4, (5, [0x55])));

        Assert.Equal(["msg 5 55"], StepForEvents(1));
        Step(3);
        Assert.Empty(Events()); // no OnClose from the replaced connection
        // The same client object has now connected twice, and clientId counts both.
        Assert.Equal(2d, Lua.DoString("return c.clientId")[0]);
        Lua.DoString("local b = Korvo.ByteBuffer.New(); b:WriteShort(1); c:SendMessage(b)");
        Assert.True(server.GamePayloads.TryTake(out byte[]? p, 10_000));
        Assert.Equal("0001", Convert.ToHexString(p!));
    }

    [Fact]
    public void WithTwoBytePrefixesAMessageAbove65535BytesIsRefused()
    {
        LoopbackGameServer server = Server(2);
        Connect(server, 2);

        // 70,000 bytes would go out with 4,464 (their low 16 bits) as the length: refused.
        var e = Assert.Throws<ScriptException>(() => Lua.DoString(
            "big = Korvo.ByteBuffer.New(); big:WriteBuffer(string.rep('x', 70000)); c:SendMessage(big)"));
        Assert.Contains("does not fit a 2-byte length prefix", e.Message);
        // SendMessage closes the buffer even when it refuses it, so a script cannot go on using it
        // after the error.
        Assert.Throws<ScriptException>(() => Lua.DoString("big:ToBytes()")); // closed all the same

        // 65535 is the largest length two bytes can hold; its arrival also shows that the refusal
        // left the connection usable.
        Lua.DoString("local b = Korvo.ByteBuffer.New(); b:WriteBuffer(string.rep('y', 65535)); c:SendMessage(b)");
        Assert.True(server.GamePayloads.TryTake(out byte[]? p, 10_000));
        Assert.Equal(65535, p!.Length);
    }

    [Fact]
    public void MessagesWrittenWhileTheServerDoesNotReadAllLeaveInOrderPastTheSendTimeOut()
    {
        // A server that accepts, then reads nothing for a while: the sends wait far longer than the 5 ms time-out.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Lua.DoString($"c = TCPClient.New(); c:OnRegister(); assert(c:Connect('127.0.0.1', {port}, 5))");
        using Socket server = listener.AcceptSocket();
        Assert.Equal(["OnConnect"], StepForEvents(1));

        // Together 400 × 20,004 = 8,001,600 bytes with the prefixes, meant to be more than the
        // socket buffers take while the server is not reading.
        const int Messages = 400, Size = 20_000;
        Lua.DoString($@"for i = 1, {Messages} do
            local b = Korvo.ByteBuffer.New(); b:WriteInt(i); b:WriteBuffer(string.rep('x', {Size - 4})); c:SendMessage(b)
        end");
        // The server stays silent for 300 ms, sixty times the client's 5 ms.
        Thread.Sleep(300);

        var stream = new byte[Messages * (4 + Size)];
        for (int got = 0; got < stream.Length;)
        {
            server.ReceiveTimeout = 10_000;
            // Receive returns whatever has arrived, often less than asked for, so the reads are
            // joined until the whole stream is in.
            got += server.Receive(stream, got, stream.Length - got, SocketFlags.None);
        }
        for (int i = 0; i < Messages; i++)
        {
            // Message i starts at i × 20,004 with its prefix, and its number follows four bytes
            // later: index 1 has its prefix at 20,004 and the number 2 at 20,008. A lost, doubled
            // or torn send would shift everything after it.
            Assert.True(Size == System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(i * (4 + Size))), $"message {i}: " + Convert.ToHexString(stream, i * (4 + Size), 16));
            Assert.Equal(i + 1, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(i * (4 + Size) + 4)));
        }
        Step(2);
        // A slow server must not count as a broken connection: neither OnException nor OnClose may
        // have come.
        Assert.Empty(Events());
        Assert.DoesNotContain(Console.OfKind(LogKind.Error), l => l.Message.StartsWith("OnWrite"));
    }

    [Fact]
    public void AQuietFrameHandOffAllocatesNothing()
    {
        Lua.DoString("c = TCPClient.New(); c:OnRegister()");
        // One call outside the measurement takes up whatever only a first call allocates. The
        // counter covers this thread alone, so work on other threads does not disturb it.
        Net.Dispatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Net.Dispatch();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AQuietConnectionsReadingThreadSleeps()
    {
        if (!OperatingSystem.IsLinux()) return; // the threads' times come from /proc
        // Reading threads of other connections may still be running; they are noted here and left
        // out of the sum below.
        HashSet<string> before = ReadingThreads().Keys.ToHashSet();
        LoopbackGameServer server = Server();
        Connect(server);
        Lua.DoString("local b = Korvo.ByteBuffer.New(); b:WriteShort(5); c:SendMessage(b)");
        Assert.Equal(["msg 5 "], StepForEvents(1));
        Thread.Sleep(100); // past the reader's short look for more bytes

        Dictionary<string, long> start = ReadingThreads();
        Thread.Sleep(500);
        Dictionary<string, long> end = ReadingThreads();
        string[] ours = start.Keys.Except(before).ToArray();
        Assert.NotEmpty(ours);
        // A thread that has ended by the second look counts as 0 rather than failing the lookup.
        long used = ours.Sum(t => end.GetValueOrDefault(t, start[t]) - start[t]);
        Assert.True(used <= 5, $"the quiet connection's reading thread used {used} clock ticks in 500 ms"); // a busy one: about 50
    }

    // The "TCP read" threads of this process and the processor time each has used (clock ticks).
    private static Dictionary<string, long> ReadingThreads()
    {
        var threads = new Dictionary<string, long>();
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name stands in parentheses and may itself hold spaces or a parenthesis, so
                // the fields are counted from the last closing one.
                int name = stat.IndexOf('('), after = stat.LastIndexOf(')');
                if (!stat.AsSpan(name + 1, after - name - 1).StartsWith("TCP read")) continue;
                string[] fields = stat[(after + 2)..].Split(' '); // from the state on: utime and stime are the 12th and 13th
                threads[Path.GetFileName(task)] = long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            catch (IOException)
            {
                // the thread ended meanwhile
            }
        }
        return threads;
    }

    [Fact]
    public void SendingBeforeConnectingAndRegisteringTwiceAreOnlyLogged()
    {
        Lua.DoString("c = TCPClient.New(); c:OnRegister(); c:OnRegister(); local b = Korvo.ByteBuffer.New(); b:WriteByte(1); c:SendMessage(b)");
        Assert.Single(Console.OfKind(LogKind.Warning), l => l.Message == "tcp client is registered already, please OnRemove first");
        Assert.Contains(Console.OfKind(LogKind.Error), l => l.Message == "client.connected----->>false");

        // Drops the warning from the double registration, so that the check below sees only what
        // registering after OnRemove logs.
        Console.Clear();
        Lua.DoString("c:OnRemove(); c:OnRegister()");
        Assert.Empty(Console.OfKind(LogKind.Warning));
    }

    [Fact]
    public void WithoutAnOwnerEventsAndMessagesAreDropped()
    {
        LoopbackGameServer server = Server();
        Connect(server);
        // The owner goes before the message is sent, so the echo is certain to arrive with nobody
        // to take it.
        Lua.DoString("net:SetLuaOwner(nil); local b = Korvo.ByteBuffer.New(); b:WriteShort(3); c:SendMessage(b)");
        Assert.True(server.GamePayloads.TryTake(out _, 10_000));
        // Waits without stepping, because a frame would already drop the queued echo and the count
        // would never be seen at 1.
        WaitFor(() => NetworkManager.QueueCounts().Messages == 1, "the echo");
        server.DropGameClients();
        StepUntil(() => Console.Contains("Connection is closed"), "the disconnect");
        Step();
        Assert.Equal((0, 0, 0), NetworkManager.QueueCounts());

        // A returning owner must not be handed anything that arrived while there was none.
        Lua.DoString("net:SetLuaOwner(owner)");
        Step(2);
        Assert.Empty(Events());
    }

    [Fact]
    public void AFailingHandlerIsNotCalledAgainAndLaterEventsStillArrive()
    {
        // Counts before it fails, so each call shows even though none completes.
        Lua.DoString("calls = 0; function owner:OnConnect() calls = calls + 1; error('handler broke') end");
        LoopbackGameServer server = Server();
        Lua.DoString($"c = TCPClient.New(); c:OnRegister(); c:Connect('127.0.0.1', {server.GamePort}, 5)");
        StepUntil(() => Console.Contains("handler broke"), "the failing handler");
        Step(3);
        // Had the failing event stayed in the queue, the three extra frames would have raised the
        // count.
        Assert.Equal(1d, Lua.DoString("return calls")[0]);

        Lua.DoString("local b = Korvo.ByteBuffer.New(); b:WriteShort(4); c:SendMessage(b)");
        Assert.Equal(["msg 4 "], StepForEvents(1));
    }
}
