namespace Korvo;

/// <summary>
/// Receives the engine callbacks of the main behaviour: starts the facade once, ticks it, and
/// forwards application focus, pause and quit to the Lua module "Game".
/// </summary>
public static class MainManager
{
    public static void Start()
    {
        AppFacade.Instance.StartUp();
        SimpleLogger.Instance.Info("Start app");
    }

    public static void Tick() => AppFacade.Instance.Tick();

    public static void FixedTick() => AppFacade.Instance.FixedTick();

    public static void LateTick() => AppFacade.Instance.LateTick();

    public static void OnAppFocus(bool focus)
    {
        AppFacade.Instance.OnAppFocus(focus);
        LuaCallHook.Call("Game", "OnApplicationFocus", focus);
    }

    public static void OnAppPause(bool pause)
    {
        LuaCallHook.Call("Game", "OnApplicationPause", pause);
    }

    public static void OnAppQuit()
    {
        LuaCallHook.Call("Game", "OnApplicationQuit");
        AppFacade.Instance.OnAppQuit();
        SimpleLogger.Instance.Info("OnApplicationQuit app");
    }

    public static void OnAppDestroy()
    {
        SimpleLogger.Instance.Info("OnDestroy app");
    }
}
