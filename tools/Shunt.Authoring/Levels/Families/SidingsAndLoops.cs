namespace Shunt.Authoring;

/// <summary>
/// Family B, sidings and passing loops: main lines up the board, each fed partway up by a
/// siding that joins it through a link, so the main's own carriages and the siding's take turns
/// at the joint. A siding runs beside its main (variant 0), starts on the far side of the other
/// main and crosses it on its way in (variant 1), or a main takes two sidings, one above the
/// other, like the rungs of a ladder (variant 2).
/// </summary>
internal sealed class SidingsAndLoops : BoardFamily
{
    public override char Letter => 'B';

    public const string TITLE = "Sidings and passing loops";

    public override string Title => TITLE;

    private const float TOP = 20f;
    private const float TRAIN_Z = 3.2f;
    private const float FOOT = -11f;

    protected override List<Route> Draw(BoardSketch sketch, Random random, int variant)
    {
        var colours = PickColours(random, 3);
        var routes = new List<Route>();
        float flip = random.Next(2) == 0 ? 1f : -1f;
        switch (variant % 3)
        {
            case 0:
                {
                    // Two mains, each with a passing siding on its outer side, joining at different heights.
                    float[] mains = [-2.8f * flip, 2.8f * flip];
                    float[] joins = [-3.5f + (float)random.NextDouble() * 2f, -0.5f + (float)random.NextDouble() * 2f];
                    if (random.Next(2) == 0)
                        (joins[0], joins[1]) = (joins[1], joins[0]);
                    for (int i = 0; i < 2; i++)
                    {
                        float outward = i == 0 ? -flip : flip;
                        Join(sketch, routes, colours[i], mains[i], mains[i] + outward * 3f, joins[i], FOOT + 1f, "");
                    }
                    break;
                }
            case 1:
                {
                    // The siding of the first main starts beyond the second and crosses it.
                    float a = -3.2f * flip, b = 2.4f * flip;
                    Join(sketch, routes, colours[0], a, b + 3f * flip, -0.5f + (float)random.NextDouble() * 1.5f, FOOT + 0.5f, "", crossing: true);
                    var straight = sketch.Line($"{BoardSketch.Shown(colours[1])}Line", b, FOOT, b, TOP);
                    straight.Sample();
                    routes.Add(new Route { Colour = colours[1], Tracks = [straight], TrainAt = straight.DistanceOf(b, TRAIN_Z) });
                    break;
                }
            default:
                {
                    // A ladder: a main with a siding each side, joining one above the other, and a
                    // plain line beside it.
                    float m = -1.8f * flip;
                    float low = -5.5f + (float)random.NextDouble(), high = -0.5f + (float)random.NextDouble();
                    var lower = sketch.Line($"{BoardSketch.Shown(colours[0])}Main", m, FOOT, m, low);
                    var middle = sketch.Line($"{BoardSketch.Shown(colours[0])}Middle", m, low, m, high);
                    var upper = sketch.Line($"{BoardSketch.Shown(colours[0])}Upper", m, high, m, TOP);
                    lower.HeadInto(middle);
                    middle.HeadInto(upper);
                    middle.TailInto(lower, atTail: false);
                    upper.TailInto(middle, atTail: false);
                    var first = Siding(sketch, $"{BoardSketch.Shown(colours[0])}SidingA", m - 3f * flip, m, low, FOOT + 0.5f);
                    var second = Siding(sketch, $"{BoardSketch.Shown(colours[0])}SidingB", m + 3f * flip, m, high, FOOT + 3.5f);
                    first.HeadInto(middle);
                    second.HeadInto(upper);
                    upper.Sample();
                    float train = upper.DistanceOf(m, TRAIN_Z);
                    routes.Add(new Route { Colour = colours[0], Tracks = [lower, middle, upper], TrainAt = train });
                    routes.Add(new Route { Colour = colours[0], Tracks = [first, middle, upper], TrainAt = train });
                    routes.Add(new Route { Colour = colours[0], Tracks = [second, upper], TrainAt = train });
                    float x = m + 7f * flip;
                    var line = sketch.Line($"{BoardSketch.Shown(colours[1])}Line", x, FOOT, x, -2f, m + 3f * flip, 6f, m + 3f * flip, TOP)
                        .Curve(1, x, 4f);
                    line.Sample();
                    routes.Add(new Route { Colour = colours[1], Tracks = [line], TrainAt = line.DistanceOf(m + 3f * flip, TRAIN_Z + 4f) });
                    break;
                }
        }
        return routes;
    }

    // A main split at the joint, and a siding that bends in to it from beside.
    private static void Join(BoardSketch sketch, List<Route> routes, string colour, float x, float sidingX, float joinZ, float sidingFoot, string suffix, bool crossing = false)
    {
        string shown = BoardSketch.Shown(colour);
        var lower = sketch.Line($"{shown}Main{suffix}", x, FOOT, x, joinZ);
        var upper = sketch.Line($"{shown}Upper{suffix}", x, joinZ, x, TOP);
        var siding = Siding(sketch, $"{shown}Siding{suffix}", sidingX, x, joinZ, sidingFoot, crossing ? 9f : 5f);
        lower.HeadInto(upper);
        siding.HeadInto(upper);
        // Carriages never back out of the joint; the link only spares it a buffer stop.
        upper.TailInto(lower, atTail: false);
        upper.Sample();
        lower.Sample();
        siding.Sample();
        float train = upper.DistanceOf(x, TRAIN_Z);
        var main = new Route { Colour = colour, Tracks = [lower, upper], TrainAt = train };
        var side = new Route { Colour = colour, Tracks = [siding, upper], TrainAt = train };
        // Signals before the joint guard the first stretch past it, where the two ways meet.
        var guard = upper.At(1.6f);
        main.SignalSpots.Add((lower, lower.Length - 1.9f, guard.X, guard.Y, 3.6f));
        side.SignalSpots.Add((siding, siding.Length - 1.9f, guard.X, guard.Y, 3.6f));
        routes.Add(main);
        routes.Add(side);
    }

    private static BoardSketch.Track Siding(BoardSketch sketch, string name, float x, float mainX, float joinZ, float foot, float bend = 5f)
    {
        float start = joinZ - bend;
        return sketch.Line(name, x, foot, x, start, (x + mainX) / 2f, joinZ - bend / 2f, mainX, joinZ)
            .Curve(1, x, joinZ - bend * 0.64f)
            .Curve(2, mainX, joinZ - bend * 0.36f);
    }
}
