using System.Numerics;
using Shunt.Engine;
using static Shunt.Game.PathData;

namespace Shunt.Game.Tests.Core;

public class PathDataTests : FreshStart
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(0, 0, 1), C = new(0, 0, 2), D = new(0, 0, 3), P = new(9, 0, 9);

    /// <summary>Waypoints A B C D with one curve on each listed segment, curves in the order given.</summary>
    private static PathData Path(params int[] curveSegments)
    {
        var data = new GameObject("Track").AddComponent<PathData>();
        data.m_points = [A, B, C, D];
        data.m_bezierDatas = Array.ConvertAll(curveSegments, i => new UPathBezierData(false, i, new Vector3(i, 0, 0)));
        return data;
    }

    private static int[] CurveSegments(PathData data) => Array.ConvertAll(data.m_bezierDatas, c => c.m_index);

    // The control point records which curve a case started with (its x is the first segment).
    private static int[] CurveOrigins(PathData data) => Array.ConvertAll(data.m_bezierDatas, c => (int)c.m_point.X);

    [Theory]
    [InlineData(0, new[] { 1, 3 })] // every curve moves up, segment 0's to segment 1
    [InlineData(1, new[] { 1, 3 })] // segment 0 is split: its curve goes to the second half
    [InlineData(2, new[] { 0, 3 })]
    [InlineData(3, new[] { 0, 3 })] // segment 2 is split
    [InlineData(4, new[] { 0, 2 })] // appending moves nothing
    public void Insert_places_the_waypoint_and_moves_curves_from_the_split_segment_up(int index, int[] expectedSegments)
    {
        var data = Path(0, 2);
        var before = data.m_points;

        data.Insert(index, P);

        Assert.Equal(expectedSegments, CurveSegments(data));
        Assert.Equal(5, data.m_points.Length);
        Assert.Equal(P, data.m_points[index]);
        var others = data.m_points.Where((_, i) => i != index);
        Assert.Equal(new[] { A, B, C, D }, others);
        Assert.NotSame(before, data.m_points);
    }

    [Theory]
    [InlineData(0, "BCD", new[] { 0, 1 }, new[] { 1, 2 })] // segment 0's curve goes, the rest shift down
    [InlineData(1, "ACD", new[] { 0, 1 }, new[] { 0, 2 })] // segment 0's curve now ends at C
    [InlineData(3, "ABC", new[] { 0, 1, 2 }, new[] { 0, 1, 2 })] // no segment starts at the last waypoint
    [InlineData(4, "ABCD", new[] { 0, 1, 2 }, new[] { 0, 1, 2 })] // past the end: nothing
    public void RemovePoint_drops_the_curve_starting_there_and_shifts_later_ones_down(int index, string expectedPoints, int[] expectedSegments, int[] expectedOrigins)
    {
        var data = Path(0, 1, 2);

        data.RemovePoint(index);

        Assert.Equal(expectedPoints.Select(Point), data.m_points);
        Assert.Equal(expectedSegments, CurveSegments(data));
        Assert.Equal(expectedOrigins, CurveOrigins(data));
    }

    private static Vector3 Point(char name) => name switch { 'A' => A, 'B' => B, 'C' => C, _ => D };

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // already curved
    [InlineData(3, false)] // the last waypoint starts no segment
    [InlineData(4, false)]
    public void AddBezier_adds_only_on_a_free_existing_segment(int index, bool added)
    {
        var data = Path(0, 2);

        Assert.Equal(added, data.CanAddBezier(index));
        Assert.Equal(added, data.AddBezier(true, index, P));

        if (added)
        {
            Assert.Equal(new[] { 0, 2, index }, CurveSegments(data));
            var curve = data.m_bezierDatas[^1];
            Assert.True(curve.m_isSphere);
            Assert.Equal(P, curve.m_point);
            Assert.Empty(curve.m_bezierPoints);
            Assert.Empty(curve.m_bezierLengths);
        }
        else
        {
            Assert.Equal(new[] { 0, 2 }, CurveSegments(data));
        }
    }

    [Theory]
    [InlineData(0, new[] { 1, 0 })]
    [InlineData(1, new[] { 2, 0 })] // by position in the list, not by segment
    [InlineData(3, new[] { 2, 1, 0 })]
    public void RemoveBezier_removes_by_position_and_keeps_the_order(int position, int[] expectedSegments)
    {
        var data = Path(2, 1, 0);

        data.RemoveBezier(position);

        Assert.Equal(expectedSegments, CurveSegments(data));
    }

    [Fact]
    public void Edits_leave_lengths_for_the_tool_to_bake()
    {
        var data = Path();
        data.m_lengths = [1, 1, 1];
        data.m_totalLength = 3;

        data.AddPoint(P);
        data.AddBezier(false, 3, P);

        Assert.Equal(P, data.m_points[^1]);
        Assert.Equal(new float[] { 1, 1, 1 }, data.m_lengths);
        Assert.Equal(3, data.m_totalLength);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(0.5f, 2f, 1f)] // (p0 + 2 p1 + p2) / 4
    [InlineData(0.25f, 1f, 0.75f)]
    public void Bezier_is_the_quadratic_curve_through_its_ends(float t, float x, float y)
    {
        var point = Bezier(new Vector3(0, 0, 0), new Vector3(2, 2, 0), new Vector3(4, 0, 0), t);

        Assert.Equal(x, point.X, 5);
        Assert.Equal(y, point.Y, 5);
    }

    [Fact]
    public void Instantiate_deep_copies_the_curves()
    {
        var original = Path(1);
        original.m_bezierDatas[0].m_bezierPoints = [P];

        var copy = EngineObject.Instantiate(original);
        copy.m_bezierDatas[0].m_index = 2;
        copy.m_bezierDatas[0].m_bezierPoints[0] = A;

        Assert.NotSame(original.m_bezierDatas[0], copy.m_bezierDatas[0]);
        Assert.Equal(1, original.m_bezierDatas[0].m_index);
        Assert.Equal(P, original.m_bezierDatas[0].m_bezierPoints[0]);
        Assert.Equal(original.m_points, copy.m_points);
        Assert.True(copy.m_isLocalMovement);
    }
}
