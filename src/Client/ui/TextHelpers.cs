using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Shrinks a label to <see cref="minsize"/> and cuts its text with ".." when it is wider than its
/// rectangle. The text is captured on the first frame it is not empty; a text set on the label later
/// (neither the captured one nor the last cut) is captured anew, so a changed label never shows a cut
/// of its old text.
/// </summary>
public class FittingTextFontSize : Behaviour
{
    /// <summary>Room left for the ".." after the cut, in canvas units.</summary>
    const float CutMargin = 30f;

    public int minsize = 16;
    public int ORGsize;
    public string textstr = "";
    public TextLabel? m_text;
    public string lastSetStr = "";
    public UITransform? m_Rect;

    TextLabel? Label => m_text ??= GetComponent<TextLabel>();
    UITransform Rect => m_Rect ??= (UITransform)Transform;

    protected internal override void Update()
    {
        var label = Label;
        if (label is null) return;
        if (textstr.Length == 0)
        {
            textstr = label.Text;
            ORGsize = label.FontSize;
            return;
        }
        string current = label.Text;
        if (current == lastSetStr) return;
        if (current != textstr)
        {
            // a new text arrived since the capture: fit that one, starting from the captured size
            textstr = current;
            label.FontSize = ORGsize;
        }
        float width = Rect.SizeDelta.X;
        if (label.PreferredWidth < width)
        {
            label.FontSize = ORGsize;
            return;
        }
        label.Text = "";
        label.FontSize = minsize;
        var sb = new System.Text.StringBuilder();
        foreach (char c in textstr)
        {
            if (label.PreferredWidth >= width - CutMargin) break;
            sb.Append(c);
            label.Text = sb.ToString();
        }
        label.Text = sb.Append("..").ToString();
        lastSetStr = label.Text;
    }
}

/// <summary>A label that rolls its number toward a target by a fixed step per frame.</summary>
public class NumberSlowUtil : Behaviour
{
    public string name = "";
    public float speed = 1;
    public TextLabel? label;
    public string? desc;
    public float curNumber;
    public float toNumber;
    public bool isFloor;
    readonly object?[] _arg = new object?[1];
    [NonCloned] string? _written;
    [NonCloned] string? _writtenDesc;
    [NonCloned] float _writtenNumber;

    protected internal override void Awake() => label = GetComponent<TextLabel>();

    public void SetNumber(string desc, float num)
    {
        this.desc = desc;
        if (curNumber != num) toNumber = num;
    }

    public void AddNumber(string desc, float num)
    {
        this.desc = desc;
        toNumber += num;
    }

    /// <summary>One step toward the target (each frame; the scripts call it as Update).</summary>
    public void Step()
    {
        float step = MathF.Abs(speed);
        if (curNumber > toNumber) curNumber = MathF.Max(toNumber, curNumber - step);
        else if (curNumber < toNumber) curNumber = MathF.Min(toNumber, curNumber + step);
        if (label is null || string.IsNullOrEmpty(desc)) return;
        float shown = isFloor ? MathF.Floor(curNumber) : curNumber;
        // the same number in the same format over the text written last gives the same text: keep it
        if (_written is not null && ReferenceEquals(label.Text, _written) && shown == _writtenNumber && ReferenceEquals(desc, _writtenDesc)) return;
        _arg[0] = shown;
        _written = string.Format(CultureInfo.InvariantCulture, desc, _arg);
        _writtenNumber = shown;
        _writtenDesc = desc;
        label.Text = _written;
    }

    protected internal override void Update() => Step();
}

/// <summary>Builders of rich-text lines out of layout objects and labels; the caller places what they make.</summary>
public class RichTextUtils
{
    static SceneObject NewUI(string name)
    {
        var go = new SceneObject(name);
        go.UseTransform<UITransform>();
        return go;
    }

    public static SceneObject GetRichText(int mLeading)
    {
        var go = NewUI("RichText");
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.Spacing = mLeading;
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        return go;
    }

    public static SceneObject AddLine(string name)
    {
        var go = NewUI(name);
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.Spacing = 3;
        return go;
    }

    static TextLabel NewText(string name, bool raycastTarget)
    {
        var go = NewUI(name);
        var text = go.AddComponent<TextLabel>();
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = raycastTarget;
        go.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        go.AddComponent<Outline>().Enabled = false;
        return text;
    }

    public static TextLabel AddText() => NewText("Text", false);

    public static TextLabel AddLinkText()
    {
        var text = NewText("LinkText", true);
        var line = new SceneObject("lineImg");
        var rt = line.UseTransform<UITransform>();
        rt.SetParent(text.Transform, false);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 2);
        rt.AnchoredPosition = Vector2.Zero;
        var img = line.AddComponent<Image>();
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        img.Color = new Color(0, 1, 0, 1);
        return text;
    }
}

/// <summary>Drops surrogate and dingbat characters from an input field and mirrors its text to two labels.</summary>
public class InputEx : Behaviour
{
    public List<string> patterns = new();
    public InputField? input;
    public TextLabel? tex;
    public TextLabel? tex1;
    public string lastStr = "";

    protected internal override void Awake()
    {
        patterns.Add(@"\p{Cs}");
        patterns.Add(@"[\u2702-\u27B0]");
        if (input is null) return;
        input.OnValidateInputHook = Validate;
        input.OnEndEdit.AddListener(_ => { if (tex is not null) tex.Text = input.Text; });
        input.OnValueChanged.AddListener(_ => { if (tex1 is not null) tex1.Text = input.Text; });
    }

    public void AddPatterns(string s) => patterns.Add(s);

    public void ClearPatterns(string s) => patterns.Clear();

    internal char Validate(string text, int charIndex, char addedChar)
    {
        if (patterns.Count == 0) return addedChar;
        string one = addedChar.ToString();
        foreach (var p in patterns)
            if (Regex.IsMatch(one, p)) return '\0';
        return addedChar;
    }
}

/// <summary>What a localised UI object shows: a text, an image or an effect.</summary>
public enum UII18nType
{
    Text = 0,
    Image = 1,
    Effect = 2,
}

/// <summary>The localisation tag the scripts read on UI objects; the lookups cache what they find.</summary>
public class UII18nEx : Behaviour
{
    public UII18nType type;
    public string I18nID = "";
    TextLabel? _text;
    Image? _image;
    Armature? _armature;

    public TextLabel? getText() => _text ??= GetComponent<TextLabel>();
    public Image? getImage() => _image ??= GetComponent<Image>();
    public Armature? getArmature() => _armature ??= GetComponent<Armature>();
}
