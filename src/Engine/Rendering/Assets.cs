/*
 * Holds the data that drawing works from: render textures, meshes, renderers, lights and the
 * global lighting, fog and quality settings. Renderers and lights enter a static list when enabled
 * and leave it when disabled or destroyed, so other engine code reads the active ones through
 * Registered. A MeshRenderer takes its geometry from the MeshFilter beside it, and both filters
 * and renderers swap shared assets for private copies the first time one is asked for. Temporary
 * render textures move between a pool and a lent set. The static settings classes hook
 * EngineLoop.ResetHandlers to return to their defaults.
 */
namespace Engine.Rendering;

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, R8 = 16 }

/// <summary>A texture a camera renders into. Temporary ones are pooled by size, depth and format.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>
    /// A temporary texture is in the pool while it waits for reuse and in the lent set while a
    /// caller holds it, never in both. GetTemporary and ReleaseTemporary move it from one to the
    /// other.
    /// </summary>
    static readonly List<RenderTexture> s_pool = new();
    static readonly HashSet<RenderTexture> s_lent = new();

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }
    public bool IsCreated { get; private set; }
    public bool IsTemporary { get; private set; }
    /// <summary>The image drawn into it, kept by backends that render headless (and read back by screen capture).</summary>
    public Texture2D? Contents { get; internal set; }

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        // Runs before any property is set, so a size such as 0x64 throws and no half-built texture
        // gets out.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width; Height = height; DepthBits = depth; Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>
    /// Hides the base property so that a resize also raises Version. The pool search compares the
    /// current size, so a lent texture resized from 64 to 128 is later found as a 128 one.
    /// </summary>
    public new int Width { get => base.Width; set { base.Width = value; Version++; } }
    public new int Height { get => base.Height; set { base.Height = value; Version++; } }

    public bool Create() { IsCreated = true; Version++; return true; }
    /// <summary>
    /// Drops the drawn image but keeps size and format, so Create can follow. It does not hand a
    /// temporary texture back to the pool; that takes ReleaseTemporary.
    /// </summary>
    public void Release() { IsCreated = false; Contents = null; Version++; }

    /// <summary>The render texture set as the target of drawing outside cameras (blits), or null for the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>
    /// Reuse needs an exact match of size, depth and format. Depth defaults to 0 here but to 24 in
    /// the constructor, so a pooled 256x256 texture of depth 24 does not serve GetTemporary(256,
    /// 256), which makes a new one.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depth && rt.Format == format && !rt.IsDestroyed)
            {
                // Removing inside the loop is fine only because the method returns right after.
                // Contents is not cleared on this path, so a reused texture can still carry its
                // last image.
                s_pool.RemoveAt(i);
                s_lent.Add(rt);
                return rt;
            }
        }
        var n = new RenderTexture(width, height, depth, format) { IsTemporary = true };
        n.Create();
        s_lent.Add(n);
        return n;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        // The removal doubles as the ownership test: null, a texture made with the constructor and
        // one already returned are all ignored. Without it, a double release would pool one
        // texture twice and lend it to two callers.
        if (rt is null || !s_lent.Remove(rt)) return;
        s_pool.Add(rt);
    }

    internal static int LentCount => s_lent.Count;

    /// <summary>
    /// Textures still lent at this point are forgotten, so releasing one afterwards does nothing.
    /// </summary>
    internal static void ResetPool() { s_pool.Clear(); s_lent.Clear(); Active = null; }
}

/// <summary>Triangle geometry: vertices, texture coordinates, colours, normals and triangle indices.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    /// <summary>
    /// Copies both ways: changing an element of the returned array leaves the mesh as it was until
    /// the array is assigned back. Assigning also rebuilds Bounds and raises Version.
    /// </summary>
    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); RecalculateBounds(); Version++; } }
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public Vector2[] Uv2 { get; set; } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color32[] Colors32 { get; set; } = Array.Empty<Color32>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public bool IsReadable { get; set; } = true;
    public Bounds Bounds { get; set; }
    public int VertexCount => _vertices.Length;
    public int Version { get; private set; }
    /// <summary>
    /// The live array, for reading without a copy. Writing to it would leave Bounds and Version
    /// behind.
    /// </summary>
    internal Vector3[] RawVertices => _vertices;

    public Mesh() { Name = ""; }

    public void Clear() { _vertices = Array.Empty<Vector3>(); Uv = Array.Empty<Vector2>(); Uv2 = Array.Empty<Vector2>(); Normals = Array.Empty<Vector3>(); Colors32 = Array.Empty<Color32>(); Triangles = Array.Empty<int>(); Bounds = default; Version++; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starts from the first vertex, not from an empty box at the origin, which would pull the
        // origin in: vertices at x = 2 and x = 4 must give 2 to 4, not 0 to 4.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        Bounds = b;
    }

    public void SetTriangles(int[] triangles, int submesh) => Triangles = (int[])triangles.Clone();
    public int[] GetTriangles(int submesh) => (int[])Triangles.Clone();
}

