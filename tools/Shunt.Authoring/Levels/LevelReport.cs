/*
 * Turns a set of level paths into one Findings value that the printed report, the Markdown page
 * and the design rules read. Gather starts a child process per path through LevelProof.RunChild;
 * each child runs MeasureOne, which prints its measure as one line of text, and Gather parses that
 * line back. The parent process then loads the layouts of the scene's list itself, and Compare and
 * Nearest work out the likenesses from them. Level numbers are places in that list counted from 1,
 * with 0 for a level outside it.
 */
using System.Diagnostics;
using System.Globalization;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Measures levels, one child process per level (the game keeps scene-wide state), as many at
/// once as there are cores, and puts the answers beside the layouts of every level of the list.
/// </summary>
internal static partial class LevelReport
{
    /// <summary>
    /// The mode argument that Gather hands to each child; the child gets it after the root,
    /// followed by the level's path and number.
    /// </summary>
    public const string MEASURE_ONE = "--measure-one";

    /// <summary>
    /// What the report and the rules know of a level set: its measures, and the likeness of every
    /// pair of levels of the whole list (so a level of the set is also compared with the others).
    /// <paramref name="Whole"/>: the set is the whole list, so rules that count across it apply.
    /// </summary>
    public sealed record Findings(IReadOnlyList<LevelMeasure> Measures, IReadOnlyList<Likeness> Nearest, IReadOnlyList<LevelLayoutPair> Pairs, IReadOnlyList<string> Failures, bool Whole = true);

    /// <summary>A level's nearest other level of the list, by <see cref="LevelLayout.Similarity"/>.</summary>
    public sealed record Likeness(int Number, int Nearest, double Similarity);

    /// <summary>Two levels of the list and how alike their tracks are.</summary>
    public sealed record LevelLayoutPair(int A, int B, double Similarity, bool Copy);

    /// <summary>
    /// The child's half of Gather: the line from ToLine must stay readable by
    /// LevelMeasure.FromLine, since that text is how the measure gets back to the parent. The two
    /// exception types caught become a message and a failure code; others escape.
    /// </summary>
    public static int MeasureOne(LevelSession session, string path, int number, TextWriter output, TextWriter error)
    {
        try
        {
            output.WriteLine(LevelMeasure.Of(session, path, number).ToLine());
            return CommandLine.Success;
        }
        catch (Exception e) when (e is InvalidOperationException or AssetLoadException)
        {
            error.WriteLine($"{path}: {e.Message}");
            return CommandLine.Failure;
        }
    }

    /// <summary>Layouts of every level of the scene's list, by number from 1.</summary>
    public static Dictionary<int, LevelLayout> Layouts(IReadOnlyList<string> scene)
    {
        var layouts = new Dictionary<int, LevelLayout>();
        for (int i = 0; i < scene.Count; i++)
        {
            // A path that loads as null leaves a gap and does not shift later levels: if the
            // second of three is missing, the keys are 1 and 3.
            if (Resources.Load<GameObject>(scene[i]) is { } level)
                layouts[i + 1] = LevelLayout.Of(level);
        }
        return layouts;
    }

    /// <summary>Every pair of levels, compared once.</summary>
    public static List<LevelLayoutPair> Compare(IReadOnlyDictionary<int, LevelLayout> layouts)
    {
        // Sorted numbers with j starting above i give each pair once, with A below B, so 4 levels
        // make 6 pairs.
        var numbers = layouts.Keys.Order().ToList();
        var pairs = new List<LevelLayoutPair>();
        for (int i = 0; i < numbers.Count; i++)
        {
            for (int j = i + 1; j < numbers.Count; j++)
            {
                double s = LevelLayout.Similarity(layouts[numbers[i]], layouts[numbers[j]], out bool copy);
                pairs.Add(new LevelLayoutPair(numbers[i], numbers[j], s, copy));
            }
        }
        return pairs;
    }

    /// <summary>
    /// Gives the most similar other level for each number, a tie going to the lower-numbered one:
    /// if level 4 is equally like 2 and 7, it gets 2. A number that is in no pair gets no entry, so
    /// look results up by Number, not by position.
    /// </summary>
    public static List<Likeness> Nearest(IEnumerable<int> numbers, IReadOnlyList<LevelLayoutPair> pairs)
    {
        var result = new List<Likeness>();
        foreach (int n in numbers)
        {
            var best = pairs.Where(p => p.A == n || p.B == n).OrderByDescending(p => p.Similarity).ThenBy(p => p.A == n ? p.B : p.A).FirstOrDefault();
            if (best is not null)
                result.Add(new Likeness(n, best.A == n ? best.B : best.A, best.Similarity));
        }
        return result;
    }

