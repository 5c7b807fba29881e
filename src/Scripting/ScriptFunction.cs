using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// A Lua function held by the host. Calls are protected and carry a traceback: a Lua error comes
/// back as a <see cref="ScriptException"/> with the Lua message and the traceback.
/// </summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(ScriptState state, int reference, long identity) : base(state, reference, identity) { }

    ScriptState LiveState
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var st = _state;
            if (_ref <= 0 || st == null || st.IsClosed) ThrowDisposed();
            if (!st!.IsMainThread) ScriptState.ThrowWrongThread();
            st.CheckNesting();
            return st;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowDisposed() => throw new ObjectDisposedException(nameof(ScriptFunction), "the Lua function has been disposed");

    /// <summary>Calls with any arguments; returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var st = LiveState;
        var L = st.CurrentL;
        int top = Lua.gettop(L);
        // Pushing past the stack's limit would raise a Lua error outside any protected call.
        if (!Lua.checkstack(L, args.Length + 6)) throw new ScriptException("stack overflow");
        Lua.rawgeti(L, Lua.REGISTRYINDEX, st.TracebackRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _ref);
        try
        {
            foreach (var a in args) st.PushAny(L, a);
        }
        catch
        {
            // a value that failed to convert leaves nothing behind on the stack
            Lua.settop(L, top);
            throw;
        }
        return st.PCallResults(L, top, args.Length);
    }

    /// <summary>Calls without arguments and results.</summary>
    public void Call()
    {
        var st = LiveState;
        var L = st.CurrentL;
        int top = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, st.TracebackRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _ref);
        if (Lua.pcall(L, 0, 0, top + 1) != 0) st.ThrowLuaError(L, top);
        Lua.settop(L, top);
    }

    public void Call<T1>(T1 a1)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        EndPCall(st, L, top, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        st.PushT(L, a2);
        EndPCall(st, L, top, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        st.PushT(L, a2);
        st.PushT(L, a3);
        EndPCall(st, L, top, 3);
    }

    public TR Invoke<TR>()
    {
        var st = BeginPCall(out var L, out int top);
        return EndPCall<TR>(st, L, top, 0);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        return EndPCall<TR>(st, L, top, 1);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        st.PushT(L, a2);
        return EndPCall<TR>(st, L, top, 2);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var st = BeginPCall(out var L, out int top);
        st.PushT(L, a1);
        st.PushT(L, a2);
        st.PushT(L, a3);
        return EndPCall<TR>(st, L, top, 3);
    }

    // The pieces of a call, for callers that push their own arguments (the callback bridges).

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ScriptState BeginPCall(out IntPtr L, out int top)
    {
        var st = LiveState;
        L = st.CurrentL;
        top = Lua.gettop(L);
        // pushing past the room the interpreter grants would fail outside any protected call
        if (!Lua.checkstack(L, 8)) throw new ScriptException("stack overflow");
        Lua.rawgeti(L, Lua.REGISTRYINDEX, st.TracebackRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _ref);
        return st;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void EndPCall(ScriptState st, IntPtr L, int top, int nargs)
    {
        if (Lua.pcall(L, nargs, 0, top + 1) != 0) st.ThrowLuaError(L, top);
        Lua.settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static TR EndPCall<TR>(ScriptState st, IntPtr L, int top, int nargs)
    {
        if (Lua.pcall(L, nargs, 1, top + 1) != 0) st.ThrowLuaError(L, top);
        // a type error raised while reading is one of the result (no catch here: it would slow every call)
        st.ReadingResult = true;
        try
        {
            return st.ReadT<TR>(L, top + 2);
        }
        finally
        {
            st.ReadingResult = false;
            Lua.settop(L, top);
        }
    }

    /// <summary>
    /// A call whose arguments are numbers, made by the native library in one go (the message
    /// handler, the function, the self table when selfRef is not 0 (nil when negative), the
    /// numbers, the protected call, a number result read) on the state st (<see cref="CallStateOnItsThread"/>).
    /// False when the result is not a number: it is left at top + 2 for the caller, who resets the
    /// stack to top.
    /// </summary>
    internal unsafe bool PCallNumbers(ScriptState st, int selfRef, double* args, int nargs, int nres, out double result, out IntPtr L, out int top)
    {
        L = st.CurrentL;
        double r = 0;
        int status = NativeLibraries.PCallNumbers(L, st.HomeGuard, st.TracebackRef, _ref, selfRef, args, nargs, nres, &r);
        result = r;
        top = 0;
        if (status == 0) return true;
        // the handler and the error or result are above the old top
        top = status < 3 ? Lua.gettop(L) - 2 : Lua.gettop(L);
        if (status == 2) return false;
        throw NumbersFailure(st, L, top, status);
    }

    /// <summary>
    /// The function's state for a call whose caller has found it on the state's thread already
    /// (the callback bridges): alive, and room to nest.
    /// </summary>
    internal ScriptState CallStateOnItsThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var st = _state;
            if (_ref <= 0 || st == null || st.IsClosed) ThrowDisposed();
            st!.CheckNesting();
            return st;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception NumbersFailure(ScriptState st, IntPtr L, int top, int status)
    {
        if (status == 1) st.ThrowLuaError(L, top);
        return new ScriptException(status == 3 ? "stack overflow" : "not enough memory");
    }

    /// <summary>Runs the prepared call and leaves nres results above top+1 (caller restores top).</summary>
    internal static void PCallKeep(ScriptState st, IntPtr L, int top, int nargs, int nres)
    {
        if (Lua.pcall(L, nargs, nres, top + 1) != 0) st.ThrowLuaError(L, top);
    }

    internal ScriptFunction? CloneHandle() => CloneAs<ScriptFunction>();

    public override string ToString() => $"function ref {_ref}";
}
