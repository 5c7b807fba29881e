/*
 * Reads glyph metrics and outlines from a TrueType file held in memory and serves them by
 * codepoint in em units. The constructor checks the header, records where each table lies, reads
 * the global metrics and expands the character map into a dictionary. Advance, Bounds and Outline
 * then turn a codepoint into a glyph index, with 0 for unmapped ones. Outlines are decoded on
 * first request by GetGlyph, which runs ReadGlyph in font units, scales the result to em and
 * caches it. Composite glyphs recurse through ReadGlyph, with a matrix carrying the placement
 * down.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>One contour point of a glyph outline in font units; off-curve points are quadratic controls.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// The metrics and outlines a text layout needs, in em units (1 = the font size).
/// Implemented by the TrueType reader and by the deterministic test face.
/// </summary>
public interface IFontFace
{
    string FamilyName { get; }
    /// <summary>Height above the baseline, positive, in em.</summary>
    float Ascent { get; }
    /// <summary>Depth below the baseline, positive, in em.</summary>
    float Descent { get; }
    float LineGap { get; }
    bool HasGlyph(int codepoint);
    /// <summary>Horizontal advance in em; a missing glyph answers the advance of the font's missing-glyph box.</summary>
    float Advance(int codepoint);
    /// <summary>Outline bounds in em (y up from the baseline); empty for blank glyphs.</summary>
    (float XMin, float YMin, float XMax, float YMax) Bounds(int codepoint);
    /// <summary>Contours in em units (y up), or an empty list for blank glyphs.</summary>
    IReadOnlyList<OutlinePoint[]> Outline(int codepoint);
}

/// <summary>
/// A small reader of TrueType files (glyf outlines): head, hhea, maxp, hmtx, cmap (formats 4 and 12),
/// loca and glyf with simple and composite glyphs. Tables are read lazily per glyph.
/// </summary>
public sealed class TrueTypeFile : IFontFace
{
    readonly byte[] _d;
    readonly Dictionary<string, (int Off, int Len)> _tables = new();
    readonly int _unitsPerEm, _numGlyphs, _numHMetrics, _indexToLocFormat;
    readonly float _ascent, _descent, _lineGap;
    /// <summary>
    /// Maps a codepoint to its glyph index; filled once by ReadCmap.
    /// </summary>
    readonly Dictionary<int, int> _cmap = new();
    /// <summary>
    /// Keyed by glyph index, not codepoint, so codepoints that share a glyph share one decoded
    /// outline. Lookups write to it, so concurrent callers need their own locking.
    /// </summary>
    readonly Dictionary<int, Glyph> _glyphs = new();

    /// <summary>
    /// A decoded glyph. Contours are in font units while ReadGlyph fills them and in em once
    /// GetGlyph returns; a blank glyph keeps zero bounds and an empty list.
    /// </summary>
    sealed class Glyph
    {
        public float XMin, YMin, XMax, YMax;
        public List<OutlinePoint[]> Contours = new();
    }

    public string FamilyName { get; }
    public float Ascent => _ascent;
    public float Descent => _descent;
    public float LineGap => _lineGap;
    public int GlyphCount => _numGlyphs;

    /// <summary>
    /// The family name is the file name without its extension; the font's own naming data is not
    /// read.
    /// </summary>
    public static TrueTypeFile Load(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public TrueTypeFile(byte[] data, string familyName = "font")
    {
        _d = data;
        FamilyName = familyName;
        if (data.Length < 12) throw new InvalidDataException("not a TrueType file: too short");
        uint tag = U32(0);
        if (tag != 0x00010000 && tag != 0x74727565) throw new InvalidDataException("not a TrueType outline font (only glyf fonts are read)");
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            // Directory records of 16 bytes follow the 12-byte header, so record 2 starts at byte
            // 44. Each has its tag at 0, its offset at 8 and its length at 12.
            int r = 12 + 16 * i;
            string name = System.Text.Encoding.ASCII.GetString(data, r, 4);
            int off = (int)U32(r + 8), len = (int)U32(r + 12);
            // A value of 2^31 or more turns negative in the cast and is rejected here; the long
            // sum keeps offset plus length from overflowing. A repeated tag replaces the earlier
            // entry.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"table {name} lies outside the file");
            _tables[name] = (off, len);
        }
        // Later code indexes these tables by name without checking, so their presence is settled
        // here.
        foreach (var req in new[] { "head", "hhea", "maxp", "hmtx", "cmap", "loca", "glyf" })
            if (!_tables.ContainsKey(req)) throw new InvalidDataException($"missing table {req}");
        int head = _tables["head"].Off;
        _unitsPerEm = U16(head + 18);
        // Metrics, advances and outlines are all divided by this value.
        if (_unitsPerEm == 0) throw new InvalidDataException("unitsPerEm is 0");
        _indexToLocFormat = S16(head + 50);
        _numGlyphs = U16(_tables["maxp"].Off + 4);
        int hhea = _tables["hhea"].Off;
        _ascent = S16(hhea + 4) / (float)_unitsPerEm;
        // The file stores depth below the baseline as a negative number while the interface wants
        // it positive: -200 at 1000 units per em gives 0.2.
        _descent = -S16(hhea + 6) / (float)_unitsPerEm;
        _lineGap = S16(hhea + 8) / (float)_unitsPerEm;
        _numHMetrics = U16(hhea + 34);
        ReadCmap();
    }

    /// <summary>
    /// TrueType numbers are big-endian. Offsets are absolute positions in the file, and a read past
    /// its end throws instead of returning a value.
    /// </summary>
    ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(o));
    short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(o));

    void ReadCmap()
    {
        int cmap = _tables["cmap"].Off;
        int n = U16(cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + 8 * i;
            int pid = U16(r), eid = U16(r + 2);
            int sub = cmap + (int)U32(r + 4);
            int fmt = U16(sub);
            // Format 12 outranks format 4 because it can map codepoints above 0xFFFF. Other
            // subtables score -1, which cannot beat the starting score, and on a tie the first one
            // found stays.
            int score = (fmt, pid, eid) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode cmap subtable");
        if (U16(best) == 12)
        {
            int groups = (int)U32(best + 12);
            for (int g = 0; g < groups; g++)
            {
                int r = best + 16 + 12 * g;
                int start = (int)U32(r), end = (int)U32(r + 4), gid = (int)U32(r + 8);
                // A group maps consecutive codepoints to consecutive glyphs: with start 65 and gid
                // 36, codepoint 67 gets glyph 38. The upper bound is the last Unicode codepoint.
                for (int c = start; c <= end && c <= 0x10FFFF; c++) _cmap[c] = gid + (c - start);
            }
        }
        else
        {
            // The field holds twice the segment count, which is also the byte length of each of
            // the four parallel arrays. The extra 2 skips a padding word after the end codes.
            int segX2 = U16(best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                short delta = S16(deltas + 2 * s);
                int ro = U16(ranges + 2 * s);
                // 0xFFFF is left out because format 4 uses it to close the segment list, not as a
                // character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int gid;
                    // Glyph arithmetic wraps at 65536: c = 65 with delta -29 gives 36, and c =
                    // 40000 with delta 30000 gives 4464.
                    if (ro == 0) gid = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from the position of its own entry, not from the
                        // table start. For s = 1, ro = 4 and the third character of the segment,
                        // the address is ranges + 2 + 4 + 4.
                        int at = ranges + 2 * s + ro + 2 * (c - start);
                        gid = U16(at);
                        // A stored 0 means no glyph, so delta must not be added to it; such
                        // codepoints stay out of the map and HasGlyph answers false.
                        if (gid != 0) gid = (gid + delta) & 0xFFFF;
                    }
                    if (gid != 0) _cmap[c] = gid;
                }
            }
        }
    }

    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    public float Advance(int codepoint) => AdvanceOfGlyph(GlyphIndex(codepoint));

    float AdvanceOfGlyph(int gid)
    {
        int hmtx = _tables["hmtx"].Off;
        // Glyphs past the last full record share its advance: with 3 records, glyph 10 uses record
        // 2. Records are 4 bytes long with the advance first.
        int i = Math.Min(gid, _numHMetrics - 1);
        return U16(hmtx + 4 * i) / (float)_unitsPerEm;
    }

    public (float XMin, float YMin, float XMax, float YMax) Bounds(int codepoint)
    {
        var g = GetGlyph(GlyphIndex(codepoint));
        return (g.XMin, g.YMin, g.XMax, g.YMax);
    }

    /// <summary>
    /// Hands out the cached list itself, so a caller that changes a point array changes the glyph
    /// for everyone.
    /// </summary>
    public IReadOnlyList<OutlinePoint[]> Outline(int codepoint) => GetGlyph(GlyphIndex(codepoint)).Contours;

    (int Off, int Len) GlyphRange(int gid)
    {
        int loca = _tables["loca"].Off;
        int a, b;
        // The short format stores offsets halved: entries 50 and 80 mean bytes 100 to 160. A
        // glyph's end is the next glyph's start, so entry gid + 1 is read too.
        if (_indexToLocFormat == 0) { a = U16(loca + 2 * gid) * 2; b = U16(loca + 2 * gid + 2) * 2; }
        else { a = (int)U32(loca + 4 * gid); b = (int)U32(loca + 4 * gid + 4); }
        var glyf = _tables["glyf"];
        // Equal offsets mark a glyph without an outline, such as a space; the zero length makes
        // ReadGlyph return without adding contours.
        if (b <= a || a >= glyf.Len) return (0, 0);
        return (glyf.Off + a, b - a);
    }

    Glyph GetGlyph(int gid)
    {
        if (_glyphs.TryGetValue(gid, out var g)) return g;
        g = new Glyph();
        // An index outside the font yields an empty glyph, which is cached like any other.
        if (gid >= 0 && gid < _numGlyphs)
        {
            ReadGlyph(gid, System.Numerics.Matrix3x2.Identity, g.Contours, 0);
        }
        float s = 1f / _unitsPerEm;
        if (g.Contours.Count > 0)
        {
            // Bounds cover off-curve control points too, so the box can be larger than the curve
            // itself.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int c = 0; c < g.Contours.Count; c++)
            {
                var arr = g.Contours[c];
                for (int i = 0; i < arr.Length; i++)
                {
                    // Scales in place, exactly once per glyph. This works because components are
                    // decoded again from the file into new arrays, never taken from the cache,
                    // where they are already in em.
                    var p = arr[i] = new OutlinePoint(arr[i].X * s, arr[i].Y * s, arr[i].OnCurve);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
            (g.XMin, g.YMin, g.XMax, g.YMax) = (x0, y0, x1, y1);
        }
        _glyphs[gid] = g;
        return g;
    }

    void ReadGlyph(int gid, System.Numerics.Matrix3x2 m, List<OutlinePoint[]> into, int depth)
    {
        // Ends the recursion when composites nest too deeply or refer back to themselves; contours
        // gathered so far are kept.
        if (depth > 8) return;
        var (off, len) = GlyphRange(gid);
        // Every outline starts with a 10-byte header whose first value is the contour count; a
        // negative count marks a composite.
        if (len < 10) return;
        int contours = S16(off);
        if (contours >= 0) ReadSimple(off, contours, m, into);
        else ReadComposite(off, m, into, depth);
    }

    void ReadSimple(int off, int contours, System.Numerics.Matrix3x2 m, List<OutlinePoint[]> into)
    {
        int p = off + 10;
        var ends = new int[contours];
        for (int i = 0; i < contours; i++) ends[i] = U16(p + 2 * i);
        p += 2 * contours;
        // Each entry is the index of a contour's last point, so the final one plus 1 is the number
        // of points.
        int count = contours == 0 ? 0 : ends[^1] + 1;
        // Hinting instructions are skipped by their length; the flags start right after them.
        int insLen = U16(p); p += 2 + insLen;
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = _d[p++];
            flags[i++] = f;
            // Bit 8 says the next byte is a repeat count: a count of 3 gives the same flag to four
            // points in all. The bound on i stops a run from passing the array's end.
            if ((f & 8) != 0) { int rep = _d[p++]; while (rep-- > 0 && i < count) flags[i++] = f; }
        }
        var xs = new int[count]; var ys = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences from the previous point. With bit 2 set, one
            // byte holds the size and bit 16 the sign, so 50 without bit 16 moves by -50. Without
            // bit 2, bit 16 means no change and no bytes; otherwise a signed 16-bit difference
            // follows.
            if ((f & 2) != 0) { int dx = _d[p++]; v += (f & 16) != 0 ? dx : -dx; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y differences come after all the x ones, so p carries on while the running value
        // restarts. Bits 4 and 32 play the parts of 2 and 16.
        v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int dy = _d[p++]; v += (f & 32) != 0 ? dy : -dy; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int start = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = ends[c];
            // End points must rise and stay within the point count; at the first that does not,
            // this contour and the rest are dropped.
            if (end < start || end >= count) break;
            var arr = new OutlinePoint[end - start + 1];
            for (int i = start; i <= end; i++)
            {
                var q = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(xs[i], ys[i]), m);
                arr[i - start] = new OutlinePoint(q.X, q.Y, (flags[i] & 1) != 0);
            }
            into.Add(arr);
            start = end + 1;
        }
    }

    void ReadComposite(int off, System.Numerics.Matrix3x2 m, List<OutlinePoint[]> into, int depth)
    {
        int p = off + 10;
        while (true)
        {
            int flags = U16(p), gid = U16(p + 2); p += 4;
            float dx, dy;
            // Bit 1 chooses 16-bit arguments over signed bytes, and p must advance by the matching
            // size or the following fields are misread.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)_d[p]; dy = (sbyte)_d[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            // At most one form of scale is read: uniform, separate x and y, or a full 2×2 matrix.
            // With none, the identity values above remain.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            // Only offset-style placement (ARGS_ARE_XY_VALUES) is supported; point matching is rare in text fonts.
            var local = new System.Numerics.Matrix3x2(a, b, c, d, (flags & 2) != 0 ? dx : 0, (flags & 2) != 0 ? dy : 0);
            // The component's own placement applies first, then the parent's: an offset of 10
            // inside a parent scaled by 0.5 lands at 5. Swapping the factors would leave that
            // offset unscaled.
            ReadGlyph(gid, local * m, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x4000 is 1, 0xC000 is -1, and the range runs from
    /// -2 to just under 2.
    /// </summary>
    float F2Dot14(int o) => S16(o) / 16384f;
}
