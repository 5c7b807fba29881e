namespace Engine.WebView;

/// <summary>
/// The in-app web page view. There is no browser on the desktop: the view records what it is asked
/// (the pages it loads, the JavaScript it runs) and answers as a page would, one frame later, through
/// its callbacks: a load starts, reports its progress and finishes (an http, https or file address;
/// anything else fails); JavaScript finishes with the answer set for it (or ""); a message sent as by
/// the page arrives; closing asks <see cref="OnShouldClose"/> and then reports the close.
/// </summary>
public sealed class WebView
{
    public delegate void LoadStartedCallback(WebView view, string url);
    public delegate void LoadFinishedCallback(WebView view, int statusCode, string url);
    public delegate void LoadFailedCallback(WebView view, int errorCode, string message);
    public delegate void ProgressChangedCallback(WebView view, float progress);
    public delegate void MessageReceivedCallback(WebView view, string message);
    public delegate void JavaScriptFinishedCallback(WebView view, string result);
    public delegate bool ShouldCloseCallback(WebView view);
    public delegate void ClosedCallback(WebView view);

    static readonly List<(int Frame, Action Run)> s_pending = new();
    static bool s_hooked;

    readonly List<string> _loads = new(), _scripts = new();
    readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal);

    public LoadStartedCallback? OnLoadStarted { get; set; }
    public LoadFinishedCallback? OnLoadFinished { get; set; }
    public LoadFailedCallback? OnLoadFailed { get; set; }
    public ProgressChangedCallback? OnProgressChanged { get; set; }
    public MessageReceivedCallback? OnMessageReceived { get; set; }
    public JavaScriptFinishedCallback? OnJavaScriptFinished { get; set; }
    public ShouldCloseCallback? OnShouldClose { get; set; }
    public ClosedCallback? OnClosed { get; set; }

    public string Url { get; private set; } = "";
    public bool Visible { get; private set; }
    public bool IsClosed { get; private set; }
    public bool IsLoading { get; private set; }
    public Rect Frame { get; set; }
    public string UserAgent { get; set; } = "KorvoWebView";
    /// <summary>Every address asked to load, in order.</summary>
    public string[] LoadedUrls => _loads.ToArray();
    /// <summary>Every piece of JavaScript asked to run, in order.</summary>
    public string[] JavaScriptCalls => _scripts.ToArray();

    public void Load(string url)
    {
        if (IsClosed) throw new InvalidOperationException("the web view is closed");
        _loads.Add(url);
        Url = url;
        IsLoading = true;
        Later(() =>
        {
            Call(() => OnLoadStarted?.Invoke(this, url));
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme is "http" or "https" or "file"))
            {
                Call(() => OnProgressChanged?.Invoke(this, 1f));
                IsLoading = false;
                Call(() => OnLoadFinished?.Invoke(this, 200, url));
            }
            else
            {
                IsLoading = false;
                Call(() => OnLoadFailed?.Invoke(this, -1, "unsupported address: " + url));
            }
        });
    }

    /// <summary>Shows a page from text; it loads as the address "about:blank" with baseUrl recorded.</summary>
    public void LoadHtml(string html, string baseUrl)
    {
        _loads.Add("html:" + baseUrl);
        Url = baseUrl;
        Later(() =>
        {
            Call(() => OnLoadStarted?.Invoke(this, baseUrl));
            Call(() => OnProgressChanged?.Invoke(this, 1f));
            Call(() => OnLoadFinished?.Invoke(this, 200, baseUrl));
        });
    }

    public void Reload() { if (Url.Length > 0) Load(Url); }

    /// <summary>Runs JavaScript in the page; its answer comes back through <see cref="OnJavaScriptFinished"/>.</summary>
    public void EvaluateJavaScript(string script)
    {
        _scripts.Add(script);
        string result = _answers.GetValueOrDefault(script, "");
        Later(() => Call(() => OnJavaScriptFinished?.Invoke(this, result)));
    }

    /// <summary>Calls a function of the page with text arguments (recorded as its JavaScript call).</summary>
    public void CallJavaScript(string function, params string[] args) =>
        EvaluateJavaScript(function + "(" + string.Join(", ", args.Select(a => a == null ? "null" : "\"" + System.Text.Json.JsonEncodedText.Encode(a) + "\"")) + ")");

    /// <summary>What the page answers to a piece of JavaScript.</summary>
    public void SetJavaScriptAnswer(string script, string result) => _answers[script] = result;

    /// <summary>A message as the page would send it; it arrives through <see cref="OnMessageReceived"/>.</summary>
    public void ReceiveMessage(string message) => Later(() => Call(() => OnMessageReceived?.Invoke(this, message)));

    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    public void SetMargins(int left, int top, int right, int bottom) =>
        Frame = new Rect(left, top, Math.Max(0, Screen.Width - left - right), Math.Max(0, Screen.Height - top - bottom));

    /// <summary>Asks to close: unless <see cref="OnShouldClose"/> says no, the view closes and reports it.</summary>
    public void Close()
    {
        Later(() =>
        {
            bool close = true;
            Call(() => close = OnShouldClose?.Invoke(this) ?? true);
            if (!close || IsClosed) return;
            IsClosed = true;
            Visible = false;
            Call(() => OnClosed?.Invoke(this));
        });
    }

    static void Call(Action a)
    {
        try { a(); } catch (Exception e) { EngineConsole.LogException(e); }
    }

    // the answers come in the input phase of the next frame
    static void Later(Action run)
    {
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.Input, RunDue);
            EngineLoop.ResetHandlers += () => s_pending.Clear();
        }
        s_pending.Add((Time.FrameCount, run));
    }

    static void RunDue()
    {
        if (s_pending.Count == 0) return;
        var due = s_pending.Where(p => p.Frame < Time.FrameCount).ToList();
        s_pending.RemoveAll(p => p.Frame < Time.FrameCount);
        foreach (var (_, run) in due) run();
    }
}
