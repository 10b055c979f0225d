using System.Diagnostics;
using System.Globalization;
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

    /// <summary>Runs one child process per level, as many at once as there are cores; each child's output comes back whole.</summary>
    public static List<(string Path, int Code, string Output)> RunPerLevel(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string mode, string root)
    {
        var results = new (string, int, string)[paths.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.For(0, paths.Count, options, i =>
            results[i] = RunChild(root, mode, paths[i], IndexOf(scene, paths[i]) + 1));
        return results.ToList();
    }

    /// <summary>Runs this tool once on one level in <paramref name="mode"/> and returns its exit code with stdout and stderr together.</summary>
    /// <param name="number">The level's place in the game's list; one outside the list has none (0).</param>
    internal static (string Path, int Code, string Output) RunChild(string root, string mode, string path, int number)
    {
        var start = SelfStart();
        foreach (var a in new[] { "solve", "--root", root, mode, path, number.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"cannot start {start.FileName}");
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (path, process.ExitCode, stdout + stderr.Result);
    }

    internal static int IndexOf(IReadOnlyList<string> list, string item)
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
