using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Shunt.Desktop;

/// <summary>
/// The opaque parts that are not in a static batch this frame (carriages, locomotives, wheels and
/// marks on the move, pieces still settling), gathered per material into one mesh each and drawn
/// once per material: their vertices are put into world space on the processor and written into
/// meshes kept from frame to frame, which grow when a frame needs more and are otherwise reused.
/// A material's parts are drawn with the plane loop when a cut plane reaches any one of them.
/// </summary>
internal sealed unsafe class MovingBatches : IDisposable
{
    // Raylib's slots for a mesh's buffers: positions, texture coordinates, normals, indices.
    private const int POSITIONS = 0, TEXCOORDS = 1, NORMALS = 2, INDICES = 6;

    private sealed class Group
    {
        public RMesh Mesh;
        public int VertexCapacity;
        public int IndexCapacity;
        public int Vertices;
        public int Indices;
        public int IdleFrames;
        public bool Cut;
    }

    /// <summary>Frames a material's mesh is kept while nothing of that material moves (so a level's leftovers do not stay).</summary>
    public const int KEEP_IDLE_FRAMES = 240;

    // By material alone (the key's plane flag unset); each group keeps whether a plane reaches a part.
    private readonly Dictionary<BatchKey, Group> _groups = new();
    private readonly List<BatchKey> _idle = new();
    // Groups whose mesh went after standing idle, kept for the next material that moves.
    private readonly Stack<Group> _spare = new();

