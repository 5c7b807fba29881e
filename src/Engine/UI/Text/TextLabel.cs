/*
 * Draws a text label by turning generated glyph vertices into quads in the label's own UI units.
 * Property setters compare first, then mark vertices, layout or everything dirty; OnPopulateMesh
 * later fills the mesh from one TextGenerator, while the preferred sizes are measured with a
 * second one. Both paths take their settings from GetGenerationSettings and divide results by
 * PixelsPerUnit, because the generator works at the canvas scale. Enabled labels sit in a static
 * set, so one static handler can reach them when a font's texture is rebuilt.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text label. Its geometry comes from a <see cref="TextGenerator"/> laid out for its rectangle with
/// its settings; each visible character is a quad (top-left, top-right, bottom-right, bottom-left).
/// </summary>
public class TextLabel : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// Holds labels between OnEnable and OnDisable; OnFontRebuilt walks it to find those using the
    /// rebuilt font.
    /// </summary>
    static readonly HashSet<TextLabel> s_active = new();
    /// <summary>
    /// Set once the static handler is subscribed, so enabling many labels adds a single
    /// subscription.
    /// </summary>
    static bool s_rebuildHooked;

    string _text = "";
    Font? _font;
    int _fontSize = 14, _minSize = 10, _maxSize = 40;
    FontStyle _style;
    float _lineSpacing = 1;
    bool _rich = true, _bestFit, _alignByGeometry;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    /// <summary>
    /// Two generators, created on first use: _gen holds the vertices to draw and _layoutGen does
    /// the measuring, so a size query with other extents does not disturb the drawn text.
    /// </summary>
    TextGenerator? _gen, _layoutGen;
    /// <summary>
    /// When true, OnFontRebuilt skips this label; the default false lets it react.
    /// </summary>
    bool _disableFontTextureRebuiltCallback;

    /// <summary>The label's text (never null).</summary>
    public virtual string Text { get => _text; set => SetText(value); }

    void SetText(string? v)
    {
        // Null becomes the empty string before the comparison, so assigning null to an empty label
        // marks nothing dirty.
        v ??= "";
        if (_text == v) return;
        _text = v;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Reading stores Font.Default in the field when no font is set, so the getter also writes. A
    /// new font marks everything dirty, since MainTexture comes from the font as well as the glyph
    /// shapes.
    /// </summary>
    public Font Font { get => _font ??= Font.Default; set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); } }
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => _style; set { if (_style == value) return; _style = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool SupportRichText { get => _rich; set { if (_rich == value) return; _rich = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public bool AlignByGeometry { get => _alignByGeometry; set { if (_alignByGeometry == value) return; _alignByGeometry = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; SetVerticesDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; SetVerticesDirty(); } }

    /// <summary>Whether a rebuild of the font texture marks this label for a rebuild (on by default).</summary>
    public bool DisableFontTextureRebuiltCallback { get => _disableFontTextureRebuiltCallback; set => _disableFontTextureRebuiltCallback = value; }

    public override Texture MainTexture => Font.Texture;

    public TextGenerator CachedTextGenerator => _gen ??= new TextGenerator();
    public TextGenerator CachedTextGeneratorForLayout => _layoutGen ??= new TextGenerator();

    /// <summary>Canvas scale factor: glyphs are drawn at font size × this in pixels.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            if (c is null) return 1;
            float f = c.ScaleFactor;
            // PixelsPerUnit is used as a divisor, so a zero, negative or NaN scale falls back to
            // 1.
            return f > 0 ? f : 1;
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        // Extents stay in UI units and the canvas scale travels separately in ScaleFactor; callers
        // must divide what the generator returns by PixelsPerUnit. A new label property that
        // affects glyph placement has to be copied here to reach both drawing and measuring.
        var s = TextGenerationSettings.Default(Font, _fontSize);
        s.GenerationExtents = extents;
        s.Color = Color;
        s.FontStyle = _style;
        s.LineSpacing = _lineSpacing;
        s.RichText = _rich;
        s.TextAnchor = _alignment;
        s.AlignByGeometry = _alignByGeometry;
        s.ResizeTextForBestFit = _bestFit;
        s.ResizeTextMinSize = _minSize;
        s.ResizeTextMaxSize = _maxSize;
        s.HorizontalOverflow = _hOverflow;
        s.VerticalOverflow = _vOverflow;
        s.ScaleFactor = PixelsPerUnit;
        s.Pivot = UITransform.Pivot;
        return s;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        s_active.Add(this);
        if (!s_rebuildHooked) { s_rebuildHooked = true; Font.TextureRebuilt += OnFontRebuilt; }
    }

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
        base.OnDisable();
    }

    /// <summary>
    /// Empties the set but leaves s_rebuildHooked as it is, so labels enabled afterwards do not
    /// subscribe the handler a second time.
    /// </summary>
    internal static void ResetAll() => s_active.Clear();

    static void OnFontRebuilt(Font f)
    {
        // Iterates over a copy, so the set may change while labels are being marked. A label
        // without its own font counts as using Font.Default, and this check does not store that
        // default in the label.
        foreach (var t in s_active.ToArray())
            if (ReferenceEquals(t._font ?? Font.Default, f) && !t._disableFontTextureRebuiltCallback)
            {
                // The generator is invalidated before the vertices are marked dirty, so the next
                // OnPopulateMesh does not rely on a result made for the old texture.
                t._gen?.Invalidate();
                t.SetVerticesDirty();
            }
    }

    /// <summary>Notify labels that a font's texture was rebuilt (as the font itself does).</summary>
    public static void FontTextureChanged(Font f) => OnFontRebuilt(f);

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        vh.Clear();
        if (_font is null && Font is null) return;
        var r = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        // Populate must run before Verts is read, with the size of the pixel-adjusted rectangle as
        // its extents.
        gen.Populate(_text, GetGenerationSettings(new Vector2(r.Width, r.Height)));
        var verts = gen.Verts;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        // The generator lays out around the pivot of the un-snapped rect; follow a snapped rect's offset.
        var raw = UITransform.Rect;
        // With raw.X = -50 and a snapped r.X = -49.5, each vertex moves right by 0.5 units.
        // Without snapping both offsets are 0.
        float dx = r.X - raw.X, dy = r.Y - raw.Y;
        float unitsPerPixel = 1 / PixelsPerUnit;
        // Only whole groups of four vertices become quads: with 10 vertices, i takes 0 and 4 and
        // the last two are left out.
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                // Scaling comes before the offset because dx and dy are already in UI units. At a
                // canvas scale of 2, a generated x of 30 becomes 15 + dx. Z is kept unscaled.
                v.Position = new Vector3(v.Position.X * unitsPerPixel + dx, v.Position.Y * unitsPerPixel + dy, v.Position.Z);
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>
    /// Nothing is gathered ahead of a layout pass; PreferredWidth and PreferredHeight measure each
    /// time they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>Width of the text on one line per line break, in UI units.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            // Zero extents are passed because this width must not depend on the current rectangle;
            // the result is in scaled pixels until divided.
            var s = GetGenerationSettings(Vector2.Zero);
            return CachedTextGeneratorForLayout.GetPreferredWidth(_text, s) / PixelsPerUnit;
        }
    }

    /// <summary>Height of the text wrapped to the rectangle's width, in UI units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            // The height depends on the current width, so the width has to be settled before this
            // is read. The zero height sets no limit taken from the rectangle.
            var s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0));
            return CachedTextGeneratorForLayout.GetPreferredHeight(_text, s) / PixelsPerUnit;
        }
    }
}
