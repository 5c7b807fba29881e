namespace Engine.Rendering;

/// <summary>
/// A drawing backend that runs the content's shaders (<see cref="ShaderSource"/>) and has a stencil buffer.
/// The render pipeline sets the material before the draws it applies to; a material whose shader has no
/// usable code (none, a compile error, a property without a uniform) draws with the backend's default
/// shader, and the backend says so in the console once per shader. Uniform values come from the property
/// block, then the material, then the shader globals, then the shader's defaults.
/// </summary>
public interface IShaderDrawing
{
    /// <summary>The following draws use this material (null: the backend's default shader) and block.</summary>
    void SetMaterial(Material? material, PropertyBlock? block = null);

    /// <summary>Scene triangles (as <see cref="ISceneDrawing.DrawSceneTriangles"/>) with a world-space normal per vertex (or none: face normals).</summary>
    void DrawSceneMesh(TextureId texture, ReadOnlySpan<DrawVertex> worldVertices, ReadOnlySpan<Vector3> worldNormals, ReadOnlySpan<int> indices);

    /// <summary>Draws a texture over the whole current target through the current material (an image-effect blit).</summary>
    void Blit(TextureId source);

    /// <summary>
    /// Stencil masks. <see cref="BeginMaskShape"/> makes the following draws mark the mask's shape one level
    /// deeper (inside the enclosing masks only; colour written only when <paramref name="visible"/>), or one
    /// level shallower again when <paramref name="remove"/>; <see cref="UseMaskLevel"/> then draws only where
    /// all masks down to that level marked (0: no stencil test).
    /// </summary>
    void BeginMaskShape(int level, bool visible, bool remove);
    void UseMaskLevel(int level);
}
