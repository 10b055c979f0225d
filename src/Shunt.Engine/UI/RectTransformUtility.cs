using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left, Y up, as <see cref="Pointer"/>
/// reports them) and points on interface rectangles. With a camera, a screen point is the ray the
/// camera casts through it; without one (a canvas drawn straight onto the screen) the screen
/// pixel is the world point itself, so X and Y carry over and the ray runs along +Z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the screen point's ray meets the rectangle's plane, in the rectangle's local space
    /// (pivot at the origin). False when the ray runs parallel to the plane, the plane lies behind
    /// a perspective camera, or the rectangle is scaled flat; the point need not lie inside the rectangle.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RayToLocalPoint(rect.Transform.LocalToWorldMatrix, ScreenPointToRay(camera, screenPoint), AllowsBehind(camera), out localPoint, out _);
    }

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        bool ok = RayToLocalPoint(rect.Transform.LocalToWorldMatrix, ScreenPointToRay(camera, screenPoint), AllowsBehind(camera), out _, out worldPoint);
        if (!ok)
            worldPoint = default;
        return ok;
    }

    /// <summary>Whether the screen point falls on the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a world point: projected by the camera, or its X and Y without one.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ray through a screen point: the camera's, or along +Z from the pixel without one.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null ? new Ray(new Vector3(screenPoint.X, screenPoint.Y, 0f), Vector3.UnitZ) : camera.ScreenPointToRay(screenPoint);

    // Orthographic and screen rays are lines through the view: a canvas on either side of the
    // near plane is still in the picture. A perspective ray only looks forward.
    private static bool AllowsBehind(Camera? camera) => camera is null || camera.orthographic;

    /// <summary>
    /// Meets the ray with the local X-Y plane of <paramref name="localToWorld"/> and solves for the
    /// local point directly from the plane's axes, which stays exact under parent scale and skew
    /// and needs no matrix inverse.
    /// </summary>
    internal static bool RayToLocalPoint(in Matrix4x4 localToWorld, Ray ray, bool allowBehind, out Vector2 local, out Vector3 world)
    {
        var axisX = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var axisY = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var origin = localToWorld.Translation;
        var normal = Vector3.Cross(axisX, axisY);
        float denom = Vector3.Dot(ray.Direction, normal);
        float normalLength = normal.Length();
        local = default;
        world = default;
        if (normalLength < 1e-12f || MathF.Abs(denom) < 1e-6f * normalLength)
            return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (!allowBehind && t < 0f)
            return false;
        world = ray.Origin + ray.Direction * t;
        var d = world - origin;
        float xx = Vector3.Dot(axisX, axisX), xy = Vector3.Dot(axisX, axisY), yy = Vector3.Dot(axisY, axisY);
        float dx = Vector3.Dot(d, axisX), dy = Vector3.Dot(d, axisY);
        float det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-20f)
            return false;
        local = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }
}
