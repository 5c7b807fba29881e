using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

/// <summary>
/// The process-wide logger. It filters by a level mask, keeps the ten most recent lines for the
/// log channel and a pending list for the scripts (both bounded by count and by bytes), and writes
/// the console lines that pass the mask to the rotating log file through <see cref="SimpleLogWriter"/>.
/// A line logged by a script carries the script's file and line; a line logged by the host carries
/// the host's stack with paths relative to the source tree.
/// </summary>
public sealed class SimpleLogger
{
    /// <summary>Mask at start: ERROR, EXCEPT and CRITICAL.</summary>
    public const LogLevel DefaultLogLevels = LogLevel.ERROR | LogLevel.EXCEPT | LogLevel.CRITICAL;

    /// <summary>Mask set by <see cref="SetFullLogLevel"/>: everything but WARNING.</summary>
    public const LogLevel FullLogLevels = LogLevel.DEBUG | LogLevel.INFO | LogLevel.ERROR | LogLevel.EXCEPT | LogLevel.CRITICAL;

    public const string DefaultCustomLogFlag = "[PLUGINS_LOG]";

    /// <summary>Most lines the pending list keeps when the scripts never take them; the oldest go first.</summary>
    public const int PendingLimit = 5000;

    /// <summary>Most bytes (two per UTF-16 unit) the pending list keeps; the oldest lines go first.</summary>
    public const int PendingByteLimit = 8 * 1024 * 1024;

    /// <summary>Most bytes of one kept line (pending list and recent queue); a longer one is kept cut, with a note.</summary>
    public const int KeptLineByteLimit = 256 * 1024;

    private const int RecentLimit = 10;

    /// <summary>The mask a new logger starts with (set from the command line or the environment by the desktop).</summary>
    public static LogLevel StartLogLevels { get; set; } = DefaultLogLevels;

    /// <summary>
    /// The file and line ("demo/clicker.lua:12") of the script that is calling the host, or null when no
    /// script is running; set by the Lua host.
    /// </summary>
    public static Func<string?>? ScriptCaller { get; set; }

    // The source tree's root as this file was compiled, cut from the host stacks' file paths.
    private static readonly string s_sourceRoot = SourceRoot();

    private static readonly object s_instanceLock = new();
    private static volatile SimpleLogger? _instance;
    private static int _roleId;
    private static OnLogException? _onLogException;

    /// <summary>Console lines that begin with this text are ignored by the console hook.</summary>
    public static string CustomLogFlag = DefaultCustomLogFlag;

    // Guards logList and LogQueue; separate from the writers' file lock.
    private readonly object _listLock = new();
    private readonly List<string> logList = new();
    private long _pendingBytes;
    private readonly Queue<string> LogQueue = new();
    private readonly object _registrationLock = new();
    private SimpleLogWriter? _logWriter;
    private LogCallback? _logCB;

    // Tests reset the engine between cases; the logger goes back to its start with it.
    static SimpleLogger() => EngineLoop.ResetHandlers += ResetForTests;

    private SimpleLogger()
    {
        CurrentLogLevels = StartLogLevels;
        _logWriter = new SimpleLogWriter();
        _logCB = ProcessExceptionReport;
        EngineConsole.MessageReceived += _logCB;
    }

    public static SimpleLogger Instance
    {
        get
        {
            SimpleLogger? logger = _instance;
            if (logger != null) return logger;
            lock (s_instanceLock)
            {
                return _instance ??= new SimpleLogger();
            }
        }
    }

    /// <summary>Kept for the scripts; nothing in the host reads it.</summary>
    public static int RoleId
    {
        get => _roleId;
        set => _roleId = value;
    }

    /// <summary>The level mask; the scripts may set any value.</summary>
    public LogLevel CurrentLogLevels { get; set; }

    /// <summary>The current file writer, or null after <see cref="UnRegisterLogCallBack"/>.</summary>
    public SimpleLogWriter? LogWriter => _logWriter;

    public static void SetLogExceptionCallback(OnLogException? callback) => _onLogException = callback;

    public void SetFullLogLevel() => CurrentLogLevels = FullLogLevels;

    // spelled so by the script interface
    /// <summary>
    /// Starts a new log file (a full rotation) and listens to the console again. An earlier writer
    /// and hook handler are closed and removed first, so that every console line is written once.
    /// </summary>
    public void ResigterLogCallBack()
    {
        lock (_registrationLock)
        {
            UnRegisterLogCallBack();
            _logWriter = new SimpleLogWriter();
            _logCB = ProcessExceptionReport;
            EngineConsole.MessageReceived += _logCB;
        }
    }

