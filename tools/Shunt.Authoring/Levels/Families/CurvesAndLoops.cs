namespace Shunt.Authoring;

/// <summary>
/// Family A, curves and loops: tracks that come in from the sides and bend up to their trains
/// (variant 0), sweep from one corner of the board to the other in long S-bends (variant 1), or
/// run once round a loop that other tracks cut through (variant 2). Routes cross where the bends
/// overlap, at a new angle on every board.
/// </summary>
internal sealed class CurvesAndLoops : BoardFamily
{
    public override char Letter => 'A';

    public const string TITLE = "Curves and loops";

    public override string Title => TITLE;

    private const float TOP = 20f;
    private const float TRAIN_Z = 2.5f;

    protected override List<Route> Draw(BoardSketch sketch, Random random, int variant)
    {
        var colours = PickColours(random, 3);
        var routes = new List<Route>();
        float flip = random.Next(2) == 0 ? 1f : -1f;
        void Up(string colour, BoardSketch.Track track, float x) =>
            routes.Add(new Route { Colour = colour, Tracks = [track], TrainAt = Sampled(track).DistanceOf(x, TRAIN_Z) });
        switch (variant % 3)
        {
            case 0:
                {
                    // Two tracks come in from the sides, one from the foot; each bends up at its own column.
                    float[] columns = [.. new[] { -4.6f, 0f, 4.6f }.OrderBy(_ => random.Next())];
                    float[] rows = [-8.5f + (float)random.NextDouble(), -4f + (float)random.NextDouble()];
                    float r = 2.6f + (float)random.NextDouble() * 0.8f;
                    for (int i = 0; i < 2; i++)
                    {
                        float side = (i == 0 ? -1f : 1f) * flip;
                        float x = columns[i], z = rows[i];
                        // From the edge toward the column, then a quarter turn up it.
                        var t = sketch.Line($"{BoardSketch.Shown(colours[i])}Line", side * 10f, z, x + side * r, z, x, z + r, x, TOP).Arc(1, x + side * r, z + r);
                        Up(colours[i], t, x);
                    }
                    var straight = sketch.Line($"{BoardSketch.Shown(colours[2])}Line", columns[2], -11f, columns[2], TOP);
                    Up(colours[2], straight, columns[2]);
                    break;
                }
            case 1:
                {
                    // Long S-bends from the foot's corners to the far top, crossing in the middle.
                    int n = 2 + random.Next(2);
                    float[] foot = n == 2 ? [-5f, 5f] : [-6f, 0f, 6f];
                    float[] top = n == 2 ? [4f, -4f] : random.Next(2) == 0 ? [1.5f, 6f, -5.5f] : [5.5f, -6f, 0.5f];
                    float bendLow = -6f + (float)random.NextDouble() * 2f;
                    for (int i = 0; i < n; i++)
                    {
                        float a = foot[i] * flip, b = top[i] * flip;
                        float mid = (bendLow + TRAIN_Z - 3f) / 2f;
                        var t = sketch.Line($"{BoardSketch.Shown(colours[i])}Line", a, -11f, a, bendLow, (a + b) / 2f, mid, b, TRAIN_Z - 3f, b, TOP)
                            .Curve(1, a, mid)
                            .Curve(2, b, mid);
                        Up(colours[i], t, b);
                    }
                    break;
                }
            default:
                {
                    // A loop three quarters round a pond, its train at the foot; a straight track cuts
                    // through the loop twice.
                    float cx = 0f, cz = -1f, r = 4.2f;
                    var loop = sketch.Line($"{BoardSketch.Shown(colours[0])}Loop",
                            cx - 1.2f * flip, -11f, cx - 1.2f * flip, cz - r - 1.2f,
                            cx, cz - r,
                            cx + r * flip, cz,
                            cx, cz + r,
                            cx - r * flip, cz,
                            cx - r * flip - 0.01f, cz - 2f,
                            cx - r * flip - 3.5f * flip, cz - 4.5f,
                            cx - r * flip - 3.5f * flip, -28f)
                        .Curve(1, cx - 1.2f * flip, cz - r)
                        .Arc(2, cx, cz).Arc(3, cx, cz).Arc(4, cx, cz)
                        .Curve(6, cx - r * flip, cz - 4.5f);
                    sketch.Scenery("Pond", cx - 0.6f * flip, cz, 20, 0.55f);
                    routes.Add(new Route { Colour = colours[0], Tracks = [loop], TrainAt = Sampled(loop).DistanceOf(cx - (r + 3.5f) * flip, cz - 6.5f) });
                    float sx = cx + 2.2f * flip;
                    var straight = sketch.Line($"{BoardSketch.Shown(colours[1])}Line", sx, -11f, sx, TOP);
                    Up(colours[1], straight, sx);
                    break;
                }
        }
        return routes;
    }

    private static BoardSketch.Track Sampled(BoardSketch.Track t)
    {
        t.Sample();
        return t;
    }
}
