/*
 * Pins the error texts of the protobuf module for damaged wire data, unsuitable Lua values and
 * broken descriptor sets. Each case runs one statement in a fresh PbFixture, compares part of the
 * error, and then does a round trip in the same interpreter to show that the module still works. A
 * separate test checks that a descriptor set is taken in whole or not at all.
 */
namespace Scripting.Tests;

/// <summary>Bad bytes, bad tables and bad descriptor sets are Lua errors that say what is wrong; nothing crashes.</summary>
public class PbHostileInputTests
{
    /// <summary>
    /// Bytes are Lua decimal escapes, and a tag is field number times 8 plus wire type. So \74 is
    /// field 9 with a length, and the 5 after it promises more than the two bytes present; \47 is
    /// field 5 with wire type 7, which does not exist; \163\6 is 803, a group start for field 100.
    /// The 150-level case wraps the message in field 2 again and again, writing lengths from 128 up
    /// as two bytes: 130 becomes 130, 1. In descriptor sets \10 opens a file and \34 a message
    /// inside it, and an empty name counts as none.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('shapes.Scalars', '\\8')", "pb.decode: truncated data in 'shapes.Scalars' (at byte 0)")]
    [InlineData("pb.decode('shapes.Scalars', '\\74\\5ab')", "length runs past the end of the data in 'shapes.Scalars' (at byte 1)")]
    [InlineData("pb.decode('shapes.Scalars', '\\40' .. ('\\255'):rep(10) .. '\\1')", "malformed varint")]
    [InlineData("pb.decode('shapes.Scalars', '\\47')", "invalid wire type")]
    [InlineData("pb.decode('shapes.Scalars', '\\0\\0')", "invalid field number 0")]
    [InlineData("pb.decode('shapes.Scalars', '\\44')", "unmatched group end in 'shapes.Scalars'")]
    [InlineData("pb.decode('shapes.Scalars', '\\163\\6\\8\\1')", "truncated data")]
    [InlineData("pb.decode('shapes.Scalars', ('\\163\\6'):rep(200))", "groups nested deeper than the limit")]
    [InlineData("local s = '' for i = 1, 150 do local n = #s s = '\\18' .. (n < 128 and string.char(n) or string.char(n % 128 + 128, math.floor(n / 128))) .. s end pb.decode('shapes.Nested.Inner', s)",
        "messages nested deeper than the limit in 'shapes.Nested.Inner'")]
    [InlineData("pb.decode('shapes.Nested', string.rep('\\18\\2', 1) .. '\\8')", "length runs past the end")]
    [InlineData("pb.decode('shapes.Scalars', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.decode('no.Such', '')", "pb: type 'no.Such' is not loaded")]
    [InlineData("pb.decode('shapes.Color', '')", "pb: type 'shapes.Color' is an enum, not a message")]
    [InlineData("pb.encode(nil, {})", "bad argument #1 to 'encode' (type name expected, got nil)")]
    [InlineData("pb.encode('shapes.Scalars', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.encode('shapes.Scalars', { f_int32 = 'abc' })", "pb.encode: field 'f_int32' of 'shapes.Scalars': integer text expected")]
    [InlineData("pb.encode('shapes.Scalars', { f_int32 = {} })", "field 'f_int32' of 'shapes.Scalars': number expected, got table")]
    [InlineData("pb.encode('shapes.Scalars', { f_int32 = 1.5 })", "number has no integer representation")]
    [InlineData("pb.encode('shapes.Scalars', { f_int64 = 1e300 })", "number out of the 64-bit range")]
    [InlineData("pb.encode('shapes.Scalars', { f_int64 = 0/0 })", "number out of the 64-bit range")]
    [InlineData("pb.encode('shapes.Scalars', { f_double = 'x' })", "field 'f_double' of 'shapes.Scalars': number expected, got string")]
    [InlineData("pb.encode('shapes.Scalars', { f_bool = 'yes' })", "boolean expected, got string")]
    [InlineData("pb.encode('shapes.Scalars', { f_string = {} })", "field 'f_string' of 'shapes.Scalars': string expected, got table")]
    [InlineData("pb.encode('shapes.Scalars', { f_enum = 'PINK' })", "'PINK' is not a value of enum '.shapes.Color'")]
    [InlineData("pb.encode('shapes.Nested', { inner = 5 })", "field 'inner' of 'shapes.Nested': table expected, got number")]
    [InlineData("pb.encode('shapes.Repeated', { packed_int32 = 5 })", "field 'packed_int32' of 'shapes.Repeated': table expected, got number")]
    [InlineData("pb.encode('shapes.Repeated', { packed_int32 = { 1, 'x' } })", "integer text expected")]
    [InlineData("pb.encode('shapes.Maps', { by_name = { [1] = {} } })", "field 'value' of 'shapes.Maps.ByNameEntry': number expected, got table")]
    [InlineData("local t = { id = 1 } t.child = t pb.encode('shapes.Nested.Inner', t)", "messages nested deeper than the limit (a table that contains itself?)")]
    [InlineData("pb.load('garbage')", "pb: not a descriptor set: ")]
    [InlineData("pb.load(pb.encode('shapes.Scalars', { f_int32 = 5, f_string = 'x' }))", "pb: not a descriptor set: a field other than its files in FileDescriptorSet (at byte 0)")]
    [InlineData("pb.load('\\10\\4\\34\\2\\18\\0')", "pb: not a descriptor set: a message without a name in DescriptorProto")]
    [InlineData("pb.load('\\10\\9\\34\\7\\10\\1M\\18\\2\\10\\0')", "a field without a name in FieldDescriptorProto")]
    [InlineData("pb.load('\\10\\3\\34\\1\\10')", "truncated data in DescriptorProto")]
    [InlineData("pb.load('\\10\\4\\34\\2\\10\\0')", "a message without a name")]
    [InlineData("pb.load(42)", "bad argument #1 to 'load' (string expected, got number)")]
    [InlineData("pb.loadfile('/nonexistent/x.pb')", "pb: cannot open /nonexistent/x.pb")]
    [InlineData("pb.option('fast')", "pb.option: unknown option 'fast'")]
    public void Fails_with_a_clear_message(string code, string expected)
    {
        using var f = new PbFixture();
        string? error = f.ErrorOf(code);
        Assert.NotNull(error);
        // Several expected texts are only the telling part of the message, so the comparison is by
        // containment.
        Assert.Contains(expected, error);
        // Runs after every case, the rejected pb.load calls included, so a failed load must also
        // leave the fixture's own types in place. Lua numbers arrive as doubles, hence 3.0.
        Assert.Equal(3.0, f.Eval("return pb.decode('shapes.Scalars', pb.encode('shapes.Scalars', { f_int32 = 3 })).f_int32"));
    }

    /// <summary>
    /// The first file is complete: 7 bytes holding a message of 5, whose name is the three letters
    /// New. The second ends right after a tag. Registering files while still parsing would leave
    /// New behind, so the whole set has to be checked before any of it is stored.
    /// </summary>
    [Fact]
    public void A_failed_load_changes_nothing()
    {
        using var f = new PbFixture();
        // a set whose first file is sound and whose second is cut short
        Assert.NotNull(f.ErrorOf("pb.load('\\10\\7\\34\\5\\10\\3New\\10\\3\\34\\1\\10')"));
        // A null from pb.type means the name is unknown, so the sound first file was not kept
        // either.
        Assert.Null(f.Eval("return pb.type('New')"));
    }
}
