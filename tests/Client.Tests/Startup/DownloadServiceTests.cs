/*
 * Covers the download services and the small decisions taken at start-up. The first class runs
 * queued downloads, resumable large files and the texture downloader against the test server,
 * injecting faults and stepping frames until callbacks have filled a list. The large-file tests
 * follow partial bytes through the cache folder and across an engine restart. The second class
 * checks version, path, timeout, address, file-list and text functions from tables of inputs. Both
 * share static host state, so they sit in one collection and do not run in parallel.
 */
using Client.Content;
using Client.Platform;
using Client.Startup;
using Engine;
using HotUpdateServer;

namespace Client.Tests.Startup;

[Collection("host state")]
public class DownloadServiceTests : PatchTest
{
    string Url(string path) => Base + "android/" + path;

    [Fact]
    public void AThrowingCallbackDoesNotHoldTheQueueAndAFailureNamesTheCode()
    {
        var seen = new List<string>();
        var m = WebDownloadManager.instance;
        // The throwing callback is queued first on purpose: if its exception stopped the queue,
        // the two requests behind it would not report and the wait below would not end.
        m.Download(Url(Notice), 5, (i, r) => throw new InvalidOperationException("boom"), null, null);
        m.Download(Url("missing.bin"), 5, null, (i, msg) => seen.Add(msg), null);
        m.Download(Url(Notice), Dir + "/out/notice", 5, (i, r) => seen.Add("saved " + r.datas.Length), null, null);
        StepUntil(() => seen.Count == 2, "both callbacks");
        Assert.Equal(["HTTP/1.1 404 Not Found|respCode:404", "saved " + Served(Notice).Length], seen);
        Assert.Equal(Served(Notice), File.ReadAllBytes(Dir + "/out/notice"));
        Assert.NotNull(SceneObject.Find(WebDownloadManager.SceneObjectName));
    }

    [Fact]
    public void AHeldQueueWaitsUntilStartedAgain()
    {
        var m = WebDownloadManager.instance;
        // The pause comes before the request, so the queue is already held when the request
        // arrives.
        m.downloadState = DownloadState.Paush;
        bool done = false;
        m.Download(Url(Notice), 5, (i, r) => done = true, null, null);
        StepFrames(5);
        Assert.False(m.isDownloadFinish());
        m.downloadState = DownloadState.Start;
        m.DownloadImp();
        StepUntil(() => done, "the held request");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AQueuedDownloadWithAnEntryIsWrittenOnlyWhenItMatchesIt(bool matches)
    {
        byte[] served = Served(Notice);
        string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(served));
        // The hash is right in both cases and only the size is off by one, so the mismatch is
        // caught by length. For a body of 100 bytes the entry would say 101 and the message would
        // begin "out/notice--101--100".
        var entry = new ABFileInfo { filePath = "out/notice", hash = md5, size = served.Length + (matches ? 0 : 1) };
        var seen = new List<string>();
        WebDownloadManager.instance.Download(Url(Notice), Dir + "/out/notice", 5, (i, r) => seen.Add("ok"), (i, msg) => seen.Add(msg), null, entry);
        StepUntil(() => seen.Count == 1, "the download");
        Assert.Equal(matches ? "ok" : "out/notice--" + entry.size + "--" + served.Length + "文件长度不一致！", seen[0]);
        // A rejected body must leave nothing at the target path.
        Assert.Equal(matches, File.Exists(Dir + "/out/notice"));
    }

    (List<string> Events, string Target) LargeFile(string name = "big.bin")
    {
        // The list is returned while still empty and fills as the caller steps frames, because the
        // callbacks hold on to the same instance.
        var events = new List<string>();
        string target = Dir + "/large/" + name;
        WebLargeFileLoadMgr.Instance.Download(Url(Notice), target, 5, (i, f) => events.Add("ok " + f), null, (i, msg) => events.Add("fail " + msg));
        // Look for the network again soon after a failure (2 s in the client).
        WebLargeFileLoadMgr.Downloader!.timeRelink = 0.05f;
        return (events, target);
    }

