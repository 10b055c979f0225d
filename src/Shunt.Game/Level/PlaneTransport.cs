using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Marks a cut plane: the plane through the marker with its forward direction as normal, applying within a radius.</summary>
public class PlaneTransport : Component
{
    public float validRadius = 3.5f;

    /// <summary>Position (local position, radius squared) and plane (normal, −normal · local position).</summary>
    public void GetInfo(out Vector4 pos, out Vector4 plane)
    {
        var local = Transform.LocalPosition;
        pos = new Vector4(local, validRadius * validRadius);
        plane = GetPlane(Transform.Forward, local);
    }

    public static Vector4 GetPlane(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    public static Vector4 GetPlane(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(n);
        return new Vector4(n, -Vector3.Dot(n, a));
    }
}
