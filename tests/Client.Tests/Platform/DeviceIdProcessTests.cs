/*
 * Starts two processes one after the other on the same data folder and compares the device ids
 * they print. A new process shares no memory with the last, so an equal id must have come from the
 * stored preferences.
 */
using System.Diagnostics;

namespace Client.Tests.Platform;

public class DeviceIdProcessTests : PlatformTest
{
    /// <summary>Runs this test assembly as a fresh process whose start hook prints the device id of the data folder.</summary>
    static string DeviceIdInNewProcess(string dataDir)
    {
        string self = typeof(DeviceIdProcessTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(self);
        // The .NET runtime runs the start hook before the program's own entry point; the probe
        // variable hands it the data folder.
        psi.Environment["DOTNET_STARTUP_HOOKS"] = self;
        psi.Environment[StartupHook.ProbeVariable] = dataDir;
        using var p = Process.Start(psi)!;
        // Returns only when the process closes its output, so the time limit below covers just the
        // exit after that.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe process did not end");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return output.Trim();
    }

    [Fact]
    public void TheDeviceIdIsDrawnOnceAndReadBackByTheNextProcess()
    {
        string first = DeviceIdInNewProcess(Dir + "/data");
        string second = DeviceIdInNewProcess(Dir + "/data");
        Assert.InRange(int.Parse(first), 1, 9999);
        Assert.Equal(first, second);
        Assert.Contains("\"UUID\"", File.ReadAllText(Dir + "/data/preferences/prefs.json"));
    }
}
