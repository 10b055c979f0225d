namespace Shunt.Authoring;

/// <summary>
/// A level's board graph as the measures read it: every board reached within the budget, the
/// fewest moves that reach it, and the taps that lead on from it. A tap that started a carriage
/// spends a move; a refused tap that still changed the board (ore taken by the look-ahead)
/// spends none. A refused tap that changed nothing is no tap at all here.
/// </summary>
internal sealed class MetricGraph
{
    /// <param name="Carriage">Index into <see cref="Carriages"/>.</param>
    /// <param name="To">The board it leads to; -1 when the tap won the level.</param>
    /// <param name="Couples">The tapped carriage ended the tap in its train.</param>
    public readonly record struct Tap(int Carriage, bool Free, int To, bool Couples)
    {
        public bool Wins => To < 0;

        public int Cost => Free ? 0 : 1;
    }

    /// <param name="Expanded">The budget left a move to make from it, so its taps were tried.</param>
    public sealed record Board(int Depth, bool Expanded, IReadOnlyList<Tap> Taps);

    public MetricGraph(int budget, IReadOnlyList<string> carriages, IReadOnlyList<Board> boards, bool complete = true)
    {
        Budget = budget;
        Carriages = carriages;
        Boards = boards;
        Complete = complete;
    }

    /// <summary>Board 0 is the start.</summary>
    public IReadOnlyList<Board> Boards { get; }

    public int Budget { get; }

    public IReadOnlyList<string> Carriages { get; }

    /// <summary>False when the search gave up before it met every board within the budget.</summary>
    public bool Complete { get; }
}

/// <summary>The measures of one board graph: pure functions, so small graphs built by hand test them.</summary>
internal static class LevelMetrics
{
    public const int NO_WIN = int.MaxValue;

    /// <summary>Most shortest wins listed per level; past this the set is compared as far as it goes.</summary>
    public const int MAX_SHORTEST_WINS = 5000;

    /// <summary>Per board, the fewest moves of a win from it (<see cref="NO_WIN"/> when none is in the graph).</summary>
    public static int[] FewestToWin(MetricGraph graph)
    {
        var best = new int[graph.Boards.Count];
        Array.Fill(best, NO_WIN);
        // Boards are few and wins short: relax every tap until nothing improves. A free tap never
        // undoes itself, so no loop costs nothing and this ends.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int b = 0; b < best.Length; b++)
            {
                int fewest = best[b];
                foreach (var tap in graph.Boards[b].Taps)
                {
                    int after = tap.Wins ? 0 : best[tap.To];
                    if (after != NO_WIN && after + tap.Cost < fewest)
                        fewest = after + tap.Cost;
                }
                if (fewest != best[b])
                {
                    best[b] = fewest;
                    changed = true;
                }
            }
        }
        return best;
    }

    /// <summary>The fewest moves that win within the budget, or -1.</summary>
    public static int Fewest(MetricGraph graph, int[] toWin) =>
        toWin[0] != NO_WIN && toWin[0] <= graph.Budget ? toWin[0] : -1;

    /// <summary>
    /// The share of games won within the budget by a tapper who taps, each time, any one of the
    /// taps the board offers, all equally likely. A win needs a move left to make it: the tap that
    /// would win one move past the budget is a loss.
    /// </summary>
    public static double RandomWinShare(MetricGraph graph)
    {
        var memo = new Dictionary<(int, int), double>();
        double Share(int board, int movesLeft)
        {
            var taps = graph.Boards[board].Taps;
            if (taps.Count == 0)
                return 0;
            if (memo.TryGetValue((board, movesLeft), out double known))
                return known;
            double sum = 0;
            foreach (var tap in taps)
            {
                int left = movesLeft - tap.Cost;
                if (left < 0)
                    continue;
                sum += tap.Wins ? 1 : Share(tap.To, left);
            }
            return memo[(board, movesLeft)] = sum / taps.Count;
        }
        return Share(0, graph.Budget);
    }

    /// <summary>Per board, the move counts (bit k: k moves) with which some way of playing reaches it within the budget.</summary>
    public static ulong[] ReachedWith(MetricGraph graph)
    {
        if (graph.Budget > 62)
            throw new InvalidOperationException($"a budget of {graph.Budget} moves is past what the measures count (62)");
        var reached = new ulong[graph.Boards.Count];
        ulong inBudget = (1UL << (graph.Budget + 1)) - 1;
        reached[0] = 1;
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int b = 0; b < reached.Length; b++)
            {
                if (reached[b] == 0)
                    continue;
                foreach (var tap in graph.Boards[b].Taps)
                {
                    if (tap.Wins)
                        continue;
                    ulong next = (reached[b] << tap.Cost) & inBudget;
                    if ((reached[tap.To] | next) != reached[tap.To])
                    {
                        reached[tap.To] |= next;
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
    public static int FewestToStuck(MetricGraph graph)
    {
        int best = -1;
        foreach (var board in graph.Boards)
        {
            if (board.Expanded && board.Taps.Count == 0 && (best < 0 || board.Depth < best))
                best = board.Depth;
        }
        return best;
    }

    /// <summary>
    /// The fewest moves after which the level is lost: the board cannot be won with the moves
    /// left. -1 when every way of playing can still win.
    /// </summary>
    public static int FewestToLost(MetricGraph graph, int[] toWin, ulong[] reached)
    {
        int best = -1;
        for (int b = 0; b < reached.Length; b++)
        {
            for (int k = 0; k <= graph.Budget; k++)
            {
                if ((reached[b] & (1UL << k)) == 0)
                    continue;
                if (toWin[b] == NO_WIN || toWin[b] > graph.Budget - k)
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
    public static List<MetricGraph.Tap> LosingFirstTaps(MetricGraph graph, int[] toWin)
    {
        var losing = new List<MetricGraph.Tap>();
        foreach (var tap in graph.Boards[0].Taps)
        {
            if (tap.Wins)
                continue;
            int left = graph.Budget - tap.Cost;
            if (toWin[tap.To] == NO_WIN || toWin[tap.To] > left)
                losing.Add(tap);
        }
        return losing;
    }

    /// <summary>
    /// Every shortest win as its taps ("Red A, Blue A, …", a free tap marked "(refused)"), sorted;
    /// at most <see cref="MAX_SHORTEST_WINS"/>.
    /// </summary>
    public static List<string> ShortestWins(MetricGraph graph, int[] toWin)
    {
        var wins = new List<string>();
        int fewest = Fewest(graph, toWin);
        if (fewest < 0)
            return wins;
        var taps = new List<string>();
        void Walk(int board, int left)
        {
            foreach (var tap in graph.Boards[board].Taps)
            {
                if (wins.Count >= MAX_SHORTEST_WINS)
                    return;
                int after = left - tap.Cost;
                if (after < 0 || (!tap.Wins && toWin[tap.To] != after))
                    continue;
                taps.Add(tap.Free ? graph.Carriages[tap.Carriage] + " (refused)" : graph.Carriages[tap.Carriage]);
                if (tap.Wins)
                {
                    if (after == 0)
                        wins.Add(string.Join(", ", taps));
                }
                else
                    Walk(tap.To, after);
                taps.RemoveAt(taps.Count - 1);
            }
        }
        Walk(0, fewest);
        wins.Sort(StringComparer.Ordinal);
        return wins;
    }
}
