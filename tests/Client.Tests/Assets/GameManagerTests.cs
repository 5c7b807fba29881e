/*
 * Starts the game manager with and without a manifest, and runs its updater against a loopback
 * server that serves a temporary folder. Each updater test writes "files.txt" and the served
 * files, starts the managers, clears the console and calls CheckExtractResource. The updater
 * reports through UPDATE_MESSAGE commands, which RecordMessage stores in a static list, and
 * WaitForMessage steps frames until the wanted text appears there. The server address is a static
 * setting, so it is replaced in the constructor and put back in Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameEngine.LoadSys;
using Korvo;

namespace Client.Tests.Assets;

/// <summary>The game manager's start without a manifest, and the older updater against "files.txt".</summary>
public class GameManagerTests : AssetTest
{
    /// <summary>
    /// The list is static because the command is registered by type and has no link to the test
    /// instance. Additions are locked, as messages may come while other threads work.
    /// </summary>
    static readonly List<string> Messages = new();
    readonly string _served;
    readonly Client.Tests.Framework.LoopbackServer _server;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address from before
    /// the constructor replaces it.
    /// </summary>
    readonly string _testPathUrl = ServerList.testPathUrl;

    public sealed class RecordMessage : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            lock (Messages) Messages.Add(message.Body?.ToString() ?? "");
        }
    }

    public GameManagerTests()
    {
        // The static list keeps messages from earlier tests, which would satisfy WaitForMessage
        // too soon.
        lock (Messages) Messages.Clear();
        _served = Root + "/served";
        Directory.CreateDirectory(_served);
        // Every request path names a file under the served folder ("?v=" stamps dropped).
        _server = new Client.Tests.Framework.LoopbackServer(path =>
        {
            // A request for "/sub/missing.txt?v=1" becomes "sub/missing.txt" under the served
            // folder. The leading slash has to go, because Path.Combine would drop the folder
            // before a rooted path.
            string file = Path.Combine(_served, Uri.UnescapeDataString(path.Split('?')[0].TrimStart('/')));
            return path.Length > 1 && File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        ServerList.testPathUrl = _server.Url("/");
    }

    public override void Dispose()
    {
        _server.Dispose();
        ServerList.testPathUrl = _testPathUrl;
        base.Dispose();
    }

    static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The order matters: the named scene object comes first, then the message recorder and the
    /// thread manager, and the game manager last, because its start already runs inside AddManager.
    /// </summary>
    GameManager StartManagers()
    {
        _ = new SceneObject(Korvo.Facade.GameManagerObjectName);
        Facade.RegisterCommand(NotiConst.UPDATE_MESSAGE, typeof(RecordMessage));
        Facade.AddManager<ThreadManager>(ManagerName.Thread, 0);
        return Facade.AddManager<GameManager>(ManagerName.Game, 0);
    }

    /// <summary>Steps frames until a message arrives that starts with the text (I/O runs on other threads meanwhile).</summary>
    static string WaitForMessage(string start)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            Step();
            lock (Messages)
                if (Messages.FirstOrDefault(m => m.StartsWith(start)) is { } m) return m;
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException("no message starting with " + start + "; got " + string.Join(" | ", Messages));
    }

    [Fact]
    public void WithoutAManifestTheStartStopsBeforeTheScreenAndFrameRateSettings()
    {
        // Five is a marker value: finding it unchanged later proves that the start stopped before
        // the screen settings, which would make it -1.
        Screen.SleepTimeout = 5;
        StartManagers();
        Assert.True(Console.Contains("GameManager Init!"));
        Assert.True(Console.Contains(">>>Launcher InitResMgr"));
        Assert.True(Console.Contains("the game does not start"));
        Assert.Equal(5, Screen.SleepTimeout);
        Assert.False(ResMgr.instance.IsInited);
    }

    [Fact]
    public void WithAManifestTheResourceManagerStartsOnTheLoopManagersTick()
    {
        TextBundle("Data/Note.assetbundle", "Note", "n");
        Pack();
        // Used before the loop manager exists: the first Init still puts the step on its DoTick.
        _ = ResMgr.instance;
        _ = new SceneObject(Korvo.Facade.GameManagerObjectName);
        Facade.AddManager<LoopManager>(ManagerName.Loop, 14);
        Facade.AddManager<GameManager>(ManagerName.Game, 0);
        Assert.True(ResMgr.instance.IsInited);
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Console.Contains("no Lua host"));

        ResMgr.instance.GetRes("Data/Note", Ok("note"));
        // GetRes only queues the task, so no loader is in use until OnTick runs one step and takes
        // the first one.
        Assert.Equal(0, LoaderMgr.instance.UsingCount);
        Facade.GetManager<LoopManager>(ManagerName.Loop)!.OnTick();
        Assert.Equal(1, LoaderMgr.instance.UsingCount);
    }

    [Fact]
    public void TheUpdaterFetchesOnlyMissingOrChangedFilesAndRestartsAfterCheckingThem()
    {
        string root = PluginUtil.DataPath;
        File.WriteAllText(_served + "/same.txt", "same");
        File.WriteAllText(_served + "/changed.txt", "new");
        Directory.CreateDirectory(_served + "/sub");
        File.WriteAllText(_served + "/sub/missing.txt", "missing");
        // The list mixes CRLF endings, a blank line and a third field after the MD5, all of which
        // must be tolerated. Only "changed.txt" (old text) and "sub/missing.txt" (absent) need
        // fetching; "same.txt" already matches.
        File.WriteAllText(_served + "/files.txt",
            $"same.txt|{Md5("same")}\r\nchanged.txt|{Md5("new")}\r\n\nsub/missing.txt|{Md5("missing")}|extra\r\n");
        Directory.CreateDirectory(root);
        File.WriteAllText(root + "same.txt", "same");
        File.WriteAllText(root + "changed.txt", "old");
        var gm = StartManagers();
        // The first start has already written the InitResMgr line, so the console is cleared to
        // make the later check prove a restart.
        Console.Clear();

        gm.CheckExtractResource();
        WaitForMessage("更新完成!!");

        Assert.Equal("new", File.ReadAllText(root + "changed.txt"));
        Assert.Equal("missing", File.ReadAllText(root + "sub/missing.txt"));
        var downloads = Messages.Where(m => m.StartsWith("downloading>>")).ToList();
        Assert.Equal(2, downloads.Count);
        // The stamp is the text after "?v=" in the first download, and the list and both files
        // must carry the same one.
        string stamp = downloads[0].Split("?v=")[1];
        Assert.All(downloads, d => Assert.EndsWith("?v=" + stamp, d));
        Assert.True(Console.Contains("LoadUpdate---->>>" + _server.Url("/") + "files.txt?v=" + stamp));
        Assert.True(Console.Contains(">>>Launcher InitResMgr"));
        Assert.True(File.Exists(root + "files.txt"));
    }

    /// <summary>
    /// The served column holds "name=content" pairs split by spaces. The rows are a path that
    /// climbs out of the root, content that does not match its MD5, a file the server lacks, and a
    /// line with no MD5 field.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // served files, list line, failed entry
        { "", "../outside.txt|0123", "../outside.txt" },
        { "bad.txt=served", "bad.txt|" + Md5("something else"), "bad.txt" },
        { "", "gone.txt|" + Md5("gone"), "gone.txt" },
        { "nomd5.txt=x", "nomd5.txt", "nomd5.txt" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnEntryThatLeavesTheRootFailsToDownloadOrMismatchesItsMd5StopsTheUpdateWithoutARestart(string served, string line, string failed)
    {
        // An empty column gives no pairs, so only the list itself is served in those rows.
        foreach (var pair in served.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            File.WriteAllText(_served + "/" + pair.Split('=')[0], pair.Split('=')[1]);
        File.WriteAllText(_served + "/files.txt", line + "\n");
        var gm = StartManagers();
        Console.Clear();

        gm.CheckExtractResource();
        Assert.Equal("更新失败!>" + failed, WaitForMessage("更新失败!>"));
        // Three more frames give a wrongly continued update time to show itself before the
        // negative checks.
        Step(3);
        Assert.DoesNotContain("更新完成!!", Messages);
        Assert.False(Console.Contains(">>>Launcher InitResMgr"));
        // The trailing slash is trimmed first; otherwise GetDirectoryName would return the data
        // folder itself and not its parent, where "../outside.txt" would land.
        Assert.False(File.Exists(Path.GetDirectoryName(PluginUtil.DataPath.TrimEnd('/')) + "/outside.txt"));
    }

    [Fact]
    public void AFailedListFetchReportsAnEmptyFileAndIgnoreUpdateRestartsAtOnce()
    {
        var gm = StartManagers();
        Console.Clear();
        gm.CheckExtractResource();
        // No "files.txt" is served here, so the message ends right after its prefix, with no entry
        // name.
        Assert.Equal("更新失败!>", WaitForMessage("更新失败!>"));

        // With the flag set no frame is stepped before the check, so the restart has to happen
        // inside the call.
        Global.ignoreUpdate = true;
        gm.CheckExtractResource();
        Assert.True(Console.Contains(">>>Launcher InitResMgr"));
    }

    /// <summary>
    /// Reading the result in pairs after the year 2026 gives 30, 19, 05, 30, 07: the minutes stand
    /// where the month 12 might be expected, and 17 hours is written as 05 on a twelve-hour clock.
    /// </summary>
    [Fact]
    public void TheStampFollowsTheSystemsOwnPattern() =>
        Assert.Equal("20263019053007", GameManager.Stamp(new DateTime(2026, 12, 19, 17, 30, 7)));
}
