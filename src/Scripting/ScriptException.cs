namespace Scripting;

/// <summary>
/// An error raised by Lua code and carried back to the host, or a binding-layer error raised in
/// a bound member (which becomes a Lua error with <see cref="Exception.Message"/> as its text).
/// </summary>
public class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { LuaMessage = message; }
    public ScriptException(string message, string? traceback) : base(traceback == null ? message : message + "\n" + traceback)
    {
        LuaMessage = message;
        Traceback = traceback;
    }

    /// <summary>The Lua error message without the traceback.</summary>
    public string LuaMessage { get; }
    /// <summary>The "stack traceback:" text of the failed call, when there is one.</summary>
    public string? Traceback { get; }

    // A Lua error's own value, so that it goes back to Lua unchanged when a bound call lets it pass.
    internal ScriptState? RelayState { get; init; }
    internal byte[]? ValueBytes { get; init; }
    internal ScriptValueRef? Value { get; init; }
}

/// <summary>An argument of the wrong Lua type: "{expected} expected, got {actual}".</summary>
public sealed class ScriptTypeException : ScriptException
{
    public ScriptTypeException(int position, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        Position = position;
        Expected = expected;
        Actual = actual;
    }

    public int Position { get; }
    public string Expected { get; }
    public string Actual { get; }

    /// <summary>
    /// The value was a result that a Lua function gave back to the host (a callback's result),
    /// not an argument of the bound member being called: it is not reported as a bad argument.
    /// </summary>
    public bool IsResult { get; internal set; }
}
