using System.Buffers;

namespace Korvo;

/// <summary>
/// A block of received bytes: a connection reads into it and cuts its frames in place, and every queued
/// message is a slice of it. References: the reader while it still reads into the block, and one for each
/// queued message (added a read at a time). The last reference to go hands the block back.
/// </summary>
internal sealed class ReceiveBlock
{
    /// <summary>The size of the pooled blocks.</summary>
    public const int Size = 64 * 1024;

    public readonly byte[] Bytes;

    // 0: made for a small reader (tests), dropped when done; 1: a pooled block; 2: over an array of the shared array pool.
    internal readonly int Source;

    private int _refs;

    internal ReceiveBlock(byte[] bytes, int source)
    {
        Bytes = bytes;
        Source = source;
    }

    /// <summary>Whether anyone besides the one reading into it holds the block (its bytes may then not move).</summary>
    public bool Shared => Volatile.Read(ref _refs) > 1;

    /// <summary>Sets the first reference (the renter's).</summary>
    internal void Open() => _refs = 1;

    /// <summary>Adds <paramref name="count"/> references at once (one interlocked add for a whole read's messages).</summary>
    public void AddRefs(int count) => Interlocked.Add(ref _refs, count);

    /// <summary>Drops <paramref name="count"/> references; true when they were the last.</summary>
    internal bool Drop(int count) => Interlocked.Add(ref _refs, -count) == 0;
}

/// <summary>
/// The blocks that received messages travel in, reused so that a connection in its steady state
/// allocates nothing per message: a block is rented once per 64 KiB of received bytes and comes back
/// when the last message cut from it has been handed over or dropped. A frame longer than a block gets
/// an array of its own from the shared array pool. The pool keeps at most 64 MiB of blocks.
/// </summary>
internal static class ReceivePool
{
    private const int MaxBlocks = 1024;

    private static readonly object Gate = new();
    private static readonly Stack<ReceiveBlock> Blocks = new();

    /// <summary>A block of at least <paramref name="size"/> bytes holding the caller's reference.</summary>
    public static ReceiveBlock Rent(int size)
    {
        ReceiveBlock? block = null;
        if (size > ReceiveBlock.Size)
        {
            block = new ReceiveBlock(ArrayPool<byte>.Shared.Rent(size), 2);
        }
        else
        {
            lock (Gate)
            {
                if (Blocks.Count > 0) block = Blocks.Pop();
            }
            block ??= new ReceiveBlock(new byte[ReceiveBlock.Size], 1);
        }
        block.Open();
        return block;
    }

    /// <summary>A block of exactly <paramref name="size"/> bytes (below the pooled size), not pooled: small readers in tests.</summary>
    public static ReceiveBlock RentSmall(int size)
    {
        var block = new ReceiveBlock(new byte[size], 0);
        block.Open();
        return block;
    }

    /// <summary>Drops <paramref name="count"/> references; the last one returns the block.</summary>
    public static void Release(ReceiveBlock block, int count = 1)
    {
        if (!block.Drop(count)) return;
        if (block.Source == 2)
        {
            ArrayPool<byte>.Shared.Return(block.Bytes);
        }
        else if (block.Source == 1)
        {
            lock (Gate)
            {
                if (Blocks.Count < MaxBlocks) Blocks.Push(block);
            }
        }
    }

    /// <summary>Blocks waiting in the pool (tests).</summary>
    internal static int Idle
    {
        get
        {
            lock (Gate) return Blocks.Count;
        }
    }
}

/// <summary>
/// Block references given back in runs: consecutive messages of one block cost one release, so handing
/// messages over does no interlocked operation per message. <see cref="Flush"/> after the last.
/// </summary>
internal struct BlockReleases
{
    private ReceiveBlock? _block;
    private int _count;

    public void Add(ReceiveBlock block)
    {
        if (block != _block)
        {
            Flush();
            _block = block;
        }
        _count++;
    }

    public void Flush()
    {
        if (_block != null) ReceivePool.Release(_block, _count);
        _block = null;
        _count = 0;
    }
}
