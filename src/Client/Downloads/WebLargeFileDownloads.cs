using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Web;

/// <summary>One resumable large-file download: URL, target file, time-out of each request and the callbacks.</summary>
public class WebLFDownloadInfo
{
    public string url;
    public string path;
    public int timeout;
    public WebLargeFileDownloader.WebLFDownloadSucc? succFunc;
    public WebLargeFileDownloader.WebLFDownloadProgress? progressFunc;
    public WebLargeFileDownloader.WebLFDownloadFail? failFunc;
    /// <summary>The file-list entry the file must match (length and MD5) before it replaces the target; null checks nothing.</summary>
    public ABFileInfo? entry;

    public WebLFDownloadInfo(string url, string localPath, int askTimeout, WebLargeFileDownloader.WebLFDownloadSucc? succFunc = null,
        WebLargeFileDownloader.WebLFDownloadProgress? progressFunc = null, WebLargeFileDownloader.WebLFDownloadFail? failFunc = null)
    {
        this.url = url;
        path = localPath ?? "";
        timeout = askTimeout;
        this.succFunc = succFunc;
        this.progressFunc = progressFunc;
        this.failFunc = failFunc;
    }
}

/// <summary>A request as handed to the downloader, with the manager's callbacks.</summary>
public class DownloaderInfo
{
    public WebLFDownloadInfo baseInfo = null!;
    public WebLargeFileDownloader.WebLFDownloadSucc? succCallback;
    public WebLargeFileDownloader.WebLFDownloadProgress? progressCallback;
    public WebLargeFileDownloader.WebLFDownloadFail? failCallback;

    // What one download keeps for itself, so that a download waiting to resume and another one
    // started meanwhile never share partial bytes or files.
    internal string tempPath = "";
    internal string targetPath = "";
    internal byte[]? byteDownload;
    internal WebRequest? request;
}

/// <summary>The queue of resumable downloads: the most recently requested runs first.</summary>
public class WebLargeFileLoadMgr
{
    public const string SceneObjectName = "WebLargeFile";

    static WebLargeFileLoadMgr? _instance;
    static WebLargeFileDownloader? _largeFileDownloader;

    public DownloadState downloadStatus = DownloadState.Start;
    public readonly List<WebLFDownloadInfo> downloadList = new();

    static WebLargeFileLoadMgr() => EngineLoop.ResetHandlers += () => { _instance = null; _largeFileDownloader = null; };

    public static WebLargeFileLoadMgr Instance
    {
        get
        {
            if (_instance != null && EngineObject.IsAlive(_largeFileDownloader)) return _instance;
            SceneObject? host = WebDownloadManager.instance.GetWebSceneObject();
            if (host == null)
            {
                host = new SceneObject(SceneObjectName);
                EngineObject.KeepAcrossLoads(host);
            }
            _largeFileDownloader = host.AddComponent<WebLargeFileDownloader>();
            return _instance ??= new WebLargeFileLoadMgr();
        }
    }

    internal static WebLargeFileDownloader? Downloader => _largeFileDownloader;

    public void Download(string url, string localPath, int askTimeout, WebLargeFileDownloader.WebLFDownloadSucc? succFunc,
        WebLargeFileDownloader.WebLFDownloadProgress? progressFunc, WebLargeFileDownloader.WebLFDownloadFail? failFunc,
        ABFileInfo? entry = null)
    {
        if (_largeFileDownloader != null && _largeFileDownloader.isCurTask(localPath))
        {
            EngineConsole.Log("正在下载中，不重复请求~");
            return;
        }
        int index = FindTask(localPath);
        if (index == 0)
        {
            EngineConsole.Log("已经在列表里，头个，不再重复添加~" + 0);
            return;
        }
        var info = new WebLFDownloadInfo(url, localPath, askTimeout, succFunc, progressFunc, failFunc) { entry = entry };
        if (index < 0)
        {
            downloadList.Insert(0, info);
            EngineConsole.Log("------------ 新的下载任务，插在头部 ---------" + downloadList.Count);
        }
        else
        {
            downloadList.RemoveAt(index);
            downloadList.Insert(0, info);
            EngineConsole.Log("------------ 已有的下载任务，先删除后插在头部 ---------" + index + "   " + downloadList.Count);
        }
        CheckDownload();
    }

