/*
 * Draws sprites and textures as UI graphics and clips the graphics beneath a mask. Image property
 * setters store a value and mark the graphic dirty; OnPopulateMesh later picks the live sprite and
 * hands it to the builder for the current type, which appends vertices and triangles to the list
 * it is given. The builders share the fitted rectangle, border and quad helpers, and the same
 * sprite also feeds the alpha hit test and the layout sizes. RawImage does the simple case for a
 * bare texture, without sprite, borders or fill. Mask adds no geometry: while enabled it registers
 * itself as the clipper of its UITransform and answers ray casts by rectangle.
 */
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Shows a sprite: simple (one quad: bottom-left, top-left, top-right, bottom-right), sliced (nine
/// parts by the sprite's borders), tiled, or filled (horizontal, vertical, radial 90/180/360 with an
/// origin, a direction and an amount). Without a sprite it draws its rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    Sprite? _sprite, _override;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1;
    int _fillOrigin;

    /// <summary>
    /// Compared by reference, so setting the same sprite again costs nothing. A different one can
    /// change geometry, texture and layout sizes together, hence the full dirtying.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    /// <summary>
    /// Reads fall back to the plain sprite, but the setter compares with the override field alone.
    /// Assigning null therefore removes the override and lets the plain sprite show again.
    /// </summary>
    public Sprite? OverrideSprite { get => _override ?? _sprite; set { if (ReferenceEquals(_override, value)) return; _override = value; SetAllDirty(); } }
    /// <summary>
    /// The sprite that is really drawn, measured and hit-tested. A destroyed override falls through
    /// to the plain sprite, and a destroyed plain sprite gives null, so use this rather than the
    /// fields wherever the sprite is read.
    /// </summary>
    protected Sprite? ActiveSprite => _override is { IsDestroyed: false } o ? o : _sprite is { IsDestroyed: false } s ? s : null;
    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Changing the method resets the origin to 0, because an origin number means a different side
    /// or corner in each method. Set FillMethod first and FillOrigin after it, or the origin is
    /// lost.
    /// </summary>
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    /// <summary>
    /// Clamped before the comparison, so going from 1 to 1.5 counts as no change and rebuilds
    /// nothing.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { value = Mathx.Clamp01(value); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>
    /// The number is read according to FillMethod: 1 is the right for Horizontal, the top for
    /// Vertical, the top-left corner for Radial90, the left edge for Radial180 and the right for
    /// Radial360. A number without a case of its own in Filled acts as 0.
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }
    public float AlphaHitTestMinimumThreshold { get; set; }
    public bool UseSpriteMesh { get; set; }

    public override Texture MainTexture => ActiveSprite?.Texture ?? base.MainTexture;
    /// <summary>
    /// One positive border is enough. Without any, sliced drawing falls back to the simple quad and
    /// tiling repeats the whole sprite.
    /// </summary>
    public bool HasBorder => ActiveSprite is { } s && (s.Border.X > 0 || s.Border.Y > 0 || s.Border.Z > 0 || s.Border.W > 0);

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides default to 100, so a missing sprite or canvas is neutral. A sprite of 200
            // on a canvas of 100 gives 2, and 64 sprite pixels then cover 32 UI units.
            float sp = ActiveSprite?.PixelsPerUnit ?? 100;
            float rp = Canvas?.ReferencePixelsPerUnit ?? 100;
            return sp / rp;
        }
    }

    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        float ppu = PixelsPerUnit;
        var u = UITransform;
        // The anchors are brought together first so that the size delta is the whole size and not
        // an addition to a stretched span between anchors.
        u.AnchorMax = u.AnchorMin;
        u.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        var s = ActiveSprite;
        if (s is null) { base.OnPopulateMesh(vh); return; }
        // Cleared before the builders run because Simple uses the fixed indices 0 to 3 and needs
        // an empty list.
        vh.Clear();
        switch (_type)
        {
            case ImageType.Simple: Simple(vh, s); break;
            case ImageType.Sliced: Sliced(vh, s); break;
            case ImageType.Tiled: Tiled(vh, s); break;
            case ImageType.Filled: Filled(vh, s); break;
        }
    }

    /// <summary>
    /// Gives the rectangle to draw in, shrunk on one axis to the sprite's ratio when the aspect is
    /// preserved. The spare space is split by the pivot: a square sprite in a 200 by 100 rectangle
    /// becomes 100 wide, and a pivot X of 0.5 moves it 50 to the right.
    /// </summary>
    Rect DrawRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || s.Rect.Width <= 0 || s.Rect.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var piv = UITransform.Pivot;
        // The sprite is relatively wider than the rectangle, so the width is kept and the height
        // reduced. A 4:1 sprite in 200 by 100 becomes 50 high. Otherwise the height is kept and
        // the width reduced.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * piv.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * piv.X, r.Y, w, r.Height);
    }

    /// <summary>The standard simple geometry for a sprite (subclasses with types of their own reuse it).</summary>
    protected void Simple(UIVertexList vh, Sprite s)
    {
        var r = DrawRect(s);
        // In these UV vectors X and Y are the left and bottom, Z and W the right and top.
        var uv = s.OuterUV;
        Color32 c = Color;
        vh.AddVert(new Vector3(r.X, r.Y, 0), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0), c, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    static void Quad(UIVertexList vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        // Indices start from the current vertex count, so quads can be appended one after another
        // to the same list.
        int i = vh.CurrentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0), c, new Vector2(u0, v0));
        vh.AddVert(new Vector3(x0, y1, 0), c, new Vector2(u0, v1));
        vh.AddVert(new Vector3(x1, y1, 0), c, new Vector2(u1, v1));
        vh.AddVert(new Vector3(x1, y0, 0), c, new Vector2(u1, v0));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Border sizes in UI units, shrunk proportionally when the rect is smaller than both borders.</summary>
    (float L, float B, float R, float T) Borders(Sprite s, Rect r)
    {
        float ppu = PixelsPerUnit;
        float l = s.Border.X / ppu, b = s.Border.Y / ppu, rr = s.Border.Z / ppu, t = s.Border.W / ppu;
        // Each axis shrinks on its own. Borders of 30 and 30 in a width of 40 give k = 2/3 and
        // become 20 and 20, which meet without overlapping. The second condition avoids dividing
        // by zero when both borders are 0.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.Height && b + t > 0) { float k = r.Height / (b + t); b *= k; t *= k; }
        return (l, b, rr, t);
    }

    /// <summary>The standard sliced geometry for a sprite (subclasses with types of their own reuse it).</summary>
    protected void Sliced(UIVertexList vh, Sprite s)
    {
        // The fallback draws the centre whatever FillCenter says, and it honours PreserveAspect,
        // whereas the nine-part path below always fills the full rectangle.
        if (!HasBorder) { Simple(vh, s); return; }
        var r = GetPixelAdjustedRect();
        var o = s.OuterUV; var inner = s.InnerUV;
        var (bl, bb, br, bt) = Borders(s, r);
        // Four cuts per axis bound three columns and three rows. The UV cuts use the same indices,
        // so cell (x, y) runs from cut x to x + 1 and from cut y to y + 1 in both position and
        // texture.
        float[] xs = { r.X, r.X + bl, r.X + r.Width - br, r.X + r.Width };
        float[] ys = { r.Y, r.Y + bb, r.Y + r.Height - bt, r.Y + r.Height };
        float[] us = { o.X, inner.X, inner.Z, o.Z };
        float[] vs = { o.Y, inner.Y, inner.W, o.W };
        Color32 c = Color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // A border of 0, or borders that take up the whole rectangle, leave cells without
                // area, which are skipped.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                Quad(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
    }

    /// <summary>The standard tiled geometry for a sprite (subclasses with types of their own reuse it).</summary>
    protected void Tiled(UIVertexList vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        var o = s.OuterUV; var inner = s.InnerUV;
        float ppu = PixelsPerUnit;
        var (bl, bb, br, bt) = HasBorder ? Borders(s, r) : (0, 0, 0, 0);
        // A tile is the part of the sprite between its borders, in UI units. It uses the unshrunk
        // borders, so a small rectangle shows fewer tiles and not smaller ones.
        float tileW = (s.Rect.Width - s.Border.X - s.Border.Z) / ppu, tileH = (s.Rect.Height - s.Border.Y - s.Border.W) / ppu;
        Color32 c = Color;
        float x0 = r.X + bl, x1 = r.X + r.Width - br, y0 = r.Y + bb, y1 = r.Y + r.Height - bt;
        var iuv = HasBorder ? inner : o;
        // Must come before the divisions by the tile size. A sprite that is all border has nothing
        // to repeat, so it is drawn sliced.
        if (tileW <= 0 || tileH <= 0) { Sliced(vh, s); return; }
        // Keep the vertex count bounded for tiny tiles.
        long count = (long)MathF.Ceiling((x1 - x0) / tileW) * (long)MathF.Ceiling((y1 - y0) / tileH);
        // Both sides grow by the square root of the excess, which divides the count by the excess
        // itself. With 400 by 160 tiles the count is 64000, k is 2, and 200 by 80 tiles remain,
        // 16000 in all. Each tile still shows its whole texture area, only larger.
        if (count > 16000) { float k = MathF.Sqrt(count / 16000f); tileW *= k; tileH *= k; }
        // The small tolerance in the loop conditions stops rounding from adding a sliver of a tile
        // at the far edge. Without borders, turning the centre off leaves nothing to draw.
        if (_fillCenter)
            for (float y = y0; y < y1 - 1e-4f; y += tileH)
                for (float x = x0; x < x1 - 1e-4f; x += tileW)
                {
                    // The last column and row are cut at the inner edge and their UVs are cut in
                    // proportion, so the pattern is cropped and not squeezed. With a width of 100
                    // and tiles of 40, the third tile runs from 80 to 100 and shows the left half
                    // of its texture.
                    float xe = MathF.Min(x + tileW, x1), ye = MathF.Min(y + tileH, y1);
                    float ue = iuv.X + (iuv.Z - iuv.X) * (xe - x) / tileW, ve = iuv.Y + (iuv.W - iuv.Y) * (ye - y) / tileH;
                    Quad(vh, x, y, xe, ye, iuv.X, iuv.Y, ue, ve, c);
                }
        if (HasBorder)
        {
            // borders stretched along their edge, corners as in sliced
            if (bl > 0) Quad(vh, r.X, y0, x0, y1, o.X, inner.Y, inner.X, inner.W, c);
            if (br > 0) Quad(vh, x1, y0, r.X + r.Width, y1, inner.Z, inner.Y, o.Z, inner.W, c);
            if (bb > 0) Quad(vh, x0, r.Y, x1, y0, inner.X, o.Y, inner.Z, inner.Y, c);
            if (bt > 0) Quad(vh, x0, y1, x1, r.Y + r.Height, inner.X, inner.W, inner.Z, o.W, c);
            if (bl > 0 && bb > 0) Quad(vh, r.X, r.Y, x0, y0, o.X, o.Y, inner.X, inner.Y, c);
            if (br > 0 && bb > 0) Quad(vh, x1, r.Y, r.X + r.Width, y0, inner.Z, o.Y, o.Z, inner.Y, c);
            if (bl > 0 && bt > 0) Quad(vh, r.X, y1, x0, r.Y + r.Height, o.X, inner.W, inner.X, o.W, c);
            if (br > 0 && bt > 0) Quad(vh, x1, y1, r.X + r.Width, r.Y + r.Height, inner.Z, inner.W, o.Z, o.W, c);
        }
    }

    /// <summary>The standard filled geometry for a sprite (subclasses with types of their own reuse it).</summary>
    protected void Filled(UIVertexList vh, Sprite s)
    {
        // Nothing is added, so the image is invisible at 0.
        if (_fillAmount <= 0) return;
        var r = DrawRect(s);
        var uv = s.OuterUV;
        Color32 c = Color;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // Width and UV span are cut by the same factor, so the sprite is uncovered and not
            // squashed. A width of 200 at 0.25 draws 50 units with a quarter of the texture, held
            // to the right edge for origin 1 and to the left otherwise.
            float w = r.Width * _fillAmount, du = (uv.Z - uv.X) * _fillAmount;
            if (_fillOrigin == 1) Quad(vh, r.X + r.Width - w, r.Y, r.X + r.Width, r.Y + r.Height, uv.Z - du, uv.Y, uv.Z, uv.W, c);
            else Quad(vh, r.X, r.Y, r.X + w, r.Y + r.Height, uv.X, uv.Y, uv.X + du, uv.W, c);
            return;
        }
        if (_fillMethod == FillMethod.Vertical)
        {
            float h = r.Height * _fillAmount, dv = (uv.W - uv.Y) * _fillAmount;
            if (_fillOrigin == 1) Quad(vh, r.X, r.Y + r.Height - h, r.X + r.Width, r.Y + r.Height, uv.X, uv.W - dv, uv.Z, uv.W, c);
            else Quad(vh, r.X, r.Y, r.X + r.Width, r.Y + h, uv.X, uv.Y, uv.Z, uv.Y + dv, c);
            return;
        }
        // Radial fills: a fan from a centre (corner, edge midpoint or middle) sweeping from the origin's direction.
        float cx, cy, startDeg, total;
        float xm = r.X + r.Width / 2, ym = r.Y + r.Height / 2;
        // Angles are in degrees, with 0 to the right and 90 up. For the 90 and 180 methods the
        // start depends on the direction, so that both directions cover the same area when full:
        // from the bottom-left corner, clockwise runs from 90 down to 0 and counter-clockwise from
        // 0 up to 90.
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                total = 90;
                (cx, cy, startDeg) = _fillOrigin switch
                {
                    1 => (r.X, r.Y + r.Height, _fillClockwise ? 0f : 270f),
                    2 => (r.X + r.Width, r.Y + r.Height, _fillClockwise ? 270f : 180f),
                    3 => (r.X + r.Width, r.Y, _fillClockwise ? 180f : 90f),
                    _ => (r.X, r.Y, _fillClockwise ? 90f : 0f),
                };
                break;
            case FillMethod.Radial180:
                total = 180;
                (cx, cy, startDeg) = _fillOrigin switch
                {
                    1 => (r.X, ym, _fillClockwise ? 90f : 270f),
                    2 => (xm, r.Y + r.Height, _fillClockwise ? 0f : 180f),
                    3 => (r.X + r.Width, ym, _fillClockwise ? 270f : 90f),
                    _ => (xm, r.Y, _fillClockwise ? 180f : 0f),
                };
                break;
            default:
                total = 360;
                cx = xm; cy = ym;
                // A full turn covers the whole rectangle either way, so the start depends only on
                // the origin: 270 is the bottom.
                startDeg = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                break;
        }
        // Negative because clockwise means falling angles here.
        float sweep = total * _fillAmount * (_fillClockwise ? -1 : 1);
        var pts = new List<(float X, float Y)>();
        // One step per 5 degrees or part of it, and at least two. A full circle takes 72 steps, a
        // half-filled Radial90 takes 9, and a sweep of 3 degrees takes 2.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 5));
        for (int i = 0; i <= steps; i++)
        {
            float a = (startDeg + sweep * i / steps) * MathF.PI / 180;
            pts.Add(RayToRect(cx, cy, MathF.Cos(a), MathF.Sin(a), r));
        }
        (float U, float V) UV(float x, float y) => (uv.X + (uv.Z - uv.X) * (r.Width > 0 ? (x - r.X) / r.Width : 0), uv.Y + (uv.W - uv.Y) * (r.Height > 0 ? (y - r.Y) / r.Height : 0));
        // Positions map linearly from the rectangle to the sprite's outer UVs, so the picture
        // stays in place while the fan uncovers it.
        var cu = UV(cx, cy);
        int center = vh.CurrentVertCount;
        vh.AddVert(new Vector3(cx, cy, 0), c, new Vector2(cu.U, cu.V));
        foreach (var p in pts) { var t = UV(p.X, p.Y); vh.AddVert(new Vector3(p.X, p.Y, 0), c, new Vector2(t.U, t.V)); }
        // The rim points follow the centre directly in the list, so rim point i has index center +
        // 1 + i. Neighbouring points share a triangle with the centre, which makes one triangle
        // fewer than there are points.
        for (int i = 0; i < pts.Count - 1; i++) vh.AddTriangle(center, center + 1 + i, center + 2 + i);
    }

    /// <summary>
    /// Follows a ray from the centre to the nearest side it heads for. From (50, 25) in a 100 by 50
    /// rectangle at 45 degrees, the right side is about 70.7 away and the top about 35.4, so the
    /// ray ends at (75, 50).
    /// </summary>
    static (float, float) RayToRect(float cx, float cy, float dx, float dy, Rect r)
    {
        float t = float.MaxValue;
        // The tolerance matters for centres on a corner or edge. The cosine of 90 degrees comes
        // out as a tiny negative number, and taking it as a move to the left would give a distance
        // of 0 and collapse the rim point onto the centre.
        if (dx > 1e-6f) t = MathF.Min(t, (r.X + r.Width - cx) / dx);
        if (dx < -1e-6f) t = MathF.Min(t, (r.X - cx) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.Y + r.Height - cy) / dy);
        if (dy < -1e-6f) t = MathF.Min(t, (r.Y - cy) / dy);
        // No usable direction, or a side behind the centre, yields the centre itself.
        if (t == float.MaxValue || t < 0) t = 0;
        return (cx + dx * t, cy + dy * t);
    }

    /// <summary>
    /// The alpha hit test: with a threshold above 0 the sprite's alpha under the point must reach it.
    /// A texture that cannot be read logs an error and accepts.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0) return true;
        // Alpha does not go above 1, so a higher threshold rejects every point.
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var s = ActiveSprite;
        if (s is null) return true;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(UITransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        // Distance from the rectangle's bottom-left corner in UI units. Each branch below turns it
        // into a sprite pixel, adds the sprite's place in its texture and divides by the texture
        // size to get a UV.
        float px = local.X - r.X, py = local.Y - r.Y;
        float u, v;
        if (_type == ImageType.Sliced && HasBorder)
        {
            float ppu = PixelsPerUnit;
            // Map works in UI units, so borders and sprite size are divided by ppu on the way in
            // and the result is multiplied back into pixels.
            u = (s.Rect.X + Map(px, r.Width, s.Border.X / ppu, s.Border.Z / ppu, s.Rect.Width / ppu) * ppu) / s.Texture.Width;
            v = (s.Rect.Y + Map(py, r.Height, s.Border.Y / ppu, s.Border.W / ppu, s.Rect.Height / ppu) * ppu) / s.Texture.Height;
        }
        else if (_type == ImageType.Tiled)
        {
            float ppu = PixelsPerUnit;
            float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
            // The remainder is taken twice because % keeps the sign of its left operand: with a
            // width of 10, -3 gives -3, then 7 after adding 10, while values already in range come
            // back unchanged.
            u = (s.Rect.X + ((px % w + w) % w) * ppu) / s.Texture.Width;
            v = (s.Rect.Y + ((py % h + h) % h) * ppu) / s.Texture.Height;
        }
        else
        {
            // Simple and filled images, and sliced ones without borders, scale the point in
            // proportion. A side of zero length reads the sprite's low edge and avoids the
            // division.
            u = (s.Rect.X + (r.Width > 0 ? px / r.Width : 0) * s.Rect.Width) / s.Texture.Width;
            v = (s.Rect.Y + (r.Height > 0 ? py / r.Height : 0) * s.Rect.Height) / s.Texture.Height;
        }
        try
        {
            return s.Texture.GetPixelBilinear(u, v).A >= AlphaHitTestMinimumThreshold;
        }
        catch (InvalidOperationException e)
        {
            EngineConsole.LogError("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. " + e.Message + " Also make sure to disable sprite packing for this sprite.");
            return true;
        }
    }

    /// <summary>
    /// Undoes the slicing on one axis: borders map one to one from their own end, the middle is
    /// rescaled. With size 100, borders of 10 and a sprite size of 40, 5 stays 5, 95 becomes 35,
    /// and 50 becomes 10 + 40 / 80 * 20 = 20.
    /// </summary>
    static float Map(float p, float size, float b0, float b1, float spriteSize)
    {
        if (p < b0) return p;
        if (p > size - b1) return spriteSize - (size - p);
        float inner = size - b0 - b1, sInner = spriteSize - b0 - b1;
        return inner <= 0 ? b0 : b0 + (p - b0) / inner * sInner;
    }

    // Layout values: the sprite's native size (simple and filled), the borders (sliced and tiled).
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing is computed ahead in either pass, because the layout properties work out their
    /// values from the current sprite on each read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0;
    /// <summary>
    /// Sliced and tiled images go through MinWidth, so a subclass that overrides it changes the
    /// preferred width as well.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? MinWidth : s.Rect.Width / PixelsPerUnit) : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0;
    public virtual float PreferredHeight => ActiveSprite is { } s ? (_type is ImageType.Sliced or ImageType.Tiled ? MinHeight : s.Rect.Height / PixelsPerUnit) : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>Shows a whole texture (or a render texture) through a uv rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);
    /// <summary>
    /// A new texture changes what the material draws with as well as the mesh, so both are marked
    /// dirty.
    /// </summary>
    public Texture? Texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); } }
    /// <summary>
    /// With no texture, or a destroyed one, the rectangle is still drawn, using the base class's
    /// texture.
    /// </summary>
    public override Texture MainTexture => _texture is { IsDestroyed: false } t ? t : base.MainTexture;

    public void SetNativeSize()
    {
        if (_texture is null) return;
        var u = UITransform;
        u.AnchorMax = u.AnchorMin;
        // One UI unit per texture pixel, counting only the part shown: a 256 pixel wide texture
        // with a UV width of 0.5 becomes 128 wide.
        u.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        var u = _uvRect;
        // The triangles below use the fixed indices 0 to 3, so the list has to be empty first.
        vh.Clear();
        vh.AddVert(new Vector3(r.X, r.Y, 0), c, new Vector2(u.X, u.Y));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0), c, new Vector2(u.X, u.Y + u.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0), c, new Vector2(u.X + u.Width, u.Y + u.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0), c, new Vector2(u.X + u.Width, u.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

/// <summary>
/// Clips the graphics beneath it to its graphic's shape and lets ray casts through only inside its
/// rectangle. A graphic with a texture (a round or any sprite) clips by stencil where its pixels are not
/// transparent, on backends with a stencil, inside the rectangle's scissor; a plain rectangle (or a
/// backend without stencil) clips by the scissor alone.
/// </summary>
public class Mask : Behaviour, IClipper, ICanvasRaycastFilter
{
    public bool ShowMaskGraphic { get; set; } = true;
    public bool ClipsChildren => IsEnabledAndActive;
    /// <summary>
    /// Worked out on each read, so a changed texture on the graphic is noticed without any
    /// notification. An object without a graphic, or one whose texture is the shared white texture,
    /// clips by scissor.
    /// </summary>
    public virtual bool ClipsByStencil => GetComponent<Graphic>() is { } g && !ReferenceEquals(g.MainTexture, Texture2D.WhiteTexture);
    public bool ShowsGraphic => ShowMaskGraphic;

    /// <summary>
    /// The other methods cast Transform to UITransform, so the object must have one before OnEnable
    /// runs.
    /// </summary>
    protected internal override void Awake() { if (Transform is not UITransform) SceneObject.UseTransform<UITransform>(); }
    protected internal override void OnEnable() { ((UITransform)Transform).Clipper = this; }
    /// <summary>
    /// Cleared only if this mask is still the registered clipper, so disabling it does not remove
    /// another one that has taken its place.
    /// </summary>
    protected internal override void OnDisable() { if (Transform is UITransform u && ReferenceEquals(u.Clipper, this)) u.Clipper = null; }

    /// <summary>
    /// A disabled or inactive mask lets every point through, in line with ClipsChildren being false
    /// then.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? cam) => !IsEnabledAndActive || RectUtil.RectangleContainsScreenPoint((UITransform)Transform, sp, cam);
}

/// <summary>A rectangular clip without a graphic of its own: always the scissor.</summary>
public class RectClipMask : Mask
{
    /// <summary>
    /// Stays false even when a textured graphic sits on the same object. Registration and the ray
    /// cast test are inherited unchanged.
    /// </summary>
    public override bool ClipsByStencil => false;
}
