/*
 * Exercises the scene-tree, input, texture and ray-cast helpers against a live engine. The
 * constructor resets the engine loop, and since xUnit builds a new instance for each test, every
 * test starts from that reset. Tests about layers, tags, names and components share the small
 * hierarchy built by Tree, while the rest create their own objects. Where a component or scripted
 * input has to take effect, the test sets its fields first and then calls EngineLoop.Step. The
 * collection attribute keeps these tests from running in parallel with others that use the same
 * static host state.
 */
using Engine;
using Engine.Scenes;
using GameEngine.Utils;

namespace Client.Tests.Foundation;

[Collection("host state")]
public class SceneHelperTests : HostTest
{
    /// <summary>
    /// Has no behaviour of its own, so only its presence on an object can affect the component
    /// search.
    /// </summary>
    public sealed class Marker : Behaviour { }

    // root ─┬─ a ── a1
    //       ├─ b
    //       └─ c ── a (second "a")
    static (SceneObject root, SceneObject a, SceneObject a1, SceneObject b, SceneObject c, SceneObject a2) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", root.Transform);
        var a2 = new SceneObject("a", c.Transform);
        return (root, a, a1, b, c, a2);
    }

    public SceneHelperTests() => EngineLoop.Reset();

    [Fact]
    public void LayerSearchIsPreOrderAndSkipsRoot()
    {
        var (root, a, a1, b, _, a2) = Tree();
        // Object a stays off layer 9 while its child a1 is on it, so finding a1 shows that the
        // search goes down through objects that do not match. The root is on the layer too, yet
        // must not be returned.
        foreach (var o in new[] { root, a1, b, a2 }) o.Layer = 9;
        Assert.Equal(new[] { a1, b, a2 }, Tools.GetChildrenOfLayer(root, 9));
        Assert.Empty(Tools.GetChildrenOfLayer(a1, 9));
        Assert.DoesNotContain(a, Tools.GetChildrenOfLayer(root, 9));
    }

    [Fact]
    public void ScriptsGetTheLayerListBack()
    {
        var (root, _, a1, b, _, _) = Tree();
        a1.Layer = b.Layer = 9;
        using var state = FoundationBindingTests.NewState();
        state.SetGlobal("root", root);
        // The given list already holds root, so the call must append to it: root, then a1 and b.
        // Passing nil instead makes a new list with only a1 and b.
        state.SetGlobal("given", new List<SceneObject> { root });
        var r = state.DoString(@"
            local T = GameEngine.Utils.Tools
            local fresh = T.GetChildrenOfLayerList(root, 9, nil)
            local same = T.GetChildrenOfLayerList(root, 9, given)
            return fresh, same, rawequal(same, given)");
        Assert.Equal(new[] { a1, b }, Assert.IsType<List<SceneObject>>(r[0]));
        Assert.Equal(new[] { root, a1, b }, Assert.IsType<List<SceneObject>>(r[1]));
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void LayerAndTagChangesOverTrees()
    {
        var (root, a, a1, b, c, a2) = Tree();
        // With false only a changes and a1 keeps layer 0. The call on root below omits the
        // argument and reaches the whole tree, so recursion is the default.
        Tools.SetLayer(a, 5, false);
        Assert.Equal((5, 0), (a.Layer, a1.Layer));
        Tools.SetLayer(root, 4);
        Assert.All(new[] { root, a, a1, b, c, a2 }, o => Assert.Equal(4, o.Layer));
        b.Layer = 7;
        // Replaces 4 by 6 only where the layer is 4, so b, just moved to 7, is left alone.
        Tools.ReplaceLayer(root, 4, 6);
        Assert.Equal((6, 6, 7), (root.Layer, a2.Layer, b.Layer));
        Tools.SetTag(c, "Walkable");
        Assert.Equal(("Walkable", "Walkable", "Untagged"), (c.Tag, a2.Tag, root.Tag));
        // Only the subtree of a becomes 3; root keeps the 6 it got from ReplaceLayer.
        a.SetLayerRecursively(3);
        Assert.Equal((3, 3, 6), (a.Layer, a1.Layer, root.Layer));
    }

    [Fact]
    public void FindChildSearchesEachChildBeforeTheNext()
    {
        var (root, _, a1, _, c, a2) = Tree();
        a1.Name = "target";
        a2.Name = "target";
        // Both a1 and a2 now carry the name. The one under root's first child wins, and a2 is
        // found only when the search starts at c.
        Assert.Same(a1.Transform, Tools.findChild(root.Transform, "target"));
        Assert.Same(a2.Transform, Tools.findChild(c.Transform, "target"));
        Assert.Null(Tools.findChild(root.Transform, "none"));
    }

    [Fact]
    public void FullNameAndComponentCollection()
    {
        var (root, a, a1, _, c, a2) = Tree();
        Assert.Equal("root/a/a1", CStringUtils.getSceneObjectFullName(a1));
        Assert.Equal("NULL", CStringUtils.getSceneObjectFullName(null));
        foreach (var o in new[] { root, a1, a2 }) o.AddComponent<Marker>();
        var found = new List<SceneObject>();
        root.CollectSceneObjectsHasComponent<Marker>(found);
        // Children come before their parent here, and the starting object is included, unlike in
        // the layer search.
        Assert.Equal(new[] { a1, a2, root }, found);

        a.Transform.LocalScale = new Vector3(1, 2, 3);
        a.SetParticleScale(2, 3, false);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalScale);
        // With true, x is multiplied by 2 and y by 3 while z is kept: (1, 2, 3) becomes (2, 6, 3).
        // With false the object's own scale did not move.
        a.SetParticleScale(2, 3, true);
        Assert.Equal(new Vector3(2, 6, 3), a.Transform.LocalScale);
        ((SceneObject?)null).SetParticleScale(1, 1, true);
    }

    [Fact]
    public void EditorDriverHandsOverItsNameAndOpensMain()
    {
        var opened = 0;
        SceneManager.Register("Main", _ => opened++);
        var driver = new SceneObject("driver").AddComponent<ActionEditorDriver>();
        // Set after AddComponent, so the driver must not read the name until the step below runs
        // it.
        driver.editorName = "ActionEditor";
        EngineLoop.Step(0.02f);
        Assert.Equal("ActionEditor", Global.launchEditorName);
        Assert.Equal(1, opened);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TouchPositionOnPhonesMousePositionElsewhere()
    {
        var input = new ScriptedInputSource();
        // The input source is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would read this script.
        Input.Source = input;
        try
        {
            input.MoveMouse(30, 40).TouchDown(0, 5, 6);
            EngineLoop.Step(0.02f);
            Assert.Equal(new Vector3(30, 40, 0), Tools.GetTouchPosition());

            // No step follows this change, so the platform has to be looked up on each call. The
            // same frame then gives the touch (5, 6) instead of the mouse (30, 40).
            Client.Platform.Host.Facts = Facts(PlatformKind.Android);
            Assert.Equal(new Vector3(5, 6, 0), Tools.GetTouchPosition());
            input.TouchUp(0);
            EngineLoop.Step(0.02f);
            // A second step gives a frame after the one that carried the release. With no touch
            // left the answer is zero, not the mouse position.
            EngineLoop.Step(0.02f);
            Assert.Equal(Vector3.Zero, Tools.GetTouchPosition());
        }
        finally { Input.Source = null; }
    }

    [Fact]
    public void TextureEncodings()
    {
        var tex = new Engine.Rendering.Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.SetPixel(1, 0, new Color(0, 0, 1, 1));
        tex.Apply();
        var png = Tools.EncodeToPNG(tex);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png.Take(4));
        // Starts as 1 by 1, so the 2 by 1 size checked below can only come from the decoded image.
        var back = new Engine.Rendering.Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((2, 1), (back.Width, back.Height));
        var jpg = Tools.EncodeToJPG(tex);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg.Take(2));
    }

    [Fact]
    public void ExampleClassReplacesTheFiltersMeshAtStart()
    {
        var go = new SceneObject("mesh");
        var filter = go.AddComponent<Engine.Rendering.MeshFilter>();
        // The starting mesh has four vertices and a triangle that uses index 3. Its replacement
        // has only three vertices, so the old triangles must go along with the old vertices.
        filter.SharedMesh = new Engine.Rendering.Mesh { Vertices = [Vector3.One, Vector3.One, Vector3.One, Vector3.One], Triangles = [0, 1, 2, 1, 2, 3] };
        var ex = go.AddComponent<ExampleClass>();
        ex.newVertices = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0)];
        ex.newUV = [Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1)];
        ex.newTriangles = [0, 1, 2];
        // An object without a mesh filter: its start must get through the step without an error.
        new SceneObject("bare").AddComponent<ExampleClass>();
        EngineLoop.Step(0.02f);
        var mesh = filter.Mesh!;
        Assert.Equal(ex.newVertices, mesh.Vertices);
        Assert.Equal(ex.newUV, mesh.Uv);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
    }

    [Fact]
    public void RayCastsGiveNearestHitOrEmptyRecord()
    {
        var near = new SceneObject("near") { Layer = 8 };
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<BoxCollider>();
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<BoxCollider>();

        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 1));
        Assert.Equal("near", Tools.PhysicsRaycast(ray).SceneObject!.Name);
        // The mask has every bit but 8, so the ray passes through near and reaches far.
        Assert.Equal("far", Tools.PhysicsRaycast(ray, 100, ~(1 << 8)).SceneObject!.Name);
        // Starting at z 7 the ray is already beyond near, which is centred at z 5.
        Assert.Equal("far", Tools.PhysicsRaycast(new Vector3(0, 0, 7), new Vector3(0, 0, 1)).SceneObject!.Name);
        // A length of 3 stops short of both boxes. The miss comes back as a record with no
        // collider and distance 0, so callers test the collider rather than the record.
        var miss = Tools.PhysicsRaycast(ray, 3f);
        Assert.Null(miss.Collider);
        Assert.Equal(0f, miss.Distance);

        Assert.Null(Tools.ScreenPhysicsRaycast(new Vector3(100, 50, 0), -1).Collider); // no main camera
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        // On a 200 by 100 screen the point (100, 50) is the centre, so its ray runs straight ahead
        // from the camera at the origin and meets near. The ray for the corner (0, 0) slants away
        // and misses.
        Screen.Width = 200;
        Screen.Height = 100;
        Assert.Equal("near", Tools.ScreenPhysicsRaycast(new Vector3(100, 50, 0), -1).SceneObject!.Name);
        Assert.Null(Tools.ScreenPhysicsRaycast(new Vector3(0, 0, 0), -1).Collider);

        var ignored = new SceneObject("ignored") { Layer = 2 }; // the ray-ignoring layer, left out by the default mask
        ignored.Transform.Position = new Vector3(0, 0, 2);
        ignored.AddComponent<BoxCollider>();
        Assert.Equal("near", Tools.PhysicsRaycast(ray).SceneObject!.Name);
        // A mask of -1 has all bits set, including bit 2, so the box at z 2 becomes the nearest
        // hit.
        Assert.Equal("ignored", Tools.PhysicsRaycast(ray, 100, -1).SceneObject!.Name);
        // Under the default mask the box at z 2 is within reach but skipped, and near is too far,
        // so nothing is hit.
        Assert.Null(Tools.PhysicsRaycast(ray, 3f).Collider);
    }
}
