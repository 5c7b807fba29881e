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
