/*
 * Pins down when routines and scheduled calls run within a frame. Hosts and iterators write
 * "name@frame" entries to the shared Log, Frames steps the engine, and the tests compare the order
 * of entries. The order they expect is Update, then routines that are due, then LateUpdate, then
 * end-of-frame waits. Frame 0 is the time before the first step. Other tests cover stopping,
 * refusal, errors and timed calls.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests : EngineTestBase
{
    /// <summary>
    /// Its entries mark the two update phases, so a routine's entry can be placed before, between
    /// or after them.
    /// </summary>
    private sealed class Host : Behaviour
    {
        protected internal override void Update() => Log.Add($"update@{Time.FrameCount}");
        protected internal override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public bool Finish;
        /// <summary>
        /// Sets half progress while unfinished, so the value 1 seen later by the waiting routine
        /// must come from Complete.
        /// </summary>
        protected internal override void Advance()
        {
            Progress = 0.5f;
            if (Finish) Complete();
        }
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs once at the start and once after each wait. A single null has to be passed as
    /// (object?)null, because a bare null would become the params array itself and fail at
    /// yields.Length.
    /// </summary>
    private static IEnumerator Steps(string name, params object?[] yields)
    {
        Log.Add($"{name}:begin@{Time.FrameCount}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Log.Add($"{name}:{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        Host h = NewHost();
        Routine? r = h.StartRoutine(Steps("r", (object?)null));
        Assert.NotNull(r);
        // Calling an iterator method runs none of its body, so this entry proves that StartRoutine
        // took the first step itself.
        Assert.Equal(new[] { "r:begin@0" }, Log);
        Assert.True(r!.IsRunning);
    }

    [Fact]
    public void Next_frame_wait_resumes_after_the_updates_of_the_next_frame()
    {
        Host h = NewHost();
        Frames(1);
        Log.Clear();
        // The value true is no known wait, and is expected to wait one frame just as null does.
        h.StartRoutine(Steps("r", null, true));
        Frames(2);
        Assert.Equal(new[] { "r:begin@1", "update@2", "r:0@2", "late@2", "update@3", "r:1@3", "late@3" }, Log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_in_the_same_frame()
    {
        Host h = NewHost();
        // The first wait uses the shared instance and the second a new object; both must work. The
        // second begins during the end-of-frame phase of frame 1 and must not resume until frame
        // 2.
        h.StartRoutine(EndOfFrameTwice());
        Frames(2);
        Assert.Equal(new[] { "update@1", "late@1", "eof@1", "update@2", "late@2", "eof@2" }, Log);
    }

    private static IEnumerator EndOfFrameTwice()
    {
        yield return WaitEndOfFrame.Instance;
        Log.Add($"eof@{Time.FrameCount}");
        yield return new WaitEndOfFrame();
        Log.Add($"eof@{Time.FrameCount}");
    }

    [Fact]
    public void Seconds_wait_follows_scaled_game_time_and_realtime_wait_follows_the_real_clock()
    {
        Host h = NewHost();
        h.StartRoutine(Steps("game", new WaitSeconds(0.25f)));
        h.StartRoutine(Steps("real", new WaitRealSeconds(0.25f)));
        // A frame is 0.1 s real but 0.05 s of game time. The real wait of 0.25 s ends in frame 3,
        // at 0.3 s, and the game wait in frame 5, at 5 × 0.05 = 0.25 s.
        Time.TimeScale = 0.5f;
        Frames(3); // game time 0.15, real 0.3
        Assert.Contains("real:0@3", Log);
        Assert.DoesNotContain(Log, l => l.StartsWith("game:0"));
        Frames(2); // game time 0.25
        Assert.Contains("game:0@5", Log);
    }

    [Fact]
    public void Realtime_wait_uses_the_injected_fake_real_clock()
    {
        double now = 100;
        // With its own clock, stepping frames no longer moves real time: five frames pass at 100
        // and the wait stays. Moving it to 102 lets the next frame, the sixth, end the wait.
        EngineLoop.RealClock = () => now;
        Host h = NewHost();
        h.StartRoutine(Steps("real", new WaitRealSeconds(2f)));
        Frames(5);
        Assert.DoesNotContain(Log, l => l.StartsWith("real:0"));
        now += 2;
        Frames(1);
        Assert.Contains("real:0@6", Log);
    }

    [Fact]
    public void Operation_wait_resumes_in_the_routine_phase_where_it_reports_done()
    {
        Host h = NewHost();
        var op = new ManualOperation();
        h.StartRoutine(ProgressReader(op));
        Frames(2);
        // Frames 1 and 2 leave the operation unfinished; it completes in frame 3, and the waiting
        // routine goes on in that same frame, before LateUpdate.
        op.Finish = true;
        Frames(2);
        Assert.Equal(new[] { "update@1", "late@1", "update@2", "late@2", "update@3", "done@3 p=1", "late@3", "update@4", "late@4" }, Log);
    }

    private static IEnumerator ProgressReader(AsyncOperation op)
    {
        yield return op;
        Log.Add($"done@{Time.FrameCount} p={op.Progress}");
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_right_when_it_ends_and_nested_iterators_run_inline()
    {
        Host h = NewHost();
        Routine inner = h.StartRoutine(Steps("inner", null, null))!;
        h.StartRoutine(Outer(inner));
        Frames(3);
        // No frame is lost at a handover. The inner routine ends in frame 2 and the outer one
        // resumes and starts the nested iterator there; the nested wait ends in frame 3, and the
        // outer one finishes in the same frame.
        Assert.Equal(new[]
        {
            "inner:begin@0", "outer:begin",
            "update@1", "inner:0@1", "late@1",
            "update@2", "inner:1@2", "outer:after-inner@2", "nested:begin@2", "late@2",
            "update@3", "nested:0@3", "outer:end@3", "late@3",
        }, Log);
    }

    private static IEnumerator Outer(Routine inner)
    {
        Log.Add("outer:begin");
        yield return inner;
        Log.Add($"outer:after-inner@{Time.FrameCount}");
        yield return Steps("nested", (object?)null);
        Log.Add($"outer:end@{Time.FrameCount}");
    }

    [Fact]
    public void Stop_one_stop_all_and_stop_on_deactivation_or_destroy()
    {
        Host h = NewHost();
        Routine a = h.StartRoutine(Forever("a"))!;
        h.StartRoutine(Forever("b"));
        Frames(1);
        h.StopRoutine(a);
        Frames(1);
        Assert.False(a.IsRunning);
        // Routine a is stopped after frame 1, so frame 2 adds an entry for b alone. The host's own
        // entries are filtered out.
        Assert.Equal(new[] { "a@1", "b@1", "b@2" }, Log.Where(l => !l.StartsWith("update") && !l.StartsWith("late")));
        h.StopAllRoutines();
        Log.Clear();
        Frames(1);
        Assert.DoesNotContain(Log, l => l.StartsWith("b@"));

        Routine c = h.StartRoutine(Forever("c"))!;
        h.SceneObject.SetActive(false);
        Assert.False(c.IsRunning);
        // The host has to be active again before d can start, as an inactive host refuses
        // routines.
        h.SceneObject.SetActive(true);
        Routine d = h.StartRoutine(Forever("d"))!;
        EngineObject.DestroyImmediate(h.SceneObject);
        Assert.False(d.IsRunning);
    }

    /// <summary>
    /// Tries to start a routine while its host is being destroyed, and keeps the result for the
    /// test to read.
    /// </summary>
    private sealed class StartsInOnDestroy : Behaviour
    {
        public Routine? Started;
        protected internal override void OnDestroy() => Started = StartRoutine(Forever("from destroy"));
    }

    /// <summary>
    /// Waits before it logs, so the start call itself leaves no entry and the first one comes in
    /// the next frame.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true)
        {
            yield return null;
            Log.Add($"{name}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Start_on_an_inactive_or_destroyed_host_is_refused_with_a_console_error()
    {
        Host h = NewHost();
        using Capture cap = EngineConsole.Capture();
        h.SceneObject.SetActive(false);
        Assert.Null(h.StartRoutine(Forever("x")));
        EngineObject.DestroyImmediate(h.SceneObject);
        Assert.Null(h.StartRoutine(Forever("y")));
        var late = new SceneObject("late").AddComponent<StartsInOnDestroy>();
        EngineObject.DestroyImmediate(late.SceneObject);
        Assert.Null(late.Started);
        // Started is null from the beginning, so the third error is what proves that the attempt
        // inside OnDestroy was made and refused.
        Assert.Equal(3, cap.OfKind(LogKind.Error).Count());
    }

    [Fact]
    public void A_throwing_step_ends_that_routine_only()
    {
        Host h = NewHost();
        using Capture cap = EngineConsole.Capture();
        // The first step succeeds, so a routine is returned; the exception comes in frame 1, and
        // the other routine must outlive it.
        Routine bad = h.StartRoutine(ThrowOnSecondStep())!;
        Routine good = h.StartRoutine(Forever("good"))!;
        Frames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Single(cap.OfKind(LogKind.Exception));
    }

    private static IEnumerator ThrowOnSecondStep()
    {
        yield return null;
        throw new InvalidOperationException("bad step");
    }

    [Fact]
    public void Repeating_timed_calls_fire_on_game_time_and_stop_when_cancelled()
    {
        Host h = NewHost();
        Frames(1, 0.25f);
        int calls = 0;
        // The first call is due at 0.25 and fires in the frame at 0.5. The next is due at 0.25 +
        // 0.5 = 0.75, counted from the due time and not from the late firing, which would give
        // 1.0. Steps of 0.25 are exact in binary, so rounding cannot shift a call.
        h.ScheduleRepeating(() => calls++, 0f, 0.5f); // t = 0.25, during no frame
        Assert.Equal(0, calls);
        Frames(1, 0.25f); // t = 0.5: delay 0 fires from the next frame on
        Assert.Equal(1, calls);
        Frames(1, 0.25f); // t = 0.75: next due at 0.75
        Assert.Equal(2, calls);
        Frames(1, 0.25f); // t = 1.0
        Assert.Equal(2, calls);
        Assert.True(h.IsInvoking());
        h.CancelScheduled();
        // These frames run on to t = 2.0, past the calls that would have been due at 1.25 and
        // 1.75.
        Frames(4, 0.25f);
        Assert.Equal(2, calls);
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void Each_schedule_call_adds_a_schedule_and_named_calls_bind_to_methods()
    {
        var h = new SceneObject("t").AddComponent<Ticker>();
        h.ScheduleRepeating("Tick", 1f, 1f);
        h.ScheduleRepeating("Tick", 1f, 1f);
        Frames(2, 1f);
        // Two schedules, each firing at 1 s and 2 s, make 4 ticks; the second call did not replace
        // the first.
        Assert.Equal(4, h.Ticks);
        h.CancelScheduled("Tick");
        Frames(3, 1f);
        Assert.Equal(4, h.Ticks);
        h.Invoke("Tick", 0f);
        Frames(3, 1f);
        // Invoke fires once, so three frames add one tick.
        Assert.Equal(5, h.Ticks);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// Reached by name alone, so the lookup has to find private methods, and renaming it would
        /// break the test at run time, not at compile time.
        /// </summary>
        private void Tick() => Ticks++;
    }
}
