using System.Numerics;

namespace Shunt.Authoring;

internal enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>
/// One building block of a model, in its own frame. Shapes that lie in a plane or turn about an
/// axis name it; their 2D coordinates (a, b) and the coordinate t along the axis map to
/// (a, t, b) for Y, (a, b, t) for Z and (t, b, a) for X, so a roof mark's outline is drawn as
/// seen from above with b pointing forward, and a wheel's as seen from the side.
/// </summary>
internal abstract record Shape
{
    public abstract ShapeMesh Build();

    public static Vector3 Place(Axis axis, float a, float b, float t) => axis switch
    {
        Axis.X => new Vector3(t, b, a),
        Axis.Y => new Vector3(a, t, b),
        _ => new Vector3(a, b, t),
    };

    public static Vector3 Direction(Axis axis) => Place(axis, 0, 0, 1);

    /// <summary>The in-plane coordinates of a point, the inverse of <see cref="Place"/> without t.</summary>
    public static Vector2 InPlane(Axis axis, Vector3 p) => axis switch
    {
        Axis.X => new Vector2(p.Z, p.Y),
        Axis.Y => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, p.Y),
    };
}

/// <summary>
/// A box centred on the origin; with a radius its edges and corners are rounded in <c>Segments</c>
/// steps. <c>Open</c> leaves sides out that something else covers: bit 2 × axis (X, Y, Z) for
/// the low side, the next bit for the high one; a rounded box's open side takes the half of each
/// rounded edge that bends towards it.
/// </summary>
internal sealed record BoxShape(Vector3 Size, float Radius, int Segments, int Open = 0) : Shape
{
    private bool IsOpen(int axis, float sign) => (Open & (1 << (2 * axis + (sign > 0 ? 1 : 0)))) != 0;

    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var h = Size * 0.5f;
        float r = MathF.Min(Radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (r <= 0)
        {
            Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            for (int a = 0; a < axes.Length; a++)
            {
                var n = axes[a];
                if (IsOpen(a / 2, a % 2 == 0 ? 1 : -1))
                {
                    continue;
                }
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                var c = n * h;
                var du = u * h;
                var dv = v * h;
                mesh.FlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
            }
            return mesh;
        }

        var e = h - new Vector3(r);
        float[][] values = [Steps(e.X, r), Steps(e.Y, r), Steps(e.Z, r)];
        for (int k = 0; k < 3; k++)
        {
            int uAxis = (k + 1) % 3, vAxis = (k + 2) % 3;
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                if (IsOpen(k, sign))
                {
                    continue;
                }
                var lu = values[uAxis];
                var lv = values[vAxis];
                var grid = new int[lu.Length, lv.Length];
                for (int i = 0; i < lu.Length; i++)
                {
                    for (int j = 0; j < lv.Length; j++)
                    {
                        var p = Vector3.Zero;
                        Set(ref p, k, sign * Get(h, k));
                        Set(ref p, uAxis, lu[i]);
                        Set(ref p, vAxis, lv[j]);
                        var q = Vector3.Clamp(p, -e, e);
                        var n = Vector3.Normalize(p - q);
                        grid[i, j] = mesh.Vertex(q + n * r, n);
                    }
                }
                for (int i = 0; i + 1 < lu.Length; i++)
                {
                    for (int j = 0; j + 1 < lv.Length; j++)
                    {
                        mesh.Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
                    }
                }
            }
        }
        return mesh;
    }

    /// <summary>
    /// Grid lines across one face: through the rounded band on each side (spaced by equal angles)
    /// and flat in between, so a face's middle is a single quad.
    /// </summary>
    private float[] Steps(float inner, float r)
    {
        var steps = new float[2 * Segments + 2];
        for (int m = 0; m <= Segments; m++)
        {
            double angle = Math.PI / 2 * m / Segments;
            steps[m] = (float)(-inner - r * Math.Cos(angle));
            steps[Segments + 1 + m] = (float)(inner + r * Math.Sin(angle));
        }
        return steps;
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}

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

