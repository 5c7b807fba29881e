/*
 * Supplies process-wide facts about the host: data folders, platform kind, language, network state
 * and hardware descriptions. Folders, language and reachability keep a nullable override and work
 * out their default on each read while it is null, whereas the other settable properties are
 * filled once when the class is initialised and then hold whatever is assigned. The folder
 * defaults hang off ApplicationDataPath, as does the default file path in Preferences, so set that
 * path before anything reads from the folders. Reset puts everything back to its defaults.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine;

public enum PlatformKind { Android, IPhone, DesktopEditor, DesktopPlayer, Other }

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>
/// The numeric values follow the order of the names, so inserting or moving one shifts those after
/// it. FromCulture returns ChineseSimplified or ChineseTraditional for Chinese cultures, not the
/// plain Chinese value.
/// </summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian,
    SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
    ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>Application folders, platform kind and device facts. Every value can be set (tests, the desktop's options).</summary>
public static class Platform
{
    /// <summary>
    /// Null means no override, so the getter computes the default.
    /// </summary>
    private static string? s_appData, s_persistent, s_packaged, s_cache;
    private static NetworkReachability? s_reachability;
    private static SystemLanguage? s_language;

    /// <summary>The application data path; defaults to "data" beside the executable.</summary>
    public static string ApplicationDataPath
    {
        get => s_appData ?? Path.Combine(AppContext.BaseDirectory, "data");
        // A relative path is made absolute here, against the current directory at the time of the
        // call, so a later directory change does not move it. Assigning null brings the default
        // back.
        set => s_appData = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Writable per-user data; defaults to "persistent" under the application data path.</summary>
    public static string PersistentDataPath
    {
        // The default is rebuilt from ApplicationDataPath on each read, so changing that path
        // moves this folder too unless it has its own override. With the application data path at
        // /game/data it is /game/data/persistent.
        get => s_persistent ?? Path.Combine(ApplicationDataPath, "persistent");
        set => s_persistent = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Read-only packaged content; defaults to "StreamingAssets" under the application data path (where the packer writes it).</summary>
    public static string PackagedDataPath
    {
        get => s_packaged ?? Path.Combine(ApplicationDataPath, "StreamingAssets");
        set => s_packaged = value is null ? null : Path.GetFullPath(value);
    }

    public static string TemporaryCachePath
    {
        get => s_cache ?? Path.Combine(ApplicationDataPath, "cache");
        set => s_cache = value is null ? null : Path.GetFullPath(value);
    }

    public static PlatformKind Kind { get; set; } = PlatformKind.DesktopEditor;
    public static bool IsEditor => Kind == PlatformKind.DesktopEditor;
    /// <summary>
    /// DesktopEditor, DesktopPlayer and Other all count as not mobile.
    /// </summary>
    public static bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;
    public static bool IsPlaying { get; set; } = true;

    public static SystemLanguage SystemLanguage
    {
        // The culture is looked up on each read, so a change of the current UI culture shows at
        // once unless a language has been set.
        get => s_language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => s_language = value;
    }

    /// <summary>Real on the desktop (an operational non-loopback interface means local network); settable in tests.</summary>
    public static NetworkReachability InternetReachability
    {
        // Without an override each read lists the network interfaces again, so keep the value
        // rather than reading it in a tight loop. Probe does not report ViaCarrier; that value
        // appears only when set.
        get => s_reachability ?? Probe();
        set => s_reachability = value;
    }

    public static string DeviceModel { get; set; } = "Desktop";
    public static string DeviceName { get; set; } = Environment.MachineName;
    public static string DeviceUniqueIdentifier { get; set; } = DefaultDeviceId();
    public static string DeviceTypeName { get; set; } = "Desktop";
    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public static string ProcessorType { get; set; } = RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;
    /// <summary>MHz; 0 when unknown.</summary>
    public static int ProcessorFrequency { get; set; }
    /// <summary>MB.</summary>
    public static int SystemMemorySize { get; set; } = DefaultMemoryMb();
    public static string GraphicsDeviceName { get; set; } = "Software renderer";

    /// <summary>Parses a command-line kind: "editor", "android", "ios" or "player".</summary>
    public static bool TryParseKind(string text, out PlatformKind kind)
    {
        // Case is ignored, and the invariant lowering keeps the match independent of the user's
        // culture: "IOS" still matches under Turkish rules. Null text or an unknown word falls to
        // the default case, which returns false with kind set to Other.
        switch (text?.ToLowerInvariant())
        {
            case "editor": kind = PlatformKind.DesktopEditor; return true;
            case "android": kind = PlatformKind.Android; return true;
            case "ios": kind = PlatformKind.IPhone; return true;
            case "player": kind = PlatformKind.DesktopPlayer; return true;
            default: kind = PlatformKind.Other; return false;
        }
    }

    private static SystemLanguage FromCulture(CultureInfo c)
    {
        string name = c.Name;
        // Chinese is settled first because the two-letter code "zh" cannot tell the scripts apart.
        // "zh-TW" and "zh-Hant" give ChineseTraditional, while "zh-CN" and bare "zh" fall through
        // to ChineseSimplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return SystemLanguage.ChineseSimplified;
        }
        // The region plays no part here, so "pt-BR" and "pt-PT" both give Portuguese. Several
        // codes share one value for Norwegian and SerboCroatian, and a code not listed, including
        // the invariant culture's, gives Unknown.
        return c.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" => SystemLanguage.SerboCroatian, "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish, "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish, "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese, "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    private static NetworkReachability Probe()
    {
        try
        {
            // The first interface that is up and is not loopback decides the answer; no traffic is
            // sent.
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ViaLocalArea;
        }
        catch (NetworkInformationException) { }
        // Reached when no interface qualifies and also when listing them fails, as the exception
        // is swallowed and treated as no network.
        return NetworkReachability.NotReachable;
    }

    private static string DefaultDeviceId()
    {
        // The same machine and user names give the same identifier on every run, with nothing
        // stored; renaming either changes it. The 20-byte hash becomes 40 lowercase hex
        // characters.
        byte[] hash = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexString(hash).ToLowerInvariant();
    }

    private static int DefaultMemoryMb()
    {
        // This is the memory available to the garbage collector, so a container or heap limit can
        // make it smaller than the physical memory. 17179869184 bytes gives 16384, and a count
        // that is not positive gives 0.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 0;
    }

    /// <summary>
    /// Repeats the defaults from the property initialisers above, so a new settable property or a
    /// changed default has to be entered in both places or Reset will leave a different state from
    /// a fresh start.
    /// </summary>
    internal static void Reset()
    {
        s_appData = s_persistent = s_packaged = s_cache = null;
        s_reachability = null;
        s_language = null;
        Kind = PlatformKind.DesktopEditor;
        IsPlaying = true;
        DeviceModel = "Desktop";
        DeviceName = Environment.MachineName;
        DeviceUniqueIdentifier = DefaultDeviceId();
        DeviceTypeName = "Desktop";
        OperatingSystem = RuntimeInformation.OSDescription;
        ProcessorType = RuntimeInformation.ProcessArchitecture.ToString();
        ProcessorCount = Environment.ProcessorCount;
        ProcessorFrequency = 0;
        SystemMemorySize = DefaultMemoryMb();
        GraphicsDeviceName = "Software renderer";
    }
}
