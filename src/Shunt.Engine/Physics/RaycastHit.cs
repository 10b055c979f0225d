using System.Numerics;

namespace Shunt.Engine;

/// <summary>The nearest box a ray met: where, how far along the ray, and the face it entered.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider collider, Vector3 point, float distance, Vector3 normal)
    {
        this.collider = collider;
        this.point = point;
        this.distance = distance;
        this.normal = normal;
    }

    public BoxCollider collider { get; }

    /// <summary>World point where the ray enters the box.</summary>
    public Vector3 point { get; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }

    /// <summary>Outward unit normal of the face the ray entered through.</summary>
    public Vector3 normal { get; }

    public Transform transform => collider.Transform;
}
