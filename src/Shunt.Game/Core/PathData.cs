using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The authored geometry of one track path: waypoints from the tail end (distance 0) to the head
/// end (distance <see cref="m_totalLength"/>), any segment of which may be a curve stored as
/// sample points. The lengths and samples are baked by the authoring tool; play only reads them
/// through <see cref="PathSimulation"/>.
/// </summary>
public sealed class PathData : Component
{
    /// <summary>
    /// One curved segment, from waypoint <see cref="m_index"/> to the next. The samples are the
    /// curve's interior points; the waypoints at either end are not repeated, so there is one
    /// straight piece more than there are samples.
    /// </summary>
    [Serializable]
    public sealed class UPathBezierData
    {
        /// <summary>How the tool shapes the curve (an arc around the control point, or a quadratic curve); play never reads it.</summary>
        public bool m_isSphere;
        public int m_index;
        public Vector3 m_point;
        public Vector3[] m_bezierPoints = [];
        public float[] m_bezierLengths = [];

        public UPathBezierData()
        {
        }

        public UPathBezierData(bool isSphere, int index, Vector3 point)
        {
            m_isSphere = isSphere;
            m_index = index;
            m_point = point;
        }
    }

    /// <summary>When set, evaluated points are offsets from this object's local position.</summary>
    public bool m_isLocalMovement = true;
    public float m_totalLength;
    public Vector3[] m_points = [];
    public float[] m_lengths = [];
    public UPathBezierData[] m_bezierDatas = [];

    // The editing operations below serve the authoring tool. They move waypoints and curves
    // only; the lengths and samples are stale until the tool bakes the path again.

    public void AddPoint(Vector3 point) => Insert(m_points.Length, point);

    /// <summary>Inserts a waypoint so that it becomes waypoint <paramref name="index"/>; the split segment's curve goes to its second half.</summary>
    public void Insert(int index, Vector3 point)
    {
        if ((uint)index > (uint)m_points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"path '{Where}' has {m_points.Length} waypoints; a new one goes at 0 to {m_points.Length}");
        var points = new Vector3[m_points.Length + 1];
        Array.Copy(m_points, 0, points, 0, index);
        points[index] = point;
        Array.Copy(m_points, index, points, index + 1, m_points.Length - index);
        m_points = points;
        for (int i = 0; i < m_bezierDatas.Length; i++)
        {
            if (m_bezierDatas[i].m_index >= index - 1)
                m_bezierDatas[i].m_index++;
        }
    }

    /// <summary>
    /// Removes waypoint <paramref name="index"/> and the curve that started there; the curve that
    /// ended there now ends at the waypoint after it. An index past the end does nothing.
    /// </summary>
    public void RemovePoint(int index)
    {
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"path '{Where}': a waypoint index cannot be negative");
        if (index >= m_points.Length)
            return;
        var points = new Vector3[m_points.Length - 1];
        Array.Copy(m_points, 0, points, 0, index);
        Array.Copy(m_points, index + 1, points, index, m_points.Length - index - 1);
        m_points = points;

        int kept = 0;
        for (int i = 0; i < m_bezierDatas.Length; i++)
        {
            if (m_bezierDatas[i].m_index != index)
                kept++;
        }
        var curves = new UPathBezierData[kept];
        kept = 0;
        for (int i = 0; i < m_bezierDatas.Length; i++)
        {
            var curve = m_bezierDatas[i];
            if (curve.m_index == index)
                continue;
            if (curve.m_index > index)
                curve.m_index--;
            curves[kept++] = curve;
        }
        m_bezierDatas = curves;
    }

    /// <summary>True when segment <paramref name="index"/> exists (is not past the last waypoint) and has no curve yet.</summary>
    public bool CanAddBezier(int index)
    {
        if (index >= m_points.Length - 1)
            return false;
        for (int i = 0; i < m_bezierDatas.Length; i++)
        {
            if (m_bezierDatas[i].m_index == index)
                return false;
        }
        return true;
    }

    public bool AddBezier(bool isSphere, int index, Vector3 point)
    {
        if (!CanAddBezier(index))
            return false;
        var curves = new UPathBezierData[m_bezierDatas.Length + 1];
        Array.Copy(m_bezierDatas, curves, m_bezierDatas.Length);
        curves[^1] = new UPathBezierData(isSphere, index, point);
        m_bezierDatas = curves;
        return true;
    }

    /// <summary>Removes the curve at position <paramref name="index"/> of <see cref="m_bezierDatas"/> (not the curve of segment <paramref name="index"/>).</summary>
    public void RemoveBezier(int index)
    {
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"path '{Where}': a curve position cannot be negative");
        if (index >= m_bezierDatas.Length)
            return;
        var curves = new UPathBezierData[m_bezierDatas.Length - 1];
        Array.Copy(m_bezierDatas, 0, curves, 0, index);
        Array.Copy(m_bezierDatas, index + 1, curves, index, m_bezierDatas.Length - index - 1);
        m_bezierDatas = curves;
    }

    /// <summary>The quadratic Bezier point at <paramref name="t"/> from <paramref name="p0"/> to <paramref name="p2"/> pulled toward <paramref name="p1"/>.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }

    // Unattached paths (built directly by tools and tests) have no object path to report.
    private string Where => Name.Length > 0 ? Name : nameof(PathData);
}
