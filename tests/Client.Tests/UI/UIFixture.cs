using Engine;
using Engine.Rendering;
using Engine.UI;
using Scripting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Client.Tests.UI;

/// <summary>A fresh engine with scripted input, an event system and an overlay canvas the size of the screen.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly ScriptedInputSource In = new();
    protected readonly Canvas Canvas;

    protected UIFixture(int w = 800, int h = 600)
    {
        EngineLoop.Reset();
        Screen.Width = w; Screen.Height = h;
        Input.Source = In;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A UI object anchored at its parent's bottom-left corner: on the root canvas x and y are screen pixels.</summary>
    protected static UITransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new SceneObject(name);
        var t = go.UseTransform<UITransform>();
        t.SetParent(parent, false);
        t.AnchorMin = Vector2.Zero; t.AnchorMax = Vector2.Zero; t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(w, h); t.AnchoredPosition = new Vector2(x, y);
        return t;
    }

    protected T Widget<T>(string name, float x, float y, float w = 100, float h = 100, Transform? parent = null) where T : Component, new() =>
        Node(name, parent ?? Canvas.Transform, x, y, w, h).SceneObject.AddComponent<T>();

    protected static void Step(int n = 1) { for (int i = 0; i < n; i++) EngineLoop.Step(1 / 60f); }

    /// <summary>A pointer event at a screen position, as the event system would hand it over.</summary>
    protected static PointerEventRecord Pointer(float x, float y, int id = -1) =>
        new(EventSystem.Current) { PointerId = id, Position = new Vector2(x, y), PressPosition = new Vector2(x, y) };

    /// <summary>A Lua state with the whole start-up registration.</summary>
    protected static ScriptState NewLua() => TestSupport.BoundState.Create();
}
