using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// A level's board graph from the solver's exhaustive search, and what each carriage's very
/// first tap does (which the graph does not keep: whether the carriage couples at once, how
/// the pieces stand after it).
/// </summary>
internal static class MetricExplorer
{
    /// <summary>What the very first tap on one carriage does: how it ends, and the board's pieces after it.</summary>
    public sealed record FirstTap(string Carriage, string Outcome, string Pieces)
    {
        public const string COUPLED = "coupled";

        public bool Couples => Outcome.StartsWith(COUPLED, StringComparison.Ordinal);
    }

    public sealed record Result(BoardGraph Graph, IReadOnlyList<FirstTap> FirstTaps, IReadOnlyList<string> Problems);

    /// <exception cref="InvalidOperationException">The search gave up before it met every board within the budget.</exception>
    public static Result Explore(LevelSession session, GameObject level, int budget, int maxStates = 200000)
    {
        var firstTaps = FirstTaps(session, level);
        var solved = new LevelSolver(session, level).Solve(budget, maxStates, exhaustive: true);
        if (solved.Graph is null)
            throw new InvalidOperationException($"the search of every board gave up ({string.Join("; ", solved.Problems)})");
        return new Result(solved.Graph, firstTaps, solved.Problems);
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
                _ when session.IsWin || carriage.IsFinish => FirstTap.COUPLED,
                _ => $"stops on {carriage.curPath?.GameObject.Name} at {MathF.Round(carriage.curDistance * 20f) / 20f}",
            };
            if (carriage is PathOreSeeker { IsGot: true })
                said += ", loaded ore";
            result.Add(new FirstTap(name, said, Pieces(session)));
        }
        return result;
    }

    // The state of the gates, signals' holds and ore heaps, for telling whether a tap worked one.
    public static string Pieces(LevelSession session)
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
}
