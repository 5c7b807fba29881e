namespace Scripting;

/// <summary>
/// The binding layer's debug log as scripts write to it: lines go where the layer's own lines go
/// (<see cref="ScriptState.Log"/>, the console by default), warnings and errors to the console at their
/// level; nothing is written while <see cref="Enabled"/> is off. <see cref="LineWritten"/> tells of each.
/// </summary>
public static class ScriptDebugLog
{
    /// <summary>A handler of a written line: its level ("log", "warning", "error") and text.</summary>
    public delegate void LineHandler(string level, string text);

    public static bool Enabled { get; set; } = true;
    /// <summary>Lines written since the process started.</summary>
    public static int Count { get; private set; }
    public static event LineHandler? LineWritten;

    public static void Log(string text) => Write("log", text);
    public static void LogWarning(string text) => Write("warning", text);
    public static void LogError(string text) => Write("error", text);

    /// <summary>A line from a format ("{0}", "{1}", ...) and its arguments; a format that does not fit them is written as it stands.</summary>
    public static void LogFormat(string format, params object?[] args)
    {
        string text;
        try { text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args) : format; }
        catch (FormatException) { text = format; }
        Write("log", text);
    }

    static void Write(string level, string text)
    {
        if (!Enabled) return;
        Count++;
        switch (level)
        {
            case "warning": Engine.EngineConsole.LogWarning(text); break;
            case "error": Engine.EngineConsole.LogError(text); break;
            default: ScriptState.Log?.Invoke(text); break;
        }
        try { LineWritten?.Invoke(level, text); } catch (Exception e) { Engine.EngineConsole.LogException(e); }
    }
}
