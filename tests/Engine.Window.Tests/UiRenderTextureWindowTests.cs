/*
 * Follows a picture through two stages: a camera draws a model into a render texture, and a raw
 * image on a canvas shows that texture in the window. The test steps the engine, saves a
 * screenshot and checks the model's colour in the middle, the camera's clear colour near two
 * corners, and that the clear colour does not reach beyond the image.
 */
using Engine.Rendering;
using Engine.UI;
using StbImageSharp;

namespace Engine.Window.Tests;

[Collection("window")]
public sealed class UiRenderTextureWindowTests(WindowFixture f) : WindowTest(f)
{
    [Fact]
    public void A_model_seen_by_a_render_texture_camera_shows_in_a_raw_image_of_the_window()
    {
        Screen.Width = 320; Screen.Height = 240;
        int modelLayer = LayerMask.NameToLayer("Model");
        var camGo = new SceneObject("model camera");
        // Camera and model share x = 5000, so the model lies straight ahead of the camera, far
        // from the world's origin.
        camGo.Transform.Position = new Vector3(5000, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        var rt = RenderTexture.GetTemporary(64, 64, 16);
        cam.TargetTexture = rt;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        // One bit is set, so this camera draws only objects on the model's layer; the model must
        // carry the same layer number.
        cam.CullingMask = 1 << modelLayer;
        cam.FieldOfView = 24; cam.NearClipPlane = 1; cam.FarClipPlane = 10;

        // a green square 5 units in front of the camera, filling its middle
        var model = new SceneObject("model") { Layer = modelLayer };
        // At distance 5 the view's half height is 5 · tan 12° ≈ 1.06, so the half-unit square
        // fills about 47% of the picture each way and leaves a blue margin.
        model.Transform.Position = new Vector3(5000, 0, 5);
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)], Triangles = [0, 1, 2, 2, 3, 0] };
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("UI/Default") ?? Shader.Create("UI/Default")) { Color = Color.Green };

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var view = new SceneObject("view");
        var t = view.UseTransform<UITransform>();
        t.SetParent(canvas.Transform, false);
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        // The 64 × 64 texture is shown at twice its size, from 36 to 164 on both axes. The model
        // covers about 70 to 130, and the samples at 42 and 158 lie 6 pixels inside the corners.
        t.SizeDelta = new Vector2(128, 128);
        t.AnchoredPosition = new Vector2(100, 100);
        view.AddComponent<RawImage>().Texture = rt;

        for (int i = 0; i < 2; i++) EngineLoop.Step(1 / 60f);
        string file = TempFile("rt.png");
        _w.SaveScreenshot(file);
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Color32 Px(int x, int yUp)
        {
            // The saved image starts with its top row, so the height is used to turn yUp into a
            // row index.
            int i = ((img.Height - 1 - yUp) * img.Width + x) * 4;
            return new Color32(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
        }
        Assert.Equal(new Color32(0, 255, 0, 255), Px(100, 100));   // the model in the middle of the image
        Assert.Equal(new Color32(0, 0, 255, 255), Px(42, 42));      // the camera's clear colour at its corner
        Assert.Equal(new Color32(0, 0, 255, 255), Px(158, 158));
        Assert.NotEqual(new Color32(0, 0, 255, 255), Px(200, 200)); // outside the raw image
    }
}
