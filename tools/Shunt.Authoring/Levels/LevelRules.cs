using System.Globalization;

namespace Shunt.Authoring;

/// <summary>
/// What a campaign's level set is held to, beyond being winnable: varied boards (1), pieces that
/// matter and tutorials that teach (2), depth (3), traps and a curve with rests (4), no early
/// dead end (5). Each problem names its levels and its rule.
/// </summary>
internal static class LevelRules
{
    public const int MIN_FAMILIES = 8;
    public const int MIN_FAMILY_LEVELS = 3;
    public const double GROUP_SIMILARITY = 0.8;
    public const int MAX_GROUP = 5;
    public const int SAME_LAYOUT_DISTANCE = 3;
    public const double TEACHING_SHARE = 0.20;
    public const int DEEP_FROM = 30;
    public const int LONGEST_FROM = 41;
    public const int LONGEST_LEAST = 10;
    public const int LONGEST_MOST = 12;
    public const int TRAPS_FROM = 10;
    public const int WINDOW = 5;
    public const int REST_FROM = 31;
    public const double REST_SHARE = 0.30;
    public const int MIN_RESTS = 4;
    public const int FORGIVING_UNTIL = 11;

    /// <summary>Set to "proof" (or "0") to let `solve --check` prove the levels without these rules, as while a level set is being made.</summary>
    public const string SWITCH = "SHUNT_DESIGN_RULES";

    /// <summary>Whether `solve --check` holds the levels to the design rules: unless asked for the proof alone.</summary>
    public static bool SwitchedOn(string? rules) => rules switch
    {
        "design" => true,
        "proof" => false,
        _ => Environment.GetEnvironmentVariable(SWITCH) is not ("proof" or "0"),
    };

    public const string VARIETY = "rule 1 (every board its own place)";
    public const string PIECES = "rule 2 (every piece matters)";
    public const string DEPTH = "rule 3 (depth)";
    public const string CURVE = "rule 4 (traps and a curve)";
    public const string FORGIVING = "rule 5 (no early dead end)";

    private static string Levels(IEnumerable<int> numbers)
    {
        var list = numbers.Order().ToList();
        return (list.Count == 1 ? "level " : "levels ") + string.Join(", ", list);
    }

