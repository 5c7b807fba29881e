/*
 * Checks a tab group with a single selection and a scroll view that snaps to pages. Tabs and Pager
 * build their objects inactive, set the fields and then activate them, because the components read
 * those fields on waking. The group applies its start tab in the first frame unless something was
 * selected before, and a pager turns a position into a page through SnapTo and then scrolls there
 * over later frames.
 */
using Engine;
using Engine.UI;
using UiWidgets;

namespace Client.Tests.UI;

public class TogglePagingTests : UIFixture
{
    (UIToggleGoGroup Group, UIToggleGo[] Tabs) Tabs(int count)
    {
        var group = Widget<Image>("tabs", 400, 300, 400, 100).SceneObject.AddComponent<UIToggleGoGroup>();
        var tabs = new UIToggleGo[count];
        for (int i = 0; i < count; i++)
        {
            var node = Node("tab" + i, group.Transform, 50 + 100 * i, 50, 90, 90);
            node.SceneObject.AddComponent<Image>();
            var btn = node.SceneObject.AddComponent<Button>();
            var normal = Node("normal", node, 0, 0, 10, 10).SceneObject;
            var press = Node("press", node, 0, 0, 10, 10).SceneObject;
            node.SceneObject.SetActive(false);   // fields are set before the tab wakes, as a template sets them
            var tab = node.SceneObject.AddComponent<UIToggleGo>();
            tab.group = group; tab.btn = btn; tab.go_normal = normal; tab.go_press = press;
            node.SceneObject.SetActive(true);
            tabs[i] = tab;
        }
        return (group, tabs);
    }

    /// <summary>
    /// Gives one letter per tab: P for pressed, n for normal, ? when neither object is active. P
    /// wins if both are.
    /// </summary>
    static string Shown(UIToggleGo[] tabs) => string.Concat(tabs.Select(t => t.go_press!.ActiveSelf ? "P" : t.go_normal!.ActiveSelf ? "n" : "?"));

    [Fact]
    public void The_start_tab_is_pressed_after_the_first_frame_and_a_click_moves_the_selection()
    {
        var (group, tabs) = Tabs(3);
        group.start_toggle = tabs[1];
        Step();
        Assert.Equal("nPn", Shown(tabs));
        // The selected tab's button is disabled, so it cannot be clicked again until another tab
        // takes over.
        Assert.False(tabs[1].btn!.Interactable);
        // The group spans x from 200 to 600 and tab 2 is centred 250 units in, at 450. Press and
        // release need a frame each to count as a click.
        In.MoveMouse(450, 300).MouseDown(); Step(); In.MouseUp(); Step();   // tab 2's button
        Assert.Equal("nnP", Shown(tabs));
        Assert.True(tabs[1].btn!.Interactable);
        // Selecting the tab that is already selected must change nothing.
        group.DoToggle(tabs[2]);
        Assert.Equal("nnP", Shown(tabs));
    }

    [Fact]
    public void Selecting_by_object_before_the_first_frame_cancels_the_start_tab()
    {
        var (group, tabs) = Tabs(3);
        group.start_toggle = tabs[1];
        group.DoToggle(tabs[0].SceneObject);
        Step();
        Assert.Equal("Pnn", Shown(tabs));
    }

    ScrollPageRect Pager(int children, int pageCount)
    {
        var go = Widget<Image>("pager", 400, 300, 200, 200).SceneObject;
        var content = Node("content", go.Transform, 0, 0, 200 * children, 200);
        for (int i = 0; i < children; i++) Node("item" + i, content, 100 + 200 * i, 100, 200, 200);
        go.AddComponent<ScrollView>().Content = content;
        // Keeps the pager asleep until Content and pageCount are set, since the page list is built
        // from them on waking.
        go.SetActive(false);
        var pager = go.AddComponent<ScrollPageRect>();
        pager.Content = content.SceneObject;
        pager.pageCount = pageCount;
        go.SetActive(true);
        return pager;
    }

    /// <summary>
    /// Ten children at two per page make five pages, spaced 1 / (5 - 1) = 0.25 apart. The division
    /// rounds down, so three children at two per page give a single page.
    /// </summary>
    [Theory]
    [InlineData(10, 2, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(5, 1, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(3, 2, new[] { 0f })]
    [InlineData(4, 0, new[] { 0f })]    // no items per page: one page, not a division by zero
    [InlineData(4, -2, new[] { 0f })]
    [InlineData(0, 1, new[] { 0f })]
    public void Pages_are_built_from_the_children_and_the_items_per_page(int children, int pageCount, float[] pages)
    {
        Assert.Equal(pages, Pager(children, pageCount).listPageValue);
    }

    [Theory]
    [InlineData(0.1f, 0.3f, 2, 0.5f)]
    [InlineData(0.5f, 0.3f, 0, 0f)]
    public void An_end_drag_biases_the_position_and_snaps_to_the_nearest_page(float begin, float end, int page, float target)
    {
        var pager = Pager(10, 2);
        var pages = new List<int>();
        pager.onProvidePage = p => pages.Add(p);
        pager.beginDragPos = begin;
        // The bias in the drag's direction decides the page. Unbiased, 0.3 is nearest to 0.25,
        // which is page 1, but dragging forward reaches page 2 and dragging back page 0.
        pager.SnapTo(end > begin ? end + pager.sensitivity : end - pager.sensitivity);
        Assert.Equal((page, target), (pager.nowindex, pager.m_targetPos));
        // A new pager already stands on page 0, so landing there raises no callback.
        Assert.Equal(page == 0 ? Array.Empty<int>() : new[] { page }, pages);
    }

    [Fact]
    public void A_position_halfway_between_two_pages_snaps_to_the_lower()
    {
        var pager = Pager(10, 2);
        // 0.375 is equally far from 0.25 and 0.5, and the tie goes to the lower page.
        pager.SnapTo(0.375f);
        Assert.Equal(1, pager.nowindex);
    }

    [Fact]
    public void Between_drags_the_view_is_pulled_to_the_page()
    {
        var pager = Pager(10, 2);
        pager.SnapTo(0.55f);
        // The view is moved gradually, so the test allows 120 frames before it expects the page
        // position to two decimals.
        Step(120);
        Assert.Equal(0.5f, pager.sRect!.HorizontalNormalizedPosition, 2);
    }
}
