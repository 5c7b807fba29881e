/*
 * Checks how UI rectangles follow from anchors, pivot, size delta and parent size, and how
 * canvases map to the screen. The first tests need no canvas or frame: they set properties on
 * nodes and read the rectangle back at once. The later ones build a canvas, call Step so that its
 * size and scale are brought up to date, and then convert screen points, compare scale factors or
 * cast rays.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectAndCanvasTests : UIFixture
{
    /// <summary>
    /// Size is the parent's size times the anchor span plus the size delta: for the inset row, 200
    /// - 20 = 180 and 100 - 10 = 90. The rect starts at minus pivot times size, here (-90, -45).
    /// The local position is the anchor point plus the anchored position: for the top-left row,
    /// (-100, 50) + (15, -5) = (-85, 45).
    /// </summary>
    [Theory]
    // anchors, size delta, anchored position, pivot -> rect (local) and the centre in the parent (200 x 100 parent, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, 0.5f, 0.5f, -20, -10, 40, 20, 0, 0)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, 0.5f, 0.5f, -100, -50, 200, 100, 0, 0)]       // stretched over the parent
    [InlineData(0, 0, 1, 1, -20, -10, 0, 0, 0.5f, 0.5f, -90, -45, 180, 90, 0, 0)]     // inset by the size delta
    [InlineData(0, 1, 0, 1, 30, 10, 15, -5, 0.5f, 0.5f, -15, -5, 30, 10, -85, 45)]    // top-left corner anchor
    [InlineData(1, 0, 1, 0, 30, 10, 0, 0, 1, 0, -30, 0, 30, 10, 100, -50)]            // pivot bottom-right at the bottom-right anchor
    [InlineData(0, 0, 1, 0, 0, 20, 0, 10, 0.5f, 0, -100, 0, 200, 20, 0, -40)]         // bottom strip
    public void Rect_from_anchors_pivot_and_size(float aminX, float aminY, float amaxX, float amaxY, float sdX, float sdY, float apX, float apY,
        float pivX, float pivY, float rx, float ry, float rw, float rh, float lpX, float lpY)
    {
        // The holder is a plain object without a rectangle, so the root's size is just its size
        // delta.
        var root = Node("root", new SceneObject("holder").Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var c = Node("c", root, new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(sdX, sdY), new Vector2(apX, apY));
        c.Pivot = new Vector2(pivX, pivY);
        // Set again after the pivot, so that the position under test is measured with the final
        // pivot.
        c.AnchoredPosition = new Vector2(apX, apY);
        Assert.Equal(new Rect(rx, ry, rw, rh), c.Rect);
        Assert.Equal(lpX, c.LocalPosition.X, 3);
        Assert.Equal(lpY, c.LocalPosition.Y, 3);
    }

    [Fact]
    public void Offsets_and_parent_resizes_keep_anchored_positions()
    {
        var root = Node("root", new SceneObject("holder").Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var c = Node("c", root, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -40);
        // 200 - 10 - 30 = 160 and 100 - 20 - 40 = 40. The insets stay the same when the parent
        // grows to 400 x 300, giving 360 x 240 below.
        Assert.Equal(new Vector2(160, 40), c.Size);
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), c.OffsetMax);
        var corner = Node("corner", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(10, 10), new Vector2(-5, -5));
        root.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(360, 240), c.Size);                 // stretched child follows
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);  // anchored position kept
        Assert.Equal(195f, corner.LocalPosition.X, 3);               // 200 - 5
        Assert.Equal(145f, corner.LocalPosition.Y, 3);

        var world = new Vector3[4];
        corner.GetWorldCorners(world);
        // Corner 0 is the bottom left and corner 2 the top right: 5 units either side of the
        // centre (195, 145).
        Assert.Equal(new Vector3(190, 140, 0), world[0]);
        Assert.Equal(new Vector3(200, 150, 0), world[2]);
    }

    [Fact]
    public void Screen_points_map_into_rects_of_an_overlay_canvas()
    {
        var canvas = NewCanvas();
        var box = Node("box", canvas.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50), new Vector2(150, 125));
        Step();
        // overlay canvas: canvas space = screen pixels; box centre at (150,125)
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(box, new Vector2(160, 130), null, out var local));
        Assert.Equal(new Vector2(10, 5), local);
        // The box covers x 100 to 200 and y 100 to 150, so these two points lie one pixel inside
        // and one pixel outside its left edge.
        Assert.True(RectUtil.RectangleContainsScreenPoint(box, new Vector2(101, 101)));
        Assert.False(RectUtil.RectangleContainsScreenPoint(box, new Vector2(99, 101)));
        Assert.True(RectUtil.ScreenPointToWorldPointInRectangle(box, new Vector2(160, 130), null, out var w));
        Assert.Equal(160f, w.X, 3);
    }

    /// <summary>
    /// The scale is (w / 750)^(1 - match) * (h / 1334)^match. For 1536 x 2048 the ratios are 2.048
    /// and 1.535232, and match 0.5 gives the root of their product, about 1.7732. At the design
    /// size both ratios are 1, so match makes no difference.
    /// </summary>
    [Theory]
    // design 750 x 1334: match 0 fits the width, 1 the height, 0.5 the geometric mean
    [InlineData(1080, 2340, 0f, 1.44f)]
    [InlineData(1080, 2340, 1f, 1.754123f)]
    [InlineData(1536, 2048, 1f, 1.535232f)]
    [InlineData(1536, 2048, 0.5f, 1.773173f)]
    [InlineData(750, 1334, 0.3f, 1f)]
    public void Scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        Screen.Width = w; Screen.Height = h;
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = match;
        Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // the root canvas covers the screen in canvas units
        Assert.Equal(w / expected, canvas.UITransform.Size.X, 2);
        Assert.Equal(h / expected, canvas.UITransform.Size.Y, 2);
    }

    [Fact]
    public void Camera_mode_canvas_sits_on_the_plane_and_fills_the_view()
    {
        var camGo = new SceneObject("Cam");
        var cam = camGo.AddComponent<Engine.Rendering.Camera>();
        cam.Orthographic = true; cam.OrthographicSize = 3;
        var canvas = NewCanvas(mode: RenderMode.ScreenSpaceCamera);
        canvas.WorldCamera = cam;
        // The camera stands at the origin, so a plane distance of 10 puts the canvas at Z 10.
        canvas.PlaneDistance = 10;
        var box = Node("box", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        Step();
        Assert.Equal(10f, canvas.Transform.Position.Z, 3);
        // the box's centre (100,100 canvas px) shows at screen (100,100)
        var s = cam.WorldToScreenPoint(box.Position);
        Assert.Equal(100f, s.X, 2);
        Assert.Equal(100f, s.Y, 2);
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(box, new Vector2(120, 90), cam, out var local));
        // The camera has to be passed in for this mode. The result is still in canvas units from
        // the box's centre: (120, 90) - (100, 100).
        Assert.Equal(20f, local.X, 2);
        Assert.Equal(-10f, local.Y, 2);

        // the canvas's camera carries its ray casts
        box.SceneObject.AddComponent<Image>();
        var es = new SceneObject("es").AddComponent<EventSystem>();
        // Lets the canvas take in the new Image before rays are cast at it.
        Step();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventRecord(es) { Position = new Vector2(120, 90) }, hits);
        Assert.Equal("box", Assert.Single(hits).SceneObject!.Name);
        Assert.Same(cam, hits[0].Canvas!.EventCamera);
        // The box ends at x 150, so 160 misses. The same list is passed in again, so the empty
        // result also shows that RaycastAll clears earlier hits.
        es.RaycastAll(new PointerEventRecord(es) { Position = new Vector2(160, 90) }, hits);
        Assert.Empty(hits);
    }
}
