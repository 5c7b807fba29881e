namespace Engine.Rendering;

/// <summary>
/// Drawing calls outside cameras. Every call is recorded for the frame; with a backend that runs shaders
/// they also draw: a mesh queued for a camera is drawn when that camera renders (with the depth test of
/// its scene), and a blit through a material made during the frame's drawing (an image effect) draws at once.
/// </summary>
public static class Graphics
{
    /// <summary>One recorded call (records are reused once the list is cleared).</summary>
    public sealed class Call
    {
        public string Kind { get; internal set; } = "";
        public Texture? Source { get; internal set; }
        public RenderTexture? Destination { get; internal set; }
        public Material? Material { get; internal set; }
        public int Pass { get; internal set; }
        public Mesh? Mesh { get; internal set; }
        public Matrix4x4 Matrix { get; internal set; }
        public int Layer { get; internal set; }
        public Camera? Camera { get; internal set; }
    }

    static readonly List<Call> s_calls = new();
    static readonly Stack<Call> s_free = new();
    static Graphics() => EngineLoop.ResetHandlers += ClearRecorded;

    /// <summary>Calls made since the last <see cref="ClearRecorded"/>.</summary>
    public static IReadOnlyList<Call> Recorded => s_calls;

    public static void ClearRecorded()
    {
        foreach (var c in s_calls) { c.Source = null; c.Destination = null; c.Material = null; c.Mesh = null; c.Camera = null; s_free.Push(c); }
        s_calls.Clear();
    }

    static Call Add(string kind)
    {
        var c = s_free.Count > 0 ? s_free.Pop() : new Call();
        c.Kind = kind;
        s_calls.Add(c);
        return c;
    }

    /// <summary>Copy a texture into a render texture through a material pass (a plain copy of the source's image when both are render textures).</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1) => Blit(source, destination, material, pass, null);

    /// <summary>
    /// The same, with the area of the destination (in its pixels, y up) that the material can change: a
    /// drawing backend touches nothing outside it (an effect that knows where it draws saves the rest).
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass, Rect? area)
    {
        var c = Add("Blit");
        c.Source = source; c.Destination = destination; c.Material = material; c.Pass = pass; c.Matrix = Matrix4x4.Identity; c.Layer = 0;
        if (source is RenderTexture s && destination is not null && material is null) destination.Contents = s.Contents;
        if (material is not null) RenderPipeline.BlitNow(source, destination, material, area);
    }

    /// <summary>Draw a mesh with a matrix and material on a layer, for one camera only (or all when null).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submesh = 0)
    {
        var c = Add("DrawMesh");
        c.Source = null; c.Destination = null; c.Material = material; c.Pass = submesh; c.Mesh = mesh; c.Matrix = matrix; c.Layer = layer; c.Camera = camera;
    }
}
