using Engine.Rendering;
using Raylib_cs;
using NVec3 = System.Numerics.Vector3;

namespace Engine.Window;

/// <summary>
/// World-space drawing through a camera with a depth test. The engine's space is left-handed (+Z
/// forward) and OpenGL's right-handed, so z is negated on the way in (points, the camera's position,
/// forward and up alike); the picture keeps its handedness. The projection takes the camera's field of
/// view (or orthographic size), its near and far planes and the current target's aspect.
/// Face culling stays off, since meshes come in either winding once z is mirrored.
/// </summary>
public sealed partial class WindowBackend : ISceneDrawing
{
    private bool _inScene;

    private static NVec3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void BeginScene(Camera camera)
    {
        if (_inScene) EndScene();
        Vector3 p = camera.Transform.Position;
        Vector3 f = camera.Transform.Forward;
        Vector3 u = camera.Transform.Up;
        var view = new Camera3D(Gl(p), Gl(p + f), Gl(u),
            camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        // the camera's own near and far planes, which also keeps the depth buffer's precision where the scene is
        Rlgl.SetClipPlanes(Math.Max(0.001f, camera.NearClipPlane), Math.Max(camera.NearClipPlane + 0.01f, camera.FarClipPlane));
        Raylib.BeginMode3D(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _inScene = true;
    }

    /// <summary>Scene triangles without normals (their face normals light them).</summary>
    public void DrawSceneTriangles(TextureId texture, ReadOnlySpan<DrawVertex> worldVertices, ReadOnlySpan<int> indices) =>
        DrawSceneMesh(texture, worldVertices, default, indices);

    public void DrawSceneLines(ReadOnlySpan<Vector3> segmentEnds, Color32 color, float width = 1)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(width);
        Rlgl.Begin(1); // lines
        for (int i = 0; i + 1 < segmentEnds.Length; i += 2)
        {
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(segmentEnds[i].X, segmentEnds[i].Y, -segmentEnds[i].Z);
            Rlgl.Vertex3f(segmentEnds[i + 1].X, segmentEnds[i + 1].Y, -segmentEnds[i + 1].Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(1);
    }

    public void EndScene()
    {
        if (!_inScene) return;
        _inScene = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndMode3D();
    }
}
