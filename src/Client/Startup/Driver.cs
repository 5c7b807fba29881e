using System.Collections;
using Client.Startup;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Engine.Web;
using vexatrax;

/// <summary>
/// The start scene's driver: fits the start-up canvas, keeps the screen awake, starts the publisher
/// and analytics SDKs, runs the patcher, passes its progress and dialogs to the panels, polls the
/// network every fifth frame, and opens the main scene when the patch is complete.
/// </summary>
public class Driver : Behaviour
{
    public const string MainSceneBundle = "scenes_main.assetbundle";
    public const string MainSceneName = "main";

    public float DESIGN_HEIGHT = 1334;
    public float DESIGN_WIDHT = 750;
    public Patcher? patcher;
    public UpdatePanel? updatePanel;
    /// <summary>Set on the scene object: the dialog.</summary>
    public UpdateTipPanel? updateTipPanel;
    /// <summary>Set on the scene object: the start-up canvas with its canvas scaler.</summary>
    public Transform? uiCanvas;
    public int netState;
    public bool isInitPooledObj;
    public bool isStartMain;
    public int _frame;

    protected internal override void Awake()
    {
        SimpleLogger.Instance.Info("Driver Awake");
        float r = DESIGN_HEIGHT / DESIGN_WIDHT;
        float w = Screen.Width, h = Screen.Height;
        var scaler = uiCanvas != null ? uiCanvas.GetComponent<CanvasScaler>() : null;
        if (h / w > r)
        {
            if (scaler != null) scaler.MatchWidthOrHeight = 0;
            Global.fitHeight = h - r * w + 2;
        }
        else if (scaler != null)
        {
            scaler.MatchWidthOrHeight = 1;
        }
    }

    protected internal override void Start()
    {
        EngineConsole.LogWarning("driver start");
        Screen.SleepTimeout = Screen.NeverSleep;
        netState = Global.systemUtils.GetNetWorkState();
        updatePanel = new UpdatePanel();
        updatePanel.Start(this);
        if (updateTipPanel != null) updateTipPanel.Init(this);
        else EngineConsole.LogError("the start scene has no dialog (UpdateTipPanel); dialog requests are logged only");
        SetLocalVersion(KnownVersion());
        InitVexaSdk();
        InitAnalyticsSdk();
        patcher = new Patcher();
        patcher.StartWithStarter(this);
        isInitPooledObj = true;
    }

    protected internal override void Update()
    {
        _frame++;
        if (_frame > 4)
        {
            _frame = 0;
            GetNetworkState();
        }
        updatePanel?.OnUpdate();
    }

    protected internal override void OnDestroy()
    {
        updatePanel?.Destroy();
        patcher?.Destroy();
        EngineConsole.LogWarning("~Starter Destroy");
    }

    /// <summary>
    /// The version to show from the first frame, before the patcher has read its lists: the hot-updated file
    /// list's, else the packaged one's (when it can be read at once), else the one the last run stored.
    /// </summary>
    public static string KnownVersion()
    {
        // A list that cannot be read here is passed over: the patcher reads it again and reports it.
        foreach (bool hot in (ReadOnlySpan<bool>)[true, false])
        {
            var read = new Client.Content.ContentRead();
            string name = Engine.Content.FileList.FileName;
            bool found = hot ? Client.Content.ContentSource.TryReadHot(name, read) : Client.Content.ContentSource.Packaged.TryReadNow(name, read);
            if (found && Engine.Content.FileList.TryParse(Engine.Content.BundleArchive.DecodeText(read.Bytes!)) is { Version.Length: > 0 } list)
                return list.Version;
        }
        return Client.Platform.Host.Prefs.GetString("APP_VERSION", "");
    }

    /// <summary>Starts the publisher SDK; its answer arrives later as an SDK event.</summary>
    public void InitVexaSdk()
    {
        var project = new VexaUProject { traxProductId = StartupSettings.TraxProductId, traxProductKey = StartupSettings.TraxProductKey };
        VexaTRAX.getInstance().initWithVexaTRAX(project);
    }

    public void InitAnalyticsSdk() => StartupSdks.StartAnalytics(StartupSettings.AnalyticsAppId, StartupSettings.AnalyticsEndpoint);

