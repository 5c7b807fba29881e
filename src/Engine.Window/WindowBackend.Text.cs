using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

public sealed partial class WindowBackend
{
    private readonly Dictionary<int, FontEntry> _fonts = new();

    /// <summary>
    /// A TrueType font whose glyph atlas holds the characters drawn so far: a text with new characters
    /// rebuilds the atlas with them (CJK fonts are too large to rasterise whole). The file is read once, on
    /// the thread pool as the entry is made, and kept: the first text of the start does not wait for a 15 MB
    /// read, nor does each rebuild read it again.
    /// </summary>
    private sealed class FontEntry
    {
        private readonly string? _path;
        private readonly int _baseSize;
        private readonly HashSet<int> _codepoints = new();
        private readonly Task<byte[]?>? _file;
        private Font _font;
        private bool _loaded;

        public FontEntry(string? path, int baseSize)
        {
            _path = path;
            _baseSize = baseSize;
            for (int c = 32; c < 127; c++) _codepoints.Add(c);
            if (path is not null) _file = Task.Run(() => ReadFile(path));
        }

        // Unreadable here, the window library reads it itself and says why.
        private static byte[]? ReadFile(string path)
        {
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        public Font Get(string text)
        {
            bool grew = false;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = CodepointExtensions.ConvertToUtf32OrSelf(text, ref i);
                if (cp >= 32 && _codepoints.Add(cp)) grew = true;
            }
            if (_loaded && !grew) return _font;
            if (_path is null)
            {
                _font = Raylib.GetFontDefault();
                _loaded = true;
                return _font;
            }
            if (_loaded) Raylib.UnloadFont(_font);
            int[] cps = _codepoints.ToArray();
            byte[]? file = _file!.GetAwaiter().GetResult();
            _font = file is null
                ? Raylib.LoadFontEx(_path, _baseSize, cps, cps.Length)
                : Raylib.LoadFontFromMemory(Path.GetExtension(_path).ToLowerInvariant(), file, _baseSize, cps, cps.Length);
            if (!Raylib.IsFontValid(_font)) _font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _loaded = true;
            return _font;
        }

        public void Unload()
        {
            if (_loaded && _path is not null) Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    public FontId LoadFont(string path, int baseSize = 32)
    {
        if (!File.Exists(path))
        {
            EngineConsole.LogWarning($"Font \"{path}\" not found; the default font is used.");
            return default;
        }
        int id = ++_nextId;
        _fonts[id] = new FontEntry(path, baseSize);
        return new FontId(id);
    }

    private FontEntry FontOf(FontId font) => _fonts.TryGetValue(font.Value, out FontEntry? f) ? f : _fonts[0];

    public void DrawText(FontId font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Font f = FontOf(font).Get(text);
        Color32 c = color;
        Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(topLeft.X, TargetHeight - topLeft.Y), size, 0f,
            new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    public Vector2 MeasureText(FontId font, string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, size);
        Font f = FontOf(font).Get(text);
        System.Numerics.Vector2 m = Raylib.MeasureTextEx(f, text, size, 0f);
        return new Vector2(m.X, m.Y);
    }
}

internal static class CodepointExtensions
{
    /// <summary>The code point at i (advancing i past a surrogate pair); a lone surrogate reads as itself.</summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
