namespace Packer;

public static class Program
{
    const string Usage = "usage: korvo-pack <content dir> <out dir> [--version V]";

    public static int Main(string[] args)
    {
        var positional = new List<string>();
        string? version = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--version")
            {
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1])) { Console.Error.WriteLine("korvo-pack: --version needs a value"); return 2; }
                version = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"korvo-pack: unknown option {args[i]}"); return 2; }
            else positional.Add(args[i]);
        }
        if (positional.Count != 2) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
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
    }
}
