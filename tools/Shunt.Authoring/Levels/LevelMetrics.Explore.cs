using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Builds a level's <see cref="MetricGraph"/> by playing it in the headless game: every board
/// within the budget, breadth-first, each come back to from a snapshot of the game's own state.
/// </summary>
internal static class MetricExplorer
{
    /// <summary>What the very first tap on one carriage does: how it ends, and the board's pieces after it.</summary>
    public sealed record FirstTap(string Carriage, string Outcome, string Pieces);

    public sealed record Result(MetricGraph Graph, IReadOnlyList<FirstTap> FirstTaps, IReadOnlyList<string> Problems);

    public static Result Explore(LevelSession session, GameObject level, int budget, int maxStates = 200000)
    {
        var problems = new List<string>();
        session.Load(level);
        var names = new List<string>();
        var index = new Dictionary<string, int>();
        foreach (var carriage in session.Manager.AllSeekers)
        {
            if (!index.TryAdd(carriage.GameObject.Name, names.Count))
                throw new InvalidOperationException($"two carriages are named '{carriage.GameObject.Name}'; the measures name each carriage they tap");
            names.Add(carriage.GameObject.Name);
        }
        var firstTaps = FirstTaps(session, level);

        var ids = new Dictionary<string, int>();
        var depths = new List<int>();
        var expanded = new List<bool>();
        var taps = new List<List<MetricGraph.Tap>>();
        int Add(string key, int depth)
        {
            ids[key] = depths.Count;
            depths.Add(depth);
            expanded.Add(false);
            taps.Add([]);
            return depths.Count - 1;
        }

        session.Load(level);
        Add(session.StateKey(), 0);
        // 0-1 breadth-first: a free tap keeps the move count, so it goes to the front; a board met
        // again nearer the start is moved up and its older entry skipped.
        var queue = new LinkedList<(int Board, LevelSession.Snapshot Snapshot)>();
        queue.AddLast((0, session.TakeSnapshot()));
        bool complete = true;
        while (queue.Count > 0 && complete)
        {
            var (board, snapshot) = queue.First!.Value;
            queue.RemoveFirst();
            if (expanded[board] || depths[board] >= budget)
                continue;
            expanded[board] = true;
            session.Restore(level, snapshot);
            bool dirty = false;
            foreach (var carriage in session.TappableCarriages().Select(c => c.GameObject.Name).ToList())
            {
                if (dirty)
                    session.Restore(level, snapshot);
                string before = session.StateKey();
                var tapped = session.FindCarriage(carriage)!;
                var outcome = session.Tap(tapped);
                if (outcome == LevelSession.TapOutcome.Hidden)
                {
                    AddOnce(problems, $"'{carriage}' cannot be tapped: something else is hit first wherever it shows");
                    dirty = false;
                    continue;
                }
                if (outcome == LevelSession.TapOutcome.NeverStops)
                {
                    AddOnce(problems, $"'{carriage}' never stops once tapped on some board: it holds at an open track end");
                    dirty = true;
                    continue;
                }
                bool free = outcome == LevelSession.TapOutcome.Refused;
                string after = session.StateKey();
                dirty = !free || after != before;
                if (!dirty)
                    continue;
                int depth = depths[board] + (free ? 0 : 1);
                if (session.IsWin)
                {
                    taps[board].Add(new MetricGraph.Tap(index[carriage], free, -1, true));
                    continue;
                }
                if (!ids.TryGetValue(after, out int to))
                {
                    if (depths.Count >= maxStates)
                    {
                        AddOnce(problems, $"gave up after {maxStates} board states");
                        complete = false;
                        break;
                    }
                    to = Add(after, depth);
                }
                else if (expanded[to] || depths[to] <= depth)
                {
                    taps[board].Add(new MetricGraph.Tap(index[carriage], free, to, tapped.IsFinish));
                    continue;
                }
                depths[to] = depth;
                taps[board].Add(new MetricGraph.Tap(index[carriage], free, to, tapped.IsFinish));
                if (free)
                    queue.AddFirst((to, session.TakeSnapshot()));
                else
                    queue.AddLast((to, session.TakeSnapshot()));
            }
        }
        var boards = new List<MetricGraph.Board>(depths.Count);
        for (int i = 0; i < depths.Count; i++)
            boards.Add(new MetricGraph.Board(depths[i], expanded[i], taps[i]));
        return new Result(new MetricGraph(budget, names, boards, complete), firstTaps, problems);
    }

    // Each carriage tapped first from a fresh load: where it ends and what the pieces then show.
    private static List<FirstTap> FirstTaps(LevelSession session, GameObject level)
    {
        var result = new List<FirstTap>();
        session.Load(level);
        var snapshot = session.TakeSnapshot();
        foreach (var name in session.TappableCarriages().Select(c => c.GameObject.Name).ToList())
        {
            session.Restore(level, snapshot);
            var carriage = session.FindCarriage(name)!;
            var outcome = session.Tap(carriage);
            string said = outcome switch
            {
                LevelSession.TapOutcome.Refused => "refused",
                LevelSession.TapOutcome.Hidden => "hidden",
                LevelSession.TapOutcome.NeverStops => "never stops",
                _ when session.IsWin || carriage.IsFinish => "coupled",
                _ => $"stops on {carriage.curPath?.GameObject.Name} at {MathF.Round(carriage.curDistance * 20f) / 20f}",
            };
            if (carriage is PathOreSeeker { IsGot: true })
                said += ", loaded ore";
            result.Add(new FirstTap(name, said, Pieces(session)));
        }
        return result;
    }

    // The state of the gates, signals' holds and ore heaps, for telling whether a tap worked one.
    private static string Pieces(LevelSession session)
    {
        var parts = new List<string>();
        foreach (var piece in session.Manager.AllInteracts)
        {
            if (piece is PathObstacle_Switch gate)
                parts.Add($"{gate.GameObject.Name}={(gate.curIsOpen ? "open" : "shut")}");
            else if (piece is PathObstacle_Pickable heap)
                parts.Add($"{heap.GameObject.Name}={(heap.IsTaken ? "taken" : "ore")}");
        }
        return string.Join(' ', parts);
    }

    private static void AddOnce(List<string> list, string text)
    {
        if (!list.Contains(text))
            list.Add(text);
    }
}
