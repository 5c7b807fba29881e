using System.Globalization;
using System.Security.Cryptography;
using Client.Foundation;
using Client.Platform;
using Engine;

/// <summary>The device-services object; <see cref="Global.systemUtils"/> holds the shared one.</summary>
public class SystemUtils
{
    static SDKProxy Proxy => SDKProxy.Instance;

    /// <summary>The network state the platform proxy reports: -1 none, 1 the free connection, above 0 reachable.</summary>
    public int GetNetWorkState() => Proxy.GetNetWorkState();

    public int GetBattery() => Proxy.GetBattery();

    public string GetUUID() => MachineUtil.UUID;

    /// <summary>"CN" for simplified or traditional Chinese, "EN" for every other system language.</summary>
    public string GetSystemLanguage() =>
        Host.Facts.SystemLanguage is "ChineseSimplified" or "ChineseTraditional" ? "CN" : "EN";

    public string GetSystemVersion() => Proxy.GetSystemVersion();
    public string GetSystemModel() => Proxy.GetSystemModel();
    public string GetDeviceBrand() => Proxy.GetDeviceBrand();

    /// <summary>Copies the text to the device clipboard and to the engine's own.</summary>
    public void CopyString(string text)
    {
        Proxy.CopyString(text);
        Host.SetClipboard(text);
    }

    public void Toast(string str) => Proxy.Toast(str);

    /// <summary>
    /// Hands a package to the platform's installer, only when the file's SHA-256 matches the digest
    /// recorded for it with <see cref="PackageIntegrity.Expect"/>; anything else is refused and logged.
    /// </summary>
    public void InstallApk(string path)
    {
        if (!PackageIntegrity.Verify(path, out string why))
        {
            FoundationLog.Error("InstallApk refused: " + why);
            return;
        }
        Proxy.InstallApk(path);
    }

    public void RegisterAppWechat() => Host.ConsoleLog("======初始化微信,注册WxAppID======");
    public void RegisterAppFacebook() => Host.ConsoleLog("======初始化Facebook,注册FBID======");

    public void InitSDK()
    {
        Host.ConsoleLog("======>>>当前的场景是: " + Engine.Scenes.SceneManager.ActiveScene.Name);
        Proxy.RegisterAppWechat();
        Proxy.RegisterAppFacebook();
    }
}

/// <summary>
/// The digests that package files must match before they are handed to the installer. The code
/// that downloads a package records the digest it was given by the update server.
/// </summary>
public static class PackageIntegrity
{
    static readonly Dictionary<string, string> _expected = new(StringComparer.Ordinal);

    static PackageIntegrity() => EngineLoop.ResetHandlers += ResetForTests;

    /// <summary>Records the SHA-256 (hexadecimal) that the package at this path must have.</summary>
    public static void Expect(string path, string sha256Hex)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(sha256Hex);
        lock (_expected) _expected[Key(path)] = sha256Hex.Trim().ToLowerInvariant();
    }

    internal static bool Verify(string? path, out string why)
    {
        if (string.IsNullOrEmpty(path)) { why = "no package path"; return false; }
        string? want;
        lock (_expected) _expected.TryGetValue(Key(path), out want);
        if (want is null) { why = path + " has no recorded digest"; return false; }
        if (!File.Exists(path)) { why = path + " does not exist"; return false; }
        using (var s = File.OpenRead(path))
        {
            string got = Convert.ToHexString(SHA256.HashData(s)).ToLowerInvariant();
            if (got != want) { why = path + " does not match its recorded digest"; return false; }
        }
        why = "";
        return true;
    }

    static string Key(string path) => Path.GetFullPath(path);

    internal static void ResetForTests() { lock (_expected) _expected.Clear(); }
}

