/*
 * Draws into a real window and checks the pixels that come back, then does the same for the frame
 * loop and the mouse position. WindowFixture opens one 320×240 window that the "window" collection
 * shares, and both test classes reset EngineLoop before and after each test, since its state
 * outlives them. Drawing goes between BeginFrame and EndFrame, and pixels are read only
 * afterwards. Row order needs care: drawing and ReadPixels count y from the bottom, while PNG rows
 * and texture bytes start at the top. Parallel running is off because the window and the loop are
 * shared.
 */
using Engine;
using Engine.Rendering;
using Engine.Window;
using StbImageSharp;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Window.Tests;

/// <summary>One window for the whole test run (one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// Tests in this file repeat this size as literals in their offsets and expected values, so a
    /// change here must be carried through them.
    /// </summary>
    public WindowBackend Window { get; } = WindowBackend.Open(320, 240, "korvo window tests");
    public void Dispose() => Window.Dispose();
}

/// <summary>
/// Carries no code: xUnit reads the attribute and the interface, builds one WindowFixture for the
/// classes marked with this name, and disposes it after the last of them.
/// </summary>
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

[Collection("window")]
public sealed class WindowBackendTests : IDisposable
{
    private readonly WindowBackend _w;
    /// <summary>
    /// Only a path at first; the folder appears when a screenshot is saved, which is why Dispose
    /// checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvo-window-" + Guid.NewGuid().ToString("N"));

    public WindowBackendTests(WindowFixture f)
    {
        _w = f.Window;
        EngineLoop.Reset();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The four texels differ in colour, so a flip along either axis shows up in the sampled
    /// pixels.
    /// </summary>
    private static byte[] Checker()
    {
        // 2×2 texture given top row first: top row red, green; bottom row blue, white.
        return new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 255,
        };
    }

