using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Publishes a fixed set of cut planes while enabled, for a scene with no level description to
/// do it (a visual scenario, a showcase of one model): entry i of <see cref="positions"/> is a
/// plane's point with its radius squared in w, entry i of <see cref="planes"/> its normal with
/// w = −(normal · point).
/// </summary>
public sealed class CutPlaneSet : Component
{
    public const int MAX_PLANES = 30;

    public Vector4[] positions = [];
    public Vector4[] planes = [];

    protected internal override void OnEnable()
    {
        if (positions.Length != planes.Length)
            throw new InvalidOperationException($"CutPlaneSet on '{GameObject.Path}': {positions.Length} positions but {planes.Length} planes");
        Shader.SetGlobalInt("_PlaneCount", Math.Min(positions.Length, MAX_PLANES));
        Shader.SetGlobalVectorArray("_PlanePosArr", positions);
        Shader.SetGlobalVectorArray("_PlaneArr", planes);
    }

    protected internal override void OnDisable() => Shader.SetGlobalInt("_PlaneCount", 0);
}
