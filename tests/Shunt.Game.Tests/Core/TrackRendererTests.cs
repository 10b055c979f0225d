using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

public class TrackRendererTests : FreshStart
{
    private static (int Rails, int Sleepers) Build(float length, float sleeperSpacing)
    {
        var template = GameObject.CreateTemplate("Level");
        var go = GameObject.CreateTemplate("Main");
        go.Transform.SetParent(template.Transform, false);
        var path = go.AddComponent<PathData>();
        path.m_points = [Vector3.Zero, new Vector3(0, 0, length)];
        path.m_lengths = [length];
        path.m_totalLength = length;
        var track = go.AddComponent<TrackRenderer>();
        track.sleeperSpacing = sleeperSpacing;
        // The geometry is built when the renderer wakes, as the level is instantiated.
        var built = EngineObject.Instantiate(template).Transform.Find("Main Track")!;
        int Vertices(string child) => built.Find(child)!.GameObject.GetComponent<MeshRenderer>()!.mesh!.VertexCount;
        return (Vertices("Rails"), Vertices("Sleepers"));
    }

    // A baked length of 1e30 once asked for 2^31 sleepers and ate gigabytes before the first frame.
    [Theory]
    [InlineData(1e30f, 0.7f)]
    [InlineData(1e6f, 0.7f)]
    [InlineData(60f, 0f)]
    [InlineData(60f, -1f)]
    [InlineData(60f, float.NaN)]
    public void Any_length_or_spacing_builds_a_bounded_track(float length, float spacing)
    {
        var (rails, sleepers) = Build(length, spacing);
        // Each rail sample adds three quads per rail, each sleeper a box of five faces.
        Assert.InRange(rails, 1, 2 * 3 * 4 * TrackRenderer.MAX_RAIL_SAMPLES);
        Assert.InRange(sleepers, 1, 20 * TrackRenderer.MAX_SLEEPERS);
    }

    [Fact]
    public void A_short_path_keeps_its_authored_spacing()
    {
        var (_, sleepers) = Build(7f, 0.7f);
        Assert.Equal(10 * 20, sleepers);
    }

    [Fact]
    public void A_straight_track_has_rails_of_one_piece()
    {
        var (rails, _) = Build(60f, 0.7f);
        // Two rails, each a top and two sides between its two ends.
        Assert.Equal(2 * 3 * 4, rails);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(4f)]
    [InlineData(30f)]
    public void A_curve_keeps_samples_enough_to_stay_on_its_line(float radius)
    {
        // A quarter circle sampled finely, with a straight run before it, as a path's samples come.
        var samples = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
            samples.Add(new Vector3(0, 0, -4 + i * 0.1f));
        for (int i = 1; i <= 400; i++)
        {
            float a = MathF.PI / 2 * i / 400;
            samples.Add(new Vector3(radius - radius * MathF.Cos(a), 0, radius * MathF.Sin(a)));
        }
        var kept = TrackRenderer.KeptSamples(samples.ToArray());

        Assert.Equal(samples[0], kept[0]);
        Assert.Equal(samples[^1], kept[^1]);
        Assert.True(kept.Count < samples.Count / 4, $"{kept.Count} of {samples.Count} samples kept");
        foreach (var p in samples)
        {
            float nearest = float.MaxValue;
            for (int k = 0; k + 1 < kept.Count; k++)
            {
                var ab = kept[k + 1] - kept[k];
                float t = Math.Clamp(Vector3.Dot(p - kept[k], ab) / ab.LengthSquared(), 0f, 1f);
                nearest = MathF.Min(nearest, Vector3.Distance(p, kept[k] + ab * t));
            }
            Assert.True(nearest <= TrackRenderer.RAIL_TOLERANCE * 1.01f, $"the rail passes {nearest} from the path at {p}");
        }
    }
}
