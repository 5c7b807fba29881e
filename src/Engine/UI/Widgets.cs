/*
 * Turns pointer, selection and keyboard events into changes of control values, and shows them by
 * tinting graphics, moving anchors or shifting content. Selectable keeps the raw interaction flags
 * and reduces them to one state and colour. In the value controls, a property leads to a private
 * setter that compares the new value, stores it, refreshes the visuals and then tells listeners;
 * the WithoutNotify methods take the same path without the event. Toggle and ToggleGroup call each
 * other back, as do ScrollView and its scroll bars, so state must be stored before the other side
 * is called. ScrollView also depends on LateUpdate for its glide and spring-back.
 */
namespace Engine.UI;

/// <summary>An event with listeners added in code; each listener runs in its own catch.</summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    /// <summary>
    /// Null is ignored. A delegate added twice runs twice, and RemoveListener takes out one of the
    /// two.
    /// </summary>
    public void AddListener(Action a) { if (a is not null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        // Iterates over a copy, so a listener may add or remove listeners while the event runs;
        // the change counts from the next Invoke. Enumerating the list itself would throw in that
        // case.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}

/// <summary>
/// Hands one value to each listener under the same rules as UIEvent: a copied list, registration
/// order, and a logged exception that does not stop the others.
/// </summary>
public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a is not null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T v)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(v); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White, HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1), PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1), DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f), ColorMultiplier = 1, FadeDuration = 0.1f,
    };
}

public enum Transition { None, ColorTint, SpriteSwap, Animation }

/// <summary>Base of the controls: interactable flag (and canvas groups above), colour tint of its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    protected bool IsPointerInside, IsPointerDown, HasSelection;

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; ApplyState(); } }
    Graphic? _target;
    /// <summary>
    /// Tells an explicit null from "never set": after TargetGraphic = null there is no tint target,
    /// while before any assignment each read looks up the graphic on the same object.
    /// </summary>
    bool _targetSet;
    /// <summary>The graphic the state tint goes to: set, or the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get => _targetSet ? _target : GetComponent<Graphic>(); set { _target = value; _targetSet = true; } }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    protected internal override void Awake()
    {
        // The canvas group lookup and the slider's fallback track work only on a UITransform, so a
        // plain transform is swapped here.
        if (Transform is not UITransform) SceneObject.UseTransform<UITransform>();
    }

    protected internal override void OnEnable() => ApplyState();
    /// <summary>
    /// A disabled control may miss the matching up, exit or deselect event, and stale flags would
    /// make it come back looking pressed. OnEnable refreshes the tint.
    /// </summary>
    protected internal override void OnDisable() { IsPointerDown = IsPointerInside = HasSelection = false; }

    /// <summary>Interactable itself and under no canvas group that forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from the control up through its parents. One active group that forbids interaction
        // is enough for false; an inactive group is passed over. A group with IgnoreParentGroups
        // is still asked itself, then ends the walk, so a control inside it stays usable under a
        // forbidding outer group.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var g = (t as UITransform)?.Group;
            if (g is not null && g.IsEnabledAndActive)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>
    /// The first match wins. A control that is selected and under the pointer shows Selected, and
    /// one pressed while not interactable shows Disabled.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : IsPointerDown ? SelectionState.Pressed : HasSelection ? SelectionState.Selected : IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>
    /// Recomputes the state from the flags and sends its colour to the target. Nothing watches the
    /// flags, so code that changes one must call this afterwards.
    /// </summary>
    protected void ApplyState()
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null) return;
        var cb = Colors;
        var c = CurrentSelectionState switch
        {
            SelectionState.Disabled => cb.DisabledColor, SelectionState.Pressed => cb.PressedColor, SelectionState.Selected => cb.SelectedColor,
            SelectionState.Highlighted => cb.HighlightedColor, _ => cb.NormalColor,
        };
        // The multiplier scales alpha too: 0.5 turns the default disabled colour (0.78, 0.78,
        // 0.78, 0.5) into (0.39, 0.39, 0.39, 0.25).
        TargetGraphic.CrossFadeColor(new Color(c.R * cb.ColorMultiplier, c.G * cb.ColorMultiplier, c.B * cb.ColorMultiplier, c.A * cb.ColorMultiplier), 0, true, true);
    }

    public virtual void OnPointerDown(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left) return;
        if (IsInteractable()) EventSystem.Current?.SetSelectedObject(SceneObject, e);
        // Set even when the control is not interactable, so that it shows Pressed if Interactable
        // is switched on while the button is still held.
        IsPointerDown = true; ApplyState();
    }

    public virtual void OnPointerUp(PointerEventRecord e) { if (e.Button != InputButton.Left) return; IsPointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventRecord e) { IsPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventRecord e) { IsPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; ApplyState(); }
    public virtual void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);
}

