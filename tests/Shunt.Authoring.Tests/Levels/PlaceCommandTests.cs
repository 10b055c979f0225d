/*
 * Exercises the `place` command on small levels written to a scratch folder. The command bakes a
 * level's paths, moves its pieces to where curPath, curDistance and toHead put them, and writes
 * the file back; with --check it only reports. The tests write the Wagon prefab and a variant of
 * Level, run the tool through Run, then look at the exit code, the error text and the file on
 * disk. The first test also loads the result through Resources and compares it with the game's own
 * placement function.
 */
using System.Numerics;
using Shunt.Authoring.Tests.Bake;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring.Tests.Levels;

public class PlaceCommandTests : ToolTest
{
    // A carriage prefab that a level places twice, once facing each way.
    private const string Wagon = """
        { "layer": 31, "components": [ { "type": "BoxCollider" }, { "type": "PathSeeker" } ], "children": [ { "name": "Model" } ] }
        """;

    // An L-shaped track, its corner curved, set off from the level's origin; a carriage on the
    // first leg facing the head end, one on the first leg facing the tail end, and a gate (a piece
    // written in the level itself) on the second leg. None stands where its path puts it yet.
    private const string Level = """
        {
          "components": [ { "type": "LevelInfo" } ],
          "children": [
            {
              "name": "Track",
              "position": [2, 0, 1],
              "components": [
                { "type": "PathData", "fields": {
                    "m_points": [[0, 0, 0], [0, 0, 6], [6, 0, 6]],
                    "m_bezierDatas": [ { "m_index": 1, "m_point": [0, 0, 10] } ] } }
              ]
            },
            {
              "prefab": "Pieces/Wagon", "name": "Ahead", "position": [9, 9, 9],
              "overrides": [ { "path": "", "component": "PathSeeker", "fields": { "curPath": { "ref": "Track" }, "curDistance": 2.5 } } ]
            },
            {
              "prefab": "Pieces/Wagon", "name": "Back",
              "overrides": [ { "path": "", "component": "PathSeeker", "fields": { "curPath": { "ref": "Track" }, "curDistance": 4, "toHead": false } } ]
            },
            {
              "name": "Gate",
              "components": [ { "type": "PathObstacle_Switch", "fields": { "curPath": { "ref": "Track" }, "curDistance": 11.5 } } ]
            }
          ]
        }
        """;

    /// <summary>
    /// Puts the command name in front, so tests pass only the arguments that follow `place`.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args) => RunTool(["place", .. args]);

    [Fact]
    public void Every_piece_lands_where_its_path_puts_it_and_a_second_run_changes_nothing()
    {
        using var folder = new ScratchFolder();
        folder.Write("Pieces/Wagon.prefab.json", Wagon);
        string file = folder.Write("Levels/L.prefab.json", Level);

        var (code, output, error) = Run("--root", folder.Root, file);

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Contains("place: 1 files, 3 pieces; 1 rewritten, 0 refused", output);

        // The root must be set before the load, so that the level and the Wagon prefab it refers
        // to are found in the scratch folder.
        Resources.SetRoot(folder.Root);
        var level = Resources.Load<GameObject>("Levels/L")!;
        var track = level.Transform.Find("Track")!.GameObject.GetComponent<PathData>()!;
        // The legs measure 6 + 6 = 12 as straight lines, so only a length that includes the curved
        // corner exceeds 12.
        Assert.True(track.m_totalLength > 12f, "the path was baked before the pieces were placed on it");
        foreach (var name in new[] { "Ahead", "Back", "Gate" })
        {
            var piece = level.Transform.Find(name)!.GameObject.GetComponent<PathInteract>()!;
            // The expected place is worked out from the piece's stored fields. Ahead stands 2.5
            // along the first leg, which runs in +z, and Track sits at (2, 0, 1), giving (2, 0,
            // 3.5).
            PathInteract.GetNewTransform(piece.curDistance, piece.toHead, track, out var point, out var rotation);
            Assert.Equal(point, piece.Transform.LocalPosition);
            // Rotations are compared by the angle between them, which leaves room for rounding
            // from the text file.
            Assert.True(Rotations.Angle(rotation, piece.Transform.LocalRotation) < 1e-3f, $"{name} faces its heading");
        }
        // The track is offset from the origin, so the placement includes the path object's position.
        Assert.Equal(new Vector3(2, 0, 3.5f), level.Transform.Find("Ahead")!.LocalPosition);
        // With toHead false the carriage looks back along the leg, towards -z, which is a half
        // turn about y. The comparer allows for the conversion from a rotation to angles.
        Assert.Equal(new Vector3(0, 180, 0), level.Transform.Find("Back")!.LocalEulerAngles, new Vector3Comparer(0.01f));

        // The text is kept so that both a --check run and another writing run can be shown to
        // succeed and leave it byte for byte the same in content.
        string placed = File.ReadAllText(file);
        Assert.Equal(0, Run("--root", folder.Root, "--check", file).Code);
        Assert.Equal(0, Run("--root", folder.Root, file).Code);
        Assert.Equal(placed, File.ReadAllText(file));
    }

