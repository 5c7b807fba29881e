using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UiExt;

/// <summary>
/// A colour picker: a hue bar and a saturation-and-value square, both painted here; the picked colour
/// goes to a preview image and to the "_MainColor" of a list of materials.
/// </summary>
public class ColorPick : Behaviour
{
    const int HueTextureSize = 50;

    public Image? Saturation;
    public Image? Hue;
    public Image? Paint;
    // spelled so by the script interface
    public UITransform? Point_Stauration;
    public UITransform? Point_Hue;
    public Material[] Cur_mats = Array.Empty<Material>();
    public Sprite? Saturation_Sprite;
    public Sprite? Hue_Sprite;
    public Color32 currentHue = new(255, 0, 0, 255);
    public float sWidth = 200, sHeight = 200;
    public Vector2 clickPoint;

    public static readonly int[] hues = [2, 0, 1, 2, 0, 1];
    public static readonly Color[] colors = [Color.Red, Color.Blue, Color.Blue, Color.Green, Color.Green, Color.Red];
    public const float c = 1f / 6f;

    protected internal override void Start()
    {
        PaintSaturation();
        PaintHue();
    }

    /// <summary>The hue at a position along the bar, 0 at the top and 1 at the bottom.</summary>
    public static Color HueAt(float y)
    {
        y = Mathx.Clamp01(y);
        int k = (int)MathF.Floor(y / c);
        if (k >= 6) return colors[0];
        var col = colors[k];
        float t = (y - c * k) / c;
        if (k % 2 == 1) t = 1 - t;
        switch (hues[k])
        {
            case 0: col.R = t; break;
            case 1: col.G = t; break;
            default: col.B = t; break;
        }
        return col;
    }

    /// <summary>The colour of the square for a hue at (x, y), x from the left and y from the top, both 0 to 1.</summary>
    public static Color SquareAt(Color h, float x, float y)
    {
        var col = Color.White;
        if (h.R != 1) col.R = h.R + (1 - x) * (1 - h.R);
        if (h.G != 1) col.G = h.G + (1 - x) * (1 - h.G);
        if (h.B != 1) col.B = h.B + (1 - x) * (1 - h.B);
        float k = 1 - y;
        return new Color(col.R * k, col.G * k, col.B * k, 1);
    }

    void PaintSaturation()
    {
        int w = Math.Max(1, (int)MathF.Floor(sWidth)), h = Math.Max(1, (int)MathF.Floor(sHeight));
        var tex = new Texture2D(w, h);
        Color hue = currentHue;
        for (int r = 0; r < h; r++)
            for (int i = 0; i < w; i++)
                tex.SetPixel(i, r, SquareAt(hue, i / sWidth, (sHeight - r) / sHeight));
        tex.Apply();
        Saturation_Sprite = Sprite.Create(tex, new Rect(0, 0, w, h), Vector2.Zero);
        if (Saturation is not null) Saturation.Sprite = Saturation_Sprite;
    }

    void PaintHue()
    {
        var tex = new Texture2D(HueTextureSize, HueTextureSize);
        for (int r = 0; r < HueTextureSize; r++)
        {
            var col = HueAt((HueTextureSize - r) / (float)HueTextureSize);
            for (int i = 0; i < HueTextureSize; i++) tex.SetPixel(i, r, col);
        }
        tex.Apply();
        Hue_Sprite = Sprite.Create(tex, new Rect(0, 0, HueTextureSize, HueTextureSize), Vector2.Zero);
        if (Hue is not null) Hue.Sprite = Hue_Sprite;
    }

    public void OnHueClick(ColorPickClick sender)
    {
        if (Hue is null) return;
        float height = Hue.UITransform.SizeDelta.Y, half = height / 2;
        float p = Mathx.Clamp(sender.ClickPoint.Y, -half, half);
        if (Point_Hue is not null) Point_Hue.AnchoredPosition = new Vector2(0, p);
        currentHue = HueAt(height > 0 ? 1 - (half + p) / height : 0);
        PaintSaturation();
        UpdateColor();
    }

