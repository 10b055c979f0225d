using System.Text.Json;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>The kinds of piece a level can be measured without.</summary>
internal static class Mechanic
{
    public const string GATE = "gate";
    public const string SIGNAL = "signal";
    public const string ORE = "ore";

    public static readonly string[] All = [GATE, SIGNAL, ORE];
}

/// <summary>One piece taken out of a level and the level searched again.</summary>
/// <param name="Kind">One of <see cref="Mechanic.All"/>; the whole kind at once when <paramref name="Name"/> is "*".</param>
/// <param name="Fewest">The fewest moves that win without it, -1 when it cannot be won in the budget.</param>
/// <param name="SameWins">The set of shortest wins is the one the whole level has.</param>
/// <param name="GuideShows">Only for the whole kind on a tutorial level: the tutorial's carriage, tapped first, works the piece or plays otherwise without it.</param>
internal sealed record MechanicEffect(string Kind, string Name, int Fewest, double RandomWinShare, bool SameWins, bool Effect, bool? GuideShows = null);

/// <summary>Everything the report and the design rules read off one level's board graphs.</summary>
internal sealed record LevelMeasure(
    int Number,
    string Path,
    string Family,
    int Carriages,
    int FailStep,
    int States,
    int Fewest,
    double RandomWinShare,
    int FewestToStuck,
    int FewestToLost,
    IReadOnlyList<string> LosingFirstTaps,
    IReadOnlyList<string> CouplingLosingFirstTaps,
    int ShortestWins,
    IReadOnlyList<string> Kinds,
    IReadOnlyList<MechanicEffect> Mechanics,
    string? Guide,
    string Pieces,
    IReadOnlyList<string> Problems,
    string Shape = "",
    string? OneWin = null,
    int? FewestToDead = null)
{
    /// <summary>A share change this big (5 points) or more counts as an effect.</summary>
    public const double SHARE_EFFECT = 0.05;

    /// <summary>The tutorial levels, each the first of its mechanic.</summary>
    public static readonly IReadOnlyDictionary<int, string> Teaching = new Dictionary<int, string>
    {
        [3] = Mechanic.GATE,
        [11] = Mechanic.SIGNAL,
        [21] = Mechanic.ORE,
    };

    private const string LINE = "measure\t";

    public string ToLine() => LINE + JsonSerializer.Serialize(this);

    public static LevelMeasure? FromLine(string line) =>
        line.StartsWith(LINE, StringComparison.Ordinal) ? JsonSerializer.Deserialize<LevelMeasure>(line[LINE.Length..]) : null;

    /// <summary>A trap: a first tap that couples its carriage at once and loses.</summary>
    /// <remarks><see cref="Shape"/> is a short hash of <see cref="LevelMetrics.Shape"/>.</remarks>
    public bool HasTrap => CouplingLosingFirstTaps.Count > 0;

    /// <summary>
    /// Measures <paramref name="path"/> (level <paramref name="number"/> of the list, 0 when it is
    /// outside it): its own board graph to the end of its budget, and one more per gate (with its
    /// pads when no other gate shares their colour), signal and ore heap taken out.
    /// </summary>
    public static LevelMeasure Of(LevelSession session, string path, int number, int maxStates = 200000) =>
        Of(session, Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"{path}: no such level"), path, number, maxStates);

    /// <inheritdoc cref="Of(LevelSession, string, int, int)"/>
    public static LevelMeasure Of(LevelSession session, GameObject level, string path, int number, int maxStates = 200000)
    {
        var info = level.GetComponent<LevelInfo>()
            ?? throw new InvalidOperationException($"{path}: not a level");
        var whole = MetricExplorer.Explore(session, level, info.failStep, maxStates);
        var graph = whole.Graph;
        var toWin = graph.FewestToWin();
        var wins = LevelMetrics.ShortestWins(graph, toWin);
        int fewest = LevelMetrics.Fewest(graph, toWin);
        double share = graph.RandomWinShare();
        var losing = LevelMetrics.LosingFirstTaps(graph, toWin);
        var couples = whole.FirstTaps.Where(t => t.Couples).Select(t => t.Carriage).ToHashSet();
        var problems = new List<string>(whole.Problems);

        var mechanics = new List<MechanicEffect>();
        var pieces = Removable(level);
        string? guide = info switch
        {
            LevelInfo_3 l3 => l3.guideSeeker?.GameObject.Name,
            LevelInfo_21 l21 => l21.guideSeeker?.GameObject.Name,
            _ => null,
        };
        Teaching.TryGetValue(number, out string? taught);
        foreach (var (kind, name, objects) in pieces)
            mechanics.Add(Without(session, level, info.failStep, maxStates, kind, name, objects, fewest, share, wins, null, null));
        if (taught is not null)
        {
            var all = pieces.Where(p => p.Kind == taught).SelectMany(p => p.Objects).Distinct().ToList();
            if (all.Count > 0)
                mechanics.Add(Without(session, level, info.failStep, maxStates, taught, "*", all, fewest, share, wins, guide, whole.FirstTaps));
        }
        return new LevelMeasure(number, path, info.family, CarriageCount(level), info.failStep, graph.Boards.Count,
            fewest, share, LevelMetrics.FewestToStuck(graph), LevelMetrics.FewestToLost(graph, toWin, LevelMetrics.ReachedWith(graph)),
            losing.Select(t => graph.Carriages[t.Carriage]).ToList(),
            losing.Select(t => graph.Carriages[t.Carriage]).Where(couples.Contains).ToList(),
            wins.Count, Mechanic.All.Where(k => pieces.Any(p => p.Kind == k)).ToList(), mechanics, guide, Summary(level), problems,
            Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(LevelMetrics.Shape(graph))))[..16], wins.FirstOrDefault(),
            number is > 0 and < LevelRules.FORGIVING_UNTIL ? DeadAfter(session, level, info.failStep, maxStates) : null);
    }

    /// <summary>How far past the budget the search for a dead board looks: this many times the budget.</summary>
    public const int DEAD_REACH = 3;

    /// <summary>
    /// The fewest moves to a dead board: one no win follows however many moves are spent (searched
    /// to <see cref="DEAD_REACH"/> times the budget), where only the restart or the Claw helps.
    /// -1 when there is none within the budget.
    /// </summary>
    public static int DeadAfter(LevelSession session, GameObject level, int budget, int maxStates)
    {
        var wide = new LevelSolver(session, level).Solve(budget * DEAD_REACH, maxStates, exhaustive: true).Graph
            ?? throw new InvalidOperationException($"the search to {budget * DEAD_REACH} moves for dead boards gave up");
        var toWin = wide.FewestToWin();
        int best = -1;
        foreach (var board in wide.Boards.Values)
        {
            if (board.Depth <= budget && toWin[board.Key].Fewest == LevelMetrics.NO_WIN && (best < 0 || board.Depth < best))
                best = board.Depth;
        }
        return best;
    }

    private static MechanicEffect Without(LevelSession session, GameObject level, int budget, int maxStates, string kind, string name,
        IReadOnlyList<GameObject> objects, int fewest, double share, List<string> wins, string? guide, IReadOnlyList<MetricExplorer.FirstTap>? firstTaps)
    {
        var taken = new List<(GameObject Piece, Transform Parent, int Index)>();
        foreach (var piece in objects)
        {
            var parent = piece.Transform.Parent!;
            taken.Add((piece, parent, IndexIn(parent, piece.Transform)));
        }
        // Out of the template for one search, then back where it stood, so later loads see the whole level.
        foreach (var (piece, _, _) in taken)
            piece.Transform.SetParent(null, false);
        MetricExplorer.Result result;
        try
        {
            result = MetricExplorer.Explore(session, level, budget, maxStates);
        }
        finally
        {
            for (int i = taken.Count - 1; i >= 0; i--)
            {
                var (piece, parent, index) = taken[i];
                piece.Transform.SetParent(parent, false);
                piece.Transform.SetSiblingIndex(index);
            }
        }
        var toWin = result.Graph.FewestToWin();
        int f = LevelMetrics.Fewest(result.Graph, toWin);
        double s = result.Graph.RandomWinShare();
        bool same = LevelMetrics.ShortestWins(result.Graph, toWin).SequenceEqual(wins);
        bool effect = f != fewest || Math.Abs(s - share) >= SHARE_EFFECT - 1e-9 || !same;
        bool? shows = null;
        if (guide is not null && firstTaps is not null)
        {
            var with = firstTaps.FirstOrDefault(t => t.Carriage == guide);
            var without = result.FirstTaps.FirstOrDefault(t => t.Carriage == guide);
            string start = StartPieces(session, level);
            shows = with is not null && (with.Outcome != without?.Outcome || with.Pieces != start);
        }
        return new MechanicEffect(kind, name, f, s, same, effect, shows);
    }

    private static string StartPieces(LevelSession session, GameObject level)
    {
        session.Load(level);
        return MetricExplorer.Pieces(session);
    }

    private static int IndexIn(Transform parent, Transform child)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == child)
                return i;
        }
        return parent.ChildCount;
    }

    /// <summary>The pieces that can be taken out, each with the objects that go with it.</summary>
    public static List<(string Kind, string Name, IReadOnlyList<GameObject> Objects)> Removable(GameObject level)
    {
        var result = new List<(string, string, IReadOnlyList<GameObject>)>();
        var gates = level.GetComponentsInChildren<PathObstacle_Switch>(true);
        var pads = level.GetComponentsInChildren<PathSwitch>(true);
        foreach (var gate in gates)
        {
            var objects = new List<GameObject> { gate.GameObject };
            // A pad goes with its gate unless it also works another.
            if (gates.Count(g => g.colorIndex == gate.colorIndex) == 1)
                objects.AddRange(pads.Where(p => p.colorIndex == gate.colorIndex).Select(p => p.GameObject));
            result.Add((Mechanic.GATE, gate.GameObject.Name, objects));
        }
        foreach (var signal in level.GetComponentsInChildren<PathSignal>(true))
            result.Add((Mechanic.SIGNAL, signal.GameObject.Name, [signal.GameObject]));
        foreach (var heap in level.GetComponentsInChildren<PathObstacle_Pickable>(true))
            result.Add((Mechanic.ORE, heap.GameObject.Name, [heap.GameObject]));
        return result;
    }

    private static int CarriageCount(GameObject level) =>
        level.GetComponentsInChildren<PathSeeker>(true).Count(s => s is not PathEnd);

    // "5 carriages, 3 tracks, 1 gate, 1 signal, 1 ore"
    private static string Summary(GameObject level)
    {
        static string Count(int n, string one) => n == 1 ? $"1 {one}" : $"{n} {one}s";
        var parts = new List<string>
        {
            Count(CarriageCount(level), "carriage"),
            Count(level.GetComponentsInChildren<PathData>(true).Count, "track"),
        };
        int gates = level.GetComponentsInChildren<PathObstacle_Switch>(true).Count;
        int signals = level.GetComponentsInChildren<PathSignal>(true).Count;
        int ore = level.GetComponentsInChildren<PathObstacle_Pickable>(true).Count;
        if (gates > 0)
            parts.Add(Count(gates, "gate"));
        if (signals > 0)
            parts.Add(Count(signals, "signal"));
        if (ore > 0)
            parts.Add(ore == 1 ? "1 ore heap" : $"{ore} ore heaps");
        return string.Join(", ", parts);
    }
}
