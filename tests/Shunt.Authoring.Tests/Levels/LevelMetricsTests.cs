using System.Numerics;
using Shunt.Game;
using Shunt.Play;

namespace Shunt.Authoring.Tests.Levels;

public class LevelMetricsTests
{
    private static BoardGraph Graph(int budget, params (ulong Key, int Depth, BoardGraph.Move[] Moves)[] boards)
    {
        var graph = new BoardGraph(boards[0].Key, budget, ["A", "B", "C"]);
        foreach (var (key, depth, moves) in boards)
        {
            var board = new BoardGraph.Board(key, depth) { Expanded = depth < budget };
            board.Moves.AddRange(moves);
            graph.Boards[key] = board;
        }
        return graph;
    }

    private static BoardGraph.Move Tap(int carriage, ulong to) => new(carriage, false, to, false);

    private static BoardGraph.Move Win(int carriage) => new(carriage, false, 0, true);

    // Budget 2. From the start, C leads to board 2 and B wins from there; A wastes a move on the
    // way to board 3, from which B also reaches board 2, but with no move left to win.
    private static BoardGraph TwoWays() => Graph(2,
        (1, 0, [Tap(0, 3), Tap(2, 2)]),
        (2, 1, [Win(1)]),
        (3, 1, [Tap(1, 2)]));

    [Fact]
    public void A_win_one_move_past_the_budget_counts_as_a_loss()
    {
        var graph = TwoWays();

        // Half the tappers go by C and win; the other half reach board 2 with no move left.
        Assert.Equal(0.5, graph.RandomWinShare(), 9);
        var toWin = graph.FewestToWin();
        Assert.Equal(2, LevelMetrics.Fewest(graph, toWin));
        Assert.Equal(["C, B"], LevelMetrics.ShortestWins(graph, toWin));
    }

    [Fact]
    public void The_shape_of_a_graph_leaves_out_which_carriage_is_which()
    {
        var renamed = Graph(2, (7, 0, [Tap(2, 9), Tap(0, 8)]), (8, 1, [Win(2)]), (9, 1, [Tap(1, 8)]));
        var other = Graph(2, (1, 0, [Tap(0, 3), Tap(2, 2)]), (2, 1, [Win(1)]), (3, 1, [Win(1)]));

        Assert.Equal(LevelMetrics.Shape(TwoWays()), LevelMetrics.Shape(renamed));
        Assert.NotEqual(LevelMetrics.Shape(TwoWays()), LevelMetrics.Shape(other));
    }

    [Fact]
    public void First_taps_that_lose_and_the_fewest_moves_to_a_lost_and_a_stuck_board()
    {
        var graph = TwoWays();
        var toWin = graph.FewestToWin();

        Assert.Equal([0], LevelMetrics.LosingFirstTaps(graph, toWin).Select(m => m.Carriage));
        // After A, board 3 has one move left and needs two.
        Assert.Equal(1, LevelMetrics.FewestToLost(graph, toWin, LevelMetrics.ReachedWith(graph)));
        Assert.Equal(-1, LevelMetrics.FewestToStuck(graph));

        var stuck = Graph(3, (1, 0, [Tap(0, 2), Tap(1, 3)]), (2, 1, []), (3, 1, [Win(0)]));
        Assert.Equal(1, LevelMetrics.FewestToStuck(stuck));
    }

    private static List<Vector2> Track(params Vector2[] corners)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < corners.Length; i++)
        {
            for (float t = 0; t < 1; t += 0.05f)
                points.Add(Vector2.Lerp(corners[i], corners[i + 1], t));
        }
        points.Add(corners[^1]);
        return points;
    }

    [Fact]
    public void Similarity_counts_shared_track_cells_and_allows_the_mirror()
    {
        // An L: up the left side and across to the right; its mirror goes up the right side.
        var l = Track(new(0, 0), new(0, 20), new(12, 20));
        var mirrored = Track(new(12, 0), new(12, 20), new(0, 20));
        var straight = Track(new(0, 0), new(0, 20));
        (char, Vector2)[] pieces = [('C', new(0, 2)), ('E', new(12, 20))];
        (char, Vector2)[] mirroredPieces = [('C', new(12, 2)), ('E', new(0, 20))];

        double same = LevelLayout.Similarity(LevelLayout.Of(l, pieces), LevelLayout.Of(mirrored, mirroredPieces), out bool copy);
        Assert.Equal(1.0, same, 9);
        Assert.True(copy);

        // The same tracks with a gate where a carriage stood: the same layout, not a copy.
        LevelLayout.Similarity(LevelLayout.Of(l, pieces), LevelLayout.Of(mirrored, [('G', new(12, 2)), ('E', new(0, 20))]), out copy);
        Assert.False(copy);

        double part = LevelLayout.Similarity(LevelLayout.Of(l, pieces), LevelLayout.Of(straight, pieces), out copy);
        Assert.InRange(part, 0.5, 0.7);
        Assert.False(copy);
    }
}

public class LevelMeasureTests : FreshStart
{
    private static readonly string s_assets = RepoPaths.Assets(RepoPaths.FindRoot());

    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>
    /// Red A's way to its train crosses a pad that shuts Blue's gate: tapped first, it couples at
    /// once and Blue A can never go (a trap). Blue A first, then Red A, wins. A signal guards a
    /// third track no carriage uses.
    /// </summary>
    private static CodeLevel TrapLevel()
    {
        var level = new CodeLevel("Trap", failStep: 2);
        var main = level.Path("Main", Vector3.Zero, Z(80));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 80));
        var far = level.Path("Far", new Vector3(-8, 0, 0), new Vector3(-8, 0, 80));
        level.End("Red Train", main, 40f, 0);
        level.Switch("Pad", main, 30f, 2);
        level.Carriage("Red A", main, 20f, 0);
        level.End("Blue Train", side, 40f, 1);
        level.Gate("Gate", side, 30f, 2, open: true);
        level.Carriage("Blue A", side, 20f, 1);
        level.Signal("Signal", far, 20f, 6f);
        return level;
    }

    [Fact]
    public void A_trap_a_gate_that_matters_and_a_signal_that_does_not()
    {
        var session = LevelSession.Open(s_assets);

        var m = LevelMeasure.Of(session, TrapLevel().Root, "Trap", 0);

        Assert.Equal((2, 0.5), (m.Fewest, m.RandomWinShare));
        Assert.Equal(["Red A"], m.LosingFirstTaps);
        Assert.Equal(["Red A"], m.CouplingLosingFirstTaps);
        Assert.True(m.HasTrap);
        // Blue A still rolls up to the shut gate, so the board is lost but not stuck.
        Assert.Equal((-1, 1), (m.FewestToStuck, m.FewestToLost));
        var gate = Assert.Single(m.Mechanics, e => e.Kind == Mechanic.GATE);
        Assert.Equal((2, 1.0, true), (gate.Fewest, gate.RandomWinShare, gate.Effect));
        var signal = Assert.Single(m.Mechanics, e => e.Kind == Mechanic.SIGNAL);
        Assert.Equal((2, 0.5, true, false), (signal.Fewest, signal.RandomWinShare, signal.SameWins, signal.Effect));
    }
}
