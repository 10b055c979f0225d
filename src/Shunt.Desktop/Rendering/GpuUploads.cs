using System.Numerics;
using Raylib_cs;
using Shunt.Engine;
using EMesh = Shunt.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Shunt.Desktop;

/// <summary>
/// What the renderer keeps on the graphics card for the engine's meshes and pictures: one GPU
/// mesh per submesh, uploaded the first time a mesh is drawn (meshes never change) and freed when
/// the mesh is released; and each material's picture, loaded once with its mipmaps.
/// </summary>
internal sealed unsafe class GpuUploads : IDisposable
{
    private static readonly Dictionary<int, int> s_uploadRemap = new();
    private static readonly List<int> s_uploadOrder = new();
    private readonly Dictionary<EMesh, RMesh[]> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RTexture> _textures = new(StringComparer.Ordinal);
    private readonly Action<EMesh> _evict;

    public GpuUploads() => _evict = Evict;

    /// <summary>Meshes uploaded and not yet released.</summary>
    public int Count => _meshes.Count;

    /// <summary>The GPU copy of each of <paramref name="mesh"/>'s submeshes, uploaded on first use.</summary>
    public RMesh[] Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var parts))
            return parts;
        mesh.Released += _evict;
        parts = new RMesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
            parts[s] = UploadPart(mesh.Vertices, mesh.Normals, mesh.UVs, mesh.GetIndices(s));
        _meshes.Add(mesh, parts);
        return parts;
    }

    private void Evict(EMesh mesh)
    {
        if (!_meshes.Remove(mesh, out var parts))
            return;
        foreach (var p in parts)
            Raylib.UnloadMesh(p);
    }

    /// <summary>
    /// Uploads the triangles <paramref name="indices"/> name as one GPU mesh, in OpenGL's frame:
    /// windings reversed, pictures' rows flipped. Indexed when its vertices fit 16 bits.
    /// </summary>
    // Its loops run over every vertex: compiled optimized once, ahead (see CodeWarmUp), never swapped mid-loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static RMesh UploadPart(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices)
    {
        // Raylib indexes with 16 bits; a submesh's own vertices are gathered and renumbered.
        var remap = s_uploadRemap;
        var order = s_uploadOrder;
        remap.Clear();
        order.Clear();
        foreach (int i in indices)
        {
            if (!remap.ContainsKey(i))
            {
                remap.Add(i, order.Count);
                order.Add(i);
            }
        }
        bool indexed = order.Count <= ushort.MaxValue;
        int vertexCount = indexed ? order.Count : indices.Length;
        var rm = new RMesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        for (int k = 0; k < vertexCount; k++)
        {
            // Unindexed meshes walk the triangles with the winding already reversed.
            int src = indexed ? order[k] : indices[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            rm.Vertices[k * 3] = v[src].X;
            rm.Vertices[k * 3 + 1] = v[src].Y;
            rm.Vertices[k * 3 + 2] = v[src].Z;
            rm.Normals[k * 3] = n[src].X;
            rm.Normals[k * 3 + 1] = n[src].Y;
            rm.Normals[k * 3 + 2] = n[src].Z;
            // Pictures are stored top row first, the engine's V counts from the bottom.
            rm.TexCoords[k * 2] = uv[src].X;
            rm.TexCoords[k * 2 + 1] = 1f - uv[src].Y;
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                // The mirror to OpenGL turns clockwise fronts counter-clockwise only if the order flips too.
                rm.Indices[t] = (ushort)remap[indices[t]];
                rm.Indices[t + 1] = (ushort)remap[indices[t + 2]];
                rm.Indices[t + 2] = (ushort)remap[indices[t + 1]];
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>The pictures loaded so far.</summary>
    public Dictionary<string, RTexture>.ValueCollection LoadedTextures => _textures.Values;

    /// <summary>The picture a material names (the default white texel for none), loaded on first use.</summary>
    public RTexture TextureFor(string? resourcePath)
    {
        if (resourcePath is null)
            return new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (_textures.TryGetValue(resourcePath, out var tex))
            return tex;
        if (!Resources.TryResolve(typeof(Shunt.Engine.Texture2D), resourcePath, out string full))
            throw new AssetLoadException(resourcePath + ".png", "", "the picture a material names does not exist");
        tex = PictureTexture.Load(full, resourcePath + ".png");
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _textures.Add(resourcePath, tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (mesh, parts) in _meshes)
        {
            mesh.Released -= _evict;
            foreach (var p in parts)
                Raylib.UnloadMesh(p);
        }
        _meshes.Clear();
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
