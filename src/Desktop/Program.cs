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
        return Run(options);
    }

    public static int Run(Options options)
    {
        if (options.ApiDocPath is not null) return WriteApiDoc(options.ApiDocPath);
        Platform.Kind = options.Platform;
        if (options.DataPath is not null) Platform.ApplicationDataPath = options.DataPath;
        EngineConsole.Echo = StartTrace.Echo(Console.Error);
        StartWarmUp.Begin();

        Client.Scene.SceneComponents.Register();
        if (!PackedStartScene.Load()) StartScene.Register();
        MainScene.RegisterComponents();
        if (SceneManager.OpenNow(StartScene.Name) is null) return 1;
        if (!PackedStartScene.HandsOverToMain()) MainScene.Open();
        StartTrace.Mark("start scene open, first frame next");

        if (options.Headless)
        {
            HeadlessLoop.Run(options.Frames);
            return 0;
        }

        WindowBackend window;
        try
        {
            window = WindowBackend.Open(WindowWidth, WindowHeight, Application.ProductName);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"korvo-desktop: cannot open the window: {e.Message} (use --headless without a display)");
            return 1;
        }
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
