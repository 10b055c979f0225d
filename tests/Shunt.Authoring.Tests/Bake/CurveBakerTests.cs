/*
 * Checks CurveBaker against the true shapes of curves and against what PathSimulation needs to
 * follow the result. The shape tests take a curve and its exact formula from Case, bake it between
 * two waypoints and measure the gap to the polyline in both directions. The path tests bake a
 * whole PathData, then walk it by summed segment lengths and expect to land on each waypoint.
 * Baking writes into the curve objects it is given, so the tests read the samples and lengths from
 * those same objects afterwards. Input that breaks a rule must raise BrokenPathException with the
 * rule's text.
 */
using System.Numerics;
using Shunt.Engine;
using Shunt.Game;
using static Shunt.Game.PathData;

namespace Shunt.Authoring.Tests.Bake;

public class CurveBakerTests : FreshStart
{
    private static Vector3 V(double x, double y, double z) => new((float)x, (float)y, (float)z);

    /// <summary>
    /// Curves to bake, each with its true shape written out independently of the baker: the
    /// quadratic curve through the game's own formula, arcs by angle and radius.
    /// </summary>
    public static TheoryData<string> Curves => new() { "gentle", "hairpin", "straight", "ramp", "quarter arc", "spiral", "wide arc", "arc far out" };

