/*
 * Takes one SocketClient through connect, send, receive and disconnect against a loopback server
 * with two-byte prefixes. Connecting and losing the connection reach the Lua owner through
 * OnReceive, as ids 101 and 103.
 */
using GameServer;
using Korvo;

namespace Client.Tests.Net;

public class SocketClientTests : NetTest
{
    [Fact]
    public void TheOlderClientQueuesItsEventsAsMessagesAndOneRecordPerFrame()
    {
        // The base's handler turns a byteLength of 0 into 65535 and reads the body; this one
        // records the number untouched.
        Lua.DoString("function owner:OnReceive(id, buf) self.ev[#self.ev + 1] = 'msg ' .. id .. ' ' .. buf.byteLength end");
        LoopbackGameServer server = Server(2);
        server.Echo = false;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.GamePort;
        var client = new SocketClient();
        client.SendConnect();
        Assert.Equal(["msg 101 0"], StepForEvents(1));
        WaitFor(() => server.GameClientCount == 1, "the server to accept");

        var b = new ByteBuffer();
        b.WriteShort(42);
        client.SendMessage(b);
        Assert.True(server.GamePayloads.TryTake(out byte[]? payload, 10_000));
        Assert.Equal("002A", Convert.ToHexString(payload!));

        // One record per frame: the body is the rest of the frame, byteLength what the size says.
        server.SendToGameClients(Convert.FromHexString("0007" + "00" + "0003" + "0009" + "AABBCC"), chunk: 2);
        // The record's size 3 includes the two-byte id, so byteLength is 3 - 2 = 1 though three
        // body bytes follow.
        Assert.Equal(["msg 9 1"], StepForEvents(1));

        server.DropGameClients();
        Assert.Equal(["msg 103 0"], StepForEvents(1));
        Assert.True(Console.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"));
    }
}
