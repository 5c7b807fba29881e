/*
 * Sends each console line to the active captures, then to the echo writer, then to the subscribed
 * handlers. The public log methods all end in Write, which takes copies of the shared lists under
 * `s_lock` and delivers outside it. A Capture records lines under its own lock until Dispose
 * detaches it.
 */
namespace Engine;

public enum LogKind { Error, Assert, Warning, Log, Exception }

public delegate void LogCallback(string message, string stack, LogKind kind);

/// <summary>One console line.</summary>
public readonly record struct LogLine(string Message, string Stack, LogKind Kind);

/// <summary>
/// The engine console. Every line goes synchronously, on the logging thread, to each
/// <see cref="MessageReceived"/> handler; a handler may log again (re-entrant). Stack text is kept
/// for errors, assertions and exceptions.
/// </summary>
public static class EngineConsole
{
    private static readonly object s_lock = new();
    private static LogCallback? s_handlers;
    private static readonly List<Capture> s_captures = new();
    [ThreadStatic] private static int t_depth;

    public static event LogCallback? MessageReceived
    {
        add { lock (s_lock) s_handlers += value; }
        remove { lock (s_lock) s_handlers -= value; }
    }

    /// <summary>When set, every line is also written here (the desktop writes to standard error).</summary>
    public static TextWriter? Echo { get; set; }

    public static void Log(object? message) => Write(Text(message), "", LogKind.Log);
    public static void LogWarning(object? message) => Write(Text(message), "", LogKind.Warning);
    public static void LogError(object? message) => Write(Text(message), StackHere(), LogKind.Error);
    public static void LogAssertion(object? message) => Write(Text(message), StackHere(), LogKind.Assert);

    public static void LogException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? StackHere(), LogKind.Exception);
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) LogAssertion(message ?? "Assertion failed");
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    /// <summary>
    /// Skips two frames, this method and the log method that called it, so the text starts at that
    /// method's caller.
    /// </summary>
    private static string StackHere() => new System.Diagnostics.StackTrace(2, true).ToString();

    private static void Write(string message, string stack, LogKind kind)
    {
        LogCallback? handlers;
        Capture[] captures;
        // Delivery happens after the lock is released, so handlers can log, subscribe or
        // unsubscribe without holding up other threads. A handler removed meanwhile may still get
        // this line.
        lock (s_lock)
        {
            handlers = s_handlers;
            captures = s_captures.Count == 0 ? Array.Empty<Capture>() : s_captures.ToArray();
        }
        foreach (Capture c in captures) c.Add(new LogLine(message, stack, kind));
        TextWriter? echo = Echo;
        if (echo is not null)
        {
            try { echo.WriteLine(kind == LogKind.Log ? message : $"{kind}: {message}"); }
            catch (IOException) { }
        }
        // Ends the recursion of a handler that logs on every line. Depths 0 to 16 pass, so
        // handlers nest up to 17 levels per thread; a deeper line still reaches captures and echo.
        if (handlers is null || t_depth > 16) return;
        t_depth++;
        try
        {
            // Handlers are called one by one so that one that throws doesn't stop the rest. The
            // failure goes straight to the echo, since logging it would call the same handler
            // again.
            foreach (LogCallback h in handlers.GetInvocationList())
            {
                try { h(message, stack, kind); }
                catch (Exception e) { echo?.WriteLine($"log handler failed: {e.Message}"); }
            }
        }
        finally
        {
            t_depth--;
        }
    }

    /// <summary>Records every line from now until disposed (tests).</summary>
    public static Capture StartCapture()
    {
        var c = new Capture();
        lock (s_lock) s_captures.Add(c);
        return c;
    }

    /// <summary>Same as <see cref="StartCapture"/>.</summary>
    public static Capture Capture() => StartCapture();

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_handlers = null;
            // Captures dropped here record nothing more but keep the lines they have.
            s_captures.Clear();
            Echo = null;
        }
    }

    internal static void Detach(Capture c)
    {
        lock (s_lock) s_captures.Remove(c);
    }
}

/// <summary>A recorder of console lines.</summary>
public sealed class Capture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    internal void Add(LogLine l) { lock (_lines) _lines.Add(l); }

    /// <summary>
    /// Returns a copy, because other threads may add lines while the caller reads; lines logged
    /// later don't appear in it.
    /// </summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<LogLine> OfKind(LogKind kind) => Lines.Where(l => l.Kind == kind);
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
    public void Dispose() => EngineConsole.Detach(this);
}
