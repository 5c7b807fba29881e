/*
 * Runs Lua snippets against a fixture that already has the test descriptors loaded, and compares
 * the results with fixed values. Snippets join several results with '|', so one assertion checks
 * them together. Options set with pb.option and types dropped with pb.clear stay in force for the
 * rest of a test, so the order of the lines inside a test matters. The last two tests look at how
 * descriptor files are found and at the older protobuf front module, which keeps its types apart
 * from pb's.
 */
namespace Scripting.Tests;

/// <summary>The <c>pb</c> module's reflection, options and defaults, and <c>protobuf.c</c> with its front module.</summary>
public class PbModuleTests
{
    [Fact]
    public void Types_fields_and_enums_are_described()
    {
        using var f = new PbFixture();
        // pb.type gives the full name with its leading dot, the short name and the kind. The name
        // asked for may come with the dot or without it.
        Assert.Equal(".shapes.Nested.Inner|Inner|message", f.Eval("return table.concat({ pb.type('shapes.Nested.Inner') }, '|')"));
        Assert.Equal(".shapes.Color|Color|enum", f.Eval("return table.concat({ pb.type('.shapes.Color') }, '|')"));
        Assert.Equal("map", f.Eval("return select(3, pb.type('shapes.Maps.ByNameEntry'))"));
        Assert.Null(f.Eval("return pb.type('shapes.Nope')"));
        // pb.field takes a number or a name and gives name, number, type, default and label in
        // that order. table.concat raises on a nil element, so a default that could be nil must
        // stay out of the list, as in the colors check.
        Assert.Equal("f_sint64|18|sint64|0|optional", f.Eval("local n, num, t, d, l = pb.field('shapes.Scalars', 18) return table.concat({ n, num, t, d, l }, '|')"));
        Assert.Equal("colors|7|.shapes.Color|packed", f.Eval("local n, num, t, d, l = pb.field('shapes.Repeated', 'colors') return table.concat({ n, num, t, l }, '|')"));
        // Result 5 is the label and result 6 the oneof the field belongs to. The .. operator keeps
        // just the first value that select returns.
        Assert.Equal("map|pick", f.Eval("return select(5, pb.field('shapes.Maps', 'by_name')) .. '|' .. select(6, pb.field('shapes.Choice', 'text'))"));
        Assert.Equal(2.0, f.Eval("return pb.enum('shapes.Color', 'BLUE')"));
        Assert.Equal("DARK", f.Eval("return pb.enum('shapes.Color', -3)"));
        Assert.Null(f.Eval("return pb.enum('shapes.Color', 'PINK')"));
        Assert.Equal("id,child", f.Eval("local t = {} for name in pb.fields('shapes.Nested.Inner') do t[#t + 1] = name end return table.concat(t, ',')"));
        Assert.Equal("RED=0,GREEN=1,BLUE=2,DARK=-3", f.Eval("local t = {} for n, v in pb.fields('shapes.Color') do t[#t + 1] = n .. '=' .. v end return table.concat(t, ',')"));
        // Counts the matches instead of stopping at the first, so a type listed twice fails as
        // well.
        Assert.Equal(true, f.Eval("local n = 0 for name, base, kind in pb.types() do if name == '.shapes2.Defaults.Grp' and kind == 'message' then n = n + 1 end end return n == 1"));
    }

