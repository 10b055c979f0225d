using System.Numerics;
using static Shunt.Authoring.ScreenSketch;

namespace Shunt.Authoring;

/// <summary>
/// Yards: sidings side by side at the foot join their main line one after the other, a ladder
/// of points, and the main line runs up to its train; a second yard (or a plain lane) stands
/// beside it, and the two main lines cross on the way up. Signals before the points hold a
/// siding's carriage while the main line there is taken.
/// </summary>
internal sealed class LadderYardFamily(int seed) : SketchedFamily(seed)
{
    private const float MAIN = 2.1f;
    private const float SIDING_STEP = 2.5f;

    public override string Name => "Yards";

    protected override void Lay(Mix mix)
    {
        var colours = PickColours(3);
        bool flip = Random.Next(2) == 0;
        float s = flip ? -1f : 1f;
        int shape = Random.Next(3);
        Ladder(colours[0], -s, shape == 0 ? 2 : Random.Next(2, 4), crossTo: s * MAIN);
        if (shape == 0)
            Ladder(colours[1], s, Random.Next(2, 3), crossTo: -s * MAIN);
        else
            Sketch.Lane(colours[1], 2.5f, V(s * MAIN, -12), V(s * MAIN, 1.5f), V(-s * MAIN, 7.5f), V(-s * MAIN, 15f));
        if (shape == 2)
        {
            // A lane across the yard's throat, to a train at the far side.
            float y = Range(-5.5f, -3.5f);
            Sketch.Lane(colours[2], 0, V(-s * 9.5f, y), V(s * 5.6f, y));
        }
    }

    // Sidings 1..n on the yard's side; siding k joins the main line at the k-th point from the foot.
    private void Ladder(int colour, float side, int sidings, float crossTo)
    {
        float x = side * MAIN;
        float[] joins = sidings == 2 ? [-8f, -3f] : [-10f, -6f, -2f];
        float foot = -15f;
        var segments = new List<Track>();
        float from = foot + 2f;
        for (int k = 0; k <= sidings; k++)
        {
            float to = k < sidings ? joins[k] : 15f;
            Track segment = k < sidings
                ? Sketch.Line($"{ShownColours[colour]}Main{k + 1}", 0, V(x, from), V(x, to))
                : Sketch.Lane(colour, 2.5f, V(x, from), V(x, 1.5f), V(crossTo, 7.5f), V(crossTo, to));
            if (segments.Count > 0)
                Join(segments[^1], segment);
            segments.Add(segment);
            from = to;
        }
        for (int k = 0; k < sidings; k++)
        {
            float sx = x + side * SIDING_STEP * (k + 1);
            float join = joins[k];
            var siding = Sketch.Line($"{ShownColours[colour]}Siding{k + 1}", 1.6f,
                V(sx, foot), V(sx, join - 3.6f - 1.2f * k), V(x + side * 0.5f, join - 0.9f), V(x, join));
            Join(siding, segments[k + 1]);
        }
    }
}
