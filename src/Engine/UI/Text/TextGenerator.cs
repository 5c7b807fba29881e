/*
 * Lays out rich text in a rectangle and produces vertices, character positions and line data.
 * Parse turns the string into items, and Layout breaks them into lines, measures them and, when
 * asked to emit, places them and fills the public lists. Populate caches its last input, can
 * search for the best font size through Fits, and repeats the layout when the font texture is
 * rebuilt. The preferred-size methods run the same Layout without emitting. The item list, the
 * line list and _allFitWidth are scratch state overwritten by each Layout, so an instance can
 * serve one call at a time.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The order matters: Layout takes the vertical part from the value divided by 3 and the horizontal
/// part from the remainder, so LowerCenter, 7, gives 2 and 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// SameSettings compares these fields one by one; a field added here must be added there too, or
/// Populate will return a stale layout when only that field changes.
/// </summary>
public struct TextGenerationSettings
{
    public Font Font;
    public Color Color;
    public int FontSize;
    public float LineSpacing;
    public bool RichText;
    /// <summary>
    /// Output pixels per layout unit; Layout and Scale treat zero or less as 1.
    /// </summary>
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 GenerationExtents;
    /// <summary>Pivot of that rectangle: vertex positions are relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>
    /// GenerationExtents stays zero and the overflow modes stay Wrap and Truncate, so a caller has
    /// to set the extents before lines can fit in Populate.
    /// </summary>
    public static TextGenerationSettings Default(Font font, int size) => new()
    {
        Font = font, FontSize = size, Color = Color.White, LineSpacing = 1, RichText = true, ScaleFactor = 1,
        Pivot = new Vector2(0.5f, 0.5f), ResizeTextMinSize = 10, ResizeTextMaxSize = 40,
    };
}

/// <summary>Where one character of the input went: cursor x and baseline y, and its advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

public struct UILineInfo
{
    /// <summary>
    /// UTF-16 index into the input, or the text length for a last line that holds no items.
    /// </summary>
    public int StartCharIdx;
    public int Height;
    public float TopY;
    /// <summary>
    /// Line height minus the font's own height at that size: zero at a line spacing of 1, negative
    /// below it.
    /// </summary>
    public float Leading;
}

/// <summary>
/// Lays a text out for a rectangle given in UI units; results (vertices, characters, lines, preferred
/// sizes) are in pixels, that is UI units × the settings' scale factor. Each visible character becomes four vertices in the order
/// top-left, top-right, bottom-right, bottom-left; spaces, tabs, line breaks and rich-text tags give
/// none; a &lt;quad&gt; tag gives one quad with zero texture coordinates. Characters (one entry per
/// input UTF-16 unit, tags included with zero width) and lines are reported too.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// The three lists are cleared and refilled by Populate, so a caller that keeps a reference
    /// sees the next text in them.
    /// </summary>
    public readonly List<UIVertex> Verts = new();
    public readonly List<UICharInfo> Characters = new();
    public readonly List<UILineInfo> Lines = new();
    /// <summary>
    /// Holds the plain font size when best fit is off.
    /// </summary>
    public int FontSizeUsedForBestFit { get; private set; }
    public Rect RectExtents { get; private set; }
    public int VertexCount => Verts.Count;
    public int CharacterCount => Characters.Count;
    public int LineCount => Lines.Count;
    /// <summary>Characters that were placed; fewer than the text has when lines were truncated.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>
    /// The input of the last Populate call; with _valid set, an equal input skips the layout.
    /// </summary>
    string? _lastText;
    TextGenerationSettings _lastSettings;
    bool _valid;

    /// <summary>
    /// Needed when something changed that the comparison of text and settings cannot see, such as
    /// glyphs that moved in the font texture.
    /// </summary>
    public void Invalidate() => _valid = false;

    // One unit of laid-out text: a character, a quad tag, or a zero-width tag character.
    struct Item
    {
        public int Index;      // first UTF-16 index in the input
        public int Length;     // UTF-16 units covered
        public int Codepoint;  // 0 for tags
        public bool IsTag, IsQuad, Bold, Italic;
        /// <summary>
        /// Font size in layout units; for a tag it is the size in force after the tag.
        /// </summary>
        public int Size;
        public float QuadWidth;
        public Color32 Color;
        /// <summary>
        /// Distance the pen moves, in layout units; zero for tags and line breaks.
        /// </summary>
        public float Advance;
    }

    readonly List<Item> _items = new();

    public bool PopulateWithErrors(string text, TextGenerationSettings settings) => Populate(text, settings);

    public bool Populate(string? text, TextGenerationSettings s)
    {
        text ??= "";
        // The text is compared by content but the font by reference, so a change inside the same
        // font object goes unnoticed here.
        if (_valid && _lastText == text && SameSettings(_lastSettings, s)) return true;
        _lastText = text; _lastSettings = s; _valid = true;
        Verts.Clear(); Characters.Clear(); Lines.Clear();
        CharacterCountVisible = 0;
        if (s.Font is null) return false;
        int size = s.FontSize;
        if (s.ResizeTextForBestFit)
        {
            // Raising both limits keeps the range from being empty, and best starts at the
            // minimum, which is used even when no size fits.
            int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize), best = lo;
            // Binary search for the largest size that fits, which relies on a size fitting
            // whenever a larger one does. From 10 to 40 it tries 25 first, then 33 if that fits or
            // 17 if not.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(text, s, mid)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            size = best;
        }
        FontSizeUsedForBestFit = size;
        // A glyph drawn during the layout may enlarge the font texture and move the glyphs placed before it: lay out again then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The counter is read before the layout and compared after it; the limit of three
            // attempts ends the loop even if each pass causes a rebuild.
            int rebuilds = Font.RebuildCount;
            Verts.Clear(); Characters.Clear(); Lines.Clear();
            Layout(text, s, size, emit: true, wrap: s.HorizontalOverflow == HorizontalWrapMode.Wrap, truncate: s.VerticalOverflow == VerticalWrapMode.Truncate, out _, out _);
            if (Font.RebuildCount == rebuilds) break;
        }
        return true;
    }

    static bool SameSettings(TextGenerationSettings a, TextGenerationSettings b) =>
        ReferenceEquals(a.Font, b.Font) && a.Color == b.Color && a.FontSize == b.FontSize && a.LineSpacing == b.LineSpacing &&
        a.RichText == b.RichText && a.ScaleFactor == b.ScaleFactor && a.FontStyle == b.FontStyle && a.TextAnchor == b.TextAnchor &&
        a.AlignByGeometry == b.AlignByGeometry && a.ResizeTextForBestFit == b.ResizeTextForBestFit &&
        a.ResizeTextMinSize == b.ResizeTextMinSize && a.ResizeTextMaxSize == b.ResizeTextMaxSize &&
        a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow &&
        a.GenerationExtents == b.GenerationExtents && a.Pivot == b.Pivot;

    /// <summary>
    /// When wrapping, the line width says little because lines were already cut to the limit, so
    /// the test is that no single item is wider than the rectangle. A long word broken in the
    /// middle therefore still counts as fitting. The small tolerance absorbs rounding in the sums.
    /// </summary>
    bool Fits(string text, TextGenerationSettings s, int size)
    {
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        Layout(text, s, size, emit: false, wrap, truncate: false, out float w, out float h);
        return h <= s.GenerationExtents.Y + 0.001f && (wrap || w <= s.GenerationExtents.X + 0.001f) && (!wrap || _allFitWidth);
    }

    /// <summary>
    /// Set by each Layout for Fits to read right after it; without wrapping the limit is infinite
    /// and it stays true.
    /// </summary>
    bool _allFitWidth;

    static float Scale(TextGenerationSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1;

    /// <summary>Width the text needs on one line per line break (no wrapping), in the settings' units.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings s)
    {
        // Without emit the public lists are left alone, so a cached Populate result remains valid.
        // The plain FontSize is used, not the best-fit size.
        Layout(text ?? "", s, s.FontSize, emit: false, wrap: false, truncate: false, out float w, out _);
        return w * Scale(s);
    }

    /// <summary>Height the text needs when wrapped to the settings' width (when wrapping is on).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings s)
    {
        Layout(text ?? "", s, s.FontSize, emit: false, wrap: s.HorizontalOverflow == HorizontalWrapMode.Wrap, truncate: false, out _, out float h);
        return h * Scale(s);
    }

    void Parse(string text, TextGenerationSettings s, int size)
    {
        _items.Clear();
        var font = s.Font;
        // Each opening tag pushes the value it replaces and its end tag restores it; an end tag
        // with nothing to restore changes nothing but is still hidden.
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        Color32 color = s.Color;
        int curSize = size;
        int bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        // Counters let tags nest: after two opening bold tags, one end tag leaves the text bold.
        // The style from the settings is counted apart, so an end tag cannot switch it off.
        int scaledBold = 0, scaledItalic = 0;
        // The loop has no step of its own; each branch advances i by the units it consumed, so
        // that the items cover the text without gaps.
        for (int i = 0; i < text.Length;)
        {
            // A '<' that starts no valid tag falls through and is laid out as an ordinary
            // character.
            if (s.RichText && text[i] == '<' && TryTag(text, i, size, out int len, out var tag))
            {
                switch (tag.Kind)
                {
                    case TagKind.Bold: scaledBold++; break;
                    case TagKind.BoldEnd: if (scaledBold > 0) scaledBold--; break;
                    case TagKind.Italic: scaledItalic++; break;
                    case TagKind.ItalicEnd: if (scaledItalic > 0) scaledItalic--; break;
                    case TagKind.Color: colors.Push(color); color = tag.Color; break;
                    case TagKind.ColorEnd: if (colors.Count > 0) color = colors.Pop(); break;
                    case TagKind.Size: sizes.Push(curSize); curSize = tag.Size; break;
                    case TagKind.SizeEnd: if (sizes.Count > 0) curSize = sizes.Pop(); break;
                }
                if (tag.Kind == TagKind.Quad)
                    _items.Add(new Item { Index = i, Length = len, IsQuad = true, Size = tag.Size, QuadWidth = tag.QuadWidth, Color = color, Advance = tag.Size * tag.QuadWidth });
                else
                    _items.Add(new Item { Index = i, Length = len, IsTag = true, Size = curSize });
                i += len;
                continue;
            }
            int cp = CodepointUtil.At(text, i, out bool pair);
            bool b = bold + scaledBold > 0, it = italic + scaledItalic > 0;
            float adv;
            // A carriage return takes no width and does not end the line; only '\n' does. A tab is
            // four spaces wide: 20 units at size 20 with a 0.25 em space. Bold adds one output
            // pixel, which is 0.5 units at scale 2.
            if (cp == '\n' || cp == '\r') adv = 0;
            else if (cp == '\t') adv = font.Face.Advance(' ') * curSize * 4;
            else adv = font.Face.Advance(cp) * curSize + (b ? 1f / Math.Max(0.01f, s.ScaleFactor) : 0);
            _items.Add(new Item { Index = i, Length = pair ? 2 : 1, Codepoint = cp, Bold = b, Italic = it, Size = curSize, Color = color, Advance = adv });
            i += pair ? 2 : 1;
        }
    }

    enum TagKind { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd, Quad }
    /// <summary>
    /// Only the fields the kind needs are filled: Color for a colour, Size for a size or quad,
    /// QuadWidth for a quad.
    /// </summary>
    struct Tag { public TagKind Kind; public Color32 Color; public int Size; public float QuadWidth; }

    /// <summary>
    /// Reads one tag at i, where the caller has found '&lt;'. On success len covers both brackets,
    /// so a bold tag gives 3. Tag names are case-sensitive. On false the caller shows the text as
    /// it stands.
    /// </summary>
    static bool TryTag(string t, int i, int baseSize, out int len, out Tag tag)
    {
        tag = default; len = 0;
        // i + 1 may equal the text length; IndexOf accepts that and returns -1.
        int close = t.IndexOf('>', i + 1);
        if (close < 0) return false;
        string body = t.Substring(i + 1, close - i - 1);
        len = close - i + 1;
        switch (body)
        {
            case "b": tag.Kind = TagKind.Bold; return true;
            case "/b": tag.Kind = TagKind.BoldEnd; return true;
            case "i": tag.Kind = TagKind.Italic; return true;
            case "/i": tag.Kind = TagKind.ItalicEnd; return true;
            case "/color": tag.Kind = TagKind.ColorEnd; return true;
            case "/size": tag.Kind = TagKind.SizeEnd; return true;
        }
        if (body.StartsWith("color=", StringComparison.Ordinal))
        {
            // An unknown colour rejects the tag, so it appears as text instead of being dropped
            // silently.
            if (!TryColor(body[6..].Trim('"', '\''), out var c)) return false;
            tag.Kind = TagKind.Color; tag.Color = c; return true;
        }
        if (body.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!int.TryParse(body[5..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sz) || sz <= 0) return false;
            tag.Kind = TagKind.Size; tag.Size = sz; return true;
        }
        // The character after the name is checked so that a longer word beginning with "quad" is
        // not taken for a tag.
        if (body.StartsWith("quad", StringComparison.Ordinal) && (body.Length == 4 || body[4] == ' ' || body[4] == '/'))
        {
            // Without attributes the quad is a square of the layout's base size, not of the size
            // set by an enclosing size tag.
            tag.Kind = TagKind.Quad; tag.Size = baseSize; tag.QuadWidth = 1;
            // Attributes are split at spaces, so a space around '=' makes the attribute unreadable
            // and it is skipped. Unknown names and bad numbers are skipped too, leaving the
            // defaults.
            foreach (var part in body[4..].TrimEnd('/').Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) continue;
                string k = part[..eq], v = part[(eq + 1)..].Trim('"');
                // The fraction is cut off, so 20.9 becomes 20.
                if (k == "size" && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float fs)) tag.Size = (int)fs;
                else if (k == "width" && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float w)) tag.QuadWidth = w;
            }
            return true;
        }
        return false;
    }

    static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["green"] = new(0, 128, 0, 255), ["blue"] = new(0, 0, 255, 255), ["white"] = new(255, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255), ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255),
        ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255), ["brown"] = new(165, 42, 42, 255), ["lime"] = new(0, 255, 0, 255),
        ["navy"] = new(0, 0, 128, 255), ["olive"] = new(128, 128, 0, 255), ["teal"] = new(0, 128, 128, 255), ["silver"] = new(192, 192, 192, 255),
        ["maroon"] = new(128, 0, 0, 255), ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255),
    };

    internal static bool TryColor(string v, out Color32 c)
    {
        c = default;
        if (Named.TryGetValue(v, out c)) return true;
        // The length is tested first, which keeps v[0] from being read on an empty string.
        if (v.Length is 7 or 9 or 4 or 5 && v[0] == '#')
        {
            string h = v[1..];
            // Short forms double each digit: #f80 becomes ff8800, and the missing alpha is then
            // filled in as FF, giving FF8800FF.
            if (h.Length is 3 or 4) h = string.Concat(h.Select(ch => new string(ch, 2)));
            if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            if (h.Length == 6) x = (x << 8) | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        return false;
    }

    /// <summary>
    /// These characters may run past the right edge without causing a break, allow a break after
    /// them, are left out of the width at a line's end, and get no quad.
    /// </summary>
    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0;
    static bool IsBreak(int cp) => cp == '\n';
    // Ideographs and kana break anywhere; Latin words break at spaces.
    static bool BreaksAnywhere(int cp) => TestFontFace.IsWide(cp);

    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into _items. Width and MaxSize are zero
    /// until the measuring pass fills them in.
    /// </summary>
    readonly List<(int Start, int End, float Width, int MaxSize)> _lines = new();

    /// <summary>
    /// Works in unscaled units: parse, break into lines, measure, drop lines that do not fit, then
    /// place and scale. The two out values stay unscaled, which is why the preferred-size methods
    /// multiply them. With truncate, the height counts only the lines shown.
    /// </summary>
    void Layout(string text, TextGenerationSettings s, int size, bool emit, bool wrap, bool truncate, out float maxWidth, out float totalHeight)
    {
        Parse(text, s, size);
        var font = s.Font;
        // An infinite limit turns off both wrapping and the width test for single items.
        float limit = wrap ? s.GenerationExtents.X : float.PositiveInfinity;
        _lines.Clear();
        _allFitWidth = true;
        int lineStart = 0;
        float x = 0;
        int lastBreak = -1; // item index after which the line may break
        for (int k = 0; k < _items.Count; k++)
        {
            var it = _items[k];
            if (!it.IsQuad && IsBreak(it.Codepoint))
            {
                // The line break belongs to the line it ends, so a text ending in a line break
                // gets one more, empty line.
                _lines.Add((lineStart, k + 1, 0, 0));
                lineStart = k + 1; x = 0; lastBreak = -1;
                continue;
            }
            bool space = !it.IsTag && !it.IsQuad && IsSpace(it.Codepoint);
            // A line must hold at least one item that is not a tag before it can be cut, so even a
            // rectangle narrower than one character makes progress and no line consists of tags
            // alone.
            if (!space && !it.IsTag && x + it.Advance > limit + 0.001f && k > lineStart && HasContent(lineStart, k))
            {
                // Break after the last space or ideograph; a word longer than the line breaks where it overflows.
                int cut = lastBreak >= lineStart && lastBreak < k ? lastBreak + 1 : k;
                // With "ab cd" at 10 units a letter, 5 for the space and a limit of 40, the d
                // would reach 45. The cut falls after the space, c moves down, and x restarts at
                // 10 before d is added.
                _lines.Add((lineStart, cut, 0, 0));
                lineStart = cut;
                x = 0;
                for (int j = cut; j < k; j++) x += _items[j].Advance;
                lastBreak = -1;
            }
            if (!it.IsTag && it.Advance > limit + 0.001f) _allFitWidth = false;
            x += it.Advance;
            // A wide character allows a break after it and also right before it, so a Latin word
            // followed by an ideograph can be separated without a space.
            if (space || (!it.IsQuad && !it.IsTag && BreaksAnywhere(it.Codepoint))) lastBreak = k;
            else if (k + 1 < _items.Count && !_items[k + 1].IsTag && !_items[k + 1].IsQuad && BreaksAnywhere(_items[k + 1].Codepoint)) lastBreak = k;
        }
        // Added even when no items remain, so empty text still has one line and the height of one
        // line.
        _lines.Add((lineStart, _items.Count, 0, 0));

        // Line widths without trailing spaces, line heights from the largest size on the line.
        maxWidth = 0;
        totalHeight = 0;
        float lh1 = (font.Face.Ascent + font.Face.Descent + font.Face.LineGap);
        var heights = new float[_lines.Count];
        for (int l = 0; l < _lines.Count; l++)
        {
            var (a, b, _, _) = _lines[l];
            float w = 0, wTrim = 0; int maxSize = 0;
            for (int k = a; k < b; k++)
            {
                var it = _items[k];
                // Read before tags and line breaks are skipped, so an empty line inside a size tag
                // keeps that size's height.
                maxSize = Math.Max(maxSize, it.Size);
                if (it.IsTag) continue;
                if (!it.IsQuad && IsBreak(it.Codepoint)) continue;
                w += it.Advance;
                // wTrim catches up with w only at an item that is not a space; inner spaces count
                // and trailing ones do not.
                if (it.IsQuad || !IsSpace(it.Codepoint)) wTrim = w;
            }
            // A line without items has no size of its own and falls back to the base size.
            if (maxSize == 0) maxSize = size;
            _lines[l] = (a, b, wTrim, maxSize);
            maxWidth = MathF.Max(maxWidth, wTrim);
            heights[l] = lh1 * maxSize * s.LineSpacing;
        }
        int shown = _lines.Count;
        if (truncate)
        {
            float acc = 0; shown = 0;
            for (int l = 0; l < _lines.Count; l++)
            {
                if (acc + heights[l] > s.GenerationExtents.Y + 0.001f) break;
                acc += heights[l]; shown++;
            }
        }
        for (int l = 0; l < (truncate ? shown : _lines.Count); l++) totalHeight += heights[l];
        // Two lines of 20 at spacing 1.5 add up to 60; taking off the last line's extra 10 leaves
        // 50.
        if (!truncate && _lines.Count > 0 && s.LineSpacing != 1)
        {
            // The last line needs only its own glyph height, not the spacing below it.
            totalHeight += lh1 * _lines[^1].MaxSize * (1 - s.LineSpacing);
        }
        // Measuring ends here, before any glyph is requested from the font or any public list is
        // changed.
        if (!emit) return;

        // Placement in the rectangle, relative to the pivot.
        var ext = s.GenerationExtents;
        // Coordinates have y pointing up and the pivot at zero: a width of 100 with pivot 0.5 runs
        // from -50 to 50.
        float left = -s.Pivot.X * ext.X, right = left + ext.X;
        float top = (1 - s.Pivot.Y) * ext.Y, bottom = top - ext.Y;
        int v = (int)s.TextAnchor / 3, h = (int)s.TextAnchor % 3;
        float blockH = totalHeight;
        // A block taller than the rectangle overflows both ends equally when centred, and only the
        // top when aligned to the bottom.
        float y = v switch { 0 => top, 1 => top - (ext.Y - blockH) / 2, _ => bottom + blockH };
        float scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1;
        // Rounds to whole output pixels although layout runs in units: at scale 2, 10.3 becomes
        // 20.6, then 21, then 10.5.
        float Snap(float f) => MathF.Round(f * scale) / scale;
        y = Snap(y);
        var info = new UICharInfo[text.Length];
        int visibleChars = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Hidden lines are walked as well, because each input character needs a position; they add
        // no vertices and no line entries.
        for (int l = 0; l < _lines.Count; l++)
        {
            var (a, b, w, ls) = _lines[l];
            bool visible = l < shown;
            float lineTop = y;
            // One baseline is set from the largest size on the line, so text of mixed sizes stands
            // on the same level.
            float baseline = Snap(lineTop - font.Face.Ascent * ls);
            // w excludes trailing spaces, so they do not shift centred or right-aligned text.
            float pen = h switch { 0 => left, 1 => left + (ext.X - w) / 2, _ => right - w };
            pen = Snap(pen);
            if (visible) Lines.Add(new UILineInfo { StartCharIdx = a < _items.Count ? _items[a].Index : text.Length, Height = (int)MathF.Round(heights[l]), TopY = lineTop, Leading = heights[l] - lh1 * ls });
            for (int k = a; k < b; k++)
            {
                var it = _items[k];
                // Each UTF-16 unit of the item gets the same cursor position, but only the first
                // carries the width, so a surrogate pair is not counted twice.
                for (int u = 0; u < it.Length; u++)
                    info[it.Index + u] = new UICharInfo { CursorPos = new Vector2(pen, baseline), CharWidth = u == 0 && !it.IsTag ? it.Advance : 0 };
                if (!visible) continue;
                // Counts items, so a surrogate pair or a quad tag adds one and other tags add
                // nothing.
                if (!it.IsTag) visibleChars++;
                if (it.IsQuad)
                {
                    // The quad reaches below the baseline by the descent: at size 20 and descent
                    // 0.2 it spans -4 to 16.
                    float qb = baseline - font.Face.Descent * it.Size, qt = qb + it.Size, qr = pen + it.Advance;
                    AddQuad(pen, qt, qr, qb, 0, 0, it.Color, default, default);
                    Grow(pen, qb, qr, qt);
                }
                else if (!it.IsTag && !IsSpace(it.Codepoint) && !IsBreak(it.Codepoint) && it.Codepoint != '\r')
                {
                    // The glyph is requested at the pixel size it will have on output, 21 for size
                    // 14 at scale 1.5, and its metrics are divided by the scale to return to
                    // layout units.
                    int px = Math.Max(1, (int)MathF.Round(it.Size * scale));
                    font.GetCharacterInfo(it.Codepoint, px, it.Bold ? FontStyle.Bold : FontStyle.Normal, out var g);
                    // A glyph without pixels gets no vertices, but the pen below still moves on.
                    if (g.PixelWidth > 0)
                    {
                        float gl = pen + g.BearingX / scale, gb = baseline + g.BearingY / scale;
                        float gr = gl + g.PixelWidth / scale, gt = gb + g.PixelHeight / scale;
                        // Only bold is asked of the font; italic is made by slanting the quad. An
                        // edge 10 units above the baseline moves 2 to the right, and one below it
                        // moves left.
                        float shear = it.Italic ? 0.2f : 0f;
                        AddQuad(gl, gt, gr, gb, shear * (gt - baseline), shear * (gb - baseline), it.Color, g.UvMin, g.UvMax);
                        Grow(gl, gb, gr, gt);
                    }
                }
                pen += it.Advance;
            }
            y -= heights[l];
        }
        CharacterCountVisible = visibleChars;
        // Output in pixels: layout ran in the settings' units, glyphs were drawn at size × scale factor.
        if (scale != 1)
        {
            for (int i = 0; i < Verts.Count; i++)
            {
                var vx = Verts[i];
                vx.Position = new Vector3(vx.Position.X * scale, vx.Position.Y * scale, vx.Position.Z);
                Verts[i] = vx;
            }
            for (int i = 0; i < info.Length; i++) info[i] = new UICharInfo { CursorPos = info[i].CursorPos * scale, CharWidth = info[i].CharWidth * scale };
            // UILineInfo is a struct, so each entry is copied out, changed and stored back.
            for (int i = 0; i < Lines.Count; i++) { var li = Lines[i]; li.TopY *= scale; li.Height = (int)MathF.Round(li.Height * scale); li.Leading *= scale; Lines[i] = li; }
            minX *= scale; minY *= scale; maxX *= scale; maxY *= scale;
        }
        Characters.AddRange(info);
        // With no vertices the minimum and maximum still hold their starting extremes, so an empty
        // rectangle is returned instead.
        RectExtents = Verts.Count == 0 ? new Rect(0, 0, 0, 0) : new Rect(minX, minY, maxX - minX, maxY - minY);

        void Grow(float x0, float y0, float x1, float y1)
        {
            minX = MathF.Min(minX, x0); minY = MathF.Min(minY, y0); maxX = MathF.Max(maxX, x1); maxY = MathF.Max(maxY, y1);
        }
    }

    /// <summary>
    /// Tells whether items a up to but not including b hold more than tags; spaces and quads count
    /// as content.
    /// </summary>
    bool HasContent(int a, int b)
    {
        for (int k = a; k < b; k++) if (!_items[k].IsTag) return true;
        return false;
    }

    /// <summary>
    /// st and shearBottom shift the top and bottom edges sideways for italics. The top corners take
    /// the larger texture v, which matches the y-up positions.
    /// </summary>
    void AddQuad(float l, float t, float r, float b, float st, float shearBottom, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // top-left, top-right, bottom-right, bottom-left
        Verts.Add(new UIVertex(new Vector3(l + st, t, 0), c, new Vector2(uvMin.X, uvMax.Y)));
        Verts.Add(new UIVertex(new Vector3(r + st, t, 0), c, new Vector2(uvMax.X, uvMax.Y)));
        Verts.Add(new UIVertex(new Vector3(r + shearBottom, b, 0), c, new Vector2(uvMax.X, uvMin.Y)));
        Verts.Add(new UIVertex(new Vector3(l + shearBottom, b, 0), c, new Vector2(uvMin.X, uvMin.Y)));
    }
}