/// <summary>The key-value store over the engine's stored preferences, each read with a caller default.</summary>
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

    /// <summary>The stored integer, or the default when it is 0 (an absent key reads as 0).</summary>
    public static int GetInt(string key, int value)
    {
        int stored = Host.Prefs.GetInt(key, 0);
        return stored == 0 ? value : stored;
    }

    /// <summary>The stored number, or the default when it is 0 (an absent key reads as 0).</summary>
    public static float GetFloat(string key, float value)
    {
        float stored = Host.Prefs.GetFloat(key, 0f);
        return stored == 0f ? value : stored;
    }

    public static void SetString(string key, string value) => Host.Prefs.SetString(key, value);
    public static void SetInt(string key, int value) => Host.Prefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => Host.Prefs.SetFloat(key, value);
    public static void DeleteAll() => Host.Prefs.DeleteAll();

    public static string CopyString(string Str)
    {
        Global.systemUtils.CopyString(Str);
        return "Yes";
    }
}

/// <summary>Conversion of Lua values to bytes and back; nothing in this client stores Lua values, so both are empty.</summary>
public static class Persistence
{
    public static void serializeLua(object obj, ref byte[] bytes) { }
    public static void unSerializeLua(byte[] bytes, ref Scripting.ScriptTable table) { }
}

/// <summary>The crash-report service's identifiers (settings "KORVO_CRASH_APP_ID" and "KORVO_CRASH_APP_KEY"; empty when unset).</summary>
public static class BuglyUtils
{
    static readonly bool _isInit = false;
    public static string APP_ID = Environment.GetEnvironmentVariable("KORVO_CRASH_APP_ID") ?? "";
    public static string APP_KEY = Environment.GetEnvironmentVariable("KORVO_CRASH_APP_KEY") ?? "";

    public static bool IsInit => _isInit;
}

/// <summary>The device id of this installation and the terminal kind.</summary>
public static class MachineUtil
{
    static string _uuid = "";
    static int _terminalType = -1;

    /// <summary>The stored "UUID", or a new one from 1 to 9999 stored and saved at once.</summary>
    public static string UUID
    {
        get
        {
            if (_uuid.Length > 0) return _uuid;
            var prefs = Host.Prefs;
            _uuid = prefs.GetString("UUID", "");
            if (_uuid.Length == 0)
            {
                _uuid = EngineRandom.Range(1, 10000).ToString(CultureInfo.InvariantCulture);
                prefs.SetString("UUID", _uuid);
                prefs.Save();
            }
            return _uuid;
        }
    }

    public static int TerminalType
    {
        get
        {
            if (_terminalType == -1) _terminalType = 4;
            return _terminalType;
        }
    }

    public static string TerminalName => TerminalType switch { 1 => "Android", 2 => "IOS", _ => "windows x86" };

    internal static void ResetForTests() { _uuid = ""; _terminalType = -1; }
}

namespace GameEngine.Utils
{
    /// <summary>The scripts' read-only device facade.</summary>
    public static class DeviceInfo
    {
        public static string Version => Global.version;
        public static string UUID => MachineUtil.UUID;
        public static int TerminalType => MachineUtil.TerminalType;
        public static string TerminalName => MachineUtil.TerminalName;
        public static PlatformID GetPlatformID() => Environment.OSVersion.Platform;
        public static int GetNetWorkState() => Global.systemUtils.GetNetWorkState();
        public static int GetBattery() => Global.systemUtils.GetBattery();
        public static string GetSystemLanguage() => Global.systemUtils.GetSystemLanguage();
        public static string GetSystemVersion() => Global.systemUtils.GetSystemVersion();
        public static string GetSystemModel() => Global.systemUtils.GetSystemModel();
        public static string GetDeviceBrand() => Global.systemUtils.GetDeviceBrand();
        public static int GetScreenWidth() => Host.ScreenSize().Width;
        public static int GetScreenHeight() => Host.ScreenSize().Height;
        public static bool IsReviewVersion() => Global.reviewVersion;
        public static string GetPlatform() => "android";
    }
}
