/*
 * Tests the desktop program at two levels: inside this process through Options.Parse, Program.Main
 * and Program.Run, and as a child process whose exit code, error output and screenshot are
 * examined. Exit code 0 means a completed run, 1 a window that could not be opened and 2 a bad
 * command line. Each test has a temporary data folder of its own, and the engine loop's static
 * state is reset before and after it.
 */
using System.Diagnostics;
using Desktop;
using Engine;
using StbImageSharp;

namespace Engine.Window.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the engine loop, the platform settings and Console.Error are shared by the whole process.
/// </summary>
[Collection("window")]
public sealed class DesktopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvo-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopTests()
    {
        EngineLoop.Reset();
        // A data folder must exist; an empty one runs the built-in start scene.
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("--nope", "unknown option '--nope'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames 0", "bad value '0' for --frames")]
    [InlineData("--frames -3", "bad value '-3' for --frames")]
    [InlineData("--frames ten", "bad value 'ten' for --frames")]
    [InlineData("--platform windows", "bad value 'windows' for --platform")]
    [InlineData("--platform", "option --platform needs a value")]
    [InlineData("--data", "option --data needs a value")]
    [InlineData("--screenshot", "option --screenshot needs a value")]
    [InlineData("--write-api-doc", "option --write-api-doc needs a value")]
    [InlineData("--headless --screenshot a.png", "option --screenshot needs a window")]
    public void A_bad_option_or_value_prints_one_line_naming_it_and_exits_2(string args, string message)
    {
        var err = new StringWriter();
        // Console.Error belongs to the process, so it is put back in a finally block; otherwise
        // later output would vanish into this writer.
        TextWriter old = Console.Error;
        Console.SetError(err);
        int rc;
        try { rc = Program.Main(args.Split(' ')); }
        finally { Console.SetError(old); }
        Assert.Equal(2, rc);
        string[] lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An unknown option is followed by the usage line.
        Assert.Equal(message.StartsWith("unknown option", StringComparison.Ordinal) ? 2 : 1, lines.Length);
        Assert.StartsWith("korvo-desktop: " + message, lines[0]);
        if (lines.Length == 2) Assert.StartsWith("usage: korvo-desktop ", lines[1]);
    }

    [Theory]
    [InlineData("", false, 0, null, PlatformKind.DesktopEditor)]
    [InlineData("--headless --frames 5", true, 5, null, PlatformKind.DesktopEditor)]
    [InlineData("--platform android --data /tmp/x", false, 0, "/tmp/x", PlatformKind.Android)]
    [InlineData("--platform ios", false, 0, null, PlatformKind.IPhone)]
    [InlineData("--platform player --frames 1", false, 1, null, PlatformKind.DesktopPlayer)]
    public void Good_options_parse(string args, bool headless, int frames, string? data, PlatformKind kind)
    {
        // Dropping empty entries turns "" into no arguments at all, not one empty argument, so the
        // first case checks the defaults: a window, 0 frames, no data path and the editor
        // platform.
        Options? o = Options.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((headless, frames, data, kind), (o!.Headless, o.Frames, o.DataPath, o.Platform));
    }

    [Fact]
    public void Headless_run_steps_the_frames_then_quits_with_the_platform_and_data_path_applied()
    {
        Options o = Options.Parse(new[] { "--headless", "--frames", "4", "--data", _dir, "--platform", "android" }, out _)!;
        int quits = 0;
        // Counting the calls, besides reading HasQuit, shows that the quit event is raised exactly
        // once.
        EngineLoop.Quitted += () => quits++;
        Assert.Equal(0, Program.Run(o));
        // The constructor's reset makes the count start at zero, so it equals the value given to
        // --frames.
        Assert.Equal(4, Time.FrameCount);
        Assert.True(EngineLoop.HasQuit);
        Assert.Equal(1, quits);
        Assert.Equal(PlatformKind.Android, Platform.Kind);
        Assert.Equal(Path.GetFullPath(_dir), Platform.ApplicationDataPath);
    }

    [Fact]
    public void The_executable_opens_its_window_on_the_first_scene_and_saves_a_screenshot()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "korvo-desktop.dll");
        string shot = Path.Combine(_dir, "first.png");
        // The demo content, packed as the run command packs it; no hot-update server answers here.
        Packer.ContentPacker.Pack(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content"), _dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each value as one argument, so a path with spaces needs no quoting.
        foreach (string a in new[] { dll, "--frames", "10", "--screenshot", shot, "--data", _dir }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(60_000), "the desktop run did not end");
        // The child's error output becomes the failure message, since its exit code alone would
        // not say what went wrong.
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The start scene fills the screen with its background colour and draws its update panel's texts.
        Assert.Equal(new byte[] { 22, 32, 46, 255 }, img.Data[..4]);
        int bright = 0;
        // Steps one RGBA pixel at a time and counts those with all three colours above 200, which
        // the dark background (22, 32, 46) cannot reach; they stand for the panel's text.
        for (int i = 0; i < img.Data.Length; i += 4)
            if (img.Data[i] > 200 && img.Data[i + 1] > 200 && img.Data[i + 2] > 200) bright++;
        // A low bar, 500 out of 1280 × 720 = 921,600 pixels, so small changes to the text do not
        // break the test.
        Assert.True(bright > 500, $"{bright} bright pixels");
    }

    /// <summary>
    /// Null removes DISPLAY altogether; "unused" is replaced by the first number from 500 to 999
    /// that has neither a socket nor a lock file, so the variable is set but leads nowhere. Both
    /// must end in the same message.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("unused")]
    public void Without_a_display_the_window_run_exits_1_with_a_message(string? display)
    {
        // A display number that no X server on this machine serves.
        if (display == "unused")
            display = ":" + Enumerable.Range(500, 500).First(n =>
                !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        string dll = Path.Combine(AppContext.BaseDirectory, "korvo-desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { dll, "--frames", "2", "--data", _dir }) psi.ArgumentList.Add(a);
        // Without this the child could open its window through Wayland on a desktop that offers
        // it, and the missing X display would not matter.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting, because a child that fills the error pipe would block
        // and never exit.
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the desktop run did not end");
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("korvo-desktop: cannot open the window: no display", stderr);
    }
}
