using System.Text.Json.Nodes;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>
/// `generate --family`: each family's kept board is proved like any candidate, is dressed with
/// scenery, and shows the trait a player tells the family by.
/// </summary>
public class SketchedFamilyTests : ToolTest
{
    private const double HEADING = -36.5;

    [Theory]
    [InlineData("sides")]
    [InlineData("caves")]
    [InlineData("yard")]
    [InlineData("radial")]
    public void A_kept_board_of_each_family_is_proved_dressed_and_shows_its_family(string family)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"shunt-family-{Guid.NewGuid():N}");
        try
        {
            var (code, output, error) = RunTool("generate", "--family", family, "--seed", "1", "--tries", "6", "--keep", "1",
                "--carriages", "3-4", "--spare", "1", "--allow-traps", "--out", dir);

            Assert.True(code == 0, output + error);
            var file = Assert.Single(Directory.GetFiles(dir, "*.prefab.json"));
            var m = System.Text.RegularExpressions.Regex.Match(output, @"kept: (\d+) moves, budget (\d+),");
            Assert.Equal(int.Parse(m.Groups[1].Value) + 1, int.Parse(m.Groups[2].Value));
            var level = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.False(string.IsNullOrEmpty((string?)level["components"]![0]!["fields"]!["family"]), "the level names its family");
            var children = level["children"]!.AsArray().Select(c => c!).ToList();
            var scenery = Assert.Single(children, c => (string?)c["name"] == "Scenery");
            Assert.True(scenery["children"]!.AsArray().Count >= 5, "a kept board is dressed with scenery");

            // Headings of the trains against the camera's: 0 is up the screen.
            var trains = children.Where(c => Prefab(c).StartsWith("Pieces/Locomotive_", StringComparison.Ordinal))
                .Select(c => Turn((double)c["rotation"]![1]! - HEADING)).ToList();
            var caves = children.Where(c => Prefab(c) == "Pieces/Cave").ToList();
            var tracks = children.Where(c => Prefab(c) == "Pieces/Track").ToList();
            switch (family)
            {
                case "sides":
                    // Trains leave by at least three edges of the board.
                    Assert.True(trains.Select(t => Math.Round(t / 90) % 4).Distinct().Count() >= 3, string.Join(", ", trains));
                    break;
                case "caves":
                    // Every line comes out of a tunnel at its tail, behind a cut plane of its own.
                    int tails = caves.Count(c => (bool?)c["overrides"]![0]!["fields"]!["toHead"] == false);
                    Assert.Equal(tracks.Count, tails);
                    Assert.Equal(caves.Count, children.Count(c => ((string?)c["name"])?.StartsWith("Cut ", StringComparison.Ordinal) == true));
                    break;
                case "yard":
                    // Points one after the other: at least two tracks are each joined by two others.
                    var into = tracks.SelectMany(t => t["components"]!.AsArray())
                        .Where(x => (string?)x!["type"] == "PathLinker" && x["fields"]!["headLinkList"] is not null)
                        .Select(x => (string)x!["fields"]!["headLinkList"]![0]!["linkPath"]!["ref"]!)
                        .GroupBy(n => n).Count(g => g.Count() >= 2);
                    Assert.True(into >= 2, "a ladder of at least two points");
                    break;
                default:
                    // Some train leaves on a slant: the board is not a grid of lanes.
                    Assert.Contains(trains, t => Math.Abs(t - Math.Round(t / 90) * 90) > 20);
                    break;
            }
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // The authoring notes list the seed and mix each of these levels came from: the same seed
    // must still give the same board, or the notes (and anyone remaking a level) are misled.
    [Theory]
    [InlineData(28, "sides", "20000", "--carriages", "4-5", "--gates", "1", "--min-moves", "5")]
    [InlineData(30, "caves", "20009", "--carriages", "4-5", "--gates", "1", "--min-moves", "5")]
    [InlineData(31, "yard", "21013", "--carriages", "5-6", "--gates", "1", "--signals", "1", "--min-moves", "6")]
    [InlineData(33, "radial", "20002", "--carriages", "4-5", "--gates", "1", "--min-moves", "5")]
    public void A_shipped_level_comes_again_from_its_seed(int number, string family, string seed, params string[] mix)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"shunt-family-{Guid.NewGuid():N}");
        try
        {
            var (code, output, error) = RunTool(["generate", "--family", family, "--seed", seed, "--tries", "1", "--spare", "1", "--allow-traps", "--out", dir, .. mix]);

            Assert.True(code == 0, output + error);
            var made = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, $"G{seed}.prefab.json")))!.AsObject();
            string name = $"Level{number:000}";
            var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets(RepoPaths.FindRoot()), "Levels", name + ".prefab.json")))!.AsObject();
            made["name"] = name;
            Assert.True(JsonNode.DeepEquals(made, shipped), $"{name} is no longer what seed {seed} of '{family}' gives");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unknown_family_is_refused_with_the_reason()
    {
        var (code, _, error) = RunTool("generate", "--family", "maze");

        Assert.Equal(2, code);
        Assert.Contains("--family: cannot use 'maze'", error);
    }

    private static string Prefab(JsonNode c) => (string?)c["prefab"] ?? "";

    private static double Turn(double degrees) => ((degrees % 360) + 360) % 360;
}
