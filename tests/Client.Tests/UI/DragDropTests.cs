/*
 * Covers dragging and the passing on of pointer events: the copies made by UIDrag, the callbacks
 * and colour of UIDrop, and the behaviour of GDragEventDispatcher, EventClickUtils and PassEvent.
 * The tests call the handlers directly with records from Pointer instead of going through
 * simulated input. A test therefore fills in itself what a handler reads from the record, such as
 * PointerEnter, PointerDrag or the current raycast.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

public class DragDropTests : UIFixture
{
    [Fact]
    public void Each_dragging_finger_moves_its_own_copy_and_ending_one_drag_removes_only_that_copy()
    {
        var item = Widget<Image>("item", 100, 100, 50, 50);
        var drag = item.SceneObject.AddComponent<UIDrag>();
        drag.dragOnSurfaces = false;
        var began = new List<string?>();
        drag.dragBeginFunc = under => began.Add(under?.Name);
        Step();
        drag.OnBeginDrag(Pointer(100, 100, 0));
        drag.OnBeginDrag(Pointer(100, 100, 1));
        drag.OnDrag(Pointer(300, 200, 0));
        drag.OnDrag(Pointer(500, 400, 1));
        // Copies are keyed by pointer id, so fingers 0 and 1 each have their own. A record made
        // without an id is found under -1.
        var a = drag.DraggingIcons[0]!; var b = drag.DraggingIcons[1]!;
        Assert.Equal((300f, 200f), (a.Transform.Position.X, a.Transform.Position.Y));
        Assert.Equal((500f, 400f), (b.Transform.Position.X, b.Transform.Position.Y));
        Assert.Same(Canvas.Transform, a.Transform.Parent);
        // The last sibling is drawn on top, so the newest copy covers the rest of the canvas.
        Assert.Equal(Canvas.Transform.ChildCount - 1, b.Transform.GetSiblingIndex());
        // The copy lies right under the pointer; if it caught rays, it would hide the drop target
        // from them.
        Assert.False(a.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        drag.OnEndDrag(Pointer(300, 200, 0));
        Step();
        Assert.False(EngineObject.IsAlive(a));
        Assert.True(EngineObject.IsAlive(b));
        Assert.Equal(2, began.Count);
    }

    [Fact]
    public void A_copy_dragged_over_another_rectangle_moves_onto_its_plane()
    {
        var item = Widget<Image>("item", 100, 100, 50, 50);
        var drag = item.SceneObject.AddComponent<UIDrag>();
        var tilted = Widget<Image>("tilted", 400, 300, 200, 200);
        tilted.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        Step();
        drag.OnBeginDrag(Pointer(100, 100));
        var e = Pointer(400, 300);
        // The rectangle under the pointer comes from PointerEnter, and the copy takes over its
        // rotation of 30 degrees.
        e.PointerEnter = tilted.SceneObject;
        drag.OnDrag(e);
        var icon = drag.DraggingIcons[-1]!;
        Assert.Equal(30f, icon.Transform.EulerAngles.Z, 3);
        Assert.Equal(400f, icon.Transform.Position.X, 3);
    }

    [Fact]
    public void An_item_without_a_canvas_above_it_cannot_be_dragged()
    {
        // The item has a UITransform but no canvas among its parents. Begin makes no copy and
        // calls nothing, and the later drag and end must cope with the missing entry.
        var loose = new SceneObject("loose");
        loose.UseTransform<UITransform>();
        var drag = loose.AddComponent<UIDrag>();
        int calls = 0;
        drag.dragBeginFunc = _ => calls++;
        drag.dragEndFunc = _ => calls++;
        drag.OnBeginDrag(Pointer(10, 10));
        drag.OnDrag(Pointer(20, 20));
        drag.OnEndDrag(Pointer(20, 20));
        Assert.Equal(0, calls);
        Assert.Empty(drag.DraggingIcons);
    }

    /// <summary>
    /// Enter and exit are reported only with both a container image and a dragged object; the drop
    /// is reported in every row.
    /// </summary>
    [Theory]
    [InlineData(true, true, "enter True|exit False|drop")]
    [InlineData(true, false, "drop")]
    [InlineData(false, true, "drop")]
    public void A_drop_target_reports_drags_over_it_and_puts_its_colour_back(bool withContainer, bool dragging, string expected)
    {
        var slot = Widget<Image>("slot", 300, 300);
        slot.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        var drop = slot.SceneObject.AddComponent<UIDrop>();
        var log = new List<string>();
        drop.dropPointerEnter = on => log.Add((on ? "enter " : "exit ") + on);
        drop.dropEndFunc = () => log.Add("drop");
        // The normal colour is recorded before the slot turns red, so a return to it can be told
        // from no change. Without a container the red stays.
        if (withContainer) { drop.containerImage = slot; drop.RememberNormalColor(); }
        slot.Color = Color.Red;
        var e = Pointer(300, 300);
        if (dragging) e.PointerDrag = new SceneObject("dragged");
        drop.OnPointerEnter(e);
        drop.OnPointerExit(e);
        drop.OnDrop(e);
        Assert.Equal(expected, string.Join("|", log));
        Assert.Equal(withContainer ? new Color(0.2f, 0.4f, 0.6f, 1) : Color.Red, slot.Color);
    }

    [Fact]
    public void A_dispatcher_forwards_drags_to_the_list_above_and_stops_catching_rays_only_inside_a_scroll_view()
    {
        var viewGo = Widget<Image>("view", 400, 300, 300, 300).SceneObject;
        var view = viewGo.AddComponent<ScrollView>();
        var content = Node("content", viewGo.Transform, 0, 0, 300, 600);
        view.Content = content;
        var cell = Widget<Image>("cell", 0, 0, 100, 100, content);
        var dispatcher = cell.SceneObject.AddComponent<GDragEventDispatcher>();

        var listGo = Widget<Image>("list", 100, 100, 100, 100).SceneObject;
        listGo.AddComponent<VerticalRecyclingList>();
        var listCell = Widget<Image>("listCell", 0, 0, 50, 50, listGo.Transform);
        var inList = listCell.SceneObject.AddComponent<GDragEventDispatcher>();
        Step();

        // Both cells begin a drag, but only the one under a ScrollView stops catching rays. The
        // one under a VerticalRecyclingList keeps doing so.
        dispatcher.OnBeginDrag(Pointer(400, 300));
        inList.OnBeginDrag(Pointer(100, 100));
        Assert.False(cell.RaycastTarget);
        Assert.True(listCell.RaycastTarget);
        dispatcher.OnEndDrag(Pointer(400, 250));
        // The end of the drag has to switch the target on again, or the cell could not be hit
        // afterwards.
        Assert.True(cell.RaycastTarget);
    }

    [Fact]
    public void Click_helper_set_events_replaces_all_four_callbacks()
    {
        var utils = Widget<Image>("clickable", 100, 100).SceneObject.AddComponent<EventClickUtils>();
        var log = new List<string>();
        utils.SetEvents(() => log.Add("click"), e => log.Add("drag"), () => log.Add("down"), () => log.Add("up"));
        utils.OnDrag(Pointer(1, 1));
        // Callbacks left out here are cleared, not kept from the first call, so the drag, down and
        // up that follow log nothing and must not throw.
        utils.SetEvents(() => log.Add("click2"));
        utils.OnPointerClick(Pointer(1, 1));
        utils.OnDrag(Pointer(1, 1));
        utils.OnMouseDown();
        utils.OnMouseUp();
        Assert.Equal("drag|click2", string.Join("|", log));
    }

    /// <summary>
    /// Being an Image lets it be hit by rays; it counts the presses that reach it.
    /// </summary>
    sealed class DownRecorder : Image, IPointerDownReceiver
    {
        public int Downs;
        public void OnPointerDown(PointerEventRecord e) => Downs++;
    }

    [Fact]
    public void An_overlay_passes_a_begin_drag_as_a_press_to_the_first_handler_beneath()
    {
        // All three are centred on the same point and each later one lies above the earlier, so
        // middle is the first handler beneath the overlay.
        var below = Widget<DownRecorder>("below", 300, 300, 200, 200);
        var middle = Widget<DownRecorder>("middle", 300, 300, 150, 150);
        var overlay = Widget<Image>("overlay", 300, 300, 100, 100);
        var pass = overlay.SceneObject.AddComponent<PassEvent>();
        Step();
        var e = Pointer(300, 300);
        // Names the overlay as the current hit, as the input system would for a pointer at this
        // spot.
        e.PointerCurrentRaycast = new RaycastResult { SceneObject = overlay.SceneObject };
        pass.OnBeginDrag(e);
        Assert.Equal((1, 0), (middle.Downs, below.Downs));
        // The flag is down again once the call returns.
        Assert.False(pass.hasPassedEvent);
    }
}
