/*
 * Checks levels one at a time and reports each broken rule as a line on the error stream. Run
 * reads the arguments, builds the list of targets and calls Validate for each with one shared
 * LevelSession. Validate collects problems as text instead of stopping at the first, returning
 * early when a level cannot be loaded or carries no LevelInfo. Under --frame the new camera is
 * computed and stored by WriteCamera before the framing rule runs, so that rule judges the new
 * values. The exit code follows from the number of lines reported.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// "validate [--frame] [LEVEL...]": every rule a shipped level must keep, as `file: object: problem`
/// lines: the game's load-time checks, the framing on a phone-shaped screen, a win within the
/// budget with at most two moves to spare, no stuck board before the Claw arrives, and a stored
/// solution that still wins.
/// </summary>
internal static partial class ValidateCommand
{
    /// <summary>
    /// Run reads this object back for the help text, bad-argument replies and the closing summary,
    /// so the command's name and usage are stated once.
    /// </summary>
    public static readonly Command Definition = new(
        "validate",
        "Check levels against every rule: load checks, framing, budget, stuck boards, stored solutions.",
        "[--frame [--turn]] [LEVEL...]",
        Run);

    /// <summary>The level (1-based) whose Claw unlocks; boards before it must never get stuck.</summary>
    public const int CLAW_LEVEL = 8;

    /// <summary>
    /// Largest allowed gap between the budget and the solver's move count. With a budget of 10, a
    /// win in 8 passes (2 to spare) and a win in 7 is reported (3 to spare).
    /// </summary>
    public const int MAX_SPARE_MOVES = 2;

    /// <summary>
    /// Arguments are read completely before a level is opened, so an unknown option ends the
    /// command with no file touched. Options and names may come in any order, and --turn has an
    /// effect only together with --frame.
    /// </summary>
    private static int Run(string[] args, CommandContext context)
    {
        bool frame = false, turn = false;
        var names = new List<string>();
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h")
            {
                context.Output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
                context.Output.WriteLine();
                context.Output.WriteLine("Without levels, checks every level of the game scene's list, in order (the stuck-board");
                context.Output.WriteLine($"rule applies before level {CLAW_LEVEL}). --frame first fits each level's play and win cameras");
                context.Output.WriteLine("to the space between the HUD's bars and writes them into the level file; with --turn");
                context.Output.WriteLine("it also turns the camera about the vertical to the heading that shows the level largest.");
                context.Output.WriteLine("Exit code: 0 every level keeps every rule, 1 a problem was found, 2 bad arguments.");
                return CommandLine.Success;
            }
            if (arg == "--frame")
                frame = true;
            else if (arg == "--turn")
                turn = true;
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            else
                names.Add(arg);
        }
        string root = RepoPaths.Assets(RepoPaths.FindRoot());
        var session = LevelSession.Open(root);
        var targets = new List<(string Path, int Number)>();
        if (names.Count == 0)
        {
            // The position in the scene's list gives the level number, counted from 1. An empty
            // entry still takes up its number, so the levels after it keep theirs.
            var list = session.SceneLevels;
            for (int i = 0; i < list.Count; i++)
                targets.Add(($"Levels/{list[i]?.Name}", i + 1));
        }
        else
        {
            // Levels named by hand get number 0, which the stuck-board rule in Validate reads as
            // "position unknown" and skips.
            foreach (var n in names)
                targets.Add((SolveCommand.ResourcePath(n, root), 0));
        }

        int problems = 0;
        foreach (var (path, number) in targets)
        {
            foreach (var line in Validate(session, root, path, number, frame, turn))
            {
                context.Error.WriteLine(line);
                // Counts lines, not levels: one level with three faults adds three to the total.
                problems++;
            }
        }
        context.Output.WriteLine($"{Definition.Name}: {targets.Count} levels, {problems} problems");
        return problems == 0 ? CommandLine.Success : CommandLine.Failure;
    }

    /// <summary>Every problem of one level, each as `file: object 'name': problem`.</summary>
    public static List<string> Validate(LevelSession session, string root, string path, int number, bool frame, bool turn = false)
    {
        string file = $"assets/{path}.prefab.json";
        var lines = new List<string>();
        GameObject? template;
        try
        {
            template = Resources.Load<GameObject>(path);
        }
        catch (AssetLoadException e)
        {
            // The exception's message becomes the level's whole report, because without a template
            // there is nothing further to check.
            return [e.Message];
        }
        if (template is null)
            return [$"{file}: no such level"];
        foreach (var problem in LevelCheck.Check(template, file))
            lines.Add(problem);
        // The budget and the camera are read from LevelInfo, so without it the remaining rules
        // have no input and the load-time problems found so far are returned.
        var info = template.GetComponent<LevelInfo>();
        if (info is null)
            return lines;
        if (frame)
        {
            // The level has to be loaded first, because the points to frame are taken from the
            // session's level object. The heading is then settled before Fit, which measures the
            // points along it, and WriteCamera comes last because it copies the finished values
            // out of info.
            session.Load(template);
            var points = LevelFraming.FramedPoints(session.LevelObject);
            if (turn)
                info.cameraEuler = LevelFraming.BestHeading(points, info.cameraEuler);
            var (orth, position) = LevelFraming.Fit(points, info.cameraEuler);
            GenerateCommand.Frame(info, orth, position);
            WriteCamera(Path.Combine(root, path + ".prefab.json"), info);
        }
        // Loads again after the possible camera change above, so the framing rule sees the
        // template as it now stands.
        session.Load(template);
        foreach (var problem in LevelFraming.Problems(session.Camera, session.LevelObject))
            lines.Add($"{file}: {problem}");

        var solver = new LevelSolver(session, template);
        var result = solver.Solve(info.failStep, exhaustive: true);
        // The spare-move rule is tried only when a win was found; otherwise Moves would have no
        // winning line to describe.
        if (result.Solution is null)
            lines.Add($"{file}: level '{template.Name}': no win within its budget of {info.failStep} moves");
        else if (info.failStep - result.Moves > MAX_SPARE_MOVES)
            lines.Add($"{file}: level '{template.Name}': won in {result.Moves} of {info.failStep} moves, {info.failStep - result.Moves} to spare (at most {MAX_SPARE_MOVES})");
        foreach (var problem in result.Problems)
            lines.Add($"{file}: {problem}");
        // Only numbers 1 to 7 are held to this rule: a trap in level 7 is reported, while one in
        // level 8, or in a level with number 0, is not.
        if (result.Trap is not null && number is > 0 and < CLAW_LEVEL)
            lines.Add($"{file}: level '{template.Name}': stuck after {LevelSolver.Describe(result.Trap)}, and level {number} comes before the Claw (level {CLAW_LEVEL})");

        string solutionFile = LevelSolution.FileOf(root, path);
        if (!File.Exists(solutionFile))
        {
            lines.Add($"{file}: no stored solution {Path.GetFileName(solutionFile)} (solve --write stores one)");
        }
        else
        {
            try
            {
                var stored = LevelSolution.Read(solutionFile);
                // Check returns null when the stored taps still win, otherwise the reason they
                // fail. The move counts are compared only for a stored solution that wins and a
                // level the solver could win, so one fault is not reported twice.
                string? failed = solver.Check(stored.Taps);
                if (failed is not null)
                    lines.Add($"{solutionFile}: {failed}");
                else if (result.Solution is not null && stored.Moves != result.Moves)
                    lines.Add($"{solutionFile}: takes {stored.Moves} moves, the fewest are {result.Moves}");
            }
            catch (InvalidDataException e)
            {
                // A malformed solution file counts as a problem of this level, and the run goes on
                // to the next.
                lines.Add(e.Message);
            }
        }
        return lines;
    }

    /// <summary>
    /// Group 1 captures which of the two keys matched, so the replacement can pick its field. The
    /// bracket part stops at the first closing bracket and also spans line breaks.
    /// </summary>
    [GeneratedRegex("\"(cameraMainPos|cameraWinPos)\"\\s*:\\s*\\[[^\\]]*\\]")]
    private static partial Regex VectorField();

    [GeneratedRegex("\"cameraEuler\"\\s*:\\s*\\[[^\\]]*\\]")]
    private static partial Regex EulerField();

    /// <summary>
    /// The value is matched by the characters a JSON number can hold, exponent included, so the
    /// match ends before the comma or line break that follows.
    /// </summary>
    [GeneratedRegex("\"cameraOrthSize\"\\s*:\\s*[-0-9.eE+]+")]
    private static partial Regex OrthField();

    // Only the camera's three values change; the rest of the file stays as it was written.
    private static void WriteCamera(string file, LevelInfo info)
    {
        // Works on the raw text instead of parsing and saving the JSON, which would lose the
        // layout. Replace touches just the keys already present; it adds none.
        string text = File.ReadAllText(file);
        text = VectorField().Replace(text, m =>
        {
            var v = m.Groups[1].Value == "cameraMainPos" ? info.cameraMainPos : info.cameraWinPos;
            return $"\"{m.Groups[1].Value}\": [{N(v.X)}, {N(v.Y)}, {N(v.Z)}]";
        });
        text = OrthField().Replace(text, $"\"cameraOrthSize\": {N(info.cameraOrthSize)}");
        var e = info.cameraEuler;
        text = EulerField().Replace(text, $"\"cameraEuler\": [{N(e.X)}, {N(e.Y)}, {N(e.Z)}]");
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Keeps at most three decimals, so 1.23456 becomes 1.235 and 2 stays 2. The invariant culture
    /// matters: a decimal comma would split one number into two list items.
    /// </summary>
    private static string N(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
