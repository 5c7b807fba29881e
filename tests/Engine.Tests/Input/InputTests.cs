/*
 * Drives the engine's input layer with a scripted source and checks what scripts then see through
 * Engine.Input, TouchGestures and the mouse messages of colliders. The constructor resets the
 * engine, empties the shared log and installs the source, and Dispose resets it again. Each test
 * queues events on the source and calls Step, and the state is read after that frame. Gesture
 * handlers and the Clicky behaviour write to the static Log, whose contents and order are then
 * compared.
 */
using Engine.Rendering;

namespace Engine.Tests.InputDevices;

public class InputTests : IDisposable
{
    readonly ScriptedInputSource _in = new();
    /// <summary>
    /// Static so that Clicky, which is created by the engine and holds no reference to the test,
    /// can write to it. The constructor therefore clears it before each test.
    /// </summary>
    static readonly List<string> Log = new();

    public InputTests()
    {
        EngineLoop.Reset();
        Log.Clear();
        Engine.Input.Source = _in;
    }

    public void Dispose() => EngineLoop.Reset();

    static void Step(float dt = 0.05f) => EngineLoop.Step(dt);

    [Fact]
    public void Frames_with_held_fingers_and_keys_allocate_nothing_for_input()
    {
        // Finger 3 goes down before finger 1, so finding id 1 at index 0 below shows sorting by id
        // and not by arrival.
        _in.TouchDown(3, 5, 5).TouchDown(1, 50, 50).KeyDown(KeyCode.F5).MouseDown();
        // These frames warm up first-use costs such as compilation and list growth, so that the
        // measured frames show only the steady state.
        for (int i = 0; i < 5; i++) Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal(1, Engine.Input.GetTouch(0).FingerId);   // fingers in id order
    }

