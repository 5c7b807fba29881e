using System.Buffers;

namespace Korvo;

/// <summary>
/// A 64 KiB block that holds the bodies of received messages back to back. One connection fills it;
/// each buffer over a body holds a reference, and so does the connection while it is still filling it.
/// The last reference to go hands the block back to <see cref="ReceivePool"/>.
/// </summary>
internal sealed class BodySlab
{
    public const int Size = 64 * 1024;

    public readonly byte[] Bytes = new byte[Size];

    /// <summary>Bytes written so far (the filling connection's alone).</summary>
    public int Used;

    /// <summary>References: the buffers over its bodies, and the connection while it fills it.</summary>
    public int Refs;
}

/// <summary>
/// The blocks and the read buffers that received messages travel in, reused so that a connection in its
/// steady state allocates nothing per message. Buffers come back once the scripts' handler has returned,
/// or when a message is dropped; what the pool keeps is bounded (64 MiB of blocks, 131,072 buffers).
/// </summary>
internal static class ReceivePool
{
    private const int MaxSlabs = 1024;
    private const int MaxBuffers = 1 << 17;

    private static readonly object Gate = new();
    private static readonly Stack<BodySlab> Slabs = new();
    private static readonly Stack<ByteBuffer> Buffers = new();

    /// <summary>An empty block holding the caller's reference.</summary>
    public static BodySlab RentSlab()
    {
        BodySlab? slab = null;
        lock (Gate)
        {
            if (Slabs.Count > 0) slab = Slabs.Pop();
        }
        slab ??= new BodySlab();
        slab.Used = 0;
        slab.Refs = 1;
        return slab;
    }

    /// <summary>Drops one reference; the last one returns the block.</summary>
    public static void Release(BodySlab slab)
    {
        if (Interlocked.Decrement(ref slab.Refs) != 0) return;
        lock (Gate)
        {
            if (Slabs.Count < MaxSlabs) Slabs.Push(slab);
        }
    }

    /// <summary>Up to <paramref name="into"/>'s free room of buffers, under one lock; new ones where the pool is empty.</summary>
    public static void RentBuffers(Stack<ByteBuffer> into, int count)
    {
        lock (Gate)
        {
            while (count > 0 && Buffers.Count > 0)
            {
                into.Push(Buffers.Pop());
                count--;
            }
        }
        for (; count > 0; count--) into.Push(ByteBuffer.ForPool());
    }

    public static void Return(ByteBuffer buffer)
    {
        lock (Gate)
        {
            if (Buffers.Count < MaxBuffers) Buffers.Push(buffer);
        }
    }

    /// <summary>Recycles every message buffer of the queue under one lock and empties it.</summary>
    public static void Recycle(Queue<(int Id, ByteBuffer Data)> queue)
    {
        lock (Gate)
        {
            foreach ((int _, ByteBuffer data) in queue)
                if (data.ReleaseBytes() && Buffers.Count < MaxBuffers) Buffers.Push(data);
        }
        queue.Clear();
    }

    /// <summary>An array for a body too long to share a block (at least <paramref name="length"/> bytes).</summary>
    public static byte[] RentLarge(int length) => ArrayPool<byte>.Shared.Rent(length);

    public static void ReturnLarge(byte[] array) => ArrayPool<byte>.Shared.Return(array);
}

/// <summary>
/// One connection's way into the pool: copies each received body into its current block and hands out a
/// read buffer over it. Used by one reading thread at a time; <see cref="Dispose"/> when reading ends.
/// </summary>
internal sealed class BodyWriter : IDisposable
{
    private const int LargeBody = BodySlab.Size / 4;
    private const int BufferBatch = 64;

    private readonly Stack<ByteBuffer> _buffers = new();
    private BodySlab? _slab;

    /// <summary>A read buffer holding a copy of the body, with the given <see cref="ByteBuffer.byteLength"/>.</summary>
    public ByteBuffer Take(ReadOnlySpan<byte> body, int byteLength)
    {
        if (_buffers.Count == 0) ReceivePool.RentBuffers(_buffers, BufferBatch);
        ByteBuffer b = _buffers.Pop();
        if (body.Length > LargeBody)
        {
            byte[] large = ReceivePool.RentLarge(body.Length);
            body.CopyTo(large);
            b.OpenPooled(large, null, 0, body.Length, byteLength);
            return b;
        }
        if (_slab == null || BodySlab.Size - _slab.Used < body.Length)
        {
            if (_slab != null) ReceivePool.Release(_slab);
            _slab = ReceivePool.RentSlab();
        }
        BodySlab slab = _slab;
        body.CopyTo(slab.Bytes.AsSpan(slab.Used));
        Interlocked.Increment(ref slab.Refs);
        b.OpenPooled(slab.Bytes, slab, slab.Used, body.Length, byteLength);
        slab.Used += body.Length;
        return b;
    }

    public void Dispose()
    {
        if (_slab != null) ReceivePool.Release(_slab);
        _slab = null;
        while (_buffers.Count > 0) ReceivePool.Return(_buffers.Pop());
    }
}
