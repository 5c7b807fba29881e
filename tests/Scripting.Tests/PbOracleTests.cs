/*
 * Checks pb in both directions against Google.Protobuf, which serves as the reference. The Shapes
 * rows drive the first two tests: each pairs a Lua table with the equal C# message, so one row is
 * encoded by pb and parsed by the reference, then written by the reference and decoded by pb. The
 * other two tests feed hand-written bytes to both decoders, for input that an encoder would not
 * normally produce. A new row must therefore hold in both directions.
 */
using Google.Protobuf;
using Scripting.Tests.Shapes;
using Scripting.Tests.Shapes2;

namespace Scripting.Tests;

using ByteString = Google.Protobuf.ByteString;
using P2Kind = Shapes2.Kind;

/// <summary>
/// The <c>pb</c> module against Google.Protobuf's generated code for the same .proto files: what pb
/// encodes parses to the expected message, and what Google.Protobuf writes decodes to the expected table.
/// </summary>
public class PbOracleTests
{
    /// <summary>
    /// Lets a row list its bytes by value, so Raw(0, 1, 255) stands beside the Lua text '\0\1\255'.
    /// </summary>
    static ByteString Raw(params byte[] b) => ByteString.CopyFrom(b);

    /// <summary>Each message shape: its type, the table pb sees, and the same message built in C#.</summary>
    static readonly (string Type, string Table, IMessage Message)[] Shapes =
    [
        ("shapes.Scalars", """
            { f_double = -2.25, f_float = 0.5, f_int64 = -1234567890123, f_uint64 = '#18446744073709551615',
              f_int32 = -5, f_fixed64 = '#18446744073709551614', f_fixed32 = 4294967295, f_bool = true,
              f_string = 'h\195\169llo', f_bytes = '\0\1\255', f_uint32 = 4000000000, f_enum = 'DARK',
              f_sfixed32 = -2, f_sfixed64 = -3, f_sint32 = -2147483648, f_sint64 = '#-9223372036854775808' }
            """,
            new Scalars { FDouble = -2.25, FFloat = 0.5f, FInt64 = -1234567890123, FUint64 = ulong.MaxValue, FInt32 = -5,
                FFixed64 = ulong.MaxValue - 1, FFixed32 = uint.MaxValue, FBool = true, FString = "héllo", FBytes = Raw(0, 1, 255),
                FUint32 = 4000000000, FEnum = Color.Dark, FSfixed32 = -2, FSfixed64 = -3, FSint32 = int.MinValue, FSint64 = long.MinValue }),
        ("shapes.Scalars", "{ f_int32 = 2147483647, f_int64 = '#9223372036854775807', f_enum = 77, f_sint32 = 1, f_uint64 = 9007199254740992 }",
            new Scalars { FInt32 = int.MaxValue, FInt64 = long.MaxValue, FEnum = (Color)77, FSint32 = 1, FUint64 = 9007199254740992 }),
        ("shapes.Scalars", "{}", new Scalars()),
        ("shapes.Repeated", """
            { packed_int32 = { 1, -1, 300 }, packed_sint64 = { -1, 0, 1, '#-9223372036854775807' }, packed_double = { 0.5, -1e300 },
              packed_fixed32 = { 0, 4294967295 }, unpacked_int32 = { 7, 8 }, strings = { 'a', '', 'c' },
              colors = { 'GREEN', 'DARK', 'RED' }, messages = { { f_int32 = 1 }, { f_string = 'x' }, {} },
              bools = { true, false, true }, packed_float = { 1.25 } }
            """,
            new Repeated { PackedInt32 = { 1, -1, 300 }, PackedSint64 = { -1, 0, 1, -9223372036854775807 }, PackedDouble = { 0.5, -1e300 },
                PackedFixed32 = { 0, uint.MaxValue }, UnpackedInt32 = { 7, 8 }, Strings = { "a", "", "c" },
                Colors = { Color.Green, Color.Dark, Color.Red }, Messages = { new Scalars { FInt32 = 1 }, new Scalars { FString = "x" }, new Scalars() },
                Bools = { true, false, true }, PackedFloat = { 1.25f } }),
        ("shapes.Nested", "{ inner = { id = 1, child = { id = 2, child = { id = 3 } } }, list = { { id = 4 }, { id = 5, child = { id = 6 } } } }",
            new Nested { Inner = new Nested.Types.Inner { Id = 1, Child = new Nested.Types.Inner { Id = 2, Child = new Nested.Types.Inner { Id = 3 } } },
                List = { new Nested.Types.Inner { Id = 4 }, new Nested.Types.Inner { Id = 5, Child = new Nested.Types.Inner { Id = 6 } } } }),
        ("shapes.Maps", """
            { by_name = { a = 1, b = -2, [''] = 0 }, by_id = { [3] = { f_string = 'three' }, [-4] = {} },
              big = { ['#9007199254740993'] = 'big', [0] = '' }, flags = { [true] = 'BLUE', [false] = 'RED' } }
            """,
            new Maps { ByName = { ["a"] = 1, ["b"] = -2, [""] = 0 }, ById = { [3] = new Scalars { FString = "three" }, [-4] = new Scalars() },
                Big = { [9007199254740993] = "big", [0] = "" }, Flags = { [true] = Color.Blue, [false] = Color.Red } }),
        ("shapes.Choice", "{ number = 0, pick = 'number', tail = 't' }", new Choice { Number = 0, Tail = "t" }),
        ("shapes.Choice", "{ scalars = { f_bool = true }, pick = 'scalars', maybe = 0 }", new Choice { Scalars = new Scalars { FBool = true }, Maybe = 0 }),
        ("shapes.Choice", "{ text = 'x', pick = 'text' }", new Choice { Text = "x" }),
        ("shapes2.Defaults", "{ req = 0, a = 0, s = '', k = 'FIRST', packed = { 1, 2 }, plain = { 3 }, grp = { x = 9 }, zero = 0 }",
            new Defaults { Req = 0, A = 0, S = "", K = P2Kind.First, Packed = { 1, 2 }, Plain = { 3 }, Grp = new Defaults.Types.Grp { X = 9 }, Zero = 0 }),
        ("shapes2.Defaults", "{ req = -1, big = -9000000000, raw = 'a\\1b', d = 1.5, b = false, k2 = 'SECOND' }",
            new Defaults { Req = -1, Big = -9000000000, Raw = Raw((byte)'a', 1, (byte)'b'), D = 1.5, B = false, K2 = P2Kind.Second }),
        ("shapes.Role", """
            { role_id = 10001, name = 'Hero', level = 60, exp = 123456789, camp = 'BLUE', x = 1.5, y = -2.5,
              items = { { id = 1, count = 5, name = 'potion', uid = 7, attrs = { 1, 2 } }, { id = 2, count = 1 } },
              skills = { 101, 102, 103 }, stats = { hp = 900, mp = 300 }, online = true, extra = '\7\8' }
            """,
            new Role { RoleId = 10001, Name = "Hero", Level = 60, Exp = 123456789, Camp = Color.Blue, X = 1.5f, Y = -2.5f,
                Items = { new Item { Id = 1, Count = 5, Name = "potion", Uid = 7, Attrs = { 1, 2 } }, new Item { Id = 2, Count = 1 } },
                Skills = { 101, 102, 103 }, Stats = { ["hp"] = 900, ["mp"] = 300 }, Online = true, Extra = Raw(7, 8) }),
    ];

