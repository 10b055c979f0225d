using System.Numerics;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// What a family of boards shares: a drawn shape (its tracks, the routes carriages take along
/// them and the trains at their ends) and the way pieces are laid on it from a seed. Each
/// family draws its own shape in its own file; the pieces go where the shape makes routes meet:
/// carriages queued at a route's start and parked before or on the spots where it crosses or
/// joins another, gates before those spots with their pads on a route that runs over them,
/// signals guarding them, ore heaps on them with the ore carriage in front.
/// </summary>
internal abstract class BoardFamily
{
    /// <summary>How many pieces of each kind a board gets.</summary>
    public sealed record Mix(int MinCarriages, int MaxCarriages, int Gates = 0, int Signals = 0, int Ore = 0, int Variant = -1);

    /// <summary>A way from a buffer stop to a train: the tracks in the order a carriage runs them.</summary>
    protected sealed class Route
    {
        public required string Colour;
        public required List<BoardSketch.Track> Tracks;
        public float TrainAt; // on the last track
        public int Carriages;
        // Signals that guard a stretch the route shares: where the signal stands, the middle of what it guards, how long that is.
        public readonly List<(BoardSketch.Track Track, float Distance, float X, float Z, float Length)> SignalSpots = [];
    }

    /// <summary>The family's letter and name, as the authoring notes list them.</summary>
    public abstract char Letter { get; }

    public abstract string Title { get; }

    /// <summary>Draws the tracks and says which routes run over them; trains are added by <see cref="Build"/>.</summary>
    protected abstract List<Route> Draw(BoardSketch sketch, Random random, int variant);

    public static readonly IReadOnlyList<BoardFamily> All = [new CurvesAndLoops(), new SidingsAndLoops(), new MergeAndSplit()];

    public static BoardFamily? Find(char letter) => All.FirstOrDefault(f => char.ToUpperInvariant(letter) == f.Letter);

    protected static string[] PickColours(Random random, int count) =>
        [.. LevelGenerator.Colours.OrderBy(_ => random.Next()).Take(count)];

    private sealed record Spot(Route Route, BoardSketch.Track Track, float Distance, Vector2 Point, bool Meeting);

