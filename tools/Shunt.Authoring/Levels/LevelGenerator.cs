using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// Proposes level layouts from a seed and a mix of mechanics: straight lanes running up the
/// screen to one train each, plaited in bands where neighbouring lanes cross, with carriages
/// queued at the foot, parked on crossings and between bands, and gates, pads, signals and ore
/// heaps put where they make lanes wait for each other. Nothing here knows whether a layout can
/// be won; the solver decides which candidates are kept.
/// </summary>
internal sealed class LevelGenerator
{
    /// <summary>What a candidate holds. Ranges are drawn from per seed.</summary>
    /// <remarks>
    /// `Down` lanes run the other way: their trains wait at the foot of the board, their caves
    /// below them, and their carriages queue at the top, so trains stand on two sides and lanes
    /// going up cross lanes coming down.
    /// `Sidings` outer lanes (1 or 2) start in a yard instead: two sidings, one straight below the
    /// lane and one from the board's edge, join it through links at its foot, each with a signal
    /// that holds its carriage while the joined stretch is taken.
    /// </remarks>
    public sealed record Mix(int MinLanes, int MaxLanes, int Bands, int MinCarriages, int MaxCarriages, int Gates, int Signals, int Ore, int Down = 0, int Sidings = 0);

    public static readonly string[] Colours = ["Orange", "SkyBlue", "Green", "Yellow", "Blue", "Vermillion", "Purple"];
    public static readonly string[] ShownColours = ["Orange", "Sky", "Green", "Yellow", "Blue", "Red", "Purple"];

    // The camera's heading: lanes run straight up the screen and side by side across it.
    private const float HEADING_DEGREES = -36.5f;
    private static readonly Vector3 s_up = new(MathF.Sin(HEADING_DEGREES * MathF.PI / 180f), 0, MathF.Cos(HEADING_DEGREES * MathF.PI / 180f));
    private static readonly Vector3 s_right = new(s_up.Z, 0, -s_up.X);

    private const float LANE_SPACING = 3.6f;
    private const float BAND_LENGTH = 6.4f;
    private const float CURVE_PULL = 0.36f;
    private const float GAP_LENGTH = 3.6f;
    // Carriages in a queue stand nose to tail, so the one behind is refused rather than creeping.
    private const float QUEUE_SPACING = 2.9f;
    private const float FIRST_SPOT = 1.7f;
    private const float CREEP_PER_CARRIAGE = 2.5f;
    private const float TUNNEL_LENGTH = 12f;
    // A yard's siding from the edge runs this far out from its lane and bends in over the merge.
    private const float SPUR_OFFSET = 2.7f;
    private const float MERGE_LENGTH = 5f;
    // A cave at the foot stands this much further from its train than one at the top: the camera
    // looks over its hill at the train, which the hill would otherwise half hide.
    private const float FOOT_CAVE_GAP = 1.2f;

    private sealed class Lane
    {
        public int Colour;
        public string? Name; // a siding's own name; a lane is named by its colour
        public Lane? Feeds; // a siding's head runs on into this lane's tail
        public Lane? TailFrom; // the lane's tail joins this siding's head (no buffer stop there)
        public bool Down; // runs down the screen: its tail at the top, its train at the foot
        public float Dir => Down ? -1f : 1f;
        public readonly List<float> Slots = []; // lateral slot index at the foot and after each band
        public readonly List<Vector2> Points = []; // (v, u)
        public readonly List<(int Segment, Vector2 Control)> Curves = [];
        public readonly List<float> SegmentStart = []; // distance of each point
        public readonly List<(string Prefab, string Name, float Distance, JsonObject? Extra)> Pieces = [];
        public int Carriages;
    }

    private readonly Random _random;
    private readonly Mix _mix;

    public LevelGenerator(int seed, Mix mix)
    {
        _random = new Random(seed);
        _mix = mix;
    }

