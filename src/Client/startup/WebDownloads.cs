using System.Collections;
using Engine;
using Engine.Web;

/// <summary>State of a download queue; any value but <see cref="Start"/> holds it.</summary>
public enum DownloadState
{
    Start = 0,
    Paush = 1,
    Stop = 2,
}

/// <summary>One queued web download: the URL, an optional file to write and the caller's callbacks.</summary>
public class WebDownloadInfo
{
    public string url;
    /// <summary>The file the bytes go to; "" keeps them in memory only.</summary>
    public string path;
    /// <summary>Time-out in whole seconds.</summary>
    public int timeout;
    public WebRequestDownload.WebDownloadSucc? succ;
    public WebRequestDownload.WebDownloadFail? fail;
    public WebRequestDownload.WebDownloadProgress? progress;

    public WebDownloadInfo(string url, string path, int timeout, WebRequestDownload.WebDownloadSucc? succ = null,
        WebRequestDownload.WebDownloadFail? fail = null, WebRequestDownload.WebDownloadProgress? progress = null)
    {
        this.url = url;
        this.path = path ?? "";
        this.timeout = timeout;
        this.succ = succ;
        this.fail = fail;
        this.progress = progress;
    }
}

/// <summary>What a finished download hands to its success callback.</summary>
public class WebDownloadResult
{
    public string url;
    public byte[] datas;
    string? _text;

    /// <summary>The body as text, decoded when first read (most downloads are only written to a file).</summary>
    public string text
    {
        get => _text ??= Engine.Content.BundleArchive.DecodeText(datas);
        set => _text = value;
    }

    public WebDownloadResult(string url, DownloadReceiver hd)
    {
        this.url = url;
        datas = hd.Data;
    }

    internal WebDownloadResult(string url, byte[] data)
    {
        this.url = url;
        datas = data;
    }
}

/// <summary>A request as the runner receives it: the caller's record and the manager's own callbacks.</summary>
public class WebRequestInfo
{
    public string url = "";
    public int timeout;
    public WebDownloadInfo webInfo = null!;
    public WebRequestDownload.WebDownloadSucc? succ;
    public WebRequestDownload.WebDownloadFail? fail;
    public WebRequestDownload.WebDownloadProgress? progress;
}

/// <summary>
/// The client's queue of HTTP GETs: one request at a time, in the order queued, on the runner of the
/// scene object "WebRequest", which lives across scene loads.
/// </summary>
public class WebDownloadManager
{
    public const string SceneObjectName = "WebRequest";

    static WebDownloadManager? _instance;
    static WebRequestDownload? _webRequest;

    public readonly List<WebDownloadInfo> downloadList = new();
    public DownloadState downloadState = DownloadState.Start;

    static WebDownloadManager() => EngineLoop.ResetHandlers += ResetForTests;

    public static WebDownloadManager instance
    {
        get
        {
            if (_instance != null && EngineObject.IsAlive(_webRequest)) return _instance;
            var host = new SceneObject(SceneObjectName);
            EngineObject.KeepAcrossLoads(host);
            _webRequest = host.AddComponent<WebRequestDownload>();
            return _instance ??= new WebDownloadManager();
        }
    }

    public void Download(string url, int timeout, WebRequestDownload.WebDownloadSucc? succ,
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress) =>
        Download(url, "", timeout, succ, fail, progress);

    public void Download(string url, string path, int timeout, WebRequestDownload.WebDownloadSucc? succ,
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress)
    {
        downloadList.Add(new WebDownloadInfo(url, path, timeout, succ, fail, progress));
        DownloadImp();
    }

    /// <summary>Starts the first waiting request when the runner is free and the queue is not held.</summary>
    public void DownloadImp()
    {
        var runner = _webRequest;
        if (!EngineObject.IsAlive(runner) || runner!.downloading || downloadState != DownloadState.Start || downloadList.Count == 0)
            return;
        var info = downloadList[0];
        downloadList.RemoveAt(0);
        runner.Download(info, DownloadSucc, DownloadFail, DownloadProgress);
    }