    /// <summary>One board of the family: the shape for <paramref name="seed"/>, then its pieces.</summary>
    public JsonObject Build(string name, int seed, Mix mix, int failStep = 10)
    {
        var random = new Random(seed);
        var sketch = new BoardSketch(name) { Scale = 0.86f, Family = Title };
        var routes = Draw(sketch, random, mix.Variant >= 0 ? mix.Variant : random.Next(3));
        foreach (var t in routes.SelectMany(r => r.Tracks).Distinct())
            t.Sample();

        // Where routes meet: crossings of two tracks, and the joints where one runs on into another.
        var meetings = Meetings(routes);
        // A train and the carriages that join it stand clear of every spot where its track meets another.
        foreach (var route in routes)
        {
            var last = route.Tracks[^1];
            foreach (var m in meetings.Where(m => m.Track == last && m.Distance < route.TrainAt + 3f))
                route.TrainAt = MathF.Max(route.TrainAt, m.Distance + 4.2f);
        }
        foreach (var group in routes.GroupBy(r => r.Tracks[^1]))
        {
            float at = group.Max(r => r.TrainAt);
            foreach (var r in group)
                r.TrainAt = at;
        }
        // Trains that face up the board keep their caves in one row: a tunnel's cut plane hides
        // everything past it, a neighbour's cave and hill too.
        var upward = routes.Where(r => r.Tracks[^1].Direction(r.TrainAt).Y > 0.9f).ToList();
        if (upward.Count > 1)
        {
            float row = upward.Max(r => r.Tracks[^1].At(r.TrainAt).Y);
            foreach (var r in upward)
            {
                var last = r.Tracks[^1];
                var at = last.At(r.TrainAt);
                r.TrainAt += row - at.Y;
            }
        }
        var taken = new List<Vector2>();
        bool Free(Vector2 p, float room) => taken.All(q => Vector2.Distance(p, q) >= room);

        int total = random.Next(mix.MinCarriages, mix.MaxCarriages + 1);
        var spots = new List<Spot>();
        foreach (var route in routes)
        {
            var first = route.Tracks[0];
            for (int q = 0; q < 3; q++)
            {
                float d = 1.7f + BoardSketch.CARRIAGE_GAP * q;
                if (d < first.Length - 1.5f && (route.Tracks.Count > 1 || d < route.TrainAt - 4f))
                    spots.Add(new Spot(route, first, d, first.At(d), false));
            }
            foreach (var (track, distance, _) in meetings.Where(m => route.Tracks.Contains(m.Track)))
            {
                if (track == route.Tracks[^1] && distance > route.TrainAt - 3.5f)
                    continue;
                spots.Add(new Spot(route, track, distance, track.At(distance), true));
                float before = distance - 3.0f;
                if (before > 1.2f)
                    spots.Add(new Spot(route, track, before, track.At(before), false));
            }
        }

        // Devices first, on meetings of their own.
        var devicePoints = new List<Vector2>();
        var meetingSpots = spots.Where(s => s.Meeting).OrderBy(_ => random.Next()).ToList();
        int signals = 0, heaps = 0;
        foreach (var (track, distance, x, z, length) in routes.SelectMany(r => r.SignalSpots).OrderBy(_ => random.Next()))
        {
            if (signals >= mix.Signals || random.Next(3) == 0)
                break;
            sketch.Signal($"Signal {signals + 1}", track, distance, x, z, 2.4f, length);
            taken.Add(track.At(distance));
            signals++;
        }
        var oreRoutes = new List<(Route Route, BoardSketch.Track Track, float Distance)>();
        foreach (var s in meetingSpots)
        {
            if (signals >= mix.Signals && heaps >= mix.Ore)
                break;
            if (devicePoints.Any(p => Vector2.Distance(p, s.Point) < 4f))
                continue;
            if (heaps < mix.Ore && (signals >= mix.Signals || random.Next(2) == 0))
            {
                sketch.Heap($"Ore Heap {heaps + 1}", s.Track, s.Distance);
                oreRoutes.Add((s.Route, s.Track, s.Distance));
                heaps++;
            }
            else if (signals < mix.Signals && s.Distance > 3.6f)
            {
                sketch.Signal($"Signal {signals + 1}", s.Track, s.Distance - 3.2f, s.Point.X, s.Point.Y);
                signals++;
            }
            else
                continue;
            devicePoints.Add(s.Point);
            taken.Add(s.Point);
        }

        // Carriages: one per route first, then where the draw puts them.
        var letters = new Dictionary<string, char>();
        string NextLetter(string colour)
        {
            char c = letters.GetValueOrDefault(colour, 'A');
            letters[colour] = (char)(c + 1);
            return c.ToString();
        }
        var perRoute = routes.ToDictionary(r => r, _ => new List<(BoardSketch.Track Track, float Distance)>());
        var order = spots.OrderBy(_ => random.Next()).ToList();
        int placed = 0;
        foreach (var pass in new[] { 0, 1 })
        {
            foreach (var s in order)
            {
                if (placed >= total)
                    break;
                if (pass == 0 && perRoute[s.Route].Count > 0)
                    continue;
                if (!Free(s.Point, 2.9f) || devicePoints.Any(p => Vector2.Distance(p, s.Point) < 2.2f))
                    continue;
                perRoute[s.Route].Add((s.Track, s.Distance));
                taken.Add(s.Point);
                placed++;
            }
        }
        foreach (var route in routes)
        {
            var list = perRoute[route];
            route.Carriages = list.Count;
            // Front to back along the route: A leads.
            var ordered = list.OrderByDescending(c => route.Tracks.IndexOf(c.Track) * 1000f + c.Distance).ToList();
            var ore = oreRoutes.FirstOrDefault(o => o.Route == route);
            int oreIndex = -1;
            if (ore.Route is not null)
            {
                float heapKey = route.Tracks.IndexOf(ore.Track) * 1000f + ore.Distance;
                oreIndex = ordered.FindIndex(c => route.Tracks.IndexOf(c.Track) * 1000f + c.Distance < heapKey);
            }
            for (int i = 0; i < ordered.Count; i++)
            {
                if (i == oreIndex)
                    sketch.OreCarriage(ordered[i].Track, route.Colour, ordered[i].Distance, suffix: oreIndex >= 0 && oreRoutes.Count(o => o.Route.Colour == route.Colour) > 1 ? $" {route.Tracks[0].Name}" : "");
                else
                    sketch.Carriage(ordered[i].Track, route.Colour, NextLetter(route.Colour), ordered[i].Distance);
            }
        }
        foreach (var route in routes.GroupBy(r => r.Tracks[^1]).Select(g => g.First()))
            sketch.Train(route.Tracks[^1], route.Colour, route.TrainAt);

        // Gates before a meeting (or the train) with their pads on another route's way.
        var gateColours = LevelGenerator.Colours.OrderBy(_ => random.Next()).ToList();
        for (int g = 0; g < mix.Gates; g++)
        {
            var withCarriages = routes.Where(r => r.Carriages > 0).ToList();
            var route = withCarriages[random.Next(withCarriages.Count)];
            var last = route.Tracks[^1];
            var gateSpots = spots.Where(s => s.Route == route && !s.Meeting && Free(s.Point, 1.8f)).Select(s => (s.Track, s.Distance + 1.6f)).ToList();
            gateSpots.Add((last, route.TrainAt - 2.2f));
            var (gateTrack, gateDistance) = gateSpots[random.Next(gateSpots.Count)];
            var gatePoint = gateTrack.At(gateDistance);
            if (!Free(gatePoint, 1.6f))
                (gateTrack, gateDistance) = (last, route.TrainAt - 2.2f);
            string colour = gateColours[g];
            bool open = random.Next(3) == 0;
            if (g == 0)
                sketch.Gate(gateTrack, colour, gateDistance, open);
            else
                sketch.Gate(gateTrack, colour, (g + 1).ToString(), gateDistance, open);
            taken.Add(gateTrack.At(gateDistance));
            // The pad where a carriage will run over it: on a route with carriages, past its last one.
            var padRoutes = withCarriages.Where(r => r != route || withCarriages.Count == 1).ToList();
            var padRoute = padRoutes[random.Next(padRoutes.Count)];
            var padTrack = padRoute.Tracks[random.Next(padRoute.Tracks.Count)];
            float limit = padTrack == padRoute.Tracks[^1] ? padRoute.TrainAt - 3f : padTrack.Length - 1f;
            for (int tries = 0; tries < 20; tries++)
            {
                float d = 1f + (float)random.NextDouble() * MathF.Max(0.5f, limit - 1f);
                var p = padTrack.At(d);
                if (!Free(p, 1.8f))
                    continue;
                sketch.Pad(padTrack, colour, d, g == 0 ? "" : $" {g + 1}");
                taken.Add(p);
                break;
            }
        }
        sketch.Dress(seed);
        return sketch.Write(failStep);
    }

