using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Turns a distance along one path into a position and a heading. Every carriage and piece on a
/// path shares the one evaluator <see cref="Get"/> hands out, and every moving carriage asks it
/// at least once per frame, so a query walks plain arrays and allocates nothing.
/// Headings look along the straight piece that holds the point, toward the head end, upright
/// to world up: on a curve they turn in steps at the samples, and past the head end they keep
/// the direction from the second-to-last waypoint to the last.
/// </summary>
public sealed class PathSimulation
{
    // Keyed by identity: a destroyed path compares equal to null and must not alias another one.
    private static readonly Dictionary<PathData, PathSimulation> cacheDict = new(ReferenceEqualityComparer.Instance);

    /// <summary>Below this, a straight piece has no direction and its heading is the identity.</summary>
    private const float MIN_PIECE_LENGTH = 1e-5f;

    private readonly bool m_isLocalMovement;
    private readonly Vector3 m_localPosition;
    private readonly float m_length;
    private readonly Vector3[] m_pathWps;
    private readonly float[] m_pathLengths;
    private readonly Dictionary<int, PathData.UPathBezierData> m_pathBezierMap = new();
    private readonly Dictionary<int, Vector3> m_pointCache = new();
    private readonly Dictionary<int, Quaternion> m_rotationCache = new();

    static PathSimulation() => GameState.Register(ClearDictCache);

    /// <summary>
    /// Reads the path once: its waypoints, lengths and curves, and, for local movement, the
    /// object's local position at this moment. Moving the path later does not move the evaluator.
    /// </summary>
    public PathSimulation(PathData data)
    {
        m_isLocalMovement = data.m_isLocalMovement;
        if (m_isLocalMovement)
            m_localPosition = data.Transform.LocalPosition;
        m_length = data.m_totalLength;
        m_pathWps = (Vector3[])data.m_points.Clone();
        m_pathLengths = (float[])data.m_lengths.Clone();
        var curves = data.m_bezierDatas;
        for (int i = 0; i < curves.Length; i++)
        {
            if (!m_pathBezierMap.TryAdd(curves[i].m_index, curves[i]))
                throw new InvalidOperationException($"path '{data.GameObject.Path}' has two curves on segment {curves[i].m_index}; bake the level to find the broken path");
        }
    }

    /// <summary>
    /// A straight-segment path through the world positions of <paramref name="root"/>'s children,
    /// in child order, with no local offset: for tools and effects that lay a route out of markers.
    /// </summary>
    public PathSimulation(Transform root)
    {
        int count = root.ChildCount;
        if (count < 2)
            throw new ArgumentException($"object '{root.GameObject.Path}' has {count} children; a path needs at least 2 waypoints", nameof(root));
        m_pathWps = new Vector3[count];
        m_pathLengths = new float[count - 1];
        for (int i = 0; i < count; i++)
        {
            m_pathWps[i] = root.GetChild(i).Position;
            if (i > 0)
            {
                m_pathLengths[i - 1] = Vector3.Distance(m_pathWps[i - 1], m_pathWps[i]);
                m_length += m_pathLengths[i - 1];
            }
        }
    }

    public PathSimulation(GameObject root) : this(root.Transform)
    {
    }

    public Vector3[] PathWps => m_pathWps;

    public float Length => m_length;

    /// <summary>The shared evaluator of <paramref name="data"/>, built on the first request.</summary>
    public static PathSimulation Get(PathData data)
    {
        if (!cacheDict.TryGetValue(data, out var simulation))
        {
            simulation = new PathSimulation(data);
            cacheDict.Add(data, simulation);
        }
        return simulation;
    }

    /// <summary>Drops every shared evaluator; the next <see cref="Get"/> reads its path afresh. Run on every level unload.</summary>
    public static void ClearDictCache() => cacheDict.Clear();

    public void GetPoint(float distance, out Vector3 point)
    {
        CalculateIndexAndDistance_Path(distance, out int index, out float d);
        if (index < m_pathWps.Length - 1)
        {
            GetPoint(index, d, out point);
            if (m_isLocalMovement)
                point += m_localPosition;
        }
        else
        {
            point = HeadPoint();
        }
    }

    public void GetTransform(float distance, out Vector3 point, out Quaternion rotation)
    {
        CalculateIndexAndDistance_Path(distance, out int index, out float d);
        if (index < m_pathWps.Length - 1)
        {
            GetTransform(index, d, out point, out rotation);
            if (m_isLocalMovement)
                point += m_localPosition;
        }
        else
        {
            point = HeadPoint();
            // Past the head end the heading comes from the waypoints, even after a curve.
            rotation = Rotations.LookRotation(m_pathWps[^1] - m_pathWps[^2]);
        }
    }

    public void GetPointByProgress(float progress, out Vector3 point) => GetPoint(m_length * progress, out point);

    public void GetTransformByProgress(float progress, out Vector3 point, out Quaternion rotation) =>
        GetTransform(m_length * progress, out point, out rotation);

