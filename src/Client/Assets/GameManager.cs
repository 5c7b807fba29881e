using System.Collections;
using Engine;
using Engine.Content;
using Engine.Web;
using GameEngine.LoadSys;

namespace Korvo;

/// <summary>
/// Manager under the key "GameManager", the last one the start-up adds. Its creation keeps the managers'
/// object across scene loads, loads the content manifest from the bundle "res" into the resource manager and
/// starts the Lua host, which then runs the script "Game" and calls <c>Game.OnInit</c>. Destroying it calls
/// <c>Game.OnDestroy</c> and closes the interpreter. It also carries the older content updater against
/// "files.txt", which only the scripts start.
/// </summary>
public class GameManager : Manager
{
    public const string ManifestBundle = "res";
    public const string ManifestAsset = "BundleManifest";
    public const string FileListName = "files.txt";

    /// <summary>Set once <c>Game.OnInit</c> has been called.</summary>
    public static bool initialize;

    /// <summary>Local paths whose download the worker thread reported finished.</summary>
    public List<string> downloadFiles = new();

    readonly HashSet<string> _failedDownloads = new(StringComparer.Ordinal);

    /// <summary>The Lua host this manager started; its component may be destroyed before this one at the end.</summary>
    LuaManager? _host;

    public override EManangerType Type => EManangerType.GameManager;

    static GameManager() => AssetsState.Hook();

    protected internal override void Awake() => Init();

    public void Init()
    {
        EngineConsole.Log("GameManager Init!");
        KeepAcrossLoads(SceneObject);
        if (!InitResources()) return;
        Screen.SleepTimeout = -1;
        Application.TargetFrameRate = AppConst.GameFrameRate;
    }

    // spelled so by the script interface
    public void OnResourceInited() => InitResources();

    /// <summary>Loads the manifest from the bundle "res" (the hot copy first), initialises the resource manager and starts the Lua host.</summary>
    bool InitResources()
    {
        EngineConsole.Log(">>>Launcher InitResMgr");
        var path = PathUtils.ToABResFilePathForNewLoad(ManifestBundle);
        var bundle = ContentBundle.LoadFromFile(path);
        if (bundle == null)
        {
            EngineConsole.LogError("GameManager: the manifest bundle cannot be loaded from " + path + "; the game does not start");
            return false;
        }
        var manifest = bundle.LoadAsset<BundleManifest>(ManifestAsset);
        if (manifest == null)
        {
            EngineConsole.LogError("GameManager: the bundle " + path + " holds no " + ManifestAsset + "; the game does not start");
            return false;
        }
        ResMgr.instance.Init(manifest, null);
        OnInitialize();
        return true;
    }

    public void OnInitialize()
    {
        var host = LuaManager;
        if (host == null)
        {
            EngineConsole.LogError("GameManager: no Lua host under \"" + ManagerName.Lua + "\"; the scripts do not start");
            return;
        }
        _host = host;
        host.InitStart(InitGame);
    }

    /// <summary>The Lua host's after-start action: runs "Game" and calls <c>Game.OnInit</c> with the editor to launch.</summary>
    public void InitGame()
    {
        LuaManager!.DoFile("Game");
        StartTrace.Mark("Game.OnInit called");
        Util.CallMethod("Game", "OnInit", Global.launchEditorName);
        initialize = true;
    }

    protected internal override void OnDestroy()
    {
        // The host's component may already read as destroyed here; its interpreter is still open.
        var host = _host ?? LuaManager;
        if (host is not null && host.luaState is { IsClosed: false })
        {
            try
            {
                host.CallFunction("Game.OnDestroy");
            }
            finally
            {
                host.Close();
            }
        }
        EngineConsole.Log("~GameManager was destroyed");
    }

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    public void CheckExtractResource() => StartRoutine(OnUpdateResource());

    public void OnUpdateFailed(string file) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>" + file);

    public bool IsDownOK(string file)
    {
        lock (downloadFiles) return downloadFiles.Contains(file);
    }

    bool IsDownFailed(string file)
    {
        lock (downloadFiles) return _failedDownloads.Contains(file);
    }

