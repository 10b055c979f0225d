using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A box the physics queries can find. It is seen while it is enabled on an object that is active
/// in the hierarchy (it joins the queries in <see cref="OnEnable"/> and leaves in
/// <see cref="OnDisable"/>), and only by queries made while its object's world is current. Its
/// object's <see cref="GameObject.Layer"/> is read at query time.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>Centre of the box in the object's local space (scaled with the object).</summary>
    public Vector3 center;

    /// <summary>Size of the box along the object's local axes, before the object's scale.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Marks a pad or area that things pass through rather than bump into. Every query sees
    /// trigger colliders like any other; the flag is there for game code that tells them apart.
    /// </summary>
    public bool isTrigger;

    private int _cachedVersion = -1;
    private Vector3 _cachedCenter;
    private Vector3 _cachedSize;
    private OrientedBox _worldBox;

    /// <summary>
    /// The box in world space: the centre through the object's full world matrix, the object's
    /// world rotation, and the size times the object's lossy scale (exact unless a rotated child
    /// sits under a parent scaled unevenly, where a box cannot follow the skew). Rebuilt only when
    /// the object's world pose or the authored centre or size changed since the last read.
    /// </summary>
    public OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            if (t.Version != _cachedVersion || center != _cachedCenter || size != _cachedSize)
            {
                var scale = t.LossyScale;
                var half = Vector3.Abs(size * scale) * 0.5f;
                _worldBox = new OrientedBox(t.TransformPoint(center), half, t.Rotation);
                _cachedVersion = t.Version;
                _cachedCenter = center;
                _cachedSize = size;
            }
            return _worldBox;
        }
    }

    protected internal override void OnEnable() => GameObject.m_world?.LiveSet<BoxCollider>().Add(this);

    protected internal override void OnDisable() => GameObject.m_world?.LiveSet<BoxCollider>().Remove(this);
}
