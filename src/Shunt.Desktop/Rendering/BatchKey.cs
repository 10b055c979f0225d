using System.Numerics;
using Shunt.Engine;
using EMaterial = Shunt.Engine.Material;
using EMesh = Shunt.Engine.Mesh;

namespace Shunt.Desktop;

/// <summary>What a batch is drawn with: one material (null is the default look), and whether a cut plane reaches any of its members (the shader with the plane loop).</summary>
internal readonly record struct BatchKey(EMaterial? Material, bool TouchesCutPlane = false);

/// <summary>Where the merged geometry of a batch lives on the graphics side.</summary>
internal interface IBatchStore
{
    /// <summary>Builds (or rebuilds) the batch of <paramref name="key"/> from the submeshes listed, each in world space.</summary>
    void Build(BatchKey key, IReadOnlyList<BatchPart> parts);

    /// <summary>Frees the batch of <paramref name="key"/>; its members are drawn one by one again.</summary>
    void Drop(BatchKey key);

    /// <summary>Whether a cut plane reaches something within <paramref name="world"/>.</summary>
    bool TouchesCutPlane(in Bounds world);
}

/// <summary>One submesh of one renderer inside a batch, with the world matrix it is merged at.</summary>
internal readonly record struct BatchPart(EMesh Mesh, int Submesh, Matrix4x4 LocalToWorld);

/// <summary>What the static batches last saw of one renderer: its pose, mesh, materials and layer, and where it stands in the batching.</summary>
internal sealed class BatchEntry
{
    public Matrix4x4 Matrix;
    public EMesh? Mesh;
    // The parts' materials, in a buffer that only grows, so an entry kept from a renderer gone
    // serves a later one with more parts without a new array each time.
    private EMaterial?[] _materials = [];
    private int _count;

    public Span<EMaterial?> Materials => _materials.AsSpan(0, _count);

    public void SetPartCount(int parts)
    {
        if (_materials.Length < parts)
            _materials = new EMaterial?[Math.Max(parts, _materials.Length * 2)];
        _count = parts;
    }

    public bool Uses(EMaterial? material)
    {
        foreach (var m in Materials)
        {
            if (Equals(m, material))
                return true;
        }
        return false;
    }

    /// <summary>Forgets the renderer it stood for (its mesh and materials may be released with it), to be kept for another.</summary>
    public void Reset()
    {
        Array.Clear(_materials);
        _count = 0;
        Mesh = null;
        Matrix = default;
        Layer = StableFrames = SeenFrame = 0;
        Moving = Batched = Cut = false;
    }
    public int Layer;
    public int StableFrames;
    public int SeenFrame;
    public bool Moving;
    public bool Batched;
    public bool Cut;

    /// <summary>Whether <paramref name="r"/> changed since it was recorded: pose, mesh, layer or a material.</summary>
    public bool Differs(MeshRenderer r)
    {
        var mesh = r.SharedMesh;
        var matrix = r.Transform.LocalToWorldMatrix;
        int layer = r.GameObject.Layer;
        int parts = mesh?.SubMeshCount ?? 0;
        bool changed = !ReferenceEquals(mesh, Mesh) || (mesh is { IsReleased: true } && Batched) || matrix != Matrix || layer != Layer || Materials.Length != parts;
        if (!changed)
        {
            for (int p = 0; p < parts; p++)
            {
                if (!ReferenceEquals(r.MaterialForSubmesh(p), Materials[p]))
                {
                    changed = true;
                    break;
                }
            }
        }
        return changed;
    }
}
