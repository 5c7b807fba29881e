using Engine;
using Engine.Rendering;
using Engine.Window;
using GameEngine.Painter;

namespace Client.Tests.Scene;

public class StandInWindowTests : SceneFixture
{
    /// <summary>
    /// Under a real X display (test.sh starts Xvfb): paint points published to the shader globals are
    /// drawn as ink discs on the ground by the stand-in, in the main camera's picture and behind what is
    /// nearer. Without a display there is no window, and the test has nothing to check.
    /// </summary>
    [Fact]
    public void Paint_points_show_as_ink_discs_through_the_main_camera()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var window = WindowBackend.Open(160, 120, "korvo scene stand-ins", hidden: true);
        RenderPipeline.Backend = window;
        var cam = MainCamera(null, new Vector3(0, 20, 0), 90);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.White;
        var plain = new SceneObject("ground");
        plain.SetActive(false); // the shape is made when the object wakes, with the fields set below
        var ground = plain.AddComponent<PrimitiveShape>();
        ground.kind = PrimitiveKind.Plane;
        ground.size = new Vector3(100, 1, 100);
        ground.color = new Color(0.5f, 0.8f, 0.4f, 1);
        plain.SetActive(true);
        Painter.Paint(new Vector3(-6, 0, 0), 3);
        Painter.Paint(new Vector3(6, 0, 0), 3, -1, 0, erase: true);
        Step();
        byte[] px = window.ReadPixels(new Rect(0, 0, 160, 120));
        (int R, int G, int B) At(int x, int y) { int i = (y * 160 + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        var ink = At(80 - 21, 60);      // 6 units left at 20 units' height under a 90° view: 0.3 of the half width
        var erased = At(80 + 21, 60);
        var grass = At(80, 60);
        Assert.True(ink.R < 60 && ink.G < 60, $"ink disc {ink}");
        Assert.True(erased.R > 200 && erased.B > 180, $"erased disc {erased}");
        Assert.True(grass.G > 150 && grass.R < 160, $"ground {grass}");
    }
}
