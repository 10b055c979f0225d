namespace Shunt.Engine;

/// <summary>
/// Draws a mesh asset, or a primitive when no mesh is set, with one material per submesh: submesh
/// i uses slot i of <see cref="sharedMaterials"/>, and submeshes beyond the last slot use the last
/// one; a renderer with no material draws in the renderer's default grey.
/// </summary>
/// <remarks>
/// Shared materials are assets: changing one changes every renderer that uses it.
/// <see cref="material"/> and <see cref="materials"/> give this renderer its own copies, made on
/// first use and put into the slots in place of the shared ones, so <see cref="sharedMaterial"/>
/// then returns the copy too. Assigning a shared material to a slot drops the copy of that slot;
/// the next <see cref="material"/> copies the new one. A clone shares its source's slot contents
/// (copies included) and makes copies of its own only when asked.
/// </remarks>
public sealed class MeshRenderer : Component
{
    /// <summary>A model from the resource store ("Models/Carriage"); when null, <see cref="primitive"/> is drawn.</summary>
    public Mesh? mesh;

    public PrimitiveType primitive;

    public Material?[] sharedMaterials = Array.Empty<Material?>();

    /// <summary>The copies this renderer made, slot by slot; a slot whose shared material is no longer its copy has none.</summary>
    private Material?[] _instances = Array.Empty<Material?>();

    /// <summary>The current world's live renderers (<see cref="World.MeshRenderers"/>).</summary>
    public static IReadOnlyList<MeshRenderer> AllLive => World.Current.MeshRenderers;

    /// <summary>What is drawn: the mesh asset, else the primitive's mesh, else null.</summary>
    public Mesh? SharedMesh => mesh ?? Mesh.GetPrimitive(primitive);

    /// <summary>Slot 0; setting it on a renderer with no slot adds one.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>Puts <paramref name="material"/> in slot <paramref name="index"/>, adding empty slots up to it; other slots keep theirs.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= sharedMaterials.Length)
        {
            var grown = new Material?[index + 1];
            sharedMaterials.CopyTo(grown, 0);
            sharedMaterials = grown;
        }
        sharedMaterials[index] = material;
    }

    /// <summary>This renderer's own copy of slot 0, made on first use (a new default material when the slot is empty).</summary>
    public Material material
    {
        get => InstanceOf(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>
    /// This renderer's own copies of every slot, made on first use. Allocates the returned array;
    /// cache it rather than reading it every frame.
    /// </summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[sharedMaterials.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = InstanceOf(i);
            return result;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var slots = new Material?[value.Length];
            value.CopyTo(slots, 0);
            sharedMaterials = slots;
        }
    }

    /// <summary>The material submesh <paramref name="submesh"/> is drawn with, or null for the default look.</summary>
    public Material? MaterialForSubmesh(int submesh)
    {
        var slots = sharedMaterials;
        if (slots.Length == 0)
            return null;
        return slots[Math.Min(submesh, slots.Length - 1)];
    }

    /// <summary>World-space axis-aligned bounds of what is drawn (a zero box at the object when nothing is).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = SharedMesh;
            var local = m?.Bounds ?? default;
            return local.TransformedBy(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>True when slot <paramref name="index"/> holds a copy this renderer made.</summary>
    public bool HasOwnMaterial(int index) =>
        index < _instances.Length && index < sharedMaterials.Length && _instances[index] is { } own && ReferenceEquals(own, sharedMaterials[index]);

    private Material InstanceOf(int index)
    {
        if (index >= sharedMaterials.Length)
            SetSharedMaterial(index, null);
        if (HasOwnMaterial(index))
            return _instances[index]!;
        var shared = sharedMaterials[index];
        var copy = shared is null ? new Material() { Name = "Default (Instance)" } : new Material(shared);
        if (index >= _instances.Length)
            Array.Resize(ref _instances, sharedMaterials.Length);
        _instances[index] = copy;
        sharedMaterials[index] = copy;
        return copy;
    }

    protected internal override void OnEnable() => GameObject.m_world?.LiveSet<MeshRenderer>().Add(this);

    protected internal override void OnDisable() => GameObject.m_world?.LiveSet<MeshRenderer>().Remove(this);
}
