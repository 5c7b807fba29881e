namespace Engine;

/// <summary>Direction of a swipe: 0 none, 1 left, 2 right, 3 up, 4 down, 5 other.</summary>
public enum SwipeDirection { None = 0, Left = 1, Right = 2, Up = 3, Down = 4, Other = 5 }

/// <summary>One gesture event: where the finger (or mouse) is, how it moved and what it picked.</summary>
public sealed class Gesture
{
    public int FingerIndex { get; init; }
    public Vector2 Position { get; init; }
    public Vector2 StartPosition { get; init; }
    public Vector2 DeltaPosition { get; init; }
    public SwipeDirection Swipe { get; init; }
    public float ActionTime { get; init; }
    public SceneObject? PickedObject { get; init; }
    public bool IsOverGui { get; init; }
    /// <summary>Pinch events: the change of the distance between two fingers in pixels this frame, or the wheel's movement (positive: zoom in).</summary>
    public float DeltaPinch { get; init; }
}

/// <summary>
/// Touch gestures from the engine's touches (or the left mouse button): drag start once the pointer is
/// more than <see cref="DragThreshold"/> pixels from its press, drag on every later frame it moves,
/// drag end at the release; a release within <see cref="TapTime"/> seconds and inside the threshold is a
/// single tap, two taps within <see cref="DoubleTapTime"/> seconds make a double tap (the second tap
/// raises only the double tap). Swipe direction of a drag: from the press to the pointer; the axis that is
/// at least twice the other decides left/right/up/down, otherwise "other"; inside the threshold "none".
/// A press outside <see cref="TouchArea"/> (when set, a screen rectangle) starts no gesture. With
/// <see cref="AutoSelect"/>, the UI object under the press (topmost ray-cast target on the pickable
/// layers) is reported as the picked object. Tests may call <see cref="Raise"/> to inject events.
/// Pinch: with two fingers down, each frame their distance changes raises a pinch with the change in
/// pixels; on the desktop each frame the wheel moves raises one with the wheel's movement. A scene may
/// name an object to receive single taps by message (<see cref="SimpleTapReceiver"/>).
/// </summary>
public static class TouchGestures
{
    static bool s_hooked, s_down, s_dragging;
    static Vector2 s_start, s_last;
    static float s_pressTime, s_lastTapTime = -10;
    static SceneObject? s_picked;

    public static float DragThreshold { get; set; } = 10;
    public static float TapTime { get; set; } = 0.3f;
    public static float DoubleTapTime { get; set; } = 0.3f;
    public static Rect? TouchArea { get; set; }
    /// <summary>A UI rectangle as the touch area (through its canvas's camera); takes precedence over <see cref="TouchArea"/>.</summary>
    public static UI.UITransform? TouchAreaRect { get; set; }
    public static int PickableLayers { get; set; } = -1;
    public static bool AutoSelect { get; set; }
    public static bool Enabled { get; set; } = true;

    /// <summary>When set, each single tap is also sent to this object as the message <see cref="SimpleTapMessage"/> with the gesture.</summary>
    public static SceneObject? SimpleTapReceiver { get; set; }
    public static string SimpleTapMessage { get; set; } = "On_SimpleTap";

    static Action<Gesture>? s_dragStart, s_drag, s_dragEnd, s_tap, s_doubleTap, s_pinch;
    static float s_pinchDistance = -1;
    public static event Action<Gesture>? DragStart { add { EnsureHooked(); s_dragStart += value; } remove => s_dragStart -= value; }
    public static event Action<Gesture>? Drag { add { EnsureHooked(); s_drag += value; } remove => s_drag -= value; }
    public static event Action<Gesture>? DragEnd { add { EnsureHooked(); s_dragEnd += value; } remove => s_dragEnd -= value; }
    public static event Action<Gesture>? SimpleTap { add { EnsureHooked(); s_tap += value; } remove => s_tap -= value; }
    public static event Action<Gesture>? DoubleTap { add { EnsureHooked(); s_doubleTap += value; } remove => s_doubleTap -= value; }
    public static event Action<Gesture>? Pinch { add { EnsureHooked(); s_pinch += value; } remove => s_pinch -= value; }

    public enum Kind { DragStart, Drag, DragEnd, SimpleTap, DoubleTap, Pinch }

