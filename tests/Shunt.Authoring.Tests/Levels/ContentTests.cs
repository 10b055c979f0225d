using Shunt.Authoring.Levels;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>The shipped content, played and loaded the way the game does.</summary>
public class ContentTests
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    // How many moves a level may leave over when it is played well: enough for one slip,
    // not so many that the budget stops mattering.
    private const int MAX_SPARE_MOVES = 2;

    public ContentTests() => GameState.ResetForTests();

    [Fact]
    public void Every_level_of_the_game_can_be_won_within_its_budget_with_at_most_two_moves_to_spare()
    {
        var session = LevelSession.Open(s_assets);
        var levels = session.SceneLevels.ToList();
        Assert.True(levels.Count >= 5, $"the game scene lists {levels.Count} levels");

        var report = new StringWriter();
        var failures = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            Assert.NotNull(level);
            var result = new LevelSolver(session, level!).Solve();
            SolveCommand.Report(report, level!.Name, result, null);
            if (result.Solution is null)
                failures.Add($"{level.Name}: no win within its budget of {result.FailStep}");
            else if (result.FailStep - result.Moves > MAX_SPARE_MOVES)
                failures.Add($"{level.Name}: won in {result.Moves} of {result.FailStep} moves, {result.FailStep - result.Moves} to spare");
            foreach (var problem in result.Problems)
                failures.Add($"{level.Name}: {problem}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n\n" + report);
    }

    [Fact]
    public void Every_level_is_baked_and_every_piece_stands_where_its_path_puts_it()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(["place", "--check", "--root", s_assets, Path.Combine(s_assets, "Levels")], output, error);

        Assert.True(code == 0, error.ToString());
    }

    [Fact]
    public void Every_shipped_prefab_loads_and_instantiates_in_the_running_game()
    {
        var session = LevelSession.Open(s_assets);
        var runner = new HeadlessRunner(World.Current, LevelSession.FRAME_TIME);
        var paths = new List<string>();
        foreach (var folder in new[] { "Scenes", "Levels", "Pieces", "Effects", "UIPanel" })
            paths.AddRange(Resources.List<GameObject>(folder));
        Assert.Contains("Scenes/Game", paths);

        foreach (var path in paths)
        {
            if (path == LevelSession.SCENE)
                continue; // already running
            var template = Resources.Load<GameObject>(path);
            Assert.True(template is not null, path);
            var copy = EngineObject.Instantiate(template!);
            runner.Step(3);
            EngineObject.Destroy(copy);
        }
        runner.Step();
        Assert.NotNull(session.Manager);
    }
}
