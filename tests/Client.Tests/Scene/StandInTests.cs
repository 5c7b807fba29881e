using Engine;
using Engine.Rendering;
using GameEngine.Painter;

namespace Client.Tests.Scene;

/// <summary>
/// The shader stand-ins against a world-space backend that records what it is given (the window's own
/// depth test and perspective are tested with the window backend).
/// </summary>
public class StandInTests : SceneFixture
{
    /// <summary>
    /// Implementing ISceneDrawing as well as IDrawBackend is what lets the pipeline hand over
    /// world-space geometry, with the camera announced by BeginScene before the draws.
    /// </summary>
    sealed class SceneRecorder : IDrawBackend, ISceneDrawing
    {
        readonly RecordingBackend _flat = new(160, 120);
        public readonly List<(Camera Camera, DrawVertex[] Vertices, int[] Indices)> Triangles = new();
        public readonly List<(Vector3[] Ends, Color32 Color, float Width)> Lines = new();
        /// <summary>
        /// Set between BeginScene and EndScene, so each triangle batch can be recorded with the
        /// camera it was drawn for.
        /// </summary>
        Camera? _camera;

        public void BeginScene(Camera camera) => _camera = camera;
        /// <summary>
        /// The spans are valid just for the duration of the call, so their contents are copied
        /// before being stored.
        /// </summary>
        public void DrawSceneTriangles(TextureId texture, ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> i) => Triangles.Add((_camera!, v.ToArray(), i.ToArray()));
        public void DrawSceneLines(ReadOnlySpan<Vector3> ends, Color32 color, float width = 1) => Lines.Add((ends.ToArray(), color, width));
        public void EndScene() => _camera = null;

        public int Width => _flat.Width;
        public int Height => _flat.Height;
        public void BeginFrame(Color clear) => _flat.BeginFrame(clear);
        public void EndFrame() => _flat.EndFrame();
        public void Clear(Color color) => _flat.Clear(color);
        public void FillRect(Rect rect, Color color) => _flat.FillRect(rect, color);
        public TextureId CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => _flat.CreateTexture(w, h, rgba);
        public void UpdateTexture(TextureId t, ReadOnlySpan<byte> rgba) => _flat.UpdateTexture(t, rgba);
        public void DestroyTexture(TextureId t) => _flat.DestroyTexture(t);
        public void DrawTexture(TextureId t, Rect s, Rect d, Color tint) => _flat.DrawTexture(t, s, d, tint);
        public void DrawTriangles(TextureId t, ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> i) => _flat.DrawTriangles(t, v, i);
        public FontId LoadFont(string path, int baseSize = 32) => _flat.LoadFont(path, baseSize);
        public void DrawText(FontId f, string text, Vector2 topLeft, float size, Color color) => _flat.DrawText(f, text, topLeft, size, color);
        public Vector2 MeasureText(FontId f, string text, float size) => _flat.MeasureText(f, text, size);
        public void PushClip(Rect rect) => _flat.PushClip(rect);
        public void PopClip() => _flat.PopClip();
        public RenderTargetId CreateRenderTarget(int w, int h) => _flat.CreateRenderTarget(w, h);
        public void DestroyRenderTarget(RenderTargetId t) => _flat.DestroyRenderTarget(t);
        public void SetRenderTarget(RenderTargetId t) => _flat.SetRenderTarget(t);
        public TextureId GetRenderTargetTexture(RenderTargetId t) => _flat.GetRenderTargetTexture(t);
        public byte[] ReadPixels(Rect area, RenderTargetId target = default) => _flat.ReadPixels(area, target);
        public void SaveScreenshot(string path) => _flat.SaveScreenshot(path);
    }

    [Fact]
    public void Paint_points_grass_positions_and_the_outline_mask_are_drawn_in_the_main_cameras_picture()
    {
        var dev = new SceneRecorder();
        RenderPipeline.Backend = dev;
        // The camera looks straight down from 20 units up, so the points on the ground plane lie
        // in its view.
        var main = MainCamera(null, new Vector3(0, 20, 0), 90);
        var other = new SceneObject("other camera").AddComponent<Camera>();
        other.Depth = 5;
        Painter.Paint(new Vector3(-6, 0, 0), 3);
        // Packing keeps whole units of radius, so 0.2 is stored as 0 and the disc falls back to
        // the minimum size.
        Painter.Paint(new Vector3(6, 0, 0), 0.2f, -1, 0, erase: true);
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(1, 0, 2);
        walker.AddComponent<GiveGrassPos>();
        var box = new SceneObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Box(Vector3.One);
        var outline = new Material(Shader.Find("Unlit/Color")!);
        outline.SetColor("_Color", new Color(1, 1, 0, 1));
        outline.SetFloat("_Width", 3);
        Step(); // the walker starts and publishes
        // These requests are queued after the first frame on purpose, because a frame empties the
        // queue once it has shown it.
        Graphics.DrawMesh(box.GetComponent<MeshFilter>()!.SharedMesh!, box.Transform.LocalToWorldMatrix, outline, 0);
        Graphics.Blit(null, null, outline, 0);
        // Drops what the start-up frame drew; otherwise the Assert.Single checks below could find
        // a batch from each frame.
        dev.Triangles.Clear(); dev.Lines.Clear();
        Step();

        // Both discs arrive in one batch of 17 vertices each, a centre followed by 16 rim points.
        // Index 17 is therefore the second disc's centre and 18 its first rim point.
        var discs = Assert.Single(dev.Triangles, t => t.Vertices.Length == 2 * 17);
        Assert.Same(main, discs.Camera);
        Assert.Equal(new Vector3(-6, 0.03f, 0), discs.Vertices[0].Position);
        Assert.Equal(3f, (discs.Vertices[1].Position - discs.Vertices[0].Position).Magnitude, 3);
        Assert.Equal(0.5f, (discs.Vertices[18].Position - discs.Vertices[17].Position).Magnitude, 3); // the smallest disc
        Assert.NotEqual(discs.Vertices[0].Color, discs.Vertices[17].Color); // erase points are pale
        var grass = Assert.Single(dev.Lines, l => l.Color.G == 160);
        // Height is flattened to 0 so the distance from the walker is measured along the ground.
        Assert.All(grass.Ends, p => Assert.InRange((new Vector3(p.X, 0, p.Z) - new Vector3(1, 0, 2)).Magnitude, 1.1f, 2.1f));
        // Yellow from the outline material becomes red 255 and blue 0, which tells these lines
        // from the grass.
        var edges = Assert.Single(dev.Lines, l => l.Color.B == 0 && l.Color.R == 255);
        Assert.Equal(3f, edges.Width);
        // A box has 6 faces with 4 sides, so 24 edges and 48 end points. Edges shared by two faces
        // are counted once per face.
        Assert.Equal(24 * 2, edges.Ends.Length); // each face's four sides, without the diagonals
        Assert.Empty(Graphics.Recorded); // shown once, then the queue starts anew
    }
}
