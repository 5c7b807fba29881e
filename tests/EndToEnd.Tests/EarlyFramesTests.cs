using Desktop;
using Engine;
using Engine.Scenes;

namespace EndToEnd.Tests;

/// <summary>The start's frames before the window: stepped until the window is open, never into the main scene's first frame.</summary>
[Collection("desktop runs")]
public sealed class EarlyFramesTests : IDisposable
{
    public EarlyFramesTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private sealed class Counter : Behaviour
    {
        public static int Updates, Starts;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Frames_run_until_the_window_settles_or_the_main_scene_opens_and_none_when_it_is_open()
    {
        using var window = new ManualResetEvent(false);
        Counter.Updates = Counter.Starts = 0;
        new SceneObject("start").AddComponent<Counter>();
        // The window opens after three frames.
        EngineLoop.AddHook(FramePhase.EndOfFrame, Open);
        void Open() { if (Time.FrameCount == 3) window.Set(); }
        Assert.Equal(3, EarlyFrames.Run(window, 800, 600));
        EngineLoop.RemoveHook(FramePhase.EndOfFrame, Open);
        Assert.Equal((3, 800, 600), (Counter.Updates, Screen.Width, Screen.Height));
        Assert.Equal(0, EarlyFrames.Run(window, 800, 600));

        // The main scene loads at the end of the second frame: its objects' first frame is not run here.
        window.Reset();
        SceneManager.Register(MainScene.Name, _ => new SceneObject("main").AddComponent<Counter>());
        EngineLoop.AddHook(FramePhase.EndOfFrame, LoadMain);
        void LoadMain() { if (Time.FrameCount == 5) SceneManager.LoadScene(MainScene.Name, LoadMode.Additive); }
        Assert.Equal(2, EarlyFrames.Run(window, 800, 600));
        EngineLoop.RemoveHook(FramePhase.EndOfFrame, LoadMain);
        Assert.Equal(1, Counter.Starts);
        Assert.Equal(5, Counter.Updates);
    }
}
