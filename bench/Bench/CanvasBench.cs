
/*
 * Measures a whole engine frame of a filled UI canvas against the same picture drawn by direct
 * Raylib calls. Setup opens the window, builds the scene objects, steps the engine, then makes a
 * second texture and font for the direct path; both paths share the window and the position and
 * text helpers, so a layout change in the helpers reaches both. The canvas benchmarks draw by
 * stepping EngineLoop, while RaylibDirect never touches the engine's scene. Cleanup frees the
 * Raylib resources before the window that owns their graphics context.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Window;
using Raylib_cs;
using EColor = Engine.Color;
using Font = Engine.UI.Font;
using NVector2 = System.Numerics.Vector2;
using Image = Engine.UI.Image;
using Texture2D = Engine.Rendering.Texture2D;
using ERect = Engine.Rect;
using EVector2 = Engine.Vector2;

namespace Bench;

/// <summary>
/// One frame of a canvas with 2,000 images and 500 labels, drawn into the window (run under xvfb-run),
/// beside drawing the same rectangles and texts straight through Raylib-cs. "Unchanged" is a frame after
/// a frame with the same content (cached geometry); "RebuildAll" changes every image and label first.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class CanvasFrame
{
    const int Images = 2000, Labels = 500, W = 1280, H = 720;
    WindowBackend _window = null!;
    readonly List<Image> _images = new();
    readonly List<TextLabel> _labels = new();
    Texture2D _tex = null!;
    Raylib_cs.Texture2D _rlTex;
    Raylib_cs.Font _rlFont;
    int _frame;

    /// <summary>
    /// Fills 50 columns and 40 rows from the lower left: image 1999 is column 49, row 39, so (1235,
    /// 673), and its 20×14 area still ends inside 1280×720.
    /// </summary>
    static (float X, float Y) ImagePos(int i) => (10 + i % 50 * 25, 10 + i / 50 * 17);
    /// <summary>
    /// Fills 10 columns and 50 rows whose 14-pixel step equals the label height: label 499 is at
    /// (1135, 696) and ends at 710, below H.
    /// </summary>
    static (float X, float Y) LabelPos(int i) => (10 + i % 10 * 125, 10 + i / 10 * 14);
    static string LabelText(int i, int frame) => $"Label {i + frame} 标签";

    [GlobalSetup]
    public void Setup()
    {
        _window = WindowBackend.Open(W, H, "canvas bench", hidden: true);
        Application.TargetFrameRate = 1_000_000; // no frame cap: measure the work, not the pacing
        EngineLoop.Reset();
        RenderPipeline.Backend = _window;
        Application.TargetFrameRate = 1_000_000;

        _tex = new Texture2D(32, 32) { Name = "tile" };
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) _tex.SetPixel(x, y, new EColor(x / 31f, y / 31f, 0.5f, 1));
        _tex.Apply();
        var sprite = Sprite.Create(_tex, new ERect(0, 0, 32, 32), new EVector2(0.5f, 0.5f));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var font = Font.Default;
        for (int i = 0; i < Images; i++)
        {
            var go = new SceneObject("img" + i);
            var t = go.UseTransform<UITransform>();
            t.SetParent(canvas.Transform, false);
            t.AnchorMin = t.AnchorMax = EVector2.Zero;
            t.SizeDelta = new EVector2(20, 14);
            var (x, y) = ImagePos(i);
            // Adds half of the 20×14 size, turning the corner from ImagePos into the image's
            // centre; the 10 and 7 must follow SizeDelta if it changes.
            t.AnchoredPosition = new EVector2(x + 10, y + 7);
            var img = go.AddComponent<Image>();
            img.Sprite = sprite;
            _images.Add(img);
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new SceneObject("label" + i);
            var t = go.UseTransform<UITransform>();
            t.SetParent(canvas.Transform, false);
            t.AnchorMin = t.AnchorMax = EVector2.Zero;
            t.SizeDelta = new EVector2(120, 14);
            var (x, y) = LabelPos(i);
            t.AnchoredPosition = new EVector2(x + 60, y + 7);
            var l = go.AddComponent<TextLabel>();
            l.Font = font; l.FontSize = 12; l.Text = LabelText(i, 0); l.Color = EColor.White;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _labels.Add(l);
        }
        // Steps a few frames before timing, so that first-frame work on the new objects stays out
        // of CanvasUnchanged.
        for (int i = 0; i < 3; i++) EngineLoop.Step(1 / 60f);

        // The same content for raylib: the texture and a font with every code point the labels use.
        var rgba = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++)
        {
            // Reads rows in reverse because Raylib expects the top row first: its row 0 comes from
            // the engine texture's row 31.
            Color32 c = _tex.GetPixel(x, 31 - y);
            int k = (y * 32 + x) * 4; rgba[k] = c.R; rgba[k + 1] = c.G; rgba[k + 2] = c.B; rgba[k + 3] = c.A;
        }
        unsafe
        {
            // The pin need only last through the load call, which uploads the pixels to the
            // graphics card.
            fixed (byte* p = rgba)
            {
                var im = new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _rlTex = Raylib.LoadTextureFromImage(im);
            }
        }
        // Raylib draws only glyphs loaded with the font, so the distinct code points are gathered
        // from sample labels; runes keep each character whole, and numbers 0 to 563 cover all ten
        // digits.
        var cps = string.Concat(Enumerable.Range(0, Labels + 64).Select(i => LabelText(i, 0))).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        _rlFont = Raylib.LoadFontEx(Font.DefaultFontPath!, 12, cps, cps.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_rlTex);
        Raylib.UnloadFont(_rlFont);
        EngineLoop.Reset();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var src = new Raylib_cs.Rectangle(0, 0, 32, 32);
        for (int i = 0; i < Images; i++)
        {
            var (x, y) = ImagePos(i);
            // Raylib measures y downwards from the top edge, so the lower-left position is
            // flipped: y = 10 gives a top edge at 720 - 10 - 14 = 696.
            Raylib.DrawTexturePro(_rlTex, src, new Raylib_cs.Rectangle(x, H - y - 14, 20, 14), NVector2.Zero, 0, Raylib_cs.Color.White);
        }
        for (int i = 0; i < Labels; i++)
        {
            var (x, y) = LabelPos(i);
            Raylib.DrawTextEx(_rlFont, LabelText(i, 0), new NVector2(x, H - y - 14), 12, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void CanvasUnchanged() => EngineLoop.Step(1 / 60f);

    [Benchmark]
    public void CanvasRebuildAll()
    {
        _frame++;
        // Alternates between two tints, so each call gives the images a colour other than the last
        // call's.
        var tint = (_frame & 1) == 0 ? EColor.White : new EColor(0.9f, 0.9f, 0.9f, 1);
        foreach (var img in _images) img.Color = tint;
        // Consecutive calls use different offsets from 0 to 49, so each label's text changes every
        // time; after 49 the offset wraps and label 0 goes from 49 back to 0.
        for (int i = 0; i < _labels.Count; i++) _labels[i].Text = LabelText(i, _frame % 50);
        EngineLoop.Step(1 / 60f);
    }
}
