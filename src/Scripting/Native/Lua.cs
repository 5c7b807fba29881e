using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting.Native;

/// <summary>
/// The LuaJIT C API as function pointers taken from the globally opened library. Only the
/// non-raising calls are bound: nothing here may unwind a Lua error through a managed frame.
/// Calls that can run metamethods (gettable, settable, getfield, setfield) are used only on
/// tables we built ourselves and never from inside a function that Lua called.
/// </summary>
[SkipLocalsInit]   // text is encoded into stack buffers that are written before they are read
internal static unsafe class Lua
{
    public const int REGISTRYINDEX = -10000;
    public const int ENVIRONINDEX = -10001;
    public const int GLOBALSINDEX = -10002;
    public const int MULTRET = -1;

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8, TCDATA = 10;

    public const int OK = 0, YIELD = 1, ERRRUN = 2, ERRSYNTAX = 3, ERRMEM = 4, ERRERR = 5;
    public const int GCSTOP = 0, GCRESTART = 1, GCCOLLECT = 2, GCCOUNT = 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int upvalueindex(int i) => GLOBALSINDEX - i;

#pragma warning disable CS0649
    static delegate* unmanaged<IntPtr> _newstate;
    static delegate* unmanaged<IntPtr, void> _close;
    static delegate* unmanaged<IntPtr, void> _openlibs;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int> _gettop;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _settop;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _pushvalue;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _remove;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _insert;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _replace;
    static delegate* unmanaged<IntPtr, int, int> _checkstack;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> _type;
    static delegate* unmanaged<IntPtr, int, IntPtr> _typename;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> _isnumber;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int> _rawequal;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double> _tonumber;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double> _tonumberx;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int> _toboolean;
    static delegate* unmanaged<IntPtr, int, nuint*, IntPtr> _tolstring;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint> _objlen;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> _touserdata;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> _tothread;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr> _topointer;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, void> _pushnil;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void> _pushnumber;
    static delegate* unmanaged<IntPtr, byte*, nuint, void> _pushlstring;
    static delegate* unmanaged<IntPtr, IntPtr, int, void> _pushcclosure;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _pushboolean;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void> _pushlightuserdata;
    static delegate* unmanaged<IntPtr, int> _pushthread;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void> _rawget;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void> _rawgeti;
    static delegate* unmanaged<IntPtr, int, int, void> _createtable;
    static delegate* unmanaged<IntPtr, nuint, IntPtr> _newuserdata;
    static delegate* unmanaged<IntPtr, int, int> _getmetatable;
    static delegate* unmanaged<IntPtr, int, void> _rawset;
    static delegate* unmanaged<IntPtr, int, int, void> _rawseti;
    static delegate* unmanaged<IntPtr, int, int> _setmetatable;
    static delegate* unmanaged<IntPtr, int, int, int, int> _pcall;
    static delegate* unmanaged<IntPtr, int, int, int> _gc;
    static delegate* unmanaged<IntPtr, int, int> _next;
    static delegate* unmanaged<IntPtr, byte*, nuint, byte*, int> _loadbuffer;
    static delegate* unmanaged<IntPtr, int, int> _ref;
    static delegate* unmanaged<IntPtr, int, int, void> _unref;
    static delegate* unmanaged<IntPtr, int, int, int> _jitsetmode;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr*, IntPtr> _getallocf;
    static delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, IntPtr, void> _setallocf;
#pragma warning restore CS0649

    internal static IntPtr p_luaopen_bit, p_luaopen_jit, p_luaopen_ffi;

