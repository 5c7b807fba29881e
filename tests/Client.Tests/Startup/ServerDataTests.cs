/*
 * Checks how ServerData.Analysis turns the server's JSON into channel and server records, and how
 * those records are then used: server lookup by channel, and mirrors handed out in turn with a
 * platform folder. Records live in static dictionaries that a successful parse replaces and a
 * failed one leaves alone. A mirror list stored in Prefs overrides the lists from the server, so
 * tests that need one store it before calling Analysis.
 */
using Engine;
using Client.Platform;
using Client.Tests.Foundation;

namespace Client.Tests.Startup;

[Collection("host state")]
public class ServerDataTests : HostTest
{
    /// <summary>
    /// Channel 77 names a mirror group that does not exist and 88 names none; both must end with an
    /// empty list, not an error. Only dev has a "urls" section, which covers the null case through
    /// product.
    /// </summary>
    const string Data = """
    {
      "hotupdate": { "main": ["http://a.test/", "http://b.test/"], "spare": ["http://c.test/"] },
      "channel": {
        "default": { "hotupdate": "main" },
        "10000": { "hotupdate": "spare" },
        "77": { "hotupdate": "nope" },
        "88": {}
      },
      "manage-server": {
        "dev": { "url": "http://store.dev/", "website": "http://site.dev/",
                 "urls": { "start_device": { "url": "http://dev/start", "md5": "abc", "x": 1 }, "other": {} } },
        "product": { "url": "http://store.prod/" }
      }
    }
    """;

    public ServerDataTests() => ServerData.ResetForTests();

    [Fact]
    public void ParsesChannelsAndServers()
    {
        Assert.True(ServerData.Analysis(Data));
        Assert.Equal(new[] { "default", "10000", "77", "88" }, ServerData.channelData.Keys);
        Assert.Equal(new[] { "http://a.test/", "http://b.test/" }, ServerData.channelData["default"].hotupdates);
        Assert.Empty(ServerData.channelData["77"].hotupdates);
        Assert.Empty(ServerData.channelData["88"].hotupdates);
        Assert.Equal("10000", ServerData.channelData["10000"].channel);
        // The index stands before the first mirror, so the first GetPlatformHotUpdate call returns
        // entry 0.
        Assert.Equal(-1, ServerData.channelData["10000"].urlIndex);

        // Channel 10000 resolves to the dev record, while "default" and the unlisted "123" below
        // both resolve to the one product record.
        var dev = ServerData.getServerByChannel("10000")!;
        Assert.Equal(("http://store.dev/", "http://site.dev/"), (dev.url, dev.website));
        Assert.Equal(new[] { "start_device", "other" }, dev.httpInfos!.Keys);
        Assert.Same(dev.httpInfos["start_device"], dev.startDeviceHttpInfo);
        Assert.Equal(("start_device", "http://dev/start", "abc"), (dev.startDeviceHttpInfo!.name, dev.startDeviceHttpInfo.url, dev.startDeviceHttpInfo.md5));
        // A missing url inside an entry reads as an empty string, whereas a missing "urls" section
        // leaves httpInfos null, as product shows below.
        Assert.Equal("", dev.httpInfos["other"].url);

        var product = ServerData.getServerByChannel("default")!;
        Assert.Same(product, ServerData.getServerByChannel("123"));
        Assert.Equal("http://store.prod/", product.url);
        Assert.Null(product.httpInfos);
        Assert.Null(product.startDeviceHttpInfo);

        // The copy is shallow: both records hold the same httpInfos dictionary, so a change made
        // through one is seen through the other.
        var copy = new ServerInfo();
        copy.copy(dev);
        Assert.Same(dev.httpInfos, copy.httpInfos);
    }

