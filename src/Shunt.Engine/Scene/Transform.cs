using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Pose of an object relative to its parent, and the ordered list of its children. World values
/// are cached: a change marks the subtree dirty and the next read rebuilds only what is dirty,
/// so reading the pose of an object that has not moved costs no matrix work.
/// Matrices follow System.Numerics: row vectors, world = local × parent world.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    internal readonly List<Transform> m_children = new();

    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform's world pose (its own or an ancestor's).</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public IReadOnlyList<Transform> Children => m_children;

    public int SiblingIndex => _parent is null ? 0 : _parent.m_children.IndexOf(this);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (Z, then X, then Y), each read back in 0…360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale as the length of each axis of the world matrix (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, up as near world up as possible.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = Rotations.LookRotation(worldPoint - Position);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Mesh/Model"); first match at each level.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            var children = current.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                if (segment.SequenceEqual(children[i].GameObject.Name))
                {
                    next = children[i];
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
            if (slash < 0)
                return current;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the world's root), appended
    /// as the last child. With <paramref name="worldPositionStays"/> the world pose is kept and the
    /// local pose recomputed; without it the local pose is kept. Activation hooks run for
    /// components whose liveness changes.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        var go = GameObject;
        if (parent is not null)
        {
            if (!IsAlive(parent.GameObject))
                throw new ArgumentException($"cannot parent '{go.Path}' under a destroyed object", nameof(parent));
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"cannot parent '{go.Path}' under its own descendant '{parent.GameObject.Path}'");
            if (!ReferenceEquals(parent.GameObject.m_world, go.m_world))
                throw new InvalidOperationException($"cannot parent '{go.Path}' under '{parent.GameObject.Path}': they belong to different worlds");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        DetachFromParent();
        _parent = parent;
        if (parent is not null)
            parent.m_children.Add(this);
        else
            go.m_world?.AddRoot(go);
        if (worldPositionStays)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        go.RefreshActiveInHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.m_children;
        if (list is null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParent()
    {
        if (_parent is not null)
            _parent.m_children.Remove(this);
        else
            GameObject.m_world?.RemoveRoot(GameObject);
        _parent = null;
    }

    /// <summary>Links a freshly cloned child without hooks, pose changes or world bookkeeping.</summary>
    internal void AttachChildForClone(Transform child)
    {
        child._parent = this;
        m_children.Add(child);
    }

    internal void CopyPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void MarkDirty()
    {
        // A dirty node's descendants are always dirty too, so the walk stops at the first one
        // that already is.
        Version++;
        if (_dirty)
            return;
        _dirty = true;
        for (int i = 0; i < m_children.Count; i++)
            m_children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => CopyPose((Transform)source);
}
