using Engine.Rendering;

namespace Engine.UI;

/// <summary>Something that draws an immediate-mode interface each frame.</summary>
public interface IImmediateGui
{
    void OnGui();
}

/// <summary>
/// The immediate-mode interface: registered drawers are called in a draw pass after the cameras and
/// canvases; their labels are drawn with the backend's default font at a screen rectangle given from the
/// top-left (as immediate-mode interfaces count), in white at 16 pixels.
/// </summary>
public static class ImmediateGui
{
    public const int PassOrder = 2000;
    static readonly List<IImmediateGui> s_drawers = new();
    static readonly List<(Rect Rect, string Text)> s_labels = new();
    static IDrawBackend? s_dev;
    static bool s_passAdded, s_resetHooked;

    /// <summary>Labels drawn in the last immediate-mode pass.</summary>
    public static IReadOnlyList<(Rect Rect, string Text)> LastLabels => s_labels;

    public static void Add(IImmediateGui drawer)
    {
        if (!s_resetHooked) { s_resetHooked = true; EngineLoop.ResetHandlers += () => { s_drawers.Clear(); s_labels.Clear(); s_passAdded = false; }; }
        if (!s_passAdded) { s_passAdded = true; DrawPipeline.AddPass(PassOrder, Pass); }
        if (!s_drawers.Contains(drawer)) s_drawers.Add(drawer);
    }

    public static void Remove(IImmediateGui drawer) => s_drawers.Remove(drawer);

    static void Pass(IDrawBackend dev)
    {
        s_labels.Clear();
        s_dev = dev;
        foreach (var d in s_drawers.ToArray())
        {
            try { d.OnGui(); } catch (Exception e) { EngineConsole.LogException(e); }
        }
        s_dev = null;
    }

    /// <summary>A label in a screen rectangle measured from the top-left; only valid inside <see cref="IImmediateGui.OnGui"/>.</summary>
    public static void Label(Rect rect, string? text)
    {
        text ??= "";
        s_labels.Add((rect, text));
        if (s_dev is null) return;
        s_dev.DrawText(default, text, new Vector2(rect.X, s_dev.Height - rect.Y), 16, Color.White);
    }
}
