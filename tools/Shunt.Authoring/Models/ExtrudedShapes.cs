using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// A 2D outline pushed along an axis from t = 0 to <c>Depth</c>. The outline must be
/// star-shaped around its origin (every edge seen from (0, 0)), which holds for every outline
/// the reader makes; its caps are fans from there. A bevel shrinks the top towards the origin.
/// A border is a second, lower slab <c>Border</c> wider all round, in the part's second slot:
/// a light mark outlined in a dark edge reads on any colour.
/// </summary>
internal sealed record PrismShape(IReadOnlyList<Vector2> Outline, Axis Axis, float Depth, float Bevel, bool Caps, bool SmoothSides, float Border = 0, float BorderDepth = 0) : Shape
{
    /// <summary>
    /// Corners sharper than this (the cosine between the mitre and an edge's normal) get a
    /// bevelled border, not a spike: a star's tips stay points of the same star.
    /// </summary>
    private const float MitreLimit = 0.5f;

    public override ShapeMesh Build()
    {
        var mesh = BuildSlab();
        if (Border > 0)
        {
            var edge = this with { Outline = Offset(Outline, Border), Depth = BorderDepth, Bevel = 0, Border = 0 };
            var border = edge.BuildSlab();
            for (int i = 0; i < border.Triangles.Count; i++)
            {
                var (a, b, c, _) = border.Triangles[i];
                border.Triangles[i] = (a, b, c, 1);
            }
            mesh.Append(border);
        }
        return mesh;
    }

    /// <summary>The outline grown by <paramref name="width"/>: mitred corners, bevelled where sharp.</summary>
    private static List<Vector2> Offset(IReadOnlyList<Vector2> outline, float width)
    {
        int n = outline.Count;
        var grown = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var before = EdgeNormal(outline[(i + n - 1) % n], p);
            var after = EdgeNormal(p, outline[(i + 1) % n]);
            var mitre = Vector2.Normalize(before + after);
            float cos = Vector2.Dot(mitre, before);
            if (cos < MitreLimit)
            {
                grown.Add(p + before * width);
                grown.Add(p + after * width);
            }
            else
            {
                grown.Add(p + mitre * (width / cos));
            }
        }
        return grown;
    }

    private ShapeMesh BuildSlab()
    {
        var mesh = new ShapeMesh();
        var up = Direction(Axis);
        float reach = 0;
        foreach (var p in Outline)
        {
            reach = MathF.Max(reach, p.Length());
        }
        var layers = new List<(float Scale, float T)> { (1, 0) };
        if (Bevel > 0)
        {
            layers.Add((1, Depth - Bevel));
            layers.Add((1 - Bevel / reach, Depth));
        }
        else
        {
            layers.Add((1, Depth));
        }

        for (int l = 0; l + 1 < layers.Count; l++)
        {
            var (s0, t0) = layers[l];
            var (s1, t1) = layers[l + 1];
            bool band = s1 < s0;
            if (SmoothSides && !band)
            {
                SmoothWall(mesh, s0, t0, s1, t1);
                continue;
            }
            for (int i = 0; i < Outline.Count; i++)
            {
                var a = Outline[i];
                var b = Outline[(i + 1) % Outline.Count];
                var mid = (a + b) * 0.5f;
                var hint = Place(Axis, mid.X, mid.Y, 0) + (band ? up * reach : Vector3.Zero);
                mesh.FlatQuad(At(a * s0, t0), At(b * s0, t0), At(b * s1, t1), At(a * s1, t1), hint);
            }
        }
        if (Caps)
        {
            Cap(mesh, layers[0].Scale, layers[0].T, -up);
        }
        Cap(mesh, layers[^1].Scale, layers[^1].T, up);
        return mesh;
    }

    private void SmoothWall(ShapeMesh mesh, float s0, float t0, float s1, float t1)
    {
        int n = Outline.Count;
        var bottom = new int[n + 1];
        var top = new int[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var p = Outline[i % n];
            var before = Outline[(i + n - 1) % n];
            var after = Outline[(i + 1) % n];
            var normal2 = EdgeNormal(before, p) + EdgeNormal(p, after);
            var normal = Place(Axis, normal2.X, normal2.Y, 0);
            bottom[i] = mesh.Vertex(At(p * s0, t0), normal);
            top[i] = mesh.Vertex(At(p * s1, t1), normal);
        }
        for (int i = 0; i < n; i++)
        {
            mesh.Quad(bottom[i], bottom[i + 1], top[i + 1], top[i]);
        }
    }

    /// <summary>The unit normal of an edge on the side away from the origin.</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var t = b - a;
        var n = Vector2.Normalize(new Vector2(t.Y, -t.X));
        return Vector2.Dot(n, (a + b) * 0.5f) < 0 ? -n : n;
    }

    private void Cap(ShapeMesh mesh, float scale, float t, Vector3 normal)
    {
        var ring = new List<Vector3>(Outline.Count);
        foreach (var p in Outline)
        {
            ring.Add(At(p * scale, t));
        }
        mesh.FlatFan(At(Vector2.Zero, t), ring, normal);
    }

    private Vector3 At(Vector2 p, float t) => Place(Axis, p.X, p.Y, t);
}

/// <summary>A flat outline seen from both sides (sparks): two fans back to back in the plane t = 0.</summary>
internal sealed record FlatShape(IReadOnlyList<Vector2> Outline, Axis Axis) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var ring = new List<Vector3>(Outline.Count);
        foreach (var p in Outline)
        {
            ring.Add(Place(Axis, p.X, p.Y, 0));
        }
        var n = Direction(Axis);
        mesh.FlatFan(Vector3.Zero, ring, n);
        mesh.FlatFan(Vector3.Zero, ring, -n);
        return mesh;
    }
}
