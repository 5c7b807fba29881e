/*
 * Keeps two views of what was drawn: the ordered list in Calls, and pixel arrays that tests can
 * read back. Drawing methods append a DrawCall first, then write pixels of the current target,
 * limited by Bounds and mixed in by Blend. BeginFrame resets the target and the clip stack.
 * EndFrame copies the working screen into a second surface, and ReadPixels (for the screen),
 * GetPixel and SaveScreenshot read that copy, so screen drawing becomes visible to them only after
 * EndFrame. Textures, render targets and fonts take their ids from one counter.
 */
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>One recorded drawing call.</summary>
public sealed record DrawCall(
    string Kind,
    RenderTargetId Target,
    Rect Rect = default,
    Color Color = default,
    TextureId Texture = default,
    Rect Source = default,
    string? Text = null,
    FontId Font = default,
    float Size = 0f,
    DrawVertex[]? Vertices = null,
    int[]? Indices = null);

/// <summary>
/// A headless drawing backend for tests: records every call and keeps a synthetic frame buffer per
/// target (rectangles, textures and triangles are rasterised with alpha blending; text is recorded
/// only, its box measured as 0.5 × size per character by size).
/// </summary>
public sealed class RecordingBackend : IDrawBackend
{
    /// <summary>
    /// Pixels lie row by row from the bottom: (x, y) is at y * W + x, with y running up.
    /// </summary>
    private sealed class Surface
    {
        public int W, H;
        public Color32[] Px = Array.Empty<Color32>();
        public Surface(int w, int h) { W = w; H = h; Px = new Color32[w * h]; }
    }

    /// <summary>
    /// For a render target's texture, Px is the very array of the target's Surface, so it must be
    /// written in place and not replaced.
    /// </summary>
    private sealed class Tex
    {
        public int W, H;
        public Color32[] Px = Array.Empty<Color32>(); // bottom row first
    }

    private readonly Dictionary<int, Tex> _textures = new();
    private readonly Dictionary<int, Surface> _targets = new();
    /// <summary>
    /// Render target id to the id of the texture that exposes its pixels.
    /// </summary>
    private readonly Dictionary<int, int> _targetTextures = new();
    /// <summary>
    /// Each entry is already cut to the ones below it, so looking at the top alone gives the full
    /// clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private Surface _screen;
    /// <summary>
    /// The last finished frame; drawing to the screen leaves it alone until EndFrame copies over
    /// it.
    /// </summary>
    private Surface _shown;
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free for no texture, the default
    /// font and the screen.
    /// </summary>
    private int _nextId;
    private RenderTargetId _current;

