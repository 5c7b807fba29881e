/*
 * Answers with desktop values: data paths under the program's folder, a constant language and
 * screen size, and no camera.
 */
namespace Client.Platform;

/// <summary>Reads the engine's platform facts, preferences, console and screen for <see cref="Host"/>.</summary>
internal static class EngineBridge
{
    public static HostFacts ReadFacts()
    {
        // Backslashes become slashes, so the parts appended with "/" keep one separator style on
        // Windows.
        var data = Path.Combine(AppContext.BaseDirectory, "Data").Replace('\\', '/');
        return new HostFacts(data + "/Persistent", data + "/StreamingAssets", data, HostKind.DesktopEditor,
            "English", Path.GetTempPath().Replace('\\', '/'));
    }

    public static IPreferenceStore CreatePreferenceStore() => new MemoryPreferenceStore();

    public static void WriteConsole(string kind, string text)
    {
        // Only the exact text "error" goes to standard error; other kinds, "Error" included, go to
        // standard output.
        if (kind == "error") System.Console.Error.WriteLine(text);
        else System.Console.Out.WriteLine(text);
    }

    public static void SetClipboard(string text) => _clipboard = text;
    static string _clipboard = "";

    public static object? MainCamera() => null;

    public static (int Width, int Height) ScreenSize() => (960, 640);
}