    // spelled so by the script interface
    public void OnStaurationClick(ColorPickClick sender)
    {
        if (Saturation is null) return;
        var half = Saturation.UITransform.SizeDelta * 0.5f;
        clickPoint = new Vector2(Mathx.Clamp(sender.ClickPoint.X, -half.X, half.X), Mathx.Clamp(sender.ClickPoint.Y, -half.Y, half.Y));
        if (Point_Stauration is not null) Point_Stauration.AnchoredPosition = clickPoint;
        UpdateColor();
    }

    public void UpdateColor()
    {
        if (Saturation is null) return;
        var size = Saturation.UITransform.SizeDelta;
        var q = clickPoint + size * 0.5f;
        var col = SquareAt(currentHue, size.X != 0 ? q.X / size.X : 0, size.Y != 0 ? 1 - q.Y / size.Y : 0);
        if (Paint is not null) Paint.Color = col;
        foreach (var m in Cur_mats)
            if (m is not null) m.SetColor("_MainColor", col);
    }

    public void SetColor(Color _color) => EngineConsole.LogError(_color.ToString());
}

/// <summary>Reports presses and drags on the hue bar or the square to the picker.</summary>
public class ColorPickClick : Behaviour, IPointerDownReceiver, IDragReceiver
{
    public UIEvent Click { get; } = new();
    public Camera? cam;
    public Vector3 ClickPoint;

    protected internal override void Start() => cam = SceneObject.Find("Camera_main_front")?.GetComponent<Camera>();

    void Report(PointerEventRecord e)
    {
        var screen = new Vector3(e.Position.X, e.Position.Y, 0);
        var world = cam is not null ? cam.ScreenToWorldPoint(screen) : screen;
        ClickPoint = Transform.InverseTransformPoint(world);
        Click.Invoke();
    }

    public void OnPointerDown(PointerEventRecord eventData) => Report(eventData);
    public void OnDrag(PointerEventRecord eventData) => Report(eventData);
}

/// <summary>Sets a label's text and, when it is too wide, a smaller font size and a cut with "...".</summary>
public class TextSizeFitting : Behaviour
{
    const string Dots = "...";

    TextLabel? _label;
    UITransform? _rect;
    public int ORGSize;
    public int MiniSize = 16;

    TextLabel? Label => _label ??= GetComponent<TextLabel>();
    UITransform Rect => _rect ??= (UITransform)Transform;

    public string text
    {
        set
        {
            var label = Label;
            if (label is null) return;
            string s = value ?? "";
            if (ORGSize == 0) ORGSize = label.FontSize;
            label.FontSize = ORGSize;
            int n = VisibleCount(label, s);
            if (s.Length > n)
            {
                label.FontSize = MiniSize;
                int cut = VisibleCount(label, s);
                // when fewer than three characters fit, only as many dots as fit are shown
                if (s.Length > cut) s = cut >= Dots.Length ? s[..(cut - Dots.Length)] + Dots : Dots[..Math.Max(0, cut)];
            }
            label.Text = s;
        }
    }

    /// <summary>How many characters of a text fit the rectangle's width at the label's current font size.</summary>
    int VisibleCount(TextLabel label, string s)
    {
        var r = Rect.Rect;
        var gen = new TextGenerator();
        gen.Populate(s.Replace(" ", ""), label.GetGenerationSettings(new Vector2(r.Width, r.Height)));
        float toDesign = Screen.Width > 0 ? 750f / Screen.Width : 1;
        float width = 0;
        int j = 0, count = 0, size = label.FontSize;
        foreach (char ch in s)
        {
            if (ch == ' ') width += 0.25f * size;
            else
            {
                width += j < gen.Characters.Count ? gen.Characters[j].CharWidth * toDesign : size;
                j++;
            }
            if (width < r.Width) count++;
        }
        return count;
    }
}
