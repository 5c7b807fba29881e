using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

public sealed partial class WindowBackend : IQuadDrawing
{
    /// <summary>
    /// Quads into raylib's batch as they come: no flush per call (the batch flushes on a texture change,
    /// a clip or a target change by itself). Face culling stays off for them, since UI quads come in either
    /// winding; y is flipped here, once.
    /// </summary>
    public void DrawQuads(TextureId texture, ReadOnlySpan<DrawVertex> corners)
    {
        bool flipped = BeginQuadBatch(texture);
        float h = TargetHeight;
        for (int i = 0; i + 3 < corners.Length; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++) EmitVertex(corners[i + k], flipped, h);
        }
        EndQuadBatch();
        AfterDraw();
    }

    /// <summary>Sets the texture and opens raylib's quad mode with culling off; true when the texture is stored flipped.</summary>
    private bool BeginQuadBatch(TextureId texture)
    {
        bool flipped = false;
        uint texId = Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(texture.Value, out TexEntry? e)) { texId = e.Texture.Id; flipped = e.Flipped; }
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texId);
        Rlgl.Begin(7); // quads
        return flipped;
    }

    private static void EmitVertex(in DrawVertex v, bool flipped, float targetHeight)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, flipped ? v.Uv.Y : 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, targetHeight - v.Position.Y);
    }

    private static void EndQuadBatch()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
