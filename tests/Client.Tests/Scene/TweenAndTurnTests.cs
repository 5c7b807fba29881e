/*
 * Covers the helpers that move things over time or by angle: group turns by ModelEnumerator, the
 * rotation and tween functions of TransformUtils, and the time share of RenderSlerp. Turns and
 * tweens advance as frames are stepped, while RenderSlerp follows real time, which its test
 * advances by hand. Several tests give each callback its own increment, so the total tells which
 * ones ran.
 */
using Engine;
using GameEngine.Utils;

namespace Client.Tests.Scene;

public class TweenAndTurnTests : SceneFixture
{
    /// <summary>
    /// The centre stays at the origin, so a 90 degree turn about Up takes (2, 0, 0) to (0, 0, -2)
    /// and (0, 0, 3) to (3, 0, 0).
    /// </summary>
    static (ModelEnumerator Turner, SceneObject[] Cubes, SceneObject Centre) Group()
    {
        var centre = new SceneObject("centre");
        var cubes = new[] { new Vector3(2, 0, 0), new Vector3(0, 0, 3) }.Select((p, k) =>
        {
            var go = new SceneObject("cube" + k);
            go.Transform.Position = p;
            return go;
        }).ToArray();
        var turner = new SceneObject("turner").AddComponent<ModelEnumerator>();
        return (turner, cubes, centre);
    }

