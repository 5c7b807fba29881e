namespace Scripting;

/// <summary>Where callbacks fired on other threads are carried to be run on the main thread.</summary>
public static class MainThreadPost
{
    /// <summary>The dispatcher drained by the host's frame loop; set by the host at start (none until then).</summary>
    public static Action<Action>? Dispatcher { get; set; }

    internal static void Post(Action a)
    {
        var d = Dispatcher ?? throw new InvalidOperationException("a callback was invoked off the main thread and no main-thread dispatcher is set");
        d(a);
    }
}
