/*
 * Flattens renderers and tracks to ground points, where a Vector2's Y holds world Z, and measures
 * how far apart the shapes lie. Box corners become a footprint, or a sightline that adds the
 * ground hidden behind the sides; Hull turns either into an outline for Inside and Distance. Those
 * two expect the point order Hull produces, so raw footprint lists must go through it first.
 * Nothing is cached here, so results follow the transforms at the time of the call.
 */
using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Outlines on the ground (X, Z) of what a level draws: a renderer's box corners and footprint,
/// the ground its side hides from the camera, convex hulls and the distances between them. The
/// scenery is laid out with these, and the content tests hold it to them.
/// </summary>
internal static class GroundHulls
{
    /// <summary>Above this height a carriage's side hides the ground behind it from the camera.</summary>
    public const float CARRIAGE_SIDE_BOTTOM = 0.4f;

    /// <summary>How far apart the points that stand for a track are.</summary>
    public const float SAMPLE_STEP = 0.1f;

    /// <summary>Points every <see cref="SAMPLE_STEP"/> along every path of the level, on the ground (x, z).</summary>
    public static List<Vector2> TrackSamples(GameObject root)
    {
        var samples = new List<Vector2>();
        foreach (var path in root.GetComponentsInChildren<PathData>(true))
        {
            var sim = PathSimulation.Get(path);
            int count = (int)MathF.Ceiling(sim.Length / SAMPLE_STEP);
            // The inclusive bound and the clamp put a sample on the exact end: a length of 0.25
            // gives 0, 0.1, 0.2 and 0.25.
            for (int i = 0; i <= count; i++)
            {
                sim.GetPoint(MathF.Min(i * SAMPLE_STEP, sim.Length), out var local);
                // Sampled points are in the space of the path's parent, not of the path itself;
                // without a parent they are taken as world points.
                var world = path.Transform.Parent is { } parent ? parent.TransformPoint(local) : local;
                samples.Add(new Vector2(world.X, world.Z));
            }
        }
        return samples;
    }

    public static Vector3[] Corners(MeshRenderer r)
    {
        var b = r.SharedMesh?.Bounds ?? default;
        var m = r.Transform.LocalToWorldMatrix;
        var corners = new Vector3[8];
        // Bits 0, 1 and 2 of i pick the max of X, Y and Z, so i = 5 is max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
        return corners;
    }

    public static List<Vector2> Footprint(MeshRenderer r) => Corners(r).Select(c => new Vector2(c.X, c.Z)).ToList();

    public static List<Vector2> Sightline(MeshRenderer r, Vector3 view)
    {
        var result = Footprint(r);
        foreach (var c in Corners(r))
        {
            if (c.Y <= CARRIAGE_SIDE_BOTTOM || view.Y >= 0f)
                continue;
            // Slides the corner along the view until its height is CARRIAGE_SIDE_BOTTOM. With view
            // (0, -1, 1), a corner at height 2.4 moves 2 along Z.
            var hidden = c + view * ((c.Y - CARRIAGE_SIDE_BOTTOM) / -view.Y);
            result.Add(new Vector2(hidden.X, hidden.Z));
        }
        return result;
    }

    /// <summary>
    /// Monotone chain: one pass builds each side, giving counter-clockwise order in (X, Z) without
    /// collinear points. Points all on one line reduce to their two ends.
    /// </summary>
    public static Vector2[] Hull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3)
            return [.. sorted];
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var p in sorted)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                    hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            // Each pass ends on the point where the other begins, so it is dropped to avoid a
            // duplicate.
            hull.RemoveAt(hull.Count - 1);
            sorted.Reverse();
        }
        return [.. hull];
    }

    public static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    public static bool Inside(Vector2 p, Vector2[] hull)
    {
        if (hull.Length < 3)
            return false;
        for (int i = 0; i < hull.Length; i++)
        {
            // Holds only for counter-clockwise hulls; a point on an edge gives 0 and counts as
            // inside.
            if (Cross(hull[i], hull[(i + 1) % hull.Length], p) < 0)
                return false;
        }
        return true;
    }

    public static float Distance(Vector2 p, Vector2[] hull)
    {
        if (hull.Length == 0)
            return float.MaxValue;
        if (Inside(p, hull))
            return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < hull.Length; i++)
            best = MathF.Min(best, SegmentDistance(p, hull[i], hull[(i + 1) % hull.Length]));
        return best;
    }

    public static float Distance(Vector2[] a, Vector2[] b)
    {
        float best = float.MaxValue;
        foreach (var p in a)
            best = MathF.Min(best, Distance(p, b));
        foreach (var p in b)
            best = MathF.Min(best, Distance(p, a));
        // Two bars laid as a plus overlap with no corner inside the other, so edges are tested
        // too.
        for (int i = 0; i < a.Length && best > 0f; i++)
        {
            for (int j = 0; j < b.Length; j++)
            {
                if (Crosses(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length]))
                    return 0f;
            }
        }
        return best;
    }

    /// <summary>
    /// Strict signs leave out touching ends and collinear overlap; the corner distances already
    /// give 0 there.
    /// </summary>
    public static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        // The clamp keeps the nearest point on the segment: for (0, 0) to (4, 0) and p (7, 4), t
        // is cut from 1.75 to 1 and the distance is 5. A zero-length segment measures to a.
        float t = length <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
