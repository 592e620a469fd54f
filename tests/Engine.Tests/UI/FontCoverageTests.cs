/*
 * Feeds hand-built font files to FontAsset.FromBytes to see which character maps it accepts.
 * Format12 and Format4 each write a subtable, Font wraps it in the smallest file that can hold it,
 * and the tests look for a usable asset or for null. The helpers do not check their input, so a
 * test can declare counts or ranges that contradict the data. All numbers are big-endian, as font
 * files require.
 */
using System.Buffers.Binary;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

/// <summary>Character maps are read within their table's real size; a lying one is refused, not trusted.</summary>
public class FontCoverageTests
{
    /// <summary>A font file holding only a "cmap" table with one (3, 10) or (3, 1) record pointing at <paramref name="subtable"/>.</summary>
    private static byte[] Font(byte[] subtable, ushort encoding)
    {
        // A 12 byte file header and one 16 byte table record come first, so the table starts at
        // 28. Its own header and single record take 12 more, which puts the subtable at 40.
        const int cmapAt = 12 + 16;
        var data = new byte[cmapAt + 12 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), 1);
        "cmap"u8.CopyTo(data.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 8), cmapAt);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 12), (uint)(12 + subtable.Length));
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(cmapAt + 2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(cmapAt + 4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(cmapAt + 6), encoding);
        // This offset counts from the start of the cmap table, not of the file.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(cmapAt + 8), 12);
        subtable.CopyTo(data.AsSpan(cmapAt + 12));
        return data;
    }

    /// <summary>
    /// The declared count is kept apart from the groups really written, so that a test can make the
    /// two disagree. The table length always matches the real bytes.
    /// </summary>
    private static byte[] Format12(uint declaredGroups, params (uint Start, uint End)[] groups)
    {
        var table = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(4), (uint)table.Length);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(12), declaredGroups);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(16 + i * 12), groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(20 + i * 12), groups[i].End);
            // Each group starts at glyph 1, because glyph 0 stands for a missing character.
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(24 + i * 12), 1);
        }
        return table;
    }

    /// <summary>Format 4 with the given segments (end, start), each mapping its characters by a delta of one.</summary>
    private static byte[] Format4(params (ushort End, ushort Start)[] segments)
    {
        var n = segments.Length;
        var table = new byte[16 + n * 8 + 2];
        BinaryPrimitives.WriteUInt16BigEndian(table, 4);
        // The length is a 16 bit field, so up to 8189 segments fit: 18 + 8189 * 8 = 65530. The
        // overlapping test uses 4001, which makes 32026 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)table.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(6), (ushort)(n * 2));
        for (var s = 0; s < n; s++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(14 + s * 2), segments[s].End);
            // Two bytes of padding separate the end codes from the start codes, hence 16 here
            // against 14 above.
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(16 + n * 2 + s * 2), segments[s].Start);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(16 + n * 4 + s * 2), 1);
        }
        return table;
    }

    [Fact]
    public void A_sound_character_map_gives_its_ranges()
    {
        var font = FontAsset.FromBytes(Font(Format12(2, (0x20, 0x7E), (0xC0, 0xFF)), 10), "sound");
        Assert.NotNull(font);
        // 'A' is 0x41, inside the first range; 0x100 is one past the end of the second.
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph(0x100));
    }

    [Fact]
    public void A_group_count_beyond_the_table_is_refused_without_allocating_it()
    {
        // One group is present but 2,147,483,647 are declared; at 12 bytes each they would need
        // about 25.8 GB.
        Assert.Null(FontAsset.FromBytes(Font(Format12(0x7FFFFFFF, (0x20, 0x7E)), 10), "lying"));
    }

    [Fact]
    public void Overlapping_format_4_segments_are_refused_instead_of_walked_again_and_again()
    {
        // Each of the 4000 segments spans 65,535 characters, so walking them all would take some
        // 262 million steps from a 32 KB table. The closing 0xFFFF segment is the terminator that
        // the format asks for.
        var segments = Enumerable.Repeat(((ushort)0xFFFE, (ushort)0), 4000).Append(((ushort)0xFFFF, (ushort)0xFFFF)).ToArray();
        Assert.Null(FontAsset.FromBytes(Font(Format4(segments), 1), "overlapping"));
    }
}
