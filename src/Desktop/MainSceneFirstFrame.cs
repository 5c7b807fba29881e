using Engine;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// With the start-up timeline on (KORVO_TRACE_START=1), marks "main scene first frame done" at the end of the
/// first frame drawn after the main scene opened: in a window, just after that frame was shown. The cold-start
/// runner times the window case to this line. Off, nothing is hooked.
/// </summary>
internal static class MainSceneFirstFrame
{
    public const string Line = "main scene first frame done";

    public static void Watch()
    {
        if (StartTrace.Enabled) SceneManager.SceneLoaded += OnLoaded;
    }

    static void OnLoaded(Scene scene, LoadMode mode)
    {
        if (!string.Equals(scene.Name, MainScene.Name, StringComparison.OrdinalIgnoreCase)) return;
        SceneManager.SceneLoaded -= OnLoaded;
        EngineLoop.AddHook(FramePhase.EndOfFrame, OnFrameEnd);
    }

    static void OnFrameEnd()
    {
        EngineLoop.RemoveHook(FramePhase.EndOfFrame, OnFrameEnd);
        StartTrace.Mark(Line);
    }
}