    public void GetNetworkState()
    {
        netState = Global.systemUtils.GetNetWorkState();
        updateTipPanel?.onNetworkChange(netState.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- from the patcher ----

    public void OnDownloadProgress(int permille, string? text) => updatePanel?.OnDownloadProgress(permille, text);
    public void SetUpdatePercent(float fraction) => updatePanel?.OnDownloadProgress((int)Math.Floor(fraction * 1000), "");
    public void ShowDriverLog(string text) => updatePanel?.ShowDriverLog(text);
    public void SetLocalVersion(string version) => updatePanel?.SetVersion(DriverI18n.translate("driver_version") + version);
    public void OnNewVersionTip() => Tip(p => p.OnNewVersionTip(), "application update");
    public void OnDownloadTip(long size) => Tip(p => p.OnDownloadTip(size), "download size");
    public void OnServerDownloadTip(string text) => Tip(p => p.onServerDownloadTip(WithFailure(text)), "server failure");
    public void OnCloseUpdateTip() => updateTipPanel?.onCloseUpdateTip();
    public void onResDownloadTip(string text) => Tip(p => p.onResDownloadTip(WithFailure(text)), "file failure");

    /// <summary>The dialog's text with a line naming the failed address and the kind of failure, which is also logged.</summary>
    string WithFailure(string text)
    {
        if (patcher?.LastFailure is not { } failure) return text;
        DriverI18n.Init();
        SimpleLogger.Instance.SyncLog("update failed: " + DriverI18n.FailureLog(failure.Url, failure.Message));
        return text + "\n" + DriverI18n.FailureLine(failure.Url, failure.Message);
    }

    void Tip(Action<UpdateTipPanel> show, string what)
    {
        if (updateTipPanel != null) show(updateTipPanel);
        else EngineConsole.LogError("no dialog for the " + what + " request");
    }

    public void OnPatchComplete()
    {
        StartupSdks.SendAttributionEvent("af_hotupdate");
        if (isStartMain) return;
        isStartMain = true;
        EngineConsole.LogWarning("OnPatchComplete");
        StartMain();
    }

    public void StartMain() => StartRoutine(OnLoadScene(MainSceneName, PathUtils.ToABResFilePathForWWW(MainSceneBundle)));

    // ---- from the dialog ----

    public void OnAPPUpdate() => patcher?.OnAPPUpdate();
    public void OnStartDownload() => patcher?.OnStartDownload();
    public void ReDownloadServerFiles() => patcher?.OnReDownloadServer();
    public void ReDownloadRes() => patcher?.OnReDownloadRes();

    /// <summary>Loads the bundle of a scene and opens the scene; the bundle stays loaded.</summary>
    public IEnumerator OnLoadScene(string name, string url)
    {
        var loader = new UrlLoader(url);
        yield return loader;
        ContentBundle? bundle = loader.Error == null ? loader.Bundle : null;
        if (bundle == null)
        {
            // The fixed text first, as logs are searched for it; then what failed, in English.
            EngineConsole.LogError("跳转失败！ The scene \"" + name + "\" cannot be opened: its bundle " + url + " did not load (" + (loader.Error ?? "no bundle in it") + ")");
            yield break;
        }
        SetUpdatePercent(0.99f);
        SceneManager.LoadScene(name);
    }
}

/// <summary>The update panel "UICanvas/UpdatePanel": progress bar and text, version label and a spinner.</summary>
public class UpdatePanel
{
    public SceneObject? sceneObject;
    public Transform? transform;
    public TextLabel? progressText;
    public Slider? progressSlider;
    public TextLabel? versionText;
    public Driver? behavior;
    public Transform? handle;
    public int versionClickTimes;
    public string log = "";
    public float curProgress;
    public string curProgressDesc = "";
    public bool isShowProgress;

    public void Start(Driver driver)
    {
        behavior = driver;
        var so = SceneObject.Find("UICanvas/UpdatePanel");
        if (so == null) EngineConsole.LogError("the start scene has no UICanvas/UpdatePanel");
        else SetSceneObject(so);
    }

    public void SetSceneObject(SceneObject so)
    {
        sceneObject = so;
        transform = so.Transform;
        progressText = transform.Find("Container/progressText")?.GetComponent<TextLabel>();
        progressSlider = transform.Find("Container/Slider")?.GetComponent<Slider>();
        versionText = transform.Find("versionText")?.GetComponent<TextLabel>();
        handle = transform.Find("Container/Slider/HandleSlideArea/Handle");
        if (behavior != null && behavior.netState == -1 && progressText != null) progressText.Text = DriverI18n.translate("driver_tip_net_title");
    }

    public void InitFit(float fitSize) => Fit(transform, fitSize);

    /// <summary>Insets a rectangle by half the fit size at the bottom and the top (from 100 on; else no inset).</summary>
    internal static void Fit(Transform? t, float fitSize)
    {
        if (t is not UITransform rect) return;
        bool fit = fitSize >= 100;
        rect.OffsetMin = new Vector2(0, fit ? fitSize / 2 : 0);
        rect.OffsetMax = new Vector2(0, fit ? -fitSize / 2 : 0);
    }

    public void ShowDriverLog(string text) => log = log + "; " + text;

    public void OnDownloadProgress(int permille, string? text)
    {
        curProgress = Math.Clamp(permille / 1000f, 0f, 1f);
        if (text != null) curProgressDesc = text;
        isShowProgress = true;
    }

    public void OnUpdate()
    {
        if (EngineObject.IsAlive(handle)) handle!.Rotate(new Vector3(0, 0, 2.5f));
        if (!isShowProgress) return;
        if (EngineObject.IsAlive(progressSlider)) progressSlider!.Value = curProgress;
        if (EngineObject.IsAlive(progressText)) progressText!.Text = curProgressDesc;
        isShowProgress = false;
    }

    public void SetVersion(string text)
    {
        if (EngineObject.IsAlive(versionText)) versionText!.Text = text;
    }

    public void Destroy()
    {
        sceneObject = null;
        transform = null;
    }
}

/// <summary>The start-up dialog: application update, connection lost, download size, server and file failures.</summary>
public class UpdateTipPanel : Behaviour
{
    public TextLabel? desc;
    public TextLabel? title;
    public TextLabel? enterText;
    public TextLabel? cancelText;
    public int curStep;
    public bool isAppUpdate;
    public bool startDownload;
    public bool downloadServerFail;
    public bool resDownloadFail;
    public SceneObject? enterBtn;
    public SceneObject? cancelBtn;
    public string netState = "-1";
    public Driver? driver;
    /// <summary>The body of a failure dialog requested while it could not show.</summary>
    string? _pendingBody;

    static string T(string key) => DriverI18n.translate(key);
    static string WithExitNote(string key) => Patcher.WithExitNote(key);

    public void Init(Driver d)
    {
        driver = d;
        Hide();
        if (enterBtn != null && enterBtn.GetComponent<Button>() is { } ok) ok.OnClick.AddListener(OnEnterCliek);
        if (cancelBtn != null)
        {
            cancelBtn.SetActive(true);
            if (cancelBtn.GetComponent<Button>() is { } cancel) cancel.OnClick.AddListener(OnCancelCliek);
        }
    }

    void Show(string titleKey, string enterKey, string body)
    {
        SceneObject.SetActive(true);
        if (title != null) title.Text = T(titleKey);
        if (enterText != null) enterText.Text = T(enterKey);
        if (cancelText != null) cancelText.Text = T("driver_tip_cancel");
        if (desc != null) desc.Text = body;
    }

    void Hide() => SceneObject.SetActive(false);

    public bool IsShown => SceneObject.ActiveSelf;

    public void OnNewVersionTip()
    {
        curStep = 1;
        isAppUpdate = true;
        Show("driver_tip_app_title", "driver_tip_app_enter", WithExitNote("driver_tip_app_tip"));
    }

    public void onNetworkChange(string state)
    {
        netState = state;
        if (curStep == 1) return;
        if (state == "-1")
        {
            curStep = 2;
            Show("driver_tip_net_title", "driver_tip_app_enter", WithExitNote("driver_tip_net_tip"));
            return;
        }
        if (curStep == 2)
        {
            curStep = 0;
            Hide();
            if (downloadServerFail || resDownloadFail || startDownload) OnEnterCliek();
            return;
        }
        // A failure dialog asked for before the first network poll shows now, so the patch never waits unseen.
        if (_pendingBody != null && (downloadServerFail || resDownloadFail) && !IsShown)
            Show("driver_tip_update_title", "driver_tip_app_enter", _pendingBody);
        _pendingBody = null;
    }

    public void OnDownloadTip(long size)
    {
        startDownload = true;
        float k = size / 1000f;
        string body = k > 1024
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, T("driver_tip_update_mbtip"), k / 1024)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, T("driver_tip_update_kbtip"), k);
        Show("driver_tip_update_title", "driver_tip_update_enter", Patcher.ExitNote(body));
    }

