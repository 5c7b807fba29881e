/*
 * Drives the town camera rig through double taps, the wheel, drags, touches and script calls, and
 * checks its mode, field of view and pose. A mode change usually starts a timed glide, marked by
 * isInching, so the tests raise an input, run frames until the glide is over, and then compare.
 * Writing currentMode directly sets up a starting state without a glide, whereas SetCurrentMode
 * goes through the rig's own switching.
 */
using Engine;
using static SceneOperationUtils;

namespace Client.Tests.Scene;

public class TownCameraTests : SceneFixture
{
    static void DoubleTap() => TouchGestures.Raise(TouchGestures.Kind.DoubleTap, new Gesture());

    [Theory]
    [InlineData(ModeType.Global, ModeType.Center, 35f)]
    [InlineData(ModeType.Center, ModeType.Global, 55f)]
    public void A_double_tap_switches_overview_and_closer_view_and_the_zoom_ends_near_its_goal(ModeType from, ModeType to, float goal)
    {
        var op = TownRig();
        op.currentMode = from;
        // The field of view must match the starting mode, so that the glide covers the full 20
        // degrees between 55 and 35.
        op.mainCamera!.FieldOfView = from == ModeType.Global ? 55 : 35;
        op.Transform.Position = new Vector3(10, 0, 10);
        DoubleTap();
        Assert.Equal(to, op.currentMode);
        Assert.True(op.isInching);
        Run(1);
        Assert.False(op.isInching);
        float fov = op.mainCamera.FieldOfView;
        // the glide ends without writing its exact end value: within the last frame's share of the way
        Assert.InRange(MathF.Abs(fov - goal), 0.01f, 20f * 2 * Dt / op.inchingTime + 0.01f);
        if (to == ModeType.Global) Assert.True(op.Transform.Position.Magnitude < 0.5f, "the overview glides the rig back toward the origin");
        else Assert.Equal(new Vector3(10, 0, 10), op.Transform.Position);
    }

    /// <summary>
    /// The two taps test different guards. The first arrives during the glide into build mode, and
    /// the second after it has ended, when the mode alone must refuse it.
    /// </summary>
    [Fact]
    public void A_double_tap_in_build_mode_does_nothing_and_none_is_taken_while_a_glide_runs()
    {
        var op = TownRig();
        op.SetCurrentMode((int)ModeType.Build);
        Assert.True(op.isInching);
        DoubleTap();
        Assert.Equal(ModeType.Build, op.currentMode);
        Run(1);
        DoubleTap();
        Assert.Equal(ModeType.Build, op.currentMode);
        Assert.False(op.isInching);
    }

    [Fact]
    public void SetCurrentMode_starts_a_glide_only_for_a_new_mode_and_none_for_the_follow_view()
    {
        var op = TownRig();
        // The rig starts in the overview, so this asks for the mode it already has.
        op.SetCurrentMode((int)ModeType.Global);
        Assert.False(op.isInching);
        op.SetCurrentMode((int)ModeType.See);
        Assert.False(op.isInching);
        Assert.Equal((int)ModeType.See, op.GetCurrentMode());
        op.currentMode = ModeType.Center;
        // Outside the follow view there is nothing to leave, so the mode stays as it was.
        op.OutSeeMode();
        Assert.False(op.isInching);
        Assert.Equal(ModeType.Center, op.currentMode);
    }

    [Fact]
    public void The_wheel_zooms_into_the_closer_view_and_back_out_to_the_overview()
    {
        var op = TownRig();
        // The loop limit makes a zoom that never switches fail the assertion below instead of
        // hanging the test.
        for (int i = 0; i < 10 && op.currentMode == ModeType.Global; i++) { In.Scroll(1); Step(); }
        Assert.Equal(ModeType.Center, op.currentMode);
        Run(1);
        // Entering by the wheel glides to about 45, not to the 35 that a double tap aims for.
        Assert.InRange(op.mainCamera!.FieldOfView, 45f, 46f);
        for (int i = 0; i < 60 && op.currentMode == ModeType.Center; i++) { In.Scroll(-1); Step(); }
        Assert.Equal(ModeType.Global, op.currentMode);
        Run(1);
        Assert.InRange(op.mainCamera.FieldOfView, 54f, 55f);
        Assert.InRange(op.curCameraScale, 0f, 1f);
    }

    [Fact]
    public void A_second_glide_replaces_the_running_one_instead_of_fighting_it()
    {
        var op = TownRig();
        op.targetAngle = new Vector3(10, 30, 0);
        op.SetCurrentMode((int)ModeType.Center); // levels the pitch while it runs
        Step(3);
        op.SetCurrentMode((int)ModeType.Global);
        // Read after the second glide has taken over, so a later change could come just from the
        // first one still running.
        float pitch = op.targetAngle.X;
        Run(1);
        Assert.False(op.isInching);
        Assert.Equal(pitch, op.targetAngle.X); // the stopped glide no longer levels it
        Assert.InRange(op.mainCamera!.FieldOfView, 54f, 55f);
    }

    /// <summary>
    /// No character was tapped here, so no tap has recorded a pose to return to. The rig falls back
    /// to the overview's field of view and keeps its position, unlike a double tap into the
    /// overview, which glides toward the origin.
    /// </summary>
    [Fact]
    public void Leaving_a_follow_view_set_by_script_returns_to_the_overview_field_of_view_not_to_zero()
    {
        var op = TownRig();
        op.Transform.Position = new Vector3(5, 0, 5);
        op.mainCamera!.FieldOfView = 15;
        op.SetCurrentMode((int)ModeType.See);
        op.OutSeeMode();
        Run(1);
        Assert.Equal(ModeType.Global, op.currentMode);
        Assert.InRange(op.mainCamera.FieldOfView, 53f, 55f);
        Assert.Equal(new Vector3(5, 0, 5), op.Transform.Position);
        // A rotation blended from an invalid quaternion would show up here as NaN.
        Assert.True(float.IsFinite(op.Transform.Rotation.W));
    }

