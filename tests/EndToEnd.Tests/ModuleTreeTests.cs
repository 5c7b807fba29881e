/*
 * Compares three views of the registered script classes: the interface file, the tables reachable
 * from Lua and the host's own Registry. The Lua function WalkTree takes comma-joined paths and
 * returns one JSON snapshot, which the C# side then checks class by class in CompareClass,
 * followed by callbacks and modules. Differences are collected in a list of faults and reported
 * together, so one run shows them all. A second test covers the engine types that register only
 * when a script requires them. Each test gets its own ScriptState, since the runner builds a new
 * instance per test.
 */
using System.Text.Json;
using Client.ScriptApi;
using Engine;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// The module tree the scripts see, walked from Lua after the start-up registration, against the
/// project's script interface: modules, class tables, kinds, bases, members by kind and access,
/// constants with their values, and the callback constructors.
/// </summary>
[Collection("lua host")]
public sealed class ModuleTreeTests : IDisposable
{
    /// <summary>
    /// Classes whose parts have not landed yet. The list only shrinks: the test fails when a listed
    /// class is registered, and when an unlisted one is missing.
    /// </summary>
    private static readonly string[] NotYetRegistered =
    [
    ];

    /// <summary>The engine classes that the interface names as bases, by its words for them.</summary>
    private static readonly Dictionary<string, string> EngineBases = new()
    {
        ["engine:behaviour"] = ScriptBinder.EngineModule + ".Behaviour",
        ["engine:data asset"] = ScriptBinder.EngineModule + ".DataAsset",
        ["engine:maskable UI graphic"] = ScriptBinder.EngineModule + ".UI.MaskableGraphic",
        ["engine:UI text label"] = ScriptBinder.EngineModule + ".UI.TextLabel",
        ["engine:UI event trigger"] = ScriptBinder.EngineModule + ".UI.EventTrigger",
    };

    /// <summary>
    /// For each path: whether it is a table, whether it is a class table (its name is its path),
    /// its own function keys, its numbers, and for each static variable what reading it says.
    /// </summary>
    private const string Walk = """
        local cjson, paths, statics = require("cjson"), ...
        local function find(path)
            local t = _G
            for part in string.gmatch(path, "[^.]+") do
                if type(t) ~= "table" then return nil end
                t = rawget(t, part)
            end
            return t
        end
        local out = {}
        for path in string.gmatch(paths, "[^,]*") do
            local t = path == "" and _G or find(path)
            if type(t) == "table" then
                local e = { class = path ~= "" and getmetatable(t) ~= nil and tostring(t) == path, functions = {}, numbers = {}, reads = {} }
                for k, v in pairs(t) do
                    if type(k) == "string" then
                        if type(v) == "function" then e.functions[k] = true elseif type(v) == "number" then e.numbers[k] = v end
                    end
                end
                out[path == "" and "<global>" or path] = e
            end
        end
        for entry in string.gmatch(statics, "[^,]+") do
            local path, name = string.match(entry, "^(.*)%.([^.]+)$")
            local ok, err = pcall(function() return find(path)[name] end)
            local e = out[path]
            if e then e.reads[name] = ok and "ok" or (string.find(tostring(err), "is write-only", 1, true) and "write-only" or "error") end
        end
        return cjson.encode(out)
        """;

    private readonly ScriptState _lua = TestSupport.BoundState.Create();

    /// <summary>
    /// The walk starts with require("cjson"), so the library has to be opened before any test calls
    /// it.
    /// </summary>
    public ModuleTreeTests() => _lua.OpenCJson();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Needs the Lua function WalkTree to have been defined by DoString first. The JsonDocument is
    /// deliberately not disposed here, because the returned element reads from it and would stop
    /// working.
    /// </summary>
    private JsonElement WalkTree(IEnumerable<string> paths, IEnumerable<string> statics)
    {
        object?[] json = _lua.Call("WalkTree", string.Join(",", paths), string.Join(",", statics));
        return JsonDocument.Parse((string)json[0]!).RootElement;
    }

