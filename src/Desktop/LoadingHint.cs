using Engine;
using Engine.UI;

namespace Desktop;

/// <summary>
/// "正在加载… Loading" in the middle of the window while the main scene and the first panel load, so that no
/// frame between the start scene and the game is blank without a word. It goes once a panel is open on the
/// main front canvas (beside its camera), or after <see cref="MostFrames"/> frames.
/// </summary>
public sealed class LoadingHint : IImmediateGui
{
    public const string Text = "正在加载… Loading";
    public const int MostFrames = 900;
    private const string FrontCanvas = "[UIRoot]/UICanvas_main_front";

    private int _frames;

    public static LoadingHint? Current { get; private set; }

    /// <summary>Shows the hint from now on (once; a second call keeps the first).</summary>
    public static void Show()
    {
        if (Current != null) return;
        Current = new LoadingHint();
        ImmediateGui.Add(Current);
        EngineLoop.ResetHandlers += Drop;
    }

    public void OnGui()
    {
        if (++_frames > MostFrames || SceneObject.Find(FrontCanvas) is { } canvas && canvas.Transform.ChildCount > 1)
        {
            Drop();
            return;
        }
        ImmediateGui.Label(new Rect(Screen.Width / 2f - 80, Screen.Height / 2f - 10, 200, 20), Text);
    }

    private static void Drop()
    {
        if (Current != null) ImmediateGui.Remove(Current);
        Current = null;
        EngineLoop.ResetHandlers -= Drop;
    }
}
