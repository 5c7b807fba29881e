
namespace Client.Foundation;

/// <summary>
/// Where the foundation helpers send their log lines: the client logger at its INFO, WARNING and
/// ERROR levels. Tests swap <see cref="Sink"/> to see what was logged.
/// </summary>
internal static class FoundationLog
{
    /// <summary>Receives (level, text); level is "INFO", "WARNING" or "ERROR".</summary>
    public static Action<string, string> Sink { get; set; } = DefaultSink;

    public static void Info(string text) => Sink("INFO", text);
    public static void Warning(string text) => Sink("WARNING", text);
    public static void Error(string text) => Sink("ERROR", text);

    static void DefaultSink(string level, string text)
    {
        var log = SimpleLogger.Instance;
        switch (level)
        {
            case "ERROR": log.Error(text); break;
            case "WARNING": log.Warning(text); break;
            default: log.Info(text); break;
        }
    }

    internal static void Reset() => Sink = DefaultSink;
}