    public RecordingBackend(int width = 320, int height = 240)
    {
        Width = width;
        Height = height;
        _screen = new Surface(width, height);
        _shown = new Surface(width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public List<DrawCall> Calls { get; } = new();
    public int FramesBegun { get; private set; }
    public int FramesEnded { get; private set; }
    public IReadOnlyDictionary<int, string> Fonts => _fonts;
    private readonly Dictionary<int, string> _fonts = new();

    /// <summary>
    /// The lookup throws for an unknown id. SetRenderTarget refuses such ids and
    /// DestroyRenderTarget falls back to the screen, which keeps _current valid.
    /// </summary>
    private Surface Current => _current.IsScreen ? _screen : _targets[_current.Value];

    public void BeginFrame(Color clear)
    {
        FramesBegun++;
        _current = RenderTargetId.Screen;
        // A clip left pushed in the last frame would otherwise cut this one.
        _clips.Clear();
        Calls.Add(new DrawCall("BeginFrame", _current, Color: clear));
        Fill(_screen, clear);
    }

    public void EndFrame()
    {
        FramesEnded++;
        Calls.Add(new DrawCall("EndFrame", _current));
        // Copies the screen whichever target is current; the arrays have equal length because both
        // were made with the constructor's size.
        Array.Copy(_screen.Px, _shown.Px, _screen.Px.Length);
    }

    public void Clear(Color color)
    {
        Calls.Add(new DrawCall("Clear", _current, Color: color));
        // Fills the whole target, ignoring the clip stack.
        Fill(Current, color);
    }

    public void FillRect(Rect rect, Color color)
    {
        // Records the rectangle as passed, before clipping and rounding.
        Calls.Add(new DrawCall("FillRect", _current, rect, color));
        Surface s = Current;
        Bounds(s, rect, out int x0, out int y0, out int x1, out int y1);
        Color32 c = color;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Blend(ref s.Px[y * s.W + x], c);
    }

    public TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Sample clamps to 0..W - 1 and 0..H - 1, a range that does not exist for a size of zero.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        int id = ++_nextId;
        var t = new Tex { W = width, H = height, Px = new Color32[width * height] };
        _textures[id] = t;
        // Data that is too short, an empty span included, leaves the new texture with all channels
        // zero.
        Upload(t, rgba);
        Calls.Add(new DrawCall("CreateTexture", _current, new Rect(0, 0, width, height), Texture: new TextureId(id)));
        return new TextureId(id);
    }

    private static void Upload(Tex t, ReadOnlySpan<byte> rgba)
    {
        // Short data changes nothing, so an update keeps the former pixels; bytes beyond the
        // needed length are ignored.
        if (rgba.Length < t.W * t.H * 4) return;
        for (int row = 0; row < t.H; row++)
        {
            // With H = 4, given row 0 (the top) goes to stored row 3 and given row 3 to stored row
            // 0.
            int dstRow = t.H - 1 - row; // given top row first
            for (int x = 0; x < t.W; x++)
            {
                int i = (row * t.W + x) * 4;
                t.Px[dstRow * t.W + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }
    }

    public void UpdateTexture(TextureId texture, ReadOnlySpan<byte> rgba)
    {
        // An unknown texture is skipped, but the call is still recorded.
        if (_textures.TryGetValue(texture.Value, out Tex? t)) Upload(t, rgba);
        Calls.Add(new DrawCall("UpdateTexture", _current, Texture: texture));
    }

    public void DestroyTexture(TextureId texture)
    {
        _textures.Remove(texture.Value);
        Calls.Add(new DrawCall("DestroyTexture", _current, Texture: texture));
    }

    public void DrawTexture(TextureId texture, Rect source, Rect destination, Color tint)
    {
        Calls.Add(new DrawCall("DrawTexture", _current, destination, tint, texture, source));
        // The call is already recorded, so tests see it even when nothing is drawn. A zero side
        // would divide by zero below.
        if (!_textures.TryGetValue(texture.Value, out Tex? t) || destination.Width == 0 || destination.Height == 0) return;
        Surface s = Current;
        Bounds(s, destination, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Taken at the pixel centre and relative to the unclipped destination, so a clip
                // cuts the image rather than squeezing it. With X = 10 and Width = 4, pixel 10
                // gives 0.125 and pixel 13 gives 0.875.
                float u = (x + 0.5f - destination.X) / destination.Width;
                float v = (y + 0.5f - destination.Y) / destination.Height;
                // Source pixels become 0..1 coordinates. For a source 8 wide at X = 0 in a texture
                // 16 wide, u = 0.125 gives 1 / 16, which Sample turns into column 1.
                Color32 tc = Sample(t, (source.X + u * source.Width) / t.W, (source.Y + v * source.Height) / t.H);
                Blend(ref s.Px[y * s.W + x], (Color)tc * tint);
            }
    }

    public void DrawTriangles(TextureId texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        // The spans are copied because a record cannot hold them and the caller may reuse its
        // buffers.
        Calls.Add(new DrawCall("DrawTriangles", _current, Texture: texture, Vertices: vertices.ToArray(), Indices: indices.ToArray()));
        // For no texture or an unknown one t stays null, and Raster uses the vertex colours alone.
        _textures.TryGetValue(texture.Value, out Tex? t);
        Surface s = Current;
        // Leftover indices that make no full triangle are skipped: with 7 indices, i takes 0 and
        // 3.
        for (int i = 0; i + 2 < indices.Length; i += 3)
            Raster(s, t, vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]);
    }

    // A pixel centre on an edge shared by two triangles belongs to exactly one of them (top-left
    // rule), so a blended quad's diagonal is covered once, like the rest of the quad.
    private void Raster(Surface s, Tex? t, DrawVertex a, DrawVertex b, DrawVertex c)
    {
        // Twice the signed area, positive when the corners run counter-clockwise with y up.
        float area = Edge(a.Position, b.Position, c.Position);
        // A triangle with practically no area covers nothing and would make the weights divide by
        // about zero.
        if (MathF.Abs(area) < 1e-9f) return;
        // Either winding is drawn. Swapping two corners makes it counter-clockwise, which Inside
        // and OwnsEdge rely on.
        if (area < 0f) { (b, c) = (c, b); area = -area; }
        float minX = MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X));
        float maxX = MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X));
        float minY = MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y));
        float maxY = MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y));
        // Whole-pixel box around the triangle (the edge tests pick the pixels), so centres on its edges are tested.
        Bounds(s, Rect.MinMaxRect(MathF.Floor(minX), MathF.Floor(minY), MathF.Ceiling(maxX) + 1f, MathF.Ceiling(maxY) + 1f),
            out int x0, out int y0, out int x1, out int y1);
        // The numbers match e0, e1 and e2 below: each edge is the one opposite corner a, b or c.
        bool own0 = OwnsEdge(b.Position, c.Position), own1 = OwnsEdge(c.Position, a.Position), own2 = OwnsEdge(a.Position, b.Position);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                float e0 = Edge(b.Position, c.Position, p);
                float e1 = Edge(c.Position, a.Position, p);
                float e2 = Edge(a.Position, b.Position, p);
                if (!Inside(e0, own0) || !Inside(e1, own1) || !Inside(e2, own2)) continue;
                // Each corner's weight is the share of the area opposite it, and the three add up
                // to 1. For corners (0,0), (4,0), (0,4) the area value is 16; at (0.5, 0.5) the
                // edges give 12, 2 and 2, so the weights are 0.75, 0.125 and 0.125.
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                Color col = (Color)a.Color * w0 + (Color)b.Color * w1 + (Color)c.Color * w2;
                if (t is not null)
                {
                    Vector2 uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                    col *= Sample(t, uv.X, uv.Y);
                }
                Blend(ref s.Px[y * s.W + x], col);
            }
    }

    private static bool Inside(float e, bool ownsEdge) => e > 0f || (e == 0f && ownsEdge);

    // Of the two triangles sharing an edge (counter-clockwise, so they run it in opposite directions),
    // the one running it upwards, or leftwards when it is level, owns the centres on it.
    private static bool OwnsEdge(Vector3 from, Vector3 to)
    {
        // On a diagonal from (0,0) to (4,4), the triangle running it upwards has dy = 4 and owns
        // it; its neighbour has dy = -4 and does not. Counter-clockwise with y up, a triangle thus
        // owns the centres on its right and top edges.
        float dx = to.X - from.X, dy = to.Y - from.Y;
        return dy > 0f || (dy == 0f && dx < 0f);
    }

    /// <summary>
    /// Cross product of a to b and a to p: positive when p is left of the line, zero on it, and in
    /// size twice the area of the triangle a, b, p.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Picks the nearest texel without filtering. Coordinates outside 0..1 stick to the border
    /// instead of repeating: u = 1 with W = 4 floors to 4 and is clamped to 3.
    /// </summary>
    private static Color32 Sample(Tex t, float u, float v)
    {
        int x = Math.Clamp((int)MathF.Floor(u * t.W), 0, t.W - 1);
        int y = Math.Clamp((int)MathF.Floor(v * t.H), 0, t.H - 1);
        return t.Px[y * t.W + x];
    }

    /// <summary>
    /// The file is not opened, so a path that does not exist also gets a new id.
    /// </summary>
    public FontId LoadFont(string path, int baseSize = 32)
    {
        int id = ++_nextId;
        _fonts[id] = path;
        Calls.Add(new DrawCall("LoadFont", _current, Text: path, Font: new FontId(id), Size: baseSize));
        return new FontId(id);
    }

    public void DrawText(FontId font, string text, Vector2 topLeft, float size, Color color)
    {
        Vector2 m = MeasureText(font, text, size);
        // The box hangs down from topLeft, while a Rect starts at its bottom: "abcd" at size 20
        // and (10, 100) is recorded as x 10, y 80, 40 wide, 20 high.
        Calls.Add(new DrawCall("DrawText", _current, new Rect(topLeft.X, topLeft.Y - m.Y, m.X, m.Y), color, Text: text, Font: font, Size: size));
    }

    public Vector2 MeasureText(FontId font, string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect)
    {
        // Records the rectangle as asked for; the stack gets its overlap with the enclosing clip.
        Calls.Add(new DrawCall("PushClip", _current, rect));
        if (_clips.Count > 0)
        {
            Rect o = _clips.Peek();
            rect = Rect.MinMaxRect(MathF.Max(o.XMin, rect.XMin), MathF.Max(o.YMin, rect.YMin), MathF.Min(o.XMax, rect.XMax), MathF.Min(o.YMax, rect.YMax));
        }
        _clips.Push(rect);
    }

    public void PopClip()
    {
        Calls.Add(new DrawCall("PopClip", _current));
        // BeginFrame and SetRenderTarget empty the stack, so a pop may find nothing; it is then
        // only recorded.
        if (_clips.Count > 0) _clips.Pop();
    }

    public RenderTargetId CreateRenderTarget(int width, int height)
    {
        int id = ++_nextId;
        _targets[id] = new Surface(width, height);
        int texId = ++_nextId;
        // Shares the target's pixel array, so whatever is drawn into the target shows in the
        // texture at once.
        _textures[texId] = new Tex { W = width, H = height, Px = _targets[id].Px };
        _targetTextures[id] = texId;
        // Target here is the one current during the call, not the new one.
        Calls.Add(new DrawCall("CreateRenderTarget", _current, new Rect(0, 0, width, height)));
        return new RenderTargetId(id);
    }

    public void DestroyRenderTarget(RenderTargetId target)
    {
        // The texture goes with its target, so its id is unknown to later draws.
        if (_targetTextures.Remove(target.Value, out int tex)) _textures.Remove(tex);
        _targets.Remove(target.Value);
        if (_current == target) _current = RenderTargetId.Screen;
        Calls.Add(new DrawCall("DestroyRenderTarget", target));
    }

    public void SetRenderTarget(RenderTargetId target)
    {
        // Thrown before anything changes, so the former target and its clips remain and no call is
        // recorded.
        if (!target.IsScreen && !_targets.ContainsKey(target.Value)) throw new ArgumentException("Unknown render target.", nameof(target));
        _current = target;
        // Clips are in pixels of the target they were pushed for and mean nothing in another.
        _clips.Clear();
        Calls.Add(new DrawCall("SetRenderTarget", target));
    }

    public TextureId GetRenderTargetTexture(RenderTargetId target) =>
        _targetTextures.TryGetValue(target.Value, out int tex) ? new TextureId(tex) : default;

    public byte[] ReadPixels(Rect area, RenderTargetId target = default)
    {
        // The screen is read from the last finished frame, but a render target from its live
        // pixels. An unknown target id throws.
        Surface s = target.IsScreen ? _shown : _targets[target.Value];
        // Fractions are cut off, not rounded as in Bounds.
        int x0 = (int)area.X, y0 = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        var bytes = new byte[Math.Max(0, w * h * 4)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, sy = y0 + y;
                // Pixels outside the surface stay zero, so the array keeps the size asked for.
                if (sx < 0 || sy < 0 || sx >= s.W || sy >= s.H) continue;
                Color32 c = s.Px[sy * s.W + sx];
                int i = (y * w + x) * 4;
                bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
            }
        return bytes;
    }

    /// <summary>The colour of one pixel of the last finished frame (y up).</summary>
    public Color32 GetPixel(int x, int y) => _shown.Px[y * _shown.W + x];

    public void SaveScreenshot(string path)
    {
        var top = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // PNG rows go from the top down: with Height = 240, output row 0 reads stored row
                // 239.
                Color32 c = _shown.Px[(Height - 1 - y) * Width + x];
                int i = (y * Width + x) * 4;
                top[i] = c.R; top[i + 1] = c.G; top[i + 2] = c.B; top[i + 3] = c.A;
            }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        // File.Create does not make missing folders.
        if (dir is not null) Directory.CreateDirectory(dir);
        using FileStream fs = File.Create(path);
        new ImageWriter().WritePng(top, Width, Height, ColorComponents.RedGreenBlueAlpha, fs);
        // Recorded last, so a save that throws leaves no entry.
        Calls.Add(new DrawCall("SaveScreenshot", _current, Text: path));
    }

    /// <summary>
    /// Turns a rectangle into pixel ranges within the clip and the surface, with x1 and y1
    /// excluded, so the loops need no further index checks.
    /// </summary>
    private void Bounds(Surface s, Rect r, out int x0, out int y0, out int x1, out int y1)
    {
        if (_clips.Count > 0)
        {
            Rect c = _clips.Peek();
            r = Rect.MinMaxRect(MathF.Max(c.XMin, r.XMin), MathF.Max(c.YMin, r.YMin), MathF.Min(c.XMax, r.XMax), MathF.Min(c.YMax, r.YMax));
        }
        // Rectangles that share an edge round it to the same value, leaving no gap or overlap:
        // 10.4 to 12.6 covers pixels 10, 11 and 12. Halves go to the even number, so 0.5 gives 0
        // and 1.5 gives 2.
        x0 = Math.Clamp((int)MathF.Round(r.XMin), 0, s.W);
        y0 = Math.Clamp((int)MathF.Round(r.YMin), 0, s.H);
        x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, s.W);
        y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, s.H);
    }

    /// <summary>
    /// Overwrites every pixel, alpha included, without blending.
    /// </summary>
    private static void Fill(Surface s, Color c)
    {
        Color32 k = c;
        Array.Fill(s.Px, k);
    }

    private static void Blend(ref Color32 dst, Color src)
    {
        float a = Mathx.Clamp01(src.A);
        Color d = dst;
        // Source over destination, with the source colour not yet multiplied by its alpha. White
        // at alpha 0.5 over opaque black gives 0.5 in each colour channel and alpha 0.5 + 1 * 0.5
        // = 1.
        dst = new Color(src.R * a + d.R * (1f - a), src.G * a + d.G * (1f - a), src.B * a + d.B * (1f - a), a + d.A * (1f - a));
    }
}