    [Fact]
    public void Check_names_a_piece_that_was_moved_off_its_place_and_writes_nothing()
    {
        using var folder = new ScratchFolder();
        folder.Write("Pieces/Wagon.prefab.json", Wagon);
        string file = folder.Write("Levels/L.prefab.json", Level);
        Run("--root", folder.Root, file);
        // The edit changes the distance but not the stored position, so Ahead still stands at 2.5
        // while its fields ask for 3. Were the text not found, the file would stay valid and the
        // expected code 1 would not come.
        string moved = File.ReadAllText(file).Replace("\"curDistance\": 2.5", "\"curDistance\": 3");
        File.WriteAllText(file, moved);

        var (code, _, error) = Run("--root", folder.Root, "--check", file);

        Assert.Equal(1, code);
        // Messages write the file path with forward slashes, so the expected text is converted to
        // match on Windows.
        Assert.Equal($"{file.Replace('\\', '/')}: piece 'L/Ahead' is not where its path puts it\n", error);
        Assert.Equal(moved, File.ReadAllText(file));
    }

    /// <summary>
    /// Each case breaks the valid level by one text replacement: no path, a distance past the end,
    /// a tunnel nested under Gate while Track is Gate's sibling, and two siblings with one name.
    /// </summary>
    [Theory]
    [InlineData("\"curPath\": { \"ref\": \"Track\" }, \"curDistance\": 2.5", "\"curDistance\": 2.5",
        "piece 'L/Ahead': stands on no path: set curPath to a path of this level")]
    [InlineData("\"curDistance\": 2.5", "\"curDistance\": 40",
        "piece 'L/Ahead': curDistance 40 lies off its path, whose length is")]
    [InlineData("\"name\": \"Gate\",", "\"name\": \"Gate\", \"children\": [ { \"name\": \"Inner\", \"components\": [ { \"type\": \"PathCave\", \"fields\": { \"curPath\": { \"ref\": \"Track\" } } } ] } ],",
        "piece 'L/Gate/Inner': stands on path 'Track', which has another parent")]
    [InlineData("\"name\": \"Back\"", "\"name\": \"Ahead\"",
        "object 'L/Ahead': two sibling objects share this name")]
    public void A_level_that_cannot_be_placed_is_refused_whole_with_the_piece_named(string find, string replace, string message)
    {
        using var folder = new ScratchFolder();
        folder.Write("Pieces/Wagon.prefab.json", Wagon);
        string text = Level.Replace(find, replace);
        // Replace returns the text unchanged when nothing matches, so this catches a search string
        // that has drifted from Level.
        Assert.NotEqual(Level, text);
        string file = folder.Write("Levels/L.prefab.json", text);

        var (code, _, error) = Run("--root", folder.Root, file);

        Assert.Equal(1, code);
        // Only the start is compared, because the distance message goes on with the measured
        // length.
        Assert.StartsWith($"{file.Replace('\\', '/')}: {message}", error);
        // The other pieces could have been placed, but one bad piece must keep the whole file from
        // being written.
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void A_file_outside_the_resource_folder_is_refused()
    {
        using var folder = new ScratchFolder();
        using var elsewhere = new ScratchFolder();
        // The level itself is the valid one, so its location is the reason under test.
        string file = elsewhere.Write("L.prefab.json", Level);

        var (code, _, error) = Run("--root", folder.Root, file);

        Assert.Equal(1, code);
        Assert.Contains("is not a prefab under the resource folder", error);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
