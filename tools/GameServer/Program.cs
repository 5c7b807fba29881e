using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using GameServer;

// korvo-gameserver [--prefix 2|4] [--tcp-port N] [--udp-port N] [--log-port N] [--port-file FILE] [--parent-pid PID]
// Serves on 127.0.0.1 until it is stopped (Ctrl+C, SIGTERM) or the parent process ends; port 0 (the
// default) picks a free port. The port file gets "tcp=N", "udp=N", "log=N" and "prefix=P", one a line.
int prefix = 4, tcp = 0, udp = 0, log = 0, parent = 0;
string? portFile = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
        int Number(int max) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= max
            ? v : throw new ArgumentException(a + " needs a number up to " + max);
        switch (a)
        {
            case "--prefix": prefix = Number(4); break;
            case "--tcp-port": tcp = Number(65535); break;
            case "--udp-port": udp = Number(65535); break;
            case "--log-port": log = Number(65535); break;
            case "--parent-pid": parent = Number(int.MaxValue); break;
            case "--port-file": portFile = Next(); break;
            default: throw new ArgumentException("unknown option " + a);
        }
    }
    if (prefix != 2 && prefix != 4) throw new ArgumentException("--prefix is 2 or 4");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("korvo-gameserver: " + e.Message);
    return 2;
}

using LoopbackGameServer server = LoopbackGameServer.Start(prefix, tcp, udp, log);
string ports = $"tcp={server.GamePort}\nudp={server.UdpPort}\nlog={server.LogPort}\nprefix={server.PrefixBytes}\n";
Console.WriteLine("korvo-gameserver on 127.0.0.1: " + ports.Replace('\n', ' ').Trim());
if (portFile != null)
{
    File.WriteAllText(portFile + ".tmp", ports);
    File.Move(portFile + ".tmp", portFile, overwrite: true); // readers never see half a file
}

using var done = new ManualResetEventSlim();
using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
while (!done.Wait(1000))
{
    if (parent > 0 && !Alive(parent)) break;
}
Console.WriteLine("korvo-gameserver stopped");
return 0;

static bool Alive(int pid)
{
    try
    {
        using Process p = Process.GetProcessById(pid);
        return !p.HasExited;
    }
    catch (ArgumentException)
    {
        return false;
    }
}
