using System.Text.Json;
using Client.UI;
using Engine;
using Engine.UI;
using Scripting;

namespace Client.Tests.UI;

public class UiBindingTests : UIFixture
{
    static string Text(JsonElement m, string key) => m.GetProperty(key).ValueKind switch
    {
        JsonValueKind.Null => "-",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => m.GetProperty(key).GetString()!,
    };

    [Fact]
    public void Every_widget_class_is_registered_member_by_member_as_the_script_interface_lists()
    {
        using var state = NewLua();
        Assert.Empty(UiBindings.Classes().Select(c => c.Index).Intersect(Client.ScriptApi.ScriptBinder.Missing));
        var contract = TestSupport.ScriptInterfaceFile.Classes();
        foreach (var (index, _) in UiBindings.Classes())
        {
            var expected = contract.EnumerateArray().Single(c => c.GetProperty("registration").GetProperty("index").GetInt32() == index);
            var path = expected.GetProperty("path").GetString()!;
            var registered = state.Registry.FindClass(path);
            Assert.True(registered != null, path + " is not registered");
            Assert.Equal(expected.GetProperty("kind").GetString(), registered!.Kind.ToString().ToLowerInvariant());
            var want = expected.GetProperty("members").EnumerateArray()
                .Select(m => $"{path}.{Text(m, "name")} {Text(m, "kind")} {Text(m, "role")} {Text(m, "static")} {Text(m, "access")}");
            var got = registered.Members
                .Select(m => $"{path}.{m.Name} {m.Kind} {m.Role} {(m.Static == null ? "-" : m.Static.Value.ToString())} {m.Access ?? "-"}");
            Assert.Equal(want, got);
        }
    }

    [Fact]
    public void A_scripted_pointer_session_reaches_the_lua_handlers_with_their_arguments()
    {
        var button = Widget<Image>("button", 100, 100, 80, 80);
        var hold = Widget<Image>("hold", 300, 100, 80, 80);
        var item = Widget<Image>("item", 100, 400, 80, 80);
        item.SceneObject.AddComponent<UIDrag>();
        var slot = Widget<Image>("slot", 500, 400, 100, 100);
        slot.SceneObject.AddComponent<UIDrop>().containerImage = slot;
        Step();
        using var lua = NewLua();
        lua.DoString(@"
            calls = {}
            local function add(s) calls[#calls + 1] = s end
            local find = Engine.SceneObject.Find
            local W = UiWidgets
            local l = W.UIEventListener.Get(find('button'), 'tap.wav')
            l.onPointerDown = function(go, ev) add('down ' .. go.Name .. ' ' .. tostring(ev ~= nil)) end
            l.onClick = W.UIEventListener.PointerEventDelegate(function(self, go, ev) add(self.tag .. ' ' .. go.Name) end, { tag = 'click' })
            W.UIEventListener.onPlayBtnSound = function(sound) add('sound ' .. sound) end
            local lc = W.UILongClickDragEventListener.Get(find('hold'))
            lc.onClick = function(go) add('short ' .. go.Name) end
            lc.onLongClick = function(go) add('long ' .. go.Name) end
            local drag = find('item'):GetComponent(UIDrag)
            drag.dragBeginFunc = function(under) add('begin ' .. under.Name) end
            drag.dragEndFunc = function(under) add('end ' .. under.Name) end
            local drop = find('slot'):GetComponent(UIDrop)
            drop.dropPointerEnter = function(isEnter) add('enter ' .. tostring(isEnter)) end
            drop.dropEndFunc = function() add('drop') end");

        In.MoveMouse(100, 100).MouseDown(); Step();
        In.MouseUp(); Step();
        In.MoveMouse(300, 100).MouseDown(); Step();
        EngineLoop.AdvanceRealTime(2.5);
        In.MouseUp(); Step();
        In.MouseDown(); Step();
        In.MouseUp(); Step();
        In.MoveMouse(100, 400).MouseDown(); Step();
        In.MoveMouse(130, 400); Step();
        In.MoveMouse(500, 400); Step();
        In.MouseUp(); Step();

        var calls = lua.DoString("return table.concat(calls, '|')")[0];
        Assert.Equal("down button true|click button|sound tap.wav|long hold|short hold|begin item|enter true|drop|end slot", calls);
    }
}
