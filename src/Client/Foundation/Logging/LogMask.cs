using System.Globalization;

/// <summary>
/// The logger's start settings from the command line or the environment: the level mask
/// ("KORVO_LOG_MASK") and the folder of the log files ("KORVO_LOG_DIR").
/// </summary>
public static class LogMask
{
    public const string MaskVariable = "KORVO_LOG_MASK";
    public const string FolderVariable = "KORVO_LOG_DIR";

    /// <summary>Every level, the mask of the development mode.</summary>
    public const LogLevel All = LogLevel.DEBUG | LogLevel.INFO | LogLevel.WARNING | LogLevel.ERROR | LogLevel.EXCEPT | LogLevel.CRITICAL;

    public const string Help = "a number, or level names joined by ',' (debug, info, warning, error, except, critical), or all, full, default, none";

    /// <summary>
    /// Reads a mask: a whole number (0 to 63), or names joined by ',', '|' or '+' (the level names in any
    /// case; "all", "full" for <see cref="SimpleLogger.FullLogLevels"/>, "default", "none").
    /// </summary>
    public static bool TryParse(string? text, out LogLevel mask)
    {
        mask = LogLevel.NONE;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            if (n > (int)All) return false;
            mask = (LogLevel)n;
            return true;
        }
        foreach (string part in t.Split([',', '|', '+'], StringSplitOptions.TrimEntries))
        {
            switch (part.ToLowerInvariant())
            {
                case "all": mask |= All; break;
                case "full": mask |= SimpleLogger.FullLogLevels; break;
                case "default": mask |= SimpleLogger.DefaultLogLevels; break;
                case "none": break;
                default:
                    if (part.Length == 0 || !Enum.TryParse(part, true, out LogLevel one) || !Enum.IsDefined(one)) return false;
                    mask |= one;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Sets the start mask and the log folder of the loggers made from now on: the given values first,
    /// else the environment's, else the defaults (<paramref name="fallbackMask"/> when given, else the
    /// player build's mask). A bad mask in the environment is reported on the console and ignored.
    /// </summary>
    public static void Apply(LogLevel? mask, string? folder, LogLevel? fallbackMask = null)
    {
        LogLevel start = mask ?? fallbackMask ?? SimpleLogger.DefaultLogLevels;
        string? fromEnv = Environment.GetEnvironmentVariable(MaskVariable);
        if (mask is null && !string.IsNullOrWhiteSpace(fromEnv))
        {
            if (TryParse(fromEnv, out LogLevel parsed)) start = parsed;
            else Engine.EngineConsole.LogWarning($"{MaskVariable}='{fromEnv}' is not a log mask ({Help}); using {(int)start}");
        }
        SimpleLogger.StartLogLevels = start;
        string? dir = folder ?? Environment.GetEnvironmentVariable(FolderVariable);
        SimpleLogWriter.Folder = string.IsNullOrWhiteSpace(dir) ? null : Path.GetFullPath(dir);
    }
}
