/*
 * Turns per-level measures into one picture by painting in layers on a single canvas, so that
 * later strokes cover earlier ones. The overload for measures reduces them to columns and hands
 * them to the other, which sorts them by level, derives the canvas size from the fixed margins and
 * the number of columns, and paints title, rules, upper panel and lower panel in that order. Both
 * panels use the same horizontal positions, so a level's bar, marks and points line up. Each panel
 * gets its frame last, over the data.
 */
using System.Globalization;

namespace Shunt.Authoring;

/// <summary>
/// The campaign's ramp as a PNG, one column a level. Above: the fewest moves that win (bars) and
/// the carriages to couple (a dash), in moves, with a mark under each level that has a trap or a
/// stuck board. Below: the random tapper's wins in per cent and the board states on a log scale.
/// </summary>
internal static class RampPlot
{
    /// <summary>One level's column.</summary>
    public sealed record Column(int Level, int Fewest, int Carriages, int States, double RandomWins, bool Trap, bool Stuck);

    private const int COLUMN = 20;
    private const int LEFT = 110;
    private const int RIGHT = 120;
    private const int TOP = 90;
    private const int PANEL = 220;
    /// <summary>
    /// Room for the marks under the upper panel: the trap mark ends 12 pixels below the panel and
    /// the stuck mark 22, so both fit in 26.
    /// </summary>
    private const int MARKS = 26;
    private const int GAP = 34;
    private const int BOTTOM = 70;
    private const int TEXT = 2;

    private static readonly byte[] s_background = [250, 250, 246, 255];
    private static readonly byte[] s_rule = [222, 222, 214, 255];
    private static readonly byte[] s_axis = [60, 60, 60, 255];
    private static readonly byte[] s_bar = [120, 170, 220, 255];
    private static readonly byte[] s_carriages = [30, 60, 110, 255];
    private static readonly byte[] s_states = [40, 48, 64, 255];
    private static readonly byte[] s_random = [214, 60, 50, 255];
    private static readonly byte[] s_trap = [200, 40, 160, 255];
    private static readonly byte[] s_stuck = [240, 190, 30, 255];

    /// <summary>
    /// A negative FewestToStuck gives no stuck mark; zero and above gives one.
    /// </summary>
    public static byte[] Draw(IReadOnlyList<LevelMeasure> measures) =>
        Draw(measures.Select(m => new Column(m.Number, m.Fewest, m.Carriages, m.States, m.RandomWinShare, m.HasTrap, m.FewestToStuck >= 0)).ToList());