    /// <summary>
    /// Messages are compared, not bytes, because Lua walks a table in no fixed order and map
    /// entries may be written in a different order each time. The rows include edge values such as
    /// f_enum = 77, a number Color has no name for, which must pass through unchanged.
    /// </summary>
    [Fact]
    public void What_pb_encodes_parses_in_the_oracle_to_the_same_message()
    {
        using var f = new PbFixture();
        f.Eval("pb.option('int64_as_string')");
        foreach (var (type, table, expected) in Shapes)
        {
            // The pick key in the Choice rows names the oneof's active member and is no field of
            // the message, so encoding has to pass over it.
            byte[] bytes = f.Bytes($"pb.encode('{type}', {table})");
            // The message's own descriptor supplies the parser, so a row needs no parser of its
            // own.
            IMessage parsed = expected.Descriptor.Parser.ParseFrom(bytes);
            // Generated Equals also compares unknown fields, so a value pb wrote under a wrong
            // field number shows up as a difference.
            Assert.True(expected.Equals(parsed), $"{type} {table}\nexpected {expected}\ngot      {parsed}");
        }
    }

    [Fact]
    public void What_the_oracle_encodes_decodes_in_pb_to_the_same_table()
    {
        using var f = new PbFixture();
        // The rows spell big integers as '#' text, since a double cannot hold
        // 18446744073709551615, and list just the fields that are set: without no_default_values
        // the row {} would decode to a table full of zeros.
        f.Eval("pb.option('int64_as_string') pb.option('no_default_values')");
        foreach (var (type, table, expected) in Shapes)
        {
            // deq gives nil for equal tables and otherwise a description of the difference, which
            // goes into the failure text. In the Choice rows decoding must also report the active
            // member under pick.
            object? diff = f.EvalWith(expected.ToByteArray(), $"return deq(pb.decode('{type}', bytes), {table})");
            Assert.True(diff == null, $"{type} {table}: {diff}");
        }
    }

