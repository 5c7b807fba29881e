using Korvo;

namespace Client.Tests.Net;

public class MessageQueueTests
{
    [Fact]
    public void MessagesComeOutInOrderWithWhatTheyAreSlicesOfAcrossGrowthAndReuse()
    {
        // Reads of blocks and buffers of their own, interleaved with takes, against a plain queue.
        var rng = new Random(20261227);
        var queue = new MessageQueue();
        var model = new Queue<(int Id, object Data)>();
        ReceiveBlock[] blocks = [ReceivePool.RentSmall(8), ReceivePool.RentSmall(8)];
        int next = 0;
        for (int step = 0; step < 5_000; step++)
        {
            int what = rng.Next(10);
            if (what < 3)
            {
                var own = new ByteBuffer([1]) { byteLength = next };
                queue.Add(next, own);
                model.Enqueue((next++, own));
            }
            else if (what < 6)
            {
                ReceiveBlock block = blocks[rng.Next(2)];
                var records = new RecordSlice[rng.Next(0, 300)];
                for (int i = 0; i < records.Length; i++)
                {
                    records[i] = new RecordSlice(next, i, 1, 1);
                    model.Enqueue((next++, block));
                }
                queue.Add(block, records);
            }
            else
            {
                for (int k = rng.Next(1, 200); k > 0 && model.Count > 0; k--)
                {
                    (int id, object data) = model.Dequeue();
                    Assert.True(queue.TryTake(out RecordSlice m, out object got));
                    Assert.Equal(id, m.Id);
                    Assert.Same(data, got);
                }
            }
            Assert.Equal(model.Count, queue.Count);
        }
        while (model.Count > 0) Assert.Equal(model.Dequeue().Id, queue.TryTake(out RecordSlice m, out _) ? m.Id : -1);
        Assert.False(queue.TryTake(out _, out _));
    }

    [Fact]
    public void ClearingGivesEachBlockBackItsReferences()
    {
        ReceiveBlock a = ReceivePool.RentSmall(8), b = ReceivePool.RentSmall(8);
        var queue = new MessageQueue();
        foreach ((ReceiveBlock block, int n) in new[] { (a, 3), (b, 2), (a, 4) })
        {
            block.AddRefs(n);
            queue.Add(block, new RecordSlice[n]);
        }
        queue.Add(1, new ByteBuffer());
        Assert.True(a.Shared && b.Shared);

        queue.Clear();

        Assert.Equal(0, queue.Count);
        Assert.False(a.Shared); // the renter's reference is all that is left
        Assert.False(b.Shared);
    }
}
