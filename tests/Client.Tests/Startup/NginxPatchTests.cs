namespace Client.Tests.Startup;

/// <summary>The patch folder is a plain static tree: nginx serves it as a CDN would, and the client patches through it.</summary>
[Collection("host state")]
public class NginxPatchTests : PatchTest
{
    const string Nginx = "/usr/sbin/nginx";

    [Fact]
    public void PatchesVersionOneToTwoFromNginx()
    {
        Assert.True(File.Exists(Nginx), "nginx is missing: run scripts/install.sh");
        using var nginx = NginxServer.Start(Nginx, PatchRoot, Dir + "/nginx");
        Prefs.SetString("HOTUPDATE_URLS", $"[\"{nginx.BaseUrl}\"]");
        byte[] before = File.ReadAllBytes(Data + Notice);

        StartScene();
        StepUntil(() => MainOpened, "the main scene");

        AssertPatched(before);
        Assert.Empty(Server.Requests);
        Assert.Contains("GET /android/" + Notice + "?v=", File.ReadAllText(nginx.AccessLog));
    }
}
