using System.Numerics;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// A board drawn the way a designer sketches it on the phone's screen: x across to the right,
/// y up the screen, tracks as corner points whose corners are rounded, pieces put on a track by
/// how far along it they stand. It writes the level file a person would write (poses are left
/// to `place`, the camera to the framing). A track whose last corner point holds a train runs on
/// past it into its tunnel, far enough for every carriage of its colour to join.
/// </summary>
internal sealed class ScreenSketch
{
    // The camera's heading: the sketch's "up" is straight up the screen.
    public const float HEADING_DEGREES = -36.5f;
    private static readonly Vector3 s_up = new(MathF.Sin(HEADING_DEGREES * MathF.PI / 180f), 0, MathF.Cos(HEADING_DEGREES * MathF.PI / 180f));
    private static readonly Vector3 s_right = new(s_up.Z, 0, -s_up.X);

    // A train's cave stands this far ahead of the locomotive, its cut plane this far past the
    // cave's mouth, and the tunnel runs on at least this far.
    public const float CAVE_AHEAD = 2.8f;
    private const float CUT_PAST_CAVE = 2.2f;
    private const float TUNNEL_LENGTH = 12f;
    private const float CREEP_PER_CARRIAGE = 2.5f;
    // Carriages nose to tail: the one behind is refused rather than creeping.
    public const float CARRIAGE_SPACING = 2.9f;
    private const float BOARD_MARGIN = 2.4f;
    private const float SAMPLE_STEP = 0.05f;

    public static readonly string[] Colours = LevelGenerator.Colours;
    public static readonly string[] ShownColours = LevelGenerator.ShownColours;

    public sealed class Track
    {
        public required string Name;
        public readonly List<Vector2> Points = [];
        public readonly List<(int Segment, Vector2 Control)> Curves = [];
        /// <summary>The head runs on into this track's tail.</summary>
        public Track? HeadTo;
        /// <summary>The tail is joined from this track's head (drawn without a buffer stop).</summary>
        public Track? TailFrom;
        /// <summary>The colour of the train at the last corner point, or -1 for a track that ends in a buffer stop or a link.</summary>
        public int TrainColour = -1;
        internal readonly List<Vector2> Samples = [];
        internal readonly List<float> SampleDistance = [];
        public float Length { get; internal set; }
        /// <summary>Where the track comes out of a tunnel at its tail; 0 for a track that starts on the board.</summary>
        public float Start { get; internal set; }
    }

    private sealed record Piece(string Prefab, string Name, Track Track, float Distance, JsonObject? Fields, Vector2? GuardAt, bool ToHead = true);

    // A track that comes out of a tunnel: the cave's mouth stands this far along it, looking onto the board.
    private const float TAIL_TUNNEL = 10f;

    /// <summary>
    /// Lets <paramref name="track"/> come onto the board out of a tunnel at its tail: the track
    /// starts that far back, under a cave of <paramref name="colour"/> and behind a cut plane.
    /// Call it before any piece is put on the track; its distances then count from the tunnel's far end.
    /// </summary>
    public void FromTunnel(Track track, int colour)
    {
        var direction = Vector2.Normalize(track.Points[1] - track.Points[0]);
        track.Points.Insert(0, track.Points[0] - direction * TAIL_TUNNEL);
        for (int i = 0; i < track.Curves.Count; i++)
            track.Curves[i] = (track.Curves[i].Segment + 1, track.Curves[i].Control);
        Measure(track);
        track.Start = TAIL_TUNNEL;
        _tailCaves.Add((track, colour));
    }

    private readonly List<(Track Track, int Colour)> _tailCaves = [];

    private readonly List<Track> _tracks = [];
    private readonly List<Piece> _pieces = [];
    private readonly Dictionary<int, char> _nextLetter = [];
    private int _signals;
    private int _heaps;

