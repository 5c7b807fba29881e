using System.Diagnostics;
using System.Globalization;
using Client.ScriptApi;
using Scripting;

namespace ColdStart;

/// <summary>
/// Cold-process start-up, a fresh process for every measurement, in interleaved rounds:
/// <list type="bullet">
/// <item>"dotnet hello": the runtime starting and printing one line (bench/Hello);</item>
/// <item>"raw Raylib-cs window + 1 frame": a window opened and one frame drawn and shown, timed to the line it prints
/// then (bench/RawWindow; needs a display: DISPLAY, e.g. under xvfb-run);</item>
/// <item>"korvo-desktop to Game.OnInit": the headless client, its packaged version 1.0.0 patched to 1.0.1 from a
/// local hot-update server, until the start-up timeline marks "Game.OnInit called" (peak RSS read then);</item>
/// <item>"korvo-desktop window to the main scene's first frame": the same road in a window, until the timeline
/// marks the main scene's first frame shown (with a display);</item>
/// <item>"first registration": a process that times its first <c>ScriptBinder.Bind</c> and then the same call warm.</item>
/// </list>
/// <c>dotnet run -c Release --project bench/ColdStart -- [--rounds N] [--desktop DIR]... [--bind-r2r DIR] [--bind-aot DIR] [--hello DIR]...</c> (--desktop: another
/// build of korvo-desktop, run beside the usual one, e.g. the publish of scripts/publish-desktop.sh that scripts/run.sh runs;
/// given more than once, each is run, in each round, in the order given;
/// --bind-r2r: a ReadyToRun publish of this runner,
/// <c>dotnet publish bench/ColdStart -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o DIR</c>,
/// whose registration child runs beside the usual one; a self-contained composite publish, as the desktop ships, runs as its own
/// executable: <c>dotnet publish bench/ColdStart -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true
/// -p:PublishReadyToRunComposite=true -o DIR</c>; --bind-aot: a native publish of this runner, as the desktop is published,
/// <c>dotnet publish bench/ColdStart -r linux-x64 -p:KorvoAot=true -o DIR</c>, its child run in the same way; --hello: another
/// build of bench/Hello run beside the usual one, e.g. <c>dotnet publish bench/Hello -r linux-x64 -p:PublishAot=true -o DIR</c>);
/// medians and ranges are printed. <c>--bind-once [--cold-only]</c> is the child itself.
/// With <c>--trace</c> the client (the first --desktop build if given) runs the same road once headless and once in a window
/// (with a display) instead, and its start-up timeline is printed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bind-once") return BindOnce(args.Length > 1 && args[1] == "--cold-only");
        int rounds = 10;
        string? bindReadyToRun = null, bindAot = null;
        var desktops = new List<string>();
        var hellos = new List<string>();
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--trace") trace = true;
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--desktop" && i + 1 < args.Length) desktops.Add(Path.GetFullPath(args[++i]));
            else if (args[i] == "--bind-r2r" && i + 1 < args.Length) bindReadyToRun = Path.GetFullPath(args[++i]);
            else if (args[i] == "--bind-aot" && i + 1 < args.Length) bindAot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--hello" && i + 1 < args.Length) hellos.Add(Path.GetFullPath(args[++i]));
        }
        var runner = new Runner(rounds, desktops) { BindReadyToRun = bindReadyToRun, BindAot = bindAot, OtherHellos = hellos };
        return trace ? runner.Trace() : runner.Run();
    }

    /// <summary>
    /// The child of the registration case: "cold MS warm MS allocated BYTES init MS cpu MS trace MS" on standard output
    /// (init: the first CallbackFactory.Init after the cold call, as the Lua host runs it; cpu: the cold call's processor
    /// time on its thread, what a loaded machine's waits leave out; trace: what the desktop has made before it binds, made
    /// here before the cold call: the start trace's first mark, the client module's initialisers); with --cold-only
    /// the first call alone (for a profiler's trace of the cold call), warm then 0. KORVO_COUNT_TYPE_LOADS=1 counts the
    /// types loaded during the cold call on standard error (2 lists them too; the listener slows the call it counts).
    /// </summary>
    static int BindOnce(bool coldOnly)
    {
        static ScriptState NewState()
        {
            var st = new ScriptState();
            st.OpenLibs();
            st.Start();
            return st;
        }
        double cold, coldCpu, init, warm = coldOnly ? 0 : double.MaxValue;
        long allocated;
        string? count = Environment.GetEnvironmentVariable("KORVO_COUNT_TYPE_LOADS");
        using TypeLoads? loads = count is "1" or "2" ? new TypeLoads() : null;
        DateTime from, to;
        // What the desktop has made before it binds, which is not the registration's: the engine's assembly with its start
        // trace (and the console's error writer), and the client's assembly with what its module initialisers hand the
        // binding layer (its native modules, which the interpreters below then open as the client's do). A sampled trace
        // put some 10 ms of the cold call there when the call itself made them.
        long traceAt = Stopwatch.GetTimestamp();
        Engine.StartTrace.Mark("registration child");
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScriptBinder).Module.ModuleHandle);
        double trace = Stopwatch.GetElapsedTime(traceAt).TotalMilliseconds;
        using (ScriptState first = NewState())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            from = DateTime.UtcNow;
            long t0 = Stopwatch.GetTimestamp();
            double cpu0 = ThreadCpuMs();
            ScriptBinder.Bind(first);
            coldCpu = ThreadCpuMs() - cpu0;
            cold = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            to = DateTime.UtcNow;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // the per-interpreter set-up of the callback types that the Lua host runs after binding
            t0 = Stopwatch.GetTimestamp();
            CallbackFactory.Init();
            init = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (loads != null)
        {
            string[] names = loads.Between(from, to);
            int outside = names.Count(n => !n.StartsWith("System.", StringComparison.Ordinal) && !n.StartsWith("Microsoft.", StringComparison.Ordinal));
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"type loads during the cold call: {names.Length} ({outside} outside the framework)"));
            if (count == "2") foreach (string n in names) Console.Error.WriteLine("  " + n);
        }
        for (int i = 0; i < (coldOnly ? 0 : 5); i++)
        {
            using ScriptState again = NewState();
            long t0 = Stopwatch.GetTimestamp();
            ScriptBinder.Bind(again);
            warm = Math.Min(warm, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {cold:F2} warm {warm:F2} allocated {allocated} init {init:F2} cpu {coldCpu:F2} trace {trace:F2}"));
        return 0;
    }

    /// <summary>The calling thread's processor time: on a loaded machine the cold call's own work, without the waits for a core.</summary>
    static double ThreadCpuMs() => clock_gettime(ThreadCpuClock, out TimeSpec t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    static extern int clock_gettime(int clock, out TimeSpec time);
}
