using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// A camera looking along its transform's +Z with +Y up. Screen points are pixels of the game view
/// with the origin at the bottom-left and Y up; viewport points are the same in 0…1.
/// The main camera is the first live camera of its world on an object tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.6f, 0.8f, 0.95f, 1f);
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Whether this camera clears the picture first (false: draws over what is there).</summary>
    public bool clearColor = true;

    /// <summary>The current world's main camera (<see cref="World.MainCamera"/>).</summary>
    public static Camera? Main => World.Current.MainCamera;

    /// <summary>The current world's live cameras (<see cref="World.Cameras"/>).</summary>
    public static IReadOnlyList<Camera> AllLive => World.Current.Cameras;

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    protected internal override void OnEnable() => GameObject.m_world?.LiveSet<Camera>().Add(this);

    protected internal override void OnDisable() => GameObject.m_world?.LiveSet<Camera>().Remove(this);

    /// <summary>World to camera space (camera at origin looking +Z, +Y up), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Vector3 WorldToCameraPoint(Vector3 world) => Vector3.Transform(world, WorldToCameraMatrix);

    /// <summary>Viewport x, y in 0…1 across the view and z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        float halfH, halfW;
        if (orthographic)
        {
            halfH = orthographicSize;
        }
        else
        {
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            halfH = z * MathF.Tan(fieldOfView * 0.5f * Rotations.DEG2RAD);
        }
        halfW = halfH * Aspect;
        return new Vector3(p.X / halfW * 0.5f + 0.5f, p.Y / halfH * 0.5f + 0.5f, p.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) and z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        if (orthographic)
            return ray.Origin + ray.Direction * (viewport.Z - nearClipPlane);
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (viewport.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / Screen.Width, screen.Y / Screen.Height));

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        var rot = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = halfH * Aspect;
            var origin = t.Position + right * (nx * halfW) + up * (ny * halfH) + forward * nearClipPlane;
            return new Ray(origin, forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Rotations.DEG2RAD);
        var dir = Vector3.Normalize(forward + right * (nx * tan * Aspect) + up * (ny * tan));
        float cos = Vector3.Dot(dir, forward);
        return new Ray(t.Position + dir * (nearClipPlane / cos), dir);
    }
}
