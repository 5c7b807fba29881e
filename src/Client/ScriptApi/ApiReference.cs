using System.Reflection;
using System.Text;
using System.Text.Json;
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// The reference of the script interface for script writers (docs/lua-api.md), written from what
/// an interpreter has registered: modules in registration order, each class with its kind, base and
/// members (functions with the argument types of each form, variables with their access, constants
/// with their values), the callback constructors of plain modules, and the types registered on
/// their first require.
/// </summary>
public static class ApiReference
{
    public const string FileName = "docs/lua-api.md";

    /// <summary>The command that writes the file by hand (the build runs the same option after each build).</summary>
    public const string WriteCommand = "dotnet run --project src/Desktop -- --write-api-doc " + FileName;

    /// <summary>
    /// Writes the reference of a fresh interpreter to <paramref name="path"/> through a temporary file
    /// beside it, so a failed write leaves the old file (or none) in place, never part of one.
    /// </summary>
    public static void Write(string path)
    {
        string text;
        using (ScriptState state = StartupRegistration.NewState()) text = Markdown(state);
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static string Markdown(ScriptState state)
    {
        ScriptRegistry r = state.Registry;
        using JsonDocument dump = JsonDocument.Parse(r.DumpJson());
        var moduleCtors = dump.RootElement.GetProperty("callbackCtors").EnumerateArray()
            .Select(c => c.GetProperty("path").GetString()!).ToList();
        using var constant = (ScriptFunction)state.DoString("""
            return function(path, name)
                local t = _G
                for part in string.gmatch(path, "[^.]+") do t = rawget(t, part) end
                return rawget(t, name)
            end
            """, "=apireference")[0]!;

        var sb = new StringBuilder();
        sb.Append("# Script interface reference\n\n");
        sb.Append("What the Lua scripts can reach, as the client registers it at start-up. This file is written from\n");
        sb.Append("the registration itself (`ApiReference`): the build writes it again whenever the registration\n");
        sb.Append("changed, as does `").Append(WriteCommand).Append("`;\n");
        sb.Append("a test fails when it is out of date.\n\n");
        sb.Append("Conventions: `Class.F(...)` is a static function, `obj:M(...)` an instance method; each line under\n");
        sb.Append("a function is one form (the argument types; `...` takes any number more). Variables are marked\n");
        sb.Append("r (read-only), w (write-only) or rw. A class reaches the members of its base. Engine types live in\n");
        sb.Append("`Engine` and its submodules (`Engine.UI`, `Engine.Web`, `Engine.Media`, `Engine.Tweening`), the\n");
        sb.Append("per-frame script driver in `Scripting`, the touch-gesture types in the global table.\n");
        sb.Append("A variable shows its type; a callback parameter names its callback constructor; every type a\n");
        sb.Append("signature names has an entry under \"Types named in signatures\" at the end.\n\n");
        WriteValueTypes(sb);

        var named = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var byModule = r.Classes.GroupBy(c => c.Module).ToDictionary(g => g.Key, g => g.ToList());
        // a class table opened as a module only repeats the constructors its class already lists
        var modules = r.Modules.Where(m => r.FindClass(m) == null && (byModule.ContainsKey(m) || moduleCtors.Any(c => Parent(c) == m))).ToList();
        sb.Append("## Modules\n\n");
        foreach (string m in modules)
            sb.Append("- ").Append(m.Length == 0 ? "(global)" : "`" + m + "`").Append(": classes ")
              .Append(byModule.TryGetValue(m, out var list) ? list.Count : 0).Append(", callback constructors ")
              .Append(moduleCtors.Count(c => Parent(c) == m)).Append('\n');
        sb.Append('\n');

        foreach (string m in modules)
        {
            sb.Append("## ").Append(m.Length == 0 ? "Global table" : "Module `" + m + "`").Append("\n\n");
            var ctors = moduleCtors.Where(c => Parent(c) == m).ToList();
            if (ctors.Count > 0)
                sb.Append("Callback constructors: ").Append(string.Join(", ", ctors.Select(c => "`" + c + "(func[, self])`"))).Append("\n\n");
            if (!byModule.TryGetValue(m, out var classes)) continue;
            foreach (ClassInfo c in classes) WriteClass(sb, constant, r, c, named);
        }

        var preloads = dump.RootElement.GetProperty("preloads").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToList();
        if (preloads.Count > 0)
        {
            sb.Append("## Registered on first require\n\n");
            foreach (string p in preloads) sb.Append("- `require(\"").Append(p).Append("\")`\n");
            sb.Append('\n');
        }
        WriteNamedTypes(sb, r, named);
        return sb.ToString();
    }

    private static void WriteClass(StringBuilder sb, ScriptFunction constant, ScriptRegistry r, ClassInfo c, SortedDictionary<string, Type> named)
    {
        string kind = c.Kind switch { ClassKind.Static => "static library", ClassKind.Enum => "enumeration", _ => "class" };
        sb.Append("### `").Append(c.Path).Append("`\n\n").Append(kind);
        string? basePath = c.Base?.Path ?? c.BasePath;
        if (basePath != null) sb.Append(", base `").Append(basePath).Append('`');
        sb.Append("\n\n");
        foreach (MemberEntry m in c.Members)
        {
            switch (m.Kind)
            {
                case "function" or "ctor":
                    string call = m.Role == "method" ? "obj:" + m.Name : c.Name + "." + m.Name;
                    if (m.Role == "callbackCtor") { sb.Append("- `").Append(call).Append("(func[, self])`: callback constructor\n"); break; }
                    if (m.Forms is not { Count: > 0 } forms) { sb.Append("- `").Append(call).Append("(...)`\n"); break; }
                    foreach (FormEntry f in forms)
                    {
                        sb.Append("- `").Append(call).Append('(').Append(Form(r, f)).Append(")`\n");
                        foreach (Type p in f.Params) Name(r, p, named);
                    }
                    break;
                case "operator":
                    sb.Append("- `").Append(m.Name).Append("`\n");
                    break;
                case "constant":
                    object? v = constant.Call(new object?[] { c.Path, m.Name })[0];
                    sb.Append("- `").Append(c.Name).Append('.').Append(m.Name).Append("` = ").Append(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
                    break;
                case "event":
                    sb.Append("- `").Append(c.Name).Append('.').Append(m.Name).Append("`: event (`+ f`, `- f`)\n");
                    break;
                default:
                    string owner = m.Static == true ? c.Name + "." : "obj.";
                    sb.Append("- `").Append(owner).Append(m.Name).Append("`: ");
                    if (m.Role == "enumValue") { sb.Append("member\n"); break; }
                    if (c.HostType != null && VariableType(c.HostType, m.Name) is { } vt)
                    {
                        sb.Append(TypeName(r, vt)).Append(", ");
                        Name(r, vt, named);
                    }
                    sb.Append(m.Access ?? "rw").Append('\n');
                    break;
            }
        }
        sb.Append('\n');
    }

    /// <summary>The host type behind a variable of this Lua name (a renamed member by its script name).</summary>
    private static Type? VariableType(Type host, string luaName) => VariableMember(host, luaName) switch
    {
        PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, EventInfo e => e.EventHandlerType, _ => null,
    };

    /// <summary>The host member behind a variable of this Lua name: its metadata is what the reference reads.</summary>
    public static MemberInfo? VariableMember(Type host, string luaName)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var members = host.GetMembers(all).Where(m => m is PropertyInfo or FieldInfo or EventInfo).ToList();
        // by its script name first; a table that gave the member another Lua name differs only in case
        return members.FirstOrDefault(m => (m.GetCustomAttribute<ScriptNameAttribute>()?.Name ?? m.Name) == luaName)
            ?? members.FirstOrDefault(m => string.Equals(m.Name, luaName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Records the types a signature names that the reference has no class heading for.</summary>
    private static void Name(ScriptRegistry r, Type t, SortedDictionary<string, Type> named)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } u) t = u;
        if (t.IsArray) { Name(r, t.GetElementType()!, named); return; }
        string name = TypeName(r, t);
        if (name is "string" or "boolean" or "number" or "int64" or "integer" or "function" or "table" or "any" or "bytes") return;
        named.TryAdd(name, t);
        if (t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t))
            foreach (Type a in t.GetGenericArguments()) Name(r, a, named);
    }

