using Client.Content;
using Client.Startup;
using Engine;
using HotUpdateServer;

namespace Client.Tests.Startup;

/// <summary>
/// The patch set is installed together: verified files wait in the stage until every file is in, a failed
/// patch installs nothing, a restart takes the staged files again, and a kill during the install leaves the
/// old set or, after the next start, the new one.
/// </summary>
[Collection("host state")]
public class StagedPatchTests : PatchTest
{
    const string Lua = "lua/lua.pakz";
    string Stage => Data + ContentSource.Stage.Folder + "/";

    /// <summary>What the data root holds of the set: the two changed files and the list.</summary>
    (byte[] Lua, byte[] Notice, byte[] List) Installed() =>
        (File.ReadAllBytes(Data + Lua), File.ReadAllBytes(Data + Notice), File.ReadAllBytes(Data + "files.json"));

    (byte[] Lua, byte[] Notice, byte[] List) NewSet() => (Served(Lua), Served(Notice), Served("files.json"));

    void AssertSet((byte[] Lua, byte[] Notice, byte[] List) expected)
    {
        var got = Installed();
        Assert.Equal(expected.Lua, got.Lua);
        Assert.Equal(expected.Notice, got.Notice);
        Assert.Equal(expected.List, got.List);
    }

    /// <summary>The client quits and starts again from the start scene.</summary>
    void Restart()
    {
        ContentSource.Stage.BeforeStep = null;
        EngineLoop.RaiseQuit();
        RestartEngine();
        Global.ResetForTests();
        Global.language = "EN";
        ServerData.ResetForTests();
        StartScene();
    }

    int Fetched(string path) => ServerRequests("android/" + path + "?").Length;

    [Theory]
    [InlineData(Fault.Fail)]
    [InlineData(Fault.Endless)]
    [InlineData(Fault.Longer)]
    public void AFailedPatchInstallsNothingAndTheNextStartFetchesOnlyWhatIsMissing(Fault fault)
    {
        var old = Installed();
        Server.SetFault("android/" + Notice, fault);
        using var console = EngineConsole.Capture();
        StartScene();
        StepUntil(() => Tip.resDownloadFail && Tip.IsShown, "the file-failure dialog");

        // The lua bundle verified, but it waits in the stage: the data root still holds the old set whole.
        AssertSet(old);
        Assert.Equal(Served(Lua), File.ReadAllBytes(ContentSource.Stage.StagedPath(Lua)));
        // An endless or longer body ended at its listed size and left nothing behind.
        Assert.False(File.Exists(ContentSource.Stage.StagedPath(Notice)));
        if (fault != Fault.Fail)
            Assert.Contains(console.Lines, l => l.Message.Contains("下载失败", StringComparison.Ordinal) && l.Message.Contains("larger than the", StringComparison.Ordinal));

        Server.ClearFaults();
        Restart();
        StepUntil(() => MainOpened, "the main scene after the restart");
        AssertSet(NewSet());
        Assert.Equal(1, Fetched(Lua));
        Assert.False(Directory.Exists(Stage));
    }

    [Fact]
    public void ABodyOfTheListedLengthWithAnotherDigestLeavesNothingInTheStage()
    {
        Server.SetFault("android/" + Notice, Fault.Corrupt);
        using var console = EngineConsole.Capture();
        StartScene();
        StepUntil(() => Tip.resDownloadFail && Tip.IsShown, "the file-failure dialog");

        Assert.False(File.Exists(ContentSource.Stage.StagedPath(Notice)));
        Assert.Contains(console.Lines, l => l.Message.StartsWith(Notice + "file hash:", StringComparison.Ordinal) && l.Message.EndsWith(" dismatch", StringComparison.Ordinal));
        Assert.Equal(Served(Lua), File.ReadAllBytes(ContentSource.Stage.StagedPath(Lua)));
    }

    [Fact]
    public void AStagedFileThatNoLongerMatchesIsFetchedAgain()
    {
        Server.SetFault("android/" + Notice, Fault.Fail);
        StartScene();
        StepUntil(() => Tip.resDownloadFail && Tip.IsShown, "the file-failure dialog");
        File.WriteAllBytes(ContentSource.Stage.StagedPath(Lua), new byte[Served(Lua).Length]);

        Server.ClearFaults();
        Restart();
        StepUntil(() => MainOpened, "the main scene after the restart");
        AssertSet(NewSet());
        Assert.Equal(2, Fetched(Lua));
    }

    [Theory]
    [InlineData("list", false)]
    [InlineData("record", false)]
    [InlineData("move " + Lua, true)]
    [InlineData("move " + Notice, true)]
    [InlineData("files.json", true)]
    [InlineData("clean", true)]
    public void AKillDuringTheInstallLeavesTheOldSetOrTheNextStartFinishesTheNewOne(string step, bool recorded)
    {
        var old = Installed();
        bool killed = false;
        ContentSource.Stage.BeforeStep = s =>
        {
            if (s != step) return;
            killed = true;
            throw new IOException("killed at " + s);
        };
        StartScene();
        StepUntil(() => killed, "the kill");
        Assert.False(MainOpened);
        if (!recorded) AssertSet(old);

        Restart();
        StepUntil(() => MainOpened, "the main scene after the restart");
        // A recorded install is finished at start and the versions then agree; an unrecorded one is done again
        // from the stage. Either way no file is fetched twice.
        AssertSet(NewSet());
        Assert.Equal((1, 1), (Fetched(Lua), Fetched(Notice)));
        Assert.Equal(recorded ? 0 : 1, ServerRequests("android/files.json?").Length - 1);
        Assert.False(Directory.Exists(Stage));
    }

    [Fact]
    public void AListedPathInsideTheStageIsRefused()
    {
        Assert.True(ContentSource.Stage.IsStagePath(".staging/files/x"));
        Assert.True(ContentSource.Stage.IsStagePath(" /.staging"));
        Assert.False(ContentSource.Stage.IsStagePath("res/.staging"));
        Assert.False(ContentSource.Stage.IsStagePath(".stagingx/a"));
    }

    public StagedPatchTests() => ContentSource.Stage.BeforeStep = null;
}
