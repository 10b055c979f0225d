using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// The boards table beside each level (`LevelNNN.boards`, read by the game through
/// <see cref="BoardTable"/>): written from the level's whole board graph by `solve --tables`,
/// compared with a fresh graph by `solve --check`.
/// </summary>
internal static class BoardTables
{
    /// <summary>Boards a level's search may meet before the table is given up on.</summary>
    public const int MAX_BOARDS = LevelSolver.MAX_STATES;

    /// <summary>The table file of the level at <paramref name="resourcePath"/> (`Levels/Level003`).</summary>
    public static string FileOf(string assetsRoot, string resourcePath) =>
        Path.Combine(assetsRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + BoardTable.EXTENSION);

    /// <summary>The table of <paramref name="result"/>'s graph; null, with the reason, when its search did not see every board.</summary>
    public static BoardTable? FromResult(LevelSolver.Result result, out string? problem)
    {
        if (result.Graph is null)
        {
            problem = result.Problems.Count > 0 ? string.Join("; ", result.Problems) : "the search did not see every board";
            return null;
        }
        problem = null;
        return result.Graph.ToTable();
    }

    /// <summary>How the file at <paramref name="file"/> differs from <paramref name="expected"/>; null when it holds exactly that table.</summary>
    public static string? Compare(BoardTable expected, string file, string resourcePath)
    {
        string name = resourcePath + BoardTable.EXTENSION;
        if (!File.Exists(file))
            return $"no boards table {Path.GetFileName(file)}: run solve --tables {resourcePath}";
        byte[] bytes = File.ReadAllBytes(file);
        BoardTable stored;
        try
        {
            stored = BoardTable.Parse(bytes, name);
        }
        catch (AssetLoadException e)
        {
            return e.Message;
        }
        if (bytes.AsSpan().SequenceEqual(expected.ToBytes()))
            return null;
        if (!stored.Carriages.SequenceEqual(expected.Carriages))
            return $"{name}: written for the carriages {string.Join(", ", stored.Carriages)}, the level has {string.Join(", ", expected.Carriages)}: run solve --tables {resourcePath}";
        if (stored.Budget != expected.Budget)
            return $"{name}: written for a budget of {stored.Budget} moves, the level has {expected.Budget}: run solve --tables {resourcePath}";
        if (stored.StartKey != expected.StartKey)
            return $"{name}: written for another start board: run solve --tables {resourcePath}";
        var want = expected.Entries().ToDictionary(e => e.Key >> 32, e => (e.Fewest, e.Next));
        var have = stored.Entries().ToDictionary(e => e.Key >> 32, e => (e.Fewest, e.Next));
        int missing = want.Keys.Count(k => !have.ContainsKey(k));
        int extra = have.Keys.Count(k => !want.ContainsKey(k));
        int wrong = want.Count(p => have.TryGetValue(p.Key, out var h) && h != p.Value);
        return $"{name}: stale: the level reaches {want.Count} boards, the table holds {have.Count} ({missing} missing, {extra} the level no longer reaches, {wrong} with other fewest moves or next carriage): run solve --tables {resourcePath}";
    }

    /// <summary>Writes the tables of <paramref name="paths"/> (all the scene's levels when none), one level after the other in this session.</summary>
    public static int Write(LevelSession session, string root, IReadOnlyList<string> paths, TextWriter output, TextWriter error)
    {
        bool allGood = true;
        foreach (var path in paths)
        {
            var level = Resources.Load<GameObject>(path);
            var info = level?.GetComponent<LevelInfo>();
            if (level is null || info is null)
            {
                error.WriteLine($"{path}: not a level");
                allGood = false;
                continue;
            }
            var result = new LevelSolver(session, level).Solve(info.failStep, MAX_BOARDS, exhaustive: true);
            var table = FromResult(result, out string? problem);
            if (table is null)
            {
                error.WriteLine($"{path}: no table written: {problem}");
                allGood = false;
                continue;
            }
            string file = FileOf(root, path);
            byte[] bytes = table.ToBytes();
            File.WriteAllBytes(file, bytes);
            output.WriteLine($"wrote {Path.GetRelativePath(root, file)}: {table.Count} boards, {bytes.Length} bytes");
        }
        return allGood ? CommandLine.Success : CommandLine.Failure;
    }
}
