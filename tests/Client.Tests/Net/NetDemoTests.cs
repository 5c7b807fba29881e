/*
 * Runs the NetDemo Lua script from the project's content folder against a loopback game server and
 * follows it through the captured console lines.
 */
namespace Client.Tests.Net;

public class NetDemoTests : NetTest
{
    private static string DemoScript() =>
        File.ReadAllText(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content", "lua", "NetDemo.lua"));

    [Fact]
    public void TheDemoConnectsSendsItsMessageAndLogsTheAnswer()
    {
        var server = Server();
        // The [==[ brackets let the script's text hold quotes and ]] unescaped; loadstring only
        // compiles it, so the trailing call is what runs it and yields the table.
        Lua.DoString("NetDemo = loadstring([==[" + DemoScript() + "]==])()");
        Assert.Equal(true, Lua.DoString($"return NetDemo.Start('127.0.0.1:{server.GamePort}')")[0]);

        StepUntil(() => Console.Contains("[NetDemo] answer"), "the demo's answer");
        Assert.True(Console.Contains($"[NetDemo] connected to 127.0.0.1:{server.GamePort}"));
        Assert.True(Console.Contains("[NetDemo] answer 1001: hello from the demo"));
        Assert.Equal(false, Lua.DoString("return NetDemo.Start('no port')")[0]);
    }
}
