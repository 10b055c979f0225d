/*
 * Reads the command line, opens one game session and hands the work to a single mode. The modes
 * are tested one after another and the first that matches returns, so the order of the tests
 * decides what happens when several are asked for. If none matches, the levels are solved here:
 * each is loaded, searched by LevelSolver, printed by Report and, on request, stored as a solution
 * file or as a desktop input script. Level names go through ResourcePath, so that files and
 * resource paths end up in one form. The exit code is a success only if no level failed.
 */
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// "solve [--max-moves N] [--root DIR] [LEVEL...]": plays levels in the headless game and prints
/// the fewest moves that win each, with one way to do it. Without levels it solves every level
/// of the game scene's list.
/// </summary>
internal static class SolveCommand
{
    public static readonly Command Definition = new(
        "solve",
        "Find the fewest taps that win a level, playing it in the headless game.",
        "[--max-moves N] [--root DIR] [--script FILE] [--write] [--check [--rules design|proof]] [--tables] [--cross-check] [--report [FILE.md]] [--levels LIST] [--replay] [--desktop-script FILE] [LEVEL...]",
        Run);

    private static int Run(string[] args, CommandContext context)
    {
        var output = context.Output;
        // Null leaves the limit to the level's own budget; Report makes the same choice when it
        // names the limit.
        int? maxMoves = null;
        string? root = null;
        string? script = null;
        bool write = false, check = false, replay = false, tables = false, cross = false;
        string? report = null;
        // Kept apart from report, because --report without a file is valid and leaves report null.
        bool reportAsked = false;
        string? rules = null;
        string? numbers = null;
        string? desktopScript = null;
        string? oneMode = null;
        int oneNumber = 0;
        var levels = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                WriteHelp(output);
                return CommandLine.Success;
            }
            // Each flag is combined with its old value, so a later flag does not clear an earlier
            // one.
            if (arg is "--write" or "--check" or "--replay" or "--tables" or "--cross-check")
            {
                tables |= arg == "--tables";
                cross |= arg == "--cross-check";
                write |= arg == "--write";
                check |= arg == "--check";
                replay |= arg == "--replay";
                continue;
            }
            // These modes work on a single level and take two words after them: the level, and its
            // number in the list. They later read levels[0], so no other level may be named before
            // them.
            if (arg is LevelProof.CHECK_ONE or LevelCrossCheck.CROSS_ONE or LevelReport.MEASURE_ONE)
            {
                if (i + 2 >= args.Length || !int.TryParse(args[i + 2], out oneNumber))
                    return CommandLine.BadArguments(Definition, context, $"{arg} needs a level and its number in the list");
                oneMode = arg;
                levels.Add(args[i + 1]);
                i += 2;
                continue;
            }
            if (arg == "--desktop-script")
            {
                if (i + 1 >= args.Length)
                    return CommandLine.BadArguments(Definition, context, "--desktop-script needs a file");
                desktopScript = args[++i];
                continue;
            }
            if (arg == "--report")
            {
                reportAsked = true;
                // The file is optional, and only a word ending in .md is taken for it. In
                // "--report Levels/Level003" the level stays in place and is read as a level on
                // the next round.
                if (i + 1 < args.Length && args[i + 1].EndsWith(".md", StringComparison.OrdinalIgnoreCase))
                    report = args[++i];
                continue;
            }
            if (arg is "--rules" or "--levels")
            {
                if (i + 1 >= args.Length)
                    return CommandLine.BadArguments(Definition, context, arg == "--rules" ? "--rules needs a set of rules: design or proof" : "--levels needs level numbers, such as 11,12 or 26-30");
                // The test for rules also assigns it. Without --rules it stays null, and
                // LevelRules.SwitchedOn then decides what holds.
                if (arg == "--levels")
                    numbers = args[++i];
                else if ((rules = args[++i]) is not ("design" or "proof"))
                    return CommandLine.BadArguments(Definition, context, $"--rules knows design (the default) and proof (the proof alone); found '{rules}'");
                continue;
            }
            if (arg is "--max-moves" or "--root" or "--script")
            {
                // Shared by the three options, so a value missing at the end of the line is
                // reported before any of them is read.
                if (i + 1 >= args.Length)
                    return CommandLine.BadArguments(Definition, context, $"{arg} needs a value");
                string value = args[++i];
                if (arg == "--root")
                    root = value;
                else if (arg == "--script")
                    script = value;
                else if (int.TryParse(value, out int n) && n > 0)
                    maxMoves = n;
                else
                    return CommandLine.BadArguments(Definition, context, $"--max-moves expects a whole number above 0, found '{value}'");
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            else
                levels.Add(arg);
        }
        // Made absolute here, because ResourcePath computes paths relative to it and the modes
        // below receive it as it is.
        root = Path.GetFullPath(root ?? RepoPaths.Assets(RepoPaths.FindRoot()));
        if (!Directory.Exists(root))
            return CommandLine.BadArguments(Definition, context, $"no such resource folder '{root}'");
        if (levels.Exists(string.IsNullOrWhiteSpace))
            return CommandLine.BadArguments(Definition, context, "a level is named by an empty word: give its path, such as Levels/Level012");
        // Counts only levels named as plain words: the numbers from --levels are added further
        // down, so "--script FILE --levels 11" is refused here.
        if (script is not null && levels.Count != 1)
            return CommandLine.BadArguments(Definition, context, "--script writes the solution of one level: name exactly one");

