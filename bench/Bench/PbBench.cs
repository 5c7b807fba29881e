/*
 * Compares two protobuf codecs on one shared message. Setup builds the role as a Lua table,
 * encodes it with the Lua module, then parses those bytes with the generated C# class, so both
 * sides work on identical data. The Lua benchmarks each make one call into a loop kept in the
 * script state; the C# ones handle a single message per call.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Scripting;
using Scripting.Tests.Shapes;

namespace Bench;

/// <summary>
/// Encoding and decoding a game message of about 1 KB (shapes.Role: a role with its items, skills
/// and stats): the <c>pb</c> module from Lua, N messages per call of a Lua loop, beside
/// Google.Protobuf's generated C# code for the same message.
/// </summary>
[MemoryDiagnoser]
public class PbCodec
{
    /// <summary>
    /// Serves as both the Lua loop count and OperationsPerInvoke, so 200 messages per call are
    /// reported as the cost of one; the two uses must stay equal.
    /// </summary>
    const int N = 200;
    const string RoleTable = """
        local items = {}
        for i = 1, 16 do
          items[i] = { id = 1000 + i, count = i * 3, name = 'item_' .. i .. '_of_the_bag', uid = 900000000000 + i, attrs = { i, i * 10, i * 100, 7 } }
        end
        local skills = {}
        for i = 1, 24 do skills[i] = 20000 + i * 37 end
        local stats = {}
        for i = 1, 10 do stats['stat_' .. i] = i * 1111 end
        role = { role_id = 10000000001, name = 'Hero of the North', level = 87, exp = 123456789012, camp = 'BLUE',
                 x = 1024.5, y = -77.25, items = items, skills = skills, stats = stats, online = true, extra = string.rep('\7', 40) }
        """;

    ScriptState? _state;
    ScriptFunction? _encode, _decode;
    Role _role = new();
    byte[] _bytes = [];

    /// <summary>
    /// Climbs from the output folder to the first parent holding the solution file, so the result
    /// doesn't depend on build configuration or working directory.
    /// </summary>
    static string DescriptorFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx")))
                return Path.Combine(dir.FullName, "tests", "Scripting.Tests", "Protobuf", "shapes.pb");
        throw new DirectoryNotFoundException("the repository root is not above the benchmark");
    }

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _state.OpenLibs(Korvo.ScriptLayerHost.NativeModules);
        _state.Start();
        // The role table must run before pb.encode reads it. Both loops copy globals into locals
        // first, keeping global look-ups out of the measured work.
        _state.DoString($"pb = require 'pb' assert(pb.loadfile('{DescriptorFile()}'))" + RoleTable + """
            bytes = pb.encode('shapes.Role', role)
            function encode(n) local enc, t, r = pb.encode, role for i = 1, n do r = enc('shapes.Role', t) end return #r end
            function decode(n) local dec, b, r = pb.decode, bytes for i = 1, n do r = dec('shapes.Role', b) end return r.level end
            """);
        _encode = _state.GetFunction("encode");
        _decode = _state.GetFunction("decode");
        // Hex keeps the string crossing into C# plain ASCII whatever the message bytes are: byte 7
        // crosses as "07".
        _bytes = Convert.FromHexString((string)_state.DoString("return (bytes:gsub('.', function(c) return string.format('%02X', c:byte()) end))")[0]!);
        _role = Role.Parser.ParseFrom(_bytes);
        // Re-encoding must reproduce the Lua bytes exactly, so a difference in field or map entry
        // order also stops the run.
        if (_bytes.Length < 900 || !_role.ToByteArray().AsSpan().SequenceEqual(_bytes))
            throw new InvalidOperationException($"the two encoders disagree ({_bytes.Length} bytes)");
    }

    [GlobalCleanup]
    public void Cleanup() => _state?.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaEncode() => _encode!.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaDecode() => _decode!.Invoke<double, double>(N);

    [Benchmark(Baseline = true)]
    public byte[] GoogleEncode() => _role.ToByteArray();

    [Benchmark]
    public Role GoogleDecode() => Role.Parser.ParseFrom(_bytes);
}
