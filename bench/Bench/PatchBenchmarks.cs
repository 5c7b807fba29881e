using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Platform;
using Engine;
using HotUpdateServer;
using Packer;

namespace Bench;

/// <summary>
/// A patch of 1,000 files (50 MB) from the local hot-update server or from nginx over the same folder: the
/// client's patcher (one file at a time, each written and hashed as it arrives, the set installed together),
/// with frames as fast as they run and paced at 60 a second as a player's window runs them, beside curl
/// fetching the same URLs from the same server serially (one process, one kept connection) and in its
/// parallel mode, each followed by md5sum -c.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 5)]
[MemoryDiagnoser]
public class PatchDownload
{
    /// <summary>Which server the files come from: the project's hot-update server or nginx.</summary>
    [Params("korvo", "nginx")]
    public string Server { get; set; } = "korvo";

    const int Files = 1000;
    const int FileSize = 50 * 1024;

    string _dir = "";
    string _app = "";
    string _curlOut = "";
    string _curlConfig = "";
    string _md5List = "";
    byte[] _packageList = [];
    HotUpdateHost _server = null!;
    Client.Tests.Startup.NginxServer? _nginx;
    string _base = "";
    Capture? _log;

    sealed class Wifi : SDKProxy
    {
        public override int GetNetWorkState() => 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("korvo-bench-patch").FullName;
        _app = _dir + "/app";
        _server = HotUpdateHost.StartAsync(_dir + "/served").GetAwaiter().GetResult();
        Content(_dir + "/v1", "1.0.0", withFiles: false);
        Content(_dir + "/v2", "1.0.1", withFiles: true);
        ContentPacker.Pack(_dir + "/v1", _app);
        ContentPacker.Pack(_dir + "/v2", _dir + "/v2-out");
        CopyTree(_dir + "/v2-out/patch", _dir + "/served");
        _packageList = File.ReadAllBytes(_app + "/StreamingAssets/files.json");
        if (Server == "nginx") _nginx = Client.Tests.Startup.NginxServer.Start("/usr/sbin/nginx", _dir + "/served", _dir + "/nginx", fast: true);
        _base = _nginx?.BaseUrl ?? _server.BaseUrl;

