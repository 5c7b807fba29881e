/*
 * Follows touches through GestureFingers and checks handlers added by gesture kind. A scripted
 * input source queues touches, Step runs one frame of 0.05 s, and the finger events are compared
 * as text. The engine and its input source are static, so the constructor and Dispose both reset
 * them around each test.
 */
using Engine.Gestures;

namespace Engine.Tests.Gestures;

public class GestureFingersTests : IDisposable
{
    readonly ScriptedInputSource _in = new();

    public GestureFingersTests()
    {
        EngineLoop.Reset();
        Engine.Input.Source = _in;
        // Hooked after the reset and with the scripted source already in place, so the first Step
        // reads this test's touches.
        GestureFingers.EnsureHooked();
    }

    public void Dispose() => EngineLoop.Reset();

    static void Step() => EngineLoop.Step(0.05f);

    [Fact]
    public void FingersAreFollowedFromDownThroughMovesToUp()
    {
        var seen = new List<string>();
        GestureFingers.FingerDown += f => seen.Add($"down {f.Index} {f.Position.X}");
        GestureFingers.FingerMoved += f => seen.Add($"move {f.Index} {f.DeltaPosition.X}");
        GestureFingers.FingerUp += f => seen.Add($"up {f.Index} {f.Phase}");

        _in.TouchDown(0, 10, 10);
        Step();
        Assert.Equal(1, GestureFingers.Count);
        // Finger 1 is scripted first, but events come in finger order: finger 0 reports its move
        // of 25 - 10 = 15 before finger 1 reports going down.
        _in.TouchDown(1, 50, 50).TouchMove(0, 25, 10);
        Step();
        Assert.Equal([0, 1], GestureFingers.All.Select(f => f.Index));
        Assert.Equal(new Vector2(10, 10), GestureFingers.Get(0)!.StartPosition);
        _in.TouchUp(0);
        Step();
        // The additional frame lets the lifted finger leave the list, and it must raise no further
        // event.
        Step();

        Assert.Equal(["down 0 10", "move 0 15", "down 1 50", "up 0 Ended"], seen);   // fingers in their order each frame
        Assert.Null(GestureFingers.Get(0));
        Assert.NotNull(GestureFingers.Get(1));
    }

    [Fact]
    public void AHandlerAddedByKindHearsItsGestureUntilItIsRemoved()
    {
        int taps = 0;
        // The returned handler is the key for removal: Off succeeds once with it and then returns
        // false.
        GestureHandler h = GestureFingers.On(GestureKind.SimpleTap, g => taps++);
        TouchGestures.Raise(TouchGestures.Kind.SimpleTap, new Gesture());
        TouchGestures.Raise(TouchGestures.Kind.DoubleTap, new Gesture());
        Assert.True(GestureFingers.Off(GestureKind.SimpleTap, h));
        Assert.False(GestureFingers.Off(GestureKind.SimpleTap, h));
        TouchGestures.Raise(TouchGestures.Kind.SimpleTap, new Gesture());
        // Of three raises just the first counts: the second is another kind and the third comes
        // after removal.
        Assert.Equal(1, taps);
        Assert.Equal(PinchDirection.Out, GestureFinger.PinchOf(new Gesture { DeltaPinch = 3 }));
    }
}
