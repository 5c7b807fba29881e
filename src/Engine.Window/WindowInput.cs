using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The window's mouse, wheel, touch and keyboard as the engine's input source. Raylib reports y down
/// from the top-left; it is flipped here to the engine's y up from the bottom-left.
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    private static readonly (KeyCode Key, int RaylibKey)[] Keys = BuildKeys();
    private readonly WindowBackend _window;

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

    public void Sample(InputSnapshot into)
    {
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        into.MousePosition = new Vector2(m.X, _window.Height - m.Y);
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.ScrollWheel = Raylib.GetMouseWheelMove();
        into.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            System.Numerics.Vector2 p = Raylib.GetTouchPosition(i);
            into.Touches.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, _window.Height - p.Y)));
        }
        into.KeysHeld.Clear();
        foreach ((KeyCode key, int rk) in Keys)
            if (Raylib.IsKeyDown((KeyboardKey)rk)) into.KeysHeld.Add(key);
        var typed = new System.Text.StringBuilder();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        into.TypedText = typed.ToString();
    }
}
