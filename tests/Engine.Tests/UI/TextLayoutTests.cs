using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    static TextGenerationSettings Box(float w, float h, int size = 10, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode hw = HorizontalWrapMode.Wrap, VerticalWrapMode vw = VerticalWrapMode.Overflow, Font? font = null)
    {
        var s = TextGenerationSettings.Default(font ?? Font.TestFont, size);
        s.GenerationExtents = new Vector2(w, h);
        s.Pivot = new Vector2(0, 0);
        s.TextAnchor = anchor;
        s.HorizontalOverflow = hw;
        s.VerticalOverflow = vw;
        return s;
    }

    [Theory]
    // test face: Latin 0.5 em, space 0.25 em, CJK 1 em
    [InlineData("abcd", 20f)]
    [InlineData("ab cd", 22.5f)]
    [InlineData("中文", 20f)]
    [InlineData("a<b>b</b><color=red>c</color>", 16f)] // tags take no room; bold adds one pixel
    [InlineData("ab  ", 10f)]                           // trailing spaces do not count
    [InlineData("abc\nabcdef", 30f)]
    public void Preferred_width_follows_advances(string text, float width)
    {
        var g = new TextGenerator();
        Assert.Equal(width, g.GetPreferredWidth(text, Box(1000, 1000)), 3);
    }

    [Fact]
    public void Visible_characters_are_quads_in_documented_order()
    {
        var g = new TextGenerator();
        g.Populate("a b\n<color=#00FF00>c</color><quad size=10 width=2 />", Box(100, 100));
        // a, b, c and the quad: 4 quads; space, line break and tags give no vertices.
        Assert.Equal(16, g.VertexCount);
        var v = g.Verts;
        // top-left, top-right, bottom-right, bottom-left
        Assert.True(v[0].Position.Y > v[3].Position.Y && v[0].Position.X == v[3].Position.X);
        Assert.True(v[1].Position.X > v[0].Position.X && v[1].Position.Y == v[0].Position.Y);
        Assert.True(v[2].Position.Y == v[3].Position.Y && v[2].Position.X == v[1].Position.X);
        Assert.Equal(new Color32(0, 255, 0, 255), v[8].Color);
        // the quad tag: zero uv, width = size * width
        Assert.All(v.Skip(12), q => Assert.Equal(Vector2.Zero, q.Uv0));
        Assert.Equal(20f, v[13].Position.X - v[12].Position.X, 3);
        // second line sits one line height (1 em) lower
        Assert.Equal(10f, v[0].Position.Y - v[8].Position.Y, 3);
        Assert.Equal(2, g.LineCount);
        // one character entry per UTF-16 unit of the input
        Assert.Equal("a b\n<color=#00FF00>c</color><quad size=10 width=2 />".Length, g.CharacterCount);
        Assert.Equal(5f, g.Characters[0].CharWidth, 3);
        Assert.Equal(2.5f, g.Characters[1].CharWidth, 3);
    }

    [Theory]
    [InlineData("aaaa bbbb", 30f, 2)]   // breaks at the space
    [InlineData("aaaaaaaaaaaaa", 30f, 3)] // a long word breaks where it overflows: six per line
    [InlineData("中文中文中", 25f, 3)]  // ideographs break anywhere, two per line
    [InlineData("ab中文", 25f, 2)]
    public void Wrapping_by_width(string text, float width, int lines)
    {
        var g = new TextGenerator();
        g.Populate(text, Box(width, 1000));
        Assert.Equal(lines, g.LineCount);
        Assert.Equal(lines * 10f, g.GetPreferredHeight(text, Box(width, 1000)), 3);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var g = new TextGenerator();
        g.Populate("a\nb\nc", Box(100, 25, vw: VerticalWrapMode.Truncate));
        Assert.Equal(2, g.LineCount);
        Assert.Equal(8, g.VertexCount);
        g.Populate("a\nb\nc", Box(100, 25, vw: VerticalWrapMode.Overflow));
        Assert.Equal(12, g.VertexCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 55f)]
    [InlineData(TextAnchor.LowerRight, 90f, 10f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float penX, float top)
    {
        var g = new TextGenerator();
        g.Populate("ab\u3000", Box(100, 100, anchor: anchor)); // the ideographic space is trailing and trimmed
        Assert.Equal(penX, g.Characters[0].CursorPos.X, 2);
        Assert.Equal(top - 8f, g.Characters[0].CursorPos.Y, 2); // baseline = line top − ascent
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var s = Box(40, 12, size: 30);
        s.ResizeTextForBestFit = true; s.ResizeTextMinSize = 4; s.ResizeTextMaxSize = 30;
        var g = new TextGenerator();
        g.Populate("abcd", s); // width 2 em, height 1 em: 20 limited by width 40 / 2 = 20, height 12
        Assert.Equal(12, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Cjk_font_metrics_and_wrapping()
    {
        var path = Font.DefaultFontPath;
        Assert.NotNull(path);
        var face = TrueTypeFile.Load(path!);
        Assert.True(face.HasGlyph('A') && face.HasGlyph('中') && face.HasGlyph('文'));
        Assert.False(face.HasGlyph(0x10FFFD));
        Assert.Equal(1f, face.Advance('中'), 2);
        Assert.True(face.Advance('i') < face.Advance('W'));
        Assert.InRange(face.Ascent, 0.7f, 1.2f);
        Assert.InRange(face.Descent, 0.1f, 0.5f);
        var (x0, y0, x1, y1) = face.Bounds('中');
        Assert.True(x1 > x0 && y1 > y0 && y1 < face.Ascent + 0.01f);

        var font = new Font(face);
        var g = new TextGenerator();
        var s = Box(50, 1000, size: 20, font: font);
        g.Populate("你好世界和平", s); // 20 px per ideograph: two per 50-unit line
        Assert.Equal(3, g.LineCount);
        Assert.Equal(24, g.VertexCount);
        // glyphs reach the font texture
        font.GetCharacterInfo('中', 20, FontStyle.Normal, out var gi);
        Assert.True(gi.PixelWidth > 10 && gi.PixelHeight > 10);
        int ink = 0;
        for (int y = gi.PixelY; y < gi.PixelY + gi.PixelHeight; y++)
            for (int x = gi.PixelX; x < gi.PixelX + gi.PixelWidth; x++)
                if (font.Texture.RawPixels[y * font.Texture.Width + x].A > 128) ink++;
        Assert.InRange(ink, 30, gi.PixelWidth * gi.PixelHeight / 2);
        Assert.True(g.GetPreferredWidth("Hello, 世界", Box(1000, 1000, size: 20, font: font)) > 60);
    }
}