    private static string Pct(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>Every problem of the set; rules that look across levels look only where the set has the levels.</summary>
    public static List<string> Check(LevelReport.Findings findings)
    {
        var problems = new List<string>();
        var byNumber = findings.Measures.Where(m => m.Number > 0).ToDictionary(m => m.Number);
        Variety(findings, byNumber, problems);
        Pieces(byNumber, problems);
        Depth(byNumber, problems, findings.Whole);
        Curve(byNumber, problems, findings.Whole);
        // Early levels forgive: nothing a player does before the Claw is affordable may leave a
        // board that only the restart or the Claw gets out of. Running out of moves is a fail with
        // a free retry, as on any level, so lost boards count here only when they are dead.
        foreach (var m in byNumber.Values.Where(m => m.Number < FORGIVING_UNTIL).OrderBy(m => m.Number))
        {
            if (m.FewestToStuck >= 0)
                problems.Add($"level {m.Number}: {FORGIVING}: a stuck board is reachable after {m.FewestToStuck} moves, before level {FORGIVING_UNTIL}");
            if (m.FewestToDead is int dead && dead >= 0 && dead != m.FewestToStuck)
                problems.Add($"level {m.Number}: {FORGIVING}: a board no number of moves can win is reachable after {dead} moves, before level {FORGIVING_UNTIL}");
        }
        return problems;
    }

    /// <summary>Groups of levels joined, pair by pair, by a similarity of at least <paramref name="least"/>.</summary>
    public static List<List<int>> Groups(IEnumerable<int> numbers, IReadOnlyList<LevelReport.LevelLayoutPair> pairs, double least = GROUP_SIMILARITY)
    {
        var group = numbers.ToDictionary(n => n, n => n);
        int Find(int n) => group[n] == n ? n : group[n] = Find(group[n]);
        foreach (var p in pairs)
        {
            if (p.Similarity >= least - 1e-9 && group.ContainsKey(p.A) && group.ContainsKey(p.B))
                group[Find(p.A)] = Find(p.B);
        }
        return group.Keys.GroupBy(Find).Select(g => g.Order().ToList()).OrderByDescending(g => g.Count).ThenBy(g => g[0]).ToList();
    }

    public static Dictionary<string, List<int>> Families(IEnumerable<LevelMeasure> measures) =>
        measures.Where(m => m.Family.Length > 0).GroupBy(m => m.Family)
            .ToDictionary(g => g.Key, g => g.Select(m => m.Number).Order().ToList());

    private static void Variety(LevelReport.Findings findings, Dictionary<int, LevelMeasure> byNumber, List<string> problems)
    {
        var without = byNumber.Values.Where(m => m.Family.Length == 0).Select(m => m.Number).ToList();
        if (without.Count > 0)
            problems.Add($"{Levels(without)}: {VARIETY}: no family (LevelInfo.family)");
        var families = Families(byNumber.Values);
        int big = families.Count(f => f.Value.Count >= MIN_FAMILY_LEVELS);
        if (findings.Whole && big < MIN_FAMILIES)
        {
            string list = families.Count == 0 ? "none" : string.Join("; ", families.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key}: {string.Join(", ", f.Value)}"));
            problems.Add($"{Levels(byNumber.Keys)}: {VARIETY}: {big} families have {MIN_FAMILY_LEVELS} levels or more, at least {MIN_FAMILIES} needed ({list})");
        }
        // Pairs and groups reach past the set: a level of it alike with any level of the list counts.
        bool Touches(int a, int b) => byNumber.ContainsKey(a) || byNumber.ContainsKey(b);
        foreach (var p in findings.Pairs.Where(p => p.Copy && Touches(p.A, p.B)))
            problems.Add($"levels {p.A} and {p.B}: {VARIETY}: the same board up to colour (tracks and pieces, mirror allowed)");
        foreach (var p in findings.Pairs.Where(p => !p.Copy && p.Similarity >= 1 - 1e-9 && p.B - p.A <= SAME_LAYOUT_DISTANCE && Touches(p.A, p.B)))
            problems.Add($"levels {p.A} and {p.B}: {VARIETY}: the same track layout within {SAME_LAYOUT_DISTANCE} levels of each other");
        var shapes = byNumber.Values.Where(m => m.Shape.Length > 0).GroupBy(m => m.Shape).Where(g => g.Count() > 1);
        foreach (var g in shapes)
            problems.Add($"{Levels(g.Select(m => m.Number))}: {VARIETY}: play the same (the same board graph up to which carriage is which)");
        var all = findings.Pairs.SelectMany(p => new[] { p.A, p.B }).Concat(byNumber.Keys).Distinct();
        foreach (var g in Groups(all, findings.Pairs).Where(g => g.Count > MAX_GROUP && g.Any(byNumber.ContainsKey)))
            problems.Add($"{Levels(g)}: {VARIETY}: {g.Count} levels alike at {GROUP_SIMILARITY:0.0} similarity, at most {MAX_GROUP}");
    }

    private static void Pieces(Dictionary<int, LevelMeasure> byNumber, List<string> problems)
    {
        foreach (var m in byNumber.Values.OrderBy(m => m.Number))
        {
            foreach (var e in m.Mechanics.Where(e => e.Name != "*" && !e.Effect))
            {
                problems.Add($"level {m.Number}: {PIECES}: without {e.Kind} '{e.Name}' it plays the same (fewest {e.Fewest}, random wins " +
                    $"{Pct(e.RandomWinShare)} against {Pct(m.RandomWinShare)}, the same shortest wins)");
            }
        }
        foreach (var (number, kind) in LevelMeasure.Teaching)
        {
            if (!byNumber.TryGetValue(number, out var m))
                continue;
            if (!m.Kinds.SequenceEqual([kind]))
                problems.Add($"level {number}: {PIECES}: teaches the {kind} but has {(m.Kinds.Count == 0 ? "no mechanic" : string.Join(" and ", m.Kinds))}; it should have the {kind} alone");
            var all = m.Mechanics.FirstOrDefault(e => e.Kind == kind && e.Name == "*");
            if (all is not null)
            {
                double delta = Math.Abs(all.RandomWinShare - m.RandomWinShare);
                if (delta < TEACHING_SHARE - 1e-9)
                    problems.Add($"level {number}: {PIECES}: without its {kind} the random wins move by {delta * 100:0.0} points ({Pct(m.RandomWinShare)} to {Pct(all.RandomWinShare)}), at least {TEACHING_SHARE * 100:0} needed");
                if (all.GuideShows != true)
                    problems.Add($"level {number}: {PIECES}: the tutorial points at {(m.Guide is null ? "no carriage" : $"'{m.Guide}'")}, whose first tap does not show the {kind}");
            }
            for (int next = number + 1; next <= number + 2; next++)
            {
                if (!byNumber.TryGetValue(next, out var n))
                    continue;
                if (!n.Kinds.Contains(kind))
                    problems.Add($"level {next}: {PIECES}: has no {kind}, which level {number} teaches and the two levels after it develop");
                else if (n.Kinds.Count > 1)
                    problems.Add($"level {next}: {PIECES}: mixes the {kind} of level {number} with {string.Join(" and ", n.Kinds.Where(k => k != kind))} before level {number + 3}");
            }
        }
    }

    // A rule that counts over levels FROM and on looks only at a set that holds all of them.
    private static bool Covers(Dictionary<int, LevelMeasure> byNumber, int from, bool whole) =>
        byNumber.Count > 0 && byNumber.Keys.Max() is int last && last > from
        && (whole || last >= CAMPAIGN) && Enumerable.Range(from, last - from + 1).All(byNumber.ContainsKey);

    /// <summary>The campaign's length: a set that reaches it, from some level on, is checked as the campaign's end.</summary>
    public const int CAMPAIGN = 50;

    private static void Depth(Dictionary<int, LevelMeasure> byNumber, List<string> problems, bool whole)
    {
        foreach (var m in byNumber.Values.OrderBy(m => m.Number))
        {
            if (m.Fewest < 0)
                problems.Add($"level {m.Number}: {DEPTH}: no win within its budget of {m.FailStep}");
            else if (m.FailStep - m.Fewest is < 0 or > ValidateCommand.MAX_SPARE_MOVES)
                problems.Add($"level {m.Number}: {DEPTH}: budget {m.FailStep} leaves {m.FailStep - m.Fewest} spare over the fewest {m.Fewest}, 0 to {ValidateCommand.MAX_SPARE_MOVES} wanted");
            if (m.Fewest > LONGEST_MOST)
                problems.Add($"level {m.Number}: {DEPTH}: fewest {m.Fewest} moves, past {LONGEST_MOST}");
        }
        var late = byNumber.Values.Where(m => m.Number >= DEEP_FROM).ToList();
        if (Covers(byNumber, DEEP_FROM, whole))
        {
            var deep = late.Where(m => m.Fewest > m.Carriages).Select(m => m.Number).ToList();
            int needed = (late.Count + 2) / 3;
            if (deep.Count < needed)
                problems.Add($"{Levels(late.Select(m => m.Number))}: {DEPTH}: {deep.Count} need more taps than they have carriages ({(deep.Count == 0 ? "none" : string.Join(", ", deep))}), at least {needed} (a third) wanted");
        }
        var last = byNumber.Values.Where(m => m.Number >= LONGEST_FROM).ToList();
        if (Covers(byNumber, LONGEST_FROM, whole) && last.Max(m => m.Fewest) < LONGEST_LEAST)
            problems.Add($"{Levels(last.Select(m => m.Number))}: {DEPTH}: the fewest moves reach {last.Max(m => m.Fewest)}, {LONGEST_LEAST} to {LONGEST_MOST} wanted by the last level");
    }

    /// <summary>The levels of each window of <see cref="WINDOW"/> from <see cref="TRAPS_FROM"/> that holds no trap.</summary>
    public static List<(int From, int To)> WindowsWithoutTrap(Dictionary<int, LevelMeasure> byNumber)
    {
        var bare = new List<(int, int)>();
        for (int from = TRAPS_FROM; byNumber.ContainsKey(from + WINDOW - 1); from++)
        {
            bool all = Enumerable.Range(from, WINDOW).All(byNumber.ContainsKey);
            if (all && !Enumerable.Range(from, WINDOW).Any(n => byNumber[n].HasTrap))
                bare.Add((from, from + WINDOW - 1));
        }
        return bare;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Per block of <see cref="WINDOW"/> levels (1–5, 6–10, …): its spike (random wins at most half
    /// the block's median, the first such) and the rest after it (a later level of the block, or
    /// the first of the next, at or above the median); 0 where there is none.
    /// </summary>
    public static List<(int From, int Spike, int After)> Blocks(Dictionary<int, LevelMeasure> byNumber)
    {
        var blocks = new List<(int, int, int)>();
        for (int from = 1; byNumber.ContainsKey(from + WINDOW - 1); from += WINDOW)
        {
            if (!Enumerable.Range(from, WINDOW).All(byNumber.ContainsKey))
                continue;
            double median = Median(Enumerable.Range(from, WINDOW).Select(n => byNumber[n].RandomWinShare).ToList());
            int spike = 0, rest = 0;
            foreach (int n in Enumerable.Range(from, WINDOW).Where(n => byNumber[n].RandomWinShare <= median / 2 + 1e-9))
            {
                int after = Enumerable.Range(n + 1, from + WINDOW - n).FirstOrDefault(r => byNumber.TryGetValue(r, out var m) && m.RandomWinShare >= median - 1e-9);
                if (spike == 0 || (rest == 0 && after > 0))
                    (spike, rest) = (n, after);
                if (rest > 0)
                    break;
            }
            blocks.Add((from, spike, rest));
        }
        return blocks;
    }

    private static void Curve(Dictionary<int, LevelMeasure> byNumber, List<string> problems, bool whole)
    {
        foreach (var (from, to) in WindowsWithoutTrap(byNumber))
            problems.Add($"levels {from} to {to}: {CURVE}: no trap (a first tap that couples at once and loses) in these {WINDOW}");
        foreach (var (from, spike, rest) in Blocks(byNumber))
        {
            if (spike == 0)
                problems.Add($"levels {from} to {from + WINDOW - 1}: {CURVE}: no spike (random wins at most half the block's median)");
            else if (rest == 0)
                problems.Add($"levels {from} to {from + WINDOW - 1}: {CURVE}: no rest (random wins at the block's median or above) after the spike on level {spike}");
        }
        var loop = byNumber.Values.Where(m => m.Number >= REST_FROM).ToList();
        if (Covers(byNumber, REST_FROM, whole))
        {
            var rests = loop.Where(m => m.RandomWinShare >= REST_SHARE - 1e-9).Select(m => m.Number).ToList();
            if (rests.Count < MIN_RESTS)
                problems.Add($"{Levels(loop.Select(m => m.Number))}: {CURVE}: {rests.Count} levels with random wins of {REST_SHARE * 100:0} % or more ({(rests.Count == 0 ? "none" : string.Join(", ", rests))}), at least {MIN_RESTS} wanted");
        }
    }
}
