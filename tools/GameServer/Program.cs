using System.Globalization;
using GameServer;

// korvo-gameserver [--prefix 2|4] [--tcp-port N] [--udp-port N] [--log-port N] [--port-file FILE]
// Serves on 127.0.0.1 until stdin closes or the process is stopped; port 0 (the default) picks free ports.
int prefix = 4, tcp = 0, udp = 0, log = 0;
string? portFile = null;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
    int Port() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= 65535
        ? v : throw new ArgumentException(a + " needs a port number");
    try
    {
        switch (a)
        {
            case "--prefix": prefix = Port(); break;
            case "--tcp-port": tcp = Port(); break;
            case "--udp-port": udp = Port(); break;
            case "--log-port": log = Port(); break;
            case "--port-file": portFile = Next(); break;
            default: throw new ArgumentException("unknown option " + a);
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("korvo-gameserver: " + e.Message);
        return 2;
    }
}

using LoopbackGameServer server = LoopbackGameServer.Start(prefix, tcp, udp, log);
string ports = $"tcp={server.GamePort} udp={server.UdpPort} log={server.LogPort} prefix={server.PrefixBytes}";
Console.WriteLine("korvo-gameserver on 127.0.0.1: " + ports);
if (portFile != null) File.WriteAllText(portFile, ports.Replace(' ', '\n') + "\n");
using var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
_ = Task.Run(() =>
{
    try { while (Console.In.ReadLine() != null) { } } catch (IOException) { }
    if (!Console.IsInputRedirected) return; // a terminal: wait for Ctrl+C
    done.Set();
});
done.Wait();
return 0;
