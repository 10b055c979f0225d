/*
 * Gathers tracks, pieces, tunnel cuts and scenery in private lists and writes them out as one JSON
 * prefab tree. A caller sets Scale, makes tracks with Line, bends and links them, then puts pieces
 * on them by distance from the tail. Those distances have meaning only through Sample, which turns
 * a track's points and curves into a measured polyline; methods here that need it call it again
 * first. Dress reads the finished tracks and pieces to find free ground, so it comes after them,
 * and Write comes last. In every Vector2, Y holds the ground's z.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Shunt.Authoring;

/// <summary>
/// A level drawn by hand in code: tracks as ground points (x, z) with curves and links, pieces
/// by track and distance, then written as the prefab a person would author (poses left to
/// `place`, the cameras to `validate --frame`). Trains bring their cave and its cut plane;
/// the ground and the scenery around the tracks are laid out from what the tracks cover.
/// </summary>
internal sealed class BoardSketch
{
    /// <summary>
    /// Spacing of a queue along a track: with the first carriage at 1.7, the next stand at 4.6 and
    /// 7.5.
    /// </summary>
    public const float CARRIAGE_GAP = 2.9f;
    // A cave stands this far ahead of its train, far enough for the train to creep on into it.
    private const float CAVE_AHEAD = 2.8f;
    /// <summary>
    /// Added to the cave's distance, so with the default CAVE_AHEAD the cut plane stands 2.8 + 2.2
    /// = 5 past the train.
    /// </summary>
    private const float CUT_BEHIND_MOUTH = 2.2f;
    /// <summary>
    /// Used by TunnelFor: three carriages need 2.8 + 3 * 2.5 + 6 = 16.3 of track ahead of the
    /// train.
    /// </summary>
    private const float CREEP_PER_CARRIAGE = 2.5f;
    /// <summary>
    /// Added on all four sides after scaling, so a smaller Scale shrinks the tracks but not this
    /// border.
    /// </summary>
    private const float BOARD_MARGIN = 2.2f;
    // The camera looks along this ground direction (its heading, -36.5 degrees): a tall thing
    // hides the ground behind it that way.
    private static readonly Vector2 s_view = new(MathF.Sin(-36.5f * MathF.PI / 180f), MathF.Cos(-36.5f * MathF.PI / 180f));

    /// <summary>
    /// Length, At, Direction and DistanceOf read the samples, so Sample must have run since the
    /// last curve was added. Distances run from the tail, the first point, to the head, the last,
    /// in scaled units.
    /// </summary>
    public sealed class Track
    {
        /// <summary>
        /// Already scaled by Line; segment i runs from point i to point i + 1.
        /// </summary>
        internal readonly List<Vector2> Points = [];
        /// <summary>
        /// Control is the pull point of a quadratic curve or, when Arc is set, the centre of the
        /// circle.
        /// </summary>
        internal readonly List<(int Segment, Vector2 Control, bool Arc)> Curves = [];
        /// <summary>
        /// Null where the end runs on into nothing. AtTail tells which end of the other track is
        /// entered, not which end of this one is left.
        /// </summary>
        internal (Track Path, bool AtTail)? Head, Tail;
        /// <summary>
        /// Runs in step with SampleDistance: the same index gives a point and its distance from the
        /// tail.
        /// </summary>
        internal readonly List<Vector2> Samples = [];
        /// <summary>
        /// Never decreases, which the binary search in At relies on.
        /// </summary>
        internal readonly List<float> SampleDistance = [];
        public string Name { get; }
        /// <summary>
        /// The sum of the straight steps between samples, so a bend comes out very slightly shorter
        /// than the true curve. Throws while the track has no samples.
        /// </summary>
        public float Length => SampleDistance[^1];

        /// <summary>
        /// Taken when the track is made, so that curve points given later shrink by the same factor
        /// as the track's own points.
        /// </summary>
        private readonly float _scale;

        internal Track(string name, IEnumerable<Vector2> points, float scale)
        {
            Name = name;
            _scale = scale;
            Points.AddRange(points);
        }

        /// <summary>Bends segment <paramref name="segment"/> toward a control point.</summary>
        public Track Curve(int segment, float x, float z)
        {
            // The control point is given in drawing units like the points of Line. Returning the
            // track lets calls be chained.
            Curves.Add((segment, new Vector2(x, z) * _scale, false));
            return this;
        }

        /// <summary>Bends segment <paramref name="segment"/> round a centre, as a circular arc.</summary>
        public Track Arc(int segment, float x, float z)
        {
            Curves.Add((segment, new Vector2(x, z) * _scale, true));
            return this;
        }

        /// <summary>A carriage leaving the head end runs on into <paramref name="next"/> at its tail (or its head).</summary>
        public Track HeadInto(Track next, bool atTail = true)
        {
            // Only records the link. An end holds one link, so a second call replaces the first.
            Head = (next, atTail);
            return this;
        }

        /// <summary>A carriage leaving the tail end runs on into <paramref name="next"/> at its tail (or its head).</summary>
        public Track TailInto(Track next, bool atTail)
        {
            Tail = (next, atTail);
            return this;
        }

        internal void Sample()
        {
            // Starts over on each call, so repeating it does no harm and picks up curves added
            // since the last one.
            Samples.Clear();
            SampleDistance.Clear();
            float d = 0;
            Samples.Add(Points[0]);
            SampleDistance.Add(0);
            for (int i = 0; i + 1 < Points.Count; i++)
            {
                var a = Points[i];
                var b = Points[i + 1];
                // The first curve given for a segment wins; a straight segment finds none and gets
                // the default tuple.
                var curve = Curves.FirstOrDefault(c => c.Segment == i);
                // Straight segments get a sample at least every 0.1: a length of 1.25 takes 13
                // steps. Curves get a fixed 400 whatever their length. Searches that compare
                // samples of two tracks depend on this spacing being fine.
                int steps = curve == default ? Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.1f)) : 400;
                var prev = a;
                for (int k = 1; k <= steps; k++)
                {
                    float t = k / (float)steps;
                    // The last form is the quadratic Bezier: halfway along it is a quarter of a,
                    // half of the control point and a quarter of b. It touches the control point
                    // only if that lies on the curve.
                    var p = curve == default ? Vector2.Lerp(a, b, t) : curve.Arc ? ArcPoint(a, b, curve.Control, t) : (1 - t) * (1 - t) * a + 2 * (1 - t) * t * curve.Control + t * t * b;
                    d += Vector2.Distance(prev, p);
                    Samples.Add(p);
                    SampleDistance.Add(d);
                    prev = p;
                }
            }
        }

        private static Vector2 ArcPoint(Vector2 a, Vector2 b, Vector2 centre, float t)
        {
            var ra = a - centre;
            var rb = b - centre;
            float a0 = MathF.Atan2(ra.Y, ra.X), a1 = MathF.Atan2(rb.Y, rb.X);
            float turn = a1 - a0;
            // Brings the turn into half a circle either way, so the arc takes the shorter side.
            // From 170 to -170 degrees the raw turn is -340, which becomes +20.
            while (turn > MathF.PI)
                turn -= 2 * MathF.PI;
            while (turn < -MathF.PI)
                turn += 2 * MathF.PI;
            // The radius slides from one end's to the other's, so the arc still meets both points
            // when the centre is not equally far from them.
            float r = ra.Length() + (rb.Length() - ra.Length()) * t;
            float angle = a0 + turn * t;
            return centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        /// <summary>The ground point <paramref name="distance"/> from the tail.</summary>
        public Vector2 At(float distance)
        {
            // Without an exact hit the search returns the complement of the first larger entry's
            // index. With samples at 0, 0.1 and 0.2, asking for 0.15 gives index 2, and the point
            // is halfway between samples 1 and 2.
            int i = SampleDistance.BinarySearch(distance);
            if (i >= 0)
                return Samples[i];
            i = ~i;
            // Distances before the tail or past the head are held to the end points instead of
            // failing.
            if (i <= 0)
                return Samples[0];
            if (i >= Samples.Count)
                return Samples[^1];
            // The divisor cannot be zero: with no exact hit, the distance lies strictly between
            // the two entries.
            float t = (distance - SampleDistance[i - 1]) / (SampleDistance[i] - SampleDistance[i - 1]);
            return Vector2.Lerp(Samples[i - 1], Samples[i], t);
        }

        /// <summary>The ground direction toward the head at <paramref name="distance"/>.</summary>
        public Vector2 Direction(float distance)
        {
            // Takes the chord over 0.05 to each side, cut to one side at an end. The distance must
            // lie on the track: well past an end both points coincide and there is no direction to
            // normalize.
            var a = At(MathF.Max(0, distance - 0.05f));
            var b = At(MathF.Min(Length, distance + 0.05f));
            return Vector2.Normalize(b - a);
        }

        /// <summary>The distance from the tail of the sample nearest <paramref name="point"/>.</summary>
        public float DistanceOf(float x, float z)
        {
            var p = new Vector2(x, z) * _scale;
            // On a tie the sample nearer the tail is kept. The answer is a sample's own distance,
            // not a point between two.
            int best = 0;
            for (int i = 1; i < Samples.Count; i++)
            {
                if (Vector2.DistanceSquared(Samples[i], p) < Vector2.DistanceSquared(Samples[best], p))
                    best = i;
            }
            return SampleDistance[best];
        }
    }

    /// <summary>
    /// Fields holds what a piece needs beyond path, distance and facing. Guard is set by Signal
    /// alone and ends up on a child object of the prefab.
    /// </summary>
    private sealed record Piece(string Prefab, string Name, string Component, Track Path, float Distance, bool ToHead, JsonObject? Fields, JsonObject? Guard);

    private readonly string _name;
    private readonly List<Track> _tracks = [];
    private readonly List<Piece> _pieces = [];
    /// <summary>
    /// Mouth is the ground point of the cut plane and Yaw its heading in degrees. Bounds pairs a
    /// cut with its track by the name "Cut " plus the cave's name, so the two namings must change
    /// together.
    /// </summary>
    private readonly List<(string Name, Vector2 Mouth, float Yaw)> _cuts = [];
    private readonly List<JsonObject> _scenery = [];
    /// <summary>
    /// Centres of the scenery placed so far, by hand or by Dress; later pieces of scenery keep away
    /// from them.
    /// </summary>
    private readonly List<Vector2> _keepClear = [];
    /// <summary>
    /// How many of each kind have been placed, which gives the next one its letter.
    /// </summary>
    private readonly Dictionary<string, int> _sceneryCount = [];

    public BoardSketch(string name) => _name = name;

    /// <summary>The family of boards the level names in its description.</summary>
    public string Family { get; set; } = "";

    /// <summary>Every point a family draws is taken times this: the same shape, smaller, to fit a phone.</summary>
    public float Scale { get; set; } = 1f;

    public Track Line(string name, params float[] xz)
    {
        // Two points are the least that make a segment, hence four numbers.
        if (xz.Length < 4 || xz.Length % 2 != 0)
            throw new ArgumentException($"track '{name}' needs pairs of x, z, at least two of them");
        var points = new List<Vector2>();
        // Scale is applied here, once, so it has to be set before the first track is drawn; later
        // changes leave existing tracks as they are.
        for (int i = 0; i < xz.Length; i += 2)
            points.Add(new Vector2(xz[i], xz[i + 1]) * Scale);
        var track = new Track(name, points, Scale);
        _tracks.Add(track);
        return track;
    }

    private static int ColourIndex(string colour)
    {
        // The same index reads Colours and ShownColours, so the two arrays must keep the same
        // order. Caves and pads also store it as colorIndex.
        int i = Array.IndexOf(LevelGenerator.Colours, colour);
        return i >= 0 ? i : throw new ArgumentException($"no colour '{colour}'");
    }

    public static string Shown(string colour) => LevelGenerator.ShownColours[ColourIndex(colour)];

    private void Add(string prefab, string name, string component, Track path, float distance, bool toHead = true, JsonObject? fields = null, JsonObject? guard = null)
    {
        // Names must be unique among pieces, so a second train, gate or pad of one colour needs a
        // suffix and a second carriage its own letter.
        if (_pieces.Any(p => p.Name == name))
            throw new ArgumentException($"two pieces named '{name}'");
        _pieces.Add(new Piece(prefab, name, component, path, distance, toHead, fields, guard));
    }

    /// <summary>A carriage of <paramref name="colour"/>, named by its shown colour and <paramref name="letter"/>.</summary>
    public string Carriage(Track path, string colour, string letter, float distance, bool toHead = true)
    {
        string name = $"{Shown(colour)} {letter}";
        Add($"Pieces/Carriage_{colour}", name, "PathSeeker", path, distance, toHead);
        return name;
    }

    public string OreCarriage(Track path, string colour, float distance, bool toHead = true, string suffix = "")
    {
        // One ore carriage per colour can go without a suffix; a second would clash in Add.
        string name = $"{Shown(colour)} Ore{suffix}";
        Add($"Pieces/OreCarriage_{colour}", name, "PathOreSeeker", path, distance, toHead);
        return name;
    }

    /// <summary>The train of <paramref name="colour"/> facing the head, its cave just ahead and the tunnel's cut plane past the cave's hill.</summary>
    public void Train(Track path, string colour, float distance, float caveAhead = CAVE_AHEAD, string? suffix = null)
    {
        // The suffix goes into the names of train, cave and cut alike, which keeps the three
        // matched.
        string shown = Shown(colour) + (suffix is null ? "" : " " + suffix);
        Add($"Pieces/Locomotive_{colour}", $"{shown} Train", "PathEnd", path, distance);
        float cave = distance + caveAhead;
        Add("Pieces/Cave", $"{shown} Cave", "PathCave", path, cave, fields: new JsonObject { ["colorIndex"] = ColourIndex(colour) });
        // Length and Direction below need samples, and the track may have none yet.
        path.Sample();
        float mouth = cave + CUT_BEHIND_MOUTH;
        // A train at 20 has its cave at 22.8 and its cut plane at 25, so its track must be at
        // least 25 long.
        if (mouth > path.Length)
            throw new ArgumentException($"track '{path.Name}' ends before its tunnel's cut plane ({mouth:0.##} past its tail, length {path.Length:0.##})");
        var dir = path.Direction(mouth);
        // With x before z, the angle is measured from the z axis toward x: a track running along
        // +z gives 0, one along +x gives 90.
        _cuts.Add(($"Cut {shown} Cave", path.At(mouth), MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI));
    }

    /// <summary>
    /// The colour picks the prefab here, while a pad has one prefab and carries the colour as an
    /// index.
    /// </summary>
    public void Gate(Track path, string colour, float distance, bool open) =>
        Add($"Pieces/Gate_{colour}", $"{Shown(colour)} Gate", "PathObstacle_Switch", path, distance, fields: new JsonObject { ["curIsOpen"] = open });

    /// <summary>
    /// For further gates of a colour already used, whose plain name is taken.
    /// </summary>
    public void Gate(Track path, string colour, string suffix, float distance, bool open) =>
        Add($"Pieces/Gate_{colour}", $"{Shown(colour)} Gate {suffix}", "PathObstacle_Switch", path, distance, fields: new JsonObject { ["curIsOpen"] = open });

    public void Pad(Track path, string colour, float distance, string suffix = "") =>
        Add("Pieces/SwitchPad", $"{Shown(colour)} Pad{suffix}", "PathSwitch", path, distance, fields: new JsonObject { ["colorIndex"] = ColourIndex(colour) });

    /// <summary>
    /// A signal at <paramref name="distance"/> whose guard covers the ground around (x, z): a
    /// carriage reaching the signal waits while anything stands there.
    /// </summary>
    public void Signal(string name, Track path, float distance, float x, float z, float width = 2.4f, float length = 2.4f)
    {
        // Lets a signal be placed on a track that has only just been drawn.
        path.Sample();
        var at = path.At(distance);
        var dir = path.Direction(distance);
        // The travel direction turned a quarter clockwise: heading (0, 1) has its right at (1, 0).
        var right = new Vector2(dir.Y, -dir.X);
        // Here x and z are ground coordinates as At returns them, with no Scale applied, unlike
        // those of Scenery.
        var offset = new Vector2(x, z) - at;
        // The guard's centre as seen from the signal, sideways then forward. For a signal at (5,
        // 10) heading along +z that guards (5, 13.2), this gives 0 and 3.2. The 0.75 is half the
        // box's height of 1.5.
        var local = new JsonArray(Round(Vector2.Dot(offset, right)), 0.75, Round(Vector2.Dot(offset, dir)));
        Add("Pieces/Signal", name, "PathSignal", path, distance, guard: new JsonObject { ["position"] = local, ["size"] = new JsonArray(Round(width), 1.5, Round(length)) });
    }

    public void Heap(string name, Track path, float distance) =>
        Add("Pieces/OreHeap", name, "PathObstacle_Pickable", path, distance);

    /// <summary>A piece of scenery put exactly where given.</summary>
    public void Scenery(string kind, float x, float z, float turn = 0, float scale = 1) => Put(kind, x * Scale, z * Scale, turn, scale);

    private void Put(string kind, float x, float z, float turn, float scale)
    {
        // Letters run A to Z for the first 26 of a kind and then repeat with a number: the 27th is
        // A1. Coordinates reach this method already scaled.
        int n = _sceneryCount[kind] = _sceneryCount.GetValueOrDefault(kind) + 1;
        var item = new JsonObject
        {
            ["prefab"] = $"Pieces/Scenery/{kind}",
            ["name"] = $"{kind.Replace('_', ' ')} {(char)('A' + (n - 1) % 26)}{(n > 26 ? (n / 26).ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}",
            ["position"] = new JsonArray(Round(x), 0, Round(z)),
        };
        // Rotation and scale are written only when they differ from 0 and 1.
        if (turn != 0)
            item["rotation"] = new JsonArray(0, Round(turn), 0);
        if (scale != 1)
            item["scale"] = new JsonArray(Round(scale), Round(scale), Round(scale));
        _scenery.Add(item);
        _keepClear.Add(new Vector2(x, z));
    }

    // Rough sizes of the scenery kinds: footprint radius and height, at scale 1.
    private static readonly Dictionary<string, (float Radius, float Height)> s_sizes = new()
    {
        ["Tree_Round"] = (1.5f, 2.6f),
        ["Tree_Pine"] = (1.4f, 3.0f),
        ["Tree_Poplar"] = (1.0f, 3.2f),
        ["Bush"] = (0.7f, 0.8f),
        ["Rock"] = (0.8f, 0.7f),
        ["Flowers_Pink"] = (0.5f, 0.3f),
        ["Flowers_White"] = (0.5f, 0.3f),
        ["Flowers_Yellow"] = (0.5f, 0.3f),
        ["Grass"] = (0.5f, 0.3f),
        ["Pond"] = (2.0f, 0.1f),
        ["Cottage"] = (1.7f, 2.6f),
    };

    /// <summary>
    /// Dresses the ground off the tracks: from a shuffled grid of spots, each kind in turn where
    /// it keeps clear of the tracks, the pieces, the caves and what it would hide from the camera.
    /// </summary>
    public void Dress(int seed, float density = 1f)
    {
        // The clearance tests walk every track's samples, so all must be up to date before any
        // spot is tried.
        foreach (var t in _tracks)
            t.Sample();
        // The same seed gives the same scenery on the same board. Adding, dropping or moving a
        // draw shifts those after it and so changes the layout.
        var random = new Random(seed);
        var (min, max) = Bounds();
        var spots = new List<Vector2>();
        // Grid points start 0.9 inside the edge, 1.3 apart, and each is nudged by up to 0.3 either
        // way so that the rows do not show.
        for (float x = min.X + 0.9f; x <= max.X - 0.9f; x += 1.3f)
        {
            for (float z = min.Y + 0.9f; z <= max.Y - 0.9f; z += 1.3f)
                spots.Add(new Vector2(x + (float)(random.NextDouble() - 0.5) * 0.6f, z + (float)(random.NextDouble() - 0.5) * 0.6f));
        }
        spots = [.. spots.OrderBy(_ => random.Next())];
        // Kinds are taken in turn, so those listed twice come up twice as often.
        string[] kinds = ["Tree_Round", "Tree_Pine", "Bush", "Tree_Poplar", "Rock", "Flowers_Pink", "Grass", "Flowers_Yellow", "Bush", "Flowers_White", "Tree_Round", "Grass"];
        var solid = new List<Vector2>();
        foreach (var p in _pieces)
        {
            p.Path.Sample();
            solid.Add(p.Path.At(p.Distance));
        }
        // Caves are in solid too; this second list lets them claim a wider clearance than other
        // pieces.
        var caves = _pieces.Where(p => p.Component == "PathCave").Select(p => p.Path.At(p.Distance)).ToList();
        var ends = new List<Vector2>();
        foreach (var t in _tracks)
        {
            // Keeps only tails that lead nowhere and that no other track runs into, the open
            // starts of routes. Joints are left out, since carriages just pass through them.
            if (t.Tail is null && !_tracks.Any(o => o.Head?.Path == t && o.Head.Value.AtTail || o.Tail?.Path == t && o.Tail.Value.AtTail))
                ends.Add(t.Points[0]);
        }
        // A pond or cottage already placed by hand counts, so no second one is added.
        bool placedPond = _scenery.Any(s => s["prefab"]!.GetValue<string>().EndsWith("Pond", StringComparison.Ordinal));
        bool placedCottage = _scenery.Any(s => s["prefab"]!.GetValue<string>().EndsWith("Cottage", StringComparison.Ordinal));
        // About a fifth of the grid: 210 spots at density 1 ask for 46 pieces. It is a ceiling, as
        // spots that do not fit are passed over.
        int wanted = (int)(spots.Count * 0.22f * density);
        int k = 0, placed = 0;
        foreach (var spot in spots)
        {
            if (placed >= wanted)
                break;
            // The index moves on only after a placement, so a kind that does not fit is tried
            // again at the next spot.
            string kind = kinds[k % kinds.Length];
            // The third piece is the pond and the fifth the cottage. That kind is tried at spot
            // after spot until one takes it, and it uses up the turn of the kind it replaces.
            if (!placedPond && placed == 2)
                kind = "Pond";
            else if (!placedCottage && placed == 4)
                kind = "Cottage";
            // Drawn before the fit test, so rejected spots use up random numbers too.
            float scale = kind is "Pond" or "Cottage" ? 1f : 0.75f + (float)random.NextDouble() * 0.25f;
            var (radius, height) = s_sizes[kind];
            radius *= scale;
            height *= scale;
            if (!Fits(spot, radius, height, min, max, solid, caves, ends))
                continue;
            Put(kind, spot.X, spot.Y, random.Next(8) * 45f, scale);
            placedPond |= kind == "Pond";
            placedCottage |= kind == "Cottage";
            k++;
            placed++;
        }
        // A tight board still gets its tufts of grass and flowers where nothing bigger fits.
        string[] small = ["Grass", "Flowers_Yellow", "Flowers_White", "Grass", "Flowers_Pink"];
        int tufts = 0;
        foreach (var spot in spots)
        {
            // Walks the same spots again. Those already used turn themselves down, since their
            // centres are in the keep-clear list. Tufts stop at six and never take the total past
            // what was wanted.
            if (placed + tufts >= wanted || tufts >= 6)
                break;
            string kind = small[tufts % small.Length];
            var (radius, height) = s_sizes[kind];
            if (!Fits(spot, radius, height, min, max, solid, caves, ends))
                continue;
            Put(kind, spot.X, spot.Y, random.Next(8) * 45f, 1f);
            tufts++;
        }
        // A board its tracks cover nearly whole still gets a few tufts, nearer the rails: they
        // are too low to hide anything.
        if (placed + tufts == 0)
        {
            foreach (var spot in spots)
            {
                if (tufts >= 4)
                    break;
                if (!FitsLow(spot, 0.5f, min, max, solid, caves, ends))
                    continue;
                Put(small[tufts % small.Length], spot.X, spot.Y, random.Next(8) * 45f, 1f);
                tufts++;
            }
        }
    }

    /// <summary>
    /// Like Fits but with smaller gaps to edge, caves, pieces and rails, and without the test for
    /// hidden track, so it suits only kinds as low as grass and flowers.
    /// </summary>
    private bool FitsLow(Vector2 spot, float radius, Vector2 min, Vector2 max, List<Vector2> solid, List<Vector2> caves, List<Vector2> ends)
    {
        if (spot.X - radius < min.X + 0.2f || spot.X + radius > max.X - 0.2f || spot.Y - radius < min.Y + 0.2f || spot.Y + radius > max.Y - 0.2f)
            return false;
        if (_keepClear.Any(other => Vector2.Distance(other, spot) < radius + 1.0f)
            || caves.Any(c => Vector2.Distance(c, spot) < radius + 3.0f)
            || solid.Concat(ends).Any(p => Vector2.Distance(p, spot) < radius + 2.0f))
            return false;
        return _tracks.All(t => t.Samples.All(s => Vector2.Distance(s, spot) >= radius + 1.1f));
    }

    private bool Fits(Vector2 spot, float radius, float height, Vector2 min, Vector2 max, List<Vector2> solid, List<Vector2> caves, List<Vector2> ends)
    {
        if (spot.X - radius < min.X + 0.3f || spot.X + radius > max.X - 0.3f || spot.Y - radius < min.Y + 0.3f || spot.Y + radius > max.Y - 0.3f)
            return false;
        foreach (var other in _keepClear)
        {
            // Measured to the other item's centre, whatever that item's size.
            if (Vector2.Distance(other, spot) < radius + 1.0f)
                return false;
        }
        foreach (var c in caves)
        {
            if (Vector2.Distance(c, spot) < radius + 3.6f)
                return false;
        }
        // Buffer ends get the same clearance as pieces.
        foreach (var p in solid.Concat(ends))
        {
            if (Vector2.Distance(p, spot) < radius + 2.6f)
                return false;
        }
        // Off the sleepers, and off whatever the thing would hide: the ground behind it up to
        // 0.84 of its height (the camera looks down at 50 degrees).
        float hide = 0.84f * height + radius;
        foreach (var t in _tracks)
        {
            foreach (var s in t.Samples)
            {
                if (Vector2.Distance(s, spot) < radius + 1.2f)
                    return false;
                // Ponds, grass and flowers are low enough to skip this test; bushes and rocks stay
                // above 0.5 even at the smallest scale of 0.75.
                if (height > 0.5f)
                {
                    var rel = s - spot;
                    // Splits the way to the sample into depth along the camera's heading and
                    // distance to the side. A round tree at full size has a hide of 0.84 * 2.6 +
                    // 1.5 = 3.68, so no track may lie within 4.48 behind it and 2.5 to either
                    // side. Ground in front of it is not tested here.
                    float along = Vector2.Dot(rel, s_view);
                    float side = MathF.Abs(rel.X * s_view.Y - rel.Y * s_view.X);
                    if (along > 0 && along < hide + 0.8f && side < radius + 1.0f)
                        return false;
                }
            }
        }
        return true;
    }

    // The ground the board covers: the tracks up to their tunnels' cut planes, with a margin.
    private (Vector2 Min, Vector2 Max) Bounds()
    {
        // Starts inside out, so the first sample sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in _tracks)
        {
            t.Sample();
            var cut = _cuts.Where(c => _pieces.Any(p => p.Component == "PathCave" && p.Path == t && $"Cut {p.Name}" == c.Name)).Select(c => t.DistanceOf(c.Mouth.X, c.Mouth.Y)).DefaultIfEmpty(float.MaxValue).Min();
            for (int i = 0; i < t.Samples.Count; i++)
            {
                // Without a cave the limit is float.MaxValue and the whole track counts. The
                // samples are in order of distance, so the first one past the limit ends the walk.
                if (t.SampleDistance[i] > cut - 1.4f)
                    break;
                min = Vector2.Min(min, t.Samples[i]);
                max = Vector2.Max(max, t.Samples[i]);
            }
        }
        return (min - new Vector2(BOARD_MARGIN), max + new Vector2(BOARD_MARGIN));
    }

    /// <summary>The level as prefab JSON: a description of <paramref name="infoType"/> with its budget and, for a tutorial, the carriage it points at.</summary>
    public JsonObject Write(int failStep, string infoType = "LevelInfo", string? guideSeeker = null)
    {
        // Checked before anything is built, so Family must be set by the time of writing.
        if (Family.Length == 0)
            throw new InvalidOperationException($"board '{_name}' names no family");
        foreach (var t in _tracks)
            t.Sample();
        var (min, max) = Bounds();
        var children = new JsonArray
        {
            new JsonObject
            {
                // The ground is one piece placed at the middle and scaled to the extent: corners
                // (-2.2, -2.2) and (7.8, 17.8) give position (2.8, 0, 7.8) and scale (10, 1, 20).
                ["prefab"] = "Pieces/Board",
                ["name"] = "Board",
                ["position"] = new JsonArray(Round((min.X + max.X) / 2), 0, Round((min.Y + max.Y) / 2)),
                ["scale"] = new JsonArray(Round(max.X - min.X), 1, Round(max.Y - min.Y)),
            },
        };
        foreach (var t in _tracks)
        {
            var points = new JsonArray();
            // The drawn points are written, not the samples, which serve only for measuring here.
            foreach (var p in t.Points)
                points.Add(new JsonArray(Round(p.X), 0, Round(p.Y)));
            var fields = new JsonObject { ["m_points"] = points };
            if (t.Curves.Count > 0)
            {
                var curves = new JsonArray();
                // Written in segment order, whatever order the shape added them in.
                foreach (var (segment, control, arc) in t.Curves.OrderBy(c => c.Segment))
                {
                    var curve = new JsonObject { ["m_index"] = segment, ["m_point"] = new JsonArray(Round(control.X), 0, Round(control.Y)) };
                    // Left out for a Bezier, so only arcs carry the flag.
                    if (arc)
                        curve["m_isSphere"] = true;
                    curves.Add(curve);
                }
                fields["m_bezierDatas"] = curves;
            }
            var components = new JsonArray(new JsonObject { ["type"] = "PathData", ["fields"] = fields });
            if (t.Head is not null || t.Tail is not null)
            {
                var links = new JsonObject();
                // Links and pieces refer to a track by its name, so each track needs a name of its
                // own.
                if (t.Head is { } head)
                    links["headLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = head.AtTail, ["linkPath"] = new JsonObject { ["ref"] = head.Path.Name } });
                if (t.Tail is { } tail)
                    links["tailLinkList"] = new JsonArray(new JsonObject { ["linkIsTail"] = tail.AtTail, ["linkPath"] = new JsonObject { ["ref"] = tail.Path.Name } });
                components.Add(new JsonObject { ["type"] = "PathLinker", ["fields"] = links });
            }
            children.Add(new JsonObject { ["prefab"] = "Pieces/Track", ["name"] = t.Name, ["components"] = components });
        }
        foreach (var p in _pieces)
        {
            var fields = new JsonObject
            {
                ["curPath"] = new JsonObject { ["ref"] = p.Path.Name },
                ["curDistance"] = Round(p.Distance),
                ["toHead"] = p.ToHead,
            };
            if (p.Fields is not null)
            {
                // A JSON node can have only one parent, so it is copied rather than moved; the
                // sketch stays whole. A key that matches one of the common fields replaces it.
                foreach (var (key, value) in p.Fields)
                    fields[key] = value!.DeepClone();
            }
            var overrides = new JsonArray(new JsonObject { ["path"] = "", ["component"] = p.Component, ["fields"] = fields });
            if (p.Guard is not null)
            {
                // A second override, addressed to the prefab's Guard child, sets the box worked
                // out in Signal.
                overrides.Add(new JsonObject
                {
                    ["path"] = "Guard",
                    ["position"] = p.Guard["position"]!.DeepClone(),
                    ["component"] = "BoxCollider",
                    ["fields"] = new JsonObject { ["size"] = p.Guard["size"]!.DeepClone() },
                });
            }
            children.Add(new JsonObject { ["prefab"] = p.Prefab, ["name"] = p.Name, ["overrides"] = overrides });
        }
        foreach (var (name, mouth, yaw) in _cuts)
        {
            // Has no prefab: the object is just a placed and turned component.
            children.Add(new JsonObject
            {
                ["name"] = name,
                ["position"] = new JsonArray(Round(mouth.X), 0, Round(mouth.Y)),
                ["rotation"] = new JsonArray(0, Round(yaw), 0),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "PlaneTransport", ["fields"] = new JsonObject { ["validRadius"] = 20 } }),
            });
        }
        var scenery = new JsonArray();
        // Copied because these nodes would otherwise gain a second parent if the board were
        // written again.
        foreach (var s in _scenery)
            scenery.Add(s.DeepClone());
        children.Add(new JsonObject { ["name"] = "Scenery", ["position"] = new JsonArray(0, -0.2, 0), ["children"] = scenery });

        // The pitch of 50 and heading of -36.5 are what s_view and the 0.84 in Fits are worked out
        // from, so a change of angle must be made in all three places.
        var info = new JsonObject
        {
            ["cameraMainPos"] = new JsonArray(20, 45, -30),
            ["cameraWinPos"] = new JsonArray(20, 46, -29),
            ["cameraOrthSize"] = 22,
            ["cameraEuler"] = new JsonArray(50, -36.5, 0),
            ["failStep"] = failStep,
        };
        info["family"] = Family;
        // Expects the name of a piece on the board, such as Carriage returns.
        if (guideSeeker is not null)
            info["guideSeeker"] = new JsonObject { ["ref"] = guideSeeker };
        return new JsonObject
        {
            ["name"] = _name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = infoType, ["fields"] = info }),
            ["children"] = children,
        };
    }

    /// <summary>How far ahead of a train the track must run for <paramref name="carriages"/> to join it.</summary>
    public static float TunnelFor(int carriages) => CAVE_AHEAD + CREEP_PER_CARRIAGE * carriages + 6f;

    /// <summary>
    /// Widening a float brings out stray digits, 0.86 becoming 0.86000001 and so on; three decimals
    /// keep the JSON short and steady.
    /// </summary>
    private static double Round(float f) => Math.Round(f, 3);
}
