namespace Client.Tests.Net;

public class NetDemoTests : NetTest
{
    private static string DemoScript() =>
        File.ReadAllText(Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "content", "lua", "NetDemo.lua"));

    [Fact]
    public void TheDemoConnectsSendsItsMessageAndLogsTheAnswer()
    {
        var server = Server();
        SimpleLogger.Instance.CurrentLogLevels = LogLevel.INFO;
        Lua.DoString("NetDemo = loadstring([==[" + DemoScript() + "]==])()");
        Assert.Equal(true, Lua.DoString($"return NetDemo.Start('127.0.0.1:{server.GamePort}')")[0]);

        StepUntil(() => SimpleLogger.Instance.PendingLines().Any(l => l.StartsWith("[NetDemo] answer", StringComparison.Ordinal)), "the demo's answer");
        Assert.Contains($"[NetDemo] connected to 127.0.0.1:{server.GamePort}", SimpleLogger.Instance.PendingLines());
        Assert.Contains("[NetDemo] answer 1001: hello from the demo", SimpleLogger.Instance.PendingLines());
        Assert.Equal(false, Lua.DoString("return NetDemo.Start('no port')")[0]);
    }
}