    [Fact]
    public void Screenshot_shows_rectangles_textures_and_text_with_y_running_up()
    {
        Assert.NotNull(WindowBackend.DefaultFontPath); // the CJK font is installed
        // Three glyphs at size 24 must measure more than 36 together, that is, over half the text
        // size each on average.
        Assert.True(_w.MeasureText(default, "客户端", 24).X > 3 * 12, "CJK glyphs have their own advances");
        TextureId tex = _w.CreateTexture(2, 2, Checker());
        _w.BeginFrame(new Color(0f, 0f, 0f, 1f));
        _w.FillRect(new Rect(0, 0, 100, 50), Color.Red);                 // bottom-left band
        // The source rectangle takes the whole 2×2 texture, so each texel covers 50×50 pixels,
        // with the edges between them at x = 250 and y = 190. The points sampled below keep well
        // away from those edges.
        _w.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(200, 140, 100, 100), Color.White); // upper right
        _w.DrawText(default, "Korvo 客户端", new Vector2(10, 230), 24, Color.White);
        _w.EndFrame();
        string file = Path.Combine(_dir, "shot.png");
        _w.SaveScreenshot(file);

        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 240), (img.Width, img.Height));
        // Turns a y counted from the bottom into a PNG row counted from the top: Px(10, 10) reads
        // row 240 − 1 − 10 = 229, at byte (229 × 320 + 10) × 4 = 293160.
        Color32 Px(int x, int yUp)
        {
            int i = ((img.Height - 1 - yUp) * img.Width + x) * 4;
            return new Color32(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
        }
        Assert.Equal(new Color32(255, 0, 0, 255), Px(10, 10));      // the red band is at the bottom
        Assert.Equal(new Color32(0, 0, 0, 255), Px(10, 100));
        Assert.Equal(new Color32(255, 0, 0, 255), Px(220, 220));    // texture's top-left texel, upper left of its box
        Assert.Equal(new Color32(0, 255, 0, 255), Px(280, 220));
        Assert.Equal(new Color32(0, 0, 255, 255), Px(220, 160));
        Assert.Equal(new Color32(255, 255, 255, 255), Px(280, 160));
        // Glyph shapes depend on the installed font, so bright pixels are counted and not
        // compared. The scan stops before x = 200, where the texture begins, or its white texel
        // would be counted as text.
        int lit = 0;
        for (int y = 200; y < 232; y++)
            for (int x = 10; x < 200; x++)
                if (Px(x, y).R > 128) lit++;
        Assert.True(lit > 100, $"text drew {lit} bright pixels");
        _w.DestroyTexture(tex);
    }

    [Fact]
    public void Read_pixels_counts_rows_from_the_bottom_and_triangles_and_clips_draw()
    {
        _w.BeginFrame(Color.Black);
        // The clip covers x from 0 to 160, so of the 320 wide green bar the point (50, 220) is
        // painted and (250, 220) stays black.
        _w.PushClip(new Rect(0, 0, 160, 240));
        _w.FillRect(new Rect(0, 200, 320, 40), Color.Green);   // clipped to the left half
        _w.PopClip();
        var v = new[]
        {
            new DrawVertex(new Vector3(0, 0, 0), new Color32(0, 0, 255, 255), default),
            new DrawVertex(new Vector3(100, 0, 0), new Color32(0, 0, 255, 255), default),
            new DrawVertex(new Vector3(0, 100, 0), new Color32(0, 0, 255, 255), default),
        };
        // The default texture id leaves the plain vertex colour. The slanted side runs along x + y
        // = 100, so (10, 10) lies inside and (90, 90) outside.
        _w.DrawTriangles(default, v, new[] { 0, 1, 2 });
        // A textured quad after a rectangle: the checker's texels land by uv, (0, 0) at the image's bottom-left.
        TextureId tex = _w.CreateTexture(2, 2, Checker());
        _w.FillRect(new Rect(300, 0, 1, 1), Color.White);
        Color32 white = new(255, 255, 255, 255);
        var q = new[]
        {
            new DrawVertex(new Vector3(200, 0, 0), white, new Vector2(0, 0)),
            new DrawVertex(new Vector3(200, 100, 0), white, new Vector2(0, 1)),
            new DrawVertex(new Vector3(300, 100, 0), white, new Vector2(1, 1)),
            new DrawVertex(new Vector3(300, 0, 0), white, new Vector2(1, 0)),
        };
        // These corners run clockwise with y up, while the blue triangle above runs
        // counter-clockwise; both must show, so the backend may not cull by winding.
        _w.DrawTriangles(tex, q, new[] { 0, 1, 2, 2, 3, 0 });
        // Triangle calls straight after each other keep their own textures (and the plain one) in one batch.
        TextureId yellow = _w.CreateTexture(1, 1, new byte[] { 255, 255, 0, 255 });
        // Builds a 20×20 box from its bottom-left corner, with corners in the order the quad
        // indices expect. The uvs matter only for the checker, as the other boxes use a single
        // texel or none.
        DrawVertex[] Box(float x, float y, Color32 c) => new[]
        {
            new DrawVertex(new Vector3(x, y, 0), c, default), new DrawVertex(new Vector3(x, y + 20, 0), c, new Vector2(0, 1)),
            new DrawVertex(new Vector3(x + 20, y + 20, 0), c, Vector2.One), new DrawVertex(new Vector3(x + 20, y, 0), c, new Vector2(1, 0)),
        };
        int[] quad = { 0, 1, 2, 2, 3, 0 };
        _w.DrawTriangles(yellow, Box(200, 140, white), quad);
        _w.DrawTriangles(tex, Box(230, 140, white), quad);
        _w.DrawTriangles(default, Box(260, 140, new Color32(255, 0, 255, 255)), quad);
        // Coming back to yellow after two other textures checks that an earlier texture can be
        // picked up again.
        _w.DrawTriangles(yellow, Box(290, 140, white), quad);
        _w.EndFrame();
        // Destroyed only after EndFrame, because batched triangles may still need their textures
        // until the frame is finished.
        _w.DestroyTexture(tex);
        _w.DestroyTexture(yellow);
        byte[] px = _w.ReadPixels(new Rect(0, 0, 320, 240));
        // Needs no flip, unlike Px above, because ReadPixels returns the bottom row first: At(10,
        // 10) starts at byte (10 × 320 + 10) × 4 = 12840.
        Color32 At(int x, int y) { int i = (y * 320 + x) * 4; return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]); }
        Assert.Equal(new Color32(0, 0, 255, 255), At(10, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), At(90, 90));
        Assert.Equal(new Color32(0, 255, 0, 255), At(50, 220));
        Assert.Equal(new Color32(0, 0, 0, 255), At(250, 220));
        Assert.Equal(new Color32(255, 0, 0, 255), At(220, 80));   // top-left texel
        Assert.Equal(new Color32(0, 255, 0, 255), At(280, 80));
        Assert.Equal(new Color32(0, 0, 255, 255), At(220, 20));
        Assert.Equal(new Color32(255, 255, 255, 255), At(280, 20));
        Assert.Equal(new Color32(255, 255, 0, 255), At(210, 150));
        // (235, 145) is 5 of 20 pixels into the box both ways, so its uv is about (0.25, 0.25),
        // inside the blue texel.
        Assert.Equal(new Color32(0, 0, 255, 255), At(235, 145));  // the checker's bottom-left texel
        Assert.Equal(new Color32(255, 0, 255, 255), At(270, 150));
        Assert.Equal(new Color32(255, 255, 0, 255), At(300, 150));
    }

    [Fact]
    public void Window_loop_runs_frames_renders_canvases_and_quits_with_a_screenshot()
    {
        int updates = 0;
        var so = new SceneObject("counter");
        so.AddComponent<CountingBehaviour>().OnTick = () => updates++;
        var canvas = new SceneObject("UICanvas");
        canvas.AddComponent<Engine.UI.Canvas>();
        var fill = new SceneObject("Fill", canvas.Transform);
        fill.AddComponent<Engine.UI.Image>().Color = Color.Blue;
        var rt = (Engine.UI.UITransform)fill.Transform;
        // Anchors at opposite corners with no extra size stretch the image over its whole parent,
        // so even a corner pixel must be blue.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        string file = Path.Combine(_dir, "loop.png");
        int frames = WindowLoop.Run(_w, frames: 3, screenshotPath: file);
        Assert.Equal(3, frames);
        // One Update per frame: a loop that ticked twice, or drew a frame without ticking, would
        // fail here.
        Assert.Equal(3, updates);
        Assert.True(EngineLoop.HasQuit);
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        // The first four bytes are the top-left pixel of the saved image.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, img.Data[..4]);
    }

    private sealed class CountingBehaviour : Behaviour
    {
        /// <summary>
        /// May stay null, in which case Update does nothing.
        /// </summary>
        public Action? OnTick;
        protected internal override void Update() => OnTick?.Invoke();
    }
}

[Collection("window")]
public sealed class WindowInputTests : IDisposable
{
    private readonly WindowBackend _w;

    public WindowInputTests(WindowFixture f)
    {
        _w = f.Window;
        EngineLoop.Reset();
    }

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Mouse_position_is_reported_with_y_up_from_the_bottom_left()
    {
        // Takes pending window events first, so that an older pointer move is not applied over the
        // position set next; nothing is polled between setting and sampling here.
        Raylib_cs.Raylib.PollInputEvents();
        Raylib_cs.Raylib.SetMousePosition(40, 30); // window pixels, y down from the top
        var snap = new InputSnapshot();
        new WindowInputSource(_w).Sample(snap);
        // The flip uses the full height, giving 210, and not the last row index as the pixel
        // lookups do, because this is a position and not a row.
        Assert.Equal(new Vector2(40, 240 - 30), snap.MousePosition);
        Assert.False(snap.MouseButtons[0]);
        Assert.Empty(snap.KeysHeld);
    }
}
