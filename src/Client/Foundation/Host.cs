using System.Text;
using Engine;

namespace Client.Platform;

/// <summary>
/// The platform facts the path rules and the device services read: folders, platform kind and the
/// device's system language (the name of the engine's language value, e.g. "ChineseSimplified").
/// </summary>
public sealed record HostFacts(
    string PersistentDataPath,
    string PackagedDataPath,
    string ApplicationDataPath,
    PlatformKind Kind,
    string SystemLanguage = "English",
    string TemporaryCachePath = "")
{
    public bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;
    public bool IsEditor => Kind == PlatformKind.DesktopEditor;
}

/// <summary>
/// The one seam between the foundation code and the engine: platform facts, stored preferences,
/// the console and the screen. Tests replace any part; the defaults read the engine.
/// </summary>
internal static class Host
{
    static HostFacts? _facts;
    static IPreferenceStore? _prefs;

    /// <summary>Current platform facts (the override, else the engine's).</summary>
    public static HostFacts Facts
    {
        get => _facts ?? EngineBridge.ReadFacts();
        set => _facts = value;
    }

    public static IPreferenceStore Prefs
    {
        get => _prefs ??= EngineBridge.CreatePreferenceStore();
        set => _prefs = value;
    }

    /// <summary>Writes a console line of the given kind ("log", "warning", "error").</summary>
    public static Action<string, string> Console { get; set; } = EngineBridge.WriteConsole;

    public static Func<(int Width, int Height)> ScreenSize { get; set; } = EngineBridge.ScreenSize;

    /// <summary>Puts a text on the engine's own clipboard.</summary>
    public static Action<string> SetClipboard { get; set; } = EngineBridge.SetClipboard;

    /// <summary>The engine's current main camera, or null.</summary>
    public static Func<Engine.Rendering.Camera?> MainCamera { get; set; } = EngineBridge.MainCamera;

    /// <summary>The platform's default text encoding (UTF-8 on every platform this client runs on).</summary>
    public static Encoding DefaultEncoding => Encoding.UTF8;

    public static void ConsoleLog(string text) => Console("log", text);
    public static void ConsoleError(string text) => Console("error", text);

    /// <summary>Back to the engine-backed defaults (tests).</summary>
    internal static void Reset()
    {
        _facts = null;
        _prefs = null;
        Console = EngineBridge.WriteConsole;
        ScreenSize = EngineBridge.ScreenSize;
        SetClipboard = EngineBridge.SetClipboard;
        MainCamera = EngineBridge.MainCamera;
    }
}

/// <summary>Typed stored preferences as the client uses them.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>The stored integer; a key stored as another kind reads as the default.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    /// <summary>The stored number; a key stored as another kind reads as the default.</summary>
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    void DeleteAll();
    void Save();
}

/// <summary>An in-memory preference store (tests, and runs without an engine store).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> _values = new();
    public int SaveCount { get; private set; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void DeleteAll() => _values.Clear();
    public void Save() => SaveCount++;
}
