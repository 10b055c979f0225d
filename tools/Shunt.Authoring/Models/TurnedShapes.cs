using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// A profile of (radius, height) points turned about an axis. The profile runs from the bottom
/// of the axis outward and up (anticlockwise with the radius to the right and the height up), so
/// the outside of each profile segment is to its right. Neighbouring segments share smooth
/// normals when they meet at less than <c>Crease</c> degrees; around the axis the surface is
/// smooth unless <c>Facetted</c>.
/// </summary>
internal sealed record LatheShape(IReadOnlyList<Vector2> Profile, Axis Axis, int Segments, bool Closed, bool Facetted, float Crease) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        int count = Profile.Count;
        int segmentCount = Closed ? count : count - 1;
        var segNormals = new Vector2[segmentCount];
        for (int i = 0; i < segmentCount; i++)
        {
            var t = Profile[(i + 1) % count] - Profile[i];
            segNormals[i] = t.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : Vector2.UnitY;
        }
        float cosCrease = MathF.Cos(Crease * MathF.PI / 180f);

        for (int i = 0; i < segmentCount; i++)
        {
            var p0 = Profile[i];
            var p1 = Profile[(i + 1) % count];
            var n0 = Blend(i, i - 1, segNormals, cosCrease);
            var n1 = Blend(i, i + 1, segNormals, cosCrease);
            if (Facetted)
            {
                for (int k = 0; k < Segments; k++)
                {
                    double a0 = Angle(k), a1 = Angle(k + 1), mid = (a0 + a1) / 2;
                    var hint = Around(segNormals[i], mid);
                    mesh.FlatQuad(Around(p0, a0), Around(p1, a0), Around(p1, a1), Around(p0, a1), hint);
                }
                continue;
            }
            var ring0 = new int[Segments + 1];
            var ring1 = new int[Segments + 1];
            for (int k = 0; k <= Segments; k++)
            {
                double a = Angle(k);
                ring0[k] = mesh.Vertex(Around(p0, a), Around(n0, a));
                ring1[k] = mesh.Vertex(Around(p1, a), Around(n1, a));
            }
            for (int k = 0; k < Segments; k++)
            {
                mesh.Quad(ring0[k], ring1[k], ring1[k + 1], ring0[k + 1]);
            }
        }
        return mesh;
    }

    private Vector2 Blend(int own, int neighbour, Vector2[] normals, float cosCrease)
    {
        if (!Closed && (neighbour < 0 || neighbour >= normals.Length))
        {
            return normals[own];
        }
        var other = normals[(neighbour + normals.Length) % normals.Length];
        return Vector2.Dot(normals[own], other) >= cosCrease ? Vector2.Normalize(normals[own] + other) : normals[own];
    }

    private double Angle(int k) => 2 * Math.PI * k / Segments;

    /// <summary>A (radius, height) point or normal turned to <paramref name="angle"/> about the axis.</summary>
    private Vector3 Around(Vector2 rh, double angle) =>
        Place(Axis, (float)(rh.X * Math.Cos(angle)), (float)(rh.X * Math.Sin(angle)), rh.Y);
}
