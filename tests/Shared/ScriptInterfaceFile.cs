using System.Text.Json;

namespace TestSupport;

/// <summary>
/// The script interface the client promises its script writers, as the project keeps it in
/// api/script-interface.json. Found by walking up from the test's output folder to the solution.
/// </summary>
internal static class ScriptInterfaceFile
{
    public static string ProjectRoot { get; } = FindRoot();

    public static string Path => System.IO.Path.Combine(ProjectRoot, "api", "script-interface.json");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "KorvoShell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the project root (KorvoShell.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static JsonDocument Load() => JsonDocument.Parse(File.ReadAllText(Path));

    /// <summary>The "classes" array, detached from its document.</summary>
    public static JsonElement Classes()
    {
        using JsonDocument doc = Load();
        return doc.RootElement.GetProperty("classes").Clone();
    }
}
