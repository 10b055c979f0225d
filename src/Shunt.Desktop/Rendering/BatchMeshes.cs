using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shunt.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Shunt.Desktop;

/// <summary>
/// The static batches' geometry on the graphics card: each batch its members' submeshes merged
/// in world space, in pieces small enough for 16-bit indices. Which renderers join which batch
/// is <see cref="StaticBatches"/>' decision; this builds and frees what it decides. Each batch
/// is kept twice: whole, for frames that draw all of the picture in as few draws as there are
/// materials, and cut into square tiles of the board (each triangle in the tile of its centre,
/// each tile's piece with its box), so a frame that draws a small part of the picture again
/// sends only the pieces that reach it.
/// </summary>
internal sealed class BatchMeshes : IBatchStore, IDisposable
{
    /// <summary>A tile's side, in world units: a carriage's change meets one or two tiles of each material near it.</summary>
    public const float TILE = 5f;

    private readonly CutPlanes _planes;
    // Each batch's geometry, handed back to _spare when it is dropped, so a rebuild of a busy
    // board makes no garbage.
    private readonly Dictionary<BatchKey, BatchGeometry> _batchMeshes = new();
    private readonly Stack<BatchGeometry> _spare = new();
    private readonly Dictionary<long, List<int>> _tiles = new();
    private readonly Stack<List<int>> _spareTiles = new();
    // What every pooled list is made room for, the most any has needed, in powers of two: a list
    // kept from a small tile or batch serves a large one later without growing again.
    private int _tileIndexRoom = 64, _tileRoom = 16;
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

    /// <summary>The GPU geometry of the batch built under <paramref name="key"/>.</summary>
    public BatchGeometry GeometryOf(BatchKey key) => _batchMeshes[key];

    bool IBatchStore.TouchesCutPlane(in Bounds world) => _planes.Touches(world);

    // Its loops run over every vertex: compiled optimized once, ahead (see CodeWarmUp), never swapped mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void IBatchStore.Build(BatchKey key, IReadOnlyList<BatchPart> parts)
    {
        ((IBatchStore)this).Drop(key);
        // Merged in world space, in pieces small enough for 16-bit indices, through lists kept
        // between builds so a rebuild allocates nothing once they have grown.
        var geometry = _spare.Count > 0 ? _spare.Pop() : new BatchGeometry();
        geometry.Tiles.EnsureCapacity(_tileRoom);
        var chunks = geometry.Whole;
        var vertices = _mergeVertices;
        var normals = _mergeNormals;
        var uvs = _mergeUVs;
        var indices = _mergeIndices;
        var remap = _mergeRemap;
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
        _batchMeshes[key] = geometry;

        void Flush()
        {
            if (indices.Count == 0)
                return;
            var v = CollectionsMarshal.AsSpan(vertices);
            var n = CollectionsMarshal.AsSpan(normals);
            var uv = CollectionsMarshal.AsSpan(uvs);
            chunks.Add(GpuUploads.UploadPart(v, n, uv, CollectionsMarshal.AsSpan(indices)));
            AddTiles(geometry, v, n, uv);
            vertices.Clear();
            normals.Clear();
            uvs.Clear();
            indices.Clear();
        }
    }

    /// <summary>Cuts the merged triangles gathered so far into one piece per tile, each with its box.</summary>
    // Its loops run over every vertex: compiled optimized once, ahead (see CodeWarmUp), never swapped mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void AddTiles(BatchGeometry geometry, ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv)
    {
        var indices = _mergeIndices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            var centre = (v[indices[t]] + v[indices[t + 1]] + v[indices[t + 2]]) / 3f;
            long tile = ((long)(int)MathF.Floor(centre.X / TILE) << 32) | (uint)(int)MathF.Floor(centre.Z / TILE);
            if (!_tiles.TryGetValue(tile, out var list))
            {
                list = _spareTiles.Count > 0 ? _spareTiles.Pop() : new List<int>();
                list.EnsureCapacity(_tileIndexRoom);
                _tiles.Add(tile, list);
            }
            list.Add(indices[t]);
            list.Add(indices[t + 1]);
            list.Add(indices[t + 2]);
        }
        foreach (var (_, list) in _tiles)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (int i in list)
            {
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
            }
            geometry.Tiles.Add(new TilePiece(GpuUploads.UploadPart(v, n, uv, CollectionsMarshal.AsSpan(list)), Bounds.FromMinMax(min, max)));
            _tileIndexRoom = Math.Max(_tileIndexRoom, (int)BitOperations.RoundUpToPowerOf2((uint)list.Count));
            list.Clear();
            _spareTiles.Push(list);
        }
        _tiles.Clear();
        _tileRoom = Math.Max(_tileRoom, (int)BitOperations.RoundUpToPowerOf2((uint)geometry.Tiles.Count));
    }

    void IBatchStore.Drop(BatchKey key)
    {
        if (!_batchMeshes.Remove(key, out var geometry))
            return;
        geometry.Unload();
        _spare.Push(geometry);
    }

    public void Dispose()
    {
        foreach (var geometry in _batchMeshes.Values)
            geometry.Unload();
        _batchMeshes.Clear();
    }
}

/// <summary>One tile's share of a batch on the graphics card, with the world box of its triangles.</summary>
internal readonly record struct TilePiece(RMesh Mesh, Bounds Box);

/// <summary>A batch's geometry on the graphics card, whole and by tile.</summary>
internal sealed class BatchGeometry
{
    /// <summary>The whole batch, in as few pieces as 16-bit indices allow.</summary>
    public readonly List<RMesh> Whole = new();

    /// <summary>The same triangles, one piece per tile of the board they lie in.</summary>
    public readonly List<TilePiece> Tiles = new();

    public void Unload()
    {
        for (int i = 0; i < Whole.Count; i++)
            Raylib.UnloadMesh(Whole[i]);
        for (int i = 0; i < Tiles.Count; i++)
            Raylib.UnloadMesh(Tiles[i].Mesh);
        Whole.Clear();
        Tiles.Clear();
    }
}
