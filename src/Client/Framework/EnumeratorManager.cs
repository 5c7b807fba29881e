using System.Collections;
using Engine;

namespace Korvo;

/// <summary>
/// Rotates an object about a centre object, at once or one step per frame, with a finish
/// callback. A step is 0.03 / animSeconds of the angle; the last step is clamped to the rest.
/// </summary>
public class EnumeratorManager : Manager
{
    /// <summary>Called when a rotation has finished.</summary>
    public delegate void OnFinished();

    private const float StepSeconds = 0.03f;

    /// <summary>The finish callback of each object's pending animated rotation.</summary>
    public Dictionary<SceneObject, OnFinished?> rotationFinishDict = new();

    private bool _stopAnim;

    public override EManangerType Type => EManangerType.EnumeratorManager;

    /// <summary>While set, every animated rotation makes one more step and finishes.</summary>
    public bool StopAnim
    {
        get => _stopAnim;
        set => _stopAnim = value;
    }

    public override void OnAdd()
    {
    }

    public override void OnRemove()
    {
    }

    public override void OnTick()
    {
    }

    public override void OnFixedTick()
    {
    }

    public override void OnLateTick()
    {
    }

    public void DoCubeRotations(SceneObject cube, SceneObject center, Vector3 shaft, float angle, float animSeconds) =>
        DoCubeRotations(cube, center, shaft, angle, animSeconds, null, true);

    /// <summary>
    /// Rotates <paramref name="cube"/> about <paramref name="center"/>'s position around
    /// <paramref name="shaft"/> (in the centre's local space) by <paramref name="angle"/> degrees.
    /// An object whose animated rotation is pending cannot start another one (duplicate key).
    /// </summary>
    public void DoCubeRotations(SceneObject cube, SceneObject center, Vector3 shaft, float angle, float animSeconds,
        OnFinished? call, bool isAnim = true)
    {
        if (!isAnim)
        {
            float step = StepOf(angle, animSeconds);
            float turned = 0;
            float target = TargetOf(angle);
            while (MathF.Abs(turned) < MathF.Abs(target))
            {
                if (MathF.Abs(turned + step) > MathF.Abs(target)) step = target - turned;
                Turn(cube, center, shaft, step);
                turned += step;
            }
            if (rotationFinishDict.Remove(cube, out OnFinished? pending)) pending?.Invoke();
            call?.Invoke();
            return;
        }
        rotationFinishDict.Add(cube, call);
        StartRoutine(Animate(cube, center, shaft, angle, animSeconds));
    }

    private IEnumerator Animate(SceneObject cube, SceneObject center, Vector3 shaft, float angle, float animSeconds)
    {
        float target = TargetOf(angle);
        float nowAngle = 0;
        float deltaAngle = StepOf(angle, animSeconds);
        while (MathF.Abs(nowAngle) < MathF.Abs(target))
        {
            // An object destroyed meanwhile ends the rotation where it is.
            if (!EngineObject.IsAlive(cube) || !EngineObject.IsAlive(center)) break;
            if (MathF.Abs(nowAngle + deltaAngle) > MathF.Abs(target)) deltaAngle = target - nowAngle;
            nowAngle += deltaAngle;
            if (_stopAnim) nowAngle = target;
            Turn(cube, center, shaft, deltaAngle);
            yield return null;
        }
        if (rotationFinishDict.Remove(cube, out OnFinished? call)) call?.Invoke();
    }

    // An angle that is not a finite number turns nothing.
    private static float TargetOf(float angle) => float.IsFinite(angle) ? angle : 0;

    // Below this share of the angle a step can stop moving the running sum (adding it leaves the
    // sum unchanged), and the rotation would never end.
    private const float SmallestStepShare = 1f / (1 << 23);

    // A step that would never reach the angle (zero, not a number, or too small to move the running
    // sum) becomes the whole angle.
    private static float StepOf(float angle, float animSeconds)
    {
        float target = TargetOf(angle);
        float step = StepSeconds / animSeconds * target;
        return float.IsNaN(step) || MathF.Abs(step) <= MathF.Abs(target) * SmallestStepShare ? target : step;
    }

    private static void Turn(SceneObject cube, SceneObject center, Vector3 shaft, float degrees)
    {
        Vector3 axis = center.Transform.TransformDirection(shaft);
        cube.Transform.RotateAround(center.Transform.Position, axis, degrees);
    }
}
