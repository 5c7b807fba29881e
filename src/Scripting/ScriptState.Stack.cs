using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting;

public sealed unsafe partial class ScriptState
{
    // ------------------------------------------------------------------ pushing

    /// <summary>Pushes any host value by its run-time type.</summary>
    public void PushAny(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: Lua.pushnil(L); return;
            case string s: Lua.pushstring(L, s); return;
            case bool b: Lua.pushboolean(L, b); return;
            case double d: Lua.pushnumber(L, d); return;
            case float f: Lua.pushnumber(L, f); return;
            case int i: Lua.pushnumber(L, i); return;
            case long l: PushInt64(L, l); return;
            case ulong ul: PushInt64(L, unchecked((long)ul)); return;
            case uint ui: Lua.pushnumber(L, ui); return;
            case short sh: Lua.pushnumber(L, sh); return;
            case ushort us: Lua.pushnumber(L, us); return;
            case byte by: Lua.pushnumber(L, by); return;
            case sbyte sb: Lua.pushnumber(L, sb); return;
            case char c: Lua.pushnumber(L, c); return;
            case decimal m: Lua.pushnumber(L, (double)m); return;
            case ByteString bs: Lua.pushbytes(L, bs.Bytes); return;
            case ScriptRef r:
                if (r.State == this) r.Push(L); else Lua.pushnil(L);
                return;
            case Enum e: PushEnum(L, e); return;
            case Delegate dg: Callbacks.Push(this, L, dg); return;
        }
        var t = v.GetType();
        if (t.IsValueType && ValueTypes.TryGet(t, out var vt)) { vt.PushBoxed(this, L, v); return; }
        PushHost(L, v);
    }

    /// <summary>Pushes a host object as its userdata (nil when absent or destroyed).</summary>
    public void PushHost(IntPtr L, object? o)
    {
        if (o == null || HostLiveness.IsDestroyed(o)) { Lua.pushnil(L); return; }
        if (Objects.TryGetHandle(o, out int h))
        {
            Lua.rawgeti(L, Lua.REGISTRYINDEX, WeakObjectsRef);
            Lua.rawgeti(L, -1, h);
            if (Lua.type(L, -1) == Lua.TUSERDATA)
            {
                Lua.remove(L, -2);
                return;
            }
            Lua.pop(L, 2);
        }
        var ci = Registry.ClassOf(o.GetType());
        PushNewUserdata(L, o, ci.MtRef, ci.Mirror);
    }

    /// <summary>A new userdata for the object, with its class's metatable and lookup copy (none: zero).</summary>
    internal void PushNewUserdata(IntPtr L, object o, int mtRef, IntPtr mirror)
    {
        int h = Objects.Add(o);
        var ud = (HostUd*)Lua.newuserdata(L, (nuint)sizeof(HostUd));
        ud->Magic = UdMagic;
        ud->Handle = h;
        ud->Mirror = mirror;
        Lua.rawgeti(L, Lua.REGISTRYINDEX, mtRef);
        Lua.setmetatable(L, -2);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, WeakObjectsRef);
        Lua.pushvalue(L, -2);
        Lua.rawseti(L, -2, h);
        Lua.pop(L, 1);
    }

    void PushEnum(IntPtr L, Enum e)
    {
        if (Registry.TryGetClass(e.GetType(), out var ci) && ci.Kind == ClassKind.Enum) PushHost(L, e);
        else Lua.pushnumber(L, Convert.ToDouble(e));
    }

    public void PushInt64(IntPtr L, long v)
    {
        Lua.rawgeti(L, Lua.REGISTRYINDEX, Int64NewRef);
        if (Lua.pcall(L, 0, 1, 0) != 0 || Lua.type(L, -1) != Lua.TCDATA)
        {
            Lua.pop(L, 1);
            Lua.pushnumber(L, v);
            return;
        }
        *(long*)Lua.topointer(L, -1) = v;
    }

    /// <summary>Typed push without boxing for the common primitive types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushT<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) Lua.pushnumber(L, (double)(object)v!);
        else if (typeof(T) == typeof(float)) Lua.pushnumber(L, (float)(object)v!);
        else if (typeof(T) == typeof(int)) Lua.pushnumber(L, (int)(object)v!);
        else if (typeof(T) == typeof(bool)) Lua.pushboolean(L, (bool)(object)v!);
        else if (typeof(T) == typeof(string)) Lua.pushstring(L, (string?)(object?)v);
        else if (typeof(T) == typeof(long)) PushInt64(L, (long)(object)v!);
        else PushAny(L, v);
    }

    // ------------------------------------------------------------------ reading

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToHostRaw(IntPtr L, int idx)
    {
        int h = NativeLibraries.HandleAt(L, idx);
        return h >= 0 ? Objects.Get(h) : null;
    }

    /// <summary>
    /// The host's userdata at idx (for the finalizer, which clears it), or null for any other value. A
    /// userdata of another library may be smaller than ours, so its size is checked before its bytes
    /// are read; reads of the handle alone go through <see cref="NativeLibraries.HandleAt"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static HostUd* HostUdAt(IntPtr L, int idx)
    {
        if (Lua.type(L, idx) != Lua.TUSERDATA || Lua.objlen(L, idx) < (nuint)sizeof(HostUd)) return null;
        var ud = (HostUd*)Lua.touserdata(L, idx);
        return ud->Magic == UdMagic ? ud : null;
    }

    /// <summary>The host object at idx; null for nil, a foreign value, or a destroyed engine object.</summary>
    public object? ToHost(IntPtr L, int idx)
    {
        var o = ToHostRaw(L, idx);
        return o != null && HostLiveness.IsDestroyed(o) ? null : o;
    }

    internal bool IsHostUserdata(IntPtr L, int idx, out object? obj)
    {
        obj = null;
        int h = NativeLibraries.HandleAt(L, idx);
        if (h < 0) return false;
        obj = Objects.Get(h);
        return true;
    }

    /// <summary>Any Lua value as a host value: numbers as double, int64 as long, tables and functions as handles.</summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (Lua.type(L, idx))
        {
            case Lua.TNIL:
            case Lua.TNONE: return null;
            case Lua.TBOOLEAN: return Lua.toboolean(L, idx);
            case Lua.TNUMBER: return Lua.tonumber(L, idx);
            case Lua.TSTRING: return Lua.tostring(L, idx);
            case Lua.TTABLE: return GetRefHandle(L, idx, static (s, r, id) => new ScriptTable(s, r, id));
            case Lua.TFUNCTION: return GetRefHandle(L, idx, static (s, r, id) => new ScriptFunction(s, r, id));
            case Lua.TUSERDATA: return ToHost(L, idx);
            case Lua.TCDATA: return ReadInt64Cdata(L, idx);
            default: return null;
        }
    }

    internal static long ReadInt64Cdata(IntPtr L, int idx) => *(long*)Lua.topointer(L, idx);

    public ScriptFunction? ToFunction(IntPtr L, int idx) =>
        Lua.type(L, idx) == Lua.TFUNCTION ? GetRefHandle(L, idx, static (s, r, id) => new ScriptFunction(s, r, id)) : null;

    public ScriptTable? ToTable(IntPtr L, int idx) =>
        Lua.type(L, idx) == Lua.TTABLE ? GetRefHandle(L, idx, static (s, r, id) => new ScriptTable(s, r, id)) : null;

    /// <summary>Typed read of a call result or argument; throws <see cref="ScriptTypeException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T ReadT<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)StackValues.ToDouble(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)StackValues.ToInt32(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)StackValues.ToDouble(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)StackValues.CheckBoolean(L, idx);
        if (typeof(T) == typeof(string)) return (T)(object?)StackValues.ToStringArg(L, idx)!;
        if (typeof(T) == typeof(object)) return (T)ToAny(L, idx)!;
        return (T)StackValues.ToType(this, L, idx, typeof(T))!;
    }

    /// <summary>Lua's type name of the value at idx, with host objects named by their class.</summary>
    internal string TypeNameAt(IntPtr L, int idx)
    {
        if (IsHostUserdata(L, idx, out var o) && o != null) return Registry.ClassOf(o.GetType()).Path;
        return Lua.typenameat(L, idx);
    }
}