    [Theory]
    [InlineData(Fault.Cut)]
    [InlineData(Fault.Fail)]
    public void AnInterruptedLargeFileResumesAndEndsWhole(Fault fault)
    {
        // The fault is set for one request, so the retry can complete. The test needs that retry
        // to happen without a new Download call.
        Server.SetFault("android/" + Notice, fault, 1);
        var (events, target) = LargeFile();
        StepUntil(() => events.Count > 0, "the large file");
        // Comparing the whole list also proves that the interruption was not reported as a failure
        // along the way.
        Assert.Equal(["ok big.bin"], events);
        Assert.Equal(Served(Notice), File.ReadAllBytes(target));
        // A cut transfer leaves bytes to continue from, so a later request must carry a Range
        // header. No such header is demanded after a plain failure.
        if (fault == Fault.Cut) Assert.Contains(Server.Requests, r => r.Contains("Range:bytes=", StringComparison.Ordinal));
        // GetFiles throws on a missing folder, so a cache folder that does not exist counts as
        // empty.
        Assert.True(!Directory.Exists(Dir + "/cache") || Directory.GetFiles(Dir + "/cache").Length == 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALargeFileWithAnEntryIsInstalledOnlyWhenItMatchesIt(bool matches)
    {
        byte[] served = Served(Notice);
        string md5 = matches ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(served)) : new string('0', 32);
        // The size is correct in both cases, so only the hash comparison can turn the file down.
        var entry = new ABFileInfo { filePath = "large/big.bin", hash = md5, size = served.Length };
        var events = new List<string>();
        string target = Dir + "/large/big.bin";
        WebLargeFileLoadMgr.Instance.Download(Url(Notice), target, 5, (i, f) => events.Add("ok " + f), null, (i, msg) => events.Add("fail " + msg), entry);
        StepUntil(() => events.Count > 0, "the large file");
        if (matches)
        {
            Assert.Equal(["ok big.bin"], events);
            Assert.Equal(served, File.ReadAllBytes(target));
        }
        else
        {
            // The message joins the entry's path and the text without a separator, which gives
            // "big.binfile hash:". The assert depends on that exact form.
            Assert.Equal(["fail large/big.binfile hash:" + md5 + " downloaded hash:" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(served)) + " dismatch"], events);
            Assert.False(File.Exists(target));
        }
        Assert.True(!Directory.Exists(Dir + "/cache") || Directory.GetFiles(Dir + "/cache").Length == 0);
    }

    [Fact]
    public void ALargeFileSurvivesARestartAndAServerThatIgnoresRange()
    {
        Server.SetFault("android/" + Notice, Fault.Cut, 1);
        var (events, target) = LargeFile();
        // Quitting is only meaningful once a partial file is on disk, so the test waits for
        // exactly one file in the cache.
        StepUntil(() => Directory.Exists(Dir + "/cache") && Directory.GetFiles(Dir + "/cache").Length == 1, "the partial file");
        // The client quits and starts again; the next request for the target resumes from the partial file.
        EngineLoop.RaiseQuit();
        RestartEngine();
        // The second start asks for a range but gets the whole body back. Appending it to the kept
        // bytes would make the file too long, which the comparison with the served bytes would
        // show.
        Server.SetFault("android/" + Notice, Fault.IgnoreRange, 1);
        (events, target) = LargeFile();
        StepUntil(() => events.Count > 0, "the resumed file");
        Assert.Equal(Served(Notice), File.ReadAllBytes(target));
        Assert.Contains(Server.Requests, r => r.Contains("Range:bytes=", StringComparison.Ordinal));
    }

    [Fact]
    public void LosingFocusMidTransferKeepsThePartialBytesForTheNextStart()
    {
        Server.SetFault("android/" + Notice, Fault.StallHalf, 1);
        var (events, target) = LargeFile();
        byte[] whole = Served(Notice);
        // The downloader is held in a local so that the wait reads the byte count of this one
        // transfer.
        var downloader = WebLargeFileLoadMgr.Downloader!;
        // Wait until half the file has arrived, then the application goes to the background and quits.
        StepUntil(() => WebLargeFileRunning(downloader) >= whole.Length / 2, "half the file");
        EngineLoop.RaiseFocus(false);
        string temp = WebLargeFileDownloader.TempPathFor(target);
        // No frame is stepped between losing focus and this read, so the bytes must be on disk by
        // the time RaiseFocus returns.
        Assert.Equal(whole[..(whole.Length / 2)], File.ReadAllBytes(temp));
        EngineLoop.RaiseQuit();
        RestartEngine();
        (events, target) = LargeFile();
        StepUntil(() => events.Count > 0, "the resumed file");
        Assert.Equal(whole, File.ReadAllBytes(target));
        // The resumed request starts at the first byte not yet held. With a body of 1001 bytes,
        // integer division keeps 500 and the header ends in "bytes=500-".
        Assert.Contains(Server.Requests, r => r.EndsWith("Range:bytes=" + whole.Length / 2 + "-", StringComparison.Ordinal));
        Assert.False(File.Exists(temp));
    }

