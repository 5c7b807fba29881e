using Engine;
using Scripting;

namespace GameEngine;

/// <summary>
/// One HTTP request at a time per call, run in the background; the outcome reaches the Lua callback
/// on the main thread as (true, body) or (false, error text). Any request method is allowed (the
/// engine's web request only sends GETs, so this goes straight to the HTTP client).
/// </summary>
public class HttpRequest
{
    /// <summary>The HTTP client, made by the first <see cref="Send"/> and shared by the later ones.</summary>
    public HttpClient? httpClient;

    /// <summary>Milliseconds; becomes the client's time-out when the client is made.</summary>
    public int timeout = 5000;

    public HttpRequest()
    {
    }

    public HttpRequest(int timeout) => this.timeout = timeout;

    /// <summary>Starts the request and returns at once.</summary>
    public void Send(string url, HttpMethod method, ScriptFunction? callback)
    {
        httpClient ??= HttpRequests.NewClient(timeout);
        HttpRequests.Start(httpClient, url, method, (ok, text) => callback?.Call(ok, text), withStack: true);
    }

    /// <summary>The upper-case MD5 of the text, for signing.</summary>
    public static string GetSign(string value) => md5(value).ToUpperInvariant();

    /// <summary>The lower-case hexadecimal MD5 of the text's bytes in the platform's default encoding.</summary>
    public static string md5(string name) => MD5Hash.Get(name);

    public void OnDestroy()
    {
        httpClient?.Dispose();
        httpClient = null;
    }

    public override string ToString() => "GameEngine.HttpRequest";
}

/// <summary>The twin of <see cref="HttpRequest"/> with a host callback and a sorted-parameter signature.</summary>
public class PluginHttpRequest
{
    public delegate void RequestCallBack(bool result, string code);

    public HttpClient? httpClient;

    /// <summary>Milliseconds; 0 until <see cref="constructor"/> sets it.</summary>
    public int timeout;

    public void constructor(int timeout) => this.timeout = timeout;

    public void Send(string url, HttpMethod method, RequestCallBack? callback)
    {
        httpClient ??= HttpRequests.NewClient(timeout);
        HttpRequests.Start(httpClient, url, method, (ok, text) => callback?.Invoke(ok, text), withStack: false);
    }

    /// <summary>
    /// MD5 (upper case) of the pairs sorted by name with the platform's text comparison, joined as
    /// name=value with "&amp;", then "&amp;key=" and the signing key.
    /// </summary>
    public string GetSign(Dictionary<string, string> param, string md5key)
    {
        ArgumentNullException.ThrowIfNull(param);
        var keys = param.Keys.ToList();
        keys.Sort(StringComparer.CurrentCulture);
        string text = "";
        for (int i = 0; i < keys.Count; i++)
            text = i == 0 ? string.Format("{0}={1}", keys[i], param[keys[i]]) : string.Format("{0}&{1}={2}", text, keys[i], param[keys[i]]);
        text = string.Format("{0}&{1}={2}", text, "key", md5key);
        return md5(text).ToUpperInvariant();
    }

    public static string md5(string name) => HttpRequest.md5(name);

    public void OnDestroy()
    {
        httpClient?.Dispose();
        httpClient = null;
    }
}

internal static class HttpRequests
{
    /// <summary>A client with the time-out in milliseconds (0 or less: the client's default).</summary>
    public static HttpClient NewClient(int timeoutMs)
    {
        var client = new HttpClient();
        if (timeoutMs > 0) client.Timeout = TimeSpan.FromMilliseconds(timeoutMs);
        return client;
    }

    /// <summary>Runs the request in the background and posts the outcome to the main thread.</summary>
    public static void Start(HttpClient client, string url, HttpMethod method, Action<bool, string> done, bool withStack)
    {
        ArgumentNullException.ThrowIfNull(method);
        _ = Run(client, url, method, done, withStack);
    }

    private static async Task Run(HttpClient client, string url, HttpMethod method, Action<bool, string> done, bool withStack)
    {
        bool ok = false;
        string text;
        try
        {
            using var request = new HttpRequestMessage(method, url);
            using HttpResponseMessage response = await client.SendAsync(request).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            ok = true;
        }
        catch (Exception e)
        {
            text = withStack ? e.Message + " \nstack:" + e.StackTrace : e.Message;
        }
        MainThread.Post(() => done(ok, text));
    }
}
