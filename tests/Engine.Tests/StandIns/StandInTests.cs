/*
 * Checks particles, path finding, post-processing volumes and tween sequences for their results,
 * and then a scene of moving parts for allocations. Particles and agents are advanced directly
 * through Simulate and Advance, so each test sets its own time steps, while sequences and the
 * allocation scene run through EngineLoop. Events are observed by handlers that count calls or
 * store values in locals. Both classes reset the engine around each test, since the walls and
 * volumes of one scene would change the answers in another.
 */
using Engine.AI;
using Engine.Particles;
using Engine.PostProcessing;
using Engine.Tweening;

namespace Engine.Tests.StandIns;

/// <summary>Particles, navigation, post-processing volumes and tween sequences on the stand-in engine.</summary>
public class StandInTests : IDisposable
{
    public StandInTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void ParticlesEmitAgeAndStopWithTheirEvents()
    {
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        // Playing starts only with the explicit call below, so no time or particles are added
        // before it.
        ps.PlayOnAwake = false;
        ps.EmissionRate = 10;
        ps.StartLifetime = 1;
        ps.MaxParticles = 8;
        int died = 0, stopped = 0;
        ps.ParticleDied += (_, _) => died++;
        ps.Stopped += _ => stopped++;

        ps.Play();
        // Emit acts at once, and half a second at 10 per second adds 5, which reaches the maximum
        // of 8. The next 0.3 s would add 3 more, but there is no room and nobody is older than 1 s
        // yet.
        ps.Emit(3);
        ps.Simulate(0.5f);                   // 3 + 5 emitted
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.3f);                   // capped at the maximum
        Assert.Equal(8, ps.ParticleCount);
        ps.Stop();
        Assert.True(ps.IsPlaying);           // the living ones run out first
        // 1.1 s is longer than the lifetime of 1, so even the youngest particle dies. All 8 raise
        // ParticleDied, and Stopped follows once, when none is left.
        ps.Simulate(1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(8, died);
        Assert.Equal(1, stopped);
        Assert.True(ps.IsStopped);
    }

    /// <summary>
    /// An obstacle for path finding is just an object with a box collider; no baking step is
    /// called.
    /// </summary>
    static void Wall(Vector3 center, Vector3 size)
    {
        var go = new SceneObject("wall");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void AnAgentWalksStraightWhenClearAndAroundAWallOtherwise()
    {
        var path = new NavMeshPath();
        // With nothing in the way the path has only its start and its end as corners.
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(6, 0, 0), path));
        Assert.Equal(2, path.CornerCount);