    /// <summary>Start detecting (the first subscription does it as well).</summary>
    public static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        Input.EnsureHooked();
        EngineLoop.AddHook(FramePhase.Input, Detect);
        EngineLoop.ResetHandlers += () =>
        {
            s_dragStart = s_drag = s_dragEnd = s_tap = s_doubleTap = s_pinch = null;
            SimpleTapReceiver = null; SimpleTapMessage = "On_SimpleTap"; s_pinchDistance = -1;
            s_down = s_dragging = false; s_lastTapTime = -10; s_picked = null;
            TouchArea = null; TouchAreaRect = null; PickableLayers = -1; AutoSelect = false; Enabled = true;
            DragThreshold = 10; TapTime = 0.3f; DoubleTapTime = 0.3f;
        };
    }

    /// <summary>Raise a gesture event as if it had been detected.</summary>
    public static void Raise(Kind kind, Gesture g)
    {
        var h = kind switch { Kind.DragStart => s_dragStart, Kind.Drag => s_drag, Kind.DragEnd => s_dragEnd, Kind.SimpleTap => s_tap, Kind.Pinch => s_pinch, _ => s_doubleTap };
        if (kind == Kind.SimpleTap && SimpleTapReceiver is { } receiver && EngineObject.IsAlive(receiver)) receiver.SendMessage(SimpleTapMessage, g);
        if (h is null) return;
        foreach (Action<Gesture> a in h.GetInvocationList())
        {
            try { a(g); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    public static SwipeDirection SwipeOf(Vector2 delta, float threshold)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        if (ax * ax + ay * ay <= threshold * threshold) return SwipeDirection.None;
        if (ax >= 2 * ay) return delta.X < 0 ? SwipeDirection.Left : SwipeDirection.Right;
        if (ay >= 2 * ax) return delta.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up;
        return SwipeDirection.Other;
    }

    static void DetectPinch()
    {
        if (Input.TouchCount >= 2)
        {
            Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
            float d = (a.Position - b.Position).Magnitude;
            if (s_pinchDistance >= 0 && d != s_pinchDistance)
                Raise(Kind.Pinch, new Gesture { Position = (a.Position + b.Position) * 0.5f, DeltaPinch = d - s_pinchDistance, ActionTime = Time.RealtimeSinceStartup });
            s_pinchDistance = d;
            return;
        }
        s_pinchDistance = -1;
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            var m = Input.MousePosition;
            Raise(Kind.Pinch, new Gesture { Position = new Vector2(m.X, m.Y), DeltaPinch = wheel, ActionTime = Time.RealtimeSinceStartup });
        }
    }

    static void Detect()
    {
        if (!Enabled) return;
        DetectPinch();
        Input.PrimaryPointer(out Vector2 pos, out bool down, out bool held, out bool up);
        float now = Time.RealtimeSinceStartup;
        if (down)
        {
            if (TouchAreaRect is { } ui && EngineObject.IsAlive(ui))
            {
                var cam = ui.SceneObject.GetComponentInParent<UI.Canvas>()?.EventCamera;
                if (!UI.RectUtil.RectangleContainsScreenPoint(ui, pos, cam)) return;
            }
            else if (TouchArea is { } area && !area.Contains(pos)) return;
            s_down = true; s_dragging = false; s_start = s_last = pos; s_pressTime = now;
            s_picked = AutoSelect ? Pick(pos) : null;
            return;
        }
        if (!s_down) return;
        Gesture G() => new()
        {
            Position = pos, StartPosition = s_start, DeltaPosition = pos - s_last, Swipe = SwipeOf(pos - s_start, DragThreshold),
            ActionTime = now - s_pressTime, PickedObject = s_picked,
        };
        if (held && !up)
        {
            var d = pos - s_start;
            if (!s_dragging && d.X * d.X + d.Y * d.Y > DragThreshold * DragThreshold) { s_dragging = true; Raise(Kind.DragStart, G()); }
            // A drag is reported every frame while it is held, still or not, so a handler that keeps
            // the last delta sees it fall to zero when the pointer rests.
            else if (s_dragging) Raise(Kind.Drag, G());
            s_last = pos;
            return;
        }
        if (up)
        {
            s_down = false;
            if (s_dragging) Raise(Kind.DragEnd, G());
            else if (now - s_pressTime <= TapTime)
            {
                if (now - s_lastTapTime <= DoubleTapTime) { s_lastTapTime = -10; Raise(Kind.DoubleTap, G()); }
                else { s_lastTapTime = now; Raise(Kind.SimpleTap, G()); }
            }
            s_dragging = false;
        }
    }

    static SceneObject? Pick(Vector2 pos)
    {
        var hits = new List<UI.RaycastResult>();
        UI.EventSystem.RaycastAt(pos, hits);
        foreach (var h in hits)
            if (h.SceneObject is { } o && (PickableLayers & (1 << o.Layer)) != 0) return o;
        return null;
    }
}

/// <summary>A scene setting: while enabled, single taps are delivered to this object by message (<see cref="TouchGestures.SimpleTapReceiver"/>).</summary>
public class GestureTapReceiver : Behaviour
{
    public string message = "On_SimpleTap";

    protected internal override void OnEnable()
    {
        TouchGestures.EnsureHooked();
        TouchGestures.SimpleTapReceiver = SceneObject;
        TouchGestures.SimpleTapMessage = message;
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(TouchGestures.SimpleTapReceiver, SceneObject)) TouchGestures.SimpleTapReceiver = null;
    }
}
