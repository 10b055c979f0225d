using System.Globalization;
using System.Text;

namespace Shunt.Authoring;

internal static partial class LevelReport
{
    /// <summary>`solve --report`: the measures printed level by level, or, given <paramref name="markdown"/>, written as the levels page and its plot.</summary>
    public static int Run(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, string? markdown, TextWriter output, TextWriter error)
    {
        var findings = Gather(paths, scene, root, error);
        foreach (var failure in findings.Failures)
            error.WriteLine(failure);
        var problems = LevelRules.Check(findings);
        if (markdown is null)
        {
            foreach (var m in findings.Measures.OrderBy(m => m.Number))
                WriteLevel(output, m, findings.Nearest.FirstOrDefault(n => n.Number == m.Number));
            output.WriteLine(problems.Count == 0
                ? $"design rules: none broken by these {findings.Measures.Count} levels"
                : $"design rules: {problems.Count} problems (checked by solve --check):");
            foreach (var p in problems)
                output.WriteLine($"  {p}");
        }
        else
        {
            string png = Path.ChangeExtension(markdown, null) + "-ramp.png";
            File.WriteAllBytes(png, RampPlot.Draw(findings.Measures));
            File.WriteAllText(markdown, Markdown(findings, problems, Path.GetFileName(png)));
            output.WriteLine($"wrote {markdown} and {png} ({findings.Measures.Count} levels)");
        }
        return findings.Failures.Count == 0 ? CommandLine.Success : CommandLine.Failure;
    }

    /// <summary>The design rules, for `solve --check`.</summary>
    public static int CheckRules(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, TextWriter output, TextWriter error)
    {
        var findings = Gather(paths, scene, root, TextWriter.Null);
        foreach (var failure in findings.Failures)
            error.WriteLine(failure);
        var problems = LevelRules.Check(findings);
        foreach (var p in problems)
            error.WriteLine(p);
        output.WriteLine($"solve --check, design rules: {problems.Count} problems in {findings.Measures.Count} levels");
        return problems.Count == 0 && findings.Failures.Count == 0 ? CommandLine.Success : CommandLine.Failure;
    }