    /// <summary>
    /// The folder follows the platform kind: the desktop editor shares Android's and the desktop
    /// player shares the iPhone's. Five calls over two mirrors give a, b, a, b, a, which shows the
    /// wrap-around twice.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "android/")]
    [InlineData(PlatformKind.DesktopEditor, "android/")]
    [InlineData(PlatformKind.IPhone, "ios/")]
    [InlineData(PlatformKind.DesktopPlayer, "ios/")]
    public void MirrorsRoundRobinWithPlatformFolder(PlatformKind kind, string folder)
    {
        Host.Facts = Facts(kind);
        ServerData.Analysis(Data);
        var ch = ServerData.channelData["default"];
        var got = Enumerable.Range(0, 5).Select(_ => ch.GetPlatformHotUpdate()).ToArray();
        Assert.Equal(new[] { "http://a.test/", "http://b.test/", "http://a.test/", "http://b.test/", "http://a.test/" }.Select(u => u + folder), got);
    }

    [Fact]
    public void StoredMirrorListReplacesEveryChannelsList()
    {
        // The stored list reaches even channel 88, which has no mirrors of its own. All channels
        // then share one list object, so changing it through one changes it for the others.
        Prefs.SetString("HOTUPDATE_URLS", "[\"http://x.test/\", \"http://y.test/\"]");
        ServerData.Analysis(Data);
        Assert.All(ServerData.channelData.Values, c => Assert.Equal(new[] { "http://x.test/", "http://y.test/" }, c.hotupdates));
        Assert.Same(ServerData.channelData["default"].hotupdates, ServerData.channelData["88"].hotupdates);
    }

    /// <summary>
    /// An empty value, text that is no JSON, and JSON that is not an array all count as no stored
    /// list, so channel 10000 keeps its own "spare" mirror.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    public void EmptyOrBadStoredMirrorListFallsBackToServerData(string stored)
    {
        Prefs.SetString("HOTUPDATE_URLS", stored);
        ServerData.Analysis(Data);
        Assert.Equal(new[] { "http://c.test/" }, ServerData.channelData["10000"].hotupdates);
    }

    /// <summary>
    /// "[1,2]" and "null" are valid JSON but not objects, and must be refused like broken text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void MalformedServerDataFailsWithoutTouchingRecords(string text)
    {
        ServerData.Analysis(Data);
        var before = ServerData.channelData["default"];
        Assert.False(ServerData.Analysis(text));
        // Same instance, not just equal content: a refused answer must not rebuild the records.
        Assert.Same(before, ServerData.channelData["default"]);
        Assert.Contains(Logged, l => l.Level == "ERROR" && l.Text.StartsWith("ServerData parse failed"));
    }

    [Fact]
    public void MissingSectionsAndEmptyMirrorListDoNotThrow()
    {
        // The sections are optional, so an empty object parses successfully. The lookup then
        // returns null, which callers have to handle.
        Assert.True(ServerData.Analysis("{}"));
        Assert.Null(ServerData.getServerByChannel("1"));
        var empty = new ChannelInfo { channel = "9" };
        // Without mirrors the result is a bare empty string, with no platform folder added, and
        // the error is logged.
        Assert.Equal("", empty.GetPlatformHotUpdate());
        Assert.Contains(("ERROR", "channel 9 has no hot-update mirror"), Logged);
    }

    [Fact]
    public void ReparsingReplacesRecordsAndRestartsMirrors()
    {
        ServerData.Analysis(Data);
        // Uses up a.test. Had the index survived the second parse, the next call would return
        // b.test.
        ServerData.channelData["default"].GetPlatformHotUpdate();
        ServerData.Analysis(Data);
        Assert.Equal("http://a.test/android/", ServerData.channelData["default"].GetPlatformHotUpdate());
    }

    /// <summary>
    /// As with string ids, a number comes back as its text; a missing channel and broken text both
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":\"10000\"}", "10000")]
    [InlineData("{\"channel\":42}", "42")]
    [InlineData("{}", null)]
    [InlineData("oops", null)]
    public void ChannelFile(string text, string? expected) => Assert.Equal(expected, ServerData.ParseChannel(text));
}
