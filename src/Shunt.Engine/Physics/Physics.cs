using System.Numerics;

namespace Shunt.Engine;

/// <summary>
/// Queries against the box colliders of the current world. Rules shared by every query:
/// <list type="bullet">
/// <item>A collider is seen while it is enabled on an active object of <see cref="World.Current"/>
/// and its object's layer bit is set in the layer mask (bit n for layer n; <see cref="ALL_LAYERS"/>
/// for every layer).</item>
/// <item>Trigger colliders are seen like any other: switch pads and guarded areas are found
/// through them.</item>
/// <item>Hits come in the order the colliders were enabled (re-enabling one moves it last), so a
/// scripted run sees the same order every time.</item>
/// <item>Touching is not overlapping. Boxes overlap only when they sink into each other by more
/// than <see cref="TOUCH_TOLERANCE"/>. Carriages stand bumper to bumper in a queue and side by
/// side on neighbouring tracks; a carriage pulling away from the one behind it, or driving past one
/// on the next track, must not be held by a box it merely touches, and rounding in rotated poses
/// would otherwise decide that at random. A step onto something always sinks in by far more.</item>
/// <item>No query allocates: results go into the caller's buffer, and collider boxes are cached
/// until their object moves.</item>
/// </list>
/// </summary>
public static class Physics
{
    public const int ALL_LAYERS = -1;

    /// <summary>Depth of interpenetration, in world units, that still counts as touching.</summary>
    public const float TOUCH_TOLERANCE = 1e-4f;

    /// <summary>
    /// Writes the colliders that overlap the box into <paramref name="results"/> and returns how
    /// many it wrote. Once the buffer is full the query stops: further overlaps are not seen, and
    /// the count never exceeds the buffer's length. Entries past the count keep what they held.
    /// </summary>
    /// <param name="halfExtents">Half the box's size along its own axes, in world units.</param>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, BoxCollider[] results, int layerMask = ALL_LAYERS)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0)
            return 0;
        var box = new OrientedBox(center, halfExtents, orientation);
        int count = 0;
        var colliders = World.Current.LiveSet<BoxCollider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InLayers(c, layerMask) && OrientedBox.Overlaps(box, c.WorldBox, TOUCH_TOLERANCE))
            {
                results[count++] = c;
                if (count == results.Length)
                    break;
            }
        }
        return count;
    }

    /// <summary>Whether any collider overlaps the box, by the same rules as <see cref="OverlapBox"/>.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = ALL_LAYERS)
    {
        var box = new OrientedBox(center, halfExtents, orientation);
        var colliders = World.Current.LiveSet<BoxCollider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InLayers(c, layerMask) && OrientedBox.Overlaps(box, c.WorldBox, TOUCH_TOLERANCE))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/>; on equal
    /// distances the one enabled first. A collider whose box contains the ray's origin is not hit.
    /// A direction that is not unit length is normalised, so distances are in world units.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS)
    {
        if (!(maxDistance >= 0f))
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "ray length must be zero or positive");
        var direction = ray.Direction;
        float lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared))
            throw new ArgumentException($"ray direction {direction} has no length", nameof(ray));
        if (MathF.Abs(lengthSquared - 1f) > 1e-5f)
            direction /= MathF.Sqrt(lengthSquared);

        BoxCollider? best = null;
        float bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        var colliders = World.Current.LiveSet<BoxCollider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InLayers(c, layerMask))
                continue;
            if (c.WorldBox.Raycast(ray.Origin, direction, bestDistance, out float distance, out var normal)
                && (best is null || distance < bestDistance))
            {
                best = c;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(best, ray.Origin + direction * bestDistance, bestDistance, bestNormal);
        return true;
    }

    private static bool InLayers(BoxCollider c, int layerMask) => (layerMask & (1 << c.GameObject.Layer)) != 0;
}
