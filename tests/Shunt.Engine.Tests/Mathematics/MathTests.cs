/*
 * Checks the rotation, angle, smoothing, random and clock helpers against values worked out by
 * hand. Rotations are compared by where they send vectors or by the angle between them, not by
 * their components, because several Euler triples describe the same rotation. The random test
 * keeps two equally seeded sources in step, and the clock test resets the static Time before using
 * it.
 */
using System.Numerics;
using Shunt.Engine.Tests.Scene;

namespace Shunt.Engine.Tests.Mathematics;

public class MathTests
{
    // Euler angles (x, y, z) and where they send +Z forward and +Y up in a left-handed, Y-up frame.
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        { new(0, 0, 0), new(0, 0, 1), new(0, 1, 0) },
        { new(0, 90, 0), new(1, 0, 0), new(0, 1, 0) },
        { new(0, -90, 0), new(-1, 0, 0), new(0, 1, 0) },
        { new(90, 0, 0), new(0, -1, 0), new(0, 0, 1) },
        { new(0, 0, 90), new(0, 0, 1), new(-1, 0, 0) },
        { new(90, 90, 0), new(0, -1, 0), new(1, 0, 0) },
        { new(0, 90, 90), new(1, 0, 0), new(0, 0, 1) },
    };

    /// <summary>
    /// The rows with two angles pin the order. For (90, 90, 0), x first sends up from +Y to +Z,
    /// then y turns it to +X; forward goes to -Y and y leaves it there. With y first, forward would
    /// end at +X instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 forward, Vector3 up)
    {
        var q = Rotations.FromEuler(euler);
        Near.Equal(forward, Vector3.Transform(Vector3.UnitZ, q));
        Near.Equal(up, Vector3.Transform(Vector3.UnitY, q));
    }

    /// <summary>
    /// Angles such as -45 or 370 come back as other numbers, so only the rotation can be compared.
    /// At x = 90 or -90 the y and z turns share an axis and cannot be told apart, which leaves just
    /// their combination to recover.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 200, 370)]
    [InlineData(89, 10, 5)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 75, 0)]
    public void Euler_round_trips_to_the_same_rotation_with_angles_in_0_to_360(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var e = Rotations.ToEuler(q);
        // The bound sits just under 360 because 360 itself must come back as 0; a tiny negative
        // angle plus 360 can round to exactly 360 in a float.
        foreach (var a in new[] { e.X, e.Y, e.Z })
            Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(e)) < 0.05f, $"{e} does not reproduce ({x},{y},{z})");
    }

    /// <summary>
    /// Covers the awkward directions too: straight down is parallel to the up axis and still gives
    /// x = 90, (1, 0, 1) is not of unit length, and a zero direction gives no rotation.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 0, 90, 0, 0)]
    [InlineData(1, 0, 1, 0, 45, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept_upright(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var q = Rotations.LookRotation(new Vector3(dx, dy, dz));
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(ex, ey, ez)) < 0.01f, $"got {Rotations.ToEuler(q)}");
    }

    /// <summary>
    /// The result is b - a wrapped to a half turn at most: 10 - 350 = -340 becomes 20, and -30 -
    /// 720 = -750 becomes -30. An exact half turn comes out as +180, as 540 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(720, -30, -30)]
    public void Delta_angle_is_the_shortest_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, Angles.DeltaAngle(a, b), 3);

    /// <summary>
    /// From 350 to 30 the short way is +40, so halfway is 370; the result is not wrapped to 10.
    /// </summary>
    [Fact]
    public void Lerp_angle_takes_the_shorter_arc() => Assert.Equal(370f, Angles.LerpAngle(350f, 30f, 0.5f), 3);

    [Theory]
    [InlineData(0.3f, 1f / 80f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(1f, 1f / 30f)]
    public void Smooth_damp_converges_without_overshoot(float smoothTime, float dt)
    {
        // The velocity is carried from call to call through ref, so it must live outside the loop.
        float x = 0f, v = 0f;
        float previous = x;
        // Runs for ten smoothing times. The second row takes only about five steps, each twice as
        // long as the smoothing time, where a careless integration would overshoot.
        for (int i = 0; i < (int)(smoothTime * 10 / dt); i++)
        {
            x = Angles.SmoothDamp(x, 10f, ref v, smoothTime, dt);
            Assert.True(x <= 10f, $"overshot to {x}");
            Assert.True(x >= previous, "moved backwards");
            previous = x;
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            Assert.InRange(n, 3, 6);
            float f = a.Range(-2f, 5f);
            // The second source makes the same draws with the results dropped; skipping one would
            // put the two out of step and fail the next round's comparison.
            b.Range(-2f, 5f);
            Assert.InRange(f, -2f, 5f);
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            b.InsideUnitSphere();
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
            b.InsideUnitCircle();
            Assert.Equal(1f, a.Rotation().Length(), 3);
            b.Rotation();
        }
        // An empty integer range returns its lower bound, although the upper bound is otherwise
        // excluded.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Clock_clamps_a_stall_and_counts_frames()
    {
        Time.Reset();
        Time.BeginFrame(2.5f, 3.0);
        Assert.Equal(Time.MAX_DELTA_TIME, Time.DeltaTime);
        Assert.Equal(3.0, Time.RealtimeSinceStartup);
        // A NaN frame time counts as 0 but the frame is still counted, hence two frames in all.
        Time.BeginFrame(float.NaN, 3.1);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(2, Time.FrameCount);
    }
}
