/*
 * Drives scene loading through SceneManager: background loads held before activation, plain loads
 * that swap at the end of a frame, additive loads with an unload, and unknown names. Tests
 * register two scenes and step the engine with Frames(n), so their assertions depend on exactly
 * how many frames have run. A Marker on each scene's root writes its name and the frame number to
 * Log, which fixes the order of Start and OnDestroy across a swap.
 */
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class SceneTests : EngineTestBase
{
    private sealed class Marker : Behaviour
    {
        protected internal override void Start() => Log.Add($"{Name}.Start@{Time.FrameCount}");
        protected internal override void OnDestroy() => Log.Add($"{Name}.OnDestroy@{Time.FrameCount}");
    }

    private static void RegisterScenes()
    {
        // Registered as "Main" but requested as "MAIN" and "main" below: lookup ignores case,
        // while ActiveScene.Name keeps the registered spelling.
        SceneManager.Register("Main", s => new SceneObject("mainRoot").AddComponent<Marker>());
        SceneManager.Register("other", s => new SceneObject("otherRoot").AddComponent<Marker>());
    }

    [Fact]
    public void Background_load_holds_at_0_9_until_activation_then_is_done_one_frame_later()
    {
        RegisterScenes();
        SceneManager.OpenNow("other");
        SceneLoadOperation op = SceneManager.LoadSceneAsync("MAIN")!;
        op.AllowActivation = false;
        var progress = new List<float>();
        // Samples after frames 1 to 5: 0.45, then 0.9, where the load waits because activation is
        // not allowed.
        for (int i = 0; i < 5; i++) { Frames(1); progress.Add(op.Progress); }
        Assert.Equal(new[] { 0.45f, 0.9f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("otherRoot"));
        int completedAt = -1;
        op.Completed += _ => completedAt = Time.FrameCount;
        // Five frames have run, so activation falls in frame 6, and Completed is raised within
        // that same frame.
        op.AllowActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(6, completedAt);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find("otherRoot"));
        Assert.NotNull(SceneObject.Find("mainRoot"));
        Frames(1);
        // The old root is destroyed in the activation frame 6, but the new root's Start waits for
        // frame 7.
        Assert.Equal(new[] { "otherRoot.Start@1", "otherRoot.OnDestroy@6", "mainRoot.Start@7" }, Log);
    }

    [Fact]
    public void Plain_load_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        RegisterScenes();
        SceneManager.OpenNow("other");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild", kept.Transform);
        // Only the child is marked, yet the path "kept/keptChild" must still resolve after the
        // load, so its parent has to survive with it.
        EngineObject.KeepAcrossLoads(keptChild);
        EngineObject.KeepAcrossLoads(keptChild); // idempotent
        var loaded = new List<string>();
        // Subscribed after OpenNow, so the list holds just the later load of "Main".
        SceneManager.SceneLoaded += (s, m) => loaded.Add($"{s.Name}/{m}");
        Frames(1);
        SceneManager.LoadScene("main");
        Assert.NotNull(SceneObject.Find("otherRoot")); // still there until the end of the frame
        Frames(1);
        Assert.Null(SceneObject.Find("otherRoot"));
        Assert.NotNull(SceneObject.Find("kept/keptChild"));
        Assert.Equal(new[] { "Main/Single" }, loaded);
        Frames(1);
        Assert.Equal(new[] { "otherRoot.Start@1", "otherRoot.OnDestroy@2", "mainRoot.Start@3" }, Log);
    }

    [Fact]
    public void Additive_load_keeps_the_open_scene_and_unload_removes_only_the_added_one()
    {
        RegisterScenes();
        SceneManager.OpenNow("main");
        SceneLoadOperation op = SceneManager.LoadSceneAsync("other", LoadMode.Additive)!;
        Frames(3);
        Assert.True(op.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load does not take over as the active scene.
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("mainRoot"));
        Assert.NotNull(SceneObject.Find("otherRoot"));
        AsyncOperation unload = SceneManager.UnloadSceneAsync("other")!;
        Frames(1);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("otherRoot"));
        Assert.NotNull(SceneObject.Find("mainRoot"));
    }

    [Fact]
    public void Unknown_scene_names_are_refused_with_a_console_error()
    {
        using Capture cap = EngineConsole.Capture();
        Assert.Null(SceneManager.LoadSceneAsync("nowhere", LoadMode.Single));
        SceneManager.LoadScene("nowhere");
        // LoadScene returns nothing, so its refusal shows only in the console. Running a frame
        // proves the refused load leaves no queued work that would log a third error.
        Frames(1);
        Assert.Equal(2, cap.OfKind(LogKind.Error).Count());
    }
}
