/*
 * Tests OrientedBox.Overlaps, where boxes count as overlapping only once they sink into each other
 * by more than the touch tolerance. Hand-worked cases cover faces, corners and edges at the
 * boundary, and two random tests cover nearly parallel boxes and arbitrary pairs. For arbitrary
 * pairs the expected answer comes from ReferenceDepth, which uses OverlapAlong and Project to
 * measure the shared length along each candidate axis from the corners. That check takes its axes
 * from the boxes under test, so it judges the overlap rule and not how the axes are built.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Physics;

public class OrientedBoxTests
{
    private static readonly Vector3 Half = new(0.5f);
    /// <summary>
    /// Half the face diagonal of a unit cube, about 0.7071: how far an edge sticks out once the
    /// cube is turned 45 degrees.
    /// </summary>
    private static readonly float Diagonal = MathF.Sqrt(2f) * 0.5f;

    private static OrientedBox Box(Vector3 center, Vector3 half, Vector3 euler = default) => new(center, half, Rotations.FromEuler(euler));

    /// <summary>
    /// The prefix in Engine.Physics is needed because a bare Physics would mean this test
    /// namespace.
    /// </summary>
    private static bool Overlaps(in OrientedBox a, in OrientedBox b) => OrientedBox.Overlaps(a, b, Engine.Physics.TOUCH_TOLERANCE);

    // A thin bar whose centre lies on the diagonal beside a unit cube: only the yaw that lays it
    // along the diagonal reaches the cube's corner. The yaw of +45 turns it across the diagonal.
    [Theory]
    [InlineData(-45f, true)]
    [InlineData(45f, false)]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    public void Rotated_bar_reaches_the_cube_only_when_laid_along_the_diagonal(float yaw, bool expected)
    {
        var cube = Box(Vector3.Zero, Half);
        // The bar's centre is 1.273 from the origin and the cube's corner 0.707 along the same
        // diagonal, so the gap of 0.566 is within the bar's half length of 0.9. Unturned, the bar
        // stays between z 0.85 and 0.95, clear of the cube's face at 0.5.
        var bar = Box(new Vector3(0.9f, 0f, 0.9f), new Vector3(0.9f, 0.05f, 0.05f), new Vector3(0f, yaw, 0f));
        Assert.Equal(expected, Overlaps(cube, bar));
        Assert.Equal(expected, Overlaps(bar, cube));
    }

    /// <summary>
    /// Columns are the case name, the turn of a in degrees, the centre of b, the turn of b and
    /// whether they overlap; a sits at the origin. A turned cube's edge meets a flat face at 0.5 +
    /// 0.7071 = 1.2071, and two crossed edges meet at 1.4142.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> TouchCases => new()
    {
        { "faces meet", default, new(0, 0, 1), default, false },
        { "faces a hair apart", default, new(0, 0, 1.001f), default, false },
        { "sunk by half the tolerance", default, new(0, 0, 1f - 0.00005f), default, false },
        { "sunk by a millimetre", default, new(0, 0, 0.999f), default, true },
        { "corners meet", default, new(1, 1, 1), default, false },
        { "corners sunk by a millimetre", default, new(0.999f, 0.999f, 0.999f), default, true },
        { "turned cube's edge on a face", default, new(0.5f + Diagonal, 0, 0), new(0, 45, 0), false },
        { "turned cube's edge a millimetre into a face", default, new(0.499f + Diagonal, 0, 0), new(0, 45, 0), true },
        // Two crossed edges: the only separating direction is their cross product (world up),
        // which is a face normal of neither box.
        { "crossed edges meet", new(0, 0, 45), new(0, 2 * Diagonal, 0), new(45, 0, 0), false },
        { "crossed edges sunk by a millimetre", new(0, 0, 45), new(0, 2 * Diagonal - 0.001f, 0), new(45, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void Touching_is_not_overlapping(string name, Vector3 eulerA, Vector3 centerB, Vector3 eulerB, bool expected)
    {
        var a = Box(Vector3.Zero, Half, eulerA);
        var b = Box(centerB, Half, eulerB);
        Assert.True(expected == Overlaps(a, b), name);
        Assert.True(expected == Overlaps(b, a), name + " (swapped)");
    }

    [Fact]
    public void Nearly_parallel_overlapping_boxes_are_never_separated_by_rounding()
    {
        // Parallel edges make their edge-pair axis the zero vector, and only rounding decides the
        // sign of its test. Box b is turned from a by at most a thousandth of a degree and sits well
        // inside the reach of a along a's own axes, so the pair overlaps by construction.
        var random = new RandomSource(5);
        for (int n = 0; n < 20000; n++)
        {
            var euler = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
            var twist = new Vector3(random.Range(-1e-3f, 1e-3f), random.Range(-1e-3f, 1e-3f), 0f);
            float scale = random.Range(0.2f, 5f);
            var halfA = new Vector3(random.Range(0.001f, 1f), random.Range(0.001f, 1f), random.Range(0.001f, 1f)) * scale;
            var halfB = new Vector3(random.Range(0.001f, 1f), random.Range(0.001f, 1f), random.Range(0.001f, 1f)) * scale;
            var center = new Vector3(random.Range(-20f, 20f), random.Range(-20f, 20f), random.Range(-20f, 20f));
            var a = new OrientedBox(center, halfA, Rotations.FromEuler(euler));
            // Each term moves b along one axis of a by at most 0.9 of the distance at which
            // parallel boxes would just touch. With half sizes 1 and 1 that is 1.8 out of 2, which
            // leaves 0.2 of overlap.
            var offset = a.AxisX * ((halfA.X + halfB.X) * random.Range(-0.9f, 0.9f))
                + a.AxisY * ((halfA.Y + halfB.Y) * random.Range(-0.9f, 0.9f))
                + a.AxisZ * ((halfA.Z + halfB.Z) * random.Range(-0.9f, 0.9f));
            var b = new OrientedBox(center + offset, halfB, Rotations.FromEuler(euler + twist));
            Assert.True(Overlaps(a, b), $"pair {n}: turn {euler}, half sizes {halfA} and {halfB}, offset {offset}");
        }
    }

    [Fact]
    public void Separating_axis_test_agrees_with_corner_projections_on_random_pairs()
    {
        var random = new RandomSource(20240601);
        int decided = 0, separatedOnlyByEdges = 0;
        for (int n = 0; n < 4000; n++)
        {
            var a = RandomBox(random);
            var b = RandomBox(random);
            var (depth, faceDepth) = ReferenceDepth(a, b);
            // Pairs within a millimetre of the rule's boundary are left to the table above.
            if (Math.Abs(depth - Engine.Physics.TOUCH_TOLERANCE) < 1e-3)
                continue;
            bool expected = depth > Engine.Physics.TOUCH_TOLERANCE;
            Assert.True(expected == Overlaps(a, b), $"pair {n}: depth {depth}");
            Assert.True(expected == Overlaps(b, a), $"pair {n} swapped: depth {depth}");
            decided++;
            // Face normals alone would call this pair overlapping, so only an edge-pair axis
            // separates it. An overlap test without those nine axes would give the wrong answer
            // here.
            if (!expected && faceDepth > Engine.Physics.TOUCH_TOLERANCE)
                separatedOnlyByEdges++;
        }
        // Guards against a hollow pass: if the boundary skip dropped a quarter of the 4000 pairs,
        // the agreement above would prove little.
        Assert.True(decided > 3000, $"only {decided} pairs away from the boundary");
        Assert.True(separatedOnlyByEdges > 0, "no random pair needed an edge-pair axis; the sample does not exercise them");
    }

    private static OrientedBox RandomBox(RandomSource r)
    {
        var center = new Vector3(r.Range(-1.5f, 1.5f), r.Range(-1.5f, 1.5f), r.Range(-1.5f, 1.5f));
        var half = new Vector3(r.Range(0.05f, 1f), r.Range(0.05f, 1f), r.Range(0.05f, 1f));
        // Four random components rarely have unit length, and they are handed over without being
        // normalised. Those shorter than about 0.03 give no dependable direction, so no turn is
        // used instead.
        var q = new Quaternion(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
        return new OrientedBox(center, half, q.LengthSquared() < 1e-3f ? Quaternion.Identity : q);
    }

    // Depth of least penetration by projecting all 16 corners on every candidate axis in double
    // precision: over all 15 axes, and over the six face normals alone.
    private static (double All, double Faces) ReferenceDepth(in OrientedBox a, in OrientedBox b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        double faces = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            faces = Math.Min(faces, OverlapAlong(a, b, axesA[i]));
            faces = Math.Min(faces, OverlapAlong(a, b, axesB[i]));
        }
        // The face result seeds the full minimum, so All can never be larger than Faces.
        double all = faces;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Two unit axes give a cross product as long as the sine of their angle, so the
                // limit drops pairs within about 0.0001 radians of parallel, whose direction is
                // mostly rounding. The others are normalised so that the overlap is a true
                // distance.
                var l = Vector3.Cross(axesA[i], axesB[j]);
                if (l.LengthSquared() > 1e-8f)
                    all = Math.Min(all, OverlapAlong(a, b, Vector3.Normalize(l)));
            }
        }
        return (all, faces);
    }

    /// <summary>
    /// Positive is shared length and negative is a gap: -0.5 to 0.5 against 0.4 to 1.4 gives 0.1,
    /// and against 0.6 to 1.6 gives -0.1. If one interval lies inside the other, the result is the
    /// length of the inner one.
    /// </summary>
    private static double OverlapAlong(in OrientedBox a, in OrientedBox b, Vector3 axis)
    {
        var (minA, maxA) = Project(a, axis);
        var (minB, maxB) = Project(b, axis);
        return Math.Min(maxA, maxB) - Math.Max(minA, minB);
    }

    private static (double Min, double Max) Project(in OrientedBox box, Vector3 axis)
    {
        double min = double.MaxValue, max = double.MinValue;
        // The three low bits of corner choose the side on X, Y and Z: corner 5, binary 101, is +X,
        // -Y, +Z.
        for (int corner = 0; corner < 8; corner++)
        {
            var p = box.Center
                + box.AxisX * (box.HalfExtents.X * ((corner & 1) == 0 ? -1 : 1))
                + box.AxisY * (box.HalfExtents.Y * ((corner & 2) == 0 ? -1 : 1))
                + box.AxisZ * (box.HalfExtents.Z * ((corner & 4) == 0 ? -1 : 1));
            double s = (double)p.X * axis.X + (double)p.Y * axis.Y + (double)p.Z * axis.Z;
            min = Math.Min(min, s);
            max = Math.Max(max, s);
        }
        return (min, max);
    }
}
