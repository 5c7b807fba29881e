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

/// <summary>
/// A drawn frame (in the window, under xvfb-run) of the demo town from the content's scene file, with its
/// walkers moving: lit by its lights, ground and roads through the paint shader with the walkers' ink trails,
/// bending grass and the outline pass; beside the same town drawn the way it was before shaders ran (every
/// material unlit, no lights, no outline pass). Steady frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class TownSceneFrame : WindowFrameBench
{
    [GlobalSetup(Target = nameof(Shaded))]
    public void SetupShaded() => Build(shaded: true);

    [GlobalSetup(Target = nameof(Unlit))]
    public void SetupUnlit() => Build(shaded: false);

    static string TownScene()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "res", "scenes", "town.scene.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/res/scenes/town.scene.json above " + AppContext.BaseDirectory);
    }

    void Build(bool shaded)
    {
        OpenWindow("town bench");
        Client.Scene.SceneComponents.Register();
        var data = Engine.Content.ContentJson.ReadScene(File.ReadAllBytes(TownScene()), "town");
        new Engine.Content.ObjectBuilder(null, "town bench").BuildSceneRoots(data.Objects);
        var outline = SceneObject.Find("TownRig/Main Camera")!.GetComponent<PostDrawOutline>()!;
        if (shaded)
        {
            outline.TargetMaterial = new Material(Shader.Find("Hidden/PostOutline")!) { Color = new Color(1, 0.85f, 0.1f, 1) };
            outline.OccupiedMaterial = new Material(Shader.Find("Hidden/OutlineMask")!);
            outline.SetTarget(SceneObject.Find("Town/House5"));
        }
        else
        {
            foreach (var light in SceneObject.Find("Lights")!.GetComponentsInChildren<Light>()) light.Enabled = false;
            foreach (var r in SceneObject.Find("Town")!.GetComponentsInChildren<MeshRenderer>())
                r.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = r.SharedMaterial!.Color };
        }
        for (int i = 0; i < 30; i++) EngineLoop.Step(1 / 60f);
    }

    [Benchmark(Baseline = true, Description = "town frame, unlit (before shaders)")]
    public void Unlit() => Frame();

    [Benchmark(Description = "town frame, lights, paint, grass and outline")]
    public void Shaded() => Frame();
}