    public void BeginDownload(string url, string file)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        var thread = ThreadManager;
        if (thread == null)
        {
            EngineConsole.LogError("GameManager: no worker thread for " + url);
            lock (downloadFiles) _failedDownloads.Add(file);
            return;
        }
        thread.AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>The worker's notifications, on its own thread.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        switch (data.evName)
        {
            case NotiConst.UPDATE_DOWNLOAD:
                if (data.evParam?.ToString() is { } done)
                    lock (downloadFiles) downloadFiles.Add(done);
                break;
            case NotiConst.UPDATE_DOWNLOAD_FAILED:
                if (data.evParam?.ToString() is { } failed)
                    lock (downloadFiles) _failedDownloads.Add(failed);
                break;
        }
    }

    public void OnPoolGetElement(object? obj) => EngineConsole.Log("OnPoolGetElement--->>>" + obj);

    public void OnPoolPushElement(object? obj) => EngineConsole.Log("OnPoolPushElement--->>>" + obj);

    /// <summary>The stamp of one updater run (the pattern is the system's own: the month does not appear).</summary>
    internal static string Stamp(DateTime now) => now.ToString("yyyymmddhhmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The older updater: fetches "files.txt" from the test patch address, downloads every listed file whose
    /// local copy is missing or differs, checks each download against its listed MD5, and starts the resource
    /// manager and the scripts again only when every file is in place. A path that would leave the data root,
    /// a failed download or a mismatching MD5 is reported ("更新失败!>") and nothing restarts.
    /// </summary>
    public IEnumerator OnUpdateResource()
    {
        if (Global.ignoreUpdate)
        {
            OnResourceInited();
            yield break;
        }
        string root = PluginUtil.DataPath;
        string baseUrl = ServerList.testPathUrl;
        string stamp = Stamp(DateTime.Now);
        string listUrl = baseUrl + FileListName + "?v=" + stamp;
        EngineConsole.LogWarning("LoadUpdate---->>>" + listUrl);
        var list = new UrlLoader(listUrl);
        yield return list;
        if (list.Error != null)
        {
            EngineConsole.LogError("GameManager: the file list " + listUrl + " cannot be fetched: " + list.Error);
            OnUpdateFailed("");
            list.Dispose();
            yield break;
        }
        Directory.CreateDirectory(root);
        File.WriteAllBytes(root + FileListName, list.Bytes);
        string text = list.Text;
        list.Dispose();
        string fullRoot = Path.GetFullPath(root);

        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            string path = fields[0];
            string local = (root + path).Trim();
            string md5 = fields.Length > 1 ? fields[1].Trim() : "";
            if (!Inside(fullRoot, local))
            {
                EngineConsole.LogError("GameManager: the listed path " + path + " leaves the data root; the update stops");
                OnUpdateFailed(path);
                yield break;
            }
            string? folder = Path.GetDirectoryName(local);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string url = baseUrl + path + "?v=" + stamp;
            if (File.Exists(local))
            {
                if (md5.Length > 0 && md5 == Util.md5file(local)) continue;
                File.Delete(local);
            }
            EngineConsole.Log(url);
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "downloading>>" + url);
            BeginDownload(url, local);
            while (!IsDownOK(local) && !IsDownFailed(local)) yield return new WaitEndOfFrame();
            if (!IsDownOK(local))
            {
                EngineConsole.LogError("GameManager: the download of " + url + " failed; the update stops");
                OnUpdateFailed(path);
                yield break;
            }
            string got = File.Exists(local) ? Util.md5file(local) : "";
            if (md5.Length == 0 || got != md5)
            {
                EngineConsole.LogError("GameManager: " + path + " does not match its listed MD5 (listed " + md5 + ", got " + got + "); the update stops");
                OnUpdateFailed(path);
                yield break;
            }
        }
        yield return new WaitEndOfFrame();
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新完成!!");
        OnResourceInited();
    }

    static bool Inside(string fullRoot, string local)
    {
        string full;
        try
        {
            full = Path.GetFullPath(local);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        string rootWithSep = fullRoot.EndsWith('/') || fullRoot.EndsWith('\\') ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) && full.Length > rootWithSep.Length;
    }

    /// <summary>
    /// Copies the packaged files of the packaged "files.txt" into the data root, then runs the older updater
    /// (nothing in the client starts it). Listed paths that would leave either root are skipped.
    /// </summary>
    public IEnumerator OnExtractResource()
    {
        string root = PluginUtil.DataPath;
        string packaged = PluginUtil.AppContentPath();
        string inFile = packaged + FileListName, outFile = root + FileListName;
        if (File.Exists(outFile)) File.Delete(outFile);
        string? inPath = ContentPaths.ToFilePath(inFile);
        if (inPath == null || !File.Exists(inPath))
        {
            yield return StartRoutine(OnUpdateResource());
            yield break;
        }
        Directory.CreateDirectory(root);
        File.Copy(inPath, outFile, true);
        yield return new WaitEndOfFrame();
        string fullRoot = Path.GetFullPath(root);
        foreach (var line in File.ReadAllLines(outFile))
        {
            string path = line.Split('|')[0];
            if (path.Length == 0) continue;
            string? source = ContentPaths.ToFilePath(packaged + path);
            string target = root + path;
            if (source == null || !Inside(fullRoot, target)) continue;
            EngineConsole.Log("正在解包文件:>" + source);
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "正在解包文件:>" + path);
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(target)) File.Delete(target);
            if (File.Exists(source)) File.Copy(source, target, true);
            yield return new WaitEndOfFrame();
        }
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "解包完成!!!");
        yield return new WaitSeconds(0.1f);
        StartRoutine(OnUpdateResource());
    }

    internal static void ResetForTests() => initialize = false;
}
