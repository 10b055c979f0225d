using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Draws the path on the same object as a railway: two rails and sleepers following its curves,
/// and a buffer stop at every end that no link continues. The path is the line of the rail tops:
/// rails reach <see cref="railHeight"/> below it and the sleepers lie under them. The geometry is built once, when the
/// level is created, in the level root's space (where the path's points live).
/// </summary>
public sealed class TrackRenderer : Component
{
    private const float SAMPLE_SPACING = 0.25f;
    /// <summary>How far a rail may stray from its path between two kept samples: a few thousandths of a carriage's width, under a pixel at any window size.</summary>
    internal const float RAIL_TOLERANCE = 0.004f;

    // The longest shipped path needs about 330 rail samples and 120 sleepers. A path longer than
    // these allow is drawn with wider spacing rather than with millions of pieces.
    internal const int MAX_RAIL_SAMPLES = 4096;
    internal const int MAX_SLEEPERS = 2048;

    public float gauge = 1.0f;
    public float railWidth = 0.1f;
    public float railHeight = 0.12f;
    public float sleeperSpacing = 0.7f;
    public Vector3 sleeperSize = new(1.6f, 0.08f, 0.3f);
    public Material? railMaterial;
    public Material? sleeperMaterial;
    public GameObject? bufferStop;

    private GameObject? _track;
    private Mesh? _railMesh;
    private Mesh? _sleeperMesh;

    protected override void Awake()
    {
        var path = GetComponent<PathData>();
        if (path is null || path.m_points.Length < 2 || !(path.m_totalLength > 0f) || !float.IsFinite(path.m_totalLength))
            return;
        var parent = Transform.Parent;
        var sim = new PathSimulation(path);
        var rails = new MeshBuilder();
        var sleepers = new MeshBuilder();
        BuildRails(sim, rails);
        BuildSleepers(sim, sleepers);

        _track = new GameObject(GameObject.Name + " Track");
        _track.Transform.SetParent(parent, false);
        _railMesh = rails.Build(GameObject.Name + " rails");
        _sleeperMesh = sleepers.Build(GameObject.Name + " sleepers");
        AddMeshChild(_track, "Rails", _railMesh, railMaterial);
        AddMeshChild(_track, "Sleepers", _sleeperMesh, sleeperMaterial);

        if (bufferStop is not null)
        {
            var linker = GetComponent<PathLinker>();
            if (linker is null || !linker.TryGetLink(false, out _))
                PlaceBufferStop(sim, 0f, facingHead: false);
            if (linker is null || !linker.TryGetLink(true, out _))
                PlaceBufferStop(sim, sim.Length, facingHead: true);
        }
    }

    protected override void OnDestroy()
    {
        if (_track != null)
            Destroy(_track);
        // The meshes were built for this track alone; the renderer frees its copies with them.
        _railMesh?.Release();
        _sleeperMesh?.Release();
        _railMesh = _sleeperMesh = null;
    }

    private static GameObject AddMeshChild(GameObject parent, string name, Mesh mesh, Material? material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterials = new[] { material };
        return go;
    }

    private void PlaceBufferStop(PathSimulation sim, float distance, bool facingHead)
    {
        sim.GetTransform(distance, out var point, out var rotation);
        if (!facingHead)
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var stop = Instantiate(bufferStop!, _track!.Transform);
        stop.Transform.SetLocalPositionAndRotation(point, rotation);
    }

