/*
 * Runs the desktop program headless for five frames and reads back the log file it wrote, once
 * with the logger's full mask and once with its default. The mask is set on the logger's shared
 * instance before Program.Run, which then uses it. The collection definition declared here is the
 * one the other desktop test classes join by name.
 */
using System.Text.RegularExpressions;
using Desktop;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Marker class: the attribute does the work. These tests share static engine and console state, so
/// the collection does not run in parallel with others.
/// </summary>
[CollectionDefinition("desktop runs", DisableParallelization = true)]
public sealed class DesktopRunsCollection
{
}

/// <summary>A headless desktop run: its start and quit milestones in the log file, under both masks.</summary>
[Collection("desktop runs")]
public sealed class DesktopLogTests : IDisposable
{
    private const string Ts = @"\[\d\d-\d\d-\d\d:\d\d:\d\d\.\d\d\]";
    private readonly string _data = Directory.CreateTempSubdirectory("korvo-desk-").FullName;

    public DesktopLogTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        EngineConsole.Echo = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartAndQuitReachTheLogFileUnderTheFullMaskAndOnlyErrorsUnderTheDefault(bool fullMask)
    {
        Engine.Platform.ApplicationDataPath = _data;
        SimpleLogger logger = SimpleLogger.Instance;
        if (fullMask) logger.SetFullLogLevel();
        // 59 is 56 + 2 + 1, so the full mask keeps the default's bits and adds two.
        Assert.Equal(fullMask ? (LogLevel)59 : (LogLevel)56, logger.CurrentLogLevels);
        EngineConsole.LogWarning("a warning");
        EngineConsole.LogError("an error");

        Options options = Options.Parse(new[] { "--headless", "--frames", "5", "--data", _data }, out string? error)!;
        Assert.Null(error);
        Assert.Equal(0, Program.Run(options));

        string log;
        // The logger may still have the file open, so the reader shares reading, writing and
        // deleting; a narrower share could fail to open it.
        using (var fs = new FileStream(Path.Combine(_data, "persistent", "log", "log_driver.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            log = new StreamReader(fs).ReadToEnd();
        // The split is on a lookahead, which consumes nothing: each record keeps its timestamp,
        // and a message with line breaks stays in one piece.
        string[] records = Regex.Split(log, "(?=" + Ts + @"\[)").Where(r => r.Length > 0).ToArray();
        Assert.Contains(records, r => Regex.IsMatch(r, "^" + Ts + @"\[ERROR\]an error\n"));
        // The warning is left out under both masks, the full one included.
        Assert.DoesNotContain("a warning", log);
        string[] milestones = records.Where(r => r.Contains(" app\n", StringComparison.Ordinal)).ToArray();
        if (fullMask)
        {
            Assert.Equal(3, milestones.Length);
            Assert.Matches("^" + Ts + @"\[DEBUG\]Start app\n\n$", milestones[0]);
            Assert.Matches("^" + Ts + @"\[DEBUG\]OnApplicationQuit app\n\n$", milestones[1]);
            Assert.Matches("^" + Ts + @"\[DEBUG\]OnDestroy app\n\n$", milestones[2]);
        }
        else
        {
            Assert.Empty(milestones);
            Assert.All(records, r => Assert.Matches("^" + Ts + @"\[(ERROR|EXCEPT)\]", r));
        }
    }
}
