/*
 * Draws three flat quads through a perspective camera in the window and checks the frame by its
 * pixels. The test builds the scene, advances the engine one step to draw it, then reads the whole
 * frame back once, and Pixel picks colours out of that buffer. The sample positions follow from
 * the field of view, the quads' distances and the window's height.
 */
using Engine.Rendering;

namespace Engine.Window.Tests;

[Collection("window")]
public sealed class SceneWindowTests(WindowFixture f) : WindowTest(f)
{
    /// <summary>
    /// The corners run clockwise as seen from the test's camera, which stands at the origin and
    /// looks along +z.
    /// </summary>
    static void Quad(string name, Vector3 centre, float half, Color color)
    {
        var go = new SceneObject(name);
        go.Transform.Position = centre;
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-half, -half, 0), new Vector3(-half, half, 0), new Vector3(half, half, 0), new Vector3(half, -half, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
    }

    (byte R, byte G, byte B) Pixel(byte[] px, int x, int y)
    {
        int i = (y * _w.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Fact]
    public void Meshes_are_drawn_in_perspective_with_nearer_surfaces_hiding_farther_ones_whatever_the_order()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Quad("near", new Vector3(0, 0, 5), 1, new Color(0, 0, 1, 1));       // drawn first
        Quad("right", new Vector3(2.5f, 0, 5), 0.5f, new Color(0, 1, 0, 1));
        Quad("far", new Vector3(0, 0, 10), 4, new Color(1, 0, 0, 1));       // drawn last, behind
        EngineLoop.Step(1 / 60f);
        byte[] px = _w.ReadPixels(new Rect(0, 0, _w.Width, _w.Height));
        int cx = _w.Width / 2, cy = _w.Height / 2;
        // The near quad was added first, so painting in that order without a depth test would
        // leave red here.
        Assert.Equal((byte)0, Pixel(px, cx, cy).R);
        Assert.True(Pixel(px, cx, cy).B > 200, "the near quad stays in front of the far one");
        // With a half height of 120 pixels, the near quad reaches 1 / (5 · tan 30°) · 120 ≈ 42
        // pixels from the centre and the far one 83, while the green one covers 83 to 125. So 62
        // hits red and 95 hits green.
        Assert.True(Pixel(px, cx + 62, cy).R > 200, "the far quad shows around the near one");
        Assert.True(Pixel(px, cx + 95, cy).G > 200, "+x is on the right of the picture");
        Assert.Equal((0, 0, 0), ((int)Pixel(px, 5, cy).R, (int)Pixel(px, 5, cy).G, (int)Pixel(px, 5, cy).B));
        // perspective: the far quad, 8 wide at distance 10, spans about 8 / (2 · 10 · tan 30° · aspect) of the width
        int redRight = Enumerable.Range(cx, _w.Width - cx).Last(x => Pixel(px, x, cy).R > 200);
        float expected = cx + 4 / (10 * MathF.Tan(MathF.PI / 6) * _w.Width / _w.Height) * cx;
        Assert.InRange(redRight, expected - 3, expected + 3);
    }
}
