using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with a scripted input source and helpers to build a UI tree.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly ScriptedInputSource In = new();

    protected UIFixture(int w = 800, int h = 600)
    {
        EngineLoop.Reset();
        Screen.Width = w; Screen.Height = h;
        Input.Source = In;
    }

    public virtual void Dispose() => EngineLoop.Reset();

    protected static Canvas NewCanvas(string name = "Canvas", int order = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = new SceneObject(name);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortingOrder = order;
        return c;
    }

    protected static UITransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos)
    {
        var go = new SceneObject(name);
        var t = go.UseTransform<UITransform>();
        t.SetParent(parent, false);
        t.AnchorMin = anchorMin; t.AnchorMax = anchorMax; t.SizeDelta = size; t.AnchoredPosition = pos;
        return t;
    }

    protected static T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        // anchored at the parent's bottom-left corner: on a root overlay canvas x and y are screen pixels
        var t = Node(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return t.SceneObject.AddComponent<T>();
    }

    protected static void Step(int n = 1) { for (int i = 0; i < n; i++) EngineLoop.Step(1 / 60f); }
}
