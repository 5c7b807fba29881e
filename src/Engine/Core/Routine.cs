/*
 * Runs iterator-based routines and timed calls of behaviours, both driven once per frame phase. A
 * routine steps its iterator until a yielded value makes it wait, and records the frame, the phase
 * and what it waits for. The scheduler asks each routine twice a frame whether that wait is over,
 * in the routine phase and at the end of the frame, and advances those that are ready. A routine
 * that waits for another is not polled: the other resumes it when it ends. Timed calls keep their
 * own list and fire after the routines.
 */
using System.Collections;

namespace Engine;

/// <summary>Yield value: resume in the end-of-frame phase.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>
    /// The type carries no state, so one shared instance serves all routines, and SetWait matches
    /// on the type alone.
    /// </summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield value: resume once this many seconds of game (scaled) time have passed.</summary>
public sealed class WaitSeconds
{
    /// <summary>
    /// Zero or a negative value still waits for a later frame, because ReadyInRoutinePhase tests
    /// the frame as well as the time.
    /// </summary>
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield value: resume once this many seconds of real time have passed.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Yield value polled in the routine phase until <see cref="KeepWaiting"/> turns false.</summary>
public abstract class CustomYield
{
    /// <summary>
    /// Not read at the moment of the yield, so a condition that already holds still waits for the
    /// next routine phase. An exception thrown here is logged and ends the waiting routine.
    /// </summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Yield value: resume when the predicate is true (polled in the routine phase).</summary>
public sealed class WaitUntil : CustomYield
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

/// <summary>Yield value: resume when the predicate is false (polled in the routine phase).</summary>
public sealed class WaitWhile : CustomYield
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

/// <summary>A frame-stepped routine running on a host behaviour.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, Seconds, Realtime, Operation, Custom, Routine }

    /// <summary>
    /// Innermost iterator on top. A yielded IEnumerator is pushed, and the one below continues when
    /// it is exhausted.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// Decides which of the wait fields below are meaningful. It is None until the first Advance,
    /// and neither phase picks up None, so whoever creates a routine has to advance it once.
    /// </summary>
    internal WaitKind Wait;
    internal int WaitFrame;
    internal EngineLoop.Phase WaitPhase;
    /// <summary>
    /// Due time on the game clock for Seconds and on the real-time clock for Realtime; the two must
    /// not be compared with each other.
    /// </summary>
    internal double WaitUntilTime;
    internal AsyncOperation? WaitOperation;
    internal CustomYield? WaitCustom;
    internal Routine? WaitRoutine;
    /// <summary>
    /// Routines to resume when this one ends, created with the first waiter.
    /// </summary>
    private List<Routine>? _waiters;
    private bool _stepping;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
        IsRunning = true;
    }

    public Behaviour Host { get; }
    public bool IsRunning { get; private set; }

