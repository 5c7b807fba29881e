using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The three canvas layers of the UI root, back to front.</summary>
public enum EUIDepth
{
    MainBack = 0,
    MainFront = 1,
    Transitions = 2,
}

/// <summary>
/// The behaviour on the UI root "[UIRoot]" (tagged "UIRoot"): keeps the root across scene loads and hands out,
/// per layer, its canvas's transform node, canvas and camera. The fields are set in the main scene's data.
/// </summary>
public class UIConfig : Behaviour
{
    public const string RootName = "[UIRoot]";
    public const string RootTag = "UIRoot";

    public Transform? ui_canvas_main_back;
    public Camera? camera_canvas_main_back;
    public Canvas? canvas_main_back;
    public Transform? ui_canvas_main_front;
    public Camera? camera_canvas_main_front;
    public Canvas? canvas_main_front;
    public Transform? ui_canvas_transitions;
    public Camera? camera_canvas_transitions;
    public Canvas? canvas_transitions;
    public SceneObject? go_directional_light;
    public Light? ui_directional_light;

    protected internal override void Awake() => KeepAcrossLoads(SceneObject);

    /// <summary>The canvas node of a layer, the parent of its panels; null with an error line for any other value.</summary>
    public Transform? GetCanvasTran(EUIDepth _depth) => _depth switch
    {
        EUIDepth.MainBack => ui_canvas_main_back,
        EUIDepth.MainFront => ui_canvas_main_front,
        EUIDepth.Transitions => ui_canvas_transitions,
        _ => Refuse<Transform>("get GetCanvasGo error depth:", _depth),
    };

    public Canvas? GetCanvasComponent(EUIDepth _depth) => _depth switch
    {
        EUIDepth.MainBack => canvas_main_back,
        EUIDepth.MainFront => canvas_main_front,
        EUIDepth.Transitions => canvas_transitions,
        _ => Refuse<Canvas>("get GetCanvasComponent error depth:", _depth),
    };

    public Camera? GetCanvasCamera(EUIDepth _depth) => _depth switch
    {
        EUIDepth.MainBack => camera_canvas_main_back,
        EUIDepth.MainFront => camera_canvas_main_front,
        EUIDepth.Transitions => camera_canvas_transitions,
        _ => Refuse<Camera>("get GetCanvasCamera error depth:", _depth),
    };

    static T? Refuse<T>(string text, EUIDepth depth) where T : class
    {
        EngineConsole.LogError(text + depth);
        return null;
    }
}
