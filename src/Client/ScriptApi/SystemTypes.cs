using System.Collections;
using Character;
using Engine.UI;
using Scripting;
using Scripting.Native;

namespace Client.ScriptApi;

/// <summary>
/// The language library's types that scripts use, registered in module <c>System</c> and its nested
/// modules: six general types, the stream-position enumeration, the typed lists of the character
/// action records and of the UI ray-cast result, and the HTTP helper's client and request method.
/// </summary>
internal static class SystemTypes
{
    /// <summary>The action records whose lists scripts reach through the records' list variables.</summary>
    internal static readonly Type[] ActionRecords =
    [
        typeof(CharacterActionData), typeof(ActionAnimationEventData), typeof(ActionDamageEventData),
        typeof(ActionStateEventData), typeof(ActionMySfxEventData), typeof(ActionCreatorEventData),
    ];

    internal static readonly PlatformTypes.Group[] General =
    [
        new("System", [], static () => [typeof(string), typeof(Math), typeof(Convert), typeof(DateTime), typeof(TimeSpan), typeof(GC)]),
    ];

    /// <summary>
    /// The members scripts get of the general types and of the HTTP client: what a script can call
    /// with Lua values (no spans, tasks, cultures or format providers). The lists, the request method
    /// and the enumerations are registered whole.
    /// </summary>
    static readonly Dictionary<Type, Action<ClassSpec>> s_members = new()
    {
        [typeof(string)] = c => c.Functions("IsNullOrEmpty", "IsNullOrWhiteSpace", "Format", "Concat", "Compare", "CompareOrdinal").Var("Empty"),
        [typeof(Math)] = c => c.Functions("Abs", "Max", "Min", "Clamp", "Floor", "Ceiling", "Round", "Truncate", "Sign", "Sqrt", "Pow", "Log", "Exp")
            .Const("PI").Const("E"),
        [typeof(Convert)] = c => c.Functions("ToInt32", "ToInt64", "ToDouble", "ToBoolean", "ToString", "ToBase64String", "FromBase64String"),
        [typeof(DateTime)] = c => c.Functions("AddSeconds", "AddMinutes", "AddHours", "AddDays", "Subtract", "ToLocalTime", "ToUniversalTime", "Compare")
            .ToStr().Vars("Now", "UtcNow", "Today", "Year", "Month", "Day", "Hour", "Minute", "Second", "Millisecond", "Ticks"),
        [typeof(TimeSpan)] = c => c.Functions("FromDays", "FromHours", "FromMinutes", "FromSeconds", "FromMilliseconds").ToStr()
            .Vars("Zero", "Days", "Hours", "Minutes", "Seconds", "Milliseconds", "Ticks", "TotalDays", "TotalHours", "TotalMinutes", "TotalSeconds", "TotalMilliseconds"),
        [typeof(GC)] = c => c.Functions("Collect", "GetTotalMemory", "CollectionCount"),
        [typeof(System.Net.Http.HttpMessageInvoker)] = c => c.Function("Dispose").ToStr(),
        [typeof(System.Net.Http.HttpClient)] = c => c.Function("CancelPendingRequests").ToStr().Vars("Timeout", "MaxResponseContentBufferSize"),
    };

    /// <summary>The registration table of a type listed here whose members are chosen, or null.</summary>
    internal static ClassSpec? Spec(Type t, string module)
    {
        if (!s_members.TryGetValue(t, out Action<ClassSpec>? members)) return null;
        ClassSpec spec = ClassSpec.For(t, module);
        members(spec);
        return spec;
    }

    internal static readonly PlatformTypes.Group[] Nested =
    [
        new("System.IO", [], static () => [typeof(SeekOrigin)]),
        new("System.Collections.Generic", [],
            // the lists of ActionRecords, named one by one so the build can write their tables
            static () => [typeof(List<RaycastResult>), typeof(List<CharacterActionData>), typeof(List<ActionAnimationEventData>), typeof(List<ActionDamageEventData>),
             typeof(List<ActionStateEventData>), typeof(List<ActionMySfxEventData>), typeof(List<ActionCreatorEventData>)]),
        new("System.Net.Http", [],
            static () => [typeof(System.Net.Http.HttpMessageInvoker), typeof(System.Net.Http.HttpClient), typeof(System.Net.Http.HttpMethod),
             typeof(System.Net.Http.HttpCompletionOption)]),
    ];

    /// <summary>
    /// The Lua name of a typed list: "List_" and the element's full name with "." turned into "_"
    /// (<c>List_Character_CharacterActionData</c>), as the language library's generic callbacks are named.
    /// </summary>
    internal static string? ListName(Type t) =>
        IsTypedList(t) ? "List_" + t.GetGenericArguments()[0].FullName!.Replace('.', '_') : null;

    internal static bool IsTypedList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// What a typed list keeps of the plain host list: <c>list[i]</c> (0-based, as on the host) and
    /// <c>ToTable()</c>. Called while the list's class is open.
    /// </summary>
    internal static void RegisterListExtras(ScriptRegistry r)
    {
        r.RegFunction("ToTable", new RawFunction("ToTable", static (s, l) =>
        {
            IList list = SelfList(s, l, "ToTable");
            Lua.createtable(l, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                s.PushAny(l, list[i]);
                Lua.rawseti(l, -2, i + 1);
            }
            return 1;
        }));
        r.RegIndexer(new RawFunction("get", static (s, l) =>
        {
            IList list = SelfList(s, l, "get");
            if (Lua.type(l, 2) != Lua.TNUMBER)
            {
                Lua.pushnil(l);
                return 1;
            }
            s.PushAny(l, list[Index(l, list)]);
            return 1;
        }), new RawFunction("set", static (s, l) =>
        {
            IList list = SelfList(s, l, "set");
            if (Lua.type(l, 2) != Lua.TNUMBER) throw new ScriptException("field or property " + Lua.tostring(l, 2) + " does not exist");
            list[Index(l, list)] = StackValues.ToType(s, l, 3, list.GetType().GetGenericArguments()[0]);
            return 0;
        }));
    }

    static IList SelfList(ScriptState s, IntPtr l, string member) =>
        s.ToHost(l, 1) as IList ?? throw new ScriptException("attempt to index " + member + " on a nil value");

    static int Index(IntPtr l, IList list)
    {
        int i = StackValues.ToInt32(l, 2);
        if (i < 0 || i >= list.Count) throw new ScriptException($"index {i} out of range (count {list.Count})");
        return i;
    }
}
