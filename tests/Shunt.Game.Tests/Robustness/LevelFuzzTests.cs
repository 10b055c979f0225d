/*
 * Feeds damaged copies of the shipped levels to the loader, the level check and a play session,
 * and demands that each is refused in a set form or played through. A generated case picks a level
 * and one to three changes; the JSON tree is parsed, changed in turn and written as a level file
 * into a temporary copy of the assets, where its references to other assets can still resolve.
 * Starting that level gives one of three outcomes, which the test tallies. The cases share that
 * one copy and overwrite the same level file, so they must run one at a time.
 */
using System.Text.Json.Nodes;
using CsCheck;
using Shunt.Engine;
using Xunit.Abstractions;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// Shipped levels mutated in their structure: wrong types, missing fields, references to nothing,
/// extreme and non-finite numbers, emptied and doubled lists. Each start either refuses the
/// level with <c>file: place: problem</c> (at load or in the level check), or plays it: every
/// carriage tapped, the game running on, and no exception out of a frame.
/// </summary>
public sealed class LevelFuzzTests : FreshStart
{
    private const string FUZZ_LEVEL = "Levels/Fuzz";
    private const string FUZZ_FILE = FUZZ_LEVEL + ".prefab.json";

    private readonly ITestOutputHelper _output;

    public LevelFuzzTests(ITestOutputHelper output) => _output = output;

    private static readonly Lazy<(string Root, string[] Levels)> s_content = new(CopyContent);

    /// <summary>A private copy of the content, so the mutated level can sit under a resource root beside what it uses.</summary>
    private static (string, string[]) CopyContent()
    {
        string root = Path.Combine(Path.GetTempPath(), $"shunt-level-fuzz-{Environment.ProcessId}");
        // An earlier process with the same id may have left this folder behind, and File.Copy
        // throws when its target exists.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
        foreach (var file in Directory.EnumerateFiles(RepoPaths.AssetsFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(RepoPaths.AssetsFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        // The texts are read before any fuzz level is written, so mutations start from shipped
        // content only. Ordinal order ties an index to the same level whatever order the file
        // system lists, which a repeatable seed depends on.
        var levels = Directory.GetFiles(Path.Combine(root, "Levels"), "*.prefab.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        return (root, levels);
    }

    private enum Mutation
    {
        WrongType,
        Remove,
        DanglingReference,
        ExtremeNumber,
        NonFiniteNumber,
        EmptyList,
        DoubledElement,
    }

    /// <summary>
    /// Site and Pick are raw non-negative numbers, reduced modulo the number of choices when the
    /// change is applied, since that number is known only then: Site 17 among 5 candidates takes
    /// index 2.
    /// </summary>
    private readonly record struct Change(Mutation Kind, int Site, int Pick);

    private readonly record struct Case(int Level, Change[] Changes);

    // Most changes to a field's type stop the load; changes to numbers and lists reach play more often.
    private static readonly Gen<Mutation> s_kinds = Gen.Frequency(
        (2, Mutation.WrongType), (2, Mutation.Remove), (1, Mutation.DanglingReference), (4, Mutation.ExtremeNumber),
        (1, Mutation.NonFiniteNumber), (1, Mutation.EmptyList), (2, Mutation.DoubledElement));

    /// <summary>
    /// Static initialisers run in textual order, so this field must stay below s_kinds.
    /// </summary>
    private static readonly Gen<Case> s_cases =
        Gen.Select(Gen.Int[0, 1000], Gen.Select(s_kinds, Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue],
            (kind, site, pick) => new Change(kind, site, pick)).Array[1, 3], (level, changes) => new Case(level, changes));

    private static readonly JsonNode?[] s_wrongValues = ["x", 5, true, null, new JsonArray(), new JsonObject(), -1, 0.5];
    /// <summary>
    /// Values at and past the edges of float and int: 3.4e38 still fits a float, 1e39 does not,
    /// 1e-300 rounds to zero in one, and 2147483648 is one more than the largest int.
    /// </summary>
    private static readonly double[] s_extremes = [1e30, -1e30, 3.4e38, 1e39, -1e39, 1e300, 1e-45, 0, -0.0, 2147483647, -2147483648, 4294967296, 1e-300];
    /// <summary>
    /// JSON has no literal for these, so they go in as strings where a number stood.
    /// </summary>
    private static readonly string[] s_nonFinite = ["NaN", "Infinity", "-Infinity", "nan", "1e999"];

    private static string Mutate(Case c)
    {
        var levels = s_content.Value.Levels;
        var root = JsonNode.Parse(levels[c.Level % levels.Length])!;
        foreach (var change in c.Changes)
            Apply(root, change);
        return root.ToJsonString();
    }

    private static void Apply(JsonNode root, Change change)
    {
        var sites = new List<JsonNode>();
        // Collected afresh for each change, because the one before may have removed, replaced or
        // added nodes.
        Collect(root, sites);
        // The default arm, for WrongType and Remove, takes any node but the root, which has no
        // parent to be replaced in or removed from.
        bool Wants(JsonNode n) => change.Kind switch
        {
            Mutation.ExtremeNumber or Mutation.NonFiniteNumber => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number,
            Mutation.EmptyList or Mutation.DoubledElement => n is JsonArray { Count: > 0 },
            Mutation.DanglingReference => n is JsonValue s && s.GetValueKind() == System.Text.Json.JsonValueKind.String
                && s.Parent is JsonObject p && s.GetPropertyName() is "ref" or "prefab" or "asset" && p is not null,
            _ => n.Parent is not null,
        };
        var candidates = sites.Where(Wants).ToList();
        if (candidates.Count == 0)
            return;
        var node = candidates[change.Site % candidates.Count];
        switch (change.Kind)
        {
            case Mutation.WrongType:
                // A JsonNode can have only one parent, and s_wrongValues is shared by all cases,
                // so a clone goes into the tree; attaching the shared node a second time would
                // throw.
                Replace(node, s_wrongValues[change.Pick % s_wrongValues.Length]?.DeepClone());
                break;
            case Mutation.Remove:
                if (node.Parent is JsonObject obj)
                    obj.Remove(node.GetPropertyName());
                else if (node.Parent is JsonArray list)
                    list.RemoveAt(node.GetElementIndex());
                break;
            case Mutation.DanglingReference:
                // The last entry is the fuzz level's own path, so a level can also come to refer
                // to itself.
                string[] nowhere = ["Nowhere", "Board/Nowhere", "Pieces/Nothing", "../Levels/Level001", "", "Levels/Fuzz"];
                Replace(node, nowhere[change.Pick % nowhere.Length]);
                break;
            case Mutation.ExtremeNumber:
                Replace(node, s_extremes[change.Pick % s_extremes.Length]);
                break;
            case Mutation.NonFiniteNumber:
                Replace(node, s_nonFinite[change.Pick % s_nonFinite.Length]);
                break;
            case Mutation.EmptyList:
                Replace(node, new JsonArray());
                break;
            case Mutation.DoubledElement:
                var array = (JsonArray)node;
                int at = change.Pick % array.Count;
                // The clone goes in just before its source: Pick 4 on [a, b, c] gives index 1 and
                // [a, b, b, c].
                array.Insert(at, array[at]?.DeepClone());
                break;
        }
    }

    private static void Replace(JsonNode node, JsonNode? value)
    {
        if (node.Parent is JsonObject obj)
            obj[node.GetPropertyName()] = value;
        else if (node.Parent is JsonArray list)
            list[node.GetElementIndex()] = value;
    }

    /// <summary>
    /// Lists a parent before its children. A JSON null is a C# null here, not a node, so it is
    /// never a site for a change.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node is null)
            return;
        into.Add(node);
        if (node is JsonObject obj)
        {
            foreach (var (_, child) in obj)
                Collect(child, into);
        }
        else if (node is JsonArray list)
        {
            foreach (var child in list)
                Collect(child, into);
        }
    }

    private enum Outcome
    {
        RefusedAtLoad,
        RefusedByCheck,
        Played,
    }

    [Fact]
    public async Task Every_mutated_level_is_refused_by_name_or_played_without_an_escape()
    {
        int cases = Fuzz.Cases(120);
        var tally = new Dictionary<Outcome, int>();
        // A hang fails the test instead of stopping the run.
        await Task.Run(() => Fuzz.Run(s_cases, c =>
        {
            var outcome = Start(Mutate(c));
            tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
        }, cases, c => $"level {c.Level % s_content.Value.Levels.Length}: {string.Join(", ", c.Changes)}"))
            .WaitAsync(TimeSpan.FromMinutes(Fuzz.Long ? 120 : 2));
        // Reached only when no case failed and the run ended in time, which is what lets the two
        // zeros be fixed text.
        _output.WriteLine($"level mutations: {cases}; {string.Join(", ", tally.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"))}; 0 crashes, 0 hangs");
        // Guards against an empty success: if every level were refused, the play half of the test
        // would check nothing.
        Assert.True(tally.GetValueOrDefault(Outcome.Played) > 0, "no mutated level was played");
        Assert.True(tally.GetValueOrDefault(Outcome.RefusedAtLoad) + tally.GetValueOrDefault(Outcome.RefusedByCheck) > 0, "no mutated level was refused");
    }

