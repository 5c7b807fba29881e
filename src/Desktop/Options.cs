/*
 * Turns the desktop executable's command line into one settings object, or into an error message.
 * Parse walks the arguments once, left to right, and fills an instance whose setters are private;
 * on failure it returns null and passes the text out through its out parameter. A repeated option
 * keeps its last value. Rules that involve two options are tested after the loop, so their order
 * does not matter. Paths get only shallow checks here; Program.Run does the deeper ones before it
 * opens a window.
 */
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>The desktop executable's command line.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until closed or quit.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null unless --data was given; outside development mode StartChecks.DataFolder then looks
    /// beside the executable and in the repository's build/content.
    /// </summary>
    public string? DataPath { get; private set; }
    public PlatformKind Platform { get; private set; } = PlatformKind.DesktopEditor;
    /// <summary>Where to write the script-interface reference; set, the run writes it and opens nothing.</summary>
    public string? ApiDocPath { get; private set; }
    /// <summary>Development mode: the content folder the scripts and assets are read from ("" until resolved: the repository's content/).</summary>
    public string? DevPath { get; private set; }
    /// <summary>The logger's start mask, when given.</summary>
    public LogLevel? LogLevels { get; private set; }
    /// <summary>The folder of the log files, when given.</summary>
    public string? LogDir { get; private set; }
    /// <summary>
    /// Only records the request. Parsing goes on after it, so --help followed by an unknown option
    /// still ends as an error and shows no help.
    /// </summary>
    public bool ShowHelp { get; private set; }
    public bool ShowVersion { get; private set; }

    /// <summary>
    /// Must stay a constant, because the constant Help is concatenated from it.
    /// </summary>
    public const string Usage = "usage: korvo-desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--dev [DIR]] [--platform editor|android|ios|player] [--log-mask MASK] [--log-dir DIR] [--write-api-doc FILE] [--help] [--version]";

    /// <summary>The text of --help: the usage, each option, the environment settings and the exit codes.</summary>
    public const string Help = Usage + """


        Runs the Korvo client shell on packed content (the data folder) or, with --dev, straight from a content folder.

          --headless            run without a window
          --frames N            run N frames (N >= 1), then quit as the application would
          --screenshot FILE     with a window: save a PNG of the last frame before quitting
          --data DIR            the application data path (default: data/ beside the executable, else the
                                repository's build/content packed by scripts/run.sh); it must exist
          --dev [DIR]           development mode on a content folder (default: the repository's content/):
                                scripts and assets read from the folder, no version check, live reload,
                                error overlay and script console (F2)
          --platform KIND       editor (default), android, ios or player
          --log-mask MASK       the log mask: a number or level names joined by ',' (debug, info, warning,
                                error, except, critical), or all, full, default, none (default: 56, errors
                                only; in development mode: all)
          --log-dir DIR         the folder of the log files (default: persistent/log under the data path)
          --write-api-doc FILE  write the script-interface reference to FILE and exit
          -h, --help            show this text and exit
          --version             show the version and exit

        Environment: KORVO_LOG_MASK and KORVO_LOG_DIR stand for --log-mask and --log-dir when those are not given.
        Exit codes: 0 the run ended normally; 1 the run failed (no display for the window, a start or write
        that failed); 2 a bad option or value, a missing data folder, a screenshot path that cannot be written.
        """;

    /// <summary>
    /// Parses the arguments; on failure <paramref name="error"/> is one line naming the bad option or value
    /// (followed by the usage line for an unknown option).
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value and moves i past it, so the
            // loop does not read it again as an option. At the end of the list, or before text
            // that starts with -- or equals -h, it returns null and leaves i alone. Other
            // single-dash text counts as a value: for --frames -5 it returns -5, which the number
            // check then rejects.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-h") return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--dev":
                    // A missing folder becomes an empty string, not null, because a non-null
                    // DevPath is what turns development mode on. In --dev --headless the path is
                    // empty and --headless is parsed next as its own option.
                    o.DevPath = Value() ?? "";
                    break;
                case "--log-mask":
                {
                    string? v = Value();
                    if (v is null) { error = "option --log-mask needs a value (" + LogMask.Help + ")"; return null; }
                    if (!LogMask.TryParse(v, out LogLevel mask)) { error = $"bad value '{v}' for --log-mask (" + LogMask.Help + ")"; return null; }
                    o.LogLevels = mask;
                    break;
                }
                case "--log-dir":
                {
                    string? v = Value();
                    // An empty argument gets through Value(), which refuses only a missing or
                    // option-like one, so blank text is caught here together with null.
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --log-dir needs a value (a folder)"; return null; }
                    o.LogDir = v;
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    if (v is null) { error = "option --frames needs a value (a whole number of frames, at least 1)"; return null; }
                    // NumberStyles.None admits digits only, so a sign, a space or a separator
                    // fails, as does a number beyond the int range such as 3000000000. 0 is
                    // refused because Frames uses it to mean no limit.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"bad value '{v}' for --frames (a whole number of frames, at least 1)";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --screenshot needs a value (a PNG file path)"; return null; }
                    o.ScreenshotPath = v;
                    break;
                }
                case "--data":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --data needs a value (a folder)"; return null; }
                    // Catches only a path that names a file. A folder that does not exist passes
                    // here and is reported by StartChecks.DataFolder, also with exit code 2.
                    if (File.Exists(v)) { error = $"bad value '{v}' for --data (a file, not a folder)"; return null; }
                    o.DataPath = v;
                    break;
                }
                case "--platform":
                {
                    string? v = Value();
                    if (v is null) { error = "option --platform needs a value (editor, android, ios or player)"; return null; }
                    // The Engine prefix is needed: inside this class the bare name Platform means
                    // the property, not the engine's type.
                    if (!Engine.Platform.TryParseKind(v, out PlatformKind k))
                    {
                        error = $"bad value '{v}' for --platform (editor, android, ios or player)";
                        return null;
                    }
                    o.Platform = k;
                    break;
                }
                case "--write-api-doc":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "option --write-api-doc needs a value (a Markdown file path)"; return null; }
                    o.ApiDocPath = v;
                    break;
                }
                default:
                    // A stray word lands here too, since there are no positional arguments.
                    error = $"unknown option '{a}'\n" + Usage;
                    return null;
            }
        }
        if (o.DevPath is not null && o.DataPath is not null)
        {
            error = "option --dev reads its own content folder (it cannot be used with --data)";
            return null;
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "option --screenshot needs a window (it cannot be used with --headless)";
            return null;
        }
        return o;
    }
}