/// <summary>
/// An open tub standing on y = 0: outer walls from the bottom size up to the top size, a rim
/// <c>Wall</c> thick, inner walls down to a floor at <c>Floor</c>; sizes are (x, z), corners chamfered.
/// </summary>
internal sealed record HopperShape(Vector2 Bottom, Vector2 Top, float Height, float Wall, float Floor, float Chamfer) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        var outerBottom = Ring(Bottom * 0.5f, Chamfer, 0);
        var outerTop = Ring(Top * 0.5f, Chamfer, Height);
        var innerTop = Ring(Top * 0.5f - new Vector2(Wall), Chamfer * 0.5f, Height);
        var innerBottom = Ring(Bottom * 0.5f - new Vector2(Wall), Chamfer * 0.5f, Floor);

        Band(mesh, outerBottom, outerTop, outward: true);
        for (int i = 0; i < outerTop.Length; i++)
        {
            int j = (i + 1) % outerTop.Length;
            mesh.FlatQuad(outerTop[i], outerTop[j], innerTop[j], innerTop[i], Vector3.UnitY);
        }
        Band(mesh, innerTop, innerBottom, outward: false);
        mesh.FlatFan(new Vector3(0, Floor, 0), innerBottom, Vector3.UnitY);
        mesh.FlatFan(Vector3.Zero, outerBottom, -Vector3.UnitY);
        return mesh;
    }

    private static void Band(ShapeMesh mesh, Vector3[] a, Vector3[] b, bool outward)
    {
        for (int i = 0; i < a.Length; i++)
        {
            int j = (i + 1) % a.Length;
            var mid = (a[i] + a[j]) * 0.5f;
            var hint = new Vector3(mid.X, 0, mid.Z);
            mesh.FlatQuad(a[i], a[j], b[j], b[i], outward ? hint : -hint);
        }
    }

    /// <summary>A rectangle of half-size (x, z) with chamfered corners, going round the Y axis.</summary>
    private static Vector3[] Ring(Vector2 half, float chamfer, float y)
    {
        float x = half.X, z = half.Y, c = MathF.Min(chamfer, MathF.Min(x, z) * 0.5f);
        return
        [
            new(x, y, -z + c), new(x, y, z - c), new(x - c, y, z), new(-x + c, y, z),
            new(-x, y, z - c), new(-x, y, -z + c), new(-x + c, y, -z), new(x - c, y, -z),
        ];
    }
}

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

/// <summary>
/// A bar along X from <c>From</c> to <c>To</c> with a chamfered square section of side
/// <c>Size</c>, cut into <c>Stripes</c> equal lengths that alternate between the part's slot
/// and its second slot (a barrier arm), with closed ends.
/// </summary>
internal sealed record BarShape(float From, float To, float Size, float Chamfer, int Stripes) : Shape
{
    public override ShapeMesh Build()
    {
        var mesh = new ShapeMesh();
        float h = Size * 0.5f, c = MathF.Min(Chamfer, h * 0.9f);
        Vector2[] section =
        [
            new(h, -h + c), new(h, h - c), new(h - c, h), new(-h + c, h),
            new(-h, h - c), new(-h, -h + c), new(-h + c, -h), new(h - c, -h),
        ];
        float lo = MathF.Min(From, To), hi = MathF.Max(From, To);
        for (int s = 0; s < Stripes; s++)
        {
            float t0 = lo + (hi - lo) * s / Stripes;
            float t1 = lo + (hi - lo) * (s + 1) / Stripes;
            int sub = s % 2;
            for (int i = 0; i < section.Length; i++)
            {
                var a = section[i];
                var b = section[(i + 1) % section.Length];
                var mid = (a + b) * 0.5f;
                mesh.FlatQuad(At(a, t0), At(b, t0), At(b, t1), At(a, t1), At(mid, 0), sub);
            }
            if (s == 0)
            {
                mesh.FlatPolygon(Section(section, t0), -Vector3.UnitX, sub);
            }
            if (s == Stripes - 1)
            {
                mesh.FlatPolygon(Section(section, t1), Vector3.UnitX, sub);
            }
        }
        return mesh;
    }

    private static Vector3[] Section(Vector2[] section, float t)
    {
        var ring = new Vector3[section.Length];
        for (int i = 0; i < section.Length; i++)
        {
            ring[i] = At(section[i], t);
        }
        return ring;
    }

    private static Vector3 At(Vector2 p, float t) => Place(Axis.X, p.X, p.Y, t);
}
