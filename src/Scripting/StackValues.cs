/*
 * Reads values off a Lua stack as host types, and tells beforehand whether a value would fit one.
 * ToType is the general, boxing route: it walks a chain of type cases where the first match
 * decides, handing scalars to the typed readers, registered value types to their ValueTypeBinding
 * and delegates to Callbacks. Check walks a similar chain without building the result, and is
 * stricter in places. The typed readers need only the state pointer and an index, so they can also
 * be called directly. On a misfit, the reader throws the exception that TypeError builds.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Scripting.Native;

namespace Scripting;

/// <summary>Conversions between Lua values and host types, used by bound members.</summary>
internal static unsafe class StackValues
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw TypeError(...)" and
    /// the compiler sees that the path ends there. NoInlining keeps this cold code out of the small
    /// inlined readers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static ScriptTypeException TypeError(IntPtr L, int idx, string expected)
    {
        var st = ScriptState.FromLua(L);
        string got = st != null ? st.TypeNameAt(L, idx) : Lua.typenameat(L, idx);
        // The pattern is false for a null state too, so IsResult is set only when a state was
        // found and it is reading a result.
        return new ScriptTypeException(idx, expected, got) { IsResult = st is { ReadingResult: true } };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int idx)
    {
        // a number, or a text that reads as one
        double d = Lua.tonumberx(L, idx, out bool isnum);
        return isnum ? d : ToDoubleSlow(L, idx);
    }

    /// <summary>
    /// Reached only when tonumberx refuses the value. A 64-bit cdata is widened to double, so
    /// magnitudes above 2^53 can lose low bits: 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    static double ToDoubleSlow(IntPtr L, int idx)
    {
        if (Lua.type(L, idx) == Lua.TCDATA) return ScriptState.ReadInt64Cdata(L, idx);
        throw TypeError(L, idx, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx)
    {
        double d = ToDouble(L, idx);
        // In range, the fraction is cut toward zero, so -2.7 gives -2. Beyond it, the cast goes
        // through long and keeps the low 32 bits, so 4294967295 gives -1. NaN fails both
        // comparisons and takes the second branch as well.
        return d >= int.MinValue && d <= int.MaxValue ? (int)d : unchecked((int)(long)d);
    }

    public static long ToInt64(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TCDATA) return ScriptState.ReadInt64Cdata(L, idx);
        return (long)ToDouble(L, idx);
    }

    /// <summary>
    /// The strict form: nil and a missing argument are errors here, where ToBooleanArg reads them
    /// as false.
    /// </summary>
    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TBOOLEAN) return Lua.toboolean(L, idx);
        throw TypeError(L, idx, "boolean");
    }

    public static bool ToBooleanArg(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TBOOLEAN) return Lua.toboolean(L, idx);
        // Only nil and an absent argument count as false. Numbers and strings are refused,
        // although Lua itself would treat them as true in a condition.
        if (t == Lua.TNIL || t == Lua.TNONE) return false;
        throw TypeError(L, idx, "boolean");
    }

    public static string? ToStringArg(IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        // A number is accepted as text here, yet Check lets only a string or nil through for a
        // string parameter.
        if (t == Lua.TSTRING || t == Lua.TNUMBER) return Lua.tostring(L, idx);
        if (t == Lua.TNIL || t == Lua.TNONE) return null;
        throw TypeError(L, idx, "string");
    }

    public static byte[]? ToBytesArg(ScriptState st, IntPtr L, int idx)
    {
        int t = Lua.type(L, idx);
        if (t == Lua.TSTRING) return Lua.tobytes(L, idx);
        if (t == Lua.TNIL || t == Lua.TNONE) return null;
        // Host objects are tried before tables. A byte array is handed on as the very object
        // ToHost returned, while a table such as {1, 2, 255} is read into a new array of three
        // bytes.
        if (st.ToHost(L, idx) is byte[] b) return b;
        if (t == Lua.TTABLE) return (byte[]?)TableToArray(st, L, idx, typeof(byte));
        throw TypeError(L, idx, "string");
    }

    /// <summary>
    /// Nil becomes an empty array here, so the ByteString is not built around null.
    /// </summary>
    public static ByteString ToByteStringArg(ScriptState st, IntPtr L, int idx) =>
        new(ToBytesArg(st, L, idx) ?? []);

    static Array TableToArray(ScriptState st, IntPtr L, int idx, Type elem)
    {
        // Each rawgeti below pushes an element, which would shift a relative index: -1 would then
        // name the element and no longer the table.
        idx = Lua.absindex(L, idx);
        int n = (int)Lua.objlen(L, idx);
        var arr = Array.CreateInstance(elem, n);
        for (int i = 0; i < n; i++)
        {
            // Lua counts from 1 and the host array from 0, so {10, 20} puts 10 in slot 0 and 20 in
            // slot 1.
            Lua.rawgeti(L, idx, i + 1);
            // The pop sits in a finally block because ToType throws on a bad element, and the
            // stack must be level again even then.
            try { arr.SetValue(ToType(st, L, -1, elem), i); }
            finally { Lua.pop(L, 1); }
        }
        return arr;
    }

    /// <summary>Whether the value at idx fits a parameter of this type (the test used to pick a form).</summary>
    public static bool Check(ScriptState st, IntPtr L, int idx, Type t)
    {
        int lt = Lua.type(L, idx);
        if (t == typeof(object)) return true;
        var under = Nullable.GetUnderlyingType(t);
        // Only a real nil is accepted as the empty nullable. An absent argument goes on to the
        // inner type, although ToType would read it as null.
        if (under != null) return lt == Lua.TNIL || Check(st, L, idx, under);
        if (t.IsEnum)
        {
            // Any number passes, whether or not the enum defines that value; a userdata must hold
            // exactly this enum type.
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
        if (t.IsValueType && ValueTypes.TryGet(t, out _)) return lt == Lua.TTABLE || (st.ToHostRaw(L, idx)?.GetType() == t);
        // Types with nil rules of their own have returned above. What is left accepts nil when it
        // is a reference type.
        if (lt == Lua.TNIL) return !t.IsValueType;
        // The elements are not looked at, so a table with a wrong element passes here and fails
        // later in ToType.
        if (t.IsArray && lt == Lua.TTABLE) return true;
        if (!st.IsHostUserdata(L, idx, out var o)) return false;
        // A null or destroyed object fits whatever type is asked for, in step with ToType, which
        // turns both into null.
        return o == null || HostLiveness.IsDestroyed(o) || t.IsInstanceOfType(o);
    }

    /// <summary>Converts the value at idx to the type, throwing the layer's type error when it does not fit.</summary>
    public static object? ToType(ScriptState st, IntPtr L, int idx, Type t)
    {
        int lt = Lua.type(L, idx);
        if (t == typeof(object)) return st.ToAny(L, idx);
        var under = Nullable.GetUnderlyingType(t);
        // A boxed nullable is either null or the boxed inner value, so the inner conversion's
        // result can be returned as it is.
        if (under != null) return lt is Lua.TNIL or Lua.TNONE ? null : ToType(st, L, idx, under);
        if (t.IsEnum)
        {
            // The fraction is dropped and the number need not be a defined member: 2.9 gives the
            // enum value 2.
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
        // The bits are kept and only reinterpreted, so a cdata read as -1 becomes
        // 18446744073709551615.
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
            // Nil has already returned, so a null from ToFunction can only mean that the value is
            // no function.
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
            // A table is read field by field into a new value; a userdata must hold exactly this
            // type, with no conversion between value types.
            if (lt == Lua.TTABLE) return vt.ReadBoxed(st, L, idx);
            var boxed = st.ToHostRaw(L, idx);
            if (boxed != null && boxed.GetType() == t) return boxed;
            throw TypeError(L, idx, vt.LuaName);
        }
        if (lt is Lua.TNIL or Lua.TNONE)
        {
            // A value type cannot hold null, so a missing argument is an error here rather than a
            // silent default.
            if (t.IsValueType) throw TypeError(L, idx, ExpectedName(st, t));
            return null;
        }
        if (t.IsArray && lt == Lua.TTABLE) return TableToArray(st, L, idx, t.GetElementType()!);
        if (st.IsHostUserdata(L, idx, out var o))
        {
            // Tested before the type, so a destroyed object of an unrelated class also gives null
            // instead of a type error.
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
    /// Settles the common cases with one userdata look-up and a cast. A live object of another
    /// type, or a value that is neither userdata nor nil, goes on to ToType, which converts it or
    /// throws.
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
        // A table that is no class table is refused at once; nil and type userdata are left to
        // ToType.
        if (Lua.type(L, idx) == Lua.TTABLE) throw TypeError(L, idx, "type");
        return (Type?)ToType(st, L, idx, typeof(Type));
    }

    /// <summary>
    /// Prefers the registered script path, then Lua's own words, so int and char both read
    /// "number". FullName can be null for some generic types, hence the short name at the end.
    /// </summary>
    internal static string ExpectedName(ScriptState st, Type t)
    {
        if (st.Registry.TryGetClass(t, out var ci)) return ci.Path;
        if (t.IsPrimitive) return t == typeof(bool) ? "boolean" : "number";
        return t.FullName ?? t.Name;
    }

    /// <summary>
    /// Unlike the other readers, a value that is no list gives null instead of a type error.
    /// </summary>
    public static IList? ToListArg(ScriptState st, IntPtr L, int idx) => st.ToHost(L, idx) as IList;
}
