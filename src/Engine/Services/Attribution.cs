namespace Engine.Attribution;

/// <summary>
/// The install-attribution SDK as the desktop has it: events and purchases are recorded and written
/// to the console as "attribution event ..." (as the start-up's own attribution events are); the
/// conversion data a phone would receive is handed in by <see cref="ReceiveConversionData"/>.
/// </summary>
public static class AttributionTracker
{
    public delegate void ConversionDataHandler(string data);
    public delegate void ConversionFailedHandler(string error);
    public delegate void DeepLinkHandler(string url);

    static readonly List<string> s_events = new();

    static AttributionTracker() => EngineLoop.ResetHandlers += () =>
    {
        s_events.Clear();
        CustomerUserId = "";
        ConversionData = null;
        ConversionFailed = null;
        DeepLinkOpened = null;
    };

    public static string CustomerUserId { get; set; } = "";
    public static int EventCount => s_events.Count;
    public static string[] Events => s_events.ToArray();
    public static ConversionDataHandler? ConversionData { get; set; }
    public static ConversionFailedHandler? ConversionFailed { get; set; }
    public static DeepLinkHandler? DeepLinkOpened { get; set; }

    public static void TrackEvent(string name) => Record(name);
    public static void TrackEvent(string name, string value) => Record(name + " " + value);
    public static void TrackPurchase(double revenue, string currency) =>
        Record("af_purchase " + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + currency);

    /// <summary>Hands in the conversion data (JSON text), or a failure when it is empty.</summary>
    public static void ReceiveConversionData(string data)
    {
        try
        {
            if (string.IsNullOrEmpty(data)) ConversionFailed?.Invoke("no conversion data");
            else ConversionData?.Invoke(data);
        }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    public static void OpenDeepLink(string url)
    {
        try { DeepLinkOpened?.Invoke(url); } catch (Exception e) { EngineConsole.LogException(e); }
    }

    static void Record(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) throw new ArgumentException("an attribution event needs a name");
        s_events.Add(line);
        EngineConsole.Log("attribution event " + line);
    }
}
