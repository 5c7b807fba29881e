/*
 * Reorders the bytes of numbers, keeping no state; the GetBigEndian overloads check the host's
 * byte order first and hand the work to swapByteOrder, except the float one, which reverses its
 * bits itself.
 */
using System.Buffers.Binary;

namespace Korvo;

/// <summary>Byte-order helpers. Floats are turned by their IEEE 754 bit patterns.</summary>
public static class Converter
{
    /// <summary>
    /// On a little-endian host 1 becomes 0x01000000 (16777216); a second call restores it, so one
    /// method converts both ways.
    /// </summary>
    public static int GetBigEndian(int v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static ushort GetBigEndian(ushort v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static uint GetBigEndian(uint v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static long GetBigEndian(long v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    public static double GetBigEndian(double v) => BitConverter.IsLittleEndian ? swapByteOrder(v) : v;
    /// <summary>
    /// No swapByteOrder overload takes a float: such a call would widen to double and reverse eight
    /// bytes instead of four.
    /// </summary>
    public static float GetBigEndian(float v) =>
        BitConverter.IsLittleEndian ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v))) : v;

    public static int swapByteOrder(int v) => BinaryPrimitives.ReverseEndianness(v);
    public static ushort swapByteOrder(ushort v) => BinaryPrimitives.ReverseEndianness(v);
    public static uint swapByteOrder(uint v) => BinaryPrimitives.ReverseEndianness(v);
    public static long swapByteOrder(long v) => BinaryPrimitives.ReverseEndianness(v);
    /// <summary>
    /// The result only carries reversed bits: 1.0 (0x3FF0000000000000) becomes 0x000000000000F03F,
    /// meaningless for arithmetic until swapped back.
    /// </summary>
    public static double swapByteOrder(double v) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    public static int GetLittleEndian(int v) => swapByteOrder(v);
    public static ushort GetLittleEndian(ushort v) => swapByteOrder(v);
    public static uint GetLittleEndian(uint v) => swapByteOrder(v);
    public static long GetLittleEndian(long v) => swapByteOrder(v);
    public static double GetLittleEndian(double v) => swapByteOrder(v);
}
