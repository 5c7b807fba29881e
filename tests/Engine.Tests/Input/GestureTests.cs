/*
 * Feeds scripted touches, mouse and wheel input through whole frames and checks which gestures
 * TouchGestures raises. Handlers added in the constructor write to _seen, so tests compare the
 * gestures as text in the order they were raised. Timing matters, since each Step advances the
 * engine by 0.05 s.
 */
namespace Engine.Tests.InputDevices;

public class GestureTests : IDisposable
{
    readonly ScriptedInputSource _in = new();
    readonly List<string> _seen = new();

    public GestureTests()
    {
        EngineLoop.Reset();
        Engine.Input.Source = _in;
        TouchGestures.Pinch += g => _seen.Add($"pinch {g.DeltaPinch}");
        TouchGestures.DragStart += g => _seen.Add($"start {g.Swipe}");
        TouchGestures.SimpleTap += g => _seen.Add("tap");
        TouchGestures.DoubleTap += g => _seen.Add("double");
    }

    public void Dispose() => EngineLoop.Reset();

    static void Step() => EngineLoop.Step(0.05f);

    sealed class TapTarget : Behaviour
    {
        public Gesture? Last;
        /// <summary>
        /// Found by its name when the message is sent to the receiver object, so renaming it would
        /// break delivery.
        /// </summary>
        void On_SimpleTap(Gesture g) => Last = g;
    }

    [Fact]
    public void Two_fingers_pinch_by_their_change_of_distance_and_the_wheel_pinches_on_the_desktop()
    {
        _in.TouchDown(0, 100, 100).TouchDown(1, 200, 100); Step();
        // The distance grows from 100 to 160, giving 60. The later move of finger 0 to 130 shrinks
        // it from 160 to 130, giving -30.
        _in.TouchMove(1, 260, 100); Step();
        Step();                              // no change: nothing
        _in.TouchMove(0, 130, 100); Step();
        _in.TouchUp(1).TouchUp(0); Step(); Step();
        // With no finger down, the wheel amount itself becomes the pinch.
        _in.Scroll(-2); Step();
        Assert.Equal(new[] { "pinch 60", "pinch -30", "pinch -2" }, _seen.Where(s => s.StartsWith("pinch")));
    }

    [Fact]
    public void A_tap_also_reaches_the_named_receiver_as_a_message_and_a_second_one_soon_after_is_a_double_tap()
    {
        var target = new SceneObject("rig").AddComponent<TapTarget>();
        TouchGestures.SimpleTapReceiver = target.SceneObject;
        _in.MoveMouse(40, 50).MouseDown(); Step();
        _in.MouseUp(); Step();
        Assert.Equal(new Vector2(40, 50), target.Last!.Position);
        _in.MouseDown(); Step();
        _in.MouseUp(); Step();
        // The second tap is raised as "double" instead of a further "tap".
        Assert.Equal(new[] { "tap", "double" }, _seen);
        _in.MouseDown(); Step();
        // Moving 40 units with the button held starts a drag; growing Y counts as Up.
        _in.MoveMouse(40, 90); Step();
        Assert.Equal("start Up", _seen[^1]);
    }
}
