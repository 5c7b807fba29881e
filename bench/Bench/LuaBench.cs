using BenchmarkDotNet.Attributes;
using Scripting;

namespace Bench;

public static class LuaBenchApi
{
    public static double Add(double a, double b) => a + b;
}

public sealed class LuaBenchItem
{
    public double Value = 42;
}

// Each case runs in its own process (BenchmarkDotNet's default), so the globally opened LuaJIT of
// our layer and the Lua library under NLua never meet in one process.

/// <summary>A Lua loop calling a bound static host method with two numbers, per call.</summary>
[MemoryDiagnoser]
public class LuaToHostCall
{
    const int N = 1000;
    ScriptState? _state;
    ScriptFunction? _loop;
    NLua.Lua? _nlua;
    NLua.LuaFunction? _nloop;

    [GlobalSetup(Target = nameof(Korvo))]
    public void SetupKorvo()
    {
        _state = new ScriptState();
        _state.Start();
        ScriptBindings.RegisterAll(_state.Registry, [ClassSpec.For(typeof(LuaBenchApi)).AutoMembers()]);
        _state.DoString("function loop(n) local add = LuaBenchApi.Add local s = 0 for i = 1, n do s = add(i, 1) end return s end");
        _loop = _state.GetFunction("loop");
    }

    [GlobalSetup(Target = nameof(NLua))]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("Add", typeof(LuaBenchApi).GetMethod(nameof(LuaBenchApi.Add)));
        _nlua.DoString("function loop(n) local add = Add local s = 0 for i = 1, n do s = add(i, 1) end return s end");
        _nloop = _nlua.GetFunction("loop");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double Korvo() => _loop!.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double NLua() => (double)_nloop!.Call((double)N)[0];
}

/// <summary>The host calling a Lua function with two arguments and one result.</summary>
[MemoryDiagnoser]
public class HostToLuaCall
{
    ScriptState? _state;
    ScriptFunction? _fn;
    NLua.Lua? _nlua;
    NLua.LuaFunction? _nfn;
    double _x;

    [GlobalSetup(Target = nameof(Korvo))]
    public void SetupKorvo()
    {
        _state = new ScriptState();
        _state.Start();
        _state.DoString("function add(a, b) return a + b end");
        _fn = _state.GetFunction("add");
    }

    [GlobalSetup(Target = nameof(NLua))]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.DoString("function add(a, b) return a + b end");
        _nfn = _nlua.GetFunction("add");
    }

    [Benchmark(Baseline = true)]
    public double Korvo() => _fn!.Invoke<double, double, double>(_x++, 2);

    [Benchmark]
    public double NLua() => Convert.ToDouble(_nfn!.Call(_x++, 2.0)[0]);
}

/// <summary>Passing a host object into Lua and reading one of its fields there.</summary>
[MemoryDiagnoser]
public class HostObjectField
{
    readonly LuaBenchItem _item = new();
    ScriptState? _state;
    ScriptFunction? _fn;
    NLua.Lua? _nlua;
    NLua.LuaFunction? _nfn;

    [GlobalSetup(Target = nameof(Korvo))]
    public void SetupKorvo()
    {
        _state = new ScriptState();
        _state.Start();
        ScriptBindings.RegisterAll(_state.Registry, [ClassSpec.For<LuaBenchItem>().AutoMembers()]);
        _state.DoString("function read(o) return o.Value end");
        _fn = _state.GetFunction("read");
    }

    [GlobalSetup(Target = nameof(NLua))]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.DoString("function read(o) return o.Value end");
        _nfn = _nlua.GetFunction("read");
    }

    [Benchmark(Baseline = true)]
    public double Korvo() => _fn!.Invoke<LuaBenchItem, double>(_item);

    [Benchmark]
    public double NLua() => Convert.ToDouble(_nfn!.Call(_item)[0]);
}