    public int FindTask(string targetPath) => downloadList.FindIndex(i => i.path == targetPath);

    public void CheckDownload()
    {
        var d = _largeFileDownloader;
        if (!EngineObject.IsAlive(d) || d!.downloading || downloadStatus != DownloadState.Start || downloadList.Count == 0) return;
        var info = downloadList[0];
        downloadList.RemoveAt(0);
        d.Download(info, DownloadSucc, DownloadProgress, DownloadFail);
    }

    public void DownloadSucc(WebLFDownloadInfo info, string fileName)
    {
        Call(() => info.succFunc?.Invoke(info, fileName), info);
        CheckDownload();
    }

    public void DownloadProgress(WebLFDownloadInfo info, float progress)
    {
        try
        {
            info.progressFunc?.Invoke(info, progress);
        }
        catch (Exception e)
        {
            Report(e, info);
        }
    }

    public void DownloadFail(WebLFDownloadInfo info, string msg)
    {
        Call(() => info.failFunc?.Invoke(info, msg), info);
        CheckDownload();
    }

    public void ClearAllDownloadTask() => downloadList.Clear();

    public bool isDownloadFinish() => downloadList.Count == 0;

    public void SetDownloadStatus(DownloadState state) => downloadStatus = state;

    static void Call(Action a, WebLFDownloadInfo info)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Report(e, info);
        }
    }

    static void Report(Exception e, WebLFDownloadInfo info) =>
        EngineConsole.LogError("large-file download callback of " + info.url + " failed: " + e.GetType().Name + ": " + e.Message);
}

/// <summary>
/// Downloads one large file at a time: the bytes so far are kept in a temporary file, a later attempt
/// asks only for the rest ("Range: bytes=n-"), a network failure waits for the network to come back.
/// </summary>
public class WebLargeFileDownloader : Behaviour
{
    public delegate void WebLFDownloadSucc(WebLFDownloadInfo info, string fileName);
    public delegate void WebLFDownloadProgress(WebLFDownloadInfo info, float progress);
    public delegate void WebLFDownloadFail(WebLFDownloadInfo info, string msg);

    public bool downloading;
    public float timeRelink = 2.0f;

    /// <summary>
    /// The largest response one attempt takes, in bytes: a large file may pass the web requests' general limit,
    /// so its own is the most one array can hold (as before that limit existed); one byte more is an interrupted
    /// attempt, resumed from what came.
    /// </summary>
    internal static readonly long MaxResponseBytes = Array.MaxLength;

    DownloaderInfo? _current;

    /// <summary>The temporary cache folder; the engine's by default.</summary>
    internal static Func<string> TempFolder = () => Platform.TemporaryCachePath;

    public string tempPath => _current?.tempPath ?? "";
    public string targetPath => _current?.targetPath ?? "";

    public void Download(WebLFDownloadInfo downloadInfo, WebLFDownloadSucc succCallback, WebLFDownloadProgress progressCallback, WebLFDownloadFail failCallback)
    {
        var d = new DownloaderInfo { baseInfo = downloadInfo, succCallback = succCallback, progressCallback = progressCallback, failCallback = failCallback };
        if (File.Exists(downloadInfo.path))
        {
            EngineConsole.Log("目标路径已存在完整文件，还触发下载不正常了~");
            succCallback(downloadInfo, "");
            return;
        }
        StartRoutine(StartDownload(d));
    }

    public bool isCurTask(string path) => downloading && targetPath == path;

    public bool isIdle() => !downloading;