public class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>The mesh of this filter alone: a copy of the shared one made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is null) return null;
            if (!_own)
            {
                // The Vertices setter clones the raw array and computes the copy's bounds, so
                // neither needs doing here.
                var m = new Mesh { Name = SharedMesh.Name + " Instance", Vertices = SharedMesh.RawVertices, Uv = SharedMesh.Uv, Triangles = SharedMesh.Triangles, Normals = SharedMesh.Normals, Colors32 = SharedMesh.Colors32 };
                SharedMesh = m; _own = true;
            }
            return SharedMesh;
        }
        // An assigned mesh counts as this filter's own, so the next read returns it without
        // copying. Null clears the flag.
        set { SharedMesh = value; _own = value is not null; }
    }
    bool _own;
}

/// <summary>Something drawn by cameras: materials, sorting order, lightmap placement and a property block.</summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> s_all = new();
    /// <summary>
    /// Holds either the shared materials or this renderer's copies of them; _instanced tells which.
    /// </summary>
    Material?[] _shared = Array.Empty<Material?>();
    readonly PropertyBlock _block = new();
    bool _instanced;

    public Material?[] SharedMaterials { get => (Material?[])_shared.Clone(); set { _shared = (Material?[])value.Clone(); _instanced = false; } }
    /// <summary>
    /// Reads and writes slot 0 only. With no slots, reading gives null and writing first makes one.
    /// </summary>
    public Material? SharedMaterial { get => _shared.Length > 0 ? _shared[0] : null; set { if (_shared.Length == 0) _shared = new Material?[1]; _shared[0] = value; _instanced = false; } }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material?[] Materials
    {
        get { Instance(); return (Material?[])_shared.Clone(); }
        set { _shared = (Material?[])value.Clone(); _instanced = true; }
    }

    public Material? Material
    {
        get { Instance(); return SharedMaterial; }
        // The order matters: the SharedMaterial setter clears _instanced, so the flag must be set
        // after it, or the next read would copy the material just given.
        set { SharedMaterial = value; _instanced = true; }
    }

    /// <summary>
    /// Replaces the materials in place, so SharedMaterial and SharedMaterials return the copies too
    /// from then on. Empty slots stay null, and the flag keeps later reads from copying again.
    /// </summary>
    void Instance()
    {
        if (_instanced) return;
        for (int i = 0; i < _shared.Length; i++)
            if (_shared[i] is { } m) _shared[i] = new Material(m) { Name = m.Name + " (Instance)" };
        _instanced = true;
    }

    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public int SortingLayerId { get; set; }
    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    public bool ReceiveShadows { get; set; } = true;
    public bool IsVisible { get; internal set; }

    public void SetPropertyBlock(PropertyBlock? block) { if (block is null) _block.Clear(); else _block.CopyFrom(block); }
    /// <summary>The renderer's property block, or null when it is empty.</summary>
    internal PropertyBlock? Block => _block.IsEmpty ? null : _block;
    public void GetPropertyBlock(PropertyBlock into) => into.CopyFrom(_block);
    public bool HasPropertyBlock() => !_block.IsEmpty;

    /// <summary>
    /// A box of no size at the object's position, for renderers that do not override it.
    /// </summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>
    /// The Contains check keeps a renderer in the list once. Disabling and destroying may both
    /// remove it, as removing an absent item does nothing.
    /// </summary>
    protected internal override void OnEnable() { RenderPipeline.EnsureHooked(); if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);
    internal static IReadOnlyList<Renderer> Registered => s_all;
    internal static void ResetAll() => s_all.Clear();
}

