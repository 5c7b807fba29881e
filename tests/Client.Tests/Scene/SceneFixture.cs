using Engine;
using Engine.Rendering;

namespace Client.Tests.Scene;

/// <summary>
/// A fresh engine with scripted input and the town camera rig: the rig at the origin with its camera
/// (tagged main) 70 up and 70 behind, pitched 45 degrees toward the rig. The rig's behaviour has started.
/// </summary>
public abstract class SceneFixture : IDisposable
{
    protected const float Dt = 1 / 60f;
    protected readonly ScriptedInputSource In = new();

    protected SceneFixture()
    {
        EngineLoop.Reset();
        Screen.Width = 800; Screen.Height = 600;
        Input.Source = In;
    }

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }

    protected static void Step(int n = 1, float dt = Dt) { for (int i = 0; i < n; i++) EngineLoop.Step(dt); }

    /// <summary>Frames until the seconds have passed.</summary>
    protected static void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    protected static Camera MainCamera(Transform? parent = null, Vector3 local = default, float pitch = 45)
    {
        var go = new SceneObject("Main Camera", parent) { Tag = Camera.MainCameraTag };
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quaternion.Euler(pitch, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55;
        return cam;
    }

    protected static SceneOperationUtils TownRig()
    {
        var rig = new SceneObject("rig");
        var cam = MainCamera(rig.Transform, new Vector3(0, 70.7f, -70.7f));
        var home = new SceneObject("town centre");
        var op = rig.AddComponent<SceneOperationUtils>();
        op.mainCamera = cam;
        op.secneObject = home;
        Step();
        return op;
    }

    /// <summary>A character tagged "Player" with a box to tap.</summary>
    protected static SceneObject Character(string name, Vector3 at)
    {
        var go = new SceneObject(name) { Tag = "Player" };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        return go;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    protected static Gesture At(float x, float y, SwipeDirection swipe = SwipeDirection.None) => new() { Position = new Vector2(x, y), Swipe = swipe };
}
