using System.Text;

namespace GameEngine.LoadSys;

/// <summary>
/// Readers of the loader's packed lists: little-endian 32-bit integers and strings of an unsigned LEB128 byte
/// count followed by UTF-8 bytes. Data that ends early or claims a bad length is an error.
/// </summary>
internal static class PackedBytes
{
    public static int ReadInt32(byte[] b, ref int pos)
    {
        if (pos + 4 > b.Length) throw new EndOfStreamException("the packed data ends early");
        int v = BitConverter.ToInt32(b, pos);
        pos += 4;
        return v;
    }

    public static string ReadString(byte[] b, ref int pos)
    {
        int len = 0, shift = 0;
        while (true)
        {
            if (pos >= b.Length) throw new EndOfStreamException("the packed data ends early");
            byte x = b[pos++];
            len |= (x & 0x7f) << shift;
            if ((x & 0x80) == 0) break;
            shift += 7;
            if (shift > 28) throw new InvalidDataException("the packed data holds a bad string length");
        }
        if (len < 0 || pos + len > b.Length) throw new EndOfStreamException("the packed data ends early");
        var s = Encoding.UTF8.GetString(b, pos, len);
        pos += len;
        return s;
    }

    public static byte[] ReadBytes(byte[] b, ref int pos, int length)
    {
        if (length < 0 || pos + length > b.Length) throw new EndOfStreamException("the packed data ends early");
        var bytes = b.AsSpan(pos, length).ToArray();
        pos += length;
        return bytes;
    }
}