    // Spots where two tracks cross (not at a joint the routes share), as a distance on each.
    private static List<(BoardSketch.Track Track, float Distance, Vector2 Point)> Meetings(List<Route> routes)
    {
        var tracks = routes.SelectMany(r => r.Tracks).Distinct().ToList();
        var result = new List<(BoardSketch.Track, float, Vector2)>();
        for (int i = 0; i < tracks.Count; i++)
        {
            for (int j = i + 1; j < tracks.Count; j++)
            {
                var a = tracks[i];
                var b = tracks[j];
                var found = new List<Vector2>();
                for (int x = 0; x < a.Samples.Count; x += 2)
                {
                    for (int y = 0; y < b.Samples.Count; y += 2)
                    {
                        var p = a.Samples[x];
                        if (Vector2.Distance(p, b.Samples[y]) > 0.25f)
                            continue;
                        // A joint: the tracks meet end to end.
                        if (Vector2.Distance(p, a.Points[0]) < 2f || Vector2.Distance(p, a.Points[^1]) < 2f
                            || Vector2.Distance(p, b.Points[0]) < 2f || Vector2.Distance(p, b.Points[^1]) < 2f)
                            continue;
                        if (found.Any(f => Vector2.Distance(f, p) < 2f))
                            continue;
                        found.Add(p);
                        result.Add((a, a.SampleDistance[x], p));
                        result.Add((b, b.SampleDistance[y], p));
                    }
                }
            }
        }
        // Joints where two tracks run on into a third: the merge is a meeting too.
        foreach (var t in tracks)
        {
            var feeders = tracks.Where(o => o.Head?.Path == t && o.Head.Value.AtTail).ToList();
            if (feeders.Count >= 2)
            {
                float d = MathF.Min(2.2f, t.Length * 0.5f);
                result.Add((t, d, t.At(d)));
            }
        }
        return result;
    }
}
