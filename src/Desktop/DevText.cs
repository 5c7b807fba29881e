using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Desktop;

/// <summary>
/// A block of text lines on a dark box, for the development panels: the box is a draw pass just before the
/// immediate-mode pass, the lines are immediate-mode labels (16 pixels, measured from the top-left).
/// </summary>
public static class DevText
{
    public const int LineHeight = 20;
    public const int Margin = 12;
    // The default font's 16-pixel glyphs are at most about 9 pixels wide.
    private const int CharWidth = 9;

    /// <summary>Lines that fit the width, each long line broken at the last space before the edge, or hard.</summary>
    public static List<string> Wrap(IEnumerable<string> lines, int width)
    {
        int most = Math.Max(20, (width - 2 * Margin) / CharWidth);
        var result = new List<string>();
        foreach (string raw in lines)
        {
            string line = raw.Replace("\t", "    ");
            while (line.Length > most)
            {
                int cut = line.LastIndexOf(' ', most);
                if (cut < most / 2) cut = most;
                result.Add(line[..cut]);
                line = "  " + line[cut..].TrimStart();
            }
            result.Add(line);
        }
        return result;
    }

    /// <summary>The box behind <paramref name="lineCount"/> lines whose first line is at <paramref name="top"/> pixels from the top.</summary>
    public static void Box(IDrawBackend dev, int top, int lineCount, Color color)
    {
        float height = lineCount * LineHeight + 2 * Margin;
        dev.FillRect(new Rect(0, dev.Height - top - height, dev.Width, height), color);
    }

    /// <summary>The lines as labels, the first at <paramref name="top"/> pixels from the top (inside OnGui only).</summary>
    public static void Labels(IReadOnlyList<string> lines, int top)
    {
        for (int i = 0; i < lines.Count; i++)
            ImmediateGui.Label(new Rect(Margin, top + Margin + i * LineHeight, Screen.Width - 2 * Margin, LineHeight), lines[i]);
    }
}
