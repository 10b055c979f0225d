using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// Trains on several sides: lanes run up the screen, down it and across it, each to a train at
/// its own edge of the board (top, foot and one side), so the board is a crossroads where
/// carriages heading for different edges cut through each other's way. Some lanes start at the
/// foot or the top and bend out to the side.
/// </summary>
internal sealed class SidesFamily(int seed) : SketchedFamily(seed)
{
    private const float HALF = 2.3f; // the two upright lanes stand this far either side of the middle
    // A side train stands this far out: the carriages that join it wait behind the locomotive,
    // clear of the upright lane beside it.
    private const float EDGE = 5.7f;
    private const float TAIL = -6.2f;

    public override string Name => "Crossroads";

    protected override void Lay(Mix mix)
    {
        var colours = PickColours(4);
        int shape = Random.Next(4);
        float s = Random.Next(2) == 0 ? -1f : 1f;
        float low = Range(4.0f, 6.0f), high = low + Range(4.6f, 5.8f);
        // Every shape has a lane up, a lane down and lanes out to one side: trains on three edges.
        Sketch.Lane(colours[0], 0, V(-HALF * s, -4), V(-HALF * s, high + 7));
        Sketch.Lane(colours[1], 0, V(HALF * s, high + 5), V(HALF * s, -5));
        switch (shape)
        {
            case 0:
                // Two lanes across.
                Sketch.Lane(colours[2], 0, V(TAIL * s, low), V(EDGE * s, low));
                Sketch.Lane(colours[3], 0, V(TAIL * s, high), V(EDGE * s, high));
                break;
            case 1:
                // One across, one from the foot bending out to the side.
                Sketch.Lane(colours[2], 0, V(TAIL * s, high), V(EDGE * s, high));
                Sketch.Lane(colours[3], 2.6f, V(-(HALF + 2.6f) * s, -4), V(-(HALF + 2.6f) * s, low - 2.6f), V(0, low), V(EDGE * s, low));
                break;
            case 2:
                // One across, one from the top bending down and out to the side.
                Sketch.Lane(colours[2], 0, V(TAIL * s, low), V(EDGE * s, low));
                Sketch.Lane(colours[3], 2.6f, V(0, high + 6), V(0, high + 2.6f), V(1.3f * s, high), V(EDGE * s, high));
                break;
            default:
                // One from the foot and one from the top, both bending out to the side.
                Sketch.Lane(colours[2], 2.6f, V(-(HALF + 2.6f) * s, -4), V(-(HALF + 2.6f) * s, low - 2.6f), V(0, low), V(EDGE * s, low));
                Sketch.Lane(colours[3], 2.6f, V(0, high + 6), V(0, high + 2.6f), V(1.3f * s, high), V(EDGE * s, high));
                break;
        }
    }
}
