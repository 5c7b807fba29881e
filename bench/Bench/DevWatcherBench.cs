using BenchmarkDotNet.Attributes;
using Korvo;

namespace Bench;

/// <summary>
/// Development mode's per-frame look at the watcher when no file changed (the end-of-frame hook's own test),
/// beside a hook that does nothing; both called through a delegate, as the frame loop calls its hooks.
/// </summary>
[MemoryDiagnoser]
public class DevWatcherBench
{
    private string _folder = "";
    private DevWatcher? _watcher;
    private Action _look = () => { };
    private Action _nothing = () => { };
    private int _taken;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("korvo-bench-watch-").FullName;
        File.WriteAllText(Path.Combine(_folder, "Main.lua"), "function Main() end");
        _watcher = new DevWatcher(_folder);
        DevWatcher watcher = _watcher;
        _look = () =>
        {
            if (!watcher.HasChanges) return;
            _taken += watcher.Take().Count;
        };
        _nothing = () => { };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watcher?.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, Description = "floor: a frame hook that does nothing")]
    public void Nothing() => _nothing();

    [Benchmark(Description = "dev watcher look, no file changed")]
    public void Look() => _look();
}
