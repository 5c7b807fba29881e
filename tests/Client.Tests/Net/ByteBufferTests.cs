/*
 * The byte layout of ByteBuffer is fixed here as hex text, one table row or one read at a time. A
 * buffer made without an array only writes, and one made over an array only reads. Numbers are
 * big-endian both ways, but WriteString puts its count in little-endian order and ReadString takes
 * it as big-endian, so the two are not a matching pair. The tables carry delegates, which lets one
 * theory body run many different calls, and a label that names the failing row.
 */
using Korvo;
using Scripting;

namespace Client.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Each row holds a label, the write and the expected bytes. Text counts are in encoded bytes,
    /// not characters: "é" is one character and gets the count 2. WriteBytes uses a four-byte
    /// count, and WriteBuffer adds none.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "short", b => b.WriteShort(0x1234), "1234" },
        { "int", b => b.WriteInt(1), "00000001" },
        { "long", b => b.WriteLong(-2), "FFFFFFFFFFFFFFFE" },
        { "float", b => b.WriteFloat(1f), "3F800000" },
        { "double", b => b.WriteDouble(1d), "3FF0000000000000" },
        { "string, little-endian count", b => b.WriteString("abc"), "0300616263" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "utf-8 string", b => b.WriteString("é"), "0200C3A9" },
        { "bytes, 32-bit little-endian count", b => b.WriteBytes([0xAA]), "01000000AA" },
        { "raw buffer", b => b.WriteBuffer(new ByteString([1, 0, 2])), "010002" },
        { "byte then short", b => { b.WriteByte(7); b.WriteShort(65535); }, "07FFFF" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesAppendTheWireBytes(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        Assert.True(hex == Convert.ToHexString(b.ToBytes()), what);
    }

    [Fact]
    public void ReadsTakeBigEndianNumbersAndCountedTexts()
    {
        // The pieces stand in the order of the reads below. FFFE read as a short gives 65534, so
        // shorts are unsigned, while FFFFFFFE read as an int gives -2.
        var b = new ByteBuffer(Convert.FromHexString("FFFE" + "FFFFFFFE" + "FFFFFFFFFFFFFFFE" + "3F800000" + "3FF0000000000000" + "0003616263" + "AB"));
        Assert.Equal(65534, b.ReadShort());
        Assert.Equal(-2, b.ReadInt());
        Assert.Equal(-2L, b.ReadLong());
        Assert.Equal(1f, b.ReadFloat());
        Assert.Equal(1d, b.ReadDouble());
        Assert.Equal("abc", b.ReadString());
        Assert.Equal(0xAB, b.ReadByte());
        Assert.Throws<EndOfStreamException>(() => b.ReadByte());
    }

    [Fact]
    public void AStringCountWrittenLittleEndianReadsAsALargeCountAndTakesWhatIsLeft()
    {
        var b = new ByteBuffer(Convert.FromHexString("0300616263"));
        // Running out of data inside a text is no error, unlike running out inside a number or
        // inside the count itself.
        Assert.Equal("abc", b.ReadString()); // count 768, three bytes left
    }

    [Theory]
    [InlineData("0102030405", 0, 0, "", 0)]         // byteLength 0: nothing taken, the next ReadByte reads the first byte
    [InlineData("0102030405", 5, 1, "02030405", 0)] // after one ReadByte: the four left, byteLength back to 0
    [InlineData("0002AABBCC", -1, 0, "AABB", -1)]   // negative: a 16-bit big-endian count first
    [InlineData("0102", 9, 0, "0102", 0)]           // fewer bytes than asked when the data ends
    public void ReadBytesFollowsByteLength(string data, int byteLength, int skip, string want, int byteLengthAfter)
    {
        // ReadByte counts byteLength down, so 5 with one byte skipped leaves 4 for ReadBytes to
        // take.
        var b = new ByteBuffer(Convert.FromHexString(data)) { byteLength = byteLength };
        for (int i = 0; i < skip; i++) b.ReadByte();
        Assert.Equal(want, Convert.ToHexString(b.ReadBytes()));
        // A positive byteLength ends at 0 even when the data was shorter, as with 9 asked and 2
        // there; a negative one stays as it was.
        Assert.Equal(byteLengthAfter, b.byteLength);
        // The first byte is 1, so reading it now proves that ReadBytes consumed nothing.
        if (byteLength == 0) Assert.Equal(1, b.ReadByte());
    }

    /// <summary>
    /// Making the buffer and acting on it are separate delegates, so each row starts with its own
    /// buffer in the mode it needs.
    /// </summary>
    public static TheoryData<string, Func<ByteBuffer>, Action<ByteBuffer>, Type> Refusals => new()
    {
        { "read on a write buffer", () => new ByteBuffer(), b => b.ReadByte(), typeof(InvalidOperationException) },
        { "write on a read buffer", () => new ByteBuffer([1]), b => b.WriteByte(1), typeof(InvalidOperationException) },
        { "ToBytes after Close", () => new ByteBuffer(), b => { b.Close(); b.ToBytes(); }, typeof(ObjectDisposedException) },
        { "read after Close", () => new ByteBuffer([1]), b => { b.Close(); b.ReadByte(); }, typeof(ObjectDisposedException) },
        { "null text", () => new ByteBuffer(), b => b.WriteString(null!), typeof(ArgumentNullException) },
        { "null array", () => new ByteBuffer(), b => b.WriteBytes(null!), typeof(ArgumentNullException) },
        { "negative GetBytes", () => new ByteBuffer([1]), b => b.GetBytes(-1), typeof(ArgumentOutOfRangeException) },
        { "number past the end", () => new ByteBuffer([1, 2, 3]), b => b.ReadInt(), typeof(EndOfStreamException) },
        { "string count past the end", () => new ByteBuffer([1]), b => b.ReadString(), typeof(EndOfStreamException) },
        { "text beyond a 16-bit count", () => new ByteBuffer(), b => b.WriteString(new string('x', 65536)), typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WrongModeClosedNullAndOversizedAreErrors(string what, Func<ByteBuffer> make, Action<ByteBuffer> act, Type error)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => act(make()));
        // The exact type matters because ObjectDisposedException derives from
        // InvalidOperationException: a closed buffer must not pass for one in the wrong mode. The
        // same holds for the null and range errors, which derive from ArgumentException.
        Assert.True(error == e.GetType(), what + ": " + e.GetType().Name);
    }

    [Fact]
    public void ATextOfExactly65535BytesIsWrittenWhole()
    {
        var b = new ByteBuffer();
        b.WriteString(new string('x', 65535));
        byte[] bytes = b.ToBytes();
        // 65535 bytes of text plus the two count bytes. This is the largest size that fits the
        // count, and FFFF looks the same in either byte order.
        Assert.Equal(65537, bytes.Length);
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xFF, bytes[1]);
        Assert.Empty(new ByteBuffer().ToBytes());
    }

    /// <summary>
    /// The second row in hex: -2 is FFFFFFFE, reversed FEFFFFFF, which is -16777217.
    /// </summary>
    [Theory]
    [InlineData(0x12345678, 0x78563412)]
    [InlineData(-2, -16777217)]
    public void ConverterSwapsByteOrder(int v, int swapped)
    {
        Assert.Equal(swapped, Converter.swapByteOrder(v));
        Assert.Equal(swapped, Converter.GetLittleEndian(v));
        // The expected value depends on the machine: bytes are swapped on a little-endian one and
        // left alone on a big-endian one.
        Assert.Equal(BitConverter.IsLittleEndian ? swapped : v, Converter.GetBigEndian(v));
        Assert.Equal((ushort)0x3412, Converter.swapByteOrder((ushort)0x1234));
        Assert.Equal(1d, Converter.swapByteOrder(Converter.swapByteOrder(1d)));
        // 1f has the bits 3F800000, whose bytes in reverse are 0000803F.
        Assert.Equal(BitConverter.Int32BitsToSingle(0x0000803F), Converter.GetBigEndian(1f));
    }
}