/// <summary>A control that raises its click event on a left click while interactable.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        // Checked again at the click, since the control may have been disabled between press and
        // release.
        if (e.Button != InputButton.Left || !IsEnabledAndActive || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (IsEnabledAndActive && IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off control; in a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // Registration comes before the notification: the others ask the group whether any
            // toggle is on and must find this one, or the last of them would switch itself back
            // on. An inactive toggle only stores the group and joins it in OnEnable.
            if (value is not null && IsEnabledAndActive) value.RegisterToggle(this);
            if (value is not null && _isOn && IsEnabledAndActive) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    /// <summary>
    /// With notify, the other toggles of the group report off first, then this one reports its
    /// value. Without a group, or while inactive, the group's rule is not applied.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Stored before the group is consulted, because AnyTogglesOn reads it, both in the test
        // below and in the nested Set calls of the other toggles.
        _isOn = value;
        if (_group is not null && IsEnabledAndActive)
        {
            // Entered when switching on, or when switching off the last lit toggle of a group that
            // forbids having none. In the second case the value returns to true, so a click on the
            // only lit toggle leaves it on and listeners receive true.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect()
    {
        if (Graphic is not null) Graphic.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        // A toggle that comes back while on takes over the group; the others go off without
        // raising their events.
        if (_isOn) _group?.NotifyToggleOn(this, false);
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        // An inactive toggle must not count in AnyTogglesOn. Its own on/off value is kept for the
        // next OnEnable.
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsEnabledAndActive || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnSubmit(BaseEventData e) { if (IsEnabledAndActive && IsInteractable()) IsOn = !IsOn; }
}

public class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// The Group setter and OnEnable both register, so a repeat is ignored; a second entry would
    /// survive the single removal in UnregisterToggle.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switch every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // A copy, because callbacks of the toggles may change the group's membership.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    /// <summary>
    /// Evaluated lazily over the live list: a toggle that joins or leaves during the enumeration
    /// makes it throw, so callers that cause this should copy the result first.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted during the loop, as otherwise the last toggle to go off would find none on and
        // switch itself back on.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = old;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or dragging.</summary>
public class Slider : Selectable, IDragReceiver, IInitializePotentialDragReceiver
{
    float _min, _max = 1, _value;
    bool _whole;
    UITransform? _fill, _handle;
    SliderDirection _dir;

    public UIEvent<float> OnValueChanged { get; } = new();
    public UITransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public UITransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _dir; set { _dir = value; UpdateVisuals(); } }
    /// <summary>
    /// A new limit sends the stored value through Set again, so a value left outside the range
    /// moves and is reported: at 0.2, raising the minimum to 0.5 gives 0.5 and one event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Position within the range, 0 at _min and 1 at _max, even when _min is the larger: from 10 to
    /// 0, a value of 7.5 reads (7.5 - 10) / (0 - 10) = 0.25. Equal limits read 0, which avoids
    /// dividing by zero. Writing goes through Value, so listeners are told.
    /// </summary>
    public float NormalizedValue
    {
        get => Mathx.Approximately(_min, _max) ? 0 : Mathx.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    /// <summary>
    /// Sorts the limits first, so an inverted range still clamps. Rounding sends halves to the even
    /// neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // The visuals are refreshed for an unchanged value too, because the range may have
        // changed: at value 0.5, moving the maximum from 1 to 2 takes the fill from 0.5 to 0.25.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Horizontal => _dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reverse => _dir is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        // The fill spans from the starting end to the value: at 0.25 it covers 0 to 0.25 of the
        // axis, or 0.75 to 1 when reversed. Across the other axis it stays fully stretched.
        if (_fill is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            if (Reverse) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin; _fill.AnchorMax = amax;
        }
        if (_handle is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reverse ? 1 - n : n;
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            _handle.AnchorMin = amin; _handle.AnchorMax = amax;
        }
    }

    void UpdateDrag(PointerEventRecord e)
    {
        // The pointer is measured against the parent of the handle, else of the fill, else the
        // slider itself, as the anchors set in UpdateVisuals relate to that parent.
        var track = (_handle?.Parent ?? _fill?.Parent ?? Transform) as UITransform;
        if (track is null) return;
        var cam = e.PressEventCamera;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(track, e.Position, cam, out var local)) return;
        var r = track.Rect;
        // Measured from the rectangle's own edge, since local coordinates need not start at 0:
        // with r.X = -100, width 200 and local.X = -50 the fraction is 0.25. A track without
        // extent gives 0, and NormalizedValue cuts off anything past the ends.
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventRecord e)
    {
        base.OnPointerDown(e);
        // A press alone already moves the value to the pointer, without waiting for a drag.
        if (e.Button == InputButton.Left && IsInteractable()) UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventRecord e) { if (e.Button == InputButton.Left && IsInteractable()) UpdateDrag(e); }
    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => e.UseDragThreshold = false;
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public class Scrollbar : Selectable, IBeginDragReceiver, IDragReceiver, IInitializePotentialDragReceiver
{
    float _value, _size = 0.2f;
    Vector2 _offset;
    public UITransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();
    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Mathx.Clamp01(value); UpdateVisuals(); } }
    public int NumberOfSteps { get; set; }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = Mathx.Clamp01(v);
        // Snaps to evenly spaced positions that include both ends. Five steps allow 0, 0.25, 0.5,
        // 0.75 and 1, so 0.6 becomes round(2.4) / 4 = 0.5. With 0 or 1 steps the value stays
        // continuous, which also avoids dividing by zero.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (_value == v) { UpdateVisuals(); return; }
        _value = v; UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Horizontal => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    bool Reverse => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    void UpdateVisuals()
    {
        if (HandleRect is null) return;
        float v = Reverse ? 1 - _value : _value;
        // The handle can travel only the part of the track it does not cover: at value 0.5 and
        // size 0.2 it spans 0.4 to 0.6, and at value 1 it ends exactly at 1.
        float start = v * (1 - _size), end = start + _size;
        var amin = Vector2.Zero; var amax = Vector2.One;
        if (Horizontal) { amin.X = start; amax.X = end; } else { amin.Y = start; amax.Y = end; }
        HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
    }

    public void OnInitializePotentialDrag(PointerEventRecord e) => e.UseDragThreshold = false;
    public void OnBeginDrag(PointerEventRecord e) { _offset = Vector2.Zero; }

    public void OnDrag(PointerEventRecord e)
    {
        var track = HandleRect?.Parent as UITransform;
        if (track is null || !IsInteractable()) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // Free travel of the handle's centre. On a track of 200 with size 0.2 it is 160; a pointer
        // 100 from the start, less half the handle (20), gives 80 / 160 = 0.5. A handle that fills
        // the track has no travel, and the drag is ignored.
        float len = (Horizontal ? r.Width : r.Height) * (1 - _size);
        if (len <= 0) return;
        float p = Horizontal ? local.X - r.X - r.Width * _size / 2 : local.Y - r.Y - r.Height * _size / 2;
        float v = Mathx.Clamp01(p / len);
        Value = Reverse ? 1 - v : v;
    }
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrollable view of a content rectangle inside a viewport: dragging moves the content (elastic
/// past the edges, or clamped), releasing keeps its velocity (inertia, decelerating), the wheel
/// scrolls; the normalised position (0..1 per axis, 0 at the left and bottom) and scroll bars follow.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    /// <summary>
    /// _pointerStart is in viewport space and _contentStart is the content's local position, both
    /// taken when a drag begins. _prevPos is the content position at the last LateUpdate, from
    /// which the drag velocity is measured.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _prevPos;
    bool _dragging;
    Scrollbar? _hBar, _vBar;

    public UITransform? Content { get; set; }
    public UITransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // A value set on the bar scrolls the content; Changed then writes size and position back
        // to the bar without raising its event.
        set { _hBar = value; value?.OnValueChanged.AddListener(v => { if (!_syncing) HorizontalNormalizedPosition = v; }); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar = value; value?.OnValueChanged.AddListener(v => { if (!_syncing) VerticalNormalizedPosition = v; }); }
    }

    /// <summary>
    /// True while Changed writes to the bars. Their listeners ignore values during that time, so a
    /// position copied to a bar does not return as a scroll.
    /// </summary>
    bool _syncing;

    /// <summary>
    /// The cast relies on Awake having put a UITransform on this object.
    /// </summary>
    UITransform ViewRect => Viewport ?? (UITransform)Transform;

    protected internal override void Awake() { if (Transform is not UITransform) SceneObject.UseTransform<UITransform>(); }

    /// <summary>Content bounds in the viewport's local space.</summary>
    (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content is null) return (view, view);
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Takes the upright rectangle around the four transformed corners, so scaled or rotated
        // content is covered too.
        foreach (var c in corners)
        {
            var l = ViewRect.InverseTransformPoint(c);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        return (view, new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>
    /// Correction to add to a planned move so that no gap opens at a viewport edge; an axis that
    /// does not scroll gets 0. With a view from 0 to 100 and content from 0 to 300, a move of 30
    /// gives -30, while a move of -250 puts the right edge at 50 and gives 50.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var (view, content) = Bounds();
        var off = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return off;
        float cx0 = content.X + delta.X, cx1 = cx0 + content.Width, cy0 = content.Y + delta.Y, cy1 = cy0 + content.Height;
        if (Horizontal)
        {
            if (content.Width <= view.Width) off.X = view.X - cx0 + (view.Width - content.Width) * 0; // align left
            else if (cx0 > view.X) off.X = view.X - cx0;
            else if (cx1 < view.X + view.Width) off.X = view.X + view.Width - cx1;
        }
        if (Vertical)
        {
            // Content that fits is held at the top whatever the move. Taller content can leave a
            // gap on one side only, so the order of the two tests after this one does not matter.
            if (content.Height <= view.Height) off.Y = view.Y + view.Height - cy1; // align top
            else if (cy1 < view.Y + view.Height) off.Y = view.Y + view.Height - cy1;
            else if (cy0 > view.Y) off.Y = view.Y - cy0;
        }
        return off;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>
    /// Share of the hidden width that lies left of the viewport: a view from 0 to 100 over content
    /// from -50 to 250 reads 50 / 200 = 0.25. Elastic overshoot reads below 0 or above 1. Content
    /// that fits reads 0 or 1, so the division never sees a zero width.
    /// </summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Width <= view.Width) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / (content.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    /// <summary>
    /// Counted from the bottom: tall content whose top edge meets the top of the viewport reads 1.
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Height <= view.Height) return view.Y > content.Y ? 1 : 0;
            return (view.Y - content.Y) / (content.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Inverse of the getters: with 200 hidden, v = 0.25 and the view edge at 0, the content edge
    /// must sit at -50. Here v is not clamped, and the Horizontal and Vertical switches are not
    /// consulted.
    /// </summary>
    void SetNormalized(int axis, float v)
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float target = (axis == 0 ? view.X : view.Y) - v * hidden;
        float cur = axis == 0 ? content.X : content.Y;
        float delta = target - cur;
        // Tiny moves are dropped without an event, which also stops a listener that writes back
        // the position it received from causing another round.
        if (MathF.Abs(delta) < 1e-4f) return;
        var lp = Content.LocalPosition;
        // viewport-space delta to content parent space (they normally share a scale)
        Content.LocalPosition = axis == 0 ? new Vector3(lp.X + delta, lp.Y, lp.Z) : new Vector3(lp.X, lp.Y + delta, lp.Z);
        Changed();
    }

    /// <summary>
    /// Moves only along the axes that may scroll and raises no event, so callers follow it with
    /// Changed.
    /// </summary>
    void MoveContent(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var lp = Content.LocalPosition;
        Content.LocalPosition = new Vector3(lp.X + delta.X, lp.Y + delta.Y, lp.Z);
    }

    void Changed()
    {
        // The bars are brought into step before the event goes out. The flag is lowered before it
        // as well, so that a listener of OnValueChanged can set a bar and still scroll the view.
        _syncing = true;
        var (view, content) = Bounds();
        if (_hBar is not null) { _hBar.Size = content.Width > 0 ? Mathx.Clamp01(view.Width / content.Width) : 1; _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition); }
        if (_vBar is not null) { _vBar.Size = content.Height > 0 ? Mathx.Clamp01(view.Height / content.Height) : 1; _vBar.SetValueWithoutNotify(VerticalNormalizedPosition); }
        _syncing = false;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// A left press ends the glide even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventRecord e) { if (e.Button == InputButton.Left) _velocity = Vector2.Zero; }

    public virtual void OnBeginDrag(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsEnabledAndActive) return;
        RectUtil.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStart);
        _contentStart = Content is null ? Vector2.Zero : new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventRecord e)
    {
        if (!_dragging || e.Button != InputButton.Left || Content is null) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        // Based on the start of the drag, not on the last event, so errors do not add up and the
        // overshoot is that of the pointer, not of content already held back.
        var target = _contentStart + (local - _pointerStart);
        var lp = Content.LocalPosition;
        var delta = new Vector2(Horizontal ? target.X - lp.X : 0, Vertical ? target.Y - lp.Y : 0);
        var off = CalculateOffset(delta);
        if (MovementType == MovementType.Clamped) delta += off;
        else if (MovementType == MovementType.Elastic)
        {
            var (view, _) = Bounds();
            // Trades the raw overshoot for a damped one: off brings the content back to the edge,
            // and subtracting the rubber value lets it out again part of the way. For 50 past the
            // edge of a view of 100, off is -50 and Rubber about -21.6, so the content rests 21.6
            // past the edge.
            if (off.X != 0) delta.X -= Rubber(off.X, view.Width) - 0;
            if (off.Y != 0) delta.Y -= Rubber(off.Y, view.Height) - 0;
            delta = new Vector2(delta.X + off.X, delta.Y + off.Y);
        }
        MoveContent(delta);
        Changed();
    }

    /// <summary>
    /// Grows ever more slowly towards the view size and keeps the sign of the input. For 50 in a
    /// view of 100: 50 * 0.55 / 100 = 0.275, and (1 - 1 / 1.275) * 100 is about 21.6. The floor of
    /// 1 prevents dividing by zero.
    /// </summary>
    static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretch);

    public virtual void OnEndDrag(PointerEventRecord e) { if (e.Button == InputButton.Left) _dragging = false; }

    public virtual void OnScroll(PointerEventRecord e)
    {
        var d = e.ScrollDelta;
        d.Y *= -1;
        // A view that scrolls along one axis uses the larger of the two wheel deltas, so a
        // sideways wheel still moves a vertical list.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var delta = new Vector2(d.X, -d.Y) * (ScrollSensitivity * 20);
        var off = CalculateOffset(delta);
        // Only clamped movement is corrected here; elastic content may overshoot and is drawn back
        // by LateUpdate.
        if (MovementType == MovementType.Clamped) delta += off;
        MoveContent(delta);
        Changed();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        // Unscaled time keeps the motion running while game time is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        var off = CalculateOffset(Vector2.Zero);
        // Also entered at zero velocity when the content lies out of bounds, for example after the
        // viewport changed size.
        if (!_dragging && (off != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y, v = axis == 0 ? _velocity.X : _velocity.Y;
                float m;
                // Closes the share dt / Elasticity of the gap, at most all of it: with 0.02 s, 0.1
                // and a gap of 50 the step is 10. The velocity is replaced by that step per
                // second, here 500.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // ease back toward the edge
                    m = o * Mathx.Clamp01(dt / MathF.Max(0.0001f, Elasticity));
                    v = m / MathF.Max(dt, 1e-4f);
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of the frame rate: at 0.135,
                    // 13.5 percent of the speed is left after one second. Speeds below 1 are cut
                    // to 0 so that the glide comes to an end.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    m = v * dt;
                }
                else { v = 0; m = 0; }
                if (axis == 0) { _velocity.X = v; move.X = m; } else { _velocity.Y = v; move.Y = m; }
            }
            // At an edge the correction cancels the move, so nothing is shifted and no event is
            // raised.
            if (MovementType == MovementType.Clamped) move += CalculateOffset(move);
            if (move != Vector2.Zero) { MoveContent(move); Changed(); }
        }
        // Blends the measured speed into _velocity, by a fifth at 0.02 s, so that one uneven frame
        // does not decide the glide. A zero frame time would divide by zero.
        if (_dragging && Inertia && dt > 0)
        {
            var pos = new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
            var nv = (pos - _prevPos) / dt;
            _velocity = Vector2.Lerp(_velocity, nv, dt * 10);
        }
        // Stored in frames without a drag too, so the first frame of a drag is compared with the
        // one just before it.
        _prevPos = new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
    }

    /// <summary>
    /// Ends the glide only; LateUpdate still brings back content that is out of bounds.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;
}

