/*
 * Starts the built korvo-hotupdate.dll through the dotnet host in a child process and checks its
 * exit code, standard output and standard error. Run finds the program with Executable, passes the
 * arguments on and returns all three results, and each test compares them with the expected text.
 * A bad command line has to exit with 2 and a port already in use with 1. The server project must
 * have been built before these tests run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests;

/// <summary>korvo-hotupdate's command line, run as the executable: help, version, the faults of a bad start and their exit codes.</summary>
public sealed class HotUpdateCommandLineTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("korvo-hu-cli").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    // The server as the solution's build leaves it, in the configuration this test was built in.
    static string Executable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The binaries lie in a folder such as bin/Debug/net10.0, so the parent's name is the
        // configuration. It is read before the loop moves dir upwards.
        string configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tools", "HotUpdateServer", "bin", configuration, "net10.0", "korvo-hotupdate.dll");
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable());
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        // A server that starts when it should have refused would run on, so after 30 seconds the
        // process tree is killed and the test fails.
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException("korvo-hotupdate did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_and_version_print_and_exit_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: korvo-hotupdate <patch folder>", output);
        Assert.Contains("stallhalf", output);
        Assert.Contains("Exit codes:", output);
        (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^korvo-hotupdate \d+\.\d+\.\d+\s*$", output);
    }

    [Fact]
    public void A_bad_start_names_its_fault_with_the_usage_and_a_taken_port_exits_1()
    {
        var cases = new (string[] Args, string First)[]
        {
            ([], "korvo-hotupdate: the patch folder is needed"),
            ([_folder + "/none"], "korvo-hotupdate: the patch folder " + _folder + "/none does not exist"),
            ([_folder, "--port", "70000"], "korvo-hotupdate: bad value '70000' for --port"),
            ([_folder, "--port"], "korvo-hotupdate: option --port needs a value"),
            ([_folder, "--loops", "0"], "korvo-hotupdate: bad value '0' for --loops"),
            ([_folder, "--fault", "x=loud"], "korvo-hotupdate: bad value 'x=loud' for --fault"),
            ([_folder, "--quiet"], "korvo-hotupdate: unknown option --quiet"),
        };
        foreach (var (args, first) in cases)
        {
            var (code, _, err) = Run(args);
            Assert.Equal(2, code);
            string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Exactly two lines: the fault, then the usage. A stack trace or a second message
            // would fail here.
            Assert.Equal(2, lines.Length);
            Assert.StartsWith(first, lines[0]);
            Assert.StartsWith("usage: korvo-hotupdate ", lines[1]);
        }

        // Port 0 lets the system choose a free port, and the open listener keeps it taken while
        // the server tries to bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (busy, _, busyErr) = Run(_folder, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, busy);
        Assert.StartsWith($"korvo-hotupdate: cannot listen on 127.0.0.1:{port}", busyErr);
    }
}
