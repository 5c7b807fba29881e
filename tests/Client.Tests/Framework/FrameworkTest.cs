using Engine;
using Korvo;

namespace Client.Tests.Framework;

/// <summary>
/// A fresh engine and framework over a temporary persistent data folder. <see cref="StartMainScene"/>
/// builds the main scene's two objects and runs the first frame, in which the facade starts.
/// </summary>
[Collection("framework state")]
public abstract class FrameworkTest : IDisposable
{
    public const float Frame = 0.02f;

    protected readonly string Root = Directory.CreateTempSubdirectory("korvo-fw-").FullName.Replace('\\', '/');

    protected FrameworkTest()
    {
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        Global.ResetForTests();
        Engine.Platform.PersistentDataPath = Root + "/persistent";
        Engine.Platform.ApplicationDataPath = Root + "/app";
        Directory.CreateDirectory(Root + "/persistent");
    }

    protected static AppFacade Facade => AppFacade.Instance;

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(dt);
    }

    /// <summary>The objects "GameManager" and "Main" (with <see cref="Main"/>), then one frame.</summary>
    protected static SceneObject StartMainScene()
    {
        _ = new SceneObject("GameManager");
        var main = new SceneObject("Main");
        main.AddComponent<Main>();
        Step();
        return main;
    }

    protected static T Manager<T>(string key) where T : class => Facade.GetManager<T>(key)!;

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        FrameworkState.ResetForTests();
        Global.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
