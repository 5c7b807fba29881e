/*
 * Feeds randomly damaged bytes to the protobuf module and checks that they either decode or raise
 * one of its own errors. The Lua text in Mutator defines a local function, so it is joined in
 * front of each test's script to form one chunk. The loops run inside Lua and return either a
 * tally or, at the first wrong outcome, a text that names the case. The C# side only matches that
 * text against the tally's pattern, so a failing case shows up in the assertion message.
 */
namespace Scripting.Tests;

/// <summary>
/// Seeded mutations of sound messages and descriptor sets: every outcome is a table or a Lua error
/// of the module's own, and a table that decoded encodes again.
/// </summary>
public class PbFuzzTests
{
    /// <summary>
    /// Applies one to three random edits and measures the string afresh before each. The position
    /// at runs to n + 1, so a cut may keep everything and an insertion may append. With 'abcd', at
    /// 2 and j 3, repeating gives 'abcbcd'; dropping from 2 up to 4 gives 'ad'. The bit and byte
    /// edits need a character to work on, so on an empty string they fall through to the last
    /// branch, which leaves it empty.
    /// </summary>
    const string Mutator = """
        local function mutate(s)
          for _ = 1, math.random(1, 3) do
            local n, m = #s, math.random(1, 6)
            local at = math.random(1, n + 1)
            if m == 1 and n > 0 then   -- flip a bit
              local i = math.random(1, n)
              s = s:sub(1, i - 1) .. string.char(bit.bxor(s:byte(i), bit.lshift(1, math.random(0, 7)))) .. s:sub(i + 1)
            elseif m == 2 and n > 0 then   -- set a byte
              local i = math.random(1, n)
              s = s:sub(1, i - 1) .. string.char(math.random(0, 255)) .. s:sub(i + 1)
            elseif m == 3 then   -- cut short
              s = s:sub(1, at - 1)
            elseif m == 4 then   -- insert bytes
              local t = {}
              for k = 1, math.random(1, 4) do t[k] = string.char(math.random(0, 255)) end
              s = s:sub(1, at - 1) .. table.concat(t) .. s:sub(at)
            elseif m == 5 then   -- repeat a piece
              local j = math.random(at, n + 1)
              s = s:sub(1, j) .. s:sub(at, j) .. s:sub(j + 1)
            else   -- drop a piece
              s = s:sub(1, at - 1) .. s:sub(math.random(at, n + 1))
            end
          end
          return s
        end
        """;

