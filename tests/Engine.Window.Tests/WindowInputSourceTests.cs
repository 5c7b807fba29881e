namespace Engine.Window.Tests;

/// <summary>The window input source's own rules, apart from a window.</summary>
public sealed class WindowInputSourceTests
{
    [Theory]
    // touch index, touch count, touch x, y, left button down -> raylib's copy of the mouse (mouse at 300, 200)
    [InlineData(0, 1, 300, 200, true, true)]        // the held left button, mirrored as touch 0
    [InlineData(0, 1, 300.6f, 199.5f, true, true)]  // within a pixel
    [InlineData(0, 1, 300, 200, false, false)]      // no button held: a real finger where the pointer rests
    [InlineData(0, 1, 420, 200, true, false)]       // a finger elsewhere while the button is held
    [InlineData(0, 2, 300, 200, true, false)]       // two fingers: a touch screen's
    [InlineData(1, 2, 300, 200, true, false)]
    public void Only_the_mirrored_left_button_is_dropped_from_the_touches(int index, int count, float x, float y, bool leftDown, bool echo)
    {
        Assert.Equal(echo, WindowInputSource.IsMouseEcho(index, count, new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(300, 200), leftDown));
    }

    [Theory]
    [InlineData(259, KeyCode.Backspace)]
    [InlineData(257, KeyCode.Return)]
    [InlineData(335, KeyCode.KeypadEnter)]
    [InlineData(65, KeyCode.A)]
    [InlineData(90, KeyCode.Z)]
    [InlineData(48, KeyCode.Alpha0)]
    [InlineData(301, KeyCode.F12)]
    [InlineData(0, KeyCode.None)]
    [InlineData(348, KeyCode.None)]   // a key the engine does not name
    public void Raylib_keys_map_to_the_engines(int raylibKey, KeyCode key)
    {
        Assert.Equal(key, WindowInputSource.KeyOf(raylibKey));
    }
}
