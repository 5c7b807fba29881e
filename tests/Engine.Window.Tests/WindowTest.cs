using Engine.Rendering;

namespace Engine.Window.Tests;

/// <summary>
/// A test drawing into the shared window: the engine loop reset and the window set as the render
/// backend before and after each test, and a folder of its own for screenshots, removed afterwards.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected readonly WindowBackend _w;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "korvo-window-test-" + Guid.NewGuid().ToString("N"));

    protected WindowTest(WindowFixture f)
    {
        _w = f.Window;
        EngineLoop.Reset();
        RenderPipeline.Backend = _w;
    }

    /// <summary>A path in the test's own folder (the window backend makes the folder when it saves).</summary>
    protected string TempFile(string name) => Path.Combine(_dir, name);

    public void Dispose()
    {
        EngineLoop.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
