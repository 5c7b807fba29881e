using Korvo.Tasks;

namespace Korvo;

/// <summary>
/// Puts the framework's process-wide state back to its start (tests). It runs with every engine
/// reset, once any framework singleton has been used.
/// </summary>
internal static class FrameworkState
{
    static FrameworkState() => Engine.EngineLoop.ResetHandlers += ResetForTests;

    /// <summary>Makes sure the reset runs with the engine's.</summary>
    internal static void Hook()
    {
    }

    internal static void ResetForTests()
    {
        AppFacade.ResetForTests();
        Controller.ResetForTests();
        CoroutineMgr.ResetForTests();
        CoroutineManager.ResetForTests();
        TaskManager.ResetForTests();
        ThreadManager.ResetForTests();
        AppConst.ResetForTests();
        LuaCallHook.CallMethod = null;
        SimpleLogger.ResetForTests();
    }
}
