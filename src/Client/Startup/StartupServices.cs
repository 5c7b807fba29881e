using Client.Platform;
using Engine;

namespace Client.Startup;

/// <summary>
/// The start-up's settings: the publisher SDK's product key and the analytics application and
/// endpoint. None is built in; each comes from the environment (or is set by the host) and is empty
/// when not given.
/// </summary>
public static class StartupSettings
{
    public const string TraxProductId = "48306";

    public static string TraxProductKey { get; set; } = Environment.GetEnvironmentVariable("KORVO_TRAX_PRODUCT_KEY") ?? "";
    public static string AnalyticsAppId { get; set; } = Environment.GetEnvironmentVariable("KORVO_ANALYTICS_APP_ID") ?? "";
    public static string AnalyticsEndpoint { get; set; } = Environment.GetEnvironmentVariable("KORVO_ANALYTICS_ENDPOINT") ?? "";
}

/// <summary>
/// The analytics and install-attribution SDKs of the start, as the phone side receives them: each call
/// is recorded through <see cref="PhoneBridge"/>.
/// </summary>
public static class StartupSdks
{
    /// <summary>Starts the analytics SDK (normal mode, local time zone) with automatic start, end and install tracking.</summary>
    public static void StartAnalytics(string appId, string endpoint)
    {
        PhoneBridge.Call("analyticsStart", appId, endpoint, "normal", TimeZoneInfo.Local.Id);
        PhoneBridge.Call("analyticsEnableAutoTrack", "appStart,appEnd,appInstall", "");
    }

    /// <summary>Sends an install-attribution event without values.</summary>
    public static void SendAttributionEvent(string name)
    {
        EngineConsole.Log("attribution event " + name);
        PhoneBridge.Call("attributionEvent", name);
    }
}

/// <summary>
/// Opens a web page outside the client (the application-store page). Only http and https addresses
/// are handed on; anything else is refused with a console error. The handler records by default.
/// </summary>
public static class UrlOpener
{
    public static Action<string> Handler { get; set; } = url => PhoneBridge.Call("openURL", url);

    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineConsole.LogError("refusing to open a page that is not http or https: " + url);
            return false;
        }
        Handler(uri.AbsoluteUri);
        return true;
    }

    internal static void ResetForTests() => Handler = url => PhoneBridge.Call("openURL", url);
}
