using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;
using Scripting.Native;

namespace Bench;

public class LuaBenchBase
{
    public double Prop { get; set; } = 1;
    /// <summary>A class's static variable, which its objects answer as well.</summary>
    public static double Shared { get; set; } = 2;
    public double Add(double x) => Prop + x;
}

/// <summary>Inherits every member it is called with: lookups walk to the base class.</summary>
public sealed class LuaBenchDerived : LuaBenchBase { }

public static class LuaBenchTypes
{
    public static int Check(Type t) => t == null ? 0 : 1;
}

/// <summary>
/// The binding layer's paths, each beside its floor in the same run, the least the raw C API does
/// for the same operation: for a call, a lua_CFunction that is an [UnmanagedCallersOnly] method
/// reading two numbers and pushing one (no trampoline, no dispatch); for a method read, a C
/// __index handing back the C function it keeps, and for a method call that read and then the
/// call of that function (an [UnmanagedCallersOnly] method reading the object's memory and a
/// number); for a property get or set, an __index or __newindex that is an [UnmanagedCallersOnly]
/// method reading or writing the object's memory; for calls from the host, the raw C API sequence
/// of a protected call (push function and argument, lua_pcall, read, reset), made once per call
/// as a callback is. Every case is a loop of 1,000 operations; the figures are per operation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class BindingFastPaths
{
    const int N = 1000;
    ScriptState _st = null!, _many = null!;
    ScriptFunction _floor = null!, _floorRead = null!, _floorMethod = null!, _floorGet = null!, _floorSet = null!, _static = null!, _method = null!, _read = null!, _get = null!, _set = null!, _sget = null!, _type10 = null!, _type10k = null!, _luaAdd = null!;
    Func<double, double> _callback = null!;
    int _addRef;

    [UnmanagedCallersOnly]
    static int RawAdd(IntPtr L)
    {
        Lua.pushnumber(L, Lua.tonumber(L, 1) + Lua.tonumber(L, 2));
        return 1;
    }

    // the floors' object is a userdata holding one double
    [UnmanagedCallersOnly]
    static int RawMethod(IntPtr L)
    {
        Lua.pushnumber(L, *(double*)Lua.touserdata(L, 1) + Lua.tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly]
    static int RawGet(IntPtr L)
    {
        Lua.pushnumber(L, *(double*)Lua.touserdata(L, 1));
        return 1;
    }

    [UnmanagedCallersOnly]
    static int RawSet(IntPtr L)
    {
        *(double*)Lua.touserdata(L, 1) = Lua.tonumber(L, 3);
        return 0;
    }

    /// <summary>The floors' objects: "mo" with a C __index keeping RawMethod, "po" with RawGet and RawSet.</summary>
    static void MakeFloorObjects(IntPtr L)
    {
        var lib = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, "libbenchfloors.so"));
        var index = NativeLibrary.GetExport(lib, "floor_index");
        *(double*)Lua.newuserdata(L, sizeof(double)) = 1;
        Lua.createtable(L, 0, 1);
        Lua.pushcfunction(L, &RawMethod);
        Lua.pushcclosure(L, index, 1);
        Lua.rawsetfield(L, -2, "__index");
        Lua.setmetatable(L, -2);
        Lua.rawsetfield(L, Lua.GLOBALSINDEX, "mo");
        *(double*)Lua.newuserdata(L, sizeof(double)) = 1;
        Lua.createtable(L, 0, 2);
        Lua.pushcfunction(L, &RawGet);
        Lua.rawsetfield(L, -2, "__index");
        Lua.pushcfunction(L, &RawSet);
        Lua.rawsetfield(L, -2, "__newindex");
        Lua.setmetatable(L, -2);
        Lua.rawsetfield(L, Lua.GLOBALSINDEX, "po");
    }

    static ScriptState NewState(int classes)
    {
        var st = new ScriptState();
        st.Start();
        ScriptBindings.RegisterAll(st.Registry,
        [
            ClassSpec.For(typeof(LuaBenchApi)).AutoMembers(),
            ClassSpec.For(typeof(LuaBenchTypes)).AutoMembers(),
            ClassSpec.For<LuaBenchBase>().AutoMembers(),
            ClassSpec.For<LuaBenchDerived>().Base(typeof(LuaBenchBase)).AutoMembers(),
        ]);
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("BenchClasses" + classes), AssemblyBuilderAccess.Run).DefineDynamicModule("m");
        var r = st.Registry;
        r.BeginModule("Many");
        for (int i = 0; i < classes; i++)
        {
            var t = module.DefineType("C" + i, TypeAttributes.Public | TypeAttributes.Class).CreateType();
            r.BeginClass(t, (Type?)null, "C" + i);
            r.EndClass();
        }
        r.EndModule();
        return st;
    }

    static ScriptFunction Loop(ScriptState st, string name, string setup, string body)
    {
        st.DoString($"function {name}(n) {setup} local s = 0 for i = 1, n do {body} end return s end");
        return st.GetFunction(name)!;
    }

    [GlobalSetup]
    public void Setup()
    {
        _st = NewState(10);
        _many = NewState(10_000);
        var L = _st.MainL;
        Lua.pushcfunction(L, &RawAdd);
        Lua.rawsetfield(L, Lua.GLOBALSINDEX, "rawadd");
        _st.SetGlobal("o", new LuaBenchDerived());
        MakeFloorObjects(L);
        _floor = Loop(_st, "floor", "local f = rawadd", "s = f(i, 1)");
        _floorRead = Loop(_st, "floorread", "local o = mo", "local f = o.Add");
        _floorMethod = Loop(_st, "floormethod", "local o = mo", "s = o:Add(i)");
        _floorGet = Loop(_st, "floorget", "local o = po", "s = o.Prop");
        _floorSet = Loop(_st, "floorset", "local o = po", "o.Prop = i");
        _static = Loop(_st, "static", "local f = LuaBenchApi.Add", "s = f(i, 1)");
        _method = Loop(_st, "method", "local o = o", "s = o:Add(i)");
        _read = Loop(_st, "read", "local o = o", "local f = o.Add");
        _get = Loop(_st, "get", "local o = o", "s = o.Prop");
        _set = Loop(_st, "set", "local o = o", "o.Prop = i");
        _sget = Loop(_st, "sget", "local o = o", "s = o.Shared");
        _type10 = Loop(_st, "types", "local f, c = LuaBenchTypes.Check, Many.C9", "s = f(c)");
        _many.DoString("o = nil");
        _type10k = Loop(_many, "types", "local f, c = LuaBenchTypes.Check, Many.C9999", "s = f(c)");
        _st.DoString("function add1(x) return x + 1 end");
        _luaAdd = _st.GetFunction("add1")!;
        CallbackFactory.Declare<Func<double, double>>("System.Func_double_double");
        CallbackFactory.Init();
        _callback = CallbackFactory.CreateDelegate<Func<double, double>>(_luaAdd);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _luaAdd.Reference);
        _addRef = Lua.@ref(L, Lua.REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _st.Dispose();
        _many.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double Floor_CFunction() => _floor.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double StaticCall() => _static.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double TypeArgument_10Classes() => _type10.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double TypeArgument_10000Classes() => _type10k.Invoke<double, double>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("method read")]
    public double Floor_CIndex() => _floorRead.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method read")]
    public double MethodRead_Inherited() => _read.Invoke<double, double>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("method call")]
    public double Floor_CIndexThenCall() => _floorMethod.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("method call")]
    public double InstanceMethod_Inherited() => _method.Invoke<double, double>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property get")]
    public double Floor_IndexFunction() => _floorGet.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property get")]
    public double PropertyGet_Inherited() => _get.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property get")]
    public double StaticGet_ThroughObject_Inherited() => _sget.Invoke<double, double>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property set")]
    public double Floor_NewIndexFunction() => _floorSet.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property set")]
    public double PropertySet_Inherited() => _set.Invoke<double, double>(N);

    // A callback is one call of host code per operation: the floor is the raw sequence made once
    // per call in a method of its own (its native-call frame set up per call, as a callback's is).
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("call from the host")]
    public double Floor_RawPCall()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s = RawPCall(i);
        return s;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    double RawPCall(double x) => RawPCallSequence(_st.MainL, x);

    /// <summary>The same sequence written inline in the loop, which sets its native-call frame up once for all 1,000 calls.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from the host")]
    public double RawPCall_InLoop()
    {
        var L = _st.MainL;
        double s = 0;
        for (int i = 0; i < N; i++) s = RawPCallSequence(L, i);
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    double RawPCallSequence(IntPtr L, double x)
    {
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _addRef);
        Lua.pushnumber(L, x);
        if (Lua.pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException();
        double s = Lua.tonumber(L, -1);
        Lua.settop(L, 0);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from the host")]
    public double Callback()
    {
        var cb = _callback;
        double s = 0;
        for (int i = 0; i < N; i++) s = cb(i);
        return s;
    }

    /// <summary>
    /// The same cases taken in turns within one process (rounds of every case, the best round of
    /// each kept): on a machine shared with other work, whose speed moves between BenchmarkDotNet's
    /// separate runs, the ratios to the floor are read from here. The bytes are what the thread
    /// allocated over all rounds (each case's own loop), per operation.
    /// </summary>
    public static void RunPaired(TextWriter output, string? only = null, int rounds = 9, int opsPerRound = 1_000_000)
    {
        var b = new BindingFastPaths();
        b.Setup();
        try
        {
            // each group's first case is its floor
            var cases = new (string Name, string Group, Func<double> Run)[]
            {
                ("Floor_CFunction", "call", b.Floor_CFunction),
                ("StaticCall", "call", b.StaticCall),
                ("TypeArgument_10Classes", "call", b.TypeArgument_10Classes),
                ("TypeArgument_10000Classes", "call", b.TypeArgument_10000Classes),
                ("Floor_CIndex", "read", b.Floor_CIndex),
                ("MethodRead_Inherited", "read", b.MethodRead_Inherited),
                ("Floor_CIndexThenCall", "method", b.Floor_CIndexThenCall),
                ("InstanceMethod_Inherited", "method", b.InstanceMethod_Inherited),
                ("Floor_IndexFunction", "get", b.Floor_IndexFunction),
                ("PropertyGet_Inherited", "get", b.PropertyGet_Inherited),
                ("StaticGet_ThroughObject_Inherited", "get", b.StaticGet_ThroughObject_Inherited),
                ("Floor_NewIndexFunction", "set", b.Floor_NewIndexFunction),
                ("PropertySet_Inherited", "set", b.PropertySet_Inherited),
                ("Floor_RawPCall", "host", b.Floor_RawPCall),
                ("RawPCall_InLoop", "host", b.RawPCall_InLoop),
                ("Callback", "host", b.Callback),
            };
            // "--paired Name" keeps the cases whose name holds it, and the floors (to profile one path)
            if (only != null) cases = cases.Where(c => c.Name.StartsWith("Floor_") || c.Name.Contains(only)).ToArray();
            var best = new double[cases.Length];
            var bytes = new long[cases.Length];
            Array.Fill(best, double.MaxValue);
            int calls = opsPerRound / N;
            foreach (var c in cases) for (int i = 0; i < calls; i++) c.Run();
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < cases.Length; k++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    for (int i = 0; i < calls; i++) cases[k].Run();
                    best[k] = Math.Min(best[k], sw.Elapsed.TotalNanoseconds / (calls * (double)N));
                    bytes[k] += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            // beside each ratio to its own floor, the ratio to the plain call's (what the figures were once read against)
            output.WriteLine("| case | ns per operation | ratio to its floor | ratio to Floor_CFunction | bytes per operation |");
            output.WriteLine("|---|---:|---:|---:|---:|");
            for (int k = 0; k < cases.Length; k++)
            {
                double floor = best[Array.FindIndex(cases, c => c.Group == cases[k].Group)];
                string call = cases[k].Group == "host" || cases[0].Group != "call" ? "-" : $"{best[k] / best[0]:F2}";
                double perOp = bytes[k] / ((double)rounds * calls * N);
                output.WriteLine($"| {cases[k].Name} | {best[k]:F1} | {best[k] / floor:F2} | {call} | {perOp:0.###} |");
            }
        }
        finally
        {
            b.Cleanup();
        }
    }
}
