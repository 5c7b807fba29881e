using System.Collections;
using Client.Content;
using Client.Foundation;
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
    /// <summary>The largest body taken, in bytes; 0 for the web requests' own limit. One byte more fails the download.</summary>
    internal long maxBytes;
    /// <summary>When not "", the body is written to this file as it arrives and hashed on the way; the result then carries no bytes.</summary>
    internal string streamTo = "";
    /// <summary>The file-list entry a patch download fetches (its path, length and MD5); null for other downloads.</summary>
    public ABFileInfo? entry;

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
    // spelled so by the script interface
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
        length = datas.Length;
    }

    /// <summary>The body's length: of <see cref="datas"/>, or of the file a streamed body went to.</summary>
    internal long length;
    /// <summary>The lower-case hexadecimal MD5 of a streamed body, computed as it arrived; null for a body in memory.</summary>
    internal string? md5;

    internal WebDownloadResult(string url, byte[] data)
    {
        this.url = url;
        datas = data;
        length = data.Length;
    }

    /// <summary>The result of a body that went to a file as it arrived.</summary>
    internal WebDownloadResult(string url, long length, string? md5)
    {
        this.url = url;
        datas = [];
        this.length = length;
        this.md5 = md5;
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
/// The client's queue of HTTP GETs, run by the runner of the scene object "WebRequest", which lives across
/// scene loads. The bodies are fetched one at a time in the order queued, each request starting the moment
/// the one before it is in (on a kept connection, without waiting for a frame); the callbacks follow on the
/// main thread in the same order, as many in a frame as have finished.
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
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress) =>
        Download(url, path, timeout, succ, fail, progress, null);

    /// <summary>The same for a listed file: the body must match the entry (length and MD5) before it is written to the path.</summary>
    public void Download(string url, string path, int timeout, WebRequestDownload.WebDownloadSucc? succ,
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress, ABFileInfo? entry) =>
        Queue(new WebDownloadInfo(url, path, timeout, succ, fail, progress) { entry = entry });

    /// <summary>
    /// Queues the request of a file-list entry whose body goes to <paramref name="file"/> as it arrives (hashed on the
    /// way, nothing kept in memory) and may be no longer than listed: the result names the length and MD5 of the
    /// file, and the record carries the entry. A failed request leaves no file.
    /// </summary>
    internal void DownloadToFile(string url, string file, ABFileInfo entry, int timeout, WebRequestDownload.WebDownloadSucc? succ,
        WebRequestDownload.WebDownloadFail? fail, WebRequestDownload.WebDownloadProgress? progress) =>
        Queue(new WebDownloadInfo(url, "", timeout, succ, fail, progress) { streamTo = file, maxBytes = Math.Max(1, entry.size), entry = entry });

    void Queue(WebDownloadInfo info)
    {
        downloadList.Add(info);
        DownloadImp();
    }

    /// <summary>
    /// Hands waiting requests to the runner, in order, while the queue is not held and the runner has room
    /// (it runs a few ahead of the callbacks, so the network never waits for a frame).
    /// </summary>
    public void DownloadImp()
    {
        var runner = _webRequest;
        if (!EngineObject.IsAlive(runner)) return;
        while (downloadState == DownloadState.Start && downloadList.Count > 0 && runner!.HasRoom)
        {
            var info = downloadList[0];
            downloadList.RemoveAt(0);
            runner.Download(info, DownloadSucc, DownloadFail, DownloadProgress);
        }
    }

    /// <summary>
    /// True when no request waits: none is queued and none has been started whose callbacks are still to come
    /// (the one whose callback runs is not counted).
    /// </summary>
    public bool isDownloadFinish() => downloadList.Count == 0 && (!EngineObject.IsAlive(_webRequest) || _webRequest!.Pending == 0);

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
                failure = FileUtils.WriteReplacing(info.path, result.datas);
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

    void Next() => DownloadImp();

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

/// <summary>
/// The runner of the queued downloads. Each request it is handed is sent to start the moment the one before
/// it ends; once a frame it delivers, in order, the results of every request that has finished (progress
/// 100, then the success or failure callback), and the progress of the first one still running. While the
/// queue is held the results wait.
/// </summary>
public class WebRequestDownload : Behaviour
{
    public delegate void WebDownloadSucc(WebDownloadInfo info, WebDownloadResult result);
    public delegate void WebDownloadFail(WebDownloadInfo info, string msg);
    public delegate void WebDownloadProgress(WebDownloadInfo info, float progress);

    /// <summary>Requests sent ahead of their callbacks at most.</summary>
    internal const int Lookahead = 256;

    /// <summary>True while a request runs or its callbacks are still to come.</summary>
    public bool downloading;

    readonly Queue<(WebRequestInfo Info, WebRequest Request)> _running = new();
    WebRequest? _last;

    /// <summary>Requests sent whose callbacks have not run yet.</summary>
    internal int Pending => _running.Count;

    internal bool HasRoom => _running.Count < Lookahead;

    /// <summary>Requests sent whose transfers have ended (their callbacks may still be to come).</summary>
    internal int Fetched => _running.Count(r => r.Request.Transfer?.Finished ?? r.Request.IsDone);

