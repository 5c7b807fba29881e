/*
 * Turns a live interpreter's registry into a JSON description of the platform classes and
 * callbacks that scripts see. Build needs a state whose start-up registration has already run,
 * because it reads the registered classes there and the declared callbacks from CallbackFactory.
 * It is not a pure read: it requires the preload types in that state, which registers them. Word
 * renders each host type as contract wording, for member forms and callback signatures alike.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// The platform side of the script interface as the project's contract keeps it (the "platform"
/// section of api/script-interface.json): every platform class the start-up registers and every
/// preloaded one, with its kind, base and members in registration order, each function with its
/// forms in the contract's words, and the platform callback types with their Lua paths.
/// </summary>
public static class PlatformContract
{
    public const string Section = "platform";

    public static JsonObject Build(ScriptState state)
    {
        ScriptRegistry r = state.Registry;
        // Preloaded classes join the registry only on their first require, so this must precede
        // the reading of r.Classes below.
        foreach (string name in ScriptBinder.PreloadTypes) state.DoString($"require('{ScriptBinder.EngineModule}.{name}')", "=contract");
        var platform = new HashSet<Type>(PlatformTypes.All().Select(e => e.Type));
        // Preload types are in no PlatformTypes group, so they are picked out by module and name.
        foreach (ClassInfo c in r.Classes)
            if (c.Module == ScriptBinder.EngineModule && ScriptBinder.PreloadTypes.Contains(c.Name) && c.HostType != null) platform.Add(c.HostType);
        var classes = new JsonArray();
        // Registry order is kept; the set only filters, and entries without a host type drop out.
        foreach (ClassInfo c in r.Classes.Where(c => c.HostType != null && platform.Contains(c.HostType)))
        {
            var members = new JsonArray();
            foreach (MemberEntry m in c.Members)
            {
                var e = new JsonObject
                {
                    ["name"] = m.Name, ["kind"] = m.Kind, ["role"] = m.Role, ["static"] = m.Static, ["access"] = m.Access,
                };
                // Callback constructors get one fixed form: a function, then an optional table.
                // Other members without forms get no "forms" key.
                if (m.Role == "callbackCtor") e["forms"] = new JsonArray(Form(["Lua function", "Lua table"], 1, 2));
                else if (m.Forms != null)
                    e["forms"] = new JsonArray(m.Forms.Select(f => (JsonNode)Form(f.Params.Select(p => Word(r, p)).ToList(), f.MinArgs, f.MaxArgs)).ToArray());
                // The cast selects Add(JsonNode) over the generic Add<T>.
                members.Add((JsonNode)e);
            }
            classes.Add((JsonNode)new JsonObject
            {
                ["path"] = c.Path,
                ["kind"] = c.KindName,
                ["base"] = c.Base?.Path ?? c.BasePath,
                ["members"] = members,
            });
        }
        var own = new HashSet<string>(OwnCallbackTypesPaths(), StringComparer.Ordinal);
        // Ordinal sorting keeps the output independent of declaration order and culture.
        var callbacks = new JsonArray(CallbackFactory.Types.Where(t => !own.Contains(t.LuaPath)).OrderBy(t => t.LuaPath, StringComparer.Ordinal)
            .Select(t => (JsonNode)new JsonObject { ["path"] = t.LuaPath, ["signature"] = Signature(r, t.DelegateType) }).ToArray());
        return new JsonObject { ["classes"] = classes, ["callbacks"] = callbacks };
    }

    static IEnumerable<string> OwnCallbackTypesPaths() => CallbackFactory.Types.Select(t => t.LuaPath).Where(p => OwnCallbackTypes.Find(p) != null);

    /// <summary>
    /// A null max means open-ended: "varargs" becomes true and "maxArgs" null.
    /// </summary>
    static JsonObject Form(IReadOnlyList<string> types, int min, int? max) => new()
    {
        ["params"] = new JsonArray(types.Select(t => (JsonNode)new JsonObject { ["type"] = t }).ToArray()),
        ["varargs"] = max == null,
        ["minArgs"] = min,
        ["maxArgs"] = max,
    };

    /// <summary>
    /// Action&lt;bool&gt; gives "(obj: boolean) → nothing".
    /// </summary>
    static string Signature(ScriptRegistry r, Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        string result = invoke.ReturnType == typeof(void) ? "nothing" : Word(r, invoke.ReturnType);
        return "(" + string.Join(", ", invoke.GetParameters().Select(p => p.Name + ": " + Word(r, p.ParameterType))) + ") → " + result;
    }

    /// <summary>A host type in the contract's words: the plain Lua kinds, else the registered path or callback path.</summary>
    internal static string Word(ScriptRegistry r, Type t)
    {
        // A ref or out int is described as plain "integer".
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(long) || t == typeof(ulong)) return "64-bit integer";
        // Must follow the bool, floating-point and 64-bit tests, since those types are primitive
        // too. Enums are not, and fall through to TypeName.
        if (t.IsPrimitive) return "integer";
        if (t == typeof(ScriptFunction)) return "Lua function";
        if (t == typeof(ScriptTable)) return "Lua table";
        if (t == typeof(object)) return "any value";
        if (t == typeof(byte[])) return "byte array";
        if (t == typeof(ByteString)) return "byte string";
        return ApiReference.TypeName(r, t);
    }

    public static string Text(ScriptState state) => Build(state).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}
