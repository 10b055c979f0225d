using System.Numerics;

namespace Shunt.Engine;

/// <summary>The built-in shapes a renderer can draw without a model file.</summary>
public enum PrimitiveType
{
    /// <summary>No primitive: the renderer draws its mesh asset, or nothing.</summary>
    None = 0,
    /// <summary>A 1 × 1 × 1 cube centred on the origin.</summary>
    Box = 1,
    /// <summary>An upright cylinder of diameter 1 and height 1, centred on the origin.</summary>
    Cylinder = 2,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere = 3,
    /// <summary>A 1 × 1 square in the XZ plane facing +Y.</summary>
    Plane = 4,
}

/// <summary>
/// Triangle geometry in the engine's left-handed frame: positions, normals, texture coordinates
/// and one index list per submesh (submesh i is drawn with the renderer's material slot i).
/// A triangle's front is the side its normal (b − a) × (c − a) points to, which is clockwise
/// when seen from the front. A mesh never changes once built, so renderers may upload it once.
/// A mesh built at run time (a level's track) is released with <see cref="Release"/> when what
/// built it goes away: renderers then drop their uploaded copies and draw it no more.
/// Models load from OBJ files through the resource store.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uvs;
    private readonly int[][] _submeshes;

    static Mesh() => Resources.RegisterLoader([".obj"], MeshLoaders.Load);

    /// <param name="normals">One per vertex, or empty to compute smooth normals from the triangles.</param>
    /// <param name="uvs">One per vertex, or empty for all zero.</param>
    /// <param name="submeshes">Triangle lists, three indices a triangle.</param>
    // Its check runs over every index of meshes built as a level is made: compiled optimized at once, not swapped mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[][] submeshes)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(submeshes);
        if (normals.Length != 0 && normals.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {uvs.Length} texture coordinates for {vertices.Length} vertices", nameof(uvs));
        for (int s = 0; s < submeshes.Length; s++)
        {
            var indices = submeshes[s] ?? throw new ArgumentException($"mesh '{name}': submesh {s} is null", nameof(submeshes));
            if (indices.Length % 3 != 0)
                throw new ArgumentException($"mesh '{name}': submesh {s} has {indices.Length} indices, not a multiple of 3", nameof(submeshes));
            for (int i = 0; i < indices.Length; i++)
            {
                if ((uint)indices[i] >= (uint)vertices.Length)
                    throw new ArgumentException($"mesh '{name}': submesh {s} index {i} is {indices[i]}, outside the {vertices.Length} vertices", nameof(submeshes));
            }
        }
        Name = name;
        _vertices = vertices;
        _uvs = uvs.Length != 0 ? uvs : new Vector2[vertices.Length];
        _submeshes = submeshes;
        _normals = normals.Length != 0 ? normals : SmoothNormals(vertices, submeshes);
        Bounds = Bounds.Enclosing(vertices);
    }

    public string Name { get; }

    /// <summary>True once <see cref="Release"/> was called: the mesh is drawn no more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Raised once, by <see cref="Release"/>; a renderer that uploaded the mesh frees its copy.</summary>
    public event Action<Mesh>? Released;

    /// <summary>
    /// Ends the mesh's life on the graphics side: every renderer that uploaded it frees its copy,
    /// and it is not drawn again. The shared primitives and model assets live as long as the
    /// process and are never released. Calling it again does nothing.
    /// </summary>
    public void Release()
    {
        if (IsReleased)
            return;
        if (s_primitives.ContainsValue(this))
            throw new InvalidOperationException($"{this} is a shared primitive; it lives as long as the process");
        IsReleased = true;
        var released = Released;
        Released = null;
        released?.Invoke(this);
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> UVs => _uvs;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _submeshes.Length;

    /// <summary>Local-space bounds of the vertices.</summary>
    public Bounds Bounds { get; }

    public ReadOnlySpan<int> GetIndices(int submesh) => _submeshes[submesh];

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _submeshes)
                n += s.Length / 3;
            return n;
        }
    }

    /// <summary>The shared, never-changing mesh of a primitive; null for <see cref="PrimitiveType.None"/>.</summary>
    public static Mesh? GetPrimitive(PrimitiveType type)
    {
        if (type == PrimitiveType.None)
            return null;
        if (!s_primitives.TryGetValue(type, out var mesh))
        {
            mesh = type switch
            {
                PrimitiveType.Box => Primitives.Box(),
                PrimitiveType.Cylinder => Primitives.Cylinder(32),
                PrimitiveType.Sphere => Primitives.Sphere(32, 16),
                PrimitiveType.Plane => Primitives.Plane(),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive"),
            };
            s_primitives.Add(type, mesh);
        }
        return mesh;
    }

    private static Vector3[] SmoothNormals(Vector3[] vertices, int[][] submeshes)
    {
        var normals = new Vector3[vertices.Length];
        foreach (var indices in submeshes)
        {
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                // Unnormalised, so larger triangles weigh more.
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        return normals;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";

    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> UVs = new();
        public readonly List<int> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Vertices.Add(p);
            Normals.Add(n);
            UVs.Add(uv);
            return Vertices.Count - 1;
        }

        /// <summary>Adds a triangle facing <paramref name="outward"/>, whatever order the corners come in.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            if (Vector3.Dot(n, outward) < 0f)
                (b, c) = (c, b);
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public Mesh Build(string name) => new(name, [.. Vertices], [.. Normals], [.. UVs], [[.. Indices]]);
    }

    private static class Primitives
    {
        public static Mesh Box()
        {
            var b = new Builder();
            Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            foreach (var n in axes)
            {
                // Two axes spanning the face; any orientation works since Triangle fixes the winding.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                var c = n * 0.5f;
                int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
                int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
                int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
                int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
                b.Triangle(i0, i1, i2, n);
                b.Triangle(i0, i2, i3, n);
            }
            return b.Build("Box");
        }

        public static Mesh Plane()
        {
            var b = new Builder();
            var n = Vector3.UnitY;
            int i0 = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
            int i1 = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
            int i2 = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
            int i3 = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
            b.Triangle(i0, i1, i2, n);
            b.Triangle(i0, i2, i3, n);
            return b.Build("Plane");
        }

        public static Mesh Cylinder(int segments)
        {
            var b = new Builder();
            const float r = 0.5f, h = 0.5f;
            for (int i = 0; i <= segments; i++)
            {
                float t = (float)i / segments, a = t * MathF.Tau;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Add(n * r + new Vector3(0, -h, 0), n, new Vector2(t, 0));
                b.Add(n * r + new Vector3(0, h, 0), n, new Vector2(t, 1));
            }
            for (int i = 0; i < segments; i++)
            {
                int lo = i * 2, hi = lo + 1, lo2 = lo + 2, hi2 = lo + 3;
                float a = (i + 0.5f) / segments * MathF.Tau;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Triangle(lo, hi, hi2, outward);
                b.Triangle(lo, hi2, lo2, outward);
            }
            foreach (float y in stackalloc float[] { h, -h })
            {
                var n = new Vector3(0, MathF.Sign(y), 0);
                int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
                int first = b.Vertices.Count;
                for (int i = 0; i <= segments; i++)
                {
                    float a = (float)i / segments * MathF.Tau;
                    float x = MathF.Cos(a), z = MathF.Sin(a);
                    b.Add(new Vector3(x * r, y, z * r), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
                }
                for (int i = 0; i < segments; i++)
                    b.Triangle(centre, first + i, first + i + 1, n);
            }
            return b.Build("Cylinder");
        }

        public static Mesh Sphere(int segments, int rings)
        {
            var b = new Builder();
            const float r = 0.5f;
            for (int ring = 0; ring <= rings; ring++)
            {
                float v = (float)ring / rings, polar = v * MathF.PI;
                for (int s = 0; s <= segments; s++)
                {
                    float u = (float)s / segments, azimuth = u * MathF.Tau;
                    var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), -MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                    b.Add(n * r, n, new Vector2(u, v));
                }
            }
            int row = segments + 1;
            for (int ring = 0; ring < rings; ring++)
            {
                for (int s = 0; s < segments; s++)
                {
                    int a = ring * row + s, c = a + row;
                    var outward = Vector3.Normalize(b.Normals[a] + b.Normals[a + 1] + b.Normals[c] + b.Normals[c + 1]);
                    // The pole rows collapse to one point; skip the degenerate halves there.
                    if (ring != 0)
                        b.Triangle(a, a + 1, c + 1, outward);
                    if (ring != rings - 1)
                        b.Triangle(a, c + 1, c, outward);
                }
            }
            return b.Build("Sphere");
        }
    }
}
