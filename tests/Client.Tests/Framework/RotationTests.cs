/*
 * Checks that EnumeratorManager turns a cube about a centre, either over several frames or at
 * once, and reports the end through a callback. Scene sets up the objects, DoCubeRotations starts
 * a turn, and Step advances the frames while TurnedSoFar measures the angle from the cube's
 * position. Besides the normal course, the tests cover a turn cut off by another one, by StopAnim
 * or by the cube's destruction, and inputs that have no usable step size. The callback is expected
 * exactly once per accepted turn.
 */
using Engine;
using Korvo;

namespace Client.Tests.Framework;

public class RotationTests : FrameworkTest
{
    private EnumeratorManager _rotations = null!;
    private SceneObject _cube = null!;
    private SceneObject _center = null!;
    private readonly Vector3 _up = new(0, 1, 0);

    /// <summary>
    /// Must run first in a test, as it fills the fields. The start at (1, 0, 0) is the zero angle
    /// that TurnedSoFar measures from.
    /// </summary>
    private void Scene()
    {
        StartMainScene();
        _rotations = Manager<EnumeratorManager>("EnumeratorManager");
        _center = new SceneObject("center");
        _cube = new SceneObject("cube");
        _cube.Transform.Position = new Vector3(1, 0, 0);
    }

    // Signed angle of the cube about the centre's up axis, from its start at +X.
    private float TurnedSoFar()
    {
        Vector3 p = _cube.Transform.Position;
        // Atan2 covers -180 to 180 degrees, so a turn beyond half a circle would wrap. For example
        // (0, 0, -1) gives Atan2(1, 0), which is 90.
        return MathF.Atan2(-p.Z, p.X) * 180f / MathF.PI;
    }

    /// <summary>
    /// Finds which way the engine turns for a positive angle by rotating a probe 10 degrees, so the
    /// test does not fix the handedness itself.
    /// </summary>
    private float ExpectedSign()
    {
        var probe = new SceneObject("probe");
        probe.Transform.Position = new Vector3(1, 0, 0);
        probe.Transform.RotateAround(new Vector3(0, 0, 0), _up, 10);
        Vector3 p = probe.Transform.Position;
        EngineObject.DestroyImmediate(probe);
        return MathF.Sign(MathF.Atan2(-p.Z, p.X));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void AnimatedRotationTurnsOneClampedStepPerFrameAndThenFinishes(float angle)
    {
        Scene();
        float sign = ExpectedSign() * MathF.Sign(angle);
        int finished = 0;
        var turned = new List<float>();

        // 90 degrees in 0.25 s is 360 degrees per second, and the expected 10.8 per step matches
        // frames of 0.03 s. The first step is taken inside this call, before any frame. Eight
        // steps make 86.4, the ninth is clamped to the remaining 3.6, and one more frame without
        // movement ends the turn.
        _rotations.DoCubeRotations(_cube, _center, _up, angle, 0.25f, () => finished++, true);
        turned.Add(TurnedSoFar());
        // The cap of 20 readings makes a rotation that never finishes fail the asserts instead of
        // looping forever.
        while (finished == 0 && turned.Count < 20)
        {
            Step();
            turned.Add(TurnedSoFar());
        }

        // Pairs each reading with the one before it, starting from 0, and multiplies by the sign
        // so that both directions give positive steps.
        float[] steps = turned.Zip(turned.Prepend(0f), (now, before) => (now - before) * sign).ToArray();
        Assert.Equal(1, finished);
        Assert.Equal(10, steps.Length);
        Assert.All(steps[..8], s => Assert.Equal(10.8f, s, 0.01f));
        Assert.Equal(3.6f, steps[8], 0.01f);
        Assert.Equal(0f, steps[9], 0.001f);
        Assert.Equal(90f, turned[^1] * sign, 0.01f);
        Assert.Empty(_rotations.rotationFinishDict);
    }

    [Fact]
    public void ImmediateRotationEndsAtTheAngleAndCompletesAPendingOne()
    {
        Scene();
        var calls = new List<string>();
        _rotations.DoCubeRotations(_cube, _center, _up, 30f, 1f, () => calls.Add("animated"), true);
        // A second animated turn is refused while one is pending, and the refusal leaves the
        // pending one and its callback in place.
        Assert.Throws<ArgumentException>(() => _rotations.DoCubeRotations(_cube, _center, _up, 30f, 1f, null, true));

        // The immediate turn first completes the pending one, hence "animated" before "immediate"
        // in the list.
        _rotations.DoCubeRotations(_cube, _center, _up, 90f, 0.25f, () => calls.Add("immediate"), false);

        Assert.Equal(new[] { "animated", "immediate" }, calls);
        Assert.Empty(_rotations.rotationFinishDict);
        // At 0.03 s a frame, 40 frames last 1.2 s, longer than the 1 s animation, so a leftover
        // routine would have called back a second time.
        Step(40);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// For 45 degrees in 1e7 s a frame would turn about 0.000000135 degrees, yet the cube must be
    /// at 45 after two frames. A finite angle is applied in full and NaN leaves the cube where it
    /// was; the callback comes once either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, false)]
    [InlineData(0f, 0.25f, true)]
    [InlineData(45f, float.PositiveInfinity, false)]
    [InlineData(45f, float.PositiveInfinity, true)]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(45f, 1e7f, false)]
    [InlineData(45f, 1e7f, true)]
    public void DegenerateRotationsEndWithoutTurningForever(float angle, float seconds, bool animated)
    {
        Scene();
        int finished = 0;

        _rotations.DoCubeRotations(_cube, _center, _up, angle, seconds, () => finished++, animated);
        Step(2);

        Assert.Equal(1, finished);
        float expected = float.IsFinite(angle) ? angle : 0;
        Assert.Equal(expected, MathF.Abs(TurnedSoFar()), 0.01f);
    }

    [Fact]
    public void StopAnimEndsTheAnimationAfterTheCurrentStep()
    {
        Scene();
        int finished = 0;
        _rotations.DoCubeRotations(_cube, _center, _up, 90f, 0.25f, () => finished++, true);
        Step();

        // By now two steps are done, one in the call and one in the frame. The next frame still
        // turns once before the flag ends the animation, giving 3 * 10.8 = 32.4 degrees.
        _rotations.StopAnim = true;
        Step(3);

        Assert.Equal(1, finished);
        Assert.Equal(3 * 10.8f, MathF.Abs(TurnedSoFar()), 0.01f);
    }

    [Fact]
    public void DestroyingTheCubeEndsItsAnimationWithTheCallback()
    {
        Scene();
        int finished = 0;
        using var console = new ConsoleRecorder();
        _rotations.DoCubeRotations(_cube, _center, _up, 90f, 0.25f, () => finished++, true);

        // The running routine loses its cube here. It has to notice that by itself, call back, and
        // drop its dictionary entry without an exception reaching the console.
        EngineObject.Destroy(_cube);
        Step(3);

        Assert.Equal(1, finished);
        Assert.Empty(_rotations.rotationFinishDict);
        Assert.DoesNotContain(console.Lines, l => l.Kind == LogKind.Exception);
    }
}
