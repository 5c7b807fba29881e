using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Foundation;
using Client.Platform;
using Client.Startup;
using Engine;
using Engine.Web;
using Client.Content;
using Engine.Content;

/// <summary>Steps of the patcher.</summary>
public enum PatchEnum
{
    NONE = 0,
    INITVERSION = 1,
    GETVERSIONFILE = 2,
    GETVERSION = 3,
    DOWNLOADAPP = 4,
    INITIALIZE = 5,
    DOWNLOADING = 6,
    COVERVERSION = 7,
    ENTERGAME = 8,
}

/// <summary>
/// Brings the installed content up to what the hot-update server offers: reads the server data and
/// the channel, the package's and the local file lists, asks the server for its version file and file
/// list, decides between a store update, a first-run extraction, a download or nothing, downloads and
/// verifies the changed files, writes the new local list and reports completion to the driver.
/// </summary>
public class Patcher
{
    public delegate void ServerDataLoaded();

    public const string ServerDataBundle = "Data/ServerData.assetbundle";
    public const string ChannelBundle = "Data/channel.assetbundle";
    /// <summary>The flat file of <see cref="ChannelBundle"/>, which file lists never install.</summary>
    const string ChannelFile = "data_channel.assetbundle";
    /// <summary>Time-out of the version file and file list requests, seconds.</summary>
    const int ListTimeout = 5;

    public Driver? behavior;
    public PatchEnum currStep = PatchEnum.NONE;
    public string cacheAppVersion = "";
    public string appVersion = "";
    public string localVersion = "";
    public string serverVersion = "";
    public string hotUpdateUrl = "";
    /// <summary>The address and the error text of the latest failed request, for the failure dialog.</summary>
    public (string Url, string Message)? LastFailure { get; private set; }
    public bool _hasNewVersion;
    public OrderedDictionary<string, ABFileInfo> appFilesInfo = new();
    public List<string> _ignoreVersions = new();
    public List<string> _reviewViesions = new();
    public OrderedDictionary<string, ABFileInfo> _downloadDict = new();
    public OrderedDictionary<string, ABFileInfo> _serverDict = new();
    public int loadServerFilesTimes;
    public List<string> ignoreFileList = new();
    public byte[] _serverFilesBytes = [];
    public string _curRandom = "";
    public float _totalDownloadSize;
    public float _finishSize;
    public float _subDownloadSize;
    public int _finishCount;
    public int _resFailCount;
    public List<string> _downloadFailList = new();
    public List<string> _downloadFinishList = new();
    // The same paths as _downloadFinishList, for the lookups made every frame.
    readonly HashSet<string> _finished = new(StringComparer.Ordinal);

    static bool IsAndroid => Host.Facts.Kind == PlatformKind.Android;
    static bool IsMobile => Host.Facts.IsMobile;
    static string T(string key) => DriverI18n.translate(key);

    /// <summary>A text with, on Android, a line break and the note that Cancel quits.</summary>
    internal static string WithExitNote(string key) => ExitNote(T(key));

    /// <summary>A shown text followed, on Android, by a line break and the note that Cancel quits.</summary>
    internal static string ExitNote(string text) => IsAndroid ? text + "\n" + T("driver_cancel_exit") : text;

    // ---- start ----

    public void StartWithStarter(Driver driver)
    {
        behavior = driver;
        currStep = PatchEnum.NONE;
        cacheAppVersion = Host.Prefs.GetString("APP_VERSION", "");
        // An install of verified files that a kill interrupted is finished before anything reads the data root.
        ContentSource.Stage.Recover();
        StartupSdks.SendAttributionEvent("af_checkversion");
        OnLoadServerData();
    }

    public void Destroy()
    {
        if (EngineObject.IsAlive(behavior)) behavior!.StopAllRoutines();
    }

    void StartRoutine(IEnumerator routine)
    {
        if (EngineObject.IsAlive(behavior)) behavior!.StartRoutine(routine);
    }

