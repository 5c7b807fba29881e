using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread, run on the main thread in the dispatcher phase of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action; items posted while the queue drains wait for the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;
    public static int PendingCount => s_queue.Count;

    /// <summary>
    /// In debug builds, refuses scene access from another thread while a frame runs (post it instead).
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal static void CheckAccess(string what)
    {
        if (EngineLoop.InFrame && !IsMainThread)
            throw new InvalidOperationException($"{what} must run on the main thread; post it with MainThread.Post.");
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    internal static void Claim() => s_mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out Action? a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    internal static void Reset() => s_queue.Clear();

    /// <summary>Continuations awaited during a frame resume through the dispatcher.</summary>
    internal sealed class Context : SynchronizationContext
    {
        public static readonly Context Instance = new();

        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(() =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (error is not null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
