using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Finds the fewest moves that win a level, by breadth-first search over board states: from each
/// state, tap each carriage that stands on the board and let everything come to rest. The taps
/// are stepped on the level's compact board (<see cref="CompactBoard"/>: the game's own rules,
/// frame by frame, with the geometry worked out once in the scene); a level it does not follow
/// is searched in the scene itself, each board come back to from a snapshot, or (the sure and
/// slow way) by replaying its taps from a fresh load. Either way the answer is replayed in the
/// game before it is believed. Boards are named by the game's <see cref="BoardKey"/>.
/// </summary>
/// <remarks>
/// Taps are made one at a time, each after the board has stopped. A player who taps while
/// carriages still roll may time a few things differently; the search does not try that.
/// </remarks>
internal sealed class LevelSolver
{
    /// <summary>One tap of a solution. <paramref name="Free"/>: the tap was refused, spending no move, but still changed the board (ore taken by the look-ahead).</summary>
    public sealed record Tap(string Carriage, bool Free);

    /// <param name="Solution">The taps of one shortest win, or null when none was found within the limit.</param>
    /// <param name="Problems">What a player would trip over: carriages no tap can reach, taps that leave a carriage running for ever.</param>
    /// <param name="Graph">Every board met and the moves between them; only from an exhaustive search that did not give up.</param>
    public sealed record Result(IReadOnlyList<Tap>? Solution, int Moves, int States, int FailStep, IReadOnlyList<string> Problems, int WastedTaps = 0, IReadOnlyList<Tap>? Trap = null, double RandomWinShare = double.NaN, BoardGraph? Graph = null);

    private readonly LevelSession _session;
    private readonly GameObject _level;

    public LevelSolver(LevelSession session, GameObject level)
    {
        _session = session;
        _level = level;
    }

    /// <summary>Boards a search may meet before it gives up: far more than any shipped or generated level reaches.</summary>
    public const int MAX_STATES = 1_000_000;

    /// <summary>
    /// Searches wins of at most <paramref name="maxMoves"/> moves (the level's budget when null),
    /// on the compact board where it follows the level, else in the scene by snapshots.
    /// </summary>
    public Result Solve(int? maxMoves = null, int maxStates = MAX_STATES, bool exhaustive = false)
    {
        var result = SearchCompact(maxMoves, maxStates, exhaustive) ?? Search(maxMoves, maxStates, exhaustive, snapshots: true);
        // A search is only as good as its stepping: its answer must play the same from a fresh
        // load, or the level is searched again the slow and sure way.
        if (result.Solution is not null && Check(result.Solution) is string differs)
        {
            var sure = Search(maxMoves, maxStates, exhaustive, snapshots: false);
            return sure with { Problems = [.. sure.Problems, $"the search's boards played otherwise than a replay ({differs}); searched again by replays"] };
        }
        return result;
    }

    /// <summary>
    /// The search over the level's compact board (<see cref="CompactBoard"/>): the same boards,
    /// moves and answer as <see cref="Search"/>, without the scene. Null when the level has
    /// something the compact board does not follow; search the scene then.
    /// </summary>
    public Result? SearchCompact(int? maxMoves, int maxStates, bool exhaustive)
    {
        try
        {
            return SearchCompactOrThrow(maxMoves, maxStates, exhaustive);
        }
        catch (CompactBoard.Unsupported e)
        {
            LastUnsupported = e.Message;
            return null;
        }
    }

    /// <summary>Why the last <see cref="SearchCompact"/> gave up, for the tools' messages.</summary>
    public string? LastUnsupported { get; private set; }

    private CompactBoard? _compact;

