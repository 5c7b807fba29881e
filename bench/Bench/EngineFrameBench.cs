/*
 * Compares the cost of a frame step with bare delegate calls that do the same increment. Setup
 * fills the static engine loop and the delegate array once, and both benchmarks reuse them across
 * invocations.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One engine frame over 10,000 behaviours with an update callback, beside a plain loop over 10,000 delegates.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Count = 10_000;
    private Action[] _delegates = Array.Empty<Action>();

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    /// <summary>
    /// Each delegate is bound to its own instance, so the loop also touches 10,000 separate
    /// objects.
    /// </summary>
    private sealed class Counter
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The loop's state is static; objects left in it would be stepped and timed too.
        EngineLoop.Reset();
        for (int i = 0; i < Count; i++) new SceneObject("b" + i).AddComponent<Ticker>();
        EngineLoop.Step(1f / 60f); // start pass: the behaviours join the update list
        _delegates = new Action[Count];
        for (int i = 0; i < Count; i++) _delegates[i] = new Counter().Tick;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Description = "engine frame, 10,000 behaviours")]
    public void EngineFrame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Baseline = true, Description = "plain loop, 10,000 delegates")]
    public void PlainDelegates()
    {
        // With a local array the JIT can drop the bounds check on d[i].
        Action[] d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }
}
