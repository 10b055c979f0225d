using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// The measures of a level's <see cref="BoardGraph"/> (every board within the budget, the fewest
/// moves that reach it, the moves on from it): pure functions, so small graphs built by hand
/// test them. The random tapper's share and the fewest moves to a win are the graph's own.
/// </summary>
internal static class LevelMetrics
{
    public const int NO_WIN = BoardTable.NO_WIN;

    /// <summary>Most shortest wins listed per level; past this the set is compared as far as it goes.</summary>
    public const int MAX_SHORTEST_WINS = 5000;

    private static int Cost(BoardGraph.Move move) => move.Free ? 0 : 1;

    /// <summary>
    /// The graph's shape without names: the budget and, per board, its depth and its moves (free,
    /// winning, to a board of what depth), sorted. Boards that play the same up to which carriage
    /// is which (a copy in another colour, or mirrored) have the same shape; boards of different
    /// shapes never play the same.
    /// </summary>
    public static string Shape(BoardGraph graph)
    {
        var boards = new List<string>(graph.Boards.Count);
        foreach (var board in graph.Boards.Values)
        {
            var moves = board.Moves.Select(m => m.Wins ? (m.Free ? "w0" : "w1") : $"{(m.Free ? 0 : 1)}>{graph.Boards[m.To].Depth}").Order(StringComparer.Ordinal);
            boards.Add($"{board.Depth}:{string.Join(',', moves)}");
        }
        boards.Sort(StringComparer.Ordinal);
        return $"{graph.Budget}|{graph.Carriages.Count}|{string.Join(';', boards)}";
    }

    /// <summary>The fewest moves that win within the budget, or -1.</summary>
    public static int Fewest(BoardGraph graph, Dictionary<ulong, (int Fewest, int Next)> toWin) =>
        toWin[graph.Start].Fewest is int f && f != NO_WIN && f <= graph.Budget ? f : -1;

    /// <summary>Per board, the move counts (bit k: k moves) with which some way of playing reaches it within the budget.</summary>
    public static Dictionary<ulong, ulong> ReachedWith(BoardGraph graph)
    {
        if (graph.Budget > 62)
            throw new InvalidOperationException($"a budget of {graph.Budget} moves is past what the measures count (62)");
        var reached = graph.Boards.Keys.ToDictionary(k => k, _ => 0UL);
        ulong inBudget = (1UL << (graph.Budget + 1)) - 1;
        reached[graph.Start] = 1;
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var board in graph.Boards.Values)
            {
                ulong from = reached[board.Key];
                if (from == 0)
                    continue;
                foreach (var move in board.Moves)
                {
                    if (move.Wins || !reached.TryGetValue(move.To, out ulong had))
                        continue;
                    ulong now = had | ((from << Cost(move)) & inBudget);
                    if (now != had)
                    {
                        reached[move.To] = now;
                        changed = true;
                    }
                }
            }
        }
        return reached;
    }

    /// <summary>
    /// The fewest moves after which the board is stuck (moves left and not one carriage will go:
    /// only the restart or the Claw helps), or -1 when no stuck board is reachable.
    /// </summary>
    public static int FewestToStuck(BoardGraph graph)
    {
        int best = -1;
        foreach (var board in graph.Boards.Values)
        {
            if (board.Expanded && board.Moves.Count == 0 && (best < 0 || board.Depth < best))
                best = board.Depth;
        }
        return best;
    }

    /// <summary>
    /// The fewest moves after which the level is lost: the board cannot be won with the moves
    /// left. -1 when every way of playing can still win.
    /// </summary>
    public static int FewestToLost(BoardGraph graph, Dictionary<ulong, (int Fewest, int Next)> toWin, Dictionary<ulong, ulong> reached)
    {
        int best = -1;
        foreach (var (key, with) in reached)
        {
            int fewest = toWin[key].Fewest;
            for (int k = 0; k <= graph.Budget; k++)
            {
                if ((with & (1UL << k)) == 0)
                    continue;
                if (fewest == NO_WIN || fewest > graph.Budget - k)
                {
                    if (best < 0 || k < best)
                        best = k;
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>The first taps after which the level can no longer be won within the budget.</summary>
    public static List<BoardGraph.Move> LosingFirstTaps(BoardGraph graph, Dictionary<ulong, (int Fewest, int Next)> toWin)
    {
        var losing = new List<BoardGraph.Move>();
        foreach (var move in graph.Boards[graph.Start].Moves)
        {
            if (move.Wins)
                continue;
            int fewest = toWin.TryGetValue(move.To, out var w) ? w.Fewest : NO_WIN;
            if (fewest == NO_WIN || fewest > graph.Budget - Cost(move))
                losing.Add(move);
        }
        return losing;
    }

    /// <summary>
    /// Every shortest win as its taps ("Red A, Blue A, …", a free tap marked "(refused)"), sorted;
    /// at most <see cref="MAX_SHORTEST_WINS"/>.
    /// </summary>
    public static List<string> ShortestWins(BoardGraph graph, Dictionary<ulong, (int Fewest, int Next)> toWin)
    {
        var wins = new List<string>();
        int fewest = Fewest(graph, toWin);
        if (fewest < 0)
            return wins;
        var taps = new List<string>();
        void Walk(ulong board, int left)
        {
            foreach (var move in graph.Boards[board].Moves)
            {
                if (wins.Count >= MAX_SHORTEST_WINS)
                    return;
                int after = left - Cost(move);
                if (after < 0 || (!move.Wins && (!toWin.TryGetValue(move.To, out var w) || w.Fewest != after)))
                    continue;
                taps.Add(move.Free ? graph.Carriages[move.Carriage] + " (refused)" : graph.Carriages[move.Carriage]);
                if (!move.Wins)
                    Walk(move.To, after);
                else if (after == 0)
                    wins.Add(string.Join(", ", taps));
                taps.RemoveAt(taps.Count - 1);
            }
        }
        Walk(graph.Start, fewest);
        wins.Sort(StringComparer.Ordinal);
        return wins;
    }
}
