/*
 * Tests LevelRules.Check on hand-made measures, with no level loaded or searched. Good builds
 * fifty measures that raise no problem, and each theory case then breaks one rule, either by
 * changing measures through Set or by adding layout pairs. Check wraps both into findings, and the
 * case passes when some problem starts with the expected text. The fault names in Breaks must
 * match those in the test body, since an unknown name leaves the set unbroken and the case fails.
 */
namespace Shunt.Authoring.Tests.Levels;

public class DesignRulesTests
{
    /// <summary>
    /// Taking this piece away gives 3 moves and a 0.9 win share, which matches no level in Good (4,
    /// 5 or 11 moves, 0.2 or 0.6), so it counts as mattering.
    /// </summary>
    private static readonly MechanicEffect s_matters = new(Mechanic.GATE, "Gate", 3, 0.9, false, true);

    // Fifty levels that keep every rule: ten families of five, a spike (level 2 of each block)
    // and rests, a trap everywhere, the deep levels from 30 on, the tutorials as they should be.
    private static List<LevelMeasure> Good()
    {
        var levels = new List<LevelMeasure>();
        for (int n = 1; n <= 50; n++)
        {
            // Levels 11 to 13 hold the signal alone, because mixing it with a gate before level 14
            // is itself a broken rule.
            string kind = n switch
            {
                >= 11 and <= 13 => Mechanic.SIGNAL,
                >= 21 and <= 23 => Mechanic.ORE,
                _ => Mechanic.GATE,
            };
            // The last ten levels must reach 10 to 12 moves somewhere, and level 50 alone does so
            // with 11. The budget below is one more than the fewest, within the 0 to 2 spare
            // allowed.
            int fewest = n == 50 ? 11 : n >= 30 ? 5 : 4;
            var mechanics = new List<MechanicEffect> { s_matters with { Kind = kind } };
            // The "guide" case edits this second entry by index, so it must stay after the piece's
            // own.
            if (LevelMeasure.Teaching.ContainsKey(n))
                mechanics.Add(new MechanicEffect(kind, "*", 3, 0.9, false, true, GuideShows: true));
            levels.Add(new LevelMeasure(n, $"Levels/Level{n:000}", $"Family {(n - 1) / 5}", 4, fewest + 1, 10, fewest,
                (n - 1) % 5 == 1 ? 0.2 : 0.6, -1, -1, ["Red A"], ["Red A"], 1, [kind], mechanics, LevelMeasure.Teaching.ContainsKey(n) ? "Red A" : null, "", []));
        }
        return levels;
    }

    /// <summary>
    /// Takes a level number counted from 1 and changes the given list itself; the returned array is
    /// a copy of the whole list.
    /// </summary>
    private static LevelMeasure[] Set(List<LevelMeasure> levels, int number, Func<LevelMeasure, LevelMeasure> change)
    {
        levels[number - 1] = change(levels[number - 1]);
        return [.. levels];
    }

    private static List<string> Check(IReadOnlyList<LevelMeasure> levels, params LevelReport.LevelLayoutPair[] pairs) =>
        LevelRules.Check(new LevelReport.Findings(levels, [], pairs, []));

    [Fact]
    public void A_level_set_that_keeps_every_rule_has_no_problem() => Assert.Empty(Check(Good()));

    public static TheoryData<string, string> Breaks => new()
    {
        { "no family", "level 7: rule 1 (every board its own place): no family (LevelInfo.family)" },
        { "copy", "levels 22 and 23: rule 1 (every board its own place): the same board up to colour" },
        { "same layout", "levels 13 and 15: rule 1 (every board its own place): the same track layout within 3 levels of each other" },
        { "big group", "levels 1, 2, 3, 4, 5, 6: rule 1 (every board its own place): 6 levels alike at 0.8 similarity, at most 5" },
        { "same play", "levels 11, 28: rule 1 (every board its own place): play the same (the same board graph up to which carriage is which)" },
        { "idle piece", "level 15: rule 2 (every piece matters): without signal 'Signal 1' it plays the same" },
        { "guide", "level 11: rule 2 (every piece matters): the tutorial points at 'Red A', whose first tap does not show the signal" },
        { "mixed early", "level 12: rule 2 (every piece matters): mixes the signal of level 11 with gate before level 14" },
        { "spare", "level 40: rule 3 (depth): budget 9 leaves 3 spare over the fewest 6, 0 to 2 wanted" },
        { "short end", "levels 41, 42, 43, 44, 45, 46, 47, 48, 49, 50: rule 3 (depth): the fewest moves reach 9, 10 to 12 wanted" },
        { "no trap", "levels 15 to 19: rule 4 (traps and a curve): no trap" },
        { "early stuck", "level 4: rule 5 (no early dead end): a stuck board is reachable after 2 moves, before level 11" },
        { "early dead", "level 9: rule 5 (no early dead end): a board no number of moves can win is reachable after 3 moves, before level 11" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_rule_names_its_levels_and_the_rule(string fault, string problem)
    {
        var levels = Good();
        var pairs = new List<LevelReport.LevelLayoutPair>();
        // Cases made from layout pairs fall to the default and keep the good levels. "no trap"
        // ignores its running array: each Set changes the shared list, so the last array holds all
        // five changes.
        IReadOnlyList<LevelMeasure> set = fault switch
        {
            "no family" => Set(levels, 7, m => m with { Family = "" }),
            "same play" => Set([.. Set(levels, 11, m => m with { Shape = "1F" })], 28, m => m with { Shape = "1F" }),
            "idle piece" => Set(levels, 15, m => m with { Mechanics = [.. m.Mechanics, new(Mechanic.SIGNAL, "Signal 1", m.Fewest, m.RandomWinShare, true, false)] }),
            "guide" => Set(levels, 11, m => m with { Mechanics = [m.Mechanics[0], m.Mechanics[1] with { GuideShows = false }] }),
            "mixed early" => Set(levels, 12, m => m with { Kinds = [Mechanic.GATE, Mechanic.SIGNAL] }),
            "spare" => Set(levels, 40, m => m with { FailStep = 9, Fewest = 6 }),
            "short end" => Set(levels, 50, m => m with { Fewest = 9, FailStep = 10 }),
            "no trap" => Enumerable.Range(15, 5).Aggregate(levels.ToArray(), (all, n) => Set(levels, n, m => m with { CouplingLosingFirstTaps = [] })),
            "early stuck" => Set(levels, 4, m => m with { FewestToStuck = 2 }),
            // Lost in the moves left but winnable with more: a fail with a free retry, no dead end.
            "early dead" => Set([.. Set(levels, 9, m => m with { FewestToDead = 3 })], 8, m => m with { FewestToLost = 1, FewestToDead = -1 }),
            _ => levels,
        };
        if (fault == "copy")
            pairs.Add(new(22, 23, 1, true));
        if (fault == "same layout")
            pairs.Add(new(13, 15, 1, false));
        // Five pairs chain levels 1-2 up to 5-6. Levels 1 and 6 are never paired directly, yet all
        // six must be reported as one group.
        if (fault == "big group")
            pairs.AddRange(Enumerable.Range(1, 5).Select(n => new LevelReport.LevelLayoutPair(n, n + 1, 0.85, false)));

        var problems = Check(set, [.. pairs]);

        // Only the start is compared, and other problems may appear beside it, since one change
        // can break several rules.
        Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        // Bites only in "early dead", the one case that changes level 8.
        Assert.DoesNotContain(problems, p => p.StartsWith("level 8: rule 5", StringComparison.Ordinal));
    }
}
