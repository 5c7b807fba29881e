/*
 * Clears static state held across the framework by calling each owner's own reset in sequence,
 * then returning.
 */
using Korvo.Tasks;

namespace Korvo;

/// <summary>Puts the framework's process-wide state back to its start (tests).</summary>
internal static class FrameworkState
{
    internal static void ResetForTests()
    {
        AppFacade.ResetForTests();
        Controller.ResetForTests();
        CoroutineMgr.ResetForTests();
        CoroutineManager.ResetForTests();
        TaskManager.ResetForTests();
        ThreadManager.ResetForTests();
        AppConst.ResetForTests();
        // Dropped by plain assignment, so a delegate installed by one test cannot be called in the
        // next.
        LuaCallHook.CallMethod = null;
        SimpleLogger.ResetForTests();
    }
}