    public IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>
    /// A track through <paramref name="corners"/>, tail first, each inner corner rounded by a
    /// curve that starts <paramref name="round"/> before it (at most half of either side).
    /// </summary>
    public Track Line(string name, float round, params Vector2[] corners)
    {
        var track = new Track { Name = name };
        track.Points.Add(corners[0]);
        for (int i = 1; i < corners.Length - 1; i++)
        {
            var prev = corners[i - 1];
            var at = corners[i];
            var next = corners[i + 1];
            float inLength = Vector2.Distance(prev, at), outLength = Vector2.Distance(at, next);
            var din = Vector2.Normalize(at - prev);
            var dout = Vector2.Normalize(next - at);
            if (MathF.Abs(din.X * dout.Y - din.Y * dout.X) < 1e-3f)
            {
                track.Points.Add(at);
                continue;
            }
            // Half of a side at most, so the next corner's curve has room too; a point already
            // at the previous curve's end is not repeated.
            float r = MathF.Min(round, MathF.Min(inLength, outLength) * 0.5f);
            var a = at - din * r;
            var b = at + dout * r;
            if (Vector2.Distance(track.Points[^1], a) > 1e-3f)
                track.Points.Add(a);
            track.Curves.Add((track.Points.Count - 1, at));
            track.Points.Add(b);
        }
        if (Vector2.Distance(track.Points[^1], corners[^1]) > 1e-3f)
            track.Points.Add(corners[^1]);
        Measure(track);
        _tracks.Add(track);
        return track;
    }

    /// <summary>A track whose last point holds the train of <paramref name="colour"/>.</summary>
    public Track Lane(int colour, float round, params Vector2[] corners)
    {
        var track = Line($"{ShownColours[colour]}Line{(_tracks.Count(t => t.TrainColour == colour) is int n && n > 0 ? (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}", round, corners);
        track.TrainColour = colour;
        return track;
    }

    /// <summary>Runs <paramref name="from"/>'s head on into <paramref name="into"/>'s tail.</summary>
    public static void Join(Track from, Track into)
    {
        from.HeadTo = into;
        into.TailFrom ??= from;
    }

    public Vector2 PointAt(Track track, float distance) => track.Samples[Index(track, distance)];

    public Vector2 TangentAt(Track track, float distance)
    {
        int i = Index(track, distance);
        int a = Math.Max(0, i - 2), b = Math.Min(track.Samples.Count - 1, i + 2);
        return Vector2.Normalize(track.Samples[b] - track.Samples[a]);
    }

