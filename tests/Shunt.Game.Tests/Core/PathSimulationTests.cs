/*
 * Tests how PathSimulation turns a distance along a path into a point and a heading, both directly
 * and through its caches. The Path helper bakes the segment and curve lengths by hand, so the
 * evaluator gets finished data and each expected value can be worked out on paper. Most of the
 * shapes are small and lie flat in the XZ plane. Evaluators are either built directly or fetched
 * through PathSimulation.Get, which keeps one for each path until its cache is cleared, so changes
 * made to a path after the first Get stay unseen until then.
 */
using System.Numerics;
using Shunt.Engine;
using static Shunt.Game.PathData;

namespace Shunt.Game.Tests.Core;

public class PathSimulationTests : FreshStart
{
    /// <summary>A baked path: straight lengths are the waypoint distances, curve lengths follow their samples.</summary>
    private static PathData Path(Vector3[] points, params UPathBezierData[] curves)
    {
        var data = new GameObject("Track").AddComponent<PathData>();
        // Local movement is off by default here, so points are used as given; a test that needs
        // the offset turns it on before building an evaluator.
        data.m_isLocalMovement = false;
        data.m_points = points;
        data.m_bezierDatas = curves;
        // Lengths belong to the segments between waypoints, so there is one fewer than there are
        // points.
        data.m_lengths = new float[points.Length - 1];
        for (int i = 0; i < data.m_lengths.Length; i++)
        {
            // Only the first curve with this index is found. A second curve on the same segment
            // would get no lengths, so the test for that case adds it after baking.
            var curve = Array.Find(curves, c => c.m_index == i);
            if (curve is null)
            {
                data.m_lengths[i] = Vector3.Distance(points[i], points[i + 1]);
                continue;
            }
            // The two waypoints close the sample list at both ends, so n samples give n + 1
            // pieces, and the segment's length is their sum rather than the straight distance
            // between its waypoints.
            var stops = curve.m_bezierPoints.Prepend(points[i]).Append(points[i + 1]).ToArray();
            curve.m_bezierLengths = new float[stops.Length - 1];
            for (int j = 0; j < curve.m_bezierLengths.Length; j++)
                curve.m_bezierLengths[j] = Vector3.Distance(stops[j], stops[j + 1]);
            data.m_lengths[i] = curve.m_bezierLengths.Sum();
        }
        data.m_totalLength = data.m_lengths.Sum();
        return data;
    }

