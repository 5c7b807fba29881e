/*
 * Runs the NetDemo Lua script against a loopback game server, once with its compiled protobuf
 * descriptor and once without. The script is loaded from the repository's content folder, started
 * with the server's address, and judged by its console lines. With the descriptor, the bytes the
 * server received are also parsed by the generated C# class.
 */
using Korvo;

namespace Client.Tests.Net;

/// <summary>The demo's protobuf exchange with the game server, with the content's compiled descriptor in place.</summary>
public class NetDemoProtobufTests : NetTest
{
    private static string RepoFile(params string[] parts) =>
        Path.Combine([TestSupport.ScriptInterfaceFile.ProjectRoot, .. parts]);

    [Fact]
    public void TheDemoSendsAHelloAndLogsTheServersWelcome()
    {
        // The script opens the descriptor as proto/netdemo.pb, so the copy must be in place before
        // Start is called.
        string descriptor = PluginUtil.DataPath + "Lua/proto/netdemo.pb";
        Directory.CreateDirectory(Path.GetDirectoryName(descriptor)!);
        File.Copy(RepoFile("content", "raw", "Lua", "proto", "netdemo.pb"), descriptor);
        Lua.Loader.AddSearchPath(LuaConst.gameLuaDir); // as the host's start does (no game content here)
        var server = Server();
        // The long brackets with two equals signs let the script contain quotes and plain ]]
        // unchanged. The loaded chunk is called at once, and what it returns becomes NetDemo.
        Lua.DoString("NetDemo = loadstring([==[" + File.ReadAllText(RepoFile("content", "lua", "NetDemo.lua")) + "]==])()");
        Assert.Equal(true, Lua.DoString($"return NetDemo.Start('127.0.0.1:{server.GamePort}')")[0]);

        StepUntil(() => Console.Contains("[NetDemo] protobuf answer"), "the demo's protobuf answer");
        Assert.True(Console.Contains("[NetDemo] protobuf answer 1002: welcome, hello from the demo (version 1, granted time,chat)"));
        Assert.True(Console.Contains("[NetDemo] answer 1001: hello from the demo"));
        // what went over the wire is the oracle's Hello
        byte[] hello = server.GamePayloads.First(p => p.Length > 2 && p[0] == 1002 >> 8 && p[1] == (1002 & 0xFF));
        // The first two bytes are the message id, 1002 in big-endian order (0x03, 0xEA), so the
        // protobuf data begins at index 2.
        var parsed = GameServer.Protocol.Hello.Parser.ParseFrom(hello.AsSpan(2));
        Assert.Equal("hello from the demo", parsed.Text);
        Assert.Equal(["time", "chat"], parsed.Wants);
    }

    [Fact]
    public void WithoutTheDescriptorTheDemoSaysSoAndKeepsItsTextExchange()
    {
        var server = Server();
        Lua.DoString("NetDemo = loadstring([==[" + File.ReadAllText(RepoFile("content", "lua", "NetDemo.lua")) + "]==])()");
        Assert.Equal(true, Lua.DoString($"return NetDemo.Start('127.0.0.1:{server.GamePort}')")[0]);
        // Waiting for the text answer shows that the missing descriptor did not stop the exchange.
        StepUntil(() => Console.Contains("[NetDemo] answer 1001: hello from the demo"), "the demo's answer");
        Assert.True(Console.Contains("[NetDemo] no protobuf descriptor: pb: cannot open proto/netdemo.pb"));
    }
}
