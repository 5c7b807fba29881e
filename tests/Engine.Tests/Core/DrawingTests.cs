/*
 * Draws small scenes into an in-memory RecordingBackend and compares the pixels read back with
 * values worked out by hand. The first three tests and the screenshot test drive the backend
 * directly: draw calls go between BeginFrame and EndFrame, and the pixels are read after that. The
 * pipeline test instead hands the backend to the static DrawPipeline and lets engine frames do the
 * drawing. That static state is why the class builds on EngineTestBase, which resets the engine
 * around each test.
 */
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class DrawingTests : EngineTestBase
{
    [Fact]
    public void Recording_backend_rasterises_rectangles_textures_and_triangles_with_y_up()
    {
        var b = new RecordingBackend(64, 32);
        // 2×1 texture given top row first: red, green.
        TextureId tex = b.CreateTexture(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 });
        b.BeginFrame(Color.Black);
        b.FillRect(new Rect(0, 0, 8, 4), Color.White);
        // The two texels are stretched over 8 pixels, 4 columns each: red lands on x 16 to 19 and
        // green on x 20 to 23, which is why x = 17 and x = 22 are sampled below.
        b.DrawTexture(tex, new Rect(0, 0, 2, 1), new Rect(16, 16, 8, 8), Color.White);
        // The slanted edge runs where (x - 40) + y = 20. The centre of pixel (42, 2) gives 2.5 +
        // 2.5 = 5 and is inside; that of (58, 18) gives 18.5 + 18.5 = 37 and is outside, though
        // still within the bounding box.
        b.DrawTriangles(default, new[]
        {
            new DrawVertex(new Vector3(40, 0, 0), new Color32(0, 0, 255, 255), default),
            new DrawVertex(new Vector3(60, 0, 0), new Color32(0, 0, 255, 255), default),
            new DrawVertex(new Vector3(40, 20, 0), new Color32(0, 0, 255, 255), default),
        }, new[] { 0, 1, 2 });
        b.FillRect(new Rect(0, 28, 8, 4), new Color(1f, 0f, 0f, 0.5f));
        Assert.Equal(new Color32(0, 0, 0, 0), b.GetPixel(0, 0)); // not shown before the frame ends
        b.EndFrame();

        Assert.Equal(new Color32(255, 255, 255, 255), b.GetPixel(1, 1));
        // Row 5 lies just above the 4-row white rectangle, so it must still show the clear colour.
        Assert.Equal(new Color32(0, 0, 0, 255), b.GetPixel(1, 5));
        Assert.Equal(new Color32(255, 0, 0, 255), b.GetPixel(17, 20));
        Assert.Equal(new Color32(0, 255, 0, 255), b.GetPixel(22, 20));
        Assert.Equal(new Color32(0, 0, 255, 255), b.GetPixel(42, 2));
        Assert.Equal(new Color32(0, 0, 0, 255), b.GetPixel(58, 18));
        Assert.Equal(new Color32(128, 0, 0, 255), b.GetPixel(1, 30)); // half-transparent red over black
        // The order of the calls counts, and creating the texture before the frame is recorded
        // too. The GetPixel call made in mid-frame leaves no entry.
        Assert.Equal(new[] { "CreateTexture", "BeginFrame", "FillRect", "DrawTexture", "DrawTriangles", "FillRect", "EndFrame" },
            b.Calls.Select(c => c.Kind));
        byte[] row = b.ReadPixels(new Rect(0, 0, 2, 1));
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255 }, row);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, 0f)] // both counter-clockwise, diagonal bottom-left to top-right
    [InlineData(new[] { 0, 2, 1, 0, 3, 2 }, 0f)] // both clockwise
    [InlineData(new[] { 0, 1, 2, 0, 3, 2 }, 0f)] // mixed windings
    [InlineData(new[] { 0, 1, 3, 1, 2, 3 }, 0f)] // the other diagonal
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, 0.5f)] // pixel centres on every edge
    public void A_blended_quad_made_of_two_triangles_covers_each_pixel_once(int[] indices, float offset)
    {
        var b = new RecordingBackend(10, 10);
        // Alpha 128 makes double drawing visible: white over black gives 128 after one blend but
        // about 192 after two.
        var half = new Color32(255, 255, 255, 128);
        DrawVertex V(float x, float y) => new(new Vector3(x + offset, y + offset, 0), half, default);
        // two quads side by side: they share the edge x = 4 (+ offset)
        var quads = new[] { V(0, 0), V(4, 0), V(4, 8), V(0, 8), V(4, 0), V(8, 0), V(8, 8), V(4, 8) };
        b.BeginFrame(Color.Black);
        b.DrawTriangles(default, quads, indices);
        // Adding 4 moves the same triangle pattern on to the second quad's vertices, so 0, 1, 2
        // becomes 4, 5, 6.
        b.DrawTriangles(default, quads, indices.Select(i => i + 4).ToArray());
        b.EndFrame();
        var once = new Color32(128, 128, 128, 255);
        int covered = 0;
        // The scan takes in the pixels around the quads as well, so spill past the outer edges
        // would be counted.
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
            {
                Color32 p = b.GetPixel(x, y);
                Assert.True(p.Equals(once) || p.Equals(new Color32(0, 0, 0, 255)), $"pixel {x},{y} is {p}");
                if (p.Equals(once)) covered++;
            }
        // Two quads of 4 by 8 make 64 pixels. With offset 0.5 the outer edges pass through pixel
        // centres from 0.5 to 8.5; counting both borders would give 9 × 9 = 81, so just one of two
        // opposite edges may own its pixels.
        Assert.Equal(64, covered);
    }

    [Fact]
    public void Clips_and_render_targets_limit_where_drawing_lands()
    {
        var b = new RecordingBackend(16, 16);
        RenderTargetId rt = b.CreateRenderTarget(4, 4);
        b.BeginFrame(Color.Black);
        b.SetRenderTarget(rt);
        // This clear must stay inside the render target: the screen pixel at (9, 3) is expected to
        // remain black.
        b.Clear(Color.Green);
        b.SetRenderTarget(RenderTargetId.Screen);
        b.PushClip(new Rect(0, 0, 8, 16));
        b.FillRect(new Rect(0, 0, 16, 16), Color.Red);
        // The clip has to go before the next draw, whose target at x = 12 lies wholly outside the
        // clipped columns 0 to 7.
        b.PopClip();
        b.DrawTexture(b.GetRenderTargetTexture(rt), new Rect(0, 0, 4, 4), new Rect(12, 12, 4, 4), Color.White);
        b.EndFrame();
        Assert.Equal(new Color32(255, 0, 0, 255), b.GetPixel(7, 3));
        Assert.Equal(new Color32(0, 0, 0, 255), b.GetPixel(9, 3));
        Assert.Equal(new Color32(0, 255, 0, 255), b.GetPixel(13, 13));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, b.ReadPixels(new Rect(0, 0, 1, 1), rt));
    }

    [Fact]
    public void Draw_pipeline_draws_one_frame_per_render_phase_with_passes_in_order()
    {
        var b = new RecordingBackend(8, 8);
        DrawPipeline.Backend = b;
        // Passes are added out of order on purpose. Order 0 paints a 2 × 2 red square and order 10
        // then covers its corner with blue, so (0, 0) is blue and (1, 1) red; in the order of
        // adding, red would hide the blue.
        DrawPipeline.AddPass(10, x => x.FillRect(new Rect(0, 0, 1, 1), Color.Blue));
        DrawPipeline.AddPass(0, x => x.FillRect(new Rect(0, 0, 2, 2), Color.Red));
        DrawPipeline.AddPass(5, _ => throw new InvalidOperationException("bad pass"));
        using Capture cap = EngineConsole.Capture();
        Frames(2);
        Assert.Equal(2, b.FramesEnded);
        Assert.Equal(2, DrawPipeline.FramesDrawn);
        Assert.Equal(new Color32(0, 0, 255, 255), b.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), b.GetPixel(1, 1));
        // The pass at order 5 throws once in each of the two frames. It is logged, and the blue
        // pixel shows that the pass at order 10 still ran after it.
        Assert.Equal(2, cap.OfKind(LogKind.Exception).Count());
        Assert.Equal(8, Screen.Width);
        EngineLoop.Reset();
        Assert.Null(DrawPipeline.Backend);
        Assert.Null(RenderPipeline.Backend);
    }

    [Fact]
    public void Screenshot_of_the_recording_backend_is_a_png_with_rows_top_down()
    {
        var b = new RecordingBackend(4, 2);
        b.BeginFrame(Color.Black);
        b.FillRect(new Rect(0, 0, 4, 1), Color.Red); // bottom row
        b.EndFrame();
        string file = Path.Combine(Path.GetTempPath(), "korvo-rec-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            b.SaveScreenshot(file);
            StbImageSharp.ImageResult img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // Four pixels of 4 bytes make a 16-byte row, so the second row starts at index 16.
            Assert.Equal(new byte[] { 0, 0, 0, 255 }, img.Data[..4]);            // top-left is black
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, img.Data[16..20]);       // second row (bottom) is red
        }
        finally
        {
            File.Delete(file);
        }
    }
}