        LevelSession session;
        try
        {
            // Opened after the cheap checks on the arguments, so a mistyped command fails before
            // the game starts. The modes below share this one session.
            session = LevelSession.Open(root);
        }
        catch (Exception e) when (e is AssetLoadException or InvalidOperationException)
        {
            context.Error.WriteLine($"{CommandLine.ToolName} {Definition.Name}: cannot start the game: {e.Message}");
            return CommandLine.Failure;
        }

        // The modes for a single level come first and return at once. Problems go to the error
        // stream, and the exit code tells whether there were any.
        if (oneMode == LevelProof.CHECK_ONE)
        {
            var problems = LevelProof.CheckOne(session, root, ResourcePath(levels[0], root), oneNumber);
            foreach (var problem in problems)
                context.Error.WriteLine(problem);
            return problems.Count == 0 ? CommandLine.Success : CommandLine.Failure;
        }
        if (oneMode == LevelCrossCheck.CROSS_ONE)
        {
            // Null means that no difference was found; otherwise the text describes it.
            string? differs = LevelCrossCheck.One(session, ResourcePath(levels[0], root));
            if (differs is not null)
                context.Error.WriteLine(differs);
            return differs is null ? CommandLine.Success : CommandLine.Failure;
        }
        if (oneMode == LevelReport.MEASURE_ONE)
            return LevelReport.MeasureOne(session, ResourcePath(levels[0], root), oneNumber, output, context.Error);
        if (numbers is not null)
        {
            // The parser gets the length of the scene's list as its upper bound, since each number
            // is used as an index, less one, just below.
            if (!LevelReport.TryParseNumbers(numbers, session.SceneLevels.Count, out var picked, out string problem))
                return CommandLine.BadArguments(Definition, context, problem);
            var scenePaths = LevelProof.SceneLevelPaths(session);
            // Adds to the levels named as words instead of replacing them. From here on levels is
            // no longer empty, and the modes below do not take it to mean the whole list.
            levels.AddRange(picked.Select(n => scenePaths[n - 1]));
        }
        if (reportAsked)
        {
            var scene = LevelProof.SceneLevelPaths(session);
            // No levels means the whole scene list. The full list goes along as well, so that the
            // report can tell the chosen levels from the campaign.
            var paths = levels.Count == 0 ? scene : levels.Select(l => ResourcePath(l, root)).ToList();
            return LevelReport.Run(paths, scene, root, report, output, context.Error);
        }
        // The proof and the design rules both run even if the proof fails, so one run shows the
        // problems of both. The proof's exit code wins when it is not a success; otherwise that of
        // the rules counts.
        if (check && LevelRules.SwitchedOn(rules))
        {
            var scene = LevelProof.SceneLevelPaths(session);
            var paths = levels.Count == 0 ? scene : levels.Select(l => ResourcePath(l, root)).ToList();
            int proved = LevelProof.Check(session, paths, scene, root, output, context.Error);
            int designed = LevelReport.CheckRules(paths, scene, root, output, context.Error);
            return proved == CommandLine.Success ? designed : proved;
        }
        // Works on the stored solutions and does not look at the levels named on the command line;
        // the same goes for the desktop script below.
        if (replay)
            return LevelProof.Replay(session, root, output, context.Error);
        if (desktopScript is not null)
        {
            File.WriteAllText(desktopScript, LevelProof.DesktopScript(session, root));
            output.WriteLine($"wrote {desktopScript}");
            return CommandLine.Success;
        }
        if (cross)
        {
            var scene = LevelProof.SceneLevelPaths(session);
            var paths = levels.Count == 0 ? scene : levels.Select(l => ResourcePath(l, root)).ToList();
            return LevelCrossCheck.Run(paths, scene, root, output, context.Error);
        }
        if (tables)
        {
            var paths = levels.Count == 0 ? LevelProof.SceneLevelPaths(session) : levels.Select(l => ResourcePath(l, root)).ToList();
            return BoardTables.Write(session, root, paths, output, context.Error);
        }
        // Reached only when the design rules are switched off, as the combined check above has
        // returned otherwise. This one runs the proof alone.
        if (check)
        {
            var scene = LevelProof.SceneLevelPaths(session);
            var paths = levels.Count == 0 ? scene : levels.Select(l => ResourcePath(l, root)).ToList();
            return LevelProof.Check(session, paths, scene, root, output, context.Error);
        }

