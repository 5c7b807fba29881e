/*
 * Drives the UI event system with simulated pointer, touch and keyboard input and checks what
 * comes out. A test builds a canvas with widgets, queues input on In, calls Step to run a frame,
 * then asserts. Recorder widgets append what they receive to the shared static Log, so the tests
 * can compare the exact order of events; Log is cleared between stages so that a comparison covers
 * one stage only. Hits bypasses input and asks the current EventSystem directly for what lies
 * under a point. Widget coordinates are centre and size, so "front" at 100, 100 with size 50
 * covers 75 to 125 on both axes.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests : UIFixture
{
    /// <summary>
    /// Static so that the nested Recorder can write to it without holding the test instance.
    /// Entries therefore outlive a test, and the constructor has to empty the list.
    /// </summary>
    static readonly List<string> Log = new();

    /// <summary>
    /// Derives from Image so that ray casts can hit it, and implements the receiver interfaces
    /// itself so that events are recorded under its own name.
    /// </summary>
    sealed class Recorder : Image, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
        IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver, IScrollReceiver
    {
        void Add(string kind, PointerEventRecord e) => Log.Add($"{Name}.{kind}");
        public void OnPointerEnter(PointerEventRecord e) => Add("enter", e);
        public void OnPointerExit(PointerEventRecord e) => Add("exit", e);
        public void OnPointerDown(PointerEventRecord e) => Add("down", e);
        public void OnPointerUp(PointerEventRecord e) => Add("up", e);
        public void OnPointerClick(PointerEventRecord e) => Add("click", e);
        public void OnInitializePotentialDrag(PointerEventRecord e) => Add("init", e);
        public void OnBeginDrag(PointerEventRecord e) => Add("begin", e);
        public void OnDrag(PointerEventRecord e) => Add("drag", e);
        public void OnEndDrag(PointerEventRecord e) => Add("end", e);
        public void OnDrop(PointerEventRecord e) => Add($"drop", e);
        public void OnScroll(PointerEventRecord e) => Add("scroll", e);
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each of them: Log
    /// starts empty and an EventSystem exists before any Step or Hits call.
    /// </summary>
    public EventTests()
    {
        Log.Clear();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Returns the names of the hit objects in the order RaycastAll gives them, topmost first. Call
    /// Step after changing the scene, as the tests here do, so that the query sees the updated
    /// canvases.
    /// </summary>
    List<string> Hits(float x, float y)
    {
        var r = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventRecord(EventSystem.Current) { Position = new Vector2(x, y) }, r);
        return r.Select(h => h.SceneObject!.Name).ToList();
    }

    [Fact]
    public void Ray_cast_orders_by_canvas_sorting_then_depth_and_honours_targets_and_groups()
    {
        var low = NewCanvas("Low", 0);
        var high = NewCanvas("High", 5);
        Widget<Image>("back", low.Transform, 100, 100, 100, 100);
        var front = Widget<Image>("front", low.Transform, 100, 100, 50, 50);       // later sibling: drawn over "back"
        var over = Widget<Image>("over", high.Transform, 110, 110, 20, 20);        // higher sorting order
        var ghost = Widget<Image>("ghost", high.Transform, 100, 100, 200, 200);
        // Ghost covers 0 to 200 on both axes and would be hit at (110, 110) and (140, 140);
        // switching off RaycastTarget is what keeps it out of the lists below.
        ghost.RaycastTarget = false;
        var empty = Widget<RayArea>("area", low.Transform, 300, 300, 40, 40);       // no vertices, still hit
        Step();
        Assert.Equal(new[] { "over", "front", "back" }, Hits(110, 110));
        Assert.Equal(new[] { "back" }, Hits(140, 140));
        Assert.Equal(new[] { "area" }, Hits(300, 300));
        Assert.Empty(Hits(500, 500));

        // a canvas group that does not block ray casts hides its subtree from hits
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Step();
        Assert.Equal(new[] { "over", "back" }, Hits(110, 110));
        // disabled objects and graphics do not count
        over.SceneObject.SetActive(false);
        Step();
        Assert.Equal(new[] { "back" }, Hits(110, 110));
        // Front stays missing from the next result because its group still does not block ray
        // casts. Ghost comes before over because it is the later sibling on the same canvas.
        high.SortingOrder = -1; over.SceneObject.SetActive(true); ghost.RaycastTarget = true;
        Step();
        Assert.Equal(new[] { "back", "ghost", "over" }, Hits(110, 110)); // the high canvas now lies below; its later sibling is on top
        In.MoveMouse(700, 500); Step();
        Assert.False(EventSystem.Current!.IsPointerOverSceneObject());
        In.MoveMouse(110, 110); Step();
        Assert.True(EventSystem.Current!.IsPointerOverSceneObject());
    }

    /// <summary>
    /// A graphic with an empty mesh, used to show that a hit depends on the rectangle and not on
    /// drawn vertices.
    /// </summary>
    sealed class RayArea : MaskableGraphic
    {
        protected internal override void OnPopulateMesh(UIVertexList vh) => vh.Clear();
    }

    [Fact]
    public void Press_drag_past_threshold_release_and_drop_in_order()
    {
        var canvas = NewCanvas();
        var src = Widget<Recorder>("src", canvas.Transform, 100, 100, 80, 80);
        Widget<Recorder>("dst", canvas.Transform, 300, 100, 80, 80);
        // The pointer is placed before the first frame, so that frame logs the enter on its own
        // and the press can be checked separately.
        In.MoveMouse(100, 100);
        Step();
        Assert.Equal(new[] { "src.enter" }, Log); Log.Clear();

        // The potential-drag event comes before the down event, and it is sent on the press
        // itself, before it is known whether a drag will follow.
        In.MouseDown();
        Step();
        Assert.Equal(new[] { "src.init", "src.down" }, Log); Log.Clear();

        In.MoveMouse(108, 104); // 8.9 px: inside the 10 px threshold
        Step();
        Assert.Empty(Log);

        In.MoveMouse(120, 100); // past it: begin, then drag in the same frame
        Step();
        Assert.Equal(new[] { "src.begin", "src.drag" }, Log); Log.Clear();

        // Src covers x 60 to 140 and dst 260 to 340. Hover moves to dst, exit before enter, while
        // the drag events keep going to src, where the press began.
        In.MoveMouse(300, 100); // over the target
        Step();
        Assert.Equal(new[] { "src.exit", "dst.enter", "src.drag" }, Log); Log.Clear();

        In.MouseUp();
        Step();
        // up on the press target, no click (released over another object), drop on the target, end drag
        Assert.Equal(new[] { "src.up", "dst.drop", "src.end" }, Log); Log.Clear();

        // a drag released over its own object still clicks, before the drop and the end of the drag
        In.MoveMouse(100, 100); Step(); Log.Clear();
        In.MouseDown(); Step();
        // Thirty pixels from the press starts the drag. Coming back to 10 pixels does not cancel
        // it, which is why the release below logs a drop and an end as well as a click.
        In.MoveMouse(130, 100); Step();
        In.MoveMouse(110, 100); Step(); Log.Clear();
        In.MouseUp(); Step();
        Assert.Equal(new[] { "src.up", "src.click", "src.drop", "src.end" }, Log); Log.Clear();

        // a plain tap: down, up, click; the wheel scrolls the object under the pointer
        In.MouseDown(); Step(); In.MouseUp(); Step();
        // No enter is logged, because the pointer was already over src from the stage before.
        Assert.Equal(new[] { "src.init", "src.down", "src.up", "src.click" }, Log); Log.Clear();
        In.Scroll(1); Step();
        Assert.Equal(new[] { "src.scroll" }, Log);
    }

    [Fact]
    public void A_touch_enters_before_its_press_and_exits_after_its_release()
    {
        var canvas = NewCanvas();
        Widget<Recorder>("w", canvas.Transform, 100, 100, 80, 80);
        Step();
        In.TouchDown(0, 110, 110); Step();
        Assert.Equal(new[] { "w.enter", "w.init", "w.down" }, Log); Log.Clear();
        Assert.True(EventSystem.Current!.IsPointerOverSceneObject(0));
        // The release frame sends the exit too, since a lifted finger leaves no pointer hovering,
        // unlike a mouse.
        In.TouchUp(0); Step();
        Assert.Equal(new[] { "w.up", "w.click", "w.exit" }, Log); Log.Clear();
        Assert.True(EventSystem.Current!.IsPointerOverSceneObject(0)); // the lifted finger, in its release frame
        Step();
        Assert.False(EventSystem.Current!.IsPointerOverSceneObject(0));

        // a tap or a click made between two frames is seen: down in one frame, up in the next
        In.TouchDown(1, 110, 110).TouchUp(1); Step(); Step();
        // One Step handles the press and the second the release, although both were queued before
        // the first frame.
        Assert.Equal(new[] { "w.enter", "w.init", "w.down", "w.up", "w.click", "w.exit" }, Log); Log.Clear();
        // The same sequence with the mouse ends without an exit, because the mouse stays over the
        // widget after the button goes up.
        In.MoveMouse(110, 110).MouseDown().MouseUp(); Step(); Step();
        Assert.Equal(new[] { "w.enter", "w.init", "w.down", "w.up", "w.click" }, Log);
    }

    [Fact]
    public void Touches_are_pointers_by_finger_id_and_click_through_parents()
    {
        var canvas = NewCanvas();
        var parent = Widget<Button>("parent", canvas.Transform, 200, 200, 100, 100);
        parent.SceneObject.AddComponent<Image>();
        var child = Widget<Image>("child", parent.Transform, 0, 0, 20, 20);   // no handlers: the event goes up
        int clicks = 0;
        parent.OnClick.AddListener(() => clicks++);
        Step();
        In.TouchDown(0, 200, 200); Step();
        In.TouchUp(0); Step();
        Assert.Equal(1, clicks);
        // state tints go over the graphic's colour without replacing it
        var img = parent.SceneObject.GetComponent<Image>()!;
        img.Color = Color.Red;
        In.TouchDown(0, 200, 200); Step();
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(ColorBlock.DefaultColorBlock.PressedColor, img.CanvasTint);
        In.TouchUp(0); Step(); Step();
        // The disabled tint is asserted without a Step in between, so the setter has to apply it
        // at once.
        parent.Interactable = false;
        Assert.Equal(ColorBlock.DefaultColorBlock.DisabledColor, img.CanvasTint);
        Assert.Equal(2, clicks);
        In.TouchDown(3, 200, 200); Step(); In.TouchUp(3); Step();
        Assert.Equal(2, clicks);
        // GetTouch takes an index into the current touches, not a finger id: finger 3 is the only
        // touch, so it is at index 0.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase); // a lifted finger reports Ended for one frame
        Step();
        Assert.Equal(0, Input.TouchCount);
        _ = child;
    }

    [Fact]
    public void Toggle_group_slider_and_input_field_react_to_pointer_and_keys()
    {
        var canvas = NewCanvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Widget<Toggle>("a", canvas.Transform, 100, 100, 40, 40); a.SceneObject.AddComponent<Image>();
        var b = Widget<Toggle>("b", canvas.Transform, 200, 100, 40, 40); b.SceneObject.AddComponent<Image>();
        a.Group = group; b.Group = group;
        // Switched on before the listeners are added, so that this change does not end up in the
        // recorded list.
        a.IsOn = true;
        var changes = new List<string>();
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        Step();
        In.MoveMouse(200, 100).MouseDown(); Step(); In.MouseUp(); Step();
        Assert.True(b.IsOn); Assert.False(a.IsOn);
        // The group switches a off before b reports its own change, even though b's listener was
        // registered first.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        // without switch-off, clicking the on toggle keeps it on
        In.MouseDown(); Step(); In.MouseUp(); Step();
        Assert.True(b.IsOn);

        var slider = Widget<Slider>("slider", canvas.Transform, 400, 300, 200, 20);
        slider.SceneObject.AddComponent<Image>();
        var fill = Node("fill", slider.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10;
        Step();
        // The slider covers x 300 to 500, so 350 is 50 / 200 = 0.25 of the way, or 2.5 on the 0 to
        // 10 range. The fill shows it through its right anchor.
        In.MoveMouse(350, 300).MouseDown(); Step();     // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);
        // 600 lies beyond the right end at 500, so the value stops at the maximum.
        In.MoveMouse(600, 300); Step(); In.MouseUp(); Step();
        Assert.Equal(10f, slider.Value, 3);

        var field = Widget<InputField>("field", canvas.Transform, 400, 500, 200, 30);
        field.SceneObject.AddComponent<Image>();
        // Returning '\0' rejects a character, so the 1 in the typed text is dropped.
        field.OnValidateInputHook = (text, i, c) => char.IsDigit(c) ? '\0' : c;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        Step();
        // The click gives the field focus, which it needs before typed text can reach it.
        In.MoveMouse(400, 500).MouseDown(); Step(); In.MouseUp(); Step();
        Assert.True(field.IsFocused);
        In.Type("ab1c中"); Step();
        Assert.Equal("abc中", field.Text);
        // Backspace removes the last character, leaving "abc", and Return then ends the edit and
        // passes that text to the listener.
        In.TapKey(KeyCode.Backspace); Step();
        In.TapKey(KeyCode.Return); Step();
        Assert.Equal("abc", ended);
    }
}
