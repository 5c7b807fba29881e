using Scripting;

namespace Korvo;

/// <summary>
/// Tells the logger which script line is calling the host: the innermost frame of a script file
/// ("@" chunk) on the running Lua thread, as "file:line". Only on the interpreter's own thread; from
/// any other thread, or when no script is running, there is no place.
/// </summary>
internal static class ScriptPlaces
{
    private const string ProbeSource = """
        local getinfo = debug.getinfo
        return function()
          for level = 2, 40 do
            local info = getinfo(level, "Sl")
            if info == nil then return nil end
            if info.source:sub(1, 1) == "@" and (info.currentline or 0) > 0 then
              return info.short_src .. ":" .. info.currentline
            end
          end
          return nil
        end
        """;

    private static ScriptState? s_state;
    private static ScriptFunction? s_probe;

    public static void Attach(ScriptState state)
    {
        var probe = (ScriptFunction)state.DoString(ProbeSource, "=script places")[0]!;
        s_state = state;
        s_probe = probe;
        SimpleLogger.ScriptCaller = Place;
    }

    public static void Detach(ScriptState state)
    {
        if (!ReferenceEquals(s_state, state)) return;
        SimpleLogger.ScriptCaller = null;
        s_probe?.Dispose();
        s_probe = null;
        s_state = null;
    }

    /// <summary>The place of the running script, or null.</summary>
    public static string? Place()
    {
        ScriptState? state = s_state;
        ScriptFunction? probe = s_probe;
        if (state == null || probe == null || state.IsClosed || !state.IsMainThread) return null;
        return probe.Call(Array.Empty<object?>()) is [string place, ..] ? place : null;
    }
}
