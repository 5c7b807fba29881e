/*
 * Runs the hot-update flow against a test update server and checks its outcome. A test publishes a
 * set or plants faults, calls StartScene, then steps until the main scene or a dialog appears, and
 * compares the files under the data root, the server's request log and the dialog text. Where a
 * dialog waits for an answer, the test calls Tip.OnEnterCliek and steps on. Server content, faults
 * and stored files must be in place before StartScene. Global, Network, Host and PhoneBridge are
 * static state, so the class belongs to the "host state" collection, whose tests xUnit does not
 * run in parallel with each other.
 */
using Client.Platform;
using Engine;
using HotUpdateServer;

namespace Client.Tests.Startup;

[Collection("host state")]
public class PatcherTests : PatchTest
{
    /// <summary>
    /// Keeps the call order and repeats, so comparing the whole array also proves that no event was
    /// sent twice.
    /// </summary>
    string[] Attribution() => PhoneBridge.Calls.Where(c => c.Method == "attributionEvent").Select(c => (string)c.Args[0]!).ToArray();

    [Fact]
    public void PatchesVersionOneToTwoAndOpensTheMainScene()
    {
        // Read before the scene starts, because the patch replaces this file and the old bytes are
        // needed for the comparison.
        byte[] before = File.ReadAllBytes(Data + Notice);
        StartScene();
        StepUntil(() => MainOpened, "the main scene");

        AssertPatched(before);
        Assert.Equal(["af_checkversion", "af_hotupdate"], Attribution());
        // The publisher SDK was started with its product id; the analytics SDK was started.
        Assert.Contains(PhoneBridge.Calls, c => c.Method == "requestTraxInit" && (string?)c.Args[0] == "48306");
        Assert.Contains(PhoneBridge.Calls, c => c.Method == "analyticsStart");
        // Only the changed bundle (and the lists) were fetched, from the first mirror, with one stamp.
        var fetched = Server.Requests.Select(r => r.Split('?')[0]).ToArray();
        // The comparison is ordered: the version file comes first, then the file list, then the
        // changed files. The query was cut off above because its stamp is not a fixed value.
        Assert.Equal(["android/filesVersion.json", "android/files.json", "android/lua/lua.pakz", "android/" + Notice], fetched);
        // Indexing [1] throws for a request without "?v=", so this line also proves that each
        // request carries a stamp.
        Assert.Single(Server.Requests.Select(r => r.Split("?v=")[1]).Distinct());
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void EqualVersionsCompleteWithoutTheFileList()
    {
        // The server offers the version the package already has, so the check must end after
        // filesVersion.json.
        Publish(PackedAgain(PackageVersion, 1000));
        StartScene();
        StepUntil(() => MainOpened, "the main scene");
        Assert.Empty(ServerRequests("files.json?"));
        Assert.Single(ServerRequests("filesVersion.json"));
        Assert.Equal(["af_checkversion", "af_hotupdate"], Attribution());
    }

    /// <summary>
    /// The dialog opens at three failures in total, counted over both kinds of list. In the "ABAA"
    /// rows the version file fails once on A and once on B, succeeds on A, and then files.json
    /// fails on A as the third failure. The success in between does not reset the count.
    /// </summary>
    [Theory]
    [InlineData(Fault.Fail, 3, 0, "ABA")]
    [InlineData(Fault.ErrorPage, 3, 0, "ABA")]
    [InlineData(Fault.ErrorPage, 1, 2, "ABAA")]
    [InlineData(Fault.Fail, 1, 2, "ABAA")]
    public void ThreeFailedListRequestsOpenTheServerDialogAndOkStartsAgain(Fault fault, int versionFailures, int listFailures, string mirrorOrder)
    {
        Server.SetFault("android/filesVersion.json", fault, versionFailures);
        Server.SetFault("m2/android/filesVersion.json", fault, versionFailures);
        Server.SetFault("android/files.json", Fault.Fail, listFailures);
        Server.SetFault("m2/android/files.json", Fault.Fail, listFailures);
        StartScene();
        StepUntil(() => Tip.downloadServerFail && Tip.IsShown, "the server-failure dialog");

        // The last failure names its address and kind (HTTP 500, or an error page that is no version file).
        Assert.StartsWith("The version could not be fetched from the update server. Please check the network and try again.\n" + Base, Tip.desc!.Text);
        // Only the last failure is shown. When listFailures is above 0 that is files.json, which
        // is planted with Fault.Fail in every row, so HTTP 500 is expected even where the version
        // file got an error page.
        Assert.Contains(fault == Fault.Fail || listFailures > 0 ? ": the server answered HTTP 500" : ": the server's file cannot be read", Tip.desc.Text);
        Assert.Equal(("Patch Update", "OK", "Cancel"), (Tip.title!.Text, Tip.enterText!.Text, Tip.cancelText!.Text));
        // Each failure moves to the next mirror (A, then B, then A again); a success stays.
        Assert.Equal(mirrorOrder, string.Concat(Server.Requests.Select(r => r.StartsWith("m2/", StringComparison.Ordinal) ? "B" : "A")));
        Assert.Equal(3, Driver.patcher!.loadServerFilesTimes);

        Server.ClearFaults();
        Tip.OnEnterCliek();
        // Checked before any further step: the OK handler itself must zero the counter, so that
        // the new attempt has its full three tries.
        Assert.Equal(0, Driver.patcher.loadServerFilesTimes);
        StepUntil(() => MainOpened, "the main scene after OK");
    }

    [Theory]
    [InlineData("EN", "Need to download 1.95MB update file, update?")]
    [InlineData("CN", "需要下载1.95MB更新文件，是否更新？")]
    public void ALargeSetOffMobileDataAsksFirst(string language, string body)
    {
        Global.language = language;
        // 2,048,000 / 1,048,576 is about 1.953, which the dialog shows as 1.95MB.
        Publish(PackedAgain("1.0.2", 2_048_000));
        Network.State = 2;
        StartScene();
        StepUntil(() => Tip.startDownload && Tip.IsShown, "the size dialog");
        Assert.Equal(body, Tip.desc!.Text);
        // The dialog holds back the download: the bundle may not be requested until OK is pressed.
        Assert.Empty(ServerRequests(Notice));
        Tip.OnEnterCliek();
        StepUntil(() => MainOpened, "the main scene");
        Assert.Equal(Served(Notice), File.ReadAllBytes(Data + Notice));
    }

    [Fact]
    public void TheSizeDialogSaysKilobytesOnAndroidWithTheExitNote()
    {
        // The panel is built by hand with only its desc label, so the text can be checked without
        // a scene or a server.
        var tip = new SceneObject("dialog").AddComponent<UpdateTipPanel>();
        tip.desc = new SceneObject("desc").AddComponent<Engine.UI.TextLabel>();
        Host.Facts = Host.Facts with { Kind = PlatformKind.Android };
        // 1,024,000 / 1000 gives 1024.00, so a kilobyte counts as 1000 bytes here; dividing by
        // 1024 would print 1000.00.
        tip.OnDownloadTip(1_024_000);
        Assert.Equal("Need to download 1024.00KB update file, update?\n(Cancell to exit)", tip.desc.Text);
    }

    [Theory]
    [InlineData(Fault.Corrupt)]
    [InlineData(Fault.ErrorPage)]
    [InlineData(Fault.Cut)]
    [InlineData(Fault.Fail)]
    public void ABadFileKeepsTheOldOneAndIsRetriedFromTheNextMirror(Fault fault)
    {
        byte[] before = File.ReadAllBytes(Data + Notice);
        byte[] listBefore = File.ReadAllBytes(Data + "files.json");
        // The fault is planted once and on the first mirror only, so the retry, which goes to the
        // second mirror, receives a good file.
        Server.SetFault("android/" + Notice, fault, 1);
        StartScene();
        StepUntil(() => Tip.resDownloadFail && Tip.IsShown, "the file-failure dialog");

        Assert.StartsWith("Some files could not be downloaded. Please check the network and try again.\n" + Base, Tip.desc!.Text);
        Assert.Equal(before, File.ReadAllBytes(Data + Notice));
        // The list must stay old together with the bundle. It carries the version, so a new list
        // beside an old bundle could make the set look up to date.
        Assert.Equal(listBefore, File.ReadAllBytes(Data + "files.json"));
        Assert.False(File.Exists(Data + Notice + ".download"));
        // A failed file counts as finished for the bar.
        Assert.Equal(1f, Driver.updatePanel!.curProgress);

        Tip.OnEnterCliek();
        StepUntil(() => MainOpened, "the main scene after the retry");
        Assert.Equal(Served(Notice), File.ReadAllBytes(Data + Notice));
        Assert.Contains(Server.Requests, r => r.StartsWith("m2/android/" + Notice, StringComparison.Ordinal));
        // The retry continues the same update and must not report a second pair of events.
        Assert.Equal(["af_checkversion", "af_hotupdate"], Attribution());
    }

    /// <summary>
    /// The rows are JSON cut short, text that is no JSON, and valid JSON whose root is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\": \"1.0.0\", \"Datas\": [")]
    [InlineData("\0\0garbage")]
    [InlineData("[]")]
    public void ABrokenLocalListReadsAsEmptyAndIsReplaced(string broken)
    {
        File.WriteAllText(Data + "files.json", broken);
        StartScene();
        StepUntil(() => MainOpened, "the main scene");
        Assert.Equal(Served("files.json"), File.ReadAllBytes(Data + "files.json"));
    }

    [Fact]
    public void AServerEntryOutsideTheDataRootIsRefused()
    {
        string list = File.ReadAllText(PatchRoot + "/android/files.json");
        string evil = "{\"path\": \"../../outside.txt\", \"md5\": \"00000000000000000000000000000000\", \"size\": 5}, ";
        // The two replacements cover the list written with or without a space after the colon.
        // Only one can match, and the inserted entry contains neither pattern, so it goes in once.
        File.WriteAllText(PatchRoot + "/android/files.json", list.Replace("\"Datas\": [", "\"Datas\": [" + evil).Replace("\"Datas\":[", "\"Datas\":[" + evil));
        File.WriteAllText(PatchRoot + "/outside.txt", "owned");
        StartScene();
        // The refused entry is skipped and does not fail the patch: the rest of the set still
        // installs and the main scene opens.
        StepUntil(() => MainOpened, "the main scene");
        Assert.False(File.Exists(Dir + "/outside.txt"));
        Assert.DoesNotContain(Server.Requests, r => r.Contains("outside", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreUpdateAsksAndOkOpensTheStorePageEachTime()
    {
        // Version 1.0.2 in the size-dialog test is downloaded as a patch, while 1.1.0 leads to the
        // store dialog instead.
        Publish(PackedAgain("1.1.0", 1000));
        StartScene();
        StepUntil(() => Tip.isAppUpdate && Tip.IsShown, "the application-update dialog");
        Assert.Equal(("Client Update", "A new version is available, update?"), (Tip.title!.Text, Tip.desc!.Text));
        Tip.OnEnterCliek();
        Tip.OnEnterCliek();
        // Two presses give exactly two openings. The dialog stays up and the main scene stays
        // closed, so the player can return from the store and press again.
        Assert.Equal(["open https://store.example/app", "open https://store.example/app"], Events);
        Assert.True(Tip.IsShown);
        Assert.False(MainOpened);
    }
}
