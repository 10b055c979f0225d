using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// The opening of a tunnel seen from the front: straight sides from <c>Base</c> up to
/// <c>Spring</c> at x = ±<c>HalfWidth</c>, then a half circle over the top. Points go from the
/// right foot over the top to the left foot.
/// </summary>
internal readonly record struct ArchOpening(float HalfWidth, float Spring, float Base, int Segments)
{
    public List<Vector2> Path(float grow = 0)
    {
        float w = HalfWidth + grow;
        var points = new List<Vector2> { new(w, Base), new(w, Spring) };
        for (int k = 1; k < Segments; k++)
        {
            double a = Math.PI * k / Segments;
            points.Add(new Vector2((float)(w * Math.Cos(a)), (float)(Spring + w * Math.Sin(a))));
        }
        points.Add(new Vector2(-w, Spring));
        points.Add(new Vector2(-w, Base));
        return points;
    }
}

/// <summary>
/// A ring of stone around an opening, from z = 0 to <c>Depth</c>: two upright jambs and, over
/// the top, <c>Blocks</c> wedge-shaped stones with gaps of <c>Gap</c> of a stone's width between
/// them (none: one smooth band).
/// </summary>
internal sealed record ArchShape(ArchOpening Opening, float Thickness, float Depth, int Blocks, float Gap) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        float w = Opening.HalfWidth, t = Thickness, spring = Opening.Spring, bottom = Opening.Base;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var jamb = new BoxShape(new Vector3(t, spring - bottom, Depth), 0, 1).Build();
            jamb.Transform(Quaternion.Identity, new Vector3(side * (w + t * 0.5f), (spring + bottom) * 0.5f, Depth * 0.5f));
            mesh.Append(jamb);
        }

        int blocks = Math.Max(1, Blocks);
        double width = Math.PI / blocks;
        double gap = Blocks > 0 ? Gap * width : 0;
        int steps = Math.Max(1, (int)Math.Ceiling(Opening.Segments / (double)blocks));
        var centre = new Vector2(0, spring);
        for (int b = 0; b < blocks; b++)
        {
            double from = b * width + gap * 0.5, to = (b + 1) * width - gap * 0.5;
            var inner = new Vector3[steps + 1];
            var outer = new Vector3[steps + 1];
            for (int s = 0; s <= steps; s++)
            {
                double a = from + (to - from) * s / steps;
                var dir = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
                var pi = centre + dir * w;
                var po = centre + dir * (w + t);
                inner[s] = new Vector3(pi, 0);
                outer[s] = new Vector3(po, 0);
            }
            var depth = new Vector3(0, 0, Depth);
            for (int s = 0; s < steps; s++)
            {
                var midDir = (inner[s] + inner[s + 1]) * 0.5f - new Vector3(centre, 0);
                mesh.FlatQuad(inner[s], inner[s + 1], outer[s + 1], outer[s], -Vector3.UnitZ);
                mesh.FlatQuad(inner[s] + depth, inner[s + 1] + depth, outer[s + 1] + depth, outer[s] + depth, Vector3.UnitZ);
                mesh.FlatQuad(inner[s], inner[s + 1], inner[s + 1] + depth, inner[s] + depth, -midDir);
                mesh.FlatQuad(outer[s], outer[s + 1], outer[s + 1] + depth, outer[s] + depth, midDir);
            }
            var startTangent = new Vector3((float)Math.Sin(from), -(float)Math.Cos(from), 0);
            var endTangent = new Vector3(-(float)Math.Sin(to), (float)Math.Cos(to), 0);
            mesh.FlatQuad(inner[0], outer[0], outer[0] + depth, inner[0] + depth, startTangent);
            mesh.FlatQuad(inner[^1], outer[^1], outer[^1] + depth, inner[^1] + depth, endTangent);
        }
        return mesh;
    }
}

/// <summary>
/// The dark inside of a tunnel: the opening's walls and vault from z = 0 to <c>Depth</c>,
/// facing inward, a floor, and a wall closing the far end.
/// </summary>
internal sealed record TunnelShape(ArchOpening Opening, float Depth) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var path = Opening.Path();
        var depth = new Vector3(0, 0, Depth);
        var centre = new Vector2(0, Opening.Spring);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var mid = (path[i] + path[i + 1]) * 0.5f;
            var inward = new Vector2(0, MathF.Min(mid.Y, centre.Y)) - mid;
            var a = new Vector3(path[i], 0);
            var b = new Vector3(path[i + 1], 0);
            mesh.FlatQuad(a, b, b + depth, a + depth, new Vector3(inward, 0));
        }
        var back = new Vector3[path.Count];
        for (int i = 0; i < path.Count; i++)
        {
            back[i] = new Vector3(path[i], Depth);
        }
        mesh.FlatPolygon(back, -Vector3.UnitZ);
        float w = Opening.HalfWidth, y = Opening.Base;
        mesh.FlatQuad(new(w, y, 0), new(-w, y, 0), new(-w, y, Depth), new(w, y, Depth), Vector3.UnitY);
        return mesh;
    }
}

