namespace Engine.Gestures;

/// <summary>Where a finger is in its touch.</summary>
public enum GesturePhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>The gestures a handler can be added for with <see cref="GestureFingers.On"/>.</summary>
public enum GestureKind { DragStart = 0, Drag = 1, DragEnd = 2, SimpleTap = 3, DoubleTap = 4, Pinch = 5 }

/// <summary>Whether a pinch brings the fingers together or apart.</summary>
public enum PinchDirection { None = 0, In = 1, Out = 2 }

/// <summary>A handler of one finger's touch.</summary>
public delegate void FingerHandler(GestureFinger finger);

/// <summary>A handler of a detected gesture.</summary>
public delegate void GestureHandler(Gesture gesture);

/// <summary>One finger on the screen, as of this frame.</summary>
public sealed class GestureFinger
{
    public int Index { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public Vector2 DeltaPosition { get; internal set; }
    public GesturePhase Phase { get; internal set; }
    /// <summary>Seconds since the finger went down.</summary>
    public float ActionTime { get; internal set; }
    internal float DownAt;

    public static PinchDirection PinchOf(Gesture g) => g.DeltaPinch > 0 ? PinchDirection.Out : g.DeltaPinch < 0 ? PinchDirection.In : PinchDirection.None;
}

/// <summary>
/// The fingers on the screen each frame (from the engine's touches, sampled in the input phase), with
/// handlers for a finger going down, moving and going up, and a way to add a handler for one of the
/// touch gestures by its kind.
/// </summary>
public static class GestureFingers
{
    static readonly Dictionary<int, GestureFinger> s_fingers = new();
    static bool s_hooked;

    static GestureFingers() => EngineLoop.ResetHandlers += Reset;

    static void Reset()
    {
        s_fingers.Clear();
        FingerDown = FingerMoved = FingerUp = null;
        s_added.Clear();
        if (s_hooked) EngineLoop.RemoveHook(FramePhase.Input, Sample);
        s_hooked = false;
    }

    public static event FingerHandler? FingerDown, FingerMoved, FingerUp;

    public static int Count { get { Hook(); return s_fingers.Count; } }

    /// <summary>The finger of that index, or null when it is not down.</summary>
    public static GestureFinger? Get(int index) { Hook(); return s_fingers.GetValueOrDefault(index); }

    public static GestureFinger[] All { get { Hook(); return s_fingers.Values.OrderBy(f => f.Index).ToArray(); } }

    /// <summary>Adds a handler for a gesture kind; the handler given back removes it with <see cref="Off"/>.</summary>
    public static GestureHandler On(GestureKind kind, GestureHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Action<Gesture> a = handler.Invoke;
        s_added.Add((kind, handler, a));
        switch (kind)
        {
            case GestureKind.DragStart: TouchGestures.DragStart += a; break;
            case GestureKind.Drag: TouchGestures.Drag += a; break;
            case GestureKind.DragEnd: TouchGestures.DragEnd += a; break;
            case GestureKind.SimpleTap: TouchGestures.SimpleTap += a; break;
            case GestureKind.DoubleTap: TouchGestures.DoubleTap += a; break;
            default: TouchGestures.Pinch += a; break;
        }
        return handler;
    }

    /// <summary>Removes a handler added with <see cref="On"/>; whether it was there.</summary>
    public static bool Off(GestureKind kind, GestureHandler handler)
    {
        int i = s_added.FindIndex(x => x.Kind == kind && x.Handler == handler);
        if (i < 0) return false;
        var a = s_added[i].Action;
        s_added.RemoveAt(i);
        switch (kind)
        {
            case GestureKind.DragStart: TouchGestures.DragStart -= a; break;
            case GestureKind.Drag: TouchGestures.Drag -= a; break;
            case GestureKind.DragEnd: TouchGestures.DragEnd -= a; break;
            case GestureKind.SimpleTap: TouchGestures.SimpleTap -= a; break;
            case GestureKind.DoubleTap: TouchGestures.DoubleTap -= a; break;
            default: TouchGestures.Pinch -= a; break;
        }
        return true;
    }

    static readonly List<(GestureKind Kind, GestureHandler Handler, Action<Gesture> Action)> s_added = new();

    static void Hook()
    {
        if (s_hooked) return;
        s_hooked = true;
        Input.EnsureHooked();
        EngineLoop.AddHook(FramePhase.Input, Sample);
    }

    /// <summary>Starts following the fingers (any first use does it as well).</summary>
    public static void EnsureHooked() => Hook();

    // reused each frame: following the fingers allocates only for a finger that goes down
    static readonly HashSet<int> s_seen = new();
    static readonly List<int> s_gone = new();

    static void Sample()
    {
        s_seen.Clear();
        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            s_seen.Add(t.FingerId);
            bool isNew = !s_fingers.TryGetValue(t.FingerId, out var f);
            if (f == null)
            {
                f = new GestureFinger { Index = t.FingerId, StartPosition = t.Position, Position = t.Position, DownAt = Time.RealtimeSinceStartup };
                s_fingers[t.FingerId] = f;
            }
            f.DeltaPosition = t.Position - f.Position;
            f.Position = t.Position;
            f.ActionTime = Time.RealtimeSinceStartup - f.DownAt;
            f.Phase = (GesturePhase)(int)t.Phase;
            if (isNew) Raise(FingerDown, f);
            else if (t.Phase == TouchPhase.Moved) Raise(FingerMoved, f);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { s_fingers.Remove(t.FingerId); Raise(FingerUp, f); }
        }
        if (s_fingers.Count == 0) return;
        s_gone.Clear();
        foreach (int k in s_fingers.Keys) if (!s_seen.Contains(k)) s_gone.Add(k);
        foreach (int gone in s_gone)
        {
            var f = s_fingers[gone];
            s_fingers.Remove(gone);
            f.Phase = GesturePhase.Ended;
            Raise(FingerUp, f);
        }
    }

    static void Raise(FingerHandler? h, GestureFinger f)
    {
        try { h?.Invoke(f); } catch (Exception e) { EngineConsole.LogException(e); }
    }
}
