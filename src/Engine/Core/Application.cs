namespace Engine;

/// <summary>Application-wide settings.</summary>
public static class Application
{
    /// <summary>Frames per second the window backend aims at; −1 for the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool RunInBackground { get; set; } = true;
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.korvo.shell";
    public static string ProductName { get; set; } = "Korvo";

    /// <summary>Ends the loop after the current frame (see <see cref="EngineLoop.Quit"/>).</summary>
    public static void Quit() => EngineLoop.Quit();

    internal static void Reset()
    {
        TargetFrameRate = -1;
        RunInBackground = true;
        Version = "1.0.0";
        Identifier = "com.korvo.shell";
        ProductName = "Korvo";
    }
}
