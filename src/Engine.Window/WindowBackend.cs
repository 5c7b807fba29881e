/*
 * Owns the desktop window and the GPU objects behind integer ids, and turns the engine's drawing
 * calls into raylib calls. Open makes the instance; a frame then runs from BeginFrame through
 * draws, clips and target switches to EndFrame, which presents it, and Dispose releases the GPU
 * objects before closing the window. Textures, targets and fonts draw ids from one counter raised
 * before use, so 0 is not issued and stays the default font's key. The current target sets the
 * height that y is flipped by, so a clip holds just for the target it was pushed on.
 */
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Window;

/// <summary>
/// The drawing backend of the desktop window, on Raylib. Each frame is drawn into an off-screen frame
/// target and then shown in the window, so the last finished frame can be read back and saved.
/// Engine coordinates (y up from the bottom-left) are flipped to Raylib's (y down) here and nowhere else.
/// The class is partial: drawing of cameras and canvases lives in files of its own.
/// </summary>
public sealed partial class WindowBackend : IDrawBackend, IDisposable
{
    /// <summary>Where the default font (Latin and CJK glyphs) is looked for, in order.</summary>
    public static readonly string[] DefaultFontCandidates =
    {
        "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    /// <summary>The TrueType file of the default font, or null when none was found (Raylib's own font is used).</summary>
    public static string? DefaultFontPath => DefaultFontCandidates.FirstOrDefault(File.Exists);

    private static bool s_open;
    private readonly Dictionary<int, TexEntry> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// Maps a render target's id to the key in _textures of its colour texture, so that the target
    /// can be drawn like an image.
    /// </summary>
    private readonly Dictionary<int, int> _targetTextures = new();
    /// <summary>
    /// Clips in engine coordinates, each already cut to the one beneath it, so the top alone is the
    /// effective clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private RenderTexture2D _frame;
    private RenderTargetId _current;
    private int _nextId;
    /// <summary>
    /// True while a raylib texture mode is open, be it for the frame or another target; it tells
    /// whether there is one to end.
    /// </summary>
    private bool _inFrame;
    private bool _disposed;

    private sealed class TexEntry
    {
        public Texture2D Texture;
        public bool Flipped; // render-target textures hold their rows bottom-up
        /// <summary>
        /// False for a render target's colour texture, which is freed with its target; freeing it
        /// here too would release it twice.
        /// </summary>
        public bool Owned = true;
    }

    /// <summary>
    /// Needs the graphics context, so Open calls it after InitWindow. The font stored under 0 is
    /// the one FontOf falls back to for unknown ids.
    /// </summary>
    private WindowBackend(int width, int height)
    {
        Width = width;
        Height = height;
        _frame = LoadStencilTarget(width, height);
        string? font = DefaultFontPath;
        if (font is null) EngineConsole.LogWarning("No TrueType font with CJK glyphs found; install fonts-lxgw-wenkai.");
        _fonts[0] = new FontEntry(font, 48);
    }

    /// <summary>Opens the window (one per process).</summary>
    public static WindowBackend Open(int width, int height, string title, bool hidden = false)
    {
        if (s_open) throw new InvalidOperationException("The window is already open.");
        // Without a display the window library's start takes the process down; say so instead.
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        // raylib closes on Escape by default; without an exit key, Escape stays an ordinary key
        // for the application.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Set after the readiness check, so a failed start does not block a later Open.
        s_open = true;
        // The loop paces the frames itself (FramePacing), so that a finished web request ends the wait early.
        Raylib.SetTargetFPS(0);
        return new WindowBackend(width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Frames finished (shown) so far.</summary>
    public int FramesEnded { get; private set; }

    /// <summary>True once the user asked to close the window.</summary>
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    public bool IsFocused => !_disposed && Raylib.IsWindowFocused();

    private int TargetHeight => _current.IsScreen ? Height : _targets[_current.Value].Texture.Height;
    private int TargetWidth => _current.IsScreen ? Width : _targets[_current.Value].Texture.Width;

    /// <summary>
    /// Flips the bottom edge into a top edge: in a target 600 high, y 100 with height 50 gives 600
    /// - 100 - 50 = 450.
    /// </summary>
    private RRect ToRaylib(Rect r) => new(r.X, TargetHeight - r.Y - r.Height, r.Width, r.Height);

    private static RColor ToRaylib(Color c)
    {
        Color32 k = c;
        return new RColor(k.R, k.G, k.B, k.A);
    }

    public void BeginFrame(Color clear)
    {
        _clips.Clear();
        _current = RenderTargetId.Screen;
        Raylib.BeginTextureMode(_frame);
        _inFrame = true;
        SetMaterial(null);
        // Must follow BeginTextureMode, because the stencil clear acts on whichever framebuffer is
        // bound.
        ResetStencil();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        // Clips left open would otherwise also cut the copy into the window.
        if (_clips.Count > 0) { Raylib.EndScissorMode(); _clips.Clear(); }
        SetMaterial(null);
        ResetStencil();
        Raylib.EndTextureMode();
        _inFrame = false;
        _current = RenderTargetId.Screen;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        // The frame texture holds its rows bottom-up, so the negative source height turns it
        // upright.
        Raylib.DrawTexturePro(_frame.Texture, new RRect(0, 0, Width, -Height), new RRect(0, 0, Width, Height),
            System.Numerics.Vector2.Zero, 0f, RColor.White);
        // Swaps the buffers and polls the window's events, so input read afterwards belongs to the
        // next frame.
        Raylib.EndDrawing();
        FramesEnded++;
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRect(Rect rect, Color color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public unsafe TextureId CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // Four bytes per pixel: 16x8 needs at least 512 bytes. A longer span is accepted and its
        // rest ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the texture size.", nameof(rgba));
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int key = ++_nextId;
        _textures[key] = new TexEntry { Texture = tex };
        return new TextureId(key);
    }

    /// <summary>
    /// Overwrites the whole image at its existing size; an unknown id is ignored, while too short a
    /// span throws.
    /// </summary>
    public unsafe void UpdateTexture(TextureId texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Value, out TexEntry? e)) return;
        if (rgba.Length < e.Texture.Width * e.Texture.Height * 4) throw new ArgumentException("Too few pixels for the texture size.", nameof(rgba));
        fixed (byte* p = rgba) Raylib.UpdateTexture(e.Texture, p);
    }

    public void DestroyTexture(TextureId texture)
    {
        if (_textures.Remove(texture.Value, out TexEntry? e) && e.Owned) Raylib.UnloadTexture(e.Texture);
    }

    /// <summary>
    /// An unknown id draws nothing. For an ordinary texture 64 high, a source at y 0 with height 16
    /// starts at row 64 - 0 - 16 = 48, the image's lowest 16 rows.
    /// </summary>
    public void DrawTexture(TextureId texture, Rect source, Rect destination, Color tint)
    {
        if (!_textures.TryGetValue(texture.Value, out TexEntry? e)) return;
        int th = e.Texture.Height;
        // Source rows: engine y runs up from the image's bottom; Raylib's from its top row.
        RRect src = e.Flipped
            ? new RRect(source.X, source.Y + source.Height, source.Width, -source.Height)
            : new RRect(source.X, th - source.Y - source.Height, source.Width, source.Height);
        Raylib.DrawTexturePro(e.Texture, src, ToRaylib(destination), System.Numerics.Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawTriangles(TextureId texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Into raylib's batch as quads with the last corner repeated, without a flush (the batch
        // flushes by itself on a texture change, a clip or a target change); culling stays off, as
        // for DrawQuads, since the flipped triangles come in either winding.
        bool flipped = BeginQuadBatch(texture);
        float h = TargetHeight;
        // Indices left over after the last full triple are ignored.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // Makes room for all four corners first, so a full batch is flushed between quads and
            // not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            // k runs 0, 1, 2, 3 and Min turns it into corners 0, 1, 2, 2, which gives the quad no
            // area beyond the triangle.
            for (int k = 0; k < 4; k++) EmitVertex(vertices[indices[i + Math.Min(k, 2)]], flipped, h);
        }
        EndQuadBatch();
        AfterDraw();
    }

    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0)
        {
            Rect o = _clips.Peek();
            // The outer Max keeps the size from going negative when the clips do not meet: x
            // 0..100 with 150..200 gives 150..150, an empty clip.
            rect = Rect.MinMaxRect(MathF.Max(o.XMin, rect.XMin), MathF.Max(o.YMin, rect.YMin),
                MathF.Max(MathF.Max(o.XMin, rect.XMin), MathF.Min(o.XMax, rect.XMax)),
                MathF.Max(MathF.Max(o.YMin, rect.YMin), MathF.Min(o.YMax, rect.YMax)));
            // raylib's scissor mode does not nest, so the enclosing one ends here and PopClip
            // starts it again from the stack.
            Raylib.EndScissorMode();
        }
        _clips.Push(rect);
        BeginScissor(rect);
    }

    public void PopClip()
    {
        // A pop without a clip is harmless, as when a target switch has already emptied the stack.
        if (_clips.Count == 0) return;
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.Count > 0) BeginScissor(_clips.Peek());
    }

