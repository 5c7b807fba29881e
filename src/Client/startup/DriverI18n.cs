/// <summary>One start-up text in both languages.</summary>
public class I18nData
{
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
    /// Starts empty and is filled by the first lookup that misses. A null value counts as no text,
    /// so translate returns the key for it.
    /// </summary>
    public static Dictionary<string, I18nData?> datas = new();

    /// <summary>
    /// Placeholders stay unfilled in what translate returns, so the caller has to format the text.
    /// Both languages of a row need the same placeholders: driver_load_download_mb takes two
    /// numbers, and 1.5 and 20 show as 1.50MB/20.00MB where the culture uses a decimal point.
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
        ("driver_server_info_faile", "无法获取版本号，请检查网络是否正常。", "Your internet connection is unstable. Please check and try again later."),
        ("driver_res_download_faile", "部分资源下载失败，请检查网络后重新尝试", "Your internet connection is unstable. Please check and try to download the game later."),
        ("driver_patcher_complete", "加载成功，准备进入场景", "Loaded successfully, ready to enter the scene"),
        ("driver_cancel_exit", "（取消将会退出APP）", "(Cancell to exit)"),
    ];

    public static void Init()
    {
        // Assigning through the indexer lets Init run repeatedly: it replaces the entries of these
        // keys and leaves other keys alone, where Add would throw on the second run.
        foreach (var (key, cn, en) in Texts) datas[key] = new I18nData(key, cn, en);
    }

    /// <summary>The text of a key in the start-up language; the key itself when unknown or for another language.</summary>
    public static string translate(string key)
    {
        // Loads the table on demand, so callers need not call Init first. A key missing from Texts
        // as well runs Init again on each call and then comes back unchanged. A null key throws
        // here.
        if (!datas.ContainsKey(key)) Init();
        if (!datas.TryGetValue(key, out var data) || data == null) return key;
        // The language is read on every call, so a change shows from the next lookup on. Only
        // exactly "CN" and "EN" match; "en" would return the key.
        return Global.language switch
        {
            "CN" => data.cn,
            "EN" => data.en,
            _ => key,
        };
    }
}
