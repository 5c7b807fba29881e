namespace EndToEnd.Tests;

/// <summary>Copies of the repository's demo content, for tests that change files in it.</summary>
internal static class DemoContentCopy
{
    public static string Folder => Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content");

    /// <summary>Copies the demo content (or one folder of it, such as "lua") into <paramref name="target"/>.</summary>
    public static void To(string target, string part = "")
    {
        string from = Path.Combine(Folder, part);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }
}
