/// <summary>One start-up text in both languages.</summary>
public class I18nData
{
    /// <summary>
    /// The row's identity: DriverI18n.Init files the row under it, and translate hands the key back
    /// when it has no text to give.
    /// </summary>
    public string key;
    public string cn;
    public string en;

    public I18nData(string key, string cn, string en)
    {
        this.key = key;
        this.cn = cn;
        this.en = en;
    }
}

/// <summary>The start scene's texts in Chinese and English, chosen by <see cref="Global.language"/>.</summary>
public static class DriverI18n
{
    public static bool isInited;
    /// <summary>
    /// Empty until Init runs, which the first translate call triggers. The value type allows null,
    /// and translate treats a null row like a missing one.
    /// </summary>
    public static Dictionary<string, I18nData?> datas = new();

    /// <summary>
    /// Both languages of a row must take the same placeholders, since one set of arguments is
    /// formatted into whichever text is chosen. Row order does not matter; with a repeated key the
    /// later row would win in Init.
    /// </summary>
    static readonly (string Key, string Cn, string En)[] Texts =
    [
        ("driver_version", "版本号：v", "Version:v"),
        ("driver_load_serverlist", "加载服务列表...（过程不消耗流量）", "Loading service list...(No mobile traffic consumption)"),
        ("driver_load_version", "获取版本号...（过程不消耗流量）", "Retrieving version number...(No mobile traffic consumption)"),
        ("driver_load_version_fail", "获取版本号失败...", "Failed to retrieve version..."),
        ("driver_load_sversion", "加载服务器版本号...", "Loading server version number..."),
        ("driver_load_sversion_fail", "加载服务器版本号失败...", "Failed to load server version number..."),
        ("driver_load_checkupdate", "检查版本更新...（过程不消耗流量）", "Checking for the version...(No mobile traffic consumption)"),
        ("driver_load_initialize", "初始化数据中 {0:0.0}% （过程不消耗流量）", "Initialized data in {0:0.0}% (No mobile traffic consumption)"),
        ("driver_load_download_mb", "正在努力下载更新中：{0:0.00}MB/{1:0.00}MB...", "Downloading updates: {0:0.00}MB/{1:0.00}MB..."),
        ("driver_load_download_kb", "正在努力下载更新中：{0:0.00}KB/{1:0.00}KB...", "Downloading updates: {0:0.00}KB/{1:0.00}KB..."),
        ("driver_load_download_succ", " 更新完成...", "Update completed..."),
        ("driver_tip_app_title", "客户端更新", "Client Update"),
        ("driver_tip_cancel", "取消", "Cancel"),
        ("driver_tip_app_enter", "确定", "OK"),
        ("driver_tip_app_tip", "有新的应用版本，是否更新？", "A new version is available, update?"),
        ("driver_tip_net_title", "断开连接", "Disconnect"),
        ("driver_tip_net_tip", "与服务器失去连接，请先确认网络是否正常。", "Connection lost, please check the network."),
        ("driver_tip_update_title", "补丁更新", "Patch Update"),
        ("driver_tip_update_enter", "更新", "Update"),
        ("driver_tip_update_mbtip", "需要下载{0:0.00}MB更新文件，是否更新？", "Need to download {0:0.00}MB update file, update?"),
        ("driver_tip_update_kbtip", "需要下载{0:0.00}KB更新文件，是否更新？", "Need to download {0:0.00}KB update file, update?"),
        ("driver_server_info_faile", "无法获取版本号，请检查网络是否正常。", "The version could not be fetched from the update server. Please check the network and try again."),
        ("driver_res_download_faile", "部分资源下载失败，请检查网络后重新尝试", "Some files could not be downloaded. Please check the network and try again."),
        ("driver_fail_refused", "连接被拒绝", "connection refused"),
        ("driver_fail_host", "找不到服务器地址", "server name not found"),
        ("driver_fail_timeout", "连接超时", "timed out"),
        ("driver_fail_http", "服务器返回 HTTP {0}", "the server answered HTTP {0}"),
        ("driver_fail_malformed", "服务器上的文件无法读取", "the server's file cannot be read"),
        ("driver_fail_digest", "文件校验失败", "the file's digest does not match"),
        ("driver_patcher_complete", "加载成功，准备进入场景", "Loaded successfully, ready to enter the scene"),
        ("driver_cancel_exit", "（取消将会退出APP）", "(Cancell to exit)"),
    ];

