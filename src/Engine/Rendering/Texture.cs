using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }

/// <summary>Base of every texture: size, filter and wrap settings and a version that drawing backends watch.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Grows whenever the pixels a backend uploads have changed.</summary>
    public int Version { get; protected set; }
    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));
}

/// <summary>
/// A 2D texture kept in memory as 32-bit colours, rows from the bottom (row 0 is the bottom row, as
/// texture coordinates run). Pixel changes reach drawing backends after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    Color32[] _pixels;

    public TextureFormat Format { get; }
    public bool IsReadable { get; set; } = true;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width; Height = height; Format = format;
        _pixels = new Color32[width * height];
        Name = "";
    }

    static Texture2D? s_white;
    /// <summary>A shared 4×4 white texture, the fallback of graphics without one.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white is null || s_white.IsDestroyed)
            {
                s_white = new Texture2D(4, 4) { Name = "white" };
                Array.Fill(s_white._pixels, new Color32(255, 255, 255, 255));
                s_white.Apply();
            }
            return s_white;
        }
    }

    /// <summary>Raw pixel storage (bottom row first); callers that write it call <see cref="Apply"/>.</summary>
    public Color32[] RawPixels => _pixels;

    void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable");
    }

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        CheckReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
    }

    public Color32[] GetPixels32() { CheckReadable(); return (Color32[])_pixels.Clone(); }

    public Color[] GetPixels()
    {
        CheckReadable();
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }

    public void SetPixels32(Color32[] pixels)
    {
        CheckReadable();
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels given for a {Width}x{Height} texture");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public void SetPixels(Color[] pixels)
    {
        CheckReadable();
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"{pixels.Length} pixels given for a {Width}x{Height} texture");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Sample with bilinear filtering at texture coordinates (0..1, v up), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color P(int px, int py) => _pixels[Math.Clamp(py, 0, Height - 1) * Width + Math.Clamp(px, 0, Width - 1)];
        var a = Color.Lerp(P(x0, y0), P(x0 + 1, y0), fx);
        var b = Color.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void Apply() => Version++;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; _pixels = new Color32[width * height]; Version++;
    }

    /// <summary>The largest width and height, in pixels, of an image that <see cref="LoadImage"/> decodes (8192 by default).</summary>
    public static int MaxImageSize { get; set; } = DefaultMaxImageSize;
    public const int DefaultMaxImageSize = 8192;

    static Texture2D() => EngineLoop.ResetHandlers += () => MaxImageSize = DefaultMaxImageSize;

    /// <summary>
    /// Why an image is refused before decoding: its header gives a width or height beyond <see cref="MaxImageSize"/>.
    /// Null when its size is within bounds or its header cannot be read (decoding then says whether it is an image).
    /// </summary>
    public static string? ImageSizeProblem(byte[] data)
    {
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(data, false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception) { return null; }
        if (info is not { } i || (i.Width <= MaxImageSize && i.Height <= MaxImageSize)) return null;
        return $"is {i.Width}x{i.Height} pixels, larger than the {MaxImageSize} a side that images may have";
    }

    /// <summary>
    /// Replace the contents with a decoded PNG or JPEG; false (texture unchanged) when the bytes are no image
    /// or an image larger than <see cref="MaxImageSize"/> a side, which is refused before decoding.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (ImageSizeProblem(data) != null) return false;
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception) { return false; }
        if (img is null || img.Width <= 0 || img.Height <= 0) return false;
        Width = img.Width; Height = img.Height;
        _pixels = new Color32[Width * Height];
        // Decoded rows run top to bottom; storage runs bottom to top.
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                int s = src + x * 4;
                _pixels[y * Width + x] = new Color32(img.Data[s], img.Data[s + 1], img.Data[s + 2], img.Data[s + 3]);
            }
        }
        Apply();
        return true;
    }

    byte[] TopDownRgba()
    {
        var buf = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int dst = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                var p = _pixels[y * Width + x];
                int d = dst + x * 4;
                buf[d] = p.R; buf[d + 1] = p.G; buf[d + 2] = p.B; buf[d + 3] = p.A;
            }
        }
        return buf;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(TopDownRgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownRgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}

public static class Texture2DReadback
{
    /// <summary>
    /// Read a screen rectangle (origin bottom-left) of the frame just drawn into the texture at (destX, destY);
    /// false when there is no drawing backend. Call <see cref="Texture2D.Apply"/> afterwards to show it.
    /// </summary>
    public static bool ReadPixels(this Texture2D into, Rect source, int destX, int destY)
    {
        var dev = DrawPipeline.Backend;
        if (dev is null) return false;
        int w = (int)source.Width, h = (int)source.Height;
        if (w <= 0 || h <= 0) return false;
        var rgba = dev.ReadPixels(source);
        var px = into.RawPixels;
        for (int y = 0; y < h; y++)
        {
            int ty = destY + y;
            if ((uint)ty >= (uint)into.Height) continue;
            for (int x = 0; x < w; x++)
            {
                int tx = destX + x, i = (y * w + x) * 4;
                if ((uint)tx >= (uint)into.Width || i + 3 >= rgba.Length) continue;
                px[ty * into.Width + tx] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        }
        return true;
    }
}