    void ExecuteDownloadMsg(int permille, string? text) => behavior?.OnDownloadProgress(permille, text);

    void ShowDriverLog(string text)
    {
        EngineConsole.Log(text);
        behavior?.ShowDriverLog(text);
    }

    // ---- server data ----

    void OnLoadServerData()
    {
        ExecuteDownloadMsg(0, T("driver_load_serverlist"));
        ShowDriverLog("1.加载serverData.");
        // The channel bundle is read beside the server data (each read takes frames); the channel is looked at
        // once both are in, in the frame the later one ends.
        bool serverData = false, channelRead = false;
        string? channelText = null;
        void BothIn()
        {
            if (!serverData || !channelRead) return;
            StartRoutine(OnLocalVersion(channelText));
            currStep = PatchEnum.INITVERSION;
        }
        StartRoutine(LoadServerData(() =>
        {
            serverData = true;
            BothIn();
        }));
        StartRoutine(LoadFirstText(ChannelBundle, t =>
        {
            (channelRead, channelText) = (true, t);
            BothIn();
        }, _ =>
        {
            channelRead = true;
            BothIn();
        }));
    }

    IEnumerator LoadServerData(ServerDataLoaded done)
    {
        bool ok = false;
        string? text = null;
        yield return LoadFirstText(ServerDataBundle, t => { ok = true; text = t; }, _ => { });
        if (!ok || !ServerData.Analysis(text))
        {
            // The server data cannot be read: read it again.
            OnLoadServerData();
            yield break;
        }
        done();
    }

    /// <summary>
    /// Reads the text of a bundle's first asset through the one-shot loader: the hot-updated copy when
    /// there is one, else the packaged one.
    /// </summary>
    internal static IEnumerator LoadFirstText(string bundlePath, Action<string> onText, Action<string> onFail)
    {
        string? text = null, error = null;
        yield return GameEngine.LoadSys.SimpleLoader.instance.Load(bundlePath, (_, www) =>
        {
            var assets = www?.Bundle?.LoadAllAssets() ?? [];
            if (assets.Length > 0 && assets[0] is Engine.Content.TextAsset ta) text = ta.Text;
            else error = "no text asset in " + bundlePath;
        }, msg => error = msg ?? "");
        if (text != null) onText(text);
        else onFail(error ?? "");
    }

    // ---- channel and file lists ----

    IEnumerator OnLocalVersion(string? channelText)
    {
        InitChannel(channelText);
        if (Global.channelInfo == null) yield break;
        yield return InitAppFilesInfo();
        LoadServerFileVersion();
    }

    /// <summary>Takes the channel from the channel bundle's text (null when it could not be read) and its server records.</summary>
    void InitChannel(string? text)
    {
        string? channel = text != null ? GetChannel(text) : null;
        if (channel == null)
        {
            ShowDriverLog("1.初始化Channel 失败.");
            Global.channelInfo = null;
            Destroy();
            OnLoadServerData();
            return;
        }
        Global.channel = channel;
        ShowDriverLog("1.初始化Channel " + channel);
        Global.serverInfo = ServerData.getServerByChannel(channel);
        Global.channelInfo = ServerData.channelData.GetValueOrDefault(channel) ?? ServerData.channelData.GetValueOrDefault("default");
        if (Global.channelInfo == null)
        {
            // The server data names no mirrors for this channel: nothing can be asked; the user may retry or quit.
            FoundationLog.Error("the server data has no record for channel " + channel + " nor \"default\"");
            behavior?.OnServerDownloadTip(WithExitNote("driver_server_info_faile"));
        }
    }

    public static string? GetChannel(string text) => ServerData.ParseChannel(text);