    private void BeginScissor(Rect r)
    {
        // The flip uses the current target's height; position and size are then rounded separately
        // to whole pixels.
        RRect rr = ToRaylib(r);
        Raylib.BeginScissorMode((int)MathF.Round(rr.X), (int)MathF.Round(rr.Y), (int)MathF.Round(rr.Width), (int)MathF.Round(rr.Height));
    }

    public RenderTargetId CreateRenderTarget(int width, int height)
    {
        RenderTexture2D rt = LoadStencilTarget(width, height);
        int id = ++_nextId;
        _targets[id] = rt;
        // The texture gets an id of its own: if the counter stood at 5, the target is 6 and its
        // texture 7.
        int texKey = ++_nextId;
        _textures[texKey] = new TexEntry { Texture = rt.Texture, Flipped = true, Owned = false };
        _targetTextures[id] = texKey;
        return new RenderTargetId(id);
    }

    public void DestroyRenderTarget(RenderTargetId target)
    {
        if (!_targets.Remove(target.Value, out RenderTexture2D rt)) return;
        // Drawing moves back to the frame before the framebuffer is unloaded, so a deleted one is
        // never left bound.
        if (_current == target) SetRenderTarget(RenderTargetId.Screen);
        if (_targetTextures.Remove(target.Value, out int tex)) _textures.Remove(tex);
        Raylib.UnloadRenderTexture(rt);
    }