    private void BuildRails(PathSimulation sim, MeshBuilder mesh)
    {
        int count = (int)Math.Clamp(MathF.Ceiling(sim.Length / SAMPLE_SPACING) + 1f, 2f, MAX_RAIL_SAMPLES);
        var samples = new Vector3[count];
        // The path runs along the rail tops (where wheels and pieces stand), so rails hang below it.
        for (int i = 0; i < count; i++)
        {
            sim.GetPoint(sim.Length * i / (count - 1), out samples[i]);
            samples[i].Y -= railHeight;
        }
        var centres = KeptSamples(samples);
        count = centres.Count;
        for (int side = -1; side <= 1; side += 2)
        {
            var outer = new Vector3[count];
            var inner = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                var dir = centres[Math.Min(i + 1, count - 1)] - centres[Math.Max(i - 1, 0)];
                var right = Right(dir);
                var mid = centres[i] + right * (side * gauge * 0.5f);
                outer[i] = mid + right * (railWidth * 0.5f);
                inner[i] = mid - right * (railWidth * 0.5f);
            }
            var up = new Vector3(0, railHeight, 0);
            for (int i = 0; i < count - 1; i++)
            {
                mesh.Quad(inner[i] + up, outer[i] + up, outer[i + 1] + up, inner[i + 1] + up, Vector3.UnitY);
                var r = Right(centres[i + 1] - centres[i]);
                mesh.Quad(outer[i], outer[i + 1], outer[i + 1] + up, outer[i] + up, r);
                mesh.Quad(inner[i], inner[i] + up, inner[i + 1] + up, inner[i + 1], -r);
            }
        }
    }

    /// <summary>
    /// The samples a rail needs: both ends, and on the way only those where the line bends
    /// further than <see cref="RAIL_TOLERANCE"/> from the straight run between the kept ones. A
    /// straight stretch becomes one piece; a curve keeps a sample wherever a chord would show.
    /// </summary>
    internal static List<Vector3> KeptSamples(ReadOnlySpan<Vector3> samples)
    {
        var kept = new List<Vector3> { samples[0] };
        int from = 0;
        for (int to = 2; to < samples.Length; to++)
        {
            if (!WithinChord(samples, from, to))
            {
                from = to - 1;
                kept.Add(samples[from]);
            }
        }
        if (samples.Length > 1)
            kept.Add(samples[^1]);
        return kept;
    }

    private static bool WithinChord(ReadOnlySpan<Vector3> samples, int from, int to)
    {
        var a = samples[from];
        var ab = samples[to] - a;
        float lengthSquared = ab.LengthSquared();
        for (int i = from + 1; i < to; i++)
        {
            var ap = samples[i] - a;
            float t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(ap, ab) / lengthSquared, 0f, 1f) : 0f;
            if (Vector3.DistanceSquared(samples[i], a + ab * t) > RAIL_TOLERANCE * RAIL_TOLERANCE)
                return false;
        }
        return true;
    }

    private void BuildSleepers(PathSimulation sim, MeshBuilder mesh)
    {
        float spacing = sleeperSpacing > 0f && float.IsFinite(sleeperSpacing) ? sleeperSpacing : sim.Length;
        spacing = MathF.Max(spacing, sim.Length / MAX_SLEEPERS);
        int n = (int)Math.Clamp(sim.Length / spacing, 1f, MAX_SLEEPERS);
        float start = (sim.Length - (n - 1) * spacing) * 0.5f;
        var half = sleeperSize * 0.5f;
        for (int i = 0; i < n; i++)
        {
            sim.GetTransform(start + i * spacing, out var point, out var rotation);
            mesh.Box(point + new Vector3(0, -railHeight - half.Y, 0), half, rotation);
        }
    }

    private static Vector3 Right(Vector3 dir)
    {
        dir.Y = 0f;
        var r = Vector3.Cross(Vector3.UnitY, dir);
        return r.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    /// <summary>Flat-shaded triangles with outward-facing winding.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
                n = outward;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, d) = (d, b);
                n = -n;
            }
            int i = _vertices.Count;
            _vertices.Add(a);
            _vertices.Add(b);
            _vertices.Add(c);
            _vertices.Add(d);
            for (int k = 0; k < 4; k++)
                _normals.Add(n);
            _indices.Add(i);
            _indices.Add(i + 1);
            _indices.Add(i + 2);
            _indices.Add(i);
            _indices.Add(i + 2);
            _indices.Add(i + 3);
        }

        public void Box(Vector3 centre, Vector3 half, Quaternion rotation)
        {
            Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rotation);
            Vector3 N(Vector3 v) => Vector3.Transform(v, rotation);
            Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY));
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ));
            Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitX));
            Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX));
        }

        public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), Array.Empty<Vector2>(), new[] { _indices.ToArray() });
    }
}
