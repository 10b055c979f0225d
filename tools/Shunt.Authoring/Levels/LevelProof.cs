using System.Diagnostics;
using System.Globalization;
using System.Text;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// The whole campaign proved and measured: `solve --check` (every stored solution still wins, is
/// still the fewest moves, the budget leaves 0 to 2 spare, no stuck board before the Claw),
/// `solve --report` (the ramp: fewest taps, board states, stuck boards and the random tapper's
/// odds, as a Markdown table and a plot), and `solve --replay` (every stored solution, one level
/// after the next, in one game). Check runs every level in one process; the report runs one
/// level per process, as many at once as there are cores.
/// </summary>
internal static class LevelProof
{
    public const string CHECK_ONE = "--check-one";
    public const string REPORT_ONE = "--report-one";
    private const string REPORT_LINE = "report\t";

    /// <summary>One level's measures, as the report shows them.</summary>
    public sealed record Measure(int Number, string Path, int Moves, int FailStep, int States, double RandomWinShare, string? Trap, string Devices);

    /// <summary>The level paths of the game scene's list, in order.</summary>
    public static List<string> SceneLevelPaths(LevelSession session)
    {
        var paths = new List<string>();
        foreach (var level in session.SceneLevels)
            paths.Add($"Levels/{level?.Name}");
        return paths;
    }

    /// <summary>Proves one level; the problems found, none when it holds.</summary>
    public static List<string> CheckOne(LevelSession session, string root, string path, int number)
    {
        var problems = new List<string>();
        var level = Resources.Load<GameObject>(path);
        var info = level?.GetComponent<LevelInfo>();
        if (level is null || info is null)
            return [$"{path}: not a level"];
        string file = LevelSolution.FileOf(root, path);
        if (!File.Exists(file))
            return [$"{path}: no stored solution {System.IO.Path.GetFileName(file)}: run solve --write {path}"];
        LevelSolution stored;
        try
        {
            stored = LevelSolution.Read(file);
        }
        catch (InvalidDataException e)
        {
            return [e.Message];
        }
        var solver = new LevelSolver(session, level);
        string? failed = solver.Check(stored.Taps);
        if (failed is not null)
            problems.Add($"{path}: the stored solution no longer wins: {failed}");
        // Every board within the budget is searched: the boards table must hold them all, and the
        // stuck-board rule is proved where it applies.
        bool beforeClaw = number is > 0 and < ValidateCommand.CLAW_LEVEL;
        var result = solver.Solve(info.failStep, BoardTables.MAX_BOARDS, exhaustive: true);
        if (BoardTables.FromResult(result, out string? unseen) is { } table)
        {
            if (BoardTables.Compare(table, BoardTables.FileOf(root, path), path) is string stale)
                problems.Add(stale.StartsWith(path, StringComparison.Ordinal) ? stale : $"{path}: {stale}");
        }
        else
            problems.Add($"{path}: no boards table can be made: {unseen}");
        if (result.Solution is null)
            problems.Add($"{path}: no win within its budget of {info.failStep} moves");
        else
        {
            if (result.Moves != stored.Moves)
                problems.Add($"{path}: the stored solution takes {stored.Moves} moves, the fewest are {result.Moves}: run solve --write {path}");
            int spare = info.failStep - result.Moves;
            if (spare > ValidateCommand.MAX_SPARE_MOVES)
                problems.Add($"{path}: budget {info.failStep} leaves {spare} moves to spare over the fewest {result.Moves}, at most {ValidateCommand.MAX_SPARE_MOVES}");
        }
        foreach (var problem in result.Problems)
            problems.Add($"{path}: {problem}");
        if (beforeClaw && result.Trap is not null)
            problems.Add($"{path}: stuck after {LevelSolver.Describe(result.Trap)}, on level {number}, before the Claw (level {ValidateCommand.CLAW_LEVEL})");
        return problems;
    }

    /// <summary>Measures one level by a search to the end of its budget.</summary>
    public static Measure MeasureOne(LevelSession session, string path, int number)
    {
        var level = Resources.Load<GameObject>(path)
            ?? throw new InvalidOperationException($"{path}: no such level");
        var info = level.GetComponent<LevelInfo>()
            ?? throw new InvalidOperationException($"{path}: not a level");
        var result = new LevelSolver(session, level).Solve(info.failStep, exhaustive: true);
        return new Measure(number, path, result.Solution is null ? -1 : result.Moves, info.failStep, result.States, result.RandomWinShare,
            result.Trap is null ? null : LevelSolver.Describe(result.Trap), Devices(level));
    }

