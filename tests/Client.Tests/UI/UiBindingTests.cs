/*
 * Checks the UI widgets as Lua scripts see them, through a state that holds the whole start-up
 * registration. One test compares the registered classes with the script interface; the others
 * place widgets on the canvas, let a script find them by name and set handlers or call members,
 * and then read back what happened. In the pointer test the handlers append to a Lua table, which
 * is joined into one string so that both the calls and their order are compared.
 */
using System.Text.Json;
using Client.UI;
using Engine;
using Engine.UI;
using Scripting;

namespace Client.Tests.UI;

public class UiBindingTests : UIFixture
{

    [Fact]
    public void Every_widget_class_is_registered_member_by_member_as_the_script_interface_lists()
    {
        using var state = NewLua();
        // No widget class may be on the binder's list of missing classes; only then does the
        // member comparison below cover them all.
        Assert.Empty(UiBindings.Classes().Select(c => c.Index).Intersect(Client.ScriptApi.ScriptBinder.Missing));
        TestSupport.ScriptInterfaceAssert.ClassesMatch(state.Registry, UiBindings.Classes().Select(c => c.Index));
    }

    [Fact]
    public void A_scripted_pointer_session_reaches_the_lua_handlers_with_their_arguments()
    {
        // Positions are centres in screen pixels, so a pointer at (100, 100) hits the middle of
        // the button. The widgets do not overlap, so each press has one possible target.
        var button = Widget<Image>("button", 100, 100, 80, 80);
        var hold = Widget<Image>("hold", 300, 100, 80, 80);
        var item = Widget<Image>("item", 100, 400, 80, 80);
        item.SceneObject.AddComponent<UIDrag>();
        var slot = Widget<Image>("slot", 500, 400, 100, 100);
        slot.SceneObject.AddComponent<UIDrop>().containerImage = slot;
        Step();
        using var lua = NewLua();
        // PointerEventDelegate binds a function to a table, which arrives as self ahead of the
        // usual arguments; that is where the tag 'click' comes from. onPlayBtnSound is set on the
        // class rather than on one listener, and receives the sound name given to Get.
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

        // Press and release fall in separate frames, so the event system sees each change of the
        // button.
        In.MoveMouse(100, 100).MouseDown(); Step();
        In.MouseUp(); Step();
        In.MoveMouse(300, 100).MouseDown(); Step();
        // The hold must outlast the long-click time of 2 s. Real time is moved on without running
        // frames, so the release counts as long, while the next press, released one frame later,
        // counts as short.
        EngineLoop.AdvanceRealTime(2.5);
        In.MouseUp(); Step();
        In.MouseDown(); Step();
        In.MouseUp(); Step();
        // The item spans x 60 to 140, so the move to 130 starts the drag with the pointer still
        // over it ("begin item"). The next move enters the slot, and the release there logs the
        // drop before the drag's end.
        In.MoveMouse(100, 400).MouseDown(); Step();
        In.MoveMouse(130, 400); Step();
        In.MoveMouse(500, 400); Step();
        In.MouseUp(); Step();

        var calls = lua.DoString("return table.concat(calls, '|')")[0];
        Assert.Equal("down button true|click button|sound tap.wav|long hold|short hold|begin item|enter true|drop|end slot", calls);
    }
}

public class UiScriptEdgeTests : UIFixture
{
    [Fact]
    public void Script_calls_follow_the_member_forms_and_access()
    {
        var group = Widget<Image>("group", 400, 300).SceneObject.AddComponent<UiWidgets.UIToggleGoGroup>();
        // The tab is a child of the group, and the script passes it to DoToggle first as an object
        // and then as its component.
        var tabGo = Widget<Image>("tab", 0, 0, 10, 10, group.Transform).SceneObject;
        tabGo.AddComponent<UiWidgets.UIToggleGo>();
        Widget<UiExt.Radar>("radar", 100, 100);
        Widget<TextLabel>("fit", 100, 100).SceneObject.AddComponent<UiExt.TextSizeFitting>();
        Widget<Image>("clicker", 100, 100).SceneObject.AddComponent<EventClickUtils>();
        using var lua = NewLua();
        // In the middle of a Lua return list a call yields just its first value, so the pcall on
        // GetValue adds only its success flag and the later positions in r do not shift. Index 4
        // can be read and index 5 fails. The number 3 fits neither form of DoToggle, so it raises
        // the error checked first.
        var r = lua.DoString(@"
            local find = Engine.SceneObject.Find
            local group = find('group'):GetComponent(UiWidgets.UIToggleGoGroup)
            group:DoToggle(find('tab'))
            local tab = find('tab'):GetComponent(UiWidgets.UIToggleGo)
            group:DoToggle(tab)
            local ok, err = pcall(function() group:DoToggle(3) end)
            local radar = find('radar'):GetComponent(UiExt.Radar)
            radar:SetEdges()
            local fit = find('fit'):GetComponent(UiExt.TextSizeFitting)
            fit.text = 'hello'
            local readOk, readErr = pcall(function() return fit.text end)
            local l = UiWidgets.UIEventListener.Get(find('clicker'))
            l.onClick = function() end
            local wasSet = l.onClick ~= nil
            l.onClick = nil
            local clicker = find('clicker'):GetComponent(EventClickUtils)
            -- a member with several forms takes a callback object (or nil) in place of a callback argument
            clicker:SetEvents(EventClickUtils.OnEventClickFunc(function() end))
            return err, radar:GetValue(4), pcall(radar.GetValue, radar, 5), readOk, tostring(readErr),
                UiWidgets.UILongClickDragEventListener.kLongClickTime, wasSet, l.onClick == nil,
                type(UiWidgets.UIEventListener.PointerEventDelegate), type(UIDrag.DragEndFunc), type(TweenUtils.OnCompleteFun),
                UII18nType.IntToEnum(2) == UII18nType.Effect");
        Assert.Contains("invalid arguments to method: UiWidgets.UIToggleGoGroup.DoToggle", (string)r[0]!);
        Assert.Equal(0d, Convert.ToDouble(r[1]));
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("write-only", (string)r[4]!);
        Assert.Equal(2d, Convert.ToDouble(r[5]));
        Assert.Equal(new object?[] { true, true, true }, new[] { r[6], r[7], r[11] });
        // The callback types must exist as values in Lua; a name that was not registered would
        // have the type "nil".
        Assert.All(r.Skip(8).Take(3), t => Assert.NotEqual("nil", t));
    }
}
