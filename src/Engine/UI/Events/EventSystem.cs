/*
 * Finds what lies under a screen point in the UI and delivers events to the components there.
 * EventSystem registers one frame hook, whose tick lets the current system's input module process
 * input, then sends the update event to the selected object, then runs the collider mouse
 * messages. Delivery goes through UIEventExecutor, which picks an object's components by receiver
 * interface and passes them an event record. Ray casts read the draw lists and groups that
 * Canvas.Walk left behind, so they see the UI as of the last canvas update, and walk them from the
 * top drawn to the bottom.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Carries no members: it is the constraint on the executor's generic methods, which find receivers
/// by testing each component against the interface, so a component needs no registration.
/// </summary>
public interface IUIEventReceiver { }
public interface IPointerEnterReceiver : IUIEventReceiver { void OnPointerEnter(PointerEventRecord e); }
public interface IPointerExitReceiver : IUIEventReceiver { void OnPointerExit(PointerEventRecord e); }
public interface IPointerDownReceiver : IUIEventReceiver { void OnPointerDown(PointerEventRecord e); }
public interface IPointerUpReceiver : IUIEventReceiver { void OnPointerUp(PointerEventRecord e); }
public interface IPointerClickReceiver : IUIEventReceiver { void OnPointerClick(PointerEventRecord e); }
public interface IInitializePotentialDragReceiver : IUIEventReceiver { void OnInitializePotentialDrag(PointerEventRecord e); }
public interface IBeginDragReceiver : IUIEventReceiver { void OnBeginDrag(PointerEventRecord e); }
public interface IDragReceiver : IUIEventReceiver { void OnDrag(PointerEventRecord e); }
public interface IEndDragReceiver : IUIEventReceiver { void OnEndDrag(PointerEventRecord e); }
public interface IDropReceiver : IUIEventReceiver { void OnDrop(PointerEventRecord e); }
public interface IScrollReceiver : IUIEventReceiver { void OnScroll(PointerEventRecord e); }
public interface ISelectHandler : IUIEventReceiver { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IUIEventReceiver { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IUIEventReceiver { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IUIEventReceiver { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IUIEventReceiver { void OnCancel(BaseEventData e); }
public interface IUpdateSelectedHandler : IUIEventReceiver { void OnUpdateSelected(BaseEventData e); }

public class BaseEventData
{
    public EventSystem? CurrentEventSystem { get; }
    public bool Used { get; private set; }
    /// <summary>
    /// Setting this goes through SetSelectedObject with this record as the event data, so it has no
    /// effect while a select or deselect handler is running. Without an event system it reads null
    /// and ignores writes.
    /// </summary>
    public SceneObject? SelectedObject { get => CurrentEventSystem?.CurrentSelectedObject; set => CurrentEventSystem?.SetSelectedObject(value, this); }
    public BaseEventData(EventSystem? es) { CurrentEventSystem = es; }
    /// <summary>
    /// Only sets a flag. The executor does not read it, so the remaining handlers on the object
    /// still run; code that wants to stop must check Used itself.
    /// </summary>
    public void Use() => Used = true;
    public void Reset() => Used = false;
}

public enum MoveDirection { Left, Up, Right, Down, None }

public sealed class AxisEventData : BaseEventData
{
    public Vector2 MoveVector { get; set; }
    /// <summary>
    /// The zero value of MoveDirection is Left, so without this initializer a fresh record would
    /// read as a move to the left.
    /// </summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
    public AxisEventData(EventSystem? es) : base(es) { }
}

/// <summary>One hit of a UI ray cast.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    /// <summary>
    /// Zero for overlay canvases, else the distance from the camera to the graphic's transform
    /// position. The order of the results does not depend on it.
    /// </summary>
    public float Distance;
    /// <summary>
    /// The graphic's index in its root canvas's draw list, so it compares only between graphics of
    /// one root.
    /// </summary>
    public int Depth;
    public int SortingOrder;
    /// <summary>
    /// The place in the result list when the hit was added; 0 is the topmost.
    /// </summary>
    public int Index;
    public Vector2 ScreenPosition;
    /// <summary>
    /// The position of the graphic's transform, not the point on it under the pointer.
    /// </summary>
    public Vector3 WorldPosition;
    /// <summary>
    /// False for a default result, and turns false later if the object hit is destroyed, so test it
    /// again on a stored result.
    /// </summary>
    public bool IsValid => SceneObject is not null && EngineObject.IsAlive(SceneObject);
    public void Clear() { this = default; }
    public override string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "none";
}

/// <summary>
/// The values pair with the mouse pointer ids as id = −1 − button: Left 0 is −1, Right 1 is −2,
/// Middle 2 is −3.
/// </summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The record of one pointer: mouse buttons have negative ids (left −1, right −2, middle −3), touch
/// fingers their finger number from 0.
/// </summary>
public sealed class PointerEventRecord : BaseEventData
{
    public PointerEventRecord(EventSystem? es) : base(es) { }
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public float ClickTime { get; set; }
    public int ClickCount { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
    public SceneObject? LastPress { get; internal set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>
    /// RaycastResult is a struct, so calling Clear() on this property clears a copy only; assign
    /// default to empty it.
    /// </summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public List<SceneObject> Hovered { get; } = new();
    /// <summary>
    /// Null both when nothing is under the pointer and when the hit is on an overlay canvas.
    /// </summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;
    public bool IsPointerMoving() => Delta.X != 0 || Delta.Y != 0;
    public bool IsScrolling() => ScrollDelta.X != 0 || ScrollDelta.Y != 0;
    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}

/// <summary>Runs the handlers of one kind on an object, each in its own catch.</summary>
public static class UIEventExecutor
{
    public delegate void EventFunction<in T>(T handler, BaseEventData data);

    /// <summary>
    /// These delegates are built once and reused for each dispatch. Those that cast need the
    /// matching record type: a plain BaseEventData passed here throws inside the handler's catch in
    /// Execute, so it is logged and the receiver is not called.
    /// </summary>
    public static readonly EventFunction<IPointerEnterReceiver> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventRecord)d);
    public static readonly EventFunction<IPointerExitReceiver> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventRecord)d);
    public static readonly EventFunction<IPointerDownReceiver> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventRecord)d);
    public static readonly EventFunction<IPointerUpReceiver> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventRecord)d);
    public static readonly EventFunction<IPointerClickReceiver> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventRecord)d);
    public static readonly EventFunction<IInitializePotentialDragReceiver> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventRecord)d);
    public static readonly EventFunction<IBeginDragReceiver> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventRecord)d);
    public static readonly EventFunction<IDragReceiver> DragHandler = (h, d) => h.OnDrag((PointerEventRecord)d);
    public static readonly EventFunction<IEndDragReceiver> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventRecord)d);
    public static readonly EventFunction<IDropReceiver> DropHandler = (h, d) => h.OnDrop((PointerEventRecord)d);
    public static readonly EventFunction<IScrollReceiver> ScrollHandler = (h, d) => h.OnScroll((PointerEventRecord)d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);

    /// <summary>
    /// Components that are not behaviours have no enabled state to test, so they count as usable.
    /// </summary>
    static bool Usable(Component c) => c is not Behaviour b || b.IsEnabledAndActive;

    /// <summary>Run every enabled handler of T on the object; true when there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, EventFunction<T> fn) where T : class, IUIEventReceiver
    {
        if (target is null || !EngineObject.IsAlive(target)) return false;
        // Handlers are gathered before the first one runs, so a handler may add or remove
        // components without disturbing the loop. In turn, one that an earlier handler disables in
        // the same dispatch still runs.
        var list = new List<T>();
        foreach (var c in target.GetComponents<Component>())
            if (c is T h && Usable(c)) list.Add(h);
        foreach (var h in list)
        {
            try { fn(h, data); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        // Counts handlers found, not handlers that succeeded: one that threw still makes this
        // true, and so still stops ExecuteHierarchy from going further up.
        return list.Count > 0;
    }

    /// <summary>Run the handlers of T on the nearest object, from the target up, that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, EventFunction<T> fn) where T : class, IUIEventReceiver
    {
        // The parent is read only after Execute found no handler on this object, so the climb ends
        // at the first object that ran one. A null root skips the loop and gives null.
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, data, fn)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Makes the same test as Execute without running anything. Keep the two in step, or
    /// GetEventHandler would name objects that Execute then does nothing on.
    /// </summary>
    public static bool CanHandle<T>(SceneObject? go) where T : class, IUIEventReceiver
    {
        if (go is null || !EngineObject.IsAlive(go)) return false;
        foreach (var c in go.GetComponents<Component>()) if (c is T && Usable(c)) return true;
        return false;
    }

    /// <summary>The object, from the given one up, that can handle T; null when none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IUIEventReceiver
    {
        // Unlike ExecuteHierarchy this also requires the object to be active in the hierarchy, and
        // passes over inactive ones to try their parents.
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy && CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}

/// <summary>
/// The UI event system: ray casts over every canvas and the input module that turns mouse and touch
/// input into pointer events (frame phase UIEvents). The last enabled one is current.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>
    /// Enabled systems in the order they were enabled. When the last is disabled, the one enabled
    /// before it becomes current again.
    /// </summary>
    static readonly List<EventSystem> s_systems = new();
    static bool s_hooked;

    public static EventSystem? Current { get => s_systems.Count > 0 ? s_systems[^1] : null; }

    /// <summary>Pixels the pointer must move from the press before a drag begins (10 by default).</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;
    public SceneObject? FirstSelectedObject { get; set; }
    /// <summary>
    /// Keeps its reference when the object is destroyed, which is why Tick checks that it is alive
    /// before sending to it.
    /// </summary>
    public SceneObject? CurrentSelectedObject { get; private set; }
    /// <summary>
    /// True while deselect and select handlers run; selection changes asked for in that time are
    /// dropped, not queued.
    /// </summary>
    public bool AlreadySelecting { get; private set; }
    public InputModule Module { get; } = new();

    protected internal override void Awake() => Hook();

    /// <summary>Register the UI-events phase: pointer events of the current event system, then collider mouse messages.</summary>
    internal static void Hook()
    {
        // Each event system calls this on waking; without the flag, a second one would register
        // Tick twice and input would be processed twice a frame.
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.AddHook(FramePhase.UIEvents, Tick);
        Input.EnsureHooked();
        // Hooks stay registered across engine resets; only the state goes.
        EngineLoop.ResetHandlers += () => { s_systems.Clear(); ColliderMouse.Reset(); Collider.ResetAll(); };
    }

    /// <summary>
    /// Removing first keeps the list free of duplicates and moves a system enabled again to the
    /// end, where it becomes current.
    /// </summary>
    protected internal override void OnEnable() { s_systems.Remove(this); s_systems.Add(this); }
    protected internal override void OnDisable() { s_systems.Remove(this); Module.Deactivate(); }
    protected internal override void Start() { if (FirstSelectedObject is not null) SetSelectedObject(FirstSelectedObject); }

    static void Tick()
    {
        var es = Current;
        if (es is not null && es.IsEnabledAndActive)
        {
            es.Module.Process(es);
            // The selection is read after the module has run, so an object selected by this
            // frame's input gets its first update event in the same frame.
            if (es.CurrentSelectedObject is { } sel && EngineObject.IsAlive(sel)) UIEventExecutor.Execute(sel, new BaseEventData(es), UIEventExecutor.UpdateSelectedHandler);
        }
        // Runs even when there is no enabled event system, so collider messages do not depend on
        // the UI having one.
        ColliderMouse.Process();
    }

    public void SetSelectedObject(SceneObject? selected, BaseEventData? data = null)
    {
        // Stops a handler that selects something else from starting a nested change halfway
        // through this one.
        if (AlreadySelecting) return;
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        AlreadySelecting = true;
        data ??= new BaseEventData(this);
        // Deselect handlers still see the old object as selected, and select handlers see the new
        // one. A null on either side is skipped by Execute, so selecting null only deselects.
        // Exceptions from handlers are caught there, so the flag below is still cleared.
        UIEventExecutor.Execute(CurrentSelectedObject, data, UIEventExecutor.DeselectHandler);
        CurrentSelectedObject = selected;
        UIEventExecutor.Execute(CurrentSelectedObject, data, UIEventExecutor.SelectHandler);
        AlreadySelecting = false;
    }

    /// <summary>
    /// Every graphic under a screen point, topmost first: canvases by drawing order reversed (overlay
    /// canvases over camera ones, higher sorting order first), then by depth within a canvas. Only
    /// ray-cast targets whose canvas groups block ray casts and whose filters accept the point count.
    /// </summary>
    public void RaycastAll(PointerEventRecord data, List<RaycastResult> results)
    {
        results.Clear();
        RaycastAt(data.Position, results);
    }

    /// <summary>The lists one ray cast works in, reused from frame to frame (a nested ray cast gets its own).</summary>
    sealed class RaycastScratch
    {
        public readonly List<Canvas> Roots = new();
        public readonly List<Camera> Cameras = new();
        /// <summary>
        /// Groups of one camera, refilled for each. Seq is the order of gathering, used to break
        /// ties in sorting.
        /// </summary>
        public readonly List<(Canvas Root, Canvas Canvas, int Start, int Count, int Seq)> Groups = new();
        /// <summary>
        /// Groups of all cameras and then the overlay, from bottom to top; Cam is null for the
        /// overlay.
        /// </summary>
        public readonly List<(Canvas Root, Canvas Canvas, int Start, int Count, Camera? Cam)> Order = new();
        public readonly List<(Graphic G, int Depth)> Hits = new();
        public void Clear() { Roots.Clear(); Cameras.Clear(); Groups.Clear(); Order.Clear(); Hits.Clear(); }
    }

    /// <summary>
    /// Null while a ray cast is using it.
    /// </summary>
    static RaycastScratch? s_scratch = new();

    /// <summary>
    /// List.Sort is not stable, so equal sorting orders fall back to Seq to keep the order in which
    /// the groups were gathered.
    /// </summary>
    static readonly Comparison<(Canvas Root, Canvas Canvas, int Start, int Count, int Seq)> s_bySorting =
        (a, b) => a.Canvas.EffectiveSortingOrder != b.Canvas.EffectiveSortingOrder ? a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder) : a.Seq.CompareTo(b.Seq);
    /// <summary>
    /// Hits sorted together come from one draw list, where depths are distinct, so no tie-break is
    /// needed.
    /// </summary>
    static readonly Comparison<(Graphic G, int Depth)> s_byDepthDown = (a, b) => b.Depth.CompareTo(a.Depth);

    internal static void RaycastAt(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        // Takes the shared lists out of the field for the length of the cast. A ray cast started
        // from within a graphic's own Raycast then finds null and makes its own, and does not
        // overwrite these.
        var s = s_scratch ?? new RaycastScratch();
        s_scratch = null;
        try { RaycastAt(screen, results, s); }
        finally
        {
            // Cleared in the finally so that the kept lists do not hold on to canvases, cameras
            // and graphics between casts, also when a cast throws.
            s.Clear();
            s_scratch = s;
        }
    }

    /// <summary>The draw groups of the root canvases that a camera (null: the overlay) draws, in drawing order.</summary>
    static void AddGroups(RaycastScratch s, Camera? cam)
    {
        s.Groups.Clear();
        int seq = 0;
        foreach (var c in s.Roots)
        {
            // A camera-mode canvas without a camera counts as overlay, and a world canvas without
            // one belongs to the main camera. A world canvas with neither is in no pass and cannot
            // be hit.
            bool drawn = cam is null
                ? c.RenderMode == RenderMode.ScreenSpaceOverlay || (c.RenderMode == RenderMode.ScreenSpaceCamera && c.WorldCamera is null)
                : (c.RenderMode == RenderMode.ScreenSpaceCamera && ReferenceEquals(c.WorldCamera, cam)) || (c.RenderMode == RenderMode.WorldSpace && ReferenceEquals(c.WorldCamera ?? Camera.Main, cam));
            if (!drawn) continue;
            foreach (var g in c.Groups) s.Groups.Add((c, g.Canvas, g.Start, g.Count, seq++));
        }
        // Sorting works on groups, not whole canvases. If root R (order 0) draws a run, then
        // nested N (order 5), then a second run of R, the result is both R runs in their old order
        // and N last, on top.
        s.Groups.Sort(s_bySorting);
        foreach (var g in s.Groups) s.Order.Add((g.Root, g.Canvas, g.Start, g.Count, cam));
    }

    static void RaycastAt(Vector2 screen, List<RaycastResult> results, RaycastScratch s)
    {
        CanvasUpdateRegistry.RootsInto(s.Roots);
        // A canvas made since the last canvas update is laid out first, so it can be hit at once.
        foreach (var r in s.Roots)
            if (!r.Walked) { CanvasUpdateRegistry.PerformUpdate(); break; }
        // Drawing order: cameras by depth, each with its canvases, then overlay canvases.
        Camera.AllCamerasInto(s.Cameras);
        // by depth, cameras of equal depth in their order (a stable insertion sort: there are few)
        var cams = s.Cameras;
        for (int i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            int j = i - 1;
            // The strict comparison keeps equal depths in place: A 1, B 0, C 0 becomes B, A, C
            // after the first pass and B, C, A after the second.
            for (; j >= 0 && cams[j].Depth > c.Depth; j--) cams[j + 1] = cams[j];
            cams[j + 1] = c;
        }
        foreach (var cam in s.Cameras) AddGroups(s, cam);
        // Must come after the cameras: the loop below reads the order backwards, so overlay
        // canvases are tested first.
        AddGroups(s, null);
        var order = s.Order;
        var hits = s.Hits;
        for (int k = order.Count - 1; k >= 0; k--)
        {
            var (root, canvas, start, count, cam) = order[k];
            hits.Clear();
            // The second bound keeps the index in range should the draw list become shorter than
            // the group recorded.
            for (int i = start; i < start + count && i < root.DrawList.Count; i++)
            {
                var g = root.DrawList[i];
                // The draw list dates from the last walk, so a graphic in it may since have been
                // disabled or destroyed.
                if (!g.RaycastTarget || !g.GroupBlocksRaycasts || g.Depth < 0 || g.IsDestroyed || !g.IsEnabledAndActive) continue;
                if (!RectUtil.RectangleContainsScreenPoint(g.UITransform, screen, cam)) continue;
                // Clipping is tested apart from the rectangle because a graphic scrolled out of
                // its mask still has its full rectangle there. Graphics under no clipping mask
                // have a null ClipRect and skip this.
                if (g.ClipRect is not null && !ClipContains(root, g, screen, cam)) continue;
                if (!g.Raycast(screen, cam)) continue;
                hits.Add((g, g.Depth));
            }
            hits.Sort(s_byDepthDown);
            foreach (var (g, d) in hits)
            {
                float dist = cam is null ? 0 : Vector3.Distance(cam.Transform.Position, g.Transform.Position);
                // Canvas is the one that sorts the group, which may be a nested canvas, not the
                // root.
                results.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject, Graphic = g, Canvas = canvas, Depth = d, SortingOrder = canvas.EffectiveSortingOrder,
                    Distance = dist, ScreenPosition = screen, Index = results.Count, WorldPosition = g.Transform.Position,
                });
            }
        }
    }

    /// <summary>
    /// The clip rectangle is kept in the root canvas's space, so it is taken to the screen through
    /// the root's world matrix first. No screen rectangle counts as inside, and the edges belong to
    /// it: X 100 with width 50 accepts 100 through 150.
    /// </summary>
    static bool ClipContains(Canvas root, Graphic g, Vector2 screen, Camera? cam)
    {
        var clip = g.ScreenClip(root.RootWorldMatrix(), root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : cam);
        return clip is not { } r || (screen.X >= r.X && screen.X <= r.X + r.Width && screen.Y >= r.Y && screen.Y <= r.Y + r.Height);
    }

    /// <summary>Whether the pointer (mouse by default, or a finger id) is over a UI ray-cast target.</summary>
    public bool IsPointerOverSceneObject(int pointerId = -1) => Module.IsPointerOverUI(pointerId);
}
