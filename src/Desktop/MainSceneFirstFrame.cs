using Engine;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// The start-up's end: the first frame drawn after the main scene opened (in a window, just after that frame
/// was shown). Until then the frames of the start follow each other at once while the next one has work waiting
/// only for it (<see cref="FramePacing.StartingUp"/>, and a window shows only some of them); they go on so until the
/// first frame after it with no such work (the scripts' bundles are loaded and the scripts start by then), and keep
/// the target frame rate from then on. The main scene's first frame is always shown. With the
/// start-up timeline on (KORVO_TRACE_START=1) the end is marked "main scene first frame done", the line the
/// cold-start runner times the window case to.
/// </summary>
internal static class MainSceneFirstFrame
{
    public const string Line = "main scene first frame done";

    public static void Watch()
    {
        FramePacing.StartingUp = true;
        SceneManager.SceneLoaded += OnLoaded;
    }

    static void OnLoaded(Scene scene, LoadMode mode)
    {
        if (!string.Equals(scene.Name, MainScene.Name, StringComparison.OrdinalIgnoreCase)) return;
        SceneManager.SceneLoaded -= OnLoaded;
        FramePacing.ShowNextFrame();
        EngineLoop.AddHook(FramePhase.EndOfFrame, OnFrameEnd);
    }

    static void OnFrameEnd()
    {
        EngineLoop.RemoveHook(FramePhase.EndOfFrame, OnFrameEnd);
        FramePacing.EndStartUpWhenSettled();
        StartTrace.Mark(Line);
    }
}
