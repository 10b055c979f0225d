/*
 * Works through seeds to find puzzle levels worth keeping and leaves each one as a prefab JSON
 * file. Run reads the options, then takes seeds in order until enough levels are kept or the tries
 * run out, handing each drawn level to Try. Try writes the draft under the assets, runs the place
 * command on it, fits the camera, solves it in up to two passes and answers with a reason to drop
 * it, or null. All candidates share one draft folder and one LevelSession, so seeds are worked
 * strictly one after another. Run deletes a dropped draft; a kept one is dressed if a family drew
 * it, then moved to the output folder.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// "generate [options]": proposes candidate levels from seeds and a mix of mechanics, frames each
/// for the phone-shaped screen, and keeps only those the solver proves: won within the budget,
/// order mattering, nothing a player would trip over. Kept levels are written in the level
/// format for a person to polish and number.
/// </summary>
internal static class GenerateCommand
{
    public static readonly Command Definition = new(
        "generate",
        "Propose candidate levels from seeds; keep those the solver proves.",
        "[--seed N] [--tries N] [--keep N] [--lanes A-B] [--bands N] [--carriages A-B] [--gates N] [--signals N] [--ore N] [--down N] [--sidings N] [--family NAME] [--spare N] [--min-moves N] [--max-moves N] [--allow-traps] [--out DIR]",
        Run);

    /// <summary>
    /// Serves both as a folder under the assets root and as the prefix of the path given to
    /// Resources.Load, so drafts go here even when --out names another place.
    /// </summary>
    private const string CANDIDATE_FOLDER = "Levels/Generated";

    /// <summary>
    /// Bad arguments and --help return before any folder is created. After that the exit code tells
    /// whether at least one level was kept.
    /// </summary>
    private static int Run(string[] args, CommandContext context)
    {
        var output = context.Output;
        int seed = 1, tries = 20, keep = 1, bands = 1, gates = 0, signals = 0, ore = 0, down = 0, sidings = 0, spare = 1, minMoves = 2, maxMoves = 14;
        (int, int) lanes = (2, 3), carriages = (3, 5);
        string? outDir = null;
        string? family = null;
        bool allowTraps = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                output.WriteLine($"Usage: {Definition.Name} {Definition.Usage}");
                output.WriteLine();
                output.WriteLine("Draws a layout per seed (lanes plaited in bands, carriages queued and parked on");
                output.WriteLine("crossings, gates with their pads, signals guarding crossings, ore heaps), places and");
                output.WriteLine("frames it, solves it, and keeps it when the fewest moves are at least --min-moves,");
                output.WriteLine("some tap order wastes a move, and no carriage is hidden or runs for ever. A kept");
                output.WriteLine("level's budget is its fewest moves plus --spare. A level where some order leaves moves");
                output.WriteLine("but no carriage that will go is dropped unless --allow-traps. Kept levels go to --out");
                output.WriteLine($"(default assets/{CANDIDATE_FOLDER}) as G<seed>.prefab.json, one line each on the output.");
                output.WriteLine("--down N turns N of the lanes end for end: their carriages queue at the top and");
                output.WriteLine("their trains wait at the foot, so trains stand on both sides of the board.");
                output.WriteLine("--sidings N (1 or 2) starts the outer lanes in a yard: a siding below the lane and one");
                output.WriteLine("from the edge join it through links, each behind a signal guarding the joined stretch.");
                output.WriteLine($"--family NAME draws a board of another family instead ({string.Join(", ", SketchedFamily.All.Keys)}; see");
                output.WriteLine("docs/authoring.md), taking --carriages, --gates, --signals and --ore, and dresses kept ones with scenery.");
                return CommandLine.Success;
            }
            if (arg == "--allow-traps")
            {
                // Handled ahead of the check for a value, because this switch takes none and would
                // otherwise swallow the next argument.
                allowTraps = true;
                continue;
            }
            if (i + 1 >= args.Length)
                return CommandLine.BadArguments(Definition, context, $"{arg} needs a value");
            // Stepping i here keeps the loop from reading the value as an option. The value may
            // itself start with a dash, so "--seed -5" gives seed -5.
            string value = args[++i];
            bool ok = true;
            switch (arg)
            {
                case "--seed": ok = int.TryParse(value, out seed); break;
                case "--tries": ok = int.TryParse(value, out tries) && tries > 0; break;
                case "--keep": ok = int.TryParse(value, out keep) && keep > 0; break;
                case "--bands": ok = int.TryParse(value, out bands) && bands is >= 1 and <= 4; break;
                case "--gates": ok = int.TryParse(value, out gates) && gates >= 0; break;
                case "--signals": ok = int.TryParse(value, out signals) && signals >= 0; break;
                case "--ore": ok = int.TryParse(value, out ore) && ore >= 0; break;
                case "--down": ok = int.TryParse(value, out down) && down >= 0; break;
                case "--sidings": ok = int.TryParse(value, out sidings) && sidings is >= 0 and <= 2; break;
                case "--spare": ok = int.TryParse(value, out spare) && spare is >= 0 and <= 2; break;
                case "--min-moves": ok = int.TryParse(value, out minMoves) && minMoves > 0; break;
                case "--max-moves": ok = int.TryParse(value, out maxMoves) && maxMoves > 0; break;
                case "--lanes": ok = TryRange(value, 1, 5, out lanes); break;
                case "--carriages": ok = TryRange(value, 1, 16, out carriages); break;
                case "--out": outDir = value; break;
                // The name is stored even when it is unknown; the check after the switch then ends
                // the command, so the lookup by family in the loop finds its key.
                case "--family": ok = SketchedFamily.All.ContainsKey(value); family = value; break;
                default: return CommandLine.BadArguments(Definition, context, $"unknown argument '{arg}'");
            }
            if (!ok)
                return CommandLine.BadArguments(Definition, context, $"{arg}: cannot use '{value}'");
        }
        // A yard lies below the lanes' feet, where the cut planes of caves at the foot would hide it.
        if (down > 0 && sidings > 0)
            return CommandLine.BadArguments(Definition, context, "--sidings and --down cannot go together: the caves at the foot would hide the yard");
        string root = RepoPaths.Assets(RepoPaths.FindRoot());
        string candidates = Path.Combine(root, CANDIDATE_FOLDER);
        Directory.CreateDirectory(candidates);
        outDir ??= candidates;
        Directory.CreateDirectory(outDir);

        var session = LevelSession.Open(root);
        // Only the lane generator gets this whole mix. A family is given just the carriages,
        // gates, signals and ore, so lanes, bands, down and sidings have no effect on it.
        var mix = new LevelGenerator.Mix(lanes.Item1, lanes.Item2, bands, carriages.Item1, carriages.Item2, gates, signals, ore, down, sidings);
        int kept = 0;
        // Stops at whichever limit comes first: with seed 5, tries 20 and keep 2 it goes through
        // seeds 5 to 24, but ends as soon as the second level is kept.
        for (int s = seed; s < seed + tries && kept < keep; s++)
        {
            string name = $"G{s}";
            string file = Path.Combine(candidates, name + ".prefab.json");
            var level = family is null
                ? new LevelGenerator(s, mix).Generate(name)
                : SketchedFamily.All[family](s).Build(name, new SketchedFamily.Mix(carriages.Item1, carriages.Item2, gates, signals, ore));
            string? verdict = Try(session, root, file, $"{CANDIDATE_FOLDER}/{name}", level, spare, minMoves, maxMoves, allowTraps, out string line);
            if (verdict is not null)
            {
                File.Delete(file);
                output.WriteLine($"{name}: dropped: {verdict}");
                continue;
            }
            if (family is not null)
            {
                // Read back from disk instead of reusing the level object, since the place command
                // has worked on the file since that object was written.
                var placed = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                // The callback puts a dressed version on disk and places it, discarding the
                // messages so that the output stays at one line per level.
                SceneryDresser.Dress(session, placed, file, $"{CANDIDATE_FOLDER}/{name}", s, dressed =>
                {
                    Write(file, dressed);
                    Program.Run(["place", "--root", root, file], TextWriter.Null, TextWriter.Null);
                });
            }
            string target = Path.Combine(outDir, name + ".prefab.json");
            // With the default output folder both paths are the same file and nothing has to move.
            // Full paths are compared because --out may be relative. A level left there by an
            // earlier run of the same seed is replaced.
            if (Path.GetFullPath(target) != Path.GetFullPath(file))
                File.Move(file, target, overwrite: true);
            output.WriteLine($"{name}: kept: {line}");
            kept++;
        }
        output.WriteLine($"{Definition.Name}: {kept} kept");
        return kept > 0 ? CommandLine.Success : CommandLine.Failure;
    }

    /// <summary>
    /// Reads "A-B", or a single number as both ends: "3" has one part, which is first and last at
    /// once, giving (3, 3). Both limits are inclusive. "4-2" fails on order, and "-3" fails because
    /// the part before the dash is empty.
    /// </summary>
    private static bool TryRange(string text, int min, int max, out (int, int) range)
    {
        var parts = text.Split('-');
        range = default;
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out int a) || !int.TryParse(parts[^1], out int b))
            return false;
        range = (a, b);
        return a >= min && b <= max && a <= b;
    }

    /// <summary>Places, frames and solves one candidate; null when it is kept, else why not.</summary>
    private static string? Try(LevelSession session, string root, string file, string resourcePath, JsonObject level, int spare, int minMoves, int maxMoves, bool allowTraps, out string line)
    {
        line = "";
        // The draft has to be on disk first: the place command takes a file, and the template is
        // then loaded by its resource path.
        Write(file, level);
        // Collects both output and errors, so that a failed placing can give its own message as
        // the reason for the drop.
        var quiet = new StringWriter();
        if (PlaceCommand.Definition.Run(["--root", root, file], new CommandContext(quiet, quiet)) != CommandLine.Success)
            return "cannot be placed: " + quiet.ToString().Trim();
        var template = Resources.Load<GameObject>(resourcePath)!;
        var info = template.GetComponent<LevelInfo>()!;

        // Loaded once just to measure: the framed points come from the instantiated pieces in the
        // world, not from the template.
        session.Load(template);
        var (orth, position) = LevelFraming.Fit(LevelFraming.FramedPoints(session.LevelObject), info.cameraEuler);
        // Changes the LevelInfo on the template in memory. The file gets the pose only once the
        // level has passed every check.
        Frame(info, orth, position);
        // Loaded again so that the check below, and the solvers after it, work from the template
        // with its fitted camera.
        session.Load(template);
        // A fitted pose can still fail here: Fit only brings the points inside the allowed space,
        // while this also rejects carriages that show too short and buffer stops standing off the
        // board.
        var framing = LevelFraming.Problems(session.Camera, session.LevelObject);
        if (framing.Count > 0)
            return framing[0];

        // The cheaper search goes first and settles the fewest moves; the exhaustive one needs
        // that number for its depth.
        var result = new LevelSolver(session, template).Solve(maxMoves);
        if (result.Solution is null)
            return $"no win within {maxMoves} moves ({result.States} states)";
        if (result.Problems.Count > 0)
            return result.Problems[0];
        if (result.Moves < minMoves)
            return $"won in {result.Moves} moves, under {minMoves}";
        // Searches exactly the budget the player will get: a level won in 6 moves with spare 1 is
        // searched to 7, the same sum stored below as failStep. Change one and the other must
        // follow, or the proof no longer covers the level as played.
        var full = new LevelSolver(session, template).Solve(result.Moves + spare, exhaustive: true);
        // A search cut short knows neither every wasting order nor every trap.
        if (full.Graph is null)
            return $"its boards within the budget were not all searched ({full.States} states)";
        if (full.WastedTaps == 0)
            return "every tap order wins as fast: order does not matter";
        if (full.Trap is not null && !allowTraps)
            return $"stuck after {LevelSolver.Describe(full.Trap)}";

        // Written as authored: the fitted camera and the budget; placed again so poses stay the tool's.
        var fields = level["components"]![0]!["fields"]!.AsObject();
        // These fields belong to the level's first component, found by position, so LevelInfo must
        // stay first in the list.
        fields["cameraMainPos"] = Vec(info.cameraMainPos);
        fields["cameraWinPos"] = Vec(info.cameraWinPos);
        fields["cameraOrthSize"] = Math.Round(info.cameraOrthSize, 2);
        fields["failStep"] = result.Moves + spare;
        // Writes the authored object over the placed file, which is why the place command has to
        // run a second time.
        Write(file, level);
        if (PlaceCommand.Definition.Run(["--root", root, file], new CommandContext(quiet, quiet)) != CommandLine.Success)
            return "cannot be placed: " + quiet.ToString().Trim();
        line = $"{result.Moves} moves, budget {result.Moves + spare}, {full.States} states, {full.WastedTaps} wasting taps{(full.Trap is null ? "" : ", a trap")}; {LevelSolver.Describe(result.Solution)}";
        return null;
    }

    /// <summary>Sets the level's play camera to the fitted pose and its win camera a little up the screen from it.</summary>
    public static void Frame(LevelInfo info, float orth, System.Numerics.Vector3 position)
    {
        // Rounding can shrink the view by at most 0.005. At size 10 that shifts a point at the
        // screen's edge by about 0.3 of 640 pixels, well within the air Fit leaves.
        info.cameraOrthSize = MathF.Round(orth * 100f) / 100f;
        info.cameraMainPos = Round(position);
        // The win pose looks a little further up the screen, where the trains leave, in proportion to the view.
        const float deg = MathF.PI / 180f;
        var e = info.cameraEuler;
        // Must turn the angles in the same order as LevelFraming.Fit (Y as yaw, X as pitch, Z as
        // roll, in radians), or this up would not be the screen's up.
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, System.Numerics.Quaternion.CreateFromYawPitchRoll(e.Y * deg, e.X * deg, e.Z * deg));
        // The size is half the visible height, so at size 10 the camera rises 1.5 of 20 units, or
        // 7.5% of the screen.
        info.cameraWinPos = Round(position + up * (orth * WIN_RISE_PER_ORTH));
    }

    // How far the win camera rises along the screen's up, per unit of orthographic size.
    private const float WIN_RISE_PER_ORTH = 0.15f;

    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) =>
        new(MathF.Round(v.X * 1000f) / 1000f, MathF.Round(v.Y * 1000f) / 1000f, MathF.Round(v.Z * 1000f) / 1000f);

    /// <summary>
    /// Rounds again after widening to double, where a float such as 0.1 would otherwise be written
    /// as 0.10000000149011612.
    /// </summary>
    private static JsonArray Vec(System.Numerics.Vector3 v) => [Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3)];

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>
    /// Replaces whatever the file held. The line end is added because the serializer does not
    /// finish with one.
    /// </summary>
    private static void Write(string file, JsonObject level) =>
        File.WriteAllText(file, level.ToJsonString(s_json) + "\n");

    /// <summary>
    /// At most three decimals, without trailing zeros and with a dot in every culture: 2 gives "2",
    /// 1.50 gives "1.5", 0.12345 gives "0.123".
    /// </summary>
    public static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
