using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Up to four number arguments side by side, as the native call reads them: a plain local, where a stack
/// buffer would cost every call the buffer's overrun check (a fifth of a callback's time).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NumberArgs(double a1, double a2 = 0, double a3 = 0, double a4 = 0)
{
    public double A1 = a1, A2 = a2, A3 = a3, A4 = a4;
}

/// <summary>
/// The Lua side of one callback: a function, an optional self table, and which of the two call
/// operations the callbacks made from it invoke. One bridge serves every callback made from the
/// same function and self table, so such callbacks compare equal.
/// </summary>
public abstract class CallbackBridge
{
    private protected CallbackBridge(ScriptFunction func, ScriptTable? self, bool withSelf)
    {
        Func = func;
        Self = self;
        WithSelf = withSelf;
    }

    public ScriptFunction? Func { get; private set; }
    public ScriptTable? Self { get; private set; }
    public bool WithSelf { get; }
    /// <summary>The call operation the callbacks of this bridge are bound to.</summary>
    public string Method => WithSelf ? "CallWithSelf" : "Call";

    // Queued release after a removal from a chain: 1 the function, 2 the self table.
    int _pendingRelease;

    /// <summary>
    /// Queues the function (and the self table) for release after the current call: never during
    /// the removal, which may run inside this very callback. A bridge handed out again before the
    /// queue is drained (the handler added back) is kept.
    /// </summary>
    internal void QueueRelease(bool self)
    {
        var st = Func?.State;
        if (st == null) return;
        bool queued = _pendingRelease != 0;
        _pendingRelease |= self ? 3 : 1;
        if (!queued) st.QueueBridgeRelease(this);
    }

    internal void InUseAgain() => _pendingRelease = 0;

    /// <summary>Carries out a queued release (main thread, no Lua code running).</summary>
    internal void ReleaseQueued()
    {
        int what = _pendingRelease;
        _pendingRelease = 0;
        if ((what & 1) != 0) { Func?.Dispose(); Func = null; }
        if ((what & 2) != 0) { Self?.Dispose(); Self = null; }
    }

    /// <summary>Releases the function and the self table; a later call fails.</summary>
    public void Dispose()
    {
        Func?.Dispose();
        Self?.Dispose();
        Func = null;
        Self = null;
    }

    /// <summary>Same live function, and same self table or both absent (a released one counts as absent).</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not CallbackBridge o) return false;
        if (Func is not { IsAlive: true } f || o.Func is not { IsAlive: true } of || f.Identity != of.Identity) return false;
        bool selfA = Self is { IsAlive: true }, selfB = o.Self is { IsAlive: true };
        return selfA == selfB && (!selfA || Self!.Identity == o.Self!.Identity);
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"bridge of {Func}{(WithSelf ? " with self" : "")}";

    /// <summary>Starts a protected call of the function (self pushed for CallWithSelf); null: carried to the main thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected ScriptState Begin(out IntPtr L, out int top, bool withSelf)
    {
        var st = LiveFunc.BeginPCall(out L, out top);
        if (withSelf)
        {
            if (Self is { IsAlive: true } s) s.Push(L);
            else Lua.pushnil(L);
        }
        return st;
    }

    /// <summary>Whether the call must be carried to the main thread (the interpreter is single-threaded).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected bool OffMainThread()
    {
        var st = Func?.State;
        return st != null && !st.IsMainThread;
    }

    private protected static void Post(Action a) => MainThreadPost.Post(a);

