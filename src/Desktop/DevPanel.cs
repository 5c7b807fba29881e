using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Desktop;

/// <summary>
/// A development panel in the window: it hears the console, reads keys once a frame, draws its box in the
/// pass just before the immediate-mode pass and its lines in that pass; the engine's reset takes it away.
/// </summary>
public abstract class DevPanel : IImmediateGui
{
    private readonly LogCallback _listener;
    private readonly Action<IDrawBackend> _box;
    private readonly Action _keys;

    protected DevPanel()
    {
        _listener = OnConsole;
        _box = DrawBox;
        _keys = Keys;
    }

    public abstract void OnGui();

    /// <summary>A console line, on the thread that logged it.</summary>
    protected abstract void OnConsole(string message, string stack, LogKind kind);

    /// <summary>Once a frame, after the input was sampled.</summary>
    protected abstract void Keys();

    protected abstract void DrawBox(IDrawBackend dev);

    /// <summary>Hooks the panel into the console, the frame and the drawing.</summary>
    protected void Attach()
    {
        EngineConsole.MessageReceived += _listener;
        ImmediateGui.Add(this);
        DrawPipeline.AddPass(ImmediateGui.PassOrder - 1, _box);
        EngineLoop.AddHook(FramePhase.AsyncOperations, _keys);
        EngineLoop.ResetHandlers += Detach;
    }

    /// <summary>The reset's end of the panel; <see cref="Detached"/> lets the type forget it.</summary>
    private void Detach()
    {
        EngineConsole.MessageReceived -= _listener;
        EngineLoop.RemoveHook(FramePhase.AsyncOperations, _keys);
        EngineLoop.ResetHandlers -= Detach;
        Detached();
    }

    protected abstract void Detached();
}
