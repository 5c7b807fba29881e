namespace Desktop;

/// <summary>What the desktop checks before it starts: the data folder and the screenshot path.</summary>
public static class StartChecks
{
    public const string HowToGetContent =
        "run `bash scripts/run.sh` to pack and run the demo, or `korvo-desktop --dev` to run content/ straight from its folder";

    /// <summary>
    /// The data folder to use: the given one, which must exist; without one, data/ beside the executable when it
    /// holds packed content, else the repository's build/content that scripts/run.sh packs. Null with no
    /// problem keeps the default.
    /// </summary>
    public static string? DataFolder(string? given, out string? problem) =>
        DataFolder(given, Path.Combine(AppContext.BaseDirectory, "data"), RepoPaths.Root(), out problem);

    /// <summary>The same with the folder beside the executable and the repository given (tests).</summary>
    public static string? DataFolder(string? given, string beside, string? repo, out string? problem)
    {
        problem = null;
        if (given is not null)
        {
            if (!Directory.Exists(given))
                problem = $"the data folder {given} does not exist (pack content into it with `korvo-pack content {given}`, or {HowToGetContent})";
            return given;
        }
        if (HoldsPackedContent(beside)) return null;
        if (repo is not null && Path.Combine(repo, "build", "content") is var built && HoldsPackedContent(built))
        {
            Console.Error.WriteLine($"korvo-desktop: using the packed demo content in {built}");
            return built;
        }
        problem = $"no packed content in {beside}: {HowToGetContent}";
        return null;
    }

    /// <summary>Why a screenshot cannot be written at the path, or null when it can.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"cannot write the screenshot {path}: it is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return $"cannot write the screenshot {path}: the folder {folder} does not exist";
        string probe = Path.Combine(folder, ".korvo-write-check-" + Environment.ProcessId);
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the screenshot {path}: the folder {folder} is not writable";
        }
        return null;
    }

    private static bool HoldsPackedContent(string dataFolder) => File.Exists(Path.Combine(dataFolder, "StreamingAssets", "files.json"));
}

/// <summary>The source tree the executable was built in, when it is still there.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding "KorvoShell.slnx" above the executable or the working folder; null when neither has one.</summary>
    public static string? Root()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return dir.FullName;
        return null;
    }
}
