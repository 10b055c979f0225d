/*
 * Runs the tool's solve, generate, validate and sheet commands and the level solver against the
 * committed levels, and checks exit codes, messages and written files. Command tests go through
 * RunTool, which hands back the exit code, the output and the error text; here 0 means success, 2
 * a refused request and 1 a validation that found problems. The other tests call LevelSolver,
 * LevelSolution, RampPlot or LevelProof directly, and those that need a solver open a LevelSession
 * on the assets folder before they load the level. Files made along the way get GUID names in the
 * temp folder and are removed in finally blocks.
 */
using System.Text.Json.Nodes;

namespace Shunt.Authoring.Tests.Levels;

public class SolveCommandTests : ToolTest
{
    /// <summary>
    /// Puts "solve" in front of the arguments, so Run("--loud") calls RunTool(["solve", "--loud"]).
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args) => RunTool(["solve", .. args]);

    [Fact]
    public void A_level_is_solved_and_its_solution_written_as_a_script_the_desktop_can_play()
    {
        string script = Path.Combine(Path.GetTempPath(), $"shunt-solve-{Guid.NewGuid():N}.txt");
        try
        {
            var (code, output, error) = Run("--script", script, "Levels/Level002");

            Assert.Equal("", error);
            Assert.Equal(0, code);
            // Spare is the budget less the moves: 3 - 3 = 0. A change to this level's budget or
            // shortest solution has to be carried over here.
            Assert.Contains("Levels/Level002: 3 moves (budget 3, 0 spare;", output);
            Assert.Contains("   1. tap 'Orange A'", output);
            // Lines that start with # are remarks in the script. What remains must be one line per
            // move, so three for this level.
            var taps = File.ReadAllLines(script).Where(l => !l.StartsWith('#')).ToArray();
            Assert.Equal(3, taps.Length);
            // The pattern is anchored at both ends and takes only a point as decimal mark: "1.5
            // tap 640 360" matches, while "1,5 tap 640 360" or a negative coordinate does not.
            Assert.All(taps, l => Assert.Matches(@"^\d+(\.\d+)? tap \d+ \d+$", l));
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so a run that fails before writing
            // the script still reports its own failure.
            File.Delete(script);
        }
    }

    /// <summary>
    /// Each row stops the command for another reason: a number just under the lowest one allowed,
    /// an option that lacks its level, an unknown option, and a path with no prefab. The expected
    /// text is only a part of the message, which keeps the folder named after "under" out of the
    /// test.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--max-moves", "0", "Levels/Level001" }, "--max-moves expects a whole number above 0, found '0'")]
    [InlineData(new[] { "--script", "x.txt" }, "--script writes the solution of one level: name exactly one")]
    [InlineData(new[] { "--loud" }, "unknown argument '--loud'")]
    [InlineData(new[] { "Levels/Nowhere" }, "no level prefab 'Levels/Nowhere' under")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        var (code, _, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(problem, error);
    }
}

