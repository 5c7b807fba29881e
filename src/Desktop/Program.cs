/*
 * Starts the client and turns each handled outcome into a process exit code. Main deals with bad
 * options, help and version, then Run checks the paths, begins opening the window on its own
 * thread, and meanwhile prepares and opens the start scene. Control ends in HeadlessLoop, or in
 * RunInWindow, which hands the loop to the window's thread. The order in Run matters: the data
 * path is set before anything reads content, and scenes are registered before they are opened.
 */
using System.Runtime.ExceptionServices;
using Engine;
using Engine.Scenes;
using Engine.Window;

namespace Desktop;

public static class Program
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    public static int Main(string[] args)
    {
        StartTrace.Mark("process entered Main");
        Options? options = Options.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"korvo-desktop: {error}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Options.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("korvo-desktop " + typeof(Program).Assembly.GetName().Version?.ToString(3));
            return 0;
        }
        return Run(options);
    }

    /// <summary>
    /// The path checks come before the window is begun, so their exit with code 2 leaves no window
    /// to close.
    /// </summary>
    public static int Run(Options options)
    {
        if (options.ApiDocPath is not null) return WriteApiDoc(options.ApiDocPath);
        string? problem = options.ScreenshotPath is { } shot ? StartChecks.ScreenshotProblem(shot) : null;
        DevMode? dev = null;
        // Each check runs only while problem is null, so the first failure is the one reported.
        if (problem is null && options.DevPath is not null) dev = DevMode.Prepare(options.DevPath, out problem);
        string? data = dev?.DataPath ?? options.DataPath;
        if (problem is null && dev is null) data = StartChecks.DataFolder(options.DataPath, out problem);
        if (problem is not null)
        {
            Console.Error.WriteLine("korvo-desktop: " + problem);
            return 2;
        }
        // Opening the window is the longest step before the first frame: it begins first and runs beside the rest.
        WindowThread? windowThread = options.Headless ? null : WindowThread.Begin(WindowWidth, WindowHeight, Application.ProductName);
        Platform.Kind = options.Platform;
        // Null here means no problem and the default path stays. This must precede Prefetch, which
        // builds the bundle's path from ApplicationDataPath.
        if (data is not null) Platform.ApplicationDataPath = data;
        // The start scene's bundle is read beside the rest of the preparation.
        if (dev is null) PackedStartScene.Prefetch();
        EngineConsole.Echo = StartTrace.Echo(Console.Error);
        LogMask.Apply(options.LogLevels, options.LogDir, dev != null ? LogMask.All : null);
        StartWarmUp.Begin();
        // Subscribes to scene loading, so it must run before the main scene can open; otherwise
        // its first frame would go unnoticed.
        MainSceneFirstFrame.Watch();

        Client.Scene.SceneComponents.Register();
        // Development mode skips the packed bundle altogether. Otherwise the scene built in code
        // is registered only when Load returns false, and both go by the name "start", so OpenNow
        // below serves either.
        if (dev != null || !PackedStartScene.Load()) StartScene.Register();
        StartTrace.Mark("start scene ready to open");
        MainScene.RegisterComponents();
        if (SceneManager.OpenNow(StartScene.Name) is null)
        {
            windowThread?.Close();
            return 1;
        }
        if (dev != null) dev.Start();
        // HandsOverToMain searches the open scene for a Driver, so it has to follow OpenNow. When
        // it finds one, the main scene is left to that driver and is not opened here.
        if (dev != null || !PackedStartScene.HandsOverToMain()) MainScene.Open();
        // Script errors show in the window while developing, never in the player build.
        if (options.Platform != PlatformKind.DesktopPlayer && (dev != null || options.Platform == PlatformKind.DesktopEditor)) ScriptErrorOverlay.Install();
        if (dev != null) ScriptConsole.Install();
        StartTrace.Mark("start scene open, first frame next");

        // Sound plays in headless runs too: the audio device is the window library's, not the window's.
        Engine.Window.RaylibAudioDevice.Install();
        if (options.Headless)
        {
            // A using statement accepts null, so the same line serves runs without development
            // mode.
            using (dev) HeadlessLoop.Run(options.Frames);
            return 0;
        }

        return RunInWindow(windowThread!, dev, options);
    }

    /// <summary>The engine loop in the window, on the thread that opened it.</summary>
    private static int RunInWindow(WindowThread windowThread, DevMode? dev, Options options)
    {
        using (dev)
        {
            // A counted run (tests, screenshots) keeps all its frames in the window.
            if (options.Frames <= 0) EarlyFrames.Run(windowThread.Settled, WindowWidth, WindowHeight);
            if (windowThread.WaitOpen() is { } e)
            {
                // Only these two types become a message and exit code 1; anything else is thrown
                // again with its original stack trace.
                if (e is not (InvalidOperationException or DllNotFoundException)) ExceptionDispatchInfo.Throw(e);
                Console.Error.WriteLine($"korvo-desktop: cannot open the window: {e.Message} (use --headless without a display)");
                return 1;
            }
            return windowThread.Run(window =>
            {
                using (window)
                {
                    try
                    {
                        WindowLoop.Run(window, options.Frames, options.ScreenshotPath);
                    }
                    catch (IOException e)
                    {
                        Console.Error.WriteLine($"korvo-desktop: {e.Message}");
                        return 1;
                    }
                }
                return 0;
            });
        }
    }

    /// <summary>Writes the script-interface reference of the start-up registration; no scene, no window.</summary>
    private static int WriteApiDoc(string path)
    {
        try
        {
            Client.ScriptApi.ApiReference.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // DirectoryNotFoundException derives from IOException, so it gets its own arm ahead of
            // the general message. Line breaks are replaced to keep the report on one line.
            string reason = e switch
            {
                DirectoryNotFoundException => "its folder does not exist",
                UnauthorizedAccessException => "access denied",
                _ => e.Message.ReplaceLineEndings(" "),
            };
            Console.Error.WriteLine($"korvo-desktop: cannot write {path}: {reason}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"korvo-desktop: cannot make the script-interface reference: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        Console.WriteLine($"korvo-desktop: wrote {path}");
        return 0;
    }
}