    /// <summary>
    /// From and To are the waypoints handed to the baker, and Truth maps t from 0 to 1 onto the
    /// exact curve between them. A name without a case of its own falls through to the far-off arc.
    /// </summary>
    private static (UPathBezierData Curve, Vector3 From, Vector3 To, Func<double, Vector3> Truth) Case(string name)
    {
        switch (name)
        {
            case "gentle": return Bezier(V(0, 0, 0), V(5, 0, 1), V(10, 0, 0));
            case "hairpin": return Bezier(V(0, 0, 0), V(1, 0, 20), V(2, 0, 0));
            case "straight": return Bezier(V(0, 0, 0), V(2, 0, 2), V(4, 0, 4));
            case "ramp": return Bezier(V(0, 0, 0), V(8, 1, 0), V(8, 2, 8));
            case "quarter arc": return Arc(V(0, 0, 0), 5, 5, 0, 90);
            case "spiral": return Arc(V(0, 0, 0), 2, 4, 0, 90);
            case "wide arc": return Arc(V(0, 0, 0), 30, 30, 0, 170);
            // At coordinates near 500 neighbouring floats are about 0.00003 apart, so rounding
            // weighs more here than in the arcs around the origin.
            default: return Arc(V(500, 3, -400), 3, 3, -60, 60);
        }

        static (UPathBezierData, Vector3, Vector3, Func<double, Vector3>) Bezier(Vector3 from, Vector3 control, Vector3 to) =>
            (new UPathBezierData(false, 0, control), from, to, t => PathData.Bezier(from, control, to, (float)t));

        // Turning about world up from one bearing to the other, the radius changing evenly.
        static (UPathBezierData, Vector3, Vector3, Func<double, Vector3> Truth) Arc(Vector3 centre, double r0, double r1, double fromDegrees, double toDegrees)
        {
            // Angle and radius both change linearly with t: the spiral at t = 0.5 is at 45 degrees
            // with radius 3, about (2.12, 0, 2.12). Equal radii give a plain circular arc.
            Vector3 At(double t)
            {
                double a = (fromDegrees + (toDegrees - fromDegrees) * t) * Math.PI / 180;
                double r = r0 + (r1 - r0) * t;
                return centre + V(r * Math.Cos(a), 0, r * Math.Sin(a));
            }
            // The waypoints come from At itself, so they lie on the curve that the result is
            // measured against.
            return (new UPathBezierData(true, 0, centre), At(0), At(1), At);
        }
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_baked_polyline_stays_within_two_hundredths_of_the_curve(string name)
    {
        var (curve, from, to, truth) = Case(name);
        CurveBaker.Bake([from, to], [curve], out _, out _);
        // The baked samples leave out the two waypoints, which must be put back at the ends to get
        // the whole polyline.
        var stops = curve.m_bezierPoints.Prepend(from).Append(to).ToArray();
        var dense = Enumerable.Range(0, 20001).Select(i => truth(i / 20000.0)).ToArray();

        // Every point of the curve is near the polyline, and every point of the polyline near the curve.
        double curveToLine = dense.Max(p => DistanceToPolyline(p, stops));
        // Tries 17 spots on each piece, both ends included, against the dense points. The first
        // measure alone would accept a polyline that makes a detour, as long as it also passes
        // near the whole curve.
        double lineToCurve = 0;
        for (int j = 0; j + 1 < stops.Length; j++)
        {
            for (int s = 0; s <= 16; s++)
            {
                var q = Vector3.Lerp(stops[j], stops[j + 1], s / 16f);
                lineToCurve = Math.Max(lineToCurve, dense.Min(p => (double)Vector3.Distance(p, q)));
            }
        }

        Assert.NotEmpty(curve.m_bezierPoints);
        Assert.True(curveToLine <= CurveBaker.TOLERANCE, $"{name}: the curve strays {curveToLine:F4} from the polyline of {stops.Length - 1} pieces");
        Assert.True(lineToCurve <= CurveBaker.TOLERANCE, $"{name}: the polyline strays {lineToCurve:F4} from the curve");
        // Not wasteful either: a curve cut into more than two pieces uses a good part of the tolerance.
        if (stops.Length > 3)
            Assert.True(curveToLine > CurveBaker.TOLERANCE / 4, $"{name}: {stops.Length - 1} pieces keep within {curveToLine:F4}, far more than needed");
    }

    private static double DistanceToPolyline(Vector3 p, Vector3[] stops)
    {
        // Projects p onto each piece and clamps to its ends. For p = (5, 0, 4) and a piece from
        // the origin to (2, 0, 0), t is 2.5, clamped to 1, and the distance is 5. A piece of no
        // length counts as a point, which avoids a division by zero.
        double best = double.MaxValue;
        for (int j = 0; j + 1 < stops.Length; j++)
        {
            var a = stops[j];
            var ab = stops[j + 1] - a;
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// The hairpin's count agrees with an even split in t, where n pieces sag by at most |from - 2
    /// * control + to| / (4 * n * n). That is 10 / (n * n) here: 22 pieces give 0.0207, over two
    /// hundredths, and 23 give 0.0189.
    /// </summary>
    [Theory]
    [InlineData("straight", 2)] // one sample, the least a curve may have
    [InlineData("gentle", 6)]
    [InlineData("hairpin", 23)]
    public void A_quadratic_curve_gets_the_fewest_pieces_its_bend_allows(string name, int pieces)
    {
        var (curve, from, to, _) = Case(name);

        CurveBaker.Bake([from, to], [curve], out _, out _);

        Assert.Equal(pieces, curve.m_bezierLengths.Length);
        Assert.Equal(pieces - 1, curve.m_bezierPoints.Length);
    }

    [Fact]
    public void A_baked_path_holds_the_invariants_the_evaluator_relies_on()
    {
        var data = new GameObject("Track").AddComponent<PathData>();
        data.m_isLocalMovement = false;
        data.m_points = [V(0, 0, 0), V(0, 0, 3), V(4, 0, 3), V(4, 0, 9)];
        // The curves are added for segment 2 first and then 1, while segment 0 stays straight, so
        // a curve must be matched to its segment by m_index and not by its place in the list. From
        // this centre the two waypoints lie at (3, 0, -3) and (3, 0, 3), which are at right
        // angles.
        data.AddBezier(true, 2, V(1, 0, 6)); // a quarter turn
        data.AddBezier(false, 1, V(2, 0, 5));

        CurveBaker.Bake(data);
        // Lengths sit on a grid no coarser than single precision's step at the path's length.
        double grid = CurveBaker.LengthGrid(data.m_totalLength);

        Assert.True(grid <= MathF.BitIncrement(data.m_totalLength) - data.m_totalLength);
        Assert.Equal(3, data.m_lengths.Length);
        Assert.Equal(3f, data.m_lengths[0]);
        foreach (var curve in data.m_bezierDatas)
        {
            var stops = curve.m_bezierPoints.Prepend(data.m_points[curve.m_index]).Append(data.m_points[curve.m_index + 1]).ToArray();
            Assert.Equal(curve.m_bezierPoints.Length + 1, curve.m_bezierLengths.Length);
            float sum = 0;
            for (int j = 0; j < curve.m_bezierLengths.Length; j++)
            {
                Assert.Equal(Vector3.Distance(stops[j], stops[j + 1]), curve.m_bezierLengths[j], grid);
                sum += curve.m_bezierLengths[j];
            }
            // Compared without tolerance: adding the pieces in order as floats must give the
            // stored segment length exactly, or a distance at the segment's end could fall past
            // its last piece.
            Assert.Equal(sum, data.m_lengths[curve.m_index]);
        }
        Assert.Equal(data.m_lengths[0] + data.m_lengths[1] + data.m_lengths[2], data.m_totalLength);

        // The evaluator meets every waypoint at the distance the lengths promise.
        var simulation = PathSimulation.Get(data);
        float along = 0;
        for (int i = 0; i < data.m_lengths.Length; i++)
        {
            along += data.m_lengths[i];
            simulation.GetPoint(along, out var point);
            Assert.True(Vector3.Distance(data.m_points[i + 1], point) < 1e-4f, $"waypoint {i + 1}: {point}");
        }
    }

    [Theory]
    [InlineData(1, "", "a path needs at least 2 waypoints in m_points, found 1")]
    [InlineData(0, "", "a path needs at least 2 waypoints in m_points, found 0")]
    [InlineData(4, "0 3", "m_bezierDatas[1].m_index is 3, outside the segments 0 to 2")]
    [InlineData(4, "-1", "m_bezierDatas[0].m_index is -1, outside the segments 0 to 2")]
    [InlineData(4, "2 1 2", "m_bezierDatas[0] and m_bezierDatas[2] are both on segment 2; a segment takes at most one curve")]
    [InlineData(3, "0 mid1", "m_bezierDatas[1] (an arc, m_isSphere) has its centre m_point on the line between its waypoints, so it could turn either way; move the centre or split the segment")]
    [InlineData(3, "end0", "m_bezierDatas[0] (an arc, m_isSphere) has its centre m_point on an end waypoint")]
    public void A_path_that_breaks_a_rule_is_refused_with_the_rule(int waypoints, string curves, string rule)
    {
        // Waypoints one apart along +X; "midN" is an arc centred halfway along segment N, "endN" one centred on its first waypoint.
        var points = Enumerable.Range(0, waypoints).Select(i => V(i, 0, 0)).ToArray();
        // A bare number is a quadratic curve on that segment. With 4 waypoints, "0 3" makes one
        // curve on segment 0 and one on segment 3, which does not exist. An empty string gives no
        // curves.
        var list = curves.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c switch
        {
            _ when c.StartsWith("mid") => new UPathBezierData(true, int.Parse(c[3..]), V(int.Parse(c[3..]) + 0.5, 0, 0)),
            _ when c.StartsWith("end") => new UPathBezierData(true, int.Parse(c[3..]), V(int.Parse(c[3..]), 0, 0)),
            _ => new UPathBezierData(false, int.Parse(c), V(0, 0, 1)),
        }).ToArray();

        var error = Assert.Throws<BrokenPathException>(() => CurveBaker.Bake(points, list, out _, out _));

        Assert.Equal(rule, error.Rule);
        // A refused path leaves its curves unfilled, even a valid one ahead of the faulty one,
        // such as the first in "0 3".
        Assert.All(list, c => Assert.Empty(c.m_bezierPoints));
    }

    [Fact]
    public void The_evaluator_meets_every_waypoint_at_its_summed_distance_on_any_baked_path()
    {
        // Sums of rounded lengths used to land the end of a curve a hair past its last piece,
        // which the evaluator draws a whole piece short; many shapes make sure no rounding does.
        var random = new Random(7);
        // Gives a value between -range and range. The fixed seed makes the path number in a
        // failure message repeatable.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        for (int n = 0; n < 300; n++)
        {
            var data = new GameObject("Track").AddComponent<PathData>();
            data.m_isLocalMovement = false;
            // The upper bound is exclusive, so a path has 2 to 6 waypoints and 1 to 5 segments.
            int count = random.Next(2, 7);
            var at = new Vector3(R(50), R(2), R(50));
            for (int i = 0; i < count; i++)
            {
                data.AddPoint(at);
                at += new Vector3(R(9), R(1), R(9));
            }
            for (int i = 0; i + 1 < count; i++)
            {
                // About two segments in three get a curve, arc or quadratic with equal chance, its
                // point up to 6 units from the middle on x and z. Adding no more than one per
                // segment keeps the path within the baker's rules.
                var mid = (data.m_points[i] + data.m_points[i + 1]) / 2;
                if (random.Next(3) > 0)
                    data.AddBezier(random.Next(2) == 0, i, mid + new Vector3(R(6), 0, R(6)));
            }

            CurveBaker.Bake(data);

            var simulation = new PathSimulation(data);
            float along = 0;
            for (int i = 0; i < data.m_lengths.Length; i++)
            {
                along += data.m_lengths[i];
                simulation.GetPoint(along, out var point);
                Assert.True(Vector3.Distance(data.m_points[i + 1], point) < 1e-3f, $"path {n}, waypoint {i + 1}: {point} instead of {data.m_points[i + 1]}");
            }
            // The walk adds the segment lengths in order as floats, and the stored total must
            // equal that sum exactly, not just nearly.
            Assert.Equal(along, data.m_totalLength);
        }
    }
}