        // Collects all targets before solving any, so a mistyped name ends the command before a
        // long search starts.
        var targets = new List<(string Name, GameObject? Level)>();
        if (levels.Count == 0)
        {
            // An empty slot in the scene's list is kept as a target without a level; the loop
            // below reports it and makes the command fail.
            foreach (var level in session.SceneLevels)
                targets.Add((level is null ? "(empty slot)" : $"Levels/{level.Name}", level));
        }
        foreach (var name in levels)
        {
            string path = ResourcePath(name, root);
            GameObject? level;
            try
            {
                // Two kinds of failure: a prefab that exists but cannot be loaded throws and ends
                // in a failure, while one that is not found gives null and counts as a bad
                // argument.
                level = Resources.Load<GameObject>(path);
            }
            catch (AssetLoadException e)
            {
                context.Error.WriteLine(e.Message);
                return CommandLine.Failure;
            }
            if (level is null)
                return CommandLine.BadArguments(Definition, context, $"no level prefab '{path}' under {root}");
            targets.Add((path, level));
        }

        bool allGood = true;
        foreach (var (name, level) in targets)
        {
            // A level that cannot be solved for lack of a LevelInfo is reported and skipped, and
            // the others still get their turn.
            if (level is null || level.GetComponent<LevelInfo>() is null)
            {
                context.Error.WriteLine($"{name}: not a level (its root has no LevelInfo)");
                allGood = false;
                continue;
            }
            // Each level gets its own solver, which Script needs again below to replay the
            // solution it found.
            var solver = new LevelSolver(session, level);
            var result = solver.Solve(maxMoves);
            // The compound assignment does not short-circuit, so Report prints its lines even
            // after an earlier level has failed.
            allGood &= Report(output, name, result, maxMoves);
            // allGood also covers the levels before this one, so a solution is stored only while
            // nothing has failed so far.
            if (write && result.Solution is not null && allGood)
            {
                string file = LevelSolution.FileOf(root, name);
                new LevelSolution(result.Moves, result.Solution).Write(file);
                output.WriteLine($"wrote {Path.GetRelativePath(root, file)}");
            }
            // Asks only for a solution, not for a good report, so a win that goes over the budget
            // can still be played and watched. Exactly one level was named, so the file is written
            // once at most.
            if (script is not null && result.Solution is not null)
            {
                File.WriteAllText(script, Script(solver, result.Solution, name));
                output.WriteLine($"wrote {script}");
            }
        }
        return allGood ? CommandLine.Success : CommandLine.Failure;
    }

    /// <summary>Prints one level's answer; false when the level cannot be won within its budget or trips a player up.</summary>
    public static bool Report(TextWriter output, string name, LevelSolver.Result result, int? maxMoves)
    {
        if (result.Solution is null)
        {
            output.WriteLine($"{name}: no win within {maxMoves ?? result.FailStep} moves ({result.States} board states; budget {result.FailStep})");
        }
        else
        {
            // A budget of 12 and a win in 10 moves leave 2 spare. A win in 13 gives -1, which
            // prints NOT ENOUGH and makes the result false below. This can happen when --max-moves
            // allows a search beyond the budget.
            int spare = result.FailStep - result.Moves;
            string budget = spare < 0 ? $"budget {result.FailStep}: NOT ENOUGH" : $"budget {result.FailStep}, {spare} spare";
            output.WriteLine($"{name}: {result.Moves} moves ({budget}; {result.States} board states)");
            int step = 0;
            // Only taps that cost a move raise the number, so refused ones appear in their place
            // with a dash and do not shift the count.
            foreach (var tap in result.Solution)
                output.WriteLine(tap.Free ? $"   -. tap '{tap.Carriage}' (refused, costs nothing)" : $"  {++step,2}. tap '{tap.Carriage}'");
        }
        foreach (var problem in result.Problems)
            output.WriteLine($"  problem: {problem}");
        // All three must hold: a win exists, it fits in the budget, and the solver noted no
        // problems. Run turns this into the exit code.
        return result.Solution is not null && result.Moves <= result.FailStep && result.Problems.Count == 0;
    }

    // The desktop host's loading screen takes 1.5 s and the camera 0.8 s more to reach the
    // level; the first tap comes a little after both.
    private const float FIRST_TAP_SECONDS = 3f;

    // Each tap a little later than the solver's, which taps the very frame the board is at rest.
    private const float TAP_MARGIN_SECONDS = 0.25f;

    /// <summary>A desktop input script that plays the solution, for a screen of the session's size.</summary>
    private static string Script(LevelSolver solver, IReadOnlyList<LevelSolver.Tap> taps, string name)
    {
        // The header names the screen size and the frame time because the taps below are pixel
        // positions and times that fit only a game started with the same values.
        var lines = new List<string>
        {
            $"# {name}: {LevelSolver.Describe(taps)}",
            $"# for a {Screen.Width}x{Screen.Height} screen: --size {Screen.Width}x{Screen.Height} --fixed-dt {LevelSession.FRAME_TIME.ToString(System.Globalization.CultureInfo.InvariantCulture)} --level N",
        };
        int i = 0;
        // The solver plays the taps again and calls back with the screen point and the time of
        // each; the lines are built from those calls, so they keep the order of play.
        solver.Replay(taps, (point, time) =>
        {
            // The margin adds up, since i grows with each tap, so each gap between two taps
            // becomes 0.25 s longer than in the solver's run. A third tap at 4.1 s comes out at 3
            // + 4.1 + 2 * 0.25 = 7.6 s.
            float at = FIRST_TAP_SECONDS + time + i++ * TAP_MARGIN_SECONDS;
            // The invariant culture keeps a point as the decimal sign on any machine, because a
            // program reads this text.
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at:0.###} tap {point.X:0} {point.Y:0}"));
        });
        return string.Join('\n', lines) + "\n";
    }

    // "Levels/Level003", "assets/Levels/Level003.prefab.json" and the file's full path all name one level.
    public static string ResourcePath(string name, string root)
    {
        // Resource paths use forward slashes, so backslashes are turned round first and the tests
        // below see one form.
        string path = name.Replace('\\', '/');
        // Only an existing file is made relative to the root: with the root at /work/assets,
        // /work/assets/Levels/Level003.prefab.json becomes Levels/Level003.prefab.json, and the
        // next step cuts the ending. A name whose file does not exist just loses its ending, and a
        // plain resource path passes through unchanged. Nothing here checks that the level exists;
        // that shows when it is loaded.
        if (path.EndsWith(".prefab.json", StringComparison.Ordinal) && File.Exists(path))
            path = Path.GetRelativePath(root, Path.GetFullPath(path)).Replace('\\', '/');
        if (path.EndsWith(".prefab.json", StringComparison.Ordinal))
            path = path[..^".prefab.json".Length];
        return path;
    }

    /// <summary>
    /// Plain text kept by hand beside the parser in Run: a new option needs a branch there, a place
    /// in the usage string of Definition and a line here.
    /// </summary>
    private static void WriteHelp(TextWriter output)
    {
        output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
        output.WriteLine();
        output.WriteLine("Loads each level into the game scene running headless (1/80 s frames), and searches");
        output.WriteLine("breadth-first over board states: from each one it taps every standing carriage where");
        output.WriteLine("the camera shows it and waits until everything has stopped. Prints the fewest moves");
        output.WriteLine("that win, one solution, the level's budget (failStep) and any carriage no tap reaches.");
        output.WriteLine("LEVEL is a resource path (Levels/Level003) or a level file; without any, every level");
        output.WriteLine("of the game scene's list is solved.");
        output.WriteLine();
        output.WriteLine("  --max-moves N   search wins of up to N moves (default: the level's own budget)");
        output.WriteLine("  --script FILE   also write the solution as a desktop input script (one level only)");
        output.WriteLine("  --write         store each solution beside its level (LevelNNN.solution.json)");
        output.WriteLine("  --check         prove every level (or those named), all in this one process:");
        output.WriteLine("                  the stored solution wins, is the fewest moves, the budget leaves 0 to 2");
        output.WriteLine("                  spare, no board before level 8 can get stuck, and the boards table holds");
        output.WriteLine("                  exactly the boards the level reaches");
        output.WriteLine("  --tables        write each level's boards table beside it (LevelNNN.boards): every board");
        output.WriteLine("                  within the budget, the fewest moves that win from it and the next tap");
        output.WriteLine("  --cross-check   search every level (or those named) to the end of its budget on its compact");
        output.WriteLine("                  board and by replaying every board's taps in the game, and compare; one");
        output.WriteLine("                  process per level on every core");
        output.WriteLine("  --rules design  with --check (the default): also hold the levels to the design rules (varied");
        output.WriteLine("                  boards, pieces that matter, depth, traps and a curve, no early dead end);");
        // The name of the environment variable comes from the constant, so the text follows if it
        // is renamed.
        output.WriteLine($"                  --rules proof, or {LevelRules.SWITCH}=proof in the environment, proves them alone");
        output.WriteLine("  --report [FILE.md]  measure each level over its whole board graph (and again without each");
        output.WriteLine("                  gate, signal and ore heap) and print the measures; with FILE.md, of every");
        output.WriteLine("                  level, write them as a Markdown page and the ramp plot beside it (-ramp.png)");
        output.WriteLine("  --levels LIST   the levels of the list by number: 11,12 or 26-30 (with --report or --check)");
        output.WriteLine("  --replay        play every stored solution, one level after the next, in one game");
        output.WriteLine("  --desktop-script FILE  write a desktop input script that plays every stored solution,");
        output.WriteLine("                  pressing the win screen's continue button between levels");
        output.WriteLine("  --root DIR      the resource folder (default: assets/)");
        output.WriteLine();
        output.WriteLine("Exit code: 0 every level wins within its budget, 1 one does not (or cannot load), 2 bad arguments.");
    }
}
