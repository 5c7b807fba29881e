using Engine.Rendering;

namespace Desktop;

/// <summary>
/// Draws the UI's cameras and canvases inside the window's frame: the render pipeline is itself a pass of
/// the frame's draw pipeline, so installing it is all that is needed.
/// </summary>
public static class CanvasPass
{
    public const int Order = RenderPipeline.PassOrder;

    public static void Install() => RenderPipeline.Install();
}
