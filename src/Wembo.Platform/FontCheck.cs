/*
 * Replays the glyph loader's reads over a font for the characters and pixel height that will be
 * baked. Tables runs first: it validates the directory and the required tables and fills a Font
 * with absolute offsets and counts that the later steps rely on. Check then takes each codepoint
 * through GlyphIndex and Metrics, and each distinct mapped glyph through Glyph, which compares its
 * box with the points gathered by Outline. A failed check throws BadFile, which passes through
 * this class; FileChecks.Check turns it into a refusal.
 */
using static Wembo.Platform.FileChecks;

namespace Wembo.Platform;

/// <summary>
/// Checks a TrueType font for the reads stb_truetype makes when it bakes glyphs. stb_truetype is
/// never told the file's length and follows every offset as given, so this retraces its steps —
/// table lookup, its choice of cmap subtable and the lookup in it, glyph boxes, outlines (composite
/// ones recursively), horizontal metrics — with each read checked, and refuses what would make it
/// read outside the file, recurse without end, trip an assertion or size a bitmap absurdly.
/// </summary>
public static class FontCheck
{
    /// <summary>Deepest composite glyph accepted; stb_truetype recurses with no limit.</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>
    /// What Tables has proved about the font. Offsets count from the start of the file; lengths are
    /// kept for tables whose ends are tested again.
    /// </summary>
    private sealed class Font
    {
        public int Head, Hhea, Hmtx, HmtxLength, Loca, LocaLength, Glyf, GlyfLength, IndexMap;
        /// <summary>
        /// LocFormat is 0 for 16-bit 'loca' entries and 1 for 32-bit ones. LongMetrics counts the
        /// 4-byte records at the start of 'hmtx'.
        /// </summary>
        public int NumGlyphs, LocFormat, LongMetrics;
        public float Scale;
    }

    /// <summary>
    /// The verdict holds for these codepoints at this height, so the caller must bake with the same
    /// ones. With no codepoints the tables alone are checked.
    /// </summary>
    public static FileVerdict Check(ReadOnlySpan<byte> d, ReadOnlySpan<int> codepoints, int pixelHeight = 96)
    {
        var f = Tables(d);
        // Several characters can share a glyph, whose outline then needs one walk.
        var visited = new HashSet<int>();
        foreach (var cp in codepoints)
        {
            int glyph = GlyphIndex(d, f, cp);
            // Comes before the test for unmapped characters because metrics are looked up for
            // glyph 0 as well.
            Metrics(d, f, glyph);
            if (glyph <= 0) continue; // raylib bakes nothing for unmapped codepoints
            if (visited.Add(glyph)) Glyph(d, f, glyph, pixelHeight);
        }
        return new FileVerdict(".ttf", null);
    }