    /// <summary>How a script makes each value type: a table with its fields.</summary>
    private static void WriteValueTypes(StringBuilder sb)
    {
        sb.Append("## Value types\n\n");
        sb.Append("These cross by value as Lua tables with their fields: a script makes one as a table, for example\n");
        sb.Append("`obj.Position = { x = 1, y = 2, z = 0 }`, and reads the fields of the table it gets back.\n\n");
        foreach (Type t in typeof(Engine.EngineObject).Assembly.GetExportedTypes().Where(t => t.IsValueType && !t.IsEnum).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            if (!ValueTypes.TryGet(t, out ValueTypeBinding v)) continue;
            // the table's fields are the value's own fields (with its writable properties when it has fewer than two)
            var names = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToList();
            if (names.Count < 2)
                names = names.Concat(t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0).Select(p => p.Name)).ToList();
            var fields = names.Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToList();
            sb.Append("- `").Append(v.LuaName).Append("`: `{ ").Append(string.Join(", ", fields.Select(f => f + " = ..."))).Append(" }`\n");
        }
        sb.Append('\n');
    }

    /// <summary>Every type a signature or variable names, with where it is described or what a script passes for it.</summary>
    private static void WriteNamedTypes(StringBuilder sb, ScriptRegistry r, SortedDictionary<string, Type> named)
    {
        sb.Append("## Types named in signatures\n\n");
        sb.Append("The types a signature or variable names that have no heading above: what a script passes for each.\n\n");
        foreach ((string name, Type t) in named)
        {
            if (r.TryGetClass(t, out _)) continue; // its own heading above
            sb.Append("- `").Append(name).Append("`: ");
            if (t.Namespace == "Engine" && ScriptBinder.PreloadTypes.Contains(t.Name))
                sb.Append("registered on its first `require(\"").Append(ScriptBinder.EngineModule).Append('.').Append(t.Name).Append("\")`");
            else if (typeof(Delegate).IsAssignableFrom(t) && CallbackFactory.Find(t) is { } cb) sb.Append("callback: a Lua function, or `").Append(cb.LuaPath).Append("(func[, self])`");
            else if (ValueTypes.TryGet(t, out _)) sb.Append("value type, a table (see Value types)");
            else if (t.IsEnum) sb.Append("enumeration not registered by name: pass its number (").Append(string.Join(", ", Enum.GetNames(t).Select(n => n + " = " + Convert.ToInt64(Enum.Parse(t, n))))).Append(')');
            else if (t.IsArray) sb.Append("host array: got from members and handed back");
            else sb.Append("host object not registered by name: got from members and handed back").Append(t.IsGenericType ? "" : " (" + t.FullName + ")");
            sb.Append('\n');
        }
        sb.Append('\n');
    }

    private static string Form(ScriptRegistry r, FormEntry f)
    {
        var parts = new List<string>();
        for (int i = 0; i < f.Params.Count; i++)
        {
            string name = TypeName(r, f.Params[i]);
            parts.Add(i >= f.MinArgs ? "[" + name + "]" : name);
        }
        if (f.MaxArgs == null) parts.Add("...");
        return string.Join(", ", parts);
    }

    /// <summary>A host type as the reference names it: a Lua kind, a registered class or callback type by its path, a value type by its table's name.</summary>
    internal static string TypeName(ScriptRegistry r, Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (typeof(Delegate).IsAssignableFrom(t) && CallbackFactory.Find(t) is { } callback) return callback.LuaPath;
        if (ValueTypes.TryGet(t, out ValueTypeBinding value)) return value.LuaName;
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(long) || t == typeof(ulong)) return "int64";
        if (t.IsPrimitive) return "integer";
        if (t == typeof(ScriptFunction)) return "function";
        if (t == typeof(ScriptTable)) return "table";
        if (t == typeof(object)) return "any";
        if (t == typeof(byte[]) || t == typeof(ByteString)) return "bytes";
        if (r.TryGetClass(t, out ClassInfo ci)) return ci.Path;
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(r, u) + "?";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(a => TypeName(r, a))) + ">";
        return t.Name;
    }

    private static string Parent(string path) => path.LastIndexOf('.') is var i and >= 0 ? path[..i] : "";
}
