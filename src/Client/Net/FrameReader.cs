using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Korvo;

/// <summary>Receives the records that <see cref="FrameReader"/> cuts from the stream.</summary>
internal interface IRecordSink
{
    /// <summary>
    /// One record; <paramref name="body"/> is only valid during the call. <paramref name="byteLength"/>
    /// is the body length the record announces (S − 2), which is the body's own length except in
    /// the older one-record frames, whose body runs to the end of the frame.
    /// </summary>
    void OnRecord(int id, ReadOnlySpan<byte> body, int byteLength);
}

/// <summary>A record cut in place: its body is <see cref="Length"/> bytes of the reader's block from <see cref="Offset"/>.</summary>
internal readonly record struct RecordSlice(int Id, int Offset, int Length, int ByteLength);

/// <summary>
/// The records of consecutive frames in the reader's block, left where they lie: <see cref="Count"/> records
/// in the frames from <see cref="Start"/> to <see cref="End"/>, in the given format. <see cref="FrameReader.NextRecord"/>
/// walks them. <see cref="End"/> is -1 when a bad frame ended the run (its leading records are counted).
/// </summary>
internal readonly record struct RecordRun(int Start, int End, int Count, int PrefixBytes, bool OneRecordPerFrame)
{
    /// <summary>Whether <paramref name="next"/> goes on where this run ends, in the same format.</summary>
    public bool JoinsWith(in RecordRun next) =>
        End >= 0 && next.Start == End && next.PrefixBytes == PrefixBytes && next.OneRecordPerFrame == OneRecordPerFrame;
}

/// <summary>Where <see cref="FrameReader.NextRecord"/> is in a run: the next frame header or record, and the end of the frame it is in.</summary>
internal struct RecordCursor(int at)
{
    public int At = at;
    public int FrameEnd = at; // At == FrameEnd: a frame header comes next
}

/// <summary>The records cut from one read, in a reused array.</summary>
internal sealed class RecordBatch
{
    private RecordSlice[] _items = new RecordSlice[512];
    private int _count;

    public int Count => _count;

    public ReadOnlySpan<RecordSlice> Records => _items.AsSpan(0, _count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int id, int offset, int length, int byteLength)
    {
        RecordSlice[] items = _items;
        int n = _count;
        if ((uint)n >= (uint)items.Length)
        {
            Grow();
            items = _items;
        }
        items[n] = new RecordSlice(id, offset, length, byteLength);
        _count = n + 1;
    }

    public void Clear() => _count = 0;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _items, _items.Length * 2);
}

/// <summary>Bytes from the server that break the frame format; the connection cannot go on after it.</summary>
public sealed class FrameFormatException(string message) : IOException(message);

