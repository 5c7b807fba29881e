namespace Engine.Window.Tests;

/// <summary>
/// The window's own input road: the desktop client on the demo content, in an X server of the test's
/// own, driven by xdotool as a person's mouse and keyboard drive it. What happens is read from the demo
/// scripts' lines ("[Town] ...", "[WidgetDemo] ..."). Points are window pixels of the 1280×720 demo
/// layout: the town bar's button top left, the widget panel's controls where the panel puts them.
/// </summary>
public sealed class WindowInputRoadTests
{
    private static readonly (int X, int Y) UiButton = (122, 58);
    private static readonly (int X, int Y) Tab1 = (310, 125);
    private static readonly (int X, int Y) Pages = (450, 299);
    private static readonly (int X, int Y) SliderAt3Quarters = (1066, 433);
    private static readonly (int X, int Y) TextField = (310, 618);
    private static readonly (int X, int Y) Item = (839, 549), Slot = (1109, 549);
    private static readonly (int X, int Y) ChatLine = (310, 549);

    private static void WaitForTheDemo(DemoClient c)
    {
        c.WaitFor("[Town] the bar is up", seconds: 90);
        c.WaitFor("[WidgetDemo] panel hidden", seconds: 60);
    }

    [Fact]
    public void Real_clicks_and_a_long_press_toggle_the_ui_once_each_and_real_drags_double_clicks_and_the_wheel_move_the_town_camera()
    {
        using var x = new XSession();
        using var c = new DemoClient(x);
        WaitForTheDemo(c);

        int m = c.Mark();
        x.Drag(c.Window, (450, 450), (850, 450));
        c.WaitFor(l => l.StartsWith("[Town] camera yaw ", StringComparison.Ordinal) && l != "[Town] camera yaw 0", "the camera turned", m);

        // Each click toggles the panel once: shown, then hidden again by a long press (held a second).
        m = c.Mark();
        x.Click(c.Window, UiButton.X, UiButton.Y);
        c.WaitFor("[WidgetDemo] panel shown", m);
        m = c.Mark();
        x.Xdo("mousemove", "--window", c.Window, UiButton.X.ToString(), UiButton.Y.ToString(), "sleep", "0.15",
              "mousedown", "1", "sleep", "1", "mouseup", "1");
        c.WaitFor("[WidgetDemo] panel hidden", m);
        Assert.Empty(c.LinesSince(m, "[WidgetDemo] panel shown"));

        // A double click on the town switches the overview to the closer view.
        m = c.Mark();
        x.Xdo("mousemove", "--window", c.Window, "640", "520", "sleep", "0.15",
              "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.08", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        c.WaitFor("[Town] camera mode 1", m);

        // The wheel towards the user zooms back out to the overview (once the camera's glide has ended).
        m = c.Mark();
        for (int i = 0; i < 40 && c.LinesSince(m, "[Town] camera mode 0").Length == 0; i++)
        {
            x.Xdo("mousemove", "--window", c.Window, "640", "520", "click", "5", "sleep", "0.3");
        }
        c.WaitFor("[Town] camera mode 0", m, seconds: 5);
    }

    [Fact]
    public void The_widget_panel_answers_real_clicks_drags_drops_and_typing_once_each_and_the_town_behind_it_stays_still()
    {
        using var x = new XSession();
        x.MapCharacters("你好");
        using var c = new DemoClient(x);
        WaitForTheDemo(c);
        int shown = c.Mark();
        x.Click(c.Window, UiButton.X, UiButton.Y);
        c.WaitFor("[WidgetDemo] panel shown", shown);

        // a toggle of the tab group
        x.Click(c.Window, Tab1.X, Tab1.Y);
        c.WaitFor("[WidgetDemo] 选中 Tab1", shown);

        // the paged scroll view, dragged one page on
        x.Drag(c.Window, Pages, (Pages.X - 300, Pages.Y));
        c.WaitFor("[WidgetDemo] page 0.5", shown);

        // the slider: a press sets it where it lands, a drag to past its left end takes it to the minimum
        int m = c.Mark();
        x.Click(c.Window, SliderAt3Quarters.X, SliderAt3Quarters.Y);
        c.WaitFor(l => l is "[WidgetDemo] slider 0.7" or "[WidgetDemo] slider 0.8", "the slider at three quarters", m);
        m = c.Mark();
        x.Drag(c.Window, SliderAt3Quarters, (700, SliderAt3Quarters.Y));
        c.WaitFor("[WidgetDemo] slider 0.0", m);

        // the text field: focused by a click, typed into (Chinese through the window's character events), a backspace
        x.Click(c.Window, TextField.X, TextField.Y);
        x.Xdo("type", "--delay", "80", "hi 你好");
        c.WaitFor("[WidgetDemo] text hi 你好", shown);
        m = c.Mark();
        x.Xdo("key", "BackSpace");
        c.WaitFor("[WidgetDemo] text hi 你", m);

        // the chat line: a click, then a press held past the long-click time, each answered once and as what it was
        m = c.Mark();
        x.Click(c.Window, ChatLine.X, ChatLine.Y);
        c.WaitFor("[WidgetDemo] 聊天行里有两种表情和一个链接", m);
        x.Xdo("mousemove", "--window", c.Window, ChatLine.X.ToString(), ChatLine.Y.ToString(), "sleep", "0.15",
              "mousedown", "1", "sleep", "2.4", "mouseup", "1");
        c.WaitFor("[WidgetDemo] 长按聊天行", m);
        Assert.Single(c.LinesSince(m, "[WidgetDemo] 聊天行"));
        Assert.Single(c.LinesSince(m, "[WidgetDemo] 长按聊天行"));

        // hover: the pointer enters the slot and leaves it, once each
        m = c.Mark();
        x.Xdo("mousemove", "--window", c.Window, Slot.X.ToString(), Slot.Y.ToString());
        c.WaitFor("[WidgetDemo] hover Slot in", m);
        x.Xdo("mousemove", "--window", c.Window, (Slot.X - 150).ToString(), (Slot.Y - 150).ToString());
        c.WaitFor("[WidgetDemo] hover Slot out", m);
        Assert.Single(c.LinesSince(m, "[WidgetDemo] hover Slot in"));

        // the drag and drop: the item into the slot
        x.Drag(c.Window, Item, Slot);
        c.WaitFor("[WidgetDemo] 放入格子 1 次", shown);

        // One event per gesture, and none of them reached the town behind the panel.
        x.Click(c.Window, UiButton.X, UiButton.Y);
        c.WaitFor("[WidgetDemo] panel hidden", shown);
        Assert.Single(c.LinesSince(shown, "[WidgetDemo] 选中"));
        Assert.Single(c.LinesSince(shown, "[WidgetDemo] 放入格子"));
        Assert.Empty(c.LinesSince(shown, "[Town] camera"));
    }
}
