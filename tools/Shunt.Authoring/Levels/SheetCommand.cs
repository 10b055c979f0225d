/*
 * Runs the built game as a separate process for each chosen level, collects the screenshots and
 * tiles them into one PNG. Run reads the arguments, looks up level paths and families in this
 * process, finds or builds the game, and makes sure there is a display, starting a private server
 * if need be. The games then run a few at a time, each in its own temporary folder, and hand their
 * decoded pictures back under one lock. Tile puts the pictures on a canvas in the order the levels
 * were picked, after Shrink has averaged each one down. The server and the temporary folder last
 * only for the run and are removed on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// "sheet [--out FILE] [--levels LIST] [--shrink N] [--columns N] [--game DLL] [--xvfb]": every
/// level drawn by the game itself at 540 × 960, side by side on one picture with its number and
/// family, so anyone sees the variety at a glance.
/// </summary>
internal static class SheetCommand
{
    public static readonly Command Definition = new(
        "sheet",
        "Draw every level with the game and put the pictures side by side on one contact sheet.",
        "[--out FILE] [--levels LIST] [--shrink N] [--columns N] [--game DLL] [--xvfb]",
        Run);

    /// <summary>
    /// Used twice: as the window size given to the game and as the base of the sheet's cell size.
    /// Both sides divide evenly by each allowed shrink from 1 to 6, so a cell keeps the picture's
    /// proportions exactly.
    /// </summary>
    public const int SHOT_WIDTH = 540;
    public const int SHOT_HEIGHT = 960;

    // The loading bar fills in 1.5 s and the camera reaches the level 0.8 s later; at 1/80 s a
    // frame, 300 frames show the board at rest with room to spare.
    private const int FRAMES = 300;
    /// <summary>
    /// Kept as text because it goes to the game's command line as it stands. 300 frames of 0.0125 s
    /// make 3.75 s of game time, against the 2.3 s the loading bar and the camera need.
    /// </summary>
    private const string FIXED_DT = "0.0125";

    // Every tutorial counts as seen, so no overlay covers a board.
    private const string PREFS = "{\"FINISH_GUIDE_KEY\": {\"string\": \"1,2,3,4,5,6,11,12\"}}";

    /// <summary>
    /// The strip above each picture: the number at its top, the family name at its foot.
    /// </summary>
    private const int LABEL_HEIGHT = 26;
    private const int PAD = 8;
    private static readonly byte[] s_paper = [36, 40, 48, 255];
    private static readonly byte[] s_ink = [240, 240, 232, 255];

    private static int Run(string[] args, CommandContext context)
    {
        string root = RepoPaths.FindRoot();
        string output = Path.Combine(root, "docs", "levels-sheet.png");
        string? numbers = null, game = null;
        int shrink = 3, columns = 10;
        bool xvfb = false;
        // Arguments are taken from left to right and the first bad one ends the run, so --help
        // answers only if nothing before it was refused.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                context.Output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
                context.Output.WriteLine();
                context.Output.WriteLine($"Starts the game once per level (--size {SHOT_WIDTH}x{SHOT_HEIGHT} --level N --frames {FRAMES} --screenshot),");
                context.Output.WriteLine("a few at once, with every tutorial seen, under the current DISPLAY or, with --xvfb or");
                context.Output.WriteLine("when there is none, a private Xvfb; then tiles the pictures with each level's number and family.");
                context.Output.WriteLine();
                context.Output.WriteLine("  --out FILE     the sheet (default: docs/levels-sheet.png)");
                context.Output.WriteLine("  --levels LIST  the levels by number: 11,12 or 26-30 (default: all)");
                context.Output.WriteLine("  --shrink N     each picture N times smaller on the sheet, 1 to 6 (default: 3)");
                context.Output.WriteLine("  --columns N    pictures a row (default: 10)");
                context.Output.WriteLine("  --game DLL     the game's built Shunt.Desktop.dll (default: build src/Shunt.Desktop and use it)");
                return CommandLine.Success;
            }
            if (arg == "--xvfb")
            {
                xvfb = true;
                continue;
            }
            if (arg is not ("--out" or "--levels" or "--shrink" or "--columns" or "--game"))
                return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            if (i + 1 >= args.Length)
                return CommandLine.BadArguments(Definition, context, $"{arg} needs a value");
            // Takes the next word as the value whatever it looks like, even one that starts with
            // dashes.
            string value = args[++i];
            switch (arg)
            {
                case "--out":
                    output = Path.GetFullPath(value);
                    break;
                case "--levels":
                    numbers = value;
                    break;
                case "--game":
                    game = Path.GetFullPath(value);
                    break;
                // A number that does not parse or lies out of range fails the guard and falls
                // through to default, so --shrink 7 ends in the same message as --shrink x.
                case "--shrink" when int.TryParse(value, out int s) && s is >= 1 and <= 6:
                    shrink = s;
                    break;
                case "--columns" when int.TryParse(value, out int c) && c >= 1:
                    columns = c;
                    break;
                default:
                    return CommandLine.BadArguments(Definition, context, $"{arg}: cannot use '{value}'");
            }
        }

        // The level list and each level's family, as the game scene has them.
        var session = LevelSession.Open(RepoPaths.Assets(root));
        var scene = LevelProof.SceneLevelPaths(session);
        // Starts as all the scene's levels, numbered from 1; a --levels list replaces it through
        // the out parameter below.
        var picked = Enumerable.Range(1, scene.Count).ToList();
        if (numbers is not null && !LevelReport.TryParseNumbers(numbers, scene.Count, out picked, out string problem))
            return CommandLine.BadArguments(Definition, context, problem);
        // Level numbers count from 1 and the list from 0, hence n - 1. A prefab that is missing or
        // has no LevelInfo gets an empty family and is still drawn. The names are read here,
        // before the parallel part, whose bodies then need only numbers and strings. ToDictionary
        // throws on a repeated key, so picked must hold each number once.
        var families = picked.ToDictionary(n => n, n => Resources.Load<GameObject>(scene[n - 1])?.GetComponent<LevelInfo>()?.family ?? "");

        if (game is null)
        {
            context.Output.WriteLine("building the game (src/Shunt.Desktop)");
            // The pattern matches, and sets build, only on a non-zero exit code; a good build
            // prints nothing of its output.
            if (RunQuiet("dotnet", ["build", Path.Combine(root, "src", "Shunt.Desktop"), "--nologo", "-v", "q"], null) is { Code: not 0 } build)
            {
                context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: the game does not build:\n{build.Output}");
                return CommandLine.Failure;
            }
            // The bin folder can hold one DLL per configuration and framework, so the one written
            // last is taken.
            game = Directory.GetFiles(Path.Combine(root, "src", "Shunt.Desktop", "bin"), "Shunt.Desktop.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }
        // Catches both a search that found nothing and a --game path that does not exist.
        if (game is null || !File.Exists(game))
        {
            context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: no game at '{game}': build src/Shunt.Desktop or name it with --game");
            return CommandLine.Failure;
        }

        // The random name keeps two runs at the same time out of each other's files.
        string work = Path.Combine(Path.GetTempPath(), $"shunt-sheet-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        // Stays null when the current display is used, so the cleanup below stops only a server
        // that this run started.
        Process? server = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (xvfb || string.IsNullOrEmpty(display))
            {
                (server, display) = StartXvfb();
                if (server is null)
                {
                    context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: no display: DISPLAY is not set and Xvfb could not start");
                    return CommandLine.Failure;
                }
            }
            // Shared by the parallel bodies together with failed, done and the output; the lock on
            // shots guards all four.
            var shots = new Dictionary<int, (int W, int H, byte[] Rgba)>();
            var failed = new List<string>();
            int done = 0;
            var clock = Stopwatch.StartNew();
            // The game draws in software under Xvfb: a few at once keep the machine usable.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) };
            Parallel.ForEach(picked, options, n =>
            {
                // One folder per level, which the game gets as its data folder, so games running
                // side by side share neither prefs.json nor shot.png. The preferences must be
                // written before the game starts.
                string dir = Path.Combine(work, n.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "prefs.json"), PREFS);
                string png = Path.Combine(dir, "shot.png");
                var run = RunQuiet("dotnet", [game, "--size", $"{SHOT_WIDTH}x{SHOT_HEIGHT}", "--level", n.ToString(CultureInfo.InvariantCulture),
                    "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--fixed-dt", FIXED_DT, "--data-dir", dir, "--screenshot", png], display);
                string? fault = null;
                (int, int, byte[]) shot = default;
                try
                {
                    // Exit code and file are both tested, as either alone could hide a failed run.
                    // A picture that cannot be decoded becomes a fault of its level and the others
                    // go on; other exceptions end the loop.
                    if (run.Code != 0 || !File.Exists(png))
                        fault = $"level {n}: the game ended with code {run.Code} and no picture: {run.Output.Trim()}";
                    else
                        shot = PngDecoder.Decode(File.ReadAllBytes(png), png);
                }
                catch (InvalidDataException e)
                {
                    fault = $"level {n}: {e.Message}";
                }
                lock (shots)
                {
                    if (fault is null)
                        shots[n] = shot;
                    else
                        failed.Add(fault);
                    // Levels that failed count too, so the counter reaches picked.Count at the
                    // end.
                    context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drew level {n} ({++done} of {picked.Count}, {clock.Elapsed.TotalSeconds:0} s)"));
                }
            });
            foreach (var f in failed)
                context.Error.WriteLine(f);
            // Tile needs at least one picture, since it divides by the number of columns, which
            // would be 0. If only some levels failed, the sheet is still written from the rest,
            // but the exit code is a failure.
            if (shots.Count == 0)
                return CommandLine.Failure;
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            // Goes through picked rather than shots, because the games finish in no fixed order.
            File.WriteAllBytes(output, Tile(picked.Where(shots.ContainsKey).Select(n => (n, families[n], shots[n])).ToList(), shrink, columns));
            context.Output.WriteLine($"wrote {output} ({shots.Count} levels)");
            return failed.Count == 0 ? CommandLine.Success : CommandLine.Failure;
        }
        finally
        {
            // Runs on the early returns and on exceptions as well. The server is waited for after
            // the kill, so it has ended before its handle is disposed.
            if (server is not null && !server.HasExited)
            {
                server.Kill();
                server.WaitForExit();
            }
            server?.Dispose();
            Directory.Delete(work, true);
        }
    }

    /// <summary>The pictures in rows of <paramref name="columns"/>, each <paramref name="shrink"/> times smaller, under its level's number and family.</summary>
    public static byte[] Tile(IReadOnlyList<(int Level, string Family, (int W, int H, byte[] Rgba) Shot)> shots, int shrink, int columns)
    {
        // The size of a cell: 180 by 320 at the default shrink of 3.
        int w = SHOT_WIDTH / shrink, h = SHOT_HEIGHT / shrink;
        // Fewer pictures than columns narrow the sheet to one full row. The division rounds up: 25
        // pictures in 10 columns need (25 + 9) / 10 = 3 rows.
        int cols = Math.Min(columns, shots.Count), rows = (shots.Count + cols - 1) / cols;
        var sheet = new PixelCanvas(PAD + cols * (w + PAD), PAD + rows * (h + LABEL_HEIGHT + PAD), s_paper);
        for (int i = 0; i < shots.Count; i++)
        {
            var (level, family, shot) = shots[i];
            // Column from the remainder, row from the quotient. With 10 columns and cells of 180
            // by 320, picture 12 is in column 2 of row 1, at x = 8 + 2 * 188 = 384 and y = 8 + 354
            // = 362.
            int x = PAD + i % cols * (w + PAD), y = PAD + i / cols * (h + LABEL_HEIGHT + PAD);
            // The number large, the family small under it, cut where the picture ends rather
            // than drawn over its neighbour.
            sheet.Text(x, y + 1, level.ToString(CultureInfo.InvariantCulture), s_ink, 2);
            string label = family;
            while (PixelCanvas.TextWidth(label) > w)
                label = label[..^1];
            sheet.Text(x, y + LABEL_HEIGHT - PixelCanvas.GLYPH_HEIGHT - 2, label, s_ink);
            // The source size is the decoded picture's own, so a picture of another size is fitted
            // to the cell rather than misread.
            sheet.Blit(x, y + LABEL_HEIGHT, w, h, Shrink(shot.W, shot.H, shot.Rgba, w, h));
        }
        return sheet.ToPng();
    }

    // Each pixel of the small picture the mean of the box of the large one it covers.
    private static byte[] Shrink(int width, int height, byte[] rgba, int w, int h)
    {
        var small = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Integer bounds make neighbouring boxes meet without gap or overlap: from 960 rows to
            // 320, row 1 covers source rows 3 to 5. The Max keeps at least one row in the box when
            // the source is smaller than the target, which also keeps the divisor below from being
            // 0.
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int yy = y0; yy < y1; yy++)
                    {
                        for (int xx = x0; xx < x1; xx++)
                            sum += rgba[(yy * width + xx) * 4 + ch];
                    }
                    // The division drops the fraction, and a mean of bytes always fits in a byte.
                    small[(y * w + x) * 4 + ch] = (byte)(sum / ((y1 - y0) * (x1 - x0)));
                }
            }
        }
        return small;
    }

    // A display of our own on the first free number from :90; null when Xvfb will not start.
    private static (Process?, string) StartXvfb()
    {
        // Twenty numbers are tried, 90 to 109. A socket or a lock file marks a number as taken, so
        // both are looked at.
        for (int n = 90; n < 110; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            Process? server;
            try
            {
                server = Process.Start(start);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // The program could not be started at all, so another display number would not
                // help.
                return (null, "");
            }
            if (server is null)
                return (null, "");
            // The socket appears once the server accepts clients, and a game started before that
            // would find no display. Waits up to 50 * 100 ms = 5 s and stops early if the server
            // ends.
            for (int wait = 0; wait < 50 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); wait++)
                Thread.Sleep(100);
            if (!server.HasExited)
                return (server, $":{n}");
            // The server ended by itself, as it does when another process took the number after
            // the test above; the next number gets its turn.
            server.Dispose();
        }
        return (null, "");
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with everything it printed, standard
    /// output first and errors after it. A null display leaves the inherited environment as it is.
    /// </summary>
    private static (int Code, string Output) RunQuiet(string file, IEnumerable<string> args, string? display)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each word on as one argument, so paths with spaces need no quoting.
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {file}");
        // Both pipes must be drained at the same time: if one were read to its end first, a child
        // that filled the other would block and neither side would go on.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
