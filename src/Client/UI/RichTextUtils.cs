/*
 * Creates the parts of a rich-text block as new scene objects: a vertical container, horizontal
 * lines, and plain or link labels. The layout groups position their children but leave their sizes
 * alone, so each label sets its own width through its fitter.
 */
using Engine;
using Engine.UI;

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
        // Fitting both axes makes the container grow with the lines put into it.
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
        // Left on, this would share spare width among the children and spread the texts of a line
        // apart.
        layout.ChildForceExpandWidth = false;
        layout.Spacing = 3;
        return go;
    }

    static TextLabel NewText(string name, bool raycastTarget)
    {
        var go = NewUI(name);
        var text = go.AddComponent<TextLabel>();
        text.Alignment = TextAnchor.MiddleLeft;
        // Overflow keeps the text from wrapping, so the preferred width fitted below is that of
        // the unwrapped text.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = raycastTarget;
        go.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        go.AddComponent<Outline>().Enabled = false;
        return text;
    }

    public static TextLabel AddText() => NewText("Text", false);

    public static TextLabel AddLinkText()
    {
        // Only link labels are raycast targets, so plain text does not catch pointer events.
        var text = NewText("LinkText", true);
        var line = new SceneObject("lineImg");
        var rt = line.UseTransform<UITransform>();
        rt.SetParent(text.Transform, false);
        // The anchors span the label's bottom edge and the top pivot hangs the strip beneath it: a
        // label 80 wide gets an underline 80 by 2 that follows its width.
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