    private static string Devices(GameObject level)
    {
        var parts = new List<string>();
        int lines = level.GetComponentsInChildren<PathData>().Count;
        int carriages = 0, ore = 0;
        foreach (var s in level.GetComponentsInChildren<PathSeeker>())
        {
            if (s is PathEnd)
                continue;
            carriages++;
            if (s is PathOreSeeker)
                ore++;
        }
        parts.Add(carriages == 1 ? "1 carriage" : $"{carriages} carriages");
        parts.Add(lines == 1 ? "1 track" : $"{lines} tracks");
        int gates = level.GetComponentsInChildren<PathObstacle_Switch>().Count;
        int signals = level.GetComponentsInChildren<PathSignal>().Count;
        if (gates > 0)
            parts.Add($"{gates} gate{(gates > 1 ? "s" : "")}");
        if (signals > 0)
            parts.Add($"{signals} signal{(signals > 1 ? "s" : "")}");
        if (ore > 0)
            parts.Add($"{ore} ore");
        // The board's shape: tracks that run on into others at their heads, trains facing apart.
        int joined = 0;
        foreach (var linker in level.GetComponentsInChildren<PathLinker>())
        {
            if (linker.TryGetLink(true, out _))
                joined++;
        }
        if (joined > 0)
            parts.Add(joined == 1 ? "1 siding joined by a link" : $"{joined} sidings joined by links");
        var ends = level.GetComponentsInChildren<PathEnd>();
        bool twoSides = false;
        foreach (var a in ends)
        {
            foreach (var b in ends)
                twoSides |= System.Numerics.Vector3.Dot(a.Transform.Forward, b.Transform.Forward) < -0.5f;
        }
        if (twoSides)
            parts.Add("trains on two sides");
        return string.Join(", ", parts);
    }

    public static string ReportLine(Measure m) => string.Join('\t', REPORT_LINE.TrimEnd('\t'), m.Number, m.Path, m.Moves, m.FailStep, m.States,
        m.RandomWinShare.ToString("R", CultureInfo.InvariantCulture), m.Trap ?? "", m.Devices);