public class LevelProofTests : ToolTest
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    [Fact]
    public void Every_stored_solution_plays_one_level_after_the_next_in_one_game_and_play_cycles_back_to_31()
    {
        var (code, output, error) = RunTool("solve", "--replay");

        Assert.True(code == 0, error);
        // TrimEntries strips a trailing carriage return, so the whole-line comparisons below hold
        // with either kind of line ending.
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        // One line per level, 1 to 50. Adding a level to the campaign changes this count and the
        // wrap-around line checked next.
        Assert.Equal(50, lines.Count(l => l == "complete!"));
        Assert.Contains("after level 50 the next level is 31", lines);
    }

    [Fact]
    public void A_stored_solution_that_no_longer_wins_says_which_tap_went_otherwise()
    {
        // The session is opened before the level is loaded; SnapshotSearchTests keeps the same
        // order.
        var session = Shunt.Authoring.LevelSession.Open(s_assets);
        var level = Shunt.Engine.Resources.Load<Shunt.Engine.GameObject>("Levels/Level002")!;
        var stored = Shunt.Authoring.LevelSolution.Read(Shunt.Authoring.LevelSolution.FileOf(s_assets, "Levels/Level002"));
        var solver = new Shunt.Authoring.LevelSolver(session, level);

        // Check answers null when the taps win, and otherwise a sentence on what went wrong.
        Assert.Null(solver.Check(stored.Taps));
        // The first two taps are sound, so the failure found is the unfinished level and not a bad
        // tap. The unknown carriage in the next check is reported as tap 1, which shows that taps
        // are counted from 1.
        Assert.Equal("all 2 taps played and the level is not won", solver.Check(stored.Taps.Take(2).ToList()));
        Assert.Equal("tap 1: no carriage 'Nobody'", solver.Check([new("Nobody", false)]));
    }

    /// <summary>
    /// Each row breaks one rule of the file format. In the row with two taps, A spends one move and
    /// B, marked refused, spends none, so the taps add up to 1 against a stated 2. Entries are
    /// named by their array index here, taps[0] being the first, unlike the messages of Check.
    /// </summary>
    [Theory]
    [InlineData("[1]", "expected an object with 'moves' and 'taps'")]
    [InlineData("{\"taps\": []}", "'moves': expected a whole number of at least 0")]
    [InlineData("{\"moves\": 1}", "'taps': expected an array")]
    [InlineData("{\"moves\": 1, \"taps\": [{\"carriage\": \"\"}]}", "taps[0]: expected {\"carriage\": NAME}")]
    [InlineData("{\"moves\": 2, \"taps\": [{\"carriage\": \"A\"}, {\"carriage\": \"B\", \"refused\": true}]}", "'moves' is 2 but the taps spend 1")]
    [InlineData("{\"moves\": ", "not JSON")]
    public void A_broken_solution_file_is_refused_with_the_file_and_the_place(string json, string problem)
    {
        string file = Path.Combine(Path.GetTempPath(), $"shunt-solution-{Guid.NewGuid():N}.solution.json");
        File.WriteAllText(file, json);
        try
        {
            // Assert.Throws accepts this exact exception type only, so text that is not JSON must
            // also surface as InvalidDataException and not as the parser's own exception.
            var e = Assert.Throws<InvalidDataException>(() => Shunt.Authoring.LevelSolution.Read(file));
            Assert.StartsWith($"{file}: ", e.Message);
            Assert.Contains(problem, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The first column carries neither mark and the second carries both, so a mark drawn one
    /// column off fails on both sides.
    /// </summary>
    [Fact]
    public void The_ramp_plot_has_a_column_per_level_and_marks_the_trap_and_the_stuck_board_under_their_own()
    {
        var levels = new[]
        {
            new Shunt.Authoring.RampPlot.Column(1, 1, 1, 1, 1.0, Trap: false, Stuck: false),
            new Shunt.Authoring.RampPlot.Column(2, 3, 3, 9, 0.4, Trap: true, Stuck: true),
        };

        var (width, height, rgba) = Shunt.Authoring.PngDecoder.Decode(Shunt.Authoring.RampPlot.Draw(levels), "ramp.png");

        // Colours under the moves panel's two columns, where the marks go.
        var seen = new[] { new HashSet<(byte, byte, byte)>(), new HashSet<(byte, byte, byte)>() };
        for (int y = 0; y < height; y++)
        {
            for (int column = 0; column < 2; column++)
            {
                // Pixels are four bytes each, in rows of width pixels. Columns start at x = 110
                // and are 20 wide, so adding 10 samples their middles, x = 120 and x = 140. With a
                // width of 270, row 1 of the second column starts at byte (270 + 140) * 4 = 1640.
                int at = (y * width + 110 + column * 20 + 10) * 4;
                seen[column].Add((rgba[at], rgba[at + 1], rgba[at + 2]));
            }
        }
        // Two columns of 20 between 110 pixels on the left and 120 on the right give 270. The
        // sampling above relies on the same 110 and 20, so a new layout must change both places.
        Assert.Equal(110 + 2 * 20 + 120, width);
        (byte, byte, byte) trap = (200, 40, 160), stuck = (240, 190, 30);
        Assert.DoesNotContain(trap, seen[0]);
        Assert.DoesNotContain(stuck, seen[0]);
        Assert.Contains(trap, seen[1]);
        Assert.Contains(stuck, seen[1]);
    }
}

public class SnapshotSearchTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    // Boards with pads, gates, signals, ore and stuck boards, searched both ways to the end of
    // their budgets: restoring snapshots must meet exactly the boards that replaying meets.
    [Theory]
    [InlineData("Levels/Level005")]
    [InlineData("Levels/Level008")]
    [InlineData("Levels/Level011")]
    [InlineData("Levels/Level021")]
    [InlineData("Levels/Level025")]
    public void Snapshots_meet_the_same_boards_as_replays(string path)
    {
        var session = Shunt.Authoring.LevelSession.Open(s_assets);
        var level = Shunt.Engine.Resources.Load<Shunt.Engine.GameObject>(path)!;
        var solver = new Shunt.Authoring.LevelSolver(session, level);

        // Both searches use one solver and session in turn, so a board left altered by the first
        // could show up as a mismatch in the second.
        var bySnapshots = solver.Search(null, 20000, exhaustive: true, snapshots: true);
        var byReplays = solver.Search(null, 20000, exhaustive: true, snapshots: false);

        // Trap is compared only by whether there is one, so the two searches may report different
        // traps. The solutions are not compared either; the one found with snapshots is played
        // through Check instead.
        Assert.Equal((byReplays.Moves, byReplays.States, byReplays.WastedTaps, byReplays.Trap is null, byReplays.RandomWinShare),
            (bySnapshots.Moves, bySnapshots.States, bySnapshots.WastedTaps, bySnapshots.Trap is null, bySnapshots.RandomWinShare));
        Assert.Null(solver.Check(bySnapshots.Solution!));
    }
}

public class GenerateAndValidateTests : ToolTest
{
    [Fact]
    public void A_kept_candidate_is_placed_framed_and_proved_and_its_budget_leaves_the_asked_spare()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"shunt-generate-{Guid.NewGuid():N}");
        try
        {
            var (code, output, error) = RunTool("generate", "--seed", "1", "--tries", "4", "--keep", "1", "--lanes", "2-2", "--carriages", "3-4", "--spare", "1", "--allow-traps", "--out", dir);

            Assert.True(code == 0, output + error);
            // Assert.Single fails on no file as well as on several, so exactly one board must have
            // been kept.
            var kept = Assert.Single(Directory.GetFiles(dir, "*.prefab.json"));
            var line = output.Split('\n').Single(l => l.Contains(": kept: "));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"kept: (\d+) moves, budget (\d+),");
            // With --spare 1 the budget must be one above the proved moves: "kept: 5 moves, budget
            // 6," passes and "budget 5," does not.
            Assert.Equal(int.Parse(m.Groups[1].Value) + 1, int.Parse(m.Groups[2].Value));
            // The budget told to the user must also be the one stored in the level. This reads the
            // raw text, so it depends on the single space the writer puts after the colon.
            Assert.Contains($"\"failStep\": {m.Groups[2].Value}", File.ReadAllText(kept));
            // With --out given, the board for seed 1 must not land in the committed Generated
            // folder.
            Assert.Empty(Directory.GetFiles(Path.Combine(RepoPaths.Assets(RepoPaths.FindRoot()), "Levels", "Generated"), "G1.*"));
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the real failure if
            // the tool stopped before creating it.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // The two other board shapes are proved like the first: a kept one is placed, framed and won.
    [Theory]
    [InlineData("--down")]
    [InlineData("--sidings")]
    public void A_kept_board_of_another_shape_has_that_shape(string shape)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"shunt-generate-{Guid.NewGuid():N}");
        try
        {
            // The shape is itself an option that takes a count, here 1. The carriage range goes
            // with it: 3-4 for --down and 2-3 for --sidings.
            var (code, output, error) = RunTool("generate", "--seed", "1", "--tries", "4", "--keep", "1", "--lanes", "2-2",
                "--carriages", shape == "--down" ? "3-4" : "2-3", shape, "1", "--spare", "1", "--allow-traps", "--out", dir);

            Assert.True(code == 0, output + error);
            var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "*.prefab.json"))))!;
            var children = level["children"]!.AsArray().Select(c => c!).ToList();
            if (shape == "--down")
            {
                // One train faces up the screen, the other down it.
                var headings = children.Where(c => ((string?)c["prefab"])?.StartsWith("Pieces/Locomotive_", StringComparison.Ordinal) == true)
                    .Select(c => (double)c["rotation"]![1]!).ToList();
                Assert.Equal(2, headings.Count);
                // The remainder drops whole turns: headings of -36.5 and 143.5 differ by 180, and
                // -36.5 and 503.5 by 540, which also leaves 180. The last argument compares to one
                // decimal place.
                Assert.Equal(180, Math.Abs(headings[0] - headings[1]) % 360, 1);
            }
            else
            {
                // Two sidings run on into one lane's tail, and the lane's tail leads back so no buffer stop stands at the joint.
                var links = children.Where(c => c["components"] is JsonArray cs && cs.Any(x => (string?)x!["type"] == "PathLinker"))
                    .ToDictionary(c => (string)c["name"]!, c => c["components"]!.AsArray().First(x => (string?)x!["type"] == "PathLinker")!["fields"]!);
                // Takes, for each track linked at its head, the name of the track it runs into.
                // Two entries with one distinct name mean both sidings meet the same lane, and
                // that name is then the key for looking up the lane's own tail link.
                var into = links.Values.Where(f => f["headLinkList"] is not null).Select(f => (string)f["headLinkList"]![0]!["linkPath"]!["ref"]!).ToList();
                Assert.Equal(2, into.Count);
                Assert.Single(into.Distinct());
                Assert.NotNull(links[into[0]]["tailLinkList"]);
                Assert.Equal(2, children.Count(c => (string?)c["prefab"] == "Pieces/Signal"));
            }
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The rows cover several commands, since all must refuse with code 2. Levels 0 and 51 lie just
    /// outside the accepted 1 to 50.
    /// </summary>
    [Theory]
    [InlineData(new[] { "generate", "--lanes", "0-9" }, "--lanes: cannot use '0-9'")]
    [InlineData(new[] { "generate", "--spare", "3" }, "--spare: cannot use '3'")]
    [InlineData(new[] { "generate", "--bands" }, "--bands needs a value")]
    [InlineData(new[] { "generate", "--loud", "1" }, "unknown argument '--loud'")]
    [InlineData(new[] { "generate", "--sidings", "3" }, "--sidings: cannot use '3'")]
    [InlineData(new[] { "generate", "--down", "1", "--sidings", "1" }, "--sidings and --down cannot go together")]
    [InlineData(new[] { "validate", "--loud" }, "unknown argument '--loud'")]
    [InlineData(new[] { "solve", "--report", "--levels", "0" }, "--levels: '0' is not a level number or range of levels 1 to 50")]
    [InlineData(new[] { "solve", "--check", "--rules", "loud" }, "--rules knows design (the default) and proof (the proof alone); found 'loud'")]
    [InlineData(new[] { "sheet", "--shrink", "9" }, "--shrink: cannot use '9'")]
    [InlineData(new[] { "sheet", "--levels", "51" }, "--levels: '51' is not a level number or range of levels 1 to 50")]
    [InlineData(new[] { "solve", "--check-one", "Levels/Level001" }, "--check-one needs a level and its number in the list")]
    [InlineData(new[] { "solve", "--check-one", "", "1" }, "a level is named by an empty word: give its path, such as Levels/Level012")]
    [InlineData(new[] { "solve", " " }, "a level is named by an empty word: give its path, such as Levels/Level012")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        var (code, _, error) = RunTool(args);

        Assert.Equal(2, code);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void Validate_names_the_file_and_the_piece_of_every_problem_and_passes_a_good_level()
    {
        var (good, output, error) = RunTool("validate", "Levels/Level002");
        Assert.True(good == 0, error);
        Assert.Contains("validate: 1 levels, 0 problems", output);

        // A missing level counts here as a problem found, hence code 1; solve given the same name
        // refuses it with code 2.
        var (bad, _, problems) = RunTool("validate", "Levels/Nowhere");
        Assert.Equal(1, bad);
        Assert.Contains("assets/Levels/Nowhere.prefab.json: no such level", problems);
    }
}

public class CampaignScriptTests : FreshStart
{
    [Fact]
    public void The_committed_campaign_script_is_the_one_the_stored_solutions_make()
    {
        string root = RepoPaths.Assets(RepoPaths.FindRoot());
        var session = Shunt.Authoring.LevelSession.Open(root);

        // The script is rebuilt from the stored solutions and must equal the committed text to the
        // character, so a changed solution means the script has to be written again.
        string made = Shunt.Authoring.LevelProof.DesktopScript(session, root);

        Assert.True(made == File.ReadAllText(Path.Combine(root, "Levels", "Campaign.script.txt")),
            "assets/Levels/Campaign.script.txt is stale: run solve --desktop-script assets/Levels/Campaign.script.txt");
    }
}
