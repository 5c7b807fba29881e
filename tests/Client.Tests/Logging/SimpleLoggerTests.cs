/*
 * Supplies LoggerFixture, which resets the static SimpleLogger, gives it an empty temporary data
 * folder and records console lines, and tests the logger with it. The first use of
 * SimpleLogger.Instance creates the folders, rotates old files and hooks the console, so tests
 * that need older files write them before it. A logged line can enter the queues directly and
 * again, tagged, through the console hook, which also writes the file. The tests compare queues,
 * files and console to tell these routes apart.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Client.Tests.Logging;

/// <summary>A fresh logger over an empty persistent data folder, with the console lines recorded.</summary>
public sealed class LoggerFixture : IDisposable
{
    /// <summary>
    /// The random part keeps fixtures apart, also from a folder that an earlier Dispose could not
    /// delete.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "korvo-log-" + Guid.NewGuid().ToString("N"));
    public readonly List<(string Message, LogKind Kind)> Console = new();
    private readonly LogCallback _record;

    public LoggerFixture()
    {
        // The reset comes before the new path is set, so the next use of Instance starts a logger
        // over Root instead of keeping one from an earlier test.
        SimpleLogger.ResetForTests();
        Directory.CreateDirectory(Root);
        Engine.Platform.PersistentDataPath = Root;
        // The lock is needed because LinesFromManyThreadsLeaveWholeRecords logs from four threads,
        // and List does not allow concurrent adds.
        _record = (m, _, k) => { lock (Console) Console.Add((m, k)); };
        // Subscribing before Instance is first used lets the recorder catch the lines of the start
        // itself, such as the one naming the log file path.
        EngineConsole.MessageReceived += _record;
    }

    public string LogDir => Path.Combine(Root, "log");

    public string Current => Path.Combine(LogDir, "log_driver.txt");

    public string UpLog => Path.Combine(Root, "upLog", "log.txt");

    /// <summary>The current log file's text, read while the logger still holds it open.</summary>
    public string ReadCurrent()
    {
        // The share mode must allow writing, since the logger already has the file open for
        // writing; a narrower mode can make this open fail.
        using var fs = new FileStream(Current, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= _record;
        // The logger is reset before the folder goes, because a log file still open can block the
        // deletion.
        SimpleLogger.ResetForTests();
        // A folder that cannot be deleted is left behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// Each test gets its own fixture, since xUnit builds a new instance of the class per test. The
/// shared collection keeps tests over the static logger from running side by side.
/// </summary>
[Collection("framework state")]
public class SimpleLoggerTests : IDisposable
{
    /// <summary>
    /// Pattern for a stamp of six two-digit groups, such as [01-02-03:04:05.06]. It has no anchors,
    /// so tests can match it at the start of a line, count it or split on it.
    /// </summary>
    private const string Ts = @"\[\d\d-\d\d-\d\d:\d\d:\d\d\.\d\d\]";
    private readonly LoggerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FirstStartCreatesFoldersAndAnEmptyLogWithoutUpLogCopy()
    {
        var logger = SimpleLogger.Instance;

        Assert.True(Directory.Exists(_f.LogDir));
        Assert.True(Directory.Exists(Path.Combine(_f.Root, "upLog")));
        // There was no earlier log, so there is nothing to copy to upLog.
        Assert.False(File.Exists(_f.UpLog));
        Assert.Equal("", _f.ReadCurrent());
        Assert.Contains(("use log file path:" + logger.LogWriter!.LogFilePath, LogKind.Warning), _f.Console);
        Assert.EndsWith("/log/log_driver.txt", logger.LogWriter.LogFilePath);
    }

    [Fact]
    public void StartWithTenLogsShiftsThemCopiesTheCurrentOneAndEmptiesUpLog()
    {
        Directory.CreateDirectory(_f.LogDir);
        File.WriteAllText(_f.Current, "current");
        for (int n = 1; n <= 9; n++) File.WriteAllText(Path.Combine(_f.LogDir, $"log_driver{n}.txt"), "old" + n);
        Directory.CreateDirectory(Path.Combine(_f.Root, "upLog", "sub"));
        File.WriteAllText(Path.Combine(_f.Root, "upLog", "sub", "x.txt"), "x");
        File.WriteAllText(Path.Combine(_f.Root, "upLog", "stale.txt"), "x");

        _ = SimpleLogger.Instance;

        Assert.Equal("current", File.ReadAllText(Path.Combine(_f.LogDir, "log_driver1.txt")));
        // Each old file moves up by one: log_driver2 holds old1 and log_driver9 holds old8. old9
        // is dropped, which keeps ten files together with the new empty current log.
        for (int n = 2; n <= 9; n++)
            Assert.Equal("old" + (n - 1), File.ReadAllText(Path.Combine(_f.LogDir, $"log_driver{n}.txt")));
        Assert.Equal(10, Directory.GetFiles(_f.LogDir).Length);
        Assert.Equal("", _f.ReadCurrent());
        // The stale file and the subfolder are gone; the fresh copy is the only entry left.
        Assert.Equal(new[] { _f.UpLog }, Directory.GetFileSystemEntries(Path.Combine(_f.Root, "upLog")));
        Assert.Equal("current", File.ReadAllText(_f.UpLog));
        // The length is in bytes: "current" is seven ASCII characters, written without a byte
        // order mark. The logged path uses forward slashes on every platform, hence the Replace.
        Assert.Contains(_f.Console, c => c.Kind == LogKind.Log && c.Message == "CopyLogFile:" + _f.Current.Replace('\\', '/') + "  length:7");
    }

    [Fact]
    public void RestartsKeepTenFilesAndCopyThePreviousRunToUpLog()
    {
        var logger = SimpleLogger.Instance;
        // Each registration ends a run by rotating its file. After twelve, log_driver1 holds run
        // 12 and log_driver9 holds run 12 - 8 = 4, while runs 1 to 3 have been dropped.
        for (int run = 1; run <= 12; run++)
        {
            EngineConsole.LogError("run " + run);
            logger.ResigterLogCallBack();
        }

        Assert.Equal(10, Directory.GetFiles(_f.LogDir).Length);
        Assert.Matches("^" + Ts + @"\[ERROR\]run 12\n", File.ReadAllText(_f.UpLog));
        Assert.Matches(@"\[ERROR\]run 12\n", File.ReadAllText(Path.Combine(_f.LogDir, "log_driver1.txt")));
        Assert.Matches(@"\[ERROR\]run 4\n", File.ReadAllText(Path.Combine(_f.LogDir, "log_driver9.txt")));
    }

    [Fact]
    public void DefaultMaskDropsInfoAndWritesErrorsWithBothStacks()
    {
        var logger = SimpleLogger.Instance;
        // Drops the start-up lines, so that the console check below sees only what Info causes.
        _f.Console.Clear();

        logger.Info("a");
        Assert.Empty(logger.RecentLines());
        Assert.Empty(logger.PendingLines());
        Assert.Empty(_f.Console);
        Assert.Equal("", _f.ReadCurrent());

        logger.Error("x {0}", 5);
        string[] recent = logger.RecentLines();
        Assert.Equal(2, recent.Length);
        // The dot does not match a line break, so this test's own name must stand on the first
        // stack line, with no logger frame before it.
        Assert.Matches("^" + Ts + @"x 5\n.*DefaultMaskDropsInfoAndWritesErrorsWithBothStacks", recent[0]);
        Assert.Matches("^" + Ts + @"\[ERROR\]x 5\n", recent[1]);
        string file = _f.ReadCurrent();
        Assert.Matches("^" + Ts + @"\[ERROR\]x 5\n", file);
        Assert.Contains(nameof(DefaultMaskDropsInfoAndWritesErrorsWithBothStacks), file);
        // A single stamp shows that the error was written once, although it entered the recent
        // queue twice.
        Assert.Single(Regex.Matches(file, Ts));
        // Both texts are cut after the first ']', which ends the stamp, as the stamps are not
        // compared. The file's record then differs only by one extra line break.
        Assert.Equal(recent[1].Substring(recent[1].IndexOf(']') + 1) + "\n", file.Substring(file.IndexOf(']') + 1));
    }

    [Fact]
    public void FullMaskWritesInfoAsDebugAndSkipsWarnings()
    {
        var logger = SimpleLogger.Instance;
        logger.SetFullLogLevel();
        // 59 is 63 without 4, the warning bit, so neither warning below reaches the queues or the
        // file.
        Assert.Equal((LogLevel)59, logger.CurrentLogLevels);

        logger.Info("a");
        logger.Warning("w");
        EngineConsole.LogWarning("cw");

        string[] recent = logger.RecentLines();
        Assert.Equal(2, recent.Length);
        Assert.Matches("^" + Ts + "a$", recent[0]);
        Assert.Matches("^" + Ts + @"\[DEBUG\]a\n$", recent[1]);
        Assert.Matches("^" + Ts + @"\[DEBUG\]a\n\n$", _f.ReadCurrent());
        // Pending lines have no stamp, unlike recent ones. Taking them empties the list, so the
        // second call returns nothing.
        Assert.Equal(new[] { "a", "[DEBUG]a\n" }, logger.GetLogMsg());
        Assert.Empty(logger.GetLogMsg());
    }

    /// <summary>
    /// Throws while the logger formats it, to show that a failing argument ends up in the log and
    /// not in the caller.
    /// </summary>
    private sealed class Untextable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Theory]
    [InlineData("{0} {1}", "7", "FormatException")]
    [InlineData("keep {braces}", null, "keep {braces}")]
    [InlineData("n={0}", "7", "n=7")]
    [InlineData("n={0}", "untextable", "InvalidOperationException: no text")]
    public void FormattingFillsPlaceholdersOrLogsTheFailure(string format, string? arg, string expected)
    {
        var logger = SimpleLogger.Instance;
        logger.SetFullLogLevel();
        // With no argument the format must be taken literally, since "{braces}" would be an
        // invalid placeholder. "untextable" only marks the case, because attribute arguments must
        // be constants.
        if (arg == null) logger.Info(format);
        else logger.Info(format, arg == "untextable" ? new Untextable() : 7);
        Assert.Contains(expected, logger.GetLogMsg()[0]);
    }

    [Fact]
    public void RecentQueueKeepsTheLastTenAndGetLogTakesTheOldest()
    {
        var logger = SimpleLogger.Instance;
        Assert.Equal("", logger.GetLog());
        for (int i = 1; i <= 11; i++) logger.SyncLog("line" + i);

        string[] recent = logger.RecentLines();
        Assert.Equal(10, recent.Length);
        // Each line enters twice: as the caller wrote it, and tagged by the console hook.
        Assert.Matches("^" + Ts + @"line7\n", logger.GetLog());
        Assert.Equal(9, logger.RecentLines().Length);
    }

    [Fact]
    public void FlaggedLinesAreSkippedAndExceptionsReachTheCallbackWhateverTheMask()
    {
        var logger = SimpleLogger.Instance;
        var calls = new List<(LogKind, string)>();
        SimpleLogger.SetLogExceptionCallback((k, m) => calls.Add((k, m)));

        EngineConsole.LogError("[PLUGINS_LOG] plugin line");
        EngineConsole.LogWarning("[PLUGINS_LOG] plugin warning");
        Assert.Empty(logger.RecentLines());
        Assert.Equal("", _f.ReadCurrent());

        // This mask leaves out exceptions, so the file stays empty while the callback still runs.
        logger.CurrentLogLevels = LogLevel.ERROR;
        EngineConsole.LogException(new InvalidOperationException("boom"));
        Assert.Single(calls);
        Assert.Equal(LogKind.Exception, calls[0].Item1);
        Assert.Contains("boom", calls[0].Item2);
        Assert.Equal("", _f.ReadCurrent());

        logger.CurrentLogLevels = SimpleLogger.DefaultLogLevels;
        EngineConsole.LogException(new InvalidOperationException("kept"));
        Assert.Matches("^" + Ts + @"\[EXCEPT\].*kept.*\n", _f.ReadCurrent());
    }

    [Fact]
    public void AFailingExceptionCallbackIsReportedInTheLogFile()
    {
        _ = SimpleLogger.Instance;
        SimpleLogger.SetLogExceptionCallback((_, _) => throw new InvalidOperationException("callback broke"));

        EngineConsole.LogException(new InvalidOperationException("boom"));

        string file = _f.ReadCurrent();
        // The ^ requires the failure report at the start of the file, so the callback has run
        // before the exception itself is written.
        Assert.Matches("^" + Ts + @"\[ERROR\]OnLogException callback failed: callback broke\n", file);
        Assert.Matches(Ts + @"\[EXCEPT\]InvalidOperationException: boom\n", file);
    }

    /// <summary>
    /// The first row would show a second pass: the percent sign of %20 would be escaped again,
    /// giving %2520.
    /// </summary>
    [Theory]
    [InlineData("a b=c%", "a%20b%3Dc%25")]
    [InlineData("+", "%2B")]
    [InlineData("/?#&", "%2F%3F%23%26")]
    [InlineData("plain", "plain")]
    public void UrlEncodeEscapesInOnePass(string text, string expected) =>
        Assert.Equal(expected, SimpleLogger.UrlEncode(text));

    [Fact]
    public void AfterUnregisterLinesOnlyEnterTheQueues()
    {
        var logger = SimpleLogger.Instance;
        logger.UnRegisterLogCallBack();
        _f.Console.Clear();

        logger.Error("after");
        EngineConsole.LogError("console after");

        // The single entries come from different lines: the console got only "console after", and
        // the queues only "after".
        Assert.Single(_f.Console);
        Assert.Single(logger.RecentLines());
        Assert.Single(logger.PendingLines());
        Assert.Equal("", _f.ReadCurrent());
    }

    [Fact]
    public void RegisteringAgainWritesEachLineOnce()
    {
        var logger = SimpleLogger.Instance;
        logger.ResigterLogCallBack();
        logger.ResigterLogCallBack();

        EngineConsole.LogError("once");

        // A hook left over from an earlier registration would write the line again.
        Assert.Single(Regex.Matches(_f.ReadCurrent(), "once"));
        Assert.Single(logger.PendingLines());
    }

    [Fact]
    public void AFailingFileReportsOnceAndDoesNotLogItselfAgain()
    {
        var logger = SimpleLogger.Instance;
        logger.LogWriter!.BreakStreamForTests();
        _f.Console.Clear();

        EngineConsole.LogError("first");
        EngineConsole.LogError("second");

        // The two lines and one report of the failure; the report is not written back.
        Assert.Equal(3, _f.Console.Count);
        Assert.Equal(LogKind.Error, _f.Console[1].Kind);
        // The report is kept out of the file but still enters the pending list.
        Assert.Equal(3, logger.PendingLines().Length);
    }

    [Fact]
    public void PendingListIsBounded()
    {
        var logger = SimpleLogger.Instance;
        logger.UnRegisterLogCallBack();
        // Five lines over the limit push out 0 to 4, so the list starts with 5.
        for (int i = 0; i < SimpleLogger.PendingLimit + 5; i++) logger.SyncLog(i);

        string[] pending = logger.PendingLines();
        Assert.Equal(SimpleLogger.PendingLimit, pending.Length);
        Assert.StartsWith("5\n", pending[0]);
    }

    [Fact]
    public void LinesFromManyThreadsLeaveWholeRecords()
    {
        var logger = SimpleLogger.Instance;
        logger.SetFullLogLevel();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) EngineConsole.Log("t" + t + " line " + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The lookahead splits before each stamp without consuming it, so a record keeps its own;
        // the filter drops an empty piece before the first.
        string[] records = Regex.Split(_f.ReadCurrent(), "(?=" + Ts + ")").Where(r => r.Length > 0).ToArray();
        Assert.Equal(400, records.Length);
        // Text from two threads mixed within one record would fail this whole-record match, even
        // with the count of 4 * 100 right.
        Assert.All(records, r => Assert.Matches("^" + Ts + @"\[DEBUG\]t\d line \d+\n\n$", r));
    }
}
