/*
 * Tests how a level's cut-plane markers reach the shaders, and the plane arithmetic behind them.
 * Markers are put on a level template, instantiating or loading it publishes them, and Count,
 * Positions and Planes read the shader globals back. These globals are shared by whatever level is
 * loaded, so one test follows them through a change of level and an unload. The last tests call
 * PlaneTransport.GetPlane directly, without a level.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Level;

public class LevelInfoTests : FreshStart
{
    private static int Count => Shader.GetGlobalInt(LevelInfo.PLANE_COUNT);

    /// <summary>
    /// Each read makes a new array, so the loop over the markers keeps one in a local.
    /// </summary>
    private static Vector4[] Positions => Shader.GetGlobalVectorArray(LevelInfo.PLANE_POS_ARR).ToArray();

    private static Vector4[] Planes => Shader.GetGlobalVectorArray(LevelInfo.PLANE_ARR).ToArray();

    /// <summary>
    /// Leaving out the radius keeps the component's own validRadius, which the tests rely on: it is
    /// published squared as 12.25, so it is 3.5. Without a parent the marker hangs directly below
    /// the level root.
    /// </summary>
    private static PlaneTransport Marker(CodeLevel level, string name, Vector3 localPosition, Vector3 euler, float? radius = null, Transform? parent = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent ?? level.Root.Transform, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = euler;
        var marker = go.AddComponent<PlaneTransport>();
        if (radius is float r)
            marker.validRadius = r;
        return marker;
    }

    [Fact]
    public void A_marker_publishes_its_local_position_with_the_squared_radius_and_its_forward_plane()
    {
        var level = new CodeLevel();
        Marker(level, "Cut", new Vector3(0, 0, 2), Vector3.Zero);

        EngineObject.Instantiate(level.Root);

        Assert.Equal(1, Count);
        Assert.Equal(LevelInfo.MAX_PLANES, Positions.Length);
        Assert.Equal(new Vector4(0, 0, 2, 12.25f), Positions[0]);
        // The plane is the normal followed by minus its dot product with the position: forward (0,
        // 0, 1) and position (0, 0, 2) give w = -2.
        Assert.Equal(new Vector4(0, 0, 1, -2), Planes[0]);
        // The arrays keep their full length of MAX_PLANES, with zeros past the last marker.
        Assert.All(Positions[1..], p => Assert.Equal(Vector4.Zero, p));
        Assert.All(Planes[1..], p => Assert.Equal(Vector4.Zero, p));
    }

    [Fact]
    public void The_plane_normal_is_the_world_forward_and_the_position_stays_local()
    {
        // A marker below a turned holder: its forward is the holder's turn, its position its own.
        var level = new CodeLevel();
        var holder = GameObject.CreateTemplate("Holder");
        holder.Transform.SetParent(level.Root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        holder.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The holder's quarter turn takes forward from z to x, so the normal is (1, 0, 0). With
        // the local position (0, 1, 3), w is 0; with the world position, whose x is 10 + 3, it
        // would be -13. The radius 2 is published as 4.
        Marker(level, "Cut", new Vector3(0, 1, 3), Vector3.Zero, 2f, holder.Transform);

        EngineObject.Instantiate(level.Root);

        Assert.Equal(new Vector4(0, 1, 3, 4f), Positions[0]);
        var plane = Planes[0];
        // Compared to five decimals because the turn leaves small rounding errors.
        Assert.Equal(1f, plane.X, 5);
        Assert.Equal(0f, plane.Y, 5);
        Assert.Equal(0f, plane.Z, 5);
        Assert.Equal(0f, plane.W, 5);
    }

    public static TheoryData<int, int, int> MarkerCounts => new()
    {
        // active markers, inactive markers, published count
        { 0, 0, 0 },
        { 3, 2, 3 },
        { 30, 0, 30 },
        { 31, 0, 30 },
    };

    [Theory]
    [MemberData(nameof(MarkerCounts))]
    public void Markers_on_active_objects_are_published_in_hierarchy_order_up_to_thirty(int active, int inactive, int expected)
    {
        var level = new CodeLevel();
        // Hidden markers come first in the hierarchy and have negative x, so one published by
        // mistake would push the others along and show up at once.
        for (int i = 0; i < inactive; i++)
            Marker(level, "Hidden" + i, new Vector3(-1 - i, 0, 0), Vector3.Zero).GameObject.SetActive(false);
        for (int i = 0; i < active; i++)
            Marker(level, "Cut" + i, new Vector3(i + 1, 0, 0), Vector3.Zero);

        EngineObject.Instantiate(level.Root);

        Assert.Equal(expected, Count);
        var positions = Positions;
        Assert.Equal(LevelInfo.MAX_PLANES, positions.Length);
        // Active marker i stands at x = i + 1, so each entry proves its place in the order. With
        // 31 markers, the last, at x = 31, is dropped.
        for (int i = 0; i < LevelInfo.MAX_PLANES; i++)
            Assert.Equal(i < expected ? new Vector4(i + 1, 0, 0, 12.25f) : Vector4.Zero, positions[i]);
        Assert.All(Planes[expected..], p => Assert.Equal(Vector4.Zero, p));
    }

    [Fact]
    public void Unloading_a_level_sets_the_count_to_zero_before_the_next_level_publishes_its_own()
    {
        var first = new CodeLevel("First");
        Marker(first, "A", new Vector3(1, 0, 0), Vector3.Zero);
        Marker(first, "B", new Vector3(2, 0, 0), Vector3.Zero);
        var second = new CodeLevel("Second");
        Marker(second, "C", new Vector3(3, 0, 0), Vector3.Zero);
        // The probe sits on the second level, so it reads the count while that level is being
        // created.
        second.Root.AddComponent<PlaneCountProbe>();
        var world = new PlaySession(first.Root, second.Root);
        world.Manager.LoadLevel(0);
        Assert.Equal(2, Count);

        // Seen is static and could hold entries from before, so it is emptied to leave only what
        // this load adds.
        PlaneCountProbe.Seen.Clear();
        world.Manager.LoadLevel(1);
        // The probe's creation hook runs after the first level is gone and before any enable hook of the second.
        Assert.Equal(new[] { 0 }, PlaneCountProbe.Seen);
        Assert.Equal(1, Count);
        Assert.Equal(new Vector4(3, 0, 0, 12.25f), Positions[0]);

        world.Manager.ClearAll();
        Assert.Equal(0, Count);
        // The arrays are left as the last level sent them.
        Assert.Equal(new Vector4(3, 0, 0, 12.25f), Positions[0]);
    }

    /// <summary>
    /// The normal is the unit cross product of b - a and c - a, and w is minus its dot product with
    /// a. For the floor, (1, 0, 0) x (0, 0, 1) = (0, -1, 0), and with a at height 2, w = 2.
    /// Swapping b and c would flip all the signs.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector4> ThreePointPlanes => new()
    {
        // On one line: no plane, zero normal and w = 0.
        { new Vector3(1, 2, 3), new Vector3(2, 2, 3), new Vector3(5, 2, 3), Vector4.Zero },
        { new Vector3(1, 1, 1), new Vector3(1, 1, 1), new Vector3(4, 0, 0), Vector4.Zero },
        // The cross product of a tiny triangle is below the cut-off.
        { Vector3.Zero, new Vector3(0.001f, 0, 0), new Vector3(0, 0, 0.001f), Vector4.Zero },
        // The floor at height 2, counter-clockwise seen from above: the normal points down.
        { new Vector3(0, 2, 0), new Vector3(1, 2, 0), new Vector3(0, 2, 1), new Vector4(0, -1, 0, 2) },
        { new Vector3(0, 0, 5), new Vector3(0, 1, 5), new Vector3(1, 0, 5), new Vector4(0, 0, -1, 5) },
    };

    [Theory]
    [MemberData(nameof(ThreePointPlanes))]
    public void A_plane_through_three_points(Vector3 a, Vector3 b, Vector3 c, Vector4 expected)
    {
        var plane = PlaneTransport.GetPlane(a, b, c);
        Assert.Equal(expected.X, plane.X, 5);
        Assert.Equal(expected.Y, plane.Y, 5);
        Assert.Equal(expected.Z, plane.Z, 5);
        Assert.Equal(expected.W, plane.W, 5);
    }

    [Fact]
    public void A_plane_from_a_normal_and_a_point()
    {
        // Only the point's height matters for an upward normal: w = -3, whatever its x and z are.
        Assert.Equal(new Vector4(0, 1, 0, -3), PlaneTransport.GetPlane(Vector3.UnitY, new Vector3(7, 3, -2)));
    }
}

/// <summary>Records the published plane count when its level is created.</summary>
public sealed class PlaneCountProbe : Component
{
    /// <summary>
    /// Static because the loaded probe is created by the level load, and the test holds no
    /// reference to it.
    /// </summary>
    public static readonly List<int> Seen = new();

    protected override void Awake() => Seen.Add(Shader.GetGlobalInt(LevelInfo.PLANE_COUNT));
}