        // The wall covers x from 2.5 to 3.5, right across the straight line to the target. The
        // same path object is filled again, so its earlier corners are replaced.
        Wall(new Vector3(3, 1, 0), new Vector3(1, 2, 6));          // from z = -3 to 3
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(6, 0, 0), path));
        Assert.True(path.CornerCount > 2);
        Assert.True(path.Length > 6.5f, "goes around: " + path.Length);
        // The wall ends at 3, so a corner at 3.4 or more shows that the path keeps some clearance
        // and does not scrape along the edge.
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) >= 3.4f);

        var agent = new SceneObject("walker").AddComponent<NavMeshAgent>();
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        // The bound of 200 steps, or 10 s, makes an agent that never arrives fail the test instead
        // of hanging it.
        for (int i = 0; i < 200 && !arrived; i++) agent.Advance(0.05f);
        Assert.True(arrived);
        Assert.Equal(6f, agent.Transform.Position.X, 2);

        Wall(new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        string? failed = null;
        // The target is stored as text so that null means the event was not raised. SetDestination
        // reports the failure through its result as well.
        agent.PathFailed += (_, d) => failed = d.ToString();
        Assert.False(agent.SetDestination(new Vector3(10, 0, 0)));  // inside a wall
        Assert.NotNull(failed);
    }

    [Fact]
    public void TheVolumeOfHighestPriorityCoveringAPointWins()
    {
        var profile = new PostProcessProfile();
        // Settings are added by name and returned as a base type, hence the cast. A second call
        // with the same name returns the existing object, and an unknown name throws.
        var bloom = (Bloom)profile.AddSettings("Bloom");
        bloom.Intensity = 2;
        Assert.Same(bloom, profile.AddSettings("Bloom"));
        Assert.Throws<ArgumentException>(() => profile.AddSettings("Fog"));

        var global = new SceneObject("global").AddComponent<PostProcessVolume>();
        global.IsGlobal = true;
        global.Profile = profile;
        var local = new SceneObject("room");
        // The room's reach is its box collider, 1 unit each way from the origin. The point at x =
        // 5 lies outside, so only the global volume covers it.
        local.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var room = local.AddComponent<PostProcessVolume>();
        room.Priority = 5;
        // This profile has no settings, yet its volume wins at the origin: priority decides, not
        // content.
        room.Profile = new PostProcessProfile();

        Assert.Same(room, PostProcessVolume.Winning(Vector3.Zero));
        Assert.Same(global, PostProcessVolume.Winning(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void ASequencePlaysItsTweensInTurnWithItsCallbacks()
    {
        float a = 0, b = 0;
        var calls = new List<string>();
        // The sequence lasts 0.1 + 0.1 = 0.2 s; the callback between the tweens takes no time.
        var seq = Sequence.Create()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("middle:" + a))
            .Append(Tweens.To(() => b, v => b = v, 2f, 0.1f).SetEase(Ease.Linear));
        seq.SetEase(Ease.Linear).OnComplete(() => calls.Add("done"));
        Assert.Equal(0.2f, seq.Duration, 4);
        // Five frames make 0.1 s: the first tween is finished and the second has not moved.
        EngineLoop.StepFrames(5, 0.02f);
        Assert.Equal(1f, a, 3);
        Assert.Equal(0f, b, 3);
        // One frame more than the remaining 0.1 s needs, so that rounding in the summed time
        // cannot leave the end unreached.
        EngineLoop.StepFrames(6, 0.02f);
        Assert.Equal(2f, b, 3);
        // The callback reads the value when it runs, so "middle:1" shows that the first tween had
        // already written its exact end.
        Assert.Equal(["middle:1", "done"], calls);
    }
}

/// <summary>Frames of moving bodies, a playing animation, a skeleton, an emitter and a walking agent allocate nothing once running.</summary>
public class StandInFrameAllocationTests : IDisposable
{
    public StandInFrameAllocationTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void RunningStandInsStepWithoutAllocating()
    {
        // Without an input source the measured frames contain only the work of the objects built
        // below.
        Input.Source = null;
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var ball = new SceneObject("ball");
        // High enough to keep falling through all 40 frames, or 0.8 s, so the body never comes to
        // rest during the measurement.
        ball.Transform.Position = new Vector3(0, 50, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().Drag = 0.1f;

        var actor = new SceneObject("actor");
        var anim = actor.AddComponent<Engine.Animation>();
        var clip = new AnimationClip { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "Transform", "localScale.y", AnimationCurve.Linear(0, 1, 1, 2));
        anim.AddClip(clip, "pulse");
        anim.Play("pulse");

        var skeleton = new SceneObject("rig");
        // The curve below addresses this child by its name, so the name and the parent must match.
        new SceneObject("arm").Transform.SetParent(skeleton.Transform, false);
        var data = new Engine.Skeletal.SkeletonData();
        data.AddAnimation("wave").AddCurve("arm", "rotation", AnimationCurve.Linear(0, 0, 1, 90));
        var player = skeleton.AddComponent<Engine.Skeletal.SkeletonAnimation>();
        player.Data = data;
        player.SetAnimation(0, "wave", true);

        var sparks = new SceneObject("sparks").AddComponent<Engine.Particles.ParticleSystem>();
        sparks.EmissionRate = 0;
        sparks.Emit(20);
        sparks.StartLifetime = 100;

        var walker = new SceneObject("walker").AddComponent<Engine.AI.NavMeshAgent>();
        // At this speed the agent covers 0.008 of its 30 units, so it is still walking when the
        // measurement ends.
        walker.Speed = 0.01f;
        Assert.True(walker.SetDestination(new Vector3(30, 0, 0)));

        // The first 20 frames absorb one-time allocations such as growing buffers.
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.02f);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.02f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;

        Assert.Equal(0, perFrame);
        // Shows that the frames really moved the body, since an idle loop would allocate nothing
        // either.
        Assert.True(ball.Transform.Position.Y < 50);
    }
}
