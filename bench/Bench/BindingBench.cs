using System.Reflection;
using System.Reflection.Emit;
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
/// The binding layer's paths, each beside its floor in the same run: for calls from Lua, a
/// lua_CFunction that is an [UnmanagedCallersOnly] method reading two numbers and pushing one
/// (no trampoline, no dispatch); for calls from the host, the raw C API sequence of a protected
/// call (push function and argument, lua_pcall, read, reset). Every Lua case is a loop of 1,000
/// operations; the figures are per operation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class BindingFastPaths
{
    const int N = 1000;
    ScriptState _st = null!, _many = null!;
    ScriptFunction _floor = null!, _static = null!, _method = null!, _read = null!, _get = null!, _set = null!, _sget = null!, _type10 = null!, _type10k = null!, _luaAdd = null!;
    Func<double, double> _callback = null!;
    int _addRef;

    [UnmanagedCallersOnly]
    static int RawAdd(IntPtr L)
    {
        Lua.pushnumber(L, Lua.tonumber(L, 1) + Lua.tonumber(L, 2));
        return 1;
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
        _floor = Loop(_st, "floor", "local f = rawadd", "s = f(i, 1)");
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
    public double InstanceMethod_Inherited() => _method.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double MethodRead_Inherited() => _read.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double PropertyGet_Inherited() => _get.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double PropertySet_Inherited() => _set.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double StaticGet_ThroughObject_Inherited() => _sget.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double TypeArgument_10Classes() => _type10.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("call from Lua")]
    public double TypeArgument_10000Classes() => _type10k.Invoke<double, double>(N);

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("call from the host")]
    public double Floor_RawPCall()
    {
        var L = _st.MainL;
        double s = 0;
        for (int i = 0; i < N; i++)
        {
            Lua.rawgeti(L, Lua.REGISTRYINDEX, _addRef);
            Lua.pushnumber(L, i);
            if (Lua.pcall(L, 1, 1, 0) != 0) throw new InvalidOperationException();
            s = Lua.tonumber(L, -1);
            Lua.settop(L, 0);
        }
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
    /// separate runs, the ratios to the floor are read from here.
    /// </summary>
    public static void RunPaired(TextWriter output, int rounds = 9, int opsPerRound = 1_000_000)
    {
        var b = new BindingFastPaths();
        b.Setup();
        try
        {
            var cases = new (string Name, string Group, Func<double> Run)[]
            {
                ("Floor_CFunction", "lua", b.Floor_CFunction),
                ("StaticCall", "lua", b.StaticCall),
                ("InstanceMethod_Inherited", "lua", b.InstanceMethod_Inherited),
                ("MethodRead_Inherited", "lua", b.MethodRead_Inherited),
                ("PropertyGet_Inherited", "lua", b.PropertyGet_Inherited),
                ("PropertySet_Inherited", "lua", b.PropertySet_Inherited),
                ("StaticGet_ThroughObject_Inherited", "lua", b.StaticGet_ThroughObject_Inherited),
                ("TypeArgument_10Classes", "lua", b.TypeArgument_10Classes),
                ("TypeArgument_10000Classes", "lua", b.TypeArgument_10000Classes),
                ("Floor_RawPCall", "host", b.Floor_RawPCall),
                ("Callback", "host", b.Callback),
            };
            var best = new double[cases.Length];
            Array.Fill(best, double.MaxValue);
            int calls = opsPerRound / N;
            foreach (var c in cases) for (int i = 0; i < calls; i++) c.Run();
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < cases.Length; k++)
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    for (int i = 0; i < calls; i++) cases[k].Run();
                    best[k] = Math.Min(best[k], sw.Elapsed.TotalNanoseconds / (calls * (double)N));
                }
            output.WriteLine("| case | ns per operation | ratio to its floor |");
            output.WriteLine("|---|---:|---:|");
            for (int k = 0; k < cases.Length; k++)
            {
                double floor = best[Array.FindIndex(cases, c => c.Group == cases[k].Group)];
                output.WriteLine($"| {cases[k].Name} | {best[k]:F1} | {best[k] / floor:F2} |");
            }
        }
        finally
        {
            b.Cleanup();
        }
    }
}