    internal static void Bind(IntPtr lib)
    {
        IntPtr F(string n) => NativeLibrary.GetExport(lib, n);
        _newstate = (delegate* unmanaged<IntPtr>)F("luaL_newstate");
        _close = (delegate* unmanaged<IntPtr, void>)F("lua_close");
        _openlibs = (delegate* unmanaged<IntPtr, void>)F("luaL_openlibs");
        _gettop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)F("lua_gettop");
        _settop = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_settop");
        _pushvalue = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_pushvalue");
        _remove = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_remove");
        _insert = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_insert");
        _replace = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_replace");
        _checkstack = (delegate* unmanaged<IntPtr, int, int>)F("lua_checkstack");
        _type = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)F("lua_type");
        _typename = (delegate* unmanaged<IntPtr, int, IntPtr>)F("lua_typename");
        _isnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)F("lua_isnumber");
        _rawequal = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, int>)F("lua_rawequal");
        _tonumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, double>)F("lua_tonumber");
        _tonumberx = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int*, double>)F("lua_tonumberx");
        _toboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int>)F("lua_toboolean");
        _tolstring = (delegate* unmanaged<IntPtr, int, nuint*, IntPtr>)F("lua_tolstring");
        _objlen = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, nuint>)F("lua_objlen");
        _touserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_touserdata");
        _tothread = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_tothread");
        _topointer = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_topointer");
        _pushnil = (delegate* unmanaged[SuppressGCTransition]<IntPtr, void>)F("lua_pushnil");
        _pushnumber = (delegate* unmanaged[SuppressGCTransition]<IntPtr, double, void>)F("lua_pushnumber");
        _pushlstring = (delegate* unmanaged<IntPtr, byte*, nuint, void>)F("lua_pushlstring");
        _pushcclosure = (delegate* unmanaged<IntPtr, IntPtr, int, void>)F("lua_pushcclosure");
        _pushboolean = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_pushboolean");
        _pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, void>)F("lua_pushlightuserdata");
        _pushthread = (delegate* unmanaged<IntPtr, int>)F("lua_pushthread");
        _rawget = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, void>)F("lua_rawget");
        _rawgeti = (delegate* unmanaged[SuppressGCTransition]<IntPtr, int, int, void>)F("lua_rawgeti");
        _createtable = (delegate* unmanaged<IntPtr, int, int, void>)F("lua_createtable");
        _newuserdata = (delegate* unmanaged<IntPtr, nuint, IntPtr>)F("lua_newuserdata");
        _getmetatable = (delegate* unmanaged<IntPtr, int, int>)F("lua_getmetatable");
        _rawset = (delegate* unmanaged<IntPtr, int, void>)F("lua_rawset");
        _rawseti = (delegate* unmanaged<IntPtr, int, int, void>)F("lua_rawseti");
        _setmetatable = (delegate* unmanaged<IntPtr, int, int>)F("lua_setmetatable");
        _pcall = (delegate* unmanaged<IntPtr, int, int, int, int>)F("lua_pcall");
        _gc = (delegate* unmanaged<IntPtr, int, int, int>)F("lua_gc");
        _next = (delegate* unmanaged<IntPtr, int, int>)F("lua_next");
        _loadbuffer = (delegate* unmanaged<IntPtr, byte*, nuint, byte*, int>)F("luaL_loadbuffer");
        _ref = (delegate* unmanaged<IntPtr, int, int>)F("luaL_ref");
        _unref = (delegate* unmanaged<IntPtr, int, int, void>)F("luaL_unref");
        _jitsetmode = (delegate* unmanaged<IntPtr, int, int, int>)F("luaJIT_setmode");
        _getallocf = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr*, IntPtr>)F("lua_getallocf");
        _setallocf = (delegate* unmanaged[SuppressGCTransition]<IntPtr, IntPtr, IntPtr, void>)F("lua_setallocf");
        p_luaopen_bit = F("luaopen_bit");
        p_luaopen_jit = F("luaopen_jit");
        p_luaopen_ffi = F("luaopen_ffi");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr newstate() => _newstate();
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void close(IntPtr L) => _close(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void openlibs(IntPtr L) => _openlibs(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int gettop(IntPtr L) => _gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void settop(IntPtr L, int i) => _settop(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pop(IntPtr L, int n) => _settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushvalue(IntPtr L, int i) => _pushvalue(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void remove(IntPtr L, int i) => _remove(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void insert(IntPtr L, int i) => _insert(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void replace(IntPtr L, int i) => _replace(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool checkstack(IntPtr L, int n) { AllocGuard g; bool e = Enter(L, &g); int r = _checkstack(L, n); Leave(L, &g, e); return r != 0; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int type(IntPtr L, int i) => _type(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool isnumber(IntPtr L, int i) => _isnumber(L, i) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool rawequal(IntPtr L, int a, int b) => _rawequal(L, a, b) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double tonumber(IntPtr L, int i) => _tonumber(L, i);
    /// <summary>The number at i, or of a text that reads as one; isnum false for anything else (one call).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double tonumberx(IntPtr L, int i, out bool isnum) { int n; double d = _tonumberx(L, i, &n); isnum = n != 0; return d; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool toboolean(IntPtr L, int i) => _toboolean(L, i) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr tolstring(IntPtr L, int i, out nuint len) { nuint l; var p = tolstr(L, i, &l); len = l; return p; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nuint objlen(IntPtr L, int i) => _objlen(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr touserdata(IntPtr L, int i) => _touserdata(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr tothread(IntPtr L, int i) => _tothread(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr topointer(IntPtr L, int i) => _topointer(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushnil(IntPtr L) => _pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushnumber(IntPtr L, double n) => _pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushlstring(IntPtr L, byte* s, nuint len) { AllocGuard g; bool e = Enter(L, &g); _pushlstring(L, s, len); Leave(L, &g, e, 1); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushcclosure(IntPtr L, IntPtr fn, int n) { AllocGuard g; bool e = Enter(L, &g); _pushcclosure(L, fn, n); Leave(L, &g, e, 1); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushboolean(IntPtr L, bool b) => _pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void pushlightuserdata(IntPtr L, IntPtr p) => _pushlightuserdata(L, p);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool pushthread(IntPtr L) => _pushthread(L) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void rawget(IntPtr L, int i) => _rawget(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void rawgeti(IntPtr L, int i, int n) => _rawgeti(L, i, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void createtable(IntPtr L, int narr, int nrec) { AllocGuard g; bool e = Enter(L, &g); _createtable(L, narr, nrec); Leave(L, &g, e, 1); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static IntPtr newuserdata(IntPtr L, nuint size) { AllocGuard g; bool e = Enter(L, &g); var p = _newuserdata(L, size); Leave(L, &g, e, 1); return p; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool getmetatable(IntPtr L, int i) => _getmetatable(L, i) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void rawset(IntPtr L, int i) { AllocGuard g; bool e = Enter(L, &g); _rawset(L, i); Leave(L, &g, e); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void rawseti(IntPtr L, int i, int n) { AllocGuard g; bool e = Enter(L, &g); _rawseti(L, i, n); Leave(L, &g, e); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void setmetatable(IntPtr L, int i) => _setmetatable(L, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int pcall(IntPtr L, int nargs, int nres, int errfunc) => _pcall(L, nargs, nres, errfunc);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int gc(IntPtr L, int what, int data) => _gc(L, what, data);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool next(IntPtr L, int i) => _next(L, i) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int @ref(IntPtr L, int t) { AllocGuard g; bool e = Enter(L, &g); int r = _ref(L, t); Leave(L, &g, e); return r; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void unref(IntPtr L, int t, int r) => _unref(L, t, r);
    public static int jitsetmode(IntPtr L, int idx, int mode) => _jitsetmode(L, idx, mode);

    public static string typename(IntPtr L, int tp) => Marshal.PtrToStringAnsi(_typename(L, tp)) ?? "?";
    public static string typenameat(IntPtr L, int idx)
    {
        int t = _type(L, idx);
        return t == TNONE ? "no value" : typename(L, t);
    }

    public static int loadbuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
        {
            // a zero-length span may give a null pointer; LuaJIT reads nothing then
            byte dummy = 0;
            return _loadbuffer(L, c == null ? &dummy : c, (nuint)code.Length, n);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void pushcfunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => pushcclosure(L, (IntPtr)fn, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n) => pushcclosure(L, (IntPtr)fn, n);

    /// <summary>LuaJIT's longest string, in bytes; a longer one fails with "string length overflow".</summary>
    internal static long MaxStringBytes = 0x7FFFFF00;

    /// <summary>Strings up to this many bytes are made directly, longer ones in a protected call.</summary>
    internal static int DirectStringBytes = 1 << 20;

    /// <summary>Registry key of the per-state function that makes a long string protected.</summary>
    internal static readonly IntPtr LongStringKey = (IntPtr)0x4B6F7278;

    const int StackBytes = 512;

    /// <summary>
    /// Pushes text as UTF-8. Short texts are encoded on the stack, longer ones in a pooled or
    /// native buffer; a text whose encoding is longer than Lua allows fails with a
    /// <see cref="Scripting.ScriptException"/> and pushes nothing.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit] // the stack buffer is written before it is read: no zeroing of its 512 bytes
    public static void pushstring(IntPtr L, string? s)
    {
        if (s == null) { _pushnil(L); return; }
        if (s.Length <= StackBytes / 3)
        {
            byte* buf = stackalloc byte[StackBytes];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, StackBytes);
            pushlstring(L, buf, (nuint)n);
            return;
        }
        long count;
        try { count = Encoding.UTF8.GetByteCount(s); }
        catch (ArgumentException) { count = long.MaxValue; }
        if (count > MaxStringBytes) throw new Scripting.ScriptException("string length overflow");
        int len = (int)count;
        if (len <= DirectStringBytes)
        {
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(len);
            try
            {
                int n = Encoding.UTF8.GetBytes(s, rented);
                fixed (byte* b = rented) pushlstring(L, b, (nuint)n);
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
            return;
        }
        byte* big = (byte*)NativeMemory.Alloc((nuint)len);
        try
        {
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, big, len);
            pushlong(L, big, (nuint)n);
        }
        finally { NativeMemory.Free(big); }
    }

    public static void pushbytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxStringBytes) throw new Scripting.ScriptException("string length overflow");
        byte dummy = 0;
        fixed (byte* b = data)
        {
            if (data.Length <= DirectStringBytes) pushlstring(L, b == null ? &dummy : b, (nuint)data.Length);
            else pushlong(L, b, (nuint)data.Length);
        }
    }

    /// <summary>
    /// A long string is made by a protected call, so that running out of memory (or a collection
    /// step it sets off) becomes an error here instead of ending the process.
    /// </summary>
    static void pushlong(IntPtr L, byte* p, nuint len)
    {
        _pushlightuserdata(L, LongStringKey);
        _rawget(L, REGISTRYINDEX);
        if (_type(L, -1) != TFUNCTION)
        {
            settop(L, -2);
            pushlstring(L, p, len);
            return;
        }
        _pushlightuserdata(L, (IntPtr)p);
        _pushnumber(L, len);
        if (_pcall(L, 2, 1, 0) != 0)
        {
            var msg = tostring(L, -1) ?? "not enough memory";
            settop(L, -2);
            throw new Scripting.ScriptException(msg);
        }
    }

    /// <summary>A string or number at the index as UTF-8 text; null for other types.</summary>
    public static string? tostring(IntPtr L, int idx)
    {
        int t = _type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        nuint len;
        var p = tolstr(L, idx, &len);
        return p == IntPtr.Zero ? null : Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[]? tobytes(IntPtr L, int idx)
    {
        int t = _type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        nuint len;
        var p = tolstr(L, idx, &len);
        if (p == IntPtr.Zero) return null;
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    /// <summary>Pushes text given as UTF-8 bytes (a literal such as "__index"u8).</summary>
    public static void pushutf8(IntPtr L, ReadOnlySpan<byte> text)
    {
        byte dummy = 0;
        fixed (byte* p = text) pushlstring(L, p == null ? &dummy : p, (nuint)text.Length);
    }

    /// <summary>Raw field read of a table at a (non-pseudo) index; safe inside bound functions.</summary>
    public static void rawgetfield(IntPtr L, int idx, string key)
    {
        if (idx < 0 && idx > REGISTRYINDEX) idx = _gettop(L) + idx + 1;
        pushstring(L, key);
        _rawget(L, idx);
    }

    public static void rawsetfield(IntPtr L, int idx, string key)
    {
        // a nil key would raise inside the C API, with no protected call to catch it
        ArgumentNullException.ThrowIfNull(key);
        if (idx < 0 && idx > REGISTRYINDEX) idx = _gettop(L) + idx + 1;
        pushstring(L, key);
        _insert(L, -2);
        rawset(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int absindex(IntPtr L, int idx) => idx > 0 || idx <= REGISTRYINDEX ? idx : _gettop(L) + idx + 1;

    // Allocation guard. A C API call that allocates may find the heap exhausted (and the error
    // it raises then could not be caught anywhere: the host's frames are not Lua's). During such
    // a call the interpreter's allocator is guarded: when an allocation fails, a reserve block
    // taken when the interpreter was made is given back and the allocation tried again, the call
    // completes, and it then fails with "not enough memory" as a ScriptException.
    // Each interpreter runs with the native library's allocator (korvo_guarded_alloc) over its own
    // one from the start, with a guard of its own (its home guard) that a call arms and disarms by
    // writing a flag; unarmed, a failed allocation fails as it would without it (Lua code's own
    // out of memory stays Lua's error). Only when a test has put another allocator in place is a
    // call's guard wrapped around that one for the call.
    // the layout of struct korvo_guard (Home and after: the host's alone)
    [StructLayout(LayoutKind.Sequential)]
    internal struct AllocGuard { public IntPtr F, Ud; public int Failed, Armed, Foreign; public AllocGuard* Home; }

    // the native library's allocator (korvo_guarded_alloc), set when the library is opened
    static IntPtr s_guardFn;
    // every interpreter's home guard
    static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, byte> s_homes = new();

    internal static void UseGuardedAllocator(IntPtr allocator, IntPtr setSpend)
    {
        s_guardFn = allocator;
        ((delegate* unmanaged<delegate* unmanaged<AllocGuard*, int>, void>)setSpend)(&SpendReserve);
    }
    static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, (IntPtr Block, nuint Size)> s_reserves = new();
    static int s_reservesSpent;
    internal const int ReserveBytes = 1 << 20;

    /// <summary>Puts a new interpreter's home guard in place over its allocator (freed by <see cref="FreeHomeGuard"/> after the close).</summary>
    internal static AllocGuard* InstallHomeGuard(IntPtr L)
    {
        var h = (AllocGuard*)NativeMemory.AllocZeroed((nuint)sizeof(AllocGuard));
        IntPtr ud;
        h->F = _getallocf(L, &ud);
        h->Ud = ud;
        s_homes[(IntPtr)h] = 0;
        _setallocf(L, s_guardFn, (IntPtr)h);
        return h;
    }

    internal static void FreeHomeGuard(AllocGuard* h)
    {
        s_homes.TryRemove((IntPtr)h, out _);
        NativeMemory.Free(h);
    }

    /// <summary>The home guard behind an allocator (through a call's guard or a test's allocator over it), or null.</summary>
    static AllocGuard* HomeOf(IntPtr f, IntPtr ud)
    {
        for (int i = 0; i < 8; i++)
        {
            if (s_homes.ContainsKey(ud)) return (AllocGuard*)ud;
            if (f != s_guardFn || ud == IntPtr.Zero) return null;
            var g = (AllocGuard*)ud;
            f = g->F;
            ud = g->Ud;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Enter(IntPtr L, AllocGuard* g)
    {
        IntPtr ud;
        IntPtr f = _getallocf(L, &ud);
        if (f == s_guardFn)
        {
            var h = (AllocGuard*)ud;
            if (h->Armed != 0) return false;   // inside a guarded call already
            h->Armed = 1;
            h->Failed = 0;
            g->Home = h;
            return true;
        }
        g->F = f;
        g->Ud = ud;
        g->Failed = 0;
        g->Armed = 1;
        g->Foreign = 0;
        g->Home = null;
        _setallocf(L, s_guardFn, (IntPtr)g);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Leave(IntPtr L, AllocGuard* g, bool entered, int pushed = 0)
    {
        if (!entered) return;
        var h = g->Home;
        int failed;
        if (h != null)
        {
            h->Armed = 0;
            failed = h->Failed;
        }
        else
        {
            _setallocf(L, g->F, g->Ud);
            failed = g->Failed;
        }
        if (failed != 0)
        {
            if (pushed > 0) _settop(L, -pushed - 1);
            throw new Scripting.ScriptException("not enough memory");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static IntPtr tolstr(IntPtr L, int i, nuint* len)
    {
        // a number is turned into a string in place
        if (_type(L, i) == TSTRING) return _tolstring(L, i, len);
        AllocGuard g;
        bool e = Enter(L, &g);
        var p = _tolstring(L, i, len);
        Leave(L, &g, e);
        return p;
    }

    /// <summary>
    /// Guards every allocating call until <see cref="EndGuard"/> (a batch of host-side calls, such
    /// as a registration pass, then pays for the guard once); 0 when a guard is in place already.
    /// </summary>
    internal static IntPtr BeginGuard(IntPtr L)
    {
        var g = (AllocGuard*)NativeMemory.Alloc((nuint)sizeof(AllocGuard));
        if (Enter(L, g)) return (IntPtr)g;
        NativeMemory.Free(g);
        return IntPtr.Zero;
    }

    /// <summary>Ends a batch guard; throws "not enough memory" when an allocation inside it needed the reserve.</summary>
    internal static void EndGuard(IntPtr L, IntPtr guard)
    {
        if (guard == IntPtr.Zero) return;
        try { Leave(L, (AllocGuard*)guard, true); }
        finally { NativeMemory.Free((void*)guard); }
    }

    /// <summary>An allocation failed inside a guarded call: the interpreter's reserve is given back (1), if it has one.</summary>
    [UnmanagedCallersOnly]
    static int SpendReserve(AllocGuard* g)
    {
        var h = s_homes.ContainsKey((IntPtr)g) ? g : HomeOf(g->F, g->Ud);
        if (!s_reserves.TryRemove(h != null ? (IntPtr)h : g->Ud, out var reserve)) return 0;
        // freed through the allocator under the guard (a test's, counting, when one is in place)
        ((delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)g->F)(g->Ud, reserve.Block, reserve.Size, 0);
        Interlocked.Increment(ref s_reservesSpent);
        return 1;
    }

    /// <summary>The allocator in place and the key of the interpreter's reserve (its home guard; without one, the allocator's data).</summary>
    static (IntPtr F, IntPtr Ud, IntPtr Key) Allocator(IntPtr L)
    {
        IntPtr ud;
        IntPtr f = _getallocf(L, &ud);
        var h = HomeOf(f, ud);
        return (f, ud, h != null ? (IntPtr)h : ud);
    }

    /// <summary>Takes the interpreter's reserve block (again, after one was spent); false when memory is short.</summary>
    internal static bool TakeReserve(IntPtr L)
    {
        var (f, ud, key) = Allocator(L);
        if (s_reserves.ContainsKey(key)) return true;
        var alloc = (delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)f;
        IntPtr block = alloc(ud, IntPtr.Zero, 0, ReserveBytes);
        if (block == IntPtr.Zero) return false;
        s_reserves[key] = (block, ReserveBytes);
        return true;
    }

    /// <summary>Whether some interpreter has spent its reserve since the last look.</summary>
    internal static bool ReserveSpent => Volatile.Read(ref s_reservesSpent) > 0;

    internal static void RetakeReserves(IntPtr L)
    {
        if (!s_reserves.ContainsKey(Allocator(L).Key) && TakeReserve(L)) Interlocked.Decrement(ref s_reservesSpent);
    }

    /// <summary>Gives the reserve back before the interpreter closes.</summary>
    internal static void DropReserve(IntPtr L)
    {
        var (f, ud, key) = Allocator(L);
        if (s_reserves.TryRemove(key, out var reserve))
            ((delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr>)f)(ud, reserve.Block, reserve.Size, 0);
        else Interlocked.Decrement(ref s_reservesSpent);
    }

    /// <summary>The interpreter's allocator (tests wrap it to run short of memory).</summary>
    internal static IntPtr GetAllocator(IntPtr L, out IntPtr ud) { IntPtr u; var f = _getallocf(L, &u); ud = u; return f; }
    internal static void SetAllocator(IntPtr L, IntPtr f, IntPtr ud)
    {
        IntPtr cur;
        var h = HomeOf(_getallocf(L, &cur), cur);
        _setallocf(L, f, ud);
        // another allocator over the home guard: the calls wrap theirs around it
        if (h != null) h->Foreign = f == s_guardFn && ud == (IntPtr)h ? 0 : 1;
    }
}
