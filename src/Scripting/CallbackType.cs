using System.Reflection;

namespace Scripting;

/// <summary>One registered callback type: its Lua path and its create, check and push hooks.</summary>
public sealed class CallbackType
{
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "the native publish keeps the start-up's instantiations (src/Desktop/Aot.rd.xml, held to them by a test)")]
    internal CallbackType(Type delegateType, string luaPath)
    {
        DelegateType = delegateType;
        LuaPath = luaPath;
        var inv = delegateType.GetMethod("Invoke")!;
        var ps = inv.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"{delegateType}: by-reference parameters");
        var types = ps.Select(p => p.ParameterType).ToList();
        bool hasResult = inv.ReturnType != typeof(void);
        if (hasResult) types.Add(inv.ReturnType);
        Type open = (hasResult, ps.Length) switch
        {
            (false, 0) => typeof(Bridge0),
            (false, 1) => typeof(Bridge<>),
            (false, 2) => typeof(Bridge<,>),
            (false, 3) => typeof(Bridge<,,>),
            (false, 4) => typeof(Bridge<,,,>),
            (true, 0) => typeof(FuncBridge<>),
            (true, 1) => typeof(FuncBridge<,>),
            (true, 2) => typeof(FuncBridge<,,>),
            (true, 3) => typeof(FuncBridge<,,,>),
            _ => throw new NotSupportedException($"{delegateType}: {ps.Length} parameters"),
        };
        BridgeType = open.IsGenericTypeDefinition ? open.MakeGenericType(types.ToArray()) : open;
        Type noop = (hasResult, ps.Length) switch
        {
            (false, 0) => typeof(Noop0),
            (false, 1) => typeof(Noop<>),
            (false, 2) => typeof(Noop<,>),
            (false, 3) => typeof(Noop<,,>),
            (false, 4) => typeof(Noop<,,,>),
            (true, 0) => typeof(NoopF<>),
            (true, 1) => typeof(NoopF<,>),
            (true, 2) => typeof(NoopF<,,>),
            _ => typeof(NoopF<,,,>),
        };
        NoopType = noop.IsGenericTypeDefinition ? noop.MakeGenericType(types.ToArray()) : noop;
        Create = (st, f, self, withSelf) => CallbackFactory.CreateWithBridges(st, this, f, self, withSelf);
        Check = (st, L, idx) => Callbacks.CheckExact(st, L, idx, delegateType);
        Push = (st, L, d) => Callbacks.PushValue(st, L, d);
    }

    public Type DelegateType { get; }
    public string LuaPath { get; }
    /// <summary>The type's name with namespace dots and nesting replaced by "_" (its CallbackPath).</summary>
    public string CallbackPath => LuaPath.Replace('.', '_');
    internal Type BridgeType { get; }
    internal Type NoopType { get; }

    /// <summary>Create hook: (state, function or null, self table or null, with-self form) → callback.</summary>
    public Func<ScriptState, ScriptFunction?, ScriptTable?, bool, Delegate> Create { get; set; }
    /// <summary>Check hook: whether the value at a stack position can stand for a callback of this type in form choice.</summary>
    public Func<ScriptState, IntPtr, int, bool> Check { get; set; }
    /// <summary>Push hook: a callback (or null) onto the stack.</summary>
    public Action<ScriptState, IntPtr, Delegate?> Push { get; set; }

    /// <summary>The type's factory: the shared do-nothing callback for an absent function, else a new bridge.</summary>
    internal Delegate Factory(ScriptFunction? f, ScriptTable? self, bool withSelf)
    {
        if (f == null || !f.IsAlive) return CallbackFactory.DoNothing(DelegateType);
        var bridge = (CallbackBridge)Activator.CreateInstance(BridgeType, BindingFlags.Instance | BindingFlags.NonPublic, null,
            [f, withSelf ? self : null, withSelf], null)!;
        return Delegate.CreateDelegate(DelegateType, bridge, bridge.Method);
    }
}
