namespace Engine;

/// <summary>
/// Pending engine work with a done flag and progress. Subclasses are advanced once per frame in the
/// asynchronous-operation phase and finish through <see cref="Complete"/>; a routine can yield one.
/// </summary>
public abstract class AsyncOperation
{
    private static readonly List<AsyncOperation> s_pending = new();
    private static int s_completions, s_completionsSeen;
    private Action<AsyncOperation>? _completed;

    protected AsyncOperation() { s_pending.Add(this); }

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public int Priority { get; set; }
    public virtual bool AllowSceneActivation { get => true; set { } }

    /// <summary>Runs when the operation turns done; added after that, it runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Called once per frame (phase 3) until done.</summary>
    protected internal abstract void Advance();

    /// <summary>True while the operation moves on by frames alone (a latency counted in frames), waiting on nothing outside.</summary>
    protected internal virtual bool AdvancesByFrames => false;

    /// <summary>
    /// Whether the next frame has work that waits for nothing but that frame: an operation done since the last
    /// call (the routine waiting on it goes on next frame), or one that moves on by frames. Main thread.
    /// </summary>
    internal static bool NextFrameHasWork()
    {
        bool completed = s_completions != s_completionsSeen;
        s_completionsSeen = s_completions;
        if (completed) return true;
        foreach (AsyncOperation op in s_pending)
            if (!op.IsDone && op.AdvancesByFrames) return true;
        return false;
    }

    /// <summary>Marks the operation done with progress 1 and runs the completion handlers.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        s_completions++;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    // The frame's copy of the pending list, kept between frames so that a frame allocates nothing.
    private static AsyncOperation?[] s_batch = [];
    private static bool s_advancing;

    internal static void AdvanceAll()
    {
        int n = s_pending.Count;
        if (n == 0) return;
        // An operation may start others while it advances; they wait for the next frame. A call nested in one
        // (a handler that runs a frame) takes a copy of its own.
        bool nested = s_advancing;
        AsyncOperation?[] batch;
        if (nested) batch = s_pending.ToArray();
        else
        {
            if (s_batch.Length < n) s_batch = new AsyncOperation[Math.Max(n, s_batch.Length * 2)];
            batch = s_batch;
            s_pending.CopyTo(batch!);
        }
        s_advancing = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                AsyncOperation? op = batch[i];
                if (!nested) batch[i] = null;
                if (op is null || op.IsDone) continue;
                try { op.Advance(); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
        finally
        {
            s_advancing = nested;
        }
        s_pending.RemoveAll(o => o.IsDone);
    }

    internal static void Reset()
    {
        s_pending.Clear();
        Array.Clear(s_batch);
        s_advancing = false;
        s_completionsSeen = s_completions;
    }
}

/// <summary>An operation that is already done when made (for failures and at-once results).</summary>
public sealed class CompletedOperation : AsyncOperation
{
    public CompletedOperation() { Complete(); }
    protected internal override void Advance() { }
}
