namespace Shunt.Authoring;

/// <summary>
/// Family C, lines that merge and split: two lines share one stretch of track, run in both
/// directions. A carriage from the left foot runs into the stretch, along it and out to the
/// right-hand train; one from the right foot runs in at the other end, back along it and out to
/// the left. Whatever stands on the stretch holds up both. A third line may cross the stretch
/// (variant 1), or the stretch may lie aslant (variant 2).
/// </summary>
internal sealed class MergeAndSplit : BoardFamily
{
    public override char Letter => 'C';

    public const string TITLE = "Lines that merge and split";

    public override string Title => TITLE;

    private const float TOP = 20f;
    private const float FOOT = -9.5f;

    protected override List<Route> Draw(BoardSketch sketch, Random random, int variant)
    {
        var colours = PickColours(random, 3);
        var routes = new List<Route>();
        float flip = random.Next(2) == 0 ? 1f : -1f;
        float z = -2f + (float)random.NextDouble() * 2f;
        float slant = variant % 3 == 2 ? 2.5f * flip : 0f;
        float half = variant % 3 == 1 ? 3.6f : 2.8f;
        float side = half + 2.4f;
        // The stretch from P (left) to Q (right).
        float pz = z - slant, qz = z + slant;
        var shared = sketch.Line("SharedLine", -half, pz, half, qz);
        var leftIn = sketch.Line($"{BoardSketch.Shown(colours[0])}In", -side, FOOT, -side, pz - 3f, -half, pz).Curve(1, -side, pz);
        var rightOut = sketch.Line($"{BoardSketch.Shown(colours[0])}Out", half, qz, side, qz + 3f, side, TOP).Curve(0, side, qz);
        var rightIn = sketch.Line($"{BoardSketch.Shown(colours[1])}In", side, FOOT, side, qz - 3f, half, qz).Curve(1, side, qz);
        var leftOut = sketch.Line($"{BoardSketch.Shown(colours[1])}Out", -half, pz, -side, pz + 3f, -side, TOP).Curve(0, -side, pz);
        leftIn.HeadInto(shared, atTail: true);
        rightIn.HeadInto(shared, atTail: false);
        shared.HeadInto(rightOut, atTail: true);
        shared.TailInto(leftOut, atTail: true);
        rightOut.Sample();
        leftOut.Sample();
        shared.Sample();
        float trainZ = MathF.Max(pz, qz) + 5.5f;
        var a = new Route { Colour = colours[0], Tracks = [leftIn, shared, rightOut], TrainAt = rightOut.DistanceOf(side, trainZ) };
        var b = new Route { Colour = colours[1], Tracks = [rightIn, shared, leftOut], TrainAt = leftOut.DistanceOf(-side, trainZ) };
        // Each way in has a signal spot that guards the whole stretch.
        var mid = shared.At(shared.Length / 2f);
        leftIn.Sample();
        rightIn.Sample();
        a.SignalSpots.Add((leftIn, leftIn.Length - 2.2f, mid.X, mid.Y, shared.Length + 1.4f));
        b.SignalSpots.Add((rightIn, rightIn.Length - 2.2f, mid.X, mid.Y, shared.Length + 1.4f));
        routes.Add(a);
        routes.Add(b);
        if (variant % 3 == 1)
        {
            float x = (float)(random.NextDouble() - 0.5) * 2f;
            var cross = sketch.Line($"{BoardSketch.Shown(colours[2])}Line", x, FOOT, x, TOP);
            cross.Sample();
            routes.Add(new Route { Colour = colours[2], Tracks = [cross], TrainAt = cross.DistanceOf(x, trainZ + 1.5f) });
        }
        return routes;
    }
}
