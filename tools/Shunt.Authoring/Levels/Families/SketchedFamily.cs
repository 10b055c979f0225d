using System.Numerics;
using System.Text.Json.Nodes;
using static Shunt.Authoring.ScreenSketch;

namespace Shunt.Authoring;

/// <summary>
/// A family of boards that look alike at a glance and differ per seed: each family lays its own
/// tracks, and this base puts carriages, gates with their pads, signals and ore heaps on them
/// where they make lines wait for each other (on and just before crossings and joins). Nothing
/// here knows whether a board can be won; the solver decides which seeds are kept.
/// </summary>
internal abstract class SketchedFamily
{
    /// <summary>How many of each piece a board gets; carriages are drawn from the range.</summary>
    public sealed record Mix(int MinCarriages, int MaxCarriages, int Gates, int Signals, int Ore);

    /// <summary>The families by the name `generate --family` takes.</summary>
    public static readonly IReadOnlyDictionary<string, Func<int, SketchedFamily>> All = new Dictionary<string, Func<int, SketchedFamily>>
    {
        ["sides"] = seed => new SidesFamily(seed),
        ["caves"] = seed => new CaveLinesFamily(seed),
        ["yard"] = seed => new LadderYardFamily(seed),
        ["radial"] = seed => new RadialFamily(seed),
    };

    protected readonly Random Random;
    protected readonly ScreenSketch Sketch = new();

    protected SketchedFamily(int seed) => Random = new Random(seed);

    /// <summary>The family's name as levels carry it (`LevelInfo.family`).</summary>
    public abstract string Name { get; }

    /// <summary>Lays the family's tracks for this seed, each lane ending at a train.</summary>
    protected abstract void Lay(Mix mix);

    public JsonObject Build(string name, Mix mix)
    {
        Lay(mix);
        Dress(mix);
        return Sketch.Write(name, Name);
    }

    protected int[] PickColours(int count) =>
        Enumerable.Range(0, Colours.Length).OrderBy(_ => Random.Next()).Take(count).ToArray();

    /// <summary>The colour of the train a carriage on <paramref name="track"/> drives to, through the links.</summary>
    protected static int Destination(Track track)
    {
        var t = track;
        for (int guard = 0; t.TrainColour < 0 && t.HeadTo is not null && guard < 32; guard++)
            t = t.HeadTo;
        return t.TrainColour;
    }

    // A carriage keeps clear of its train and of a track's very end.
    private const float FIRST_SPOT = 1.7f;
    private const float CLEAR_OF_TRAIN = 4.2f;

    /// <summary>Spots on the tracks a family would park a carriage: on crossings and joins, and queued from each tail.</summary>
    protected virtual List<(Track Track, float Distance, bool Crossing)> Spots()
    {
        var spots = new List<(Track, float, bool)>();
        var tracks = Sketch.Tracks;
        foreach (var t in tracks)
        {
            float limit = t.TrainColour >= 0 ? t.Length - CLEAR_OF_TRAIN : t.Length - 1.6f;
            foreach (var other in tracks)
            {
                if (other == t)
                    continue;
                foreach (var (along, _, _) in Crossings(t, other))
                {
                    if (along > t.Start + FIRST_SPOT + (t.Start > 0 ? 1.7f : 0) && along < limit)
                        spots.Add((t, along, true));
                }
            }
            // Out of a tunnel, the first carriage stands clear of the cave's hill.
            for (float d = t.Start > 0 ? t.Start + 3.4f : t.TailFrom is null ? FIRST_SPOT : 1.6f; d < limit; d += CARRIAGE_SPACING)
                spots.Add((t, d, false));
        }
        return spots;
    }

    /// <summary>Crossings of <paramref name="track"/> with every other track, along it.</summary>
    protected List<(float Along, Vector2 Point)> CrossingsOf(Track track)
    {
        var list = new List<(float, Vector2)>();
        foreach (var other in Sketch.Tracks)
        {
            if (other == track)
                continue;
            foreach (var (along, _, p) in Crossings(track, other))
                list.Add((along, p));
        }
        return list.OrderBy(c => c.Item1).ToList();
    }