    /// <summary>
    /// Only AssetLoadException counts as a refusal at load; any other exception leaves this method
    /// and fails the case.
    /// </summary>
    private static Outcome Start(string json)
    {
        var (root, _) = s_content.Value;
        File.WriteAllText(Path.Combine(root, FUZZ_FILE), json);
        StartFresh();
        Resources.SetRoot(root);
        GameObject template;
        try
        {
            template = Resources.Load<GameObject>(FUZZ_LEVEL)!;
        }
        catch (AssetLoadException e)
        {
            // Asks for a file name with its extension, a colon and some text, as in
            // "Levels/Fuzz.prefab.json: x", but not for the fuzz level's own name. The problems
            // from the level check below must begin with that name.
            Assert.Matches(@"^[^:\n]+\.[a-z]+(\.json)?: \S", e.Message);
            return Outcome.RefusedAtLoad;
        }
        Assert.NotNull(template);
        var problems = LevelCheck.Check(template);
        if (problems.Count > 0)
        {
            Assert.All(problems, p => Assert.StartsWith(FUZZ_FILE + ": ", p));
            return Outcome.RefusedByCheck;
        }

        var world = new PlaySession(template);
        world.Load(0);
        // Iterates over a snapshot, so a tap that changes the manager's list cannot break the
        // loop; the conditions inside pass over seekers or a level that are gone by their turn.
        foreach (var seeker in world.Manager.AllSeekers.ToArray())
        {
            if (seeker != null && seeker.Collider is not null && world.Manager.CurLevelObject != null)
                world.Tap(seeker);
            world.RunFor(0.25f);
        }
        world.RunFor(2f);
        return Outcome.Played;
    }
}
