using System.Globalization;
using System.Text.RegularExpressions;
using Shunt.Engine;

namespace Shunt.Desktop.Tests.Window;

/// <summary>The game's own window as a player first sees it: where it opens, what its first frame shows, what reaches the terminal.</summary>
public sealed partial class GameWindowTests : FreshStart
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "shunt-game-window-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests()
    {
        Directory.CreateDirectory(_out);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_out, recursive: true);
    }

    [GeneratedRegex(@"shunt: window (\d+)x(\d+) at (-?\d+),(-?\d+) on a (\d+)x(\d+) monitor")]
    private static partial Regex WindowLine();

    [WindowFact]
    public void An_asked_size_opens_inside_the_screen_and_the_first_frame_fills_the_picture()
    {
        string png = Path.Combine(_out, "first.png");
        var result = HostProcess.Run(Display.Name, "--size", "500x900", "--frames", "1", "--screenshot", png, "--data-dir", _out, "--verbose");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");

        var m = WindowLine().Match(result.Stderr);
        Assert.True(m.Success, result.Stderr);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.Equal((500, 900), (N(1), N(2)));
        int x = N(3), y = N(4), mw = N(5), mh = N(6);
        Assert.True(x >= 0 && y >= 0 && x + 500 <= mw && y + 900 <= mh, $"window at {x},{y} leaves a {mw}x{mh} monitor");

        // 500 wide in 9:16 is 889 high; the loading picture reaches every corner of it.
        var shot = PngImage.Load(png);
        Assert.Equal((500, 889), (shot.Width, shot.Height));
        foreach (var (px, py) in new[] { (3, 3), (496, 3), (3, 885), (496, 885), (250, 444) })
        {
            var (r, g, b, _) = shot[px, py];
            Assert.True(r + g + b > 90, $"pixel ({px}, {py}) of the first frame is black: the picture does not fill the window");
        }
    }

    [WindowFact]
    public void Without_verbose_only_the_games_own_lines_reach_the_terminal()
    {
        var result = HostProcess.Run(Display.Name, "--size", "270x480", "--frames", "2", "--data-dir", _out);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        foreach (string line in (result.Stderr + result.Stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Assert.True(line.StartsWith("shunt: ", StringComparison.Ordinal) || line.StartsWith("warning: ", StringComparison.Ordinal), $"a library's line reached the terminal: {line}");
    }

    [WindowFact]
    public void Whether_multisampling_smooths_is_found_once_per_driver_and_the_next_start_opens_the_window_by_it()
    {
        string data = Path.Combine(_out, "edges");
        string Edges()
        {
            var result = HostProcess.Run(Display.Name, "--size", "270x480", "--frames", "3", "--verbose", "--data-dir", data);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
            return Regex.Match(result.Stderr, "shunt: edges: [^\n]*").Value;
        }

        string first = Edges();
        string[] memory = File.ReadAllLines(Path.Combine(data, EdgeMemory.FILE_NAME));
        Assert.Equal(2, memory.Length);
        bool smooths = memory[1] == "smooths";
        Assert.True(smooths || memory[1] == "does not smooth", memory[1]);
        Assert.Equal(smooths, first.Contains("x multisampling", StringComparison.Ordinal));
        // Where it smooths nothing, the window opens without it and the edge filter smooths.
        string second = Edges();
        Assert.Equal(smooths ? first : "shunt: edges: no multisampling asked for (edges.txt: it smooths nothing on this driver); edge filter", second);
        Assert.Equal(memory, File.ReadAllLines(Path.Combine(data, EdgeMemory.FILE_NAME)));
    }

    [GeneratedRegex(@"shunt: level drawn: (\d+) meshes on the GPU, managed heap (\d+) KB")]
    private static partial Regex LevelDrawnLine();

    /// <summary>SHUNT_LONG_TESTS=1 runs the long readings (a hundred restarts); the default run is short.</summary>
    private static bool LongRun => Environment.GetEnvironmentVariable("SHUNT_LONG_TESTS") == "1";

    [WindowFact]
    public void Restarting_a_level_again_and_again_leaves_the_graphics_card_and_the_heap_as_they_were()
    {
        // R restarts through a 1.1 s fade; large fixed frames keep the run short. The short
        // default reads the graphics card's meshes load by load; the long run reads the heap
        // too, once the runtime's recompiling of hot code into optimised code is over (one step
        // of the heap in the first few dozen loads: RestartHeapTests, headless, reads it always).
        int restarts = LongRun ? 100 : 12;
        string script = Path.Combine(_out, "restarts.txt");
        File.WriteAllLines(script, Enumerable.Range(0, restarts).Select(i => (3 + i * 1.3).ToString("0.00", CultureInfo.InvariantCulture) + " key R"));
        int frames = (int)((3 + restarts * 1.3 + 2) / 0.05);
        var result = HostProcess.Run(Display.Name, "--size", "180x320", "--level", "10", "--script", script,
            "--fixed-dt", "0.05", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--uncapped", "--verbose", "--data-dir", _out);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");

        var loads = LevelDrawnLine().Matches(result.Stderr)
            .Select(m => (Meshes: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), HeapKb: long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(loads.Count == restarts + 1, $"expected the first load and {restarts} restarts, saw {loads.Count} loads:\n{result.Stderr}");
        // Each load of the level builds its own track meshes: a leak would add them up load by load.
        Assert.All(loads, l => Assert.Equal(loads[0].Meshes, l.Meshes));
        if (!LongRun)
            return;
        long growth = loads[^1].HeapKb - loads[50].HeapKb;
        Assert.True(growth < 256, $"the managed heap grew by {growth} KB over the last 50 restarts");
    }

    [WindowFact]
    public void A_carriage_that_starts_to_move_shows_moved_in_the_next_frames_although_idle_frames_reuse_the_picture()
    {
        // Frames in which nothing changes show the kept picture; the frames after a tap must not.
        string script = Path.Combine(_out, "tap.txt");
        File.WriteAllText(script, "3.0 tap-object Carriage\n");
        (PngImage Shot, int Kept) Shot(int frames)
        {
            string png = Path.Combine(_out, $"frame{frames}.png");
            string data = Path.Combine(_out, $"data{frames}");
            var result = HostProcess.Run(Display.Name, "--size", "270x480", "--level", "1", "--script", script,
                "--fixed-dt", "0.0125", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--uncapped", "--screenshot", png, "--data-dir", data, "--verbose");
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
            var kept = Regex.Match(result.Stderr, @"the kept 3D picture was shown on (\d+) of");
            Assert.True(kept.Success, result.Stderr);
            return (PngImage.Load(png), int.Parse(kept.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        // Side by side, each with its own data folder.
        var later = Task.Run(() => Shot(252));
        var (movingA, keptA) = Shot(250);
        var (movingB, _) = later.GetAwaiter().GetResult();
        Assert.True(keptA > 0, "no frame before the tap reused the kept picture, so this run does not test it");
        Assert.True(Differing(movingA, movingB) > 0, "two frames of a moving carriage came out the same: a kept picture was shown stale");
    }

    [GeneratedRegex(@"part of the 3D picture was drawn again on (\d+) of \d+ frames, (\d+) of them with particles")]
    private static partial Regex PartsLine();

    [WindowFact]
    public void Drawing_only_what_changed_ends_on_the_same_picture_as_drawing_it_all()
    {
        // The first train drives away into its tunnel (its old place must come out clean), the
        // second one is on its way, smoking, when the last frame is taken.
        string script = Path.Combine(_out, "taps.txt");
        File.WriteAllText(script, "3.0 tap-object Red A\n4.6 tap-object Green A\n");
        (PngImage Shot, int Parts, int WithParticles) Run(string name, params string[] extra)
        {
            string png = Path.Combine(_out, name + ".png");
            var result = HostProcess.Run(Display.Name, ["--size", "270x480", "--level", "10", "--script", script,
                "--fixed-dt", "0.025", "--frames", "260", "--uncapped", "--screenshot", png, "--data-dir", Path.Combine(_out, name), "--verbose", .. extra]);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
            var m = PartsLine().Match(result.Stderr);
            Assert.True(m.Success, result.Stderr);
            return (PngImage.Load(png), int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }

        var partTask = Task.Run(() => Run("part"));
        var whole = Run("whole", "--redraw-all");
        var part = partTask.GetAwaiter().GetResult();
        Assert.Equal(0, whole.Parts);
        Assert.True(part.Parts > 100, $"only {part.Parts} frames were drawn in part, so this run does not test it");
        Assert.True(part.WithParticles > 0, "no frame drawn in part had smoke in the air");
        Assert.Equal((whole.Shot.Width, whole.Shot.Height), (part.Shot.Width, part.Shot.Height));
        // Merged and single draws of the same part light it within a step of rounding; a stale
        // pixel (a trail, a seam, a shadow left behind) differs by far more.
        int worst = 0, differing = 0;
        for (int y = 0; y < whole.Shot.Height; y++)
        {
            for (int x = 0; x < whole.Shot.Width; x++)
            {
                var (r1, g1, b1, _) = whole.Shot[x, y];
                var (r2, g2, b2, _) = part.Shot[x, y];
                int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 0)
                    differing++;
            }
        }
        Assert.True(worst <= 2, $"the picture drawn in parts differs from the one drawn whole by up to {worst} levels ({differing} pixels differ)");
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y])
                    n++;
            }
        }
        return n;
    }
}
