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
        ps.PlayOnAwake = false;
        ps.EmissionRate = 10;
        ps.StartLifetime = 1;
        ps.MaxParticles = 8;
        int died = 0, stopped = 0;
        ps.ParticleDied += (_, _) => died++;
        ps.Stopped += _ => stopped++;

        ps.Play();
        ps.Emit(3);
        ps.Simulate(0.5f);                   // 3 + 5 emitted
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.3f);                   // capped at the maximum
        Assert.Equal(8, ps.ParticleCount);
        ps.Stop();
        Assert.True(ps.IsPlaying);           // the living ones run out first
        ps.Simulate(1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(8, died);
        Assert.Equal(1, stopped);
        Assert.True(ps.IsStopped);
    }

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
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(6, 0, 0), path));
        Assert.Equal(2, path.CornerCount);

        Wall(new Vector3(3, 1, 0), new Vector3(1, 2, 6));          // from z = -3 to 3
        Assert.True(NavMesh.CalculatePath(Vector3.Zero, new Vector3(6, 0, 0), path));
        Assert.True(path.CornerCount > 2);
        Assert.True(path.Length > 6.5f, "goes around: " + path.Length);
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) >= 3.4f);

        var agent = new SceneObject("walker").AddComponent<NavMeshAgent>();
        bool arrived = false;
        agent.Arrived += _ => arrived = true;
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        for (int i = 0; i < 200 && !arrived; i++) agent.Advance(0.05f);
        Assert.True(arrived);
        Assert.Equal(6f, agent.Transform.Position.X, 2);

        Wall(new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        string? failed = null;
        agent.PathFailed += (_, d) => failed = d.ToString();
        Assert.False(agent.SetDestination(new Vector3(10, 0, 0)));  // inside a wall
        Assert.NotNull(failed);
    }

    [Fact]
    public void TheVolumeOfHighestPriorityCoveringAPointWins()
    {
        var profile = new PostProcessProfile();
        var bloom = (Bloom)profile.AddSettings("Bloom");
        bloom.Intensity = 2;
        Assert.Same(bloom, profile.AddSettings("Bloom"));
        Assert.Throws<ArgumentException>(() => profile.AddSettings("Fog"));

        var global = new SceneObject("global").AddComponent<PostProcessVolume>();
        global.IsGlobal = true;
        global.Profile = profile;
        var local = new SceneObject("room");
        local.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var room = local.AddComponent<PostProcessVolume>();
        room.Priority = 5;
        room.Profile = new PostProcessProfile();

        Assert.Same(room, PostProcessVolume.Winning(Vector3.Zero));
        Assert.Same(global, PostProcessVolume.Winning(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void ASequencePlaysItsTweensInTurnWithItsCallbacks()
    {
        float a = 0, b = 0;
        var calls = new List<string>();
        var seq = Sequence.Create()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("middle:" + a))
            .Append(Tweens.To(() => b, v => b = v, 2f, 0.1f).SetEase(Ease.Linear));
        seq.SetEase(Ease.Linear).OnComplete(() => calls.Add("done"));
        Assert.Equal(0.2f, seq.Duration, 4);
        EngineLoop.StepFrames(5, 0.02f);
        Assert.Equal(1f, a, 3);
        Assert.Equal(0f, b, 3);
        EngineLoop.StepFrames(6, 0.02f);
        Assert.Equal(2f, b, 3);
        Assert.Equal(["middle:1", "done"], calls);
    }
}