    /// <summary>The function, which fails when the bridge's references were released.</summary>
    ScriptFunction LiveFunc
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var f = Func;
            if (f == null || !f.IsAlive) throw new ObjectDisposedException(nameof(CallbackBridge), "the Lua function of this callback has been disposed");
            return f;
        }
    }

    /// <summary>The self table's reference for a call with self (negative: nil in its place), else 0.</summary>
    int SelfRef(bool withSelf) => !withSelf ? 0 : Self is { IsAlive: true } s ? s.Reference : -1;

    /// <summary>A call whose arguments are all numbers, made by the native library in one go (on the main thread: the caller has looked).</summary>
    private protected unsafe void CallNumbers(bool withSelf, double* args, int nargs)
    {
        var f = LiveFunc;
        f.PCallNumbers(f.CallStateOnItsThread, SelfRef(withSelf), args, nargs, 0, out _, out _, out _);
    }

    /// <summary>The same with a number result (an integer one truncated toward zero).</summary>
    private protected unsafe TR InvokeNumbers<TR>(bool withSelf, double* args, int nargs)
    {
        var f = LiveFunc;
        var st = f.CallStateOnItsThread;
        if (!f.PCallNumbers(st, SelfRef(withSelf), args, nargs, 1, out double r, out var L, out int top))
            return ReadResult<TR>(st, L, top);
        if (typeof(TR) == typeof(int)) return (TR)(object)(int)Math.Truncate(r);
        if (typeof(TR) == typeof(float)) return (TR)(object)(float)r;
        return (TR)(object)r;
    }

    private protected static TR Result<TR>(ScriptState st, IntPtr L, int top)
    {
        int idx = top + 2;
        if (typeof(TR) == typeof(bool))
        {
            if (Lua.type(L, idx) != Lua.TBOOLEAN) throw new ScriptTypeException(1, "boolean", Lua.typenameat(L, idx)) { IsResult = true };
            return (TR)(object)Lua.toboolean(L, idx);
        }
        if (typeof(TR) == typeof(int))
        {
            int t = Lua.type(L, idx);
            if (t != Lua.TNUMBER && !(t == Lua.TSTRING && Lua.isnumber(L, idx)))
                throw new ScriptTypeException(1, "number", Lua.typenameat(L, idx)) { IsResult = true };
            double d = Lua.tonumber(L, idx);
            return (TR)(object)(int)Math.Truncate(d);
        }
        return st.ReadT<TR>(L, idx);
    }

    private protected static TR Finish<TR>(ScriptState st, IntPtr L, int top, int nargs)
    {
        ScriptFunction.PCallKeep(st, L, top, nargs, 1);
        return ReadResult<TR>(st, L, top);
    }

    /// <summary>The function's result at top + 2, read as TR (a type error is one of the result); the stack back at top.</summary>
    static TR ReadResult<TR>(ScriptState st, IntPtr L, int top)
    {
        st.ReadingResult = true;
        try { return Result<TR>(st, L, top); }
        finally
        {
            st.ReadingResult = false;
            Lua.settop(L, top);
        }
    }
}

public sealed unsafe class Bridge0 : CallbackBridge
{
    internal Bridge0(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public void Call()
    {
        if (OffMainThread()) { Post(Call); return; }
        CallNumbers(false, null, 0);
    }
    public void CallWithSelf()
    {
        if (OffMainThread()) { Post(CallWithSelf); return; }
        CallNumbers(true, null, 0);
    }
}

public sealed unsafe class Bridge<T1> : CallbackBridge
{
    internal Bridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public void Call(T1 a1)
    {
        if (OffMainThread()) { CallLater(a1); return; }
        if (Numbers.Is<T1>()) { double a = Numbers.Of(a1); CallNumbers(false, &a, 1); return; }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1);
        ScriptFunction.EndPCall(st, L, top, 1);
    }
    public void CallWithSelf(T1 a1)
    {
        if (OffMainThread()) { CallWithSelfLater(a1); return; }
        if (Numbers.Is<T1>()) { double a = Numbers.Of(a1); CallNumbers(true, &a, 1); return; }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1);
        ScriptFunction.EndPCall(st, L, top, 2);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1) => Post(() => Call(a1));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1) => Post(() => CallWithSelf(a1));
}

public sealed unsafe class Bridge<T1, T2> : CallbackBridge
{
    internal Bridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public void Call(T1 a1, T2 a2)
    {
        if (OffMainThread()) { CallLater(a1, a2); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2)); CallNumbers(false, &a.A1, 2); return; }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1); st.PushT(L, a2);
        ScriptFunction.EndPCall(st, L, top, 2);
    }
    public void CallWithSelf(T1 a1, T2 a2)
    {
        if (OffMainThread()) { CallWithSelfLater(a1, a2); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2)); CallNumbers(true, &a.A1, 2); return; }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1); st.PushT(L, a2);
        ScriptFunction.EndPCall(st, L, top, 3);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1, T2 a2) => Post(() => Call(a1, a2));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1, T2 a2) => Post(() => CallWithSelf(a1, a2));
}

public sealed unsafe class Bridge<T1, T2, T3> : CallbackBridge
{
    internal Bridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public void Call(T1 a1, T2 a2, T3 a3)
    {
        if (OffMainThread()) { CallLater(a1, a2, a3); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3)); CallNumbers(false, &a.A1, 3); return; }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3);
        ScriptFunction.EndPCall(st, L, top, 3);
    }
    public void CallWithSelf(T1 a1, T2 a2, T3 a3)
    {
        if (OffMainThread()) { CallWithSelfLater(a1, a2, a3); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3)); CallNumbers(true, &a.A1, 3); return; }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3);
        ScriptFunction.EndPCall(st, L, top, 4);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1, T2 a2, T3 a3) => Post(() => Call(a1, a2, a3));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1, T2 a2, T3 a3) => Post(() => CallWithSelf(a1, a2, a3));
}

