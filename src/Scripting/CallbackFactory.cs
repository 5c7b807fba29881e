using System.Collections.Concurrent;
using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// The registry of callback types that Lua may supply, with the shared do-nothing callback of
/// each type, creation from a type known only at run time, and removal from callback chains.
/// </summary>
public static class CallbackFactory
{
    // the registration table in declaration order, each type by its name (its delegate type made on first use)
    static readonly List<(CallbackName Name, string LuaPath)> s_declared = new();
    static readonly Dictionary<string, int> s_declaredAt = new(StringComparer.Ordinal);
    // the type map of the last Init: the table as it stood then, by name, and the types made from it on first use
    // (a type outside the table is kept as null, so a look-up by type reads its name once)
    static (CallbackName Name, string LuaPath)[] s_table = [];
    static Dictionary<string, int> s_tableAt = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, CallbackType?> s_types = new();
    static readonly ConcurrentDictionary<Type, Delegate> s_doNothing = new();

    /// <summary>
    /// Adds a callback type to the registration table (once per type; a second declaration
    /// replaces the path). Classes that declare callback types add them at start-up.
    /// </summary>
    public static void Declare(Type delegateType, string luaPath)
    {
        var name = CallbackName.Of(delegateType);
        // every interpreter's start declares the same types again: nothing to check then
        lock (s_declared)
            if (s_declaredAt.TryGetValue(name.Key, out int i) && s_declared[i].LuaPath == luaPath) return;
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new ArgumentException($"{delegateType} is not a callback type");
        CheckFits(delegateType, luaPath);
        Declare(name, luaPath);
    }

    /// <summary>
    /// The same for a type the build listed by name: nothing of the type is read (it is not even loaded), the build's
    /// lists being held to <see cref="CheckFits"/> by the tests.
    /// </summary>
    internal static void Declare(CallbackName name, string luaPath)
    {
        lock (s_declared)
        {
            if (s_declaredAt.TryGetValue(name.Key, out int i)) s_declared[i] = (s_declared[i].Name, luaPath);
            else
            {
                s_declaredAt.Add(name.Key, s_declared.Count);
                s_declared.Add((name, luaPath));
            }
        }
    }

    public static void Declare<T>(string luaPath) where T : Delegate => Declare(typeof(T), luaPath);

    /// <summary>A delegate type declared under the path of one of the host's own callback types must take its parameters and give its result.</summary>
    internal static void CheckFits(Type delegateType, string luaPath)
    {
        if (OwnCallbackTypes.Find(luaPath) is not { } own) return;
        var inv = delegateType.GetMethod("Invoke")!;
        var result = inv.ReturnType == typeof(void) ? CallbackResult.Nothing : inv.ReturnType == typeof(bool) ? CallbackResult.Bool
            : inv.ReturnType == typeof(int) ? CallbackResult.Int : (CallbackResult)(-1);
        if (inv.GetParameters().Length != own.ParameterCount || result != own.Result)
            throw new ArgumentException($"{delegateType} does not fit the callback type {luaPath} ({own.ParameterCount} parameters, result {own.Result})");
    }

    /// <summary>The registration table in registration order (the host's own types in their order, then the others as declared).</summary>
    public static IReadOnlyList<(CallbackName Name, string LuaPath)> Declared => Ordered();

    static (CallbackName Name, string LuaPath)[] Ordered()
    {
        lock (s_declared)
        {
            // A stable insertion sort by the host's own order, written out: a query over these
            // tuples is code the precompiled image lacks and would be compiled on the start road.
            int n = s_declared.Count;
            var table = new (CallbackName Name, string LuaPath)[n];
            var order = new int[n];
            for (int i = 0; i < n; i++)
            {
                var d = s_declared[i];
                int key = OwnCallbackTypes.OrderOf(d.LuaPath), j = i;
                for (; j > 0 && order[j - 1] > key; j--) { table[j] = table[j - 1]; order[j] = order[j - 1]; }
                table[j] = d;
                order[j] = key;
            }
            return table;
        }
    }