    [Fact]
    public void TheRegisteredTreeIsTheScriptInterface()
    {
        using JsonDocument contract = TestSupport.ScriptInterfaceFile.Load();
        JsonElement root = contract.RootElement;
        var classes = root.GetProperty("classes").EnumerateArray().ToList();
        var callbacks = root.GetProperty("callbacks").EnumerateArray().ToList();
        var modules = root.GetProperty("modules").EnumerateArray().Select(m => m.GetString()!).ToList();
        // The two totals pin the size of the interface file, so a class or callback added to it or
        // dropped from it has to be matched here as well.
        Assert.Equal(125, classes.Count);
        Assert.Equal(62, callbacks.Count);

        // The kind is tested first, so GetBoolean is not called for members of other kinds, whose
        // "static" may be null and would make it throw. The results are full names such as
        // "A.B.name", which the walk splits again at the last dot.
        var statics = classes.SelectMany(c => c.GetProperty("members").EnumerateArray()
            .Where(m => m.GetProperty("kind").GetString() == "variable" && m.GetProperty("static").GetBoolean() == true)
            .Select(m => Str(c, "path") + "." + Str(m, "name")));
        // A callback without a dot has the parent "<global>", which is not a path in Lua but the
        // key under which the walk reports _G for the empty path.
        var parents = callbacks.Select(c => Parent(Str(c, "path")));
        // The walk reads its arguments from "...", so wrapping its text in a vararg function is
        // enough to make it callable with them.
        _lua.DoString("function WalkTree(...) " + Walk + " end", "=walk");
        JsonElement tree = WalkTree(modules.Concat(classes.Select(c => Str(c, "path"))).Concat(parents).Distinct(), statics);

        var faults = new List<string>();
        var absent = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement cls in classes)
        {
            string path = Str(cls, "path");
            bool inTree = tree.TryGetProperty(path, out JsonElement entry) && entry.GetProperty("class").GetBoolean();
            ClassInfo? info = _lua.Registry.FindClass(path);
            // A class must be found on both sides: as a table whose tostring is its own path, and
            // in the Registry. With either missing there is nothing to compare, so the path goes
            // into absent, which the callback and module checks below consult.
            if (!inTree || info == null)
            {
                absent.Add(path);
                if (!NotYetRegistered.Contains(path)) faults.Add(path + ": not registered");
                continue;
            }
            if (NotYetRegistered.Contains(path)) faults.Add(path + ": registered now; take it off the not-yet list");
            CompareClass(cls, entry, info, faults);
        }