    /// <summary>Closes the file writer and stops listening to the console.</summary>
    public void UnRegisterLogCallBack()
    {
        lock (_registrationLock)
        {
            _logWriter?.Close();
            _logWriter = null;
            if (_logCB != null) EngineConsole.MessageReceived -= _logCB;
            _logCB = null;
        }
    }

    public void Info(object? message, params object?[]? args)
    {
        if ((CurrentLogLevels & LogLevel.INFO) == 0) return;
        WriteLog(WithScriptPlace(LoggerStringFormat(message, args), ScriptPlace()), LogLevel.INFO, true);
    }

    public void Warning(object? message, params object?[]? args)
    {
        if ((CurrentLogLevels & LogLevel.WARNING) == 0) return;
        WriteLog(WithScriptPlace(LoggerStringFormat(message, args), ScriptPlace()), LogLevel.WARNING, true);
    }

    /// <summary>
    /// Logs an error: from a script with the script's file and line, from the host with the call stack.
    /// Not inlined, so that the call stack always starts at the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(object? message, params object?[]? args)
    {
        if ((CurrentLogLevels & LogLevel.ERROR) == 0) return;
        string text = LoggerStringFormat(message, args);
        string? place = ScriptPlace();
        WriteLog(place != null ? WithScriptPlace(text, place) + "\n" : text + "\n" + GetStacksInfo(), LogLevel.ERROR, true);
    }

    /// <summary>
    /// Logs an expected failure (a download, a file list) as an error, whatever the mask: the message and,
    /// from a script, its file and line; no host stack.
    /// </summary>
    public void SyncLog(object? message, string fileName = "")
    {
        string text = TextOf(message);
        SendSyncLog(text, LogLevel.ERROR, fileName);
        WriteLog(WithScriptPlace(text, ScriptPlace()) + "\n", LogLevel.ERROR, true);
    }

    /// <summary>Takes the oldest of the recent lines out of the queue; "" when it is empty.</summary>
    public string GetLog()
    {
        lock (_listLock)
        {
            return LogQueue.Count > 0 ? LogQueue.Dequeue() : "";
        }
    }

    /// <summary>A copy of the pending lines; the list is emptied of the lines copied.</summary>
    public List<string> GetLogMsg()
    {
        lock (_listLock)
        {
            var copy = new List<string>(logList);
            logList.Clear();
            _pendingBytes = 0;
            return copy;
        }
    }

    /// <summary>Empties the pending list; nothing is sent.</summary>
    public void UploadMsg(string? role, string? hostname, string? username, string? password)
    {
        lock (_listLock)
        {
            logList.Clear();
            _pendingBytes = 0;
        }
    }

    public static string GetPlatform() => "android";

