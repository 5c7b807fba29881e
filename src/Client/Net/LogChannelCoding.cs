using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Korvo;

/// <summary>
/// Framing of the log channel: a little-endian 32-bit length and the UTF-8 text, both ways; and the
/// JSON texts the client sends. <see cref="bufferQueue"/> holds received bytes not yet decoded, shared
/// by every channel (one channel is connected at a time).
/// </summary>
#pragma warning disable CS8981 // the class keeps its lower-case name
public static class coding
#pragma warning restore CS8981
{
    /// <summary>What <see cref="MyDecoding"/> returns while the buffered bytes hold no whole frame.</summary>
    public const string Incomplete = "消息体长度不足";

    /// <summary>Longest text a received frame may announce; a longer or negative length is a broken stream.</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>The heartbeat text.</summary>
    public const string Heartbeat = "{\"protocoId\":5}";

    private static readonly object s_lock = new();
    private static byte[] s_buf = new byte[4096];
    private static int s_count;

    /// <summary>The bytes waiting to be decoded (a copy, for diagnostics).</summary>
    public static byte[] bufferQueue
    {
        get { lock (s_lock) return s_buf.AsSpan(0, s_count).ToArray(); }
    }

    public static byte[] MyEncoding(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int n = Encoding.UTF8.GetByteCount(data);
        var frame = new byte[4 + n];
        BinaryPrimitives.WriteInt32LittleEndian(frame, n);
        Encoding.UTF8.GetBytes(data, frame.AsSpan(4));
        return frame;
    }

    /// <summary>
    /// Appends the bytes and returns the text of the first whole frame, or <see cref="Incomplete"/>.
    /// A server text equal to <see cref="Incomplete"/> cannot be told apart here; the channel itself
    /// decodes with <see cref="TryDecode"/>.
    /// </summary>
    public static string MyDecoding(byte[]? data)
    {
        Append(data);
        return TryDecode(out string? text) ? text! : Incomplete;
    }

    internal static void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        lock (s_lock)
        {
            if (s_count + data.Length > s_buf.Length) Array.Resize(ref s_buf, Math.Max(s_count + data.Length, s_buf.Length * 2));
            data.CopyTo(s_buf.AsSpan(s_count));
            s_count += data.Length;
        }
    }

    /// <summary>Takes the first whole frame's text off the buffered bytes.</summary>
    /// <exception cref="FrameFormatException">The length is negative or above <see cref="MaxTextBytes"/>; the buffer is emptied.</exception>
    internal static bool TryDecode(out string? text)
    {
        lock (s_lock)
        {
            text = null;
            if (s_count < 4) return false;
            int n = BinaryPrimitives.ReadInt32LittleEndian(s_buf);
            if (n < 0 || n > MaxTextBytes)
            {
                s_count = 0;
                throw new FrameFormatException($"log frame length {n} is out of range");
            }
            if (s_count < 4 + n) return false;
            text = Encoding.UTF8.GetString(s_buf, 4, n);
            s_buf.AsSpan(4 + n, s_count - 4 - n).CopyTo(s_buf);
            s_count -= 4 + n;
            return true;
        }
    }

    /// <summary>Forgets the bytes of a dead connection.</summary>
    internal static void Clear()
    {
        lock (s_lock) s_count = 0;
    }

    /// <summary>The device message: {"protocoId":4,"deviceId":…,"startTime":…}.</summary>
    internal static string DeviceText(string deviceId, long startTime) =>
        "{\"protocoId\":4,\"deviceId\":" + JsonString(deviceId) + ",\"startTime\":" + startTime.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The log-line message: {"protocoId":3,"logStr":…}.</summary>
    internal static string LogLineText(string line) => "{\"protocoId\":3,\"logStr\":" + JsonString(line) + "}";

    /// <summary>
    /// A JSON string: quotation mark and backslash escaped, \b \f \n \r \t, every other code unit
    /// outside 0x20 to 0x7E as \u with four lower-case hexadecimal digits.
    /// </summary>
    internal static string JsonString(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
