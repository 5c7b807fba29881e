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
    public string? DataPath { get; private set; }
    public PlatformKind Platform { get; private set; } = PlatformKind.DesktopEditor;
    /// <summary>Where to write the script-interface reference; set, the run writes it and opens nothing.</summary>
    public string? ApiDocPath { get; private set; }

    public const string Usage = "usage: korvo-desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--platform editor|android|ios|player] [--write-api-doc FILE]";

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is one line naming the bad option or value.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                {
                    string? v = Value();
                    if (v is null) { error = "option --frames needs a value (a whole number of frames, at least 1)"; return null; }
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
                    if (File.Exists(v)) { error = $"bad value '{v}' for --data (a file, not a folder)"; return null; }
                    o.DataPath = v;
                    break;
                }
                case "--platform":
                {
                    string? v = Value();
                    if (v is null) { error = "option --platform needs a value (editor, android, ios or player)"; return null; }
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
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "option --screenshot needs a window (it cannot be used with --headless)";
            return null;
        }
        return o;
    }
}
