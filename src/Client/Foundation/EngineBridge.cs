/*
 * Adapts the engine's static services to the types the host side works with. ReadFacts gathers
 * paths, platform kind and language into one HostFacts value, and CreatePreferenceStore puts the
 * engine's preferences behind IPreferenceStore. The other members forward to the engine's console,
 * clipboard, camera and screen, and nothing is cached here.
 */
using Engine;

namespace Client.Platform;

/// <summary>Reads the engine's platform facts, preferences, console and screen for <see cref="Host"/>.</summary>
internal static class EngineBridge
{
    /// <summary>
    /// Code that cuts these paths, such as getParentFolder and BeforeLastSlash, searches for '/'
    /// only, so C:\a\b has to arrive as C:/a/b.
    /// </summary>
    static string Slashes(string p) => p.Replace('\\', '/');

    public static HostFacts ReadFacts() => new(
        Slashes(Engine.Platform.PersistentDataPath),
        Slashes(Engine.Platform.PackagedDataPath),
        Slashes(Engine.Platform.ApplicationDataPath),
        Engine.Platform.Kind,
        Engine.Platform.SystemLanguage.ToString(),
        Slashes(Engine.Platform.TemporaryCachePath));

    public static IPreferenceStore CreatePreferenceStore() => new EnginePreferenceStore();

    /// <summary>
    /// The kind is matched exactly and in lower case; anything else, "Error" included, is written
    /// as a plain log line.
    /// </summary>
    public static void WriteConsole(string kind, string text)
    {
        switch (kind)
        {
            case "error": EngineConsole.LogError(text); break;
            case "warning": EngineConsole.LogWarning(text); break;
            default: EngineConsole.Log(text); break;
        }
    }

    public static void SetClipboard(string text) => Engine.Media.Clipboard.Copy(text);

    public static Engine.Rendering.Camera? MainCamera() => Engine.Rendering.Camera.Main;

    public static (int Width, int Height) ScreenSize() => (Screen.Width, Screen.Height);

    /// <summary>
    /// Holds no data of its own: all instances work on the engine's static Preferences, so
    /// DeleteAll through one empties them for the others.
    /// </summary>
    sealed class EnginePreferenceStore : IPreferenceStore
    {
        public bool HasKey(string key) => Preferences.HasKey(key);
        public string GetString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);
        public void SetString(string key, string value) => Preferences.SetString(key, value);
        public int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => Preferences.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);
        public void DeleteAll() => Preferences.DeleteAll();
        public void Save() => Preferences.Save();
    }
}
