/*
 * Keeps a picture as one byte buffer, four bytes a pixel, and draws on it by overwriting, with no
 * blending of alpha. Discs, lines and both directions of text are broken into small rectangles
 * that go through Fill, which does the clipping; Blit copies whole row spans and clips for itself.
 * Callers may therefore draw partly or wholly outside the picture. Later drawing covers earlier
 * drawing, so the order of calls decides what stays visible. ToPng can be called once the drawing
 * is done, and hands the buffer to the encoder.
 */
namespace Shunt.Authoring;

/// <summary>
/// An RGBA picture the tools draw charts and sheets on, top row first: boxes, lines, discs,
/// other pictures and text in a 5 × 7 pixel face of capitals, digits and a little punctuation
/// (a small letter is drawn as its capital).
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// A letter takes one column more than this when text is laid out, for the gap: 6 columns at
    /// scale 1. TextWidth, Text and TextUp each add that column and must agree.
    /// </summary>
    public const int GLYPH_WIDTH = 5;
    public const int GLYPH_HEIGHT = 7;

    /// <summary>
    /// The sizes and the buffer must be set before Fill, which reads all three. The background
    /// covers every pixel, its alpha included.
    /// </summary>
    public PixelCanvas(int width, int height, byte[] background)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The live buffer, not a copy: row by row without padding, so pixel (x, y) starts at (y *
    /// Width + x) * 4. In a picture 10 wide, (3, 2) starts at byte 92.
    /// </summary>
    public byte[] Pixels { get; }

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, Pixels);

    /// <summary>
    /// Sets every pixel of the box that lies in the picture. The colour must be exactly four bytes,
    /// in RGBA order, because CopyTo writes the whole array and a longer one would run into the
    /// next pixel. A width or height of zero or less draws nothing.
    /// </summary>
    public void Fill(int x, int y, int w, int h, byte[] colour)
    {
        // Both ends are clipped: y = -2 with h = 5 leaves rows 0 to 2. Without this a column past
        // the right edge would land on the next row.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                colour.CopyTo(Pixels, (yy * Width + xx) * 4);
        }
    }

    /// <summary>
    /// The disc is 2r + 1 pixels across, centred on a pixel: r = 0 gives one pixel, r = 1 a plus of
    /// five.
    /// </summary>
    public void Disc(int cx, int cy, int r, byte[] colour)
    {
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                // Comparing squares keeps the test in whole numbers. Each pixel goes through Fill
                // on its own, so a disc over the edge is clipped.
                if (dx * dx + dy * dy <= r * r)
                    Fill(cx + dx, cy + dy, 1, 1, colour);
            }
        }
    }

    /// <summary>
    /// Stamps a square at each step along the longer axis, both ends included, so the line has no
    /// gaps at any slope.
    /// </summary>
    public void Line(int x0, int y0, int x1, int y1, byte[] colour, int thickness = 2)
    {
        // At least one step, since equal ends would otherwise divide zero by zero below; such a
        // line is a single stamp.
        int steps = Math.Max(1, Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)));
        for (int s = 0; s <= steps; s++)
        {
            // Each point is worked out from the start, so rounding errors do not add up. From (0,
            // 0) to (4, 2) there are 4 steps, and y runs 0, 0, 1, 2, 2, as Math.Round takes halves
            // to the even number.
            int x = x0 + (int)Math.Round((x1 - x0) * (s / (double)steps));
            int y = y0 + (int)Math.Round((y1 - y0) * (s / (double)steps));
            // The stamp is centred for an odd thickness; an even one leans up and left, so 2
            // covers x - 1 and x.
            Fill(x - thickness / 2, y - thickness / 2, thickness, thickness, colour);
        }
    }

    /// <summary>Copies an RGBA picture of <paramref name="w"/> × <paramref name="h"/> with its top left corner at (x, y).</summary>
    public void Blit(int x, int y, int w, int h, byte[] rgba)
    {
        // The source must be packed row after row, w * 4 bytes each. Its alpha is copied too, so
        // clear pixels replace what was there.
        for (int row = 0; row < h; row++)
        {
            int yy = y + row;
            if (yy < 0 || yy >= Height)
                continue;
            // The columns of the source that fall inside the picture, the end excluded. With x =
            // -3, w = 10 and Width = 100 they are 3 to 9, copied to column 0 onwards. A picture
            // wholly off one side leaves to at or below from, and nothing is copied.
            int from = Math.Max(0, -x), to = Math.Min(w, Width - x);
            if (to > from)
                Array.Copy(rgba, (row * w + from) * 4, Pixels, (yy * Width + x + from) * 4, (to - from) * 4);
        }
    }

    /// <summary>The width in pixels of <paramref name="text"/> drawn at <paramref name="scale"/>.</summary>
    public static int TextWidth(string text, int scale = 1) => text.Length == 0 ? 0 : (text.Length * (GLYPH_WIDTH + 1) - 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top left corner at (x, y), each font pixel <paramref name="scale"/> pixels square.</summary>
    public void Text(int x, int y, string text, byte[] colour, int scale = 1)
    {
        foreach (char c in text)
        {
            // A character without a glyph, the space among them, draws nothing but still advances
            // below, so the width stays what TextWidth says.
            if (s_glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows))
            {
                for (int row = 0; row < GLYPH_HEIGHT; row++)
                {
                    for (int col = 0; col < GLYPH_WIDTH; col++)
                    {
                        if (rows[row][col] == '#')
                            Fill(x + col * scale, y + row * scale, scale, scale, colour);
                    }
                }
            }
            x += (GLYPH_WIDTH + 1) * scale;
        }
    }

    /// <summary>Draws <paramref name="text"/> turned a quarter left (reading upwards), its first letter at the bottom, the top left corner of its box at (x, y).</summary>
    public void TextUp(int x, int y, string text, byte[] colour, int scale = 1)
    {
        int length = TextWidth(text, scale);
        // The bottom edge of the next letter, itself excluded. It starts a full text length below
        // y, so that the last letter ends exactly at y.
        int at = y + length;
        foreach (char c in text)
        {
            if (s_glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows))
            {
                for (int row = 0; row < GLYPH_HEIGHT; row++)
                {
                    for (int col = 0; col < GLYPH_WIDTH; col++)
                    {
                        // The quarter turn: glyph rows run to the right and glyph columns run
                        // upwards. One letter at y = 10 and scale 1 starts with at = 15, so column
                        // 0 lands on row 14 and column 4 on row 10.
                        if (rows[row][col] == '#')
                            Fill(x + row * scale, at - (col + 1) * scale, scale, scale, colour);
                    }
                }
            }
            at -= (GLYPH_WIDTH + 1) * scale;
        }
    }

    /// <summary>
    /// Each glyph is GLYPH_HEIGHT strings of GLYPH_WIDTH characters, '#' for ink; a shorter one
    /// would throw when drawn. Letters must be keyed by their capital, as lookups are made in upper
    /// case.
    /// </summary>
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "# # #", " # # "],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['%'] = ["##   ", "##  #", "   # ", "  #  ", " #   ", "#  ##", "   ##"],
        ['('] = ["   # ", "  #  ", " #   ", " #   ", " #   ", "  #  ", "   # "],
        [')'] = [" #   ", "  #  ", "   # ", "   # ", "   # ", "  #  ", " #   "],
        ['-'] = ["     ", "     ", "     ", "#####", "     ", "     ", "     "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [','] = ["     ", "     ", "     ", "     ", " ##  ", "  #  ", " #   "],
        [':'] = ["     ", " ##  ", " ##  ", "     ", " ##  ", " ##  ", "     "],
        ['/'] = ["     ", "    #", "   # ", "  #  ", " #   ", "#    ", "     "],
        ['='] = ["     ", "     ", "#####", "     ", "#####", "     ", "     "],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
    };
}
