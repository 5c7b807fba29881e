using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// One Lua interpreter. Everything that touches it runs on the thread that created it (the main
/// thread); references released on other threads are queued and released here later.
/// </summary>
public sealed unsafe partial class ScriptState : IDisposable
{
    internal const int UdMagic = 0x4B6F7276;
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4B6F7277;

    [StructLayout(LayoutKind.Sequential)]
    internal struct HostUd { public int Magic; public int Handle; public IntPtr Mirror; }

    internal static ScriptState?[] States = new ScriptState?[8];
    static readonly Lock s_statesLock = new();

    internal readonly IntPtr MainL;
    /// <summary>The allocation guard the interpreter runs under (see Lua.cs), armed around the host's allocating calls.</summary>
    internal readonly Lua.AllocGuard* HomeGuard;
    internal IntPtr ActiveL;
    public int Id { get; }
    // a field of its own (not readonly: its methods change it in place), one load less on every
    // object an accessor or a call reads
    internal ObjectTable Objects = new();
    /// <summary>Every bound function of this state by number (the low bits of its code).</summary>
    internal BoundFunction[] Functions = new BoundFunction[256];
    internal int FunctionCount;
    readonly int _mainThreadId;
    readonly ConcurrentQueue<int> _pendingReleases = new();

    internal int KernelRef, TracebackRef, WeakObjectsRef, RefOfRef, Int64NewRef;
    internal int EqRef, ToStrRef, GcRef, TbRef, CollectRef, FilledRef;
    /// <summary>The member caches' generation (native memory held by the interpreter; see korvolua.c).</summary>
    internal IntPtr LookupGeneration;

    /// <summary>
    /// The deepest nesting of Lua → host calls (each usually with a host → Lua call inside): the
    /// interpreter's own limit for nested C calls, which the smallest stack scripts run on takes
    /// with room to spare. Deeper calls fail with "stack overflow".
    /// </summary>
    public const int MaxNesting = 200;
    bool _closed;

    /// <summary>Log lines of the layer itself (start, close, lookups): the host's sink, set where it starts (null drops them); none on a <see cref="WarmUpThread"/>.</summary>
    public static Action<string>? Log
    {
        get => t_warmUp ? null : s_log;
        set => s_log = value;
    }

    static Action<string>? s_log;
    [ThreadStatic] static bool t_warmUp;
    readonly bool _throwaway;

    /// <summary>
    /// Set on a thread that makes throwaway interpreters to warm the process up: they log nothing and keep
    /// to a script locator of their own (closing one never closes the process's locator).
    /// </summary>
    public static bool WarmUpThread
    {
        get => t_warmUp;
        set => t_warmUp = value;
    }

    public ScriptState()
    {
        NativeLibraries.EnsureLoaded();
        _mainThreadId = Environment.CurrentManagedThreadId;
        _throwaway = t_warmUp;
        MainL = Lua.newstate();
        if (MainL == IntPtr.Zero) throw new InvalidOperationException("luaL_newstate failed");
        HomeGuard = Lua.InstallHomeGuard(MainL);
        Lua.TakeReserve(MainL);
        ActiveL = MainL;
        lock (s_statesLock)
        {
            int id = Array.IndexOf(States, null, 1);
            if (id < 0) { id = States.Length; Array.Resize(ref States, States.Length * 2); }
            States[id] = this;
            Id = id;
        }
        Lua.openlibs(MainL);
        Registry = new ScriptRegistry(this);
        _ownLoader = new ScriptLoader();
        InitKernel();
        Registry.InitBuiltins();
    }

    public ScriptRegistry Registry { get; }
    readonly ScriptLoader _ownLoader;