    public static string GetFileNameByPath(string localPath)
    {
        string p = localPath.Replace('\\', '/');
        return p[(p.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// The temporary file of a target: its file name with a digest of the whole target path, so two
    /// targets of one name in different folders never share partial data.
    /// </summary>
    internal static string TempPathFor(string targetPath)
    {
        string digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(targetPath)))[..12];
        return TempFolder() + "/" + GetFileNameByPath(targetPath) + "." + digest + ".part";
    }

    public static string CombinePath(params string[] args)
    {
        if (args.Length == 0) return "";
        var sb = new StringBuilder(args[0].Replace('\\', '/'));
        for (int i = 1; i < args.Length; i++)
        {
            string part = args[i].Replace('\\', '/');
            if (sb.Length > 0 && sb[^1] == '/') sb.Length--;
            if (!part.StartsWith('/')) sb.Append('/');
            sb.Append(part);
        }
        return sb.ToString();
    }

    static void Save(string path, byte[]? bytes)
    {
        if (bytes == null) return;
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".w";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    /// <summary>Writes the current download's bytes to a path (creating its folder) and forgets them.</summary>
    public void SaveDataToPath(string path)
    {
        if (_current == null) return;
        Save(path, _current.byteDownload);
        _current.byteDownload = null;
    }

    IEnumerator StartDownload(DownloaderInfo d)
    {
        WebLFDownloadInfo info = d.baseInfo;
        string fileName = GetFileNameByPath(info.path);
        d.tempPath = TempPathFor(info.path);
        d.targetPath = info.path;
        _current = d;
        EngineConsole.Log(string.Format("缓存的暂存路径是:{0}", d.tempPath));

        var request = WebRequest.Get(info.url);
        d.request = request;
        request.Timeout = Math.Max(0, info.timeout);
        request.MaxBytes = MaxResponseBytes;
        long resumeFrom = 0;
        if (File.Exists(d.tempPath))
        {
            d.byteDownload = File.ReadAllBytes(d.tempPath);
            resumeFrom = d.byteDownload.Length;
            request.SetRequestHeader("Range", string.Format("bytes={0}-", resumeFrom));
            EngineConsole.Log("断点续传开始下载：" + resumeFrom);
        }
        else
        {
            EngineConsole.Log("重新从头开始下载的！");
            d.byteDownload = [];
        }
        try
        {
            request.SendWebRequest();
            downloading = true;
            while (!request.IsDone)
            {
                d.progressCallback?.Invoke(info, request.DownloadProgress * 100f);
                yield return null;
            }
            long code = request.ResponseCode;
            EngineConsole.Log("打印下downloaderHandle的信息:" + request.Receiver.IsDone + code);
            if (ReferenceEquals(_current, d)) downloading = false;

            if (request.IsHttpError || code >= 400)
            {
                // An error page is never part of the file.
                if (code == 416 && resumeFrom > 0)
                {
                    // The partial data does not fit what the server has: start again from nothing.
                    TryDelete(d.tempPath);
                    d.byteDownload = null;
                    StartRoutine(TryNetworkRelink(d));
                }
                else if (code is >= 400 and < 500 and not 408 and not 429)
                {
                    // Asking again cannot cure a missing or refused file.
                    EngineConsole.LogError("large-file download of " + info.url + " failed: " + request.Error);
                    d.byteDownload = null;
                    d.failCallback?.Invoke(info, (request.Error ?? "") + "|respCode:" + code);
                }
                else
                {
                    EngineConsole.Log("网络异常，请求超时等等，http请求连接这里断开了~");
                    Keep(d);
                    StartRoutine(TryNetworkRelink(d));
                }
                yield break;
            }
            d.byteDownload = Combine(d.byteDownload, request.Receiver.Data, code, resumeFrom);
            if (request.IsNetworkError)
            {
                EngineConsole.Log("网络异常，请求超时等等，http请求连接这里断开了~");
                Keep(d);
                StartRoutine(TryNetworkRelink(d));
                yield break;
            }
            if (info.entry is { } listed && DownloadVerify.CheckBytes(listed, d.byteDownload) is { } failure)
            {
                // Bytes that do not match the list are never installed, nor kept to resume from.
                EngineConsole.LogError("large-file download of " + info.url + " failed: " + failure);
                d.byteDownload = null;
                TryDelete(d.tempPath);
                d.failCallback?.Invoke(info, failure);
                yield break;
            }
            Save(d.targetPath, d.byteDownload);
            d.byteDownload = null;
            TryDelete(d.tempPath);
            d.succCallback?.Invoke(info, fileName);
        }
        finally
        {
            request.Dispose();
            d.request = null;
            if (ReferenceEquals(_current, d) && !downloading) _current = null;
        }
    }

    /// <summary>
    /// The file's bytes after a response: a range answer (206) follows the bytes kept; a full answer
    /// (200) to a range request means the server ignored the range, so it replaces them; without a
    /// usable answer the kept bytes stay as they are.
    /// </summary>
    internal static byte[] Combine(byte[]? kept, byte[] got, long code, long resumeFrom) => code switch
    {
        206 when resumeFrom > 0 => [.. kept ?? [], .. got],
        200 or 206 => got,
        _ => kept ?? [],
    };

    static void Keep(DownloaderInfo d)
    {
        if (d.byteDownload is { Length: > 0 }) Save(d.tempPath, d.byteDownload);
        d.byteDownload = null;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineConsole.LogWarning("cannot delete " + path + ": " + e.Message); }
    }

    IEnumerator TryNetworkRelink(DownloaderInfo d)
    {
        EngineConsole.Log("开始协程网络重连 ---------------------WebLargeFileDownload TryNetworkRelink----------------------");
        float last = Time.RealtimeSinceStartup;
        while (true)
        {
            float now = Time.RealtimeSinceStartup;
            if (now - last >= timeRelink)
            {
                last = now;
                if (Global.systemUtils.GetNetWorkState() > 0)
                {
                    EngineConsole.Log("网络重新连接上，继续接着开始下载任务 ---------WebLargeFileDownload TryNetworkRelink----------" + d.baseInfo + "  " + d.baseInfo.path);
                    StartRoutine(StartDownload(d));
                    yield break;
                }
                EngineConsole.Log("netState < 0，网络还是没有重连上 ！！！！！！！！！！！");
            }
            yield return null;
        }
    }

    /// <summary>Bytes the running request has received so far (0 when none runs).</summary>
    internal long BytesInFlight => _current?.request is { IsDone: false } r ? r.DownloadedBytes : 0;

    bool Running(out DownloaderInfo d)
    {
        d = _current!;
        return downloading && d?.request != null && !d.request.IsDone;
    }

    protected internal override void OnApplicationQuit()
    {
        EngineConsole.Log("WebLargeFileDownload --------------------------------  OnApplicationQuit~ ");
        if (Running(out var d))
        {
            EngineConsole.Log("这在正常下载中正常退出游戏，暂存本地~~" + d.request!.Receiver.IsDone);
            SaveRunning(d);
            downloading = false;
        }
        if (_current != null)
        {
            _current.byteDownload = null;
            _current.request?.Dispose();
            _current.request = null;
        }
    }

    protected internal override void OnApplicationFocus(bool focus)
    {
        EngineConsole.Log("WebLargeFileDownload --------------------------------  OnApplicationFocus~  是否被暂停: " + (!focus ? "True" : "False"));
        if (focus)
        {
            EngineConsole.Log("app切回前台，ombrix恢复继续！这里可能要清理下一些内容~");
            return;
        }
        EngineConsole.Log("app切到后台，ombrix暂停！~");
        if (Running(out var d))
        {
            EngineConsole.Log("这在正常下载中退后台（包括强杀进程），暂存本地~~" + d.request!.Receiver.IsDone);
            SaveRunning(d);
            downloading = false;
        }
    }

    /// <summary>Saves the bytes of a running request to its temporary file, unless the answer is an error page.</summary>
    static void SaveRunning(DownloaderInfo d)
    {
        var request = d.request!;
        long resumeFrom = request.GetRequestHeader("Range") != null ? d.byteDownload?.Length ?? 0 : 0;
        long code = request.Transfer?.ResponseCode ?? 0;
        try
        {
            byte[] soFar = Combine(d.byteDownload, request.Receiver.Data, code, resumeFrom);
            if (soFar.Length > 0) Save(d.tempPath, soFar);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("cannot keep the partial download " + d.tempPath + ": " + e.Message);
        }
    }
}
