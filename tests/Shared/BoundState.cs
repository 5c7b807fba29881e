using Client.ScriptApi;
using Scripting;

namespace TestSupport;

/// <summary>An interpreter with the whole start-up registration, as the Lua host builds it.</summary>
internal static class BoundState
{
    public static ScriptState Create() => StartupRegistration.NewState();
}
