using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// The rectangle of an interface element, laid out inside its parent's rectangle by anchors, a
/// pivot and a size. It lives beside the object's <see cref="Transform"/> and drives it: the
/// transform stays the one truth for where the element is, so world positions, tweens of local
/// position and parenting all keep working as for any object.
/// </summary>
/// <remarks>
/// <para>Units are canvas units (the reference resolution's pixels); the rectangle lies in the
/// transform's local X-Y plane, X right and Y up, with the pivot at the local origin.</para>
/// <para>The link to the transform: <c>Transform.LocalPosition.XY = anchor reference +
/// AnchoredPosition</c>, where the anchor reference is the point between the anchors, in the
/// parent's rectangle, picked by this element's pivot. <see cref="AnchoredPosition"/> is computed
/// from the local position on every read, so moving the transform directly (an arrow placed at a
/// converted screen point) moves the anchored position with it. Local Z, rotation and scale are
/// the transform's own and are left alone.</para>
/// <para>When a rectangle's size or pivot changes (a setter here, or a root canvas following a new
/// screen size), every child element keeps its anchored position and size delta: corner-anchored
/// buttons ride their corner, stretched bars grow. Re-parenting keeps the local position (as any
/// transform does), so the anchored position is then relative to the new parent.</para>
/// <para>In a prefab, an element's <c>position</c> is its anchored position (X, Y) and local Z;
/// the element converts it to a local position when it wakes. A clone of a live element keeps
/// the local position it was copied with.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);

    // Whether the transform's local X, Y already hold anchor reference + anchored position; a
    // prefab's element holds its authored anchored position there until it wakes.
    private bool _laidOut;

    internal Canvas? m_canvas;

    /// <summary>Lower-left anchor, normalised in the parent's rectangle (0,0 its bottom-left corner).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(value, _anchorMax, _pivot, _sizeDelta);
    }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(_anchorMin, value, _pivot, _sizeDelta);
    }

    /// <summary>The point of this rectangle, normalised in it, that sits at the local origin and that it scales and turns about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(_anchorMin, _anchorMax, value, _sizeDelta);
    }

    /// <summary>Size minus the anchors' span: with equal anchors it is the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayout(_anchorMin, _anchorMax, _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = Transform.LocalPosition;
            var xy = new Vector2(local.X, local.Y);
            return _laidOut ? xy - AnchorReference() : xy;
        }
        set
        {
            var target = _laidOut ? AnchorReference() + value : value;
            var local = Transform.LocalPosition;
            if (local.X != target.X || local.Y != target.Y)
                Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        }
    }

    /// <summary>The anchored position with the local Z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, Transform.LocalPosition.Z);
        }
        set
        {
            var local = Transform.LocalPosition;
            if (local.Z != value.Z)
                Transform.LocalPosition = new Vector3(local.X, local.Y, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Width and height in canvas units (a root canvas's rectangle is the canvas itself).</summary>
    public Vector2 Size
    {
        get
        {
            if (m_canvas is not null && m_canvas.IsRootCanvas)
                return m_canvas.Size;
            return SizeIn(ParentSize());
        }
    }

    /// <summary>The rectangle in local space: its minimum corner is −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (axis is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis must be 0 (horizontal) or 1 (vertical)");
        var parent = ParentSize();
        var delta = _sizeDelta;
        if (axis == 0)
            delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else
            delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Writes the corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners need a span of at least 4", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>Writes the corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    protected internal override void Awake()
    {
        if (_laidOut)
            return;
        _laidOut = true;
        var local = Transform.LocalPosition;
        var reference = AnchorReference();
        if (reference != Vector2.Zero)
            Transform.LocalPosition = new Vector3(local.X + reference.X, local.Y + reference.Y, local.Z);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // A live source's local position already includes its anchor reference; a template's
        // still holds the authored anchored position, which the clone converts when it wakes.
        _laidOut = ((RectTransform)source)._laidOut;
    }

    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : parent.Size;
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : AnchorReference(parent.Size, parent._pivot);
    }

    /// <summary>The anchor reference for a parent rectangle of this size and pivot, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot) =>
        parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot - parentPivot);

    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (!_laidOut)
        {
            // Not yet woken (a template): the transform still holds the anchored position.
            _anchorMin = anchorMin;
            _anchorMax = anchorMax;
            _pivot = pivot;
            _sizeDelta = sizeDelta;
            return;
        }
        bool rootCanvas = m_canvas is not null && m_canvas.IsRootCanvas;
        var anchored = AnchoredPosition;
        var oldSize = Size;
        var oldPivot = _pivot;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        if (rootCanvas)
            m_canvas!.Refresh();
        else
            AnchoredPosition = anchored;
        LayOutChildren(oldSize, oldPivot, Size, _pivot);
    }

    /// <summary>
    /// Moves and resizes the child elements after this rectangle went from one size and pivot to
    /// another, keeping each child's anchored position and size delta.
    /// </summary>
    internal void LayOutChildren(Vector2 oldSize, Vector2 oldPivot, Vector2 newSize, Vector2 newPivot)
    {
        if (oldSize == newSize && oldPivot == newPivot)
            return;
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject.GetComponent<RectTransform>();
            if (child is null || !child._laidOut || (child.m_canvas is not null && child.m_canvas.IsRootCanvas))
                continue;
            var shift = child.AnchorReference(newSize, newPivot) - child.AnchorReference(oldSize, oldPivot);
            if (shift != Vector2.Zero)
            {
                var t = child.Transform;
                var local = t.LocalPosition;
                t.LocalPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
            }
            child.LayOutChildren(child.SizeIn(oldSize), child._pivot, child.SizeIn(newSize), child._pivot);
        }
    }
}