    /// <summary>The kind of a failed request from its error text: refused, host, timeout, http (with the status), malformed, digest; null when unknown.</summary>
    public static (string Key, string Detail)? FailureKind(string message)
    {
        // The tests run from top to bottom and the first match wins, so their order decides a
        // message that fits several kinds. These word tests ignore case.
        if (message.Contains("Cannot connect", StringComparison.OrdinalIgnoreCase) || message.Contains("refused", StringComparison.OrdinalIgnoreCase))
            return ("driver_fail_refused", "");
        if (message.Contains("Cannot resolve", StringComparison.OrdinalIgnoreCase)) return ("driver_fail_host", "");
        // Tested before the status line, so "HTTP/1.1 504 Gateway Timeout" counts as a time-out
        // and not as an HTTP answer.
        if (message.Contains("timeout", StringComparison.OrdinalIgnoreCase) || message.Contains("timed out", StringComparison.OrdinalIgnoreCase))
            return ("driver_fail_timeout", "");
        // Matches a status line up to the next '|', which keeps a trailing "|respCode:..." out of
        // the detail. The minor version is optional, so "HTTP/2 503" matches too.
        var http = System.Text.RegularExpressions.Regex.Match(message, @"HTTP/\d(?:\.\d)? (\d{3})[^|]*");
        // Cuts at the first space: "HTTP/1.1 404 Not Found|respCode:404" gives the detail "404 Not
        // Found", which fills {0} of the text.
        if (http.Success) return ("driver_fail_http", http.Value[(http.Value.IndexOf(' ') + 1)..].Trim());
        // Patcher's own messages for an unreadable version file or file list contain this word and
        // end up here.
        if (message.Contains("malformed", StringComparison.OrdinalIgnoreCase)) return ("driver_fail_malformed", "");
        if (message.Contains("MD5", StringComparison.OrdinalIgnoreCase) || message.Contains("digest", StringComparison.OrdinalIgnoreCase))
            return ("driver_fail_digest", "");
        return null;
    }

    /// <summary>The failure line of the dialog, in the start-up language: the address and the kind of failure.</summary>
    public static string FailureLine(string url, string message)
    {
        // Only the HTTP text has a {0}; for the other kinds the empty detail is an extra argument
        // that string.Format ignores. An unknown kind shows the raw message unformatted, so braces
        // in it do no harm.
        string kind = FailureKind(message) is { } k ? string.Format(System.Globalization.CultureInfo.InvariantCulture, translate(k.Key), k.Detail) : message;
        return (Global.language == "CN" ? "地址 " : "") + url + (Global.language == "CN" ? "：" : ": ") + kind;
    }

    /// <summary>The failure in English for the log: the address, the kind and the request's own error text.</summary>
    public static string FailureLog(string url, string message)
    {
        // Takes the English text straight from the table, whatever the start-up language. An
        // unknown kind, or a table not yet filled, gives "failed"; the raw message follows in
        // either case.
        string kind = FailureKind(message) is { } k && datas.GetValueOrDefault(k.Key) is { } d
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, d.en, k.Detail) : "failed";
        return url + ": " + kind + " (" + message + ")";
    }

    /// <summary>
    /// May be run again: it replaces the rows of the listed keys with new objects and leaves other
    /// keys alone.
    /// </summary>
    public static void Init()
    {
        foreach (var (key, cn, en) in Texts) datas[key] = new I18nData(key, cn, en);
    }

    /// <summary>The text of a key in the start-up language; the key itself when unknown or for another language.</summary>
    public static string translate(string key)
    {
        // Fills the table on first use, so callers need not call Init. A key that is not in Texts
        // runs Init on each call and then comes back as itself.
        if (!datas.ContainsKey(key)) Init();
        if (!datas.TryGetValue(key, out var data) || data == null) return key;
        // The language is read on each call, so a change shows from the next lookup. The match is
        // exact: "cn" would give the key.
        return Global.language switch
        {
            "CN" => data.cn,
            "EN" => data.en,
            _ => key,
        };
    }
}
