/*
 * Calls the packer's Main inside the test process and checks its exit code and what it writes to
 * the console. Run swaps the console writers for string writers around the call, and the tests
 * compare the captured text. Faults in the content, such as a script that does not compile, exit
 * with 1, while faults in the command line exit with 2.
 */
namespace Tools.Tests;

/// <summary>The packer's script check and its command line: help, the two meanings of --version, usage after a bad option.</summary>
public class PackerCommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The console writers belong to the whole process, so they are saved here and put back in
        // the finally block even when Main throws.
        TextWriter savedOut = Console.Out, savedErr = Console.Error;
        Console.SetOut(stdout);
        Console.SetError(stderr);
        // Tuple elements are evaluated from left to right, so Main has finished before the two
        // writers are read.
        try { return (Packer.Program.Main(args), stdout.ToString(), stderr.ToString()); }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }
    }

    [Theory]
    [InlineData("lua/demo/clicker.lua", "local n = 0\nfunction click()\n  n = = 1\nend\n", "lua/demo/clicker.lua:3: unexpected symbol near '='")]
    [InlineData("lua/Game.lua", "function Game.OnInit()\n", "lua/Game.lua:2: 'end' expected (to close 'function' at line 1) near '<eof>'")]
    [InlineData("lua/text.lua", "return [[never closed\n\n", "lua/text.lua:3: unfinished long string near '<eof>'")]
    public void A_script_that_does_not_compile_fails_the_pack_with_its_file_and_line(string rel, string text, string expected)
    {
        using var c = TempContent.AllKinds();
        c.Write(rel, text);
        var (code, _, err) = Run(c.Content, c.Out);
        Assert.Equal(1, code);
        // The expected text starts with the script's relative path, so joining it to the content
        // folder gives the full path followed by line and message. Separators are made equal on
        // both sides.
        Assert.Equal("korvo-pack: " + Path.Combine(c.Content, expected).Replace('\\', '/'), err.Trim().Replace('\\', '/'));
        Assert.False(Directory.Exists(c.Out));
        // Development mode packs the assets without compiling the scripts.
        Packer.ContentPacker.Pack(c.Content, c.Out, checkScripts: false);
    }

    [Fact]
    public void Help_and_the_packers_version_print_and_exit_0_while_a_version_value_still_sets_the_content_version()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: korvo-pack", output);
        Assert.Contains("Exit codes:", output);
        Assert.Equal(0, Run("-h").Code);

        (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^korvo-pack \d+\.\d+\.\d+\s*$", output);

        using var c = TempContent.AllKinds();
        (code, output, _) = Run(c.Content, c.Out, "--version", "2.5.0");
        Assert.Equal(0, code);
        Assert.Contains("version 2.5.0", output);
        (code, output, _) = Run(c.Content, c.Out, "--content-version", "2.6.0");
        Assert.Equal(0, code);
        Assert.Contains("version 2.6.0", output);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "--bogus" }, "korvo-pack: unknown option --bogus")]
    [InlineData(new[] { "a" }, "korvo-pack: the content folder and the output folder are needed")]
    [InlineData(new[] { "a", "b", "c" }, "korvo-pack: too many arguments")]
    public void A_bad_command_line_names_the_fault_then_shows_the_usage_and_exits_2(string[] args, string first)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Comparing the array with its own second line pins the count: the fault must be the first
        // line and the usage the only other one.
        Assert.Equal(new[] { first, lines[1] }, lines);
        Assert.StartsWith("usage: korvo-pack ", lines[1]);
    }
}
