using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shunt.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Shunt.Desktop;

/// <summary>
/// The static batches' geometry on the graphics card: each batch its members' submeshes merged
/// in world space, in pieces small enough for 16-bit indices. Which renderers join which batch
/// is <see cref="StaticBatches"/>' decision; this builds and frees what it decides.
/// </summary>
internal sealed class BatchMeshes : IBatchStore, IDisposable
{
    private readonly CutPlanes _planes;
    // Each batch's pieces, in lists handed back to _spareChunks when it is dropped, so a rebuild
    // of a busy board makes no garbage.
    private readonly Dictionary<BatchKey, List<RMesh>> _batchMeshes = new();
    private readonly Stack<List<RMesh>> _spareChunks = new();
    private readonly List<Vector3> _mergeVertices = new();
    private readonly List<Vector3> _mergeNormals = new();
    private readonly List<Vector2> _mergeUVs = new();
    private readonly List<int> _mergeIndices = new();
    private readonly Dictionary<int, int> _mergeRemap = new();

    public BatchMeshes(CutPlanes planes)
    {
        _planes = planes;
        Batches = new StaticBatches(this);
    }

    /// <summary>Which renderers are drawn merged, and the keys of the batches built.</summary>
    public StaticBatches Batches { get; }

    /// <summary>The GPU pieces of the batch built under <paramref name="key"/>.</summary>
    public List<RMesh> PiecesOf(BatchKey key) => _batchMeshes[key];

    bool IBatchStore.TouchesCutPlane(in Bounds world) => _planes.Touches(world);

    void IBatchStore.Build(BatchKey key, IReadOnlyList<BatchPart> parts)
    {
        ((IBatchStore)this).Drop(key);
        // Merged in world space, in pieces small enough for 16-bit indices, through lists kept
        // between builds so a rebuild allocates nothing once they have grown.
        var chunks = _spareChunks.Count > 0 ? _spareChunks.Pop() : new List<RMesh>();
        var vertices = _mergeVertices;
        var normals = _mergeNormals;
        var uvs = _mergeUVs;
        var indices = _mergeIndices;
        var remap = _mergeRemap;
        chunks.Clear();
        // By index: the parts come through their interface, whose enumerator would be boxed.
        for (int k = 0; k < parts.Count; k++)
        {
            var part = parts[k];
            var mesh = part.Mesh;
            var src = mesh.GetIndices(part.Submesh);
            if (vertices.Count > 0 && vertices.Count + Math.Min(src.Length, mesh.VertexCount) > ushort.MaxValue)
                Flush();
            var m = part.LocalToWorld;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            remap.Clear();
            var mv = mesh.Vertices;
            var mn = mesh.Normals;
            var muv = mesh.UVs;
            foreach (int i in src)
            {
                if (!remap.TryGetValue(i, out int at))
                {
                    at = vertices.Count;
                    remap.Add(i, at);
                    vertices.Add(Vector3.Transform(mv[i], m));
                    var wn = Vector3.TransformNormal(mn[i], normalMatrix);
                    float len = wn.Length();
                    normals.Add(len > 1e-12f ? wn / len : Vector3.UnitY);
                    uvs.Add(muv[i]);
                }
                indices.Add(at);
            }
        }
        Flush();
        _batchMeshes[key] = chunks;

        void Flush()
        {
            if (indices.Count == 0)
                return;
            chunks.Add(GpuUploads.UploadPart(
                CollectionsMarshal.AsSpan(vertices),
                CollectionsMarshal.AsSpan(normals),
                CollectionsMarshal.AsSpan(uvs),
                CollectionsMarshal.AsSpan(indices)));
            vertices.Clear();
            normals.Clear();
            uvs.Clear();
            indices.Clear();
        }
    }

    void IBatchStore.Drop(BatchKey key)
    {
        if (!_batchMeshes.Remove(key, out var parts))
            return;
        for (int i = 0; i < parts.Count; i++)
            Raylib.UnloadMesh(parts[i]);
        parts.Clear();
        _spareChunks.Push(parts);
    }

    public void Dispose()
    {
        foreach (var parts in _batchMeshes.Values)
        {
            foreach (var p in parts)
                Raylib.UnloadMesh(p);
        }
        _batchMeshes.Clear();
    }
}
