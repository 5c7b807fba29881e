/*
 * Handles pointer input for interface items: dragging copies, dropping, handing events to a list
 * above or an object beneath, and polling a touch. UIDrag and UIDrop never call each other; they
 * meet through the event system, which can see past the dragged copy because that copy blocks no
 * ray casts. The components are driven by event receivers and report to delegates that may be
 * unset. SingleTouch is static instead: its caller polls it and keeps the finger id, position and
 * phase, passed by reference.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A drag source: while a pointer drags the item, a copy of it follows that pointer over its canvas
/// (one copy per pointer id), so several fingers can drag copies at once.
/// </summary>
public class UIDrag : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public delegate void DragBeginFunc(SceneObject? eventData);
    public delegate void DragEndFunc(SceneObject? eventData);

    public DragEndFunc? dragEndFunc;
    public DragBeginFunc? dragBeginFunc;
    public bool dragOnSurfaces = true;

    /// <summary>
    /// An id is missing before its first drag, maps to a copy during a drag and maps to null
    /// afterwards.
    /// </summary>
    readonly Dictionary<int, SceneObject?> m_DraggingIcons = new();
    /// <summary>
    /// The rectangle in whose plane each pointer's screen position is turned into a world position.
    /// </summary>
    readonly Dictionary<int, UITransform?> m_DraggingPlanes = new();

    /// <summary>The copies being dragged, by pointer id (for inspection).</summary>
    public IReadOnlyDictionary<int, SceneObject?> DraggingIcons => m_DraggingIcons;

    /// <summary>
    /// Searches the object itself first and then its ancestors, so the nearest match wins; a null
    /// or destroyed object gives null.
    /// </summary>
    public static T? FindInParents<T>(SceneObject? go) where T : Component
    {
        if (go is null || !EngineObject.IsAlive(go)) return null;
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    public void OnBeginDrag(PointerEventRecord eventData)
    {
        var canvas = FindInParents<Canvas>(SceneObject);
        if (canvas is null) return;
        int id = eventData.PointerId;
        var icon = Instantiate(SceneObject, canvas.Transform, false);
        icon.Transform.SetAsLastSibling();
        var group = icon.AddComponent<CanvasGroup>();
        // Lets ray casts through the copy, which sits under the pointer and would otherwise hide
        // the drop target from them.
        group.BlocksRaycasts = false;
        // the copy must not start drags of its own
        foreach (var d in icon.GetComponentsInChildren<UIDrag>(true)) d.Enabled = false;
        m_DraggingIcons[id] = icon;
        // Only a starting plane: with dragOnSurfaces set, SetDraggedPosition replaces it as soon
        // as the pointer is over another rectangle.
        m_DraggingPlanes[id] = dragOnSurfaces ? Transform as UITransform : canvas.Transform as UITransform;
        dragBeginFunc?.Invoke(eventData.PointerCurrentRaycast.SceneObject);
        SetDraggedPosition(eventData);
    }

    public void OnDrag(PointerEventRecord eventData)
    {
        if (m_DraggingIcons.TryGetValue(eventData.PointerId, out var icon) && icon is not null) SetDraggedPosition(eventData);
    }

    void SetDraggedPosition(PointerEventRecord data)
    {
        int id = data.PointerId;
        // When the pointer is over nothing, the last surface stays in use, so the copy keeps
        // moving in that plane.
        if (dragOnSurfaces && data.PointerEnter is { } enter && EngineObject.IsAlive(enter) && enter.Transform is UITransform surface)
            m_DraggingPlanes[id] = surface;
        if (!m_DraggingIcons.TryGetValue(id, out var icon) || icon is null || !EngineObject.IsAlive(icon)) return;
        if (!m_DraggingPlanes.TryGetValue(id, out var plane) || plane is null || !EngineObject.IsAlive(plane)) return;
        // If the position can't be projected onto the plane, the copy stays where it was.
        if (RectUtil.ScreenPointToWorldPointInRectangle(plane, data.Position, data.PressEventCamera, out var world))
        {
            icon.Transform.Position = world;
            icon.Transform.Rotation = plane.Rotation;
        }
    }

    public void OnEndDrag(PointerEventRecord eventData)
    {
        int id = eventData.PointerId;
        if (!m_DraggingIcons.ContainsKey(id)) return;  // the drag never began (no canvas above the item)
        if (m_DraggingIcons[id] is { } icon && EngineObject.IsAlive(icon)) Destroy(icon);
        // Kept as null rather than removed, so later drag steps with this id are ignored until a
        // new drag begins.
        m_DraggingIcons[id] = null;
        // Receives the object under the pointer at release, or null when there is none.
        dragEndFunc?.Invoke(eventData.PointerCurrentRaycast.SceneObject);
    }
}

/// <summary>A drop target: drop, enter and leave callbacks, and the container's colour put back.</summary>
public class UIDrop : Behaviour, IDropReceiver, IPointerEnterReceiver, IPointerExitReceiver
{
    public delegate void DropEndFunc();
    public delegate void DropPointerEnter(bool isEnter);

    public DropEndFunc? dropEndFunc;
    public DropPointerEnter? dropPointerEnter;
    public Image? containerImage;
    public Color normalColor;
    public Color highlightColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>Remembers the container's colour; runs at every enable (the scripts call it as OnEnable).</summary>
    public void RememberNormalColor()
    {
        // Must run while the container shows its resting colour, because drop and exit write this
        // value back.
        if (containerImage is not null) normalColor = containerImage.Color;
    }

    protected internal override void OnEnable() => RememberNormalColor();

    public void OnDrop(PointerEventRecord data)
    {
        if (containerImage is not null) containerImage.Color = normalColor;
        dropEndFunc?.Invoke();
    }

    public void OnPointerEnter(PointerEventRecord data)
    {
        // Without a container image, enter and exit are not reported, whereas OnDrop still calls
        // its callback.
        if (containerImage is null) return;
        // Plain hovering is ignored; only a pointer that is dragging something counts.
        if (data.PointerDrag is not null) dropPointerEnter?.Invoke(true);
    }

    public void OnPointerExit(PointerEventRecord data)
    {
        if (containerImage is null) return;
        containerImage.Color = normalColor;
        if (data.PointerDrag is not null) dropPointerEnter?.Invoke(false);
    }
}

/// <summary>
/// Forwards the drags on an item to the scroll view or recycling list above it, so that a list of
/// draggable cells still scrolls; inside a scroll view the item stops catching ray casts while it drags.
/// </summary>
public class GDragEventDispatcher : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    ScrollView? _scrollRect;
    HorizontalRecyclingList? _horizontalList;
    VerticalRecyclingList? _verticalList;
    /// <summary>
    /// Set only below a plain scroll view. Under a recycling list it stays null and the item's ray
    /// casts are left alone.
    /// </summary>
    Image? _raycastSwitch;

    /// <summary>
    /// Climbs from the parent and stops at the nearest ancestor holding any of the three kinds. The
    /// result is kept from then on, so an item moved to another list still forwards to the old one.
    /// If nothing is found, all three fields are null and drags go nowhere.
    /// </summary>
    protected internal override void Start()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            // A ScrollView that is also a RecyclingScrollList is passed over, leaving recycling
            // lists to the two lookups below.
            _scrollRect = so.GetComponents<ScrollView>().FirstOrDefault(s => s is not RecyclingScrollList);
            _horizontalList = so.GetComponent<HorizontalRecyclingList>();
            _verticalList = so.GetComponent<VerticalRecyclingList>();
            if (_scrollRect is not null || _horizontalList is not null || _verticalList is not null) break;
        }
        if (_scrollRect is not null) _raycastSwitch = GetComponent<Image>();
    }

    public void OnBeginDrag(PointerEventRecord eventData)
    {
        _scrollRect?.OnBeginDrag(eventData);
        _verticalList?.OnBeginDrag(eventData);
        _horizontalList?.OnBeginDrag(eventData);
        if (_raycastSwitch is not null) _raycastSwitch.RaycastTarget = false;
    }

    public void OnDrag(PointerEventRecord eventData)
    {
        _scrollRect?.OnDrag(eventData);
        _verticalList?.OnDrag(eventData);
        _horizontalList?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventRecord eventData)
    {
        _scrollRect?.OnEndDrag(eventData);
        _verticalList?.OnEndDrag(eventData);
        _horizontalList?.OnEndDrag(eventData);
        if (_raycastSwitch is not null) _raycastSwitch.RaycastTarget = true;
    }
}

/// <summary>Forwards a click, a drag step and the collider's mouse press and release to four callbacks.</summary>
public class EventClickUtils : Behaviour, IPointerClickReceiver
{
    public delegate void OnEventClickFunc();
    public delegate void OnEventDragFunc(PointerEventRecord eventData);
    public delegate void OnEventMouseDown();
    public delegate void OnEventMouseUp();

    OnEventClickFunc? _onClickFunc;
    OnEventDragFunc? _onDragFunc;
    OnEventMouseDown? _onMouseDownFunc;
    OnEventMouseUp? _onMouseUpFunc;

    /// <summary>
    /// Replaces all four callbacks at once, so an argument left out clears the one set before.
    /// </summary>
    public void SetEvents(OnEventClickFunc? clickFunc, OnEventDragFunc? dragFunc = null, OnEventMouseDown? mouseDownFunc = null, OnEventMouseUp? mouseUpFunc = null)
    {
        _onClickFunc = clickFunc;
        _onDragFunc = dragFunc;
        _onMouseDownFunc = mouseDownFunc;
        _onMouseUpFunc = mouseUpFunc;
    }

    public void OnPointerClick(PointerEventRecord eventData) => _onClickFunc?.Invoke();

    // not a drag receiver of the event system: only a direct call reaches this
    public void OnDrag(PointerEventRecord eventData) => _onDragFunc?.Invoke(eventData);

    public void OnMouseDown() => _onMouseDownFunc?.Invoke();
    public void OnMouseUp() => _onMouseUpFunc?.Invoke();
}

/// <summary>Passes pointer events on to the first object beneath the pointer that handles them.</summary>
public class PassEvent : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver, IBeginDragReceiver
{
    public bool isPassEvent;
    public bool hasPassedEvent;
    [NonCloned] readonly List<RaycastResult> _results = new();

    /// <summary>
    /// Casts a ray through everything under the pointer and offers the event to each hit in turn,
    /// stopping at the first that handles it.
    /// </summary>
    void Pass<T>(PointerEventRecord data, UIEventExecutor.EventFunction<T> fn) where T : class, IUIEventReceiver
    {
        // A handler run below may lead back into this component; the flag makes that nested call
        // return at once instead of recursing.
        if (hasPassedEvent) return;
        hasPassedEvent = true;
        try
        {
            EventSystem.Current?.RaycastAll(data, _results);
            var current = data.PointerCurrentRaycast.SceneObject;
            foreach (var r in _results)
            {
                // Skips the object the pointer already hit, which would otherwise get the same
                // event again.
                if (r.SceneObject is null || ReferenceEquals(r.SceneObject, current)) continue;
                if (UIEventExecutor.Execute(r.SceneObject, data, fn)) break;
            }
        }
        finally
        {
            // Runs even if a handler throws; with the flag left set, this component would pass
            // nothing on any more.
            _results.Clear();
            hasPassedEvent = false;
        }
    }

    public void OnPointerClick(PointerEventRecord eventData) => Pass(eventData, UIEventExecutor.PointerClickHandler);
    public void OnPointerDown(PointerEventRecord eventData) => Pass(eventData, UIEventExecutor.PointerDownHandler);
    public void OnPointerUp(PointerEventRecord eventData) => Pass(eventData, UIEventExecutor.PointerUpHandler);
    public void OnBeginDrag(PointerEventRecord eventData) => Pass(eventData, UIEventExecutor.PointerDownHandler);
}

namespace GameEngine
{
    /// <summary>Polls one tracked finger, or the mouse.</summary>
    public static class SingleTouch
    {
        /// <summary>The finger id reported in mouse mode.</summary>
        public const int MouseFingerId = 11;
        const float MouseHoldDelay = 0.5f;

        public static Vector3 mTouchPos;
        public static TouchPhase mPhase;
        /// <summary>
        /// Overwritten for each finger examined, so after a failed search it holds the last one
        /// looked at, not the tracked one.
        /// </summary>
        public static Touch touch;
        public static float time;

        public static bool GetTouchPointCoordinate(ref int rFingerId, ref Vector3 rTouchPos, ref TouchPhase rPhase) =>
            GetMoverTouch(true, ref rFingerId, ref rTouchPos, ref rPhase);

        /// <summary>
        /// With realTouch it follows one finger and returns false when that finger is absent.
        /// Otherwise it reads the mouse and returns true even when no button is down, so the phase
        /// alone tells what happened.
        /// </summary>
        internal static bool GetMoverTouch(bool realTouch, ref int rFingerId, ref Vector3 rTouchPos, ref TouchPhase rPhase)
        {
            if (realTouch)
            {
                for (int i = 0; i < Input.TouchCount; i++)
                {
                    touch = Input.GetTouch(i);
                    mPhase = touch.Phase;
                    // A negative id means no finger is tracked yet, and only a touch that has just
                    // begun is taken. With id -1, finger 3 moving and finger 4 beginning, the id
                    // becomes 4, and later calls match finger 4 in whatever phase it is.
                    if ((rFingerId < 0 && touch.Phase == TouchPhase.Began) || touch.FingerId == rFingerId)
                    {
                        if (rFingerId < 0) rFingerId = touch.FingerId;
                        rTouchPos = new Vector3(touch.Position.X, touch.Position.Y, 0);
                        rPhase = touch.Phase;
                        return true;
                    }
                }
                // The id is left as it was, so the caller must make it negative again before
                // another finger can be picked up.
                rPhase = TouchPhase.Canceled;
                rTouchPos = Vector3.Zero;
                return false;
            }
            rFingerId = MouseFingerId;
            var mouse = Input.MousePosition;
            // Tested before the held state, which is also true in the frame of the press and would
            // hide Began.
            if (Input.GetMouseButtonDown(0))
            {
                rPhase = TouchPhase.Began;
                time = Time.RealtimeSinceStartup;
            }
            else if (Input.GetMouseButtonUp(0)) rPhase = TouchPhase.Ended;
            else if (Input.GetMouseButton(0))
            {
                // A press at 10.0 s still reports Canceled at 10.3 s; from 10.5 s on it reports
                // Moved or Stationary.
                if (Time.RealtimeSinceStartup - time < MouseHoldDelay) rPhase = TouchPhase.Canceled;
                else rPhase = mouse != mTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
                // Updated during the delay too, so movement is measured against the previous held
                // poll rather than the point of the press.
                mTouchPos = mouse;
            }
            else rPhase = TouchPhase.Canceled;
            rTouchPos = mouse;
            return true;
        }
    }
}
