using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// The cells a level's tracks cover, as a player sees the board: the level's ground turned so
/// that up the screen is up (the camera's heading), cut into squares of <see cref="CELL"/> world
/// units, counted from the lower left corner of the box around every track. A cell is covered
/// when a point every <see cref="STEP"/> units along some track falls in it. Pieces (carriages,
/// locomotives, gates, pads, signals, ore heaps) are kept apart by kind, without their colours.
/// </summary>
internal sealed class LevelLayout
{
    public const float CELL = 2f;
    public const float STEP = 0.25f;

    /// <summary>Two layouts are compared at every shift of up to this many cells either way, and the best kept.</summary>
    public const int MAX_SHIFT = 2;

    private LevelLayout(HashSet<(int X, int Y)> tracks, HashSet<(char Kind, int X, int Y)> pieces, int width)
    {
        Tracks = tracks;
        Pieces = pieces;
        Width = width;
    }

    public HashSet<(int X, int Y)> Tracks { get; }

    public HashSet<(char Kind, int X, int Y)> Pieces { get; }

    /// <summary>Columns from the leftmost covered cell to the rightmost, for the mirror.</summary>
    public int Width { get; }

    public static LevelLayout Of(GameObject level)
    {
        var info = level.GetComponent<LevelInfo>();
        float heading = (info?.cameraEuler.Y ?? 0f) * MathF.PI / 180f;
        var up = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var right = new Vector3(up.Z, 0, -up.X);
        Vector2 Screen(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up));

        var points = new List<Vector2>();
        foreach (var path in level.GetComponentsInChildren<PathData>(true))
        {
            if (path.m_points.Length < 2)
                continue;
            var sim = new PathSimulation(path);
            for (float d = 0; d <= path.m_totalLength; d += STEP)
            {
                sim.GetPoint(d, out var p);
                points.Add(Screen(p));
            }
            sim.GetPoint(path.m_totalLength, out var end);
            points.Add(Screen(end));
        }
        var pieces = new List<(char, Vector2)>();
        foreach (var piece in level.GetComponentsInChildren<PathInteract>(true))
        {
            char kind = piece switch
            {
                PathEnd => 'E',
                PathOreSeeker => 'O',
                PathSeeker => 'C',
                PathObstacle_Switch => 'G',
                PathSwitch => 'P',
                PathSignal => 'S',
                PathObstacle_Pickable => 'H',
                _ => '?',
            };
            pieces.Add((kind, Screen(piece.Transform.Position)));
        }
        return Of(points, pieces);
    }

    /// <summary>The layout of track points and pieces already in screen axes (x right, y up), in world units.</summary>
    public static LevelLayout Of(IReadOnlyList<Vector2> trackPoints, IReadOnlyList<(char Kind, Vector2 At)> pieces)
    {
        if (trackPoints.Count == 0)
            return new LevelLayout([], [], 0);
        float minX = trackPoints.Min(p => p.X), minY = trackPoints.Min(p => p.Y);
        (int, int) Cell(Vector2 p) => ((int)MathF.Floor((p.X - minX) / CELL), (int)MathF.Floor((p.Y - minY) / CELL));
        var tracks = trackPoints.Select(Cell).ToHashSet();
        var kinds = pieces.Select(p => Cell(p.At) is var (x, y) ? (p.Kind, x, y) : default).ToHashSet();
        return new LevelLayout(tracks, kinds, tracks.Max(c => c.Item1) + 1);
    }

    /// <summary>
    /// How alike two layouts' tracks are: the cells both cover over the cells either covers, the
    /// best over <paramref name="b"/> as it is and mirrored left to right, each shifted by up to
    /// <see cref="MAX_SHIFT"/> cells. 1 is the same track layout. <paramref name="copy"/>: at
    /// a placement where the tracks match exactly, the pieces match too (a copy up to colour).
    /// </summary>
    public static double Similarity(LevelLayout a, LevelLayout b, out bool copy)
    {
        double best = 0;
        copy = false;
        if (a.Tracks.Count == 0 || b.Tracks.Count == 0)
            return 0;
        foreach (bool mirror in new[] { false, true })
        {
            for (int dx = -MAX_SHIFT; dx <= MAX_SHIFT; dx++)
            {
                for (int dy = -MAX_SHIFT; dy <= MAX_SHIFT; dy++)
                {
                    (int, int) Move(int x, int y) => ((mirror ? b.Width - 1 - x : x) + dx, y + dy);
                    int both = 0;
                    foreach (var (x, y) in b.Tracks)
                    {
                        if (a.Tracks.Contains(Move(x, y)))
                            both++;
                    }
                    double value = both / (double)(a.Tracks.Count + b.Tracks.Count - both);
                    if (value > best)
                        best = value;
                    if (both == a.Tracks.Count && both == b.Tracks.Count && !copy)
                    {
                        var moved = b.Pieces.Select(p => Move(p.X, p.Y) is var (x, y) ? (p.Kind, x, y) : default).ToHashSet();
                        copy = moved.SetEquals(a.Pieces);
                    }
                }
            }
        }
        return best;
    }
}
