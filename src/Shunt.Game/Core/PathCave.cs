/*
 * Colours the cave's model once on Awake, picking one material from each of three lists by the
 * same colorIndex; without a renderer at "Mesh/Model" it does nothing.
 */
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Coloured scenery over a track; carriages drive through it unhindered.</summary>
public class PathCave : PathInteract
{
    public int colorIndex;
    public Material?[] mat1ForTypes = Array.Empty<Material?>();
    public Material?[] mat2ForTypes = Array.Empty<Material?>();
    public Material?[] mat3ForTypes = Array.Empty<Material?>();

    protected override void Awake()
    {
        base.Awake();
        RefreshColor();
    }

    internal void RefreshColor()
    {
        var renderer = _transform.Find("Mesh/Model")?.GameObject.GetComponent<MeshRenderer>();
        if (renderer is null)
            return;
        renderer.sharedMaterials = new[] { Pick(mat1ForTypes), Pick(mat2ForTypes), Pick(mat3ForTypes) };
    }

    /// <summary>
    /// An index outside a list yields null for that slot alone, so the lists may differ in length.
    /// </summary>
    private Material? Pick(Material?[] mats) => colorIndex >= 0 && colorIndex < mats.Length ? mats[colorIndex] : null;
}