    /// <summary>Carriages, then ore, signals and gates with pads, where the draw puts them.</summary>
    protected virtual void Dress(Mix mix)
    {
        var tracks = Sketch.Tracks;
        int total = Random.Next(mix.MinCarriages, mix.MaxCarriages + 1);
        var spots = Spots().OrderBy(_ => Random.Next()).ToList();
        // Crossings first for a share of the carriages: a carriage parked on a crossing is what makes lines wait.
        spots = spots.OrderBy(s => s.Crossing ? Random.NextDouble() * 0.8 : Random.NextDouble()).ToList();
        var lanes = tracks.Where(t => t.TrainColour >= 0).ToList();
        int placed = mix.Ore;
        foreach (var lane in lanes.OrderBy(_ => Random.Next()))
        {
            // Every train gets at least one carriage, on its lane or on a way that leads to it.
            if (placed >= total)
                break;
            var mine = spots.Where(s => Destination(s.Track) == lane.TrainColour && !Sketch.Taken(s.Track, s.Distance)).ToList();
            if (mine.Count == 0 || tracks.Any(t => Destination(t) == lane.TrainColour && Sketch.CarriagesOn(t).Any()))
                continue;
            var spot = mine[0];
            Sketch.Carriage(lane.TrainColour, spot.Track, spot.Distance);
            placed++;
        }
        foreach (var spot in spots)
        {
            if (placed >= total)
                break;
            if (Sketch.Taken(spot.Track, spot.Distance))
                continue;
            Sketch.Carriage(Destination(spot.Track), spot.Track, spot.Distance);
            placed++;
        }

        // Ore: a heap on a crossing with its carriage somewhere behind it on the same way.
        for (int o = 0; o < mix.Ore; o++)
        {
            var options = tracks.SelectMany(t => tracks.Where(o => o != t).SelectMany(o => Crossings(t, o).Select(c => (Track: t, Other: o, c.AlongA, c.AlongB))))
                .Where(c => !Sketch.Taken(c.Track, c.AlongA, 2.2f) && (Comes(c.Other, c.AlongB) || Random.Next(3) == 0))
                .Select(c => (c.Track, Along: c.AlongA)).ToList();
            if (options.Count == 0)
                break;
            var (track, along) = options[Random.Next(options.Count)];
            var behind = spots.Where(s => s.Track == track && s.Distance < along - 3.2f && !Sketch.Taken(s.Track, s.Distance)).ToList();
            if (behind.Count == 0)
                continue;
            var spot = behind[Random.Next(behind.Count)];
            Sketch.Heap(track, along);
            Sketch.Carriage(Destination(track), spot.Track, spot.Distance, ore: true);
        }
        for (int s = 0; s < mix.Signals; s++)
        {
            // Before a crossing, guarding it; far enough back that a carriage is wholly past the
            // signal before it reaches the guarded stretch.
            var options = new List<(Track Track, float At, Vector2 Guard, bool Comes)>();
            foreach (var t in tracks)
            {
                foreach (var (along, p) in CrossingsOf(t))
                {
                    float at = along - 4.3f;
                    if (at > t.Start + (t.Start > 0 ? 2.6f : 1.0f) && !Sketch.Taken(t, at, 1.6f))
                        options.Add((t, at, p, Comes(t, at)));
                }
            }
            if (options.Count == 0)
                break;
            // Best where a carriage stands on the guarded crossing: the signal's lane then waits
            // for it to leave.
            var held = options.Where(o => o.Comes && Sketch.Tracks.Any(t => Sketch.CarriagesOn(t).Any(d => Vector2.Distance(Sketch.PointAt(t, d), o.Guard) < 1.2f))).ToList();
            var coming = held.Count > 0 ? held : options.Where(o => o.Comes).ToList();
            var pick = coming.Count > 0 ? coming[Random.Next(coming.Count)] : options[Random.Next(options.Count)];
            if (!pick.Comes)
            {
                // A signal nothing drives up to is decoration: a carriage waits behind it.
                var behind = spots.Where(p => p.Track == pick.Track && p.Distance < pick.At - 2.0f && !Sketch.Taken(p.Track, p.Distance)).ToList();
                if (behind.Count == 0)
                    continue;
                Sketch.Carriage(Destination(pick.Track), pick.Track, behind[Random.Next(behind.Count)].Distance);
            }
            Sketch.Signal(pick.Track, pick.At, pick.Guard);
        }

        var gateColours = PickColours(Colours.Length);
        for (int g = 0; g < mix.Gates; g++)
        {
            int colour = gateColours[g];
            // The gate between a lane's last crossing and its train, or just before a crossing.
            var gateOptions = new List<(Track Track, float At)>();
            foreach (var t in tracks)
            {
                var cs = CrossingsOf(t);
                float limit = t.TrainColour >= 0 ? t.Length - 3.0f : t.Length - 1.5f;
                float last = cs.Count > 0 ? cs[^1].Along : 0;
                for (float d = last + 2.2f; d < limit; d += 1.0f)
                    gateOptions.Add((t, d));
                foreach (var (along, _) in cs)
                {
                    if (along - 2.2f > t.Start + (t.Start > 0 ? 2.6f : 1.0f))
                        gateOptions.Add((t, along - 2.2f));
                }
            }
            gateOptions = gateOptions.Where(o => !Sketch.Taken(o.Track, o.At, 1.8f) && Comes(o.Track, o.At)).ToList();
            if (gateOptions.Count == 0)
                break;
            var gate = gateOptions[Random.Next(gateOptions.Count)];
            // The pad on another way mostly, where some carriage will drive over it.
            var padOptions = new List<(Track Track, float At)>();
            foreach (var t in tracks)
            {
                if (!Sketch.CarriagesOn(t).Any() && !tracks.Any(o => o.HeadTo == t && Sketch.CarriagesOn(o).Any()))
                    continue;
                float limit = t.TrainColour >= 0 ? t.Length - 3.0f : t.Length - 1.0f;
                for (float d = t.Start + (t.Start > 0 ? 2.6f : 1.0f); d < limit; d += 0.7f)
                {
                    if (t == gate.Track && d > gate.At - 1.5f)
                        break;
                    if (!Sketch.Taken(t, d, 1.7f) && Comes(t, d) && (t != gate.Track || Random.Next(4) == 0))
                        padOptions.Add((t, d));
                }
            }
            if (padOptions.Count == 0)
                continue;
            var pad = padOptions[Random.Next(padOptions.Count)];
            Sketch.Gate(colour, gate.Track, gate.At, open: Random.Next(4) == 0);
            Sketch.Pad(colour, pad.Track, pad.At);
        }
    }

    /// <summary>Whether some carriage will come past <paramref name="distance"/> on <paramref name="track"/>: one stands behind it there or on a way leading in.</summary>
    protected bool Comes(Track track, float distance)
    {
        if (Sketch.CarriagesOn(track).Any(d => d < distance - 1.0f))
            return true;
        return Sketch.Tracks.Any(t => t.HeadTo == track && Comes(t, t.Length + 10f));
    }

    protected float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    protected static Vector2 V(float x, float y) => new(x, y);
}