    /// <summary>One candidate level, as the prefab JSON a person would write (poses left to `place`).</summary>
    public JsonObject Generate(string name)
    {
        int laneCount = _random.Next(_mix.MinLanes, _mix.MaxLanes + 1);
        int bands = _mix.Bands;
        var colours = Enumerable.Range(0, Colours.Length).OrderBy(_ => _random.Next()).Take(laneCount).ToArray();
        var lanes = new Lane[laneCount];
        var slotOf = new int[laneCount];
        for (int i = 0; i < laneCount; i++)
        {
            lanes[i] = new Lane { Colour = colours[i] };
            slotOf[i] = i;
        }
        if (_mix.Down > 0)
        {
            // Alternate where the draw allows, so lanes going up lie beside lanes coming down.
            int first = _random.Next(2);
            int down = 0;
            for (int i = first; i < laneCount && down < _mix.Down; i += 2, down++)
                lanes[i].Down = true;
            for (int i = 1 - first; i < laneCount && down < _mix.Down; i += 2, down++)
                lanes[i].Down = true;
        }

        int queueDepth = Math.Min(bands >= 2 ? 2 : 3, Math.Max(1, (_mix.MaxCarriages + laneCount - 1) / laneCount));
        float footEnd = FIRST_SPOT + QUEUE_SPACING * (queueDepth - 1) + 2.4f;
        float u = footEnd;
        var laneAt = new int[laneCount];
        for (int i = 0; i < laneCount; i++)
        {
            laneAt[i] = i;
            lanes[i].Points.Add(new Vector2(Slot(i, laneCount), 0));
            lanes[i].Points.Add(new Vector2(Slot(i, laneCount), u));
        }
        // Crossing spots: (band, lane a, lane b, u of the crossing).
        var crossings = new List<(int Band, int A, int B, float U)>();
        var gaps = new List<float>();
        for (int b = 0; b < bands; b++)
        {
            var swaps = PickSwaps(laneCount);
            var crossing = new bool[laneCount];
            foreach (int s in swaps)
            {
                int a = laneAt[s], c = laneAt[s + 1];
                crossing[a] = crossing[c] = true;
                crossings.Add((b, a, c, u + BAND_LENGTH * 0.5f));
                laneAt[s] = c;
                laneAt[s + 1] = a;
                slotOf[a] = s + 1;
                slotOf[c] = s;
            }
            for (int i = 0; i < laneCount; i++)
            {
                var lane = lanes[i];
                float from = lane.Points[^1].X, to = Slot(slotOf[i], laneCount);
                if (crossing[i])
                {
                    var mid = new Vector2((from + to) * 0.5f, u + BAND_LENGTH * 0.5f);
                    lane.Curves.Add((lane.Points.Count - 1, new Vector2(from, u + BAND_LENGTH * CURVE_PULL)));
                    lane.Points.Add(mid);
                    lane.Curves.Add((lane.Points.Count - 1, new Vector2(to, u + BAND_LENGTH * (1 - CURVE_PULL))));
                }
                lane.Points.Add(new Vector2(to, u + BAND_LENGTH));
            }
            u += BAND_LENGTH;
            if (b < bands - 1)
            {
                gaps.Add(u + GAP_LENGTH * 0.5f);
                u += GAP_LENGTH;
                foreach (var lane in lanes)
                    lane.Points.Add(new Vector2(lane.Points[^1].X, u));
            }
        }
        float topStart = u;
        // A lane coming down is a lane going up turned end for end: its queue at the top, its
        // train and cave at the foot, at the heights of the other lanes' mirrored about the bands.
        float tailTop = topStart + footEnd;
        float At(Lane lane, float up) => lane.Down ? tailTop - up : up;

        // Carriages: every lane gets one, the rest go where the draw puts them.
        int total = Math.Max(laneCount, _random.Next(_mix.MinCarriages, _mix.MaxCarriages + 1));
        var spotsTaken = new HashSet<(int Lane, float U)>();
        var crossingTaken = new HashSet<int>();
        // Signals and heaps want crossings of their own, so no carriage is parked on them.
        var reserved = new List<int>();
        for (int r = 0; r < _mix.Signals + _mix.Ore; r++)
        {
            int c = PickFree(crossings.Count, crossingTaken);
            if (c >= 0)
                reserved.Add(c);
        }
        var queueCount = new int[laneCount];
        var parked = new List<(int Lane, float U)>();
        for (int n = 0; n < total; n++)
        {
            int laneIndex = n < laneCount ? n : _random.Next(laneCount);
            double roll = _random.NextDouble();
            if (roll < 0.4 && crossings.Count > 0)
            {
                int c = _random.Next(crossings.Count);
                var x = crossings[c];
                if (!crossingTaken.Contains(c) && (x.A == laneIndex || x.B == laneIndex || n >= laneCount))
                {
                    int on = x.A == laneIndex || x.B == laneIndex ? laneIndex : (_random.Next(2) == 0 ? x.A : x.B);
                    crossingTaken.Add(c);
                    parked.Add((on, x.U));
                    continue;
                }
            }
            if (roll < 0.6 && gaps.Count > 0)
            {
                float g = gaps[_random.Next(gaps.Count)];
                if (spotsTaken.Add((laneIndex, g)))
                {
                    parked.Add((laneIndex, g));
                    continue;
                }
            }
            if (queueCount[laneIndex] < queueDepth)
            {
                float q = FIRST_SPOT + QUEUE_SPACING * queueCount[laneIndex]++;
                parked.Add((laneIndex, At(lanes[laneIndex], q)));
            }
        }

        // Lengths so far decide the top: trains in one row, caves in one row past the longest creep.
        foreach (var lane in lanes)
            lane.Carriages = parked.Count(p => lanes[p.Lane] == lane);
        int maxTrain = lanes.Max(l => l.Carriages);
        float gateU = topStart + 1.4f;
        float trainU = topStart + 4.6f;
        // The cave stands just ahead of the train: a train that fills creeps on into its tunnel,
        // which runs far enough for every carriage that joins.
        float caveU = trainU + 2.8f;
        float endU = MathF.Max(caveU + TUNNEL_LENGTH, trainU + CREEP_PER_CARRIAGE * maxTrain + 8f);
        foreach (var lane in lanes)
        {
            lane.Points.Add(new Vector2(lane.Points[^1].X, lane.Down ? tailTop : endU));
            if (lane.Down)
                lane.Points[0] = lane.Points[0] with { Y = tailTop - endU };
        }
        foreach (var lane in lanes)
            Measure(lane);

        // Devices.
        var gateColours = Enumerable.Range(0, Colours.Length).OrderBy(_ => _random.Next()).ToArray();
        var gatedLanes = Enumerable.Range(0, laneCount).OrderBy(_ => _random.Next()).Take(Math.Min(_mix.Gates, laneCount)).ToArray();
        for (int g = 0; g < gatedLanes.Length; g++)
        {
            var lane = lanes[gatedLanes[g]];
            int colour = gateColours[g];
            var open = new JsonObject { ["curIsOpen"] = _random.Next(3) == 0 };
            lane.Pieces.Add(($"Pieces/Gate_{Colours[colour]}", $"{ShownColours[colour]} Gate", DistanceAt(lane, At(lane, gateU)), open));
            // The pad on another lane's foot or gap, or on the gated lane itself below the gate.
            int padLane = laneCount > 1 && _random.Next(4) != 0 ? (gatedLanes[g] + 1 + _random.Next(laneCount - 1)) % laneCount : gatedLanes[g];
            float padU = _random.Next(2) == 0 ? topStart - 0.8f : FIRST_SPOT + QUEUE_SPACING * queueDepth - 0.3f;
            lanes[padLane].Pieces.Add(("Pieces/SwitchPad", $"{ShownColours[colour]} Pad", DistanceAt(lanes[padLane], At(lanes[padLane], padU)), new JsonObject { ["colorIndex"] = colour }));
        }

        int reservedNext = 0;
        // The next reserved crossing, and which of its two lanes the device goes on.
        bool TryTakeCrossing(out (int Band, int A, int B, float U) crossing, out int on)
        {
            crossing = default;
            on = -1;
            if (reservedNext >= reserved.Count)
                return false;
            crossing = crossings[reserved[reservedNext++]];
            on = _random.Next(2) == 0 ? crossing.A : crossing.B;
            return true;
        }
        for (int s = 0; s < _mix.Signals; s++)
        {
            if (!TryTakeCrossing(out var x, out int on))
                break;
            var lane = lanes[on];
            // Just before the band in the lane's direction, guarding the crossing ahead (in the
            // signal's own frame, which turns with a lane coming down).
            float signalU = x.U - lane.Dir * (BAND_LENGTH * 0.5f + 0.25f);
            var laneSlot = PointAtU(lane, signalU);
            var mid = PointAtU(lane, x.U);
            var guard = new Vector3(lane.Dir * (mid.X - laneSlot.X), 0.75f, lane.Dir * (x.U - signalU));
            lane.Pieces.Add(("Pieces/Signal", $"Signal {s + 1}", DistanceAt(lane, signalU), new JsonObject { ["guard"] = Vec(guard) }));
        }

        int oreNumber = 0;
        for (int o = 0; o < _mix.Ore; o++)
        {
            if (!TryTakeCrossing(out var x, out int on))
                break;
            var lane = lanes[on];
            // The ore carriage leads its lane's queue, or waits alone on the gap below the heap.
            var front = parked.Where(p => p.Lane == on && lane.Dir * p.U < lane.Dir * x.U).OrderByDescending(p => lane.Dir * p.U).FirstOrDefault();
            if (front == default)
                front = (on, At(lane, FIRST_SPOT + QUEUE_SPACING * Math.Min(queueCount[on]++, queueDepth - 1)));
            parked.Remove(front);
            parked.Add((on, -front.U)); // a negative spot marks the ore carriage
            lane.Pieces.Add(("Pieces/OreHeap", $"Ore Heap {++oreNumber}", DistanceAt(lane, x.U), null));
        }

        // Name the carriages front to back on each lane.
        foreach (var group in parked.GroupBy(p => p.Lane))
        {
            var lane = lanes[group.Key];
            char letter = 'A';
            foreach (var p in group.OrderByDescending(p => lane.Dir * MathF.Abs(p.U)))
            {
                string colour = Colours[lane.Colour];
                bool ore = p.U < 0;
                string carriage = ore ? $"{ShownColours[lane.Colour]} Ore" : $"{ShownColours[lane.Colour]} {letter++}";
                lane.Pieces.Add(($"Pieces/{(ore ? "OreCarriage" : "Carriage")}_{colour}", carriage, DistanceAt(lane, MathF.Abs(p.U)), null));
            }
        }
        foreach (var lane in lanes)
        {
            lane.Pieces.Add(($"Pieces/Locomotive_{Colours[lane.Colour]}", $"{ShownColours[lane.Colour]} Train", DistanceAt(lane, At(lane, trainU)), null));
            lane.Pieces.Add(("Pieces/Cave", $"{ShownColours[lane.Colour]} Cave", DistanceAt(lane, lane.Down ? At(lane, caveU) - FOOT_CAVE_GAP : caveU), new JsonObject { ["colorIndex"] = lane.Colour }));
        }

        var all = lanes.Concat(AddYards(lanes)).ToArray();
        return Write(name, all, caveU, tailTop);
    }