    public void onServerDownloadTip(string text)
    {
        downloadServerFail = true;
        FailureTip(text);
    }

    public void onResDownloadTip(string text)
    {
        resDownloadFail = true;
        FailureTip(text);
    }

    void FailureTip(string text)
    {
        if (netState == "-1")
        {
            _pendingBody = text;
            return;
        }
        Show("driver_tip_update_title", "driver_tip_app_enter", text);
    }

    public void onCloseUpdateTip()
    {
        resDownloadFail = false;
        startDownload = false;
        downloadServerFail = false;
        _pendingBody = null;
        Hide();
    }

    public void OnEnterCliek()
    {
        if (isAppUpdate)
        {
            driver?.OnAPPUpdate();
            return;
        }
        if (netState == "-1") return;
        if (startDownload)
        {
            startDownload = false;
            Hide();
            driver?.OnStartDownload();
        }
        else if (downloadServerFail)
        {
            downloadServerFail = false;
            Hide();
            driver?.ReDownloadServerFiles();
        }
        else if (resDownloadFail)
        {
            resDownloadFail = false;
            Hide();
            driver?.ReDownloadRes();
        }
    }

    public void OnCancelCliek()
    {
        Hide();
        Application.Quit();
    }

    public void InitFit(float fitSize) => UpdatePanel.Fit(Transform, fitSize);
}

/// <summary>Adds the main behaviour from a separately loaded code module, when one is loaded.</summary>
public class StartMain : Behaviour
{
    protected internal override void Start()
    {
        if (Global.assembly?.GetType("Korvo.Main") is { } type && typeof(Component).IsAssignableFrom(type)) SceneObject.AddComponent(type);
    }
}
