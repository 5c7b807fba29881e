using System.Buffers.Binary;
using System.Text;
using Scripting;

namespace Korvo;

/// <summary>
/// The message buffer shared by the game connections, the network manager and the scripts. A buffer
/// made without bytes is for writing, one made over bytes is for reading; the mode never changes.
/// Numbers are big-endian both ways; the counts written before texts (16-bit) and byte arrays (32-bit)
/// are little-endian, which the server side reads so.
/// </summary>
public class ByteBuffer
{
    /// <summary>Most bytes a text may have: its count is written as 16 bits.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private byte[]? _data;
    private int _length;   // bytes written (write mode), or the end of the held bytes (read mode)
    private int _position; // read position (read mode)
    private readonly bool _writing;

    /// <summary>Bytes the next <see cref="ReadBytes"/> returns; see <see cref="ReadBytes"/>.</summary>
    public int byteLength;

    public ByteBuffer()
    {
        _data = [];
        _writing = true;
    }

    /// <summary>A buffer for reading the bytes (a null array gives a buffer for writing).</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            _data = [];
            _writing = true;
            return;
        }
        _data = data;
        _length = data.Length;
    }

    /// <summary>A read-mode buffer that takes the array as it is (no copy).</summary>
    internal static ByteBuffer Over(byte[] data, int byteLength)
    {
        var b = new ByteBuffer(data) { byteLength = byteLength };
        return b;
    }

    /// <summary>A read-mode buffer that is closed until <see cref="Open"/>.</summary>
    internal static ByteBuffer Closed()
    {
        var b = new ByteBuffer(Array.Empty<byte>());
        b.Close();
        return b;
    }

    /// <summary>
    /// Opens a closed read-mode buffer over <paramref name="length"/> bytes of the array from
    /// <paramref name="offset"/> (the network manager's received messages; it closes the buffer again
    /// once the handler has returned).
    /// </summary>
    internal void Open(byte[] data, int offset, int length, int byteLength)
    {
        if (_writing) throw new InvalidOperationException("the buffer was made for writing");
        _data = data;
        _position = offset;
        _length = offset + length;
        this.byteLength = byteLength;
    }

    /// <summary>Bytes left to read (read mode).</summary>
    internal int Remaining => _length - _position;

    public void Close()
    {
        _data = null;
        _length = 0;
        _position = 0;
    }

    // ---- writing ----

    public void WriteByte(byte v) => Append(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Append(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Append(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Append(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Append(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Append(8), v);

    /// <summary>
    /// The UTF-8 byte count as 16 bits, low byte first, then the bytes. A text of more than
    /// 65,535 bytes is refused: its count would not fit and the reader would lose its place.
    /// </summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckWrite();
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > MaxStringBytes)
            throw new ArgumentException($"WriteString: the text has {n} UTF-8 bytes, more than the {MaxStringBytes} its 16-bit count can hold");
        Span<byte> dst = Append(2 + n);
        BinaryPrimitives.WriteUInt16LittleEndian(dst, (ushort)n);
        Encoding.UTF8.GetBytes(v, dst[2..]);
    }

    /// <summary>The length as a 32-bit number, low byte first, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckWrite();
        Span<byte> dst = Append(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(dst, v.Length);
        v.CopyTo(dst[4..]);
    }

    /// <summary>The bytes of a Lua byte string as they are, with no count.</summary>
    public void WriteBuffer(ByteString strBuffer)
    {
        ArgumentNullException.ThrowIfNull(strBuffer.Bytes, nameof(strBuffer));
        CheckWrite();
        strBuffer.Bytes.CopyTo(Append(strBuffer.Bytes.Length));
    }

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>A 16-bit big-endian count, then that many bytes (fewer when the data ends) as UTF-8.</summary>
    public string ReadString()
    {
        int n = ReadShort();
        return Encoding.UTF8.GetString(TakeUpTo(n));
    }

    /// <summary>
    /// With <see cref="byteLength"/> above 0: that many bytes, and <see cref="byteLength"/> becomes 0;
    /// with 0: an empty array; below 0: a 16-bit big-endian count, then that many bytes.
    /// Fewer bytes come back when the data ends first.
    /// </summary>
    public byte[] ReadBytes()
    {
        CheckRead();
        if (byteLength > 0)
        {
            byte[] r = TakeUpTo(byteLength).ToArray();
            byteLength = 0;
            return r;
        }
        if (byteLength == 0) return [];
        int n = ReadShort();
        return TakeUpTo(n).ToArray();
    }

    public ByteString ReadBuffer() => new(ReadBytes());

    /// <summary>The next <paramref name="len"/> bytes (fewer when the data ends).</summary>
    public byte[] GetBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        return TakeUpTo(len).ToArray();
    }

    // ---- other ----

    /// <summary>A copy of every byte written so far.</summary>
    public byte[] ToBytes()
    {
        CheckWrite();
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>The bytes written so far, without a copy (valid until the next write).</summary>
    internal ReadOnlySpan<byte> Written
    {
        get
        {
            CheckWrite();
            return _data.AsSpan(0, _length);
        }
    }

    public void Flush() => CheckWrite();

    /// <summary>Logs the text followed by ",b" for every byte b, as an error.</summary>
    public void Print(string msg, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var sb = new StringBuilder(msg ?? "", (msg?.Length ?? 0) + bytes.Length * 4);
        foreach (byte b in bytes) sb.Append(',').Append(b);
        SimpleLogger.Instance.Error(sb.ToString());
    }

    public override string ToString() => "Korvo.ByteBuffer";

    // ---- internals ----

    private void CheckOpen()
    {
        if (_data == null) throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer is closed");
    }

    private void CheckWrite()
    {
        CheckOpen();
        if (!_writing) throw new InvalidOperationException("the buffer was made for reading; it cannot be written");
    }

    private void CheckRead()
    {
        CheckOpen();
        if (_writing) throw new InvalidOperationException("the buffer was made for writing; it cannot be read");
    }

    private Span<byte> Append(int n)
    {
        CheckWrite();
        int need = _length + n;
        if (need > _data!.Length)
        {
            int size = Math.Max(need, Math.Max(16, _data.Length * 2));
            Array.Resize(ref _data, size);
        }
        Span<byte> s = _data.AsSpan(_length, n);
        _length = need;
        return s;
    }

    // Exactly n bytes or an end-of-data error.
    private ReadOnlySpan<byte> Take(int n)
    {
        CheckRead();
        if (_length - _position < n)
            throw new EndOfStreamException($"end of data: {n} bytes asked for, {_length - _position} left");
        var s = new ReadOnlySpan<byte>(_data, _position, n);
        _position += n;
        return s;
    }

    // Up to n bytes.
    private ReadOnlySpan<byte> TakeUpTo(int n)
    {
        CheckRead();
        int k = Math.Min(n, _length - _position);
        var s = new ReadOnlySpan<byte>(_data, _position, k);
        _position += k;
        return s;
    }
}
