namespace Engine;

/// <summary>Screen facts and settings (the window backend keeps width and height current).</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> (−1) never.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        SleepTimeout = SystemSetting;
    }
}