    [Fact]
    public void Defaults_follow_the_options()
    {
        using var f = new PbFixture();
        // proto3: zero values of absent singular fields by default; proto2: nothing unless asked
        Assert.Equal("0||RED|false|nil|nil", f.Eval("local t = pb.decode('shapes.Scalars', '') return table.concat({ t.f_int32, t.f_string, t.f_enum, tostring(t.f_bool), tostring(t.f_bytes == '' and nil), tostring(t.packed) }, '|')"));
        // number sits in a oneof and maybe tracks its presence, so both stay nil when absent,
        // unlike the plain proto3 fields above.
        Assert.Equal("nil|nil", f.Eval("local t = pb.decode('shapes.Choice', '') return tostring(t.number) .. '|' .. tostring(t.maybe)"));
        Assert.Equal("nil", f.Eval("return tostring(pb.decode('shapes2.Defaults', '').a)"));
        f.Eval("pb.option('use_default_values')");
        Assert.Equal("42|hi|FIRST|SECOND|1.5|true|a\u0001b|-9000000000|0",
            f.Eval("local t = pb.decode('shapes2.Defaults', '') return table.concat({ t.a, t.s, t.k, t.k2, t.d, tostring(t.b), t.raw, t.big, t.zero }, '|')"));
        // With the metatable the defaults answer lookups but are not stored in the table: t.a
        // reads 42 while rawget finds nil. enum_as_value turns SECOND into 6.
        f.Eval("pb.option('use_default_metatable') pb.option('enum_as_value')");
        Assert.Equal("42|6|nil", f.Eval("local t = pb.decode('shapes2.Defaults', '') return t.a .. '|' .. t.k2 .. '|' .. tostring(rawget(t, 'a'))"));
        Assert.Equal(42.0, f.Eval("return pb.defaults('shapes2.Defaults').a"));
        // Repeated fields have a switch of their own: plain becomes a table while the absent
        // scalar a stays nil.
        f.Eval("pb.option('no_default_values') pb.option('decode_default_array')");
        Assert.Equal("table|nil", f.Eval("local t = pb.decode('shapes2.Defaults', '') return type(t.plain) .. '|' .. tostring(t.a)"));
        // proto3 zero values are left out unless asked
        Assert.Equal("", f.Eval("return hexof(pb.encode('shapes.Scalars', { f_int32 = 0, f_string = '', f_bool = false, f_enum = 'RED' }))"));
        f.Eval("pb.option('encode_default_values')");
        // 28 is the tag of field 5 as a varint (5 * 8 + 0 = 40), and 00 is the value.
        Assert.Equal("2800", f.Eval("return hexof(pb.encode('shapes.Scalars', { f_int32 = 0 }))"));
    }

    [Fact]
    public void Sixty_four_bit_values_come_back_as_numbers_or_exact_text()
    {
        using var f = new PbFixture();
        const string code = "local t = pb.decode('shapes.Scalars', pb.encode('shapes.Scalars', { f_int64 = '#-9223372036854775807', f_uint64 = 5, f_sint64 = 9007199254740993 })) return tostring(t.f_int64) .. '|' .. tostring(t.f_uint64)";
        // A double cannot hold -9223372036854775807 and tostring keeps 14 digits, hence the
        // rounded text.
        Assert.Equal("-9.2233720368548e+18|5", f.Eval(code));
        f.Eval("pb.option('int64_as_string')");
        Assert.Equal("#-9223372036854775807|5", f.Eval(code));
        f.Eval("pb.option('int64_as_hexstring')");
        Assert.Equal("#-0x7fffffffffffffff|5", f.Eval(code));
        // an int64 cdata is taken exactly
        Assert.Equal("#0x7fffffffffffffff", f.Eval("return pb.decode('shapes.Scalars', pb.encode('shapes.Scalars', { f_int64 = 9223372036854775807LL })).f_int64"));
    }

    [Fact]
    public void Loading_again_replaces_types_in_place_and_clear_forgets_them()
    {
        using var f = new PbFixture();
        const string nested = "return hexof(pb.encode('shapes.Nested', { inner = { id = 1 } }))";
        // 0A is field 1 with a length, 02 the size of the inner message, and 08 01 its id = 1.
        Assert.Equal("0A020801", f.Eval(nested));
        Assert.Equal(true, f.Eval($"return (pb.loadfile('{PbFixture.DescriptorFile}'))"));
        Assert.Equal("0A020801", f.Eval(nested));
        f.Eval("pb.clear('shapes.Nested.Inner')");
        Assert.Null(f.Eval("return pb.type('shapes.Nested.Inner')"));
        // nested[7..] cuts the leading "return " and leaves the call as a statement. Nested itself
        // is still loaded, but the type its field refers to is gone.
        Assert.Contains("its type '.shapes.Nested.Inner' is not loaded as a message", f.ErrorOf(nested[7..]));
        f.Eval($"pb.loadfile('{PbFixture.DescriptorFile}')");
        Assert.Equal("0A020801", f.Eval(nested));
        f.Eval("pb.clear()");
        Assert.Null(f.Eval("return pb.type('shapes.Scalars')"));
        Assert.Contains("pb: type 'shapes.Scalars' is not loaded", f.ErrorOf("pb.encode('shapes.Scalars', {})"));
    }