    // Sidings below the outer lanes that go up: each lane so fed gets one straight below it and
    // one from the edge, merging at its foot, with a signal on each guarding the lane's first
    // stretch and one or two carriages of the lane's colour waiting behind each signal.
    private List<Lane> AddYards(Lane[] lanes)
    {
        var sidings = new List<Lane>();
        if (_mix.Sidings <= 0)
            return sidings;
        var outer = new List<Lane>();
        var left = lanes.MinBy(l => l.Points[0].X)!;
        var right = lanes.MaxBy(l => l.Points[0].X)!;
        foreach (var lane in _random.Next(2) == 0 ? new[] { left, right } : [right, left])
        {
            if (!lane.Down && !outer.Contains(lane) && outer.Count < _mix.Sidings)
                outer.Add(lane);
        }
        int signal = 1 + lanes.Sum(l => l.Pieces.Count(p => p.Prefab == "Pieces/Signal"));
        foreach (var lane in outer)
        {
            float v = lane.Points[0].X;
            float side = v < 0 ? -1f : 1f;
            string shown = ShownColours[lane.Colour];
            int[] depth = [1 + (_random.Next(5) < 2 ? 1 : 0), 1 + (_random.Next(5) < 2 ? 1 : 0)];
            float bottom = -MERGE_LENGTH - FIRST_SPOT - QUEUE_SPACING * (Math.Max(depth[0], depth[1]) - 1) - 1.4f;
            var straight = new Lane { Colour = lane.Colour, Name = $"{shown}Siding", Feeds = lane };
            straight.Points.Add(new Vector2(v, bottom));
            straight.Points.Add(new Vector2(v, 0));
            float edge = v + side * SPUR_OFFSET;
            var spur = new Lane { Colour = lane.Colour, Name = $"{shown}Spur", Feeds = lane };
            spur.Points.Add(new Vector2(edge, bottom));
            spur.Points.Add(new Vector2(edge, -MERGE_LENGTH));
            spur.Curves.Add((1, new Vector2(edge, -MERGE_LENGTH * (1 - CURVE_PULL))));
            spur.Points.Add(new Vector2((edge + v) * 0.5f, -MERGE_LENGTH * 0.5f));
            spur.Curves.Add((2, new Vector2(v, -MERGE_LENGTH * CURVE_PULL)));
            spur.Points.Add(new Vector2(v, 0));
            lane.TailFrom = straight;
            char letter = (char)('A' + lane.Pieces.Count(p => p.Prefab.StartsWith("Pieces/Carriage_", StringComparison.Ordinal)));
            Lane[] pair = [straight, spur];
            for (int k = 0; k < 2; k++)
            {
                var siding = pair[k];
                Measure(siding);
                float signalU = -MERGE_LENGTH - 0.25f;
                var at = PointAtU(siding, signalU);
                // The guard covers the lane's first stretch, where the two sidings' carriages meet.
                var guard = new Vector3(v - at.X, 0.75f, 1.5f - signalU);
                siding.Pieces.Add(("Pieces/Signal", $"Signal {signal++}", DistanceAt(siding, signalU), new JsonObject { ["guard"] = Vec(guard) }));
                for (int q = 0; q < depth[k]; q++)
                {
                    float u = -MERGE_LENGTH - FIRST_SPOT - QUEUE_SPACING * q;
                    siding.Pieces.Add(($"Pieces/Carriage_{Colours[lane.Colour]}", $"{shown} {letter++}", DistanceAt(siding, u), null));
                }
                sidings.Add(siding);
            }
        }
        return sidings;
    }

