using Engine;

namespace Engine.Tests.Core;

/// <summary>Resets the engine before and after each test; offers a shared event log.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected static readonly List<string> Log = new();

    protected EngineTestBase()
    {
        EngineLoop.Reset();
        Log.Clear();
    }

    public virtual void Dispose() => EngineLoop.Reset();

    protected static void Frames(int n, float dt = 0.1f) => EngineLoop.StepFrames(n, dt);
}
