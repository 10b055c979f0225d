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
}