    [Fact]
    public void An_animated_turn_steps_by_the_frame_share_cuts_the_last_step_and_calls_back_on_the_frame_after()
    {
        var (turner, cubes, centre) = Group();
        int calls = 0;
        turner.Rotate(cubes, centre, Vector3.Up, 90, 0.3f, () => calls++);
        var angles = new List<float>();
        for (int f = 0; f < 12; f++)
        {
            // Sampled before stepping, so index 0 holds the angle left by the Rotate call itself.
            angles.Add(Vector3.SignedAngle(Vector3.Right, cubes[0].Transform.Position, Vector3.Up));
            if (calls > 0) break;
            Step();
        }
        Assert.Equal(9f, angles[0], 3); // the first step runs at once
        Assert.All(angles.Zip(angles.Skip(1)).Take(9), p => Assert.InRange(p.Second - p.First, 0f, 9.001f));
        Assert.Equal(1, calls);
        Near(new Vector3(0, 0, -2), cubes[0].Transform.Position);
        Near(new Vector3(3, 0, 0), cubes[1].Transform.Position);
        // If the angle is reached at index 9, the callback shows at index 10, the list has 11
        // entries and 11 - 2 = 9.
        int framesToLast = angles.FindIndex(a => MathF.Abs(a - 90) < 1e-3f || MathF.Abs(a + 270) < 1e-3f);
        Assert.Equal(angles.Count - 2, framesToLast); // the callback comes one frame after the angle is reached
        Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stopping_or_replacing_a_turn_finishes_it_at_once_without_its_callback()
    {
        var (turner, cubes, centre) = Group();
        int calls = 0;
        turner.Rotate(cubes, centre, Vector3.Up, 90, 0.3f, () => calls++);
        Step(3);
        // The turn is only partway here; stopping jumps to the full 90 degrees so the cubes never
        // rest at an odd angle.
        turner.StopAnim();
        Near(new Vector3(0, 0, -2), cubes[0].Transform.Position);
        Step(20);
        Assert.Equal(0, calls);

        turner.Rotate(cubes, centre, Vector3.Up, -90, 0.3f, () => calls += 10);
        Step();
        // The unfinished -90 first lands on (2, 0, 0), and the 180 then gives (-2, 0, 0). Dropping
        // the rest of the -90 would leave the cube off the axis.
        turner.Rotate(cubes, centre, Vector3.Up, 180, 0, null, isAnim: false); // finishes the -90 first, then turns at once
        Near(new Vector3(-2, 0, 0), cubes[0].Transform.Position);
        Step(20);
        Assert.Equal(0, calls);
        turner.DoCubeRotations(); // the whole angle once more
        Near(new Vector3(2, 0, 0), cubes[0].Transform.Position);
    }

    /// <summary>
    /// Results lie from 0 up to but not including 360: 720 becomes 0, and -725 + 3 * 360 = 355.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-725f, 355f)]
    public void Angles_normalise_into_one_turn(float angle, float expected) => Assert.Equal(expected, TransformUtils.NormalizeAngle(angle), 3);

    [Fact]
    public void Rotation_helpers_keep_the_exact_half_turn_and_the_axis_cases()
    {
        var v = new Vector3(1, 2, 3);
        // A half turn is a case of its own that negates x and z and keeps y, whichever axis is
        // given. About Right, an ordinary rotation would give (1, -2, -3).
        foreach (var axis in new[] { Vector3.Up, Vector3.Right, new Vector3(1, 1, 0) })
            Near(new Vector3(-1, 2, -3), TransformUtils.rotateByAngle(180, v, axis));
        Assert.Equal(v, TransformUtils.rotateByAngle(0, v, Vector3.Right));
        Near(new Vector3(-1, 2, -3), TransformUtils.rotateByDir(v, Vector3.Back));
        Assert.Equal(v, TransformUtils.rotateByDir(v, Vector3.Forward));
        // Turning Forward to Right is a 90 degree yaw, so the new x is the old z and the new z is
        // the negated old x.
        Near(new Vector3(3, 2, -1), TransformUtils.rotateByDir(v, Vector3.Right));
        Assert.Equal(1f, TransformUtils.NormalizeRadian(-6.2831855f + 1), 4);
    }

    [Fact]
    public void Position_tweens_call_back_once_on_completion_and_never_for_a_missing_or_living_stopped_node()
    {
        var node = new SceneObject("mover").Transform;
        int calls = 0;
        TransformUtils.TransformTweenMove(node, 0.5f, new Vector3(4, 5, 6), 1, 1, _ => calls++);
        Run(0.6f);
        Assert.Equal(new Vector3(4, 5, 6), node.Position);
        Assert.Equal(1, calls);

        // With no node the call does nothing, and its 100 must never appear in the total.
        TransformUtils.TransformTweenMove(null, 0.5f, Vector3.One, 1, 1, _ => calls += 100);
        TransformUtils.TransformTweenLocalMove(node, 0.5f, Vector3.Zero, 1, 1, _ => calls += 100);
        Step(2);
        TransformUtils.TransformTweenMove3D(node, 0.5f, 1, 1, 1, 1, 1, 1, _ => calls += 10); // stops the running one, which calls nothing
        Run(0.6f);
        // 1 from the first tween plus 10 from the last; the stopped local move would have added
        // 100.
        Assert.Equal(11, calls);

        TransformUtils.TransformTweenMove(node, 0.5f, Vector3.Zero, 1, 1, _ => calls += 1000);
        Step(2);
        EngineObject.Destroy(node.SceneObject); // destroyed while moving: the two-ease variants still call back
        Step(2);
        Assert.Equal(1011, calls);
    }

    [Fact]
    public void Behaviours_are_added_by_name_only_from_the_known_list_and_only_with_a_loaded_assembly()
    {
        var go = new SceneObject("host");
        Global.isLoadDll = true;
        Global.assembly = null;
        Assert.False(TransformUtils.AddLibComponent(go, "GiveGrassPos"));
        Global.assembly = typeof(GiveGrassPos).Assembly;
        // An assembly is loaded now, so it is the name that gets these two refused.
        Assert.False(TransformUtils.AddLibComponent(go, "Korvo.Main"));
        Assert.False(TransformUtils.AddLibComponent(go, "System.IO.FileInfo"));
        Assert.Empty(go.GetComponents<Behaviour>());
        Assert.True(TransformUtils.AddLibComponent(go, "GrassModifier"));
        Assert.NotNull(go.GetComponent<GrassModifier>());
        // The assembly is still set, which shows that the flag alone is enough to refuse.
        Global.isLoadDll = false;
        Assert.False(TransformUtils.AddLibComponent(go, "ModelEnumerator"));
        // Global is static, so its state is put back for the tests that follow.
        Global.ResetForTests();
    }

    [Fact]
    public void The_frame_share_grows_with_real_time_and_is_1_without_a_duration()
    {
        var slerp = new RenderSlerp();
        // Before any Tick there is no duration, and the share counts as complete.
        Assert.Equal(1f, slerp.GetSlerp());
        slerp.Tick(0.1f, 1);
        EngineLoop.AdvanceRealTime(0.05);
        // 0.05 of 0.1 seconds gives 0.5; the further 0.2 seconds go past the duration, and the
        // share is capped at 1.
        Assert.Equal(0.5f, slerp.Slerp, 3);
        EngineLoop.AdvanceRealTime(0.2);
        Assert.Equal(1f, slerp.Slerp);
        slerp.Tick(0, 2);
        Assert.Equal(1f, slerp.GetSlerp());
    }
}
