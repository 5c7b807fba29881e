namespace Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    KeypadEnter = 271,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>What an input source reports for one frame: the raw device state, before edges are computed.</summary>
public sealed class InputSnapshot
{
    /// <summary>Mouse position in screen pixels, y up from the bottom-left.</summary>
    public Vector2 MousePosition;
    public bool MousePresent = true;
    /// <summary>Buttons held: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Wheel movement in this frame (positive away from the user).</summary>
    public float ScrollWheel;
    /// <summary>Fingers down in this frame, by id, with positions (y up).</summary>
    public readonly List<(int FingerId, Vector2 Position)> Touches = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Characters typed in this frame.</summary>
    public string TypedText = "";
}

/// <summary>A device the frame loop samples once per frame, at the start.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}

/// <summary>
/// Input for tests: set the state, then step frames. Presses, releases and typed text are held until
/// the next sample so that a press set between frames is seen by exactly one frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    Vector2 _mouse;
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _pressedUnseen = new bool[3];   // pressed since the last sample
    readonly HashSet<int> _downUnseen = new();                // put down since the last sample
    readonly Dictionary<int, Vector2> _liftedUnseen = new(); // down and up again since the last sample
    float _scroll;
    readonly Dictionary<int, Vector2> _touches = new();
    readonly HashSet<KeyCode> _keys = new();
    readonly HashSet<KeyCode> _tapKeys = new();
    string _typed = "";

    public bool MousePresent { get; set; } = true;

    public ScriptedInputSource MoveMouse(float x, float y) { _mouse = new Vector2(x, y); return this; }
    public ScriptedInputSource MouseDown(int button = 0) { _buttons[button] = true; _pressedUnseen[button] = true; return this; }
    /// <summary>Releases the button; pressed since the last frame, it still reads held for one frame first.</summary>
    public ScriptedInputSource MouseUp(int button = 0) { _buttons[button] = false; return this; }
    public ScriptedInputSource Scroll(float delta) { _scroll += delta; return this; }
    public ScriptedInputSource TouchDown(int finger, float x, float y) { _touches[finger] = new Vector2(x, y); _liftedUnseen.Remove(finger); _downUnseen.Add(finger); return this; }
    public ScriptedInputSource TouchMove(int finger, float x, float y) { _touches[finger] = new Vector2(x, y); return this; }
    /// <summary>Lifts the finger; put down since the last frame, it is still down for one frame first.</summary>
    public ScriptedInputSource TouchUp(int finger)
    {
        if (_touches.Remove(finger, out Vector2 at) && _downUnseen.Contains(finger)) _liftedUnseen[finger] = at;
        return this;
    }
    public ScriptedInputSource KeyDown(KeyCode k) { _keys.Add(k); return this; }
    public ScriptedInputSource KeyUp(KeyCode k) { _keys.Remove(k); return this; }
    /// <summary>Press and release a key within one frame.</summary>
    public ScriptedInputSource TapKey(KeyCode k) { _tapKeys.Add(k); return this; }
    public ScriptedInputSource Type(string text) { _typed += text; return this; }

    static readonly Comparison<(int FingerId, Vector2 Position)> s_byFinger = (a, b) => a.FingerId.CompareTo(b.FingerId);

    public void Sample(InputSnapshot s)
    {
        s.MousePresent = MousePresent;
        s.MousePosition = _mouse;
        for (int i = 0; i < 3; i++) { s.MouseButtons[i] = _buttons[i] || _pressedUnseen[i]; _pressedUnseen[i] = false; }
        s.ScrollWheel = _scroll; _scroll = 0;
        // Filled and sorted in place: sampling allocates nothing per frame.
        s.Touches.Clear();
        foreach (var kv in _touches) s.Touches.Add((kv.Key, kv.Value));
        foreach (var kv in _liftedUnseen) s.Touches.Add((kv.Key, kv.Value));
        s.Touches.Sort(s_byFinger);
        _liftedUnseen.Clear();
        _downUnseen.Clear();
        s.KeysHeld.Clear();
        foreach (KeyCode k in _keys) s.KeysHeld.Add(k);
        foreach (KeyCode k in _tapKeys) s.KeysHeld.Add(k);
        _tapKeys.Clear();
        s.TypedText = _typed; _typed = "";
    }
}

/// <summary>
/// Touch, mouse and key input as of this frame. The source is sampled once at the start of each frame
/// (the Input phase); pressed and released flags hold for that frame only.
/// </summary>
public static class Input
{
    static IInputSource? s_source;
    static readonly InputSnapshot s_now = new(), s_prev = new();
    static readonly List<Touch> s_touches = new();
    static readonly Dictionary<int, Vector2> s_prevTouchPos = new();
    static readonly HashSet<KeyCode> s_keysPrev = new();
    static bool s_hooked;

    /// <summary>The active source; tests install a <see cref="ScriptedInputSource"/>, the window its own.</summary>
    public static IInputSource? Source
    {
        get => s_source;
        set { s_source = value; EnsureHooked(); }
    }

