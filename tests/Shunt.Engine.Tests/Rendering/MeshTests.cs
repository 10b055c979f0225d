using System.Numerics;
using System.Text;
using Shunt.Engine.Tests.Persistence;

namespace Shunt.Engine.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public MeshTests()
    {
        EngineState.ResetForTests();
        Resources.SetRoot(_dir.Path);
    }

    public void Dispose()
    {
        EngineState.ResetForTests();
        _dir.Dispose();
    }

    private void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text.Replace('\'', '"')));

    private void WriteBytes(string relative, byte[] bytes)
    {
        string full = Path.Combine(_dir.Path, relative);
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
                var normal = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
                Assert.True(Vector3.Dot(face, normal) > 0f, $"{mesh.Name}: triangle {i / 3} of submesh {s} faces away from its normals");
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Box, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Plane, 0.5f, 0f, 0.5f)]
    public void Primitives_are_unit_sized_with_outward_fronts(PrimitiveType type, float ex, float ey, float ez)
    {
        var mesh = Mesh.GetPrimitive(type)!;
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        Assert.Equal(ex, mesh.Bounds.Extents.X, 3);
        Assert.Equal(ey, mesh.Bounds.Extents.Y, 3);
        Assert.Equal(ez, mesh.Bounds.Extents.Z, 3);
        AssertFrontsFollowNormals(mesh);
        foreach (var normal in mesh.Normals)
            Assert.Equal(1f, normal.Length(), 3);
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

    /// <summary>One triangle facing +Z in glTF's right-handed frame, with normals, UVs and 16-bit indices.</summary>
    private static byte[] TriangleBuffer()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
            w.Write(f);
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 })
            w.Write(f);
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 0.25f })
            w.Write(f);
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 })
            w.Write(i);
        return ms.ToArray(); // 36 + 36 + 24 + 8 = 104 bytes
    }

    private static string TriangleGltf(string bufferEntry, string nodes = "{'mesh': 0, 'translation': [2, 0, 0]}", string primitive = "'attributes': {'POSITION': 0, 'NORMAL': 1, 'TEXCOORD_0': 2}, 'indices': 3") => $$"""
        {
          'asset': {'version': '2.0'},
          'scene': 0,
          'scenes': [{'nodes': [0]}],
          'nodes': [{{nodes}}],
          'meshes': [{'primitives': [{ {{primitive}} }]}],
          'buffers': [{{bufferEntry}}],
          'bufferViews': [
            {'buffer': 0, 'byteOffset': 0, 'byteLength': 96},
            {'buffer': 0, 'byteOffset': 96, 'byteLength': 6}
          ],
          'accessors': [
            {'bufferView': 0, 'byteOffset': 0, 'componentType': 5126, 'count': 3, 'type': 'VEC3'},
            {'bufferView': 0, 'byteOffset': 36, 'componentType': 5126, 'count': 3, 'type': 'VEC3'},
            {'bufferView': 0, 'byteOffset': 72, 'componentType': 5126, 'count': 3, 'type': 'VEC2'},
            {'bufferView': 1, 'componentType': 5123, 'count': 3, 'type': 'SCALAR'}
          ]
        }
        """;

    private static byte[] Glb(string json, byte[] bin)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json.Replace('\'', '"'));
        int jsonPadded = (jsonBytes.Length + 3) & ~3, binPadded = (bin.Length + 3) & ~3;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonPadded + 8 + binPadded));
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au);
        w.Write(jsonBytes);
        for (int i = jsonBytes.Length; i < jsonPadded; i++)
            w.Write((byte)' ');
        w.Write((uint)binPadded);
        w.Write(0x004E4942u);
        w.Write(bin);
        for (int i = bin.Length; i < binPadded; i++)
            w.Write((byte)0);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("embedded")]
    [InlineData("bin file")]
    [InlineData("glb")]
    public void GltF_models_are_mirrored_into_the_engine_frame(string container)
    {
        var buffer = TriangleBuffer();
        switch (container)
        {
            case "embedded":
                Write("Models/Tri.gltf", TriangleGltf($"{{'byteLength': 104, 'uri': 'data:application/octet-stream;base64,{Convert.ToBase64String(buffer)}'}}"));
                break;
            case "bin file":
                WriteBytes("Models/Tri data.bin", buffer);
                Write("Models/Tri.gltf", TriangleGltf("{'byteLength': 104, 'uri': 'Tri%20data.bin'}"));
                break;
            default:
                WriteBytes("Models/Tri.glb", Glb(TriangleGltf("{'byteLength': 104}"), buffer));
                break;
        }

        var mesh = Resources.Load<Mesh>("Models/Tri")!;

        Assert.Same(mesh, Resources.Load<Mesh>("Models/Tri"));
        Assert.Equal(1, mesh.SubMeshCount);
        // The node moves it 2 along glTF's +X, which is the engine's −X.
        Assert.Equal(new Vector3[] { new(-2, 0, 0), new(-3, 0, 0), new(-2, 1, 0) }, mesh.Vertices.ToArray());
        Assert.Equal(new[] { 0, 2, 1 }, mesh.GetIndices(0).ToArray());
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(new Vector2[] { new(0, 1), new(1, 1), new(0, 0.75f) }, mesh.UVs.ToArray());
        AssertFrontsFollowNormals(mesh);
    }

    [Fact]
    public void GltF_nodes_nest_and_each_primitive_is_a_submesh()
    {
        var b64 = Convert.ToBase64String(TriangleBuffer());
        // A parent rotated 90° about +Y (glTF) with the triangle twice: two primitives, no normals.
        Write("Models/Two.gltf", TriangleGltf(
            $"{{'byteLength': 104, 'uri': 'data:application/gltf-buffer;base64,{b64}'}}",
            nodes: "{'children': [1], 'rotation': [0, 0.70710678, 0, 0.70710678]}, {'mesh': 0}",
            primitive: "'attributes': {'POSITION': 0}, 'indices': 3 }, { 'attributes': {'POSITION': 0}"));

        var mesh = Resources.Load<Mesh>("Models/Two")!;

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(6, mesh.VertexCount);
        // glTF (1, 0, 0) turned 90° about +Y is (0, 0, −1); the mirror leaves it there.
        Assert.Equal(0f, mesh.Vertices[1].X, 5);
        Assert.Equal(-1f, mesh.Vertices[1].Z, 5);
        AssertFrontsFollowNormals(mesh);
    }

    [Theory]
    [InlineData("{'byteLength': 104, 'uri': 'data:application/octet-stream;base64,@@@'}", null, "Models/Bad.gltf: buffers[0].uri: the data URI is not valid base64")]
    [InlineData("{'byteLength': 104, 'uri': 'missing.bin'}", null, "Models/Bad.gltf: buffers[0].uri: the buffer file \"missing.bin\" does not exist")]
    [InlineData("{'byteLength': 104, 'uri': '../../../../../../../../../../etc/hostname'}", null, "Models/Bad.gltf: buffers[0].uri: the buffer file \"../../../../../../../../../../etc/hostname\" leads outside the resource root; only files under it are read")]
    [InlineData("{'byteLength': 104, 'uri': 'data:application/octet-stream;base64,AAAA'}", null, "Models/Bad.gltf: buffers[0]: holds 3 bytes, fewer than its byteLength 104")]
    [InlineData(null, "'attributes': {'NORMAL': 1}", "Models/Bad.gltf: meshes[0].primitives[0].attributes: expected a POSITION attribute")]
    [InlineData(null, "'attributes': {'POSITION': 9}", "Models/Bad.gltf: meshes[0].primitives[0].attributes.POSITION: expected an index below 4, found the number 9")]
    [InlineData(null, "'attributes': {'POSITION': 2}", "Models/Bad.gltf: accessors[2] (from meshes[0].primitives[0].attributes.POSITION).type: expected \"VEC3\", found \"VEC2\"")]
    [InlineData(null, "'attributes': {'POSITION': 0}, 'mode': 1", "Models/Bad.gltf: meshes[0].primitives[0].mode: only triangle lists (mode 4) are supported, found the number 1")]
    [InlineData(null, "'attributes': {'POSITION': 0}, 'indices': 0", "Models/Bad.gltf: accessors[0] (from meshes[0].primitives[0].indices).type: expected \"SCALAR\", found \"VEC3\"")]
    public void Bad_gltf_files_name_the_file_and_the_place(string? buffer, string? primitive, string message)
    {
        var b64 = Convert.ToBase64String(TriangleBuffer());
        buffer ??= $"{{'byteLength': 104, 'uri': 'data:application/octet-stream;base64,{b64}'}}";
        Write("Models/Bad.gltf", primitive is null ? TriangleGltf(buffer) : TriangleGltf(buffer, primitive: primitive));
        var e = Assert.Throws<AssetLoadException>(() => Resources.Load<Mesh>("Models/Bad"));
        Assert.Equal(message, e.Message);
    }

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
        Assert.Equal(new Vector3(-1, 1, 0), mesh.Vertices[2]);
        Assert.Equal(new Vector2(1, 1), mesh.UVs[2]);
        AssertFrontsFollowNormals(mesh);
    }

    [Fact]
    public void Obj_without_normals_gets_smooth_ones_facing_the_front()
    {
        Write("Models/Tri.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var mesh = Resources.Load<Mesh>("Models/Tri")!;
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitZ, n));
    }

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
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var world = box.TransformedBy(m);
        Assert.Equal(10f, world.Center.X, 4);
        Assert.Equal(0.5f, world.Extents.X, 4);
        Assert.Equal(1f, world.Extents.Z, 4);
    }
}