    [Fact]
    public void A_relative_descriptor_name_is_found_in_the_locators_search_folders()
    {
        using var f = new PbFixture();
        string dir = Directory.CreateTempSubdirectory("korvo-pb-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Lua", "proto"));
            File.Copy(PbFixture.DescriptorFile, Path.Combine(dir, "Lua", "proto", "x.pb"));
            Assert.Contains("pb: cannot open proto/x.pb", f.ErrorOf("pb.loadfile('proto/x.pb')"));
            // This folder was never created, so the search has to go on to the next one.
            f.Lua.State.Loader.AddSearchPath(Path.Combine(dir, "elsewhere"));
            f.Lua.State.Loader.AddSearchPath(Path.Combine(dir, "Lua"));
            // Drops the types the fixture loaded, so Role below can come just from the file found
            // through the search folders.
            f.Eval("pb.clear()");
            Assert.Equal(true, f.Eval("return (pb.loadfile('proto/x.pb'))"));
            Assert.Equal(".shapes.Role", f.Eval("return (pb.type('shapes.Role'))"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_older_api_registers_encodes_decodes_and_reads_defaults()
    {
        using var f = new PbFixture();
        string front = Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content", "lua", "protobuf.lua");
        // With two dollar signs the C# holes are written {{ }}. require looks in package.preload
        // first, so it runs this chunk and not some protobuf file on the path.
        f.Eval($$"""
            package.preload.protobuf = assert(loadfile('{{front}}'))
            protobuf = require 'protobuf'
            protobuf.register_file('{{PbFixture.DescriptorFile}}')
            """);
        // The message carries req, plain and grp. The values of s, a and k2 are declared defaults,
        // and the absent packed gives an empty table, so its length is 0.
        Assert.Equal("hi|42|SECOND|0|3|1|7", f.Eval("""
            local bytes = protobuf.encode('shapes2.Defaults', { req = 3, plain = { 1 }, grp = { x = 7 } })
            local t = protobuf.decode('shapes2.Defaults', bytes)
            return table.concat({ t.s, t.a, t.k2, #t.packed, t.req, t.plain[1], t.grp.x }, '|')
            """));
        Assert.Equal(6.0, f.Eval("return protobuf.enum_id('shapes2.Kind', 'SECOND')"));
        Assert.Equal("FIRST", f.Eval("return protobuf.enum_name('shapes2.Kind', 5)"));
        Assert.Equal("true|false", f.Eval("return tostring(protobuf.check('shapes.Role')) .. '|' .. tostring(protobuf.check('shapes.Color'))"));
        // C# passes on the Lua escape \8, a single byte: the tag of field 1 as a varint with no
        // value after it. The failure comes back as false and a text, not as a raised error.
        Assert.Equal("false|protobuf.c.decode: truncated data in 'shapes.Scalars' (at byte 0)", f.Eval("local ok, e = protobuf.decode('shapes.Scalars', '\\8') return tostring(ok) .. '|' .. e"));
        Assert.Equal(42.0, f.Eval("return protobuf.extract(protobuf.decode('shapes2.Defaults', '')).a"));
        // its own database: pb's types are not protobuf.c's
        Assert.Equal(true, f.Eval("pb.clear() return protobuf.check('shapes.Role')"));
    }
}
