namespace Engine.Analytics;

/// <summary>
/// The analytics SDK as the desktop has it: events are recorded (and written to the console as
/// "analytics event ..."), nothing is sent. <see cref="EventRecorded"/> tells of each one.
/// </summary>
public static class AnalyticsTracker
{
    /// <summary>A handler of a recorded event: its name and its parameters as "key=value" pairs joined by "&amp;".</summary>
    public delegate void EventHandler(string name, string parameters);

    static readonly List<string> s_events = new();

    static AnalyticsTracker() => EngineLoop.ResetHandlers += () => { s_events.Clear(); UserId = ""; Started = false; EventRecorded = null; };

    public static bool Started { get; private set; }
    public static string UserId { get; set; } = "";
    public static int EventCount => s_events.Count;
    public static string[] Events => s_events.ToArray();
    public static event EventHandler? EventRecorded;

    public static void StartSession(string appId) { Started = true; Record("session_start", "app=" + appId); }
    public static void EndSession() { Record("session_end", ""); Started = false; }
    public static void LogEvent(string name) => Record(name, "");
    public static void LogEvent(string name, string key, string value) => Record(name, key + "=" + value);
    public static void LogEvent(string name, string key, double value) => Record(name, key + "=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void Clear() => s_events.Clear();

    static void Record(string name, string parameters)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an analytics event needs a name");
        string line = parameters.Length > 0 ? name + "?" + parameters : name;
        s_events.Add(line);
        EngineConsole.Log("analytics event " + line);
        try { EventRecorded?.Invoke(name, parameters); } catch (Exception e) { EngineConsole.LogException(e); }
    }
}
