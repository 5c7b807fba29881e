using System.Reflection;
using Client.Foundation;
using Client.Platform;
using Engine;

/// <summary>The client's process-wide settings and start-up results.</summary>
public static class Global
{
    public static readonly string ABFilePostfix = Engine.Content.BundleNames.BundlePostfix;
    public static readonly string SceneFilePostfix = Engine.Content.BundleNames.ScriptBundleExtension;
    public static string version = "";
    public static string channel = "";
    public static ServerInfo? serverInfo;
    public static ChannelInfo? channelInfo;
    public static Assembly? assembly;
    /// <summary>The current file list by path, kept in insertion order: a view of the content source's.</summary>
    public static OrderedDictionary<string, ABFileInfo> fileInfoDict
    {
        get => Client.Content.ContentSource.FileList;
        set => Client.Content.ContentSource.SetFileList(value);
    }
    public static bool ignoreUpdate;
    public static bool reviewVersion;
    public static string launchEditorName = "";
    public static int defaultFrame = 40;
    public static int lowFrame = 10;
    public static SystemUtils? _systemUtils = new();
    public static string language = ChooseLanguage();
    public static float fitHeight;
    /// <summary>Whether the path rules ignore hot-updated copies (the setting is theirs).</summary>
    public static bool ignorePersistentAssetFiles
    {
        get => PathContext.IgnorePersistentFiles;
        set => PathContext.IgnorePersistentFiles = value;
    }
    public static readonly int GameResolutionWidth = 960;
    public static readonly int GameResolutionHeight = 640;
    public static string? mainObbPath;
    public static bool isFitHeight = true;
    public static bool isTwSpecial;
    public static bool isCheckUpdate = true;
    public static bool isLoadDll = true;
    public static bool isApkUpdate = true;
    public static bool isIOSUpdate = true;
    public static bool isLoadPackage = true;
    public static bool isUpdateTest;
    public static bool isUpdateTestCDN;
    public static bool isUpdateError;
    public static Behaviour? mainScript;
    public static Engine.Rendering.Camera? mainCamera;

    /// <summary>The shared device-services object (created again if the field was emptied).</summary>
    public static SystemUtils systemUtils => _systemUtils ??= new SystemUtils();

    /// <summary>Whether the screen is narrower than the design resolution's aspect.</summary>
    public static bool isFitWidth
    {
        get
        {
            var (w, h) = Host.ScreenSize();
            return (float)w / h < (float)GameResolutionWidth / GameResolutionHeight;
        }
    }

    public static void HandleUpdateError(object? showInfo, object? message, bool isSendLog)
    {
        isUpdateError = true;
        FoundationLog.Error(message?.ToString() ?? "");
    }

    public static void HandleUpdateSuccess() => FoundationLog.Info(">>>UpdateSuccess");

    /// <summary>Called by the main behaviour before its first frame in the main scene.</summary>
    public static void Init(Behaviour script)
    {
        mainScript = script;
        mainCamera = Host.MainCamera();
    }

    /// <summary>The stored "LOC_LANGUAGE" when present (even empty), else the device's language.</summary>
    static string ChooseLanguage()
    {
        const string key = "LOC_LANGUAGE";
        var prefs = Host.Prefs;
        return prefs.HasKey(key) ? prefs.GetString(key, "") : systemUtils.GetSystemLanguage();
    }

    /// <summary>Sets every field back to its default, as at process start (tests).</summary>
    internal static void ResetForTests()
    {
        version = ""; channel = ""; serverInfo = null; channelInfo = null; assembly = null;
        fileInfoDict = new(); ignoreUpdate = false; reviewVersion = false; launchEditorName = "";
        defaultFrame = 40; lowFrame = 10; _systemUtils = new SystemUtils(); language = ChooseLanguage();
        fitHeight = 0f; ignorePersistentAssetFiles = false; mainObbPath = null; isFitHeight = true;
        isTwSpecial = false; isCheckUpdate = true; isLoadDll = true; isApkUpdate = true; isIOSUpdate = true;
        isLoadPackage = true; isUpdateTest = false; isUpdateTestCDN = false; isUpdateError = false;
        mainScript = null; mainCamera = null;
    }
}
