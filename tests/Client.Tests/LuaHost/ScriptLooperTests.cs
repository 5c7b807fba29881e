/*
 * Lua chunks run in a fresh interpreter while the engine loop is stepped by hand, so each frame
 * has a known length. The constructor resets the shared loop before it builds a Fixture, and
 * Dispose ends the interpreter before it resets the loop again. One test puts a ScriptLooper on a
 * scene object and lets Lua handlers fill a log table; the other starts Lua routines on a host
 * behaviour and reads a trace table between steps.
 */
using Engine;
using Korvo;
using Scripting;

namespace Client.Tests.LuaHost;

/// <summary>The script driver and the Lua routines, on an interpreter with the client's native modules and nothing bound.</summary>
public class ScriptLooperTests : IDisposable
{
    sealed class Pending : AsyncOperation
    {
        /// <summary>
        /// Two advances finish the operation: the first leaves 1 and sets Progress to 0.5, the
        /// second reaches 0 and completes it.
        /// </summary>
        public int FramesLeft = 2;
        protected internal override void Advance()
        {
            if (--FramesLeft <= 0) Complete();
            else Progress = 0.5f;
        }
    }

    sealed class RoutineHost : Behaviour;

    sealed class Fixture : IDisposable
    {
        public ScriptState State { get; } = new();

        public Fixture()
        {
            State.OpenLibs(ScriptLayerHost.NativeModules);
            State.Start();
        }

        public object? Eval(string code) { var r = State.DoString(code); return r.Length > 0 ? r[0] : null; }

        public string? ErrorOf(string code)
        {
            // The code is pasted on one line before "end", so a trailing Lua comment in it would
            // swallow the rest. pcall turns a raised error into text, and a clean run gives null.
            var r = State.DoString($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");
            return r.Length > 0 ? r[0] as string : null;
        }

        public void Dispose() => State.Dispose();
    }

    readonly Fixture _f;

    public ScriptLooperTests()
    {
        EngineLoop.Reset();
        _f = new Fixture();
    }

    public void Dispose()
    {
        _f.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void Script_driver_raises_update_late_and_fixed_events_with_their_times()
    {
        var go = new SceneObject("GameManager");
        var looper = go.AddComponent<ScriptLooper>();
        looper.SetState(_f.State);
        _f.Eval(@"log = {}
            UpdateBeat:Add(function(dt, udt) log[#log+1] = string.format('u%.2f/%.2f', dt, udt) end)
            LateUpdateBeat:Add(function() log[#log+1] = 'l' end)
            local obj = { n = 'f' }
            FixedUpdateBeat:Add(function(self, dt) log[#log+1] = self.n .. string.format('%.2f', dt) end, obj)");
        // Half speed tells the two times apart: a step of 0.04 reaches the update handler as 0.02
        // scaled and 0.04 unscaled.
        Time.TimeScale = 0.5f;
        EngineLoop.Step(0.04f);
        var log = (ScriptTable)_f.Eval("return log")!;
        var entries = Enumerable.Range(1, log.Length).Select(i => (string)log[i]!).ToList();
        Assert.Contains("u0.02/0.04", entries);
        Assert.Contains("l", entries);
        Assert.Contains("f0.02", entries);
        Assert.True(entries.IndexOf("u0.02/0.04") < entries.IndexOf("l"));
        EngineObject.DestroyImmediate(go);
        EngineLoop.Step(0.04f);
        // entries was copied before the object was destroyed, so an equal length means the second
        // step reached no handler.
        Assert.Equal(entries.Count, log.Length);
    }

    [Fact]
    public void Lua_routines_wait_a_frame_seconds_and_a_pending_operation()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        ScriptRoutines.Register(_f.State, host);
        var op = new Pending();
        _f.State.SetGlobal("op", op);
        _f.Eval(@"trace = {}
            StartCoroutine(function(x)
                trace[#trace+1] = 'start' .. x
                Yield()
                trace[#trace+1] = 'frame'
                WaitSeconds(0.1)
                trace[#trace+1] = 'seconds'
                Yield(op)
                trace[#trace+1] = 'op'
            end, 1)");
        // Sorting by the numeric key puts the entries in the order they were appended, whatever
        // order the table lists its pairs in.
        string Trace() => string.Join(",", ((ScriptTable)_f.Eval("return trace")!).ToList().OrderBy(kv => (double)kv.Key).Select(kv => kv.Value));
        Assert.Equal("start1", Trace());
        EngineLoop.Step(0.05f);
        Assert.Equal("start1,frame", Trace());
        EngineLoop.Step(0.05f);
        Assert.Equal("start1,frame", Trace());
        // WaitSeconds(0.1) began during the first step; the second adds 0.05, which is too little,
        // and this one brings the wait to 0.11.
        EngineLoop.Step(0.06f);
        Assert.Equal("start1,frame,seconds", Trace());
        EngineLoop.StepFrames(4, 0.02f);
        Assert.True(op.IsDone);
        Assert.Equal("start1,frame,seconds,op", Trace());

        // a stopped routine does not resume
        _f.Eval("stopped = false co = StartCoroutine(function() Yield() stopped = true end) StopCoroutine(co)");
        EngineLoop.StepFrames(2, 0.02f);
        Assert.Equal(false, _f.Eval("return stopped"));
        Assert.Contains("inside a routine", _f.ErrorOf("WaitSeconds(1)"));
    }
}
