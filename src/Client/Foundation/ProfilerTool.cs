/// <summary>Profiling hooks; they do nothing in this build.</summary>
public static class ProfilerTool
{
    [Flags]
    public enum ProfilerFlags { ENGINE_PROFILER = 1, EXTERNAL_PROFILER = 2, ALL = 3 }

    static readonly int s_main_thread_id;

    /// <summary>
    /// Runs at the first use of a member and records that thread's id, so the main thread must be
    /// the first to touch this class for IsCallingFromMainThread to answer correctly.
    /// </summary>
    static ProfilerTool() => s_main_thread_id = Environment.CurrentManagedThreadId;

    public static bool IsCallingFromMainThread => Environment.CurrentManagedThreadId == s_main_thread_id;
    public static void BeginSample(string name, ProfilerFlags flags = ProfilerFlags.ALL) { }
    public static void EndSample(ProfilerFlags flags = ProfilerFlags.ALL) { }
    public static void BeginSampleNoCheck(string name) { }
    public static void EndSampleNoCheck() { }
}
