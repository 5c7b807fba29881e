/*
 * Moves a content rectangle by changing its LocalPosition, with the limits worked out from Bounds
 * and CalculateOffset. Dragging and the wheel move it at once, while LateUpdate handles glide,
 * spring-back and velocity tracking between events. Scroll bars and the normalised setters go
 * through SetNormalized. MoveContent only moves, so its callers follow it with Changed, which
 * updates the bars and raises the value event.
 */
namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scrollable view of a content rectangle inside a viewport: dragging moves the content (elastic
/// past the edges, or clamped), releasing keeps its velocity (inertia, decelerating), the wheel
/// scrolls; the normalised position (0..1 per axis, 0 at the left and bottom) and scroll bars follow.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    /// <summary>
    /// The two start values are taken when a drag begins, in the view's local space and the
    /// content's parent space; _prevPos is the content position at the end of the last LateUpdate.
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
    /// <summary>
    /// Share of the velocity left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1;
    public UIEvent<Vector2> OnValueChanged { get; } = new();
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set { _hBar = value; value?.OnValueChanged.AddListener(v => { if (!_syncing) HorizontalNormalizedPosition = v; }); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar = value; value?.OnValueChanged.AddListener(v => { if (!_syncing) VerticalNormalizedPosition = v; }); }
    }

    /// <summary>
    /// True while Changed updates the bars, so that their listeners do not write the value back
    /// into the content position.
    /// </summary>
    bool _syncing;

    UITransform ViewRect => Viewport ?? (UITransform)Transform;

    /// <summary>
    /// ViewRect casts the object's own transform when no viewport is set, so that transform has to
    /// be a UITransform.
    /// </summary>
    protected internal override void Awake() { if (Transform is not UITransform) SceneObject.UseTransform<UITransform>(); }

    /// <summary>Content bounds in the viewport's local space.</summary>
    (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        // Without content the view stands in for it, so both normalised positions read 0.
        if (Content is null) return (view, view);
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        // Taking the minimum and maximum of all four corners gives an upright box even when the
        // content is rotated against the viewport.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var l = ViewRect.InverseTransformPoint(c);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        return (view, new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>
    /// Returns the correction to add after moving by delta so that the content has no gap at the
    /// view's edges, or zero if none is needed. For a view spanning 0 to 100 and content that would
    /// span 10 to 210, the X result is -10. Axes that do not scroll stay zero.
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
            // Content that fits is held at the top edge, whichever way it has been moved.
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

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            // Content that fits has no hidden part to divide by, so the answer is just 0 or 1.
            if (content.Width <= view.Width) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / (content.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Height <= view.Height) return view.Y > content.Y ? 1 : 0;
            // Hidden length below the view over the total hidden length: with a view of 0 to 100
            // and content from -200 to 100, this is 200 / 200 = 1, the top.
            return (view.Y - content.Y) / (content.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    void SetNormalized(int axis, float v)
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The content's lower edge lies v times the hidden length before the view's edge. With a
        // view of 100 starting at 0, content of 300 and v = 0.5, the target is -100. The value is
        // not clamped here.
        float target = (axis == 0 ? view.X : view.Y) - v * hidden;
        float cur = axis == 0 ? content.X : content.Y;
        float delta = target - cur;
        // Tiny differences neither move the content nor raise the event.
        if (MathF.Abs(delta) < 1e-4f) return;
        var lp = Content.LocalPosition;
        // viewport-space delta to content parent space (they normally share a scale)
        Content.LocalPosition = axis == 0 ? new Vector3(lp.X + delta, lp.Y, lp.Z) : new Vector3(lp.X, lp.Y + delta, lp.Z);
        Changed();
    }

    /// <summary>
    /// Leaves a locked axis untouched, whatever delta the caller passes.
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
        _syncing = true;
        var (view, content) = Bounds();
        // The handle's size is the visible share of the content: a view of 100 over content of 400
        // gives 0.25. Empty content fills the bar.
        if (_hBar is not null) { _hBar.Size = content.Width > 0 ? Mathx.Clamp01(view.Width / content.Width) : 1; _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition); }
        if (_vBar is not null) { _vBar.Size = content.Height > 0 ? Mathx.Clamp01(view.Height / content.Height) : 1; _vBar.SetValueWithoutNotify(VerticalNormalizedPosition); }
        _syncing = false;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Pressing on gliding content stops it, even if no drag follows.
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
        // Measured from the drag's start rather than from the last event, so errors do not add up
        // and the content stays under the pointer.
        var target = _contentStart + (local - _pointerStart);
        var lp = Content.LocalPosition;
        var delta = new Vector2(Horizontal ? target.X - lp.X : 0, Vertical ? target.Y - lp.Y : 0);
        var off = CalculateOffset(delta);
        if (MovementType == MovementType.Clamped) delta += off;
        else if (MovementType == MovementType.Elastic)
        {
            var (view, _) = Bounds();
            if (off.X != 0) delta.X -= Rubber(off.X, view.Width) - 0;
            if (off.Y != 0) delta.Y -= Rubber(off.Y, view.Height) - 0;
            // Puts the content back at the edge and lets only the damped part of the pull remain.
            // Pulling 100 past the edge of a view 100 wide gives off = -100 and Rubber about
            // -35.5, so the content shows about 35.5 beyond the edge.
            delta = new Vector2(delta.X + off.X, delta.Y + off.Y);
        }
        MoveContent(delta);
        Changed();
    }

    /// <summary>
    /// Damps an overshoot, keeping its sign. The result grows ever more slowly and stays below the
    /// view size, so content cannot be pulled out without end.
    /// </summary>
    static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretch);

    /// <summary>
    /// The velocity is kept on purpose: LateUpdate turns it into the glide.
    /// </summary>
    public virtual void OnEndDrag(PointerEventRecord e) { if (e.Button == InputButton.Left) _dragging = false; }

    public virtual void OnScroll(PointerEventRecord e)
    {
        var d = e.ScrollDelta;
        d.Y *= -1;
        // A view with one scroll axis takes the larger wheel component, so a wheel that reports on
        // the other axis still scrolls it.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var delta = new Vector2(d.X, -d.Y) * (ScrollSensitivity * 20);
        var off = CalculateOffset(delta);
        // Only the clamped mode corrects at once; an elastic overshoot is eased back by
        // LateUpdate.
        if (MovementType == MovementType.Clamped) delta += off;
        MoveContent(delta);
        Changed();
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        // Unscaled time keeps scrolling alive when the game's time scale is zero.
        float dt = Time.UnscaledDeltaTime;
        var off = CalculateOffset(Vector2.Zero);
        if (!_dragging && (off != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y, v = axis == 0 ? _velocity.X : _velocity.Y;
                float m;
                // Each axis chooses for itself, so one can spring back while the other glides. The
                // spring replaces any velocity on its axis and works without inertia too.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // ease back toward the edge
                    m = o * Mathx.Clamp01(dt / MathF.Max(0.0001f, Elasticity));
                    v = m / MathF.Max(dt, 1e-4f);
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so slow motion is cut off and the change
                    // events stop.
                    if (MathF.Abs(v) < 1) v = 0;
                    m = v * dt;
                }
                else { v = 0; m = 0; }
                if (axis == 0) { _velocity.X = v; move.X = m; } else { _velocity.Y = v; move.Y = m; }
            }
            // Also brings content left outside by a resize or a setter back to the edge within one
            // frame.
            if (MovementType == MovementType.Clamped) move += CalculateOffset(move);
            if (move != Vector2.Zero) { MoveContent(move); Changed(); }
        }
        if (_dragging && Inertia && dt > 0)
        {
            var pos = new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
            var nv = (pos - _prevPos) / dt;
            // Blends the drag speed over several frames, so one jerky frame before release does
            // not decide the glide.
            _velocity = Vector2.Lerp(_velocity, nv, dt * 10);
        }
        _prevPos = new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
    }

    /// <summary>
    /// Ends the glide only; elastic content past an edge is still eased back.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;
}