    /// <summary>
    /// A successful decode is not enough: the table must also encode again under the same type,
    /// since damaged input must not yield values the encoder refuses.
    /// </summary>
    [Fact]
    public void Mutated_messages_decode_or_fail_cleanly()
    {
        using var f = new PbFixture();
        // The fixed seed makes a reported case number repeatable. Every fourth case may decode
        // under another type: case 8 takes the third seed, shapes.Maps, but the second type,
        // shapes.Repeated, so the bytes meet field definitions they were not written for. Errors
        // must start with 'pb.decode: '; anything else ends the run with its case number.
        object? result = f.Eval(Mutator + "\n" + """
            math.randomseed(20261227)
            local seeds = {
              { 'shapes.Role', pb.encode('shapes.Role', { role_id = 7, name = 'Hero', level = 3, items = { { id = 1, attrs = { 1, 2, 3 } }, { id = 2, name = 'x' } }, skills = { 1, 300, 70000 }, stats = { hp = 1, mp = 2 }, extra = '\0\1' }) },
              { 'shapes.Repeated', pb.encode('shapes.Repeated', { packed_int32 = { 1, -1 }, packed_double = { 0.5 }, strings = { 'a', 'b' }, colors = { 'BLUE' }, messages = { { f_int64 = -1 } }, packed_float = { 2 } }) },
              { 'shapes.Maps', pb.encode('shapes.Maps', { by_name = { a = 1 }, by_id = { [2] = { f_bool = true } }, big = { [5] = 'five' }, flags = { [true] = 'GREEN' } }) },
              { 'shapes.Nested', pb.encode('shapes.Nested', { inner = { id = 1, child = { id = 2, child = { id = 3 } } }, list = { { id = 9 } } }) },
              { 'shapes.Choice', pb.encode('shapes.Choice', { scalars = { f_sint32 = -9, f_fixed64 = 5 }, maybe = 4 }) },
              { 'shapes2.Defaults', pb.encode('shapes2.Defaults', { req = 1, packed = { 1, 2 }, grp = { x = 1 }, raw = 'r' }) },
            }
            local types = { 'shapes.Role', 'shapes.Repeated', 'shapes.Maps', 'shapes.Nested', 'shapes.Choice', 'shapes2.Defaults', 'shapes.Scalars' }
            local decoded, failed = 0, 0
            for case = 1, 100000 do
              local seed = seeds[case % #seeds + 1]
              local bytes = mutate(seed[2])
              local type = case % 4 == 0 and types[case % #types + 1] or seed[1]
              local ok, t = pcall(pb.decode, type, bytes)
              if ok then
                decoded = decoded + 1
                local again, e = pcall(pb.encode, type, t)
                if not again then return 'case ' .. case .. ': decoded but did not encode again: ' .. tostring(e) end
              else
                failed = failed + 1
                if not tostring(t):find('^pb%.decode: ') then return 'case ' .. case .. ': ' .. tostring(t) end
              end
            end
            return decoded .. ' decoded, ' .. failed .. ' failed'
            """);
        string text = Assert.IsType<string>(result);
        Assert.Matches(@"^\d+ decoded, \d+ failed$", text);
        // Splitting "N decoded, M failed" at the spaces puts the two counts at positions 0 and 2.
        var counts = text.Split(' ');
        // Of 100,000 cases, more than 10,000 must fall on each side; otherwise the edits would be
        // too mild or too harsh to exercise both outcomes.
        Assert.True(int.Parse(counts[0]) > 10000 && int.Parse(counts[2]) > 10000, text);
    }

    [Fact]
    public void Mutated_descriptor_sets_load_or_fail_cleanly()
    {
        using var f = new PbFixture();
        // The doubled dollar sign makes {{ }} the C# placeholder, so single braces stay Lua
        // tables. After a successful load the listed types may be missing or changed, so their use
        // is wrapped in pcall and the outcome ignored; only a crash would matter. The probe bytes
        // are field 1 as varint 1 and field 2 as the one-byte text 'x'. Every 50 cases the module
        // is cleared and the sound set loaded again, so that altered definitions do not pile up.
        object? result = f.Eval(Mutator + "\n" + $$"""
            math.randomseed(4242)
            local file = io.open('{{PbFixture.DescriptorFile}}', 'rb')
            local set = file:read('*a')
            file:close()
            local loaded, failed = 0, 0
            for case = 1, 5000 do
              local ok, e = pcall(pb.load, mutate(set))
              if ok then
                loaded = loaded + 1
                -- whatever the set defined, using it is safe
                for _, type in ipairs({ 'shapes.Role', 'shapes.Maps', 'shapes2.Defaults' }) do
                  local good, t = pcall(pb.decode, type, '\8\1\18\1x')
                  if good then pcall(pb.encode, type, t) end
                  pcall(pb.defaults, type)
                end
              else
                failed = failed + 1
                if not tostring(e):find('^pb: not a descriptor set: ') then return 'case ' .. case .. ': ' .. tostring(e) end
              end
              if case % 50 == 0 then pb.clear() pb.load(set) end
            end
            return loaded .. ' loaded, ' .. failed .. ' failed'
            """);
        string text = Assert.IsType<string>(result);
        // No minimum is set for either count here, so this checks only that all 5,000 cases ran to
        // the tally.
        Assert.Matches(@"^\d+ loaded, \d+ failed$", text);
    }
}
