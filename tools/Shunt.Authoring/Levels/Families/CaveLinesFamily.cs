using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// Long lines through caves: every line comes onto the board out of a tunnel at the foot or a
/// side and swings in wide bends across the board to its train's tunnel at the top, crossing
/// the other lines on the way, so a carriage's road is long and meets the others more than once.
/// </summary>
internal sealed class CaveLinesFamily(int seed) : SketchedFamily(seed)
{
    public override string Name => "Cave lines";

    protected override void Lay(Mix mix)
    {
        int count = Random.Next(2, 4);
        var colours = PickColours(count);
        float spacing = count == 2 ? 4.4f : 3.4f;
        var feet = Enumerable.Range(0, count).Select(i => (i - (count - 1) * 0.5f) * spacing).ToArray();
        var tops = feet.OrderBy(_ => Random.Next()).ToArray();
        // The middle of each line swings to the far side and back, so lines cross twice.
        var middles = feet.Select(x => -x * Range(0.9f, 1.3f) + Range(-0.6f, 0.6f)).ToArray();
        int tunnelColour = PickColours(1)[0];
        for (int i = 0; i < count; i++)
        {
            float y0 = 0, y1 = Range(4.5f, 6.5f), y2 = y1 + Range(5.5f, 7f), y3 = y2 + Range(5.5f, 7f);
            var track = Sketch.Lane(colours[i], 3.2f,
                V(feet[i], y0), V(feet[i], y0 + 1.5f), V(middles[i], y1 + 2.5f), V(middles[i], y2 - 1f), V(tops[i], y2 + 3.5f), V(tops[i], y3 + 3f));
            Sketch.FromTunnel(track, tunnelColour);
        }
    }
}
