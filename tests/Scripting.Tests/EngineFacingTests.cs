using Engine;

namespace Scripting.Tests;

public sealed class Pending : AsyncOperation
{
    public int FramesLeft = 2;
    protected internal override void Advance()
    {
        if (--FramesLeft <= 0) Complete();
        else Progress = 0.5f;
    }
}

public class Gadget : Behaviour
{
    public bool DragOnSurfaces { get; set; } = true;
    public static Gadget Make(string name) => new SceneObject(name).AddComponent<Gadget>();
}

public static class Roster
{
    public static Dictionary<Gadget, int> ByGadget = new();
    public static Dictionary<double, string> ByNumber = new();
}

public class EngineFacingTests : IDisposable
{
    readonly ScriptFixture _f;

    public EngineFacingTests()
    {
        EngineLoop.Reset();
        _f = new ScriptFixture();
        ScriptBindings.RegisterAll(_f.State.Registry, [ClassSpec.For<Gadget>().Var("dragOnSurfaces", "DragOnSurfaces").Function("Make").Eq().ToStr(),
            ClassSpec.For(typeof(Roster)).AutoMembers()]);
    }

    public void Dispose()
    {
        _f.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void Destroyed_engine_object_reads_as_absent()
    {
        var a = Gadget.Make("a");
        var b = Gadget.Make("b");
        _f.State.SetGlobal("a", a);
        _f.State.SetGlobal("b", b);
        Assert.Equal(true, _f.Eval("return a.dragOnSurfaces"));
        Assert.Equal(false, _f.Eval("return a == b"));
        EngineObject.DestroyImmediate(a.SceneObject);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Contains("attempt to index dragOnSurfaces on a nil value", _f.ErrorOf("return a.dragOnSurfaces"));
        Assert.Contains("attempt to index dragOnSurfaces on a nil value", _f.ErrorOf("a.dragOnSurfaces = false"));
        Assert.Equal(true, _f.Eval("return a == b"));
        Assert.Null(_f.Eval("return tostring(a)"));
        Assert.Null(_f.Eval("return Holder.Make():Echo(a)"));
        // pushing a destroyed object gives nil
        _f.State.SetGlobal("c", a);
        Assert.Equal(true, _f.Eval("return c == nil"));
    }

    [Fact]
    public void Dictionary_keys_that_cannot_index_a_table_are_left_out_of_ToTable()
    {
        var live = Gadget.Make("live");
        var gone = Gadget.Make("gone");
        Roster.ByGadget = new() { [gone] = 1, [live] = 2 };
        Roster.ByNumber = new() { [double.NaN] = "nan", [1.5] = "x" };
        EngineObject.DestroyImmediate(gone.SceneObject);
        Assert.Equal("1|2|x", _f.Eval(@"local n, v = 0 for k, x in pairs(Roster.ByGadget:ToTable()) do n = n + 1 v = x end
            return n .. '|' .. v .. '|' .. Roster.ByNumber:ToTable()[1.5]"));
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
        Assert.Equal(entries.Count, log.Length);
    }

    [Fact]
    public void Lua_routines_wait_a_frame_seconds_and_a_pending_operation()
    {
        var host = new SceneObject("host").AddComponent<Gadget>();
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
        string Trace() => string.Join(",", ((ScriptTable)_f.Eval("return trace")!).ToList().OrderBy(kv => (double)kv.Key).Select(kv => kv.Value));
        Assert.Equal("start1", Trace());
        EngineLoop.Step(0.05f);
        Assert.Equal("start1,frame", Trace());
        EngineLoop.Step(0.05f);
        Assert.Equal("start1,frame", Trace());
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

public static class Geometry
{
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Ray Up(Vector3 origin) => new(origin, new Vector3(0, 2, 0));
    public static float Width(Rect r) => r.Width;
}

public class ValueTypeTests
{
    [Fact]
    public void Value_types_cross_by_value_as_tables()
    {
        using var f = new ScriptFixture();
        ScriptBindings.RegisterAll(f.State.Registry, [ClassSpec.For(typeof(Geometry)).AutoMembers()]);
        Assert.Equal("2,4,6", f.Eval("local v = Geometry.Scale({x = 1, y = 2, z = 3}, 2) return v.x .. ',' .. v.y .. ',' .. v.z"));
        Assert.Equal("1|1", f.Eval("local r = Geometry.Up({x = 1, y = 0, z = 0}) return r.origin.x .. '|' .. r.direction.y"));
        Assert.Equal(5.0, f.Eval("return Geometry.Width({x = 0, y = 0, width = 5, height = 1})"));
        Assert.Contains("bad argument #1 to 'Scale' (Vector3 expected, got number)", f.ErrorOf("Geometry.Scale(1, 2)"));
    }
}
