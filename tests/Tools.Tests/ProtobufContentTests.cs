/*
 * Runs protoc on the repository's .proto files and compares the output with the checked-in copies,
 * then packs the content folder and looks for the descriptor in the result. Both tests write only
 * below a temporary directory, which Dispose removes with everything in it. The comparison needs
 * protoc on the PATH, and its output must match exactly, so a protoc that generates different text
 * fails the test even when the .proto files are unchanged.
 */
using System.Diagnostics;
using Packer;

namespace Tools.Tests;

/// <summary>
/// The compiled Protocol Buffers files the repository carries are what protoc makes of their .proto
/// files, and the content's descriptor is packed and listed like every raw file.
/// </summary>
public sealed class ProtobufContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the theory's rows never see each other's
    /// output.
    /// </summary>
    readonly string _tmp = Directory.CreateTempSubdirectory("korvo-proto").FullName;

    static string Root() => TestSupport.ScriptInterfaceFile.ProjectRoot;

    public void Dispose() => Directory.Delete(_tmp, true);

    static void Protoc(string protoPath, params string[] args)
    {
        var start = new ProcessStartInfo("protoc") { RedirectStandardError = true };
        start.ArgumentList.Add("--proto_path=" + protoPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        // Start throws Win32Exception when the program cannot be started, before there is any exit
        // code to check.
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("protoc is missing: scripts/install.sh installs protobuf-compiler", e);
        }
        // Read to the end before waiting: protoc would block on a full error pipe, and WaitForExit
        // would then never return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "protoc failed: " + err);
    }

    [Theory]
    [InlineData("content/proto", "netdemo.pb", "content/raw/Lua/proto/netdemo.pb", "Netdemo.cs", "tools/GameServer/Netdemo.cs", "netdemo.proto")]
    [InlineData("tests/Scripting.Tests/Protobuf", "shapes.pb", "tests/Scripting.Tests/Protobuf/shapes.pb", "Shapes3.cs", "tests/Scripting.Tests/Protobuf/Shapes3.cs", "shapes3.proto", "shapes2.proto")]
    public void Checked_in_descriptors_and_generated_code_match_their_proto_files(string protoDir, string pb, string pbFile, string cs, string csFile, params string[] protos)
    {
        string root = Root();
        Protoc(Path.Combine(root, protoDir), ["-o", Path.Combine(_tmp, pb), .. protos]);
        Protoc(Path.Combine(root, protoDir), ["--csharp_out=" + _tmp, .. protos]);
        // One descriptor set holds all the row's protos, so shapes.pb covers both shapes3.proto
        // and shapes2.proto.
        Assert.True(File.ReadAllBytes(Path.Combine(root, pbFile)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_tmp, pb))),
            $"{pbFile} is not what protoc makes of {string.Join(", ", protos)}: compile it again (see the .proto's header)");
        Assert.Equal(File.ReadAllText(Path.Combine(_tmp, cs)), File.ReadAllText(Path.Combine(root, csFile)));
    }

    [Fact]
    public void The_content_descriptor_is_packed_and_listed()
    {
        PackResult r = ContentPacker.Pack(Path.Combine(Root(), "content"), Path.Combine(_tmp, "out"));
        byte[] pb = File.ReadAllBytes(Path.Combine(Root(), "content/raw/Lua/proto/netdemo.pb"));
        // Single fails on a duplicate entry as well as on a missing one.
        var entry = Assert.Single(r.Files, f => f.Path == "Lua/proto/netdemo.pb");
        Assert.Equal(ContentPacker.Md5Hex(pb), entry.Md5);
        Assert.Equal(pb, File.ReadAllBytes(Path.Combine(r.PackagedDir, "Lua/proto/netdemo.pb")));
        Assert.DoesNotContain(r.Files, f => f.Path.EndsWith(".proto", StringComparison.Ordinal));
    }
}
