/*
 * Checks shipped content in two ways: the place command compares the Levels folder with its baked
 * state, and a live session instantiates the prefabs found in five resource folders. Both work on
 * the real assets folder, so a bad asset fails here without any test data.
 */
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>The shipped content, played and loaded the way the game does.</summary>
public class ContentTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    [Fact]
    public void Every_level_is_baked_and_every_piece_stands_where_its_path_puts_it()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["place", "--check", "--root", s_assets, Path.Combine(s_assets, "Levels")], output, error);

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
        // Guards against an empty listing, which would let the loop below pass without loading
        // anything.
        Assert.Contains(LevelSession.SCENE, paths);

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
        // Gives the last copy a frame after its Destroy, as earlier copies get from the next
        // turn's steps.
        runner.Step();
        Assert.NotNull(session.Manager);
    }
}
