namespace Client.Foundation;

/// <summary>
/// The device services the script helpers forward to (the clipboard, launching another app). They live in
/// the platform layer above; the client's layer wiring sets these before any client code runs.
/// </summary>
internal static class DeviceHooks
{
    public static Action<string> CopyString { get; set; } = static _ => { };

    public static Func<string, string, bool> LaunchApp { get; set; } = static (_, _) => false;
}
