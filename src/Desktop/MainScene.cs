using Engine;
using Engine.Content;
using Korvo;

namespace Desktop;

/// <summary>
/// Puts the main behaviour into the desktop start. Scene data may name it as a component
/// ("Main"); until the start scene hands over to the main scene, the start builds the main
/// scene's two objects itself: "GameManager", which receives the managers, and "Main" with the
/// main behaviour, which starts the framework in the first frame.
/// </summary>
public static class MainScene
{
    public const string MainObjectName = "Main";

    public static void Start()
    {
        ComponentTypes.Register<Main>();
        Client.UI.UiComponents.Register();
        // The logger writes the console to the log files from here on.
        _ = SimpleLogger.Instance;
        if (SceneObject.FindAllOfType<Main>().Length > 0) return;
        if (SceneObject.Find(Facade.GameManagerObjectName) is null) _ = new SceneObject(Facade.GameManagerObjectName);
        new SceneObject(MainObjectName).AddComponent<Main>();
    }
}
