using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// A level's proven solution, committed beside it as `LevelNNN.solution.json`: the taps, named
/// by carriage, and the fewest moves they take. Replaying it from a fresh load must win, so a
/// test can prove the level without searching again.
/// </summary>
internal sealed record LevelSolution(int Moves, IReadOnlyList<LevelSolver.Tap> Taps)
{
    public const string EXTENSION = ".solution.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>The solution file of the level at <paramref name="resourcePath"/> (`Levels/Level003`).</summary>
    public static string FileOf(string assetsRoot, string resourcePath) =>
        Path.Combine(assetsRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + EXTENSION);

    public void Write(string file)
    {
        var taps = new JsonArray();
        foreach (var tap in Taps)
        {
            var entry = new JsonObject { ["carriage"] = tap.Carriage };
            if (tap.Free)
                entry["refused"] = true;
            taps.Add(entry);
        }
        var root = new JsonObject { ["moves"] = Moves, ["taps"] = taps };
        File.WriteAllText(file, root.ToJsonString(s_json) + "\n");
    }

    /// <summary>Reads a solution file; a broken one is refused with the file and the place.</summary>
    public static LevelSolution Read(string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not JSON: {e.Message}");
        }
        if (root is not JsonObject obj)
            throw new InvalidDataException($"{file}: expected an object with 'moves' and 'taps'");
        if (obj["moves"] is not JsonValue movesValue || !movesValue.TryGetValue(out int moves) || moves < 0)
            throw new InvalidDataException($"{file}: 'moves': expected a whole number of at least 0");
        if (obj["taps"] is not JsonArray array)
            throw new InvalidDataException($"{file}: 'taps': expected an array");
        var taps = new List<LevelSolver.Tap>();
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject entry || entry["carriage"] is not JsonValue name || !name.TryGetValue(out string? carriage) || string.IsNullOrEmpty(carriage))
                throw new InvalidDataException($"{file}: taps[{i}]: expected {{\"carriage\": NAME}}");
            bool refused = entry["refused"] is JsonValue r && r.TryGetValue(out bool b) && b;
            taps.Add(new LevelSolver.Tap(carriage, refused));
        }
        int counted = taps.Count(t => !t.Free);
        if (counted != moves)
            throw new InvalidDataException($"{file}: 'moves' is {moves} but the taps spend {counted}");
        return new LevelSolution(moves, taps);
    }
}
