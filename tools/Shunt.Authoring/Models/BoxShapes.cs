using System.Numerics;

namespace Shunt.Authoring;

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