    /// <summary>The script locator through which <see cref="DoFile"/> and <c>require</c> read scripts.</summary>
    public ScriptLoader Loader => _throwaway ? _ownLoader : ScriptLoader.Instance ?? _ownLoader;
    public bool IsClosed => _closed;
    public bool IsMainThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ThreadId == _mainThreadId;
    }

    // the managed thread's id, kept per thread: every call checks it, and the runtime's own
    // accessor is a call of its own
    [ThreadStatic] static int t_threadId;

    static int ThreadId
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int id = t_threadId;
            return id != 0 ? id : t_threadId = Environment.CurrentManagedThreadId;
        }
    }
    internal int MainThreadId => _mainThreadId;

    // ------------------------------------------------------------------ start-up

    void InitKernel()
    {
        var L = MainL;
        using var s = typeof(ScriptState).Assembly.GetManifestResourceStream("Scripting.kernel.lua")
            ?? throw new InvalidOperationException("kernel script missing from the assembly");
        var code = new byte[s.Length];
        s.ReadExactly(code);
        if (Lua.loadbuffer(L, code, "=kernel") != 0) throw new ScriptException(Lua.tostring(L, -1) ?? "kernel load failed");
        Lua.pushlightuserdata(L, ErrorMarker);
        Lua.pushcfunction(L, &EqFn); Lua.pushvalue(L, -1); EqRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushcfunction(L, &ToStringFn); Lua.pushvalue(L, -1); ToStrRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushcfunction(L, &GcFn); Lua.pushvalue(L, -1); GcRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushcfunction(L, &FinalizerFailedFn);
        Lua.pushcfunction(L, &DispatchByCode);
        // the generation of the objects' member caches, which the native lookups copy (held by the
        // kernel's NB)
        LookupGeneration = Lua.newuserdata(L, sizeof(uint));
        *(uint*)LookupGeneration = 1;
        Lua.pushcclosure(L, NativeLibraries.ShimBump, 1);
        if (Lua.pcall(L, 7, 1, 0) != 0) throw new ScriptException(Lua.tostring(L, -1) ?? "kernel failed");
        KernelRef = Lua.@ref(L, Lua.REGISTRYINDEX);

        Lua.rawgeti(L, Lua.REGISTRYINDEX, KernelRef);
        Lua.rawgetfield(L, -1, "traceback"); TracebackRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.rawgetfield(L, -1, "tb"); TbRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.rawgetfield(L, -1, "filled"); FilledRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.rawgetfield(L, -1, "collect"); CollectRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushlightuserdata(L, Lua.LongStringKey);
        Lua.rawgetfield(L, -2, "longstring");
        Lua.rawset(L, Lua.REGISTRYINDEX);
        Lua.pop(L, 1);

        WeakObjectsRef = NewWeakTable("v");
        RefOfRef = NewWeakTable("k");

        MarkRegistry();

        // 64-bit integers are LuaJIT's boxed int64 cdata: made by this function, filled in place by the host.
        using var newI64 = (ScriptFunction)CallChunkForValue(
            "local t = require('ffi').typeof('int64_t') return function() return t() end", "=int64")!;
        Lua.rawgeti(L, Lua.REGISTRYINDEX, newI64.Reference);
        Int64NewRef = Lua.@ref(L, Lua.REGISTRYINDEX);
    }

    int NewWeakTable(string mode)
    {
        var L = MainL;
        Lua.createtable(L, 0, 0);
        Lua.createtable(L, 0, 1);
        Lua.pushstring(L, mode);
        Lua.rawsetfield(L, -2, "__mode");
        Lua.setmetatable(L, -2);
        return Lua.@ref(L, Lua.REGISTRYINDEX);
    }

    /// <summary>
    /// The layer's start step: logs, switches the JIT compiler off so that scripts run
    /// interpreted, and installs the script locator as the searcher of <c>require</c>.
    /// </summary>
    public void Start()
    {
        ThrowIfClosed();
        Log?.Invoke("ScriptState start");
        Lua.jitsetmode(MainL, 0, 0); // LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF
        Loader.Install(this);
    }

    /// <summary>The native modules <see cref="OpenLibs()"/> opens, in order: the host's choice, set where it starts; none until then.</summary>
    public static IReadOnlyList<NativeModule> HostModules { get; set; } = [];

    /// <summary>Opens the host's native modules (<see cref="HostModules"/>) in its order.</summary>
    public void OpenLibs() => OpenLibs(HostModules);

    /// <summary>Opens native modules in the order given and stores each among the loaded modules under its name.</summary>
    public void OpenLibs(IEnumerable<NativeModule> modules)
    {
        ThrowIfClosed();
        foreach (NativeModule m in modules) OpenNative(m.Opener, m.Name);
        Lua.settop(MainL, 0);
    }

    /// <summary>Opens cjson and cjson.safe and stores them among the loaded modules.</summary>
    public void OpenCJson() => OpenLibs([NativeModule.Cjson, NativeModule.CjsonSafe]);

    void OpenNative(IntPtr opener, string loadedName)
    {
        var L = MainL;
        Lua.pushcclosure(L, opener, 0);
        Lua.pushstring(L, loadedName);
        if (Lua.pcall(L, 1, 1, 0) != 0)
        {
            var msg = Lua.tostring(L, -1);
            Lua.pop(L, 1);
            throw new ScriptException($"opening {loadedName} failed: {msg}");
        }
        // package.loaded[loadedName] = module (the opener may have registered it under another name)
        if (Lua.type(L, -1) == Lua.TTABLE)
        {
            Lua.rawgetfield(L, Lua.REGISTRYINDEX, "_LOADED");
            Lua.pushstring(L, loadedName);
            Lua.pushvalue(L, -3);
            Lua.rawset(L, -3);
            Lua.pop(L, 1);
        }
        Lua.pop(L, 1);
    }

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk of Lua text and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfClosed();
        CheckNesting();
        var L = CurrentL;
        int top = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, TracebackRef);
        if (Lua.loadbuffer(L, code, chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "@" + chunkName) != 0)
        {
            var msg = Lua.tostring(L, -1) ?? "syntax error";
            Lua.settop(L, top);
            throw new ScriptException(msg);
        }
        return PCallResults(L, top, 0);
    }

    /// <summary>Runs a script read through the locator; fails with "cannot open {0}: No such file or directory".</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfClosed();
        var bytes = Loader.ReadFile(fileName);
        if (bytes == null)
            throw new ScriptException($"cannot open {fileName}: No such file or directory" + Loader.DescribeLookup(fileName));
        return DoBuffer(bytes, fileName);
    }

    /// <summary>require(name) from the host.</summary>
    public object? Require(string name)
    {
        var r = Call("require", name);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Calls a global function by name; a missing one logs "Lua function {0} not exists".</summary>
    public object?[] Call(string globalFunction, params object?[] args)
    {
        using var f = GetFunction(globalFunction);
        if (f == null)
        {
            Log?.Invoke($"Lua function {globalFunction} not exists");
            return [];
        }
        return f.Call(args);
    }

    /// <summary>The global function of that (dotted) name, or null.</summary>
    public ScriptFunction? GetFunction(string name) => GetValue(name) as ScriptFunction;

    /// <summary>The value at a dotted path from the global table (raw reads), or null.</summary>
    public object? GetValue(string path)
    {
        ThrowIfClosed();
        var L = CurrentL;
        int top = Lua.gettop(L);
        Lua.pushvalue(L, Lua.GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (Lua.type(L, -1) != Lua.TTABLE) { Lua.settop(L, top); return null; }
            Lua.rawgetfield(L, -1, part);
            Lua.remove(L, -2);
        }
        var v = ToAny(L, -1);
        Lua.settop(L, top);
        return v;
    }

    /// <summary>Sets a global (raw write to the global table).</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfClosed();
        var L = CurrentL;
        int top = Lua.gettop(L);
        try
        {
            PushAny(L, value);
            Lua.rawsetfield(L, Lua.GLOBALSINDEX, name);
        }
        catch
        {
            Lua.settop(L, top);
            throw;
        }
    }

    internal object? CallChunkForValue(string code, string name)
    {
        var r = DoString(code, name);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Runs the pcall set up at [top+1]=traceback, [top+2]=function, args above; returns all results.</summary>
    internal object?[] PCallResults(IntPtr L, int top, int nargs)
    {
        int status = Lua.pcall(L, nargs, Lua.MULTRET, top + 1);
        if (status != 0) ThrowLuaError(L, top);
        int n = Lua.gettop(L) - (top + 1);
        var res = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++) res[i] = ToAny(L, top + 2 + i);
        Lua.settop(L, top);
        DrainReleases();
        if (_handlesSinceSweep >= SweepEvery && _dispatchDepth == 0) SweepHandles();
        return res;
    }

    /// <summary>
    /// A call into Lua made from inside a bound call nests both stacks one level deeper; it is
    /// refused with "stack overflow" when the thread's native stack is nearly used up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckNesting()
    {
        if (_dispatchDepth > 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack()) ThrowStackOverflow();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ThrowStackOverflow() => throw new ScriptException("stack overflow");

    /// <summary>
    /// Turns the error value on top of the stack into a <see cref="ScriptException"/> and restores
    /// the stack to top. The value itself is kept (a text with every byte, anything else by
    /// reference), so that an error passed back out through a bound call reaches Lua unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowLuaError(IntPtr L, int top)
    {
        int err = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, TbRef);
        Lua.rawgeti(L, -1, 1);
        Lua.rawgeti(L, -2, 2);
        int tbType = Lua.type(L, -2);
        string? traceback = tbType == Lua.TSTRING ? Lua.tostring(L, -2) : tbType == Lua.TBOOLEAN ? _relayTraceback : null;
        string? text = Lua.type(L, -1) == Lua.TSTRING ? Lua.tostring(L, -1) : null;
        Lua.pushnil(L); Lua.rawseti(L, -4, 1);
        Lua.pushnil(L); Lua.rawseti(L, -4, 2);
        Lua.settop(L, err);

        byte[]? bytes = null;
        ScriptValueRef? value = null;
        int vt = Lua.type(L, err);
        if (vt == Lua.TSTRING) bytes = Lua.tobytes(L, err);
        else if (vt != Lua.TNIL && vt != Lua.TNONE)
        {
            Lua.pushvalue(L, err);
            value = new ScriptValueRef(this, Lua.@ref(L, Lua.REGISTRYINDEX));
        }
        if (text == null)
        {
            // no message handler ran: the value is all there is
            text = Lua.tostring(L, err) ?? "(error object is not a string)";
            if (tbType == Lua.TNIL)
            {
                int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
                if (at >= 0) { traceback = text[(at + 1)..]; text = text[..at]; }
            }
        }
        else if (tbType == Lua.TNIL)
        {
            int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            if (at >= 0) { traceback = text[(at + 1)..]; text = text[..at]; }
        }
        Lua.settop(L, top);
        throw new ScriptException(text, traceback) { RelayState = this, ValueBytes = bytes, Value = value };
    }

    /// <summary>The traceback of the Lua error being carried out of a nested call (see <see cref="PushError"/>).</summary>
    string? _relayTraceback;

    /// <summary>The Lua stack the host should use now: the running coroutine inside a bound call.</summary>
    internal IntPtr CurrentL
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ActiveL;
    }

    /// <summary>Fails when the interpreter is closed or when called off its own thread.</summary>
    public void ThrowIfClosed()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ScriptState), "the Lua interpreter has been closed");
        if (!IsMainThread) ThrowWrongThread();
    }

    /// <summary>The interpreter is single-threaded: another thread touching it would corrupt it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowWrongThread() =>
        throw new InvalidOperationException("the Lua interpreter can only be used on the thread that created it");

    /// <summary>Full garbage collection of the interpreter, then the queued releases.</summary>
    public void Collect()
    {
        if (_closed) return;
        if (!IsMainThread) ThrowWrongThread();
        // protected: a collection runs finalizers
        var L = CurrentL;
        int top = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, CollectRef);
        if (Lua.pcall(L, 0, 0, 0) != 0) Log?.Invoke("collection failed: " + Lua.tostring(L, -1));
        Lua.settop(L, top);
        DrainReleases();
    }

    public int MemoryKb => _closed ? 0 : Lua.gc(MainL, Lua.GCCOUNT, 0);

    int _dispatchDepth;
    bool _closeRequested;

    /// <summary>Set while a Lua function's result is read back: a type error then concerns that result.</summary>
    internal bool ReadingResult;

    /// <summary>
    /// Closes the interpreter. Asked from inside a call that Lua made (a script closing its own
    /// host), the close waits for the main-thread queue of the next frame, when no Lua code runs.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        if (!IsMainThread) throw new InvalidOperationException("the Lua interpreter can only be closed on its own thread");
        if (_dispatchDepth > 0)
        {
            if (!_closeRequested)
            {
                _closeRequested = true;
                Engine.MainThread.Post(Dispose);
            }
            return;
        }
        _closed = true;
        Closing?.Invoke();
        Lua.DropReserve(MainL);
        Lua.close(MainL);
        NativeSlots.GiveBack(CallSlots, IndexSlots);
        PlainAccessors.GiveBack(PlainAccessorSlots);
        Lua.FreeHomeGuard(HomeGuard);
        Objects.Clear();
        lock (s_statesLock) States[Id] = null;
        Loader.Dispose();
        _ownLoader.Dispose();
        Log?.Invoke("ScriptState closed");
    }

    /// <summary>Raised just before the interpreter closes (on the main thread).</summary>
    public event Action? Closing;

    // ------------------------------------------------------------------ references

    internal void QueueRelease(int reference)
    {
        if (reference > 0 && !_closed) _pendingReleases.Enqueue(reference);
    }

    /// <summary>Releases references queued by other threads and finalizers; main thread only.</summary>
    public void DrainReleases()
    {
        if (_closed || !IsMainThread) return;
        DrainBridgeReleases();
        while (_pendingReleases.TryDequeue(out var r)) ReleaseNow(r);
        if (Lua.ReserveSpent) Lua.RetakeReserves(MainL);
    }

    internal void ReleaseNow(int reference)
    {
        if (_closed || reference <= 0) return;
        Lua.unref(MainL, Lua.REGISTRYINDEX, reference);
    }

    long _nextValueId;

    // Handles of Lua values (a function passed to a bound member, say) hold their value until
    // released, and the host's collector, which sees only small objects, may not run for a long
    // time. So once 256 handles were made, or the Lua heap grew by 16 MB while handles were made,
    // the next return from a bound call collects the host's young objects; the handles nothing
    // kept are finalized and released at the drain after (the main thread does not wait for the
    // finalizer thread): the memory that handles can hold unseen stays bounded.
    const int SweepEvery = 256;
    const int SweepHeapGrowthKb = 16 * 1024;
    int _handlesSinceSweep, _heapKbAtSweep;

    internal void CountHandle()
    {
        if (++_handlesSinceSweep >= SweepEvery || (_handlesSinceSweep & 7) != 1) return;
        // growth from the lowest heap seen since the last sweep (the heap then may still have held garbage)
        int kb = Lua.gc(MainL, Lua.GCCOUNT, 0);
        if (kb < _heapKbAtSweep) _heapKbAtSweep = kb;
        else if (kb - _heapKbAtSweep >= SweepHeapGrowthKb) _handlesSinceSweep = SweepEvery;
    }

    internal void SweepHandles()
    {
        _handlesSinceSweep = 0;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        DrainReleases();
        _heapKbAtSweep = Lua.gc(MainL, Lua.GCCOUNT, 0);
    }

    /// <summary>
    /// A new handle (with its own registry reference) to the function or table at idx. Handles of
    /// one Lua value share its <see cref="ScriptRef.Identity"/>, a number never reused in this state.
    /// </summary>
    internal T GetRefHandle<T>(IntPtr L, int idx, Func<ScriptState, int, long, T> make) where T : ScriptRef
    {
        idx = Lua.absindex(L, idx);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, RefOfRef);
        Lua.pushvalue(L, idx);
        Lua.rawget(L, -2);
        long id;
        if (Lua.type(L, -1) == Lua.TNUMBER)
        {
            id = (long)Lua.tonumber(L, -1);
            Lua.pop(L, 2);
        }
        else
        {
            Lua.pop(L, 1);
            id = ++_nextValueId;
            Lua.pushvalue(L, idx);
            Lua.pushnumber(L, id);
            Lua.rawset(L, -3);
            Lua.pop(L, 1);
        }
        Lua.pushvalue(L, idx);
        int reference = Lua.@ref(L, Lua.REGISTRYINDEX);
        CountHandle();
        return make(this, reference, id);
    }

    // ------------------------------------------------------------------ bound functions

    /// <summary>
    /// Pushes the Lua function that calls a bound host function. Wrapped
    /// (what scripts get), it is the native library's C function that raises a failed call's
    /// error once the host has returned; unwrapped (for the kernel's own Lua code), a failed call
    /// returns the error marker and the error instead.
    /// </summary>
    internal void PushBoundFunction(IntPtr L, BoundFunction fn, bool wrap = true)
    {
        long code = AddFunction(fn);
        // wrapped: a native function of its own when a slot is free (it reads the code from there)
        IntPtr own = wrap ? NativeSlots.TakeCall(code, CallSlots) : IntPtr.Zero;
        if (own != IntPtr.Zero)
        {
            Lua.pushcclosure(L, own, 0);
            return;
        }
        Lua.pushlightuserdata(L, (IntPtr)code);
        if (wrap) Lua.pushcclosure(L, NativeLibraries.ShimCall, 1);
        else Lua.pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>The native slots this interpreter's bound functions and classes hold (see <see cref="NativeSlots"/>).</summary>
    internal readonly List<int> CallSlots = new(), IndexSlots = new();

    /// <summary>Numbers a bound function of this state: its code (the state's id, then its place).</summary>
    internal long AddFunction(BoundFunction fn)
    {
        int fid = FunctionCount;
        if (fid >= (1 << 20)) throw new InvalidOperationException("too many bound functions");
        if (fid == Functions.Length) Array.Resize(ref Functions, fid * 2);
        Functions[fid] = fn;
        FunctionCount = fid + 1;
        return ((long)Id << 20) | (long)fid;
    }

    /// <summary>
    /// Numbers a getter or setter: the code its class's caches hold, which the native lookups call it
    /// by; for one that never runs Lua code, its number among the <see cref="PlainAccessors"/>.
    /// </summary>
    internal long AddAccessor(BoundFunction fn)
    {
        long code = AddFunction(fn);
        return fn is AccessorBinding { RunsNoLua: true } plain ? PlainAccessors.Take(this, plain, code, PlainAccessorSlots) : code;
    }

    /// <summary>The numbers this interpreter's plain accessors hold among the <see cref="PlainAccessors"/>.</summary>
    internal readonly List<int> PlainAccessorSlots = new();

    /// <summary>H(code, ...) of the kernel: a getter or setter kept as its code; the marker and the error on failure.</summary>
    [UnmanagedCallersOnly]
    static int DispatchByCode(IntPtr L)
    {
        long code = (long)Lua.touserdata(L, 1);
        if ((code & PlainAccessors.Mark) != 0) code = PlainAccessors.Of(code)?.Code ?? 0;
        if (code == 0) return PushError(L, new ScriptException("not a host function"));
        Lua.remove(L, 1);
        return Invoke(L, code);
    }

    /// <summary>
    /// A bound function called by Lua, or an object's getter or setter called by the native lookups
    /// with the object's handle (-1: none): results, or -1 / -2 with the error on top, which the
    /// native library raises.
    /// </summary>
    // the path of every call from a script: written out here, as an entry's own code (a method
    // with an exception handler is not inlined into it)
    [UnmanagedCallersOnly]
    internal static int HostCall(IntPtr L, long code, int self)
    {
        var st = BeginCall(L, code, raising: true, out var fn, out var prev, out int refused);
        if (st == null) return refused;
        int n;
        try
        {
            var direct = fn.Direct;
            n = direct != null ? direct(st, L, self) : fn.Invoke(st, L);
        }
        catch (Exception e)
        {
            n = PushError(L, fn.Failure(e), st, raising: true);
        }
        return EndCall(st, prev, n);
    }

    /// <summary>
    /// A getter or setter that never runs Lua code (<see cref="AccessorBinding.RunsNoLua"/>), called by
    /// the native lookups with the object's handle (-1: read it at 1): its value pushed (1) or
    /// nothing (0), or -1 with the error on top. It cannot call back into Lua, so it opens no call:
    /// nothing nests inside it, the active stack stays as it is and no handle is made.
    /// </summary>
    [UnmanagedCallersOnly]
    internal static int PlainAccessorCall(IntPtr L, long code, int self)
    {
        var e = PlainAccessors.Of(code);
        // nothing may escape this frame: an unhandled exception here would end the process
        if (e == null) return Refuse(L, null, 0, raising: true);
        try
        {
            return (e.Call ?? e.Compile())(e.St, L, self);
        }
        catch (Exception ex)
        {
            return PushError(L, e.Fn.Failure(ex), e.St, raising: true);
        }
    }

    /// <summary>The object of an accessor's call: by the handle the native lookup read, else the value at 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? AccessorSelf(IntPtr L, int handle) => handle >= 0 ? Objects.Get(handle) : ToHostRaw(L, 1);

    /// <summary>An unwrapped bound function: results, or the error marker and the error.</summary>
    [UnmanagedCallersOnly]
    static int Dispatch(IntPtr L) => Invoke(L, (long)Lua.touserdata(L, Lua.upvalueindex(1)));

    /// <summary>A call of the kernel's own Lua code: results, or the error marker and the error (nothing raised).</summary>
    // compiled optimized at once: entered from native code, its first, unoptimized form was seen to
    // stay in use
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Invoke(IntPtr L, long code)
    {
        var st = BeginCall(L, code, raising: false, out var fn, out var prev, out int refused);
        if (st == null) return refused;
        int n;
        try
        {
            var direct = fn.Direct;
            n = direct != null ? direct(st, L, -1) : fn.Invoke(st, L);
        }
        catch (Exception e)
        {
            n = PushError(L, fn.Failure(e), st, raising: false);
        }
        return EndCall(st, prev, n);
    }

    /// <summary>
    /// The state and function of a call's code, the call counted as open and its stack made the
    /// active one; null (the error pushed, its count in refused) when the interpreter is closed, the
    /// code names no function or too many calls are open.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ScriptState? BeginCall(IntPtr L, long code, bool raising, out BoundFunction fn, out IntPtr prev, out int refused)
    {
        var states = States;
        int sid = (int)(code >> 20);
        var st = (uint)sid < (uint)states.Length ? states[sid] : null;
        int fid = (int)(code & 0xFFFFF);
        fn = null!;
        prev = IntPtr.Zero;
        // nothing may escape these frames: an unhandled exception here would end the process
        if (st == null || fid >= st.FunctionCount || st._dispatchDepth >= MaxNesting)
        {
            refused = Refuse(L, st, fid, raising);
            return null;
        }
        refused = 0;
        fn = st.Functions[fid];
        prev = st.ActiveL;
        st.ActiveL = L;
        st._dispatchDepth++;
        return st;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Refuse(IntPtr L, ScriptState? st, int fid, bool raising) => PushError(L,
        st == null ? new ObjectDisposedException(nameof(ScriptState), "the Lua interpreter has been closed")
        : fid >= st.FunctionCount ? new ScriptException("not a host function")
        : new ScriptException("stack overflow"), null, raising);

    /// <summary>The call closed (the previous stack active again), and a sweep of dropped handles when one is due.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int EndCall(ScriptState st, IntPtr prev, int n)
    {
        st.ActiveL = prev;
        st._dispatchDepth--;
        if (st._handlesSinceSweep >= SweepEvery) st.SweepHandles();
        return n;
    }

    /// <summary>
    /// The error's value, behind the error marker (raising: alone, for the native library to
    /// raise). A Lua error of this state that a nested call carried out goes back as the same value
    /// (a table stays that table, a text keeps its bytes), to be raised unchanged, keeping its
    /// first traceback: with a third result true, or (raising) as -2 with the value recorded for
    /// the message handler.
    /// </summary>
    internal static int PushError(IntPtr L, Exception e, ScriptState? st = null, bool raising = false)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        int top = Lua.gettop(L);
        if (!raising) Lua.pushlightuserdata(L, ErrorMarker);
        try
        {
            if (st != null && e is ScriptException { RelayState: { } owner } se && owner == st)
            {
                if (se.ValueBytes != null) Lua.pushbytes(L, se.ValueBytes);
                else if (se.Value != null) se.Value.Push(L);
                else Lua.pushnil(L);
                st._relayTraceback = se.Traceback;
                if (raising)
                {
                    Lua.rawgeti(L, Lua.REGISTRYINDEX, st.TbRef);
                    Lua.pushvalue(L, -2);
                    Lua.rawseti(L, -2, 3);
                    Lua.pop(L, 1);
                    return -2;
                }
                Lua.pushboolean(L, true);
                return 3;
            }
            Lua.pushstring(L, e.Message);
        }
        catch (ScriptException big)
        {
            // a message too long to become a Lua string
            Lua.settop(L, top);
            if (!raising) Lua.pushlightuserdata(L, ErrorMarker);
            Lua.pushstring(L, big.Message);
        }
        return raising ? -1 : 2;
    }

    [UnmanagedCallersOnly]
    static int FinalizerFailedFn(IntPtr L)
    {
        try
        {
            Log?.Invoke("error in a Lua finalizer: " + (Lua.tostring(L, 1) ?? "?"));
        }
        catch
        {
            // called from inside a collection step: nothing may escape
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int EqFn(IntPtr L)
    {
        try
        {
            var st = FromLua(L);
            object? a = st?.ToHostRaw(L, 1), b = st?.ToHostRaw(L, 2);
            if (a != null && HostLiveness.IsDestroyed(a)) a = null;
            if (b != null && HostLiveness.IsDestroyed(b)) b = null;
            Lua.pushboolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)));
        }
        catch
        {
            Lua.pushboolean(L, false);
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    static int ToStringFn(IntPtr L)
    {
        try
        {
            var st = FromLua(L);
            var o = st?.ToHostRaw(L, 1);
            if (o == null || HostLiveness.IsDestroyed(o)) Lua.pushnil(L);
            else Lua.pushstring(L, o.ToString() ?? o.GetType().Name);
        }
        catch (Exception e)
        {
            Lua.pushstring(L, "<" + e.GetType().Name + ">");
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    static int GcFn(IntPtr L)
    {
        try
        {
            var ud = HostUdAt(L, 1);
            if (ud == null) return 0;
            var st = FromLua(L);
            st?.Objects.Free(ud->Handle);
            ud->Magic = 0;
        }
        catch
        {
            // a finalizer has nowhere to report to
        }
        return 0;
    }

    /// <summary>The state of a Lua stack (main state or one of its coroutines).</summary>
    internal static ScriptState? FromLua(IntPtr L)
    {
        var states = States;
        for (int i = 1; i < states.Length; i++)
        {
            var s = states[i];
            if (s != null && (s.MainL == L || s.ActiveL == L)) return s;
        }
        // a coroutine that is not the active stack: ask the registry
        Lua.pushlightuserdata(L, ErrorMarker);
        Lua.rawget(L, Lua.REGISTRYINDEX);
        int id = Lua.type(L, -1) == Lua.TNUMBER ? (int)Lua.tonumber(L, -1) : 0;
        Lua.pop(L, 1);
        return id > 0 && id < states.Length ? states[id] : null;
    }

    internal void MarkRegistry()
    {
        Lua.pushlightuserdata(MainL, ErrorMarker);
        Lua.pushnumber(MainL, Id);
        Lua.rawset(MainL, Lua.REGISTRYINDEX);
    }
}

public sealed unsafe partial class ScriptState
{
    /// <summary>The global table as a handle.</summary>
    internal ScriptTable GlobalsTable()
    {
        var L = CurrentL;
        Lua.pushvalue(L, Lua.GLOBALSINDEX);
        var t = ToTable(L, -1)!;
        Lua.pop(L, 1);
        return t;
    }

    /// <summary>Calls a kernel function with host values.</summary>
    internal object?[] KernelCall(string name, params object?[] args)
    {
        var L = CurrentL;
        int top = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, TracebackRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, KernelRef);
        Lua.rawgetfield(L, -1, name);
        Lua.remove(L, -2);
        foreach (var a in args) PushAny(L, a);
        return PCallResults(L, top, args.Length);
    }

    /// <summary>Calls a kernel function with the global table and host functions (unwrapped: they return the error marker).</summary>
    internal object?[] KernelCallWithFunctions(string name, params BoundFunction[] fns)
    {
        var L = CurrentL;
        int top = Lua.gettop(L);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, TracebackRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, KernelRef);
        Lua.rawgetfield(L, -1, name);
        Lua.remove(L, -2);
        Lua.pushvalue(L, Lua.GLOBALSINDEX);
        foreach (var f in fns) PushBoundFunction(L, f, wrap: false);
        return PCallResults(L, top, fns.Length + 1);
    }
}
