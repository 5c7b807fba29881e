using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The window's mouse, wheel, touch and keyboard as the engine's input source, read once per frame after
/// the window library polled its events. Raylib reports y down from the top-left; it is flipped here to
/// the engine's y up from the bottom-left (the frame is drawn 1:1 into the window, so no other scaling).
/// <list type="bullet">
/// <item>On the desktop raylib mirrors a held left button as touch point 0 at the mouse position; that
/// echo is dropped, so a mouse stays a mouse (one press, not a press and a touch).</item>
/// <item>A key pressed and released between two frames still reads held for one frame (from raylib's
/// queue of pressed keys), so a quick tap is seen; a held key's auto-repeat of Backspace is typed as
/// '\b', which text fields take as one more deletion.</item>
/// <item>Typed text comes from the window's character events (any script, Chinese included).</item>
/// </list>
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    private static readonly (KeyCode Key, int RaylibKey)[] Keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> ByRaylibKey = Keys.ToDictionary(k => k.RaylibKey, k => k.Key);
    private readonly WindowBackend _window;
    private readonly System.Text.StringBuilder _typed = new();

    public WindowInputSource(WindowBackend window) { _window = window; }

    private static (KeyCode, int)[] BuildKeys()
    {
        var list = new List<(KeyCode, int)>
        {
            (KeyCode.Backspace, 259), (KeyCode.Tab, 258), (KeyCode.Return, 257), (KeyCode.Escape, 256),
            (KeyCode.Space, 32), (KeyCode.Delete, 261), (KeyCode.Insert, 260), (KeyCode.Home, 268),
            (KeyCode.End, 269), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267), (KeyCode.RightArrow, 262),
            (KeyCode.LeftArrow, 263), (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
            (KeyCode.KeypadEnter, 335),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, 48 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, 290 + i));
        return list.ToArray();
    }

    /// <summary>
    /// Whether touch point <paramref name="index"/> of <paramref name="count"/> is raylib's copy of the held
    /// left button: the only point, while the button is down, where the mouse is (within a pixel).
    /// </summary>
    public static bool IsMouseEcho(int index, int count, System.Numerics.Vector2 touch, System.Numerics.Vector2 mouse, bool leftDown) =>
        leftDown && count == 1 && index == 0 && MathF.Abs(touch.X - mouse.X) <= 1 && MathF.Abs(touch.Y - mouse.Y) <= 1;

    /// <summary>The engine's key for a raylib key code, <see cref="KeyCode.None"/> for keys it does not name.</summary>
    public static KeyCode KeyOf(int raylibKey) => ByRaylibKey.TryGetValue(raylibKey, out KeyCode k) ? k : KeyCode.None;

    public void Sample(InputSnapshot into)
    {
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        into.MousePosition = new Vector2(m.X, _window.Height - m.Y);
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[0] = left;
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.ScrollWheel = Raylib.GetMouseWheelMove();

        into.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            System.Numerics.Vector2 p = Raylib.GetTouchPosition(i);
            if (IsMouseEcho(i, touches, p, m, left)) continue;
            into.Touches.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, _window.Height - p.Y)));
        }

        into.KeysHeld.Clear();
        foreach ((KeyCode key, int rk) in Keys)
            if (Raylib.IsKeyDown((KeyboardKey)rk)) into.KeysHeld.Add(key);
        // Keys pressed since the last frame, released again or not: each reads held for this frame.
        for (int rk = Raylib.GetKeyPressed(); rk != 0; rk = Raylib.GetKeyPressed())
            if (KeyOf(rk) is var key and not KeyCode.None) into.KeysHeld.Add(key);

        _typed.Clear();
        Span<char> units = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (System.Text.Rune.TryCreate(cp, out System.Text.Rune r))
                _typed.Append(units[..r.EncodeToUtf16(units)]);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        into.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }
}
