/*
 * Checks the geometry and colours that custom graphics produce, without rendering anything. Mesh
 * asks a graphic for its vertices, passes them through the mesh modifiers on the same object and
 * returns them as a list, which Points turns into rounded text for comparison. Most expectations
 * are therefore exact vertex orders, and a change in winding or triangulation breaks them even if
 * the picture stays the same. The ray cast test goes through the EventSystem instead.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using UiExt;

namespace Client.Tests.UI;

public class GraphicsTests : UIFixture
{
    static List<UIVertex> Mesh(Graphic g)
    {
        var vh = new UIVertexList();
        g.OnPopulateMesh(vh);
        // Modifiers run in component order on the same list, so each one sees the result of those
        // before it.
        foreach (var c in g.GetComponents<Component>()) if (c is IMeshModifier m) m.ModifyMesh(vh);
        var list = new List<UIVertex>();
        for (int i = 0; i < vh.CurrentVertCount; i++) list.Add(vh.GetVertex(i));
        return list;
    }

    /// <summary>
    /// Values under 0.05 become plain "0", which hides rounding noise and a negative zero such as
    /// the one cos 90° can leave.
    /// </summary>
    static string N(float f) => MathF.Abs(f) < 0.05f ? "0" : f.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    static string Points(IEnumerable<UIVertex> vs) => string.Join(" ", vs.Select(v => $"({N(v.Position.X)},{N(v.Position.Y)})"));

    /// <summary>
    /// The first point is the centre, and a value of 1 reaches 200 units. With three axes, 0.5 on
    /// axis 1 lies 120° clockwise at radius 100, giving (86.6,-50), and 0 on axis 2 falls back on
    /// the centre.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0.5f, 0f }, "(0,0) (0,200) (86.6,-50) (0,0)")]
    [InlineData(new[] { 1f, 1f, 1f, 1f }, "(0,0) (0,200) (200,0) (0,-200) (-200,0)")]
    public void A_radar_chart_puts_axis_zero_up_and_the_others_clockwise(float[] values, string points)
    {
        var radar = Widget<Radar>("radar", 400, 300, 10, 10);
        radar.SetEdges(values.Length);
        for (int i = 0; i < values.Length; i++) radar.UpdateValue(i, values[i]);
        Assert.Equal(points, Points(Mesh(radar)));
    }

    [Fact]
    public void Radar_values_are_clamped_and_indexes_checked()
    {
        var radar = Widget<Radar>("radar", 400, 300);
        radar.SetEdges();
        radar.UpdateValue(1, 1.7f);
        Assert.Equal(1f, radar.GetValue(1));
        Assert.Throws<IndexOutOfRangeException>(() => radar.GetValue(5));
        Assert.Throws<IndexOutOfRangeException>(() => radar.UpdateValue(-1, 0));
        // With no edges only the centre vertex is left.
        radar.SetEdges(0);
        Assert.Single(Mesh(radar));
    }

    static Sprite Sprite100x50() => Sprite.Create(new Texture2D(100, 50), new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f));

    [Theory]
    [InlineData(UIImage.Symmetry.Quarter, 200, 100)]
    [InlineData(UIImage.Symmetry.Vertical, 100, 100)]
    [InlineData(UIImage.Symmetry.Horizontal, 200, 50)]
    public void Native_size_of_a_symmetric_image_doubles_the_mirrored_sides(UIImage.Symmetry symmetry, float w, float h)
    {
        var img = Widget<UIImage>("img", 400, 300);
        img.sprite = Sprite100x50();
        img.type = UIImage.Type.Symmetry;
        img.symmetry = symmetry;
        img.SetNativeSize();
        Assert.Equal(new Vector2(w, h), img.UITransform.SizeDelta);
    }

    [Fact]
    public void A_horizontal_mirror_splits_at_the_pivot_line()
    {
        var img = Widget<UIImage>("img", 400, 300, 100, 40);
        img.UITransform.Pivot = new Vector2(0.25f, 0.5f);
        img.sprite = Sprite100x50();
        img.type = UIImage.Type.Symmetry;
        var mesh = Mesh(img);
        // A width of 100 with pivot 0.25 runs from -25 to 75, so the mirror line at x = 0 makes
        // unequal halves of 25 and 75. Three pairs of vertices suffice because both halves share
        // the middle pair.
        Assert.Equal("(-25,-20) (-25,20) (0,20) (0,-20) (75,20) (75,-20)", Points(mesh));
        Assert.Equal(mesh[0].Uv0, mesh[5].Uv0);   // the right edge shows the sprite's left edge again
    }

    [Fact]
    public void Split_gradient_gives_each_glyph_its_own_middle_line()
    {
        var label = Widget<TextLabel>("label", 400, 300, 300, 60);
        label.Font = Font.TestFont;
        label.Text = "ab";
        label.SceneObject.AddComponent<ColorExt>().color = Color.Red;
        var mesh = Mesh(label);
        // Two glyphs give 12 vertices, six each. ColorExt keeps its default isMid here, while the
        // plain vertical gradient below switches it off.
        Assert.Equal(12, mesh.Count);
        Assert.Equal((Color32)Color.Red, mesh[2].Color);
        Assert.Equal((Color32)Color.White, mesh[0].Color);
    }

    [Fact]
    public void Vertical_gradient_blends_from_the_bottom_colour_to_the_top()
    {
        var img = Widget<Image>("img", 400, 300, 100, 100);
        var fx = img.SceneObject.AddComponent<ColorExt>();
        fx.isMid = false;
        fx.color = Color.Black;
        var mesh = Mesh(img);
        Assert.Equal(6, mesh.Count);   // a triangle list
        // The sign of Y tells the top corners from the bottom ones. The bottom keeps the image's
        // own white, and only the top takes the effect's colour.
        Assert.All(mesh, v => Assert.Equal(v.Position.Y > 0 ? (Color32)Color.Black : (Color32)Color.White, v.Color));
    }

    [Fact]
    public void A_ray_cast_area_draws_nothing_but_is_hit()
    {
        var area = Widget<RayCastArea>("area", 400, 300);
        Step();
        Assert.Empty(Mesh(area));
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(Pointer(400, 300), hits);
        Assert.Equal("area", hits.Single().SceneObject!.Name);
    }
}
