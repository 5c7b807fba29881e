using Engine.Rendering;

namespace Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a glyph sits in the font texture and how its bitmap lies against the pen position.</summary>
public readonly record struct GlyphInfo(
    int Codepoint, float Advance,
    int PixelX, int PixelY, int PixelWidth, int PixelHeight,
    int BearingX, int BearingY, Vector2 UvMin, Vector2 UvMax);

/// <summary>
/// A dynamic font: a face with metrics and outlines, and one texture into which glyphs are drawn on
/// demand at the sizes asked for. When the texture has to grow or be cleared, <see cref="TextureRebuilt"/>
/// fires so that every label using the font builds its geometry again.
/// </summary>
public sealed class Font : EngineObject
{
    readonly Dictionary<(int Cp, int Size, bool Bold), GlyphInfo> _glyphs = new();
    int _shelfX, _shelfY, _shelfH;
    const int StartSize = 512, MaxSize = 4096;

    public IFontFace Face { get; }
    public Texture2D Texture { get; private set; }
    public Material Material { get; }

    /// <summary>Counts font texture rebuilds of every font (geometry built before a change is stale).</summary>
    public static int RebuildCount { get; private set; }

    /// <summary>Raised after the font texture was enlarged or cleared; built text geometry is stale.</summary>
    public static event Action<Font>? TextureRebuilt;

    public Font(IFontFace face, string? name = null)
    {
        Face = face;
        Name = name ?? face.FamilyName;
        Texture = NewTexture(StartSize);
        Material = new Material(Shader.Find("UI/Default") ?? Shader.Create("UI/Default")) { Name = Name + " Material", MainTexture = Texture };
    }

    Texture2D NewTexture(int size) => new(size, size) { Name = Name + " Texture", FilterMode = FilterMode.Bilinear };

    public static Font FromFile(string path) => new(TrueTypeFile.Load(path), Path.GetFileNameWithoutExtension(path));

    static Font? s_default, s_test;
    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    /// <summary>Path of the system's CJK TrueType font, or null when none is installed.</summary>
    public static string? DefaultFontPath => Candidates.FirstOrDefault(File.Exists);

    /// <summary>The built-in font: the CJK TrueType font of the system, or the box face when there is none.</summary>
    public static Font Default
    {
        get
        {
            if (s_default is null || s_default.IsDestroyed)
            {
                var path = DefaultFontPath;
                if (path is null) EngineConsole.LogWarning("No CJK TrueType font found; text uses the box face");
                s_default = path is null ? TestFont : new Font(PreloadedFace(path) ?? TrueTypeFile.Load(path), Path.GetFileNameWithoutExtension(path));
            }
            return s_default;
        }
    }

    static Task<TrueTypeFile>? s_preload;
    static string? s_preloadPath;

    /// <summary>
    /// Starts reading the system's CJK font on the thread pool, so the first label does not wait for it
    /// (a 15 MB file and a cmap of some 29,000 characters: about 30 ms on the main thread otherwise).
    /// </summary>
    internal static void PreloadDefaultFace()
    {
        if (s_preload != null || s_default is { IsDestroyed: false } || DefaultFontPath is not { } path) return;
        s_preloadPath = path;
        s_preload = Task.Run(() => TrueTypeFile.Load(path));
    }

    /// <summary>The face read ahead for this path, once; null when none was (or it failed: the caller reads it again and sees why).</summary>
    static TrueTypeFile? PreloadedFace(string path)
    {
        Task<TrueTypeFile>? preload = s_preload;
        s_preload = null;
        if (preload == null || s_preloadPath != path) return null;
        try { return preload.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A deterministic font over <see cref="TestFontFace"/> for tests.</summary>
    public static Font TestFont => s_test is null || s_test.IsDestroyed ? (s_test = new Font(new TestFontFace())) : s_test;

    public bool HasCharacter(int cp) => Face.HasGlyph(cp);

    /// <summary>Line height in pixels at a size: ascent + descent + line gap.</summary>
    public float LineHeight(float size) => (Face.Ascent + Face.Descent + Face.LineGap) * size;

    /// <summary>Make sure every character of a text is in the texture at this size.</summary>
    public void RequestCharacters(string text, int size, FontStyle style = FontStyle.Normal)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointUtil.At(text, i, out bool pair);
            if (pair) i++;
            GetCharacterInfo(cp, size, style, out _);
        }
    }

