/*
 * FrameReader is compared with a second, simpler decoder on many random frames, and ByteBuffer is
 * given random reads on random bytes. For the first, RandomFrame builds a valid frame, Mutate may
 * damage it, Expected works out the outcome and records, and the reader gets the same bytes in two
 * parts. Both must agree on the outcome and on the records delivered before it. Fixed seeds make a
 * failing case repeat.
 */
using System.Buffers.Binary;
using GameServer;
using Korvo;

namespace Client.Tests.Net;

/// <summary>Random and mutated bytes against the frame reader and the byte buffer (seeded, bounded).</summary>
public class DecoderFuzzTests
{
    private const int Cases = 100_000;

    /// <summary>
    /// Whole means the bytes end exactly at a frame's end, Incomplete that more bytes are needed,
    /// and Bad that no further bytes could repair the data.
    /// </summary>
    private enum Outcome { Whole, Incomplete, Bad }

    // The frame format read straight from its definition, frame after frame.
    private static (Outcome, List<string>) Expected(byte[] bytes, int p)
    {
        // A frame is a p-byte length, one byte the length does not count, then records of a p-byte
        // size, a two-byte id and a body. The size counts id and body but not itself. With p = 4,
        // a one-byte body gives size 3, length 7 and 12 bytes in total.
        var records = new List<string>();
        int at = 0;
        while (true)
        {
            if (bytes.Length - at < p) return (at == bytes.Length ? Outcome.Whole : Outcome.Incomplete, records);
            long length = p == 2 ? BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at)) : BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            // Judged before asking whether the body has arrived, so an oversized announcement is
            // Bad and not Incomplete. Only the four-byte prefix is read as signed and can be
            // negative.
            if (length < 0 || length > FrameReader.DefaultMaxFrameBytes) return (Outcome.Bad, records);
            if (bytes.Length - at - p < length + 1) return (Outcome.Incomplete, records);
            int r = at + p + 1, end = (int)(at + p + 1 + length);
            while (r < end)
            {
                // The whole frame is present here, so a remainder too short for a size and an id
                // is an error and not a reason to wait.
                if (end - r < p + 2) return (Outcome.Bad, records);
                long size = p == 2 ? BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(r)) : BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(r));
                // Size 2 is an id with an empty body. Records already collected are still returned
                // with the Bad outcome.
                if (size < 2 || size > end - r - p) return (Outcome.Bad, records);
                // The text must have the same form as the one FrameReaderTests.Records builds,
                // since the two lists are compared directly.
                records.Add(BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(r + p)) + ":" + Convert.ToHexString(bytes, r + p + 2, (int)size - 2));
                r += p + (int)size;
            }
            at = end;
        }
    }

    private static byte[] Mutate(Random rng, byte[] frame)
    {
        byte[] b = (byte[])frame.Clone();
        // The six cases are equally likely: unchanged, one bit flipped, cut short, 1 to 7 bytes
        // added, four bytes overwritten, or 0 to 39 unrelated bytes.
        switch (rng.Next(6))
        {
            case 0: return b;
            case 1: if (b.Length > 0) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8)); return b;
            case 2: return b[..rng.Next(b.Length + 1)];
            case 3: return [.. b, .. RandomBytes(rng, rng.Next(1, 8))];
            // An empty frame with a two-byte prefix has 3 bytes, and without the length check Next
            // would get a negative bound and throw.
            case 4: if (b.Length > 4) rng.NextBytes(b.AsSpan(rng.Next(b.Length - 4), 4)); return b;
            default: return RandomBytes(rng, rng.Next(0, 40));
        }
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] RandomFrame(Random rng, int p)
    {
        var records = new (int, byte[])[rng.Next(0, 4)];
        for (int i = 0; i < records.Length; i++) records[i] = (rng.Next(65536), RandomBytes(rng, rng.Next(0, 12)));
        return LoopbackGameServer.Frame(p, records);
    }

    [Fact]
    public void TheFrameReaderMatchesTheFormatOnRandomAndMutatedFrames()
    {
        var rng = new Random(20261226);
        var counts = new Dictionary<Outcome, int>();
        for (int i = 0; i < Cases; i++)
        {
            int p = rng.Next(2) == 0 ? 2 : 4;
            byte[] bytes = Mutate(rng, RandomFrame(rng, p));
            (Outcome want, List<string> wantRecords) = Expected(bytes, p);

            // The capacity is below the size of most frames with records, so the reader has to
            // cope with more data than it started with room for.
            var reader = new FrameReader(capacity: 8) { PrefixBytes = p };
            var sink = new FrameReaderTests.Records();
            // The cut can fall at either end, which makes one of the two appends empty.
            int cut = rng.Next(bytes.Length + 1);
            Outcome got = Outcome.Whole;
            try
            {
                reader.Append(bytes.AsSpan(0, cut));
                reader.Decode(sink);
                reader.Append(bytes.AsSpan(cut));
                reader.Decode(sink);
                // Bytes left over after the last decode belong to an unfinished frame.
                if (reader.Pending > 0) got = Outcome.Incomplete;
            }
            catch (FrameFormatException)
            {
                got = Outcome.Bad;
            }
            if (got != want || !wantRecords.SequenceEqual(sink.Got))
                Assert.Fail($"case {i} (prefix {p}) {Convert.ToHexString(bytes)}: expected {want} [{string.Join(",", wantRecords)}], got {got} [{string.Join(",", sink.Got)}]");
            counts[want] = counts.GetValueOrDefault(want) + 1;
        }
        // The mutations reach all three outcomes often.
        Assert.All(Enum.GetValues<Outcome>(), o => Assert.True(counts.GetValueOrDefault(o) > Cases / 20, o + ": " + counts.GetValueOrDefault(o)));
    }

    [Fact]
    public void TheByteBufferReadsRandomBytesWithOnlyEndOfDataErrors()
    {
        var rng = new Random(7);
        int ends = 0;
        for (int i = 0; i < Cases; i++)
        {
            // 0 to 23 bytes with a byteLength from -3 to 29 covers the negative, zero, fitting and
            // too large settings of ReadBytes.
            var b = new ByteBuffer(RandomBytes(rng, rng.Next(0, 24))) { byteLength = rng.Next(-3, 30) };
            try
            {
                for (int op = 0; op < 6; op++)
                {
                    switch (rng.Next(9))
                    {
                        case 0: b.ReadByte(); break;
                        case 1: b.ReadShort(); break;
                        case 2: b.ReadInt(); break;
                        case 3: b.ReadLong(); break;
                        case 4: b.ReadFloat(); break;
                        case 5: b.ReadDouble(); break;
                        case 6: b.ReadString(); break;
                        case 7: Assert.True(b.ReadBytes().Length <= 65535); break;
                        default: Assert.True(b.GetBytes(rng.Next(0, 40)).Length <= 24); break;
                    }
                }
            }
            catch (EndOfStreamException)
            {
                // No other exception type is caught, so anything else a read throws fails the
                // test.
                ends++;
            }
            Assert.InRange(b.Remaining, 0, 24);
        }
        // At most one end per case can be counted; the lower bound of a tenth shows that the reads
        // do reach the end of the data often.
        Assert.InRange(ends, Cases / 10, Cases);
    }
}