    private static string Markdown(Findings findings, List<string> problems, string png)
    {
        var inv = CultureInfo.InvariantCulture;
        var measures = findings.Measures.Where(m => m.Number > 0).OrderBy(m => m.Number).ToList();
        var byNumber = measures.ToDictionary(m => m.Number);
        var sb = new StringBuilder();
        void Line(string text = "") => sb.Append(text).Append('\n');
        Line("# The levels");
        Line();
        Line("Written by `dotnet run --project tools/Shunt.Authoring -- solve --report docs/levels.md`; do not edit by hand.");
        Line("Each level is played in the headless game over its whole board graph: every board reachable");
        Line("within its budget with the game's own tap ray. After level 50, play cycles through levels 31 to 50.");
        Line();
        Line("- *Fewest*: the fewest moves that win; *carriages*: how many there are to couple (a level whose");
        Line("  fewest is above its carriages makes some carriage move twice).");
        Line("- *Random wins*: the share of games won within the budget by a player who taps, each time, any");
        Line("  one of the taps the board offers (a carriage that will go, or a refused tap that still changes");
        Line("  the board), all equally likely; a win needs a move left to make it.");
        Line("- *Losing first taps*: first taps after which the level cannot be won in the moves left; a *trap*");
        Line("  is one of them that couples its carriage into its train at once (the tap a player tries first).");
        Line("- *To stuck*: the fewest moves to a board where moves are left and no carriage will go; *to lost*:");
        Line("  the fewest moves to a board that cannot be won in the moves left; *to dead* (levels 1 to 10): the");
        Line($"  fewest moves to a board no number of moves can win (searched to {LevelMeasure.DEAD_REACH} times the budget); \"–\" when there is none.");
        Line("- *Nearest*: the most alike other level by the cells the tracks cover (see docs/authoring.md).");
        Line("- *No effect*: gates (with their pads), signals and ore heaps that, taken out, leave the fewest");
        Line("  moves, the random wins (within 5 points) and the set of shortest wins as they were.");
        Line();
        Line($"![The ramp: fewest moves, board states and random wins per level]({png})");
        Line();
        Line("Every level as the game draws it, side by side: [levels-sheet.png](levels-sheet.png) (written by the tool's `sheet` command).");
        Line();
        Line("| Level | Family | Fewest | Carriages | Budget | States | Random wins | Losing first taps | Trap | To stuck | To lost | To dead | Nearest | No effect | Pieces |");
        Line("|---:|---|---:|---:|---:|---:|---:|---:|---|---:|---:|---:|---|---|---|");
        foreach (var m in measures)
        {
            var near = findings.Nearest.FirstOrDefault(n => n.Number == m.Number);
            string nearest = near is null ? "–" : string.Create(inv, $"{near.Nearest} ({near.Similarity:0.00})");
            var idle = m.Mechanics.Where(e => e.Name != "*" && !e.Effect).Select(e => $"{e.Kind} '{e.Name}'").ToList();
            string trap = m.HasTrap ? string.Join(", ", m.CouplingLosingFirstTaps.Select(n => $"'{n}'")) : "no";
            Line(string.Create(inv,
                $"| {m.Number} | {(m.Family.Length == 0 ? "–" : m.Family)} | {(m.Fewest < 0 ? "none" : m.Fewest)} | {m.Carriages} | {m.FailStep} | {m.States} | {m.RandomWinShare * 100:0.0} % | " +
                $"{m.LosingFirstTaps.Count} | {trap} | {Dash(m.FewestToStuck)} | {Dash(m.FewestToLost)} | {(m.FewestToDead is int dead ? Dash(dead) : "")} | {nearest} | {(idle.Count == 0 ? "–" : string.Join(", ", idle))} | {m.Pieces} |"));
        }
        Line();
        Line("## Variety");
        Line();
        var families = LevelRules.Families(measures);
        if (families.Count == 0)
            Line("No level names its family yet (LevelInfo.family).");
        else
        {
            Line($"{families.Count} families:");
            Line();
            foreach (var (name, levels) in families.OrderBy(f => f.Value[0]))
                Line($"- {name}: levels {string.Join(", ", levels)}");
            var none = measures.Where(m => m.Family.Length == 0).Select(m => m.Number).ToList();
            if (none.Count > 0)
                Line($"- no family: levels {string.Join(", ", none)}");
        }
        Line();
        var groups = LevelRules.Groups(byNumber.Keys, findings.Pairs);
        var largest = groups.FirstOrDefault() ?? [];
        int layouts = LevelRules.Groups(byNumber.Keys, findings.Pairs.Where(p => p.Similarity >= 1 - 1e-9).ToList(), 1).Count;
        Line($"Distinct track layouts: {layouts}. Largest group at {LevelRules.GROUP_SIMILARITY:0.0} similarity: {largest.Count} levels ({string.Join(", ", largest)}).");
        foreach (var g in LevelRules.Groups(byNumber.Keys, findings.Pairs.Where(p => p.Similarity >= 1 - 1e-9).ToList(), 1).Where(g => g.Count > 1))
            Line($"- the same track layout: levels {string.Join(", ", g)}");
        foreach (var p in findings.Pairs.Where(p => p.Copy))
            Line($"- levels {p.A} and {p.B} are the same board up to colour");
        foreach (var g in measures.Where(m => m.Shape.Length > 0).GroupBy(m => m.Shape).Where(g => g.Count() > 1))
            Line($"- levels {string.Join(" and ", g.Select(m => m.Number))} play the same (the same board graph up to which carriage is which)");
        Line();
        Line("## Pieces, depth and the curve");
        Line();
        var effects = measures.SelectMany(m => m.Mechanics.Where(e => e.Name != "*")).ToList();
        Line($"Pieces taken out: {effects.Count}; without effect: {effects.Count(e => !e.Effect)}.");
        var late = measures.Where(m => m.Number >= LevelRules.DEEP_FROM).ToList();
        var deep = late.Where(m => m.Fewest > m.Carriages).Select(m => m.Number).ToList();
        Line($"Levels {LevelRules.DEEP_FROM} and on that need more taps than they have carriages: {deep.Count} of {late.Count}{(deep.Count == 0 ? "" : $" ({string.Join(", ", deep)})")}.");
        var traps = measures.Where(m => m.HasTrap).Select(m => m.Number).ToList();
        Line($"Levels with a trap: {(traps.Count == 0 ? "none" : string.Join(", ", traps))}.");
        var bare = LevelRules.WindowsWithoutTrap(byNumber);
        Line($"Windows of {LevelRules.WINDOW} levels from level {LevelRules.TRAPS_FROM} without a trap: {(bare.Count == 0 ? "none" : string.Join(", ", bare.Select(w => $"{w.From}–{w.To}")))}.");
        Line("Blocks of 5 (spike: random wins at most half the block's median; rest: a later level at the median or above): " +
            string.Join("; ", LevelRules.Blocks(byNumber).Select(b => $"{b.From}–{b.From + LevelRules.WINDOW - 1}: spike {Dash(b.Spike == 0 ? -1 : b.Spike)}, rest {Dash(b.After == 0 ? -1 : b.After)}")) + ".");
        Line();
        Line("## Each piece taken out");
        Line();
        Line("Each gate (with its pads), signal and ore heap taken out and the level searched again; on the tutorial");
        Line("levels also every piece of the mechanic they teach at once (\"every\"), and whether the tutorial's carriage shows it.");
        Line();
        Line("| Level | Piece | Fewest | Random wins | Shortest wins | Effect |");
        Line("|---:|---|---:|---:|---|---|");
        foreach (var m in measures)
        {
            foreach (var e in m.Mechanics)
            {
                string what = e.Name == "*" ? $"every {e.Kind}" : $"{e.Kind} '{e.Name}'";
                string guide = e.GuideShows is bool shows ? (shows ? $"; the tutorial's '{m.Guide}' shows it" : $"; the tutorial's '{m.Guide}' does not show it") : "";
                Line(string.Create(inv, $"| {m.Number} | {what} | {Dash(m.Fewest)} → {(e.Fewest < 0 ? "none" : e.Fewest)} | " +
                    $"{m.RandomWinShare * 100:0.0} % → {e.RandomWinShare * 100:0.0} % | {(e.SameWins ? "the same" : "others")} | {(e.Effect ? "matters" : "none")}{guide} |"));
            }
        }
        Line();
        Line("## Design rules");
        Line();
        Line("`solve --check` fails on these:");
        Line();
        if (problems.Count == 0)
            Line("None: every rule holds.");
        foreach (var p in problems)
            Line($"- {p}");
        return sb.ToString();
    }

    private static string Dash(int n) => n < 0 ? "–" : n.ToString(CultureInfo.InvariantCulture);
}
