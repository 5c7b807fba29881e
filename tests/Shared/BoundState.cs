using Client.ScriptApi;
using Scripting;

namespace TestSupport;

/// <summary>An interpreter with the whole start-up registration, as the Lua host builds it.</summary>
internal static class BoundState
{
    public static ScriptState Create()
    {
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBinder.Bind(state);
        CallbackFactory.Init();   // after the pass has declared every callback type, as the Lua host does
        return state;
    }
}
