using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Window.Tests;

/// <summary>
/// A sound server of the test's own with one null output, in a scratch folder: what the audio layer
/// plays into it is recorded from the output's monitor (clocked, real time). The test process's own
/// environment names the server (PULSE_SERVER), so nothing else on the machine is touched; the server
/// and the recorders are ended by their ids when the sink is disposed.
/// </summary>
public sealed class PulseNullSink : IDisposable
{
    public const int Rate = 48000;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "korvo-pulse-" + Guid.NewGuid().ToString("N"));
    readonly Process _server;


    public PulseNullSink()
    {
        Directory.CreateDirectory(_dir);
        var psi = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (string a in new[] { "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n",
                     "--load=module-null-sink sink_name=probe rate=48000", "--load=module-native-protocol-unix auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["HOME"] = _dir;
        try { _server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("pulseaudio is not installed (scripts/install.sh installs it)");
        }
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        string socket = Path.Combine(_dir, "pulse", "native");
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && wait.Elapsed < TimeSpan.FromSeconds(10) && !_server.HasExited) Thread.Sleep(20);
        if (!File.Exists(socket)) throw new InvalidOperationException("the test's sound server did not start");
        Server = "unix:" + socket;
        // The client library reads the process's own environment, not .NET's copy of it.
        Native.setenv("PULSE_SERVER", Server, 1);
        Native.setenv("PULSE_SINK", "probe", 1);
    }

    public string Server { get; }

    /// <summary>Records the output while <paramref name="play"/> runs; stereo 16-bit samples at <see cref="Rate"/>.</summary>
    public short[] Record(Action play)
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-d", "probe.monitor", "--format=s16le", "--channels=2", "--rate=48000", "--raw", "--latency-msec=10" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = Server;
        using Process rec = Process.Start(psi)!;
        rec.ErrorDataReceived += (_, _) => { };
        rec.BeginErrorReadLine();
        var bytes = new MemoryStream();
        Task copy = Task.Run(() =>
        {
            var buf = new byte[8192];
            int n;
            while ((n = rec.StandardOutput.BaseStream.Read(buf, 0, buf.Length)) > 0) lock (bytes) bytes.Write(buf, 0, n);
        });
        // The monitor sends silence from the moment the recorder is connected.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(5) && !rec.HasExited) { lock (bytes) if (bytes.Length > 0) break; Thread.Sleep(10); }
        Thread.Sleep(50);
        play();
        Native.kill(rec.Id, 2); // an interrupt flushes what it holds
        if (!rec.WaitForExit(5000)) rec.Kill();
        copy.Wait(5000);
        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        Native.setenv("PULSE_SERVER", "unix:" + Path.Combine(_dir, "gone"), 1);
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The process's own environment (which native libraries read) and signals.</summary>
static class Native
{
    [DllImport("libc")]
    public static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    public static extern int unsetenv(string name);

    [DllImport("libc")]
    public static extern int kill(int pid, int signal);
}