    /// <summary>True when no request waits (a running one is not counted).</summary>
    public bool isDownloadFinish() => downloadList.Count == 0;

    public void SetDownloadState(DownloadState state) => downloadState = state;

    public SceneObject? GetWebSceneObject() => EngineObject.IsAlive(_webRequest) ? _webRequest!.SceneObject : null;

    void DownloadProgress(WebDownloadInfo info, float progress)
    {
        try
        {
            info.progress?.Invoke(info, progress);
        }
        catch (Exception e)
        {
            Report(e, info, "progress");
        }
    }

    void DownloadSucc(WebDownloadInfo info, WebDownloadResult result)
    {
        try
        {
            string? failure = null;
            if (info.path != "")
            {
                EngineConsole.Log("succ:" + info.url + " 本地：" + info.path);
                failure = WriteReplacing(info.path, result.datas);
                if (failure != null) EngineConsole.LogError(failure);
            }
            if (failure == null) Guarded(() => info.succ?.Invoke(info, result), info, "success");
            else Guarded(() => info.fail?.Invoke(info, failure), info, "failure");
        }
        finally
        {
            Next();
        }
    }

    void DownloadFail(WebDownloadInfo info, string msg)
    {
        try
        {
            Guarded(() => info.fail?.Invoke(info, msg), info, "failure");
        }
        finally
        {
            Next();
        }
    }

    void Next()
    {
        if (EngineObject.IsAlive(_webRequest)) _webRequest!.downloading = false;
        DownloadImp();
    }

    /// <summary>
    /// Writes the bytes beside the file and moves them over it, so a failed write never leaves a
    /// half-written file in the old one's place; null on success, else path + ":" + the message.
    /// </summary>
    internal static string? WriteReplacing(string path, byte[] data)
    {
        string temp = path + ".download";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(data);
                fs.Flush();
            }
            File.Move(temp, path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return path + ":" + e.Message;
        }
    }

    /// <summary>A caller's callback that throws is logged; the queue goes on.</summary>
    internal static void Guarded(Action call, WebDownloadInfo info, string which)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Report(e, info, which);
        }
    }

    static void Report(Exception e, WebDownloadInfo info, string which) =>
        EngineConsole.LogError("download " + which + " callback of " + info.url + " failed: " + e.GetType().Name + ": " + e.Message);

    internal static void ResetForTests()
    {
        _instance = null;
        _webRequest = null;
    }
}

/// <summary>The runner of the queued downloads: one frame-stepped routine per request.</summary>
public class WebRequestDownload : Behaviour
{
    public delegate void WebDownloadSucc(WebDownloadInfo info, WebDownloadResult result);
    public delegate void WebDownloadFail(WebDownloadInfo info, string msg);
    public delegate void WebDownloadProgress(WebDownloadInfo info, float progress);

    public bool downloading;

    public void Download(WebDownloadInfo info, WebDownloadSucc succ, WebDownloadFail fail, WebDownloadProgress progress)
    {
        downloading = true;
        var request = new WebRequestInfo { url = info.url, timeout = info.timeout, webInfo = info, succ = succ, fail = fail, progress = progress };
        if (StartRoutine(BeginDownload(request)) == null) downloading = false;
    }

    IEnumerator BeginDownload(WebRequestInfo r)
    {
        using var request = WebRequest.Get(r.url);
        request.Timeout = Math.Max(0, r.timeout);
        request.SendWebRequest();
        while (!request.IsDone)
        {
            r.progress?.Invoke(r.webInfo, request.DownloadProgress * 100f);
            yield return null;
        }
        r.progress?.Invoke(r.webInfo, 100f);
        if (request.IsNetworkError || request.IsHttpError)
            r.fail?.Invoke(r.webInfo, (request.Error ?? "") + "|respCode:" + request.ResponseCode);
        else
            r.succ?.Invoke(r.webInfo, new WebDownloadResult(r.url, request.Receiver));
    }
}
