/*
 * Lua creates the TCP and UDP clients, loopback servers or bare sockets play the peer, and each
 * test checks which events the scripts hear and what is logged. Connected gives the TCP tests a
 * client that has been accepted by a silent server. The UDP tests cover a refused datagram and a
 * socket disposed from outside, and then show that traffic works again.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Korvo;
using Scripting;

namespace Client.Tests.Net;

/// <summary>Peers that send what no game server should: frames past the limit, refusals, sockets that die.</summary>
public class HostilePeerTests : NetTest
{
    public override void Dispose()
    {
        // The limit is static, so a test that lowers it would otherwise affect the ones after it.
        TCPClient.MaxFrameBytes = FrameReader.DefaultMaxFrameBytes;
        base.Dispose();
    }

    private LoopbackGameServer Connected(int prefix)
    {
        LoopbackGameServer server = Server(prefix);
        // Without echo, the client receives just the bytes a test sends.
        server.Echo = false;
        Lua.DoString($"c = TCPClient.New(); c.protoByteLen = {prefix}; c:OnRegister(); assert(c:Connect('127.0.0.1', {server.GamePort}, 5))");
        Assert.Equal(["OnConnect"], StepForEvents(1));
        // The client can report its connection before the server has accepted it, and a send in
        // that gap would reach nobody.
        WaitFor(() => server.GameClientCount == 1, "the server to accept");
        return server;
    }

    /// <summary>
    /// The length leaves out the prefix and the byte after it. With a four-byte prefix, a 10-byte
    /// body gives 4 + 2 + 10 = 16, just at the limit, and an 11-byte body gives 17. The first row
    /// shows that a huge announcement is refused although its data never arrives in full.
    /// </summary>
    public static TheoryData<string, int, int, byte[], string[]> OverLimit => new()
    {
        // what, prefix, limit (0: the default), bytes from the server, what the owner hears
        { "0x7FFFFFFF announced, then zeros", 4, 0, [0x7F, 0xFF, 0xFF, 0xFF, 0, .. new byte[1 << 20]], ["OnClose"] },
        { "one byte past a limit of 16, after a frame at it", 4, 16,
            [.. LoopbackGameServer.Frame(4, (1, new byte[10])), .. LoopbackGameServer.Frame(4, (2, new byte[11]))],
            ["msg 1 00000000000000000000", "OnClose"] },
        { "two-byte prefixes: 17 announced with a limit of 16", 2, 16, [0x00, 0x11, 0, .. new byte[17]], ["OnClose"] },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void AFrameAboveTheLimitClosesTheConnectionAsAnException(string what, int prefix, int limit, byte[] stream, string[] heard)
    {
        // Set before the client is created and connected.
        if (limit > 0) TCPClient.MaxFrameBytes = limit;
        LoopbackGameServer server = Connected(prefix);

        server.SendToGameClients(stream);

        Assert.True(heard.SequenceEqual(StepForEvents(heard.Length)), what);
        int max = limit > 0 ? limit : FrameReader.DefaultMaxFrameBytes;
        Assert.True(Console.Contains($"is above the limit of {max} bytes"), what);
        Assert.False(Net.Clients[0].HasSocket, what);
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose. The probe is closed on return, which leaves a port number
        // with no listener, as the refusal test needs.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task ARefusedDatagramDoesNotEndReceivingAndTheServerIsHeardOnceItIsUp()
    {
        int port = FreeUdpPort();
        Lua.DoString($"u = UDPClient.New(); u:OnRegister(); Korvo.AppConst.UDPSocketAddress = '127.0.0.1'; Korvo.AppConst.UDPSocketPort = {port}; u:SendConnect()");
        Lua.DoString("u:WriteMessage(1, 0, 0)"); // nobody there: the answer is an ICMP refusal
        // The refusal must be seen before the server binds the port; otherwise the first message
        // might find a listener.
        StepUntil(() => Console.Contains("receiving goes on"), "the refusal");

        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        Lua.DoString("u:WriteMessage(2, 0, 0)");
        // The time limit turns a lost datagram into a failure instead of an endless wait.
        UdpReceiveResult got = await server.ReceiveAsync().WaitAsync(TimeSpan.FromSeconds(10));
        server.Send([0xAA], 1, got.RemoteEndPoint);

        // The body starts with a two-byte little-endian count, 0100 for one byte, followed by the
        // byte sent.
        Assert.Equal(["msg 104 0100AA"], StepForEvents(1));
        Assert.DoesNotContain(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("udp socket ended", StringComparison.Ordinal));
    }

    [Fact]
    public void ASocketThatEndsUnderTheClientIsReportedAndANewOneCanBeMade()
    {
        LoopbackGameServer server = Server();
        Lua.DoString($"u = UDPClient.New(); u:OnRegister(); Korvo.AppConst.UDPSocketAddress = '127.0.0.1'; Korvo.AppConst.UDPSocketPort = {server.UdpPort}; u:SendConnect()");
        var udp = (UDPClient)Lua.DoString("return u")[0]!;

        udp.SocketInUse!.Dispose(); // not through Close: the socket ends without the scripts asking

        Assert.Equal(["msg 102 0066"], StepForEvents(1));
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("udp socket ended", StringComparison.Ordinal));
        // The same client object is used again: SendConnect gives it a new socket after the old
        // one ended.
        Lua.DoString("u:SendConnect(); u:WriteMessage(3, 0, 0)");
        Assert.True(server.Datagrams.TryTake(out _, 10_000));
        // 0B00 is the count 11, for 4 + 1 + 6 bytes, and the first four hold the 3 passed to
        // WriteMessage.
        Assert.Equal(["msg 104 0B00" + "00000003" + "00" + "000000000000"], StepForEvents(1));

        Lua.DoString("u:Close()"); // the scripts' own close is no news to them
        // A few frames give a late event the chance to appear before the list is checked for being
        // empty.
        Step(3);
        Assert.Empty(Events());
    }
}
