using System.Globalization;

namespace Shunt.Desktop.Tests.Window;

/// <summary>The screens that dim the game (settings, win, fail) dim the whole window, the bars beside the picture too.</summary>
public sealed class OverlayDimTests : FreshStart
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "shunt-dim-" + Guid.NewGuid().ToString("N"));

    public OverlayDimTests()
    {
        Directory.CreateDirectory(_out);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_out, recursive: true);
    }

    private PngImage Shoot(int width, int height, string name, string script, int level = 2, string guides = "")
    {
        // Each run its own data folder, so the runs can go side by side.
        string run = Path.Combine(_out, $"{name}-{width}x{height}");
        Directory.CreateDirectory(run);
        File.WriteAllText(Path.Combine(run, "prefs.json"), $$"""{ "FINISH_GUIDE_KEY": { "string": "{{guides}}" } }""");
        string png = Path.Combine(run, "shot.png");
        string file = Path.Combine(run, "script.txt");
        File.WriteAllText(file, script);
        var result = HostProcess.Run(Display.Name, "--size", $"{width}x{height}", "--level", level.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0125",
            "--frames", "260", "--uncapped", "--script", file, "--window-shot", png, "--data-dir", run);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var shot = PngImage.Load(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }

    [WindowFact]
    public void The_settings_dim_covers_the_bars_beside_the_picture()
    {
        // A square window has bars left and right of the picture; 489 wide in 9:16 is 869.3
        // high, a bar of one pixel along the bottom.
        var cases = new[]
        {
            (700, 700, new[] { (8, 350), (691, 350) }),
            (489, 870, new[] { (244, 869), (5, 869) }),
        };
        var shots = cases.Select(c => (Bright: Task.Run(() => Shoot(c.Item1, c.Item2, "bright", "")),
            Dimmed: Task.Run(() => Shoot(c.Item1, c.Item2, "dimmed", "3 key Escape\n")))).ToArray();
        for (int i = 0; i < cases.Length; i++)
        {
            var (width, height, points) = cases[i];
            var bright = shots[i].Bright.GetAwaiter().GetResult();
            var dimmed = shots[i].Dimmed.GetAwaiter().GetResult();
            static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
            // The picture itself is dimmed, and the bars as much, so they read as one dimmed screen.
            var view = Letterbox.Fit(width, height);
            foreach (var (x, y) in points.Append((view.X + 3, height / 2)))
            {
                int before = Sum(bright[x, y]), after = Sum(dimmed[x, y]);
                Assert.True(after < before * 0.6, string.Create(CultureInfo.InvariantCulture,
                    $"pixel ({x}, {y}) of the {width}x{height} window: {before} (sum of channels) without the settings, {after} under them"));
            }
        }
    }

    [WindowFact]
    public void The_tutorial_spotlight_dims_the_bars_as_it_dims_the_picture()
    {
        // Level 21's first step dims all but a circle round the ore heap; without it the board is bright.
        var plain = Task.Run(() => Shoot(700, 700, "plain", "", 21, "6"));
        var spotlight = Task.Run(() => Shoot(700, 700, "spotlight", "", 21));
        var bright = plain.GetAwaiter().GetResult();
        var dimmed = spotlight.GetAwaiter().GetResult();
        static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
        foreach (var (x, y) in new[] { (8, 350), (691, 600), (Letterbox.Fit(700, 700).X + 3, 100) })
        {
            int before = Sum(bright[x, y]), after = Sum(dimmed[x, y]);
            Assert.True(after < before * 0.6, string.Create(CultureInfo.InvariantCulture,
                $"pixel ({x}, {y}): {before} (sum of channels) without the spotlight, {after} under it"));
        }
    }
}