    public bool GetCharacterInfo(int codepoint, int size, FontStyle style, out GlyphInfo info)
    {
        size = Math.Clamp(size, 1, 512);
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (_glyphs.TryGetValue((codepoint, size, bold), out info)) return true;
        info = Build(codepoint, size, bold);
        _glyphs[(codepoint, size, bold)] = info;
        return true;
    }

    GlyphInfo Build(int cp, int size, bool bold)
    {
        float adv = Face.Advance(cp) * size + (bold ? 1 : 0);
        var b = GlyphRasterizer.PixelBounds(Face, cp, size);
        if (b.W == 0) return new GlyphInfo(cp, adv, 0, 0, 0, 0, 0, 0, default, default);
        var cov = GlyphRasterizer.Rasterize(Face, cp, size, b);
        int w = b.W + (bold ? 1 : 0), h = b.H;
        if (!Place(w, h, out int px, out int py)) return new GlyphInfo(cp, adv, 0, 0, 0, 0, 0, 0, default, default);
        var pix = Texture.RawPixels;
        int tw = Texture.Width;
        for (int y = 0; y < h; y++)
        {
            // Coverage rows run top down; the texture's rows run bottom up.
            int dstRow = (py + h - 1 - y) * tw + px;
            for (int x = 0; x < w; x++)
            {
                int a = x < b.W ? cov[y * b.W + x] : 0;
                if (bold && x > 0) a = Math.Max(a, cov[y * b.W + x - 1]);
                pix[dstRow + x] = new Color32(255, 255, 255, (byte)a);
            }
        }
        Texture.Apply();
        return Info(cp, adv, px, py, w, h, b.X0, b.Y0);
    }

    GlyphInfo Info(int cp, float adv, int px, int py, int w, int h, int bx, int by)
    {
        float s = Texture.Width;
        return new GlyphInfo(cp, adv, px, py, w, h, bx, by, new Vector2(px / s, py / s), new Vector2((px + w) / s, (py + h) / s));
    }

    bool Place(int w, int h, out int px, out int py)
    {
        while (true)
        {
            int size = Texture.Width;
            if (w + 1 > size || h + 1 > size) { px = py = 0; return false; }
            if (_shelfX + w + 1 > size) { _shelfY += _shelfH + 1; _shelfX = 0; _shelfH = 0; }
            if (_shelfY + h + 1 <= size)
            {
                px = _shelfX; py = _shelfY;
                _shelfX += w + 1; _shelfH = Math.Max(_shelfH, h);
                return true;
            }
            Grow();
        }
    }

    void Grow()
    {
        int size = Texture.Width;
        if (size >= MaxSize)
        {
            // Full at the largest size: start over; labels ask again for what they show.
            Array.Clear(Texture.RawPixels);
            _glyphs.Clear();
            _shelfX = _shelfY = _shelfH = 0;
            Texture.Apply();
        }
        else
        {
            var old = Texture.RawPixels;
            int n = size * 2;
            Texture.Resize(n, n);
            var dst = Texture.RawPixels;
            for (int y = 0; y < size; y++) Array.Copy(old, y * size, dst, y * n, size);
            Texture.Apply();
            foreach (var k in _glyphs.Keys.ToArray())
            {
                var g = _glyphs[k];
                _glyphs[k] = g.PixelWidth == 0 ? g : Info(g.Codepoint, g.Advance, g.PixelX, g.PixelY, g.PixelWidth, g.PixelHeight, g.BearingX, g.BearingY);
            }
        }
        RebuildCount++;
        TextureRebuilt?.Invoke(this);
    }
}

static class CodepointUtil
{
    /// <summary>The code point at i; a lone surrogate answers itself.</summary>
    public static int At(string s, int i, out bool pair)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            pair = true;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        pair = false;
        return c;
    }
}
