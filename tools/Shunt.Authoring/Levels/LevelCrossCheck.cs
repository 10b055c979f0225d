using System.Diagnostics;
using System.Globalization;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// `solve --cross-check`: every level searched to the end of its budget twice, as the solver
/// searches it (on its compact board, or by snapshots of the scene where the compact board does
/// not follow the level) and by replaying every board's taps in the game from a fresh load, and
/// the two answers compared (fewest moves, boards, moves between them, wasting taps, stuck boards, random wins).
/// The replays are slow, so each level runs in a process of its own, as many at once as there
/// are cores.
/// </summary>
internal static class LevelCrossCheck
{
    public const string CROSS_ONE = "--cross-check-one";

    /// <summary>What an exhaustive search found, as one line: equal lines, equal searches.</summary>
    public static string Describe(LevelSolver.Result? result)
    {
        if (result is null)
            return "(no result)";
        ulong digest = 14695981039346656037UL;
        void Add(ulong v) => digest = (digest ^ v) * 1099511628211UL;
        int moves = 0;
        if (result.Graph is { } graph)
        {
            foreach (var board in graph.Boards.Values.OrderBy(b => b.Key))
            {
                Add(board.Key);
                Add((ulong)board.Depth);
                foreach (var move in board.Moves.OrderBy(m => m.Carriage))
                {
                    moves++;
                    Add((ulong)move.Carriage * 4 + (move.Free ? 1UL : 0) + (move.Wins ? 2UL : 0));
                    Add(move.Wins ? 0 : move.To);
                }
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"fewest {(result.Solution is null ? "none" : result.Moves)}, {result.States} boards, {moves} moves between them (digest {digest:x16}), {result.WastedTaps} wasting taps, {(result.Trap is null ? "no stuck board" : "a stuck board")}, random wins {result.RandomWinShare:R}{(result.Problems.Count > 0 ? "; " + string.Join("; ", result.Problems) : "")}");
    }

    /// <summary>Both searches of one level; null when they agree, else both lines.</summary>
    public static string? One(LevelSession session, string path)
    {
        var level = Resources.Load<GameObject>(path);
        if (level?.GetComponent<LevelInfo>() is null)
            return $"{path}: not a level";
        var solver = new LevelSolver(session, level);
        var clock = Stopwatch.StartNew();
        // What the solver uses: the compact board, or where it does not follow the level, snapshots of the scene.
        var compact = solver.SearchCompact(null, LevelSolver.MAX_STATES, exhaustive: true);
        string how = "compact";
        if (compact is null)
        {
            how = $"by snapshots, as the compact board does not follow it ({solver.LastUnsupported})";
            compact = solver.Search(null, LevelSolver.MAX_STATES, exhaustive: true, snapshots: true);
        }
        double compactMs = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var game = solver.Search(null, LevelSolver.MAX_STATES, exhaustive: true, snapshots: false);
        double gameMs = clock.Elapsed.TotalMilliseconds;
        string a = Describe(compact), b = Describe(game);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {a} ({compactMs:0} ms {how}, {gameMs:0} ms by replays)"));
        return a == b ? null : $"{path}: the solver's search ({how}) and the game's replays differ:\n  solver:  {a}\n  replays: {b}";
    }

    public static int Run(IReadOnlyList<string> paths, IReadOnlyList<string> scene, string root, TextWriter output, TextWriter error)
    {
        var clock = Stopwatch.StartNew();
        int failed = 0;
        foreach (var (path, code, text) in LevelProof.RunPerLevel(paths, scene, CROSS_ONE, root))
        {
            output.Write(text);
            if (code != CommandLine.Success)
            {
                failed++;
                if (text.Length == 0)
                    error.WriteLine($"{path}: the cross-check ended with code {code}");
            }
        }
        output.WriteLine($"solve --cross-check: {paths.Count - failed} of {paths.Count} levels the same both ways, in {clock.Elapsed.TotalSeconds:0.0} s on {Environment.ProcessorCount} cores");
        return failed == 0 ? CommandLine.Success : CommandLine.Failure;
    }
}
