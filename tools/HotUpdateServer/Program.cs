using HotUpdateServer;

// korvo-hotupdate <patch folder> [--port N] [--loops N] [--fault PATH=KIND[:TIMES]]...
// Serves the folder on 127.0.0.1, prints "listening <base url>" and runs until Ctrl+C or SIGTERM.
const string Usage = "usage: korvo-hotupdate <patch folder> [--port N] [--loops N] [--fault PATH=KIND[:TIMES]]... [--help] [--version]";
string kinds = string.Join(", ", Enum.GetNames<Fault>().Where(n => n != nameof(Fault.None)).Select(n => n.ToLowerInvariant()));
string help = Usage + $"""


    Serves a packer patch folder (<out dir>/patch of korvo-pack) over HTTP on 127.0.0.1, with Range requests,
    prints "listening <base url>" and runs until Ctrl+C or SIGTERM.

      --port N                  the port (default 0: a free one, named in the "listening" line)
      --loops N                 the threads serving connections (default: one for every four cores, here {HotUpdateHost.Loops})
      --fault PATH=KIND[:TIMES] misbehave for one served path, TIMES times (default: always); KIND is one of
                                {kinds}
      -h, --help                show this text and exit
      --version                 show the version and exit

    Exit codes: 0 stopped by Ctrl+C or SIGTERM; 1 the server could not start (the port is taken); 2 a bad option
    or value, or the patch folder does not exist.
    """;

// Checked ahead of the folder and the options, so -h wins wherever it stands, even beside a bad
// option.
if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine(help);
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine("korvo-hotupdate " + typeof(HotUpdateHost).Assembly.GetName().Version?.ToString(3));
    return 0;
}
if (args.Length < 1 || args[0].StartsWith('-')) return Fail("the patch folder is needed");
if (!Directory.Exists(args[0])) return Fail($"the patch folder {args[0]} does not exist (korvo-pack writes it as <out dir>/patch)");
int port = 0;
var faults = new List<(string, Fault, int)>();
for (int i = 1; i < args.Length; i++)
{
    string a = args[i];
    // The "or" patterns bind tighter than &&, so the length test covers all three names; the
    // args[++i] reads below rely on it.
    if (a is "--port" or "--loops" or "--fault" && i + 1 >= args.Length) return Fail($"option {a} needs a value");
    if (a == "--port")
    {
        // ++i has already moved to the value, so args[i] in the message is the rejected text.
        if (!int.TryParse(args[++i], out int p) || p is < 0 or > 65535) return Fail($"bad value '{args[i]}' for --port (0 to 65535)");
        port = p;
    }
    else if (a == "--loops")
    {
        if (!int.TryParse(args[++i], out int n) || n is < 1 or > EventLoop.MaxCount) return Fail($"bad value '{args[i]}' for --loops (1 to {EventLoop.MaxCount})");
        HotUpdateHost.Loops = n;
    }
    else if (a == "--fault")
    {
        if (ParseFault(args[++i]) is not { } f) return Fail($"bad value '{args[i]}' for --fault (PATH=KIND[:TIMES])");
        faults.Add(f);
    }
    else return Fail("unknown option " + a);
}
// Declared outside the try so that only an IOException from starting gives exit code 1, not one
// from the later run.
HotUpdateHost host;
try
{
    host = await HotUpdateHost.StartAsync(args[0], port);
}
catch (IOException e)
{
    Console.Error.WriteLine($"korvo-hotupdate: cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
await using (host)
{
    // Set before the "listening" line, so whoever waits for that line finds the faults in place.
    foreach (var (path, fault, times) in faults) host.SetFault(path, fault, times);
    Console.WriteLine("listening " + host.BaseUrl);
    Console.Out.Flush();
    await host.WaitForShutdownAsync();
}
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine("korvo-hotupdate: " + message);
    Console.Error.WriteLine(Usage);
    return 2;
}

// Splits at the first "=", then at the first ":" after it: "a:b.json=KIND:3" gives path "a:b.json"
// and 3 times, so a path may hold ":" but not "=". Without TIMES the count is 0, the same as ":0".
// Null means an empty path, an unknown kind, None or a count that is no int.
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
    return Enum.TryParse(kind, true, out Fault f) && f != Fault.None ? (text[..eq], f, times) : null;
}
