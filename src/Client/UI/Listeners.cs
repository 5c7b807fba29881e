using Engine;
using Engine.UI;

namespace UiWidgets;

/// <summary>
/// The full pointer listener the scripts attach to a UI object: twelve pointer, drag, drop and scroll
/// callbacks, a click filter for second fingers and drags, and one click-sound hook for the program.
/// The event trigger's own entries still run before each callback.
/// </summary>
public class UIEventListener : EventTrigger
{
    public delegate void PointerEventDelegate(SceneObject go, PointerEventRecord eventData);
    // spelled so by the script interface
    public delegate void SounEventDelegate(string sound);

    /// <summary>A release this close (in pixels) to where its drag began still counts as a click.</summary>
    const float DragClickRadius = 20f;

    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onPointerClick;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onScroll;
    public static SounEventDelegate? onPlayBtnSound;
    public Action? onDisable;

    /// <summary>The click-sound name shared by every listener; the latest <see cref="Get"/> sets it.</summary>
    public static string sound = "";

    // (0, 0) doubles as "no drag under way": a drag that really begins at (0, 0) leaves the click filter open.
    Vector2 _beginDragPos;

    public static UIEventListener Get(SceneObject go, string name = "")
    {
        sound = name ?? "";
        return go.GetOrAddComponent<UIEventListener>();
    }

    static void Raise(PointerEventDelegate? d, SceneObject go, PointerEventRecord e) => d?.Invoke(go, e);

    public override void OnPointerClick(PointerEventRecord eventData)
    {
        base.OnPointerClick(eventData);
        if (eventData.PointerId > 0) return;
        if (_beginDragPos.X != 0 || _beginDragPos.Y != 0) return;
        Raise(onPointerClick, SceneObject, eventData);
        Raise(onClick, SceneObject, eventData);
        onPlayBtnSound?.Invoke(sound);
    }

    public override void OnPointerDown(PointerEventRecord eventData) { base.OnPointerDown(eventData); Raise(onPointerDown, SceneObject, eventData); }
    public override void OnPointerEnter(PointerEventRecord eventData) { base.OnPointerEnter(eventData); Raise(onPointerEnter, SceneObject, eventData); }
    public override void OnPointerExit(PointerEventRecord eventData) { base.OnPointerExit(eventData); Raise(onPointerExit, SceneObject, eventData); }
    public override void OnPointerUp(PointerEventRecord eventData) { base.OnPointerUp(eventData); Raise(onPointerUp, SceneObject, eventData); }

    public override void OnInitializePotentialDrag(PointerEventRecord eventData)
    {
        base.OnInitializePotentialDrag(eventData);
        Raise(onInitializePotentialDrag, SceneObject, eventData);
    }

    public override void OnBeginDrag(PointerEventRecord eventData)
    {
        _beginDragPos = eventData.Position;
        base.OnBeginDrag(eventData);
        Raise(onBeginDrag, SceneObject, eventData);
    }

    public override void OnDrag(PointerEventRecord eventData) { base.OnDrag(eventData); Raise(onDrag, SceneObject, eventData); }

    public override void OnEndDrag(PointerEventRecord eventData)
    {
        if ((_beginDragPos - eventData.Position).Magnitude < DragClickRadius)
        {
            Raise(onPointerClick, SceneObject, eventData);
            Raise(onClick, SceneObject, eventData);
        }
        base.OnEndDrag(eventData);
        Raise(onEndDrag, SceneObject, eventData);
        _beginDragPos = Vector2.Zero;
    }

    public override void OnDrop(PointerEventRecord eventData) { base.OnDrop(eventData); Raise(onDrop, SceneObject, eventData); }
    public override void OnScroll(PointerEventRecord eventData) { base.OnScroll(eventData); Raise(onScroll, SceneObject, eventData); }

    protected internal override void OnDisable() => onDisable?.Invoke();
}

/// <summary>Clicks only: no pointer-id test, no drag test, no sound.</summary>
public class UIClickEventListener : Behaviour, IPointerClickReceiver
{
    public delegate void PointerEventDelegate(SceneObject go, PointerEventRecord eventData);

    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onPointerClick;
    public Action? onDisable;

    public static UIClickEventListener Get(SceneObject go) => go.GetOrAddComponent<UIClickEventListener>();

    public void OnPointerClick(PointerEventRecord eventData)
    {
        onPointerClick?.Invoke(SceneObject, eventData);
        onClick?.Invoke(SceneObject, eventData);
    }

    protected internal override void OnDisable() => onDisable?.Invoke();
}

/// <summary>
/// A click or a long click, decided at the release by the real time the press was held, and the
/// three drag events.
/// </summary>
public class UILongClickDragEventListener : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public delegate void PointerEventDelegate(SceneObject go, PointerEventRecord eventData);

    public const float kLongClickTime = 2.0f;

    public SceneObject? go;
    public float m_curClickTime;
    // the press time at full precision, so that a hold of exactly the limit is not taken as longer
    double _pressTime;

    public PointerEventDelegate? onClick;
    public PointerEventDelegate? onLongClick;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;

    public static UILongClickDragEventListener Get(SceneObject go) => go.GetOrAddComponent<UILongClickDragEventListener>();

    protected internal override void Awake() => go = SceneObject;

    SceneObject Go => go ?? SceneObject;

    public bool IsLongClick() => Time.RealtimeSinceStartupAsDouble - _pressTime > kLongClickTime;

    public void OnPointerDown(PointerEventRecord eventData)
    {
        _pressTime = Time.RealtimeSinceStartupAsDouble;
        m_curClickTime = (float)_pressTime;
    }

    public void OnPointerUp(PointerEventRecord eventData)
    {
        var chosen = IsLongClick() ? onLongClick : onClick;
        chosen?.Invoke(Go, eventData);
    }

    public void OnBeginDrag(PointerEventRecord eventData) => onBeginDrag?.Invoke(Go, eventData);
    public void OnDrag(PointerEventRecord eventData) => onDrag?.Invoke(Go, eventData);
    public void OnEndDrag(PointerEventRecord eventData) => onEndDrag?.Invoke(Go, eventData);
}
