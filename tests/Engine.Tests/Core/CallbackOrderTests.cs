/*
 * Fixes the complete callback order of two behaviours from creation to destruction in one exact
 * list. Probe writes to the static Log with the frame number, the constructor resets the engine
 * and empties the log before the test, and Dispose resets the engine again so nothing leaks into
 * later tests.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class CallbackOrderTests : IDisposable
{
    private static readonly List<string> Log = new();

    private sealed class Probe : Behaviour
    {
        private string Id => Name;
        protected internal override void Awake() => Log.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected internal override void Start() => Log.Add($"{Id}.Start@{Time.FrameCount}");
        protected internal override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate@{Time.FrameCount}");
        protected internal override void Update() => Log.Add($"{Id}.Update@{Time.FrameCount}");
        protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate@{Time.FrameCount}");
        protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    }

    public CallbackOrderTests()
    {
        // Reset comes before Clear, so anything a probe logs during the reset is dropped as well.
        EngineLoop.Reset();
        Log.Clear();
    }

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Callbacks_run_in_documented_order_from_creation_to_destroy()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Log);
        var b = new SceneObject("b");
        b.AddComponent<Probe>();
        // A step of 0.02 s yields exactly one FixedUpdate per frame, which keeps the expected list
        // regular.
        EngineLoop.Step(0.02f);
        EngineLoop.Step(0.02f);
        // Only marks b: it still gets its full third frame, and OnDisable and OnDestroy follow
        // after the last LateUpdate.
        EngineObject.Destroy(b);
        EngineLoop.Step(0.02f);
        Assert.True(b == null);
        // Each phase finishes for both objects before the next begins, so b.Start comes before
        // a.FixedUpdate.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start@1", "b.Start@1", "a.FixedUpdate@1", "b.FixedUpdate@1", "a.Update@1", "b.Update@1", "a.LateUpdate@1", "b.LateUpdate@1",
            "a.FixedUpdate@2", "b.FixedUpdate@2", "a.Update@2", "b.Update@2", "a.LateUpdate@2", "b.LateUpdate@2",
            "a.FixedUpdate@3", "b.FixedUpdate@3", "a.Update@3", "b.Update@3", "a.LateUpdate@3", "b.LateUpdate@3",
            "b.OnDisable", "b.OnDestroy",
        }, Log);
    }
}
