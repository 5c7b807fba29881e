using System.Text.Json;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// One wrong call per registered function, made from its forms in the script interface: a count
/// that no form takes, and for static functions of one form whose first argument is a plain Lua
/// value, a value of the wrong type. Each fails with the binding layer's fixed text.
/// </summary>
[Collection("lua host")]
public sealed class WrongArgumentTests : IDisposable
{
    private readonly ScriptState _lua = TestSupport.BoundState.Create();

    public void Dispose() => _lua.Dispose();

    /// <summary>A call of one function of one class; the error text it must end with.</summary>
    private sealed record Case(string ClassPath, string Name, bool Instance, int Count, string Expected, bool WrongType = false);

    /// <summary>
    /// Functions of the scripting layer that check their arguments their own way (an enumeration's
    /// IntToEnum takes any count and names no argument); the test fails once one of them gives the
    /// fixed text, so the list only shrinks.
    /// </summary>
    private static readonly string[] OwnChecks = [];

    private static readonly Dictionary<string, string> PlainTypes = new()
    {
        ["string"] = "string", ["number"] = "number", ["integer"] = "number", ["boolean"] = "boolean",
    };

    private static IEnumerable<Case> Cases(JsonElement cls)
    {
        string path = cls.GetProperty("path").GetString()!;
        foreach (JsonElement m in cls.GetProperty("members").EnumerateArray())
        {
            string kind = m.GetProperty("kind").GetString()!, role = m.GetProperty("role").GetString()!, name = m.GetProperty("name").GetString()!;
            if (kind is not ("function" or "ctor") || !m.TryGetProperty("forms", out JsonElement forms) || forms.ValueKind != JsonValueKind.Array || forms.GetArrayLength() == 0)
                continue;
            var list = forms.EnumerateArray().ToList();
            if (list.Any(f => f.GetProperty("varargs").GetBoolean() || f.GetProperty("maxArgs").ValueKind == JsonValueKind.Null)) continue;
            bool instance = m.GetProperty("static").ValueKind == JsonValueKind.False;
            if (role == "callbackCtor")
            {
                yield return new Case(path, name, false, 1, $"bad argument #1 to '{name}' (function expected, got thread)", WrongType: true);
                continue;
            }
            int max = list.Max(f => f.GetProperty("maxArgs").GetInt32());
            bool single = list.Count == 1 && list[0].GetProperty("minArgs").GetInt32() == max;
            string expected = kind == "ctor" ? $"invalid arguments to ctor method: {path}.New"
                : single ? $"no overload for method takes '{max + 1 + (instance ? 1 : 0)}' arguments"
                : $"invalid arguments to method: {path}.{name}";
            yield return new Case(path, name, instance, max + 1, expected);
            if (single && !instance && kind == "function" && max > 0
                && PlainTypes.TryGetValue(list[0].GetProperty("params")[0].GetProperty("type").GetString()!, out string? plain))
                yield return new Case(path, name, false, max, $"bad argument #1 to '{name}' ({plain} expected, got thread)", WrongType: true);
        }
    }

    [Fact]
    public void EveryFunctionFailsAWrongCallWithTheFixedText()
    {
        using JsonDocument contract = TestSupport.ScriptInterfaceFile.Load();
        _lua.DoString("""
            local co = coroutine.create(function() end)
            function WrongCall(path, name, instance, count)
                local t = _G
                for part in string.gmatch(path, "[^.]+") do t = t[part] end
                local args = {}
                for i = 1, count do args[i] = co end
                local f = rawget(t, name)
                local ok, err
                if instance then ok, err = pcall(f, nil, unpack(args, 1, count)) else ok, err = pcall(f, unpack(args, 1, count)) end
                return ok, tostring(err)
            end
            """, "=wrongcall");

        var faults = new List<string>();
        int calls = 0, types = 0;
        var platform = contract.RootElement.GetProperty(Client.ScriptApi.PlatformContract.Section).GetProperty("classes").EnumerateArray();
        foreach (JsonElement cls in contract.RootElement.GetProperty("classes").EnumerateArray().Concat(platform))
        {
            string classPath = cls.GetProperty("path").GetString()!;
            // a preloaded type is there once required
            if (classPath.StartsWith(Client.ScriptApi.ScriptBinder.EngineModule + ".", StringComparison.Ordinal)
                && Client.ScriptApi.ScriptBinder.PreloadTypes.Contains(classPath[(Client.ScriptApi.ScriptBinder.EngineModule.Length + 1)..]))
                _lua.DoString($"require('{classPath}')");
            if (_lua.Registry.FindClass(classPath) == null) continue; // not built yet: the module tree test lists them
            foreach (Case c in Cases(cls))
            {
                object?[] r = _lua.Call("WrongCall", c.ClassPath, c.Name, c.Instance, c.Count);
                calls++;
                if (c.WrongType) types++;
                string err = (string)r[1]!;
                bool fixedText = r[0] is not true && err.EndsWith(c.Expected, StringComparison.Ordinal);
                if (OwnChecks.Contains(c.ClassPath + "." + c.Name))
                {
                    if (fixedText) faults.Add($"{c.ClassPath}.{c.Name} gives the fixed text now; take it off the list");
                }
                else if (!fixedText)
                    faults.Add($"{c.ClassPath}.{c.Name}({c.Count} args): {(r[0] is true ? "succeeded" : err)}; wanted \"{c.Expected}\"");
            }
        }
        Assert.True(calls > 700 && types > 50, $"{calls} calls, {types} of them with a wrong type");
        Assert.True(faults.Count == 0, faults.Count + " calls:\n" + string.Join("\n", faults));
    }
}