public sealed unsafe class Bridge<T1, T2, T3, T4> : CallbackBridge
{
    internal Bridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public void Call(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (OffMainThread()) { CallLater(a1, a2, a3, a4); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>() && Numbers.Is<T4>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3), Numbers.Of(a4)); CallNumbers(false, &a.A1, 4); return; }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3); st.PushT(L, a4);
        ScriptFunction.EndPCall(st, L, top, 4);
    }
    public void CallWithSelf(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (OffMainThread()) { CallWithSelfLater(a1, a2, a3, a4); return; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>() && Numbers.Is<T4>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3), Numbers.Of(a4)); CallNumbers(true, &a.A1, 4); return; }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3); st.PushT(L, a4);
        ScriptFunction.EndPCall(st, L, top, 5);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1, T2 a2, T3 a3, T4 a4) => Post(() => Call(a1, a2, a3, a4));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1, T2 a2, T3 a3, T4 a4) => Post(() => CallWithSelf(a1, a2, a3, a4));
}

/// <summary>Bridges of callbacks with a result (a truth value or an integer). Off the main thread they post and return the zero value.</summary>
public sealed unsafe class FuncBridge<TR> : CallbackBridge
{
    internal FuncBridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public TR Call()
    {
        if (OffMainThread()) { CallLater(); return default!; }
        if (Numbers.Is<TR>()) { return InvokeNumbers<TR>(false, null, 0); }
        var st = Begin(out var L, out int top, false);
        return Finish<TR>(st, L, top, 0);
    }
    public TR CallWithSelf()
    {
        if (OffMainThread()) { CallWithSelfLater(); return default!; }
        if (Numbers.Is<TR>()) { return InvokeNumbers<TR>(true, null, 0); }
        var st = Begin(out var L, out int top, true);
        return Finish<TR>(st, L, top, 1);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater() => Post(() => Call());
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater() => Post(() => CallWithSelf());
}

public sealed unsafe class FuncBridge<T1, TR> : CallbackBridge
{
    internal FuncBridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public TR Call(T1 a1)
    {
        if (OffMainThread()) { CallLater(a1); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<TR>()) { double a = Numbers.Of(a1); return InvokeNumbers<TR>(false, &a, 1); }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1);
        return Finish<TR>(st, L, top, 1);
    }
    public TR CallWithSelf(T1 a1)
    {
        if (OffMainThread()) { CallWithSelfLater(a1); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<TR>()) { double a = Numbers.Of(a1); return InvokeNumbers<TR>(true, &a, 1); }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1);
        return Finish<TR>(st, L, top, 2);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1) => Post(() => Call(a1));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1) => Post(() => CallWithSelf(a1));
}

public sealed unsafe class FuncBridge<T1, T2, TR> : CallbackBridge
{
    internal FuncBridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public TR Call(T1 a1, T2 a2)
    {
        if (OffMainThread()) { CallLater(a1, a2); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<TR>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2)); return InvokeNumbers<TR>(false, &a.A1, 2); }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1); st.PushT(L, a2);
        return Finish<TR>(st, L, top, 2);
    }
    public TR CallWithSelf(T1 a1, T2 a2)
    {
        if (OffMainThread()) { CallWithSelfLater(a1, a2); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<TR>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2)); return InvokeNumbers<TR>(true, &a.A1, 2); }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1); st.PushT(L, a2);
        return Finish<TR>(st, L, top, 3);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1, T2 a2) => Post(() => Call(a1, a2));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1, T2 a2) => Post(() => CallWithSelf(a1, a2));
}

public sealed unsafe class FuncBridge<T1, T2, T3, TR> : CallbackBridge
{
    internal FuncBridge(ScriptFunction f, ScriptTable? s, bool w) : base(f, s, w) { }
    public TR Call(T1 a1, T2 a2, T3 a3)
    {
        if (OffMainThread()) { CallLater(a1, a2, a3); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>() && Numbers.Is<TR>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3)); return InvokeNumbers<TR>(false, &a.A1, 3); }
        var st = Begin(out var L, out int top, false);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3);
        return Finish<TR>(st, L, top, 3);
    }
    public TR CallWithSelf(T1 a1, T2 a2, T3 a3)
    {
        if (OffMainThread()) { CallWithSelfLater(a1, a2, a3); return default!; }
        if (Numbers.Is<T1>() && Numbers.Is<T2>() && Numbers.Is<T3>() && Numbers.Is<TR>()) { var a = new NumberArgs(Numbers.Of(a1), Numbers.Of(a2), Numbers.Of(a3)); return InvokeNumbers<TR>(true, &a.A1, 3); }
        var st = Begin(out var L, out int top, true);
        st.PushT(L, a1); st.PushT(L, a2); st.PushT(L, a3);
        return Finish<TR>(st, L, top, 4);
    }
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallLater(T1 a1, T2 a2, T3 a3) => Post(() => Call(a1, a2, a3));
    // the closure is made only here, so that a call on the main thread allocates nothing
    void CallWithSelfLater(T1 a1, T2 a2, T3 a3) => Post(() => CallWithSelf(a1, a2, a3));
}