    private static Vector3 V(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Compares by angle with a small tolerance, so rounding in the quaternion does not fail a
    /// test. A zero direction stands for no heading and expects the identity.
    /// </summary>
    private static void AssertHeading(Vector3 forward, Quaternion rotation)
    {
        var expected = forward == Vector3.Zero ? Quaternion.Identity : Rotations.LookRotation(forward);
        Assert.True(Rotations.Angle(expected, rotation) < 0.01f, $"expected a heading along {forward}, got forward {Vector3.Transform(Vector3.UnitZ, rotation)}");
    }

    // An L: 2 along +Z, then 2 along +X.
    private static PathData Corner() => Path([V(0, 0), V(0, 2), V(2, 2)]);

    /// <summary>
    /// Both lengths are 2, so a distance up to and including 2 belongs to the first segment and
    /// 2.001 lies 0.001 into the second. The ends differ: past the head the point stays put, while
    /// behind the tail it goes on in a straight line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 1f, 0f, 1f)]
    [InlineData(2f, 0f, 2f, 0f, 1f)] // exactly on waypoint 1: the end of segment 0, with its heading
    [InlineData(2.001f, 0.001f, 2f, 1f, 0f)]
    [InlineData(4f, 2f, 2f, 1f, 0f)] // the head end itself
    [InlineData(7f, 2f, 2f, 1f, 0f)] // past the head: the last waypoint, the last heading
    [InlineData(-1.5f, 0f, -1.5f, 0f, 1f)] // behind the tail: extrapolated along the first piece
    public void Segments_are_found_by_walking_their_lengths(float distance, float x, float z, float headingX, float headingZ)
    {
        var simulation = new PathSimulation(Corner());

        simulation.GetTransform(distance, out var point, out var rotation);
        simulation.GetPoint(distance, out var pointOnly);

        Near.Equal(V(x, z), point);
        Near.Equal(point, pointOnly);
        AssertHeading(V(headingX, headingZ), rotation);
    }

    // Segment 1 of three is a curve with samples s0, s1, s2: four pieces of lengths 1, 2, 1, 2.
    private static readonly Vector3 W1 = V(0, 2), S0 = V(1, 2), S1 = V(1, 4), S2 = V(2, 4), W2 = V(2, 6);

    /// <summary>
    /// The straight first segment is 2 long and the curve 1 + 2 + 1 + 2 = 6, so the curve covers
    /// distances 2 to 8 and the whole path is 10 long.
    /// </summary>
    private static PathData Curved() => Path([V(0, 0), W1, W2, V(2, 8)], new UPathBezierData(false, 1, V(0, 5)) { m_bezierPoints = [S0, S1, S2] });

    /// <summary>
    /// Take off 2 for the first segment, then whole pieces. For 6.5 that leaves 4.5, and after 1 +
    /// 2 + 1 there is 0.5 left in the piece from S2 to W2. A distance that lands exactly on a
    /// sample stays with the piece it ends.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "W1", "S0", 0.5f)]  // inside the first length: waypoint → s0
    [InlineData(3f, "W1", "S0", 1f)]      // on s0: still the first piece
    [InlineData(4f, "S0", "S1", 1f)]      // inside the second length: s0 → s1
    [InlineData(5.5f, "S1", "S2", 0.5f)]  // inside the third length
    [InlineData(6.5f, "S2", "W2", 0.5f)]  // inside the fourth length: s2 → waypoint 2
    [InlineData(8f, "S2", "W2", 2f)]      // the end of the curve belongs to it
    public void A_curve_is_walked_piece_by_piece_with_a_heading_per_piece(float distance, string from, string to, float into)
    {
        var points = new Dictionary<string, Vector3> { ["W1"] = W1, ["S0"] = S0, ["S1"] = S1, ["S2"] = S2, ["W2"] = W2 };
        var start = points[from];
        var direction = Vector3.Normalize(points[to] - start);
        var simulation = new PathSimulation(Curved());

        simulation.GetTransform(distance, out var point, out var rotation);

        Near.Equal(start + direction * into, point);
        AssertHeading(direction, rotation);
    }

    [Fact]
    public void Past_the_head_the_heading_comes_from_the_waypoints_even_after_a_curve()
    {
        // The last piece runs s → head diagonally; the waypoints themselves run along +X.
        var data = Path([V(0, 0), V(4, 0)], new UPathBezierData(false, 0, V(2, 2)) { m_bezierPoints = [V(2, 2)] });
        var simulation = new PathSimulation(data);

        // The two pieces are each about 2.83 long. At the full length the last piece still decides
        // the heading; one unit further the point is the same but the heading switches to the
        // waypoint direction.
        simulation.GetTransform(data.m_totalLength, out _, out var atHead);
        simulation.GetTransform(data.m_totalLength + 1, out var past, out var pastHeading);

        AssertHeading(V(1, -1), atHead);
        Near.Equal(V(4, 0), past);
        AssertHeading(V(1, 0), pastHeading);
    }

    /// <summary>
    /// The first two waypoints coincide, so distance 0 falls in a segment of length 0. It has no
    /// direction to normalize, and the result must still be a usable point and rotation.
    /// </summary>
    [Fact]
    public void A_zero_length_piece_gives_its_start_and_the_identity()
    {
        var simulation = new PathSimulation(Path([V(1, 1), V(1, 1), V(4, 1)]));

        simulation.GetTransform(0f, out var point, out var rotation);

        Near.Equal(V(1, 1), point);
        Assert.Equal(Quaternion.Identity, rotation);
    }

    /// <summary>
    /// The parent's 100 never appears in the results, because only the path's own local position is
    /// added. Distance 1 gives (0, 0, 1) + (10, 1, 0), even after the path has moved to 20.
    /// </summary>
    [Fact]
    public void Local_movement_offsets_by_the_local_position_taken_when_built()
    {
        var level = new GameObject("Level");
        level.Transform.LocalPosition = new Vector3(100, 0, 0);
        var data = Corner();
        data.m_isLocalMovement = true;
        data.Transform.SetParent(level.Transform, false);
        data.Transform.LocalPosition = new Vector3(10, 1, 0);

        var shared = PathSimulation.Get(data);
        data.Transform.LocalPosition = new Vector3(20, 0, 0);

        Assert.Same(shared, PathSimulation.Get(data));
        shared.GetPoint(1f, out var onTrack);
        shared.GetPoint(9f, out var pastHead);
        Near.Equal(new Vector3(10, 1, 1), onTrack);
        Near.Equal(new Vector3(12, 1, 2), pastHead);

        // Clearing the shared evaluators makes the next Get build a new one, which picks up the
        // current local position.
        PathSimulation.ClearDictCache();
        var rebuilt = PathSimulation.Get(data);

        Assert.NotSame(shared, rebuilt);
        rebuilt.GetPoint(1f, out var moved);
        Near.Equal(new Vector3(20, 0, 1), moved);
    }

    [Fact]
    public void Without_local_movement_the_points_are_used_as_they_are()
    {
        var data = Corner();
        data.Transform.LocalPosition = new Vector3(10, 0, 0);

        PathSimulation.Get(data).GetPoint(1f, out var point);

        Near.Equal(V(0, 1), point);
    }

    /// <summary>
    /// The path is 4 long, so 0.75 means distance 3, one unit past the corner, and 0.25 means
    /// distance 1 on the first segment.
    /// </summary>
    [Fact]
    public void By_progress_evaluates_at_that_share_of_the_length()
    {
        var simulation = PathSimulation.Get(Corner());

        simulation.GetTransformByProgress(0.75f, out var point, out var rotation);
        simulation.GetPointByProgress(0.25f, out var quarter);

        Assert.Equal(4f, simulation.Length);
        Near.Equal(V(1, 2), point);
        AssertHeading(V(1, 0), rotation);
        Near.Equal(V(0, 1), quarter);
    }

    /// <summary>
    /// The key is distance times precision with the fraction dropped: 2.39 × 10 = 23.9 gives 23,
    /// and −23.9 gives −23 where rounding down would give −24. Infinities, NaN and values too large
    /// for an int share the key int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(2.31f, 10, 23)]
    [InlineData(2.39f, 10, 23)]
    [InlineData(2.41f, 10, 24)]
    [InlineData(-2.39f, 10, -23)] // toward zero, not down
    [InlineData(-0.5f, 1, 0)]
    [InlineData(float.PositiveInfinity, 10, int.MinValue)]
    [InlineData(float.NegativeInfinity, 10, int.MinValue)]
    [InlineData(float.NaN, 10, int.MinValue)]
    [InlineData(3e9f, 1, int.MinValue)] // beyond 32 bits
    [InlineData(-2147483648f, 1, int.MinValue)] // the smallest value is held exactly
    public void Cache_keys_truncate_the_scaled_distance(float distance, int precision, int key)
    {
        Assert.Equal(key, PathSimulation.CacheKey(distance, precision));
    }

    /// <summary>
    /// At precision 10 the distances 0.31, 0.39 and 0.38 all have key 3, and 0.41 has key 4. The
    /// first request fills the cell with its own exact point, so later ones get the point for 0.31
    /// until the cache is cleared.
    /// </summary>
    [Fact]
    public void Cached_points_share_a_cell_until_the_cache_is_cleared()
    {
        var simulation = new PathSimulation(Corner());

        simulation.GetPointCache(0.31f, out var first, 10);
        simulation.GetPointCache(0.39f, out var sameCell, 10);
        simulation.GetPointCache(0.41f, out var nextCell, 10);
        simulation.GetPointCacheByProgress(0.38f / 4f, out var byProgress, 10);

        Near.Equal(V(0, 0.31f), first);
        Assert.Equal(first, sameCell);
        Near.Equal(V(0, 0.41f), nextCell);
        Assert.Equal(first, byProgress);

        simulation.ClearCache();
        simulation.GetPointCache(0.39f, out var fresh, 10);
        Near.Equal(V(0, 0.39f), fresh);
    }

    [Fact]
    public void A_cached_transform_needs_both_caches_and_then_overwrites_the_point()
    {
        var simulation = new PathSimulation(Corner());

        // This fills only the point cache for key 25. The transform request at 2.59 finds no
        // rotation there, evaluates afresh and stores both, replacing the point for 2.51. The
        // requests at 2.52 and 2.5 then return the values for 2.59.
        simulation.GetPointCache(2.51f, out _, 10);
        simulation.GetTransformCache(2.59f, out var point, out var rotation, 10);
        simulation.GetTransformCache(2.52f, out var cachedPoint, out var cachedRotation, 10);
        simulation.GetPointCache(2.5f, out var overwritten, 10);

        Near.Equal(V(0.59f, 2), point);
        AssertHeading(V(1, 0), rotation);
        Assert.Equal(point, cachedPoint);
        Assert.Equal(rotation, cachedRotation);
        Assert.Equal(point, overwritten);
    }

    /// <summary>
    /// The two corners have equal shapes but are separate paths, so sharing goes by the path object
    /// and not by its contents.
    /// </summary>
    [Fact]
    public void Get_shares_one_evaluator_per_path_until_the_game_resets()
    {
        var data = Corner();
        var other = Corner();

        var shared = PathSimulation.Get(data);

        Assert.Same(shared, PathSimulation.Get(data));
        Assert.NotSame(shared, PathSimulation.Get(other));

        StartFresh();

        Assert.NotSame(shared, PathSimulation.Get(data));
    }

    /// <summary>
    /// The refusal comes when the evaluator is built, before any distance is asked for, and the
    /// message names the path and the segment so that the faulty data can be found.
    /// </summary>
    [Fact]
    public void Two_curves_on_one_segment_are_refused_with_the_path()
    {
        var data = Curved();
        data.m_bezierDatas = [data.m_bezierDatas[0], new UPathBezierData(false, 1, V(0, 0)) { m_bezierPoints = [S0] }];

        var error = Assert.Throws<InvalidOperationException>(() => PathSimulation.Get(data));

        Assert.Contains("'Track'", error.Message);
        Assert.Contains("two curves on segment 1", error.Message);
    }

    /// <summary>
    /// The root's turn and offset place the children at world x 5, 8 and 12. Distance 4 uses up the
    /// first 3 units and goes 1 past the second child, to x = 9.
    /// </summary>
    [Fact]
    public void A_root_gives_a_straight_path_through_its_children_in_world_space()
    {
        var root = new GameObject("Route");
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // local +Z is world +X
        foreach (var (name, z) in new[] { ("a", 0f), ("b", 3f), ("c", 7f) })
        {
            var marker = new GameObject(name);
            marker.Transform.SetParent(root.Transform, false);
            marker.Transform.LocalPosition = new Vector3(0, 0, z);
        }

        var simulation = new PathSimulation(root);
        simulation.GetTransform(4f, out var point, out var rotation);

        Assert.Equal(7f, simulation.Length, 4);
        Near.Equal(new Vector3(12, 0, 0), simulation.PathWps[^1]);
        Near.Equal(new Vector3(9, 0, 0), point);
        AssertHeading(Vector3.UnitX, rotation);
    }

    /// <summary>
    /// A single child gives no segment to measure or face along, so the constructor throws, naming
    /// the root and its child count.
    /// </summary>
    [Fact]
    public void A_root_with_fewer_than_two_children_is_refused()
    {
        var root = new GameObject("Route");
        new GameObject("only").Transform.SetParent(root.Transform, false);

        var error = Assert.Throws<ArgumentException>(() => new PathSimulation(root));

        Assert.Contains("'Route' has 1 children", error.Message);
    }
}
