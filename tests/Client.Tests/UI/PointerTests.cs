/*
 * Checks the click, drag and long-press listeners and the mouse poller. Most tests call the
 * pointer handlers directly in the order an event system would, and the callbacks append to _log,
 * whose joined text shows both which callbacks ran and in what order. Time is moved by hand
 * through EngineLoop.AdvanceRealTime, so hold durations are exact. Only the poller test uses
 * simulated mouse input, and it needs a Step before each Poll.
 */
using Engine;
using Engine.UI;
using GameEngine;
using UiWidgets;

namespace Client.Tests.UI;

public class PointerTests : UIFixture
{
    /// <summary>
    /// The test runner makes a new instance for each case, so the log starts empty.
    /// </summary>
    readonly List<string> _log = new();

    UIEventListener Listener(string name = "button")
    {
        var go = Widget<Image>(name, 200, 200).SceneObject;
        var l = UIEventListener.Get(go, "tap");
        l.onPointerClick = (g, e) => _log.Add("pointerClick " + g.Name);
        l.onClick = (g, e) => _log.Add("click " + g.Name);
        l.onEndDrag = (g, e) => _log.Add("endDrag");
        // This callback is static and shared by all listeners, so each call here replaces the
        // handler with one that writes to the current test's log.
        UIEventListener.onPlayBtnSound = s => _log.Add("sound " + s);
        return l;
    }

    [Theory]
    [InlineData(-1, "pointerClick button|click button|sound tap")]
    [InlineData(0, "pointerClick button|click button|sound tap")]
    [InlineData(1, "")]
    public void A_tap_clicks_with_sound_for_the_mouse_and_the_first_finger_only(int pointerId, string expected)
    {
        var l = Listener();
        int triggers = 0;
        var entry = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        entry.Callback.AddListener(_ => triggers++);
        l.Triggers.Add(entry);
        l.OnPointerClick(Pointer(200, 200, pointerId));
        Assert.Equal(expected, string.Join("|", _log));
        // The trigger entry fires for pointer 1 too: the pointer filter holds back the click
        // callbacks and the sound, not the triggers.
        Assert.Equal(1, triggers);
    }

    /// <summary>
    /// The straight-line distance decides: (10, 5) gives √125 ≈ 11.2 and clicks, while 20 does not,
    /// so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(110, 105, "pointerClick button|click button|endDrag")]   // about 11.2 pixels: a click without sound
    [InlineData(120, 100, "endDrag")]                                    // 20 pixels: no click
    public void A_drag_that_ends_near_its_start_clicks_without_sound(float endX, float endY, string expected)
    {
        var l = Listener();
        l.OnBeginDrag(Pointer(100, 100));
        l.OnPointerClick(Pointer(endX, endY));   // the release's click comes before its end drag and is ignored
        l.OnEndDrag(Pointer(endX, endY));
        Assert.Equal(expected, string.Join("|", _log));
        _log.Clear();
        l.OnPointerClick(Pointer(300, 300));      // the marker is reset: a later tap clicks again
        Assert.Equal("pointerClick button|click button|sound tap", string.Join("|", _log));
    }

    [Fact]
    public void A_drag_that_begins_exactly_at_the_origin_leaves_the_click_filter_open()
    {
        // (0, 0) also means "no drag under way"; kept as it is, a drag from the very corner pixel
        var l = Listener();
        l.OnBeginDrag(Pointer(0, 0));
        l.OnPointerClick(Pointer(50, 50));
        Assert.Equal("pointerClick button|click button|sound tap", string.Join("|", _log));
    }

    [Fact]
    public void The_click_sound_name_is_shared_and_replaced_by_every_get()
    {
        var a = Listener("a");
        // A second Get on the same object returns the existing component but still changes the
        // shared sound name.
        var again = UIEventListener.Get(a.SceneObject, "other");
        // Calling Get without a name resets the shared sound to empty, which is why the later
        // click on "a" logs "sound " with nothing after it.
        UIEventListener.Get(Widget<Image>("b", 400, 400).SceneObject);
        a.OnPointerClick(Pointer(200, 200));
        Assert.Same(a, again);
        Assert.Equal("sound ", _log[^1]);
    }

    [Fact]
    public void Disabling_a_listener_raises_on_disable()
    {
        var l = Listener();
        var c = UIClickEventListener.Get(l.SceneObject);
        c.onClick = (g, e) => _log.Add("plain click");
        l.onDisable = () => _log.Add("disabled");
        c.onDisable = () => _log.Add("click disabled");
        // Pointer 3 is accepted here, because this simpler listener does not filter by pointer id.
        c.OnPointerClick(Pointer(1, 1, 3));
        l.SceneObject.SetActive(false);
        Assert.Equal("plain click|disabled|click disabled", string.Join("|", _log));
    }

    /// <summary>
    /// The comparison is strict: exactly 2.0 seconds is still a short click.
    /// </summary>
    [Theory]
    [InlineData(2.0, "short")]
    [InlineData(2.01, "long")]
    [InlineData(0.2, "short")]
    public void A_release_is_a_long_click_after_more_than_two_seconds(double held, string expected)
    {
        var l = UILongClickDragEventListener.Get(Widget<Image>("hold", 200, 200).SceneObject);
        l.onClick = (g, e) => _log.Add("short");
        l.onLongClick = (g, e) => _log.Add("long");
        l.OnPointerDown(Pointer(200, 200));
        EngineLoop.AdvanceRealTime(held);
        // The state can be asked while the pointer is still down, before the release picks a
        // callback.
        Assert.Equal(expected == "long", l.IsLongClick());
        l.OnPointerUp(Pointer(200, 200));
        // With the matching callback removed, the second press must log nothing, so a long hold
        // never falls back to onClick, nor a short one to onLongClick.
        if (expected == "long") l.onLongClick = null; else l.onClick = null;
        l.OnPointerDown(Pointer(200, 200));
        EngineLoop.AdvanceRealTime(held);
        l.OnPointerUp(Pointer(200, 200));   // the chosen callback unset: nothing
        Assert.Equal(new[] { expected }, _log);
        Assert.Same(l, UILongClickDragEventListener.Get(l.SceneObject));
    }

    [Fact]
    public void The_mouse_poller_reports_phase_four_for_half_a_second_then_still_or_moved()
    {
        int finger = -1; var pos = Vector3.Zero; var phase = TouchPhase.Began;
        var phases = new List<TouchPhase>();
        // The caller owns finger, position and phase, and the poller updates them by reference, so
        // the same variables must go into each call.
        void Poll() { SingleTouch.GetMoverTouch(false, ref finger, ref pos, ref phase); phases.Add(phase); }
        In.MoveMouse(10, 10).MouseDown(); Step(); Poll();
        EngineLoop.AdvanceRealTime(0.3); Step(); Poll();
        EngineLoop.AdvanceRealTime(0.3); Step(); Poll();
        Step(); Poll();
        In.MoveMouse(20, 10); Step(); Poll();
        In.MouseUp(); Step(); Poll();
        // After the press, 0.3 s is still inside the half second and gives Canceled, the value 4
        // in the enum. At 0.6 s the phase becomes Stationary, and Moved appears only when the
        // position changes.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Canceled, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(11, finger);
    }
}
