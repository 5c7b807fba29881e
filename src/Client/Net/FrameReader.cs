using System.Buffers.Binary;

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

/// <summary>Bytes from the server that break the frame format; the connection cannot go on after it.</summary>
public sealed class FrameFormatException(string message) : IOException(message);

/// <summary>
/// Reassembly of the game connection's server-to-client stream. A frame is a P-byte big-endian
/// length L, one flag byte that is ignored, and L bytes of records; a record is a P-byte size S
/// (counting the id and the body), a 16-bit big-endian message id and S − 2 bytes of body.
/// P is 4 (signed) or 2 (unsigned). Bytes of an incomplete frame wait for the next read; the
/// buffer is reused, so steady decoding allocates nothing here. A frame that announces more than
/// <see cref="MaxFrameBytes"/> is refused as soon as its length prefix is in, before its bytes are kept.
/// </summary>
internal sealed class FrameReader
{
    private byte[] _buf;
    private int _start;
    private int _end;

    public FrameReader(int capacity = 16 * 1024) => _buf = new byte[capacity];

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

    /// <summary>Forgets every byte not yet decoded (a new or dead connection).</summary>
    public void Clear() => _start = _end = 0;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _buf.Length - _end)
        {
            int pending = _end - _start;
            if (pending + bytes.Length > _buf.Length)
            {
                var bigger = new byte[Math.Max(pending + bytes.Length, _buf.Length * 2)];
                _buf.AsSpan(_start, pending).CopyTo(bigger);
                _buf = bigger;
            }
            else
            {
                _buf.AsSpan(_start, pending).CopyTo(_buf);
            }
            _start = 0;
            _end = pending;
        }
        bytes.CopyTo(_buf.AsSpan(_end));
        _end += bytes.Length;
    }

    /// <summary>
    /// Decodes every complete frame, handing its records to the sink in order. Records of a bad
    /// frame that came before the fault have been handed over when the error is thrown.
    /// </summary>
    /// <returns>The number of frames decoded.</returns>
    /// <exception cref="FrameFormatException">A negative frame length or one above <see cref="MaxFrameBytes"/>, a record size below 2, or records that do not fill their frame exactly.</exception>
    public int Decode(IRecordSink sink)
    {
        int p = PrefixBytes;
        if (p != 2 && p != 4) throw new InvalidOperationException($"protoByteLen must be 2 or 4, not {p}");
        int frames = 0;
        while (_end - _start >= p)
        {
            int length = ReadLength(_buf.AsSpan(_start, p), p);
            if (length < 0)
            {
                Clear();
                throw new FrameFormatException($"frame length {length} is negative");
            }
            if (length > MaxFrameBytes)
            {
                Clear();
                throw new FrameFormatException($"frame length {length} is above the limit of {MaxFrameBytes} bytes");
            }
            if ((long)_end - _start - p < (long)length + 1) break;
            int frameStart = _start + p;
            _start = frameStart + 1 + length; // the frame is consumed whatever its records hold
            var records = new ReadOnlySpan<byte>(_buf, frameStart + 1, length);
            if (OneRecordPerFrame) DecodeOneRecord(records, p, sink);
            else DecodeRecords(records, p, sink);
            frames++;
        }
        if (_start == _end) _start = _end = 0;
        return frames;
    }

    private static int ReadLength(ReadOnlySpan<byte> s, int p) =>
        p == 2 ? BinaryPrimitives.ReadUInt16BigEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s);

    private static void DecodeOneRecord(ReadOnlySpan<byte> frame, int p, IRecordSink sink)
    {
        if (frame.Length < p + 2) throw new FrameFormatException($"frame of {frame.Length} bytes holds no record header");
        int size = ReadLength(frame, p);
        if (size < 2) throw new FrameFormatException($"record size {size} is below 2");
        sink.OnRecord(BinaryPrimitives.ReadUInt16BigEndian(frame[p..]), frame[(p + 2)..], size - 2);
    }

    private static void DecodeRecords(ReadOnlySpan<byte> records, int p, IRecordSink sink)
    {
        while (records.Length > 0)
        {
            if (records.Length < p + 2)
                throw new FrameFormatException($"frame ends inside a record header ({records.Length} bytes left)");
            int size = ReadLength(records, p);
            if (size < 2) throw new FrameFormatException($"record size {size} is below 2");
            if (size > records.Length - p)
                throw new FrameFormatException($"record of {size} bytes runs past its frame ({records.Length - p} left)");
            int id = BinaryPrimitives.ReadUInt16BigEndian(records[p..]);
            sink.OnRecord(id, records.Slice(p + 2, size - 2), size - 2);
            records = records[(p + size)..];
        }
    }
}