    private int PickFree(int count, HashSet<int> used)
    {
        var free = Enumerable.Range(0, count).Where(i => !used.Contains(i)).ToList();
        if (free.Count == 0)
            return -1;
        int pick = free[_random.Next(free.Count)];
        used.Add(pick);
        return pick;
    }

    // Disjoint pairs of neighbouring slots, at least one.
    private List<int> PickSwaps(int lanes)
    {
        var swaps = new List<int>();
        for (int s = 0; s + 1 < lanes; s++)
        {
            if (_random.Next(2) == 0)
            {
                swaps.Add(s);
                s++;
            }
        }
        if (swaps.Count == 0 && lanes > 1)
            swaps.Add(_random.Next(lanes - 1));
        return swaps;
    }

    private static float Slot(int slot, int lanes) => (slot - (lanes - 1) * 0.5f) * LANE_SPACING;

    // Distances along the lane at each waypoint, with curves measured finely.
    private static void Measure(Lane lane)
    {
        lane.SegmentStart.Clear();
        float d = 0;
        for (int i = 0; i < lane.Points.Count; i++)
        {
            lane.SegmentStart.Add(d);
            if (i + 1 < lane.Points.Count)
                d += SegmentLength(lane, i);
        }
    }

    private static float SegmentLength(Lane lane, int i)
    {
        var a = lane.Points[i];
        var b = lane.Points[i + 1];
        foreach (var (segment, control) in lane.Curves)
        {
            if (segment != i)
                continue;
            float length = 0;
            var prev = a;
            for (int k = 1; k <= 200; k++)
            {
                float t = k / 200f;
                var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
                length += Vector2.Distance(prev, p);
                prev = p;
            }
            return length;
        }
        return Vector2.Distance(a, b);
    }

