/*
 * Drives the client's start object through scene loads, focus, pause, quit and destruction, and
 * checks what reaches the Lua call hook, the manager registry and the log file. The tests first
 * call StartMainScene from the base class, then act through EngineLoop, EngineConsole or
 * SceneManager. The log test reads the file back from disk and cuts it into records at their
 * timestamps, so it depends on the exact record layout.
 */
using System.Text.RegularExpressions;
using Engine;
using Korvo;

namespace Client.Tests.Framework;

public class MainTests : FrameworkTest
{
    private const string Ts = @"\[\d\d-\d\d-\d\d:\d\d:\d\d\.\d\d\]";

    private string LogFile => Root + "/persistent/log/log_driver.txt";

    private string ReadLog()
    {
        // Sharing write and delete access lets the open succeed while another handle still has the
        // file open for writing.
        using var fs = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void FocusPauseAndQuitReachTheGameScriptOnceTheLuaHostIsThere()
    {
        SceneObject main = StartMainScene();
        EngineLoop.RaiseFocus(false);
        EngineLoop.RaisePause(true);

        var calls = new List<string>();
        // The hook is installed only after the first focus and pause events. Those were raised
        // with the opposite values, so a late replay would show up as an extra False or True entry
        // in the list.
        LuaCallHook.CallMethod = (module, func, args) =>
        {
            calls.Add(module + "." + func + "(" + string.Join(",", args) + ")");
            return null;
        };
        EngineLoop.RaiseFocus(true);
        EngineLoop.RaisePause(false);
        EngineLoop.RaiseQuit();

        Assert.Equal(new[] { "Game.OnApplicationFocus(True)", "Game.OnApplicationPause(False)", "Game.OnApplicationQuit()" }, calls);
        Assert.True(EngineObject.IsAlive(main));
    }

    [Fact]
    public void MainKeepsItsObjectAcrossSceneLoadsAndStartsTheFacadeOnce()
    {
        SceneObject main = StartMainScene();
        var transient = new SceneObject("transient");
        Engine.Scenes.SceneManager.Register("other", _ => { });
        Engine.Scenes.SceneManager.LoadScene("other");
        Step(3);

        Assert.False(EngineObject.IsAlive(transient));
        Assert.True(EngineObject.IsAlive(main));
        Assert.Same(main.GetComponent<Main>(), Global.mainScript);
        // The count is exact, so adding or dropping a manager at start-up means changing it here.
        Assert.Equal(11, Korvo.Facade.ManagerKeys().Length);
        // The managers' object survives the load too, and the managers go on ticking.
        TimerManager timers = Manager<TimerManager>("TimeManager");
        Assert.True(EngineObject.IsAlive(timers));
        int frames = timers.frameCount;
        Step(2);
        Assert.Equal(frames + 2, timers.frameCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartAndQuitMilestonesReachTheLogFileOnlyUnderTheFullMask(bool fullMask)
    {
        // The level is chosen before the scene starts because the first milestone, Start app,
        // comes from start-up and would be missed under a mask set later.
        if (fullMask) SimpleLogger.Instance.SetFullLogLevel();
        else _ = SimpleLogger.Instance;
        SceneObject main = StartMainScene();
        EngineConsole.LogWarning("a warning");
        EngineConsole.LogError("an error");
        EngineLoop.RaiseQuit();
        EngineObject.Destroy(main);
        Step();

        string log = ReadLog();
        // The lookahead splits in front of a timestamp without consuming it, so a message with
        // line breaks stays one record. The filter drops the empty piece that a match at position
        // 0 produces.
        string[] records = Regex.Split(log, "(?=" + Ts + @"\[)").Where(r => r.Length > 0).ToArray();
        Assert.All(records, r => Assert.Matches("^" + Ts + @"\[(DEBUG|ERROR|EXCEPT)\]", r));
        Assert.Contains(records, r => Regex.IsMatch(r, "^" + Ts + @"\[ERROR\]an error\n"));
        Assert.DoesNotContain("a warning", log);
        if (fullMask)
        {
            string[] milestones = records.Where(r => r.Contains(" app")).ToArray();
            Assert.Equal(3, milestones.Length);
            Assert.Matches("^" + Ts + @"\[DEBUG\]Start app\n\n$", milestones[0]);
            Assert.Matches("^" + Ts + @"\[DEBUG\]OnApplicationQuit app\n\n$", milestones[1]);
            Assert.Matches("^" + Ts + @"\[DEBUG\]OnDestroy app\n\n$", milestones[2]);
        }
        else
        {
            Assert.DoesNotContain(" app", log);
            // Narrower than the check above: without the full mask a DEBUG record fails too.
            Assert.All(records, r => Assert.Matches("^" + Ts + @"\[(ERROR|EXCEPT)\]", r));
        }
    }
}
