/*
 * Checks the UDP client against the loopback server's UDP port: the header of outgoing datagrams,
 * the buffer made from incoming ones, and misuse that is only logged. Answers reach the Lua owner
 * as message 104, with a two-byte length in front of the datagram.
 */
using GameServer;
using Korvo;

namespace Client.Tests.Net;

public class UdpClientTests : NetTest
{
    private LoopbackGameServer ConnectUdp()
    {
        LoopbackGameServer server = Server();
        // The address and port are set on AppConst first, since SendConnect takes no arguments.
        Lua.DoString($@"
            u = UDPClient.New()
            u:OnRegister()
            Korvo.AppConst.UDPSocketAddress = '127.0.0.1'
            Korvo.AppConst.UDPSocketPort = {server.UdpPort}
            u:SendConnect()");
        return server;
    }

    /// <summary>
    /// The header is a four-byte number, high byte first, then one byte, 0 when left out. A 64-bit
    /// argument adds its low six bytes, so 0x0102030405060708 leaves as 030405060708.
    /// </summary>
    [Theory]
    [InlineData("u:WriteMessage('\\1\\2', 7, 3)", "00000007" + "03" + "0102")]
    [InlineData("u:WriteMessage('\\1\\2', 7, 3, 0x0102030405060708LL)", "00000007" + "03" + "030405060708" + "0102")]
    [InlineData("u:WriteMessage(7, 3, 1)", "00000007" + "03" + "000000000001")]
    [InlineData("local b = Korvo.ByteBuffer.New(); b:WriteShort(9); u:SendMessage(b, -1, 255)", "FFFFFFFF" + "FF" + "0009")]
    [InlineData("local b = Korvo.ByteBuffer.New(); u:SendMessage(b, 2)", "00000002" + "00")]
    public void DatagramsLeaveWithTheirHeaderAndComeBackAsMessage104(string send, string hex)
    {
        LoopbackGameServer server = ConnectUdp();
        Lua.DoString(send);

        Assert.True(server.Datagrams.TryTake(out byte[]? d, 10_000));
        Assert.Equal(hex, Convert.ToHexString(d!));
        // Two hex digits make a byte, and the low byte comes first: the first case has 14 digits,
        // so 7 bytes and 0700.
        string length = Convert.ToHexString([(byte)(hex.Length / 2), 0]);
        Assert.Equal(["msg 104 " + length + hex], StepForEvents(1));
    }

    [Theory]
    [InlineData("AABBCC", "0300AABBCC")]
    [InlineData("", "0000")]
    public void AReceivedDatagramIsItsLittleEndianLengthAndItsBytes(string datagram, string buffer)
    {
        ByteBuffer b = UDPClient.Received(Convert.FromHexString(datagram));
        Assert.Equal(0, b.byteLength);
        // Asking for 100 bytes returns just those present, so the comparison also catches surplus
        // ones.
        Assert.Equal(buffer, Convert.ToHexString(b.GetBytes(100)));
    }

    [Fact]
    public void SendingUnconnectedAndConnectingTwiceAreOnlyLogged()
    {
        Lua.DoString("u = UDPClient.New(); u:OnRegister(); u:WriteMessage(1, 1, 1)");
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("client.connected----->>false", StringComparison.Ordinal));

        LoopbackGameServer server = ConnectUdp();
        Lua.DoString("u:SendConnect(); u:WriteMessage(5, 0, 0)");
        Assert.Contains(SimpleLogger.Instance.PendingLines(), l => l.StartsWith("client is not closed!", StringComparison.Ordinal));
        Assert.True(server.Datagrams.TryTake(out _, 10_000)); // the first socket still sends

        Lua.DoString("u:Close(); u:WriteMessage(5, 0, 0)");
        // Nothing may arrive after Close, so the wait is kept short.
        Assert.False(server.Datagrams.TryTake(out _, 100));
    }
}
