using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns mouse and touch input into pointer events, once per frame. For each pointer:
/// <list type="number">
/// <item>ray cast; on a change of the topmost object, exit on the objects left and enter on the new ones;</item>
/// <item>press: initialize-potential-drag on the drag handler, then down on the nearest down handler
/// (the press target is that object, or the nearest click handler when no object handles down);</item>
/// <item>while held: once the pointer is more than <see cref="EventSystem.PixelDragThreshold"/> pixels
/// from the press position, begin drag on the drag handler, then drag every frame (the frame of the begin
/// included); if the press target is not the drag target, it gets up and loses the click;</item>
/// <item>release: up on the press target, click when the click handler under the pointer is the
/// press target (also after a drag), drop on the object under the pointer (when dragging), end drag;</item>
/// <item>wheel: scroll on the nearest scroll handler.</item>
/// </list>
/// Mouse buttons have pointer ids −1 (left), −2 (right), −3 (middle); touches their finger ids.
/// </summary>
public sealed class InputModule
{
    readonly Dictionary<int, PointerEventRecord> _pointers = new();
    readonly List<RaycastResult> _hits = new();

    internal void Deactivate()
    {
        foreach (var p in _pointers.Values) { HandleEnterExit(p, null); }
        _pointers.Clear();
    }

    public bool IsPointerOverUI(int pointerId)
    {
        if (_pointers.TryGetValue(pointerId, out var p)) return p.PointerEnter is not null;
        // Not tracked (yet, or no more: a finger lifted in this frame): ask at its position of this frame.
        Vector2? at = pointerId == -1 ? new Vector2(Input.MousePosition.X, Input.MousePosition.Y) : null;
        for (int i = 0; at is null && i < Input.TouchCount; i++)
            if (Input.GetTouch(i).FingerId == pointerId) at = Input.GetTouch(i).Position;
        if (at is not { } pos) return false;
        EventSystem.RaycastAt(pos, _hits);
        return _hits.Count > 0;
    }

    PointerEventRecord Get(EventSystem es, int id, Vector2 pos, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (created) { p = new PointerEventRecord(es) { PointerId = id, Position = pos }; _pointers[id] = p; }
        return p!;
    }

