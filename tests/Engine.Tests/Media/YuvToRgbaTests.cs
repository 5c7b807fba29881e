using Engine.Media;

namespace Engine.Tests.Pictures;

public sealed class YuvToRgbaTests
{
    [Fact]
    public void Pictures_of_any_size_come_out_in_their_colours_with_rows_from_the_bottom()
    {
        // A 3×3 picture (odd: the last column and row share chroma with the ones before): the top row's
        // first two pixels red, everything else black, except a white bottom-right pixel.
        const int w = 3, h = 3;
        var yuv = new byte[YuvToRgba.FrameBytes(w, h)];
        Assert.Equal(9 + 2 * 4, yuv.Length);
        Span<byte> y = yuv.AsSpan(0, 9), u = yuv.AsSpan(9, 4), v = yuv.AsSpan(13, 4);
        y.Fill(16); u.Fill(128); v.Fill(128);
        y[0] = y[1] = 81; y[3] = y[4] = 81; u[0] = 90; v[0] = 240; // the top-left 2×2 block is red
        y[8] = 235;
        var rgba = new byte[w * h * 4];
        YuvToRgba.Convert(yuv, w, h, rgba);
        (int, int, int, int) At(int x, int row) { int i = (row * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
        static bool Near((int R, int G, int B, int A) c, int r, int g, int b) =>
            Math.Abs(c.R - r) <= 3 && Math.Abs(c.G - g) <= 3 && Math.Abs(c.B - b) <= 3 && c.A == 255;
        Assert.True(Near(At(0, 2), 255, 0, 0), $"{At(0, 2)}"); // the top row is the last one out
        Assert.True(Near(At(1, 1), 255, 0, 0), $"{At(1, 1)}");
        Assert.True(Near(At(2, 2), 0, 0, 0), $"{At(2, 2)}");
        Assert.True(Near(At(2, 0), 255, 255, 255), $"{At(2, 0)}");
        Assert.True(Near(At(0, 0), 0, 0, 0), $"{At(0, 0)}");
        Assert.Throws<ArgumentException>(() => YuvToRgba.Convert(yuv.AsSpan(1), w, h, rgba));
    }
}