    private static Measure? ParseReportLine(string line)
    {
        if (!line.StartsWith(REPORT_LINE, StringComparison.Ordinal))
            return null;
        var f = line.Split('\t');
        return new Measure(int.Parse(f[1], CultureInfo.InvariantCulture), f[2], int.Parse(f[3], CultureInfo.InvariantCulture),
            int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture),
            double.Parse(f[6], CultureInfo.InvariantCulture), f[7].Length == 0 ? null : f[7], f[8]);
    }

    /// <summary>Runs one child process per level, as many at once as there are cores; each child's output comes back whole.</summary>
    public static List<(string Path, int Code, string Output)> RunPerLevel(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string mode, string root)
    {
        var results = new (string, int, string)[paths.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.For(0, paths.Count, options, i =>
        {
            var start = SelfStart();
            // A level's number is its place in the game's list; one outside the list has none (0).
            int number = IndexOf(scene, paths[i]) + 1;
            foreach (var a in new[] { "solve", "--root", root, mode, paths[i], number.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)
                ?? throw new InvalidOperationException($"cannot start {start.FileName}");
            var stderr = process.StandardError.ReadToEndAsync();
            string stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            results[i] = (paths[i], process.ExitCode, stdout + stderr.Result);
        });
        return results.ToList();
    }

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
                return i;
        }
        return -1;
    }

    // This tool again: its own executable when it runs as one, else the host with its assembly.
    private static ProcessStartInfo SelfStart()
    {
        string? self = Environment.ProcessPath;
        string assembly = typeof(LevelProof).Assembly.Location;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self).StartsWith("Shunt.Authoring", StringComparison.Ordinal))
            return new ProcessStartInfo(self);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(assembly);
        return start;
    }

    /// <summary>
    /// Proves every level of <paramref name="paths"/> one after the other in this session: each
    /// search runs on the level's compact board, so the whole campaign takes a few seconds.
    /// </summary>
    public static int Check(LevelSession session, IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        int failed = 0;
        foreach (var path in paths)
        {
            int number = IndexOf(scene, path) + 1;
            List<string> problems;
            try
            {
                problems = CheckOne(session, root, path, number);
            }
            catch (AssetLoadException e)
            {
                problems = [e.Message];
            }
            if (problems.Count == 0)
                continue;
            failed++;
            foreach (var problem in problems)
                error.WriteLine(problem);
        }
        output.WriteLine($"solve --check: {paths.Count - failed} of {paths.Count} levels proved in {clock.Elapsed.TotalSeconds:0.0} s in one process");
        return failed == 0 ? CommandLine.Success : CommandLine.Failure;
    }

    public static int Report(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, string markdown, TextWriter output, TextWriter error)
    {
        var measures = new List<Measure>();
        int failed = 0;
        foreach (var (path, code, text) in RunPerLevel(paths, scene, REPORT_ONE, root))
        {
            Measure? m = null;
            foreach (var line in text.Split('\n'))
                m ??= ParseReportLine(line.TrimEnd('\r'));
            if (code != CommandLine.Success || m is null)
            {
                failed++;
                error.Write(text.Length > 0 ? text : $"{path}: the measure ended with code {code}\n");
                continue;
            }
            measures.Add(m);
        }
        string png = System.IO.Path.ChangeExtension(markdown, null) + "-ramp.png";
        File.WriteAllBytes(png, RampPlot.Draw(measures));
        File.WriteAllText(markdown, Markdown(measures, System.IO.Path.GetFileName(png)));
        output.WriteLine($"wrote {markdown} and {png} ({measures.Count} levels)");
        return failed == 0 ? CommandLine.Success : CommandLine.Failure;
    }

    private static string Markdown(List<Measure> measures, string png)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# The levels");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run --project tools/Shunt.Authoring -- solve --report docs/levels.md`; do not edit by hand.");
        sb.AppendLine("Each level is searched to the end of its budget in the headless game. *Fewest* is the fewest");
        sb.AppendLine("moves that win, *states* the boards the search met, *random wins* the share of games a player");
        sb.AppendLine("wins who taps, each time, any one of the carriages that will go, all equally likely, and");
        sb.AppendLine("*stuck* a board the level can reach with moves left where no carriage will go (only the");
        sb.AppendLine("restart button or the Claw helps). After level 50, play cycles through levels 31 to 50.");
        sb.AppendLine();
        sb.AppendLine("Boards come in three shapes. *Lanes*: lanes running up the screen to one train each, plaited");
        sb.AppendLine("in bands where neighbours cross, carriages queued at the foot. *Trains on two sides*: some lanes");
        sb.AppendLine("run down the screen, their trains and caves at the foot and their carriages queued at the top,");
        sb.AppendLine("so lanes going up cross lanes coming down (`generate --down`). *Yards*: an outer lane starts where");
        sb.AppendLine("two sidings, one below it and one from the board's edge, join it through links, each siding");
        sb.AppendLine("behind a signal that holds its carriage while the joined stretch is taken (`generate --sidings`).");
        sb.AppendLine("The Pieces column names the last two.");
        sb.AppendLine();
        sb.AppendLine($"![The ramp: fewest moves (bars), board states (line, log scale) and random wins (dots) per level]({png})");
        sb.AppendLine();
        int most = measures.Count == 0 ? 0 : measures.Max(m => m.Moves);
        int states = measures.Count == 0 ? 0 : measures.Max(m => m.States);
        sb.AppendLine($"In the plot, one column a level: the bar is the fewest moves (full height {most}), the dark line");
        sb.AppendLine($"the board states on a log scale (full height {states}), the red dot the random wins (full height");
        sb.AppendLine("100 %); a yellow mark under a bar is a level that can get stuck. Grey rules mark every quarter of");
        sb.AppendLine("the height and levels 10, 20, 30 and 40.");
        sb.AppendLine();
        sb.AppendLine("| Level | Fewest | Budget | States | Random wins | Stuck | Pieces |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---|---|");
        foreach (var m in measures.OrderBy(m => m.Number))
        {
            string stuck = m.Trap is null ? "no" : $"yes, after {m.Trap}";
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {m.Number} | {m.Moves} | {m.FailStep} | {m.States} | {m.RandomWinShare * 100:0.0} % | {stuck} | {m.Devices} |"));
        }
        var traps = measures.Where(m => m.Trap is not null).Select(m => m.Number.ToString(CultureInfo.InvariantCulture)).ToList();
        sb.AppendLine();
        sb.AppendLine(traps.Count == 0 ? "No level can get stuck." : $"Levels that can get stuck: {string.Join(", ", traps)}.");
        return sb.ToString();
    }

    // The desktop's loading screen fills in 1.5 s and the camera takes 0.8 s more; after a win the
    // camera swings for 1 s and the win screen comes 1.5 s later; a new level's camera needs 0.8 s.
    private const float DESKTOP_FIRST_TAP = 3f;
    private const float DESKTOP_TAP_MARGIN = 0.3f;
    private const float DESKTOP_CONTINUE_AFTER_WIN = 5.2f;
    private const float DESKTOP_TAP_AFTER_CONTINUE = 2.2f;
    public const string CONTINUE_BUTTON = "UI Root/MainPanel/Win/ContinueBtn";
    public const string ALL_DONE_BUTTON = "UI Root/MainPanel/AllDone/ContinueBtn";

    /// <summary>
    /// A desktop input script that plays every stored solution, one level after the next, pressing
    /// the win screen's continue button between them: taps by carriage, each a little after the
    /// board has come to rest in the headless game.
    /// </summary>
    public static string DesktopScript(LevelSession session, string root)
    {
        var inv = CultureInfo.InvariantCulture;
        var paths = SceneLevelPaths(session);
        var lines = new List<string>
        {
            $"# every stored solution of the {paths.Count} levels, from level 1, pressing continue after each win;",
            "# written by solve --desktop-script; run with --headless --fixed-dt 0.0125 --level 1 and every tutorial seen",
        };
        float at = DESKTOP_FIRST_TAP;
        for (int i = 0; i < paths.Count; i++)
        {
            var stored = LevelSolution.Read(LevelSolution.FileOf(root, paths[i]));
            session.LoadFromList(i);
            lines.Add($"# level {i + 1}: {paths[i]}");
            foreach (var tap in stored.Taps)
            {
                lines.Add(string.Create(inv, $"{at:0.###} tap-object {tap.Carriage}"));
                float before = session.Elapsed;
                session.Tap(session.FindCarriage(tap.Carriage)!);
                at += session.Elapsed - before + DESKTOP_TAP_MARGIN;
            }
            // After the last level too: its continue opens the all-done panel.
            at += DESKTOP_CONTINUE_AFTER_WIN;
            lines.Add(string.Create(inv, $"{at:0.###} tap-object {CONTINUE_BUTTON}"));
            at += DESKTOP_TAP_AFTER_CONTINUE;
        }
        // The last win's continue shows the all-levels-done panel before play goes round again.
        lines.Add(string.Create(inv, $"{at:0.###} tap-object {ALL_DONE_BUTTON}"));
        at += DESKTOP_TAP_AFTER_CONTINUE;
        lines.Add(string.Create(inv, $"# the level after the last opens by about {at:0.#} s"));
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>Plays every stored solution, one level after the next, in one game; the game's own "complete!" line marks each win.</summary>
    public static int Replay(LevelSession session, string root, TextWriter output, TextWriter error)
    {
        var paths = SceneLevelPaths(session);
        var previous = GameLog.UseSink(line => output.WriteLine(line));
        try
        {
            for (int i = 0; i < paths.Count; i++)
            {
                var stored = LevelSolution.Read(LevelSolution.FileOf(root, paths[i]));
                session.LoadFromList(i);
                foreach (var tap in stored.Taps)
                {
                    var carriage = session.FindCarriage(tap.Carriage);
                    if (carriage is null)
                    {
                        error.WriteLine($"{paths[i]}: no carriage '{tap.Carriage}'");
                        return CommandLine.Failure;
                    }
                    session.Tap(carriage);
                }
                if (!session.IsWin)
                {
                    error.WriteLine($"{paths[i]}: the stored solution did not win");
                    return CommandLine.Failure;
                }
                output.WriteLine($"level {session.Manager.CurLevel}: won in {stored.Moves} moves");
            }
            session.Manager.NextLevel();
            output.WriteLine($"after level {paths.Count} the next level is {session.Manager.CurLevel}");
            return CommandLine.Success;
        }
        finally
        {
            GameLog.UseSink(previous);
        }
    }
}