    // Spots are asked for by how far up the screen they lie: the segment holding that height,
    // then along it (a curve's midpoint is half its length, by symmetry). Lanes are measured
    // from the foot up whichever way they run.
    private static float DistanceAt(Lane lane, float u)
    {
        for (int i = 0; i + 1 < lane.Points.Count; i++)
        {
            var a = lane.Points[i];
            var b = lane.Points[i + 1];
            if (u < a.Y - 1e-4f || u > b.Y + 1e-4f)
                continue;
            float length = SegmentLength(lane, i);
            float share = b.Y > a.Y ? (u - a.Y) / (b.Y - a.Y) : 0f;
            float fromFoot = lane.SegmentStart[i] + length * share;
            // A lane coming down is written top first, so its distances run from the top.
            return lane.Down ? lane.SegmentStart[^1] - fromFoot : fromFoot;
        }
        throw new InvalidOperationException($"no point of the lane lies {u} up");
    }

    private static Vector2 PointAtU(Lane lane, float u)
    {
        for (int i = 0; i + 1 < lane.Points.Count; i++)
        {
            var a = lane.Points[i];
            var b = lane.Points[i + 1];
            if (u >= a.Y - 1e-4f && u <= b.Y + 1e-4f)
                return Vector2.Lerp(a, b, b.Y > a.Y ? (u - a.Y) / (b.Y - a.Y) : 0f);
        }
        return lane.Points[^1];
    }