    internal void Process(EventSystem es)
    {
        bool touched = false;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            touched = true;
            var p = Get(es, t.FingerId, t.Position, out bool created);
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Prepare(p, t.Position, created || pressed);
            Raycast(p);
            // A finger enters what it lands on before the press, as the mouse does.
            if (!released) HandleEnterExit(p, p.PointerCurrentRaycast.SceneObject);
            if (pressed) Press(es, p);
            if (!released) ProcessDrag(es, p);
            else
            {
                Release(p);
                HandleEnterExit(p, null);
                _pointers.Remove(t.FingerId);
            }
        }
        if (touched || !Input.MousePresent) return;
        var mp = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var left = Get(es, -1, mp, out bool newLeft);
        Prepare(left, mp, newLeft);
        Raycast(left);
        left.ScrollDelta = Input.MouseScrollDelta;
        HandleEnterExit(left, left.PointerCurrentRaycast.SceneObject);
        for (int b = 0; b < 3; b++)
        {
            bool created = false;
            var p = b == 0 ? left : Get(es, -1 - b, mp, out created);
            if (b > 0)
            {
                Prepare(p, mp, created);
                p.PointerCurrentRaycast = left.PointerCurrentRaycast;
                p.Button = (InputButton)b;
            }
            if (Input.GetMouseButtonDown(b)) Press(es, p);
            if (Input.GetMouseButtonUp(b)) Release(p);
            else if (Input.GetMouseButton(b)) ProcessDrag(es, p);
        }
        if (left.IsScrolling())
        {
            var h = UIEventExecutor.GetEventHandler<IScrollReceiver>(left.PointerCurrentRaycast.SceneObject);
            UIEventExecutor.ExecuteHierarchy(h, left, UIEventExecutor.ScrollHandler);
        }
    }

    static void Prepare(PointerEventRecord p, Vector2 pos, bool fresh)
    {
        p.Reset();
        p.Delta = fresh ? Vector2.Zero : pos - p.Position;
        p.Position = pos;
        p.ScrollDelta = Vector2.Zero;
    }

    void Raycast(PointerEventRecord p)
    {
        EventSystem.RaycastAt(p.Position, _hits);
        p.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    static SceneObject? Common(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? t = a.Transform; t is not null; t = t.Parent)
            for (Transform? u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.SceneObject;
        return null;
    }

    static void HandleEnterExit(PointerEventRecord p, SceneObject? newEnter)
    {
        if (newEnter is null || p.PointerEnter is null || !EngineObject.IsAlive(p.PointerEnter))
        {
            if (newEnter is null)
            {
                foreach (var h in p.Hovered.ToArray()) UIEventExecutor.Execute(h, p, UIEventExecutor.PointerExitHandler);
                p.Hovered.Clear();
                p.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.PointerEnter, newEnter) && EngineObject.IsAlive(newEnter)) return;
        var common = Common(p.PointerEnter, newEnter);
        if (p.PointerEnter is not null && EngineObject.IsAlive(p.PointerEnter))
        {
            for (Transform? t = p.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common.Transform)) break;
                UIEventExecutor.Execute(t.SceneObject, p, UIEventExecutor.PointerExitHandler);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.Hovered.RemoveAll(h => !EngineObject.IsAlive(h));
        p.PointerEnter = newEnter;
        for (Transform? t = newEnter?.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common.Transform)) break;
            UIEventExecutor.Execute(t.SceneObject, p, UIEventExecutor.PointerEnterHandler);
            p.Hovered.Add(t.SceneObject);
        }
    }

    void Press(EventSystem es, PointerEventRecord p)
    {
        var target = p.PointerCurrentRaycast.SceneObject;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        // Selection moves to the pressed object's selectable handler (or clears).
        if (UIEventExecutor.GetEventHandler<ISelectHandler>(target) != es.CurrentSelectedObject) es.SetSelectedObject(null, p);
        p.PointerDrag = UIEventExecutor.GetEventHandler<IDragReceiver>(target);
        if (p.PointerDrag is not null) UIEventExecutor.Execute(p.PointerDrag, p, UIEventExecutor.InitializePotentialDrag);
        var press = UIEventExecutor.ExecuteHierarchy(target, p, UIEventExecutor.PointerDownHandler);
        press ??= UIEventExecutor.GetEventHandler<IPointerClickReceiver>(target);
        float now = Time.RealtimeSinceStartup;
        if (press is not null && ReferenceEquals(press, p.LastPress) && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPointerPress = target;
    }

    void ProcessDrag(EventSystem es, PointerEventRecord p)
    {
        if (p.PointerDrag is null || !EngineObject.IsAlive(p.PointerDrag)) return;
        if (!p.Dragging)
        {
            float threshold = es.PixelDragThreshold;
            var d = p.Position - p.PressPosition;
            if (!p.UseDragThreshold || d.X * d.X + d.Y * d.Y > threshold * threshold)
            {
                UIEventExecutor.Execute(p.PointerDrag, p, UIEventExecutor.BeginDragHandler);
                p.Dragging = true;
            }
        }
        if (!p.Dragging) return;
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            UIEventExecutor.Execute(p.PointerPress, p, UIEventExecutor.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        UIEventExecutor.Execute(p.PointerDrag, p, UIEventExecutor.DragHandler);
    }

    static void Release(PointerEventRecord p)
    {
        var current = p.PointerCurrentRaycast.SceneObject;
        UIEventExecutor.Execute(p.PointerPress, p, UIEventExecutor.PointerUpHandler);
        var clickHandler = UIEventExecutor.GetEventHandler<IPointerClickReceiver>(current);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            UIEventExecutor.Execute(p.PointerPress, p, UIEventExecutor.PointerClickHandler);
        if (p.PointerDrag is not null && p.Dragging)
            UIEventExecutor.ExecuteHierarchy(current, p, UIEventExecutor.DropHandler);
        if (p.PointerDrag is not null && p.Dragging)
            UIEventExecutor.Execute(p.PointerDrag, p, UIEventExecutor.EndDragHandler);
        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }
}