        _curlOut = _dir + "/curl";
        var config = new System.Text.StringBuilder();
        var md5 = new System.Text.StringBuilder();
        foreach (string file in Directory.EnumerateFiles(_dir + "/served/android/data"))
        {
            string name = Path.GetFileName(file);
            config.Append("url = \"").Append(_base).Append("android/data/").Append(name).Append("\"\n");
            config.Append("output = \"").Append(_curlOut).Append('/').Append(name).Append("\"\n");
            md5.Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)))).Append("  ").Append(name).Append('\n');
        }
        _curlConfig = _dir + "/curl.conf";
        File.WriteAllText(_curlConfig, config.ToString());
        _md5List = _dir + "/md5.txt";
        File.WriteAllText(_md5List, md5.ToString());
    }

    static void Content(string dir, string version, bool withFiles)
    {
        void Put(string rel, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir + "/" + rel)!);
            File.WriteAllText(dir + "/" + rel, text);
        }
        Put("pack.json", $"{{\"version\": \"{version}\"}}");
        Put("lua/Main.lua", "function Main() end\n");
        Put("res/data/server.bundle.json", "{\"name\": \"Data/ServerData.assetbundle\", \"assets\": [{\"name\": \"ServerData\", \"kind\": \"text\", \"file\": \"s.json\"}]}");
        Put("res/data/s.json", "{\"hotupdate\": {}, \"channel\": {\"default\": {}}, \"manage-server\": {\"product\": {}}}");
        Put("res/data/channel.bundle.json", "{\"name\": \"Data/channel.assetbundle\", \"assets\": [{\"name\": \"channel\", \"kind\": \"text\", \"file\": \"c.json\"}]}");
        Put("res/data/c.json", "{\"channel\": \"1\"}");
        if (!withFiles) return;
        var rng = new Random(7);
        var bytes = new byte[FileSize];
        Directory.CreateDirectory(dir + "/raw/data");
        for (int i = 0; i < Files; i++)
        {
            rng.NextBytes(bytes);
            File.WriteAllBytes($"{dir}/raw/data/f{i:D4}.bin", bytes);
        }
    }

    static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    [IterationSetup]
    public void Reset()
    {
        if (Directory.Exists(_app + "/StreamingAssets/data")) Directory.Delete(_app + "/StreamingAssets/data", true);
        File.WriteAllBytes(_app + "/StreamingAssets/files.json", _packageList);
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nginx?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "curl serial + md5sum")]
    public void CurlSerial() => Curl();

    [Benchmark(Description = "curl parallel + md5sum")]
    public void CurlParallel() => Curl("--parallel", "--parallel-max", "16");

    void Curl(params string[] extra)
    {
        Run("curl", ["-s", "-f", .. extra, "-K", _curlConfig]);
        Run("md5sum", ["--quiet", "-c", _md5List], _curlOut);
    }

    static void Run(string exe, string[] args, string? cwd = null)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, WorkingDirectory = cwd ?? "" };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(exe + " failed with " + p.ExitCode);
    }

    /// <summary>The floor of the patcher: the engine's web requests one after another in the frame loop, nothing checked or written.</summary>
    [Benchmark(Description = "engine requests serial")]
    public void EngineRequests()
    {
        EngineLoop.Reset();
        var watch = Stopwatch.StartNew();
        EngineLoop.RealClock = () => watch.Elapsed.TotalSeconds;
        for (int i = 0; i < Files; i++)
        {
            using var request = Engine.Web.WebRequest.Get($"{_base}android/data/f{i:D4}.bin?v=20261226");
            request.Timeout = 60;
            request.SendWebRequest();
            while (!request.IsDone)
            {
                EngineLoop.Step(1 / 60f);
                Thread.Yield();
            }
            if (request.Error != null) throw new InvalidOperationException(request.Error);
        }
    }

    [Benchmark(Description = "client patcher")]
    public void Patcher() => Patch(paced: false);

    /// <summary>The patcher as a player runs it: each frame followed by a wait for the next 1/60 s, as a window waits for its display.</summary>
    [Benchmark(Description = "client patcher at 60 fps")]
    public void PatcherPaced() => Patch(paced: true);

    void Patch(bool paced)
    {
        EngineLoop.Reset();
        Host.Facts = new HostFacts(_dir + "/persistent", _app + "/StreamingAssets", _app, PlatformKind.DesktopEditor, "English", _dir + "/cache");
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("HOTUPDATE_URLS", $"[\"{_base}\"]");
        Host.Prefs = prefs;
        Host.Console = (_, _) => { };
        SDKProxy.Instance = new Wifi();
        Global.ResetForTests();
        ServerData.ResetForTests();
        _log?.Dispose();
        _log = EngineConsole.Capture();
        var so = new SceneObject("Driver");
        var driver = so.AddComponent<Driver>();
        var watch = Stopwatch.StartNew();
        // Frames run as fast as they can; time-outs count wall-clock seconds, as in the window.
        EngineLoop.RealClock = () => watch.Elapsed.TotalSeconds;
        double nextFrame = 0;
        while (driver.patcher?.currStep != PatchEnum.ENTERGAME)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException("the patch did not complete: " + string.Join(" | ", _log.Lines.TakeLast(12).Select(l => l.Message)));
            EngineLoop.Step(1 / 60f);
            if (!paced)
            {
                // Between frames the other threads (the transfers, the server) get the processor.
                Thread.Yield();
                continue;
            }
            nextFrame += 1 / 60.0;
            double wait = nextFrame - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else nextFrame = watch.Elapsed.TotalSeconds;
        }
        if (!File.Exists(_app + "/StreamingAssets/data/f0999.bin")) throw new InvalidOperationException("the patch is incomplete");
    }
}
