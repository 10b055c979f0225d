using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Every board a level reaches within its budget and the moves between them, as an exhaustive
/// search found them. Boards are named by <see cref="BoardKey"/>. A move is a tap that started
/// a carriage (it spends one of the budget) or a refused tap that still changed the board (ore
/// taken by the look-ahead), which spends none.
/// </summary>
internal sealed class BoardGraph
{
    /// <param name="Carriage">Index in <see cref="GameManager.AllSeekers"/> of the carriage tapped.</param>
    /// <param name="Free">The tap was refused: no move spent.</param>
    /// <param name="To">The board it leads to; meaningless when <paramref name="Wins"/>.</param>
    /// <param name="Wins">The tap won the level.</param>
    public readonly record struct Move(int Carriage, bool Free, ulong To, bool Wins);

    /// <summary>One board: the fewest moves that reach it from the start, and its moves (none when the search stopped there, out of budget).</summary>
    public sealed class Board(ulong key, int depth)
    {
        public ulong Key { get; } = key;

        public int Depth { get; internal set; } = depth;

        /// <summary>False for a board the budget left no move to make from, so its moves were not tried.</summary>
        public bool Expanded { get; internal set; }

        public List<Move> Moves { get; } = [];
    }

    public BoardGraph(ulong start, int budget, IReadOnlyList<string> carriages)
    {
        Start = start;
        Budget = budget;
        Carriages = carriages;
    }

    public ulong Start { get; }

    /// <summary>The moves the search could spend.</summary>
    public int Budget { get; }

    /// <summary>The carriages' names in <see cref="GameManager.AllSeekers"/> order.</summary>
    public IReadOnlyList<string> Carriages { get; }

    public Dictionary<ulong, Board> Boards { get; } = [];

    /// <summary>
    /// Per board, the fewest moves of a win from it and the carriage of the first tap of one
    /// such win (the first in board order among the best), counting only wins within the budget
    /// for a player who reached the board in its fewest moves (<see cref="BoardTable.NO_WIN"/> and
    /// -1 for the others). A player on a board has at most that many moves left, so a board is
    /// lost exactly when this exceeds the moves left.
    /// </summary>
    public Dictionary<ulong, (int Fewest, int Next)> FewestToWin()
    {
        var best = new Dictionary<ulong, (int Fewest, int Next)>(Boards.Count);
        foreach (var key in Boards.Keys)
            best[key] = (BoardTable.NO_WIN, -1);
        // Boards are few and moves short, so relaxing every move until nothing improves is quick
        // and keeps the tie-break plain: a refused tap never undoes itself, so no loop costs nothing.
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var board in Boards.Values)
            {
                var (fewest, next) = (BoardTable.NO_WIN, -1);
                foreach (var move in board.Moves)
                {
                    int after = move.Wins ? 0 : best.TryGetValue(move.To, out var b) ? b.Fewest : BoardTable.NO_WIN;
                    if (after == BoardTable.NO_WIN)
                        continue;
                    int total = after + (move.Free ? 0 : 1);
                    if (total < fewest)
                        (fewest, next) = (total, move.Carriage);
                }
                if ((fewest, next) != best[board.Key])
                {
                    best[board.Key] = (fewest, next);
                    changed = true;
                }
            }
        }
        foreach (var board in Boards.Values)
        {
            if (best[board.Key].Fewest > Budget - board.Depth)
                best[board.Key] = (BoardTable.NO_WIN, -1);
        }
        return best;
    }

    /// <summary>The table the game reads, for a level whose start board has <paramref name="startKey"/>.</summary>
    public BoardTable ToTable()
    {
        var fewest = FewestToWin();
        var keys = Boards.Keys.Order().ToArray();
        var moves = new byte[keys.Length];
        var next = new byte[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (f, n) = fewest[keys[i]];
            moves[i] = f == BoardTable.NO_WIN ? BoardTable.NONE : checked((byte)f);
            next[i] = n < 0 ? BoardTable.NONE : checked((byte)n);
        }
        return new BoardTable(Budget, Start, Carriages, keys, moves, next);
    }

    /// <summary>The share of games won by a tapper who taps, each time, any one of the moves a board offers, all equally likely.</summary>
    public double RandomWinShare() => WinShare(Start, Budget, new Dictionary<(ulong, int), double>());

    private double WinShare(ulong state, int movesLeft, Dictionary<(ulong, int), double> memo)
    {
        if (movesLeft < 0 || !Boards.TryGetValue(state, out var board) || board.Moves.Count == 0)
            return 0;
        if (memo.TryGetValue((state, movesLeft), out double known))
            return known;
        double sum = 0;
        foreach (var move in board.Moves)
        {
            int left = move.Free ? movesLeft : movesLeft - 1;
            sum += move.Wins ? (left >= 0 ? 1 : 0) : WinShare(move.To, left, memo);
        }
        return memo[(state, movesLeft)] = sum / board.Moves.Count;
    }
}
