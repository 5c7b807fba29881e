using Engine;
using Scripting;

namespace Korvo;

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
            long id = (long)StackValues.ToDouble(L, 1);
            int kind = StackValues.ToInt32(L, 2);
            object? yieldValue = kind switch
            {
                1 => new WaitSeconds((float)StackValues.ToDouble(L, 3)),
                2 => new WaitRealSeconds((float)StackValues.ToDouble(L, 3)),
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
            long id = (long)StackValues.ToDouble(L, 1);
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