    public void SetRenderTarget(RenderTargetId target)
    {
        if (!target.IsScreen && !_targets.ContainsKey(target.Value)) throw new ArgumentException("Unknown render target.", nameof(target));
        // Choosing the current target again keeps its clips and masks; a real switch drops both.
        if (target == _current) return;
        if (_clips.Count > 0) { Raylib.EndScissorMode(); _clips.Clear(); }
        if (_inFrame) Raylib.EndTextureMode();
        _current = target;
        Raylib.BeginTextureMode(target.IsScreen ? _frame : _targets[target.Value]);
        _inFrame = true;
        // Clears just the stencil of the newly bound target; its colours stay, so drawing can
        // continue on earlier content.
        ResetStencil();
    }

    public TextureId GetRenderTargetTexture(RenderTargetId target) =>
        _targetTextures.TryGetValue(target.Value, out int tex) ? new TextureId(tex) : default;

    /// <summary>
    /// Copies the whole texture back from the GPU, then cuts out the area, as RGBA with the bottom
    /// row first. Fractions of the area are cut off, and an unknown target throws.
    /// </summary>
    public unsafe byte[] ReadPixels(Rect area, RenderTargetId target = default)
    {
        Texture2D tex = target.IsScreen ? _frame.Texture : _targets[target.Value].Texture;
        Image img = Raylib.LoadImageFromTexture(tex); // rows bottom-up, as the engine counts them
        try
        {
            int x0 = (int)area.X, y0 = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
            var bytes = new byte[Math.Max(0, w * h * 4)];
            var src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int sx = x0 + x, sy = y0 + y;
                    // Pixels outside the image are skipped and keep the array's zeros, so the
                    // result still has the size asked for.
                    if (sx < 0 || sy < 0 || sx >= img.Width || sy >= img.Height) continue;
                    // With an image 100 wide and an area 5 wide at (10, 2), pixel (1, 1) reads (3
                    // * 100 + 11) * 4 = 1244 and writes (1 * 5 + 1) * 4 = 24.
                    int si = (sy * img.Width + sx) * 4, di = (y * w + x) * 4;
                    bytes[di] = src[si]; bytes[di + 1] = src[si + 1]; bytes[di + 2] = src[si + 2]; bytes[di + 3] = src[si + 3];
                }
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Saves the frame target, which keeps its picture after EndFrame. Missing folders are created,
    /// and a failed write throws once the image is freed.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        Image img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img); // PNG rows run top-down
            if (!Raylib.ExportImage(img, full)) throw new IOException($"The screenshot could not be written to \"{full}\".");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so ShouldClose and IsFocused answer false from here on without asking raylib
        // about a closed window.
        _disposed = true;
        foreach (TexEntry e in _textures.Values) if (e.Owned) Raylib.UnloadTexture(e.Texture);
        foreach (RenderTexture2D rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        foreach (FontEntry f in _fonts.Values) f.Unload();
        foreach (var p in _programs.Values) if (!p.IsDefault) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _textures.Clear();
        _targets.Clear();
        Raylib.UnloadRenderTexture(_frame);
        // Comes after the unloads, since closing the window destroys the graphics context they
        // need.
        Raylib.CloseWindow();
        s_open = false;
    }
}
