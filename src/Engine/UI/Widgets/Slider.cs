/*
 * Maps a value in a range to anchors and pointer positions back to a value. Every change of value
 * or bounds goes through Set, which clamps, redraws and then notifies if the value changed.
 * Pressing and dragging share UpdateDrag, which writes NormalizedValue and so ends in Set as well.
 */
namespace Engine.UI;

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
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    /// <summary>
    /// Moving a bound clamps the value again and may raise the event: with the value at 8, a new
    /// maximum of 5 makes it 5.
    /// </summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0. A reversed range works: from 10 to
        // 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => Mathx.Approximately(_min, _max) ? 0 : Mathx.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    float Clamp(float v)
    {
        // The bounds may be in either order, for instance while a caller sets them one after the
        // other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // Redraws although the value is the same, because a bound may have moved: 5 of 10 sits at
        // 0.5, 5 of 20 at 0.25.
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
        if (_fill is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // A reversed fill grows from the far end: at n = 0.3 it spans 0.7 to 1.
            if (Reverse) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin; _fill.AnchorMax = amax;
        }
        if (_handle is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reverse ? 1 - n : n;
            // Both anchors meet at one point on the sliding axis, so the value moves the handle
            // without stretching it.
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            _handle.AnchorMin = amin; _handle.AnchorMax = amax;
        }
    }

    void UpdateDrag(PointerEventRecord e)
    {
        // Measures along the handle's parent first, then the fill's, then the slider itself, so a
        // slider lacking either part still responds.
        var track = (_handle?.Parent ?? _fill?.Parent ?? Transform) as UITransform;
        if (track is null) return;
        var cam = e.PressEventCamera;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(track, e.Position, cam, out var local)) return;
        var r = track.Rect;
        // On a track starting at -100 and 200 wide, a local X of 50 gives 0.75. Positions beyond
        // the ends are clamped by the NormalizedValue setter.
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        NormalizedValue = Reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventRecord e)
    {
        // The base call selects the control and shows the pressed tint before the value jumps to
        // the pointer.
        base.OnPointerDown(e);
        if (e.Button == InputButton.Left && IsInteractable()) UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventRecord e) { if (e.Button == InputButton.Left && IsInteractable()) UpdateDrag(e); }
    public virtual void OnInitializePotentialDrag(PointerEventRecord e) => e.UseDragThreshold = false;
}
