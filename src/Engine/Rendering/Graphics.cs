namespace Engine.Rendering;

/// <summary>Drawing calls outside cameras, recorded for the frame (the backends draw nothing for them).</summary>
public static class Graphics
{
    public sealed record Call(string Kind, Texture? Source, RenderTexture? Destination, Material? Material, int Pass, Mesh? Mesh, Matrix4x4 Matrix, int Layer, Camera? Camera);

    static readonly List<Call> s_calls = new();
    static Graphics() => EngineLoop.ResetHandlers += () => s_calls.Clear();

    /// <summary>Calls made since the last <see cref="ClearRecorded"/>.</summary>
    public static IReadOnlyList<Call> Recorded => s_calls;
    public static void ClearRecorded() => s_calls.Clear();

    /// <summary>Copy a texture into a render texture through a material pass (a plain copy of the source's image when both are render textures).</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        s_calls.Add(new Call("Blit", source, destination, material, pass, null, Matrix4x4.Identity, 0, null));
        if (source is RenderTexture s && destination is not null && material is null) destination.Contents = s.Contents;
    }

    /// <summary>Draw a mesh with a matrix and material on a layer, for one camera only (or all when null).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submesh = 0) =>
        s_calls.Add(new Call("DrawMesh", null, null, material, submesh, mesh, matrix, layer, camera));
}
