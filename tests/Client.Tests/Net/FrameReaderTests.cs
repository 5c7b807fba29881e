/*
 * FrameReader is driven in its two ways of use. In one, bytes are appended and Decode hands each
 * record to a sink during the call. In the other, bytes are received straight into the reader's
 * block, and Cut lists slices that stay in that block, which is kept by reference counts until
 * they are released. The tests cover splits at any byte, broken frames, allocation, and the life
 * of the blocks.
 */
using GameServer;
using Korvo;

namespace Client.Tests.Net;

public class FrameReaderTests
{
    internal sealed class Records : IRecordSink
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// The body is a span that cannot be kept in a list, so it is turned into text during the
        /// call.
        /// </summary>
        public void OnRecord(int id, ReadOnlySpan<byte> body, int byteLength) => Got.Add(id + ":" + Convert.ToHexString(body));
    }

    /// <summary>
    /// The stream holds a record with an empty body, a frame with no records, and the highest
    /// two-byte id.
    /// </summary>
    private static byte[] Stream(int p) =>
    [
        .. LoopbackGameServer.Frame(p, (1, [0xA1]), (2, [])),
        .. LoopbackGameServer.Frame(p),
        .. LoopbackGameServer.Frame(p, (65535, [1, 2, 3])),
    ];

    private static readonly string[] Expected = ["1:A1", "2:", "65535:010203"];

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void AStreamSplitAnywhereOrByteByByteYieldsTheSameRecords(int p)
    {
        byte[] all = Stream(p);
        for (int cut = 0; cut <= all.Length; cut++)
        {
            var reader = new FrameReader { PrefixBytes = p };
            var sink = new Records();
            reader.Append(all.AsSpan(0, cut));
            reader.Decode(sink);
            reader.Append(all.AsSpan(cut));
            reader.Decode(sink);
            Assert.Equal(Expected, sink.Got);
            Assert.Equal(0, reader.Pending);
        }

        // A capacity of 4 is smaller than any frame in the stream, so the reader must get more
        // room while bytes trickle in.
        var single = new FrameReader(capacity: 4) { PrefixBytes = p };
        var bytewise = new Records();
        foreach (byte b in all)
        {
            single.Append([b]);
            single.Decode(bytewise);
        }
        Assert.Equal(Expected, bytewise.Got);
    }

    /// <summary>
    /// Counting allocates nothing, whereas Records would build strings and spoil the measurement.
    /// </summary>
    private sealed class Count : IRecordSink
    {
        public int N;
        public void OnRecord(int id, ReadOnlySpan<byte> body, int byteLength) => N++;
    }

    [Fact]
    public void SteadyDecodingAllocatesNothing()
    {
        byte[] all = Stream(4);
        var reader = new FrameReader();
        var sink = new Count();
        // One round before the measurement lets the reader reach its working size, so that only
        // steady use is counted.
        reader.Append(all);
        reader.Decode(sink);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Seven bytes end inside the first record's size field (4 for the prefix, 1 more, 2 of
            // the size), so each round leaves an unfinished frame pending.
            reader.Append(all.AsSpan(0, 7));
            reader.Decode(sink);
            reader.Append(all.AsSpan(7));
            reader.Decode(sink);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three records per round, times the first round plus 1,000.
        Assert.Equal(3003, sink.N);
    }

    [Fact]
    public void ALengthPrefixCutAfterThreeBytesWaitsForItsLastByte()
    {
        byte[] frame = LoopbackGameServer.Frame(4, (9, [7]));
        var reader = new FrameReader();
        var sink = new Records();
        reader.Append(frame.AsSpan(0, 3));
        // Decode returns the number of records it delivered; the three bytes stay pending until
        // the rest comes.
        Assert.Equal(0, reader.Decode(sink));
        Assert.Equal(3, reader.Pending);
        reader.Append(frame.AsSpan(3));
        Assert.Equal(1, reader.Decode(sink));
        Assert.Equal(["9:07"], sink.Got);
    }

    [Fact]
    public void SlicesStayIntactWhileTheirBlockIsHeldAndTheBlocksComeBackWhenReleased()
    {
        // 3,000 frames of 31 bytes fill more than one block; a frame above the block size comes in the middle.
        var frames = new List<byte>();
        var want = new List<string>();
        for (int i = 0; i < 3_000; i++)
        {
            // The big body follows a changing pattern and the small ones repeat the low byte of
            // their index, so shifted or overwritten bytes show up in the comparison.
            byte[] body = i == 1_500 ? Enumerable.Range(0, 100_000).Select(k => (byte)(k * 7)).ToArray() : Enumerable.Repeat((byte)i, 20).ToArray();
            frames.AddRange(LoopbackGameServer.Frame(4, (i, body)));
            want.Add(i + ":" + Convert.ToHexString(body));
        }
        byte[] stream = frames.ToArray();

        using var reader = new FrameReader();
        var batch = new RecordBatch();
        var held = new List<(ReceiveBlock Block, RecordSlice Slice)>();
        for (int at = 0; at < stream.Length; at += TCPClient.MAX_READ)
        {
            int n = Math.Min(TCPClient.MAX_READ, stream.Length - at);
            // The space asked for is always MAX_READ, but only the n bytes really copied are
            // committed, as with a socket read that returns less.
            stream.AsSpan(at, n).CopyTo(reader.ReadSpace(TCPClient.MAX_READ).Span);
            reader.Commit(n);
            reader.Cut(batch);
            ReceiveBlock block = reader.Block!;
            // One reference per slice, taken before the next read can write to the block, and
            // matched by one Release per slice at the end.
            block.AddRefs(batch.Count); // as the queue holds them
            foreach (RecordSlice r in batch.Records) held.Add((block, r));
            // Emptied so that Count covers the slices of one read, since the next block is given
            // that many references.
            batch.Clear();
        }

        // Nothing written later went over a held slice.
        Assert.Equal(want, held.Select(h => h.Slice.Id + ":" + Convert.ToHexString(h.Block.Bytes.AsSpan(h.Slice.Offset, h.Slice.Length))).ToList());
        ReceiveBlock[] blocks = held.Select(h => h.Block).Distinct().ToArray();
        Assert.InRange(blocks.Length, 3, 10);
        // A slice is one offset and length in one array, so the big body needs a block that holds
        // all of it.
        Assert.Contains(blocks, b => b.Bytes.Length >= 100_000);

        // Released, every block but the one still being read into is free again.
        foreach ((ReceiveBlock block, _) in held) ReceivePool.Release(block);
        Assert.All(blocks, b => Assert.False(b.Shared));
    }

    /// <summary>
    /// Lengths and sizes are chosen by hand. In the second row the length 7 leaves room for a size
    /// of 3 at most (4 + 2 + 1), but the record announces 4. In the fourth, the first record uses 6
    /// of 8 bytes and the last 2 cannot hold a header.
    /// </summary>
    public static TheoryData<string, int, string, string[]> BadFrames => new()
    {
        // prefix 4: L, flag, then records (S, id, body)
        { "record size below 2", 4, "00000006" + "00" + "00000001" + "0001", [] },
        { "record runs past its frame", 4, "00000007" + "00" + "00000004" + "0001" + "AA", [] },
        { "second record runs past its frame", 4, "0000000C" + "00" + "00000003" + "0001" + "AA" + "00000009" + "0002", ["1:AA"] },
        { "frame ends inside a record header", 4, "00000008" + "00" + "00000002" + "0005" + "0000", ["5:"] },
        { "negative frame length", 4, "FFFFFFFF" + "00", [] },
        { "2-byte record size below 2", 2, "0004" + "00" + "0000" + "0001", [] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABrokenFrameIsAnErrorAfterTheRecordsBeforeTheFault(string what, int p, string hex, string[] before)
    {
        var reader = new FrameReader { PrefixBytes = p };
        var sink = new Records();
        reader.Append(Convert.FromHexString(hex));
        Assert.Throws<FrameFormatException>(() => reader.Decode(sink));
        // The sink gets the good records before the exception is thrown, so a caller may already
        // have acted on part of a broken frame.
        Assert.True(before.SequenceEqual(sink.Got), what);
    }
}
