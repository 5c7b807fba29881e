using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvo;
using Scripting;

namespace Desktop;

/// <summary>
/// The in-window script console of development mode: <see cref="ToggleKey"/> opens and closes it. A line typed
/// and entered is evaluated as Lua on the main thread (an expression shows its values); Up and Down walk the
/// history; the scripts' print output and the console's lines show above the input line.
/// </summary>
public sealed class ScriptConsole : DevPanel
{
    public const KeyCode ToggleKey = KeyCode.F2;
    public const int KeptLines = 200;
    public const int KeptHistory = 100;
    private const int ShownLines = 14;
    private static readonly Color BoxColor = new(0.05f, 0.07f, 0.1f, 0.9f);

    private readonly List<string> _output = new();
    private readonly List<string> _history = new();
    private int _historyAt;
    private ScriptState? _capturing;


    public static ScriptConsole? Current { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>The text of the input line.</summary>
    public string InputLine { get; private set; } = "";

    /// <summary>The output lines, oldest first.</summary>
    public IReadOnlyList<string> Output
    {
        get { lock (_output) return _output.ToArray(); }
    }

    public static ScriptConsole Install()
    {
        if (Current is { } installed) return installed;
        var console = new ScriptConsole();
        console.Attach();
        Current = console;
        return console;
    }

    public void Toggle() => IsOpen = !IsOpen;

    /// <summary>Adds typed text to the input line (control characters dropped).</summary>
    public void Type(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) InputLine += c;
    }

    public void Backspace()
    {
        if (InputLine.Length > 0) InputLine = InputLine[..^1];
    }

    /// <summary>Steps through the history: -1 the line before, +1 the line after (past the last: empty).</summary>
    public void Recall(int step)
    {
        if (_history.Count == 0) return;
        _historyAt = Math.Clamp(_historyAt + step, 0, _history.Count);
        InputLine = _historyAt < _history.Count ? _history[_historyAt] : "";
    }

    /// <summary>Evaluates the input line on the running interpreter and shows the result (or the error).</summary>
    public void Submit()
    {
        string line = InputLine.Trim();
        InputLine = "";
        if (line.Length == 0) return;
        if (_history.Count == 0 || _history[^1] != line) _history.Add(line);
        if (_history.Count > KeptHistory) _history.RemoveAt(0);
        _historyAt = _history.Count;
        Add("> " + line);
        if (Util.GetLuaManager()?.luaState is not { IsClosed: false } state)
        {
            Add("(the scripts have not started yet)");
            return;
        }
        Capture(state);
        (bool ok, string text) = LuaDevTools.Evaluate(state, line);
        TakePrinted(state);
        if (!ok) Add("error: " + text);
        else if (text.Length > 0) Add(text);
    }

    public override void OnGui()
    {
        if (IsOpen) DevText.Labels(Lines(Screen.Width), Top(Screen.Height));
    }

    /// <summary>The lines shown when open: the latest output that fits, then the input line.</summary>
    public List<string> Lines(int width)
    {
        List<string> output;
        lock (_output) output = DevText.Wrap(_output, width);
        var lines = output.Skip(Math.Max(0, output.Count - ShownLines)).ToList();
        lines.Add("lua> " + InputLine + "_");
        return lines;
    }

    private static int Top(int screenHeight) => screenHeight - (ShownLines + 1) * DevText.LineHeight - 2 * DevText.Margin;

    protected override void DrawBox(IDrawBackend dev)
    {
        if (IsOpen) DevText.Box(dev, Top(dev.Height), ShownLines + 1, BoxColor);
    }

    protected override void Keys()
    {
        if (Util.GetLuaManager()?.luaState is { IsClosed: false } state)
        {
            Capture(state);
            if (IsOpen) TakePrinted(state);
        }
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsOpen) return;
        Type(Input.InputString);
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.UpArrow)) Recall(-1);
        if (Input.GetKeyDown(KeyCode.DownArrow)) Recall(1);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        if (Input.GetKeyDown(KeyCode.Escape)) IsOpen = false;
    }

    // The interpreter's print output is kept from its first frame on, so the console shows it when opened.
    private void Capture(ScriptState state)
    {
        if (ReferenceEquals(_capturing, state)) return;
        _capturing = state;
        LuaDevTools.CapturePrint(state);
    }

    private void TakePrinted(ScriptState state)
    {
        if (LuaDevTools.TakePrinted(state) is { } text)
            foreach (string l in text.Split('\n')) Add(l);
    }

    protected override void OnConsole(string message, string stack, LogKind kind)
    {
        if (message is null) return;
        string first = message.TrimEnd('\n');
        Add(kind == LogKind.Log ? first : kind + ": " + first);
    }

    private void Add(string line)
    {
        lock (_output)
        {
            foreach (string l in line.Split('\n'))
            {
                _output.Add(l);
                if (_output.Count > KeptLines) _output.RemoveAt(0);
            }
        }
    }

    protected override void Detached()
    {
        if (Current == this) Current = null;
    }
}
