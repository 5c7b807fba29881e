/*
 * Runs the packer from the command line: it reads the arguments, hands two folders and an optional
 * content version to ContentPacker.Pack, and turns the outcome into console text and an exit code.
 * Arguments are scanned once from left to right, so a help or version request ends the run before
 * later arguments are checked. Argument errors go through Fail and give 2, while the exceptions
 * caught around Pack give 1.
 */
namespace Packer;

public static class Program
{
    const string Usage = "usage: korvo-pack <content dir> <out dir> [--version V | --content-version V] [--help] [--version]";

    const string Help = Usage + """


        Packs a content folder into <out dir>/StreamingAssets (the package) and <out dir>/patch (what a hot-update
        server serves). Every Lua script is compiled first; a syntax error fails the pack with its file and line.

          --version V, --content-version V   the content version to write (default: "version" of pack.json)
          --version                          alone (no value after it): show the packer's version and exit
          -h, --help                         show this text and exit

        Exit codes: 0 packed; 1 the content cannot be packed (the message names the file, and the line for a
        script); 2 a bad option or missing arguments.
        """;

    public static int Main(string[] args)
    {
        var positional = new List<string>();
        string? version = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help") { Console.WriteLine(Help); return 0; }
            // The next argument decides the meaning: "--version 1.2.0" falls through to set the
            // content version, but "--version" at the end or before "--help" prints the packer's
            // own. This test must stay ahead of the next one, which would take "--help" as the
            // value.
            if (a == "--version" && (i + 1 >= args.Length || args[i + 1].StartsWith('-')))
            {
                Console.WriteLine("korvo-pack " + typeof(Program).Assembly.GetName().Version?.ToString(3));
                return 0;
            }
            if (a is "--version" or "--content-version")
            {
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1])) return Fail($"{a} needs a value");
                // Advancing i keeps the value from being counted as a folder; if the option is
                // repeated, the last value wins.
                version = args[++i];
            }
            else if (a.StartsWith('-')) return Fail($"unknown option {a}\n{Usage}");
            else positional.Add(a);
        }
        if (positional.Count != 2) return Fail(positional.Count < 2 ? "the content folder and the output folder are needed\n" + Usage : "too many arguments\n" + Usage);
        try
        {
            // version is still null here when no option set it.
            var result = ContentPacker.Pack(positional[0], positional[1], version);
            Console.WriteLine($"korvo-pack: {result.Files.Count} files, version {result.Version}, into {result.PackagedDir} and {result.PatchDir}");
            return 0;
        }
        catch (PackException ex)
        {
            Console.Error.WriteLine($"korvo-pack: {ex.File}: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read, or an output path that cannot be made; the message names the path.
            Console.Error.WriteLine($"korvo-pack: {ex.Message}");
            return 1;
        }
        catch (Scripting.Native.NativeLibraryMissingException ex)
        {
            Console.Error.WriteLine($"korvo-pack: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code so that Main can report and leave in one statement.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine("korvo-pack: " + message);
        return 2;
    }
}