    [Fact]
    public void Tapping_a_character_flies_to_it_follows_it_and_a_double_tap_returns_to_the_recorded_pose()
    {
        var op = TownRig();
        // Simple taps are delivered to this receiver, so without it the rig would not hear them.
        TouchGestures.SimpleTapReceiver = op.SceneObject;
        op.currentMode = ModeType.Center;
        op.mainCamera!.FieldOfView = 35;
        var hero = Character("hero", new Vector3(8, 0, 12));
        var other = Character("other", new Vector3(-10, 0, 20));
        Step();
        // The screen point is worked out at each tap because the camera moves between them. The
        // pointer is placed there and a frame run before the gesture is raised, so the input state
        // and the gesture agree.
        void Tap(SceneObject who)
        {
            var s = op.mainCamera.WorldToScreenPoint(who.Transform.Position);
            In.MoveMouse(s.X, s.Y);
            Step();
            TouchGestures.Raise(TouchGestures.Kind.SimpleTap, At(s.X, s.Y));
        }
        Tap(hero);
        Assert.Equal(ModeType.See, op.currentMode);
        Assert.True(op.isRecord);
        Assert.Equal(5f, op.curMinFieldOfView);
        Run(1);
        Assert.True(op.isFollow);
        Assert.InRange(op.mainCamera.FieldOfView, 15f, 16f);
        hero.Transform.Position += new Vector3(3, 0, 0);
        Step();
        // Following has no lag: one frame after the character moves, the rig is exactly at the
        // offset again.
        Assert.Equal(hero.Transform.Position - op.offsetFollow, op.Transform.Position);

        Tap(hero); // the one already looked at: nothing
        Assert.False(op.isInching);
        // By now the field of view is between 15 and 16, so a fresh record would hold that instead
        // of the 35 from before the first tap.
        Tap(other);
        Assert.Equal("other", op.curSeeObject!.Name);
        Assert.Equal(35f, op.camRecordFv); // the first record is kept
        Run(1);

        DoubleTap();
        Run(1);
        Assert.Equal(ModeType.Center, op.currentMode);
        Assert.InRange(op.mainCamera.FieldOfView, 34f, 36f);
        Assert.Same(op.secneObject, op.curSeeObject);
        // The lower zoom limit was 5 in the follow view and goes back to 25 on leaving it.
        Assert.Equal(25f, op.curMinFieldOfView);
    }

    [Fact]
    public void Drags_turn_the_overview_with_the_pitch_clamped_pan_the_closer_view_and_are_ignored_while_zooming()
    {
        var op = TownRig();
        TouchGestures.Raise(TouchGestures.Kind.DragStart, At(100, 100));
        TouchGestures.Raise(TouchGestures.Kind.Drag, At(120, 100, SwipeDirection.Right));
        Step(30);
        Assert.True(op.targetAngle.Y > 100, "the delta keeps turning the rig each frame until the drag ends");
        Assert.Equal(0f, op.targetAngle.X);
        TouchGestures.Raise(TouchGestures.Kind.Drag, At(125, 160, SwipeDirection.Up));
        Step(60);
        Assert.Equal(op.maxAngleX, op.targetAngle.X);
        TouchGestures.Raise(TouchGestures.Kind.Drag, At(125, 60, SwipeDirection.Down));
        Step(60);
        Assert.Equal(op.minAngleX, op.targetAngle.X);
        TouchGestures.Raise(TouchGestures.Kind.DragEnd, At(125, 60));
        float yaw = op.targetAngle.Y;
        Step(5);
        Assert.Equal(yaw, op.targetAngle.Y);

        op.currentMode = ModeType.Center;
        // With the rotation cleared, the rig's sideways axis is world X, so the pan can be checked
        // on X alone.
        op.Transform.EulerAngles = Vector3.Zero;
        Vector3 before = op.Transform.Position;
        TouchGestures.Raise(TouchGestures.Kind.DragStart, At(100, 100));
        TouchGestures.Raise(TouchGestures.Kind.Drag, At(160, 100, SwipeDirection.Right));
        Assert.True(op.isDrag);
        Assert.True(op.Transform.Position.X < before.X, "dragging right moves the rig left");

        // This drag would pan just like the one before, so the action type is what holds the rig
        // still.
        op.currentActionType = ActionType.Zoom;
        before = op.Transform.Position;
        TouchGestures.Raise(TouchGestures.Kind.Drag, At(260, 100, SwipeDirection.Right));
        Assert.Equal(before, op.Transform.Position);
    }

    [Fact]
    public void On_a_phone_two_fingers_hold_the_zoom_action_until_every_finger_is_lifted()
    {
        Engine.Platform.Kind = PlatformKind.Android;
        var op = TownRig();
        In.TouchDown(0, 300, 300).TouchDown(1, 400, 300); Step();
        // The fingers spread from 100 to 200 pixels apart, which zooms in and lowers the field of
        // view.
        In.TouchMove(1, 500, 300); Step();
        Assert.Equal(ActionType.Zoom, op.currentActionType);
        Assert.True(op.mainCamera!.FieldOfView < 55);
        // One finger is still down; treating it as a drag already would make the view jump at the
        // end of a pinch.
        In.TouchUp(1); Step(2);
        Assert.Equal(ActionType.Zoom, op.currentActionType);
        In.TouchUp(0); Step(3);
        Assert.Equal(ActionType.Drag, op.currentActionType);
    }
}
