using System.Runtime.CompilerServices;
using Engine;
using Scripting;

namespace Korvo;

/// <summary>
/// Development helpers on the running interpreter: reloading a changed module and evaluating a line of the
/// script console. Both run on the main thread, protected; their errors come back as text (and, for a
/// reload, as an error line on the console, which the error overlay shows).
/// </summary>
public static class LuaDevTools
{
    /// <summary>Name of the optional function of a module's table that a reload calls, with the table it replaced.</summary>
    public const string ReloadHook = "OnReload";

    private const string Source = """
        local traceback, loaded = debug.traceback, package.loaded
        local tools = {}
        local function pack(...) return { n = select("#", ...), ... } end

        -- Reloads a module that has run: a required module, or a top-level script whose global table exists
        -- (Game, Main). The old value stays when the new text fails.
        function tools:reload(name)
          local old = loaded[name]
          local global = name:find(".", 1, true) == nil and rawget(_G, name) or nil
          if old == nil and global == nil then return "skipped", name .. " has not run; nothing to reload" end
          loaded[name] = nil
          local ok, new = xpcall(require, traceback, name)
          if not ok then
            loaded[name] = old
            return "failed", tostring(new)
          end
          local target = type(new) == "table" and new or rawget(_G, name)
          local hook = type(target) == "table" and rawget(target, "OnReload") or nil
          if type(hook) == "function" then
            local hooked, err = xpcall(hook, traceback, old)
            if not hooked then return "failed", tostring(err) end
          end
          return "reloaded", name
        end

        -- One console line: an expression shows its values, a statement runs.
        function tools:eval(text)
          local f, err = loadstring("return " .. text, "=console")
          if not f then f, err = loadstring(text, "=console") end
          if not f then return false, err end
          local r = pack(xpcall(f, traceback))
          if not r[1] then return false, tostring(r[2]) end
          local out = {}
          for i = 2, r.n do out[#out + 1] = tostring(r[i]) end
          return true, table.concat(out, "\t")
        end

        -- print keeps writing to the standard output and also keeps its last lines for the script console.
        local printed, print0 = {}, print
        function tools:capture()
          if self.capturing then return end
          self.capturing = true
          print = function(...)
            print0(...)
            local parts = {}
            for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
            printed[#printed + 1] = table.concat(parts, "\t")
            if #printed > 200 then table.remove(printed, 1) end
          end
        end
        function tools:drain()
          if #printed == 0 then return nil end
          local text = table.concat(printed, "\n")
          for i = #printed, 1, -1 do printed[i] = nil end
          return text
        end

        return tools
        """;

    private static readonly ConditionalWeakTable<ScriptState, ScriptTable> s_tools = new();

    /// <summary>
    /// Reloads the module of a changed script ("demo.hellopanel"): required again, then its reload hook is
    /// called. A failure is logged as an error with the Lua traceback; one that has not run is left alone.
    /// </summary>
    public static string Reload(ScriptState state, string module)
    {
        object?[] r = Tools(state).Invoke("reload", module);
        string outcome = r.Length > 0 ? r[0] as string ?? "failed" : "failed";
        string detail = r.Length > 1 ? r[1]?.ToString() ?? "" : "";
        switch (outcome)
        {
            case "reloaded": EngineConsole.Log("[dev] reloaded " + module); break;
            case "skipped": EngineConsole.Log("[dev] " + detail); break;
            default: EngineConsole.LogError("[dev] reload of " + module + " failed: " + detail); break;
        }
        return outcome;
    }

    /// <summary>Evaluates one line of Lua; the text is its values (tab-separated) or the error with its traceback.</summary>
    public static (bool Ok, string Text) Evaluate(ScriptState state, string line)
    {
        object?[] r = Tools(state).Invoke("eval", line);
        return (r.Length > 0 && r[0] is true, r.Length > 1 ? r[1]?.ToString() ?? "" : "");
    }

    /// <summary>From now on the interpreter's print output is also kept for <see cref="TakePrinted"/>.</summary>
    public static void CapturePrint(ScriptState state) => Tools(state).Invoke("capture");

    /// <summary>The lines printed since the last call (at most the last 200), or null.</summary>
    public static string? TakePrinted(ScriptState state) => Tools(state).Invoke("drain") is [string text, ..] ? text : null;

    /// <summary>The module name of a script file below the scripts' folder ("demo/hellopanel.lua" → "demo.hellopanel"); null for other files.</summary>
    public static string? ModuleOf(string scriptsFolder, string file)
    {
        string root = Path.GetFullPath(scriptsFolder).Replace('\\', '/').TrimEnd('/') + "/";
        string path = Path.GetFullPath(file).Replace('\\', '/');
        if (!path.StartsWith(root, StringComparison.Ordinal) || !path.EndsWith(".lua", StringComparison.Ordinal)) return null;
        string module = path[root.Length..^4].Replace('/', '.');
        return module.EndsWith(".init", StringComparison.Ordinal) ? module[..^5] : module;
    }

    private static ScriptTable Tools(ScriptState state)
    {
        if (s_tools.TryGetValue(state, out ScriptTable? tools) && tools.IsAlive) return tools;
        tools = (ScriptTable)state.DoString(Source, "=dev tools")[0]!;
        s_tools.AddOrUpdate(state, tools);
        return tools;
    }
}
