using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>A frame with the town camera turning the rig, beside the same frame without the rig.</summary>
[MemoryDiagnoser]
public class SceneCameraBench
{
    private SceneOperationUtils? _rig;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var rig = new SceneObject("rig");
        var camGo = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        camGo.Transform.LocalPosition = new Vector3(0, 70, -70);
        _rig = rig.AddComponent<SceneOperationUtils>();
        _rig.mainCamera = camGo.AddComponent<Camera>();
        rig.SetActive(false);
        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "engine frame, no rig")]
    public void EmptyFrame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Description = "engine frame, town camera turning")]
    public void TurningFrame()
    {
        SceneOperationUtils rig = _rig!;
        if (!rig.SceneObject.ActiveSelf)
        {
            rig.SceneObject.SetActive(true);
            EngineLoop.Step(1f / 60f);
            rig.isRotateLR = rig.isRotateUD = true;
            rig.rotateDeltaX = 3;
            rig.rotateDeltaY = 1;
        }
        EngineLoop.Step(1f / 60f);
    }
}

/// <summary>Publishing 50 grass positions to the shader globals, beside copying 50 positions into an array.</summary>
[MemoryDiagnoser]
public class GrassPublishBench
{
    private readonly Vector4[] _into = new Vector4[50];
    private Transform[] _walkers = Array.Empty<Transform>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        _walkers = new Transform[50];
        for (int k = 0; k < 50; k++)
        {
            var go = new SceneObject("walker" + k);
            go.Transform.Position = new Vector3(k, 0, k);
            GiveGrassPos.Register(go.AddComponent<GiveGrassPos>());
            _walkers[k] = go.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "copy 50 positions")]
    public void CopyPositions()
    {
        for (int k = 0; k < _walkers.Length; k++)
        {
            Vector3 p = _walkers[k].Position;
            _into[k] = new Vector4(p.X, p.Y, p.Z, 0);
        }
    }

    [Benchmark(Description = "publish 50 grass positions")]
    public void Publish() => GiveGrassPos.Publish();
}
