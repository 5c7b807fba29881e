/*
 * Checks the script bindings of the download classes in a real script state: once against the
 * interface contract, and once by running a script that creates the records and reads them back.
 * Both tests build their state through NewState and dispose it at the end.
 */
using Client.Startup;
using Client.Tests.Foundation;
using Scripting;

namespace Client.Tests.Startup;

[Collection("host state")]
public class StartupBindingTests : HostTest
{
    static ScriptState NewState()
    {
        // Callback types are declared after Init and before RegisterAll, so they are known when
        // the classes that use them are registered.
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
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, StartupBindings.Classes().Select(c => c.Index));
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
        // Script numbers arrive as doubles, hence 5d for the integer 5. The fourth and fifth
        // values show that succ was stored and that the unset fail reads as nil.
        Assert.Equal(new object?[] { "http://x/a", "", 5d, true, true, "/tmp/b", 7d, 3d }, r);
    }
}