public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

/// <summary>Configurable entries per event kind; the handlers are virtual so that listeners can extend them.</summary>
public class EventTrigger : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        /// <summary>
        /// Typed to the common base for each event kind, so a listener that needs pointer data has
        /// to cast to PointerEventRecord.
        /// </summary>
        public UIEvent<BaseEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    void Run(EventTriggerType id, BaseEventData e)
    {
        // Entries with the same id run in list order, and the copy lets a callback change Triggers
        // meanwhile.
        foreach (var t in Triggers.ToArray()) if (t.EventId == id) t.Callback.Invoke(e);
    }

    public virtual void OnPointerEnter(PointerEventRecord e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventRecord e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventRecord e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventRecord e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventRecord e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventRecord e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventRecord e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventRecord e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventRecord e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventRecord e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnMove(AxisEventData e) => Run(EventTriggerType.Move, e);
    public virtual void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
}

/// <summary>
/// A one-line or multi-line text entry. While focused (after a click), each typed UTF-16 unit goes
/// through the validation hook, which answers the unit to insert or '\0' to refuse it; backspace
/// deletes, return ends the edit (single line). Value-changed follows each change, end-edit the end.
/// </summary>
public class InputField : Selectable, IPointerClickReceiver, IUpdateSelectedHandler
{
    /// <summary>
    /// Receives the text before the insertion and the caret position. The answer may differ from
    /// the typed character, for example its upper-case form.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    string _text = "";
    public TextLabel? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public OnValidateInput? OnValidateInputHook { get; set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmitEvent { get; } = new();
    public bool IsFocused { get; private set; }
    public int CaretPosition { get; set; }

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string v) => SetText(v, false);

