using Scripting;

namespace Client.ScriptApi;

/// <summary>An interpreter with the whole start-up registration and nothing run on it: what the reference is written from.</summary>
public static class StartupRegistration
{
    public static ScriptState NewState()
    {
        var state = new ScriptState();
        try
        {
            state.OpenLibs();
            state.Start();
            ScriptBinder.Bind(state);
            CallbackFactory.Init();   // after the pass has declared every callback type, as the Lua host does
            return state;
        }
        catch
        {
            state.Dispose();
            throw;
        }
    }
}