    public static byte[] Draw(IReadOnlyList<Column> levels)
    {
        var ordered = levels.OrderBy(c => c.Level).ToList();
        // An empty list still gets the width of one column, so the axes have somewhere to go.
        // Thirty levels give 110 + 30 * 20 + 120 = 830 pixels.
        int n = Math.Max(1, ordered.Count);
        int width = LEFT + n * COLUMN + RIGHT;
        int topA = TOP, bottomA = TOP + PANEL;
        int topB = bottomA + MARKS + GAP, bottomB = topB + PANEL;
        var c = new PixelCanvas(width, bottomB + BOTTOM, s_background);
        int x0 = LEFT, x1 = LEFT + n * COLUMN;

        c.Text(LEFT, 16, "THE RAMP: FEWEST MOVES, RANDOM WINS AND BOARD STATES PER LEVEL", s_axis, TEXT + 1);
        Legend(c, LEFT, 50);

        // Level rules every five levels, through both panels.
        for (int i = 0; i < ordered.Count; i++)
        {
            if (ordered[i].Level % 5 == 0)
            {
                // The place comes from the index, not from the level number, so missing levels
                // leave no gap. With levels 11, 12 and 15 the rule for 15 stands in the third
                // column, at 110 + 2 * 20 + 10 = 160.
                int x = x0 + i * COLUMN + COLUMN / 2;
                c.Fill(x, topA, 1, PANEL, s_rule);
                c.Fill(x, topB, 1, PANEL, s_rule);
                string label = ordered[i].Level.ToString(CultureInfo.InvariantCulture);
                c.Text(x - PixelCanvas.TextWidth(label, TEXT) / 2, bottomB + 8, label, s_axis, TEXT);
            }
        }
        string levelTitle = "LEVEL (ITS PLACE IN THE CAMPAIGN)";
        c.Text((x0 + x1 - PixelCanvas.TextWidth(levelTitle, TEXT)) / 2, bottomB + 34, levelTitle, s_axis, TEXT);

        // Above: moves.
        int most = Math.Max(12, ordered.Count == 0 ? 0 : ordered.Max(l => Math.Max(l.Fewest, l.Carriages)));
        // The ticks go up in twos, so an odd maximum is raised by one to put the last tick on the
        // panel's top edge: 13 becomes 14.
        most += most % 2;
        // Canvas y grows downwards, hence the subtraction from the bottom. With most at 12, 6
        // moves lie 110 pixels up, at 310 - 110 = 200.
        int MovesY(double v) => bottomA - (int)Math.Round(PANEL * v / most);
        for (int v = 0; v <= most; v += 2)
        {
            c.Fill(x0, MovesY(v), x1 - x0, 1, s_rule);
            Tick(c, x0, MovesY(v), v.ToString(CultureInfo.InvariantCulture), left: true);
        }
        c.TextUp(16, topA + 10, "MOVES", s_axis, TEXT);
        for (int i = 0; i < ordered.Count; i++)
        {
            var l = ordered[i];
            int x = x0 + i * COLUMN;
            if (l.Fewest > 0)
                c.Fill(x + 4, MovesY(l.Fewest), COLUMN - 8, bottomA - MovesY(l.Fewest), s_bar);
            if (l.Carriages > 0)
                c.Fill(x + 1, MovesY(l.Carriages) - 1, COLUMN - 2, 3, s_carriages);
            if (l.Trap)
                c.Fill(x + 4, bottomA + 4, COLUMN - 8, 8, s_trap);
            if (l.Stuck)
                c.Fill(x + 4, bottomA + 14, COLUMN - 8, 8, s_stuck);
        }
        // Comes after the bars and rules, so the axes stay whole where those touch them.
        Frame(c, x0, topA, x1, bottomA);

        // Below: random wins (left axis) and board states (right axis, log).
        int ShareY(double share) => bottomB - (int)Math.Round(PANEL * share);
        for (int p = 0; p <= 100; p += 25)
        {
            c.Fill(x0, ShareY(p / 100.0), x1 - x0, 1, s_rule);
            Tick(c, x0, ShareY(p / 100.0), $"{p}%", left: true);
        }
        c.TextUp(16, topB + 4, "RANDOM WINS (%)", s_random, TEXT);
        // Whole decades, at least one, so that StatesY never divides by zero and the top tick is a
        // power of ten. A largest count of 2500 has a logarithm near 3.4 and gives 4 decades, an
        // axis up to 10000.
        int decades = Math.Max(1, (int)Math.Ceiling(Math.Log10(Math.Max(10, ordered.Count == 0 ? 10 : ordered.Max(l => l.States)))));
        // Counts below 1 are raised to 1, whose logarithm is 0, and land on the bottom edge.
        int StatesY(int states) => bottomB - (int)Math.Round(PANEL * Math.Log10(Math.Max(1, states)) / decades);
        for (int d = 0; d <= decades; d++)
            Tick(c, x1, StatesY((int)Math.Pow(10, d)), ((int)Math.Pow(10, d)).ToString(CultureInfo.InvariantCulture), left: false);
        c.TextUp(width - 24, topB + 4, "BOARD STATES (LOG)", s_states, TEXT);
        (int X, int Y)? lastStates = null, lastShare = null;
        for (int i = 0; i < ordered.Count; i++)
        {
            var l = ordered[i];
            int cx = x0 + i * COLUMN + COLUMN / 2;
            var states = (cx, StatesY(l.States));
            if (lastStates is { } ls)
                c.Line(ls.X, ls.Y, states.cx, states.Item2, s_states);
            lastStates = states;
            // NaN stands for a level without a share. It leaves lastShare alone, so the line runs
            // straight from the level before the gap to the next one that has a share.
            if (!double.IsNaN(l.RandomWins))
            {
                var share = (cx, ShareY(l.RandomWins));
                if (lastShare is { } rs)
                    c.Line(rs.X, rs.Y, share.cx, share.Item2, s_random, 1);
                lastShare = share;
            }
        }
        // A second pass, so that the discs lie over all the line segments.
        for (int i = 0; i < ordered.Count; i++)
        {
            if (!double.IsNaN(ordered[i].RandomWins))
                c.Disc(x0 + i * COLUMN + COLUMN / 2, ShareY(ordered[i].RandomWins), 4, s_random);
        }
        Frame(c, x0, topB, x1, bottomB);
        return c.ToPng();
    }

    private static void Tick(PixelCanvas c, int x, int y, string label, bool left)
    {
        c.Fill(left ? x - 6 : x, y, 6, 1, s_axis);
        // The width is needed for labels on the left, which end 10 pixels short of the axis
        // whatever their length; those on the right start 10 pixels after it.
        int w = PixelCanvas.TextWidth(label, TEXT);
        c.Text(left ? x - 10 - w : x + 10, y - PixelCanvas.GLYPH_HEIGHT * TEXT / 2, label, s_axis, TEXT);
    }

    private static void Frame(PixelCanvas c, int x0, int y0, int x1, int y1)
    {
        c.Fill(x0, y0, 2, y1 - y0 + 1, s_axis);
        c.Fill(x1, y0, 2, y1 - y0 + 1, s_axis);
        c.Fill(x0, y1, x1 - x0 + 2, 2, s_axis);
    }

    private static void Legend(PixelCanvas c, int x, int y)
    {
        // Captures the parameter x and moves it on past its own label, so the order of the calls
        // below is the order on the picture. The swatch receives the value of x from before the
        // move.
        void Item(string label, Action<int> swatch)
        {
            swatch(x);
            c.Text(x + 26, y, label, s_axis, TEXT);
            x += 26 + PixelCanvas.TextWidth(label, TEXT) + 28;
        }
        Item("FEWEST MOVES", at => c.Fill(at, y - 2, 18, 18, s_bar));
        Item("CARRIAGES", at => c.Fill(at, y + 5, 18, 3, s_carriages));
        Item("TRAP", at => c.Fill(at, y + 3, 18, 8, s_trap));
        Item("STUCK BOARD", at => c.Fill(at, y + 3, 18, 8, s_stuck));
        Item("RANDOM WINS", at => c.Disc(at + 9, y + 7, 5, s_random));
        Item("BOARD STATES", at => c.Line(at, y + 12, at + 18, y + 2, s_states));
    }
}
