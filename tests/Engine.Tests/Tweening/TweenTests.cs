/*
 * Checks tween values, easing, delays, loops, killing and the shortcuts for transforms and canvas
 * groups. Creating a tween only registers it; its values and callbacks come from the engine loop,
 * which the tests advance in frames of a quarter second. Values land in captured locals or on
 * scene objects, and callbacks count into locals, so both can be compared after a known number of
 * frames. Resetting the engine around each test keeps tweens from running on into the next, which
 * matters because ActiveCount and KillAll look at all of them.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    public TweenTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// A quarter is exact in binary, so the summed times have no rounding error and linear values
    /// can be compared for equality.
    /// </summary>
    static void Step(int n = 1) { for (int i = 0; i < n; i++) EngineLoop.Step(0.25f); }

    [Fact]
    public void Values_at_fixed_steps_and_one_completion()
    {
        float v = 0;
        var seen = new List<float>();
        int completes = 0, kills = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(v)).OnComplete(() => completes++).OnKill(() => kills++);
        Assert.Equal(0f, v); // nothing inside the call
        // The tween needs four frames; the two extra ones show that it neither updates nor
        // completes again. OnKill also runs after a normal completion.
        Step(6);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, seen);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.Unset, 0.25f, 0.4375f)] // the default ease: out-quad
    public void Eases(Ease e, float t, float expected) => Assert.Equal(expected, EaseFunctions.Evaluate(e, t), 4);

    [Fact]
    public void Delay_loops_and_yoyo()
    {
        float v = 0;
        var seen = new List<float>();
        int steps = 0, completes = 0;
        // The delay uses up frame 1, which still reports the start value 0. Frames 2 and 3 go up
        // to 2 and 4, frames 4 and 5 come back to 2 and 0, and frame 6 adds nothing. Each of the
        // two loops counts as a step.
        Tweens.To(() => v, x => v = x, 4f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => seen.Add(v)).OnStepComplete(() => steps++).OnComplete(() => completes++);
        Step(6);
        Assert.Equal(new[] { 0f, 2f, 4f, 2f, 0f }, seen); // the delay ends in the first frame: it starts there at 0
        Assert.Equal((2, 1), (steps, completes));

        float w = 1;
        // The end value 2 is absolute, so one loop adds 1. Each loop goes on from where the last
        // ended: 1, 2, 3, 4, in 1.5 s or six frames.
        Tweens.To(() => w, x => w = x, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Step(6);
        Assert.Equal(4f, w, 4);
    }

    [Fact]
    public void Kill_by_target_and_destroyed_targets_stop_without_completing()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int completes = 0, kills = 0;
        a.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completes++).OnKill(() => kills++);
        b.Transform.TweenScale(3f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Step();
        Assert.True(a.Transform.LocalPosition.X > 0);
        // Destroying the target ends its tween: OnKill runs, OnComplete does not.
        EngineObject.DestroyImmediate(a);
        // Kill returns how many tweens it ended, here the one scaling this transform.
        Assert.Equal(1, Tweens.Kill(b.Transform));
        Step(5);
        Assert.Equal((0, 2), (completes, kills));
        // The scale stays where the single frame left it: the default ease gives 0.4375 at a
        // quarter, so 1 + 2 * 0.4375 = 1.875.
        Assert.Equal(new Vector3(1, 1, 1) + (new Vector3(3, 3, 3) - Vector3.One) * (EaseFunctions.Evaluate(Ease.OutQuad, 0.25f)), b.Transform.LocalScale);
    }

    [Fact]
    public void Zero_length_fade_reaches_its_value_in_the_first_tick_and_path_ends_on_its_last_point()
    {
        var go = new SceneObject("panel");
        var g = go.AddComponent<CanvasGroup>();
        // Even with no duration the value is not written inside the call, so alpha is still 1
        // until the next frame.
        g.TweenFade(0f, 0f);
        Assert.Equal(1f, g.Alpha);
        Step();
        Assert.Equal(0f, g.Alpha);

        var mover = new SceneObject("mover").Transform;
        int done = 0;
        // The path starts at the mover's own position, the origin, and the two points given are
        // what it passes and where it ends.
        mover.TweenLocalPath(new[] { new Vector3(10, 5, 0), new Vector3(20, 0, 0) }, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Step(2);
        var mid = mover.LocalPosition;
        Assert.InRange(mid.X, 8f, 12f);   // about half way along the curve, near the middle waypoint
        Assert.InRange(mid.Y, 4f, 5.5f);
        // Five frames exceed the 1 s duration, and the overshoot must not carry the mover past the
        // last point.
        Step(3);
        Assert.Equal(new Vector3(20, 0, 0), mover.LocalPosition);
        Assert.Equal(1, done);
        // A result of 0 shows that finished tweens have already left the list.
        Assert.Equal(0, Tweens.KillAll());
    }
}
