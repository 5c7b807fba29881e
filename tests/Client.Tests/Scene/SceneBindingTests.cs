/*
 * Runs the scene classes through a real script state, first comparing their registration with the
 * script interface and then driving live components from Lua. The second test builds its objects
 * in C#, lets the script find them by name, and reads the script's globals back to compare them
 * with the C# side.
 */
using Client.Scene;
using Engine;
using Scripting;

namespace Client.Tests.Scene;

public class SceneBindingTests : SceneFixture
{
    /// <summary>
    /// Libraries are opened and the state started before the binder registers classes on it. The
    /// caller owns the result and disposes it.
    /// </summary>
    static ScriptState NewLua()
    {
        CallbackFactory.Init();
        var state = new ScriptState();
        state.OpenLibs();
        state.Start();
        Client.ScriptApi.ScriptBinder.Bind(state);
        return state;
    }

    [Fact]
    public void Every_camera_and_scene_class_is_registered_member_by_member_as_the_script_interface_lists()
    {
        using var state = NewLua();
        // A class listed as missing would have no complete registration to compare, so that is
        // ruled out first.
        Assert.Empty(SceneBindings.Classes().Select(c => c.Index).Intersect(Client.ScriptApi.ScriptBinder.Missing));
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, SceneBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void Scripts_turn_a_group_with_a_callback_and_reach_the_routes_the_grass_list_and_the_town_camera()
    {
        var centre = new SceneObject("centre");
        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(2, 0, 0);
        new SceneObject("turner").AddComponent<ModelEnumerator>();
        var route = new SceneObject("route").AddComponent<GameEngine.Utils.WaypointCircuit>();
        var walker = new SceneObject("walker").AddComponent<GiveGrassPos>();
        var op = TownRig();
        using var lua = NewLua();
        // The two pcall lines are meant to fail: one call leaves out the angle and so matches no
        // overload, the other assigns a read-only length. Catching them lets the script run on and
        // keeps the error text for the assertions.
        lua.DoString(@"
            local find = Engine.SceneObject.Find
            turner = find('turner'):GetComponent(ModelEnumerator)
            done = {}
            local cb = ModelEnumerator.OnFinished(function(self) done[#done + 1] = self.tag end, { tag = 'turned' })
            turner:DoCubeRotations({ find('cube') }, find('centre'), { x = 0, y = 1, z = 0 }, 90, 0.3, cb)
            ok, err = pcall(function() turner:DoCubeRotations({}, find('centre'), { x = 0, y = 1, z = 0 }) end)
            route = find('route'):GetComponent(GameEngine.Utils.WaypointCircuit)
            lenOk = pcall(function() route.Length = 3 end)
            GiveGrassPos.Register(find('walker'):GetComponent(GiveGrassPos))
            rig = find('rig'):GetComponent(SceneOperationUtils)
            rig:SetCurrentMode(3)
            mode = rig:GetCurrentMode()
            name = rig.secneObject.Name");
        Assert.Equal(false, lua.DoString("return ok")[0]);
        Assert.Contains("invalid arguments to method: ModelEnumerator.DoCubeRotations", (string)lua.DoString("return err")[0]!);
        Assert.Equal(false, lua.DoString("return lenOk")[0]);
        Assert.Single(GiveGrassPos.playerList);
        Assert.Equal(3.0, Convert.ToDouble(lua.DoString("return mode")[0]));
        Assert.Equal("town centre", lua.DoString("return name")[0]);
        // No frame has run since the turn began, so the callback cannot have fired yet.
        Assert.Equal(0.0, Convert.ToDouble(lua.DoString("return #done")[0]));
        Step(12);
        Assert.Equal("turned", lua.DoString("return done[1]")[0]);
        Near(new Vector3(0, 0, -2), cube.Transform.Position);
        // Without arguments the last accepted turn is repeated at once, taking the cube from (0,
        // 0, -2) to (-2, 0, 0) with no frame between. The refused call with its empty list has
        // therefore not replaced the stored one.
        lua.DoString("turner:DoCubeRotations()");
        Near(new Vector3(-2, 0, 0), cube.Transform.Position);
        Assert.Equal(0f, route.Length);
        _ = walker;
        _ = op;
    }
}