    /// <summary>Runs the routine up to its next wait (nested iterators run inline).</summary>
    internal void Advance()
    {
        // The stepping flag turns away a call that arrives while the body is running, since an
        // iterator must not be re-entered from its own MoveNext.
        if (!IsRunning || _stepping) return;
        _stepping = true;
        try
        {
            while (IsRunning)
            {
                IEnumerator top = _stack.Peek();
                bool moved;
                object? current;
                try
                {
                    // Body code runs here and in Current. An exception from a nested iterator is
                    // not passed to the outer ones: it is logged and the whole routine ends.
                    moved = top.MoveNext();
                    current = moved ? top.Current : null;
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                    End();
                    return;
                }
                // The body may have stopped its own routine during MoveNext. The stack is then
                // already cleared, so going on to Pop or SetWait would fail or revive the wait.
                if (!IsRunning) return;
                if (!moved)
                {
                    // A finished nested iterator gives control back to its parent in the same
                    // frame; the routine ends only when the outermost one is done.
                    _stack.Pop();
                    if (_stack.Count == 0) { End(); return; }
                    continue;
                }
                if (SetWait(current)) return;
            }
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>True when the yielded value makes the routine wait; false to continue stepping.</summary>
    private bool SetWait(object? value)
    {
        // Frame and phase of the yield let the Ready methods tell a wait begun earlier in this
        // frame from one begun in the phase now running.
        WaitFrame = Time.FrameCount;
        WaitPhase = EngineLoop.CurrentPhase;
        WaitOperation = null;
        WaitCustom = null;
        WaitRoutine = null;
        switch (value)
        {
            case null:
                Wait = WaitKind.NextFrame;
                return true;
            case WaitEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return true;
            case WaitSeconds s:
                Wait = WaitKind.Seconds;
                // Yielding 0.5 seconds at time 4.0 gives 4.5, and the routine resumes in the first
                // routine phase of a later frame at or past that time.
                WaitUntilTime = Time.TimeSinceStart + s.Seconds;
                return true;
            case WaitRealSeconds r:
                Wait = WaitKind.Realtime;
                WaitUntilTime = Time.RealtimeSinceStartup + r.Seconds;
                return true;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                WaitOperation = op;
                return true;
            case CustomYield c:
                Wait = WaitKind.Custom;
                WaitCustom = c;
                return true;
            case Routine other:
                // A routine that has ended has nothing left to wake this one, and waiting for
                // itself would never finish, so both cases step on at once.
                if (!other.IsRunning || ReferenceEquals(other, this)) return false;
                Wait = WaitKind.Routine;
                WaitRoutine = other;
                (other._waiters ??= new List<Routine>()).Add(this);
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                // Values of other types, such as a boxed number, count as a plain one-frame wait.
                Wait = WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>Whether the wait is over in the routine phase (7) of the current frame.</summary>
    internal bool ReadyInRoutinePhase()
    {
        bool laterFrame = Time.FrameCount > WaitFrame;
        switch (Wait)
        {
            case WaitKind.NextFrame:
                return laterFrame;
            case WaitKind.Seconds:
                return laterFrame && Time.TimeSinceStart >= WaitUntilTime;
            case WaitKind.Realtime:
                return laterFrame && Time.RealtimeSinceStartup >= WaitUntilTime;
            case WaitKind.Operation:
                // An operation yielded before the routine phase may resume in that same frame; one
                // yielded in that phase or later waits for the next frame even if already done.
                return (laterFrame || WaitPhase < EngineLoop.Phase.Routines) && (WaitOperation?.IsDone ?? true);
            case WaitKind.Custom:
                if (!(laterFrame || WaitPhase < EngineLoop.Phase.Routines)) return false;
                try { return !WaitCustom!.KeepWaiting; }
                catch (Exception e) { EngineConsole.LogException(e); End(); return false; }
            default:
                // EndOfFrame is handled by ReadyAtEndOfFrame and Routine by End of the awaited
                // routine, so neither is ever ready here.
                return false;
        }
    }

    /// <summary>
    /// A yield made before the end-of-frame phase resumes in the same frame. One made during that
    /// phase resumes a frame later, so a loop that yields this value runs once per frame.
    /// </summary>
    internal bool ReadyAtEndOfFrame() =>
        Wait == WaitKind.EndOfFrame && (Time.FrameCount > WaitFrame || WaitPhase < EngineLoop.Phase.EndOfFrame);

    internal void Stop()
    {
        if (!IsRunning) return;
        End();
    }

    /// <summary>
    /// Shared exit for completion, failure and Stop, so waiters resume in all three cases. The
    /// state is cleared before the host and the waiters are told, so they already see a routine
    /// that is no longer running.
    /// </summary>
    private void End()
    {
        IsRunning = false;
        Wait = WaitKind.None;
        _stack.Clear();
        Host.RoutineEnded(this);
        List<Routine>? waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        // Waiters continue synchronously, inside the call that ended this routine, without waiting
        // for a phase. The check passes over those stopped meanwhile or no longer waiting for this
        // one.
        foreach (Routine w in waiters)
            if (w.IsRunning && ReferenceEquals(w.WaitRoutine, this))
            {
                w.WaitRoutine = null;
                w.Wait = WaitKind.None;
                w.Advance();
            }
    }
}

/// <summary>All running routines in start order.</summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Ended routines stay listed until the sweep after a phase pass, so Count can include them.
    /// </summary>
    private static readonly List<Routine> s_routines = new();

    public static int Count => s_routines.Count;

    public static void Add(Routine r) => s_routines.Add(r);

    /// <summary>Phase 7: routines waiting for the next frame, seconds, an operation or a condition resume.</summary>
    public static void RunRoutinePhase()
    {
        if (s_routines.Count == 0) return;
        // Resumed routines can add others to the list, so the pass walks a copy; those added
        // during it are not visited until a later pass. IsRunning is tested again per routine
        // because an earlier one may have stopped it.
        Routine[] snapshot = s_routines.ToArray();
        foreach (Routine r in snapshot)
            if (r.IsRunning && r.ReadyInRoutinePhase()) r.Advance();
        s_routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Phase 12: routines waiting for the end of the frame resume.</summary>
    public static void RunEndOfFrame()
    {
        if (s_routines.Count == 0) return;
        Routine[] snapshot = s_routines.ToArray();
        foreach (Routine r in snapshot)
            if (r.IsRunning && r.ReadyAtEndOfFrame()) r.Advance();
        s_routines.RemoveAll(r => !r.IsRunning);
    }

    public static void Reset() => s_routines.Clear();
}

/// <summary>Repeating and one-shot timed calls of behaviours, in schedule order.</summary>
internal static class TimedCalls
{
    private sealed class Entry
    {
        public required Behaviour Host;
        public required Action Action;
        /// <summary>
        /// Key that Cancel and IsInvoking match on. An entry with null here is reached only by a
        /// call that passes null for the method.
        /// </summary>
        public string? Method;
        /// <summary>
        /// Earliest game time of the next firing.
        /// </summary>
        public double Next;
        public float Period;
        public bool Repeat;
        /// <summary>
        /// Frame of scheduling; Run skips the entry during that frame, so even a zero delay fires
        /// in a later one.
        /// </summary>
        public int Frame;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new();

    public static void Add(Behaviour host, Action action, string? method, float delay, float period, bool repeat)
    {
        // Calls for a destroyed host are dropped silently. A negative delay is raised to zero
        // below.
        if (host._destroyed) return;
        s_entries.Add(new Entry
        {
            Host = host, Action = action, Method = method, Next = Time.TimeSinceStart + Math.Max(0f, delay),
            Period = period, Repeat = repeat, Frame = Time.FrameCount,
        });
    }

    /// <summary>
    /// Only marks entries, with a null method matching all of the host's. Run shares these objects
    /// through its copy, so a call cancelled by an earlier one in the same pass no longer fires.
    /// </summary>
    public static void Cancel(Behaviour host, string? method)
    {
        foreach (Entry e in s_entries)
            if (ReferenceEquals(e.Host, host) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public static bool IsInvoking(Behaviour host, string? method)
    {
        foreach (Entry e in s_entries)
            if (!e.Cancelled && ReferenceEquals(e.Host, host) && (method is null || e.Method == method)) return true;
        return false;
    }

    /// <summary>Phase 7, after the routines: due calls fire once each.</summary>
    public static void Run()
    {
        if (s_entries.Count == 0) return;
        double now = Time.TimeSinceStart;
        int frame = Time.FrameCount;
        Entry[] snapshot = s_entries.ToArray();
        foreach (Entry e in snapshot)
        {
            if (e.Cancelled || e.Host._destroyed) { e.Cancelled = true; continue; }
            if (e.Frame >= frame || now < e.Next) continue;
            // The next time counts from the due time, not from now, so lateness does not
            // accumulate. Due at 1.0 with period 0.5 and run at 2.1, it moves to 1.5 and catches
            // up by one call per frame. Without a positive period it is due again in each
            // following frame.
            if (e.Repeat && e.Period > 0f) e.Next += e.Period;
            else if (e.Repeat) e.Next = now;
            else e.Cancelled = true;
            // The entry is updated before the call, so a repeating call that throws stays
            // scheduled, and a one-shot may schedule itself again as a new entry.
            try { e.Action(); }
            catch (Exception ex) { EngineConsole.LogException(ex); }
        }
        s_entries.RemoveAll(x => x.Cancelled);
    }

    public static void Reset() => s_entries.Clear();
}
