/*
 * Keeps a value from 0 to 1 and shows it by the anchors of a handle whose length is Size, a share
 * of the track. Set clamps, snaps to steps, redraws and then notifies; dragging reaches it through
 * Value.
 */
namespace Engine.UI;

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
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 becomes round(1.2) / 4 = 0.25. One
        // step or fewer leaves the value continuous.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        // An unchanged value still redraws, which picks up a HandleRect or Direction assigned
        // since.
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
        // The handle travels only the part of the track it does not cover: size 0.2 at value 0.5
        // spans 0.4 to 0.6.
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
        float len = (Horizontal ? r.Width : r.Height) * (1 - _size);
        // A handle as long as the track has nowhere to go, and dividing by len would fail.
        if (len <= 0) return;
        // Half the handle is subtracted so that its centre follows the pointer. On a track of 200
        // with size 0.2, a pointer at 100 gives (100 - 20) / 160 = 0.5.
        float p = Horizontal ? local.X - r.X - r.Width * _size / 2 : local.Y - r.Y - r.Height * _size / 2;
        float v = Mathx.Clamp01(p / len);
        Value = Reverse ? 1 - v : v;
    }
}
