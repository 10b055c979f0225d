/*
 * Supplies two independent building blocks for models: a triangulated unit sphere and a repeatable
 * random sequence. Icosphere.Make starts from twelve corners and twenty faces and refines them
 * pass by pass, sharing corners between neighbouring faces. SeededRandom keeps a single 64-bit
 * state that moves on with each draw, so results depend on the seed and on the order of calls.
 */
using System.Numerics;

namespace Shunt.Authoring;

/// <summary>Unit icospheres: the icosahedron with each face split in four per subdivision.</summary>
internal static class Icosphere
{
    /// <summary>
    /// Zero subdivisions gives the plain icosahedron with 12 corners and 20 faces; one gives 42 and
    /// 80, two give 162 and 320.
    /// </summary>
    public static (List<Vector3> Corners, List<(int A, int B, int C)> Faces) Make(int subdivisions)
    {
        // The golden ratio, about 1.618, makes the edges between the corners below equally long.
        float g = (1 + MathF.Sqrt(5)) / 2;
        var corners = new List<Vector3>
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        for (int i = 0; i < corners.Count; i++)
        {
            corners[i] = Vector3.Normalize(corners[i]);
        }
        // Corners run counter-clockwise seen from outside, and the four-way split below keeps that
        // order.
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            // Lives for one pass only, since each pass splits a new set of edges.
            var midpoints = new Dictionary<(int, int), int>();
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Midpoint(a, b), bc = Midpoint(b, c), ca = Midpoint(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;

            int Midpoint(int i, int j)
            {
                // Two faces sharing an edge walk it in opposite directions; ordering the pair lets
                // both find the same midpoint, so the surface has no duplicate corners.
                var key = i < j ? (i, j) : (j, i);
                if (!midpoints.TryGetValue(key, out int index))
                {
                    index = corners.Count;
                    // Normalizing pushes the midpoint from the flat edge out onto the sphere.
                    corners.Add(Vector3.Normalize(corners[i] + corners[j]));
                    midpoints.Add(key, index);
                }
                return index;
            }
        }
        return (corners, faces);
    }
}

/// <summary>
/// SplitMix64: a tiny generator whose sequence is fixed by its seed on every machine and
/// runtime, which the committed models depend on (System.Random makes no such promise).
/// </summary>
internal sealed class SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        // The state advances before mixing, so even seed 0 gives a useful first value. The sums
        // and products wrap at 64 bits by design.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1), from the top 53 bits.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
}
