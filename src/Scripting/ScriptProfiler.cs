using System.Globalization;
using System.Text;

namespace Scripting;

/// <summary>What the profiler measured of one function: how often it was called and how long it took in all.</summary>
public sealed class ProfileSample
{
    internal ProfileSample(string name, int count, double seconds) { Name = name; Count = count; TotalSeconds = seconds; }

    /// <summary>The function's name and where it is defined ("host" for the host's bound functions).</summary>
    public string Name { get; }
    public int Count { get; }
    public double TotalSeconds { get; }
    public double AverageSeconds => Count > 0 ? TotalSeconds / Count : 0;
    public override string ToString() => $"{Name}: {Count} calls, {TotalSeconds * 1000:F3} ms";
}

/// <summary>
/// Measures the calls made in the Lua interpreter between <see cref="Begin"/> and <see cref="End"/>:
/// a call-and-return hook on the interpreter's main thread counts every Lua function and every host
/// function it calls (the bound members included) with the processor time spent inside, children
/// included. The figures stay until <see cref="Clear"/> or the next <see cref="Begin"/>.
/// </summary>
public static class ScriptProfiler
{
    const string Chunk = """
        local clock, getinfo, sethook = os.clock, debug.getinfo, debug.sethook
        if rawget(_G, "__korvo_profile") ~= nil then return end
        local P = {}
        rawset(_G, "__korvo_profile", function(cmd)
        if cmd == "begin" then
            local stats, names, starts, depth = {}, {}, {}, 0
            P.stats = stats
            sethook(function(ev)
                if ev == "call" then
                    local info = getinfo(2, "nS")
                    local where = info.what == "C" and "host" or (info.short_src .. ":" .. info.linedefined)
                    depth = depth + 1
                    names[depth] = (info.name or "?") .. " (" .. where .. ")"
                    starts[depth] = clock()
                elseif depth > 0 then
                    local name, t = names[depth], clock() - starts[depth]
                    depth = depth - 1
                    local s = stats[name]
                    if s == nil then s = { 0, 0 } stats[name] = s end
                    s[1] = s[1] + 1
                    s[2] = s[2] + t
                end
            end, "cr")
        elseif cmd == "end" then
            sethook()
        elseif cmd == "clear" then
            P.stats = {}
        else
            local out, stats = {}, P.stats or {}
            for name, s in pairs(stats) do
                if not string.find(name, "=profiler", 1, true) and not string.find(name, "sethook", 1, true) and not string.find(name, "__korvo_profile", 1, true) then out[#out + 1] = name .. "\t" .. s[1] .. "\t" .. string.format("%.9f", s[2]) end
            end
            return table.concat(out, "\n")
        end
        end)
        """;

    static ScriptState? s_state;

    public static bool IsRunning { get; private set; }

    /// <summary>Starts measuring (the figures of an earlier run are dropped).</summary>
    public static void Begin()
    {
        var st = State();
        Run(st, "begin");
        s_state = st;
        IsRunning = true;
    }

    /// <summary>Stops measuring; the figures stay.</summary>
    public static void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (s_state is { } st && ScriptState.States.Contains(st)) Run(st, "end");
    }

    public static void Clear()
    {
        if (s_state is { } st && ScriptState.States.Contains(st)) Run(st, "clear");
    }

    /// <summary>Every function measured, longest first.</summary>
    public static ProfileSample[] Samples
    {
        get
        {
            if (s_state is not { } st || !ScriptState.States.Contains(st)) return [];
            string text = Run(st, "report") as string ?? "";
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split('\t'))
                .Select(p => new ProfileSample(p[0], int.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture)))
                .OrderByDescending(s => s.TotalSeconds).ThenBy(s => s.Name, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>How often a function whose name starts with this text was called (0: never).</summary>
    public static int Count(string name) => Samples.Where(s => s.Name.StartsWith(name + " ", StringComparison.Ordinal)).Sum(s => s.Count);

    public static double Seconds(string name) => Samples.Where(s => s.Name.StartsWith(name + " ", StringComparison.Ordinal)).Sum(s => s.TotalSeconds);

    /// <summary>A table of the figures: name, calls, total and average milliseconds.</summary>
    public static string Report()
    {
        var sb = new StringBuilder("function\tcalls\ttotal ms\taverage ms\n");
        foreach (var s in Samples)
            sb.Append(s.Name).Append('\t').Append(s.Count).Append('\t')
              .Append((s.TotalSeconds * 1000).ToString("F3", CultureInfo.InvariantCulture)).Append('\t')
              .Append((s.AverageSeconds * 1000).ToString("F4", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    static object? Run(ScriptState st, string command)
    {
        st.DoString(Chunk, "=profiler");
        return st.Call("__korvo_profile", command) is { Length: > 0 } r ? r[0] : null;
    }

    // the interpreter measured: the one started last (the client runs one)
    static ScriptState State() =>
        ScriptState.States.LastOrDefault(s => s != null) ?? throw new InvalidOperationException("no Lua interpreter to profile");
}
