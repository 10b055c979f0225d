/*
 * Checks the committed models and materials, both against a fresh build by the models command and
 * against what drawing and play need of them: sound triangles, set sizes, a clear cave mouth,
 * distinct marks and a textured coin. Bank reads the parameters file for the names and slots a
 * model should have, while Load fetches the finished mesh through Resources. The constructor
 * points Resources at the assets folder, which has to happen before a test calls Load. Footprint
 * and Inside turn a mark into a grid of covered cells so that outlines can be compared.
 */
using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Authoring.Tests.Models;

/// <summary>The committed models under assets/Models, loaded the way the game loads them.</summary>
public sealed class ModelAssetTests : FreshStart
{
    private static readonly string AssetsDir = RepoPaths.Assets(RepoPaths.FindRoot());
    private static readonly string ModelsDir = ModelsCommand.DefaultDirectory(RepoPaths.FindRoot());

    /// <summary>
    /// xUnit makes a new instance for each test case, so the root is set again before each test
    /// body, whatever an earlier test left there.
    /// </summary>
    public ModelAssetTests()
    {
        Resources.SetRoot(AssetsDir);
    }

    private static ModelBank Bank() =>
        ModelBankReader.Load(Path.Combine(ModelsDir, ModelsCommand.ParametersFile), ModelsCommand.ParametersFile);

    /// <summary>
    /// xUnit reads this static member without an instance, before the constructor has set the
    /// Resources root, so it must work from file paths alone. A model added to the parameters file
    /// joins the theory by itself.
    /// </summary>
    public static TheoryData<string> ModelNames() => new(Bank().Models.Select(m => m.Name));

    /// <summary>
    /// Fails with the model's name, where a plain null would surface later as a less telling error.
    /// </summary>
    private static Mesh Load(string name) =>
        Resources.Load<Mesh>("Models/" + name) ?? throw new Xunit.Sdk.XunitException($"no model Models/{name}");

