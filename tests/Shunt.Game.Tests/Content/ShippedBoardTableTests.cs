/*
 * Plays stored solutions through the real game and compares the board table with them before each
 * tap. A session is opened from the scene, the level is loaded, and the taps from its solution
 * file are made in order, each after the last has come to rest.
 */
using System.Text.Json;
using Shunt.Engine;

namespace Shunt.Game.Tests.Content;

/// <summary>The shipped tables of boards, read by the game itself as a player plays a level's stored solution.</summary>
public class ShippedBoardTableTests : FreshStart
{
    /// <summary>
    /// Gives the names of the carriages in the order they must be tapped.
    /// </summary>
    private static List<string> SolutionOf(int level)
    {
        string file = Path.Combine(RepoPaths.AssetsFolder, "Levels", $"Level{level:000}.solution.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("taps").EnumerateArray().Select(t => t.GetProperty("carriage").GetString()!).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(27)]
    public void Every_board_of_a_stored_solution_is_in_the_table_with_the_moves_still_to_make_and_the_next_tap(int level)
    {
        var world = PlaySession.FromScene()!;
        // Marks every guide as finished, so none is still pending during play.
        foreach (var guide in Enum.GetValues<EGuideType>())
            GuideManager.Instance!.SetFinish(guide);
        var m = world.Manager;
        // Load takes one less than the number in the file name: 12 here means Load(11) and
        // Level012.
        world.Load(level - 1);
        world.RunFor(1.5f);
        Assert.True(m.CurBoardTable is not null, m.BoardTableProblem);

        var taps = SolutionOf(level);
        for (int i = 0; i < taps.Count; i++)
        {
            // With 5 taps stored, the table must say 5, 4, 3, 2, 1. This also requires the stored
            // solution to be a shortest one.
            Assert.Equal(taps.Count - i, m.FewestMovesToWin);
            Assert.False(m.IsLostBoard);
            var carriage = m.AllSeekers.First(s => s.GameObject.Name == taps[i]);
            // The hint need not be the stored tap, as another move may be as good; it only has to
            // be one that can start.
            Assert.True(m.CanTapStart(m.HintCarriage!), $"the table's next tap '{m.HintCarriage?.GameObject.Name}' cannot start");
            world.Tap(carriage);
            // Waits until nothing moves or the level is won, for at most 20 seconds, so the next
            // tap meets a settled board.
            Assert.True(world.RunUntil(() => !m.AnyMoving || m.IsWin, 20f));
            world.RunFor(1f);
        }
        Assert.True(m.IsWin);
    }
}
