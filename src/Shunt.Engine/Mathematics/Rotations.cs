using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Rotation conventions of the game's data: Y up, +Z forward, +X right, left-handed; Euler
/// angles in degrees applied Z first, then X, then Y.
/// </summary>
public static class Rotations
{
    public const float DEG2RAD = MathF.PI / 180f;
    public const float RAD2DEG = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DEG2RAD, x * DEG2RAD, z * DEG2RAD);

    /// <summary>Euler angles of a rotation, each in 0…360; at the poles (X = ±90) Z reads as 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix R = Ry · Rx · Rz (column vectors).
        float r12 = 2f * (y * z - w * x);
        float sinX = -r12;
        float ex, ey, ez;
        if (MathF.Abs(sinX) >= 0.999999f)
        {
            ex = MathF.CopySign(MathF.PI / 2f, sinX);
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - w * y);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        else
        {
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(Angles.Normalize360(ex * RAD2DEG), Angles.Normalize360(ey * RAD2DEG), Angles.Normalize360(ez * RAD2DEG));
    }

    /// <summary>
    /// The rotation that points +Z along <paramref name="forward"/> with +Y as near
    /// <paramref name="up"/> as possible; identity for a zero direction.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float len = forward.Length();
        if (len < 1e-6f || !float.IsFinite(len))
            return Quaternion.Identity;
        var zAxis = forward / len;
        var xAxis = Vector3.Cross(up, zAxis);
        if (xAxis.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: any right-hand axis will do, pick a stable one.
            xAxis = Vector3.Cross(MathF.Abs(zAxis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, zAxis);
        }
        xAxis = Vector3.Normalize(xAxis);
        var yAxis = Vector3.Cross(zAxis, xAxis);
        // Row-vector matrix whose rows are the rotated axes.
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            zAxis.X, zAxis.Y, zAxis.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations (0…180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * RAD2DEG;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DEG2RAD);

    /// <summary>Spherical interpolation, t clamped to 0…1, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));
}