    public void Download(WebDownloadInfo info, WebDownloadSucc succ, WebDownloadFail fail, WebDownloadProgress progress)
    {
        var r = new WebRequestInfo { url = info.url, timeout = info.timeout, webInfo = info, succ = succ, fail = fail, progress = progress };
        var request = WebRequest.Get(r.url);
        request.Timeout = Math.Max(0, r.timeout);
        if (info.maxBytes > 0) request.MaxBytes = info.maxBytes;
        if (info.streamTo != "") request.SavePath = info.streamTo;
        request.SendAfter(_last);
        _last = request;
        _running.Enqueue((r, request));
        downloading = true;
        // The first progress report comes in the frame of the call.
        if (_running.Count == 1) r.progress?.Invoke(info, request.DownloadProgress * 100f);
    }

    protected internal override void Update() => Deliver();

    /// <summary>Delivers the finished requests in order and reports the progress of the first one still running.</summary>
    internal void Deliver()
    {
        while (_running.Count > 0)
        {
            var (r, request) = _running.Peek();
            if (!request.IsDone)
            {
                r.progress?.Invoke(r.webInfo, request.DownloadProgress * 100f);
                return;
            }
            if (WebDownloadManager.instance.downloadState != DownloadState.Start) return;
            _running.Dequeue();
            if (ReferenceEquals(_last, request)) _last = null;
            downloading = _running.Count > 0;
            using (request) Finish(r, request);
        }
        downloading = false;
    }

    /// <summary>
    /// Hands a finished request to its callbacks. The body of a listed file counts only when its length and MD5
    /// match its entry (the digest of a streamed body was taken as it arrived); one that does not fails the
    /// download, and a file it went to is removed.
    /// </summary>
    static void Finish(WebRequestInfo r, WebRequest request)
    {
        var info = r.webInfo;
        r.progress?.Invoke(info, 100f);
        if (request.IsNetworkError || request.IsHttpError)
        {
            r.fail?.Invoke(info, (request.Error ?? "") + "|respCode:" + request.ResponseCode);
            return;
        }
        var result = info.streamTo != ""
            ? new WebDownloadResult(r.url, request.DownloadedBytes, request.SavedMd5)
            : new WebDownloadResult(r.url, request.Receiver);
        if (info.entry is { } listed && DownloadVerify.Check(listed, result.length, () => result.md5 ?? PluginUtil.md5Bytes(result.datas),
                hash => EngineConsole.Log("file:" + listed.filePath + " hash:" + listed.hash + " download hash:" + hash)) is { } failure)
        {
            if (info.streamTo != "") DownloadVerify.Remove(info.streamTo);
            EngineConsole.LogError(failure);
            r.fail?.Invoke(info, failure);
        }
        else r.succ?.Invoke(info, result);
    }

    protected internal override void OnDestroy()
    {
        while (_running.Count > 0) _running.Dequeue().Request.Dispose();
        _last = null;
        downloading = false;
    }
}

/// <summary>
/// The one check a download of a listed file passes before it counts: its length, then its MD5, against its
/// file-list entry. The queued downloads' runner checks every listed body as it ends (in memory or streamed to
/// a file), the resumable downloads check theirs before the target is written, and a file a patch staged
/// earlier is checked again before it is taken (<see cref="IsStaged"/>).
/// </summary>
public static class DownloadVerify
{
    /// <summary>
    /// Null when the length and the digest match the entry, else the failure text. The digest is computed only
    /// once the length matches, and handed to <paramref name="seen"/> before it is compared.
    /// </summary>
    public static string? Check(ABFileInfo entry, long length, Func<string> digest, Action<string>? seen = null)
    {
        if (length != entry.size) return entry.filePath + "--" + entry.size + "--" + length + "文件长度不一致！";
        string hash = digest();
        seen?.Invoke(hash);
        return hash == entry.hash ? null : entry.filePath + "file hash:" + entry.hash + " downloaded hash:" + hash + " dismatch";
    }

    /// <summary>The check of bytes in memory.</summary>
    public static string? CheckBytes(ABFileInfo entry, byte[] bytes) =>
        Check(entry, bytes.Length, () => PluginUtil.md5Bytes(bytes));

    /// <summary>The check of a file on disk (read as a stream); IO failures are the caller's to handle.</summary>
    public static string? CheckFile(ABFileInfo entry, string file) =>
        Check(entry, new FileInfo(file).Length, () =>
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return MD5Hash.Get(stream);
        });

    /// <summary>Whether the patch stage already holds the entry's file with its length and MD5; a file there that does not match is removed.</summary>
    public static bool IsStaged(ABFileInfo entry)
    {
        string staged = ContentSource.Stage.StagedPath(entry.filePath);
        try
        {
            if (!File.Exists(staged)) return false;
            if (CheckFile(entry, staged) == null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FoundationLog.Error("cannot read the staged " + staged + ": " + e.Message);
        }
        ContentSource.Stage.Discard(entry.filePath);
        return false;
    }

    /// <summary>Removes a file that did not verify; a failure to remove it is logged.</summary>
    internal static void Remove(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineConsole.LogError("cannot delete " + file + ": " + e.Message); }
    }
}
