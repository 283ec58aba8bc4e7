/*
 * Turns a TrueType file held in memory into glyph numbers, advances and polygons, and turns
 * polygons into an alpha buffer. The constructor finds the tables once and keeps their offsets;
 * later queries read the bytes again through the big-endian helpers, and only character lookups
 * are cached. Text goes from code point to glyph by GlyphIndex, then to contours by Outline, which
 * recurses for glyphs built from others. CoverageRasterizer works on any closed polygons and knows
 * nothing of fonts. Because outlines are y up and the rasteriser expects y-down pixels, the
 * transform given to Outline has to scale, flip and place the glyph before the contours reach
 * Fill.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Corvane.Engine.UI;

/// A TrueType face read straight from its tables: character map, horizontal metrics and quadratic outlines.
/// Pure C#, so measuring and rasterising text works without a window or a GPU.
public sealed class TrueTypeFace
{
    /// <summary>
    /// The caller's array is kept, not copied, and is read on each query, so its contents must stay
    /// unchanged while the face is in use.
    /// </summary>
    readonly byte[] _d;
    /// <summary>
    /// Table positions are absolute byte offsets into the data. _cmap is the chosen subtable, not
    /// the start of the cmap table.
    /// </summary>
    readonly int _cmap, _cmapFormat, _loca, _glyf, _hmtx, _numHMetrics, _locaFormat, _numGlyphs;
    readonly Dictionary<int, int> _glyphCache = new();

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _numGlyphs;

    /// <summary>
    /// The name comes from the file name, not from the name stored in the font.
    /// </summary>
    public static TrueTypeFace Load(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public TrueTypeFace(byte[] data, string name)
    {
        _d = data;
        Name = name;
        int numTables = U16(4);
        int head = 0, hhea = 0, maxp = 0, cmap = 0;
        for (int i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header and has 16 bytes per table: tag,
            // checksum, offset, length. The offset is therefore at rec + 8.
            int rec = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(_d, rec, 4);
            int off = (int)U32(rec + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "maxp": maxp = off; break;
                case "cmap": cmap = off; break;
                case "loca": _loca = off; break;
                case "glyf": _glyf = off; break;
                case "hmtx": _hmtx = off; break;
            }
        }
        // Offset 0 can stand for "not found" because the file header occupies that position. Fonts
        // with other outline formats lack glyf and loca and stop here.
        if (head == 0 || hhea == 0 || maxp == 0 || cmap == 0 || _loca == 0 || _glyf == 0 || _hmtx == 0)
            throw new ArgumentException($"'{name}' is not a TrueType font with outlines.");
        UnitsPerEm = U16(head + 18);
        _locaFormat = S16(head + 50);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);

        // Prefer the full Unicode map (format 12), then the basic plane (format 4).
        int best = 0, bestScore = 0;
        int n = U16(cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int pid = U16(cmap + 4 + 8 * i), eid = U16(cmap + 6 + 8 * i);
            // Subtable offsets count from the start of the cmap table, so its position is added to
            // make them absolute.
            int sub = cmap + (int)U32(cmap + 8 + 8 * i);
            int fmt = U16(sub);
            int score = (fmt, pid, eid) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of several equally scored maps, and a score of
            // 0 can never be chosen, so Lookup only meets formats 4 and 12.
            if (score > bestScore) { best = sub; bestScore = score; }
        }
        if (best == 0) throw new ArgumentException($"'{name}' has no Unicode character map.");
        _cmap = best;
        _cmapFormat = U16(best);
    }

    int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(o));
    int S16(int o) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(o));

    /// The glyph for a code point, 0 (the missing glyph) when the face has none.
    public int GlyphIndex(int codepoint)
    {
        // Misses are cached too, as glyph 0. A query may write to the dictionary, so calls from
        // several threads need a lock outside.
        if (_glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = Lookup(codepoint);
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// Binary search over ranges sorted by code point. A code point that falls between ranges, or
    /// is negative, ends the loop and gives glyph 0.
    /// </summary>
    int Lookup(int cp)
    {
        if (_cmapFormat == 12)
        {
            uint groups = U32(_cmap + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int rec = _cmap + 16 + 12 * mid;
                uint start = U32(rec), end = U32(rec + 4);
                // Within a group glyph numbers run in step with code points: a group from 65 whose
                // first glyph is 36 maps 67 to 36 + 2 = 38.
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(rec + 8) + (cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        // The stored value is twice the segment count, which is also the byte length of each of
        // the four parallel arrays. The extra 2 after the end codes skips a padding word.
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int l = 0, h = segX2 / 2 - 1;
        while (l <= h)
        {
            int m = (l + h) >> 1;
            int end = U16(ends + 2 * m);
            int start = U16(starts + 2 * m);
            if (cp > end) l = m + 1;
            else if (cp < start) h = m - 1;
            else
            {
                int delta = S16(deltas + 2 * m);
                int ro = U16(ranges + 2 * m);
                // The sum wraps at 16 bits, as the format requires: code 65 with delta -29 gives
                // 36, and a negative sum comes round to a high glyph number.
                if (ro == 0) return (cp + delta) & 0xFFFF;
                // A range offset counts from the address of its own entry, which is why the
                // position of that entry is part of the sum.
                int gi = U16(ranges + 2 * m + ro + 2 * (cp - start));
                // A stored 0 means no glyph and must not have the delta added, or it would turn
                // into an unrelated glyph.
                return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    /// Advance width in font units.
    public int Advance(int glyph)
    {
        if (glyph < 0 || glyph >= _numGlyphs) glyph = 0;
        // Glyphs past the last full metric share its advance, as in fixed-width fonts: with 3
        // metrics, glyph 10 uses entry 2.
        int i = glyph < _numHMetrics ? glyph : _numHMetrics - 1;
        return U16(_hmtx + 4 * i);
    }

    (int Start, int End) GlyphRange(int glyph)
    {
        if (glyph < 0 || glyph >= _numGlyphs) return (0, 0);
        // A glyph ends where the next begins, so loca holds one entry more than there are glyphs
        // and glyph + 1 is readable for the last one. The short format stores offsets halved,
        // hence the * 2.
        if (_locaFormat == 0) return (_glyf + U16(_loca + 2 * glyph) * 2, _glyf + U16(_loca + 2 * glyph + 2) * 2);
        return (_glyf + (int)U32(_loca + 4 * glyph), _glyf + (int)U32(_loca + 4 * glyph + 4));
    }

    /// Bounding box in font units (y up); empty glyphs (space) give all zeros.
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        var (s, e) = GlyphRange(glyph);
        if (e <= s) return default;
        return (S16(s + 2), S16(s + 4), S16(s + 6), S16(s + 8));
    }

    /// The glyph's outline flattened into closed polygons, in font units (y up), with an affine transform applied.
    public void Outline(int glyph, List<List<Vector2>> contours, Matrix3x2 transform, int depth = 0)
    {
        var (s, e) = GlyphRange(glyph);
        // Equal offsets mark a glyph without an outline, such as a space. The depth limit ends
        // composites that refer to themselves; contours are appended, so earlier content of the
        // list stays.
        if (e <= s || depth > 8) return;
        int nc = S16(s);
        if (nc >= 0) SimpleOutline(s, nc, contours, transform);
        else CompositeOutline(s, contours, transform, depth);
    }

    /// <summary>
    /// Reads the packed arrays in file order with one cursor: contour ends, instructions, flags,
    /// all x, then all y. Each section starts where the previous one stopped, so none can be
    /// skipped or reordered.
    /// </summary>
    void SimpleOutline(int s, int nc, List<List<Vector2>> contours, Matrix3x2 m)
    {
        int p = s + 10;
        var endPts = new int[nc];
        for (int i = 0; i < nc; i++) endPts[i] = U16(p + 2 * i);
        p += 2 * nc;
        // Contour ends are inclusive point indices, so ends of 3 and 7 mean 8 points in two
        // contours of 4.
        int count = nc == 0 ? 0 : endPts[nc - 1] + 1;
        // Steps over the hinting instructions: their 2-byte length and then that many bytes.
        p += 2 + U16(p);
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = _d[p++];
            flags[i++] = f;
            // Bit 8 says the next byte counts further copies of this flag, so a count of 3 fills 4
            // entries in all.
            if ((f & 8) != 0)
            {
                int rep = _d[p++];
                while (rep-- > 0 && i < count) flags[i++] = f;
            }
        }
        var xs = new int[count];
        var ys = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // Coordinates are differences from the previous point. With bit 2 set, one byte holds
            // the size and bit 16 the sign; without it, bit 16 means unchanged and takes no bytes,
            // otherwise a signed 16-bit difference follows.
            if ((f & 2) != 0) { int dx = _d[p++]; v += (f & 16) != 0 ? dx : -dx; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int dy = _d[p++]; v += (f & 32) != 0 ? dy : -dy; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int first = 0;
        for (int c = 0; c < nc; c++)
        {
            int last = endPts[c];
            int n = last - first + 1;
            // A contour of a single point encloses nothing and is dropped, which also lets Flatten
            // read points 0 and 1 freely.
            if (n >= 2) contours.Add(Flatten(xs, ys, flags, first, n, m));
            first = last + 1;
        }
    }

    /// <summary>
    /// Walks once round the contour, holding back an off-curve point until the next point shows
    /// where its curve ends. Points are transformed first, which gives the same curve because
    /// affine maps preserve quadratics and midpoints.
    /// </summary>
    static List<Vector2> Flatten(int[] xs, int[] ys, byte[] flags, int first, int n, Matrix3x2 m)
    {
        var pts = new List<Vector2>(n * 2);
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[first + i], ys[first + i]), m);
        bool On(int i) => (flags[first + i] & 1) != 0;

        // Start on an on-curve point (or the midpoint of two off-curve ones).
        int startIdx = -1;
        for (int i = 0; i < n; i++) if (On(i)) { startIdx = i; break; }
        Vector2 start = startIdx >= 0 ? P(startIdx) : (P(0) + P(1)) * 0.5f;
        int offset = startIdx >= 0 ? startIdx : 0;
        pts.Add(start);
        Vector2 cur = start;
        Vector2? control = null;
        // Running to k == n comes back to the starting index. An on-curve start is thus added
        // again and closes the last segment.
        for (int k = 1; k <= n; k++)
        {
            int i = (offset + k) % n;
            Vector2 pt = P(i);
            if (On(i))
            {
                if (control is { } c) Quad(pts, cur, c, pt); else pts.Add(pt);
                control = null;
                cur = pt;
            }
            else if (control is { } c)
            {
                // Two off-curve points in a row imply an on-curve point halfway between them:
                // controls at (0, 0) and (10, 0) join at (5, 0).
                var mid = (c + pt) * 0.5f;
                Quad(pts, cur, c, mid);
                cur = mid;
                control = pt;
            }
            else control = pt;
        }
        // A control still pending here means the last point visited was off-curve, so one more
        // curve leads back to the start.
        if (control is { } cc) Quad(pts, cur, cc, start);
        return pts;
    }

    /// <summary>
    /// Appends points after a and up to b; a is left out because the caller's list already ends
    /// with it.
    /// </summary>
    static void Quad(List<Vector2> pts, Vector2 a, Vector2 c, Vector2 b)
    {
        float len = (c - a).Length() + (b - c).Length();
        // Font units: the quadratic is split by length so large and tiny glyphs both come out smooth.
        int steps = System.Math.Clamp((int)(len / 40f), 2, 16);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    /// <summary>
    /// Reads component records until one lacks the 0x20 flag, drawing each through Outline. The
    /// argument and scale sizes depend on the flags, so the cursor must advance by exactly what
    /// they announce to reach the next record.
    /// </summary>
    void CompositeOutline(int s, List<List<Vector2>> contours, Matrix3x2 parent, int depth)
    {
        int p = s + 10;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)_d[p]; dy = (sbyte)_d[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point-matched placement is rare in UI fonts
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Row vectors apply the left matrix first, so a component is placed inside its glyph
            // before the parent's transform acts. Nested composites build up the same way.
            Outline(glyph, contours, local * parent, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 reads as 1 and 24576 as 1.5.
    /// </summary>
    float F2Dot14(int o) => S16(o) / 16384f;
}

/// Anti-aliased polygon filling by signed-area accumulation (non-zero winding), into a coverage buffer.
public static class CoverageRasterizer
{
    /// Fills the polygons (pixel coordinates, y down) into an alpha buffer of the given size.
    public static float[] Fill(IReadOnlyList<IReadOnlyList<Vector2>> contours, int width, int height)
    {
        // Holds changes in coverage, not coverage itself: each edge records where it alters the
        // fill, and the running sum below turns that into alpha.
        var acc = new float[width * height + 2];
        foreach (var c in contours)
            for (int i = 0; i < c.Count; i++)
                Line(acc, width, height, c[i], c[(i + 1) % c.Count]);
        var cov = new float[width * height];
        float sum = 0;
        for (int i = 0; i < cov.Length; i++)
        {
            // The sum may run on from row to row because a closed polygon's upward and downward
            // edges cancel within each row, bringing it back to about 0.
            sum += acc[i];
            // The absolute value makes either contour direction fill. Overlaps in the same
            // direction are capped at 1, while opposite ones cancel, which cuts holes.
            cov[i] = System.Math.Min(1f, System.Math.Abs(sum));
        }
        return cov;
    }

    /// <summary>
    /// Adds one edge row by row. In each row the amounts written add up to the signed height
    /// covered there, so pixels right of the edge receive the full change.
    /// </summary>
    static void Line(float[] acc, int w, int h, Vector2 p0, Vector2 p1)
    {
        // x is kept inside the buffer: coverage left of the buffer carries over as if drawn at its edge.
        p0.X = System.Math.Clamp(p0.X, 0, w - 1.001f);
        p1.X = System.Math.Clamp(p1.X, 0, w - 1.001f);
        // Horizontal edges change no coverage, and leaving here also avoids a division by zero in
        // the slope.
        if (p0.Y == p1.Y) return;
        float dir = 1;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        // Moves x along the edge to y = 0 when it starts above the buffer.
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yStart = System.Math.Max(0, (int)MathF.Floor(p0.Y));
        int yEnd = System.Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * w;
            float dy = System.Math.Min(y + 1, p1.Y) - System.Math.Max(y, p0.Y);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float x0 = x < xNext ? x : xNext, x1 = x < xNext ? xNext : x;
            float x0Floor = MathF.Floor(x0);
            int x0i = (int)x0Floor;
            float x1Ceil = MathF.Ceiling(x1);
            int x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays within one pixel column, so its mean x splits the change. A
                // full-height edge at x = 3.25 adds 0.75 to pixel 3 and 0.25 to pixel 4, and the
                // running sum gives 0.75, then 1.
                float xmf = 0.5f * (x + xNext) - x0Floor;
                acc[row + x0i] += d - d * xmf;
                acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, so each gets the growth in covered area. From
                // x = 0.5 to 2.5 over a full row the entries are 0.0625, 0.4375, 0.4375 and
                // 0.0625, which sum to 1.
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0Floor;
                float a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                float x1f = x1 - x1Ceil + 1;
                float am = 0.5f * s * x1f * x1f;
                acc[row + x0i] += d * a0;
                if (x1i == x0i + 2) acc[row + x0i + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[row + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    acc[row + x1i - 1] += d * (1 - a2 - am);
                }
                acc[row + x1i] += d * am;
            }
            x = xNext;
        }
    }
}
