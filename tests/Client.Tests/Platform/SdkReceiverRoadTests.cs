/*
 * Follows the SDK's answers from the receiver stored in the start scene to handlers written in
 * Lua. The receiver's object is read from the content and built first, then the main scene starts,
 * the script subscribes, and init, login, logout and exit are called in turn. Steps between the
 * calls let the answers arrive.
 */
using Client.Tests.Framework;
using Engine;
using Engine.Content;
using Korvo;
using Scripting;
using vexatrax;

namespace Client.Tests.Platform;

/// <summary>The publisher SDK's receiver as the content's start scene carries it, and the answers reaching a script.</summary>
public class SdkReceiverRoadTests : FrameworkTest
{
    private static string RepoFile(string relative)
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KorvoShell.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("the repository root is not above the test");
    }

    [Fact]
    public void TheStartSceneCarriesTheReceiverAndInitLoginLogoutAndExitReachTheScripts()
    {
        SceneData start = ContentJson.ReadScene(File.ReadAllBytes(RepoFile("content/res/scenes/start.scene.json")), "start");
        ObjectData holder = Assert.Single(start.Objects.SelectMany(o => o.SelfAndDescendants()), o => o.Components.Any(c => c.Type == nameof(VexaCallFromSDK)));
        Assert.True(start.Objects.FindIndex(o => o.Name == holder.Name) < start.Objects.FindIndex(o => o.Name == "Driver"),
            "the receiver wakes before the start driver asks the SDK to start");
        // Builds just the receiver's object, not the rest of the start scene.
        new ObjectBuilder(null, "start").BuildSceneRoots([holder]);
        Assert.NotNull(VexaCallFromSDK.Instance);

        StartMainScene();
        Step(2);
        ScriptState lua = Manager<LuaManager>(ManagerName.Lua).luaState!;
        // Each handler is added with + and assigned back to the event. The notes go to the global
        // table heard, which the final check reads.
        lua.DoString(@"
            heard = {}
            local function note(t) heard[#heard + 1] = t end
            SDKEvent.OnInitFinished = SDKEvent.OnInitFinished + function(ok) note('init ' .. tostring(ok)) end
            SDKEvent.OnLoginFinished = SDKEvent.OnLoginFinished + function(ok, info, msg) note('login ' .. tostring(ok) .. ' ' .. tostring(info ~= nil)) end
            SDKEvent.OnLogout = SDKEvent.OnLogout + function() note('logout') end
            SDKEvent.OnExit = SDKEvent.OnExit + function() note('exit') end");

        VexaTRAX.getInstance().initWithVexaTRAX(new VexaUProject()); // as the start driver does
        Step(3);
        lua.DoString("local sdk = vexatrax.VexaTRAX.getInstance(); sdk:login()");
        Step(3);
        lua.DoString("local sdk = vexatrax.VexaTRAX.getInstance(); sdk:logout(); sdk:exit()");
        Step(3);

        // The second true after login says that user info came with the answer; the order of the
        // notes is checked too.
        Assert.Equal("init true|login true true|logout|exit", lua.DoString("return table.concat(heard, '|')")[0]);
        Assert.Equal(true, lua.DoString("return SDKEvent.isInitSuccess")[0]);
    }
}
