/*
 * Feeds damaged binary records to ParamDataBase.readFile and expects one InvalidDataException that
 * names the file and the byte offset. BadFiles pairs hand-written bytes, or a chain from Nested,
 * with the expected end of the message. A second test reads a chain of exactly the permitted
 * depth, so the limit is pinned from both sides.
 */
using GameEngine.GameData;

namespace Client.Tests.EditData;

/// <summary>Editor record files that lie about their counts, end early or nest without end.</summary>
public class BadRecordFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and the
    /// shared file name can't collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-records-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // n records, each holding the next as its one nested record; the innermost holds nothing.
    internal static byte[] Nested(int n)
    {
        // Each record takes 16 bytes, four little-endian integers of which the last is the nested
        // count. The result holds n + 1 records, 16 * (n + 1) bytes.
        var bytes = new List<byte>();
        for (int i = 0; i < n; i++) bytes.AddRange(Hex("01000000 00000000 00000000 01000000"));
        bytes.AddRange(Hex("01000000 00000000 00000000 00000000"));
        return bytes.ToArray();
    }

    /// <summary>
    /// Offsets point just behind the count that was read: an integer count ends at 8, a text count
    /// at 12, a nested count at 16. The deep chain stops at 16 * 65 = 1040, after 65 whole records.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        // what, the file, the error after "offset "
        { "an integer count of 0x7FFFFFC0 in 8 bytes", Hex("01000000 C0FFFF7F"), "8: 2147483584 integers announced, but only 0 bytes are left" },
        { "a text count far past the end", Hex("01000000 00000000 FFFFFF7F 00"), "12: 2147483647 texts announced, but only 1 bytes are left" },
        { "a nested record count far past the end", Hex("01000000 00000000 00000000 10000000 01000000"), "16: 16 nested records announced, but only 4 bytes are left" },
        { "two integers announced, six bytes there", Hex("01000000 02000000 05000000 0600"), "8: 2 integers announced, but only 6 bytes are left" },
        { "the file ends inside the text count", Hex("01000000 01000000 05000000 0100"), "14: Unable to read beyond the end of the stream." },
        { "a text longer than the file", Hex("01000000 00000000 01000000 7F 6162"), "15: Unable to read beyond the end of the stream." },
        { "50,000 nested records", Nested(50_000), $"{16 * 65}: records nest deeper than {ParamDataBase.MaxDepth} levels" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsAnErrorNamingTheFileAndTheOffset(string what, byte[] bytes, string at)
    {
        string path = Path.Combine(_dir, "skill.bytes");
        File.WriteAllBytes(path, bytes);
        // Repeats with a new reader and record each time, so an error that depends on an earlier
        // attempt would show.
        for (int round = 0; round < 10; round++)
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            var e = Assert.Throws<InvalidDataException>(() => new ParamDataBase().readFile(reader));
            Assert.True($"editor record file {path}, offset {at}" == e.Message, what + ": " + e.Message);
        }
    }

    [Fact]
    public void RecordsNestedToTheLimitStillRead()
    {
        using var reader = new BinaryReader(new MemoryStream(Nested(ParamDataBase.MaxDepth)));
        var r = new ParamDataBase();
        r.readFile(reader);
        int depth = 0;
        // Follows the chain until the innermost record, whose count is 0, so depth counts the
        // nested records without the outermost.
        for (ParamDataBase? d = r; d!.param_data_num == 1; d = d.param_data_array![0]) depth++;
        Assert.Equal(ParamDataBase.MaxDepth, depth);
        // Reading must consume the stream exactly, with no bytes left over.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }
}
