/*
 * Checks mesh data from three sources: built-in primitives, meshes built from arrays, and OBJ text
 * loaded through Resources. Each test gets a temporary folder as the resource root, so a file must
 * be written there before it is loaded by its path without extension. The winding helper is shared
 * by the primitive and OBJ tests, because a triangle whose front disagrees with its normals would
 * be wrong from either source.
 */
using System.Numerics;
using System.Text;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Rendering;

public sealed class MeshTests : FreshStart
{
    private readonly TempFolder _dir = new();

    public MeshTests()
    {
        // Resources keeps its root outside this instance, so it has to be pointed at the new
        // folder before a test loads anything.
        Resources.SetRoot(_dir.Path);
    }

    protected override void Cleanup()
    {
        _dir.Dispose();
    }

    /// <summary>
    /// Apostrophes become double quotes, so quoted text can be written without escapes; a literal
    /// apostrophe cannot be written this way.
    /// </summary>
    private void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text.Replace('\'', '"')));

    private void WriteBytes(string relative, byte[] bytes)
    {
        string full = Path.Combine(_dir.Path, relative);
        // File.WriteAllBytes does not create missing folders, and names such as Models/Gate.obj
        // need one.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Every triangle's front, (b − a) × (c − a), agrees with its vertices' normals.</summary>
    private static void AssertFrontsFollowNormals(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int i = 0; i < idx.Length; i += 3)
            {
                var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
                // The three normals are summed without normalising, since only the sign of the dot
                // product matters.
                var normal = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
                Assert.True(Vector3.Dot(face, normal) > 0f, $"{mesh.Name}: triangle {i / 3} of submesh {s} faces away from its normals");
            }
        }
    }

    /// <summary>
    /// The numbers are half extents: a unit box reaches 0.5 each way from the centre, and the plane
    /// has no height.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Box, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Plane, 0.5f, 0f, 0.5f)]
    public void Primitives_are_unit_sized_with_outward_fronts(PrimitiveType type, float ex, float ey, float ez)
    {
        var mesh = Mesh.GetPrimitive(type)!;
        // Asking twice must give the same instance, so primitives are shared, which is also why
        // releasing one is refused further down.
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        Assert.Equal(ex, mesh.Bounds.Extents.X, 3);
        Assert.Equal(ey, mesh.Bounds.Extents.Y, 3);
        Assert.Equal(ez, mesh.Bounds.Extents.Z, 3);
        AssertFrontsFollowNormals(mesh);
        foreach (var normal in mesh.Normals)
            Assert.Equal(1f, normal.Length(), 3);
        // The plane passes through the origin, so its centroids lie in its own surface and the dot
        // product would be 0. The closed shapes surround the origin, so a face pointing away from
        // it points outwards.
        if (type != PrimitiveType.Plane)
        {
            var idx = mesh.GetIndices(0);
            var v = mesh.Vertices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var centroid = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
                var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type}: triangle {i / 3} faces inwards");
            }
        }
        Assert.Null(Mesh.GetPrimitive(PrimitiveType.None));
    }

    [Fact]
    public void A_released_mesh_tells_its_renderers_once_and_a_shared_primitive_cannot_be_released()
    {
        // Indices 0, 2, 1 give the edges Z and X, whose cross product is +Y, so the triangle faces
        // up.
        var mesh = new Mesh("Track rails", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [], [], [[0, 2, 1]]);
        var told = new List<Mesh>();
        mesh.Released += told.Add;
        Assert.False(mesh.IsReleased);

        mesh.Release();
        // The second call must not raise the event again; the list would then hold the mesh twice.
        mesh.Release();
        Assert.True(mesh.IsReleased);
        Assert.Equal([mesh], told);

        var box = Mesh.GetPrimitive(PrimitiveType.Box)!;
        Assert.Throws<InvalidOperationException>(box.Release);
        Assert.False(box.IsReleased);
    }

    /// <summary>
    /// The second face counts back from the newest vertex: with four defined, -4, -3 and -1 mean
    /// vertices 1, 2 and 4. Its position, texture and normal triples already occur in the quad, so
    /// no vertices are added. The closing switch back to Paint has no faces and must not create a
    /// third submesh.
    /// </summary>
    [Fact]
    public void Obj_faces_become_mirrored_triangles_grouped_by_material()
    {
        Write("Models/Gate.obj", """
            # a unit quad facing +Z, then one triangle in another material
            mtllib gate.mtl
            o Gate
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            usemtl Paint
            f 1/1/1 2/2/1 3/3/1 4/4/1
            usemtl Metal
            f -4/1/1 -3/2/1 -1/4/1
            usemtl Paint
            s off
            """);

        var mesh = Resources.Load<Mesh>("Models/Gate")!;

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.GetIndices(0).Length); // the quad as a fan of two
        Assert.Equal(3, mesh.GetIndices(1).Length);
        Assert.Equal(4, mesh.VertexCount); // corners shared by the second face are reused
        // The third vertex, 1 1 0, arrives with X negated, while its texture coordinate stays as
        // written.
        Assert.Equal(new Vector3(-1, 1, 0), mesh.Vertices[2]);
        Assert.Equal(new Vector2(1, 1), mesh.UVs[2]);
        AssertFrontsFollowNormals(mesh);
    }

    [Fact]
    public void Obj_without_normals_gets_smooth_ones_facing_the_front()
    {
        Write("Models/Tri.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var mesh = Resources.Load<Mesh>("Models/Tri")!;
        // Negating X turns the triangle's front to -Z, so the loader must also reverse the corner
        // order for the computed normals to be +Z.
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
    }

    /// <summary>
    /// Line numbers start at 1 and count blank lines, as the fourth case shows. A file without
    /// faces has no single line to blame, so its message names only the file.
    /// </summary>
    [Theory]
    [InlineData("v 0 0\n", "Models/Bad.obj: line 1: 'v' needs 3 numbers, found 2")]
    [InlineData("v 0 0 zero\n", "Models/Bad.obj: line 1: 'zero' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "Models/Bad.obj: line 3: a face needs at least 3 corners, found 2")]
    [InlineData("v 0 0 0\nv 1 0 0\n\nf 1 2 4\n", "Models/Bad.obj: line 4: '4': vertex 4 does not exist (2 defined so far)")]
    [InlineData("v 0 0 0\nf 1/x 1 1\n", "Models/Bad.obj: line 2: '1/x': 'x' is not a texture coordinate number")]
    [InlineData("v 0 0 0\nl 1 1\n", "Models/Bad.obj: line 2: 'l' is not supported (expected v, vt, vn, f, usemtl, o, g, s or mtllib)")]
    [InlineData("v 0 0 0\n", "Models/Bad.obj: the file holds no face")]
    public void Bad_obj_files_name_the_file_and_the_line(string text, string message)
    {
        Write("Models/Bad.obj", text);
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Mesh>("Models/Bad"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Bounds_follow_a_transform()
    {
        var box = Mesh.GetPrimitive(PrimitiveType.Box)!.Bounds;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // turn, then move. Scaling makes the half extents (1, 0.5, 0.5), and the quarter turn
        // about Y swaps X and Z, giving 0.5 and 1.
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var world = box.TransformedBy(m);
        Assert.Equal(10f, world.Center.X, 4);
        Assert.Equal(0.5f, world.Extents.X, 4);
        Assert.Equal(1f, world.Extents.Z, 4);
    }
}
