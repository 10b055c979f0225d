using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// A subdivided icosahedron scaled to an ellipsoid; jitter moves each corner in or out by up to
/// that fraction (a rock), facetted lighting gives each face its own normal (a cut gem, a lump).
/// </summary>
internal sealed record SphereShape(Vector3 Radius, int Subdivisions, bool Smooth, float Jitter, ulong Seed) : Shape
{
    public override ShapeMesh Build()
    {
        var (unit, faces) = Icosphere.Make(Subdivisions);
        var random = new SeededRandom(Seed);
        var corners = new Vector3[unit.Count];
        for (int i = 0; i < unit.Count; i++)
        {
            float factor = 1 + Jitter * (float)(random.NextDouble() * 2 - 1);
            corners[i] = unit[i] * factor * Radius;
        }

        var mesh = new ShapeMesh();
        if (!Smooth)
        {
            foreach (var (a, b, c) in faces)
            {
                var centroid = (corners[a] + corners[b] + corners[c]) / 3;
                mesh.FlatPolygon([corners[a], corners[b], corners[c]], centroid);
            }
            return mesh;
        }

        var normals = new Vector3[corners.Length];
        foreach (var (a, b, c) in faces)
        {
            var n = Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]);
            if (Vector3.Dot(n, corners[a] + corners[b] + corners[c]) < 0)
            {
                n = -n;
            }
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        var index = new int[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            index[i] = mesh.Vertex(corners[i], normals[i]);
        }
        foreach (var (a, b, c) in faces)
        {
            mesh.Triangle(index[a], index[b], index[c]);
        }
        return mesh;
    }
}

/// <summary>
/// A heap of facetted lumps scattered through the upper half of an ellipsoid of half-size
/// <c>Region</c> around the origin, each squashed in height and turned at random.
/// </summary>
internal sealed record LumpsShape(int Count, ulong Seed, Vector3 Region, float MinSize, float MaxSize, float Jitter, float Squash, int Subdivisions) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var random = new SeededRandom(Seed);
        for (int i = 0; i < Count; i++)
        {
            Vector3 point;
            do
            {
                point = new Vector3(
                    (float)(random.NextDouble() * 2 - 1),
                    (float)random.NextDouble(),
                    (float)(random.NextDouble() * 2 - 1));
            }
            while (point.LengthSquared() > 1);
            float size = MinSize + (MaxSize - MinSize) * (float)random.NextDouble();
            float yaw = (float)(random.NextDouble() * 360);
            ulong seed = random.NextULong();
            var lump = new SphereShape(new Vector3(size, size * Squash, size), Subdivisions, Smooth: false, Jitter, seed).Build();
            lump.Transform(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180), point * Region);
            mesh.Append(lump);
        }
        return mesh;
    }
}
