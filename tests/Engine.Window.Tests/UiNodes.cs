using Engine.UI;

namespace Engine.Window.Tests;

/// <summary>UI nodes for the window tests: a widget placed from the bottom-left corner, a child image filling its parent.</summary>
internal static class UiNodes
{
    public static T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new SceneObject(name);
        var t = go.UseTransform<UITransform>();
        t.SetParent(parent, false);
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.SizeDelta = new Vector2(w, h);
        t.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }

    public static UITransform Fill(string name, Transform parent, Color c)
    {
        var go = new SceneObject(name);
        var t = go.UseTransform<UITransform>();
        t.SetParent(parent, false);
        t.AnchorMin = Vector2.Zero; t.AnchorMax = Vector2.One; t.SizeDelta = Vector2.Zero;
        go.AddComponent<Image>().Color = c;
        return t;
    }
}
