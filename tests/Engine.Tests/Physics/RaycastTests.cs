/*
 * Checks ray queries against box, sphere and mesh colliders, and the camera's conversions between
 * screen and world. Colliders are placed on the Z or X axis and rays start at the origin, so each
 * expected distance is the centre's distance less the half size or radius. The first test keeps
 * one scene and changes masks, trigger flags and enabled states step by step, so its queries
 * depend on the changes made above them. The engine is reset around each test to leave no
 * colliders behind.
 */
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    public RaycastTests() => EngineLoop.Reset();
    public void Dispose() => EngineLoop.Reset();

    /// <summary>
    /// The layer is set before the collider is added, and the object's other settings keep their
    /// defaults.
    /// </summary>
    static T Place<T>(string name, Vector3 pos, int layer = 0) where T : Collider, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Nearest_hit_with_layer_masks_distance_and_triggers()
    {
        var near = Place<BoxCollider>("near", new Vector3(0, 0, 5), layer: 8);
        var far = Place<SphereCollider>("far", new Vector3(0, 0, 10));
        var ignored = Place<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: LayerMask.IgnoreRaycastLayer);
        var ray = new Ray(Vector3.Zero, Vector3.Forward);

        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.SceneObject!.Name);        // layer 2 is skipped by the default mask
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);

        // Taking bit 8 out of the mask hides the near box, and the sphere behind it is hit at 10 -
        // 0.5 = 9.5.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100, LayerMask.DefaultRaycastLayers & ~(1 << 8)));
        Assert.Equal("far", hit.SceneObject!.Name);
        Assert.Equal(9.5f, hit.Distance, 4);

        // A mask of -1 has every bit set, so it also includes the layer that the default mask
        // leaves out.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100, -1));
        Assert.Equal("ignored", hit.SceneObject!.Name);
        // The nearest face is at 4.5, beyond the limit of 4. A miss also clears the hit left over
        // from the query before.
        Assert.False(Engine.Physics.Raycast(ray, out hit, 4f));   // max distance
        Assert.Null(hit.Collider);
        Assert.Equal(0f, hit.Distance);

        near.IsTrigger = true;
        Assert.Equal("far", Hit(ray, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", Hit(ray, QueryTriggerInteraction.Collide));
        // UseGlobal follows this static switch, while Ignore and Collide overrule it. It is set
        // back before the last queries.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.Equal("far", Hit(ray, QueryTriggerInteraction.UseGlobal));
        Engine.Physics.QueriesHitTriggers = true;

        // A collider drops out of queries both when its object is inactive and when the component
        // itself is disabled.
        far.SceneObject.SetActive(false);
        near.Enabled = false;
        Assert.False(Engine.Physics.Raycast(ray, out hit), hit.SceneObject?.Name);
        Assert.Single(Engine.Physics.RaycastAll(ray, 100, -1)); // only the layer-2 box is left
        // The discard only marks the local as used; the box matters by being in the scene.
        _ = ignored;
    }

    /// <summary>
    /// Gives the name of the nearest object within 100 units, or null on a miss, using the default
    /// layers so that only the trigger setting varies.
    /// </summary>
    static string? Hit(Ray ray, QueryTriggerInteraction q) => Engine.Physics.Raycast(ray, out var h, 100, LayerMask.DefaultRaycastLayers, q) ? h.SceneObject!.Name : null;

    [Fact]
    public void Scaled_boxes_meshes_and_camera_picks()
    {
        var box = Place<BoxCollider>("box", new Vector3(3, 0, 0));
        // The scale doubles the unit box, so its near face is at 3 - 1 = 2.
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.Right), out var hit));
        Assert.Equal(2f, hit.Distance, 4);

        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 20);
        // Two triangles, wound clockwise as seen from the camera at the origin, share the diagonal
        // from corner 0 to corner 2.
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) }, Triangles = new[] { 0, 1, 2, 2, 3, 0 } };
        quad.AddComponent<MeshCollider>().SharedMesh = mesh;

        var camGo = new SceneObject("cam") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        Screen.Width = 200; Screen.Height = 100;
        // The screen's centre gives a ray along the Z axis. It meets the quad exactly on the edge
        // its triangles share, which must not let it slip through.
        var r = cam.ScreenPointToRay(new Vector3(100, 50, 0));
        Assert.True(Engine.Physics.Raycast(r, out hit));
        Assert.Equal("quad", hit.SceneObject!.Name);
        Assert.Equal(20f, hit.Point.Z, 3);
        // Z of a screen point is the depth in front of the camera in world units, not a value from
        // 0 to 1.
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 20));
        Assert.Equal(100f, s.X, 3);
        Assert.Equal(50f, s.Y, 3);
        Assert.Equal(20f, s.Z, 3);
        // There and back: a pixel unprojected at depth 10 must project to the same X again.
        var back = cam.ScreenToWorldPoint(new Vector3(150, 75, 10));
        Assert.Equal(150f, cam.WorldToScreenPoint(back).X, 2);
    }
}