    [Fact]
    public void Regenerating_gives_the_committed_bytes_whatever_the_culture()
    {
        string outDir = Directory.CreateTempSubdirectory("shunt-models-").FullName;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Comma decimals would break any number written without the invariant culture.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            var error = new StringWriter();
            Assert.True(Program.Run(["models", "--out", outDir], new StringWriter(), error) == 0, error.ToString());

            // Directory.GetFiles promises no order, so both lists are sorted ordinally before they
            // are compared.
            var made = Directory.GetFiles(outDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            // Only .obj and .png files count as output, because this folder also holds the
            // parameters file. The fresh folder is not filtered, so a build that writes any other
            // file fails the comparison.
            var committed = Directory.GetFiles(ModelsDir).Select(Path.GetFileName)
                .Where(n => n!.EndsWith(".obj", StringComparison.Ordinal) || n.EndsWith(".png", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToList();
            Assert.Equal(committed, made);
            foreach (string? name in made)
            {
                byte[] fresh = File.ReadAllBytes(Path.Combine(outDir, name!));
                Assert.True(File.ReadAllBytes(Path.Combine(ModelsDir, name!)).AsSpan().SequenceEqual(fresh), $"{name} differs from a fresh build");
            }

            // --check writes nothing and names what differs, and what no entry makes.
            File.WriteAllText(Path.Combine(outDir, "Cave.obj"), "o Cave\n");
            // Cave.obj now has wrong contents under a known name, while Wagon.obj has no entry in
            // the parameters; the check has to report the two in different words.
            File.WriteAllText(Path.Combine(outDir, "Wagon.obj"), "o Wagon\n");
            error = new StringWriter();
            Assert.Equal(1, Program.Run(["models", "--check", "--out", outDir], new StringWriter(), error));
            Assert.Contains("differs: ", error.ToString());
            Assert.Contains("Cave.obj", error.ToString());
            Assert.Contains("Wagon.obj (describe it there or delete it)", error.ToString());
            // Carriage.obj was left as built and must not be reported. As a substring test this
            // covers OreCarriage.obj too.
            Assert.DoesNotContain("Carriage.obj", error.ToString());
            // The stub is still in place, which shows that --check did not rebuild the file it
            // complained about.
            Assert.Equal("o Cave\n", File.ReadAllText(Path.Combine(outDir, "Cave.obj")));
        }
        finally
        {
            // The culture is put back before the folder is deleted, so a failing delete cannot
            // leave German formatting on for later tests.
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = culture;
            Directory.Delete(outDir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Every_model_loads_with_unit_normals_and_visible_outward_faces(string name)
    {
        var mesh = Load(name);
        var recipe = Bank().Models.Single(m => m.Name == name);
        // Each slot of the recipe becomes one submesh in the same order, which is why index s
        // serves both lists below.
        Assert.Equal(recipe.Slots.Count, mesh.SubMeshCount);
        Assert.InRange(mesh.TriangleCount, 1, 1300);

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++)
        {
            Assert.True(MathF.Abs(normals[i].Length() - 1) < 1e-3f, $"{name}: normal {i} is {normals[i]}, not unit length");
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            Assert.True(indices.Length > 0, $"{name}: slot {recipe.Slots[s]} is empty");
            for (int t = 0; t < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                // The cross product's length is twice the triangle's area. Legs of 0.001 at a
                // right angle give 1e-6 and pass; legs of 0.0004 give 1.6e-7 and fail.
                Assert.True(cross.Length() > 2e-7f, $"{name}: triangle {t / 3} of slot {recipe.Slots[s]} at {vertices[a]} has no area");
                // The renderer culls back faces: a front that disagrees with the lighting normals would vanish.
                var lean = normals[a] + normals[b] + normals[c];
                // Only the sign matters, so the three normals are summed without averaging. For
                // (0,0,0), (0,0,1), (1,0,0) the cross product is (0,1,0); with normals pointing up
                // the result is 3, and swapping the last two corners makes it -3.
                Assert.True(Vector3.Dot(cross, lean) > 0, $"{name}: triangle {t / 3} of slot {recipe.Slots[s]} at {vertices[a]} faces away from its normals");
            }
        }
    }

    // Intended extents (min x, min y, min z, max x, max y, max z) in the engine's frame, to 0.03.
    [Theory]
    [InlineData("Carriage", -0.6, 0, -1.2, 0.6, 1.2, 1.2)]
    [InlineData("Locomotive", -0.61, 0, -1.6, 0.61, 1.52, 1.6)]
    [InlineData("OreCarriage", -0.59, 0, -1.2, 0.59, 1.12, 1.2)]
    [InlineData("OreLoad", -0.49, 0.84, -0.97, 0.48, 1.34, 0.99)]
    [InlineData("OreHeap", -0.57, -0.3, -0.66, 0.66, 0.41, 0.67)]
    [InlineData("MarkCircle", -0.275, 0, -0.275, 0.275, 0.045, 0.275)]
    [InlineData("MarkStar", -0.32, 0, -0.28, 0.32, 0.045, 0.32)]
    [InlineData("MarkDiamond", -0.26, 0, -0.38, 0.26, 0.045, 0.38)]
    [InlineData("GatePost", 0.83, -0.2, -0.17, 1.17, 1.18, 0.17)]
    [InlineData("GateArm", -2.0, -0.1, -0.1, 0.43, 0.1, 0.14)]
    [InlineData("SwitchFrame", -0.4, -0.08, -0.4, 0.4, 0.025, 0.4)]
    [InlineData("SwitchPlate", -0.27, -0.03, -0.27, 0.27, 0.025, 0.27)]
    [InlineData("Signal", 0.72, -0.2, -0.17, 1.28, 1.78, 0.17)]
    [InlineData("SignalLamp", 0.88, 1.38, -0.18, 1.12, 1.62, 0.06)]
    [InlineData("Cave", -1.93, -0.2, -0.21, 1.95, 2.5, 1.9)]
    [InlineData("BufferStop", -0.7, -0.1, 0, 0.7, 0.8, 1.04)]
    [InlineData("Rail", -0.56, -0.12, -0.5, 0.56, 0, 0.5)]
    [InlineData("Sleeper", -0.75, -0.2, -0.12, 0.75, -0.12, 0.12)]
    [InlineData("Coin", -0.35, -0.35, -0.06, 0.35, 0.35, 0.06)]
    [InlineData("Spark", -0.3, -0.3, 0, 0.3, 0.3, 0)]
    [InlineData("Puff", -0.45, -0.3, -0.3, 0.48, 0.37, 0.3)]
    // Scenery stands on the ground at its origin, sunk a little so no jitter leaves it floating.
    [InlineData("TreeRound", -0.94, -0.05, -0.93, 1.05, 2.61, 0.82)]
    [InlineData("TreePine", -0.81, -0.05, -0.88, 0.9, 2.9, 0.88)]
    [InlineData("TreePoplar", -0.51, -0.05, -0.48, 0.57, 3.19, 0.5)]
    [InlineData("Bush", -0.66, -0.14, -0.43, 0.71, 0.55, 0.46)]
    [InlineData("Rock", -0.5, -0.23, -0.4, 0.74, 0.54, 0.48)]
    [InlineData("Flowers", -0.44, -0.16, -0.41, 0.44, 0.43, 0.33)]
    [InlineData("Grass", -0.21, -0.05, -0.3, 0.19, 0.53, 0.29)]
    [InlineData("Fence", -1.03, -0.05, -0.05, 1.03, 0.57, 0.09)]
    [InlineData("Platform", -0.75, -0.05, -2, 0.75, 0.47, 2)]
    [InlineData("House", -0.82, -0.05, -1, 0.82, 1.67, 1)]
    [InlineData("Pond", -1.22, -0.09, -0.92, 1.27, 0.16, 0.9)]
    public void Each_model_has_its_intended_size_about_its_origin(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var bounds = Load(name).Bounds;
        // Comparing corners and not just sizes also catches a model that has shifted. A platform
        // raised by 0.05 keeps its size, yet its lowest point moves from -0.05 to 0, beyond the
        // 0.03 allowed.
        Near.Equal(new Vector3(x0, y0, z0), bounds.Min, 0.03f, $"{name} min");
        Near.Equal(new Vector3(x1, y1, z1), bounds.Max, 0.03f, $"{name} max");
    }

    [Fact]
    public void The_cave_has_rock_trim_and_inner_slots_and_a_locomotive_fits_its_mouth()
    {
        var cave = Load("Cave");
        Assert.Equal(3, cave.SubMeshCount);
        Assert.Equal(["rock", "trim", "inner"], Bank().Models.Single(m => m.Name == "Cave").Slots);

        // Nothing of the cave may stand where a train drives in, short of the tunnel's far wall.
        var loco = Load("Locomotive").Bounds;
        // The passage is the locomotive's cross-section with 0.02 to spare on each side and 0.05
        // above, about 1.26 wide and 1.57 high. It starts just over y = 0 so that parts at ground
        // level do not count, and ends at z = 1.7, short of the cave's rear at about 1.9.
        var passage = Bounds.FromMinMax(new Vector3(loco.Min.X - 0.02f, 0.01f, -10), new Vector3(loco.Max.X + 0.02f, loco.Max.Y + 0.05f, 1.7f));
        foreach (var v in cave.Vertices)
        {
            Assert.False(passage.Contains(v), $"the cave's corner {v} stands in the way of a train");
        }
    }

    [Fact]
    public void No_two_shape_marks_look_alike_from_above()
    {
        string[] marks = ["MarkCircle", "MarkTriangle", "MarkSquare", "MarkDiamond", "MarkStar", "MarkCross", "MarkRing"];
        var footprints = marks.ToDictionary(m => m, m => Footprint(Load(m), 0));
        foreach (string a in marks)
        {
            foreach (string b in marks)
            {
                // Skips a mark paired with itself and the second order of each pair, so the seven
                // marks give 21 comparisons.
                if (string.CompareOrdinal(a, b) >= 0)
                {
                    continue;
                }
                // Both grids use the same cell order, so zipping them compares the same spot on
                // each mark.
                int differing = footprints[a].Zip(footprints[b]).Count(p => p.First != p.Second);
                // A tenth of the 32 x 32 cells: clearly different outlines, not a nudge.
                Assert.True(differing > 100, $"{a} and {b} differ in only {differing} of 1024 cells seen from above");
            }
        }
    }

    [Fact]
    public void Every_material_loads_and_the_coin_shows_its_picture()
    {
        var paths = Resources.List<Material>("Materials");
        Assert.NotEmpty(paths);
        foreach (string path in paths)
        {
            Assert.NotNull(Resources.Load<Material>(path));
        }
        var coin = Resources.Load<Material>("Materials/Coin")!;
        // The coin's pop-up sets _BaseColor to white and fades it: its gold must come from the picture.
        Assert.Equal(Color.White, coin.color);
        // The material holds its picture as a resource path, which is loaded separately here.
        var picture = Resources.Load<Texture2D>(coin.mainTexture!);
        Assert.NotNull(picture);
        Assert.Equal((64, 64), (picture!.Width, picture.Height));
        // Coordinates within 0 to 1 stay on the picture, so the coin's look does not depend on how
        // the texture wraps.
        foreach (var uv in Load("Coin").UVs)
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
    }

    /// <summary>Which cells of a 32 x 32 grid over [-0.35, 0.35]² (x, z) a slot's triangles cover, seen from above.</summary>
    private static bool[] Footprint(Mesh mesh, int slot)
    {
        // The grid is fixed and not fitted to the mesh, so marks are compared at their true size
        // and position. Parts outside it, such as the diamond's tips at z = 0.38, fall in no cell.
        const int n = 32;
        const float half = 0.35f;
        var cells = new bool[n * n];
        var v = mesh.Vertices;
        var indices = mesh.GetIndices(slot);
        for (int t = 0; t < indices.Length; t += 3)
        {
            // Dropping Y gives the view from above. Upright side faces shrink to lines and add
            // next to nothing to the outline.
            var a = new Vector2(v[indices[t]].X, v[indices[t]].Z);
            var b = new Vector2(v[indices[t + 1]].X, v[indices[t + 1]].Z);
            var c = new Vector2(v[indices[t + 2]].X, v[indices[t + 2]].Z);
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    // The centre of the cell is tested. Cells are 0.7 / 32 wide, so centres run
                    // from about -0.339 at index 0 to 0.339 at index 31, with i along x and j
                    // along z.
                    var p = new Vector2(-half + (i + 0.5f) * 2 * half / n, -half + (j + 0.5f) * 2 * half / n);
                    if (Inside(p, a, b, c))
                    {
                        cells[i * n + j] = true;
                    }
                }
            }
        }
        return cells;
    }

    /// <summary>
    /// A point lies inside when it is not to the left of one edge and to the right of another.
    /// Either winding works, which is needed because top and bottom faces project with opposite
    /// ones. A zero, a point exactly on an edge's line, counts for neither side, so borders belong
    /// to the triangle.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        // For a = (0,0), b = (1,0), c = (0,1), the point (0.25, 0.25) gives 0.25, 0.5 and 0.25,
        // all of one sign, so it is inside. The point (1,1) gives 1, -1 and 1, so it is outside.
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