    private static Vector3 World(Vector2 vu, float shift) => s_right * vu.X + s_up * (vu.Y - shift);

    private static JsonArray Vec(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    private static double Round(float f) => Math.Round(f, 3);

    private static string LineName(Lane lane) => lane.Name ?? $"{ShownColours[lane.Colour]}Line";

    private static JsonObject Write(string name, Lane[] lanes, float caveU, float tailTop)
    {
        bool twoSided = lanes.Any(l => l.Down);
        bool yard = lanes.Any(l => l.Feeds is not null);
        var children = new JsonArray();
        // The board spans the tracks across with a margin each side: a yard on one side widens it there only.
        float left = lanes.Min(l => l.Points.Min(p => p.X)), right = lanes.Max(l => l.Points.Max(p => p.X));
        float halfWidth = (right - left) * 0.5f + 2.4f;
        float bottom = yard ? lanes.Min(l => l.Points[0].Y) - 1.6f : -1.6f, top = caveU + 2.4f;
        if (twoSided)
        {
            // The foot holds the lower caves' hills; the top holds the buffer stops of lanes coming down.
            bottom = MathF.Min(bottom, tailTop - caveU - FOOT_CAVE_GAP - 2.4f);
            top = MathF.Max(top, tailTop + 1.6f);
        }
        float shift = twoSided || yard ? (bottom + top) * 0.5f : caveU * 0.5f;
        var boardCentre = World(new Vector2(yard ? (left + right) * 0.5f : 0, (bottom + top) * 0.5f), shift);
        children.Add(new JsonObject
        {
            ["prefab"] = "Pieces/Board",
            ["name"] = "Board",
            ["position"] = Vec(boardCentre with { Y = 0 }),
            ["rotation"] = new JsonArray(0, HEADING_DEGREES, 0),
            ["scale"] = new JsonArray(Round(halfWidth * 2), 1, Round(top - bottom)),
        });
        foreach (var lane in lanes)
        {
            string line = LineName(lane);
            var points = new JsonArray();
            for (int i = 0; i < lane.Points.Count; i++)
                points.Add(Vec(World(lane.Points[lane.Down ? lane.Points.Count - 1 - i : i], shift)));
            var curves = new JsonArray();
            foreach (var (segment, control) in lane.Curves)
                curves.Add(new JsonObject { ["m_index"] = lane.Down ? lane.Points.Count - 2 - segment : segment, ["m_point"] = Vec(World(control, shift)) });
            var fields = new JsonObject { ["m_points"] = points };
            if (curves.Count > 0)
                fields["m_bezierDatas"] = curves;
            var components = new JsonArray(new JsonObject { ["type"] = "PathData", ["fields"] = fields });
            if (lane.Feeds is not null || lane.TailFrom is not null)
            {
                var links = new JsonObject();
                if (lane.Feeds is not null)
                    links["headLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = true, ["linkPath"] = new JsonObject { ["ref"] = LineName(lane.Feeds) } });
                if (lane.TailFrom is not null)
                    links["tailLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = false, ["linkPath"] = new JsonObject { ["ref"] = LineName(lane.TailFrom) } });
                components.Add(new JsonObject { ["type"] = "PathLinker", ["fields"] = links });
            }
            children.Add(new JsonObject
            {
                ["prefab"] = "Pieces/Track",
                ["name"] = line,
                ["components"] = components,
            });
        }
        var cuts = new JsonArray();
        foreach (var lane in lanes)
        {
            string line = LineName(lane);
            foreach (var (prefab, pieceName, distance, extra) in lane.Pieces.OrderBy(p => p.Distance))
            {
                string component = prefab switch
                {
                    _ when prefab.StartsWith("Pieces/Carriage_", StringComparison.Ordinal) => "PathSeeker",
                    _ when prefab.StartsWith("Pieces/OreCarriage_", StringComparison.Ordinal) => "PathOreSeeker",
                    _ when prefab.StartsWith("Pieces/Locomotive_", StringComparison.Ordinal) => "PathEnd",
                    _ when prefab.StartsWith("Pieces/Gate_", StringComparison.Ordinal) => "PathObstacle_Switch",
                    "Pieces/SwitchPad" => "PathSwitch",
                    "Pieces/Signal" => "PathSignal",
                    "Pieces/OreHeap" => "PathObstacle_Pickable",
                    "Pieces/Cave" => "PathCave",
                    _ => throw new InvalidOperationException(prefab),
                };
                var fields = new JsonObject
                {
                    ["curPath"] = new JsonObject { ["ref"] = line },
                    ["curDistance"] = Round(distance),
                    ["toHead"] = true,
                };
                var overrides = new JsonArray(new JsonObject { ["path"] = "", ["component"] = component, ["fields"] = fields });
                if (extra is not null)
                {
                    foreach (var (key, value) in extra)
                    {
                        if (key == "guard")
                        {
                            overrides.Add(new JsonObject
                            {
                                ["path"] = "Guard",
                                ["position"] = value!.DeepClone(),
                                ["component"] = "BoxCollider",
                                ["fields"] = new JsonObject { ["size"] = new JsonArray(2.4, 1.5, 2.4) },
                            });
                        }
                        else
                        {
                            fields[key] = value!.DeepClone();
                        }
                    }
                }
                children.Add(new JsonObject { ["prefab"] = prefab, ["name"] = pieceName, ["overrides"] = overrides });
                if (prefab == "Pieces/Cave")
                {
                    var mouth = PointAtU(lane, lane.Down ? tailTop - caveU - FOOT_CAVE_GAP - 2.2f : caveU + 2.2f);
                    cuts.Add(new JsonObject
                    {
                        ["name"] = $"Cut {pieceName}",
                        ["position"] = Vec(World(mouth, shift)),
                        ["rotation"] = new JsonArray(0, lane.Down ? HEADING_DEGREES + 180f : HEADING_DEGREES, 0),
                        ["components"] = new JsonArray(new JsonObject { ["type"] = "PlaneTransport", ["fields"] = new JsonObject { ["validRadius"] = 20 } }),
                    });
                }
            }
        }
        foreach (var cut in cuts)
            children.Add(cut!.DeepClone());
        var info = new JsonObject
        {
            ["cameraMainPos"] = new JsonArray(20, 45, -30),
            ["cameraWinPos"] = new JsonArray(20, 46, -29),
            ["cameraOrthSize"] = 22,
            ["cameraEuler"] = new JsonArray(50, HEADING_DEGREES, 0),
            ["failStep"] = 10,
        };
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelInfo", ["fields"] = info }),
            ["children"] = children,
        };
    }

    public static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