    /// <summary>How far along <paramref name="track"/> its point nearest to <paramref name="point"/> lies.</summary>
    public static float DistanceNear(Track track, Vector2 point)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < track.Samples.Count; i++)
        {
            float d = Vector2.DistanceSquared(track.Samples[i], point);
            if (d < bestD)
                (best, bestD) = (i, d);
        }
        return track.SampleDistance[best];
    }

    /// <summary>Where two tracks cross: the distance along each and the point, in order along <paramref name="a"/>.</summary>
    public static List<(float AlongA, float AlongB, Vector2 Point)> Crossings(Track a, Track b)
    {
        var found = new List<(float, float, Vector2)>();
        for (int i = 0; i + 1 < a.Samples.Count; i++)
        {
            for (int j = 0; j + 1 < b.Samples.Count; j++)
            {
                if (!Intersect(a.Samples[i], a.Samples[i + 1], b.Samples[j], b.Samples[j + 1], out float t, out float s))
                    continue;
                var p = Vector2.Lerp(a.Samples[i], a.Samples[i + 1], t);
                if (found.Count > 0 && Vector2.Distance(found[^1].Item3, p) < 0.5f)
                    continue;
                found.Add((a.SampleDistance[i] + t * SAMPLE_STEP, b.SampleDistance[j] + s * SAMPLE_STEP, p));
            }
        }
        return found;
    }

    private static bool Intersect(Vector2 p, Vector2 p2, Vector2 q, Vector2 q2, out float t, out float s)
    {
        var r = p2 - p;
        var d = q2 - q;
        float den = r.X * d.Y - r.Y * d.X;
        t = s = 0;
        if (MathF.Abs(den) < 1e-9f)
            return false;
        var qp = q - p;
        t = (qp.X * d.Y - qp.Y * d.X) / den;
        s = (qp.X * r.Y - qp.Y * r.X) / den;
        return t >= 0 && t < 1 && s >= 0 && s < 1;
    }

    /// <summary>A carriage of <paramref name="colour"/>, named by its colour and the next letter (an ore carriage "… Ore").</summary>
    public string Carriage(int colour, Track track, float distance, bool ore = false)
    {
        string name;
        if (ore)
        {
            name = $"{ShownColours[colour]} Ore";
            int n = 2;
            while (_pieces.Any(p => p.Name == name))
                name = $"{ShownColours[colour]} Ore {n++}";
        }
        else
        {
            char letter = _nextLetter.TryGetValue(colour, out char c) ? c : 'A';
            _nextLetter[colour] = (char)(letter + 1);
            name = $"{ShownColours[colour]} {letter}";
        }
        Check(track, distance, name);
        _pieces.Add(new($"Pieces/{(ore ? "OreCarriage" : "Carriage")}_{Colours[colour]}", name, track, distance, null, null));
        return name;
    }

    public void Gate(int colour, Track track, float distance, bool open)
    {
        string name = $"{ShownColours[colour]} Gate";
        int n = 2;
        while (_pieces.Any(p => p.Name == name))
            name = $"{ShownColours[colour]} Gate {n++}";
        Check(track, distance, name);
        _pieces.Add(new($"Pieces/Gate_{Colours[colour]}", name, track, distance, new JsonObject { ["curIsOpen"] = open }, null));
    }

    public void Pad(int colour, Track track, float distance)
    {
        string name = $"{ShownColours[colour]} Pad";
        int n = 2;
        while (_pieces.Any(p => p.Name == name))
            name = $"{ShownColours[colour]} Pad {n++}";
        Check(track, distance, name);
        _pieces.Add(new("Pieces/SwitchPad", name, track, distance, new JsonObject { ["colorIndex"] = colour }, null));
    }

    /// <summary>A signal that lets carriages by only while nothing stands on the stretch around <paramref name="guarded"/>.</summary>
    public void Signal(Track track, float distance, Vector2 guarded)
    {
        string name = $"Signal {++_signals}";
        Check(track, distance, name);
        _pieces.Add(new("Pieces/Signal", name, track, distance, null, guarded));
    }

    public void Heap(Track track, float distance)
    {
        string name = $"Ore Heap {++_heaps}";
        Check(track, distance, name);
        _pieces.Add(new("Pieces/OreHeap", name, track, distance, null, null));
    }

    private static void Check(Track track, float distance, string name)
    {
        if (distance < 0 || distance > track.Length)
            throw new InvalidOperationException($"'{name}' at {distance} lies off '{track.Name}', whose length is {track.Length}");
    }

    /// <summary>The carriages standing on <paramref name="track"/>, by distance.</summary>
    public IEnumerable<float> CarriagesOn(Track track) =>
        _pieces.Where(p => p.Track == track && p.Prefab.Contains("Carriage_", StringComparison.Ordinal)).Select(p => p.Distance).Order();

    /// <summary>Whether a piece other than a signal's guard already stands within <paramref name="apart"/> of the spot.</summary>
    public bool Taken(Track track, float distance, float apart = 2.9f)
    {
        var at = PointAt(track, distance);
        foreach (var p in _pieces)
        {
            if (Vector2.Distance(PointAt(p.Track, p.Distance), at) < apart)
                return true;
        }
        return false;
    }

    private int Index(Track track, float distance)
    {
        int i = (int)MathF.Round(distance / SAMPLE_STEP);
        return Math.Clamp(i, 0, track.Samples.Count - 1);
    }

    // Samples every SAMPLE_STEP along the track, curves walked finely.
    private static void Measure(Track track)
    {
        var fine = new List<Vector2> { track.Points[0] };
        for (int i = 0; i + 1 < track.Points.Count; i++)
        {
            var a = track.Points[i];
            var b = track.Points[i + 1];
            var curve = track.Curves.FirstOrDefault(c => c.Segment == i);
            bool curved = track.Curves.Any(c => c.Segment == i);
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.01f));
            for (int k = 1; k <= steps; k++)
            {
                float t = k / (float)steps;
                fine.Add(curved ? (1 - t) * (1 - t) * a + 2 * (1 - t) * t * curve.Control + t * t * b : Vector2.Lerp(a, b, t));
            }
        }
        track.Samples.Clear();
        track.SampleDistance.Clear();
        track.Samples.Add(fine[0]);
        track.SampleDistance.Add(0);
        float walked = 0, next = SAMPLE_STEP;
        for (int i = 1; i < fine.Count; i++)
        {
            float step = Vector2.Distance(fine[i - 1], fine[i]);
            while (walked + step >= next)
            {
                float t = step <= 0 ? 0 : (next - walked) / step;
                track.Samples.Add(Vector2.Lerp(fine[i - 1], fine[i], t));
                track.SampleDistance.Add(next);
                next += SAMPLE_STEP;
            }
            walked += step;
        }
        track.Length = walked;
    }

    private static Vector3 World(Vector2 p) => s_right * p.X + s_up * p.Y;

    private static JsonArray Vec(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];

    private static double Round(float f) => Math.Round(f, 3);

    private static float Yaw(Vector2 direction)
    {
        var w = World(direction);
        return MathF.Atan2(w.X, w.Z) * 180f / MathF.PI;
    }

    /// <summary>The level file: board, tracks, pieces, trains with their caves and tunnels, cut planes and a root `LevelInfo`.</summary>
    public JsonObject Write(string name, string family, int failStep = 10)
    {
        // Trains that leave the same way stand level with each other: a cut plane hides
        // everything past it, so a cave further on than its neighbour's plane would lose its hill.
        foreach (var group in _tracks.Where(t => t.TrainColour >= 0).GroupBy(t => MathF.Round(Yaw(Vector2.Normalize(t.Points[^1] - t.Points[^2])) / 5f)))
        {
            var direction = Vector2.Normalize(group.First().Points[^1] - group.First().Points[^2]);
            float reach = group.Max(t => Vector2.Dot(t.Points[^1], direction));
            foreach (var track in group)
            {
                float shortBy = reach - Vector2.Dot(track.Points[^1], direction);
                if (shortBy <= 1e-3f)
                    continue;
                track.Points[^1] += Vector2.Normalize(track.Points[^1] - track.Points[^2]) * shortBy;
                Measure(track);
            }
        }
        // Trains: the locomotive at the track's last point, the cave ahead, the tunnel beyond.
        var cuts = new List<(string Cave, Vector2 At, Vector2 Direction, float Radius)>();
        var visible = new List<Vector2>();
        foreach (var track in _tracks.Where(t => t.TrainColour >= 0).ToList())
        {
            int joining = _pieces.Count(p => p.Prefab.EndsWith("_" + Colours[track.TrainColour], StringComparison.Ordinal) && p.Prefab.Contains("Carriage", StringComparison.Ordinal));
            float train = track.Length;
            var direction = Vector2.Normalize(track.Points[^1] - track.Points[^2]);
            float run = MathF.Max(CAVE_AHEAD + CUT_PAST_CAVE + TUNNEL_LENGTH, CREEP_PER_CARRIAGE * joining + 8f);
            track.Points.Add(track.Points[^1] + direction * run);
            Measure(track);
            string shown = ShownColours[track.TrainColour];
            _pieces.Add(new($"Pieces/Locomotive_{Colours[track.TrainColour]}", $"{shown} Train{Suffix(track)}", track, train, null, null));
            _pieces.Add(new("Pieces/Cave", $"{shown} Cave{Suffix(track)}", track, train + CAVE_AHEAD, new JsonObject { ["colorIndex"] = track.TrainColour }, null));
            // The plane hides the tunnel and the train leaving through it, and nothing else of the board.
            cuts.Add(($"{shown} Cave{Suffix(track)}", PointAt(track, train + CAVE_AHEAD + CUT_PAST_CAVE), direction, run - CAVE_AHEAD - CUT_PAST_CAVE + 4f));
            var cave = PointAt(track, train + CAVE_AHEAD);
            var side = new Vector2(direction.Y, -direction.X);
            visible.Add(cave + side * 1.95f);
            visible.Add(cave - side * 1.95f);
            visible.Add(cave + direction * 1.9f + side * 1.95f);
            visible.Add(cave + direction * 1.9f - side * 1.95f);
        }
        foreach (var (track, colour) in _tailCaves)
        {
            string caveName = $"{ShownColours[colour]} Tunnel{(_tailCaves.Count(c => c.Colour == colour) > 1 ? " " + (_tailCaves.Where(c => c.Colour == colour).Select(c => c.Track).ToList().IndexOf(track) + 1) : "")}";
            _pieces.Add(new("Pieces/Cave", caveName, track, track.Start, new JsonObject { ["colorIndex"] = colour }, null, ToHead: false));
            var direction = -TangentAt(track, track.Start);
            cuts.Add((caveName, PointAt(track, track.Start - CUT_PAST_CAVE), direction, TAIL_TUNNEL - CUT_PAST_CAVE + 4f));
            var cave = PointAt(track, track.Start);
            var side = new Vector2(direction.Y, -direction.X);
            visible.Add(cave + side * 1.95f);
            visible.Add(cave - side * 1.95f);
            visible.Add(cave + direction * 1.9f + side * 1.95f);
            visible.Add(cave + direction * 1.9f - side * 1.95f);
        }
        foreach (var track in _tracks)
        {
            float end = track.TrainColour >= 0 ? _pieces.First(p => p.Track == track && p.Prefab.StartsWith("Pieces/Cave", StringComparison.Ordinal)).Distance : track.Length;
            for (int i = (int)(track.Start / SAMPLE_STEP); i < track.Samples.Count && track.SampleDistance[i] <= end; i += 10)
                visible.Add(track.Samples[i]);
            if (track.TrainColour < 0)
                visible.Add(track.Samples[^1]);
        }
        float left = visible.Min(p => p.X) - BOARD_MARGIN, right = visible.Max(p => p.X) + BOARD_MARGIN;
        float bottom = visible.Min(p => p.Y) - BOARD_MARGIN, top = visible.Max(p => p.Y) + BOARD_MARGIN;
        // The ground ends where a tunnel's cut plane stands: past it the plane would hide it.
        foreach (var (_, at, direction, _) in cuts)
        {
            if (direction.X > 0.9f)
                right = MathF.Min(right, at.X);
            else if (direction.X < -0.9f)
                left = MathF.Max(left, at.X);
            else if (direction.Y > 0.9f)
                top = MathF.Min(top, at.Y);
            else if (direction.Y < -0.9f)
                bottom = MathF.Max(bottom, at.Y);
        }
        var children = new JsonArray
        {
            new JsonObject
            {
                ["prefab"] = "Pieces/Board",
                ["name"] = "Board",
                ["position"] = Vec(World(new Vector2((left + right) * 0.5f, (bottom + top) * 0.5f))),
                ["rotation"] = new JsonArray(0, HEADING_DEGREES, 0),
                ["scale"] = new JsonArray(Round(right - left), 1, Round(top - bottom)),
            },
        };
        foreach (var track in _tracks)
        {
            var points = new JsonArray();
            foreach (var p in track.Points)
                points.Add(Vec(World(p)));
            var fields = new JsonObject { ["m_points"] = points };
            if (track.Curves.Count > 0)
            {
                var curves = new JsonArray();
                foreach (var (segment, control) in track.Curves)
                    curves.Add(new JsonObject { ["m_index"] = segment, ["m_point"] = Vec(World(control)) });
                fields["m_bezierDatas"] = curves;
            }
            var components = new JsonArray(new JsonObject { ["type"] = "PathData", ["fields"] = fields });
            if (track.HeadTo is not null || track.TailFrom is not null)
            {
                var links = new JsonObject();
                if (track.HeadTo is not null)
                    links["headLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = true, ["linkPath"] = new JsonObject { ["ref"] = track.HeadTo.Name } });
                if (track.TailFrom is not null)
                    links["tailLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = false, ["linkPath"] = new JsonObject { ["ref"] = track.TailFrom.Name } });
                components.Add(new JsonObject { ["type"] = "PathLinker", ["fields"] = links });
            }
            children.Add(new JsonObject { ["prefab"] = "Pieces/Track", ["name"] = track.Name, ["components"] = components });
        }
        foreach (var piece in _pieces.OrderBy(p => _tracks.IndexOf(p.Track)).ThenBy(p => p.Distance))
        {
            string component = piece.Prefab switch
            {
                _ when piece.Prefab.StartsWith("Pieces/Carriage_", StringComparison.Ordinal) => "PathSeeker",
                _ when piece.Prefab.StartsWith("Pieces/OreCarriage_", StringComparison.Ordinal) => "PathOreSeeker",
                _ when piece.Prefab.StartsWith("Pieces/Locomotive_", StringComparison.Ordinal) => "PathEnd",
                _ when piece.Prefab.StartsWith("Pieces/Gate_", StringComparison.Ordinal) => "PathObstacle_Switch",
                "Pieces/SwitchPad" => "PathSwitch",
                "Pieces/Signal" => "PathSignal",
                "Pieces/OreHeap" => "PathObstacle_Pickable",
                "Pieces/Cave" => "PathCave",
                _ => throw new InvalidOperationException(piece.Prefab),
            };
            var fields = new JsonObject
            {
                ["curPath"] = new JsonObject { ["ref"] = piece.Track.Name },
                ["curDistance"] = Round(piece.Distance),
                ["toHead"] = piece.ToHead,
            };
            if (piece.Fields is not null)
            {
                foreach (var (key, value) in piece.Fields)
                    fields[key] = value!.DeepClone();
            }
            var overrides = new JsonArray(new JsonObject { ["path"] = "", ["component"] = component, ["fields"] = fields });
            if (piece.GuardAt is Vector2 guarded)
            {
                // The guard's box in the signal's own frame: x to its right, z ahead.
                var at = PointAt(piece.Track, piece.Distance);
                var ahead = TangentAt(piece.Track, piece.Distance);
                var toRight = new Vector2(ahead.Y, -ahead.X);
                var offset = guarded - at;
                overrides.Add(new JsonObject
                {
                    ["path"] = "Guard",
                    ["position"] = new JsonArray(Round(Vector2.Dot(offset, toRight)), 0.75, Round(Vector2.Dot(offset, ahead))),
                    ["component"] = "BoxCollider",
                    ["fields"] = new JsonObject { ["size"] = new JsonArray(2.4, 1.5, 2.4) },
                });
            }
            children.Add(new JsonObject { ["prefab"] = piece.Prefab, ["name"] = piece.Name, ["overrides"] = overrides });
        }
        foreach (var (cave, at, direction, radius) in cuts)
        {
            children.Add(new JsonObject
            {
                ["name"] = $"Cut {cave}",
                ["position"] = Vec(World(at)),
                ["rotation"] = new JsonArray(0, Round(Yaw(direction)), 0),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "PlaneTransport", ["fields"] = new JsonObject { ["validRadius"] = Round(radius) } }),
            });
        }
        var info = new JsonObject
        {
            ["cameraMainPos"] = new JsonArray(20, 45, -30),
            ["cameraWinPos"] = new JsonArray(20, 46, -29),
            ["cameraOrthSize"] = 22,
            ["cameraEuler"] = new JsonArray(50, HEADING_DEGREES, 0),
            ["failStep"] = failStep,
            ["family"] = family,
        };
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelInfo", ["fields"] = info }),
            ["children"] = children,
        };
    }

    private string Suffix(Track track)
    {
        int same = _tracks.Where(t => t.TrainColour == track.TrainColour).ToList().IndexOf(track);
        return same <= 0 ? "" : $" {same + 1}";
    }
}