    static long WebLargeFileRunning(WebLargeFileDownloader d) => d.BytesInFlight;

    [Fact]
    public void AMissingLargeFileFailsOnceAndLeavesNoFile()
    {
        var events = new List<string>();
        WebLargeFileLoadMgr.Instance.Download(Url("nothing.bin"), Dir + "/large/n.bin", 5, (i, f) => events.Add("ok"), null, (i, msg) => events.Add(msg));
        StepUntil(() => events.Count > 0, "the failure");
        // The extra frames give an unwanted retry or second report time to appear before the
        // counts are checked.
        StepFrames(200);
        Assert.Equal(["HTTP/1.1 404 Not Found|respCode:404"], events);
        Assert.False(File.Exists(Dir + "/large/n.bin"));
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void TwoTargetsOfOneNameKeepTheirOwnPartialFiles()
    {
        // The file name alone is not enough for the partial file's name: two targets called
        // data.bin in different folders would otherwise mix their bytes.
        Assert.NotEqual(WebLargeFileDownloader.TempPathFor("/a/data.bin"), WebLargeFileDownloader.TempPathFor("/b/data.bin"));
        Assert.EndsWith(".part", WebLargeFileDownloader.TempPathFor("/a/data.bin"));
    }

    /// <summary>
    /// The status code decides what happens to the new bytes. With 206 they follow the kept ones,
    /// so {1, 2} and {3} give {1, 2, 3}; with 200 the body is the whole file and replaces them.
    /// With 500 or 0 the new bytes are dropped and {1, 2} stays, so an error page cannot end up
    /// inside the file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 3 }, 206, 2, new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 9, 9, 9 }, 200, 2, new byte[] { 9, 9, 9 })]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 60, 104 }, 500, 2, new byte[] { 1, 2 })]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 7 }, 0, 2, new byte[] { 1, 2 })]
    public void AResponseAddsOnlyFileBytes(byte[] kept, byte[] got, long code, long resumeFrom, byte[] expected) =>
        Assert.Equal(expected, WebLargeFileDownloader.Combine(kept, got, code, resumeFrom));

    [Fact]
    public void LargeFileRequestsRunNewestFirstAndARepeatMovesToTheHead()
    {
        var m = WebLargeFileLoadMgr.Instance;
        // While paused, nothing is taken from the list, so its order can be inspected.
        m.downloadStatus = DownloadState.Paush;
        foreach (string n in new[] { "A", "B", "C", "A" }) m.Download(Url(Notice), Dir + "/q/" + n, 5, null, null, null);
        // Each new target goes to the head, so A, B, C stand as C, B, A. The second A moves its
        // existing entry instead of adding one, which gives A, C, B.
        Assert.Equal(["A", "C", "B"], m.downloadList.Select(i => Path.GetFileName(i.path)));
        m.Download(Url(Notice), Dir + "/q/A", 5, null, null, null);
        Assert.Equal(3, m.downloadList.Count);
    }

    [Fact]
    public void TheTexturedownloaderTriesThreeTimesThenFailsOnce()
    {
        var failures = new List<(string, string?)>();
        var textures = new List<EngineObject?>();
        var d = GameEngine.Utils.Downloader.instance;
        // DownloadFile returns a routine that does nothing by itself; a component on a scene
        // object has to run it while frames are stepped.
        var host = new SceneObject("host").AddComponent<CoroutineHost>();
        host.StartRoutine(d.DownloadFile(Url("none.png"), true, t => textures.Add(t), (u, e) => failures.Add((u, e)), null));
        StepUntil(() => failures.Count > 0, "the failure");
        Assert.Equal(3, ServerRequests("none.png").Length);
        // The reported address is the one requested, including its version query, which must have
        // at least seven digits.
        Assert.Matches(@"none\.png\?v=\d+\d{6}$", failures[0].Item1);
        Assert.Empty(textures);
        Assert.Equal("a%20b.png", GameEngine.Utils.Downloader.EscapeUri("a b.png"));
    }

    /// <summary>
    /// Adds nothing to Behaviour and only gives the test a component on which to start a routine.
    /// </summary>
    sealed class CoroutineHost : Behaviour { }
}

[Collection("host state")]
public class StartupDecisionTests : Foundation.HostTest
{
    /// <summary>
    /// Only the second part decides. From 1.2.9 to 2.2.0 it stays 2, so the answer is false
    /// although the first part changed. A version without a second part, or an empty one, gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1.2.9", "1.3.0", true)]
    [InlineData("1.2.9", "2.2.0", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1", "1.3.0", false)]
    [InlineData("1.2.9", "", false)]
    public void AStoreUpdateIsAChangeOfTheSecondPart(string app, string server, bool expected) =>
        Assert.Equal(expected, Patcher.hasNewVersionDownload(app, server));

    /// <summary>
    /// Climbing out is refused in the middle of a path as well: "res/../../a" goes down one folder
    /// and up two. Absolute paths, backslashes and the empty path are refused too.
    /// </summary>
    [Theory]
    [InlineData("res/a.assetbundle", true)]
    [InlineData("lua/lua.pakz", true)]
    [InlineData("../a", false)]
    [InlineData("res/../../a", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("res\\a", false)]
    [InlineData("", false)]
    public void OnlyPathsUnderTheDataRootAreWritten(string path, bool inside) => Assert.Equal(inside, ContentSource.InsideDataRoot(path));

    /// <summary>
    /// Whole kilobytes are counted, then bounded. 5119 bytes are 4 whole kilobytes and are raised
    /// to 5, 20480 give exactly 20, and 10,000,000 give 9765, which is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(5119, 5)]
    [InlineData(20480, 20)]
    [InlineData(62463, 60)]
    [InlineData(10_000_000, 60)]
    public void AFileGetsASecondPerKilobyteWithinFiveToSixty(int size, int seconds) => Assert.Equal(seconds, Patcher.FileTimeout(size));

    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OnlyWebPagesAreOpened(string url, bool opened)
    {
        var seen = new List<string>();
        // The handler stands in for opening a page, so the test can count calls. The return value
        // and the count must agree.
        UrlOpener.Handler = seen.Add;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            // The handler is static and would otherwise stay in place for later tests.
            UrlOpener.ResetForTests();
        }
    }

    [Fact]
    public void FileListsParseAsTheyStand()
    {
        var dict = Patcher.GetFilesDict("{\"Version\": 1.2, \"Datas\": [{\"path\": \" res/a \", \"md5\": \" AB \", \"size\": \"12\"}, {\"path\": \"res/data_channel.assetbundle\", \"md5\": \"x\", \"size\": 1}, {\"path\": \"res/a\", \"md5\": \"cd\", \"size\": 3}]}", out var v);
        Assert.Equal("1.2", v);
        // Three entries become one. Paths are trimmed, so " res/a " and "res/a" share a key and
        // the later entry wins; the channel bundle is left out. The unquoted version 1.2 is read
        // as text.
        Assert.Equal([("res/a", "cd", 3)], dict.Values.Select(e => (e.filePath, e.hash, e.size)));
        Assert.Empty(Patcher.GetFilesDict("", out v));
        // Empty text and unreadable text both give an empty list, but the version tells them
        // apart: "0.0.0" for the first and "" for the second.
        Assert.Equal("0.0.0", v);
        Assert.Empty(Patcher.GetFilesDict("<html>", out v));
        Assert.Equal("", v);
        Assert.Equal("20260726070745", Patcher.MakeStamp(new DateTime(2026, 1, 26, 19, 7, 45)));
    }

    /// <summary>
    /// An unknown language and an unknown key both fall back to the key itself, so a missing text
    /// shows up on screen instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("EN", "driver_version", "Version:v")]
    [InlineData("CN", "driver_version", "版本号：v")]
    [InlineData("FR", "driver_version", "driver_version")]
    [InlineData("EN", "no_such_key", "no_such_key")]
    [InlineData("EN", "driver_cancel_exit", "(Cancell to exit)")]
    public void StartUpTextsFollowTheLanguage(string language, string key, string text)
    {
        Global.language = language;
        Assert.Equal(text, DriverI18n.translate(key));
    }
}
