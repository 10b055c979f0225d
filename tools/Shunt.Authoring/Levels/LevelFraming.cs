using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Where a level shows on a phone-shaped screen: every piece between the HUD's bars and clear of
/// the side edges, every carriage long enough to read and tap. The rule is checked through the
/// game's main camera at the level's pose, and the camera pose that meets it is fitted here.
/// </summary>
internal static class LevelFraming
{
    public const int SCREEN_WIDTH = 720;
    public const int SCREEN_HEIGHT = 1280;
    // The HUD's bars at 720 x 1280: the title, moves and coins on top, the boosters below.
    public const int TOP_BAR = 160;
    public const int BOTTOM_BAR = 200;
    public const int SIDE_MARGIN = 40;
    public const float MIN_CARRIAGE_PIXELS = 64f;

    // Fitting leaves a little air inside the allowed space, so rounding the pose never puts a
    // piece on the line.
    private const float FIT_AIR_PIXELS = 6f;

    // How far behind the level the camera stands, along its view; anything within the clip
    // range draws the same under an orthographic camera.
    private const float CAMERA_DISTANCE = 60f;

    // A track end shows its sleepers and buffer stop about this far to each side and beyond.
    private const float TRACK_END_HALF_WIDTH = 0.9f;
    // The buffer stop's model: 0.7 to each side, 1.05 beyond the end, 0.8 high, its feet a little
    // into the ground.
    private const float BUFFER_STOP_HALF_WIDTH = 0.7f;
    private const float BUFFER_STOP_REACH = 1.05f;
    private const float BUFFER_STOP_HEIGHT = 0.8f;
    private const float BUFFER_STOP_FOOT = 0.1f;

    // The tunnel mouth's hill, in the cave's own frame (its model's bounds).
    private static readonly Vector3 s_caveMin = new(-1.95f, 0f, -0.21f);
    private static readonly Vector3 s_caveMax = new(1.95f, 2.5f, 1.9f);

    private static Vector3 Corner(int i, Vector3 min, Vector3 max) =>
        new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

    /// <summary>A point of the level that must show inside the allowed space, and what it belongs to.</summary>
    public readonly record struct FramedPoint(string What, Vector3 World);

    /// <summary>The allowed space in screen pixels (origin bottom-left, y up).</summary>
    public static (float Left, float Right, float Bottom, float Top) AllowedRect(int width = SCREEN_WIDTH, int height = SCREEN_HEIGHT)
    {
        float s = height / (float)SCREEN_HEIGHT;
        return (SIDE_MARGIN * s, width - SIDE_MARGIN * s, BOTTOM_BAR * s, height - TOP_BAR * s);
    }

