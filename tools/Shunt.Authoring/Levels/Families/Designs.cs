using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// Boards laid out piece by piece, where a level has one thing to show (a tutorial's first
/// signal, its first ore) and the seeds of a family would only find it by luck.
/// </summary>
internal static class Designs
{
    private static readonly Dictionary<string, Func<string, JsonObject>> s_designs = new()
    {
        ["signal-stretch"] = SignalStretch,
        ["signal-crossings"] = SignalCrossings,
        ["signal-stretch-crossed"] = SignalStretchCrossed,
        ["ore-siding"] = OreSiding,
    };

    public static IEnumerable<string> Names => s_designs.Keys;

    public static JsonObject Build(string design, string name) => s_designs[design](name);

    // Two lines share one stretch, run both ways (the merge-and-split family). A blue carriage
    // stands on the stretch; the red one at its mouth waits behind a signal until the stretch is
    // clear. Without the signal it would run into the blue one head on and neither could go on.
    private static JsonObject SignalStretch(string name)
    {
        var s = new BoardSketch(name) { Scale = 0.92f, Family = MergeAndSplit.TITLE };
        const float z = -1f, half = 2.8f, side = 5.4f, foot = -9.5f, top = 20f;
        var shared = s.Line("SharedLine", -half, z, half, z);
        var redIn = s.Line("RedIn", -side, foot - 2f, -side, z - 3f, -half, z).Curve(1, -side, z);
        var redOut = s.Line("RedOut", half, z, side, z + 3f, side, top).Curve(0, side, z);
        var blueIn = s.Line("BlueIn", side, foot, side, z - 3f, half, z).Curve(1, side, z);
        var blueOut = s.Line("BlueOut", -half, z, -side, z + 3f, -side, top).Curve(0, -side, z);
        redIn.HeadInto(shared, atTail: true);
        blueIn.HeadInto(shared, atTail: false);
        shared.HeadInto(redOut, atTail: true);
        shared.TailInto(blueOut, atTail: true);
        foreach (var t in new[] { shared, redIn, redOut, blueIn, blueOut })
            t.Sample();
        // The signal stands on the straight, clear of the blue line's way out past the joint;
        // its guard spans the whole stretch.
        float signal = redIn.DistanceOf(-side, z - 4.2f);
        s.Signal("Signal 1", redIn, signal, 0f, z * s.Scale, shared.Length + 1.2f, 2.4f);
        s.Carriage(redIn, "Vermillion", "A", signal - 1.45f);
        s.Carriage(redIn, "Vermillion", "B", signal - 1.45f - BoardSketch.CARRIAGE_GAP);
        s.Carriage(shared, "Blue", "A", shared.Length * 0.5f, toHead: false);
        s.Carriage(blueIn, "Blue", "B", 2.2f);
        s.Train(redOut, "Vermillion", redOut.DistanceOf(side, z + 6.5f));
        s.Train(blueOut, "Blue", blueOut.DistanceOf(-side, z + 6.5f));
        s.Scenery("Pond", 0f, -6f, 20f, 1.1f);
        s.Scenery("Station", 0f, z + 1.8f, -90f);
        s.Dress(11);
        return s.Write(5, "LevelInfo_3", "Red A");
    }

    // Curves family: two bends come in from the left edge and cross a straight line on their way
    // to the right. A signal on the upper bend keeps its carriages off the crossing while a sky
    // carriage stands on it; without it they would run into its side and hold it there for good.
    private static JsonObject SignalCrossings(string name)
    {
        var s = new BoardSketch(name) { Scale = 0.82f, Family = CurvesAndLoops.TITLE };
        const float top = 20f, lane = -2.4f;
        var orange = s.Line("OrangeLine", -13.2f, -3f, 0.4f, -3f, 3.4f, 0f, 3.4f, top).Arc(1, 0.4f, 0f);
        var green = s.Line("GreenLine", -9.5f, -7.6f, 4.8f, -7.6f, 8f, -4.4f, 8f, top).Arc(1, 4.8f, -4.4f);
        var sky = s.Line("SkyLine", lane, -13f, lane, top);
        foreach (var t in new[] { orange, green, sky })
            t.Sample();
        float upper = orange.DistanceOf(lane, -3f), lower = green.DistanceOf(lane, -7.6f);
        s.Signal("Signal 1", orange, upper - 4.2f, lane * s.Scale, -3f * s.Scale, 2.4f, 1.6f);
        s.Carriage(orange, "Orange", "A", upper - 5.65f);
        s.Carriage(orange, "Orange", "B", upper - 5.65f - BoardSketch.CARRIAGE_GAP);
        s.Carriage(sky, "SkyBlue", "A", sky.DistanceOf(lane, -3f));
        s.Carriage(sky, "SkyBlue", "B", 1.8f);
        s.Carriage(green, "Green", "A", lower);
        s.Carriage(green, "Green", "B", lower - 3.4f);
        float row = 4.2f;
        s.Train(orange, "Orange", orange.DistanceOf(3.4f, row));
        s.Train(green, "Green", green.DistanceOf(8f, row));
        s.Train(sky, "SkyBlue", sky.DistanceOf(lane, row));
        s.Dress(12);
        return s.Write(7);
    }

