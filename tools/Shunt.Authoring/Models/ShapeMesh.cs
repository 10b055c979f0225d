using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// The geometry one shape produces, in the engine's frame (left-handed: +X right, +Y up, +Z
/// forward). Corners carry the normal they are lit with; a triangle's corner order is not
/// trusted here but settled when the model is assembled, from those normals, so a shape only
/// has to get its normals right to face the right way.
/// </summary>
internal sealed class ShapeMesh
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();

    /// <summary>Corner indices and the sub-slot (0: the part's slot, 1: its second slot, if any).</summary>
    public readonly List<(int A, int B, int C, int Sub)> Triangles = new();

    public int Vertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(Vector2.Zero);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c, int sub = 0) => Triangles.Add((a, b, c, sub));

    /// <summary>Two triangles over a quad whose corners go round in either direction.</summary>
    public void Quad(int a, int b, int c, int d, int sub = 0)
    {
        Triangle(a, b, c, sub);
        Triangle(a, c, d, sub);
    }

    /// <summary>A flat-lit convex polygon facing the side <paramref name="outward"/> points to.</summary>
    public void FlatPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward, int sub = 0)
    {
        var n = FaceNormal(corners, outward);
        int first = Positions.Count;
        foreach (var p in corners)
        {
            Vertex(p, n);
        }
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            Triangle(first, first + i, first + i + 1, sub);
        }
    }

    /// <summary>A flat-lit fan from <paramref name="centre"/> over a closed ring of corners (star-shaped around it).</summary>
    public void FlatFan(Vector3 centre, IReadOnlyList<Vector3> ring, Vector3 normal, int sub = 0)
    {
        int c = Vertex(centre, normal);
        int first = Positions.Count;
        foreach (var p in ring)
        {
            Vertex(p, normal);
        }
        for (int i = 0; i < ring.Count; i++)
        {
            Triangle(c, first + i, first + (i + 1) % ring.Count, sub);
        }
    }

    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, int sub = 0) =>
        FlatPolygon([a, b, c, d], outward, sub);

    /// <summary>The normal of a planar polygon (Newell's method), turned to the side of <paramref name="outward"/>.</summary>
    public static Vector3 FaceNormal(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % corners.Length];
            n += new Vector3((p.Y - q.Y) * (p.Z + q.Z), (p.Z - q.Z) * (p.X + q.X), (p.X - q.X) * (p.Y + q.Y));
        }
        if (n.LengthSquared() < 1e-20f)
        {
            return Vector3.Normalize(outward);
        }
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, outward) < 0 ? -n : n;
    }

    /// <summary>Adds every corner and triangle of <paramref name="other"/>, its sub-slots kept.</summary>
    public void Append(ShapeMesh other)
    {
        int offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        foreach (var (a, b, c, sub) in other.Triangles)
        {
            Triangles.Add((a + offset, b + offset, c + offset, sub));
        }
    }

    /// <summary>Moves every corner (and turns every normal) by a rigid transform.</summary>
    public void Transform(Quaternion rotation, Vector3 translation)
    {
        for (int i = 0; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], rotation) + translation;
            Normals[i] = Vector3.Normalize(Vector3.Transform(Normals[i], rotation));
        }
    }
}
