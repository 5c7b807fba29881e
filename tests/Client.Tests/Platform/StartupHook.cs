using Client.Platform;

/// <summary>
/// Runs before the test assembly's own (empty) entry point when the assembly is started as a
/// process with itself as the start hook: with <see cref="ProbeVariable"/> naming a data folder it
/// prints the device id the client keeps there and ends the process.
/// </summary>
internal static class StartupHook
{
    public const string ProbeVariable = "KORVO_DEVICE_ID_PROBE";

    public static void Initialize()
    {
        string? dir = Environment.GetEnvironmentVariable(ProbeVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Engine.Platform.ApplicationDataPath = dir;
        Console.Out.WriteLine(MachineUtil.UUID);
        Console.Out.Flush();
        Environment.Exit(0);
    }
}