    /// <summary>Measures <paramref name="paths"/>, telling <paramref name="progress"/> as each level is done.</summary>
    public static Findings Gather(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, TextWriter progress)
    {
        var measures = new List<LevelMeasure>();
        var failures = new List<string>();
        int done = 0;
        var clock = Stopwatch.StartNew();
        // Each iteration writes only its own slot, so the results need no lock and keep the order
        // of the paths whichever child ends first.
        var results = new (string Path, int Code, string Output)[paths.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.For(0, paths.Count, options, i =>
        {
            results[i] = LevelProof.RunChild(root, MEASURE_ONE, paths[i], LevelProof.IndexOf(scene, paths[i]) + 1);
            // The lock guards the shared counter as well as the writer, because the increment
            // happens while the message is being built.
            lock (progress)
                progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  measured {++done} of {paths.Count}: {paths[i]} ({clock.Elapsed.TotalSeconds:0} s)"));
        });
        foreach (var (path, code, text) in results)
        {
            LevelMeasure? m = null;
            // The text holds the child's stdout and stderr together, so the first line that parses
            // as a measure is taken and the rest are passed over. Trimming the carriage return
            // lets Windows line ends parse too.
            foreach (var line in text.Split('\n'))
                m ??= LevelMeasure.FromLine(line.TrimEnd('\r'));
            // A measure counts only if the child also succeeded; otherwise the child's own output
            // becomes the failure text.
            if (code != CommandLine.Success || m is null)
                failures.Add(text.Length > 0 ? text.TrimEnd() : $"{path}: the measure ended with code {code}");
            else
                measures.Add(m);
        }
        // Layouts come from the whole scene list even when few paths are measured, so the nearest
        // level may lie outside the measured set.
        var pairs = Compare(Layouts(scene));
        bool whole = scene.All(paths.Contains);
        // Number 0 is dropped because layouts are keyed from 1, so a level outside the list has no
        // pairs to search.
        return new Findings(measures, Nearest(measures.Select(m => m.Number).Where(n => n > 0), pairs), pairs, failures, whole);
    }

    /// <summary>"11,12", "26-30" or "3,11-13,21": level numbers of the list.</summary>
    public static bool TryParseNumbers(string text, int count, out List<int> numbers, out string problem)
    {
        numbers = [];
        problem = "";
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // A single number gives one element, so both ends are the same: "7" is 7 to 7. "1-2-3"
            // splits into "1" and "2-3", and the second fails to parse. On a failure the list may
            // already hold numbers from earlier parts.
            var ends = part.Split('-', 2);
            if (!int.TryParse(ends[0], out int from) || !int.TryParse(ends[^1], out int to) || from < 1 || to < from || to > count)
            {
                problem = $"--levels: '{part}' is not a level number or range of levels 1 to {count}";
                return false;
            }
            for (int n = from; n <= to; n++)
            {
                // Overlaps are kept once, in the order typed: "3,2-4" gives 3, 2, 4.
                if (!numbers.Contains(n))
                    numbers.Add(n);
            }
        }
        // Reached with nothing collected when the text is empty or only commas, since empty parts
        // are removed.
        if (numbers.Count == 0)
            problem = "--levels needs level numbers, such as 11,12 or 26-30";
        return numbers.Count > 0;
    }

    private static string Pct(double share) => double.IsNaN(share) ? "?" : (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private static string Names(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    /// <summary>One level's measures as text, for a designer at work on it.</summary>
    public static void WriteLevel(TextWriter output, LevelMeasure m, Likeness? nearest)
    {
        var inv = CultureInfo.InvariantCulture;
        string family = m.Family.Length == 0 ? "no family" : $"family {m.Family}";
        string fewest = m.Fewest < 0 ? "NO WIN in the budget" : $"fewest {m.Fewest}";
        // A negative fewest means no win, so the spare moves are left out: subtracting it would
        // add to the budget.
        output.WriteLine($"level {m.Number} ({m.Path}), {family}: {fewest} with {m.Carriages} carriages, budget {m.FailStep}" +
            (m.Fewest < 0 ? "" : $" ({m.FailStep - m.Fewest} spare)") + $", {m.States} boards, random wins {Pct(m.RandomWinShare)}");
        output.WriteLine($"  pieces: {m.Pieces}");
        if (nearest is not null)
            output.WriteLine(string.Create(inv, $"  nearest level: {nearest.Nearest}, similarity {nearest.Similarity:0.00}"));
        output.WriteLine(m.LosingFirstTaps.Count == 0 ? "  no first tap loses" : $"  first taps that lose: {Names(m.LosingFirstTaps)}");
        output.WriteLine(m.HasTrap ? $"  trap: coupling at once loses for {Names(m.CouplingLosingFirstTaps)}" : "  no trap (no first tap that couples at once loses)");
        output.WriteLine(m.FewestToStuck < 0 ? "  no stuck board" : $"  stuck board after {m.FewestToStuck} moves at the soonest");
        output.WriteLine(m.FewestToLost < 0 ? "  no lost board" : $"  lost board (cannot be won in the moves left) after {m.FewestToLost} moves at the soonest");
        // Null prints nothing, a negative number says that no dead board was found, and zero or
        // more is the move count.
        if (m.FewestToDead is int dead)
            output.WriteLine(dead < 0 ? "  no dead board (one that no number of moves can win)" : $"  dead board (no number of moves can win it) after {dead} moves at the soonest");
        // A count that has reached the cap is shown as a lower bound.
        output.WriteLine($"  shortest wins: {m.ShortestWins}{(m.ShortestWins >= LevelMetrics.MAX_SHORTEST_WINS ? " or more" : "")}{(m.OneWin is null ? "" : $", one of them: {m.OneWin}")}");
        foreach (var e in m.Mechanics)
        {
            string what = e.Name == "*" ? $"every {e.Kind}" : $"{e.Kind} '{e.Name}'";
            string f = e.Fewest < 0 ? "no win" : $"fewest {e.Fewest}";
            // The difference is in percentage points with its sign: 0.20 rising to 0.35 prints
            // +15.0.
            string delta = string.Create(inv, $"{(e.RandomWinShare - m.RandomWinShare) * 100:+0.0;-0.0;0.0}");
            string guide = e.GuideShows is bool shows ? (shows ? $"; the tutorial's '{m.Guide}' shows it" : $"; the tutorial's '{m.Guide}' does NOT show it") : "";
            output.WriteLine($"  without {what}: {f}, random wins {Pct(e.RandomWinShare)} ({delta} points), " +
                $"{(e.SameWins ? "same" : "other")} shortest wins: {(e.Effect ? "matters" : "NO EFFECT")}{guide}");
        }
        foreach (var p in m.Problems)
            output.WriteLine($"  problem: {p}");
    }
}
