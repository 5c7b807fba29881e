using Client.Foundation;
using Client.Platform;

/// <summary>The device-services object; <see cref="Global.systemUtils"/> holds the shared one.</summary>
public class SystemUtils
{
    /// <summary>The network state the platform proxy reports: -1 none, 1 the free connection, above 0 reachable.</summary>
    public int GetNetWorkState() => SDKProxy.Instance.GetNetWorkState();

    /// <summary>"CN" for simplified or traditional Chinese, "EN" for every other system language.</summary>
    public string GetSystemLanguage() =>
        Host.Facts.SystemLanguage is "ChineseSimplified" or "ChineseTraditional" ? "CN" : "EN";

    /// <summary>Copies the text to the device clipboard and to the engine's own.</summary>
    public void CopyString(string text)
    {
        SDKProxy.Instance.CopyString(text);
        Host.SetClipboard(text);
    }
}

/// <summary>Text reads of the stored preferences.</summary>
public static class LocalStorage
{
    /// <summary>The stored text for the key when present and not empty, else the default.</summary>
    public static string? GetString(string key, string? defaultValue)
    {
        var prefs = Host.Prefs;
        if (!prefs.HasKey(key)) return defaultValue;
        var value = prefs.GetString(key, "");
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }
}

/// <summary>The device id of this installation.</summary>
public static class MachineUtil
{
    static string? _uuid;

    /// <summary>The stored "UUID", or a new one from 1 to 9999 stored and saved at once.</summary>
    public static string UUID
    {
        get
        {
            if (_uuid != null) return _uuid;
            var prefs = Host.Prefs;
            var stored = prefs.GetString("UUID", "");
            if (string.IsNullOrEmpty(stored))
            {
                stored = Random.Shared.Next(1, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                prefs.SetString("UUID", stored);
                prefs.Save();
            }
            return _uuid = stored;
        }
    }

    internal static void ResetForTests() => _uuid = null;
}

/// <summary>
/// The platform proxy: the base form answers for platforms without a phone bridge.
/// </summary>
public class SDKProxy
{
    static SDKProxy? _instance;

    /// <summary>The proxy singleton, created on first use.</summary>
    public static SDKProxy Instance
    {
        get => _instance ??= new SDKProxy();
        internal set => _instance = value;
    }

    /// <summary>Whether this proxy stands in for tests (its version name is then "9.0.0").</summary>
    public virtual bool IsTestProxy => false;

    public virtual string platformName => "base";

    public virtual int GetNetWorkState()
    {
        FoundationLog.Info("GetNetWorkState sdk proxy");
        return 0;
    }

    /// <summary>"9.0.0" in the editor or on a test proxy; else the installed package's version name.</summary>
    public virtual string getVersionName() =>
        Host.Facts.IsEditor || IsTestProxy ? "9.0.0" : PackageVersionName;

    /// <summary>The package's version name on platforms whose proxy has no bridge to ask.</summary>
    public static string PackageVersionName { get; set; } = "9.0.0";

    public virtual void CopyString(string text) { }

    public virtual bool LaunchApp(string packageName, string url) => false;

    internal static void ResetForTests() => _instance = null;
}

/// <summary>The phone bridge's flags the scripts read.</summary>
public static class JavaMrg
{
    public static bool isUpdateTest() => Global.isUpdateTest;
}

namespace GameEngine.Utils
{
    /// <summary>Device facts for the scripts (the parts that the start-up settings answer).</summary>
    public static class DeviceInfo
    {
        public static string Version => Global.version;
        public static bool IsReviewVersion() => Global.reviewVersion;
        public static int GetNetWorkState() => Global.systemUtils.GetNetWorkState();
        public static string GetSystemLanguage() => Global.systemUtils.GetSystemLanguage();
        public static string UUID => MachineUtil.UUID;
    }
}
