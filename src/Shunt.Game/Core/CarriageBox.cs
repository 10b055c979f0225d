using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// A box a device watches for carriages: a gate's arm, a signal's guarded stretch. Its half size is
/// the collider's world scale × size × 0.5, taken once when the device is created; its place
/// follows the collider's object, the centre offset turned but not scaled.
/// </summary>
internal readonly struct CarriageBox
{
    private readonly BoxCollider? _collider;

    public CarriageBox(BoxCollider? collider)
    {
        _collider = collider;
        if (collider is null)
            return;
        Root = collider.Transform;
        var s = Root.LossyScale;
        var size = collider.size;
        HalfExtents = new Vector3(s.X * size.X * 0.5f, s.Y * size.Y * 0.5f, s.Z * size.Z * 0.5f);
    }

    public Transform? Root { get; }

    public Vector3 HalfExtents { get; }

    /// <summary>Whether any carriage's box overlaps this one; false without a collider.</summary>
    public bool AnyCarriageInside()
    {
        if (Root is null || _collider is null)
            return false;
        var rot = Root.Rotation;
        var center = Root.Position + Vector3.Transform(_collider.center, rot);
        return Physics.CheckBox(center, HalfExtents, rot, Layers.SeekerMask);
    }
}
