/*
 * Runs the game executable on small scene files and checks colours in the screenshot it saves.
 * Tests about labels also lay the same scene out inside the test process, at the same 270x480
 * size, to learn which pixels belong to which label. The other tests sample fixed points given as
 * fractions of the screen. Screen positions count y up from the bottom, while the rows of ink
 * count down from the top. Screenshots and run data share one temporary folder per test object,
 * made in the constructor and deleted in the cleanup.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Desktop.Tests.Window;

/// <summary>Screenshots of interface test scenes: labels, canvas order, fills, group alpha and the circle mask.</summary>
public sealed class InterfaceWindowTests : FreshStart
{
    private const int WIDTH = 270, HEIGHT = 480;
    /// <summary>
    /// The random suffix keeps test objects from writing over each other's screenshots, which are
    /// named after the scene alone.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "shunt-ui-" + Guid.NewGuid().ToString("N"));

    public InterfaceWindowTests()
    {
        Directory.CreateDirectory(_out);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_out, recursive: true);
    }

    private PngImage Shoot(string scene)
    {
        string png = Path.Combine(_out, scene + ".png");
        var result = HostProcess.Run(Display.Name,
            "--scene", Path.Combine(HostProcess.ScenesDir, scene + ".prefab.json"),
            "--size", $"{WIDTH}x{HEIGHT}", "--frames", "3", "--screenshot", png, "--data-dir", _out);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        // A run can exit with 0 and still have drawn its labels in the fallback font, so the log
        // is checked as well; the ink measurements depend on the font.
        Assert.DoesNotContain("labels use the built-in font", result.Stderr);
        return PngImage.Load(png);
    }

    /// <summary>The screen rectangles of the scene's labels, as the toolkit lays them out on this screen.</summary>
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> LabelRects(string scene)
    {
        // Root and screen size are static state of the test process, set before the scene is
        // loaded and laid out. The size must equal the one passed to the executable, or the
        // rectangles won't line up with the screenshot's pixels.
        Resources.SetRoot(HostProcess.ScenesDir);
        Screen.SetSize(WIDTH, HEIGHT);
        EngineObject.Instantiate(Resources.Load<GameObject>(scene)!);
        var list = UIDrawList.Shared;
        list.Build();
        var rects = new Dictionary<string, (Vector2, Vector2)>();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var item in list.Items)
        {
            item.GetScreenCorners(corners);
            // Corners 0 and 2 are diagonal opposites, taken as minimum and maximum. The name is
            // the key, so of two graphics sharing a name only the last one's rectangle is kept.
            rects[item.Graphic.Name] = (corners[0], corners[2]);
        }
        return rects;
    }

    /// <summary>
    /// Takes fractions of the screen, v rising from the bottom: (0.25, 0.75) samples x 67.5, y 360.
    /// </summary>
    private static (byte R, byte G, byte B) At(PngImage shot, float u, float v)
    {
        var (r, g, b, _) = shot.AtScreen(u * WIDTH, v * HEIGHT);
        return (r, g, b);
    }

    /// <summary>
    /// Allows 12 levels either way on each channel, so an expected 0x2E (46) accepts 34 to 58.
    /// </summary>
    private static void Near((byte R, byte G, byte B) seen, (int R, int G, int B) expected, string where)
    {
        bool near = Math.Abs(seen.R - expected.R) <= 12 && Math.Abs(seen.G - expected.G) <= 12 && Math.Abs(seen.B - expected.B) <= 12;
        Assert.True(near, $"{where}: expected about #{expected.R:X2}{expected.G:X2}{expected.B:X2}, found #{seen.R:X2}{seen.G:X2}{seen.B:X2}");
    }

    [WindowFact]
    public void Labels_draw_their_text_inside_their_rectangles_with_rich_text_colours()
    {
        var shot = Shoot("Label");
        var rects = LabelRects("Label");

        int dark = 0, inside = 0, darkOutside = 0;
        double redX = 0, blackX = 0;
        int red = 0, black = 0;
        for (int y = 0; y < HEIGHT; y++)
        {
            for (int x = 0; x < WIDTH; x++)
            {
                var (r, g, b, _) = shot.AtScreen(x, y);
                // The two classes can't overlap, and blended edge pixels between the thresholds
                // count as neither, so soft glyph edges don't upset the counts.
                bool isDark = r < 100 && g < 100 && b < 100;
                bool isRed = r > 170 && g < 110 && b < 110;
                bool inTitle = Inside(rects["Title"], x, y), inMoves = Inside(rects["Moves"], x, y);
                if (inTitle)
                {
                    inside++;
                    dark += isDark ? 1 : 0;
                }
                else if (!inMoves && (isDark || isRed))
                {
                    darkOutside++;
                }
                if (inMoves && isRed) { red++; redX += x; }
                if (inMoves && isDark) { black++; blackX += x; }
            }
        }
        // Strokes of a word cover a real part of its box, never most of it, and nothing strays out.
        Assert.InRange(dark / (double)inside, 0.05, 0.6);
        Assert.Equal(0, darkOutside);
        // "MOVES:" in black, then "12" in red to its right.
        Assert.True(red > 20 && black > 100, $"{red} red and {black} black pixels in the rich-text label");
        // Compares mean columns, which a few odd pixels barely move; the counts asserted just
        // before rule out dividing by zero.
        Assert.True(redX / red > blackX / black + 20, "the red run is drawn after the black one");
    }

    [WindowFact]
    public void A_letter_past_ascii_draws_itself_after_its_size_was_first_made_for_ascii_alone()
    {
        var shot = Shoot("Accents");
        var rects = LabelRects("Accents");
        var plain = InkRows(shot, rects["Plain"]);
        var accent = InkRows(shot, rects["Accent"]);
        Assert.True(plain.Count > 0 && accent.Count > 0, "a label drew nothing");

        // "é" is an "e" with a mark above it: ink, a gap, then the body down to the same line.
        // Drawn from an atlas without it, it would be the fallback "?", whose first stroke runs
        // down into the body's height and whose gap is near the bottom.
        int firstGap = -1;
        for (int i = 1; i < accent.Count; i++)
        {
            // Rows 40, 41, 44, 45 give index 2, because 44 > 41 + 1; the entry before it, 41, is
            // then the mark's last row.
            if (accent[i] > accent[i - 1] + 1)
            {
                firstGap = i;
                break;
            }
        }
        // Without a gap the index stays -1, so this must come before the lookup at firstGap - 1.
        Assert.True(firstGap > 0, "the accented letter has no mark apart from its body");
        Assert.True(accent[firstGap - 1] < plain[0], $"the mark ends at row {accent[firstGap - 1]}, not above the plain letter's top at {plain[0]}");
        Assert.InRange(accent[^1], plain[^1] - 2, plain[^1] + 2);
    }

    /// <summary>The picture rows (counted down from the top) of a label's rectangle with a dark pixel in them, in order.</summary>
    private static List<int> InkRows(PngImage shot, (Vector2 Min, Vector2 Max) r)
    {
        var rows = new List<int>();
        // Going from the top edge down makes the rows come out ascending, which the gap search
        // relies on: y 299 becomes row 180, y 298 row 181.
        for (int y = (int)r.Max.Y - 1; y >= (int)r.Min.Y; y--)
        {
            for (int x = (int)r.Min.X; x < (int)r.Max.X; x++)
            {
                var (red, g, b, _) = shot.AtScreen(x, y);
                if (red < 110 && g < 110 && b < 110)
                {
                    rows.Add(HEIGHT - 1 - y);
                    break;
                }
            }
        }
        return rows;
    }

    /// <summary>
    /// Minimum edges count as inside and maximum edges don't, so touching rectangles never share a
    /// pixel.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) r, int x, int y) => x >= r.Min.X && x < r.Max.X && y >= r.Min.Y && y < r.Max.Y;

    [WindowFact]
    public void Canvases_draw_in_sorting_order_with_fills_and_group_alpha()
    {
        var shot = Shoot("Canvases");

        Near(At(shot, 0.25f, 0.75f), (0xE0, 0x3A, 0x2E), "the higher canvas's red over the lower one's blue");
        Near(At(shot, 0.75f, 0.5f), (0x2E, 0x5B, 0xE0), "blue alone");
        // This point and the next lie at the same height, so the fill has to end somewhere between
        // a quarter and three quarters of the width.
        Near(At(shot, 0.25f, 0.2f), (0x2E, 0xB8, 0x4A), "the filled half of the bar");
        Near(At(shot, 0.75f, 0.2f), (0x2E, 0x5B, 0xE0), "beyond the bar's fill");
        // Half white and half blue average to (150, 173, 239).
        Near(At(shot, 0.75f, 0.9f), ((255 + 0x2E) / 2, (255 + 0x5B) / 2, (255 + 0xE0) / 2), "white at half group alpha over blue");
    }

    [WindowFact]
    public void The_circle_mask_covers_all_but_its_circle()
    {
        var shot = Shoot("Mask");
        // Centre at (0.5, 0) of the view in −1…1, radius half the view's height.
        float cx = 0.75f * WIDTH, cy = 0.5f * HEIGHT, radius = 0.5f * HEIGHT / 2f;
        Near(At(shot, cx / WIDTH, cy / HEIGHT), (0xE0, 0x3A, 0x2E), "the circle's centre");
        // The radius is 120 pixels about (202.5, 240), so the samples fall at x 94.5 and 70.5.
        // Only the left side can be tested: the right edge, at 322.5, is off the 270 wide screen.
        Near(At(shot, (cx - radius * 0.9f) / WIDTH, cy / HEIGHT), (0xE0, 0x3A, 0x2E), "just inside the circle");
        Near(At(shot, (cx - radius * 1.1f) / WIDTH, cy / HEIGHT), (0, 0, 0), "just outside the circle");
        Near(At(shot, 0.02f, 0.98f), (0, 0, 0), "a corner");
    }

    [WindowFact]
    public void Pictures_keep_their_textures_when_drawn_after_labels()
    {
        var shot = Shoot("Sprites");

        Near(At(shot, 0.25f, 0.5f), (0xFF, 0x88, 0x00), "the orange picture");
        Near(At(shot, 0.75f, 0.5f), (0x00, 0xA0, 0xA0), "the teal picture");
    }
}
