using HotUpdateServer;

// korvo-hotupdate <patch folder> [--port N] [--fault PATH=KIND[:TIMES]]...
// Serves the folder on 127.0.0.1, prints "listening <base url>" and runs until Ctrl+C or SIGTERM.
if (args.Length < 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: korvo-hotupdate <patch folder> [--port N] [--fault PATH=KIND[:TIMES]]...");
    return 2;
}
int port = 0;
var faults = new List<(string, Fault, int)>();
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out int p) && p is >= 0 and <= 65535) port = p;
    else if (args[i] == "--fault" && i + 1 < args.Length && ParseFault(args[++i]) is { } f) faults.Add(f);
    else
    {
        Console.Error.WriteLine("korvo-hotupdate: bad option " + args[i]);
        return 2;
    }
}
await using var host = await HotUpdateHost.StartAsync(args[0], port);
foreach (var (path, fault, times) in faults) host.SetFault(path, fault, times);
Console.WriteLine("listening " + host.BaseUrl);
Console.Out.Flush();
await host.WaitForShutdownAsync();
return 0;

static (string, Fault, int)? ParseFault(string text)
{
    int eq = text.IndexOf('=');
    if (eq <= 0) return null;
    string kind = text[(eq + 1)..];
    int times = 0;
    int colon = kind.IndexOf(':');
    if (colon >= 0)
    {
        if (!int.TryParse(kind[(colon + 1)..], out times)) return null;
        kind = kind[..colon];
    }
    return Enum.TryParse(kind, true, out Fault f) ? (text[..eq], f, times) : null;
}