    private Result SearchCompactOrThrow(int? maxMoves, int maxStates, bool exhaustive)
    {
        var problems = new List<string>();
        var seenProblems = new HashSet<string>();
        void Problem(string text)
        {
            if (seenProblems.Add(text))
                problems.Add(text);
        }

        _compact ??= new CompactBoard(_session, _level);
        var model = _compact;
        var names = new List<string>();
        var unique = new HashSet<string>();
        for (int i = 0; i < model.Carriages.Count; i++)
        {
            string name = model.NameOf(i);
            if (!unique.Add(name))
                throw new InvalidOperationException($"two carriages are named '{name}'; a solution names each carriage it taps");
            names.Add(name);
        }
        int failStep = _level.GetComponent<LevelInfo>()?.failStep ?? 0;
        int limit = maxMoves ?? failStep;

        // Each queued board keeps the taps that led to it as a link to the ones before, shared with its siblings.
        var queue = new LinkedList<(Trail? Taps, int Moves, CompactBoard.State Board, BoardGraph.Board Node)>();
        ulong start = model.Key(model.Start);
        var graph = new BoardGraph(start, limit, names);
        var startNode = new BoardGraph.Board(start, 0);
        graph.Boards[start] = startNode;
        int wasted = 0;
        List<Tap>? trap = null;
        List<Tap>? best = null;
        int bestMoves = 0;
        queue.AddLast((null, 0, model.Start, startNode));
        while (queue.Count > 0)
        {
            var (taps, moves, board, node) = queue.First!.Value;
            queue.RemoveFirst();
            if (moves != node.Depth || node.Expanded)
                continue;
            if (moves >= limit || (!exhaustive && best is not null && moves >= bestMoves))
                continue;
            node.Expanded = true;
            var candidates = model.Tappable(board);
            bool anyMoved = false;
            bool anyFree = false;
            foreach (int carriage in candidates)
            {
                string name = names[carriage];
                var outcome = model.Tap(board, carriage, out var next);
                switch (outcome)
                {
                    case LevelSession.TapOutcome.Hidden:
                        Problem($"'{name}' cannot be tapped: everywhere it shows, something else is hit first (after {Describe(Trail.List(taps))})");
                        continue;
                    case LevelSession.TapOutcome.NeverStops:
                        Problem($"'{name}' never stops after {Describe(Trail.List(taps))}: it holds at an open track end and the turn never ends");
                        continue;
                }
                bool free = outcome == LevelSession.TapOutcome.Refused;
                bool won = model.IsWin(next);
                ulong after = won ? 0 : model.Key(next);
                if (!free && !won && (next.Finished & ~board.Finished) == 0)
                    wasted++;
                anyMoved |= !free;
                if (free && after == node.Key)
                    continue;
                anyFree |= free;
                node.Moves.Add(new BoardGraph.Move(carriage, free, after, won));
                var path = new Trail(taps, new(name, free));
                int nextMoves = free ? moves : moves + 1;
                if (won)
                {
                    if (best is null || nextMoves < bestMoves)
                        (best, bestMoves) = (Trail.List(path), nextMoves);
                    continue;
                }
                if (!Enter(graph, after, nextMoves, maxStates, out var known, out bool full))
                {
                    if (!full)
                        continue;
                    Problem($"gave up after {maxStates} board states");
                    return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap);
                }
                if (free)
                    queue.AddFirst((path, nextMoves, next, known));
                else
                    queue.AddLast((path, nextMoves, next, known));
            }
            if (!anyMoved && !anyFree && candidates.Count > 0 && trap is null)
                trap = Trail.List(taps);
        }
        if (!exhaustive)
            return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap);
        return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap, graph.RandomWinShare(), graph);
    }

    private sealed record Trail(Trail? Before, Tap Tap)
    {
        public static List<Tap> List(Trail? last)
        {
            var taps = new List<Tap>();
            for (var t = last; t is not null; t = t.Before)
                taps.Add(t.Tap);
            taps.Reverse();
            return taps;
        }
    }

    /// <summary>The search itself: each board is come back to from its snapshot, or by replaying its taps from a fresh load.</summary>
    public Result Search(int? maxMoves, int maxStates, bool exhaustive, bool snapshots)
    {
        var problems = new List<string>();
        var seenProblems = new HashSet<string>();
        void Problem(string text)
        {
            if (seenProblems.Add(text))
                problems.Add(text);
        }

        Replay([]);
        var names = new List<string>();
        var index = new Dictionary<string, int>();
        foreach (var carriage in _session.Manager.AllSeekers)
        {
            if (!index.TryAdd(carriage.GameObject.Name, names.Count))
                throw new InvalidOperationException($"two carriages are named '{carriage.GameObject.Name}'; a solution names each carriage it taps");
            names.Add(carriage.GameObject.Name);
        }
        int failStep = _session.Manager.CurLevelInfo?.failStep ?? 0;
        int limit = maxMoves ?? failStep;

        // 0-1 breadth-first: a free tap keeps the move count, so it goes to the front; a board
        // first met by a move and then by a free tap from a board as near is moved up.
        var queue = new LinkedList<(List<Tap> Taps, int Moves, LevelSession.Snapshot? Board, BoardGraph.Board Node)>();
        ulong start = BoardKey.Of(_session.Manager);
        var graph = new BoardGraph(start, limit, names);
        var startNode = new BoardGraph.Board(start, 0);
        graph.Boards[start] = startNode;
        int wasted = 0;
        List<Tap>? trap = null;
        List<Tap>? best = null;
        int bestMoves = 0;
        queue.AddLast(([], 0, snapshots ? _session.TakeSnapshot() : null, startNode));
        while (queue.Count > 0)
        {
            var (taps, moves, board, node) = queue.First!.Value;
            queue.RemoveFirst();
            // Met again nearer the start after it was queued: that entry does the work.
            if (moves != node.Depth || node.Expanded)
                continue;
            if (moves >= limit || (!exhaustive && best is not null && moves >= bestMoves))
                continue;
            node.Expanded = true;

            void Back()
            {
                if (board is null)
                    Replay(taps);
                else
                    _session.Restore(_level, board);
            }
            Back();
            var candidates = Names(_session.TappableCarriages());
            bool dirty = false;
            bool anyMoved = false;
            bool anyFree = false;
            foreach (var name in candidates)
            {
                if (dirty)
                    Back();
                ulong before = BoardKey.Of(_session.Manager);
                var carriage = _session.FindCarriage(name)!;
                var outcome = _session.Tap(carriage);
                switch (outcome)
                {
                    case LevelSession.TapOutcome.Hidden:
                        Problem($"'{name}' cannot be tapped: everywhere it shows, something else is hit first (after {Describe(taps)})");
                        continue;
                    case LevelSession.TapOutcome.NeverStops:
                        Problem($"'{name}' never stops after {Describe(taps)}: it holds at an open track end and the turn never ends");
                        dirty = true;
                        continue;
                }
                ulong after = BoardKey.Of(_session.Manager);
                bool free = outcome == LevelSession.TapOutcome.Refused;
                bool won = _session.IsWin;
                if (!free && !carriage.IsFinish && !won)
                    wasted++;
                anyMoved |= !free;
                dirty = !free || after != before;
                // A refused tap that left the board as it was is no move at all.
                if (!dirty)
                    continue;
                anyFree |= free;
                node.Moves.Add(new BoardGraph.Move(index[name], free, after, won));
                var next = new List<Tap>(taps) { new(name, free) };
                int nextMoves = free ? moves : moves + 1;
                if (won)
                {
                    if (best is null || nextMoves < bestMoves)
                        (best, bestMoves) = (next, nextMoves);
                    continue;
                }
                if (!Enter(graph, after, nextMoves, maxStates, out var known, out bool full))
                {
                    if (!full)
                        continue;
                    Problem($"gave up after {maxStates} board states");
                    return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap);
                }
                var snapshot = snapshots ? _session.TakeSnapshot() : null;
                if (free)
                    queue.AddFirst((next, nextMoves, snapshot, known));
                else
                    queue.AddLast((next, nextMoves, snapshot, known));
            }
            // Moves left, carriages on the board, and not one of them will go: only a restart or the claw helps.
            if (!anyMoved && !anyFree && candidates.Count > 0 && trap is null)
                trap = taps;
        }
        if (!exhaustive)
            return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap);
        return new Result(best, bestMoves, graph.Boards.Count, failStep, problems, wasted, trap, graph.RandomWinShare(), graph);
    }

    /// <summary>Plays <paramref name="taps"/> from a fresh load, each as stored; null when they win, else what went otherwise.</summary>
    public string? Check(IReadOnlyList<Tap> taps)
    {
        _session.Load(_level);
        for (int i = 0; i < taps.Count; i++)
        {
            var tap = taps[i];
            if (_session.IsWin)
                return $"won before tap {i + 1} ('{tap.Carriage}')";
            var carriage = _session.FindCarriage(tap.Carriage);
            if (carriage is null)
                return $"tap {i + 1}: no carriage '{tap.Carriage}'";
            if (carriage.IsFinish || carriage.IsMoving)
                return $"tap {i + 1}: '{tap.Carriage}' is {(carriage.IsFinish ? "already in its train" : "still moving")}";
            var outcome = _session.Tap(carriage);
            var expected = tap.Free ? LevelSession.TapOutcome.Refused : LevelSession.TapOutcome.Moved;
            if (outcome != expected)
                return $"tap {i + 1}: '{tap.Carriage}' {Said(outcome)}, where the solution has it {Said(expected)}";
        }
        return _session.IsWin ? null : $"all {taps.Count} taps played and the level is not won";
    }

    private static string Said(LevelSession.TapOutcome outcome) => outcome switch
    {
        LevelSession.TapOutcome.Moved => "move",
        LevelSession.TapOutcome.Refused => "refused",
        LevelSession.TapOutcome.Hidden => "hidden behind something",
        _ => "never stopping",
    };

    private void Replay(IReadOnlyList<Tap> taps) => Replay(taps, null);

    /// <summary>
    /// Plays <paramref name="taps"/> from a fresh load; <paramref name="tapped"/>, when given, is
    /// told each tap's screen point and its game time from the first tap on.
    /// </summary>
    public void Replay(IReadOnlyList<Tap> taps, Action<System.Numerics.Vector2, float>? tapped)
    {
        _session.Load(_level);
        float start = _session.Elapsed;
        foreach (var tap in taps)
        {
            var carriage = _session.FindCarriage(tap.Carriage)
                ?? throw new InvalidOperationException($"replaying {Describe(taps)}: no carriage '{tap.Carriage}'");
            _session.Tap(carriage);
            tapped?.Invoke(_session.LastTapPoint, _session.LastTapTime - start);
        }
    }

    private static List<string> Names(List<PathSeeker> carriages)
    {
        var names = new List<string>(carriages.Count);
        foreach (var c in carriages)
            names.Add(c.GameObject.Name);
        return names;
    }

    public static string Describe(IReadOnlyList<Tap> taps) =>
        taps.Count == 0 ? "no taps" : string.Join(", ", taps.Select(t => t.Free ? $"'{t.Carriage}' (refused)" : $"'{t.Carriage}'"));

    /// <summary>
    /// Puts the board a tap reached into the graph at <paramref name="depth"/> moves. False when
    /// there is nothing to do: the board is known at no greater depth, or the graph is
    /// <paramref name="full"/>.
    /// </summary>
    private static bool Enter(BoardGraph graph, ulong key, int depth, int maxStates, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BoardGraph.Board? board, out bool full)
    {
        full = false;
        if (graph.Boards.TryGetValue(key, out board))
        {
            if (board.Expanded || board.Depth <= depth)
                return false;
            board.Depth = depth;
            return true;
        }
        if (graph.Boards.Count >= maxStates)
        {
            full = true;
            return false;
        }
        board = new BoardGraph.Board(key, depth);
        graph.Boards[key] = board;
        return true;
    }
}
