namespace Engine.Rendering;

/// <summary>
/// A drawing backend that can take quads (four corners each, in order around the quad) straight into
/// its batch, without a triangle list. The canvas pass uses it for graphics made only of quads.
/// </summary>
public interface IQuadDrawing
{
    void DrawQuads(TextureId texture, ReadOnlySpan<DrawVertex> corners);
}