    // Merge-and-split family with a line across the shared stretch: the stretch has a signal at
    // each way in, and a carriage parked on the stretch where the crossing line runs over it.
    private static JsonObject SignalStretchCrossed(string name)
    {
        var s = new BoardSketch(name) { Scale = 0.86f, Family = MergeAndSplit.TITLE };
        const float z = -1.5f, half = 3.8f, side = 6.4f, foot = -11f, top = 20f;
        var shared = s.Line("SharedLine", -half, z, half, z);
        var purpleIn = s.Line("PurpleIn", -side, foot, -side, z - 3f, -half, z).Curve(1, -side, z);
        var purpleOut = s.Line("PurpleOut", half, z, side, z + 3f, side, top).Curve(0, side, z);
        var yellowIn = s.Line("YellowIn", side, foot, side, z - 3f, half, z).Curve(1, side, z);
        var yellowOut = s.Line("YellowOut", -half, z, -side, z + 3f, -side, top).Curve(0, -side, z);
        var cross = s.Line("GreenLine", 1.2f, foot, 1.2f, top);
        purpleIn.HeadInto(shared, atTail: true);
        yellowIn.HeadInto(shared, atTail: false);
        shared.HeadInto(purpleOut, atTail: true);
        shared.TailInto(yellowOut, atTail: true);
        foreach (var t in new[] { shared, purpleIn, purpleOut, yellowIn, yellowOut, cross })
            t.Sample();
        float signalP = purpleIn.DistanceOf(-side, z - 4.4f), signalY = yellowIn.DistanceOf(side, z - 4.4f);
        s.Signal("Signal 1", purpleIn, signalP, 0f, z * s.Scale, shared.Length + 1.2f, 2.4f);
        s.Signal("Signal 2", yellowIn, signalY, 0f, z * s.Scale, shared.Length + 1.2f, 2.4f);
        s.Carriage(purpleIn, "Purple", "A", signalP - 1.45f);
        s.Carriage(purpleIn, "Purple", "B", signalP - 1.45f - BoardSketch.CARRIAGE_GAP);
        s.Carriage(yellowIn, "Yellow", "A", signalY - 1.45f);
        s.Carriage(shared, "Yellow", "B", shared.DistanceOf(-1.6f, z), toHead: false);
        s.Carriage(cross, "Green", "A", cross.DistanceOf(1.2f, z - 3.2f));
        s.Carriage(cross, "Green", "B", cross.DistanceOf(1.2f, z - 3.2f) - BoardSketch.CARRIAGE_GAP);
        s.Train(purpleOut, "Purple", purpleOut.DistanceOf(side, z + 7f));
        s.Train(yellowOut, "Yellow", yellowOut.DistanceOf(-side, z + 7f));
        s.Train(cross, "Green", cross.DistanceOf(1.2f, z + 7f));
        s.Scenery("Pond", -1.6f, -7.5f, 0f, 1f);
        s.Dress(13);
        return s.Write(7);
    }

    // Sidings family: a siding joins the blue main just below a heap of ore. Only the ore
    // carriage waiting in the siding can clear the heap; a blue carriage sent first stops at the
    // heap and shuts the siding in behind it.
    private static JsonObject OreSiding(string name)
    {
        var s = new BoardSketch(name) { Scale = 0.9f, Family = SidingsAndLoops.TITLE };
        const float main = -2.2f, siding = -5.4f, join = -2.6f, foot = -11f, top = 20f, red = 3.4f;
        var lower = s.Line("BlueMain", main, foot, main, join);
        var upper = s.Line("BlueUpper", main, join, main, top);
        var side = s.Line("BlueSiding", siding, foot + 2f, siding, join - 5f, (siding + main) / 2f, join - 2.5f, main, join)
            .Curve(1, siding, join - 3.2f)
            .Curve(2, main, join - 1.8f);
        lower.HeadInto(upper);
        side.HeadInto(upper);
        upper.TailInto(lower, atTail: false);
        var redLine = s.Line("RedLine", red, foot, red, top);
        foreach (var t in new[] { lower, upper, side, redLine })
            t.Sample();
        s.Heap("Ore Heap 1", upper, 2.4f);
        s.OreCarriage(side, "Blue", side.Length - 3.6f);
        s.Carriage(lower, "Blue", "A", lower.Length - 4.6f);
        s.Carriage(lower, "Blue", "B", lower.Length - 4.6f - BoardSketch.CARRIAGE_GAP);
        s.Carriage(redLine, "Vermillion", "A", redLine.DistanceOf(red, -2f));
        s.Carriage(redLine, "Vermillion", "B", redLine.DistanceOf(red, -2f) - BoardSketch.CARRIAGE_GAP);
        s.Train(upper, "Blue", upper.DistanceOf(main, 5f));
        s.Train(redLine, "Vermillion", redLine.DistanceOf(red, 5f));
        s.Scenery("Pond", 0.6f, -8.6f, 10f, 0.9f);
        s.Dress(21);
        return s.Write(6, "LevelInfo_21", "Blue Ore");
    }
}