    /// <summary>
    /// A decoder has to step over each unknown field by exactly its length. One byte too many or
    /// too few and f_int32, which comes after them, would no longer read as 7.
    /// </summary>
    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped_as_the_oracle_skips_them()
    {
        using var f = new PbFixture();
        // A tag is field number * 8 + wire type, in groups of seven bits with the lowest first: A0
        // 06 is 0x20 + 6 * 128 = 800, field 100 with wire type 0. BB 06 (827) opens group 103 and
        // BC 06 (828) closes it, so the 08 01 inside belongs to the group and not to the message.
        byte[] bytes =
        [
            0xA0, 0x06, 0x96, 0x01,                          // 100: varint 150
            0xA9, 0x06, 1, 2, 3, 4, 5, 6, 7, 8,              // 101: fixed64
            0xB2, 0x06, 0x02, 0xFF, 0xFF,                    // 102: 2 bytes
            0xBB, 0x06, 0x08, 0x01, 0xC3, 0x06, 0xC4, 0x06, 0xBC, 0x06, // 103: a group holding a varint and an empty group 104
            0xC5, 0x06, 9, 9, 9, 9,                          // 104: fixed32
            0x28, 0x07,                                      // f_int32 = 7
            0x48, 0x05,                                      // f_string with the wire type of a varint: skipped too
        ];
        // Keeps absent fields out of the result, so a wrongly accepted f_string would appear as an
        // extra key.
        f.Eval("pb.option('no_default_values')");
        // The reference is asked first, which shows that the bytes are well formed and that 7 is
        // the right answer.
        Assert.Equal(7, Scalars.Parser.ParseFrom(bytes).FInt32);
        Assert.Equal("", Scalars.Parser.ParseFrom(bytes).FString);
        Assert.Null(f.EvalWith(bytes, "return deq(pb.decode('shapes.Scalars', bytes), { f_int32 = 7 })"));
    }

    [Fact]
    public void Packed_and_unpacked_forms_of_a_repeated_field_are_both_read()
    {
        using var f = new PbFixture();
        f.Eval("pb.option('no_default_values')");
        // packed_int32 written unpacked and packed in one message, unpacked_int32 written packed
        var mixed = new byte[] { 0x08, 0x01, 0x0A, 0x02, 0x02, 0x03, 0x08, 0x04, 0x2A, 0x02, 0x05, 0x06 };
        // 08 01 gives 1, 0A 02 02 03 is a packed block of 2 and 3, and 08 04 adds 4. The pieces
        // must be appended in wire order, not replace one another.
        Assert.Equal([1, 2, 3, 4], Repeated.Parser.ParseFrom(mixed).PackedInt32);
        // 2A is field 5 with a length, so 2A 02 05 06 hands a packed block to a field that is
        // written unpacked.
        Assert.Null(f.EvalWith(mixed, "return deq(pb.decode('shapes.Repeated', bytes), { packed_int32 = { 1, 2, 3, 4 }, unpacked_int32 = { 5, 6 } })"));
        // what each form writes: packed_int32 packed (tag 0A), unpacked_int32 one tag per value (28)
        Assert.Equal("0A0201022801", (string?)f.Eval("return hexof(pb.encode('shapes.Repeated', { packed_int32 = { 1, 2 }, unpacked_int32 = { 1 } }))"));
        // 52 is field 10 with a length, followed by both values in one block. 58 is field 11 as a
        // varint and is repeated before each value.
        Assert.Equal("5202010258015802", (string?)f.Eval("return hexof(pb.encode('shapes2.Defaults', { plain = { 1, 2 }, packed = { 1, 2 } }))"));
    }
}