    IEnumerator InitAppFilesInfo()
    {
        currStep = PatchEnum.INITVERSION;
        ShowDriverLog("2.初始化APP版本.");
        ExecuteDownloadMsg(0, T("driver_load_version"));

        var packaged = new ContentRead();
        yield return ContentSource.OpenPackaged(FileList.FileName, packaged);
        if (packaged.Found || packaged.ThroughUrl || packaged.Error != null)
        {
            appFilesInfo = GetFilesDict(TextOf(packaged), out appVersion);
            Global.version = appVersion;
        }

        if (appVersion != cacheAppVersion && IsMobile)
        {
            EngineConsole.Log("delete 覆盖安装需要清除包体内资源");
            FileUtils.ClearDir(PluginUtil.DataPath);
        }
        Host.Prefs.SetString("APP_VERSION", appVersion);
        Host.Prefs.Save();
        behavior?.SetLocalVersion(appVersion);
        ShowDriverLog("2.APP版本号:" + appVersion);
        yield return WaitEndOfFrame.Instance;

        var local = new ContentRead();
        if (ContentSource.TryReadHot(FileList.FileName, local) || local.Error != null)
        {
            string text = TextOf(local);
            var dict = text.Length > 0 && TryGetFilesDict(text, out var d, out var v) ? (d, v) : ((OrderedDictionary<string, ABFileInfo>?)null, "");
            if (text.Length > 0 && dict.Item1 == null)
                FoundationLog.Error("the local files.json cannot be read; it counts as empty");
            localVersion = dict.Item2;
            if (dict.Item1 != null) appFilesInfo = dict.Item1;
            else ExecuteDownloadMsg(0, T("driver_load_version_fail"));
            if (localVersion != "")
            {
                Global.version = localVersion;
                behavior?.SetLocalVersion(localVersion);
            }
        }
        Global.fileInfoDict = appFilesInfo;
        ShowDriverLog("2.本地版本号:" + localVersion);
    }

    /// <summary>The text of a read file list; "" when it was not read (a file that could not be read is logged).</summary>
    static string TextOf(ContentRead read)
    {
        if (read.Error != null && !read.ThroughUrl) FoundationLog.Error("cannot read " + read.Location + ": " + read.Error);
        return read.Bytes is { } bytes ? Engine.Content.BundleArchive.DecodeText(bytes) : "";
    }

    // ---- file lists ----

    /// <summary>A file-list text as its map and version; "" gives "0.0.0" and no entries, a text that cannot be read no entries.</summary>
    public static OrderedDictionary<string, ABFileInfo> GetFilesDict(string text, out string version)
    {
        if (TryGetFilesDict(text, out var dict, out version)) return dict;
        version = "";
        return new();
    }

    /// <summary>Reads a file list; false when the text is not a JSON object with a "Version" and well-formed entries.</summary>
    internal static bool TryGetFilesDict(string text, out OrderedDictionary<string, ABFileInfo> dict, out string version)
    {
        dict = new();
        version = "0.0.0";
        if (Engine.Content.FileList.TryParse(text) is not { } list) return false;
        version = list.Version;
        foreach (var e in list.Entries)
        {
            // The channel file is the package's own: no list moves it.
            if (e.Path.Contains(ChannelFile, StringComparison.Ordinal)) continue;
            dict[e.Path] = ABFileInfo.Of(e);
        }
        return true;
    }