/// <summary>
/// Reassembly of the game connection's server-to-client stream. A frame is a P-byte big-endian
/// length L, one flag byte that is ignored, and L bytes of records; a record is a P-byte size S
/// (counting the id and the body), a 16-bit big-endian message id and S − 2 bytes of body.
/// P is 4 (signed) or 2 (unsigned). Bytes of an incomplete frame wait for the next read.
/// The bytes live in a <see cref="ReceiveBlock"/> that reads go straight into: records are handed to an
/// <see cref="IRecordSink"/> as spans, or cut as slices of the block, or counted as a run left in the block;
/// slices and runs stay valid while the block is referenced (a block someone else holds is never written
/// over; the reader moves on to a new one).
/// Steady decoding allocates nothing. A frame that announces more than <see cref="MaxFrameBytes"/> is
/// refused as soon as its length prefix is in, before its bytes are kept.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    private readonly int _capacity;
    private ReceiveBlock? _block; // holds the reader's reference
    private int _start;
    private int _end;
    private int _frameBytes; // the whole length of the incomplete frame at _start, once its prefix is in
    private RecordBatch? _sinkBatch; // the records of a Decode on their way to its sink

    /// <param name="capacity">Below <see cref="ReceiveBlock.Size"/> (tests): blocks of that size of its own, not pooled ones.</param>
    public FrameReader(int capacity = ReceiveBlock.Size) => _capacity = capacity;

    /// <summary>The frame limit a reader starts with: 4 MiB, far above any game message.</summary>
    public const int DefaultMaxFrameBytes = 4 << 20;

    /// <summary>The most bytes a frame may announce (its L); a longer one is a format error.</summary>
    public int MaxFrameBytes { get; set; } = DefaultMaxFrameBytes;

    /// <summary>Width of the length prefixes: 2 or 4.</summary>
    public int PrefixBytes { get; set; } = 4;

    /// <summary>
    /// The older frames: one record per frame, whose body is the rest of the frame after the id
    /// (the record's size only gives the announced body length).
    /// </summary>
    public bool OneRecordPerFrame { get; set; }

    /// <summary>Bytes received but not yet decoded.</summary>
    public int Pending => _end - _start;

    /// <summary>The block the slices or the run of the last <c>Cut</c> lie in.</summary>
    public ReceiveBlock? Block => _block;

    /// <summary>Forgets every byte not yet decoded (a new or dead connection).</summary>
    public void Clear()
    {
        _start = _end; // the room is reused only once nobody holds the block's slices
        _frameBytes = 0;
    }

    /// <summary>
    /// Room for the next read: <paramref name="size"/> bytes after those received (and room for the
    /// rest of a frame whose length is known). Hand what arrived to <see cref="Commit"/>.
    /// </summary>
    public Memory<byte> ReadSpace(int size)
    {
        MakeRoom(size);
        return _block!.Bytes.AsMemory(_end, size);
    }

    /// <summary>
    /// As <see cref="ReadSpace"/>, all the room left in the block (at least <paramref name="size"/> bytes):
    /// a socket read takes as much as has arrived in one call.
    /// </summary>
    public Memory<byte> ReadRoom(int size)
    {
        MakeRoom(size);
        return _block!.Bytes.AsMemory(_end);
    }

    /// <summary>The first <paramref name="count"/> bytes of the last <see cref="ReadSpace"/> have arrived.</summary>
    public void Commit(int count) => _end += count;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(ReadSpace(bytes.Length).Span);
        Commit(bytes.Length);
    }

    /// <summary>
    /// Decodes every complete frame, handing its records to the sink in order. Records of a bad
    /// frame that came before the fault have been handed over when the error is thrown.
    /// </summary>
    /// <returns>The number of frames decoded.</returns>
    /// <exception cref="FrameFormatException">A negative frame length or one above <see cref="MaxFrameBytes"/>, a record size below 2, or records that do not fill their frame exactly.</exception>
    public int Decode(IRecordSink sink)
    {
        RecordBatch cut = _sinkBatch ??= new RecordBatch();
        try
        {
            return Cut(cut);
        }
        finally
        {
            byte[]? bytes = _block?.Bytes;
            try
            {
                foreach (RecordSlice r in cut.Records) sink.OnRecord(r.Id, new ReadOnlySpan<byte>(bytes, r.Offset, r.Length), r.ByteLength);
            }
            finally
            {
                cut.Clear();
            }
        }
    }

    /// <summary>
    /// As <see cref="Decode(IRecordSink)"/>, the records added to <paramref name="into"/> as slices of
    /// <see cref="Block"/>; those before a fault are in the batch when the error is thrown.
    /// </summary>
    public int Cut(RecordBatch into)
    {
        var slices = new ToBatch(into);
        return Cut(ref slices);
    }

    /// <summary>
    /// As <see cref="Cut(RecordBatch)"/>, the records only counted and left where they lie in <see cref="Block"/>:
    /// <paramref name="run"/> says where they are, also when the error is thrown (the records before the fault).
    /// </summary>
    public int Cut(out RecordRun run)
    {
        var counted = new Counting();
        int from = _start;
        bool whole = false;
        try
        {
            int frames = Cut(ref counted);
            whole = true;
            return frames;
        }
        finally
        {
            run = new RecordRun(from, whole ? _start : -1, counted.Count, PrefixBytes, OneRecordPerFrame);
        }
    }

    /// <summary>
    /// The next record of a run that <see cref="Cut(out RecordRun)"/> counted in <paramref name="bytes"/>, the
    /// cursor moved past it. Only for runs with records left: their frames were checked when they were cut.
    /// </summary>
    public static RecordSlice NextRecord(byte[] bytes, in RecordRun run, ref RecordCursor cursor) => (run.PrefixBytes, run.OneRecordPerFrame) switch
    {
        (4, false) => Next<Prefix4, Records>(bytes, ref cursor),
        (2, false) => Next<Prefix2, Records>(bytes, ref cursor),
        (4, true) => Next<Prefix4, OneRecord>(bytes, ref cursor),
        _ => Next<Prefix2, OneRecord>(bytes, ref cursor),
    };

    private int Cut<S>(ref S slices) where S : struct, ISlices => (PrefixBytes, OneRecordPerFrame) switch
    {
        (4, false) => Cut<Prefix4, Records, S>(ref slices),
        (2, false) => Cut<Prefix2, Records, S>(ref slices),
        (4, true) => Cut<Prefix4, OneRecord, S>(ref slices),
        (2, true) => Cut<Prefix2, OneRecord, S>(ref slices),
        (int p, _) => throw new InvalidOperationException($"protoByteLen must be 2 or 4, not {p}"),
    };

    private static RecordSlice Next<P, L>(byte[] bytes, ref RecordCursor cursor) where P : struct, IPrefix where L : struct, ILayout
    {
        while (cursor.At == cursor.FrameEnd) // frames without records are passed over
        {
            int length = P.Read(bytes.AsSpan(cursor.At));
            cursor.At += P.Bytes + 1;
            cursor.FrameEnd = cursor.At + length;
        }
        return L.Next<P>(bytes, ref cursor);
    }

    public void Dispose()
    {
        Clear();
        DropBlock();
    }

    // The width of the length prefixes and the layout of a frame's records as types, so that each
    // combination gets decoding code of its own.
    private interface IPrefix
    {
        static abstract int Bytes { get; }
        static abstract int Read(ReadOnlySpan<byte> s);
    }

    private readonly struct Prefix2 : IPrefix
    {
        public static int Bytes => 2;
        public static int Read(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadUInt16BigEndian(s);
    }

    private readonly struct Prefix4 : IPrefix
    {
        public static int Bytes => 4;
        public static int Read(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadInt32BigEndian(s);
    }

    // What becomes of the records cut: slices in a batch, or only their number.
    private interface ISlices
    {
        void Add(int id, int offset, int length, int byteLength);
    }

    private readonly struct ToBatch(RecordBatch batch) : ISlices
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int id, int offset, int length, int byteLength) => batch.Add(id, offset, length, byteLength);
    }

    private struct Counting : ISlices
    {
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int id, int offset, int length, int byteLength) => Count++;
    }

    private interface ILayout
    {
        /// <summary>Cuts the records of one frame, which starts at <paramref name="at"/> in the block; throws when they break it.</summary>
        static abstract void Cut<P, S>(ReadOnlySpan<byte> frame, int at, ref S into) where P : struct, IPrefix where S : struct, ISlices;

        /// <summary>The record at the cursor, inside a frame already checked.</summary>
        static abstract RecordSlice Next<P>(byte[] bytes, ref RecordCursor cursor) where P : struct, IPrefix;
    }

    // Records back to back, filling the frame exactly.
    private readonly struct Records : ILayout
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Cut<P, S>(ReadOnlySpan<byte> frame, int at, ref S into) where P : struct, IPrefix where S : struct, ISlices
        {
            while (!frame.IsEmpty)
            {
                if (frame.Length < P.Bytes + 2) BadRecord<P>(frame);
                int size = P.Read(frame);
                if ((uint)(size - 2) > (uint)(frame.Length - P.Bytes - 2)) BadRecord<P>(frame); // below 2, or past the frame
                into.Add(BinaryPrimitives.ReadUInt16BigEndian(frame[P.Bytes..]), at + P.Bytes + 2, size - 2, size - 2);
                frame = frame[(P.Bytes + size)..];
                at += P.Bytes + size;
            }
        }

        public static RecordSlice Next<P>(byte[] bytes, ref RecordCursor cursor) where P : struct, IPrefix
        {
            int at = cursor.At;
            int size = P.Read(bytes.AsSpan(at));
            cursor.At = at + P.Bytes + size;
            return new RecordSlice(BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + P.Bytes)), at + P.Bytes + 2, size - 2, size - 2);
        }

        // The record that breaks its frame (the rest of the frame from its start).
        [DoesNotReturn]
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void BadRecord<P>(ReadOnlySpan<byte> rest) where P : struct, IPrefix
        {
            if (rest.Length < P.Bytes + 2) throw new FrameFormatException($"frame ends inside a record header ({rest.Length} bytes left)");
            int size = P.Read(rest);
            throw new FrameFormatException(size < 2
                ? $"record size {size} is below 2"
                : $"record of {size} bytes runs past its frame ({rest.Length - P.Bytes} left)");
        }
    }

    // The older frames: one record, its body the rest of the frame.
    private readonly struct OneRecord : ILayout
    {
        public static void Cut<P, S>(ReadOnlySpan<byte> frame, int at, ref S into) where P : struct, IPrefix where S : struct, ISlices
        {
            if (frame.Length < P.Bytes + 2) throw new FrameFormatException($"frame of {frame.Length} bytes holds no record header");
            int size = P.Read(frame);
            if (size < 2) throw new FrameFormatException($"record size {size} is below 2");
            into.Add(BinaryPrimitives.ReadUInt16BigEndian(frame[P.Bytes..]), at + P.Bytes + 2, frame.Length - P.Bytes - 2, size - 2);
        }

        public static RecordSlice Next<P>(byte[] bytes, ref RecordCursor cursor) where P : struct, IPrefix
        {
            int at = cursor.At;
            int size = P.Read(bytes.AsSpan(at));
            cursor.At = cursor.FrameEnd;
            return new RecordSlice(BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + P.Bytes)), at + P.Bytes + 2, cursor.FrameEnd - at - P.Bytes - 2, size - 2);
        }
    }

    private int Cut<P, L, S>(ref S into) where P : struct, IPrefix where L : struct, ILayout where S : struct, ISlices
    {
        int max = MaxFrameBytes;
        ReadOnlySpan<byte> data = _block == null ? default : _block.Bytes.AsSpan(0, _end);
        int start = _start;
        int frames = 0;
        _frameBytes = 0;
        while (data.Length - start >= P.Bytes)
        {
            int length = P.Read(data[start..]);
            if ((uint)length > (uint)max) BadFrame(length, max);
            if (data.Length - start - P.Bytes - 1 < length)
            {
                _frameBytes = P.Bytes + 1 + length;
                break;
            }
            int records = start + P.Bytes + 1;
            start = records + length;
            _start = start; // the frame is consumed whatever its records hold
            L.Cut<P, S>(data.Slice(records, length), records, ref into);
            frames++;
        }
        return frames;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BadFrame(int length, int max)
    {
        Clear();
        throw new FrameFormatException(length < 0 ? $"frame length {length} is negative" : $"frame length {length} is above the limit of {max} bytes");
    }

    // Room for `size` more bytes, and for the whole of a frame whose length is known. Pending bytes move to
    // the front when nobody else holds the block; otherwise they go into a new block and the old stays as it is.
    private void MakeRoom(int size)
    {
        int pending = _end - _start;
        int need = Math.Max(pending + size, _frameBytes);
        if (_block != null && _block.Bytes.Length - _start >= need && _block.Bytes.Length - _end >= size) return;
        if (_block is { Shared: false } && _block.Bytes.Length >= need)
        {
            _block.Bytes.AsSpan(_start, pending).CopyTo(_block.Bytes);
        }
        else
        {
            ReceiveBlock next = _capacity < ReceiveBlock.Size && need <= ReceiveBlock.Size
                ? ReceivePool.RentSmall(Math.Max(need, _capacity))
                : ReceivePool.Rent(need);
            if (_block != null) _block.Bytes.AsSpan(_start, pending).CopyTo(next.Bytes);
            DropBlock();
            _block = next;
        }
        _start = 0;
        _end = pending;
    }

    private void DropBlock()
    {
        if (_block != null) ReceivePool.Release(_block);
        _block = null;
    }
}
