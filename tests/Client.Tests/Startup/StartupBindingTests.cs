using System.Text.Json;
using Client.Startup;
using Client.Tests.Foundation;
using Scripting;

namespace Client.Tests.Startup;

[Collection("host state")]
public class StartupBindingTests : HostTest
{
    static string Text(JsonElement m, string key) => m.GetProperty(key).ValueKind switch
    {
        JsonValueKind.Null => "-",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => m.GetProperty(key).GetString()!,
    };

    static ScriptState NewState()
    {
        CallbackFactory.Init();
        foreach (var (type, path) in StartupBindings.CallbackTypes) CallbackFactory.Declare(type, path);
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        ScriptBindings.RegisterAll(state.Registry, StartupBindings.Classes().Select(c => c.Spec));
        return state;
    }

    [Fact]
    public void TheDownloadRecordsAndTheTextureDownloaderMatchTheContract()
    {
        using var state = NewState();
        var contract = TestSupport.ScriptInterfaceFile.Classes();
        foreach (var (index, _) in StartupBindings.Classes())
        {
            var expected = contract.EnumerateArray().Single(c => c.GetProperty("registration").GetProperty("index").GetInt32() == index);
            var path = expected.GetProperty("path").GetString()!;
            var registered = state.Registry.FindClass(path);
            Assert.True(registered != null, path + " is not registered");
            var want = expected.GetProperty("members").EnumerateArray()
                .Select(m => $"{path}.{Text(m, "name")} {Text(m, "kind")} {Text(m, "role")} {Text(m, "static")} {Text(m, "access")}");
            var got = registered!.Members
                .Select(m => $"{path}.{m.Name} {m.Kind} {m.Role} {(m.Static == null ? "-" : m.Static.Value.ToString())} {m.Access ?? "-"}");
            Assert.Equal(want, got);
        }
    }

    [Fact]
    public void ScriptsMakeRequestRecordsWithTheirCallbacks()
    {
        using var state = NewState();
        var r = state.DoString(@"
            local got
            local info = WebDownloadInfo.New('http://x/a', '', 5)
            info.succ = function(i, res) got = i.url end
            local lf = WebLFDownloadInfo.New('http://x/b', '/tmp/b', 7)
            return info.url, info.path, info.timeout, info.succ ~= nil, info.fail == nil, lf.path, lf.timeout,
                GameEngine.Utils.Downloader.instance.timeOutLimit");
        Assert.Equal(new object?[] { "http://x/a", "", 5d, true, true, "/tmp/b", 7d, 3d }, r);
    }
}