    /// <summary>Fills the type map from the table (run each time an interpreter is made).</summary>
    public static void Init() => Register();

    /// <summary>
    /// Takes the table as the type map: its types are found by name and each one's <see cref="CallbackType"/> (its
    /// delegate type's signature read, its bridge type made) is made when it is first looked up.
    /// </summary>
    public static void Register()
    {
        var table = Ordered();
        var at = new Dictionary<string, int>(table.Length, StringComparer.Ordinal);
        for (int i = 0; i < table.Length; i++) at[table[i].Name.Key] = i;
        lock (s_types)
        {
            (s_table, s_tableAt) = (table, at);
            s_types.Clear();
        }
    }

    /// <summary>Every type of the map (each one made now).</summary>
    public static IReadOnlyCollection<CallbackType> Types
    {
        get
        {
            lock (s_types)
            {
                var all = new List<CallbackType>(s_table.Length);
                foreach (var (name, _) in s_table)
                    if (FindLocked(name.Type) is { } ct) all.Add(ct);
                return all;
            }
        }
    }

    public static CallbackType? Find(Type t)
    {
        lock (s_types) return FindLocked(t);
    }

    static CallbackType? FindLocked(Type t)
    {
        if (s_types.TryGetValue(t, out var ct)) return ct;
        // by name: the type of that name in the table must be this very type
        if (s_tableAt.TryGetValue(CallbackName.KeyOf(t), out int i) && s_table[i].Name.Type == t) ct = new CallbackType(t, s_table[i].LuaPath);
        s_types[t] = ct;
        return ct;
    }

    static CallbackType Get(Type t) => Find(t) ?? throw new ScriptException($"Delegate {t} not register");

    /// <summary>The shared do-nothing callback of a type (nothing, false or 0), made once per process.</summary>
    public static Delegate DoNothing(Type t) => s_doNothing.GetOrAdd(t, static type =>
    {
        var ct = Find(type) ?? new CallbackType(type, type.Name);
        var target = Activator.CreateInstance(ct.NoopType)!;
        return Delegate.CreateDelegate(type, target, "Call");
    });

    /// <summary>A callback of a registered type from a function (and a self table in the three-argument form).</summary>
    /// <remarks>The caller keeps its handles: the bridge holds handles of its own.</remarks>
    public static Delegate CreateDelegate(Type t, ScriptFunction? f)
    {
        var ct = Get(t);
        return ct.Create(f?.State ?? AnyState(), f?.CloneHandle(), null, false);
    }

    public static Delegate CreateDelegate(Type t, ScriptFunction? f, ScriptTable? self)
    {
        var ct = Get(t);
        return ct.Create(f?.State ?? AnyState(), f?.CloneHandle(), self?.CloneHandle(), true);
    }

    public static T CreateDelegate<T>(ScriptFunction? f) where T : Delegate => (T)CreateDelegate(typeof(T), f);
    public static T CreateDelegate<T>(ScriptFunction? f, ScriptTable? self) where T : Delegate => (T)CreateDelegate(typeof(T), f, self);

    static ScriptState AnyState() => ScriptState.States.FirstOrDefault(s => s != null) ?? throw new InvalidOperationException("no Lua interpreter");