    /// <summary>
    /// Returns the first record with the tag, or null. The casts to int hold because Tables has
    /// already shown that each record's offset plus length lies within the file; call it only after
    /// that loop.
    /// </summary>
    private static (int Offset, int Length)? Find(ReadOnlySpan<byte> d, int numTables, string tag)
    {
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (Tag(d, rec, tag)) return ((int)U32(d, rec + 8), (int)U32(d, rec + 12));
        }
        return null;
    }

    private static Font Tables(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) throw Bad("the font is shorter than its header");
        uint version = U32(d, 0);
        if (Tag(d, 0, "OTTO")) throw Bad("CFF outlines are not checked, so they are not handed to the font loader");
        if (Tag(d, 0, "ttcf")) throw Bad("font collections are not supported");
        if (version != 0x00010000 && !Tag(d, 0, "true")) throw Bad($"not a TrueType font (version 0x{version:X8})");
        int numTables = U16(d, 4);
        // The directory is a 12-byte header and 16 bytes a record, so 10 tables need 172 bytes.
        if (numTables == 0 || 12 + 16L * numTables > d.Length) throw Bad($"the table directory ({numTables} tables) runs past the end of the file");
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            // Widened to long so that adding two 32-bit values can't wrap round to a small,
            // acceptable sum.
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            if (off + len > d.Length)
                throw Bad($"table '{System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4))}' (offset {off}, length {len}) runs past the end of the file ({d.Length} bytes)");
        }
        (int, int) Need(ReadOnlySpan<byte> d, string tag, int minLength)
        {
            var t = Find(d, numTables, tag) ?? throw Bad($"the '{tag.Trim()}' table is missing");
            if (t.Length < minLength) throw Bad($"the '{tag.Trim()}' table is too short ({t.Length} bytes)");
            return t;
        }
        // A font that has both tables passes this point and is judged by its 'glyf' outlines.
        if (Find(d, numTables, "CFF ") != null && Find(d, numTables, "glyf") == null)
            throw Bad("CFF outlines are not checked, so they are not handed to the font loader");
        var f = new Font();
        // The minimum lengths cover the fixed fields read below, such as the format at byte 50 of
        // 'head' and the count at byte 34 of 'hhea'. 'glyf' may be empty, as in a font whose
        // glyphs are all blank.
        var (cmap, cmapLength) = Need(d, "cmap", 4);
        (f.Head, _) = Need(d, "head", 54);
        (f.Hhea, _) = Need(d, "hhea", 36);
        (f.Hmtx, f.HmtxLength) = Need(d, "hmtx", 4);
        (f.Loca, f.LocaLength) = Need(d, "loca", 4);
        (f.Glyf, f.GlyfLength) = Need(d, "glyf", 0);
        var (maxp, _) = Need(d, "maxp", 6);

        if (U32(d, f.Head + 12) != 0x5F0F3CF5) throw Bad("the 'head' table has no magic number");
        f.LocFormat = U16(d, f.Head + 50);
        if (f.LocFormat > 1) throw Bad($"unknown 'loca' format {f.LocFormat}");
        f.NumGlyphs = U16(d, maxp + 4);
        if (f.NumGlyphs == 0) throw Bad("the font has no glyphs");
        f.LongMetrics = U16(d, f.Hhea + 34);
        if (f.LongMetrics == 0) throw Bad("the 'hhea' table counts no horizontal metrics");
        // The first glyphs have an advance and a bearing (4 bytes), the rest a bearing alone (2
        // bytes). With 3 long records and 10 glyphs that is 12 + 14 = 26 bytes. Max covers a font
        // with more records than glyphs.
        long hmtxNeed = 4L * f.LongMetrics + 2L * Math.Max(0, f.NumGlyphs - f.LongMetrics);
        if (hmtxNeed > f.HmtxLength) throw Bad($"the 'hmtx' table is {f.HmtxLength} bytes, its counts need {hmtxNeed}");

        // Every glyph's place must lie inside 'glyf', in order.
        int entry = f.LocFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, giving the last glyph its end: 100 glyphs
        // in the short format need 202 bytes.
        if ((f.NumGlyphs + 1L) * entry > f.LocaLength) throw Bad($"the 'loca' table is too short for {f.NumGlyphs} glyphs");
        long prev = 0;
        // Equal neighbours are fine and mean an empty glyph. Place relies on this loop: a glyph's
        // end is never before its start, nor past the table.
        for (int g = 0; g <= f.NumGlyphs; g++)
        {
            long at = Loca(d, f, g);
            if (at < prev) throw Bad($"glyph {g} starts before the glyph ahead of it");
            if (at > f.GlyfLength) throw Bad($"glyph {g} lies past the end of the 'glyf' table");
            prev = at;
        }

        int ascent = S16(d, f.Hhea + 4), descent = S16(d, f.Hhea + 6);
        // The scale divides by this height, so zero or less would give an infinite or mirrored
        // size. Ascent 1900 and descent -500 make 2400 units, or 0.04 pixels a unit at 96 pixels.
        if (ascent - descent <= 0) throw Bad($"the font's height (ascent {ascent}, descent {descent}) is not positive");
        f.Scale = 1f / (ascent - descent); // times the pixel height, as stbtt_ScaleForPixelHeight

        // stb_truetype keeps the last Unicode subtable it meets.
        int numSub = U16(d, cmap + 2);
        if (4L + 8L * numSub > cmapLength) throw Bad($"the 'cmap' table lists {numSub} subtables, more than it holds");
        long indexMap = 0;
        for (int i = 0; i < numSub; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                // A later match replaces an earlier one, so the format and size checks wait until
                // the loop has settled on one subtable.
                long sub = U32(d, rec + 4);
                if (sub >= cmapLength) throw Bad($"cmap subtable {i} starts past the end of the 'cmap' table");
                indexMap = cmap + sub;
            }
        }
        if (indexMap == 0) throw Bad("the font has no Unicode character map");
        f.IndexMap = (int)indexMap;
        int format = U16(d, indexMap);
        // Smallest size for the format's fixed parts. Format 4 has a 14-byte header, four 2-byte
        // arrays and 2 bytes of padding: 40 segments need 14 + 320 + 2 = 336. Its trailing glyph
        // array is not counted; GlyphIndex checks those reads one by one.
        long need = format switch
        {
            0 => 6 + 256,
            4 => 14 + 8L * (U16(d, indexMap + 6) >> 1) + 2,
            6 => 10 + 2L * U16(d, indexMap + 8),
            12 or 13 => 16 + 12L * U32(d, indexMap + 12),
            _ => throw Bad($"cmap format {format} is not one the font loader reads"),
        };
        // This also bounds the group count of formats 12 and 13, so GlyphIndex can cast it to int.
        if (indexMap + need > cmap + cmapLength) throw Bad($"the cmap subtable (format {format}) runs past the end of the 'cmap' table");
        // GlyphIndex takes its range from this declared length; at most 262 keeps characters
        // within the 256 entries.
        if (format == 0 && U16(d, indexMap + 2) > need) throw Bad("the format 0 cmap claims more bytes than it holds");
        return f;
    }

    /// <summary>
    /// Offset of glyph g from the start of 'glyf', not of the file. Short entries store half the
    /// offset, so 150 means 300. g may equal NumGlyphs, which gives the end of the last glyph.
    /// </summary>
    private static long Loca(ReadOnlySpan<byte> d, Font f, long g) =>
        f.LocFormat == 0 ? U16(d, f.Loca + g * 2, "a 'loca' entry") * 2L : U32(d, f.Loca + g * 4, "a 'loca' entry");

    /// <summary>stbtt_FindGlyphIndex, every read checked.</summary>
    private static int GlyphIndex(ReadOnlySpan<byte> d, Font f, int cp)
    {
        // A character the map doesn't cover gives 0, the missing glyph.
        long map = f.IndexMap;
        int format = U16(d, map);
        const string what = "a character map entry";
        switch (format)
        {
            case 0:
            {
                int bytes = U16(d, map + 2);
                return cp < bytes - 6 ? U8(d, map + 6 + cp, what) : 0;
            }
            case 6:
            {
                int first = U16(d, map + 6), count = U16(d, map + 8);
                // With first 32 and count 95, character 65 takes entry 33, found 66 bytes into the
                // array.
                return cp >= first && cp < first + count ? U16(d, map + 10 + (cp - first) * 2L, what) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                // The counts and ranges are stored doubled, as byte sizes, hence the shifts.
                int segcount = U16(d, map + 6) >> 1;
                // The search fields are taken from the font rather than worked out from the
                // segment count, because the loader follows them as stored and the same path must
                // be walked here.
                int searchRange = U16(d, map + 8) >> 1;
                int entrySelector = U16(d, map + 10);
                int rangeShift = U16(d, map + 12) >> 1;
                if (entrySelector > 16) throw Bad("the cmap's binary search runs too deep");
                uint endCount = (uint)(map + 14);
                uint search = endCount;
                if (cp >= U16(d, search + rangeShift * 2L, what)) search += (uint)(rangeShift * 2);
                // Starts one entry before the array so that each probe looks at the last entry of
                // its step. With segment ends 50, 100, 200, 65535 and character 150, the range is
                // 4 and the selector 2: the probe at index 1 finds 100 and moves there, the probe
                // at index 2 finds 200 and stays, and the final step forward gives item 2.
                search -= 2;
                while (entrySelector > 0)
                {
                    searchRange >>= 1;
                    int end = U16(d, search + searchRange * 2L, what);
                    if (cp > end) search += (uint)(searchRange * 2);
                    entrySelector--;
                }
                search += 2;
                int item = (ushort)((search - endCount) >> 1);
                // The reads below index four parallel arrays with this item, so it must be a real
                // segment.
                if (item >= segcount) throw Bad("the cmap's binary search leaves its segments");
                // The arrays follow one another: ends, 2 bytes of padding, starts, deltas, range
                // offsets, with segcount entries of 2 bytes in each.
                int start = U16(d, map + 14 + segcount * 2L + 2 + 2 * item, what);
                int last = U16(d, endCount + 2L * item, what);
                // The search finds a segment by its end alone, so a character in the gap before it
                // lands here.
                if (cp < start || cp > last) return 0;
                long rangeAt = map + 14 + segcount * 6L + 2 + 2 * item;
                int offset = U16(d, rangeAt, what);
                // The sum wraps at 65536 by the cast: character 65 with delta -36 gives glyph 29.
                if (offset == 0) return (ushort)(cp + S16(d, map + 14 + segcount * 4L + 2 + 2 * item, what));
                // The offset counts from its own place in the file: an offset of 8 and a character
                // 3 past the start read at rangeAt + 14.
                return U16(d, offset + (cp - start) * 2L + rangeAt, what);
            }
            default: // 12 or 13
            {
                uint groups = U32(d, map + 12);
                // Binary search with high exclusive; no groups means no loop and glyph 0.
                int low = 0, high = (int)groups;
                while (low < high)
                {
                    int mid = low + ((high - low) >> 1);
                    uint startChar = U32(d, map + 16 + mid * 12L, what), endChar = U32(d, map + 16 + mid * 12L + 4, what);
                    if ((uint)cp < startChar) high = mid;
                    else if ((uint)cp > endChar) low = mid + 1;
                    else
                    {
                        uint startGlyph = U32(d, map + 16 + mid * 12L + 8, what);
                        // Format 12 numbers glyphs along the group: for 0x41 to 0x5A starting at
                        // glyph 36, 0x43 gives 38. Format 13 gives the whole group one glyph. The
                        // sum is a long, so it can't wrap before the test below.
                        long g = format == 12 ? startGlyph + (cp - startChar) : startGlyph;
                        return g > int.MaxValue ? throw Bad($"character U+{cp:X4} maps to glyph {g}") : (int)g;
                    }
                }
                return 0;
            }
        }
    }

    /// <summary>stbtt_GetGlyphHMetrics, which is asked even for glyphs the font lacks.</summary>
    private static void Metrics(ReadOnlySpan<byte> d, Font f, int glyph)
    {
        // The values are dropped; the calls are made for their bounds checks. Reading the bearing
        // at +2 covers the advance in front of it.
        if (glyph < f.LongMetrics) U16(d, f.Hmtx + 4L * glyph + 2, "a horizontal metric");
        else
        {
            // Glyphs past the long records share the last record's advance and have their own
            // bearing: with 3 records, glyph 5 reads at 12 + 4 = 16. That place is held to the
            // table's end because the glyph number may exceed the font's count.
            U16(d, f.Hmtx + 4L * (f.LongMetrics - 1), "a horizontal metric");
            long at = f.Hmtx + 4L * f.LongMetrics + 2L * (glyph - f.LongMetrics);
            if (at + 2 > f.Hmtx + f.HmtxLength) throw Bad($"glyph {glyph}'s metrics lie past the 'hmtx' table");
        }
    }

    /// <summary>stbtt__GetGlyfOffset: the glyph's start and end in the file, or null when empty or missing.</summary>
    private static (int Start, int End)? Place(ReadOnlySpan<byte> d, Font f, int glyph)
    {
        // A number past the last glyph counts as nothing to draw, not as a fault; composite parts
        // are held to the range before they get here.
        if (glyph >= f.NumGlyphs) return null;
        long g1 = Loca(d, f, glyph), g2 = Loca(d, f, glyph + 1);
        if (g1 == g2) return null;
        return ((int)(f.Glyf + g1), (int)(f.Glyf + g2));
    }

    private static void Glyph(ReadOnlySpan<byte> d, Font f, int glyph, int pixelHeight)
    {
        // Blank glyphs such as a space have no data and pass.
        if (Place(d, f, glyph) is not { } p) return;
        // The header is ten bytes: the contour count and the four sides of the box.
        if (p.End - p.Start < 10) throw Bad($"glyph {glyph} is shorter than its header");
        int x0 = S16(d, p.Start + 2), y0 = S16(d, p.Start + 4), x1 = S16(d, p.Start + 6), y1 = S16(d, p.Start + 8);
        if (x1 < x0 || y1 < y0) throw Bad($"glyph {glyph}'s box is inside out");
        // The bitmap stbtt_GetGlyphBitmapBox sizes from the box; raylib packs rows one pixel
        // height apart, so a glyph much taller than that overruns its atlas.
        float scale = f.Scale * pixelHeight;
        // Font y points up and bitmap y down, so the top edge comes from -y1. At 0.04 pixels a
        // unit, a box from -410 to 1610 gives 17 - (-65) = 82 rows, within the 100 allowed at 96
        // pixels.
        int w = (int)MathF.Ceiling(x1 * scale) - (int)MathF.Floor(x0 * scale);
        int h = (int)MathF.Ceiling(-y0 * scale) - (int)MathF.Floor(-y1 * scale);
        if (w > 4 * pixelHeight || h > pixelHeight + 4)
            throw Bad($"glyph {glyph} would be {w}x{h} pixels at {pixelHeight} pixels high, larger than the font's own height");
        var points = new List<(float X, float Y)>();
        // The set of open composites starts empty for each glyph checked; Outline fills the list
        // in font units.
        Outline(d, f, glyph, 0, points, new HashSet<int>());
        // stbtt's rasteriser clips to the box it was given; points far outside it are a lie.
        const float slack = 2;
        // Control points off the curve are tested too. A box from 0 to 500 accepts -2 to 502.
        foreach (var (x, y) in points)
            if (x < x0 - slack || x > x1 + slack || y < y0 - slack || y > y1 + slack)
                throw Bad($"glyph {glyph} has a point ({x}, {y}) outside its box ({x0}, {y0})-({x1}, {y1})");
    }

    /// <summary>stbtt__GetGlyphShapeTT: the outline's points, each read checked against the glyph's range.</summary>
    private static void Outline(ReadOnlySpan<byte> d, Font f, int glyph, int depth, List<(float, float)> points, HashSet<int> path)
    {
        if (Place(d, f, glyph) is not { } p) return;
        // Repeated from Glyph because components reach this method without passing through there.
        if (p.End - p.Start < 10) throw Bad($"glyph {glyph} is shorter than its header");
        // Cut at the glyph's end but not at its start, so absolute offsets still work.
        var g = d[..p.End]; // reads past the glyph's end fail like reads past the file's
        int contours = S16(g, p.Start);
        if (contours > 0)
        {
            long endPts = p.Start + 10;
            int prev = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(g, endPts + 2L * c, $"glyph {glyph}'s contour ends");
                // Ends are the index of each contour's last point and must rise. Ends 3 and 7 mean
                // 8 points, so the last one sizes the arrays below.
                if (e <= prev) throw Bad($"glyph {glyph}'s contour ends are out of order");
                prev = e;
            }
            int n = prev + 1;
            int ins = U16(g, endPts + 2L * contours, $"glyph {glyph}'s instruction length");
            // Steps over the hinting instructions, which are not examined.
            long at = endPts + 2L * contours + 2 + ins;
            var flags = new byte[n];
            int repeat = 0;
            byte flag = 0;
            for (int i = 0; i < n; i++)
            {
                if (repeat == 0)
                {
                    flag = U8(g, at++, $"glyph {glyph}'s flags");
                    // Bit 8 says a repeat count follows: such a flag with count 3 covers four
                    // points.
                    if ((flag & 8) != 0) repeat = U8(g, at++, $"glyph {glyph}'s flags");
                }
                else repeat--;
                flags[i] = flag;
            }
            var xs = new int[n];
            int x = 0, y = 0;
            for (int i = 0; i < n; i++)
            {
                int fl = flags[i];
                // Bit 2 means a one-byte distance whose sign is bit 16: byte 10 moves by +10 when
                // it is set, -10 when clear. Without bit 2, a set bit 16 means no move and no
                // bytes, and a clear one a signed 16-bit move.
                if ((fl & 2) != 0) { int dx = U8(g, at++, $"glyph {glyph}'s x coordinates"); x += (fl & 16) != 0 ? dx : -dx; }
                else if ((fl & 16) == 0) { x += S16(g, at, $"glyph {glyph}'s x coordinates"); at += 2; }
                xs[i] = (short)x;
            }
            // The y values start after the last x value, so the x loop must have run to its end
            // first. Bits 4 and 32 play the parts of 2 and 16.
            for (int i = 0; i < n; i++)
            {
                int fl = flags[i];
                if ((fl & 4) != 0) { int dy = U8(g, at++, $"glyph {glyph}'s y coordinates"); y += (fl & 32) != 0 ? dy : -dy; }
                else if ((fl & 32) == 0) { y += S16(g, at, $"glyph {glyph}'s y coordinates"); at += 2; }
                points.Add((xs[i], (short)y));
            }
        }
        else if (contours < 0)
        {
            // The glyph asked for is at depth 0, so composites are accepted down to depth 7, and a
            // simple glyph at depth 8.
            if (depth >= MaxComponentDepth) throw Bad($"glyph {glyph} nests components deeper than {MaxComponentDepth}");
            // Holds the composites now being expanded, so meeting one again is a cycle. Removal at
            // the end lets a part be used twice side by side.
            if (!path.Add(glyph)) throw Bad($"glyph {glyph} is made of itself");
            long at = p.Start + 10;
            bool more = true;
            while (more)
            {
                string what = $"composite glyph {glyph}'s components";
                int flags = U16(g, at, what);
                int part = S16(g, at + 2, what);
                at += 4;
                if ((flags & 2) == 0) throw Bad($"composite glyph {glyph} places a component by points, which the font loader cannot do");
                float dx, dy;
                // Bit 1 selects 16-bit offsets, otherwise signed bytes.
                if ((flags & 1) != 0) { dx = S16(g, at, what); dy = S16(g, at + 2, what); at += 4; }
                else { dx = (sbyte)U8(g, at, what); dy = (sbyte)U8(g, at + 1, what); at += 2; }
                float a = 1, b = 0, c = 0, e = 1;
                // Scale factors are 16-bit fixed point with 16384 as 1, so 8192 is a half. With
                // none of the three flags the matrix stays the identity.
                if ((flags & 8) != 0) { a = e = S16(g, at, what) / 16384f; at += 2; }
                else if ((flags & 64) != 0) { a = S16(g, at, what) / 16384f; e = S16(g, at + 2, what) / 16384f; at += 4; }
                else if ((flags & 128) != 0)
                {
                    a = S16(g, at, what) / 16384f; b = S16(g, at + 2, what) / 16384f;
                    c = S16(g, at + 4, what) / 16384f; e = S16(g, at + 6, what) / 16384f; at += 8;
                }
                if (part < 0 || part >= f.NumGlyphs) throw Bad($"composite glyph {glyph} uses glyph {part}, which the font lacks");
                // Kept apart from the caller's list because this part's transform must touch its
                // own points alone.
                var inner = new List<(float X, float Y)>();
                Outline(d, f, part, depth + 1, inner, path);
                // As stbtt transforms component points.
                float m = MathF.Sqrt(a * a + b * b), nn = MathF.Sqrt(c * c + e * e);
                // The offset is scaled along with the point: x 100 at scale 0.5 with dx 20 gives
                // 0.5 * (50 + 20) = 35. The casts drop the fraction.
                foreach (var (px, py) in inner)
                    points.Add(((short)(m * (a * px + c * py + dx)), (short)(nn * (b * px + e * py + dy))));
                // Bit 32 announces another component; a false promise runs into the glyph's end
                // and is refused there.
                more = (flags & 32) != 0;
            }
            path.Remove(glyph);
        }
    }
}
