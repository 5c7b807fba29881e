namespace Engine.Rendering;

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, R8 = 16 }

/// <summary>A texture a camera renders into. Temporary ones are pooled by size, depth and format.</summary>
public sealed class RenderTexture : Texture
{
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
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width; Height = height; DepthBits = depth; Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    public new int Width { get => base.Width; set { base.Width = value; Version++; } }
    public new int Height { get => base.Height; set { base.Height = value; Version++; } }

    public bool Create() { IsCreated = true; Version++; return true; }
    public void Release() { IsCreated = false; Contents = null; Version++; }

    /// <summary>The render texture set as the target of drawing outside cameras (blits), or null for the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depth && rt.Format == format && !rt.IsDestroyed)
            {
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
        if (rt is null || !s_lent.Remove(rt)) return;
        s_pool.Add(rt);
    }

    internal static int LentCount => s_lent.Count;

    internal static void ResetPool() { s_pool.Clear(); s_lent.Clear(); Active = null; }
}
