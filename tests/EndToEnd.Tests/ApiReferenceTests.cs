/*
 * Compares the Lua API reference in three places: the text made from a fresh start-up
 * registration, the committed file, and the file the desktop executable writes. The executable
 * runs as a separate process, and its exit code, both output streams and the folder it wrote to
 * are checked. Each test has its own temporary folder, empty at the start, so a full listing of it
 * shows any stray file.
 */
using System.Diagnostics;
using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// docs/lua-api.md is what the start-up registration registers; the desktop executable's
/// --write-api-doc (which the build runs) writes exactly that, or nothing.
/// </summary>
[Collection("lua host")]
public sealed class ApiReferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-apidoc-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted yet must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Registered()
    {
        using ScriptState lua = TestSupport.BoundState.Create();
        return ApiReference.Markdown(lua);
    }

    [Fact]
    public void TheCommittedReferenceIsWhatIsRegistered()
    {
        string text = Registered();
        string file = Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, ApiReference.FileName);

        // File.Exists comes first so that a missing file fails with this message and not with an
        // exception from the read.
        Assert.True(File.Exists(file) && File.ReadAllText(file) == text,
            ApiReference.FileName + " is out of date: build the solution (its warning says why the file was not written) or run "
            + ApiReference.WriteCommand);
        // One sample each of a class heading, a function and a constant, since equality alone
        // would also hold for two empty texts.
        Assert.Contains("### `UiWidgets.UIEventListener`", text);
        Assert.Contains("- `Util.Random(", text);
        Assert.Contains("- `AppConst.GameFrameRate` = ", text);
    }

    private static (int Code, string Out, string Err) RunDesktop(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "korvo-desktop.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");   // writing the reference needs no window
        using Process p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang: the child blocks once the pipe nobody reads is full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the desktop run did not end");
        return (p.ExitCode, stdout, err.Result);
    }

    [Fact]
    public void TheOptionWritesTheReferenceOfAFreshInterpreterAndNothingElse()
    {
        string path = Path.Combine(_dir, "lua-api.md");
        // Existing text shows that the run replaces the file rather than adding to it.
        File.WriteAllText(path, "an older reference");

        (int code, string stdout, string stderr) = RunDesktop("--write-api-doc", path);

        Assert.True(code == 0, stderr);
        Assert.Equal("korvo-desktop: wrote " + path + "\n", stdout);
        Assert.Equal(Registered(), File.ReadAllText(path));
        // The target is the only entry left, so no temporary file remains beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("missing/lua-api.md")]   // a folder that does not exist
    [InlineData("taken")]                // a folder stands where the file would go
    public void AnUnwritablePathExits1WithOneLineAndLeavesNoFileBehind(string relative)
    {
        // Made for both rows, so the same listing is expected below; in the first row it also
        // proves that the missing folder was not created.
        Directory.CreateDirectory(Path.Combine(_dir, "taken"));
        string path = Path.Combine(_dir, relative);

        (int code, string stdout, string stderr) = RunDesktop("--write-api-doc", path);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("korvo-desktop: cannot write " + path + ": ", lines[0]);
        Assert.Equal([Path.Combine(_dir, "taken")], Directory.GetFileSystemEntries(_dir));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_dir, "taken")));
    }
}
