/*
 * Packs the repository's demo content, runs its scripts in a Lua host for a few frames and judges
 * the run by the log file. The Game script is loaded before its functions are called, and the log
 * is read only after the host is closed.
 */
using Engine;
using Korvo;

namespace EndToEnd.Tests;

public class DemoContentTests : LuaHostTest
{
    /// <summary>
    /// Walks up from the test's output folder to the one holding the solution file, so it works
    /// from any build folder below it.
    /// </summary>
    private static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository root is not above the test");
    }

    private string ReadLog()
    {
        // The sharing flags let the file be opened even while the logger still has it open for
        // writing.
        using var fs = new FileStream(Root + "/persistent/log/log_driver.txt", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void TheDemoScriptsRunOnThePackedContentAndLogTheirRoad()
    {
        SimpleLogger logger = SimpleLogger.Instance;
        logger.SetFullLogLevel();
        Pack(RepoContent());

        LuaManager host = StartHost(frames: 3, after: () =>
        {
            AppFacade.Instance.GetManager<LuaManager>("LuaManager")!.DoFile("Game");
            Util.CallMethod("Game", "OnInit", "Main");
        });
        Util.CallMethod("Game", "OnApplicationFocus", false);
        Util.CallMethod("Game", "OnApplicationQuit");
        Util.CallMethod("Game", "OnDestroy");
        host.Close();
        logger.UnRegisterLogCallBack();

        string log = ReadLog();
        Assert.Contains("[Main] scripts started on android", log);
        Assert.Contains("[Game] OnInit editor=Main", log);
        Assert.Contains("[Game] update 1 dt=0.020", log);
        Assert.Contains("[Game] focus false", log);
        Assert.Contains("[Game] quit", log);
        Assert.Contains("[Game] OnDestroy", log);
        // The earlier checks would still pass if a script failed between them, so no exception
        // entry may appear.
        Assert.DoesNotContain("[EXCEPT]", log);
    }
}
