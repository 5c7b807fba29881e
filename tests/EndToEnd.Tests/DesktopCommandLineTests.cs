/*
 * Runs the desktop executable inside the test process, through Program.Main or Program.Run, and
 * checks the exit code, the console text and the state a run leaves behind.
 * DesktopCommandLineTests covers options and the checks before a start; DevModeRunTests runs
 * development mode for 120 headless frames on a copy of the demo content. The engine's state is
 * static and outlives a run, so both classes reset EngineLoop before and after a test and share
 * the "desktop runs" collection, which keeps them from overlapping. Files go into a temporary
 * folder per test, removed in Dispose.
 */
using Desktop;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The desktop executable's help, version and the checks it makes before it starts.</summary>
[Collection("desktop runs")]
public sealed class DesktopCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-cli-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the reset runs
    /// before each one and not once for the class.
    /// </summary>
    public DesktopCommandLineTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        // Echo is static, so a value left by a run would carry on into the next test.
        EngineConsole.Echo = null;
        // A file still held open must not fail a test that has passed, so an IOException is
        // swallowed and the folder stays behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Swaps the process-wide console writers for the length of one call, so two calls must not
    /// overlap. The finally block puts them back even when Main throws.
    /// </summary>
    private static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        TextWriter savedOut = Console.Out, savedErr = Console.Error;
        Console.SetOut(stdout);
        Console.SetError(stderr);
        // Tuple elements are evaluated left to right: Main has to finish before the writers are
        // read. With Main last, both texts would come back empty.
        try { return (Program.Main(args), stdout.ToString(), stderr.ToString()); }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }
    }

    [Fact]
    public void Help_lists_every_option_and_the_exit_codes_and_version_names_the_build()
    {
        foreach (string flag in new[] { "--help", "-h" })
        {
            var (code, output, _) = RunMain(flag);
            Assert.Equal(0, code);
            Assert.StartsWith(Options.Usage, output);
            // The check above compares the output with Usage itself, so it would not notice an
            // option missing from Usage; these names are therefore written out.
            foreach (string option in new[] { "--headless", "--frames", "--screenshot", "--data", "--dev", "--platform", "--log-mask", "--log-dir", "--write-api-doc", "--version", "KORVO_LOG_MASK", "KORVO_LOG_DIR", "Exit codes:" })
                Assert.Contains(option, output);
        }
        var (vcode, version, _) = RunMain("--version");
        Assert.Equal(0, vcode);
        // Three numeric parts and then only white space: "korvo-desktop 1.2.3" matches,
        // "korvo-desktop 1.2" and "korvo-desktop 1.2.3-x" do not.
        Assert.Matches(@"^korvo-desktop \d+\.\d+\.\d+\s*$", version);
    }

    [Theory]
    [InlineData("editor", true)]
    [InlineData("android", false)]
    [InlineData("player", false)]
    public void The_script_error_overlay_is_there_on_the_editor_platform_and_never_in_the_player_build(string platform, bool shown)
    {
        Assert.Equal(0, Program.Run(Options.Parse(["--headless", "--frames", "1", "--data", _dir, "--platform", platform], out _)!));
        // Current is read after Run has returned, so the test relies on the run leaving it set.
        // The console stays null in all three rows, none of which passes --dev.
        Assert.Equal(shown, ScriptErrorOverlay.Current != null);
        Assert.Null(ScriptConsole.Current);
    }

    [Fact]
    public void Without_data_the_run_takes_packed_content_beside_it_else_the_repositorys_else_says_how_to_get_it()
    {
        string beside = Path.Combine(_dir, "beside"), repo = Path.Combine(_dir, "repo");
        string built = Path.Combine(repo, "build", "content");
        // Neither folder exists yet, so both candidates fail, and the message names only the one
        // beside the executable.
        Assert.Null(StartChecks.DataFolder(null, beside, repo, out string? problem));
        Assert.Equal("no packed content in " + beside + ": " + StartChecks.HowToGetContent, problem);

        Directory.CreateDirectory(Path.Combine(built, "StreamingAssets"));
        // An empty JSON object is enough here: the folder counts as packed content once
        // StreamingAssets/files.json is there.
        File.WriteAllText(Path.Combine(built, "StreamingAssets", "files.json"), "{}");
        var stderr = new StringWriter();
        TextWriter saved = Console.Error;
        // Falling back to the repository's content is announced on the error stream, so that is
        // captured for this one call.
        Console.SetError(stderr);
        try { Assert.Equal(built, StartChecks.DataFolder(null, beside, repo, out problem)); }
        finally { Console.SetError(saved); }
        Assert.Null(problem);
        Assert.Equal("korvo-desktop: using the packed demo content in " + built, stderr.ToString().Trim());

        Directory.CreateDirectory(Path.Combine(beside, "StreamingAssets"));
        File.WriteAllText(Path.Combine(beside, "StreamingAssets", "files.json"), "{}");
        // Null means something else here than in the first call: content beside the executable
        // needs no other folder. A caller must look at problem, not at the result, to tell success
        // from failure.
        Assert.Null(StartChecks.DataFolder(null, beside, repo, out problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Each row holds a label, the arguments and the start of the expected error line. MemberData
    /// is static and cannot know the instance's temporary folder, so "{dir}" stands in the rows and
    /// the test replaces it in both arguments and expectation.
    /// </summary>
    public static TheoryData<string, string[], string> BadStarts => new()
    {
        { "missing data folder", ["--headless", "--frames", "1", "--data", "{dir}/nothing"], "korvo-desktop: the data folder {dir}/nothing does not exist (pack content into it" },
        { "screenshot into a missing folder", ["--frames", "1", "--data", "{dir}", "--screenshot", "{dir}/no/shot.png"], "korvo-desktop: cannot write the screenshot {dir}/no/shot.png: the folder {dir}/no does not exist" },
        { "screenshot onto a folder", ["--frames", "1", "--data", "{dir}", "--screenshot", "{dir}"], "korvo-desktop: cannot write the screenshot {dir}: it is a folder" },
        { "dev folder without scripts", ["--headless", "--dev", "{dir}"], "korvo-desktop: the development folder {dir} has no lua/ folder" },
        { "dev with data", ["--dev", "{dir}", "--data", "{dir}"], "korvo-desktop: option --dev reads its own content folder" },
        { "bad log mask", ["--log-mask", "loud"], "korvo-desktop: bad value 'loud' for --log-mask" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_start_that_cannot_work_says_why_in_one_line_and_exits_2(string _, string[] args, string expected)
    {
        var (code, _, err) = RunMain(args.Select(a => a.Replace("{dir}", _dir)).ToArray());
        Assert.Equal(2, code);
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(expected.Replace("{dir}", _dir), lines[0]);
        // The check must not create the data folder it complains about. Only the first row names
        // this folder; for the others the assertion holds anyway.
        Assert.False(Directory.Exists(Path.Combine(_dir, "nothing")));
    }
}

/// <summary>A whole development-mode run on a copy of the demo content: no pack step, no version check, the demos start.</summary>
[Collection("desktop runs")]
public sealed class DevModeRunTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("korvo-devrun-").FullName;

    public DevModeRunTests() => EngineLoop.Reset();

    public void Dispose()
    {
        EngineLoop.Reset();
        EngineConsole.Echo = null;
        // The run keeps its data in a second folder derived from the content path. The try sits
        // inside the loop so that a failure on the first folder still lets the second be deleted.
        foreach (string dir in new[] { _content, DevMode.DataFolderFor(_content) })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheDemoRunsStraightFromItsFolderWithEveryLevelOnTheConsole()
    {
        DemoContentCopy.To(_content);
        // A change on disk is read at once: no script bundle stands between the folder and require.
        File.AppendAllText(Path.Combine(_content, "lua", "Main.lua"), "\nSimpleLogger.Instance:Info('[Main] read from the folder')\n");
        using var console = EngineConsole.Capture();

        Options options = Options.Parse(["--dev", _content, "--headless", "--frames", "120"], out string? error)!;
        Assert.Null(error);
        Assert.Equal(0, Program.Run(options));

        Assert.Contains(console.Lines, l => l.Kind == LogKind.Warning && l.Message.StartsWith("development mode: the version check is skipped", StringComparison.Ordinal));
        // The logger adds the calling place to the message. The line number is left open because
        // it depends on how long the demo's Main.lua is.
        Assert.True(console.Contains("[Main] read from the folder (at Main.lua:"));
        Assert.True(console.Contains("[Demo] panel Hello shows: "));
        Assert.True(console.Contains("[WidgetDemo] panel open"));
        Assert.DoesNotContain(console.Lines, l => l.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(DevMode.DataFolderFor(_content), Platform.ApplicationDataPath);
    }

    [Fact]
    public void AChangedPanelTemplateIsReadAgainAndItsDemoOpensItAnew()
    {
        DemoContentCopy.To(_content);
        string prefab = Path.Combine(_content, "res", "ui", "hello", "Hello.prefab.json");
        bool changed = false;
        string? title = null;
        // Runs at the end of each frame. It notes the title while the panel exists, and edits the
        // template once, in the first frame that has both the label and a watcher. Later frames
        // only refresh title, so the last text seen is what the test compares.
        void Watch()
        {
            if (SceneObject.Find("Hello(Clone)/Title") is not { } label) return;
            title = label.GetComponent<Engine.UI.TextLabel>()!.Text;
            if (changed || DevMode.Current?.Watcher is not { } watcher) return;
            changed = true;
            File.WriteAllText(prefab, File.ReadAllText(prefab).Replace("面板 Hello · PanelManager", "changed on disk"));
            // Without a settle time, and with the file marked by hand, the change is picked up
            // within the 120 frames and does not depend on when the file system reports it.
            watcher.SettleMilliseconds = 0;
            watcher.Mark(prefab);
        }
        using var console = EngineConsole.Capture();
        EngineLoop.AddHook(FramePhase.EndOfFrame, Watch);
        try
        {
            Assert.Equal(0, Program.Run(Options.Parse(["--dev", _content, "--headless", "--frames", "120"], out _)!));
        }
        finally
        {
            // The hook is registered on the static loop, so it is taken off even when the run
            // fails.
            EngineLoop.RemoveHook(FramePhase.EndOfFrame, Watch);
        }

        Assert.True(changed);
        Assert.True(console.Contains("[dev] assets packed again: res/ui/hello/Hello.prefab.json"));
        Assert.True(console.Contains("[dev] panel Hello read again"));
        Assert.Equal("changed on disk", title);
        // Opened at the start and again after the change (the file system's own event may add one more).
        Assert.True(console.Lines.Count(l => l.Message.StartsWith("[Demo] panel Hello opened", StringComparison.Ordinal)) >= 2);
    }
}