    /// <summary>The version file's string arrays; null when the text has no such array of strings.</summary>
    static List<string>? StringArray(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array) return null;
        var list = new List<string>();
        foreach (var e in a.EnumerateArray()) list.Add(ServerData.AsText(e));
        return list;
    }

    public static List<string> GetIgnoreVersions(string text) => VersionArrays(text)?.Ignore ?? new();
    public static List<string> GetReviewVersions(string text) => VersionArrays(text)?.Review ?? new();

    /// <summary>The version file as (version, ignore list, review list); null when any of the three is missing or malformed.</summary>
    internal static (string Version, List<string> Ignore, List<string> Review)? VersionArrays(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Version", out var v)) return null;
            var ignore = StringArray(root, "IgnoreVersions");
            var review = StringArray(root, "ReviewVersions");
            if (ignore == null || review == null) return null;
            return (ServerData.AsText(v), ignore, review);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when the second dot-separated parts differ. A version of fewer than two parts has no
    /// second part to compare: no store update is announced for it.
    /// </summary>
    public static bool hasNewVersionDownload(string oldVersion, string newVersion)
    {
        string[] a = oldVersion.Split('.');
        string[] b = newVersion.Split('.');
        if (a.Length < 2 || b.Length < 2) return false;
        return a[1] != b[1];
    }

    public bool IsExistsProto()
    {
        if (!Directory.Exists(ContentSource.HotPath(BundleNames.ScriptFolder))) return false;
        foreach (var (path, _) in appFilesInfo)
        {
            if (!path.Contains(".pb", StringComparison.Ordinal)) continue;
            if (!File.Exists(PluginUtil.DataPath + path))
            {
                ShowDriverLog("4.文件 " + path + " 不存在");
                return false;
            }
        }
        return true;
    }

    public static double GetSpanTime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>The cache-busting stamp: local time as "yyyymmddhhmmss" (minute twice, 12-hour clock), kept as the servers see it.</summary>
    internal static string MakeStamp(DateTime now) => now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    internal static Func<DateTime> Now = () => DateTime.Now;

    // ---- version file and file list ----

    void NextMirror() => hotUpdateUrl = Global.channelInfo?.GetPlatformHotUpdate() ?? "";

    void RequestList(string name, WebRequestDownload.WebDownloadSucc succ, WebRequestDownload.WebDownloadFail fail)
    {
        if (hotUpdateUrl == "")
        {
            // No mirror to ask: the request fails as a request would.
            fail(new WebDownloadInfo(name, "", ListTimeout), "no hot-update address|respCode:0");
            return;
        }
        WebDownloadManager.instance.Download(hotUpdateUrl + name + "?v=" + _curRandom, ListTimeout, succ, fail, null);
    }

    void LoadServerFileVersion()
    {
        ShowDriverLog("6.开始下载服务器版本号文件.");
        if (hotUpdateUrl == "") NextMirror();
        _curRandom = MakeStamp(Now());
        RequestList("filesVersion.json", OnVersionFile, (info, msg) => OnListFailed(msg, "6.加载服务器版本号文件失败.更换地址：", LoadServerFileVersion));
    }

    void OnVersionFile(WebDownloadInfo info, WebDownloadResult result)
    {
        var parsed = VersionArrays(result.text);
        if (parsed == null)
        {
            // An error page served with status 200, or a version file that lacks its fields.
            OnListFailed("the version file is malformed", "6.加载服务器版本号文件失败.更换地址：", LoadServerFileVersion);
            return;
        }
        _serverFilesBytes = result.datas;
        ShowDriverLog("6.加载服务器版本号成功.");
        behavior?.OnCloseUpdateTip();
        (serverVersion, _ignoreVersions, _reviewViesions) = parsed.Value;
        Global.ignoreUpdate = _ignoreVersions.Contains(appVersion);
        Global.reviewVersion = _reviewViesions.Contains(appVersion);
        if (!Global.ignoreUpdate) Global.version = serverVersion;
        if (localVersion == serverVersion) OnResourceInited();
        else LoadServerFileInfo();
    }

    void LoadServerFileInfo()
    {
        ShowDriverLog("9.开始加载服务.");
        if (Global.ignoreUpdate)
        {
            CheckExtractResource();
            return;
        }
        ExecuteDownloadMsg(0, T("driver_load_sversion"));
        RequestList(FileList.FileName, OnFileList, (info, msg) => OnListFailed(msg, "8.加载服务器版本文件失败.更换地址：", LoadServerFileInfo));
    }

    void OnFileList(WebDownloadInfo info, WebDownloadResult result)
    {
        if (!TryGetFilesDict(result.text, out var dict, out var version) || result.datas.Length == 0)
        {
            OnListFailed("the file list is malformed", "8.加载服务器版本文件失败.更换地址：", LoadServerFileInfo);
            return;
        }
        _serverFilesBytes = result.datas;
        ShowDriverLog("8.加载服务器版本文件成功.");
        behavior?.OnCloseUpdateTip();
        _serverDict = dict;
        serverVersion = version;
        Global.fileInfoDict = _serverDict;
        CheckExtractResource();
    }

    void OnListFailed(string message, string logLine, Action retry)
    {
        var now = DateTime.Now;
        LastFailure = (hotUpdateUrl, message);
        SimpleLogger.Instance.SyncLog("url:" + hotUpdateUrl + "files加载失败：" + message, now.Year + "_" + now.Month + "_" + now.Day);
        NextMirror();
        ShowDriverLog(logLine + hotUpdateUrl);
        loadServerFilesTimes++;
        if (loadServerFilesTimes >= 3) behavior?.OnServerDownloadTip(WithExitNote("driver_server_info_faile"));
        else retry();
    }

    // ---- decision ----

    void CheckExtractResource()
    {
        if (!Global.ignoreUpdate && appVersion != "" && serverVersion != "" && hasNewVersionDownload(appVersion, serverVersion))
        {
            if (IsMobile)
            {
                EngineConsole.Log("delete 覆盖安装需要清除包体内资源");
                FileUtils.ClearDir(PluginUtil.DataPath);
            }
            _hasNewVersion = true;
            behavior?.OnNewVersionTip();
            return;
        }
        if (Directory.Exists(PluginUtil.DataPath) && IsExistsProto() && File.Exists(ContentSource.HotPath(FileList.FileName)))
            StartUpdateResource();
        else if (!_hasNewVersion)
            StartRoutine(OnExtractResource());
    }

    // ---- first-run extraction ----

    IEnumerator OnExtractResource()
    {
        if (currStep == PatchEnum.INITIALIZE) yield break;
        currStep = PatchEnum.INITIALIZE;
        string data = PluginUtil.DataPath, content = PluginUtil.AppContentPath();
        ShowDriverLog("4.启动释放资源." + data + " resPath:" + content);
        Directory.CreateDirectory(data);
        string localList = ContentSource.HotPath(FileList.FileName);
        if (File.Exists(localList)) File.Delete(localList);

        yield return CopyOut(FileList.FileName);
        yield return WaitEndOfFrame.Instance;

        var selected = appFilesInfo.Values.Where(e => e.filePath.Contains(".pb", StringComparison.Ordinal)
            || e.filePath.Contains("version.txt", StringComparison.Ordinal)).ToList();
        int n = selected.Count;
        for (int k = 1; k <= n; k++)
        {
            string path = selected[k - 1].filePath;
            if (!ContentSource.InsideDataRoot(path))
            {
                FoundationLog.Error("refusing the package entry " + path + ": it leaves the data folder");
                continue;
            }
            EngineConsole.Log("正在解包文件:>" + ContentSource.Packaged.LocationOf(path));
            yield return CopyOut(path);
            ExecuteDownloadMsg((int)Math.Floor((double)k / n * 1000), Format(T("driver_load_initialize"), Math.Floor((double)k / n * 100)));
            yield return WaitEndOfFrame.Instance;
        }
        ExecuteDownloadMsg(1000, Format(T("driver_load_initialize"), 100));
        yield return WaitEndOfFrame.Instance;
        StartUpdateResource();
    }

    /// <summary>Copies a packaged file out into the hot store (the platform's packaged read, then an install).</summary>
    static IEnumerator CopyOut(string path)
    {
        var read = new ContentRead();
        yield return ContentSource.OpenPackaged(path, read);
        // On the desktop the package and the data root may be one folder: the file is already in place.
        if (read.Bytes is not { } bytes || (!read.ThroughUrl && SameFile(read.Location, ContentSource.HotPath(path)))) yield break;
        if (ContentSource.Install(path, bytes) is { } error) FoundationLog.Error(error);
    }

    static bool SameFile(string a, string b) => Path.GetFullPath(a) == Path.GetFullPath(b);

    static string Format(string template, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    // ---- download set ----

    void StartUpdateResource()
    {
        int net = Global.systemUtils.GetNetWorkState();
        _downloadDict.Clear();
        _totalDownloadSize = 0;
        ignoreFileList.Add("/filesVersion.json");
        ignoreFileList.Add("/files.json");
        currStep = PatchEnum.DOWNLOADING;
        ShowDriverLog("5.开始下载补丁.");
        Directory.CreateDirectory(PluginUtil.DataPath);
        foreach (var (path, entry) in _serverDict)
        {
            if (appFilesInfo.TryGetValue(path, out var have) && have.hash == entry.hash) continue;
            if (entry.size <= 0 || ignoreFileList.Contains(path)) continue;
            if (!ContentSource.InsideDataRoot(path) || ContentSource.Stage.IsStagePath(path))
            {
                FoundationLog.Error("refusing the server entry " + path + ": it leaves the data folder");
                continue;
            }
            _downloadDict[path] = entry;
            _totalDownloadSize += entry.size / 1024f;
        }
        if (_downloadDict.Count == 0 || Global.ignoreUpdate)
        {
            OnResourceInited();
            return;
        }
        if (net != 1 && _totalDownloadSize > 1024) behavior?.OnDownloadTip((long)Math.Floor(_totalDownloadSize * 1000.0));
        else OnDownloadResource();
    }

    /// <summary>A file's time-out in whole seconds: its size in KB, at least 5 and at most 60.</summary>
    public static int FileTimeout(int size) => Math.Clamp(size / 1024, 5, 60);

    // ---- queue the downloads ----

    void OnDownloadResource()
    {
        _finishSize = 0;
        WebDownloadManager.instance.downloadState = DownloadState.Start;
        ShowDriverLog("5.下载量：" + (_totalDownloadSize / 1024f).ToString(CultureInfo.InvariantCulture) + "M.");
        foreach (var entry in _downloadDict.Values)
        {
            string path = entry.filePath.Trim();
            if (_finished.Contains(path)) continue;
            // A file that verified in an earlier, unfinished patch waits in the stage: it is not fetched again.
            if (DownloadVerify.IsStaged(entry))
            {
                EngineConsole.Log("file:" + path + " already staged");
                Verified(path, entry);
            }
            else Queue(entry);
        }
        if (_finishCount >= _downloadDict.Count) CompletePatch();
    }

    void Queue(ABFileInfo entry)
    {
        string path = entry.filePath.Trim();
        string url = hotUpdateUrl + path + "?v=" + _curRandom;
        // The body goes to the stage as it arrives, hashed on the way, and may not be longer than listed; only
        // when the whole set is verified do the files replace the installed ones.
        WebDownloadManager.instance.DownloadToFile(url, ContentSource.Stage.StagedPath(path), entry, FileTimeout(entry.size),
            ABDownloadSucc, ABDownloadFail, ABDownloadProgress);
    }

    void Verified(string path, ABFileInfo entry)
    {
        _downloadFinishList.Add(path);
        _finished.Add(path);
        _finishCount++;
        _finishSize += entry.size / 1024f;
        ReportProgress();
    }

    // ---- a file arrives, fails, progresses ----

    /// <summary>A file is in the stage, its length and MD5 checked against its entry by the download service.</summary>
    void ABDownloadSucc(WebDownloadInfo info, WebDownloadResult result)
    {
        if (info.entry is not { } listed || _finished.Contains(listed.filePath)) return;
        _subDownloadSize = 0;
        Verified(listed.filePath, listed);
        if (_finishCount >= _downloadDict.Count) CompletePatch();
        else if (WebDownloadManager.instance.isDownloadFinish() && _downloadFailList.Count > 0)
        {
            behavior?.onResDownloadTip(WithExitNote("driver_res_download_faile"));
        }
    }

    /// <summary>Every file of the set is verified: the staged files and the server's list are installed together.</summary>
    void CompletePatch()
    {
        if (currStep == PatchEnum.ENTERGAME) return;
        currStep = PatchEnum.COVERVERSION;
        if (ContentSource.Stage.Install(_downloadFinishList, _serverFilesBytes) is { } error)
            FoundationLog.Error("the patch cannot be installed: " + error);
        if (_serverFilesBytes.Length > 0) Global.version = serverVersion;
        OnResourceInited();
    }

    void ABDownloadFail(WebDownloadInfo info, string msg)
    {
        _subDownloadSize = 0;
        var now = DateTime.Now;
        LastFailure = (info.url, msg);
        SimpleLogger.Instance.SyncLog("url:" + info.url + info.path + "下载失败：" + msg, "Download_" + now.Year + "_" + now.Month + "_" + now.Day);
        if (info.entry is { filePath: var path })
        {
            _resFailCount++;
            if (!_finished.Contains(path))
            {
                _finishSize += _downloadDict.GetValueOrDefault(path).size / 1024f;
                ReportProgress();
            }
            if (!_downloadFailList.Contains(path)) _downloadFailList.Add(path);
        }
        if (_resFailCount > 9 || (WebDownloadManager.instance.isDownloadFinish() && _downloadFailList.Count > 0))
        {
            WebDownloadManager.instance.downloadState = DownloadState.Paush;
            behavior?.onResDownloadTip(WithExitNote("driver_res_download_faile"));
        }
    }

    void ABDownloadProgress(WebDownloadInfo info, float p)
    {
        if (info.entry is not { filePath: var path } || _finished.Contains(path)) return;
        _subDownloadSize = p / 100f * _downloadDict.GetValueOrDefault(path).size / 1024f;
        ReportProgress();
    }

    // What the last progress report showed: per mille and the finished size as its text rounds it.
    int _shownPermille = -1;
    long _shownDone = -1;

    void ReportProgress()
    {
        float done = _finishSize + _subDownloadSize;
        int permille = _totalDownloadSize == 0 ? 0 : (int)Math.Floor(done / _totalDownloadSize * 1000);
        bool mb = _totalDownloadSize > 1024;
        long shown = (long)Math.Round((mb ? done / 1024f : done) * 100);
        // The same bar and text again would only be drawn again: a frame of the same numbers reports nothing.
        if (permille == _shownPermille && shown == _shownDone) return;
        _shownPermille = permille;
        _shownDone = shown;
        string text = mb
            ? Format(T("driver_load_download_mb"), done / 1024f, _totalDownloadSize / 1024f)
            : Format(T("driver_load_download_kb"), done, _totalDownloadSize);
        ExecuteDownloadMsg(permille, text);
    }

    // ---- the dialogs' buttons ----

    public void OnAPPUpdate() => UrlOpener.Open(Global.serverInfo?.url);

    public void OnStartDownload() => OnDownloadResource();

    public void OnReDownloadServer()
    {
        loadServerFilesTimes = 0;
        if (Global.channelInfo == null) OnLoadServerData();
        else LoadServerFileVersion();
    }

    public void OnReDownloadRes()
    {
        _resFailCount = 0;
        var manager = WebDownloadManager.instance;
        manager.downloadState = DownloadState.Start;
        if (manager.isDownloadFinish())
        {
            NextMirror();
            ShowDriverLog("8.加载服务器列表失败.更换地址：" + hotUpdateUrl);
            foreach (var path in _downloadFailList)
            {
                if (_finished.Contains(path)) continue;
                var entry = _downloadDict.GetValueOrDefault(path);
                _finishSize -= entry.size / 1024f;
                Queue(entry);
            }
            _downloadFailList.Clear();
        }
        manager.DownloadImp();
    }

    // ---- completion ----

    void OnResourceInited()
    {
        if (currStep == PatchEnum.ENTERGAME) return;
        currStep = PatchEnum.ENTERGAME;
        ShowDriverLog("12.下载完成.");
        behavior?.OnPatchComplete();
        ExecuteDownloadMsg(1000, T("driver_patcher_complete"));
    }
}