    [Fact]
    public void Edges_touch_phases_axes_and_keys_hold_for_one_frame()
    {
        // The tapped key reads as down in the first frame and as released in the second, so one
        // tap spans two frames. The mouse button stays held until MouseUp.
        _in.MouseDown().MoveMouse(10, 20).Scroll(0.5f).TapKey(KeyCode.F5);
        Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0) && Engine.Input.GetMouseButton(0));
        Assert.Equal(0.5f, Engine.Input.GetAxis("Mouse ScrollWheel"));
        Assert.True(Engine.Input.GetKeyDown(KeyCode.F5));
        Assert.Equal(new Vector3(10, 20, 0), Engine.Input.MousePosition);
        Step();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse ScrollWheel"));
        Assert.False(Engine.Input.GetKey(KeyCode.F5));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.F5));
        _in.MouseUp(); Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));

        _in.TouchDown(0, 5, 5).TouchDown(1, 50, 50); Step();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, Engine.Input.Touches.Select(t => t.Phase));
        // Finger 0 goes from (5, 5) to (8, 9), a delta of (3, 4), while finger 1 is left alone and
        // turns Stationary.
        _in.TouchMove(0, 8, 9); Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 4)), (Engine.Input.GetTouch(0).Phase, Engine.Input.GetTouch(0).DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(1).Phase);
        // A lifted finger stays in the list for one frame as Ended, and only the following frame
        // drops the count to 1.
        _in.TouchUp(1); Step();
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (1, TouchPhase.Ended) }, Engine.Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Step();
        Assert.Equal(1, Engine.Input.TouchCount);

        // An unknown axis name reads as 0 instead of throwing; console output is captured while it
        // is asked for.
        using var capture = EngineConsole.Capture();
        Assert.Equal(0f, Engine.Input.GetAxis("Nope"));
    }

    [Fact]
    public void Gestures_tap_double_tap_and_drag_with_swipe()
    {
        TouchGestures.SimpleTap += g => Log.Add("tap");
        TouchGestures.DoubleTap += g => Log.Add("double");
        TouchGestures.DragStart += g => Log.Add($"start {g.Swipe}");
        TouchGestures.Drag += g => Log.Add($"drag {g.DeltaPosition.X}");
        TouchGestures.DragEnd += g => Log.Add($"end {g.Swipe}");
        // Two quick taps at the same place: the first logs "tap", and the second logs "double" in
        // place of another "tap".
        _in.TouchDown(0, 100, 100); Step(); _in.TouchUp(0); Step();
        _in.TouchDown(0, 100, 100); Step(); _in.TouchUp(0); Step();
        // Half a second of rest keeps the next press from being joined to the taps before it.
        Step(0.5f);
        _in.TouchDown(0, 100, 100); Step();
        // The first move, 20 to the left, only starts the drag. Drag itself is reported from the
        // next move on, where 80 to 60 gives -20.
        _in.TouchMove(0, 80, 103); Step();
        _in.TouchMove(0, 60, 103); Step();
        _in.TouchUp(0); Step();
        Assert.Equal(new[] { "tap", "double", "start Left", "drag -20", "end Left" }, Log);
        // presses outside the touch area start nothing
        Log.Clear();
        TouchGestures.TouchArea = new Rect(0, 0, 50, 50);
        Step(0.5f);
        _in.TouchDown(0, 100, 100); Step(); _in.TouchUp(0); Step();
        Assert.Empty(Log);
        _in.TouchDown(0, 10, 10); Step(); _in.TouchUp(0); Step();
        Assert.Equal(new[] { "tap" }, Log);
        // With a threshold of 10, (20, 15) is long enough but too slanted for one direction, so it
        // is Other; (5, 5) is too short and gives None.
        Assert.Equal(SwipeDirection.Other, TouchGestures.SwipeOf(new Vector2(20, 15), 10));
        Assert.Equal(SwipeDirection.None, TouchGestures.SwipeOf(new Vector2(5, 5), 10));
    }

    [Fact]
    public void A_held_drag_is_reported_every_frame_with_no_delta_while_the_pointer_rests()
    {
        TouchGestures.Drag += g => Log.Add($"drag {g.DeltaPosition.X}");
        _in.TouchDown(0, 100, 100); Step();
        // This move starts the drag and logs nothing, as only Drag is listened to. The next one
        // gives -10, the two resting frames give 0 each, and the release adds no entry.
        _in.TouchMove(0, 70, 100); Step();
        _in.TouchMove(0, 60, 100); Step();
        Step(); Step();
        _in.TouchUp(0); Step();
        Assert.Equal(new[] { "drag -10", "drag 0", "drag 0" }, Log);
    }

    /// <summary>
    /// Nothing here calls these private methods: the engine finds them by name and sends them as
    /// messages.
    /// </summary>
    sealed class Clicky : Behaviour
    {
        void OnMouseDown() => Log.Add("down");
        void OnMouseDrag() => Log.Add("drag");
        void OnMouseUp() => Log.Add("up");
        void OnMouseUpAsButton() => Log.Add("button");
    }

    [Fact]
    public void Colliders_under_the_main_camera_get_mouse_messages()
    {
        Screen.Width = 100; Screen.Height = 100;
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var cell = new SceneObject("cell");
        cell.Transform.Position = new Vector3(0, 0, 10);
        cell.AddComponent<BoxCollider>();
        cell.AddComponent<Clicky>();
        // The centre of a 100 by 100 screen looks straight at the cell. The press frame logs only
        // "down", each of the two held frames logs "drag", and the release logs "up" and then
        // "button", since the pointer is still over the collider.
        _in.MoveMouse(50, 50).MouseDown(); Step();
        Step(); Step();
        _in.MouseUp(); Step();
        Assert.Equal(new[] { "down", "drag", "drag", "up", "button" }, Log);
        Log.Clear();
        // Near the screen's corner the pointer misses the cell, so neither press nor release sends
        // a message.
        _in.MoveMouse(1, 1).MouseDown(); Step(); _in.MouseUp(); Step();
        Assert.Empty(Log);
    }
}
