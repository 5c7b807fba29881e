/*
 * Tests two lookups: cameras found through CameraUtils, and points along a closed WaypointCircuit
 * found by distance. The helpers build a UI camera tree or a route, and the tests then query it
 * and compare with positions worked out by hand.
 */
using Engine;
using Engine.Rendering;
using GameEngine.Utils;

namespace Client.Tests.Scene;

public class LookupAndRouteTests : SceneFixture
{
    /// <summary>
    /// Reuses the [UIRoot] object if there is one, so the canvases share a root and paths of the
    /// form root/canvas/camera lead to one camera each.
    /// </summary>
    static Camera UiCamera(string canvas, string camera, string layer)
    {
        var root = SceneObject.Find("[UIRoot]") ?? new SceneObject("[UIRoot]");
        var c = new SceneObject(canvas, root.Transform);
        var go = new SceneObject(camera, c.Transform) { Layer = LayerMask.NameToLayer(layer) };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Cameras_are_found_by_layer_by_path_and_as_the_main_camera()
    {
        var main = MainCamera();
        var back = UiCamera("UICanvas_main_back", "Camera_main_back", "UIMainBack");
        var front = UiCamera("UICanvas_main_front", "Camera_main_front", "UIMainFront");
        var transitions = UiCamera("UICanvas_Transitions", "Camera_Transitions", "UITransitions");
        _ = new SceneObject("no camera here");

        Assert.Same(main, CameraUtils.GetCamera());
        Assert.Same(back, CameraUtils.FindCameraForLayer(LayerMask.NameToLayer("UIMainBack")));
        Assert.Same(front, CameraUtils.FindCameraForLayer(LayerMask.NameToLayer("UIMainFront")));
        Assert.Same(transitions, CameraUtils.FindCameraForLayer(LayerMask.NameToLayer("UITransitions")));
        // A layer without a camera of its own gives null, not the main camera.
        Assert.Null(CameraUtils.FindCameraForLayer(LayerMask.NameToLayer("Build")));
        Assert.Null(CameraUtils.FindCameraForLayer(31));
        Assert.Same(front, CameraUtils.FindCamera("[UIRoot]/UICanvas_main_front/Camera_main_front"));
        // A path that leads nowhere falls back to the main camera, while an object that exists but
        // has no camera gives null.
        Assert.Same(main, CameraUtils.FindCamera("nowhere/at/all"));
        Assert.Null(CameraUtils.FindCamera("no camera here"));
    }

    static WaypointCircuit Route(bool smooth, params Vector3[] at)
    {
        var go = new SceneObject("route");
        // The object stays inactive until its waypoints are set, because the route builds its
        // caches from them when it wakes.
        go.SetActive(false);
        var route = go.AddComponent<WaypointCircuit>();
        route.smoothRoute = smooth;
        route.waypointList.items = at.Select((p, k) => { var w = new SceneObject("wp" + k); w.Transform.Position = p; return w.Transform; }).ToArray();
        go.SetActive(true); // wakes: the caches are built
        return route;
    }

    /// <summary>
    /// Four sides of 10, so the closed loop is 40 long.
    /// </summary>
    static readonly Vector3[] Square = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) };

    /// <summary>
    /// Distances wrap at 40: 85 becomes 5, on the first side, and -5 becomes 35, which is 5 along
    /// the last side from (0, 10) back to (0, 0). The smooth route must still pass through its
    /// waypoints, as at 10.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 40f, 0f, 0f)]     // the whole loop: the first waypoint again
    [InlineData(false, 15f, 10f, 5f)]
    [InlineData(false, -5f, 0f, 5f)]     // negative distances wrap from the end
    [InlineData(false, 85f, 5f, 0f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 40f, 0f, 0f)]
    [InlineData(true, 10f, 10f, 0f)]
    public void Positions_by_distance_run_round_the_closed_route(bool smooth, float dist, float x, float z)
    {
        var route = Route(smooth, Square);
        Assert.Equal(40f, route.Length);
        Vector3 p = route.GetRoutePosition(dist);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Two_waypoints_make_a_loop_of_twice_their_distance_and_the_direction_looks_across_the_wrap()
    {
        var route = Route(false, new Vector3(0, 0, 0), new Vector3(0, 0, 6));
        Assert.Equal(12f, route.Length);
        // 9 along the loop of 12 is 6 out and 3 back, which ends at Z 3.
        Assert.Equal(new Vector3(0, 0, 3), route.GetRoutePosition(9));
        var square = Route(false, Square);
        // The point is at (0, 0.1) and the one 0.1 ahead is the start, so the direction is
        // straight down Z.
        var near = square.GetRoutePoint(39.9f); // looks 0.1 ahead: onto the first waypoint, across the wrap
        Assert.Equal(0f, near.direction.X, 3);
        Assert.Equal(-1f, near.direction.Z, 3);
        // From (0, 0.05) the look-ahead wraps to 0.05 on the first side, so the direction is
        // diagonal, with X about 0.71.
        var across = square.GetRoutePoint(39.95f); // looks past it, onto the first segment
        Assert.True(across.direction.X > 0.5f);
    }

    /// <summary>
    /// Both counts expect zero: the single waypoint is the square's corner at the origin, and an
    /// empty route reads as the origin too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_route_of_fewer_than_two_waypoints_reads_as_its_one_point_without_crashing(int count)
    {
        var route = Route(true, Square.Take(count).ToArray());
        Assert.Equal(0f, route.Length);
        Assert.Equal(Vector3.Zero, route.GetRoutePosition(5));
        var rp = route.GetRoutePoint(5);
        Assert.Equal(Vector3.Zero, rp.direction);
    }
}
