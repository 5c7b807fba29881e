// The server's assembly has a Program of its own; the alias keeps it from hiding the client's.
extern alias hotupdate;
using System.Diagnostics;
using hotupdate::HotUpdateServer;

namespace Engine.Window.Tests;

/// <summary>
/// The desktop executable run windowed on the demo content, as the run command runs it: the content
/// packed with its hot-update address set to a loopback server of the test's own (which serves the same
/// version, so the start goes straight on to the game). Its standard output and error are kept as lines;
/// the test waits for the lines it needs. Disposing ends the client, the server and the folder.
/// </summary>
public sealed class DemoClient : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-input-road-").FullName;
    private readonly HotUpdateHost _server;
    private readonly Process _client;
    private readonly List<string> _lines = new();

    public DemoClient(XSession x)
    {
        string content = Path.Combine(_dir, "content"), data = Path.Combine(_dir, "data");
        string patch = Path.Combine(data, "patch");
        Directory.CreateDirectory(patch);
        _server = HotUpdateHost.StartAsync(patch).GetAwaiter().GetResult();
        CopyTree(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content"), content);
        string serverData = Path.Combine(content, "res", "data", "ServerData.json");
        File.WriteAllText(serverData, File.ReadAllText(serverData).Replace("http://127.0.0.1:18080/", _server.BaseUrl));
        Packer.ContentPacker.Pack(content, data);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "korvo-desktop.dll"), "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("KORVO_GAME_SERVER");
        _client = Process.Start(psi)!;
        _client.OutputDataReceived += (_, e) => Add(e.Data);
        _client.ErrorDataReceived += (_, e) => Add(e.Data);
        _client.BeginOutputReadLine();
        _client.BeginErrorReadLine();
        try
        {
            Window = x.Xdo(90, "search", "--sync", "--onlyvisible", "--name", "^Korvo$");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The client window's X id, for xdotool.</summary>
    public string Window { get; } = "";

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>A mark in the output: <see cref="WaitFor"/> looks at the lines after it.</summary>
    public int Mark() { lock (_lines) return _lines.Count; }

    /// <summary>The first line from <paramref name="from"/> on that contains the text; fails after the time-out.</summary>
    public string WaitFor(string text, int from = 0, int seconds = 30) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), text, from, seconds);

    public string WaitFor(Func<string, bool> match, string what, int from = 0, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_lines)
        {
            for (int i = from; ; i++)
            {
                while (i >= _lines.Count)
                {
                    TimeSpan left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _client.HasExited)
                        throw new Xunit.Sdk.XunitException($"no line with \"{what}\" within {seconds} s{(_client.HasExited ? " (the client ended)" : "")}; the client said:\n" + string.Join('\n', _lines.Skip(from).TakeLast(60)));
                    Monitor.Wait(_lines, left);
                }
                if (match(_lines[i])) return _lines[i];
            }
        }
    }

    /// <summary>The lines after the mark that start with the prefix.</summary>
    public string[] LinesSince(int from, string prefix)
    {
        lock (_lines) return _lines.Skip(from).Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try
        {
            if (!_client.HasExited) _client.Kill(entireProcessTree: true);
            _client.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