public class MeshRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            // Reads SharedMesh rather than Mesh, because Mesh would make a private copy just to
            // measure it.
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) return base.Bounds;
            var b = new Bounds(Transform.TransformPoint(mesh.RawVertices[0]), Vector3.Zero);
            // Moves every vertex to world space, so the box fits the rotated mesh closely. Nothing
            // is cached: each read costs one transform per vertex.
            foreach (var v in mesh.RawVertices) b.Encapsulate(Transform.TransformPoint(v));
            return b;
        }
    }
}

public class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
}

public enum LightType { Spot = 0, Directional = 1, Point = 2, Area = 3 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

/// <summary>A light of the scene: directional lights shine along their forward axis, point (and spot) lights from their position within their range.</summary>
public class Light : Behaviour
{
    static readonly List<Light> s_all = new();
    internal static IReadOnlyList<Light> Registered => s_all;
    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisable() => s_all.Remove(this);
    protected internal override void OnDestroy() => s_all.Remove(this);
    internal static void ResetAll() => s_all.Clear();

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
    public float Range { get; set; } = 10;
    public float SpotAngle { get; set; } = 30;
    public LightShadows Shadows { get; set; }
    public float ShadowStrength { get; set; } = 1;
    public LightRenderMode RenderMode { get; set; }
    /// <summary>
    /// -1 has all 32 bits set, so by default no layer is masked out.
    /// </summary>
    public int CullingMask { get; set; } = -1;
}

public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

public static class LightmapSettings
{
    /// <summary>
    /// Subscribes on first use of the class. Until then the initial values are untouched and there
    /// is nothing to reset.
    /// </summary>
    static LightmapSettings() => EngineLoop.ResetHandlers += Reset;

    public static LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();
    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;
    internal static void Reset() { Lightmaps = Array.Empty<LightmapData>(); LightmapsMode = LightmapsMode.NonDirectional; }
}

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>The scene's global render settings record.</summary>
public static class RenderSettings
{
    /// <summary>
    /// One method gives both the starting values and the reset values. A new setting must be given
    /// its value in Defaults, or it would outlive a reset.
    /// </summary>
    static RenderSettings() { Defaults(); EngineLoop.ResetHandlers += Defaults; }

    public static Material? Skybox { get; set; }
    public static Light? Sun { get; set; }
    public static AmbientMode AmbientMode { get; set; }
    public static Color AmbientLight { get; set; }
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientEquatorColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    public static float AmbientIntensity { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogDensity { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    public static float FlareFadeSpeed { get; set; }
    public static float FlareStrength { get; set; }
    public static float HaloStrength { get; set; }
    public static float ReflectionIntensity { get; set; }

    static void Defaults()
    {
        Skybox = null; Sun = null;
        AmbientMode = AmbientMode.Skybox;
        AmbientLight = new(0.2f, 0.2f, 0.2f, 1);
        AmbientSkyColor = new(0.212f, 0.227f, 0.259f, 1);
        AmbientEquatorColor = new(0.114f, 0.125f, 0.133f, 1);
        AmbientGroundColor = new(0.047f, 0.043f, 0.035f, 1);
        AmbientIntensity = 1;
        Fog = false; FogColor = new(0.5f, 0.5f, 0.5f, 1); FogMode = FogMode.ExponentialSquared; FogDensity = 0.01f;
        FogStartDistance = 0; FogEndDistance = 300;
        FlareFadeSpeed = 3; FlareStrength = 1; HaloStrength = 0.5f; ReflectionIntensity = 1;
    }
}

public static class QualitySettings
{
    /// <summary>
    /// The reset repeats the starting values of the properties below, so a changed default must be
    /// changed in both places.
    /// </summary>
    static QualitySettings() => EngineLoop.ResetHandlers += () => { ShadowDistance = 150; VSyncCount = 1; AntiAliasing = 0; QualityLevel = 2; };

    public static float ShadowDistance { get; set; } = 150;
    public static int VSyncCount { get; set; } = 1;
    public static int AntiAliasing { get; set; }
    public static int QualityLevel { get; set; } = 2;
}
