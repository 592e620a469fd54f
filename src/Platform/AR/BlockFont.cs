/*
 * Turns short texts into pixels from a fixed table of glyph patterns, without any font file or
 * graphics call. Measure gives the width a text will take and Draw stamps it into a byte buffer
 * the caller owns; both step 6 units per character, so they must change together or centred words
 * drift. RoomPosters.Print measures at scale 1 to choose a scale, measures again at that scale to
 * centre the label, then draws it under the QR code. Nothing is kept between calls, and the table
 * is only read.
 */
namespace KalveroLens.Platform.AR;

/// <summary>A 5×7 block font for the words printed on the room's pictures and posters (capitals, digits, a few signs).</summary>
public static class BlockFont
{
    /// <summary>
    /// Seven strings per glyph, top row first, five characters each, where '#' is ink. Draw indexes
    /// every entry as 7 by 5, so a shorter row or a missing one would throw when that character is
    /// drawn. Keys must be in their upper-case form, since Draw looks up upper-cased text.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "#  ##", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "#   #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['/'] = ["    #", "    #", "   # ", "  #  ", " #   ", "#    ", "#    "],
        ['-'] = ["     ", "     ", "     ", " ### ", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", "     ", "  #  "],
        [':'] = ["     ", "  #  ", "     ", "     ", "     ", "  #  ", "     "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "]
    };

    /// <summary>Width in pixels of a text at a scale (each glyph cell is 6 units wide with its gap).</summary>
    public static int Measure(string text, int scale) => Math.Max(0, text.Length * 6 - 1) * scale;

    /// <summary>Draws a text into RGBA rows (top row first) with its top-left corner at (x, y); unknown characters are blanks.</summary>
    public static void Draw(byte[] rgba, int width, int height, string text, int x, int y, int scale, (byte R, byte G, byte B) colour)
    {
        // Invariant casing keeps the lookup independent of the machine's culture; under Turkish
        // rules 'i' would become a dotted capital that the table lacks.
        foreach (var character in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(character, out var rows))
                for (var row = 0; row < 7; row++)
                    for (var column = 0; column < 5; column++)
                    {
                        // Blank cells write nothing, so the background shows through between the
                        // strokes.
                        if (rows[row][column] != '#') continue;
                        // Each inked cell becomes a square of scale by scale pixels: at scale 2,
                        // column 4 of row 6 fills offsets 8 to 9 across and 12 to 13 down.
                        for (var dy = 0; dy < scale; dy++)
                            for (var dx = 0; dx < scale; dx++)
                            {
                                var px = x + column * scale + dx;
                                var py = y + row * scale + dy;
                                // Clips pixel by pixel, so text may hang over an edge. Without the
                                // check on px, ink past the right edge would wrap onto the next
                                // row.
                                if (px < 0 || py < 0 || px >= width || py >= height) continue;
                                // Four bytes per pixel, rows packed without padding: in a picture
                                // 256 wide, pixel (3, 2) starts at (2 * 256 + 3) * 4 = 2060.
                                var o = (py * width + px) * 4;
                                rgba[o] = colour.R;
                                rgba[o + 1] = colour.G;
                                rgba[o + 2] = colour.B;
                                rgba[o + 3] = 255;
                            }
                    }
            // Runs for characters without a glyph too, which is what leaves their blank. Two
            // characters at scale 2 start 12 pixels apart, and Measure gives 22, as it drops the
            // gap after the last one.
            x += 6 * scale;
        }
    }
}
