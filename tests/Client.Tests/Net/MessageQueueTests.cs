/*
 * Checks the queue that passes received records on without copying them: the bytes stay in a
 * ReceiveBlock, and TryTake returns a slice with offset and length plus the block. Blocks are
 * counted by reference. The caller adds one reference per record before Add, releases one per
 * slice taken, and Clear gives back those still queued. A long random run compares the queue with
 * a plain model, and two short tests cover a run cut off by a bad record and the reference counts.
 */
using System.Buffers.Binary;
using GameServer;
using Korvo;

namespace Client.Tests.Net;

public class MessageQueueTests
{
    // A one-record frame of the older connection: the body is the rest of the frame, the size only announces it.
    private static byte[] OneRecordFrame(int p, int id, byte[] body, int announced)
    {
        // Layout: a p-byte frame length, one byte left at zero, a p-byte record size, a two-byte
        // id, then the body. With p = 4 and a three-byte body that makes 14 bytes, and the length
        // field says 9, counting from the record size on.
        var frame = new byte[p + 1 + p + 2 + body.Length];
        if (p == 2) BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(p + 2 + body.Length));
        else BinaryPrimitives.WriteInt32BigEndian(frame, p + 2 + body.Length);
        // The size field counts the two id bytes as well. The caller announces three bytes more
        // than the body has, so a slice's ByteLength and Length differ and cannot be mixed up
        // unnoticed.
        if (p == 2) BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(p + 1), (ushort)(announced + 2));
        else BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(p + 1), announced + 2);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(p + 1 + p), (ushort)id);
        body.CopyTo(frame, p + 1 + p + 2);
        return frame;
    }

    [Fact]
    public void MessagesComeOutInOrderWithTheirBodiesAcrossFormatsJoinsGrowthAndReuse()
    {
        // Reads of whole frames (several records, none, or the older one-record frames; 2- and 4-byte prefixes)
        // and buffers of their own, interleaved with takes, against a plain queue of what was sent.
        var rng = new Random(20261227);
        var queue = new MessageQueue();
        var model = new Queue<(string Message, object? Data)>();
        using var reader = new FrameReader();
        var held = new List<ReceiveBlock>();
        int next = 0;
        for (int step = 0; step < 5_000; step++)
        {
            // Of ten values, two add a message with its own buffer, four append and cut a read,
            // and four take messages out.
            int what = rng.Next(10);
            if (what < 2)
            {
                // Here the taken object is this very ByteBuffer, and the id is not reduced to 16
                // bits as ids on the wire are. There is no block, so nothing is released for it.
                var own = new ByteBuffer([1]) { byteLength = next };
                queue.Add(next, own);
                model.Enqueue((next++ + ":own", own));
            }
            else if (what < 6)
            {
                // 6 minus the prefix size switches between 2 and 4.
                if (rng.Next(8) == 0) reader.PrefixBytes = 6 - reader.PrefixBytes; // a read in the other format
                reader.OneRecordPerFrame = rng.Next(6) == 0;
                var bytes = new List<byte>();
                var sent = new List<string>();
                for (int f = rng.Next(0, 40); f > 0; f--)
                {
                    if (reader.OneRecordPerFrame)
                    {
                        byte[] body = [(byte)next, .. new byte[rng.Next(4)]];
                        bytes.AddRange(OneRecordFrame(reader.PrefixBytes, next, body, body.Length + 3));
                        sent.Add($"{next++ % 65536}:{Convert.ToHexString(body)}/{body.Length + 3}");
                        continue;
                    }
                    var records = new (int, byte[])[rng.Next(0, 4)];
                    for (int r = 0; r < records.Length; r++)
                    {
                        byte[] body = Enumerable.Repeat((byte)next, rng.Next(0, 6)).ToArray();
                        records[r] = (next % 65536, body);
                        sent.Add($"{next++ % 65536}:{Convert.ToHexString(body)}/{body.Length}");
                    }
                    bytes.AddRange(LoopbackGameServer.Frame(reader.PrefixBytes, records));
                }
                reader.Append(bytes.ToArray());
                reader.Cut(out RecordRun run);
                Assert.Equal(sent.Count, run.Count);
                // The references are added before the run is queued, so that releasing the first
                // slices cannot return the block while later ones still point into it.
                reader.Block!.AddRefs(run.Count);
                queue.Add(reader.Block, run);
                foreach (string s in sent) model.Enqueue((s, reader.Block));
                if (!held.Contains(reader.Block)) held.Add(reader.Block);
            }
            else
            {
                for (int k = rng.Next(1, 200); k > 0 && model.Count > 0; k--)
                {
                    (string message, object? data) = model.Dequeue();
                    Assert.True(queue.TryTake(out RecordSlice m, out object got));
                    Assert.Same(data, got);
                    Assert.Equal(message, got is ReceiveBlock b
                        ? $"{m.Id}:{Convert.ToHexString(b.Bytes, m.Offset, m.Length)}/{m.ByteLength}"
                        : m.Id + ":own");
                    // One release for each slice taken, matching the one reference per record
                    // added at the read.
                    if (got is ReceiveBlock block) ReceivePool.Release(block);
                }
            }
            Assert.Equal(model.Count, queue.Count);
        }
        Assert.True(held.Count > 1); // the reader moved on to new blocks while slices of the old were queued
        queue.Clear();
        Assert.False(queue.TryTake(out _, out _));
        // Once the queue is cleared, the older blocks must not be shared any more. The reader's
        // current block is left out because the reader still uses it.
        Assert.All(held, b => Assert.False(b.Shared && b != reader.Block));
    }

    [Fact]
    public void ARunEndedByABadRecordHoldsTheRecordsBeforeIt()
    {
        using var reader = new FrameReader();
        byte[] good = LoopbackGameServer.Frame(4, (1, [0xA1]), (2, [0xB2]));
        byte[] bad = LoopbackGameServer.Frame(4, (3, [0xC3]), (4, [0xD4]));
        // Offset 5 skips the frame's length and extra byte, and 7 skips the first record: four
        // bytes of size, two of id and one of body. That leads to the size field of the second
        // record.
        BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(5 + 7), 99); // the second record runs past its frame
        reader.Append([.. good, .. bad]);
        RecordRun run = default;

        Assert.Throws<FrameFormatException>(() => reader.Cut(out run));

        // Cut sets the run before it throws: two records of the good frame and the first of the
        // bad one make 3, and End is -1.
        Assert.Equal((3, -1), (run.Count, run.End));
        var queue = new MessageQueue();
        queue.Add(reader.Block!, run);
        var ids = new List<int>();
        while (queue.TryTake(out RecordSlice m, out _)) ids.Add(m.Id);
        Assert.Equal([1, 2, 3], ids);
    }

    [Fact]
    public void ClearingGivesEachBlockBackItsReferences()
    {
        ReceiveBlock a = ReceivePool.RentSmall(64), b = ReceivePool.RentSmall(64);
        var queue = new MessageQueue();
        // Block a is queued twice with b in between, so Clear has to give back 3 + 4 references to
        // a and 2 to b.
        foreach ((ReceiveBlock block, int n) in new[] { (a, 3), (b, 2), (a, 4) })
        {
            block.AddRefs(n);
            // No record is taken in this test, so the run can describe bytes that were never
            // written.
            queue.Add(block, new RecordRun(0, 0, n, 4, false));
        }
        queue.Add(1, new ByteBuffer());
        Assert.True(a.Shared && b.Shared);

        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.False(a.Shared); // the renter's reference is all that is left
        Assert.False(b.Shared);
    }
}