    /// <summary>
    /// <see cref="GetPoint(float, out Vector3)"/> through a cache with <paramref name="precision"/>
    /// cells per unit of distance: every distance in a cell gets the first result made in it.
    /// </summary>
    public void GetPointCache(float distance, out Vector3 point, int precision)
    {
        int key = CacheKey(distance, precision);
        if (m_pointCache.TryGetValue(key, out point))
            return;
        GetPoint(distance, out point);
        m_pointCache[key] = point;
    }

    /// <summary>Like <see cref="GetPointCache"/>, answering from the cache only when it holds both the position and the heading.</summary>
    public void GetTransformCache(float distance, out Vector3 point, out Quaternion rotation, int precision)
    {
        int key = CacheKey(distance, precision);
        if (m_pointCache.TryGetValue(key, out point) && m_rotationCache.TryGetValue(key, out rotation))
            return;
        GetTransform(distance, out point, out rotation);
        m_pointCache[key] = point;
        m_rotationCache[key] = rotation;
    }

    public void GetPointCacheByProgress(float progress, out Vector3 point, int precision) =>
        GetPointCache(m_length * progress, out point, precision);

    public void GetTransformCacheByProgress(float progress, out Vector3 point, out Quaternion rotation, int precision) =>
        GetTransformCache(m_length * progress, out point, out rotation, precision);

    public void ClearCache()
    {
        m_pointCache.Clear();
        m_rotationCache.Clear();
    }

    /// <summary>
    /// The cell of a distance: precision × distance in single precision, truncated toward zero.
    /// Anything a 32-bit integer cannot hold (infinities, NaN, huge distances) lands in
    /// <see cref="int.MinValue"/>, as the hardware truncation the cache was first keyed with
    /// did; the runtime's own cast saturates instead, so it is not used for those.
    /// </summary>
    internal static int CacheKey(float distance, int precision)
    {
        float scaled = precision * distance;
        if (!(scaled >= -2147483648f && scaled < 2147483648f))
            return int.MinValue;
        return (int)scaled;
    }

    /// <summary>
    /// The segment holding <paramref name="distance"/> and the distance into it. A distance
    /// exactly on a waypoint stays at the end of the earlier segment; past the head end the
    /// index is the number of segments.
    /// </summary>
    internal void CalculateIndexAndDistance_Path(float distance, out int index, out float d) =>
        Walk(m_pathLengths, distance, out index, out d);

    /// <summary>The straight piece of a curve holding <paramref name="distance"/>, by the same walk as the segments.</summary>
    internal static void CalculateIndexAndDistance_Bezier(PathData.UPathBezierData curve, float distance, out int index, out float d) =>
        Walk(curve.m_bezierLengths, distance, out index, out d);

    private static void Walk(float[] lengths, float distance, out int index, out float d)
    {
        index = 0;
        d = distance;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (d - lengths[i] <= 0f)
                return;
            d -= lengths[i];
            index++;
        }
    }

    /// <summary>The point <paramref name="d"/> into segment <paramref name="index"/>, without the local offset.</summary>
    internal void GetPoint(int index, float d, out Vector3 point)
    {
        GetPiece(index, ref d, out var start, out var dir);
        point = start + dir * d;
    }

    /// <summary>The point and heading <paramref name="d"/> into segment <paramref name="index"/>, without the local offset.</summary>
    internal void GetTransform(int index, float d, out Vector3 point, out Quaternion rotation)
    {
        GetPiece(index, ref d, out var start, out var dir);
        point = start + dir * d;
        rotation = Rotations.LookRotation(dir);
    }

    /// <summary>
    /// The straight piece of segment <paramref name="index"/> that holds <paramref name="d"/>: its
    /// start and unit direction (zero for a degenerate piece), with <paramref name="d"/> made
    /// relative to the piece on a curve.
    /// </summary>
    private void GetPiece(int index, ref float d, out Vector3 start, out Vector3 dir)
    {
        Vector3 end;
        if (m_pathBezierMap.TryGetValue(index, out var curve))
        {
            CalculateIndexAndDistance_Bezier(curve, d, out int j, out d);
            var samples = curve.m_bezierPoints;
            int pieces = curve.m_bezierLengths.Length;
            if (j == 0)
            {
                start = m_pathWps[index];
                end = samples[0];
            }
            else if (j < pieces - 1)
            {
                start = samples[j - 1];
                end = samples[j];
            }
            else
            {
                start = samples[^1];
                end = m_pathWps[index + 1];
            }
        }
        else
        {
            start = m_pathWps[index];
            end = m_pathWps[index + 1];
        }

        dir = end - start;
        float length = dir.Length();
        dir = length <= MIN_PIECE_LENGTH ? Vector3.Zero : dir / length;
    }

    private Vector3 HeadPoint() => m_isLocalMovement ? m_pathWps[^1] + m_localPosition : m_pathWps[^1];
}
