
namespace Shunt.Authoring;

/// <summary>
/// The campaign's ramp at a glance, as a PNG: per level a bar of its fewest moves, a line of its
/// board states on a log scale, a dot of the random tapper's wins and a mark under any level
/// that can get stuck.
/// </summary>
internal static class RampPlot
{
    private const int COLUMN = 16;
    private const int HEIGHT = 320;
    private const int MARGIN = 20;
    private const int TRAP_BAND = 10;

    private static readonly byte[] s_background = [250, 250, 246, 255];
    private static readonly byte[] s_rule = [214, 214, 208, 255];
    private static readonly byte[] s_bar = [120, 170, 220, 255];
    private static readonly byte[] s_states = [40, 48, 64, 255];
    private static readonly byte[] s_random = [214, 60, 50, 255];
    private static readonly byte[] s_trap = [240, 190, 30, 255];

    public static byte[] Draw(IReadOnlyList<LevelMeasure> measures) =>
        Draw(measures.Select(m => new LevelProof.Measure(m.Number, m.Path, m.Fewest, m.FailStep, m.States, m.RandomWinShare,
            m.FewestToStuck < 0 ? null : "stuck", m.Pieces)).ToList());

    public static byte[] Draw(IReadOnlyList<LevelProof.Measure> measures)
    {
        var ordered = measures.OrderBy(m => m.Number).ToList();
        int n = Math.Max(1, ordered.Count);
        int width = MARGIN * 2 + n * COLUMN;
        int height = HEIGHT + MARGIN * 2 + TRAP_BAND;
        var pixels = new byte[width * height * 4];
        Fill(pixels, width, 0, 0, width, height, s_background);
        int plotTop = MARGIN, plotBottom = MARGIN + HEIGHT;

        // Rules: a line every quarter of the height, and one every ten levels.
        for (int q = 0; q <= 4; q++)
            Fill(pixels, width, MARGIN, plotTop + q * HEIGHT / 4, n * COLUMN, 1, s_rule);
        for (int t = 10; t < n; t += 10)
            Fill(pixels, width, MARGIN + t * COLUMN, plotTop, 1, HEIGHT, s_rule);

        int maxMoves = Math.Max(1, ordered.Count == 0 ? 1 : ordered.Max(m => m.Moves));
        double maxLog = Math.Log10(Math.Max(10, ordered.Count == 0 ? 10 : ordered.Max(m => m.States)));
        int? lastX = null, lastY = null;
        for (int i = 0; i < ordered.Count; i++)
        {
            var m = ordered[i];
            int x0 = MARGIN + i * COLUMN;
            int bar = (int)Math.Round(HEIGHT * Math.Max(0, m.Moves) / (double)maxMoves);
            Fill(pixels, width, x0 + 3, plotBottom - bar, COLUMN - 6, bar, s_bar);

            int cx = x0 + COLUMN / 2;
            int sy = plotBottom - (int)Math.Round(HEIGHT * Math.Log10(Math.Max(1, m.States)) / maxLog);
            if (lastX is int lx && lastY is int ly)
                Line(pixels, width, lx, ly, cx, sy, s_states);
            Fill(pixels, width, cx - 2, sy - 2, 5, 5, s_states);
            (lastX, lastY) = (cx, sy);

            if (!double.IsNaN(m.RandomWinShare))
            {
                int ry = plotBottom - (int)Math.Round(HEIGHT * m.RandomWinShare);
                Disc(pixels, width, cx, ry, 3, s_random);
            }
            if (m.Trap is not null)
                Fill(pixels, width, x0 + 3, plotBottom + 3, COLUMN - 6, TRAP_BAND - 4, s_trap);
        }
        return PngEncoder.Encode(width, height, pixels);
    }

    private static void Fill(byte[] pixels, int width, int x, int y, int w, int h, byte[] colour)
    {
        int height = pixels.Length / 4 / width;
        for (int yy = Math.Max(0, y); yy < Math.Min(height, y + h); yy++)
        {
            for (int xx = Math.Max(0, x); xx < Math.Min(width, x + w); xx++)
                colour.CopyTo(pixels, (yy * width + xx) * 4);
        }
    }

    private static void Disc(byte[] pixels, int width, int cx, int cy, int r, byte[] colour)
    {
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if (dx * dx + dy * dy <= r * r)
                    Fill(pixels, width, cx + dx, cy + dy, 1, 1, colour);
            }
        }
    }

    private static void Line(byte[] pixels, int width, int x0, int y0, int x1, int y1, byte[] colour)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            int x = x0 + (int)Math.Round((x1 - x0) * (s / (double)Math.Max(1, steps)));
            int y = y0 + (int)Math.Round((y1 - y0) * (s / (double)Math.Max(1, steps)));
            Fill(pixels, width, x, y - 1, 1, 2, colour);
        }
    }
}
