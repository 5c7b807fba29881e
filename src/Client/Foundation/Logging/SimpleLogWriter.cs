using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// One log file writer. Creating it rotates the earlier logs (keeping nine; an empty log is deleted,
/// not kept), copies the previous run's log to "upLog/log.txt" and opens a new empty
/// "log/log_driver.txt" in the persistent data folder (or in <see cref="Folder"/> when set). Every
/// file and console write of every writer runs under one shared re-entrant lock.
/// </summary>
public sealed class SimpleLogWriter
{
    private const int KeptLogs = 9;

    // Monitor locks are re-entrant: a line sent to the console under the lock comes back through
    // the console hook on the same thread and takes the lock again for its file write.
    private static readonly object _locker = new();

    // Set while this thread reports a failed write to the console, so that the report, which
    // comes back through the console hook, is not written to the failing file again.
    [ThreadStatic] private static bool t_reportingFailure;

    private FileStream? _fs;
    private StreamWriter? _sw;
    private Action<string, LogLevel, bool>? _writeHandler;

    // Only the first failure of a run of failed writes is reported; a good write ends the run.
    private bool _failureReported;

    /// <summary>The folder of the log files when set (the "--log-dir" option, "KORVO_LOG_DIR"); null: "log" in the persistent data folder.</summary>
    public static string? Folder { get; set; }

    public SimpleLogWriter()
    {
        string logDir = Folder?.Replace('\\', '/').TrimEnd('/') ?? string.Format(CultureInfo.InvariantCulture, "{0}/log", PersistentRoot());
        LogFilePath = LogFileName(logDir, 0);
        try
        {
            Directory.CreateDirectory(logDir);
            Rotate(logDir);
            _fs = new FileStream(LogFilePath, FileMode.Create, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete);
            _sw = new StreamWriter(_fs, new UTF8Encoding(false));
            _writeHandler = Write;
            EngineConsole.LogWarning("use log file path:" + LogFilePath);
        }
        catch (Exception e)
        {
            _sw?.Dispose();
            _fs?.Dispose();
            _sw = null;
            _fs = null;
            EngineConsole.LogError(e.Message);
        }
    }

    /// <summary>Path of this writer's file: "log/log_driver.txt" in the persistent data folder.</summary>
    public string LogFilePath { get; }

    /// <summary>Whether the file was opened; a writer without it drops every line.</summary>
    public bool IsOpen => _writeHandler != null;

    public void WriteLog(string line, LogLevel level, bool writeEditorLog)
    {
        _writeHandler?.Invoke(line, level, writeEditorLog);
    }

    public void Close()
    {
        lock (_locker)
        {
            _writeHandler = null;
            try
            {
                _sw?.Dispose();
                _fs?.Dispose();
            }
            catch (Exception e)
            {
                EngineConsole.LogError(e.Message);
            }
            _sw = null;
            _fs = null;
        }
    }

    /// <summary>Closes the file under the writer, so that every later write fails.</summary>
    internal void BreakStreamForTests()
    {
        lock (_locker) _fs?.Dispose();
    }

    /// <summary>Copies the log at <paramref name="path"/> to "upLog/log.txt", emptying "upLog" first.</summary>
    public static void CopyLogFile(string path)
    {
        string upLogDir = string.Format(CultureInfo.InvariantCulture, "{0}/upLog", PersistentRoot());
        try
        {
            DelectDir(upLogDir);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("could not empty " + upLogDir + ": " + e.Message);
            return;
        }
        try
        {
            if (!File.Exists(path)) return;
            string target = string.Format(CultureInfo.InvariantCulture, "{0}/log.txt", upLogDir);
            File.Copy(path, target, true);
            EngineConsole.Log("CopyLogFile:" + path + "  length:" + new FileInfo(path).Length);
        }
        catch (Exception)
        {
            // The copy is only for the upload; the rotation goes on without it.
        }
    }

    /// <summary>Creates the folder when absent, else deletes everything inside it and keeps it.</summary>
    public static void DelectDir(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            return;
        }
        var dir = new DirectoryInfo(path);
        foreach (FileInfo file in dir.GetFiles()) file.Delete();
        foreach (DirectoryInfo sub in dir.GetDirectories()) sub.Delete(true);
    }

    /// <summary>Local time as "MM-dd-HH:mm:ss.ff" (hundredths cut, not rounded).</summary>
    public static string Timestamp(DateTime time) =>
        time.ToString("MM'-'dd'-'HH':'mm':'ss'.'ff", CultureInfo.InvariantCulture);

    internal static string LogFileName(string logDir, int n) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/log_driver{1}.txt", logDir, n == 0 ? "" : n.ToString(CultureInfo.InvariantCulture));

    private static string PersistentRoot()
    {
        string root = Platform.PersistentDataPath;
        return root.Length > 1 ? root.TrimEnd('/', '\\') : root;
    }

    private static void Rotate(string logDir)
    {
        for (int n = KeptLogs; n >= 0; n--)
        {
            string name = LogFileName(logDir, n);
            if (n == 0) CopyLogFile(name);
            try
            {
                if (!File.Exists(name)) continue;
                // A run that logged nothing leaves nothing to keep.
                if (n == KeptLogs || new FileInfo(name).Length == 0) File.Delete(name);
                else File.Move(name, LogFileName(logDir, n + 1), true);
            }
            catch (Exception e)
            {
                EngineConsole.LogError("could not rotate " + name + ": " + e.Message);
            }
        }
    }

    private void Write(string line, LogLevel level, bool writeEditorLog)
    {
        lock (_locker)
        {
            try
            {
                if (writeEditorLog)
                {
                    switch (level)
                    {
                        case LogLevel.DEBUG:
                        case LogLevel.INFO:
                            EngineConsole.Log(line);
                            break;
                        case LogLevel.WARNING:
                            EngineConsole.LogWarning(line);
                            break;
                        case LogLevel.ERROR:
                        case LogLevel.EXCEPT:
                        case LogLevel.CRITICAL:
                            EngineConsole.LogError(line);
                            break;
                    }
                }
                else if (_sw != null && !t_reportingFailure)
                {
                    _sw.Write("[" + Timestamp(DateTime.Now) + "]" + line + "\n");
                    _sw.Flush();
                    _failureReported = false;
                }
            }
            catch (Exception e)
            {
                if (_failureReported || t_reportingFailure) return;
                _failureReported = true;
                t_reportingFailure = true;
                try
                {
                    EngineConsole.LogError(e.Message);
                }
                catch (Exception)
                {
                    // Nothing is left to report a failing console to.
                }
                finally
                {
                    t_reportingFailure = false;
                }
            }
        }
    }
}
