using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Finds the fewest moves that win a level, by breadth-first search over board states: from each
/// state, tap each carriage that stands on the board and let everything come to rest. The game
/// itself plays every tap (its contact test, devices and trains), so the answer is the game's,
/// not a model's. A state is reached again by replaying its taps from a fresh load; the game is
/// deterministic under a fixed frame time, so the replay lands on the same board.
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
    public sealed record Result(IReadOnlyList<Tap>? Solution, int Moves, int States, int FailStep, IReadOnlyList<string> Problems, int WastedTaps = 0, IReadOnlyList<Tap>? Trap = null, double RandomWinShare = double.NaN);

    private const string WIN = "\u0001win";

    private readonly LevelSession _session;
    private readonly GameObject _level;

    public LevelSolver(LevelSession session, GameObject level)
    {
        _session = session;
        _level = level;
    }

    /// <summary>Searches wins of at most <paramref name="maxMoves"/> moves (the level's budget when null).</summary>
    public Result Solve(int? maxMoves = null, int maxStates = 20000, bool exhaustive = false)
    {
        var result = Search(maxMoves, maxStates, exhaustive, snapshots: true);
        // A search by snapshots is only as good as the snapshots: its answer must play the same
        // from a fresh load, or the level is searched again the slow and sure way.
        if (result.Solution is not null && Check(result.Solution) is string differs)
        {
            var sure = Search(maxMoves, maxStates, exhaustive, snapshots: false);
            return sure with { Problems = [.. sure.Problems, $"the board restored from a snapshot played otherwise than a replay ({differs}); searched again by replays"] };
        }
        return result;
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
        var names = new HashSet<string>();
        foreach (var carriage in _session.Manager.AllSeekers)
        {
            if (!names.Add(carriage.GameObject.Name))
                throw new InvalidOperationException($"two carriages are named '{carriage.GameObject.Name}'; a solution names each carriage it taps");
        }
        int failStep = _session.Manager.CurLevelInfo?.failStep ?? 0;
        int limit = maxMoves ?? failStep;

        // 0-1 breadth-first: a free tap keeps the move count, so it goes to the front.
        var queue = new LinkedList<(List<Tap> Taps, int Moves, LevelSession.Snapshot? Board)>();
        var visited = new HashSet<string> { _session.StateKey() };
        int wasted = 0;
        // Exhaustive searches keep the moves between boards, for the random tapper's odds.
        var edges = new Dictionary<string, List<string>>();
        string start = _session.StateKey();
        List<Tap>? trap = null;
        List<Tap>? best = null;
        int bestMoves = 0;
        queue.AddLast(([], 0, snapshots ? _session.TakeSnapshot() : null));
        while (queue.Count > 0)
        {
            var (taps, moves, board) = queue.First!.Value;
            queue.RemoveFirst();
            if (moves >= limit)
                continue;

            void Back()
            {
                if (board is null)
                    Replay(taps);
                else
                    _session.Restore(_level, board);
            }
            Back();
            string parentKey = _session.StateKey();
            var outs = new List<string>();
            if (exhaustive)
                edges[parentKey] = outs;
            var candidates = Names(_session.TappableCarriages());
            bool dirty = false;
            bool anyMoved = false;
            foreach (var name in candidates)
            {
                if (dirty)
                    Back();
                string before = _session.StateKey();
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
                string after = _session.StateKey();
                bool free = outcome == LevelSession.TapOutcome.Refused;
                if (!free && !carriage.IsFinish && !_session.IsWin)
                    wasted++;
                anyMoved |= !free;
                // A refused tap that changed the board is one the tapper may make too, for nothing.
                if (!free || after != before)
                    outs.Add((free ? "0" : "1") + (_session.IsWin ? WIN : after));
                dirty = !free || after != before;
                var next = new List<Tap>(taps) { new(name, free) };
                int nextMoves = free ? moves : moves + 1;
                if (_session.IsWin)
                {
                    if (!exhaustive)
                        return new Result(next, nextMoves, visited.Count, failStep, problems, wasted, trap);
                    if (best is null || nextMoves < bestMoves)
                        (best, bestMoves) = (next, nextMoves);
                    continue;
                }
                if (!visited.Add(after))
                    continue;
                if (visited.Count > maxStates)
                {
                    Problem($"gave up after {maxStates} board states");
                    return new Result(best, bestMoves, visited.Count, failStep, problems, wasted, trap);
                }
                var snapshot = snapshots ? _session.TakeSnapshot() : null;
                if (free)
                    queue.AddFirst((next, nextMoves, snapshot));
                else
                    queue.AddLast((next, nextMoves, snapshot));
            }
            // Moves left, carriages on the board, and not one of them will go: only a restart or the claw helps.
            if (!anyMoved && candidates.Count > 0 && trap is null && !HasFreeChild(taps, queue))
                trap = taps;
        }
        double share = exhaustive ? WinShare(start, limit, edges, new Dictionary<(string, int), double>()) : double.NaN;
        return new Result(best, bestMoves, visited.Count, failStep, problems, wasted, trap, share);
    }

    // A tapper who picks one of the carriages that will go, each as likely, with movesLeft moves.
    private static double WinShare(string state, int movesLeft, Dictionary<string, List<string>> edges, Dictionary<(string, int), double> memo)
    {
        if (state == WIN)
            return 1;
        if (movesLeft < 0 || !edges.TryGetValue(state, out var outs) || outs.Count == 0)
            return 0;
        if (memo.TryGetValue((state, movesLeft), out double known))
            return known;
        double sum = 0;
        foreach (var next in outs)
            sum += WinShare(next[1..], next[0] == '1' ? movesLeft - 1 : movesLeft, edges, memo);
        return memo[(state, movesLeft)] = sum / outs.Count;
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

    // A refused tap that changed the board (ore taken by the look-ahead) leads on; the board is
    // stuck only when none did.
    private static bool HasFreeChild(List<Tap> taps, LinkedList<(List<Tap> Taps, int Moves, LevelSession.Snapshot? Board)> queue)
    {
        var first = queue.First;
        return first is not null && first.Value.Taps.Count == taps.Count + 1 && first.Value.Taps[^1].Free
            && first.Value.Taps.Take(taps.Count).SequenceEqual(taps);
    }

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
}
