/*
 * Feeds altered record files to ParamDataBase and checks that reading ends in a record or an
 * InvalidDataException, with memory use tied to the file's size. What was read is written, read
 * and written again, and both outputs must match. Bytes and Read are the two halves of that round
 * trip.
 */
using Client.Tests.EditData;
using GameEngine.GameData;

namespace Client.Tests.Fuzz;

public class EditorRecordFuzzTests
{
    private static byte[] Bytes(ParamDataBase r)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream; ToArray still works on a closed
        // MemoryStream.
        using (var w = new BinaryWriter(stream)) r.writeFile(w);
        return stream.ToArray();
    }

    /// <summary>
    /// Null stands for a rejected file. Other exceptions pass through and fail the test, including
    /// EndOfStreamException, which is not an InvalidDataException.
    /// </summary>
    private static ParamDataBase? Read(byte[] bytes)
    {
        var r = new ParamDataBase();
        try
        {
            r.readFile(new BinaryReader(new MemoryStream(bytes)));
            return r;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static readonly byte[][] Seeds =
    [
        Bytes(new ParamDataBase()),
        Bytes(new ParamDataBase { param_type = 3, param_int_num = 2, param_int_array = [7, -1], param_string_num = 2, param_string_array = ["技能", ""] }),
        Bytes(new ParamDataBase
        {
            param_int_num = 1, param_int_array = [5], param_data_num = 2,
            param_data_array = [new ParamDataBase { param_type = 1, param_string_num = 1, param_string_array = [new string('x', 200)] }, null],
        }),
        BadRecordFileTests.Nested(5),
    ];

    [Fact]
    public void AnyFileReadsOrIsABadFileErrorAndWhatReadsWritesBackTheSame()
    {
        Mutator.Run(8008, Seeds, 30_000, bytes =>
        {
            ParamDataBase? r = null;
            // Measures the read alone. A 100-byte file may allocate less than 8192 + 9600 = 17792
            // bytes, so a huge count in a small file cannot go unnoticed.
            long allocated = Mutator.Allocated(() => r = Read(bytes));
            // Counts are checked against the bytes left: what a file makes is bounded by its size.
            Assert.True(allocated < 8_192 + 96L * bytes.Length, $"{allocated} bytes allocated for a file of {bytes.Length}");
            if (r == null) return;
            // Two written forms are compared, not the altered input, which need not be laid out as
            // the writer would do it.
            byte[] again = Bytes(r);
            Assert.Equal(again, Bytes(Read(again)!));
        });
    }
}
