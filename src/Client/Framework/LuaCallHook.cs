namespace Korvo;

/// <summary>
/// The framework's one way into the Lua game logic: calls a Lua function by module and name.
/// The Lua host sets <see cref="CallMethod"/> when it starts; until then every call is a no-op
/// that returns null, so engine callbacks that arrive before the game logic are harmless.
/// </summary>
public static class LuaCallHook
{
    /// <summary>Calls module.func with the arguments and returns its results (null when nothing was called).</summary>
    public static Func<string, string, object?[], object?[]?>? CallMethod { get; set; }

    public static object?[]? Call(string module, string func, params object?[] args) =>
        CallMethod?.Invoke(module, func, args);
}
