/*
 * Renders one glyph outline into a coverage bitmap on the CPU. PixelBounds comes first, and its
 * result goes to Rasterize with the same face, codepoint and pixel size, because the outline is
 * mapped into exactly that box. Rasterize walks each contour and sends its segments to Line,
 * curved ones through Quad, which cuts them into short chords. Line does not fill pixels: it
 * writes signed changes of coverage into a float buffer, and a running sum along each row turns
 * them into bytes. The buffers belong to one call, so no state is kept between glyphs.
 */
namespace Engine.UI;

/// <summary>
/// Turns glyph outlines into 8-bit coverage: quadratic curves are flattened into lines and the signed
/// area each line covers is accumulated per pixel, then summed along each row (non-zero fill).
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>Pixel bounds of a glyph at a pixel size: left, bottom (y up), width and height, 1 pixel padding included.</summary>
    public static (int X0, int Y0, int W, int H) PixelBounds(IFontFace face, int codepoint, float pixelSize)
    {
        var (xa, ya, xb, yb) = face.Bounds(codepoint);
        // An empty box gives zero width and height, and Rasterize then returns an empty array
        // without reading the outline.
        if (xb <= xa || yb <= ya) return (0, 0, 0, 0);
        // Edges round outwards before the padding is added: x from 0.1 to 0.45 em at 16 pixels is
        // 1.6 to 7.2, so x0 = 0, x1 = 9 and the width is 9.
        int x0 = (int)MathF.Floor(xa * pixelSize) - 1, y0 = (int)MathF.Floor(ya * pixelSize) - 1;
        int x1 = (int)MathF.Ceiling(xb * pixelSize) + 1, y1 = (int)MathF.Ceiling(yb * pixelSize) + 1;
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Coverage rows top to bottom, width × height bytes, for the bounds given by <see cref="PixelBounds"/>.</summary>
    public static byte[] Rasterize(IFontFace face, int codepoint, float pixelSize, (int X0, int Y0, int W, int H) b)
    {
        var cov = new byte[b.W * b.H];
        if (b.W == 0 || b.H == 0) return cov;
        // Line may write up to two columns past the last pixel; without the spare columns those
        // values would land at the start of the next row.
        var acc = new float[(b.W + 2) * b.H];
        float top = b.Y0 + b.H;
        foreach (var contour in face.Outline(codepoint))
        {
            if (contour.Length < 2) continue;
            // Map to bitmap space: x from the left edge, y down from the top edge.
            (float X, float Y) Map(OutlinePoint p) => (p.X * pixelSize - b.X0, top - p.Y * pixelSize);
            int n = contour.Length;
            // The walk has to start on the curve, so the first on-curve point is looked up. If
            // there is none, the midpoint of the first two control points serves, since two
            // neighbouring control points imply a curve point halfway between them.
            int first = Array.FindIndex(contour, p => p.OnCurve);
            (float X, float Y) start;
            if (first < 0)
            {
                var a = Map(contour[0]); var c = Map(contour[1]);
                start = ((a.X + c.X) / 2, (a.Y + c.Y) / 2);
                first = 0;
            }
            else start = Map(contour[first]);
            var cur = start;
            (float X, float Y)? ctrl = null;
            // k runs to n inclusive, so the walk comes back to its first point and closes an
            // ordinary contour inside the loop.
            for (int k = 1; k <= n; k++)
            {
                var pt = contour[(first + k) % n];
                var m = Map(pt);
                if (pt.OnCurve)
                {
                    if (ctrl is { } q) Quad(acc, b.W, b.H, cur, q, m); else Line(acc, b.W, b.H, cur, m);
                    cur = m; ctrl = null;
                }
                else
                {
                    if (ctrl is { } q)
                    {
                        var mid = ((q.X + m.X) / 2, (q.Y + m.Y) / 2);
                        Quad(acc, b.W, b.H, cur, q, mid);
                        cur = mid;
                    }
                    ctrl = m;
                }
            }
            // A control point is still pending only when the contour has no on-curve point; this
            // last curve closes it.
            if (ctrl is { } last) Quad(acc, b.W, b.H, cur, last, start);
            else if (cur != start) Line(acc, b.W, b.H, cur, start);
        }
        int stride = b.W + 2;
        for (int y = 0; y < b.H; y++)
        {
            float sum = 0;
            for (int x = 0; x < b.W; x++)
            {
                // A box whose edges lie at x = 1 and x = 3 leaves +1 and -1 in those columns, so
                // the sums run 0, 1, 1, 0. The absolute value makes the contour direction
                // irrelevant, and the cap keeps overlapping contours at full coverage.
                sum += acc[y * stride + x];
                float a = MathF.Min(MathF.Abs(sum), 1f);
                cov[y * b.W + x] = (byte)(a * 255 + 0.5f);
            }
        }
        return cov;
    }

    static void Quad(float[] acc, int w, int h, (float X, float Y) p0, (float X, float Y) p1, (float X, float Y) p2)
    {
        // dd measures how far the curve is from an evenly divided straight line. Zero gives 1 step
        // and 4 gives 5; the clamp limits the work for large curves.
        float dd = MathF.Abs(p0.X - 2 * p1.X + p2.X) + MathF.Abs(p0.Y - 2 * p1.Y + p2.Y);
        int steps = Math.Clamp((int)MathF.Sqrt(dd * 4) + 1, 1, 32);
        var prev = p0;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            var p = (u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X, u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y);
            Line(acc, w, h, prev, p);
            prev = p;
        }
    }

    // Signed-area accumulation of one line (the approach of the well-known font-rs rasterizer).
    static void Line(float[] acc, int w, int h, (float X, float Y) p0, (float X, float Y) p1)
    {
        // A horizontal line changes no row's coverage, and leaving here also keeps the slope
        // division below away from zero.
        if (p0.Y == p1.Y) return;
        float dir = 1;
        // Rows are scanned with y rising; dir remembers the original direction so that opposite
        // edges cancel in the sum.
        if (p0.Y > p1.Y) { dir = -1; (p0, p1) = (p1, p0); }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        // For a line starting above the bitmap, x moves to where it crosses y = 0: from y = -2
        // with slope 0.5, x grows by 1.
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int stride = w + 2;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = Math.Max(0, (int)p0.Y); y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = MathF.Min(x, xnext), x1 = MathF.Max(x, xnext);
            if (x0 < 0) x0 = 0; if (x1 < 0) x1 = 0;
            float x0f = MathF.Floor(x0);
            int x0i = (int)x0f;
            float x1c = MathF.Ceiling(x1);
            int x1i = (int)x1c;
            // A line right of the bitmap changes no pixel of this row, but x must still advance
            // for the next one.
            if (x0i >= w + 1) { x = xnext; continue; }
            // Within one column the change is split by the mean distance from its left edge: x
            // from 2.2 to 2.6 gives column 2 a share of 0.6 and column 3 a share of 0.4. The
            // shares add up to d, so later pixels see the full change.
            if (x1i <= x0i + 1)
            {
                float xmf = 0.5f * (x + xnext) - x0f;
                Add(acc, row + x0i, d - d * xmf, stride);
                Add(acc, row + x0i + 1, d * xmf, stride);
            }
            else
            {
                // Across several columns the first and last get triangle areas and those between
                // get the rest. For x from 1.5 to 3.5, columns 1 to 4 receive 0.0625, 0.4375,
                // 0.4375 and 0.0625 of d, again 1 in total.
                float s = 1 / (x1 - x0);
                float x0fr = x0 - x0f;
                float a0 = 0.5f * s * (1 - x0fr) * (1 - x0fr);
                float x1fr = x1 - x1c + 1;
                float am = 0.5f * s * x1fr * x1fr;
                Add(acc, row + x0i, d * a0, stride);
                if (x1i == x0i + 2) Add(acc, row + x0i + 1, d * (1 - a0 - am), stride);
                else
                {
                    float a1 = s * (1.5f - x0fr);
                    Add(acc, row + x0i + 1, d * (a1 - a0), stride);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) Add(acc, row + xi, d * s, stride);
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    Add(acc, row + x1i - 1, d * (1 - a2 - am), stride);
                }
                Add(acc, row + x1i, d * am, stride);
            }
            x = xnext;
        }
    }

    static void Add(float[] acc, int i, float v, int stride)
    {
        // The unsigned comparison drops negative indexes and those past the end in one test.
        if ((uint)i < (uint)acc.Length) acc[i] += v;
    }
}
