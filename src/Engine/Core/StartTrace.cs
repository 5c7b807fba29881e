using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>
/// The start-up timeline: with the environment switch KORVO_TRACE_START=1 (or <see cref="Enabled"/> set),
/// every step marked here and every console line is written to standard error with the milliseconds since
/// the process started, the milliseconds since the line before, and the frame it happened in:
/// <c>[start]   312.4 ms  +98.7  f12  Register lua type cost time: 0.012</c>. A gap between two lines is
/// where the time went. Off, a mark costs one flag test.
/// </summary>
public static class StartTrace
{
    public const string EnvironmentSwitch = "KORVO_TRACE_START";

    static readonly object s_lock = new();
    static TextWriter s_out = Console.Error;
    static double s_startMs = double.NaN, s_lastMs, s_lastJitMs;
    static long s_lastJitCount;

    /// <summary>On when KORVO_TRACE_START is "1", "true" or "jit" at process start, or when set.</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable(EnvironmentSwitch) is "1" or "true" or "jit";

    // With KORVO_TRACE_START=jit every method compiled at run time is a line of its own ("jit Namespace.Type::Method"):
    // what the precompiled image left out.
    static readonly JitListener? s_jit = Environment.GetEnvironmentVariable(EnvironmentSwitch) is "jit" ? new JitListener() : null;

    /// <summary>Where the timeline goes (standard error by default).</summary>
    public static TextWriter Output
    {
        get => s_out;
        set => s_out = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Milliseconds since the process started (its start time as the system recorded it).</summary>
    public static double SinceProcessStart()
    {
        if (double.IsNaN(s_startMs))
        {
            double now = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
            double age;
            try { age = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { age = 0; }
            s_startMs = now - Math.Max(0, age);
        }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency - s_startMs;
    }

    /// <summary>One step of the start-up, when the timeline is on.</summary>
    public static void Mark(string step)
    {
        if (!Enabled) return;
        lock (s_lock)
        {
            double at = SinceProcessStart();
            long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount();
            double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            try { s_out.WriteLine($"[start] {at,9:F1} ms  +{at - s_lastMs,7:F1}  f{Time.FrameCount,-4} jit {jitCount - s_lastJitCount,5} {jitMs - s_lastJitMs,6:F1} ms  gc {GC.CollectionCount(0),2}  {step}"); }
            catch (IOException) { }
            s_lastMs = at;
            s_lastJitCount = jitCount;
            s_lastJitMs = jitMs;
        }
    }

    /// <summary>
    /// The console's echo as the timeline sees it: off, <paramref name="echo"/> itself; on, a writer that
    /// marks each line it is given (and writes nothing else).
    /// </summary>
    public static TextWriter Echo(TextWriter echo) => Enabled ? new MarkingWriter() : echo;

    sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's own provider; keyword 0x10 is its JIT events.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is not { } n || !n.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is not { Count: > 5 } p) return;
            Mark($"jit {p[4]}::{p[5]}");
        }
    }

    sealed class MarkingWriter : TextWriter
    {
        readonly StringBuilder _line = new();
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (s_lock)
            {
                if (value == '\n') FlushLine();
                else if (value != '\r') _line.Append(value);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (s_lock)
            {
                _line.Append(value);
                FlushLine();
            }
        }

        public override void Flush()
        {
            lock (s_lock) FlushLine();
        }

        void FlushLine()
        {
            if (_line.Length == 0) return;
            string text = _line.ToString();
            _line.Clear();
            Mark(text);
        }
    }
}