    /// <summary>Escapes "+", " ", "/", "?", "%", "#", "&amp;" and "=" as percent codes in one pass.</summary>
    public static string UrlEncode(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        var sb = new StringBuilder(str.Length + 8);
        foreach (char c in str)
        {
            switch (c)
            {
                case '+': sb.Append("%2B"); break;
                case ' ': sb.Append("%20"); break;
                case '/': sb.Append("%2F"); break;
                case '?': sb.Append("%3F"); break;
                case '%': sb.Append("%25"); break;
                case '#': sb.Append("%23"); break;
                case '&': sb.Append("%26"); break;
                case '=': sb.Append("%3D"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    public override string ToString() => nameof(SimpleLogger);

    /// <summary>The recent-line queue, oldest first (for tests and diagnostics).</summary>
    internal string[] RecentLines()
    {
        lock (_listLock) return LogQueue.ToArray();
    }

    /// <summary>The pending list without taking it (for tests and diagnostics).</summary>
    internal string[] PendingLines()
    {
        lock (_listLock) return logList.ToArray();
    }

    /// <summary>Drops the logger and its static state; the next use creates a new one.</summary>
    internal static void ResetForTests()
    {
        lock (s_instanceLock)
        {
            _instance?.UnRegisterLogCallBack();
            _instance = null;
            _roleId = 0;
            _onLogException = null;
            CustomLogFlag = DefaultCustomLogFlag;
            StartLogLevels = DefaultLogLevels;
            ScriptCaller = null;
            SimpleLogWriter.Folder = null;
        }
    }

    private void WriteLog(string line, LogLevel level, bool writeEditorLog)
    {
        string kept = Kept(line);
        lock (_listLock)
        {
            while (LogQueue.Count >= RecentLimit) LogQueue.Dequeue();
            LogQueue.Enqueue("[" + SimpleLogWriter.Timestamp(DateTime.Now) + "]" + kept);
            long bytes = 2L * kept.Length;
            int drop = Math.Max(0, logList.Count - PendingLimit + 1);
            long left = _pendingBytes;
            for (int i = 0; i < drop; i++) left -= 2L * logList[i].Length;
            while (drop < logList.Count && left + bytes > PendingByteLimit) left -= 2L * logList[drop++].Length;
            if (drop > 0) logList.RemoveRange(0, drop);
            logList.Add(kept);
            _pendingBytes = left + bytes;
        }
        _logWriter?.WriteLog(line, level, writeEditorLog);
    }

    /// <summary>The line as the lists keep it: whole up to <see cref="KeptLineByteLimit"/>, else its start and a note.</summary>
    internal static string Kept(string line)
    {
        const int most = KeptLineByteLimit / 2;
        if (line.Length <= most) return line;
        string note = "… (" + (line.Length - most).ToString(CultureInfo.InvariantCulture) + " more characters not kept)";
        int cut = most - note.Length;
        if (char.IsHighSurrogate(line[cut - 1])) cut--;
        return string.Concat(line.AsSpan(0, cut), note);
    }

    /// <summary>The running script's file and line; null from the host, or when the lookup itself fails.</summary>
    internal static string? ScriptPlace()
    {
        Func<string?>? caller = ScriptCaller;
        if (caller == null) return null;
        try
        {
            return caller();
        }
        catch (Exception)
        {
            return null;
        }
    }

    // The place goes at the end of the message, before a Lua traceback that follows it.
    private static string WithScriptPlace(string text, string? place)
    {
        if (place == null) return text;
        int tb = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return tb < 0 ? text + " (at " + place + ")" : string.Concat(text.AsSpan(0, tb), " (at " + place + ")", text.AsSpan(tb));
    }

    /// <summary>A host stack's text with the source tree's root cut from its file paths.</summary>
    public static string RelativeStack(string? stack) =>
        string.IsNullOrEmpty(stack) || s_sourceRoot.Length == 0 ? stack ?? "" : stack.Replace(s_sourceRoot, "", StringComparison.Ordinal);

    private static string SourceRoot([CallerFilePath] string file = "")
    {
        string tail = "src/Client/Foundation/Logging/SimpleLogger.cs";
        string path = file.Replace('\\', '/');
        return path.EndsWith(tail, StringComparison.Ordinal) ? path[..^tail.Length] : "";
    }

    // The console hook: every console line, on the thread that logged it.
    private void ProcessExceptionReport(string message, string stack, LogKind kind)
    {
        message ??= "";
        string flag = CustomLogFlag;
        if (flag != null && message.StartsWith(flag, StringComparison.Ordinal)) return;

        LogLevel level;
        bool keepStack;
        switch (kind)
        {
            case LogKind.Error: level = LogLevel.ERROR; keepStack = true; break;
            case LogKind.Assert: level = LogLevel.DEBUG; keepStack = false; break;
            case LogKind.Warning: level = LogLevel.WARNING; keepStack = false; break;
            case LogKind.Exception:
                level = LogLevel.EXCEPT;
                keepStack = true;
                CallLogException(message);
                break;
            default: level = LogLevel.DEBUG; keepStack = false; break;
        }
        if ((CurrentLogLevels & level) == 0) return;
        WriteLog("[" + level + "]" + message + "\n" + (keepStack ? RelativeStack(stack) : ""), level, false);
        SendSyncLog(message, level, "");
    }

    private static void CallLogException(string message)
    {
        OnLogException? callback = _onLogException;
        if (callback == null) return;
        try
        {
            callback(LogKind.Exception, message);
        }
        catch (Exception e)
        {
            // An error line, not an exception line, so the report does not call the callback again;
            // it reaches the log file like any other console error.
            EngineConsole.LogError("OnLogException callback failed: " + e.Message);
        }
    }

    // Kept as the place where lines would be sent on; it sends nothing.
    private static void SendSyncLog(string text, LogLevel level, string fileName)
    {
    }

    // A value whose text cannot be made is logged as the description of that failure.
    private static string TextOf(object? message)
    {
        try
        {
            return message?.ToString() ?? "null";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    // Logging never fails on its arguments: a bad format, or an argument whose text cannot be
    // made, logs the description of the failure in place of the message.
    private static string LoggerStringFormat(object? message, object?[]? args)
    {
        string text = TextOf(message);
        if (args == null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message + " (format: " + text + ")";
        }
    }

    // The caller's call stack with file information, one frame a line; the two innermost frames
    // (this method and the logging call) are left out.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string GetStacksInfo()
    {
        var trace = new StackTrace(2, true);
        var sb = new StringBuilder();
        foreach (StackFrame frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method == null) continue;
            sb.Append(method.DeclaringType?.FullName ?? "?").Append('.').Append(method.Name).Append("()");
            string? file = frame.GetFileName();
            if (file != null)
                sb.Append(" (at ").Append(RelativeStack(file)).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
