/*
 * Checks a canvas that is placed in front of a camera which is also its child. Moving the canvas
 * would carry the camera along, and the next frame would place the canvas from the moved camera,
 * so any error would grow with each frame. The test therefore repeats its checks of both positions
 * and of a pointer hit over five frames.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A screen canvas whose camera is its own child, as the client's UI root keeps them.</summary>
public class CameraUnderItsCanvasTests : UIFixture
{
    [Fact]
    public void The_camera_keeps_its_place_and_the_canvas_its_plane_frame_after_frame_so_clicks_hit()
    {
        var canvas = NewCanvas(mode: RenderMode.ScreenSpaceCamera);
        var camGo = new SceneObject("Cam");
        camGo.Transform.SetParent(canvas.Transform, false);
        var cam = camGo.AddComponent<Engine.Rendering.Camera>();
        cam.Orthographic = true; cam.OrthographicSize = 3;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 100;
        // The image gives the ray something to hit, as the canvas has no graphic of its own here.
        var box = Node("box", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        box.SceneObject.AddComponent<Image>();
        var es = new SceneObject("es").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        for (int frame = 0; frame < 5; frame++)
        {
            Step();
            // The camera must stay at the origin and the canvas at its plane distance of 100, in
            // world coordinates.
            Assert.Equal(Vector3.Zero, cam.Transform.Position);
            Assert.Equal(100f, canvas.Transform.Position.Z, 3);
            es.RaycastAll(new PointerEventRecord(es) { Position = new Vector2(120, 90) }, hits);
            Assert.Equal("box", Assert.Single(hits).SceneObject!.Name);
        }
        Assert.True(RectUtil.RectangleContainsScreenPoint(canvas.UITransform, new Vector2(400, 300), cam));
    }
}