    /// <summary>
    /// Adds <paramref name="part"/> (an uploaded part: its own vertices, 16-bit indices) placed by
    /// <paramref name="localToWorld"/> to its material's mesh; false when it cannot be merged (no
    /// indices, or the mesh would pass 16-bit indices), and the caller draws it alone.
    /// </summary>
    // Its loops run over every vertex: compiled optimized once, ahead (see CodeWarmUp), never swapped mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool Add(BatchKey key, RMesh part, Matrix4x4 localToWorld)
    {
        if (part.Indices == null || part.VertexCount == 0)
            return false;
        var byMaterial = new BatchKey(key.Material);
        if (!_groups.TryGetValue(byMaterial, out var g))
        {
            g = _spare.Count > 0 ? _spare.Pop() : new Group();
            _groups.Add(byMaterial, g);
        }
        int indexCount = part.TriangleCount * 3;
        if (g.Vertices + part.VertexCount > ushort.MaxValue)
            return false;
        Reserve(g, g.Vertices + part.VertexCount, g.Indices + indexCount);
        Matrix4x4.Invert(localToWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var m = g.Mesh;
        int at = g.Vertices;
        for (int k = 0; k < part.VertexCount; k++)
        {
            var v = Vector3.Transform(new Vector3(part.Vertices[k * 3], part.Vertices[k * 3 + 1], part.Vertices[k * 3 + 2]), localToWorld);
            var n = Vector3.TransformNormal(new Vector3(part.Normals[k * 3], part.Normals[k * 3 + 1], part.Normals[k * 3 + 2]), normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            int o = (at + k) * 3;
            m.Vertices[o] = v.X;
            m.Vertices[o + 1] = v.Y;
            m.Vertices[o + 2] = v.Z;
            m.Normals[o] = n.X;
            m.Normals[o + 1] = n.Y;
            m.Normals[o + 2] = n.Z;
            m.TexCoords[(at + k) * 2] = part.TexCoords[k * 2];
            m.TexCoords[(at + k) * 2 + 1] = part.TexCoords[k * 2 + 1];
        }
        // The part's indices already wind as the mirror to OpenGL needs.
        for (int i = 0; i < indexCount; i++)
            m.Indices[g.Indices + i] = (ushort)(part.Indices[i] + at);
        g.Vertices += part.VertexCount;
        g.Indices += indexCount;
        g.Cut |= key.TouchesCutPlane;
        return true;
    }

    /// <summary>True when parts of <paramref name="key"/>'s material were gathered this frame.</summary>
    public bool Gathers(BatchKey key) => _groups.TryGetValue(new BatchKey(key.Material), out var g) && g.Indices > 0;

    /// <summary>Uploads each material's mesh gathered this frame and hands it to <paramref name="draw"/>, then starts over.</summary>
    public void Flush(IDrawMerged draw)
    {
        _idle.Clear();
        foreach (var (key, g) in _groups)
        {
            if (g.Indices == 0)
            {
                if (++g.IdleFrames > KEEP_IDLE_FRAMES)
                    _idle.Add(key);
                continue;
            }
            g.IdleFrames = 0;
            var m = g.Mesh;
            Raylib.UpdateMeshBuffer(m, POSITIONS, m.Vertices, g.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, TEXCOORDS, m.TexCoords, g.Vertices * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, NORMALS, m.Normals, g.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, INDICES, m.Indices, g.Indices * sizeof(ushort), 0);
            m.VertexCount = g.Vertices;
            m.TriangleCount = g.Indices / 3;
            draw.Draw(new BatchKey(key.Material, g.Cut), m);
            g.Vertices = 0;
            g.Indices = 0;
            g.Cut = false;
        }
        for (int i = 0; i < _idle.Count; i++)
        {
            if (!_groups.Remove(_idle[i], out var g))
                continue;
            if (g.Mesh.VaoId != 0)
                Raylib.UnloadMesh(g.Mesh);
            g.Mesh = default;
            g.VertexCapacity = g.IndexCapacity = g.Vertices = g.Indices = g.IdleFrames = 0;
            g.Cut = false;
            _spare.Push(g);
        }
    }

    /// <summary>Materials with a mesh kept for their moving parts.</summary>
    public int Count => _groups.Count;

    private static void Reserve(Group g, int vertices, int indices)
    {
        if (g.Mesh.VaoId != 0 && vertices <= g.VertexCapacity && indices <= g.IndexCapacity)
            return;
        int vcap = Math.Min(ushort.MaxValue, Math.Max(vertices, Math.Max(1024, g.VertexCapacity * 2)));
        int icap = Math.Max(indices, Math.Max(3072, g.IndexCapacity * 2));
        var mesh = new RMesh { VertexCount = vcap, TriangleCount = icap / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vcap * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vcap * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(icap * sizeof(ushort)));
        if (g.Mesh.VaoId != 0)
        {
            // What this frame gathered so far moves into the larger mesh.
            Buffer.MemoryCopy(g.Mesh.Vertices, mesh.Vertices, vcap * 3L * sizeof(float), g.Vertices * 3L * sizeof(float));
            Buffer.MemoryCopy(g.Mesh.Normals, mesh.Normals, vcap * 3L * sizeof(float), g.Vertices * 3L * sizeof(float));
            Buffer.MemoryCopy(g.Mesh.TexCoords, mesh.TexCoords, vcap * 2L * sizeof(float), g.Vertices * 2L * sizeof(float));
            Buffer.MemoryCopy(g.Mesh.Indices, mesh.Indices, icap * (long)sizeof(ushort), g.Indices * (long)sizeof(ushort));
            Raylib.UnloadMesh(g.Mesh);
        }
        Raylib.UploadMesh(ref mesh, true);
        if (mesh.VboId[INDICES] == 0)
            throw new InvalidOperationException("the graphics library kept no index buffer where the moving parts' mesh expects it");
        g.Mesh = mesh;
        g.VertexCapacity = vcap;
        g.IndexCapacity = icap;
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values)
        {
            if (g.Mesh.VaoId != 0)
                Raylib.UnloadMesh(g.Mesh);
        }
        _groups.Clear();
    }
}

/// <summary>Draws one material's merged moving parts.</summary>
internal interface IDrawMerged
{
    void Draw(BatchKey key, RMesh mesh);
}
