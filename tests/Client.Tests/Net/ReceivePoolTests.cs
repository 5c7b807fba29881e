using GameServer;
using Korvo;

namespace Client.Tests.Net;

/// <summary>Messages travelling in pooled buffers and shared send buffers: every body intact and in order.</summary>
public class ReceivePoolTests : NetTest
{
    /// <summary>A quiet server and a client "c" connected to it, its OnConnect handed over.</summary>
    private LoopbackGameServer Connected()
    {
        LoopbackGameServer server = Server();
        server.Echo = false;
        Lua.DoString($"c = TCPClient.New(); c:OnRegister(); assert(c:Connect('127.0.0.1', {server.GamePort}, 5))");
        Assert.Equal(["OnConnect"], StepForEvents(1));
        WaitFor(() => server.GameClientCount == 1, "the server to accept");
        return server;
    }

    [Fact]
    public void ManyMessagesAcrossBlocksAndOneLongerThanABlockShareArriveIntactAndInOrder()
    {
        LoopbackGameServer server = Connected();
        Lua.DoString(@"
            got, bad = 0, {}
            function owner:OnReceive(id, buf)
                local s = buf:ReadBuffer()
                local want = id == 9999 and string.rep('L', 40000) or string.rep(string.char(id % 256), 20)
                if s ~= want then bad[#bad + 1] = id .. ':' .. #s end
                if id ~= 9999 and id ~= got then bad[#bad + 1] = 'order ' .. id .. ' after ' .. got end
                if id ~= 9999 then got = got + 1 end
                if id == 0 then first = buf end
                if id == 255 then firstStillClosed = not pcall(function() return first:ReadByte() end) end
                kept = buf
            end");

        // 5,000 bodies of 20 bytes fill two blocks; a 40,000-byte body takes an array of its own.
        var frames = new List<byte>();
        for (int i = 0; i < 5_000; i++)
        {
            frames.AddRange(LoopbackGameServer.Frame(4, (i, Enumerable.Repeat((byte)(i % 256), 20).ToArray())));
            if (i == 2_500) frames.AddRange(LoopbackGameServer.Frame(4, (9999, Enumerable.Repeat((byte)'L', 40_000).ToArray())));
        }
        server.SendToGameClients(frames.ToArray(), chunk: 7_001);

        StepUntil(() => (double)Lua.DoString("return got")[0]! == 5_000, "5,000 messages");
        Assert.Equal("", Lua.DoString("return table.concat(bad, ' ')")[0]);
        Assert.Equal((0, 0, 0), NetworkManager.QueueCounts());

        // A buffer kept past its handler is closed, also while the next 255 messages are handed over.
        var e = Assert.ThrowsAny<Exception>(() => Lua.DoString("return kept:ReadByte()"));
        Assert.Contains("the buffer is closed", e.Message);
        Assert.Equal(true, Lua.DoString("return firstStillClosed")[0]);
    }

    [Fact]
    public void CuttingQueueingAndHandingOverAllocateNothingInTheSteadyState()
    {
        Net.SetLuaOwner(null); // the hand-off drops them: a script call would allocate on its own account
        byte[] read = Enumerable.Range(0, 300).SelectMany(i => LoopbackGameServer.Frame(4, (i, new byte[16]))).ToArray();
        using var reader = new FrameReader();
        void Burst()
        {
            for (int r = 0; r < 64; r++) // 19,200 messages over several blocks
            {
                reader.Append(read);
                reader.Cut(out RecordRun run);
                NetworkManager.AddMessages(reader.Block!, run);
            }
            while (NetworkManager.QueueCounts().Messages > 0) Net.Dispatch();
        }
        Burst();
        Burst(); // the two queues take turns: both have grown to a burst's size

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Burst();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, string, int> Bursts => new()
    {
        // what, the script (writes messages 1..n, each starting with its number), n
        { "a burst of messages of many lengths",
            "for i = 1, 3000 do local b = Korvo.ByteBuffer.New(); b:WriteInt(i); b:WriteString(string.rep('x', i % 50)); c:SendMessage(b) end", 3000 },
        // The close comes before the thread pool has sent them all: what is left goes out first.
        { "a burst the scripts close right after",
            "for i = 1, 2000 do local b = Korvo.ByteBuffer.New(); b:WriteInt(i); b:WriteString(string.rep('x', i % 50)); c:SendMessage(b) end; c:Close()", 2000 },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void MessagesWrittenInABurstLeaveWholeAndInOrder(string what, string script, int n)
    {
        LoopbackGameServer server = Connected();

        Lua.DoString(script);

        for (int i = 1; i <= n; i++)
        {
            Assert.True(server.GamePayloads.TryTake(out byte[]? p, 10_000), what + ": message " + i);
            Assert.Equal(i, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(p));
            Assert.Equal(4 + 2 + i % 50, p!.Length);
        }
    }
}
