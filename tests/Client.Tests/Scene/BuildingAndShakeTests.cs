/*
 * Tests the camera movers: CameraFlow's zoom, drag and fly-in, ToolCameraCtrl's turning, and
 * CameraShakeEffect. Each test builds a small rig, feeds it input or calls it directly, steps the
 * engine and checks the resulting positions, angles or field of view.
 */
using Engine;
using Engine.Rendering;
using GameEngine.Utils;

namespace Client.Tests.Scene;

public class BuildingAndShakeTests : SceneFixture
{
    /// <summary>
    /// Puts the main camera 30 above the rig as its child. The Step lets the component start before
    /// a test uses flow.cam.
    /// </summary>
    static CameraFlow BuildingRig(Vector3 at)
    {
        var rig = new SceneObject("building rig");
        rig.Transform.Position = at;
        MainCamera(rig.Transform, new Vector3(0, 30, 0), 50);
        var flow = rig.AddComponent<CameraFlow>();
        Step();
        return flow;
    }

    /// <summary>
    /// The amount is clamped to 0..1. The rows fit a straight line from 55 at 0.1 down to 20 at 1,
    /// so 0.55, halfway along, gives 37.5. A scale of -2 is clamped to 0 but still sets 55, unlike
    /// a scale of exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 60f)]     // no scroll: the view is left as it was
    [InlineData(0.05f, 0.05f, 55f)] // below xRotBegin the view stays fully out
    [InlineData(0.55f, 0.55f, 37.5f)]
    [InlineData(1f, 1f, 20f)]
    [InlineData(3f, 1f, 20f)]
    [InlineData(-2f, 0f, 55f)]
    public void ScaleCamera_keeps_the_zoom_amount_within_0_and_1_and_maps_it_to_the_field_of_view(float scale, float amount, float fov)
    {
        var flow = BuildingRig(Vector3.Zero);
        // Neither the rig's starting 50 nor a value on the zoom line, so the row for 0 proves that
        // the view was not touched.
        flow.cam!.FieldOfView = 60;
        flow.ScaleCamera(scale);
        Assert.Equal(amount, flow.cameCurScale, 4);
        Assert.Equal(fov, flow.cam.FieldOfView, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Dragging_keeps_the_rig_inside_its_rectangle_and_the_camera_height_within_range_times_the_time_scale(float timeScale)
    {
        Time.TimeScale = timeScale;
        var flow = BuildingRig(new Vector3(0, 0, 45));
        // The press gets a frame of its own, so the drag has a starting point before the mouse
        // moves.
        In.MoveMouse(400, 300).MouseDown(); Step();
        // Forty moves of 300 pixels push far past the edge, so the rig must sit exactly on its
        // limits, X 21 and Z 90. The way back ends on the opposite limits, -25 and 0.
        for (int i = 1; i <= 40; i++) { In.MoveMouse(400 - i * 300, 300 - i * 300); Step(); }
        Vector3 p = flow.Transform.Position;
        Assert.Equal(21f, p.X);
        Assert.Equal(90f, p.Z);
        // The height limits scale with time: 20 to 40 at scale 1, 10 to 20 at 0.5.
        Assert.InRange(flow.cam!.Transform.LocalPosition.Y, 20 * timeScale, 40 * timeScale);
        for (int i = 1; i <= 40; i++) { In.MoveMouse(i * 600, i * 600); Step(); }
        Assert.Equal(-25f, flow.Transform.Position.X);
        Assert.Equal(0f, flow.Transform.Position.Z);
        In.MouseUp(); Step();
        Assert.Equal(Vector3.Zero, flow.lastPos);
    }

    [Fact]
    public void With_a_time_scale_of_0_a_drag_does_not_move_the_rig()
    {
        Time.TimeScale = 0;
        var flow = BuildingRig(new Vector3(3, 0, 40));
        In.MoveMouse(400, 300).MouseDown(); Step();
        In.MoveMouse(100, 50); Step();
        Assert.Equal(new Vector3(3, 0, 40), flow.Transform.Position);
    }

    [Fact]
    public void The_fly_in_glides_toward_the_building_and_ends_near_it()
    {
        var flow = BuildingRig(new Vector3(-20, 0, 0));
        flow.tre = new SceneObject("building").Transform;
        flow.tre.Position = new Vector3(10, 0, 50);
        flow.MoveCamera();
        Run(2.1f);
        Vector3 p = flow.Transform.Position;
        // The rig stops about 10 short of the building in Z: the building is at 50 and the rig
        // ends between 39 and 40.
        Assert.InRange(p.X, 9.5f, 10f);
        Assert.InRange(p.Z, 39f, 40f);
        flow.tre = null;
        flow.MoveCameraOut(); // nothing to fly out from: no error
        Step();
    }

    /// <summary>
    /// From 350 to 10 the current angle becomes -10 and climbs, so one tick leaves it between -10
    /// and 0. From 10 to 350 it becomes 370 and falls.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, -10f, 0f)]
    [InlineData(10f, 350f, 360f, 370f)]
    public void The_tool_camera_turns_the_shorter_way_through_0(float from, float to, float low, float high)
    {
        var tool = new ToolCameraCtrl { _curAngle = from, _destAngle = to, rotateVDamping = 5 };
        tool.Useable = true;
        EngineLoop.Step(Dt);
        tool.Tick();
        Assert.InRange(tool._curAngle, low, high);
    }

    [Fact]
    public void The_shake_stays_within_its_shrinking_bounds_and_leaves_the_camera_where_it_belongs()
    {
        EngineRandom.Seed(7);
        var rig = new SceneObject("rig");
        var cam = MainCamera(rig.Transform, new Vector3(0, 10, -10));
        var shake = new SceneObject("shake").AddComponent<CameraShakeEffect>();
        shake.shakeDir = new Vector3(2, 1, 0);
        shake.shakeTime = 0.5f;
        shake.Trigger();
        Vector3 rest = cam.Transform.Position;
        bool moved = false;
        for (int i = 0; i < 40; i++)
        {
            // Read before the Step, this is the share of shake time left. It falls from 1 to 0 and
            // bounds the offset by shakeDir times itself: at 0.5 at most 1 in X and 0.5 in Y.
            float f = shake.totalTime > 0 ? shake.currentTime / shake.totalTime : 0;
            Step();
            Vector3 off = cam.Transform.Position - rest;
            Assert.InRange(MathF.Abs(off.X), 0, 2 * f + 1e-4f);
            Assert.InRange(MathF.Abs(off.Y), 0, 1 * f + 1e-4f);
            Assert.Equal(0f, off.Z, 5);
            // Without this a shake that never moves the camera would pass the bounds.
            moved |= off.Magnitude > 0.01f;
        }
        Assert.True(moved);
        Assert.Equal(0f, shake.currentTime);
        Assert.True((cam.Transform.Position - rest).Magnitude < 1e-4f, "back at rest when the shake ends");

        shake.Trigger();
        Step(3);
        // Stop has to take away only the shake's own offset. Restoring the position saved at
        // Trigger would lose the rig's move of 5.
        rig.Transform.Position += new Vector3(5, 0, 0); // the rig moves meanwhile
        Step(3);
        shake.Stop();
        Assert.True((cam.Transform.Position - (rest + new Vector3(5, 0, 0))).Magnitude < 1e-4f, "stopped: where the rig put it");
    }
}
