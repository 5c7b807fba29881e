using System.Collections.Concurrent;
using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>Callback values on the Lua stack: the shared callback class, conversions and constructors.</summary>
internal static class Callbacks
{
    internal static void RegisterClasses(ScriptRegistry r) => r.InitCallbackClasses();

    internal static void PushValue(ScriptState st, IntPtr L, Delegate? d)
    {
        if (d == null) { Lua.pushnil(L); return; }
        if (st.Objects.TryGetHandle(d, out int h))
        {
            Lua.rawgeti(L, Lua.REGISTRYINDEX, st.WeakObjectsRef);
            Lua.rawgeti(L, -1, h);
            if (Lua.type(L, -1) == Lua.TUSERDATA) { Lua.remove(L, -2); return; }
            Lua.pop(L, 2);
        }
        st.PushNewUserdata(L, d, st.CallbackMtRef, IntPtr.Zero);
    }

    internal static void Push(ScriptState st, IntPtr L, Delegate d)
    {
        var ct = CallbackFactory.Find(d.GetType());
        if (ct != null) ct.Push(st, L, d);
        else PushValue(st, L, d);
    }

    /// <summary>Form choice: nil, or a callback value of exactly this type (a bare function does not fit).</summary>
    internal static bool Check(ScriptState st, IntPtr L, int idx, Type t)
    {
        var ct = CallbackFactory.Find(t);
        return ct != null ? ct.Check(st, L, idx) : CheckExact(st, L, idx, t);
    }

    internal static bool CheckExact(ScriptState st, IntPtr L, int idx, Type t)
    {
        int lt = Lua.type(L, idx);
        if (lt == Lua.TNIL) return true;
        if (!st.IsHostUserdata(L, idx, out var o)) return false;
        if (o == null) return true;
        return o.GetType() == t;
    }

    /// <summary>Direct conversion: nil → null, a function → the create hook, a callback value of the type → itself.</summary>
    internal static Delegate? ToDelegate(ScriptState st, IntPtr L, int idx, Type t)
    {
        int lt = Lua.type(L, idx);
        if (lt is Lua.TNIL or Lua.TNONE) return null;
        if (lt == Lua.TFUNCTION)
        {
            var ct = CallbackFactory.Find(t) ?? throw new ScriptException($"Delegate {t} not register");
            return ct.Create(st, st.ToFunction(L, idx), null, false);
        }
        if (st.ToHost(L, idx) is Delegate d)
        {
            CallbackOps.KeepBridges(st, d);
            if (t.IsInstanceOfType(d)) return d;
            var conv = Rebind(d, t);
            if (conv != null) return conv;
        }
        var name = CallbackFactory.Find(t)?.LuaPath ?? t.FullName ?? t.Name;
        throw StackValues.TypeError(L, idx, name);
    }

    /// <summary>The same entries bound as another callback type of the same signature, or null.</summary>
    internal static Delegate? Rebind(Delegate d, Type t)
    {
        Delegate? r = null;
        foreach (var e in d.GetInvocationList())
        {
            var x = e.Target == null
                ? Delegate.CreateDelegate(t, e.Method, false)
                : Delegate.CreateDelegate(t, e.Target, e.Method.Name, false, false);
            if (x == null) return null;
            r = Delegate.Combine(r, x);
        }
        return r;
    }
}
