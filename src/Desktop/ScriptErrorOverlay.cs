using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Desktop;

/// <summary>
/// Shows the latest script error in the window: its message, the script's file and line, and the Lua
/// traceback. Script errors are the console's error and exception lines that name a Lua file and line or
/// carry a Lua traceback (a module that does not load, a failed handler, a failed reload). Escape dismisses
/// them all; the next error shows again. Installed in development mode and on the editor platform.
/// </summary>
public sealed partial class ScriptErrorOverlay : DevPanel
{
    /// <summary>One script error: the message without its traceback, the first "file.lua:line" in it, the traceback's lines.</summary>
    public sealed record Entry(string Message, string? Place, IReadOnlyList<string> Traceback);

    public const int KeptErrors = 20;
    private const int TracebackLines = 12;
    private static readonly Color BoxColor = new(0.35f, 0.05f, 0.05f, 0.92f);

    private readonly List<Entry> _entries = new();


    /// <summary>The installed overlay, or null.</summary>
    public static ScriptErrorOverlay? Current { get; private set; }

    /// <summary>The errors not dismissed yet, oldest first.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public static ScriptErrorOverlay Install()
    {
        if (Current is { } installed) return installed;
        var overlay = new ScriptErrorOverlay();
        overlay.Attach();
        Current = overlay;
        return overlay;
    }

    public void Dismiss()
    {
        lock (_entries) _entries.Clear();
    }

    /// <summary>Reads one error text: the message, the first Lua place in it, and its traceback.</summary>
    public static Entry Parse(string text)
    {
        text = text.ReplaceLineEndings("\n").TrimEnd();
        int tb = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        string message = (tb >= 0 ? text[..tb] : text).TrimEnd();
        // A frame of the host's own C functions has no name and only its address: it says nothing to a script writer.
        string[] traceback = tb >= 0
            ? text[tb..].Split('\n').Skip(1).Select(l => l.Trim()).Where(l => l.Length > 0 && !HostFrame().IsMatch(l)).ToArray()
            : [];
        Match place = LuaPlace().Match(message);
        return new Entry(message, place.Success ? place.Value : null, traceback);
    }

    /// <summary>Whether a console error line is a script's: it names a Lua file and line, or carries a Lua traceback.</summary>
    public static bool IsScriptError(string text) =>
        text.Contains("stack traceback:", StringComparison.Ordinal) || LuaPlace().IsMatch(text);

    /// <summary>The text lines the overlay shows, fitted to the width; none when there is no error.</summary>
    public List<string> Lines(int width)
    {
        Entry last;
        int count;
        lock (_entries)
        {
            if (_entries.Count == 0) return [];
            last = _entries[^1];
            count = _entries.Count;
        }
        var lines = new List<string> { count == 1 ? "Script error  (Esc dismisses)" : $"Script error, the latest of {count}  (Esc dismisses them)" };
        lines.AddRange(last.Message.Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0).Take(6));
        if (last.Place != null) lines.Add("at " + last.Place);
        if (last.Traceback.Count > 0)
        {
            lines.Add("stack traceback:");
            lines.AddRange(last.Traceback.Take(TracebackLines).Select(l => "  " + l));
            if (last.Traceback.Count > TracebackLines) lines.Add($"  ... {last.Traceback.Count - TracebackLines} more");
        }
        return DevText.Wrap(lines, width);
    }

    public override void OnGui() => DevText.Labels(Lines(Screen.Width), 0);

    protected override void DrawBox(IDrawBackend dev)
    {
        int count = Lines(dev.Width).Count;
        if (count > 0) DevText.Box(dev, 0, count, BoxColor);
    }

    protected override void Keys()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && ScriptConsole.Current is not { IsOpen: true }) Dismiss();
    }

    protected override void OnConsole(string message, string stack, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception) || message is null || !IsScriptError(message)) return;
        Entry entry = Parse(message);
        lock (_entries)
        {
            if (_entries.Count >= KeptErrors) _entries.RemoveAt(0);
            _entries.Add(entry);
        }
    }

    protected override void Detached()
    {
        if (Current == this) Current = null;
    }

    [GeneratedRegex(@"[\w./\\-]+\.lua:\d+")]
    private static partial Regex LuaPlace();

    [GeneratedRegex(@"^\[C\]: at 0x[0-9a-fA-F]+$")]
    private static partial Regex HostFrame();
}