    internal static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        EngineLoop.AddHook(FramePhase.Input, Sample);
        EngineLoop.ResetHandlers += Reset;
    }

    static void Reset()
    {
        s_source = null;
        Clear(s_now); Clear(s_prev);
        s_touches.Clear(); s_prevTouchPos.Clear(); s_keysPrev.Clear();
    }

    static void Clear(InputSnapshot s)
    {
        s.MousePosition = default; Array.Clear(s.MouseButtons); s.ScrollWheel = 0; s.Touches.Clear(); s.KeysHeld.Clear(); s.TypedText = "";
    }

    static readonly HashSet<int> s_endedBefore = new();
    static readonly Dictionary<int, Vector2> s_prevIds = new();

    /// <summary>Take the source's state for a new frame (the frame loop calls this in its Input phase).</summary>
    public static void Sample()
    {
        // previous frame's state
        s_prev.MousePosition = s_now.MousePosition;
        Array.Copy(s_now.MouseButtons, s_prev.MouseButtons, 3);
        s_keysPrev.Clear();
        foreach (KeyCode k in s_now.KeysHeld) s_keysPrev.Add(k);   // not UnionWith: its enumerator is boxed
        // the two sets are kept from frame to frame: sampling allocates nothing
        var endedBefore = s_endedBefore;
        var prevIds = s_prevIds;
        endedBefore.Clear();
        prevIds.Clear();
        foreach (var t in s_touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) endedBefore.Add(t.FingerId);
            else prevIds.Add(t.FingerId, t.Position);
        }

        if (s_source is null) { s_now.ScrollWheel = 0; s_now.TypedText = ""; s_now.Touches.Clear(); }
        else s_source.Sample(s_now);

        s_touches.Clear();
        foreach (var (id, pos) in s_now.Touches)
        {
            if (prevIds.TryGetValue(id, out var old))
            {
                var d = pos - old;
                s_touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, TapCount = 1 });
                prevIds.Remove(id);
            }
            else s_touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began, TapCount = 1 });
        }
        // Fingers lifted since the last frame report Ended once, at their last position.
        foreach (var (id, pos) in prevIds)
            if (!endedBefore.Contains(id)) s_touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Ended, TapCount = 1 });
    }

    public static int TouchCount => s_touches.Count;

    /// <summary>
    /// The primary pointer this frame: the first touch when there is one, else the left mouse button.
    /// Pressed, held and released follow the touch's phase or the button's state.
    /// </summary>
    public static void PrimaryPointer(out Vector2 position, out bool pressed, out bool held, out bool released)
    {
        if (TouchCount > 0)
        {
            var t = GetTouch(0);
            position = t.Position;
            pressed = t.Phase == TouchPhase.Began;
            released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !released;
        }
        else
        {
            var m = MousePosition;
            position = new Vector2(m.X, m.Y);
            pressed = GetMouseButtonDown(0);
            held = GetMouseButton(0);
            released = GetMouseButtonUp(0);
        }
    }
    public static Touch GetTouch(int index) => s_touches[index];
    public static Touch[] Touches => s_touches.ToArray();
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool MousePresent => s_now.MousePresent;
    public static Vector3 MousePosition => new(s_now.MousePosition.X, s_now.MousePosition.Y, 0);
    public static Vector2 MouseScrollDelta => new(0, s_now.ScrollWheel);
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_now.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_now.MouseButtons[button] && !s_prev.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_now.MouseButtons[button] && s_prev.MouseButtons[button];

    public static bool GetKey(KeyCode k) => s_now.KeysHeld.Contains(k) || (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2 && GetMouseButton(k - KeyCode.Mouse0));
    public static bool GetKeyDown(KeyCode k) => (s_now.KeysHeld.Contains(k) && !s_keysPrev.Contains(k)) || (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2 && GetMouseButtonDown(k - KeyCode.Mouse0));
    public static bool GetKeyUp(KeyCode k) => (!s_now.KeysHeld.Contains(k) && s_keysPrev.Contains(k)) || (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2 && GetMouseButtonUp(k - KeyCode.Mouse0));
    public static bool AnyKey => s_now.KeysHeld.Count > 0 || s_now.MouseButtons.Any(b => b);
    public static bool AnyKeyDown => s_now.KeysHeld.Any(k => !s_keysPrev.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);
    /// <summary>Characters typed in this frame.</summary>
    public static string InputString => s_now.TypedText;

    /// <summary>
    /// Named axes: "Mouse ScrollWheel" (wheel movement this frame), "Mouse X" and "Mouse Y" (pointer
    /// movement this frame in pixels, scaled by 0.1), "Horizontal" and "Vertical" (arrow keys and WASD, −1..1).
    /// An unknown name logs an error and reads 0.
    /// </summary>
    public static float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse ScrollWheel": return s_now.ScrollWheel;
            case "Mouse X": return (s_now.MousePosition.X - s_prev.MousePosition.X) * 0.1f;
            case "Mouse Y": return (s_now.MousePosition.Y - s_prev.MousePosition.Y) * 0.1f;
            case "Horizontal": return (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0);
            case "Vertical": return (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0);
            default:
                EngineConsole.LogError($"Input Axis {name} is not setup.");
                return 0;
        }
    }

    public static float GetAxisRaw(string name) => GetAxis(name);
}
