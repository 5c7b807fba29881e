/*
 * Exercises the scene tree: finding objects, ordering and reparenting children, looking up
 * components, cloning templates, and converting between local and world space. The tests build
 * small trees, with a parent's Transform passed to the constructor or to SetParent, and then query
 * them. Holder carries one field for each kind of data a clone has to handle and logs its Awake
 * call. Results of rotations are compared through AssertNear, as float arithmetic does not give
 * them exactly.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SceneGraphTests : EngineTestBase
{
    /// <summary>
    /// The fields differ in how a clone must treat them: plain values are copied, references are
    /// remapped or kept, and the list and the Payload need copies of their own.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Number;
        public string Text = "";
        public SceneObject? Ref;
        public Holder? Peer;
        public List<int> Items = new();
        public Payload Data = new();
        protected internal override void Awake() => Log.Add($"{Name}.Awake");
    }

    /// <summary>
    /// A plain object rather than an engine object, so a clone gets its own copy instead of a
    /// shared or remapped reference.
    /// </summary>
    [Serializable]
    public sealed class Payload { public int Value; }

    [Fact]
    public void Find_by_name_path_and_tag_sees_active_objects_only()
    {
        var canvas = new SceneObject("UICanvas");
        var panel = new SceneObject("UpdatePanel", canvas.Transform);
        var hidden = new SceneObject("Hidden", canvas.Transform);
        hidden.SetActive(false);
        panel.Tag = Tags.Player;
        // Outside the canvas and created later, so the tag search has a second match to return
        // after panel.
        var second = new SceneObject("Other") { Tag = Tags.Player };

        Assert.Same(panel, SceneObject.Find("UpdatePanel"));
        Assert.Same(panel, SceneObject.Find("UICanvas/UpdatePanel"));
        Assert.Same(panel, SceneObject.Find("/UICanvas/UpdatePanel"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("UICanvas/Nope"));
        Assert.Same(hidden.Transform, canvas.Transform.Find("Hidden")); // relative find includes inactive
        Assert.Same(panel, SceneObject.FindWithTag(Tags.Player));
        Assert.Equal(new[] { panel, second }, SceneObject.FindAllWithTag(Tags.Player));
        Assert.Equal("UICanvas/UpdatePanel", panel.FullName);
        var uiRoot = new SceneObject("[UIRoot]");
        var front = new SceneObject("UICanvas_main_front", uiRoot.Transform);
        var cam = new SceneObject("Camera_main_front", front.Transform);
        Assert.Same(cam, SceneObject.Find("[UIRoot]/UICanvas_main_front/Camera_main_front"));
        Assert.Same(cam, SceneObject.Find("UICanvas_main_front/Camera_main_front")); // a path may start below a root
        Assert.Null(SceneObject.Find("/UICanvas_main_front/Camera_main_front"));   // a leading "/" starts at a root
        Assert.True(panel.CompareTag("Player"));
    }

    [Fact]
    public void Children_keep_index_order_and_sibling_index_moves_them()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", root.Transform);
        // The order goes from a, b, c to b, c, a. Moving c to index 0 then gives c, b, a, which
        // leaves a at index 2.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, root.Transform.Children.Select(t => t.Name));
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "b", "a" }, root.Transform.Children.Select(t => t.Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.Same(root.Transform, b.Transform.Root.SceneObject.Transform);
    }

    [Fact]
    public void Component_lookup_in_children_and_parents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var inactive = new SceneObject("off", root.Transform);
        Holder top = root.AddComponent<Holder>();
        Holder low = leaf.AddComponent<Holder>();
        // Added while the object is still active and switched off afterwards; it is the one that
        // makes the counts below differ, 2 without inactive objects and 3 with them.
        inactive.AddComponent<Holder>();
        inactive.SetActive(false);

        // The search begins at the object itself, so leaf finds its own component, while mid has
        // none and goes on up to root.
        Assert.Same(low, leaf.GetComponentInParent<Holder>());
        Assert.Same(top, mid.GetComponentInParent<Holder>());
        Assert.Same(low, mid.GetComponentInChildren<Holder>());
        Assert.Equal(2, root.GetComponentsInChildren<Holder>().Length);
        Assert.Equal(3, root.GetComponentsInChildren<Holder>(includeInactive: true).Length);
        Assert.Same(top, root.GetOrAddComponent<Holder>());
        // A plain AddComponent adds a second component of the same type, whereas GetOrAddComponent
        // above returned the one already there.
        root.AddComponent<Holder>();
        Assert.Equal(2, root.GetComponents<Holder>().Length);
    }

    [Fact]
    public void Clone_copies_tree_components_fields_and_remaps_inner_references()
    {
        SceneObject template = SceneObject.CreateTemplate("Item");
        var child = new SceneObject("Icon", template.Transform) { Layer = 5, Tag = Tags.Walkable };
        Holder h = template.AddComponent<Holder>();
        Holder ch = child.AddComponent<Holder>();
        var outside = new SceneObject("outside");
        // Ref and Peer point inside the template, so the clone must point to its own child. The
        // child's Ref points outside the tree and must stay as it is.
        h.Number = 7; h.Text = "seven"; h.Ref = child; h.Peer = ch; h.Items.Add(3); h.Data.Value = 9;
        ch.Ref = outside;
        child.SetActive(false);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Null(SceneObject.Find("Item")); // templates are never found and never created
        // Awake has not run for the template's components, although one of them sits on an active
        // object.
        Assert.Empty(Log);

        var parent = new SceneObject("List");
        parent.Transform.Position = new Vector3(10, 0, 0);
        SceneObject clone = EngineObject.Instantiate(template, parent.Transform);

        Assert.Equal("Item(Clone)", clone.Name);
        Assert.Equal(new[] { "Item(Clone).Awake" }, Log); // the inactive child waits
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The template's position (1, 2, 3) is kept as a local one under the new parent: 10 + 1 =
        // 11 on x.
        Assert.Equal(new Vector3(11, 2, 3), clone.Transform.Position);
        Holder hc = clone.GetComponent<Holder>()!;
        SceneObject childClone = clone.Transform.Find("Icon")!.SceneObject;
        Assert.Equal(7, hc.Number);
        Assert.Equal("seven", hc.Text);
        Assert.Same(childClone, hc.Ref);
        Assert.Same(childClone.GetComponent<Holder>(), hc.Peer);
        Assert.Same(outside, childClone.GetComponent<Holder>()!.Ref);
        Assert.Equal(new[] { 3 }, hc.Items);
        // Equal contents are not enough: a shared list would let a change in one clone reach the
        // template and its other clones.
        Assert.NotSame(h.Items, hc.Items);
        Assert.Equal(9, hc.Data.Value);
        Assert.NotSame(h.Data, hc.Data);
        Assert.Equal(5, childClone.Layer);
        Assert.Equal(Tags.Walkable, childClone.Tag);
        Assert.False(childClone.ActiveSelf);
        // The first activation runs the Awake that was held back. The entry reads "Icon" because
        // the "(Clone)" suffix goes to the root of the copy alone.
        childClone.SetActive(true);
        Assert.Equal("Icon.Awake", Log[^1]);
    }

    [Fact]
    public void Use_transform_swaps_in_a_subclass_keeping_placement_parent_and_children()
    {
        var root = new SceneObject("root");
        var node = new SceneObject("node", root.Transform);
        var kid = new SceneObject("kid", node.Transform);
        node.Transform.LocalPosition = new Vector3(4, 5, 6);
        // Replacing the transform must update the links on all sides: the object's own, the
        // child's parent, the parent's child list and the component lookup. One stale link would
        // leave two transforms for one object.
        SpecialTransform st = node.UseTransform<SpecialTransform>();
        Assert.Same(st, node.Transform);
        Assert.Same(st, kid.Transform.Parent);
        Assert.Same(st, root.Transform.GetChild(0));
        Assert.Equal(new Vector3(4, 5, 6), st.LocalPosition);
        Assert.Same(st, node.GetComponent<Transform>());
    }

    private sealed class SpecialTransform : Transform { }

    [Fact]
    public void Set_parent_keeps_world_or_local_placement()
    {
        var p = new SceneObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 0, 5);
        // Keeping the world position means solving for the local one. The offset from the parent
        // is (0, 0, 5); undoing the 90° yaw turns +Z to -X, and dividing by the scale 2 gives
        // (-2.5, 0, 0).
        a.Transform.SetParent(p.Transform, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 5), a.Transform.Position);
        AssertNear(new Vector3(-2.5f, 0, 0), a.Transform.LocalPosition);
        // World size is kept too: under a parent scaled by 2, the local scale has to become one
        // half.
        AssertNear(Vector3.One, a.Transform.LossyScale);

        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.SetParent(p.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 1), b.Transform.LocalPosition);
        AssertNear(new Vector3(12, 0, 0), b.Transform.Position); // +Z turned 90° about Y is +X, scaled by 2
    }

    [Fact]
    public void Rotate_about_a_point_and_direction_transforms()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        // The object both moves round the point and turns by the same angle, so position and
        // forward direction change together.
        o.Transform.RotateAround(Vector3.Zero, Vector3.Up, 90f);
        AssertNear(new Vector3(0, 0, -1), o.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), o.Transform.Forward); // yaw 90°: forward turns to +X
        AssertNear(new Vector3(0, 0, 1), o.Transform.InverseTransformDirection(new Vector3(1, 0, 0)));
        Matrix4x4 m = o.Transform.LocalToWorldMatrix;
        // The matrix and TransformPoint are two ways to the same result and must agree; the next
        // check takes the point there and back.
        AssertNear(o.Transform.TransformPoint(new Vector3(1, 2, 3)), m.MultiplyPoint3x4(new Vector3(1, 2, 3)));
        AssertNear(new Vector3(1, 2, 3), o.Transform.InverseTransformPoint(o.Transform.TransformPoint(new Vector3(1, 2, 3))));
        o.Transform.Translate(Vector3.Forward * 2f); // along its own forward (+X)
        AssertNear(new Vector3(2, 0, -1), o.Transform.Position);
    }

    [Fact]
    public void Parent_cycles_are_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        using Capture cap = EngineConsole.Capture();
        // Object b is already a child of a, so this would close a loop. It is refused with a
        // logged error, not an exception, and a stays a root.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Single(cap.OfKind(LogKind.Error));
    }

    [Fact]
    public void Layer_and_tag_tables_map_names_to_numbers()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        // Going from name to number and back avoids fixing the layer's number in the test.
        Assert.Equal("VirtualCube", LayerMask.LayerToName(LayerMask.NameToLayer("VirtualCube")));
        Assert.True(LayerMask.NameToLayer("OutlineEffect") > 0);
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        // In two's complement, -5 has all bits set except bit 2, so this mask leaves out layer 2.
        Assert.Equal(-5, LayerMask.DefaultRaycastLayers);
        Assert.Equal((1 << 0) | (1 << LayerMask.NameToLayer("UIMainBack")), LayerMask.GetMask("Default", "UIMainBack"));
        Assert.True(Tags.IsDefined("UIRoot") && Tags.IsDefined("Untagged") && Tags.IsDefined("Walkable"));
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first number out
        // of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
    }

    /// <summary>
    /// Compares by distance, with a tolerance of 0.0001, and names both vectors when it fails.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