        foreach (JsonElement cb in callbacks)
        {
            string path = Str(cb, "path");
            string? owner = cb.GetProperty("declaredBy").ValueKind == JsonValueKind.String ? Str(cb, "declaredBy") : null;
            bool there = tree.TryGetProperty(Parent(path), out JsonElement parent)
                && parent.GetProperty("functions").TryGetProperty(Leaf(path), out _);
            // A missing constructor is excused when the class that declares it is absent, because
            // that class has already been dealt with above. A callback with no declaring class
            // gets no such excuse.
            if (!there && !(owner != null && absent.Contains(owner))) faults.Add(path + ": callback constructor missing");
        }
        // A module is excused when an absent class is that module or lies below it: an absent
        // "A.B.C" excuses "A.B" and "A". The added dot keeps "A.Bx" from excusing "A.B". The empty
        // name stands for the global table and is left out.
        foreach (string module in modules.Where(m => m.Length > 0))
            if (!tree.TryGetProperty(module, out _) && !absent.Any(a => a == module || a.StartsWith(module + ".", StringComparison.Ordinal)))
                faults.Add(module + ": module missing");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void CompareClass(JsonElement cls, JsonElement entry, ClassInfo info, List<string> faults)
    {
        string path = Str(cls, "path");
        string kind = info.KindName;
        if (kind != Str(cls, "kind")) faults.Add($"{path}: kind {kind}, interface {Str(cls, "kind")}");
        string? wantBase = cls.GetProperty("base").ValueKind == JsonValueKind.String ? Str(cls, "base") : null;
        // The interface names engine bases in words, so these are turned into registered paths
        // before comparing. Other bases are compared as written, and null on both sides counts as
        // equal.
        if (wantBase != null && EngineBases.TryGetValue(wantBase, out string? engineBase)) wantBase = engineBase;
        string? gotBase = info.Base?.Path;
        if (wantBase != gotBase) faults.Add($"{path}: base {gotBase ?? "none"}, interface {wantBase ?? "none"}");

        // Each member becomes one line of text so that both lists can be compared at once. A null
        // static flag or access is "-" on both sides, and the registered flag is lower-cased
        // because C# prints "True" where Opt gives "true".
        var want = cls.GetProperty("members").EnumerateArray()
            .Select(m => $"{Str(m, "name")} {Str(m, "kind")} {Str(m, "role")} {Opt(m, "static")} {Opt(m, "access")}").ToList();
        var got = info.Members.Select(m => $"{m.Name} {m.Kind} {m.Role} {m.Static?.ToString().ToLowerInvariant() ?? "-"} {m.Access ?? "-"}").ToList();
        // SequenceEqual also checks order and repeats, whereas Except compares as sets. If both
        // printed lists are empty, the members are the same but their order or number differs.
        if (!want.SequenceEqual(got))
            faults.Add($"{path}: members differ\n  interface: {string.Join(", ", want.Except(got))}\n  registered: {string.Join(", ", got.Except(want))}");

        JsonElement functions = entry.GetProperty("functions"), numbers = entry.GetProperty("numbers"), reads = entry.GetProperty("reads");
        foreach (JsonElement m in cls.GetProperty("members").EnumerateArray())
        {
            string name = Str(m, "name");
            switch (Str(m, "kind"))
            {
                // The condition covers all three kinds, so a member whose function is present
                // matches no case and passes.
                case "function" or "ctor" or "operator" when !functions.TryGetProperty(name, out _):
                    faults.Add($"{path}.{name}: no function in the class table");
                    break;
                case "constant":
                    double value = m.GetProperty("value").GetDouble();
                    if (!numbers.TryGetProperty(name, out JsonElement n) || n.GetDouble() != value)
                        faults.Add($"{path}.{name}: constant is not {value}");
                    break;
                case "variable" when m.GetProperty("static").GetBoolean():
                    string read = reads.TryGetProperty(name, out JsonElement r) ? r.GetString()! : "absent";
                    bool writeOnly = Opt(m, "access") == "w";
                    // Works in both directions: access "w" must answer a read with "write-only",
                    // and any other access must not.
                    if (writeOnly != (read == "write-only")) faults.Add($"{path}.{name}: reading it says {read}, access {Opt(m, "access")}");
                    break;
            }
        }
    }

    /// <summary>The engine types registered on their first require: the class table comes back, in the engine's module.</summary>
    [Fact]
    public void PreloadedEngineTypesRegisterOnTheirFirstRequire()
    {
        // Keeps only the names that exist as public types in the engine assembly. The BoxCollider
        // check below makes sure that the filter has not left the loop with nothing to do.
        string[] available = ScriptBinder.PreloadTypes
            .Where(n => typeof(EngineObject).Assembly.GetTypes().Any(t => t.Name == n && t.IsPublic)).ToArray();
        Assert.Contains("BoxCollider", available);
        foreach (string name in available)
        {
            string path = ScriptBinder.EngineModule + "." + name;
            // Asserted anew on each turn, so it also shows that requiring an earlier type did not
            // register this one.
            Assert.Null(_lua.Registry.FindClass(path));
            // Returns two values: the table's own name, and whether the table that require gave
            // back is the very one reachable through the global path.
            object?[] r = _lua.DoString($"local t = require('{path}') return tostring(t), t == {path}");
            Assert.Equal([path, true], r);
            Assert.NotNull(_lua.Registry.FindClass(path));
        }
    }

    private static string Str(JsonElement e, string key) => e.GetProperty(key).GetString()!;

    /// <summary>
    /// Keeps null apart from false: null becomes "-", the two booleans become lower-case words, and
    /// everything else is read as a string.
    /// </summary>
    private static string Opt(JsonElement e, string key) => e.GetProperty(key).ValueKind switch
    {
        JsonValueKind.Null => "-",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => e.GetProperty(key).GetString()!,
    };

    /// <summary>
    /// "A.B.C" gives "A.B"; a path without a dot gives the walk's key for the global table.
    /// </summary>
    private static string Parent(string path) => path.LastIndexOf('.') is var i and >= 0 ? path[..i] : "<global>";

    /// <summary>
    /// Without a dot LastIndexOf is -1, so the slice starts at 0 and the whole path comes back.
    /// </summary>
    private static string Leaf(string path) => path[(path.LastIndexOf('.') + 1)..];
}
