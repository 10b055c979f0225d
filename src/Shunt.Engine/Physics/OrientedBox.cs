using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A box in world space: its centre, three unit axes and the half size along each. The axes are
/// kept rather than the rotation because every overlap test needs them, and a collider's box is
/// tested against many query boxes between two moves.
/// </summary>
public readonly struct OrientedBox
{
    // Added to the terms of the edge-pair axes only. When two edges are (nearly) parallel their
    // cross product is (nearly) zero, both sides of the test shrink to rounding noise, and without
    // this margin noise alone could report a separation that the face axes would not. Rounding in
    // those terms grows with the boxes' sizes, and so does the margin (it multiplies half sizes).
    private const float PARALLEL_EPSILON = 1e-5f;

    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
            throw new ArgumentException($"box orientation {rotation} is not a rotation", nameof(rotation));
        if (!(halfExtents.X >= 0f && halfExtents.Y >= 0f && halfExtents.Z >= 0f))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "box half extents must be zero or positive on every axis");
        var m = Matrix4x4.CreateFromQuaternion(rotation * (1f / MathF.Sqrt(lengthSquared)));
        Center = center;
        HalfExtents = halfExtents;
        AxisX = new Vector3(m.M11, m.M12, m.M13);
        AxisY = new Vector3(m.M21, m.M22, m.M23);
        AxisZ = new Vector3(m.M31, m.M32, m.M33);
    }

    public Vector3 Center { get; }

    public Vector3 HalfExtents { get; }

    /// <summary>The box's local +X in world space (unit length).</summary>
    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    /// <summary>Radius of the sphere around the box: a cheap early out before the full test.</summary>
    public float BoundingRadius => HalfExtents.Length();

    /// <summary>
    /// Separating-axis test over the 15 axes of two boxes (three face normals of each and the nine
    /// edge-pair cross products). The boxes overlap when they interpenetrate by more than
    /// <paramref name="touchTolerance"/> along every axis, that is when the depth of least
    /// penetration exceeds it. Boxes that only touch (faces, edges or corners meeting, or sinking
    /// into each other by no more than the tolerance) do not overlap.
    /// </summary>
    public static bool Overlaps(in OrientedBox a, in OrientedBox b, float touchTolerance)
    {
        var d = b.Center - a.Center;
        var ea = a.HalfExtents;
        var eb = b.HalfExtents;
        float reach = ea.Length() + eb.Length() - touchTolerance;
        // Along the line between the centres the boxes cannot overlap by more than this reach, and
        // the depth of least penetration is never more than the overlap along any one direction.
        if (reach <= 0f || d.LengthSquared() > reach * reach)
            return false;

        // Everything is expressed in a's frame: r[i][j] = a.axis i · b.axis j, t = d in a's axes.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        float t0 = Vector3.Dot(d, a.AxisX), t1 = Vector3.Dot(d, a.AxisY), t2 = Vector3.Dot(d, a.AxisZ);

        float q00 = MathF.Abs(r00), q01 = MathF.Abs(r01), q02 = MathF.Abs(r02);
        float q10 = MathF.Abs(r10), q11 = MathF.Abs(r11), q12 = MathF.Abs(r12);
        float q20 = MathF.Abs(r20), q21 = MathF.Abs(r21), q22 = MathF.Abs(r22);
        float tol = touchTolerance;

        // Face normals of a.
        if (MathF.Abs(t0) > ea.X + eb.X * q00 + eb.Y * q01 + eb.Z * q02 - tol) return false;
        if (MathF.Abs(t1) > ea.Y + eb.X * q10 + eb.Y * q11 + eb.Z * q12 - tol) return false;
        if (MathF.Abs(t2) > ea.Z + eb.X * q20 + eb.Y * q21 + eb.Z * q22 - tol) return false;

        // Face normals of b.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea.X * q00 + ea.Y * q10 + ea.Z * q20 + eb.X - tol) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea.X * q01 + ea.Y * q11 + ea.Z * q21 + eb.Y - tol) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea.X * q02 + ea.Y * q12 + ea.Z * q22 + eb.Z - tol) return false;

        // Edge pairs. The axis a_i × b_j is not normalised (its length is the sine of the angle
        // between the edges), so the tolerance is scaled by that length to stay a distance.
        q00 += PARALLEL_EPSILON; q01 += PARALLEL_EPSILON; q02 += PARALLEL_EPSILON;
        q10 += PARALLEL_EPSILON; q11 += PARALLEL_EPSILON; q12 += PARALLEL_EPSILON;
        q20 += PARALLEL_EPSILON; q21 += PARALLEL_EPSILON; q22 += PARALLEL_EPSILON;

        if (MathF.Abs(t2 * r10 - t1 * r20) > ea.Y * q20 + ea.Z * q10 + eb.Y * q02 + eb.Z * q01 - tol * Sine(r00)) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea.Y * q21 + ea.Z * q11 + eb.X * q02 + eb.Z * q00 - tol * Sine(r01)) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea.Y * q22 + ea.Z * q12 + eb.X * q01 + eb.Y * q00 - tol * Sine(r02)) return false;

        if (MathF.Abs(t0 * r20 - t2 * r00) > ea.X * q20 + ea.Z * q00 + eb.Y * q12 + eb.Z * q11 - tol * Sine(r10)) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea.X * q21 + ea.Z * q01 + eb.X * q12 + eb.Z * q10 - tol * Sine(r11)) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea.X * q22 + ea.Z * q02 + eb.X * q11 + eb.Y * q10 - tol * Sine(r12)) return false;

        if (MathF.Abs(t1 * r00 - t0 * r10) > ea.X * q10 + ea.Y * q00 + eb.Y * q22 + eb.Z * q21 - tol * Sine(r20)) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea.X * q11 + ea.Y * q01 + eb.X * q22 + eb.Z * q20 - tol * Sine(r21)) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea.X * q12 + ea.Y * q02 + eb.X * q21 + eb.Y * q20 - tol * Sine(r22)) return false;

        return true;
    }

    /// <summary>
    /// Slab test in the box's own frame. <paramref name="direction"/> must be unit length. The hit
    /// is where the ray enters the box, with the outward normal of the face it enters through.
    /// A box that contains the origin is not hit: the ray leaves it but never enters it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var p = origin - Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var enterNormal = Vector3.Zero;
        if (!Slab(Vector3.Dot(p, AxisX), Vector3.Dot(direction, AxisX), HalfExtents.X, AxisX, ref enter, ref exit, ref enterNormal)
            || !Slab(Vector3.Dot(p, AxisY), Vector3.Dot(direction, AxisY), HalfExtents.Y, AxisY, ref enter, ref exit, ref enterNormal)
            || !Slab(Vector3.Dot(p, AxisZ), Vector3.Dot(direction, AxisZ), HalfExtents.Z, AxisZ, ref enter, ref exit, ref enterNormal)
            || enter < 0f || enter > maxDistance)
        {
            distance = 0f;
            normal = Vector3.Zero;
            return false;
        }
        distance = enter;
        normal = enterNormal;
        return true;
    }

    private static bool Slab(float o, float d, float e, Vector3 axis, ref float enter, ref float exit, ref Vector3 enterNormal)
    {
        if (MathF.Abs(d) < 1e-12f)
            return MathF.Abs(o) <= e;
        float inv = 1f / d;
        float near = (-e - o) * inv, far = (e - o) * inv;
        // Moving along +axis the ray enters through the -axis face, and the other way round.
        var faceNormal = d > 0f ? -axis : axis;
        if (near > far)
            (near, far) = (far, near);
        if (near > enter)
        {
            enter = near;
            enterNormal = faceNormal;
        }
        if (far < exit)
            exit = far;
        return enter <= exit;
    }

    private static float Sine(float cosine) => MathF.Sqrt(MathF.Max(0f, 1f - cosine * cosine));
}
