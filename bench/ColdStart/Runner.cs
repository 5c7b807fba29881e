using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ColdStart;

/// <summary>Prepares the patch road once, then runs every case once per round and prints the medians.</summary>
internal sealed partial class Runner(int rounds, IReadOnlyList<string> otherDesktops)
{
    readonly string _root = RepoRoot();
    readonly string _config = AppContext.BaseDirectory.Contains("/bin/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
    readonly Dictionary<string, List<double>> _times = new(StringComparer.Ordinal);
    readonly List<double> _rssMiB = [], _bindCold = [], _bindWarm = [], _bindAlloc = [], _bindOnRoad = [];
    readonly List<double> _bindR2RCold = [], _bindR2RWarm = [];
    readonly List<double> _bindAotCold = [], _bindAotWarm = [];

    /// <summary>A ReadyToRun publish of this runner whose registration child runs beside the usual one, or null.</summary>
    public string? BindReadyToRun { get; init; }

    /// <summary>A native (NativeAOT) publish of this runner whose registration child runs beside the usual one, or null.</summary>
    public string? BindAot { get; init; }

    /// <summary>Other builds of bench/Hello (a native publish, say), each run beside the usual one.</summary>
    public IReadOnlyList<string> OtherHellos { get; init; } = [];

    readonly Dictionary<string, List<double>> _rssOther = new(StringComparer.Ordinal);

    public int Run() => OnTheRoad((baseUrl, packed, work) =>
    {
        bool display = HasDisplay;
        Console.WriteLine($"// {rounds} rounds, hot-update server {baseUrl}, display {(display ? "yes" : "no (window case left out)")}");
        for (int r = 0; r < rounds; r++)
        {
            Add("dotnet hello", TimeToExit(Dll("bench/Hello", "Hello.dll"), []));
            foreach (string hello in OtherHellos) Add("hello, " + Path.GetFileName(hello.TrimEnd('/')), TimeToExit(Published(hello, "Hello"), []));
            if (display) Add(RawWindowCase, TimeToLine(Dotnet(Dll("bench/RawWindow", "RawWindow.dll"), []), "first frame shown", fromError: false));
            string desktop = Dll("src/Desktop", "korvo-desktop.dll");
            Add("korvo-desktop to Game.OnInit (patch 1.0.0 -> 1.0.1)", ClientTo(desktop, OnInitLine, headless: true, packed, work));
            if (display) Add(WindowCase, ClientTo(desktop, FirstFrameLine, headless: false, packed, work));
            foreach (string otherDesktop in otherDesktops)
            {
                string other = OtherDesktop(otherDesktop), name = Path.GetFileName(otherDesktop.TrimEnd('/'));
                if (!_rssOther.TryGetValue(name, out List<double>? rss)) _rssOther[name] = rss = [];
                Add("the same, " + name, ClientTo(other, OnInitLine, headless: true, packed, work, measured: false,
                    seen: (line, p) => { if (line.Contains(OnInitLine, StringComparison.Ordinal)) rss.Add(PeakRssMiB(p.Id)); }));
                if (display) Add("the window case, " + name, ClientTo(other, FirstFrameLine, headless: false, packed, work, measured: false));
            }
            BindInChild();
            if (BindReadyToRun != null) BindInPublishedChild(BindReadyToRun, _bindR2RCold, _bindR2RWarm);
            if (BindAot != null) BindInPublishedChild(BindAot, _bindAotCold, _bindAotWarm);
        }
        Report();
    });

    /// <summary>The client's start-up timeline over the same road, once headless and once in a window (with a display).</summary>
    public int Trace() => OnTheRoad((_, packed, work) =>
    {
        string desktop = otherDesktops.Count > 0 ? OtherDesktop(otherDesktops[0]) : Dll("src/Desktop", "korvo-desktop.dll");
        foreach (bool headless in HasDisplay ? new[] { true, false } : [true])
        {
            Console.WriteLine($"// {desktop} {(headless ? "headless" : "in a window")}");
            ClientTo(desktop, headless ? OnInitLine : FirstFrameLine, headless, packed, work, measured: false,
                seen: (line, _) => { if (line.StartsWith("[start]", StringComparison.Ordinal)) Console.WriteLine(line); });
        }
    });

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The patch road laid out in a temporary folder with its server running, for the cases (base URL, packed folder, work folder).</summary>
    int OnTheRoad(Action<string, string, string> cases)
    {
        string work = Directory.CreateTempSubdirectory("korvo-coldstart-").FullName;
        Process? server = null;
        try
        {
            server = StartServer(work, out string baseUrl);
            string packed = PreparePackages(work, baseUrl);
            WarmServer(baseUrl);
            cases(baseUrl, packed, work);
            return 0;
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    void Add(string name, double ms)
    {
        if (!_times.TryGetValue(name, out List<double>? list)) _times[name] = list = [];
        list.Add(ms);
    }

    string Dll(string project, string file) => Path.Combine(_root, project, "bin", _config, "net10.0", file);

    const string RawWindowCase = "raw Raylib-cs window + 1 frame (bench/RawWindow)";
    const string WindowCase = "korvo-desktop window to the main scene's first frame";
    const string OnInitLine = "Game.OnInit called";
    // The start-up timeline's mark after the main scene's first frame was shown (src/Desktop/MainSceneFirstFrame.cs).
    const string FirstFrameLine = "main scene first frame done";

    static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Another build's start command: its own executable when it is a self-contained publish, else its dll through dotnet.</summary>
    static string OtherDesktop(string dir) => Published(dir, "korvo-desktop");

    /// <summary>
    /// The start command of a build of <paramref name="name"/> in <paramref name="dir"/>: its own executable when it is a
    /// self-contained publish (a composite one beside its runtime, or a native one without assemblies; the desktop's kinds,
    /// scripts/publish-desktop.sh), else its dll, run through dotnet.
    /// </summary>
    static string Published(string dir, string name)
    {
        string apphost = Path.Combine(dir, name), dll = apphost + ".dll";
        bool own = File.Exists(apphost) && (File.Exists(Path.Combine(dir, "libcoreclr.so")) || !File.Exists(dll));
        return own ? apphost : dll;
    }

    static ProcessStartInfo Start(string desktop, IEnumerable<string> args)
    {
        if (desktop.EndsWith(".dll", StringComparison.Ordinal)) return Dotnet(desktop, args);
        var info = new ProcessStartInfo(desktop) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    static double TimeToExit(string dll, string[] args)
    {
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(Start(dll, args))!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode}");
        return ms;
    }

    /// <summary>
    /// A fresh copy of the packaged version 1.0.0, the client started on it (headless, or in a window on the display),
    /// timed to a line of its start-up timeline. Measured runs also give the peak RSS and the client's own first registration.
    /// </summary>
    double ClientTo(string desktop, string line, bool headless, string packed, string work, bool measured = true,
        Action<string, Process>? seen = null)
    {
        string data = Path.Combine(work, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        CopyTree(packed, data);
        ProcessStartInfo info = Start(desktop, headless ? ["--headless", "--data", data] : ["--data", data]);
        // The timeline on; KORVO_TRACE_START=jit given to the runner (the timeline with each compiled method) passes through.
        if (Environment.GetEnvironmentVariable("KORVO_TRACE_START") != "jit") info.Environment["KORVO_TRACE_START"] = "1";
        return TimeToLine(info, line, fromError: true, seen: seen ?? (measured && headless ? OnRoad : null));
    }

    /// <summary>The client's own first registration from its log line; the peak RSS at Game.OnInit.</summary>
    void OnRoad(string line, Process p)
    {
        const string cost = "Register lua type cost time: ";
        int at = line.IndexOf(cost, StringComparison.Ordinal);
        if (at >= 0) _bindOnRoad.Add(1000 * double.Parse(line[(at + cost.Length)..], CultureInfo.InvariantCulture));
        if (line.Contains(OnInitLine, StringComparison.Ordinal)) _rssMiB.Add(PeakRssMiB(p.Id));
    }

    /// <summary>Milliseconds from the process start to the first output line holding <paramref name="wanted"/>; the process is then ended.</summary>
    static double TimeToLine(ProcessStartInfo info, string wanted, bool fromError, Action<string, Process>? seen = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(info)!;
        if (fromError) p.BeginOutputReadLine();
        else p.BeginErrorReadLine();
        StreamReader lines = fromError ? p.StandardError : p.StandardOutput;
        double at = -1;
        try
        {
            var timeout = Stopwatch.StartNew();
            while (timeout.Elapsed < TimeSpan.FromSeconds(30))
            {
                string? line = lines.ReadLine();
                if (line == null) break;
                if (line.Contains(wanted, StringComparison.Ordinal)) at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                seen?.Invoke(line, p);
                if (at >= 0) break;
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        if (at < 0) throw new InvalidOperationException($"{Path.GetFileName(info.FileName)} {string.Join(' ', info.ArgumentList)} printed no \"{wanted}\" within 30 s");
        return at;
    }

    void BindInChild()
    {
        Match m = BindInPublishedChild(AppContext.BaseDirectory, _bindCold, _bindWarm);
        _bindAlloc.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) / (1 << 20));
    }

    /// <summary>
    /// The registration child of a build of this runner in <paramref name="dir"/>, its cold and warm calls recorded: this
    /// build, or a publish, ReadyToRun (its code compiled ahead, so the cold call jits little) or native (no JIT and no
    /// runtime start of its own). Returns the child's line.
    /// </summary>
    static Match BindInPublishedChild(string dir, List<double> cold, List<double> warm)
    {
        Match m = BindOnce(dir);
        cold.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        warm.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        return m;
    }

    static Match BindOnce(string dir)
    {
        using Process p = Process.Start(Start(Published(dir, "ColdStart"), ["--bind-once"]))!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Match m = BindLine().Match(output);
        if (!m.Success) throw new InvalidOperationException("the registration child printed: " + output);
        return m;
    }

    [GeneratedRegex(@"cold ([\d.]+) warm ([\d.]+) allocated (\d+)")]
    private static partial Regex BindLine();

    static double PeakRssMiB(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return double.NaN;
    }

    void Report()
    {
        double hello = Median(_times["dotnet hello"]);
        Console.WriteLine($"{"case",-56} {"median",9} {"range",19} {"vs hello",9} {"vs window",9}");
        double window = _times.TryGetValue(RawWindowCase, out List<double>? raw) ? Median(raw) : double.NaN;
        foreach ((string name, List<double> list) in _times)
        {
            string vsWindow = name.Contains("window", StringComparison.Ordinal) && name != RawWindowCase ? $"{Median(list) / window,8:F2}x" : "";
            Console.WriteLine($"{name,-56} {Median(list),7:F1}ms {list.Min(),8:F1}-{list.Max(),-8:F1}ms {Median(list) / hello,8:F2}x {vsWindow}");
        }
        Console.WriteLine($"{"  peak RSS at Game.OnInit",-56} {Median(_rssMiB),6:F1}MiB");
        foreach ((string name, List<double> rss) in _rssOther) Console.WriteLine($"{"  the same, " + name,-56} {Median(rss),6:F1}MiB");
        Console.WriteLine($"{"first registration (ScriptBinder.Bind), cold",-56} {Median(_bindCold),7:F1}ms {_bindCold.Min(),8:F1}-{_bindCold.Max(),-8:F1}ms");
        Console.WriteLine($"{"the same call warm (best of 5 in that process)",-56} {Median(_bindWarm),7:F1}ms {_bindWarm.Min(),8:F1}-{_bindWarm.Max(),-8:F1}ms");
        Console.WriteLine($"{"  allocated by the cold call",-56} {Median(_bindAlloc),6:F1}MiB");
        ReportChild("ReadyToRun", _bindR2RCold, _bindR2RWarm);
        ReportChild("native (NativeAOT)", _bindAotCold, _bindAotWarm);
        Console.WriteLine($"{"the client's own first call, after its warm-up",-56} {Median(_bindOnRoad),7:F1}ms {_bindOnRoad.Min(),8:F1}-{_bindOnRoad.Max(),-8:F1}ms");
    }

    static void ReportChild(string kind, List<double> cold, List<double> warm)
    {
        if (cold.Count == 0) return;
        Console.WriteLine($"{"first registration, cold, " + kind + " child",-56} {Median(cold),7:F1}ms {cold.Min(),8:F1}-{cold.Max(),-8:F1}ms");
        Console.WriteLine($"{"the same call warm in that child",-56} {Median(warm),7:F1}ms {warm.Min(),8:F1}-{warm.Max(),-8:F1}ms");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // ---- the patch road, as scripts/run.sh lays it out ----

    Process StartServer(string work, out string baseUrl)
    {
        string served = Path.Combine(work, "served");
        Directory.CreateDirectory(served);
        Process server = Process.Start(Dotnet(Dll("tools/HotUpdateServer", "korvo-hotupdate.dll"), [served]))!;
        server.BeginErrorReadLine();
        string? line;
        while ((line = server.StandardOutput.ReadLine()) != null && !line.StartsWith("listening ", StringComparison.Ordinal)) { }
        if (line == null) throw new InvalidOperationException("the hot-update server did not start");
        baseUrl = line["listening ".Length..].Trim();
        _ = server.StandardOutput.ReadToEndAsync();
        return server;
    }

    /// <summary>One request first, so the server's own first-request cost (about 60 ms) is in no round.</summary>
    static void WarmServer(string baseUrl)
    {
        using var client = new HttpClient();
        using HttpResponseMessage answer = client.GetAsync(baseUrl + "android/filesVersion.json").GetAwaiter().GetResult();
    }

    /// <summary>Version 1.0.0 packed for the client, version 1.0.1's patch in the served folder; the packed folder's path.</summary>
    string PreparePackages(string work, string baseUrl)
    {
        foreach (string v in new[] { "v1", "v2" })
        {
            string dir = Path.Combine(work, v);
            CopyTree(Path.Combine(_root, "content"), dir);
            string serverData = Path.Combine(dir, "res", "data", "ServerData.json");
            File.WriteAllText(serverData, LocalUrl().Replace(File.ReadAllText(serverData), baseUrl));
        }
        string pack = Path.Combine(work, "v2", "pack.json");
        File.WriteAllText(pack, File.ReadAllText(pack).Replace("\"version\": \"1.0.0\"", "\"version\": \"1.0.1\""));
        File.WriteAllText(Path.Combine(work, "v2", "res", "data", "Notice.txt"), "Updated by the hot update to version 1.0.1.\n");
        string packer = Dll("tools/Packer", "korvo-pack.dll");
        TimeToExit(packer, [Path.Combine(work, "v1"), Path.Combine(work, "packed")]);
        TimeToExit(packer, [Path.Combine(work, "v2"), Path.Combine(work, "v2-out")]);
        CopyTree(Path.Combine(work, "v2-out", "patch"), Path.Combine(work, "served"));
        return Path.Combine(work, "packed");
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex LocalUrl();

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root is not above the runner");
    }
}
