/*
 * Checks that model parameter files are refused with a message that leads to the mistake, and that
 * good ones become the right geometry. Each test writes a small JSON text and hands it to
 * ModelBankReader.Parse; the build tests pass the parsed model on to ModelBuilder.Build and look
 * at its triangles. The last test goes the whole way, writing the built model as an OBJ file and
 * loading it back through the engine's Resources, so a disagreement between writer and loader
 * about axes or winding shows up.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Models;

public sealed class ModelBankReaderTests : FreshStart
{
    /// <summary>
    /// Wraps slots and parts in a file with a single model called Wagon, which is why expected
    /// messages begin with "models[0] (Wagon)". The slots argument brings its own brackets, while
    /// parts is only the inside of the array, so several parts can be passed separated by commas.
    /// With the $$ prefix single braces are plain JSON and only doubled braces are filled in.
    /// </summary>
    private static string One(string slots, string parts) =>
        $$"""{ "models": [ { "name": "Wagon", "slots": {{slots}}, "parts": [ {{parts}} ] } ] }""";

    /// <summary>
    /// A valid part, for cases where the mistake lies in the slots or the model names and the part
    /// must not be what gets refused.
    /// </summary>
    private const string Box = """{ "shape": "box", "slot": "body", "size": [1, 1, 1] }""";

    /// <summary>
    /// Pairs a faulty file with the start of the message it must produce. Indexes in the paths
    /// count from 0, so open[1] is the second side listed. "Wagon" and "wagon" clash, so model
    /// names are compared without regard to case. In the last case the stray closing brace is the
    /// 15th character, hence column 15.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { One("""["body"]""", """{ "shape": "tube", "slot": "body" }"""),
            "models.json: models[0] (Wagon).parts[0] (tube).shape: unknown shape 'tube'" },
        { One("""["body"]""", """{ "shape": "box", "slot": "body", "size": [1, 1, 1], "raduis": 0.1 }"""),
            "models.json: models[0] (Wagon).parts[0] (box): unknown key 'raduis'" },
        { One("""["body"]""", """{ "shape": "box", "slot": "roof", "size": [1, 1, 1] }"""),
            "models.json: models[0] (Wagon).parts[0] (box).slot: 'roof' is not one of the model's slots (body)" },
        { One("""["body"]""", """{ "shape": "box", "slot": "body", "size": [1, 1] }"""),
            "models.json: models[0] (Wagon).parts[0] (box).size: expected 3 numbers, found 2 items" },
        { One("""["body"]""", """{ "shape": "prism", "slot": "body", "outline": { "kind": "rect", "size": [1, 1] }, "depth": 0.1, "bevel": 0.2 }"""),
            "models.json: models[0] (Wagon).parts[0] (prism).bevel: the bevel must be less than the depth (0.1)" },
        { One("""["body"]""", """{ "shape": "prism", "slot": "body", "outline": { "kind": "points", "points": [[1, 1], [2, 1], [2, 2]] }, "depth": 0.1 }"""),
            "models.json: models[0] (Wagon).parts[0] (prism).outline.points: the edge from point 1 to point 2 does not face the origin" },
        { One("""["body"]""", """{ "shape": "prism", "slot": "body", "outline": { "kind": "rect", "size": [1, 1] }, "depth": 0.1, "border": 0.02, "borderDepth": 0.05 }"""),
            "models.json: models[0] (Wagon).parts[0] (prism): a border needs a 'borderSlot'" },
        { One("""["rock"]""", """{ "shape": "mound", "slot": "rock", "opening": { "halfWidth": 0.8, "spring": 1 }, "front": [2, 1.5], "back": [2, 2.5], "depth": 1 }"""),
            "models.json: models[0] (Wagon).parts[0] (mound).front: radii [2, 1.5] less the jitter do not clear the opening" },
        { One("""["body"]""", """{ "shape": "box", "slot": "body", "size": [1, 1, 1], "open": ["-y", "down"] }"""),
            "models.json: models[0] (Wagon).parts[0] (box).open[1]: expected a side: \"+x\", \"-x\", \"+y\", \"-y\", \"+z\" or \"-z\", found \"down\"" },
        { One("""["body"]""", """{ "shape": "box", "slot": "body", "size": [1, 1, 1], "open": ["-y", "-y"] }"""),
            "models.json: models[0] (Wagon).parts[0] (box).open[1]: side \"-y\" is listed twice" },
        { One("""["body"]""", """{ "shape": "box", "slot": "body", "size": [1, 1, 1], "open": ["-x", "+x", "-y", "+y", "-z", "+z"] }"""),
            "models.json: models[0] (Wagon).parts[0] (box).open: a box open on all six sides has nothing left to draw" },
        { One("""["body"]""", """{ "shape": "cylinder", "slot": "body", "radius": 0.1, "length": 0.1, "caps": "both" }"""),
            "models.json: models[0] (Wagon).parts[0] (cylinder).caps: expected true, false, \"start\" or \"end\", found \"both\"" },
        { One("""["body", "body"]""", Box),
            "models.json: models[0] (Wagon).slots[1]: slot 'body' is listed twice" },
        { """{ "models": [ { "name": "Wagon", "slots": ["body"], "parts": [ """ + Box + """ ] }, { "name": "wagon", "slots": ["body"], "parts": [ """ + Box + """ ] } ] }""",
            "models.json: the name 'wagon' is used twice" },
        { "{ \"models\": [ }", "models.json: line 1, column 15: malformed JSON: " },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_parameters_are_refused_with_the_place_named(string json, string expected)
    {
        // Assert.Throws accepts exactly this exception type, not one derived from it, so an error
        // of another kind escaping from the parser fails the case too.
        var e = Assert.Throws<AssetLoadException>(() => ModelBankReader.Parse(json, "models.json"));
        // Only the start is compared, because the malformed JSON message goes on with details
        // after its last colon. The full message is passed along so that a failure shows what was
        // really said.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), e.Message);
    }

    /// <summary>
    /// An unused slot gets through the reader and is caught only when the model is built, so the
    /// parse below has to succeed and the exception has a different type from the reader's.
    /// </summary>
    [Fact]
    public void A_slot_no_part_draws_stops_the_build()
    {
        var bank = ModelBankReader.Parse(One("""["body", "roof"]""", Box), "models.json");
        var e = Assert.Throws<InvalidDataException>(() => ModelBuilder.Build(bank.Models[0]));
        Assert.Equal("model 'Wagon': slot 'roof' has no triangles (no part uses it)", e.Message);
    }

    /// <summary>
    /// Each row gives a part, its triangle count, and the axis (0, 1, 2 for x, y, z) and sign of a
    /// side that must be missing. A plain box has 6 sides of 2 triangles, so one open side leaves
    /// 10 and two leave 8. A cylinder of 8 segments has 16 triangles round its wall and 8 in its
    /// one cap, making 24. The rows also fix that the "end" cap looks along the positive axis and
    /// "start" along the negative.
    /// </summary>
    [Theory]
    [InlineData("""{ "shape": "box", "slot": "body", "size": [1, 1, 1], "open": ["-y"] }""", 10, 1, -1)]
    [InlineData("""{ "shape": "box", "slot": "body", "size": [1, 1, 1], "open": ["+z", "-x"] }""", 8, 2, 1)]
    [InlineData("""{ "shape": "box", "slot": "body", "size": [1, 1, 1], "radius": 0.1, "segments": 1, "open": ["-y"] }""", 90, 1, -1)]
    [InlineData("""{ "shape": "cylinder", "slot": "body", "radius": 0.2, "length": 0.1, "axis": "x", "segments": 8, "caps": "end" }""", 24, 0, -1)]
    [InlineData("""{ "shape": "cylinder", "slot": "body", "radius": 0.2, "length": 0.1, "axis": "z", "segments": 8, "caps": "start" }""", 24, 2, 1)]
    public void Open_sides_and_single_caps_leave_out_only_the_faces_named(string part, int triangles, int axis, int missingSign)
    {
        var model = ModelBuilder.Build(ModelBankReader.Parse(One("""["body"]""", part), "models.json").Models[0]);
        // The count catches faces dropped or added anywhere, which the two direction checks below
        // would not notice.
        Assert.Equal(triangles, model.TriangleCount);
        // No face is left looking out of the side named; the opposite side keeps its face.
        bool Faces(Face f, int sign) => Component(f.A.Normal + f.B.Normal + f.C.Normal, axis) * sign > 2.99f;
        // Three unit normals pointing straight along the axis add up to 3, so 2.99 picks out flat
        // faces on that side and ignores the tilted ones of a rounded edge or a cylinder wall.
        // Faces[0] belongs to the model's only slot.
        Assert.DoesNotContain(model.Faces[0], f => Faces(f, missingSign));
        Assert.Contains(model.Faces[0], f => Faces(f, -missingSign));

        static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    [Fact]
    public void Written_models_load_in_the_engine_where_and_as_they_were_built()
    {
        // Off-centre and one-sided on purpose: a lost mirror would put the box at x = -1,
        // a lost winding reversal would turn every face inside out.
        var bank = ModelBankReader.Parse(
            One("""["body", "lid"]""", """
                { "shape": "box", "slot": "body", "size": [0.5, 0.5, 0.5], "position": [1, 0.25, 2] },
                { "shape": "prism", "slot": "lid", "outline": { "kind": "star", "points": 5, "outer": 0.2, "inner": 0.08 }, "depth": 0.05, "position": [1, 0.5, 2] }
                """),
            "models.json");
        // A new directory per run keeps the written file away from the real assets and from other
        // runs.
        string dir = Directory.CreateTempSubdirectory("shunt-obj-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Models"));
            var model = ModelBuilder.Build(bank.Models[0]);
            // The file must sit under Models in the root and carry the model's name, since the
            // load below asks for "Models/Wagon" relative to that root, without an extension.
            File.WriteAllText(Path.Combine(dir, "Models", "Wagon.obj"), ObjWriter.Write(model, "models.json"));
            Resources.SetRoot(dir);
            var mesh = Resources.Load<Mesh>("Models/Wagon")!;

            // One submesh per slot, in slot order: 0 is the body and 1 the lid, which the index
            // lookups below rely on.
            Assert.Equal(2, mesh.SubMeshCount);
            // The box is 0.5 wide around (1, 0.25, 2), so its low corner is 0.25 less on each
            // axis: (0.75, 0, 1.75).
            Assert.True(Vector3.Distance(new Vector3(0.75f, 0, 1.75f), mesh.Bounds.Min) < 1e-3f, $"min {mesh.Bounds.Min}");
            // In x and z the box decides the high corner, but the height comes from the star,
            // which starts at 0.5 and is 0.05 deep, giving 0.55.
            Assert.True(Vector3.Distance(new Vector3(1.25f, 0.55f, 2.25f), mesh.Bounds.Max) < 1e-3f, $"max {mesh.Bounds.Max}");
            var centre = new Vector3(1, 0.25f, 2);
            var box = mesh.GetIndices(0);
            var v = mesh.Vertices;
            // The cross product of two edges gives the side a triangle faces by its winding. The
            // box is convex and centre lies inside it, so an outward triangle has a positive dot
            // product with the line from centre to any of its corners.
            for (int t = 0; t < box.Length; t += 3)
            {
                var front = Vector3.Cross(v[box[t + 1]] - v[box[t]], v[box[t + 2]] - v[box[t]]);
                Assert.True(Vector3.Dot(front, v[box[t]] - centre) > 0, $"box triangle {t / 3} faces inward");
            }
            // The star's first tip points forward (+Z), as outlines are drawn.
            var corners = mesh.Vertices.ToArray();
            var lid = mesh.GetIndices(1).ToArray().Select(i => corners[i]).ToList();
            // A tip pointing straight forward reaches the outer radius, 0.2 beyond the centre at z
            // = 2. In a star turned round, the foremost tips would reach only about 0.16.
            Assert.True(lid.Max(p => p.Z) - 2 > 0.19f, "the star's forward tip is missing");
            // With one of five tips forward, the two rearmost lie 144 degrees from it and reach
            // back 0.2 × 0.81, about 0.162. A star turned round would reach back the full 0.2.
            Assert.True(2 - lid.Min(p => p.Z) < 0.17f, "a star tip points backward");
        }
        finally
        {
            // Runs even when an assertion above fails, so no directory is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
