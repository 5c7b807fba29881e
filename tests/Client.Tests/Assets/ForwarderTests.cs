using Engine;
using GameEngine.LoadSys;

namespace Client.Tests.Assets;

/// <summary>The resource manager hands downloads to the download services.</summary>
public class ForwarderTests : AssetTest
{
    [Fact]
    public void WebDownloadAndDownloadFileReachTheDownloadServices()
    {
        string source = Root + "/source.txt";
        File.WriteAllText(source, "payload");
        string? saved = null, failed = null;
        ResMgr.instance.WebDownload("file://" + source, Root + "/copy.txt", 5,
            (info, result) => saved = info.url, (info, msg) => failed = msg, null);
        EngineObject? texture = null;
        string? textureError = null;
        // The file does not exist, so the failure callback should store the address while texture
        // stays null.
        ResMgr.instance.DownloadFile("file://" + Root + "/none.png", false, t => texture = t, (url, err) => textureError = url);

        // The limit is real time, not frames: each pass runs one frame and sleeps briefly so that
        // work outside the frame loop can finish.
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((saved ?? failed) == null || textureError == null)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("no answer from the download services");
            Step();
            Thread.Sleep(1);
        }
        Assert.Null(failed);
        Assert.Equal("file://" + source, saved);
        Assert.Null(texture);
        Assert.Equal("file://" + Root + "/none.png", textureError);
        ResMgr.instance.ClearAllDownloadTask();
    }
}