    void SetText(string? v, bool notify)
    {
        v ??= "";
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        // Compared after the cut to the limit: with limit 3 and text "abc", assigning "abcd"
        // changes nothing and raises no event.
        if (_text == v) return;
        _text = v;
        // A shorter text pulls the caret back to its end, before listeners run.
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void Start() => Show();

    public void ActivateInputField() { IsFocused = true; CaretPosition = _text.Length; EventSystem.Current?.SetSelectedObject(SceneObject); }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that moves the selection and thereby triggers
        // OnDeselect does not raise OnEndEdit a second time.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventRecord e)
    {
        if (e.Button != InputButton.Left || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>
    /// Losing the selection counts as the end of the edit.
    /// </summary>
    public override void OnDeselect(BaseEventData e) { DeactivateInputField(); base.OnDeselect(e); }

    /// <summary>Take this frame's typed characters (the event system calls it on the selected object).</summary>
    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!IsFocused || ReadOnly) return;
        ProcessTyped(Input.InputString);
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        // ProcessTyped skips line breaks in a single-line field, so return is read as a key.
        // Submit is raised before end-edit. Afterwards, later calls stop at the focus test until
        // the field is activated again.
        if (!MultiLine && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            OnSubmitEvent.Invoke(_text);
            DeactivateInputField();
        }
        e.Use();
    }

    /// <summary>Insert typed text unit by unit through the validation hook.</summary>
    public void ProcessTyped(string typed)
    {
        foreach (char ch in typed)
        {
            if (ch == '\b') { Backspace(); continue; }
            if ((ch == '\n' || ch == '\r') && !MultiLine) continue;
            // Once the limit is reached, the rest of the typed string is dropped.
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            char c = ch;
            if (OnValidateInputHook is { } hook)
            {
                // A hook that throws is treated as a refusal, so the remaining characters are
                // still processed.
                try { c = hook(_text, CaretPosition, ch); }
                catch (Exception ex) { EngineConsole.LogException(ex); c = '\0'; }
            }
            if (c == '\0') continue;
            var s = _text.Insert(Math.Min(CaretPosition, _text.Length), c.ToString());
            // Advanced before SetText, so listeners see the caret behind the new character: "ac"
            // with the caret at 1 and a typed b gives "abc" and 2. SetText limits a caret that had
            // been set past the end.
            CaretPosition++;
            SetText(s, true);
        }
    }

    void Backspace()
    {
        if (CaretPosition <= 0 || _text.Length == 0) return;
        // Deletes the character before the caret: "abc" with the caret at 2 becomes "ac" with the
        // caret at 1. A caret past the end counts as being at the end.
        int at = Math.Min(CaretPosition, _text.Length) - 1;
        CaretPosition = at;
        SetText(_text.Remove(at, 1), true);
    }
}
