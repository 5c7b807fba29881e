/*
 * Tests the memory bounds, file rotation and start settings of SimpleLogger and LogMask over a
 * LoggerFixture, which resets the static logger and gives it a fresh folder. The tests log through
 * SyncLog or EngineConsole, then read the pending and recent lists, the recorded console lines or
 * the log files. Logger and environment variables are process-wide, so the class shares a
 * collection with the other logger tests, which keeps them from running in parallel.
 */
using Engine;

namespace Client.Tests.Logging;

/// <summary>What the logger keeps in memory, the empty logs it does not keep, and its start settings.</summary>
[Collection("framework state")]
public class LogBoundsTests : IDisposable
{
    private readonly LoggerFixture _f = new();

    public void Dispose()
    {
        // A null value removes the variable, so the settings of one test do not reach the next
        // logger that starts.
        Environment.SetEnvironmentVariable(LogMask.MaskVariable, null);
        Environment.SetEnvironmentVariable(LogMask.FolderVariable, null);
        _f.Dispose();
    }

    [Fact]
    public void HugeLinesAreKeptCutAndThePendingListStaysWithinItsBytes()
    {
        var logger = SimpleLogger.Instance;
        // Without the console hook each line enters the lists once and none of these huge lines
        // goes to the file.
        logger.UnRegisterLogCallBack();
        string huge = new string('x', 5_000_000);
        for (int i = 0; i < 50; i++) logger.SyncLog(i + "x" + huge);
        for (int i = 0; i < 100; i++) logger.SyncLog("small " + i);

        string[] pending = logger.PendingLines();
        Assert.True(pending.Sum(l => 2L * l.Length) <= SimpleLogger.PendingByteLimit);
        Assert.All(pending, l => Assert.True(2 * l.Length <= SimpleLogger.KeptLineByteLimit));
        Assert.Equal("small 99\n", pending[^1]);
        Assert.Contains(pending, l => l.StartsWith("49xxx", StringComparison.Ordinal) && l.EndsWith(" more characters not kept)", StringComparison.Ordinal));
        // The bytes, not the count, dropped the oldest.
        Assert.DoesNotContain(pending, l => l.StartsWith("0xxx", StringComparison.Ordinal));
        // Recent lines carry a time stamp that pending lines lack. It takes 19 characters, 38
        // bytes, which fits in the 64 allowed here.
        Assert.All(logger.RecentLines(), l => Assert.True(2 * l.Length <= SimpleLogger.KeptLineByteLimit + 64));
        // Taking the list gives its room back.
        Assert.Equal(pending.Length, logger.GetLogMsg().Count);
        logger.SyncLog("after");
        Assert.Equal(new[] { "after\n" }, logger.PendingLines());
    }

    [Fact]
    public void TheFileGetsTheWholeLineWhileTheListsKeepItCut()
    {
        var logger = SimpleLogger.Instance;
        // The limit counts bytes at two per character, so this many characters is already twice
        // the limit and the cut must fall before "end".
        string huge = "start" + new string('y', SimpleLogger.KeptLineByteLimit) + "end";
        EngineConsole.LogError(huge);
        Assert.Contains(huge, _f.ReadCurrent());
        Assert.DoesNotContain(logger.PendingLines(), l => l.Contains("end", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyLogsAreNotRotatedIntoKeptFiles()
    {
        var logger = SimpleLogger.Instance;
        // Each registration rotates the files, but an empty current log is not shifted. Only the
        // one after "one line" makes a numbered file, which leaves two files after thirteen
        // registrations.
        for (int run = 0; run < 12; run++) logger.ResigterLogCallBack();
        EngineConsole.LogError("one line");
        logger.ResigterLogCallBack();

        Assert.Equal(new[] { "log_driver.txt", "log_driver1.txt" }, Directory.GetFiles(_f.LogDir).Select(Path.GetFileName).Order());
        Assert.Contains("one line", File.ReadAllText(Path.Combine(_f.LogDir, "log_driver1.txt")));
    }

    /// <summary>
    /// An expected -1 marks a text that must be refused. "default+warning" is 56 with the warning
    /// bit 4 added, 60; 64 lies just above 63, the value of "all".
    /// </summary>
    [Theory]
    [InlineData("56", 56)]
    [InlineData("all", 63)]
    [InlineData("full", 59)]
    [InlineData("default", 56)]
    [InlineData("none", 0)]
    [InlineData("Info, warning|ERROR", 14)]
    [InlineData("default+warning", 60)]
    [InlineData("64", -1)]
    [InlineData("loud", -1)]
    [InlineData("info,,error", -1)]
    [InlineData("", -1)]
    public void MasksReadAsNumbersOrLevelNames(string text, int expected)
    {
        bool ok = LogMask.TryParse(text, out LogLevel mask);
        Assert.Equal(expected >= 0, ok);
        if (ok) Assert.Equal((LogLevel)expected, mask);
    }

    [Fact]
    public void TheOptionWinsOverTheEnvironmentWhichWinsOverTheDefault()
    {
        string folder = Path.Combine(_f.Root, "elsewhere");
        Environment.SetEnvironmentVariable(LogMask.MaskVariable, "warning");
        Environment.SetEnvironmentVariable(LogMask.FolderVariable, folder);
        LogMask.Apply(null, null);
        Assert.Equal(LogLevel.WARNING, SimpleLogger.StartLogLevels);
        // Instance is first touched here, after Apply, so the logger starts with the mask and
        // folder taken from the environment.
        Assert.Equal(LogLevel.WARNING, SimpleLogger.Instance.CurrentLogLevels);
        Assert.Equal(Path.Combine(folder, "log_driver.txt"), SimpleLogger.Instance.LogWriter!.LogFilePath);

        LogMask.Apply(LogLevel.ERROR, null);
        Assert.Equal(LogLevel.ERROR, SimpleLogger.StartLogLevels);

        // An unreadable variable is reported and passed over for the third argument. The start
        // mask was ERROR until now, so All can only come from this call.
        Environment.SetEnvironmentVariable(LogMask.MaskVariable, "loud");
        LogMask.Apply(null, null, LogMask.All);
        Assert.Equal(LogMask.All, SimpleLogger.StartLogLevels);
        Assert.Contains(_f.Console, c => c.Kind == LogKind.Warning && c.Message.StartsWith("KORVO_LOG_MASK='loud' is not a log mask", StringComparison.Ordinal));
    }
}
