namespace Engine;

/// <summary>The game clock. Values change once per frame in the clock phase (real time is live).</summary>
public static class Time
{
    private static float s_deltaTime;
    private static float s_timeScale = 1f;

    /// <summary>Scaled frame delta; inside a physics step, the fixed delta.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : s_deltaTime;
    public static float UnscaledDeltaTime { get; internal set; }
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Scaled game time at the start of this frame.</summary>
    public static double TimeSinceStartAsDouble { get; internal set; }
    public static float TimeSinceStart => (float)TimeSinceStartAsDouble;
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since start: the injected real clock when set, else the sum of the stepped deltas.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble => EngineLoop.RealNow();

    public static int FrameCount { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static double FixedTimeAsDouble { get; internal set; }
    public static float FixedTime => (float)FixedTimeAsDouble;
    public static bool InFixedStep { get; internal set; }

    /// <summary>At most this much game time is simulated in physics steps per frame.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void SetDelta(float dt)
    {
        UnscaledDeltaTime = dt;
        s_deltaTime = dt * s_timeScale;
    }

    internal static void Reset()
    {
        s_deltaTime = 0f;
        s_timeScale = 1f;
        UnscaledDeltaTime = 0f;
        TimeSinceStartAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        FixedTimeAsDouble = 0;
        InFixedStep = false;
        MaximumDeltaTime = 1f / 3f;
    }
}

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
