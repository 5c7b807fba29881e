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