/// <summary>
/// A rocky hill around a tunnel opening: half-ellipse outlines of jittered radius, from
/// <c>Front</c> radii (x, y) at z = 0 shrinking to <c>Back</c> radii at <c>Depth</c>, joined by
/// flat-lit facets, with a front and a back face that leave the opening clear.
/// </summary>
internal sealed record MoundShape(ArchOpening Opening, Vector2 Front, Vector2 Back, float Depth, int Rings, int Points, float Jitter, ulong Seed) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var random = new SeededRandom(Seed);
        float bottom = Opening.Base;
        var rings = new Vector3[Rings + 1][];
        for (int k = 0; k <= Rings; k++)
        {
            float f = (float)k / Rings;
            var radii = Vector2.Lerp(Front, Back, f);
            float z = Depth * f;
            var ring = new Vector3[Points];
            for (int i = 0; i < Points; i++)
            {
                double a = Math.PI * i / (Points - 1);
                float jitter = 1 + Jitter * (float)(random.NextDouble() * 2 - 1);
                float x = (float)(radii.X * Math.Cos(a)) * jitter;
                float y = i == 0 || i == Points - 1 ? bottom : bottom + (float)(radii.Y * Math.Sin(a)) * jitter;
                ring[i] = new Vector3(x, y, z);
            }
            rings[k] = ring;
        }

        for (int k = 0; k < Rings; k++)
        {
            for (int i = 0; i + 1 < Points; i++)
            {
                var a = rings[k][i];
                var b = rings[k][i + 1];
                var c = rings[k + 1][i + 1];
                var d = rings[k + 1][i];
                var mid = (a + b + c + d) * 0.25f;
                var outward = new Vector3(mid.X, mid.Y - bottom, 0);
                // Two flat triangles rather than one quad: four jittered corners are seldom in one plane.
                mesh.FlatPolygon([a, b, c], outward);
                mesh.FlatPolygon([a, c, d], outward);
            }
        }

        var opening = Opening.Path();
        Zip(mesh, rings[0], opening, 0, -Vector3.UnitZ);
        Zip(mesh, rings[Rings], opening, Depth, Vector3.UnitZ);
        return mesh;
    }

    /// <summary>
    /// Triangles between the outer outline and the opening, both running from the right foot to
    /// the left by angle around the foot of the axis: always step along the one whose next point
    /// comes first, so no two triangles overlap.
    /// </summary>
    private void Zip(ShapeMesh mesh, Vector3[] outer, List<Vector2> opening, float z, Vector3 normal)
    {
        var origin = new Vector2(0, Opening.Base);
        int[] o = new int[outer.Length];
        double[] oa = new double[outer.Length];
        for (int i = 0; i < outer.Length; i++)
        {
            o[i] = mesh.Vertex(outer[i], normal);
            oa[i] = AngleOf(new Vector2(outer[i].X, outer[i].Y) - origin, i, outer.Length);
        }
        int[] n = new int[opening.Count];
        double[] na = new double[opening.Count];
        for (int j = 0; j < opening.Count; j++)
        {
            n[j] = mesh.Vertex(new Vector3(opening[j], z), normal);
            na[j] = AngleOf(opening[j] - origin, j, opening.Count);
        }
        int a = 0, b = 0;
        while (a < o.Length - 1 || b < n.Length - 1)
        {
            if (b == n.Length - 1 || (a < o.Length - 1 && oa[a + 1] <= na[b + 1]))
            {
                mesh.Triangle(o[a], o[a + 1], n[b]);
                a++;
            }
            else
            {
                mesh.Triangle(o[a], n[b], n[b + 1]);
                b++;
            }
        }
    }

    /// <summary>The angle from the right foot (0) over the top to the left foot (π); the feet are pinned.</summary>
    private static double AngleOf(Vector2 d, int index, int count) =>
        index == 0 ? 0 : index == count - 1 ? Math.PI : Math.Atan2(d.Y, d.X);
}
