using System.Numerics;
using Raylib_cs;
using Shunt.Engine;

namespace Shunt.Desktop;

/// <summary>
/// Writes what the 3D picture is made of, as the graphics card is handed it, for the frame
/// bench's floor program (bench/Floor): the camera's matrices for the view, the sky, and every
/// visible opaque part's triangles in world space, one group per material colour, already in
/// OpenGL's frame (Z mirrored, windings turned). Little-endian binary: "SHGEO1\0\0", the view's
/// width and height (int32), the model-view and projection matrices (16 float32 each, as the
/// graphics library takes them), the sky (4 float32), the group count (int32); per group its
/// colour (4 float32), its corner count (int32, three per triangle), then per corner its position
/// and normal (6 float32).
/// </summary>
internal static class GeometryDump
{
    public static void Write(World world, int width, int height, string file)
    {
        var cam = world.MainCamera ?? throw new HostStartException($"cannot write the geometry {file}: the scene has no camera");
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        var groups = new Dictionary<Vector4, List<float>>();
        var renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.SharedMesh;
            if (mesh is null || mesh.IsReleased || (cam.cullingMask & (1 << r.GameObject.Layer)) == 0)
                continue;
            var m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialForSubmesh(s);
                var colour = (material?.color ?? new Shunt.Engine.Color(0.78f, 0.78f, 0.8f, 1f)).ToVector4();
                if (colour.W < 0.999f)
                    continue;
                if (!groups.TryGetValue(colour, out var corners))
                    groups.Add(colour, corners = new List<float>());
                var indices = mesh.GetIndices(s);
                for (int t = 0; t + 2 < indices.Length; t += 3)
                {
                    // Mirrored into OpenGL's frame, so the winding turns too.
                    Corner(indices[t]);
                    Corner(indices[t + 2]);
                    Corner(indices[t + 1]);
                }

                void Corner(int index)
                {
                    var p = Vector3.Transform(mesh.Vertices[index], m);
                    var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[index], normalMatrix));
                    corners.AddRange([p.X, p.Y, -p.Z, n.X, n.Y, -n.Z]);
                }
            }
        }
        var modelView = Matrix4x4.Transpose(mirror * cam.WorldToCameraMatrix * mirror);
        float aspect = (float)width / height;
        var projection = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : Raymath.MatrixPerspective(cam.fieldOfView * Rotations.DEG2RAD, aspect, cam.nearClipPlane, cam.farClipPlane);
        string full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var output = new BinaryWriter(File.Create(full));
        output.Write("SHGEO1\0\0"u8);
        output.Write(width);
        output.Write(height);
        WriteMatrix(output, modelView);
        WriteMatrix(output, projection);
        var sky = cam.backgroundColor.ToVector4();
        WriteVector(output, sky);
        output.Write(groups.Count);
        foreach (var (colour, corners) in groups)
        {
            WriteVector(output, colour);
            output.Write(corners.Count / 6);
            foreach (float f in corners)
                output.Write(f);
        }
    }

    private static void WriteMatrix(BinaryWriter output, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
                output.Write(m[row, col]);
        }
    }

    private static void WriteVector(BinaryWriter output, Vector4 v)
    {
        output.Write(v.X);
        output.Write(v.Y);
        output.Write(v.Z);
        output.Write(v.W);
    }
}
