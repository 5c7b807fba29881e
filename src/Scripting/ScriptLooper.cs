using Engine;

namespace Scripting;

/// <summary>
/// The per-frame script driver: a behaviour that raises the scripts' UpdateBeat (scaled and
/// unscaled time step), LateUpdateBeat and FixedUpdateBeat (fixed step) every frame.
/// </summary>
public sealed class ScriptLooper : Behaviour
{
    ScriptFunction? _update, _late, _fixed;

    public ScriptState? State { get; private set; }

    /// <summary>Hands the driver its interpreter; the three beat events are made when missing.</summary>
    public void SetState(ScriptState state)
    {
        ReleaseHandles();
        State = state;
        using var globals = state.GlobalsTable();
        var fns = state.KernelCall("beats", globals);
        _update = fns[0] as ScriptFunction;
        _late = fns[1] as ScriptFunction;
        _fixed = fns[2] as ScriptFunction;
    }

    protected internal override void Update()
    {
        if (State is { IsClosed: false } && _update != null) _update.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
        State?.DrainReleases();
    }

    protected internal override void LateUpdate()
    {
        if (State is { IsClosed: false } && _late != null) _late.Call(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (State is { IsClosed: false } && _fixed != null) _fixed.Call(Time.FixedDeltaTime);
    }

    protected internal override void OnDestroy() => ReleaseHandles();

    void ReleaseHandles()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }
}

/// <summary>
/// Lua routines: StartCoroutine(f, ...), StopCoroutine(co), and inside a routine
/// WaitSeconds(t), WaitForRealSeconds(t), Yield() (the next frame), Yield(operation) (until a
/// pending engine operation is done), WaitEndOfFrame() and WaitFixedStep(). The waits run
/// as frame-stepped routines of the host behaviour, so they stop with it.
/// </summary>
public static class ScriptRoutines
{
    sealed class Entry
    {
        public Routine? Routine;
    }

    public static void Register(ScriptState state, Behaviour host)
    {
        var running = new Dictionary<long, Entry>();
        ScriptFunction? step = null;
        var wait = new RawFunction("wait", (st, L) =>
        {
            long id = (long)Conv.ToDouble(L, 1);
            int kind = Conv.ToInt32(L, 2);
            object? yieldValue = kind switch
            {
                1 => new WaitSeconds((float)Conv.ToDouble(L, 3)),
                2 => new WaitRealSeconds((float)Conv.ToDouble(L, 3)),
                3 => Scripting.Native.Lua.type(L, 3) <= 0 ? null
                    : st.ToHost(L, 3) as AsyncOperation ?? throw new ScriptException("bad argument #1 to 'Yield' (operation expected, got " + st.TypeNameAt(L, 3) + ")"),
                4 => WaitEndOfFrame.Instance,
                _ => new WaitForFixedStep(),
            };
            if (!EngineObject.IsAlive(host)) throw new ScriptException("the routine host has been destroyed");
            var e = new Entry();
            running[id] = e;
            e.Routine = host.StartRoutine(Resume(id, yieldValue, running, () => step));
            return 0;
        });
        var cancel = new RawFunction("cancel", (st, L) =>
        {
            long id = (long)Conv.ToDouble(L, 1);
            if (running.Remove(id, out var e) && e.Routine != null) host.StopRoutine(e.Routine);
            return 0;
        });
        step = state.KernelCallWithFunctions("routines", wait, cancel)[0] as ScriptFunction;
    }

    static System.Collections.IEnumerator Resume(long id, object? wait, Dictionary<long, Entry> running, Func<ScriptFunction?> step)
    {
        yield return wait;
        running.Remove(id);
        step()?.Call((double)id);
    }

    /// <summary>Waits for the next fixed step: the routine resumes in the frame after one ran.</summary>
    sealed class WaitForFixedStep : CustomYield
    {
        readonly int _frame = Time.FrameCount;
        public override bool KeepWaiting => Time.FrameCount == _frame;
    }
}
