namespace Scripting.Tests;

/// <summary>
/// An interpreter with the shapes fixture (Protobuf/shapes3.proto and shapes2.proto, compiled by
/// protoc into Protobuf/shapes.pb) loaded into <c>pb</c>, and Lua helpers: <c>deq(a, b)</c> gives
/// nil when two values are deeply equal, else the path of the first difference; <c>hexof(s)</c>.
/// </summary>
public sealed class PbFixture : IDisposable
{
    public static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "Protobuf");
    public static readonly string DescriptorFile = Path.Combine(Dir, "shapes.pb");

    public ScriptFixture Lua { get; } = new(register: false);

    public PbFixture()
    {
        Lua.State.DoString($$"""
            pb = require 'pb'
            assert(pb.loadfile('{{DescriptorFile}}'))
            function deq(a, b, path)
              path = path or 'value'
              if type(a) ~= type(b) then return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b) end
              if type(a) ~= 'table' then
                if a == b then return nil end
                return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)
              end
              for k, v in pairs(a) do
                local d = deq(v, b[k], path .. '.' .. tostring(k))
                if d then return d end
              end
              for k, v in pairs(b) do
                if a[k] == nil then return path .. '.' .. tostring(k) .. ': missing, expected ' .. tostring(v) end
              end
              return nil
            end
            function hexof(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            """, "=fixture");
    }

    public object? Eval(string code) => Lua.Eval(code);
    public string? ErrorOf(string code) => Lua.ErrorOf(code);

    /// <summary>Runs code with the Lua string global <c>bytes</c> set to the given bytes.</summary>
    public object? EvalWith(byte[] bytes, string code)
    {
        var st = Lua.State;
        st.DoString("function __setbytes(b) bytes = b end");
        st.Call("__setbytes", new ByteString(bytes));
        return Lua.Eval(code);
    }

    /// <summary>The bytes of a Lua string expression.</summary>
    public byte[] Bytes(string expression) => Convert.FromHexString((string)Lua.Eval($"return hexof({expression})")!);

    public void Dispose() => Lua.Dispose();
}
