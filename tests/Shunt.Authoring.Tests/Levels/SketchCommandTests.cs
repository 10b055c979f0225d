using System.Text.Json.Nodes;

namespace Shunt.Authoring.Tests.Levels;

/// <summary>
/// The boards of levels 4 to 25 are made by `sketch` from the seeds and mixes the authoring notes
/// list: a change to a family's drawing or to the way it lays pieces would leave the notes
/// unable to make the shipped levels again, so the sketch is compared with the shipped file.
/// </summary>
public class SketchCommandTests : ToolTest
{
    private static readonly string s_levels = Path.Combine(RepoPaths.Assets(RepoPaths.FindRoot()), "Levels");

    [Theory]
    [InlineData("Level004", new[] { "--family", "A", "--seed", "1092", "--carriages", "4-5", "--gates", "1" })]
    [InlineData("Level016", new[] { "--family", "B", "--seed", "30037", "--carriages", "5-7", "--gates", "1", "--variant", "2" })]
    [InlineData("Level024", new[] { "--family", "C", "--seed", "24104", "--carriages", "5-7", "--gates", "1", "--ore", "1" })]
    [InlineData("Level022", new[] { "--family", "A", "--seed", "22107", "--carriages", "4-6", "--ore", "1" })]
    [InlineData("Level011", new[] { "--design", "signal-stretch" })]
    [InlineData("Level021", new[] { "--design", "ore-siding" })]
    public void A_shipped_level_is_sketched_again_from_its_seed_or_design(string level, string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"shunt-sketch-{Guid.NewGuid():N}");
        try
        {
            var (code, _, error) = RunTool(["sketch", .. args, "--name", level, "--out", dir]);
            Assert.Equal("", error);
            Assert.Equal(0, code);

            var sketched = Layout(JsonNode.Parse(File.ReadAllText(Path.Combine(dir, level + ".prefab.json")))!);
            var shipped = Layout(JsonNode.Parse(File.ReadAllText(Path.Combine(s_levels, level + ".prefab.json")))!);
            Assert.Equal(shipped, sketched);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { "--family", "A", "--seed", "3" }, "name a --family or a --design, and the level's --name")]
    [InlineData(new[] { "--family", "Z", "--name", "L" }, "--family: cannot use 'Z'")]
    [InlineData(new[] { "--design", "nowhere", "--name", "L" }, "--design: cannot use 'nowhere'")]
    [InlineData(new[] { "--family", "A", "--design", "ore-siding", "--name", "L" }, "name a --family or a --design")]
    [InlineData(new[] { "--family", "A", "--carriages", "5-3", "--name", "L" }, "--carriages: cannot use '5-3'")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        var (code, _, error) = RunTool(["sketch", .. args]);

        Assert.Equal(2, code);
        Assert.Contains(problem, error);
    }

    // What the sketch decides: the level's family, every track's points, curves and links, every
    // piece's prefab, name, track, distance and settings, and the scenery. Poses, baked lengths,
    // the cameras and the budget are written afterwards by place, validate --frame and the author.
    private static List<string> Layout(JsonNode level)
    {
        var lines = new List<string> { "family " + level["components"]![0]!["fields"]!["family"] };
        foreach (var child in level["children"]!.AsArray())
        {
            var c = child!.DeepClone().AsObject();
            if (c["overrides"] is not null)
            {
                c.Remove("position");
                c.Remove("rotation");
            }
            foreach (var component in c["components"]?.AsArray() ?? [])
            {
                if (component!["fields"] is JsonObject fields && component["type"]!.GetValue<string>() == "PathData")
                {
                    fields.Remove("m_lengths");
                    fields.Remove("m_totalLength");
                    foreach (var curve in fields["m_bezierDatas"]?.AsArray() ?? [])
                    {
                        curve!.AsObject().Remove("m_bezierPoints");
                        curve.AsObject().Remove("m_bezierLengths");
                    }
                }
            }
            lines.Add(c.ToJsonString());
        }
        return lines;
    }
}