    /// <summary>
    /// The create hook: reuses the bridge recorded for the function (and self table). The handles
    /// given are the callback's own: kept by a new bridge, released when an existing one is reused.
    /// </summary>
    internal static Delegate CreateWithBridges(ScriptState st, CallbackType ct, ScriptFunction? f, ScriptTable? self, bool withSelf)
    {
        if (f == null || !f.IsAlive)
        {
            self?.Dispose();
            return ct.Factory(null, null, false);
        }
        if (!withSelf) self?.Dispose();
        long key = withSelf ? (f.Identity << 32) + (self is { IsAlive: true } ? self.Identity : 0) : f.Identity;
        if (key >= 1 && st.Bridges.TryGetValue(key, out var w))
        {
            if (w.TryGetTarget(out var found) && found.Func is { IsAlive: true })
            {
                found.InUseAgain();
                var d = Delegate.CreateDelegate(ct.DelegateType, found, found.Method, ignoreCase: false, throwOnBindFailure: false);
                // the handles made for this request are not needed: the bridge holds its own
                if (!ReferenceEquals(f, found.Func)) f.Dispose();
                if (self != null && !ReferenceEquals(self, found.Self)) self.Dispose();
                return d ?? throw new ScriptException($"bad argument #1 to '{ct.LuaPath}' (the function already serves a callback type of another signature)");
            }
            st.Bridges.Remove(key);
        }
        var cb = ct.Factory(f, self, withSelf);
        if (key >= 1 && cb.Target is CallbackBridge b) st.RecordBridge(key, b);
        return cb;
    }

    /// <summary>The bridge behind a callback (its last entry for a chain), or null.</summary>
    public static CallbackBridge? BridgeOf(Delegate? d) => d?.Target as CallbackBridge;

    /// <summary>
    /// Removes the first entry whose bridge holds this function, whatever its self table, and
    /// queues that function reference for delayed release. Returns the new chain (null when empty).
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? chain, ScriptFunction f) => RemoveFunction(chain, f, withoutSelfOnly: false);

    /// <summary>
    /// The same for the Lua "-" operator with a function: only an entry without a self table (none
    /// given, given as nil, or released) is a match.
    /// </summary>
    internal static Delegate? RemoveFunction(Delegate? chain, ScriptFunction f, bool withoutSelfOnly)
    {
        if (chain == null) return null;
        if (!f.IsAlive) return chain;
        var list = chain.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
            if (list[i].Target is CallbackBridge { Func: { IsAlive: true } bf } b && bf.Identity == f.Identity
                && (!withoutSelfOnly || b.Self is not { IsAlive: true }))
            {
                b.QueueRelease(self: false);
                return Without(list, i);
            }
        return chain;
    }

    /// <summary>
    /// Removes the first entry made from the same bridge (same function and self table) as the
    /// callback, and queues both references of that entry for delayed release.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? chain, Delegate callback)
    {
        if (chain == null) return null;
        if (callback.Target is not CallbackBridge cb) return Delegate.Remove(chain, callback);
        var list = chain.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
            if (list[i].Target is CallbackBridge b && b.Equals(cb))
            {
                b.QueueRelease(self: true);
                return Without(list, i);
            }
        return chain;
    }

    static Delegate? Without(Delegate[] list, int skip)
    {
        Delegate? r = null;
        for (int i = 0; i < list.Length; i++)
            if (i != skip) r = Delegate.Combine(r, list[i]);
        return r;
    }

    /// <summary>
    /// Places the Lua constructor of every declared type under its Lua path: in the module, or in
    /// the class table when the path's parent is a class (both are one constructor).
    /// </summary>
    public static void RegisterConstructors(ScriptRegistry r)
    {
        foreach (var (name, path) in Declared)
        {
            int dot = path.LastIndexOf('.');
            r.BeginModule("");
            if (dot > 0) r.BeginModule(path[..dot]);
            try { r.RegCallbackCtor(path[(dot + 1)..], name); }
            finally
            {
                if (dot > 0) r.EndModule();
                r.EndModule();
            }
        }
    }

    /// <summary>Forgets the registration table and the type map (tests only).</summary>
    internal static void ResetForTests()
    {
        lock (s_declared)
        {
            s_declared.Clear();
            s_declaredAt.Clear();
        }
        lock (s_types)
        {
            (s_table, s_tableAt) = ([], new(StringComparer.Ordinal));
            s_types.Clear();
        }
    }
}
