using Engine;
using Engine.Rendering;
using Engine.Window;

namespace Client.Tests.Scene;

/// <summary>
/// The demo town from the content's scene file, its walkers moving and the mouse messages picking
/// under the main camera every frame: a steady frame allocates nothing. Drawn into a hidden window
/// when there is a display (test.sh starts Xvfb), stepped without drawing otherwise.
/// </summary>
public class TownFrameAllocationTests : SceneFixture
{
    WindowBackend? _window;

    public override void Dispose()
    {
        base.Dispose();
        _window?.Dispose();
    }

    void BuildTown()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _window = WindowBackend.Open(640, 360, "korvo town allocation test", hidden: true);
            RenderPipeline.Backend = _window;
            Application.TargetFrameRate = 1_000_000;
        }
        global::Client.Scene.SceneComponents.Register();
        string path = Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content", "res", "scenes", "town.scene.json");
        var data = Engine.Content.ContentJson.ReadScene(File.ReadAllBytes(path), "town");
        new Engine.Content.ObjectBuilder(null, "town allocation test").BuildSceneRoots(data.Objects);
    }

    /// <summary>Counts the mouse messages that reach its object.</summary>
    sealed class HoverCount : Behaviour
    {
        public int Overs;
        void OnMouseOver() => Overs++;
    }

    [Theory]
    [InlineData(null)]     // the pointer in a corner: the pick misses every frame
    [InlineData("Ayla")]   // the pointer kept on a walker: "OnMouseOver" reaches it every frame
    public void A_steady_town_frame_allocates_nothing(string? hovered)
    {
        BuildTown();
        var cam = Camera.Main!;
        var walker = hovered is null ? null : SceneObject.Find(hovered)!;
        var count = walker?.AddComponent<HoverCount>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 at = walker is null ? new Vector3(5, 5, 0) : cam.WorldToScreenPoint(walker.Transform.Position);
                In.MoveMouse(at.X, at.Y);
                Step();
            }
        }
        Frames(60);

        // 300 frames: the walkers paint their trails on and the retained textures are swept twice
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        if (count is not null) Assert.Equal(360, count.Overs);
    }
}
