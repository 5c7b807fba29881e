/*
 * Adds a mirrored draw type to the toolkit's image and forwards the other settings to the base
 * class under lower-case names. The base does not know the new type, so it is kept in m_Type and
 * m_Symmetry while the base is told Simple. Mesh building, preferred size and hit testing check
 * m_Type first and use the base's result for other types or when there is no sprite. Changing the
 * type or the symmetry marks the vertices dirty, which leads to a new call of OnPopulateMesh.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UiExt;

/// <summary>
/// The client's image: the toolkit's image with one more type, Symmetry, which draws a sprite and its
/// mirror images, so that a symmetric picture needs only a half or a quarter of it in the atlas.
/// </summary>
public class UIImage : Image
{
    /// <summary>
    /// The first four values are cast by number to the base's image type, so they must keep the
    /// numbers used there. Symmetry has no counterpart and must not be cast.
    /// </summary>
    public new enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3, Symmetry = 4 }
    public enum Symmetry { Horizontal = 0, Vertical = 1, Quarter = 2 }
    public new enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>
    /// One material shared by all images. If it has been destroyed, the next read of
    /// defaultETC1GraphicMaterial makes another.
    /// </summary>
    static Material? s_ETC1DefaultUI;
    Type m_Type;
    Symmetry m_Symmetry;

    public UIImage() => base.FillMethod = Engine.UI.FillMethod.Radial360;

    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    public Sprite? overrideSprite { get => OverrideSprite; set => OverrideSprite = value; }

    public Type type
    {
        get => m_Type;
        set
        {
            // SetStruct reports whether the value changed, so setting the same type again causes
            // no rebuild.
            if (!UIUtility.SetStruct(ref m_Type, value)) return;
            base.Type = value == Type.Symmetry ? ImageType.Simple : (ImageType)value;
            // Needed besides the base setter: between Simple and Symmetry the base type stays
            // Simple, so the base sees no change although the mesh must differ.
            SetVerticesDirty();
        }
    }

    public bool preserveAspect { get => PreserveAspect; set => PreserveAspect = value; }
    public bool fillCenter { get => FillCenter; set => FillCenter = value; }
    public FillMethod fillMethod { get => (FillMethod)base.FillMethod; set => base.FillMethod = (Engine.UI.FillMethod)value; }

    public Symmetry symmetry
    {
        get => m_Symmetry;
        set { if (UIUtility.SetStruct(ref m_Symmetry, value)) SetVerticesDirty(); }
    }

    public float fillAmount { get => FillAmount; set => FillAmount = value; }
    public bool fillClockwise { get => FillClockwise; set => FillClockwise = value; }
    public int fillOrigin { get => FillOrigin; set => FillOrigin = value; }
    public float alphaHitTestMinimumThreshold { get => AlphaHitTestMinimumThreshold; set => AlphaHitTestMinimumThreshold = value; }

    /// <summary>The default material for sprites whose alpha lives in a separate texture, made on first use.</summary>
    public static Material defaultETC1GraphicMaterial =>
        s_ETC1DefaultUI is { IsDestroyed: false } ? s_ETC1DefaultUI : (s_ETC1DefaultUI = new Material(Shader.Find("UI/DefaultETC1") ?? Shader.Create("UI/DefaultETC1")));

    public Texture mainTexture => MainTexture;
    public bool hasBorder => HasBorder;
    public float pixelsPerUnit => PixelsPerUnit;
    public Material material { get => Material; set => Material = value; }
    public float minWidth => MinWidth;
    /// <summary>
    /// Layout is given the size of the whole mirrored picture, not of the sprite alone.
    /// </summary>
    public float preferredWidth => m_Type == Type.Symmetry && ActiveSprite is { } s ? NativeSize(s).X : PreferredWidth;
    public float flexibleWidth => FlexibleWidth;
    public float minHeight => MinHeight;
    public float preferredHeight => m_Type == Type.Symmetry && ActiveSprite is { } s ? NativeSize(s).Y : PreferredHeight;
    public float flexibleHeight => FlexibleHeight;
    public int layoutPriority => LayoutPriority;

    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() { }

    Vector2 NativeSize(Sprite s)
    {
        float ppu = PixelsPerUnit;
        float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
        if (m_Type == Type.Symmetry)
        {
            // Quarter passes both tests and doubles both sides. At one pixel per unit a 100 by 60
            // sprite gives 200 by 60 for Horizontal, 100 by 120 for Vertical and 200 by 120 for
            // Quarter.
            if (m_Symmetry != Symmetry.Vertical) w *= 2;
            if (m_Symmetry != Symmetry.Horizontal) h *= 2;
        }
        return new Vector2(w, h);
    }

    public new void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        var u = UITransform;
        // With both anchors at one point, SizeDelta is the size itself; with stretched anchors it
        // would be added to the parent's span. Without a sprite the method returns before touching
        // the anchors.
        u.AnchorMax = u.AnchorMin;
        u.SizeDelta = NativeSize(s);
        SetAllDirty();
    }

    protected internal override void OnPopulateMesh(UIVertexList vh)
    {
        if (m_Type != Type.Symmetry || ActiveSprite is not { } s)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var r = GetPixelAdjustedRect();
        // X and Y hold the sprite's lower texture coordinates, Z and W the upper ones. Mirroring
        // swaps no pixels: the far side merely gets the same coordinates in reverse order.
        var u = s.OuterUV;
        Color32 c = Color;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        void V(float x, float y, float uu, float vv) => vh.AddVert(new Vector3(x, y, 0), c, new Vector2(uu, vv));
        switch (m_Symmetry)
        {
            case Symmetry.Horizontal:
                // The sprite fills the left half: U runs from X at the left edge to Z at the
                // middle and back to X at the right edge. The middle is local x = 0, the pivot, so
                // the halves are equal when the pivot is centred. Vertices 2 and 3 lie on that
                // line and serve both halves.
                V(x0, y0, u.X, u.Y); V(x0, y1, u.X, u.W); V(0, y1, u.Z, u.W); V(0, y0, u.Z, u.Y); V(x1, y1, u.X, u.W); V(x1, y0, u.X, u.Y);
                vh.AddTriangle(0, 1, 2); vh.AddTriangle(2, 3, 0); vh.AddTriangle(3, 2, 4); vh.AddTriangle(4, 5, 3);
                break;
            case Symmetry.Vertical:
                // The sprite fills the upper half, above local y = 0. The lower edge repeats the V
                // of the top edge, so the picture is reflected downward.
                V(x0, 0, u.X, u.Y); V(x0, y1, u.X, u.W); V(x1, y1, u.Z, u.W); V(x1, 0, u.Z, u.Y); V(x1, y0, u.Z, u.W); V(x0, y0, u.X, u.W);
                vh.AddTriangle(0, 1, 2); vh.AddTriangle(2, 3, 0); vh.AddTriangle(5, 0, 3); vh.AddTriangle(3, 4, 5);
                break;
            case Symmetry.Quarter:
                // The sprite is the upper left quarter. Nine vertices form a three by three grid,
                // with vertex 3 in the centre at the pivot; each line of triangles below covers
                // two quarters, the upper pair first. The triangles refer to vertices by the order
                // of these calls, so the two must change together.
                V(x0, 0, u.X, u.Y); V(x0, y1, u.X, u.W); V(0, y1, u.Z, u.W); V(0, 0, u.Z, u.Y); V(x1, y1, u.X, u.W);
                V(x1, 0, u.X, u.Y); V(x1, y0, u.X, u.W); V(0, y0, u.Z, u.W); V(x0, y0, u.X, u.W);
                vh.AddTriangle(0, 1, 2); vh.AddTriangle(2, 3, 0); vh.AddTriangle(2, 4, 3); vh.AddTriangle(4, 3, 5);
                vh.AddTriangle(0, 3, 8); vh.AddTriangle(3, 8, 7); vh.AddTriangle(3, 5, 7); vh.AddTriangle(5, 7, 6);
                break;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // Alpha is tested only for a threshold above 0 and up to 1; anything else is left to the
        // base class.
        if (m_Type != Type.Symmetry || AlphaHitTestMinimumThreshold <= 0 || AlphaHitTestMinimumThreshold > 1 || ActiveSprite is not { } s)
            return base.IsRaycastLocationValid(screenPoint, eventCamera);
        if (!RectUtil.ScreenPointToLocalPointInRectangle(UITransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        float ppu = PixelsPerUnit, w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
        float px = local.X - r.X, py = local.Y - r.Y;
        // The offset from the rect's corner is wrapped into one sprite width, then turned into
        // texture pixels and a 0 to 1 coordinate. In C# % keeps the sign of its left side, hence
        // the added w: with w = 100, 130 gives 30 and -10 gives 90.
        float u = (s.Rect.X + ((px % w + w) % w) * ppu) / s.Texture.Width;
        float v = (s.Rect.Y + ((py % h + h) % h) * ppu) / s.Texture.Height;
        try
        {
            return s.Texture.GetPixelBilinear(u, v).A >= AlphaHitTestMinimumThreshold;
        }
        catch (InvalidOperationException e)
        {
            EngineConsole.LogError("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. " + e.Message + " Also make sure to disable sprite packing for this sprite.");
            // When the texture's pixels cannot be read, the point counts as a hit, so the image
            // still takes clicks and the log tells why alpha is ignored.
            return true;
        }
    }
}
