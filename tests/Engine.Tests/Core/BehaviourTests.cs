/*
 * Pins down the life cycle of scene objects, behaviours and data assets, together with the frame
 * clock. Small nested behaviours append to the Log inherited from EngineTestBase or count their
 * calls, and the tests drive time with Frames or EngineLoop.Step and compare the results.
 * Whole-log comparisons make both the order and the absence of a callback part of the check.
 * Creation and activation callbacks run inside the call that causes them, whereas Destroy takes
 * effect at the end of a frame.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class BehaviourTests : EngineTestBase
{
    /// <summary>
    /// Start and Update record the frame number, which lets a test tell the frame they ran in; the
    /// other callbacks can also fire between frames and log only their name.
    /// </summary>
    private class Probe : Behaviour
    {
        protected internal override void Awake() => Log.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Name}.OnEnable");
        protected internal override void Start() => Log.Add($"{Name}.Start@{Time.FrameCount}");
        protected internal override void Update() => Log.Add($"{Name}.Update@{Time.FrameCount}");
        protected internal override void OnDisable() => Log.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Name}.OnDestroy");
    }

    private sealed class Manager : Behaviour
    {
        public string SeenAtAwake = "";
        /// <summary>
        /// Asks for the components while being created, so the text shows whether this one is
        /// already listed and what stands before it.
        /// </summary>
        protected internal override void Awake() =>
            SeenAtAwake = string.Join(",", SceneObject.GetComponents<Manager>().Select(m => m == this ? "self" : "other"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in update");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // Testing for exactly frame 2 makes the spawn happen once, in the middle of an Update
            // pass.
            if (Time.FrameCount == 2) new SceneObject("late").AddComponent<Probe>();
        }
    }

    [Fact]
    public void Creation_runs_inside_add_and_each_manager_sees_only_the_earlier_ones()
    {
        var root = new SceneObject("main");
        var first = root.AddComponent<Manager>();
        var second = root.AddComponent<Manager>();
        Assert.Equal("self", first.SeenAtAwake);
        Assert.Equal("other,self", second.SeenAtAwake);
    }

    [Fact]
    public void Behaviour_created_during_a_frame_starts_in_the_next_frames_start_pass()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        // The probe is added during frame 2's Update: Awake and OnEnable run at once, but Start
        // and the first Update wait for frame 3.
        Frames(3);
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start@3", "late.Update@3" }, Log);
    }

    [Fact]
    public void Deactivation_disables_and_reactivation_enables_without_a_second_creation_or_start()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Probe>();
        Frames(1);
        // Deactivating the parent reaches the child only through the hierarchy: the child's own
        // ActiveSelf stays true. Frame 2 then logs nothing, and frame 3 logs an Update without a
        // second Start.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Frames(1);
        parent.SetActive(true);
        Frames(1);
        EngineObject.DestroyImmediate(parent);
        Assert.Equal(new[]
        {
            "c.Awake", "c.OnEnable", "c.Start@1", "c.Update@1",
            "c.OnDisable", "c.OnEnable", "c.Update@3", "c.OnDisable", "c.OnDestroy",
        }, Log);
    }

    [Fact]
    public void Creation_on_an_inactive_object_waits_until_it_first_becomes_active()
    {
        var so = new SceneObject("x");
        // Must come before AddComponent, which would otherwise run Awake immediately.
        so.SetActive(false);
        var p = so.AddComponent<Probe>();
        Frames(1);
        Assert.Empty(Log);
        // The postponed Awake and OnEnable run inside this call, with no frame needed.
        so.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Log);
        Assert.True(p.IsEnabledAndActive);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_starts_when_first_enabled()
    {
        var so = new SceneObject("d");
        var p = so.AddComponent<Probe>();
        // Disabled before the first frame, so Start is still owed; frames 1 and 2 pass without it
        // and it runs in frame 3.
        p.Enabled = false;
        Frames(2);
        p.Enabled = true;
        Frames(1);
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.OnDisable", "d.OnEnable", "d.Start@3", "d.Update@3" }, Log);
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_the_others_keep_running()
    {
        // Counters are placed on both sides of the thrower, so b shows that behaviours after the
        // exception still run.
        var a = new SceneObject("a").AddComponent<Counter>();
        new SceneObject("t").AddComponent<Thrower>();
        var b = new SceneObject("b").AddComponent<Counter>();
        using Capture cap = EngineConsole.Capture();
        Frames(3);
        Assert.Equal(3, a.Updates);
        Assert.Equal(3, b.Updates);
        LogLine[] ex = cap.OfKind(LogKind.Exception).ToArray();
        // One exception per frame means the thrower is not switched off after its first failure.
        Assert.Equal(3, ex.Length);
        Assert.Equal("InvalidOperationException: boom in update", ex[0].Message);
        Assert.Contains("Thrower.Update", ex[0].Stack);
    }

    [Fact]
    public void Destroyed_objects_and_components_equal_null_after_the_destroy_phase()
    {
        var so = new SceneObject("gone");
        var p = so.AddComponent<Probe>();
        var kept = new SceneObject("kept").AddComponent<Counter>();
        EngineObject.Destroy(so);
        // Written with == because the engine overloads it: the variable keeps its reference, and
        // only the comparison changes once the object is destroyed.
        Assert.False(so == null); // deferred to the end of the frame
        Frames(1);
        Assert.True(so == null);
        Assert.True(p == null);
        Assert.False(so);
        // The instance call works because the reference itself is not null; Equals follows the
        // same rule as ==.
        Assert.True(so!.Equals(null));
        Assert.True(so == (EngineObject?)p); // two destroyed objects compare equal
        Assert.False(kept == null);
        Assert.Null(SceneObject.Find("gone"));
        EngineObject.Destroy(so); // destroying again does nothing
        Frames(1);
        // Two Destroy calls and two frames still give a single OnDestroy.
        Assert.Equal(1, Log.Count(l => l == "gone.OnDestroy"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var so = new SceneObject("o");
        var p = so.AddComponent<Probe>();
        EngineObject.Destroy(p);
        Frames(1);
        Assert.True(p == null);
        Assert.False(so == null);
        Assert.Null(so.GetComponent<Probe>());
        Assert.Contains("o.OnDestroy", Log);
    }

    /// <summary>
    /// Adds probes at both teardown points. The ??= tests the bare reference and not the overloaded
    /// ==, so OnDisable adds at most one probe even after that probe has been destroyed.
    /// </summary>
    private sealed class AddsOnTeardown : Behaviour
    {
        public Probe? Added;
        protected internal override void OnDisable() => Added ??= SceneObject.AddComponent<Probe>();
        protected internal override void OnDestroy() => SceneObject.AddComponent<Probe>();
    }

    [Fact]
    public void Components_added_while_their_object_is_destroyed_go_with_it_without_callbacks()
    {
        var so = new SceneObject("o");
        var a = so.AddComponent<AddsOnTeardown>();
        EngineObject.Destroy(so);
        Frames(1);
        // Even Awake is absent from the log: a component added to an object already being
        // destroyed is never brought to life, yet it is destroyed too, as the next check shows.
        Assert.Empty(Log); // neither creation nor enable, disable or destroy callbacks of the late ones
        Assert.True(a.Added == null);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var so = new SceneObject("later");
        EngineObject.Destroy(so, 0.25f);
        Frames(2); // 0.2 s
        Assert.False(so == null);
        // The third frame brings the total to 0.3 s, past the 0.25 s delay.
        Frames(1);
        Assert.True(so == null);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_live_behaviours_in_creation_order_and_quit_destroys_everything()
    {
        var a = new SceneObject("a").AddComponent<AppProbe>();
        var b = new SceneObject("b").AddComponent<AppProbe>();
        EngineLoop.RaiseFocus(false);
        EngineLoop.RaisePause(true);
        Frames(1);
        // Called outside a frame, Quit acts at once, so HasQuit can be checked without another
        // step. All quit callbacks come before the first OnDestroy, which lets behaviours still
        // find each other while quitting.
        Application.Quit();
        Assert.True(EngineLoop.HasQuit);
        Assert.True(a == null && b == null);
        Assert.Equal(new[] { "a.Focus(False)", "b.Focus(False)", "a.Pause(True)", "b.Pause(True)", "a.Quit", "b.Quit", "a.OnDestroy", "b.OnDestroy" }, Log);
    }

    private sealed class AppProbe : Behaviour
    {
        protected internal override void OnApplicationFocus(bool hasFocus) => Log.Add($"{Name}.Focus({hasFocus})");
        protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Name}.Pause({paused})");
        protected internal override void OnApplicationQuit() => Log.Add($"{Name}.Quit");
        protected internal override void OnDestroy() => Log.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void Quit_requested_inside_a_frame_ends_the_loop_after_that_frame()
    {
        var c = new SceneObject("c").AddComponent<QuitInUpdate>();
        // Five frames are requested but only the first runs; the loop ignores the steps after the
        // quit.
        Frames(5);
        Assert.Equal(1, c.Updates);
        Assert.True(EngineLoop.HasQuit);
        Assert.Equal(1, Time.FrameCount);
    }

    private sealed class QuitInUpdate : Behaviour
    {
        public int Updates;
        protected internal override void Update() { Updates++; Application.Quit(); }
        protected internal override void LateUpdate() => Log.Add("late still runs");
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_scaled_delta()
    {
        var f = new SceneObject("f").AddComponent<FixedCounter>();
        // With a fixed step of 0.02 s, 0.05 s pays for two steps and carries 0.01 s over, and the
        // next 0.01 s completes a third.
        EngineLoop.Step(0.05f); // 2 steps, 0.01 left
        Assert.Equal(2, f.Steps);
        EngineLoop.Step(0.01f); // 0.02 accumulated -> 1
        Assert.Equal(3, f.Steps);
        Time.TimeScale = 0f;
        // At time scale 0 the 0.1 s add nothing to the accumulator, so the count stays at 3.
        EngineLoop.Step(0.1f);
        Assert.Equal(3, f.Steps);
        // Inside FixedUpdate, DeltaTime is the fixed step and not the length of the frame.
        Assert.Equal(0.02f, f.DeltaSeen);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float DeltaSeen;
        protected internal override void FixedUpdate() { Steps++; DeltaSeen = Time.DeltaTime; }
    }
}

public sealed class ClockTests : EngineTestBase
{
    [Fact]
    public void Clock_tracks_scaled_and_unscaled_time_frame_count_and_real_time()
    {
        Frames(2, 0.5f);
        Time.TimeScale = 2f;
        // At double speed 0.25 s counts as 0.5 s of game time. After the first two frames' 1 s,
        // that gives 1.5 s scaled and 1.25 s unscaled.
        EngineLoop.Step(0.25f);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
        Assert.Equal(1.5f, Time.TimeSinceStart);
        Assert.Equal(1.25f, Time.UnscaledTime);
        Assert.Equal(1.25f, Time.RealtimeSinceStartup);
        // Moves only the real-time clock, from 1.25 to 11.25, without running a frame.
        EngineLoop.AdvanceRealTime(10);
        Assert.Equal(11.25f, Time.RealtimeSinceStartup);
        double fake = 500;
        // The injected clock starts at 500, but only its changes count: one second more gives
        // 12.25, not 501.
        EngineLoop.RealClock = () => fake;
        Assert.Equal(11.25f, Time.RealtimeSinceStartup); // an injected clock continues from the current value
        fake += 1;
        Assert.Equal(12.25f, Time.RealtimeSinceStartup);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }
}

public sealed class ObjectLifecycleTests : EngineTestBase
{
    /// <summary>
    /// Logs its two hooks, so the test can tell which instances passed through them.
    /// </summary>
    private sealed class Settings : DataAsset
    {
        public int Value;
        protected override void OnCreated() => Log.Add("created");
        protected override void OnDestroyed() => Log.Add("destroyed");
    }

    private sealed class Part : Behaviour
    {
        public int Value;
    }

    [Fact]
    public void Data_assets_are_engine_objects_outside_the_scene_with_the_liveness_rule()
    {
        Settings s = DataAsset.Create<Settings>();
        s.Value = 3;
        Settings copy = EngineObject.Instantiate(s);
        Assert.Equal(3, copy.Value);
        Assert.NotSame(s, copy);
        EngineObject.Destroy(s);
        Frames(1);
        Assert.True(s == null);
        Assert.False(copy == null);
        // Two instances exist but "created" appears once, so cloning copies the fields without
        // calling OnCreated. The single "destroyed" belongs to s, as the copy is still alive.
        Assert.Equal(new[] { "created", "destroyed" }, Log);
    }

    [Fact]
    public void Cloning_a_component_clones_its_whole_object_and_returns_the_copy_of_that_component()
    {
        var so = new SceneObject("thing");
        so.Transform.Position = new Vector3(1, 2, 3);
        so.AddComponent<Part>();
        // A second Part on the same object makes the test prove that the clone returned is the
        // matching one, at index 1, and not just the first of its type.
        Part second = so.AddComponent<Part>();
        second.Value = 9;
        Part clone = EngineObject.Instantiate(second);
        Assert.Equal(9, clone.Value);
        Assert.NotSame(so, clone.SceneObject);
        Assert.Same(clone, clone.SceneObject.GetComponents<Part>()[1]);
        Assert.Null(clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Same(SceneManagerActive(), clone.SceneObject.Scene);

        // under a destroyed parent the clone is an ordinary active root, created inside the call
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        // The destroyed parent is ignored, so the clone becomes a root and does not inherit an
        // inactive state.
        Part orphan = EngineObject.Instantiate(second, gone.Transform);
        Assert.True(orphan.SceneObject.ActiveInHierarchy);
        Assert.True(orphan.IsEnabledAndActive);
        Assert.Null(orphan.Transform.Parent);
    }

    private static Engine.Scenes.Scene SceneManagerActive() => Engine.Scenes.SceneManager.ActiveScene;
}
