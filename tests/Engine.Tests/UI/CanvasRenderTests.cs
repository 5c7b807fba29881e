/*
 * Renders canvases and cameras into a recording backend and checks pixels, draw calls, cached
 * geometry and image encoding, then checks that a cloned UI tree works apart from its source. The
 * backend must be assigned before the first Step, which builds the geometry and draws the frame;
 * pixels and recorded calls are read afterwards. Later checks build on earlier frames, because the
 * recorder keeps adding calls and the geometry versions go on counting. Widgets are given by
 * centre and size, which is how the sampled pixel positions follow.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasRenderTests : UIFixture
{
    /// <summary>
    /// The same size as the screen passed to the base constructor, so that one canvas unit falls on
    /// one pixel.
    /// </summary>
    readonly RecordingBackend _dev = new(200, 100);

    public CanvasRenderTests() : base(200, 100) => RenderPipeline.Backend = _dev;

    /// <summary>
    /// The last vector marks 2 pixels on each side as border, matching the blue frame that is
    /// painted, so that a sliced image can stretch the white centre alone.
    /// </summary>
    static Sprite BorderedSprite()
    {
        // 8x8: a 2-pixel blue border around a white centre
        var t = new Texture2D(8, 8) { Name = "frame" };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x > 5 || y > 5 ? Color.Blue : Color.White);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, 0, new Vector4(2, 2, 2, 2));
    }

    [Fact]
    public void Images_sliced_images_and_text_reach_the_frame_and_geometry_is_cached()
    {
        var canvas = NewCanvas();
        // Centre 30 and size 40 cover 10 to 50, so the pixel at x = 60 is already background.
        var red = Widget<Image>("red", canvas.Transform, 30, 30, 40, 40);
        red.Color = Color.Red;
        // Covers x from 90 to 150 and y from 20 to 80. The samples at x = 91 and 149 lie in the
        // 2-pixel borders, those at 100 and 140 in the stretched centre.
        var sliced = Widget<Image>("sliced", canvas.Transform, 120, 50, 60, 60);
        sliced.Sprite = BorderedSprite();
        sliced.Type = ImageType.Sliced;
        var label = Widget<TextLabel>("label", canvas.Transform, 100, 90, 200, 20);
        label.Font = Font.TestFont;
        label.FontSize = 16;
        label.Text = "HI";
        label.Color = Color.Green;
        Step();

        Assert.Equal(new Color32(255, 0, 0, 255), _dev.GetPixel(30, 30));
        Assert.Equal(new Color32(0, 0, 0, 255), _dev.GetPixel(60, 30));     // cleared background
        // sliced: borders keep 2 pixels, the centre stretches
        Assert.Equal(new Color32(0, 0, 255, 255), _dev.GetPixel(91, 50));
        Assert.Equal(new Color32(255, 255, 255, 255), _dev.GetPixel(100, 50));
        Assert.Equal(new Color32(255, 255, 255, 255), _dev.GetPixel(140, 50));
        Assert.Equal(new Color32(0, 0, 255, 255), _dev.GetPixel(149, 70));
        // Slicing makes a grid of 3 by 3 quads with four vertices each.
        Assert.Equal(9 * 4, sliced.LocalVerts.Count);
        // text: the test face's box glyphs of "HI" in green, upper-left of the label's rect
        int green = 0;
        // Counts clearly green pixels in the left part of the label's strip, y from 80 to 100. A
        // range is enough, since the exact number depends on how the glyphs are filled.
        for (int x = 0; x < 40; x++) for (int y = 80; y < 100; y++) if (_dev.GetPixel(x, y).G > 200 && _dev.GetPixel(x, y).R < 50) green++;
        Assert.InRange(green, 40, 300);

        // nothing changed: no geometry rebuilt, same draws
        int v1 = red.GeometryVersion, v2 = label.GeometryVersion;
        // The recorder adds up calls over all frames, so an identical second frame must double the
        // count.
        int draws = _dev.Calls.Count(c => c.Kind == "DrawTriangles");
        Step();
        Assert.Equal((v1, v2), (red.GeometryVersion, label.GeometryVersion));
        Assert.Equal(draws * 2, _dev.Calls.Count(c => c.Kind == "DrawTriangles"));
        // one change rebuilds that graphic only; moving re-places without a rebuild
        red.Color = Color.White;
        // Geometry is kept relative to its own transform, so moving the label leaves its version
        // alone, while the new colour rebuilds the red image once.
        label.UITransform.AnchoredPosition = new Vector2(100, 80);
        Step();
        Assert.Equal((v1 + 1, v2), (red.GeometryVersion, label.GeometryVersion));
        Assert.Equal(new Color32(255, 255, 255, 255), _dev.GetPixel(30, 30));

        // a canvas group's alpha fades what is under it
        red.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Step();
        // White at half alpha over the black background gives about 128.
        Assert.InRange((int)_dev.GetPixel(20, 35).R, 120, 135); // off the quad's diagonal, which the recorder fills twice
    }

    [Fact]
    public void Cameras_by_depth_then_overlay_and_render_textures()
    {
        var camA = new SceneObject("A").AddComponent<Camera>();
        // A is created first but has the higher depth, so it must clear after B and leave the
        // screen blue.
        camA.ClearFlags = CameraClearFlags.SolidColor; camA.BackgroundColor = new Color(0, 0, 1, 1); camA.Depth = 1;
        var camB = new SceneObject("B").AddComponent<Camera>();
        camB.ClearFlags = CameraClearFlags.SolidColor; camB.BackgroundColor = new Color(0, 1, 0, 1); camB.Depth = 0;
        var rt = RenderTexture.GetTemporary(16, 16);
        var camC = new SceneObject("C").AddComponent<Camera>();
        // C has the highest depth of all, yet it draws into its texture and so does not cover the
        // screen.
        camC.ClearFlags = CameraClearFlags.SolidColor; camC.BackgroundColor = new Color(1, 1, 0, 1); camC.TargetTexture = rt; camC.Depth = 5;
        var overlay = NewCanvas("overlay");
        // Covers the corner from 0 to 20, so (10, 10) shows the texture while (100, 50) still
        // shows camera A.
        var raw = Widget<RawImage>("raw", overlay.Transform, 10, 10, 20, 20);
        raw.Texture = rt;
        Step();
        // camera A (depth 1) cleared last over B; the overlay shows the render texture of C
        Assert.Equal(new Color32(0, 0, 255, 255), _dev.GetPixel(100, 50));
        Assert.Equal(new Color32(255, 255, 0, 255), _dev.GetPixel(10, 10));
        RenderTexture.ReleaseTemporary(rt);
        // A released texture goes back to a pool, and a request of the same size gets the same
        // object again.
        Assert.Same(rt, RenderTexture.GetTemporary(16, 16));

        var shot = Engine.Media.ScreenCapture.CaptureScreenshotAsTexture()!;
        Assert.Equal(new Color32(255, 255, 0, 255), (Color32)shot.GetPixel(10, 10));
        var png = shot.EncodeToPNG();
        // The 1 by 1 size is only a start: loading an image resizes the texture to the image's own
        // size.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((200, 100), (back.Width, back.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)back.GetPixel(100, 50));
        // Bytes that are no image make loading return false instead of throwing.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3 }));
        var jpg = shot.EncodeToJPG(90);
        Assert.True(back.LoadImage(jpg));
        // JPEG is lossy, so blue is compared with a range, unlike the exact match after PNG.
        Assert.InRange((int)((Color32)back.GetPixel(100, 50)).B, 230, 255);
    }
}

public class CloneTests : UIFixture
{
    [Fact]
    public void Cloned_ui_trees_draw_and_catch_the_pointer_on_their_own()
    {
        var dev = new RecordingBackend(200, 100);
        RenderPipeline.Backend = dev;
        new SceneObject("es").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var panel = Widget<Image>("panel", canvas.Transform, 30, 30, 40, 40);
        panel.Color = Color.Red;
        var label = Widget<TextLabel>("label", panel.Transform, 0, 0, 40, 20);
        label.Font = Font.TestFont; label.Text = "x";
        // A frame runs before cloning, so the source already has its geometry and its links when
        // it is copied.
        Step();
        var copy = EngineObject.Instantiate(panel.SceneObject, canvas.Transform);
        var cimg = copy.GetComponent<Image>()!;
        // The clone moves to cover x from 130 to 170 and y from 40 to 80, clear of its source, so
        // each pixel and pointer position below belongs to one of them only.
        cimg.UITransform.AnchoredPosition = new Vector2(150, 60);
        cimg.Color = Color.Blue;
        Step();
        Assert.Equal(new Color32(255, 0, 0, 255), dev.GetPixel(20, 35));
        Assert.Equal(new Color32(0, 0, 255, 255), dev.GetPixel(140, 65));
        // Each transform must lead to the graphic on its own object. If the clone kept the
        // source's link, drawing or pointer hits could go to the wrong image.
        Assert.Same(cimg, ((UITransform)copy.Transform).Graphic);
        Assert.Same(panel, panel.UITransform.Graphic);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventRecord(EventSystem.Current) { Position = new Vector2(140, 65) }, hits);
        Assert.Equal(copy, hits[0].SceneObject);
        // Colouring the clone must leave the source's own value unchanged.
        Assert.Equal(Color.Red, panel.Color);
    }
}
