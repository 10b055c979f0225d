using System.Numerics;

namespace Shunt.Authoring;

/// <summary>
/// Boards that are not lanes side by side: a star of lines through a small middle, a fan of
/// lines spreading from the foot to trains on an arc, or a ring of two lines bending round a
/// pond with a line straight through it.
/// </summary>
internal sealed class RadialFamily(int seed) : SketchedFamily(seed)
{
    public override string Name => "Stars and rings";

    protected override void Lay(Mix mix)
    {
        var colours = PickColours(4);
        bool flip = Random.Next(2) == 0;
        float s = flip ? -1f : 1f;
        switch (Random.Next(3))
        {
            case 0:
                Star(colours, s);
                break;
            case 1:
                Fan(colours, s);
                break;
            default:
                Ring(colours, s);
                break;
        }
    }

    // Three lines through the middle, a little off it so they cross in a small triangle; each
    // runs out to a train at one end.
    private void Star(int[] colours, float s)
    {
        var centre = V(0, 9);
        float[] angles = [90f, 38f, 142f];
        float[] offsets = [0f, 1.1f, -1.1f];
        for (int k = 0; k < 3; k++)
        {
            float a = angles[k] * MathF.PI / 180f;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-dir.Y, dir.X);
            float reach = k == 0 ? 9.5f : 5.0f;
            float back = k == 0 ? 9.5f : 5.4f;
            var mid = centre + side * offsets[k] * s;
            // The upright line's train waits at the top or at the foot; the slanting ones at either end.
            bool outward = Random.Next(2) == 0;
            var from = mid - dir * back;
            var to = mid + dir * reach;
            if (!outward)
                (from, to) = (mid + dir * back, mid - dir * reach);
            Sketch.Lane(colours[k], 0, V(from.X * s, from.Y), V(to.X * s, to.Y));
        }
    }

    // Lines leave the foot side by side and spread to trains on an arc, each crossing the others.
    private void Fan(int[] colours, float s)
    {
        int count = Random.Next(3, 5);
        var order = Enumerable.Range(0, count).OrderBy(_ => Random.Next()).ToArray();
        for (int i = 0; i < count; i++)
        {
            float x = (i - (count - 1) * 0.5f) * 2.6f;
            int end = order[i];
            // The end's angle from the fan's root, spread over 62 to 118 degrees.
            float a = (count == 1 ? 90f : 118f - 56f * end / (count - 1)) * MathF.PI / 180f;
            var root = V(0, 3.5f);
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var bend = root + dir * Range(3.5f, 5.5f) + V(x * 0.35f, 0);
            var train = root + dir * 11.5f;
            Sketch.Lane(colours[i], 3.0f, V(x * s, -3), V(x * s, 1.5f), V(bend.X * s, bend.Y), V(train.X * s, train.Y));
        }
    }

    // Two lines bend round a pond, one by each side, crossing below and above it; a third runs
    // straight through the ring across the board.
    private void Ring(int[] colours, float s)
    {
        float r = Range(4.3f, 5.0f);
        float c = 9f;
        for (int k = 0; k < 2; k++)
        {
            float m = (k == 0 ? 1f : -1f) * s;
            Sketch.Lane(colours[k], 4.0f,
                V(-5.5f * m, c - r - 5f), V(0, c - r), V(r * m, c - r * 0.45f), V(r * m, c + r * 0.45f), V(0, c + r), V(-5.2f * m, c + r + 4.5f));
        }
        float y = c + Range(-1.2f, 1.2f);
        bool right = Random.Next(2) == 0;
        Sketch.Lane(colours[2], 0, V((right ? -7.5f : 7.5f) * s, y), V((right ? 6.2f : -6.2f) * s, y));
    }
}
