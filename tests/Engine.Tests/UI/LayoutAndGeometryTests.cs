/*
 * Checks layout groups, image and text meshes, scrolling and font texture growth by building small
 * canvases and reading back the results. The usual path is to create nodes, set component
 * properties, call Step so that layout and then graphics are rebuilt, and compare sizes, local
 * positions or vertex lists with values worked out by hand. Local positions are measured from the
 * parent's pivot, so a child's Y is positive above the middle of a centred parent. The label tests
 * depend on the test font's advance of half an em per character: "abcd" at size 10 is 20 units
 * wide.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutAndGeometryTests : UIFixture
{
    /// <summary>
    /// ILayoutElement is listed again so that this class can implement the method explicitly; calls
    /// through the interface then reach the throwing version, while the other members stay those of
    /// LayoutElement.
    /// </summary>
    sealed class BrokenElement : LayoutElement, ILayoutElement
    {
        void ILayoutElement.CalculateLayoutInputHorizontal() => throw new InvalidOperationException("broken element");
    }

    [Fact]
    public void A_throwing_layout_element_is_logged_and_the_rest_of_the_canvas_is_laid_out_and_drawn()
    {
        var canvas = NewCanvas();
        var row = Node("row", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(200, 40), new Vector2(100, 100));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With width control on and expansion off, a gets exactly its preferred 30 and the rest of
        // the 200 wide row stays empty.
        h.ChildControlWidth = true; h.ChildForceExpandWidth = false;
        var a = Node("a", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30;
        var bad = Node("bad", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bad.SceneObject.AddComponent<BrokenElement>();
        // Placed outside the row, to show that the exception does not stop work on the rest of the
        // canvas.
        var img = Widget<Image>("img", canvas.Transform, 400, 400, 10, 10);
        using Capture cap = EngineConsole.Capture();
        Step();
        Assert.Contains(cap.OfKind(LogKind.Exception), l => l.Message.Contains("broken element"));
        Assert.Equal(30f, a.Size.X, 3);
        Assert.True(img.Depth >= 0); // still walked and rebuilt for drawing
    }

    [Fact]
    public void Groups_and_fitters_place_children_before_graphics_rebuild()
    {
        var canvas = NewCanvas();
        // The row starts with width 0; the fitter below sets it from the children, so the asserted
        // width can only come from layout.
        var row = Node("row", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 40), new Vector2(100, 100));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 5; h.Padding = new RectOffset(10, 10, 0, 0);
        h.ChildControlWidth = true; h.ChildForceExpandWidth = false; h.ChildControlHeight = true;
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var a = Node("a", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var le = a.SceneObject.AddComponent<LayoutElement>(); le.PreferredWidth = 30;
        var b = Node("b", row, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var label = b.SceneObject.AddComponent<TextLabel>();
        label.Font = Font.TestFont; label.FontSize = 10; label.Text = "abcd";   // preferred width 20
        Step();
        Assert.Equal(10 + 30 + 5 + 20 + 10, row.Size.X, 3);
        Assert.Equal(new Vector2(30, 40), a.Size);
        Assert.Equal(new Vector2(20, 40), b.Size);
        // left edges in the row's local space (75 wide, pivot centre): -37.5 + padding 10, then + 30 + spacing 5
        Assert.Equal(-27.5f, a.LocalPosition.X - 15, 3);
        // From a's centre: half of a (15), the spacing (5) and half of b (10). That puts a at
        // -12.5 and b at 17.5.
        Assert.Equal(a.LocalPosition.X + 15 + 5 + 10, b.LocalPosition.X, 3);
        // Changing the text alone has to trigger a new layout: eight characters at 5 units give
        // 40, and the row grows from 75 to 95.
        label.Text = "abcdefgh";
        Step();
        Assert.Equal(10 + 30 + 5 + 40 + 10, row.Size.X, 3);

        var col = Node("col", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 200), new Vector2(300, 300));
        var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Width and height control are not set here, so the children keep their own heights of 10
        // and 20 and the group only places them, from the top down.
        v.ChildForceExpandHeight = false; v.Spacing = 2;
        var c1 = Node("c1", col, Vector2.Zero, Vector2.Zero, new Vector2(50, 10), Vector2.Zero);
        var c2 = Node("c2", col, Vector2.Zero, Vector2.Zero, new Vector2(50, 20), Vector2.Zero);
        Step();
        Assert.Equal(95f, c1.LocalPosition.Y, 3);   // top 100, 10 high
        Assert.Equal(78f, c2.LocalPosition.Y, 3);   // 100 - 10 - 2 - 10

        var grid = Node("grid", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(500, 300));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Two cells and a gap take 40 + 10 + 40 = 90 of the 100 available, and a third would need
        // 140, so it wraps. Columns are then 50 apart and rows 25.
        g.CellSize = new Vector2(40, 20); g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 3).Select(i => Node("cell" + i, grid, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero)).ToArray();
        Step();
        Assert.Equal(new Vector2(40, 20), cells[2].Size);
        Assert.Equal(cells[0].LocalPosition.X, cells[2].LocalPosition.X, 3);          // two per row
        Assert.Equal(cells[0].LocalPosition.Y - 25, cells[2].LocalPosition.Y, 3);
        Assert.Equal(cells[0].LocalPosition.X + 50, cells[1].LocalPosition.X, 3);
    }

    /// <summary>
    /// Builds a square sprite with a border of 2 pixels on all sides. At the default size that
    /// leaves a 6 x 6 centre, which the sliced and tiled counts below rely on.
    /// </summary>
    static Sprite Square(int size = 10)
    {
        var t = new Texture2D(size, size);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, 0, new Vector4(2, 2, 2, 2));
    }

    /// <summary>
    /// Quads cost 4 vertices and 6 indices. Simple is one quad, sliced is a 3 x 3 grid of nine (36
    /// and 54), and tiled is 50 centre tiles plus 8 border quads, 58 in all (232 and 348).
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, 4, 6)]
    [InlineData(ImageType.Sliced, 36, 54)]
    [InlineData(ImageType.Tiled, 4 * (10 * 5 + 4 + 4), 6 * (10 * 5 + 4 + 4))]  // 6x6 centre tiles over 60x30 -> 10 x 5, four edges, four corners
    public void Image_types_fill_vertex_lists(ImageType type, int verts, int indices)
    {
        var canvas = NewCanvas();
        // 64 x 34 less the borders leaves 60 x 30, which the 6 pixel tiles divide exactly, so
        // there are no partial tiles to count.
        var img = Widget<Image>("img", canvas.Transform, 50, 50, 64, 34);
        img.Sprite = Square(); img.Type = type;
        Step();
        Assert.Equal((verts, indices), (img.LocalVerts.Count, img.LocalIndices.Count));
    }

    [Fact]
    public void Filled_images_native_size_outline_and_vertex_streams()
    {
        var canvas = NewCanvas();
        var img = Widget<Image>("img", canvas.Transform, 50, 50, 100, 40);
        img.Sprite = Square(20);
        // The rect runs from -50 to 50, so a quarter filled from the left ends at -25. With the
        // origin at the other end it starts at 25 instead.
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; img.FillAmount = 0.25f;
        Step();
        var xs = img.LocalVerts.Select(v => v.Position.X).ToArray();
        Assert.Equal(-50f, xs.Min(), 3); Assert.Equal(-25f, xs.Max(), 3);
        img.FillOrigin = 1; Step();
        Assert.Equal(25f, img.LocalVerts.Min(v => v.Position.X), 3);
        img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.5f; Step();
        // half a turn clockwise from the bottom: the left half of the rect
        Assert.True(img.LocalVerts.All(v => v.Position.X <= 0.001f));
        Assert.Equal(-20f, img.LocalVerts.Min(v => v.Position.Y), 3);
        // A fill of zero gives no vertices at all, rather than a quad of no width.
        img.FillAmount = 0; Step();
        Assert.Empty(img.LocalVerts);

        img.Type = ImageType.Simple; img.SetNativeSize();
        Assert.Equal(new Vector2(20, 20), img.UITransform.SizeDelta);
        var outline = img.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        Step();
        Assert.Equal(6 * 5, img.LocalIndices.Count);    // four copies plus the original, as a triangle stream
        // The first vertex has the outline colour, so the copies come before the original in the
        // list and the original is drawn over them.
        Assert.Equal(new Color32(0, 0, 0, 128), img.LocalVerts[0].Color);
        // Without the effect the mesh goes back to one indexed quad with four shared vertices.
        outline.Enabled = false; Step();
        Assert.Equal(4, img.LocalVerts.Count);

        var vh = new UIVertexList();
        var q = new UIVertex[4];
        // X holds the vertex's index, so the stream's X values show the order directly: the quad
        // is split into triangles 0, 1, 2 and 2, 3, 0.
        for (int i = 0; i < 4; i++) q[i] = new UIVertex(new Vector3(i, 0, 0), new Color32(1, 2, 3, 4), Vector2.Zero);
        vh.AddUIVertexQuad(q);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new[] { 0f, 1, 2, 2, 3, 0 }, stream.Select(v => v.Position.X));
        var v2 = vh.GetVertex(3); v2.Uv1 = new Vector2(5, 5); vh.SetUIVertex(v2, 3);
        UIVertex read = default; vh.PopulateUIVertex(ref read, 3);
        Assert.Equal(new Vector2(5, 5), read.Uv1);
    }

    [Fact]
    public void Scroll_view_drags_its_content_and_reports_normalized_position()
    {
        new SceneObject("es").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var view = Widget<ScrollView>("view", canvas.Transform, 200, 200, 100, 100);
        view.SceneObject.AddComponent<Image>();
        // With anchors and pivot at the top left, the anchored Y is the distance scrolled. The
        // content is 300 high in a 100 high view, so Y goes from 0 at the top to 200 at the
        // bottom.
        var content = Node("content", view.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 300), Vector2.Zero);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        // Clamped movement without inertia keeps the content from overshooting or coasting on
        // after release, so exact positions can be asserted.
        view.Content = content; view.Horizontal = false; view.MovementType = MovementType.Clamped; view.Inertia = false;
        Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);          // at the top
        In.MoveMouse(200, 200).MouseDown(); Step();
        In.MoveMouse(200, 250); Step();
        // The view covers y 150 to 250, so the pointer is now outside it; the drag goes on
        // regardless.
        In.MoveMouse(200, 300); Step();
        In.MouseUp(); Step();
        // the drag starts where the pointer crossed the threshold (250): the content follows the last 50 pixels
        Assert.Equal(50f, content.AnchoredPosition.Y, 2);
        // 50 of the 200 scrollable units are used, and the position counts down from 1 at the top:
        // 1 - 50 / 200.
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 3);
        // The setter moves the content straight away; no Step comes before the next check.
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        In.MoveMouse(200, 200).MouseDown(); Step(); In.MoveMouse(200, 600); Step(); In.MouseUp(); Step();
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);             // clamped at the bottom
    }
}

public class ScaledTextTests : UIFixture
{
    [Fact]
    public void Labels_on_a_scaled_canvas_measure_in_ui_units_and_lay_out_in_pixels()
    {
        var canvas = NewCanvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2;
        var label = Widget<TextLabel>("label", canvas.Transform, 100, 100, 200, 40);
        label.Font = Font.TestFont; label.FontSize = 10; label.Text = "abcd";
        Step();
        Assert.Equal(2f, label.PixelsPerUnit);
        Assert.Equal(20f, label.PreferredWidth, 3);                         // UI units
        var gen = label.CachedTextGenerator;
        Assert.Equal(10f, gen.Characters[0].CharWidth, 3);                  // pixels: 0.5 em × 10 × 2
        // glyphs drawn at 20 px and placed back in UI units: "abcd" spans about 20 units
        var xs = label.LocalVerts.Select(v => v.Position.X).ToArray();
        // A range, because this measures the drawn glyph quads and not the advances that make up
        // the preferred width.
        Assert.InRange(xs.Max() - xs.Min(), 18f, 21f);
        Assert.Equal(4 * 4, label.LocalVerts.Count);
    }
}

public class FontTextureTests : UIFixture
{
    [Fact]
    public void Growing_the_font_texture_mid_frame_leaves_no_label_with_stale_uvs()
    {
        // A font of its own starts without glyphs cached by other tests, so the growth has to
        // happen within this one.
        var font = new Font(new TestFontFace(), "grow");
        var canvas = NewCanvas();
        // This label has one small glyph, while the next brings 200 large ones. If its UVs are
        // worked out before the texture grows, they must be worked out again afterwards.
        var first = Widget<TextLabel>("first", canvas.Transform, 100, 100, 100, 100);
        first.Font = font; first.FontSize = 40; first.Text = "A";
        var big = Widget<TextLabel>("big", canvas.Transform, 300, 300, 4000, 4000);
        big.Font = font; big.FontSize = 60; big.HorizontalOverflow = HorizontalWrapMode.Overflow;
        big.Text = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());
        // The counter is static and shared by all fonts, so only its change during this Step means
        // anything.
        int before = Font.RebuildCount;
        Step();
        Assert.True(Font.RebuildCount > before, "the texture had to grow");
        // Queried after the Step, so these are the coordinates in the grown texture. The first
        // vertex of a glyph takes the smallest U and the largest V.
        font.GetCharacterInfo('A', 40, FontStyle.Normal, out var a);
        Assert.Equal(new Vector2(a.UvMin.X, a.UvMax.Y), first.LocalVerts[0].Uv0);
        font.GetCharacterInfo(0x4E00, 60, FontStyle.Normal, out var c0);
        Assert.Equal(new Vector2(c0.UvMin.X, c0.UvMax.Y), big.LocalVerts[0].Uv0);
        // 200 distinct characters with 4 vertices each: none was dropped when the texture grew.
        Assert.Equal(800, big.LocalVerts.Count);
    }
}
