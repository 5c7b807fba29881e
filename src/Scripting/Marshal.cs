/*
 * Moves values between the Lua stack and the host in both directions. The ScriptState half pushes
 * host values and reads Lua ones; Conv reads a slot as a requested host type and raises a type
 * error naming what was expected and found. ReadT and ToHostArg try quick paths first and leave
 * the rest to Conv.ToType, which calls back into ScriptState for tables, functions and host
 * objects. A host object crosses as a userdata holding an integer handle into Objects, and the
 * registry table at WeakObjectsRef leads from that handle back to the userdata, so repeated pushes
 * can reuse it.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting;

/// <summary>A Lua string of raw bytes (zeros allowed), crossing as a Lua string both ways.</summary>
public readonly record struct ByteString(byte[] Bytes)
{
    public static implicit operator ByteString(byte[] b) => new(b);
    /// <summary>
    /// A default ByteString has null Bytes; it reads as empty text here, and PushAny pushes it as
    /// an empty Lua string, not nil.
    /// </summary>
    public override string ToString() => System.Text.Encoding.UTF8.GetString(Bytes ?? []);
}

public sealed unsafe partial class ScriptState
{
    // ------------------------------------------------------------------ pushing

    /// <summary>Pushes any host value by its run-time type.</summary>
    public void PushAny(IntPtr L, object? v)
    {
        // These patterns match the exact boxed type, so an enum backed by int does not match the
        // int case and reaches the Enum case further down.
        switch (v)
        {
            case null: Lua.pushnil(L); return;
            case string s: Lua.pushstring(L, s); return;
            case bool b: Lua.pushboolean(L, b); return;
            case double d: Lua.pushnumber(L, d); return;
            case float f: Lua.pushnumber(L, f); return;
            case int i: Lua.pushnumber(L, i); return;
            case long l: PushInt64(L, l); return;
            // The bits are kept and the sign is not: ulong.MaxValue arrives in Lua as the int64
            // -1. Conv.ToType reverses this with the same unchecked cast when a ulong is asked
            // for.
            case ulong ul: PushInt64(L, unchecked((long)ul)); return;
            case uint ui: Lua.pushnumber(L, ui); return;
            case short sh: Lua.pushnumber(L, sh); return;
            case ushort us: Lua.pushnumber(L, us); return;
            case byte by: Lua.pushnumber(L, by); return;
            case sbyte sb: Lua.pushnumber(L, sb); return;
            // A char crosses as its code, so 'A' becomes 65, and Conv.ToType turns that number
            // back into the char.
            case char c: Lua.pushnumber(L, c); return;
            case decimal m: Lua.pushnumber(L, (double)m); return;
            case ByteString bs: Lua.pushbytes(L, bs.Bytes); return;
            // A reference means something only in the state that made it, so one from another
            // state becomes nil instead of naming an unrelated value here.
            case ScriptRef r:
                if (r.State == this) r.Push(L); else Lua.pushnil(L);
                return;
            case Enum e: PushEnum(L, e); return;
            case Delegate dg: Callbacks.Push(this, L, dg); return;
        }
        var t = v.GetType();
        // Registered value types have a Lua form of their own and must be caught before PushHost,
        // which would wrap the boxed struct as a host object.
        if (t.IsValueType && ValueTypes.TryGet(t, out var vt)) { vt.PushBoxed(this, L, v); return; }
        PushHost(L, v);
    }

    /// <summary>Pushes a host object as its userdata (nil when absent or destroyed).</summary>
    public void PushHost(IntPtr L, object? o)
    {
        if (o == null || HostLiveness.IsDestroyed(o)) { Lua.pushnil(L); return; }
        // Reusing the userdata already made for this object keeps identity in Lua: pushing the
        // same object twice gives values that compare equal and work as the same table key.
        if (Objects.TryGetHandle(o, out int h))
        {
            Lua.rawgeti(L, Lua.REGISTRYINDEX, WeakObjectsRef);
            Lua.rawgeti(L, -1, h);
            // Objects may still know a handle whose table entry is gone. Then both the table and
            // the value read from it are popped, and a fresh userdata is made below. On a hit only
            // the table is removed, so one value is left either way.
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
        // The object gets its handle first, because the handle is written into the userdata and is
        // also its key in the lookup table.
        int h = Objects.Add(o);
        var ud = (HostUd*)Lua.newuserdata(L, (nuint)sizeof(HostUd));
        // Lua does not clear new userdata memory, so every field is filled before the metatable
        // goes on; HostUdAt trusts Magic to tell these blocks from others.
        ud->Magic = UdMagic;
        ud->Handle = h;
        ud->Mirror = mirror;
        Lua.rawgeti(L, Lua.REGISTRYINDEX, mtRef);
        Lua.setmetatable(L, -2);
        // The stack goes from userdata to userdata, table, then userdata, table, copy. rawseti
        // takes the copy and the pop takes the table, which leaves just the new userdata for the
        // caller.
        Lua.rawgeti(L, Lua.REGISTRYINDEX, WeakObjectsRef);
        Lua.pushvalue(L, -2);
        Lua.rawseti(L, -2, h);
        Lua.pop(L, 1);
    }

    /// <summary>
    /// An enum type registered as an enum class crosses as a host object and keeps its type; any
    /// other enum crosses as its plain number, so a member worth 3 becomes 3. Conv.ToType accepts
    /// both forms.
    /// </summary>
    void PushEnum(IntPtr L, Enum e)
    {
        if (Registry.TryGetClass(e.GetType(), out var ci) && ci.Kind == ClassKind.Enum) PushHost(L, e);
        else Lua.pushnumber(L, Convert.ToDouble(e));
    }

    /// <summary>
    /// Pushes a 64-bit integer without loss by calling the Lua function held at Int64NewRef, which
    /// takes no arguments, and writing v into the memory of the cdata it returns. A Lua number
    /// could not do this, since a double is exact only up to 2^53.
    /// </summary>
    public void PushInt64(IntPtr L, long v)
    {
        Lua.rawgeti(L, Lua.REGISTRYINDEX, Int64NewRef);
        if (Lua.pcall(L, 0, 1, 0) != 0 || Lua.type(L, -1) != Lua.TCDATA)
        {
            // A failed call leaves its error message and a successful one its single result, so
            // one pop clears either before the number is pushed as a fallback.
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
        // For a value type T the JIT settles these typeof tests at compile time, so one branch
        // remains and its cast through object costs no box. The tests are exact: an enum or a
        // nullable goes on to PushAny.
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
        // HandleAt gives a negative number for anything that is not a host userdata. Liveness is
        // not tested here, so a destroyed engine object is still returned; ToHost is the variant
        // that hides it.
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

    /// <summary>
    /// True with a null obj means the userdata is the host's but its object is no longer held.
    /// Callers rely on this to tell a vanished object, read as null, from a foreign value, which is
    /// a type error.
    /// </summary>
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
        // Coroutines and light userdata have no host form and read as null, as does a destroyed
        // host object, so null does not prove that the slot held nil.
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

    /// <summary>
    /// Reads eight bytes straight from the cdata's payload, so the caller must have established
    /// that idx holds a 64-bit integer cdata.
    /// </summary>
    internal static long ReadInt64Cdata(IntPtr L, int idx) => *(long*)Lua.topointer(L, idx);

    public ScriptFunction? ToFunction(IntPtr L, int idx) =>
        Lua.type(L, idx) == Lua.TFUNCTION ? GetRefHandle(L, idx, static (s, r, id) => new ScriptFunction(s, r, id)) : null;

    public ScriptTable? ToTable(IntPtr L, int idx) =>
        Lua.type(L, idx) == Lua.TTABLE ? GetRefHandle(L, idx, static (s, r, id) => new ScriptTable(s, r, id)) : null;

    /// <summary>Typed read of a call result or argument; throws <see cref="ScriptTypeException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T ReadT<T>(IntPtr L, int idx)
    {
        // Unlike Conv.ToType, bool is strict here: nil raises a type error instead of reading as
        // false. Types without a line of their own go through Conv.ToType and are boxed on the
        // way.
        if (typeof(T) == typeof(double)) return (T)(object)Conv.ToDouble(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)Conv.ToInt32(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)Conv.ToDouble(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)Conv.CheckBoolean(L, idx);
        if (typeof(T) == typeof(string)) return (T)(object?)Conv.ToStringArg(L, idx)!;
        if (typeof(T) == typeof(object)) return (T)ToAny(L, idx)!;
        return (T)Conv.ToType(this, L, idx, typeof(T))!;
    }

    /// <summary>Lua's type name of the value at idx, with host objects named by their class.</summary>
    internal string TypeNameAt(IntPtr L, int idx)
    {
        // A destroyed object is still named by its class, since liveness is not tested; once the
        // object is no longer held, the plain Lua type name is used.
        if (IsHostUserdata(L, idx, out var o) && o != null) return Registry.ClassOf(o.GetType()).Path;
        return Lua.typenameat(L, idx);
    }
}

/// <summary>Conversions between Lua values and host types, used by bound members.</summary>
internal static unsafe class Conv
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write a throw the compiler can see
    /// ends the path. Kept out of line so that the small inlined readers stay small.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static ScriptTypeException TypeError(IntPtr L, int idx, string expected)
    {
        var st = ScriptState.FromLua(L);
        string got = st != null ? st.TypeNameAt(L, idx) : Lua.typenameat(L, idx);
        return new ScriptTypeException(idx, expected, got) { IsResult = st is { ReadingResult: true } };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int idx)
    {
        // a number, or a text that reads as one
        double d = Lua.tonumberx(L, idx, out bool isnum);
        // An int64 cdata does not count as a number for tonumberx, so it comes through the slow
        // path along with real mismatches.
        return isnum ? d : ToDoubleSlow(L, idx);
    }

    /// <summary>
    /// The cdata's long is widened to double, which rounds values beyond 2^53; ToInt64 avoids this
    /// by testing for cdata itself.
    /// </summary>
    static double ToDoubleSlow(IntPtr L, int idx)
    {
        if (Lua.type(L, idx) == Lua.TCDATA) return ScriptState.ReadInt64Cdata(L, idx);
        throw TypeError(L, idx, "number");
    }

    /// <summary>
    /// Fractions are cut toward zero, so 2.9 gives 2 and -2.9 gives -2. A number beyond the int
    /// range wraps through long and keeps its low 32 bits: 4294967295 gives -1, which lets unsigned
    /// bit masks pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx)
    {
        double d = ToDouble(L, idx);
        return d >= int.MinValue && d <= int.MaxValue ? (int)d : unchecked((int)(long)d);
    }

    public static long ToInt64(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TCDATA) return ScriptState.ReadInt64Cdata(L, idx);
        return (long)ToDouble(L, idx);
    }

    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TBOOLEAN) return Lua.toboolean(L, idx);
        throw TypeError(L, idx, "boolean");
    }

    /// <summary>
    /// Nil or a missing argument counts as false, but other types are refused, so Lua's rule that
    /// any number or string is true does not apply.
    /// </summary>
    public static bool ToBooleanArg(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TBOOLEAN) return Lua.toboolean(L, idx);
        if (t == Lua.TNIL || t == Lua.TNONE) return false;
        throw TypeError(L, idx, "boolean");
    }

    /// <summary>
    /// A number is accepted as its text, 5 giving "5", and Lua converts it in place, so the slot
    /// holds a string afterwards. Nil and a missing argument give null.
    /// </summary>
    public static string? ToStringArg(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TSTRING || t == Lua.TNUMBER) return Lua.tostring(L, idx);
        if (t == Lua.TNIL || t == Lua.TNONE) return null;
        throw TypeError(L, idx, "string");
    }

    /// <summary>
    /// A Lua string gives a fresh array, a host byte[] is returned as the instance held, and a
    /// table is converted element by element. Numbers are refused, although ToStringArg takes them.
    /// </summary>
    public static byte[]? ToBytesArg(ScriptState st, IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TSTRING) return Lua.tobytes(L, idx);
        if (t == Lua.TNIL || t == Lua.TNONE) return null;
        if (st.ToHost(L, idx) is byte[] b) return b;
        if (t == Lua.TTABLE) return (byte[]?)TableToArray(st, L, idx, typeof(byte));
        throw TypeError(L, idx, "string");
    }

    /// <summary>
    /// Nil becomes an empty array, so the result does not carry null Bytes.
    /// </summary>
    public static ByteString ToByteStringArg(ScriptState st, IntPtr L, int idx) =>
        new(ToBytesArg(st, L, idx) ?? []);

    static Array TableToArray(ScriptState st, IntPtr L, int idx, Type elem)
    {
        // Each element is pushed on top of the stack, so a relative index such as -1 would then
        // name the element instead of the table; it is made absolute first.
        idx = Lua.absindex(L, idx);
        int n = (int)Lua.objlen(L, idx);
        var arr = Array.CreateInstance(elem, n);
        for (int i = 0; i < n; i++)
        {
            // Lua counts from 1 and the array from 0: for {5, 6} the length is 2, and keys 1 and 2
            // fill slots 0 and 1. The finally keeps the stack level when an element does not
            // convert.
            Lua.rawgeti(L, idx, i + 1);
            try { arr.SetValue(ToType(st, L, -1, elem), i); }
            finally { Lua.pop(L, 1); }
        }
        return arr;
    }

    /// <summary>Whether the value at idx fits a parameter of this type (the test used to pick a form).</summary>
    public static bool Check(ScriptState st, IntPtr L, int idx, Type t)
    {
        // Stricter than ToType on purpose of choosing between forms: the text "12" does not fit a
        // double, nor a number a string, though both would convert. Only TNIL counts as nil here,
        // whereas ToType also reads a missing argument as null for strings, tables and host
        // classes.
        int lt = Lua.type(L, idx);
        if (t == typeof(object)) return true;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return lt == Lua.TNIL || Check(st, L, idx, under);
        if (t.IsEnum)
        {
            if (lt == Lua.TNUMBER) return true;
            return st.ToHostRaw(L, idx) is Enum e && e.GetType() == t;
        }
        if (t == typeof(long) || t == typeof(ulong)) return lt == Lua.TNUMBER || lt == Lua.TCDATA;
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return lt == Lua.TNUMBER;
        if (t == typeof(char)) return lt == Lua.TNUMBER;
        if (t == typeof(decimal)) return lt == Lua.TNUMBER;
        if (t == typeof(bool)) return lt == Lua.TBOOLEAN;
        if (t == typeof(string)) return lt == Lua.TSTRING || lt == Lua.TNIL;
        if (t == typeof(byte[]) || t == typeof(ByteString)) return lt == Lua.TSTRING || lt == Lua.TNIL || st.ToHostRaw(L, idx) is byte[];
        if (t == typeof(ScriptFunction)) return lt == Lua.TFUNCTION || lt == Lua.TNIL;
        if (t == typeof(ScriptTable)) return lt == Lua.TTABLE || lt == Lua.TNIL;
        if (typeof(Delegate).IsAssignableFrom(t)) return Callbacks.Check(st, L, idx, t);
        if (t == typeof(Type)) return lt == Lua.TNIL || lt == Lua.TTABLE || st.ToHostRaw(L, idx) is Type;
        // Any table passes for a registered value type, and below for an array; its contents are
        // first examined when ToType reads them.
        if (t.IsValueType && ValueTypes.TryGet(t, out _)) return lt == Lua.TTABLE || (st.ToHostRaw(L, idx)?.GetType() == t);
        if (lt == Lua.TNIL) return !t.IsValueType;
        if (t.IsArray && lt == Lua.TTABLE) return true;
        if (!st.IsHostUserdata(L, idx, out var o)) return false;
        // An object that is gone or destroyed fits, because ToType reads it as null.
        return o == null || HostLiveness.IsDestroyed(o) || t.IsInstanceOfType(o);
    }

    /// <summary>Converts the value at idx to the type, throwing the layer's type error when it does not fit.</summary>
    public static object? ToType(ScriptState st, IntPtr L, int idx, Type t)
    {
        // Exact types are tested before the general groups, and the order matters: strings, byte
        // arrays and delegates are reference types too, and would otherwise meet the host object
        // rules at the end.
        int lt = Lua.type(L, idx);
        if (t == typeof(object)) return st.ToAny(L, idx);
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return lt is Lua.TNIL or Lua.TNONE ? null : ToType(st, L, idx, under);
        if (t.IsEnum)
        {
            // The fraction is dropped and the number is not checked against the declared members,
            // so an undefined value passes as well.
            if (lt == Lua.TNUMBER) return Enum.ToObject(t, (long)Lua.tonumber(L, idx));
            if (st.ToHostRaw(L, idx) is Enum e && e.GetType() == t) return e;
            throw TypeError(L, idx, st.Registry.TryGetClass(t, out var eci) ? eci.Path : t.Name);
        }
        if (t == typeof(double)) return ToDouble(L, idx);
        if (t == typeof(float)) return (float)ToDouble(L, idx);
        if (t == typeof(int)) return ToInt32(L, idx);
        if (t == typeof(bool)) return ToBooleanArg(L, idx);
        if (t == typeof(string)) return ToStringArg(L, idx);
        if (t == typeof(long)) return ToInt64(L, idx);
        if (t == typeof(ulong)) return unchecked((ulong)ToInt64(L, idx));
        if (t == typeof(uint)) return (uint)(long)ToDouble(L, idx);
        if (t == typeof(short)) return (short)ToDouble(L, idx);
        if (t == typeof(ushort)) return (ushort)ToDouble(L, idx);
        if (t == typeof(byte)) return (byte)ToDouble(L, idx);
        if (t == typeof(sbyte)) return (sbyte)ToDouble(L, idx);
        if (t == typeof(char)) return (char)ToDouble(L, idx);
        if (t == typeof(decimal)) return (decimal)ToDouble(L, idx);
        if (t == typeof(byte[])) return ToBytesArg(st, L, idx);
        if (t == typeof(ByteString)) return ToByteStringArg(st, L, idx);
        if (t == typeof(ScriptFunction))
        {
            if (lt is Lua.TNIL or Lua.TNONE) return null;
            return st.ToFunction(L, idx) ?? throw TypeError(L, idx, "function");
        }
        if (t == typeof(ScriptTable))
        {
            if (lt is Lua.TNIL or Lua.TNONE) return null;
            return st.ToTable(L, idx) ?? throw TypeError(L, idx, "table");
        }
        if (typeof(Delegate).IsAssignableFrom(t)) return Callbacks.ToDelegate(st, L, idx, t);
        if (t == typeof(Type))
        {
            if (lt is Lua.TNIL or Lua.TNONE) return null;
            if (lt == Lua.TTABLE) return st.Registry.TypeOfClassTable(L, idx) ?? throw TypeError(L, idx, "type");
            return st.ToHostRaw(L, idx) as Type ?? throw TypeError(L, idx, "type");
        }
        if (t.IsValueType && ValueTypes.TryGet(t, out var vt))
        {
            if (lt == Lua.TTABLE) return vt.ReadBoxed(st, L, idx);
            var boxed = st.ToHostRaw(L, idx);
            // A boxed struct must be of exactly this type; nil also ends in the type error, since
            // a struct has no null.
            if (boxed != null && boxed.GetType() == t) return boxed;
            throw TypeError(L, idx, vt.LuaName);
        }
        if (lt is Lua.TNIL or Lua.TNONE)
        {
            if (t.IsValueType) throw TypeError(L, idx, ExpectedName(st, t));
            return null;
        }
        if (t.IsArray && lt == Lua.TTABLE) return TableToArray(st, L, idx, t.GetElementType()!);
        if (st.IsHostUserdata(L, idx, out var o))
        {
            // A vanished object reads as null without an error, while a live one of the wrong
            // class falls through to the throw below.
            if (o == null || HostLiveness.IsDestroyed(o)) return null;
            if (t.IsInstanceOfType(o)) return o;
        }
        throw TypeError(L, idx, ExpectedName(st, t));
    }

    /// <summary>A class parameter read with a type test of its own (no walk through the conversion table).</summary>
    internal static bool IsPlainHostClass(Type t) =>
        t.IsClass && !t.IsArray && t != typeof(string) && t != typeof(object) && t != typeof(Type)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(ScriptRef).IsAssignableFrom(t)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Settles the common cases, a live object of the right class, a vanished one or nil, without
    /// the chain of tests in ToType. Everything else goes there, either to convert or to raise the
    /// type error.
    /// </summary>
    public static T? ToHostArg<T>(ScriptState st, IntPtr L, int idx) where T : class
    {
        if (st.IsHostUserdata(L, idx, out var o))
        {
            if (o is T t && !HostLiveness.IsDestroyed(o)) return t;
            if (o == null || HostLiveness.IsDestroyed(o)) return null;
        }
        else if (Lua.type(L, idx) is Lua.TNIL or Lua.TNONE) return null;
        return (T?)ToType(st, L, idx, typeof(T));
    }

    /// <summary>A host type: nil, a class table (found by address) or a type userdata.</summary>
    public static Type? ToTypeArg(ScriptState st, IntPtr L, int idx)
    {
        if (st.Registry.TypeOfClassTable(L, idx) is { } t) return t;
        // A table that is not a class table is refused here, which saves the second lookup ToType
        // would make; nil and userdata still go on to it.
        if (Lua.type(L, idx) == Lua.TTABLE) throw TypeError(L, idx, "type");
        return (Type?)ToType(st, L, idx, typeof(Type));
    }

    /// <summary>
    /// The name shown to script authors: the registered path if there is one, then Lua's own word
    /// for primitives (int and char are both "number"), then the host name.
    /// </summary>
    internal static string ExpectedName(ScriptState st, Type t)
    {
        if (st.Registry.TryGetClass(t, out var ci)) return ci.Path;
        if (t.IsPrimitive) return t == typeof(bool) ? "boolean" : "number";
        return t.FullName ?? t.Name;
    }

    /// <summary>
    /// Gives null, not an error, for anything that is not a live host list, a Lua table included,
    /// so callers must handle null.
    /// </summary>
    public static IList? ToListArg(ScriptState st, IntPtr L, int idx) => st.ToHost(L, idx) as IList;
}
