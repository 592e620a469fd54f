/*
 * Works out which characters a font covers and how tall its lines are, straight from the file's
 * bytes. Read picks the best Unicode subtable of the cmap table, has Format12 or Format4 turn it
 * into character runs, and lets Merge sort and join them. ReadMetrics takes three numbers from the
 * hhea table. Both find their table through FindTable and read through bounds-checked helpers, so
 * a truncated file raises an exception that they turn into null.
 */
using System.Buffers.Binary;

namespace KalveroLens.Engine.UI;

/// <summary>Reads which characters a TrueType file maps to glyphs (cmap formats 4 and 12), as sorted ranges.</summary>
internal static class TrueTypeCoverage
{
    public static (int Start, int End)[]? Read(byte[] data)
    {
        try
        {
            var cmap = FindTable(data, "cmap");
            if (cmap < 0) return null;
            var count = U16(data, cmap + 2);
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + i * 8;
                var platform = U16(data, record);
                var encoding = U16(data, record + 2);
                var offset = cmap + (int)U32(data, record + 4);
                var format = U16(data, offset);
                // Rank 3 subtables can reach all of Unicode and rank 2 ones stop at 0xFFFF. Rank 0
                // cannot beat the initial bestRank, so a file with nothing better yields null;
                // among equals the first wins.
                var rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, _, 4) => 2,
                    _ => 0
                };
                if (rank > bestRank) { bestRank = rank; best = offset; }
            }
            if (best < 0) return null;
            var ranges = U16(data, best) == 12 ? Format12(data, best) : Format4(data, best);
            return Merge(ranges);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Ascender, descender (negative) and line gap as fractions of the ascender-to-descender height.</summary>
    public static FontMetrics? ReadMetrics(byte[] data)
    {
        try
        {
            var hhea = FindTable(data, "hhea");
            if (hhea < 0) return null;
            // These fields are signed: without the cast a descender of -500 would read as 65036.
            // With an ascender of 1900 the height is 2400, giving about 0.79 and -0.21.
            var ascender = (short)U16(data, hhea + 4);
            var descender = (short)U16(data, hhea + 6);
            var lineGap = (short)U16(data, hhea + 8);
            var height = ascender - descender;
            if (height <= 0) return null;
            return new FontMetrics(ascender / (float)height, descender / (float)height, lineGap / (float)height);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static int FindTable(byte[] data, string tag)
    {
        var tables = U16(data, 4);
        for (var i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records, each with its tag first
            // and the table's file offset at byte 8.
            var record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)U32(data, record + 8);
        }
        return -1;
    }

    // Counts in a subtable are bounded by the bytes it really has (the file can claim any count), and format 4
    // segments must rise without overlapping, so no table costs more than one pass over the characters.
    private static List<(int, int)> Format12(byte[] data, int offset)
    {
        var length = Math.Min(U32(data, offset + 4), (uint)(data.Length - offset));
        var groups = U32(data, offset + 12);
        // The header takes 16 bytes and each group 12, so 40 bytes hold at most 2 groups. The
        // length is tested first because the unsigned subtraction would wrap on a shorter table
        // and let huge counts pass.
        if (length < 16 || groups > (length - 16) / 12) throw new InvalidDataException("cmap groups run past the table");
        var ranges = new List<(int, int)>((int)groups);
        for (var i = 0; i < groups; i++)
        {
            var g = offset + 16 + i * 12;
            var start = U32(data, g);
            var end = U32(data, g + 4);
            if (start <= end && end <= 0x10FFFF) ranges.Add(((int)start, (int)end));
        }
        return ranges;
    }

    private static List<(int, int)> Format4(byte[] data, int offset)
    {
        var tableEnd = offset + Math.Min(U16(data, offset + 2), data.Length - offset);
        var segments = U16(data, offset + 6) / 2;
        var ends = offset + 14;
        // Two padding bytes separate the end codes from the start codes. With offset 0 and 3
        // segments the four arrays begin at 14, 22, 28 and 34, so the table needs 40 bytes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2 > tableEnd) throw new InvalidDataException("cmap segments run past the table");
        var ranges = new List<(int, int)>();
        var previousEnd = -1;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(data, ends + s * 2);
            var start = U16(data, starts + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            var rangeOffset = U16(data, rangeOffsets + s * 2);
            if (start == 0xFFFF) continue;
            if (start > end || start <= previousEnd) throw new InvalidDataException("cmap segments overlap or are out of order");
            previousEnd = end;
            var runStart = -1;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the array, not from the
                    // table's start. An entry of 0 means no glyph, so the delta must not be added
                    // to it; positions past the table count as missing too.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = at + 2 <= tableEnd ? U16(data, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
        return ranges;
    }

    private static (int, int)[] Merge(List<(int Start, int End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<(int Start, int End)>();
        foreach (var r in ranges)
        {
            // The + 1 also joins ranges that merely touch: (65, 90) and (91, 96) become (65, 96).
            // Max keeps the longer end when a range lies inside the previous one, as (20, 30) does
            // in (10, 50).
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1) merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
