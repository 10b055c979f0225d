/*
 * Checks that baking a prefab's JSON text fills in the computed values of its PathData components
 * and leaves the rest as written. PrefabBake.Bake gets a file name and UTF-8 bytes and returns the
 * new bytes, the number of paths and whether anything changed; the name is used in messages, while
 * the content comes from the bytes. The tests compare text before and after, load a baked file
 * through Resources to compare it with a path baked in memory, and match the full message of each
 * refusal. FreshStart resets the engine around each case, since loading changes the resource root.
 */
using System.Numerics;
using System.Text;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Bake;

/// <summary>Stands in for the other components of a level, whose text baking must not touch.</summary>
public sealed class BakeFixtureNote : Component
{
    public string note = "";
}

/// <summary>A scratch folder, deleted after the test.</summary>
internal sealed class ScratchFolder : IDisposable
{
    /// <summary>
    /// The system picks a unique name under the temporary folder, so two scratch folders do not
    /// collide. It exists from construction until Dispose.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("shunt-bake-").FullName;

    /// <summary>
    /// Creates missing parent folders, replaces a file of the same name and returns the full path,
    /// which the command tests pass on as an argument and read back.
    /// </summary>
    public string Write(string relative, string text)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public class PrefabBakeTests : FreshStart
{
    /// <summary>
    /// Serves both as the name given to the baker and as the place in the scratch folder from which
    /// "Levels/Demo" is loaded, so the two must stay in step.
    /// </summary>
    private const string FILE = "Levels/Demo.prefab.json";

    // Two tracks: an L whose second segment is curved, and a straight one with stale lengths.
    internal const string Level = """
        // Demo level: comments, odd spacing and key order are the author's and stay.
        {
          "components": [ { "type": "BakeFixtureNote", "fields": { "note": "keep   me" } } ],
          "children": [
            {
              "name": "Track A",
              "position": [1, 0, 0],
              "components": [
                {
                  "type": "PathData",
                  "fields": {
                    "m_isLocalMovement": true,
                    "m_points": [[0, 0, 0], [0, 0, 4], [4, 0, 4]],  // an L
                    "m_bezierDatas": [
                      {
                        "m_index": 1,
                        "m_point": [0, 0, 8]
                      }
                    ]
                  }
                }
              ]
            },
            {
              "name": "Track B",
              "components": [
                {
                  "type": "Shunt.Game.PathData",
                  "fields": {
                    "m_lengths": [1],
                    "m_points": [[0,0,0],[3,0,4]],
                    "m_totalLength": 1.0
                  }
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Goes from text to text for tests that look only at the result; a refusal still comes out as
    /// BakeException.
    /// </summary>
    private static string Bake(string text, string file = FILE) =>
        Encoding.UTF8.GetString(PrefabBake.Bake(file, Encoding.UTF8.GetBytes(text)).Bytes);

    /// <summary>
    /// A line containing one of these names is dropped whole before comparing, which works because
    /// the level text keeps each such key on its own line. An authored key placed on the same line
    /// would go unchecked.
    /// </summary>
    private static readonly string[] BakedKeys = ["m_lengths", "m_totalLength", "m_bezierPoints", "m_bezierLengths"];

    /// <summary>The text without the lines of baked keys, and without the commas a new key after a line adds.</summary>
    private static string[] Untouched(string text) =>
        text.Split('\n').Where(line => !BakedKeys.Any(line.Contains)).Select(line => line.TrimEnd().TrimEnd(',')).ToArray();

    [Fact]
    public void Only_the_baked_values_change_in_the_text()
    {
        string baked = Bake(Level);

        Assert.Equal(Untouched(Level), Untouched(baked));
        Assert.Contains("\"m_points\": [[0, 0, 0], [0, 0, 4], [4, 0, 4]],  // an L", baked);
        Assert.Contains("\n            \"m_totalLength\": ", baked);        // added keys follow the object's layout
        Assert.Contains("\n                \"m_bezierPoints\": [[", baked);
        // Track B runs from [0, 0, 0] to [3, 0, 4], which is 5 long, so the old 1 must go from
        // both keys.
        Assert.Contains("\"m_lengths\": [5],", baked);                              // stale values replaced in place
        Assert.Contains("\"m_totalLength\": 5\n", baked);
    }

    [Fact]
    public void A_baked_file_loads_with_the_values_baked_in_memory_and_bakes_to_itself()
    {
        using var folder = new ScratchFolder();
        string baked = Bake(Level);
        folder.Write(FILE, baked);
        // Resource names are resolved under this root, so it must be set before the load below.
        // The name leaves out the ".prefab.json" ending.
        Resources.SetRoot(folder.Root);

        var level = EngineObject.Instantiate(Resources.Load<GameObject>("Levels/Demo")!);
        var track = level.Transform.Find("Track A")!.GetComponent<PathData>()!;
        // Rebuilds Track A's geometry in code. The comparisons below allow no tolerance, so
        // numbers written to the text must read back as the very same floats.
        var expected = new GameObject("Expected").AddComponent<PathData>();
        expected.m_points = [new(0, 0, 0), new(0, 0, 4), new(4, 0, 4)];
        expected.AddBezier(false, 1, new Vector3(0, 0, 8));
        CurveBaker.Bake(expected);

        Assert.Equal("keep   me", level.GetComponent<BakeFixtureNote>()!.note);
        Assert.Equal(expected.m_lengths, track.m_lengths);
        Assert.Equal(expected.m_totalLength, track.m_totalLength);
        Assert.Equal(expected.m_bezierDatas[0].m_bezierPoints, track.m_bezierDatas[0].m_bezierPoints);
        Assert.Equal(expected.m_bezierDatas[0].m_bezierLengths, track.m_bezierDatas[0].m_bezierLengths);
        // The track's last waypoint is (4, 0, 4) in its own space and Track A stands at (1, 0, 0),
        // so the end of the path is at (5, 0, 4) in the world.
        PathSimulation.Get(track).GetPoint(track.m_totalLength, out var head);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 4), head) < 1e-4f, $"head at {head}");

        // Baking must be repeatable: a second pass still counts both paths but reports no change,
        // which lets the command leave finished files unwritten.
        var again = PrefabBake.Bake(FILE, Encoding.UTF8.GetBytes(baked));
        Assert.False(again.Changed);
        Assert.Equal(2, again.Paths);
    }

    /// <summary>
    /// In the last case the empty curve falls back to segment 0 and a control point at the origin.
    /// That is the middle between x = -1 and x = 1, so the curve is straight and gets one sample at
    /// the origin, two pieces of length 1 and a total of 2.
    /// </summary>
    [Theory]
    [InlineData( // keys on one line stay on one line
        """{ "type": "PathData", "fields": { "m_points": [[0, 0, 0], [2, 0, 0]] } }""",
        """{ "type": "PathData", "fields": { "m_points": [[0, 0, 0], [2, 0, 0]], "m_totalLength": 2, "m_lengths": [2] } }""")]
    [InlineData( // a trailing comma is kept
        """{ "type": "PathData", "fields": { "m_points": [[0, 0, 0], [2, 0, 0]], } }""",
        """{ "type": "PathData", "fields": { "m_points": [[0, 0, 0], [2, 0, 0]], "m_totalLength": 2, "m_lengths": [2], } }""")]
    [InlineData( // an empty curve is filled
        """{ "type": "PathData", "fields": { "m_points": [[-1, 0, 0], [1, 0, 0]], "m_bezierDatas": [{}] } }""",
        """{ "type": "PathData", "fields": { "m_points": [[-1, 0, 0], [1, 0, 0]], "m_bezierDatas": [{"m_bezierPoints": [[0, 0, 0]], "m_bezierLengths": [1, 1]}], "m_totalLength": 2, "m_lengths": [2] } }""")]
    public void New_keys_are_added_after_the_last_one(string component, string expected)
    {
        // With two dollar signs, single braces are plain JSON and {{c}} is the place filled in.
        string Wrap(string c) => $$"""{ "components": [ {{c}} ] }""";

        Assert.Equal(Wrap(expected), Bake(Wrap(component)));
    }

    /// <summary>
    /// The cases also fix how an object is named in a message. A root without a name takes the
    /// file's, "Bad", while "Yard" keeps its own; a nested prefab without a name takes the last
    /// part of its asset path, "Loop" from "Pieces/Loop". Malformed JSON is reported by line and
    /// column instead, as there is no object to point to.
    /// </summary>
    [Theory]
    [InlineData("""{ "children": [ { "name": "T", "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0]] } } ] } ] }""",
        "path 'Bad/T': a path needs at least 2 waypoints in m_points, found 1")]
    [InlineData("""{ "name": "Yard", "components": [ { "type": "PathData" } ] }""",
        "path 'Yard': a path needs at least 2 waypoints in m_points, found 0")]
    [InlineData("""{ "children": [ { "name": "Line", "children": [ { "name": "Spur", "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0], [2, 0, 0]], "m_bezierDatas": [ { "m_index": 1, "m_point": [1, 0, 1] }, { "m_index": 2, "m_point": [1, 0, 1] } ] } } ] } ] } ] }""",
        "path 'Bad/Line/Spur': m_bezierDatas[1].m_index is 2, outside the segments 0 to 1")]
    [InlineData("""{ "children": [ { "name": "T", "components": [ { "type": "Shunt.Game.PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0], [2, 0, 0]], "m_bezierDatas": [ { "m_index": 0, "m_point": [1, 0, 1] }, { "m_index": 0, "m_point": [1, 0, 2] } ] } } ] } ] }""",
        "path 'Bad/T': m_bezierDatas[0] and m_bezierDatas[1] are both on segment 0; a segment takes at most one curve")]
    [InlineData("""{ "children": [ { "prefab": "Pieces/Loop", "name": "Loop 2", "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0]] } } ] } ] }""",
        "path 'Bad/Loop 2': a path needs at least 2 waypoints in m_points, found 1")]
    [InlineData("""{ "children": [ { "prefab": "Pieces/Loop", "children": [ { "name": "Rail", "components": [ { "type": "PathData" } ] } ] } ] }""",
        "path 'Bad/Loop/Rail': a path needs at least 2 waypoints in m_points, found 0")]
    [InlineData("""{ "children": [ { "prefab": "Pieces/Loop", "overrides": [ { "path": "Rail", "component": "PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0]] } } ] } ] }""",
        "path 'Bad/Loop/Rail', object 'Bad/Loop', overrides[0]: 'm_points' is set by an override; a path's geometry is baked where it is authored, so change it in 'Pieces/Loop' or give this object its own path")]
    [InlineData("""{ "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0], [1, 0, 0]] } } ] }""",
        "path 'Bad': field 'm_points[0]': expected [x, y, z], found an array of 2")]
    [InlineData("""{ "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0]], "m_bezierDatas": [ { "m_index": 0.5 } ] } } ] }""",
        "path 'Bad': field 'm_bezierDatas[0].m_index': expected a whole number, found 0.5")]
    [InlineData("""{ "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0]], "m_bezierDatas": [ { "m_index": 0, "m_index": 0 } ] } } ] }""",
        "path 'Bad': field 'm_bezierDatas[0]': key 'm_index' is given twice")]
    [InlineData("""{ "children": [ { "name": "T", "components": [ { "type": "PathData", "fields": { "m_points": [[0, 0, 0], [1, 0, 0]] } } ] } """,
        "line 1, column 125: malformed JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    public void A_broken_path_is_refused_with_the_file_the_object_path_and_the_rule(string text, string expected)
    {
        // No such file is written, so the name can only come back through the message, where it
        // must stand in front of the rule.
        var error = Assert.Throws<BakeException>(() => PrefabBake.Bake("Levels/Bad.prefab.json", Encoding.UTF8.GetBytes(text)));

        Assert.Equal("Levels/Bad.prefab.json: " + expected, error.Message);
    }

    [Fact]
    public void Overrides_of_other_path_fields_are_left_to_the_loader()
    {
        // The override sets no geometry, and the object has no PathData written in this file, so
        // there is nothing to bake. The count is 0 paths and the text stays unchanged; an override
        // of m_points would be refused instead.
        string text = """{ "children": [ { "prefab": "Pieces/Loop", "overrides": [ { "path": "", "component": "PathData", "fields": { "m_isLocalMovement": false } } ] } ] }""";

        var result = PrefabBake.Bake(FILE, Encoding.UTF8.GetBytes(text));

        Assert.Equal((0, false), (result.Paths, result.Changed));
    }
}