    /// <summary>The points of an instantiated level that must be framed: pieces' boxes, caves, visible track ends.</summary>
    public static List<FramedPoint> FramedPoints(GameObject level)
    {
        var points = new List<FramedPoint>();
        var planes = level.GetComponentsInChildren<PlaneTransport>();
        foreach (var piece in level.GetComponentsInChildren<PathInteract>())
        {
            string name = piece.GameObject.Name;
            var t = piece.Transform;
            if (piece is PathCave)
            {
                for (int i = 0; i < 8; i++)
                    points.Add(new(name, t.TransformPoint(Corner(i, s_caveMin, s_caveMax))));
                continue;
            }
            var box = piece.GameObject.GetComponent<BoxCollider>();
            if (box is null || box.isTrigger)
            {
                points.Add(new(name, t.Position));
                continue;
            }
            var h = box.size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = Corner(i, box.center - h, box.center + h);
                var world = t.TransformPoint(corner);
                if (!IsCut(world, planes))
                    points.Add(new(name, world));
            }
        }
        foreach (var end in VisibleTrackEnds(level, planes))
        {
            foreach (var corner in new[]
            {
                end.World + end.Side * TRACK_END_HALF_WIDTH, end.World - end.Side * TRACK_END_HALF_WIDTH,
                end.World + end.Forward * BUFFER_STOP_REACH + end.Side * BUFFER_STOP_HALF_WIDTH - Vector3.UnitY * BUFFER_STOP_FOOT,
                end.World + end.Forward * BUFFER_STOP_REACH - end.Side * BUFFER_STOP_HALF_WIDTH - Vector3.UnitY * BUFFER_STOP_FOOT,
                end.World + end.Forward * BUFFER_STOP_REACH + Vector3.UnitY * BUFFER_STOP_HEIGHT,
            })
            {
                if (!IsCut(corner, planes))
                    points.Add(new(end.What, corner));
            }
        }
        return points;
    }

    /// <summary>Every path end that no link continues and no tunnel hides: where a buffer stop stands, facing out.</summary>
    private static IEnumerable<(string What, Vector3 World, Vector3 Forward, Vector3 Side)> VisibleTrackEnds(GameObject level, List<PlaneTransport> planes)
    {
        foreach (var path in level.GetComponentsInChildren<PathData>())
        {
            var linker = path.GameObject.GetComponent<PathLinker>();
            foreach (bool head in new[] { false, true })
            {
                if (linker is not null && linker.TryGetLink(head, out _))
                    continue;
                PathInteract.GetNewTransform(head ? path.m_totalLength : 0f, head, path, out var world, out var rot);
                if (IsCut(world, planes))
                    continue;
                yield return ($"{path.GameObject.Name} {(head ? "head" : "tail")} end", world,
                    Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot));
            }
        }
    }

    // Inside a tunnel: past a cut plane, within its reach.
    private static bool IsCut(Vector3 world, List<PlaneTransport> planes)
    {
        foreach (var plane in planes)
        {
            plane.GetInfo(out var pos, out var n);
            var offset = world - new Vector3(pos.X, pos.Y, pos.Z);
            if (offset.LengthSquared() < pos.W && Vector3.Dot(new Vector3(n.X, n.Y, n.Z), world) + n.W > 0f)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Every way the level breaks the framing rules through <paramref name="camera"/> at its
    /// current pose, on the current screen: pieces outside the allowed space, short carriages.
    /// </summary>
    public static List<string> Problems(Camera camera, GameObject level)
    {
        var problems = new List<string>();
        var (left, right, bottom, top) = AllowedRect(Screen.Width, Screen.Height);
        var reported = new HashSet<string>();
        foreach (var point in FramedPoints(level))
        {
            var s = camera.WorldToScreenPoint(point.World);
            string? where = null;
            if (s.X < left)
                where = $"{left - s.X:0} px too near the left edge";
            else if (s.X > right)
                where = $"{s.X - right:0} px too near the right edge";
            else if (s.Y > top)
                where = $"{s.Y - top:0} px under the top bar";
            else if (s.Y < bottom)
                where = $"{bottom - s.Y:0} px under the bottom bar";
            if (where is not null && reported.Add(point.What))
                problems.Add($"'{point.What}' shows {where}");
        }
        problems.AddRange(OffTheBoard(level));
        float scale = Screen.Height / (float)SCREEN_HEIGHT;
        foreach (var carriage in level.GetComponentsInChildren<PathSeeker>())
        {
            if (carriage is PathEnd)
                continue;
            float length = CarriagePixels(camera, carriage) / scale;
            if (length < MIN_CARRIAGE_PIXELS)
                problems.Add($"'{carriage.GameObject.Name}' is {length:0} px long on a {SCREEN_WIDTH} x {SCREEN_HEIGHT} screen, under {MIN_CARRIAGE_PIXELS:0}");
        }
        return problems;
    }

    /// <summary>Buffer stops whose feet are not all on the level's board: they would hang in the air.</summary>
    public static List<string> OffTheBoard(GameObject level)
    {
        var problems = new List<string>();
        var top = level.Transform.Find("Board/Top");
        if (top is null)
            return ["the level has no 'Board/Top' for its pieces to stand on"];
        foreach (var end in VisibleTrackEnds(level, level.GetComponentsInChildren<PlaneTransport>()))
        {
            foreach (var foot in new[]
            {
                end.World + end.Side * BUFFER_STOP_HALF_WIDTH, end.World - end.Side * BUFFER_STOP_HALF_WIDTH,
                end.World + end.Forward * BUFFER_STOP_REACH + end.Side * BUFFER_STOP_HALF_WIDTH,
                end.World + end.Forward * BUFFER_STOP_REACH - end.Side * BUFFER_STOP_HALF_WIDTH,
            })
            {
                var local = top.InverseTransformPoint(foot);
                if (MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Z) > 0.5f)
                {
                    problems.Add($"'{end.What}': its buffer stop stands off the board");
                    break;
                }
            }
        }
        return problems;
    }

    /// <summary>How long a carriage shows on the screen, end to end along its track.</summary>
    public static float CarriagePixels(Camera camera, PathSeeker carriage)
    {
        var box = carriage.GameObject.GetComponent<BoxCollider>();
        float half = box is null ? 0f : box.size.Z * 0.5f;
        var t = carriage.Transform;
        var c = box?.center ?? Vector3.Zero;
        var a = camera.WorldToScreenPoint(t.TransformPoint(c + new Vector3(0, 0, half)));
        var b = camera.WorldToScreenPoint(t.TransformPoint(c - new Vector3(0, 0, half)));
        return new Vector2(a.X - b.X, a.Y - b.Y).Length();
    }

    /// <summary>The heading (turn about the vertical, pitch and roll kept) under which the level shows largest.</summary>
    public static Vector3 BestHeading(IReadOnlyList<FramedPoint> points, Vector3 euler)
    {
        var best = euler;
        float bestOrth = Fit(points, euler).OrthSize;
        for (float yaw = -90f; yaw <= 90f; yaw += 2.5f)
        {
            var tried = euler with { Y = yaw };
            float orth = Fit(points, tried).OrthSize;
            if (orth < bestOrth - 1e-3f)
                (best, bestOrth) = (tried, orth);
        }
        return best;
    }

    /// <summary>
    /// The camera pose that frames <paramref name="points"/> as large as the allowed space takes
    /// them, looking along <paramref name="euler"/>: its orthographic size and position.
    /// </summary>
    public static (float OrthSize, Vector3 Position) Fit(IReadOnlyList<FramedPoint> points, Vector3 euler)
    {
        const float deg = MathF.PI / 180f;
        var rotation = Quaternion.CreateFromYawPitchRoll(euler.Y * deg, euler.X * deg, euler.Z * deg);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float aMin = float.MaxValue, aMax = float.MinValue, bMin = float.MaxValue, bMax = float.MinValue;
        var centre = Vector3.Zero;
        foreach (var p in points)
        {
            float a = Vector3.Dot(p.World, right), b = Vector3.Dot(p.World, up);
            aMin = MathF.Min(aMin, a);
            aMax = MathF.Max(aMax, a);
            bMin = MathF.Min(bMin, b);
            bMax = MathF.Max(bMax, b);
            centre += p.World;
        }
        centre /= Math.Max(1, points.Count);
        var (left, rightEdge, bottom, top) = AllowedRect();
        float width = rightEdge - left - 2 * FIT_AIR_PIXELS, height = top - bottom - 2 * FIT_AIR_PIXELS;
        float pixelsPerUnit = MathF.Min(width / MathF.Max(aMax - aMin, 1e-3f), height / MathF.Max(bMax - bMin, 1e-3f));
        float orth = SCREEN_HEIGHT * 0.5f / pixelsPerUnit;
        // The middle of the allowed space, in units from the screen's centre.
        float midX = ((left + rightEdge) * 0.5f - SCREEN_WIDTH * 0.5f) / pixelsPerUnit;
        float midY = ((bottom + top) * 0.5f - SCREEN_HEIGHT * 0.5f) / pixelsPerUnit;
        float aCam = (aMin + aMax) * 0.5f - midX;
        float bCam = (bMin + bMax) * 0.5f - midY;
        float depth = Vector3.Dot(centre, forward) - CAMERA_DISTANCE;
        return (orth, right * aCam + up * bCam + forward * depth);
    }
}
