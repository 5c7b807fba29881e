/*
 * Checks rigid bodies and character controllers against box colliders whose faces lie at known
 * coordinates, so that resting places can be worked out by hand. Falling bodies and SimpleMove run
 * through EngineLoop.StepFrames, while the force test calls Step on the body and the climbing test
 * calls Move, which leaves each step's size in the test's hands. The engine is reset before and
 * after each test, because the colliders of one scene would otherwise stand in the way of the
 * next.
 */
namespace Engine.Tests.Physics;

/// <summary>Rigid bodies in the fixed step and character controllers moved by a script, against box colliders.</summary>
public class BodyTests : IDisposable
{
    public BodyTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// Takes the centre and the full size, so a face lies half a size from the centre: the floors
    /// at y = -0.5 with height 1 have their top at 0.
    /// </summary>
    static BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var go = new SceneObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void ABodyFallsOntoABoxRestsOnItsTopAndSleeps()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var go = new SceneObject("crate");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();

        // After 0.6 s the crate is still in the air; the 3 s that follow give it time to land,
        // settle and fall asleep.
        EngineLoop.StepFrames(30, 0.02f);
        Assert.True(go.Transform.Position.Y < 5 && body.Velocity.Y < -1, "falls under gravity: " + go.Transform.Position);
        EngineLoop.StepFrames(150, 0.02f);

        Assert.Equal(0.5f, go.Transform.Position.Y, 2);   // its half size above the floor's top
        Assert.Equal(0f, body.Velocity.Y, 3);
        Assert.True(body.IsSleeping());
        // An impulse acts at once, without a step: it wakes the body and, at the default mass, 5
        // units of impulse give a speed of 5.
        body.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        Assert.False(body.IsSleeping());
        Assert.Equal(5f, body.Velocity.Y, 3);
    }

    [Fact]
    public void ForcesDragAndKinematicBodiesAsAScriptExpects()
    {
        // Without gravity only the forces given below change the velocity.
        Rigidbody.Gravity = Vector3.Zero;
        var go = new SceneObject("puck");
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 2;
        // The force waits for the step: 4 / 2 * 0.5 = 1. It is used up there, or the later drag
        // step would not end at 1.
        body.AddForce(new Vector3(4, 0, 0));            // a force over one step: dv = F/m * dt
        body.Step(0.5f);
        Assert.Equal(1f, body.Velocity.X, 4);
        // The impulse needs no step: 2 / 2 = 1 is added at once, making 2.
        body.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.X, 4);
        body.Drag = 1;
        // The speed of 2 is divided by 1 + 1 * 1, which leaves 1.
        body.Step(1f);                                   // v / (1 + drag * dt)
        Assert.Equal(1f, body.Velocity.X, 4);

        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0));
        // MovePosition only notes the target; the body gets there in the next step. The force of
        // 100 does not push it past 7.
        body.MovePosition(new Vector3(7, 0, 0));
        Assert.NotEqual(7f, go.Transform.Position.X);
        body.Step(0.02f);
        Assert.Equal(new Vector3(7, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void AControllerClimbsAStepStopsAtAWallAndRefusesAHighLedge()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("step", new Vector3(3, 0.1f, 0), new Vector3(2, 0.2f, 4));         // top at 0.2
        Box("wall", new Vector3(8, 2, 0), new Vector3(1, 4, 4));                // face at x = 7.5
        var go = new SceneObject("hero");
        go.Transform.Position = new Vector3(0, 1, 0);
        var cc = go.AddComponent<CharacterController>();
        // A small move down makes contact with the floor, from which IsGrounded follows.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.IsGrounded);

        // 20 moves of 0.15 lead to x = 3, the middle of the step, and its height of 0.2 lifts the
        // hero from 1 to 1.2.
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0.15f, -0.05f, 0));   // onto the step
        Assert.Equal(1.2f, go.Transform.Position.Y, 2);
        // Unhindered, these moves would lead to x = 12. The wall's face at 7.5 less the radius of
        // 0.5 stops the hero at 7, back at floor height.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0.15f, -0.05f, 0));   // off it, to the wall
        Assert.Equal(7f, go.Transform.Position.X, 2);                          // its radius before the face
        Assert.Equal(1f, go.Transform.Position.Y, 2);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);

        Box("ledge", new Vector3(4, 0.5f, 0), new Vector3(1, 1, 4));            // 1 m: above the step offset
        go.Transform.Position = new Vector3(2, 1, 0);
        // The ledge's face is at x = 3.5, so the hero stops at 3, although the moves add up to x =
        // 4.
        for (int i = 0; i < 20; i++) cc.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.Equal(3f, go.Transform.Position.X, 2);
    }

    [Fact]
    public void SimpleMoveFallsByGravityUntilGrounded()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var go = new SceneObject("hero");
        go.Transform.Position = new Vector3(0, 3, 0);
        var cc = go.AddComponent<CharacterController>();
        bool grounded = false;
        Action walk = () => grounded = cc.SimpleMove(new Vector3(1, 0, 0));
        // As a hook, the move runs once inside each frame of the loop. The delegate is kept in a
        // variable so that the same one can be removed, even when a frame throws.
        EngineLoop.AddHook(FramePhase.Tweens, walk);
        try { EngineLoop.StepFrames(120, 0.02f); }
        finally { EngineLoop.RemoveHook(FramePhase.Tweens, walk); }
        Assert.True(grounded);
        Assert.Equal(1f, go.Transform.Position.Y, 2);
        // 120 frames of 0.02 s at speed 1 make at most 2.4; the lower bound leaves room for a few
        // frames without full sideways movement.
        Assert.InRange(go.Transform.Position.X, 2.3f, 2.41f);
    }
}
