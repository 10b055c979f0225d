using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Guards a stretch of track: a carriage may pass only while no carriage stands in it.</summary>
public class PathSignal : PathInteract
{
    public BoxCollider? signCollider;

    private Vector3 _halfExtents;
    private Transform? _colliderRoot;

    protected override void Awake()
    {
        base.Awake();
        if (signCollider is not null)
        {
            _colliderRoot = signCollider.Transform;
            var s = _colliderRoot.LossyScale;
            var size = signCollider.size;
            _halfExtents = new Vector3(s.X * size.X * 0.5f, s.Y * size.Y * 0.5f, s.Z * size.Z * 0.5f);
        }
    }

    /// <summary>True when no carriage at all (moving, standing, finished, or the asking one) overlaps the guarded box.</summary>
    public bool CanPass()
    {
        if (_colliderRoot is null || signCollider is null)
            return true;
        var rot = _colliderRoot.Rotation;
        var center = _colliderRoot.Position + Vector3.Transform(signCollider.center, rot);
        return !Physics.CheckBox(center, _halfExtents, rot, Layers.SeekerMask);
    }
}
