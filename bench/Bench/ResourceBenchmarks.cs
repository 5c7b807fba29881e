using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using GameEngine.LoadSys;

namespace Bench;

/// <summary>
/// 100 bundles in the packaged folder, 90 of them depending on one of the other 10, and the manifest that lists
/// them. The resource manager's per-frame step runs inside each stepped frame, as the loop manager runs it.
/// </summary>
public abstract class ResourceBenchBase
{
    protected const int Bundles = 100;
    protected string Dir = "";
    protected string[] Paths = [];
    protected string[] Files = [];

    protected void Build()
    {
        EngineLoop.Reset();
        Dir = Directory.CreateTempSubdirectory("korvo-bench-res").FullName.Replace('\\', '/');
        Platform.ApplicationDataPath = Dir;
        Platform.PackagedDataPath = Dir + "/StreamingAssets";
        Platform.PersistentDataPath = Dir + "/persistent";
        Directory.CreateDirectory(Dir + "/StreamingAssets/res");
        var bundles = new List<KeyValuePair<string, List<string>>>();
        Paths = new string[Bundles];
        Files = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            string flat = $"bench_b{i}.assetbundle";
            var w = new BundleArchiveWriter { BundleName = $"Bench/B{i}.assetbundle" };
            w.Add($"b{i}", AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(new string('x', 200 + i)));
            var deps = i < 10 ? new List<string>() : [$"bench_b{i % 10}.assetbundle"];
            w.Dependencies.AddRange(deps);
            Files[i] = Dir + "/StreamingAssets/res/" + flat;
            File.WriteAllBytes(Files[i], w.ToArray());
            bundles.Add(new(flat, deps));
            Paths[i] = $"Bench/B{i}.txt";
        }
        ResMgr.instance.Init(new BundleManifest("BundleManifest", new ManifestData { Bundles = bundles }));
    }

    protected static void Frame()
    {
        ResMgr.instance.Update();
        EngineLoop.Step(1f / 60f);
    }

    /// <summary>Empties the cache and closes every bundle, so the next requests are cold.</summary>
    protected static void Cool()
    {
        CachePool.instance.DisposeAllCache();
        ContentBundle.UnloadAllBundles(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Cool();
        EngineLoop.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>100,000 requests answered from the cache, beside the floor of 100,000 dictionary look-ups and calls.</summary>
[MemoryDiagnoser]
public class ResourceCacheHits : ResourceBenchBase
{
    const int Requests = 100_000;
    int _answers;
    ResLoaded _onLoaded = null!;
    readonly Dictionary<string, LoadResult> _floor = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        Build();
        _onLoaded = (r, p) => _answers++;
        ResMgr.instance.GetRes(Paths[0], _onLoaded);
        while (_answers == 0) Frame();
        _floor[Paths[0]] = (LoadResult)CachePool.instance.Get("bench/b0.assetbundle")!;
    }

    [Benchmark(Description = "ResMgr.GetRes, 100,000 cache hits")]
    public int CacheHits()
    {
        _answers = 0;
        var mgr = ResMgr.instance;
        for (int i = 0; i < Requests; i++) mgr.GetRes(Paths[0], _onLoaded);
        return _answers;
    }

    [Benchmark(Baseline = true, Description = "floor: 100,000 dictionary look-ups and callback calls")]
    public int DictionaryFloor()
    {
        _answers = 0;
        for (int i = 0; i < Requests; i++)
            if (_floor.TryGetValue(Paths[0], out var r)) _onLoaded(r, null);
        return _answers;
    }
}

/// <summary>
/// 1,000 cold requests (ten per bundle) over the 100 bundles with their dependencies, to the last answer,
/// beside the engine's own asynchronous load of the same 100 files and their assets. Each returns the frames taken.
/// </summary>
[MemoryDiagnoser]
public class ResourceColdLoads : ResourceBenchBase
{
    const int RequestsPerBundle = 10;
    // Distinct caller values: equal callbacks with equal values would join as one caller.
    static readonly object[] Rounds = Enumerable.Range(0, RequestsPerBundle).Select(i => (object)i).ToArray();
    int _answers;
    ResLoaded _onLoaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        Build();
        _onLoaded = (r, p) => _answers++;
        Console.WriteLine($"// frames: resource manager {ColdRequests()}, engine bundle loads {EngineBundleLoads()}");
    }

    [IterationSetup]
    public void Reset() => Cool();

    [Benchmark(Description = "ResMgr.GetRes, 1,000 cold requests over 100 bundles with dependencies")]
    public int ColdRequests()
    {
        Cool();
        _answers = 0;
        var mgr = ResMgr.instance;
        for (int round = 0; round < RequestsPerBundle; round++)
            for (int i = 0; i < Bundles; i++) mgr.GetRes(Paths[i], _onLoaded, param: Rounds[round]);
        int frames = 0;
        while (_answers < Bundles * RequestsPerBundle)
        {
            Frame();
            if (++frames > 10_000) throw new InvalidOperationException("the requests were not answered");
        }
        return frames;
    }

    [Benchmark(Baseline = true, Description = "engine: 100 bundle loads and their assets")]
    public int EngineBundleLoads()
    {
        Cool();
        var ops = new BundleLoadOperation[Bundles];
        for (int i = 0; i < Bundles; i++) ops[i] = ContentBundle.LoadFromFileAsync(Files[i]);
        int frames = 0;
        while (ops.Any(o => !o.IsDone))
        {
            EngineLoop.Step(1f / 60f);
            frames++;
        }
        var assets = new AssetLoadOperation[Bundles];
        for (int i = 0; i < Bundles; i++) assets[i] = ops[i].Bundle!.LoadAssetAsync($"b{i}");
        while (assets.Any(a => !a.IsDone))
        {
            EngineLoop.Step(1f / 60f);
            frames++;
        }
        return frames;
    }
}
