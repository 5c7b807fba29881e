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
    static readonly List<(Type Type, string LuaPath)> s_declared = new();
    static readonly Dictionary<Type, string> s_declaredPath = new();
    static readonly Dictionary<Type, CallbackType> s_types = new();
    static readonly ConcurrentDictionary<Type, Delegate> s_doNothing = new();

    /// <summary>
    /// Adds a callback type to the registration table (once per type; a second declaration
    /// replaces the path). Classes that declare callback types add them at start-up.
    /// </summary>
    public static void Declare(Type delegateType, string luaPath) => Declare(delegateType, luaPath, fitChecked: false);

    /// <summary>
    /// The same; <paramref name="fitChecked"/>: the delegate is known to fit its entry of the host's own callback
    /// types (a list the build wrote, which the tests hold to <see cref="CheckFits"/>), so its Invoke is not read
    /// by reflection here, about 50 µs a type in a process that has read none yet.
    /// </summary>
    internal static void Declare(Type delegateType, string luaPath, bool fitChecked)
    {
        // every interpreter's start declares the same types again: nothing to check then
        lock (s_declared)
            if (s_declaredPath.TryGetValue(delegateType, out var known) && known == luaPath) return;
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new ArgumentException($"{delegateType} is not a callback type");
        if (!fitChecked) CheckFits(delegateType, luaPath);
        lock (s_declared)
        {
            int i = s_declaredPath.ContainsKey(delegateType) ? s_declared.FindIndex(d => d.Type == delegateType) : -1;
            if (i >= 0) s_declared[i] = (delegateType, luaPath);
            else s_declared.Add((delegateType, luaPath));
            s_declaredPath[delegateType] = luaPath;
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

    /// <summary>The registration table in declaration order.</summary>
    public static IReadOnlyList<(Type Type, string LuaPath)> Declared
    {
        get
        {
            lock (s_declared)
            {
                // A stable insertion sort by the host's own order, written out: a query over these
                // tuples is code the precompiled image lacks and would be compiled on the start road.
                int n = s_declared.Count;
                var table = new (Type Type, string LuaPath)[n];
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
    }

    /// <summary>Fills the type map from the table (run each time an interpreter is made).</summary>
    public static void Init() => Register();

    public static void Register()
    {
        var decl = Declared;
        lock (s_types)
        {
            s_types.Clear();
            // one pass per hook kind over the same order, as the hooks are independent
            for (int i = 0; i < decl.Count; i++)
            {
                var ct = new CallbackType(decl[i].Type, decl[i].LuaPath);
                s_types[ct.DelegateType] = ct;
            }
        }
    }

    public static IReadOnlyCollection<CallbackType> Types { get { lock (s_types) return s_types.Values.ToArray(); } }

    public static CallbackType? Find(Type t)
    {
        lock (s_types) return s_types.GetValueOrDefault(t);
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
        foreach (var (t, path) in Declared)
        {
            int dot = path.LastIndexOf('.');
            r.BeginModule("");
            if (dot > 0) r.BeginModule(path[..dot]);
            try { r.RegCallbackCtor(path[(dot + 1)..], t); }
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
            s_declaredPath.Clear();
        }
        lock (s_types) s_types.Clear();
    }
}
