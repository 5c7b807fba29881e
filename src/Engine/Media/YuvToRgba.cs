/*
 * Converts decoded planar pictures to RGBA through integer tables that the static constructor
 * fills before first use. FrameBytes gives the input size that Convert requires; Convert checks
 * both buffers once, then works through raw pointers. The tables are only read after that, so
 * calls share no changing state.
 */
namespace Engine.Media;

/// <summary>
/// Planar YUV 4:2:0 pictures (limited range, the BT.601 matrix, as FFmpeg's own RGB conversion uses by
/// default) to RGBA with rows from the bottom. Table-driven, one pass, chroma worked out once per 2×2 block.
/// </summary>
public static class YuvToRgba
{
    /// <summary>
    /// Colour factors scaled by 256, hence the shifts by 8. Luma 16 maps to 0 and 235 to 255.
    /// </summary>
    static readonly int[] s_y = new int[256], s_rv = new int[256], s_gu = new int[256], s_gv = new int[256], s_bu = new int[256];
    /// <summary>
    /// Sums of the tables run from -277 to 533, so with the offset the index stays within 107 to
    /// 917. Changed factors must keep it inside the array, as the pointer reads have no bounds
    /// check.
    /// </summary>
    static readonly byte[] s_clamp = new byte[1024];
    const int ClampOffset = 384;

    static YuvToRgba()
    {
        for (int i = 0; i < 256; i++)
        {
            s_y[i] = (298 * (i - 16) + 128) >> 8;
            s_rv[i] = (409 * (i - 128)) >> 8;
            s_gu[i] = (-100 * (i - 128)) >> 8;
            s_gv[i] = (-208 * (i - 128)) >> 8;
            s_bu[i] = (516 * (i - 128)) >> 8;
        }
        for (int i = 0; i < s_clamp.Length; i++) s_clamp[i] = (byte)Math.Clamp(i - ClampOffset, 0, 255);
    }

    /// <summary>Bytes of one 4:2:0 picture of this size (a full-size Y plane, then quarter-size U and V planes).</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    public static unsafe void Convert(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba)
    {
        // Rounded up so an odd last column or row has chroma: 5x3 gives 3x2 chroma planes and 15 +
        // 2 * 6 = 27 bytes.
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        if (yuv.Length < FrameBytes(width, height) || rgba.Length < width * height * 4)
            throw new ArgumentException($"buffers too small for a {width}x{height} picture");
        fixed (byte* src = yuv)
        fixed (byte* dst = rgba)
        fixed (int* ty = s_y, trv = s_rv, tgu = s_gu, tgv = s_gv, tbu = s_bu)
        fixed (byte* clamp0 = s_clamp)
        {
            // Shifted so that negative sums can index it directly.
            byte* clamp = clamp0 + ClampOffset;
            byte* up = src + width * height, vp = up + cw * ch;
            for (int row = 0; row < height; row++)
            {
                byte* yRow = src + row * width;
                byte* uRow = up + (row >> 1) * cw, vRow = vp + (row >> 1) * cw;
                // Flips the picture: source row 0 is written to the last output row.
                uint* o = (uint*)dst + (height - 1 - row) * width;
                int x = 0;
                for (; x + 1 < width; x += 2)
                {
                    int u = uRow[x >> 1], v = vRow[x >> 1];
                    int rv = trv[v], guv = tgu[u] + tgv[v], bu = tbu[u];
                    int l0 = ty[yRow[x]], l1 = ty[yRow[x + 1]];
                    // On a little-endian machine the bytes lie in memory as R, G, B, A, with alpha
                    // opaque.
                    o[x] = clamp[l0 + rv] | (uint)clamp[l0 + guv] << 8 | (uint)clamp[l0 + bu] << 16 | 0xFF000000u;
                    o[x + 1] = clamp[l1 + rv] | (uint)clamp[l1 + guv] << 8 | (uint)clamp[l1 + bu] << 16 | 0xFF000000u;
                }
                // An odd width leaves one pixel, which has the last chroma sample to itself.
                if (x < width)
                {
                    int u = uRow[x >> 1], v = vRow[x >> 1], l = ty[yRow[x]];
                    o[x] = clamp[l + trv[v]] | (uint)clamp[l + tgu[u] + tgv[v]] << 8 | (uint)clamp[l + tbu[u]] << 16 | 0xFF000000u;
                }
            }
        }
    }
}
