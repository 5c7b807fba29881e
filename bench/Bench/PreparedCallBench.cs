using BenchmarkDotNet.Attributes;
using Client.ScriptApi;
using Scripting;

namespace Bench;

/// <summary>
/// Calls of engine members registered from the tables the build writes (their host calls written as code) beside
/// the same members registered from the tables the run-time builder makes (host members found by reflection, calls
/// compiled from expression trees): a static property, an overloaded static function, an object's property written
/// and read, and an object's method; <see cref="N"/> calls from one Lua loop per operation.
/// </summary>
[MemoryDiagnoser]
public class PreparedCallBench
{
    public const int N = 1000;

    [Params("build", "run time")]
    public string Tables { get; set; } = "build";

    ScriptState _st = null!;
    ScriptFunction _staticGet = null!, _overloaded = null!, _property = null!, _method = null!;

    [GlobalSetup]
    public void Setup()
    {
        var st = new ScriptState();
        st.OpenLibs();
        st.Start();
        var specs = PreparedTables.Platform().Select(s => Tables == "build" ? s : PlatformTypes.MakeSpec(s.HostType, s.Module)).ToList();
        st.Registry.BeginPass();
        try { ScriptBindings.RegisterAll(st.Registry, specs); }
        finally { st.Registry.EndPass(); }
        _st = st;
        _staticGet = Loop("", "s = s + Engine.Time.FrameCount");
        _overloaded = Loop("local f = Engine.EngineRandom.Range", "s = s + f(1, 10)");
        _st.DoString("bench_object = Engine.SceneObject.New('bench')");
        _property = Loop("local o = bench_object", "o.Layer = 3 s = s + o.Layer");
        _method = Loop("local o = bench_object", "o:SetActive(true)");
        foreach (ScriptFunction f in new[] { _staticGet, _overloaded, _property, _method }) f.Invoke<double, double>(N);
    }

    ScriptFunction Loop(string setup, string body) =>
        (ScriptFunction)_st.DoString($"return function(n) {setup} local s = 0 for i = 1, n do {body} end return s end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _st.Dispose();

    [Benchmark(OperationsPerInvoke = N)] public double StaticPropertyGet() => _staticGet.Invoke<double, double>(N);
    [Benchmark(OperationsPerInvoke = N)] public double OverloadedStaticCall() => _overloaded.Invoke<double, double>(N);
    [Benchmark(OperationsPerInvoke = N)] public double PropertySetAndGet() => _property.Invoke<double, double>(N);
    [Benchmark(OperationsPerInvoke = N)] public double InstanceMethod() => _method.Invoke<double, double>(N);

    /// <summary>
    /// The cases of both kinds of table in turns in this process (the best of <paramref name="rounds"/> each), with the
    /// bytes each call allocated: a loaded machine moves both alike.
    /// </summary>
    public static void RunPaired(TextWriter output, int rounds = 9, int opsPerRound = 1_000_000)
    {
        var build = new PreparedCallBench { Tables = "build" };
        var runTime = new PreparedCallBench { Tables = "run time" };
        build.Setup();
        runTime.Setup();
        try
        {
            var cases = new (string Name, Func<PreparedCallBench, double> Run)[]
            {
                ("StaticPropertyGet", b => b.StaticPropertyGet()),
                ("OverloadedStaticCall", b => b.OverloadedStaticCall()),
                ("PropertySetAndGet", b => b.PropertySetAndGet()),
                ("InstanceMethod", b => b.InstanceMethod()),
            };
            var sides = new[] { build, runTime };
            var best = new double[cases.Length, 2];
            var bytes = new double[cases.Length, 2];
            int calls = opsPerRound / N;
            for (int r = 0; r <= rounds; r++)
                for (int k = 0; k < cases.Length; k++)
                    for (int side = 0; side < 2; side++)
                    {
                        long allocated = GC.GetAllocatedBytesForCurrentThread();
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        for (int i = 0; i < calls; i++) cases[k].Run(sides[side]);
                        double ns = sw.Elapsed.TotalNanoseconds / (calls * (double)N);
                        if (r == 0) { best[k, side] = double.MaxValue; continue; }   // the first round warms
                        best[k, side] = Math.Min(best[k, side], ns);
                        bytes[k, side] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (calls * (double)N);
                    }
            output.WriteLine("| engine member, tables written by | the build: ns per call | the run-time builder: ns per call | ratio | bytes per call (build, run time) |");
            output.WriteLine("|---|---:|---:|---:|---:|");
            for (int k = 0; k < cases.Length; k++)
                output.WriteLine($"| {cases[k].Name} | {best[k, 0]:F1} | {best[k, 1]:F1} | {best[k, 0] / best[k, 1]:F2} | {bytes[k, 0]:F2}, {bytes[k, 1]:F2} |");
        }
        finally
        {
            build.Cleanup();
            runTime.Cleanup();
        }
    }
}
