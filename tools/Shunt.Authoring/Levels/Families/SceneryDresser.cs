using System.Numerics;
using System.Text.Json.Nodes;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Dresses a board with trees, bushes, rocks, flowers, ponds and a cottage: many are tried where
/// the seed puts them on the ground, the level is loaded the way the game loads it, and those
/// that would stand on a track, touch a piece, hide a carriage's side from the camera or reach
/// off the board are dropped. What is kept frames the tracks without playing any part.
/// </summary>
internal static class SceneryDresser
{
    private const string SCENERY = "Scenery";
    // The same room the content tests give: sleepers reach 0.8 either side of a centre line.
    private const float TRACK_CLEARANCE = 1.0f;
    private const float CARRIAGE_HALF_WIDTH = 0.75f;
    private const float CARRIAGE_SIDE_BOTTOM = 0.4f;
    private const float PIECE_CLEARANCE = 0.3f;
    private const float SAMPLE_STEP = 0.1f;
    private const int TRIES = 90;
    private const int KEEP = 22;

    private static readonly (string Prefab, float Min, float Max, int Weight)[] s_kinds =
    [
        ("Tree_Round", 0.7f, 1.0f, 5), ("Tree_Pine", 0.7f, 1.0f, 5), ("Tree_Poplar", 0.7f, 0.9f, 2),
        ("Bush", 0.7f, 1.0f, 5), ("Rock", 0.6f, 0.9f, 3), ("Flowers_Pink", 0.7f, 0.9f, 2),
        ("Flowers_White", 0.7f, 0.9f, 2), ("Flowers_Yellow", 0.7f, 0.9f, 2), ("Grass", 0.7f, 0.9f, 3),
        ("Pond", 0.8f, 1.0f, 1), ("Cottage", 0.8f, 0.9f, 1),
    ];

    /// <summary>Gives <paramref name="level"/> (written at <paramref name="file"/>, loaded from <paramref name="resourcePath"/>) a `Scenery` that keeps every rule.</summary>
    public static void Dress(LevelSession session, JsonObject level, string file, string resourcePath, int seed, Action<JsonObject> write)
    {
        var random = new Random(seed);
        var children = level["children"]!.AsArray();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if ((string?)children[i]!["name"] == SCENERY)
                children.RemoveAt(i);
        }
        var board = children.First(c => (string?)c!["name"] == "Board")!;
        var centre = ToVector(board["position"]!.AsArray());
        var size = ToVector(board["scale"]!.AsArray());
        float yaw = (float)(double)board["rotation"]![1]! * MathF.PI / 180f;
        var across = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var up = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var items = new JsonArray();
        int total = s_kinds.Sum(k => k.Weight);
        for (int n = 0; n < TRIES; n++)
        {
            int roll = random.Next(total);
            var kind = s_kinds.First(k => (roll -= k.Weight) < 0);
            var at = centre + across * ((float)random.NextDouble() - 0.5f) * (size.X - 1.2f) + up * ((float)random.NextDouble() - 0.5f) * (size.Z - 1.2f);
            float scale = kind.Min + (float)random.NextDouble() * (kind.Max - kind.Min);
            items.Add(new JsonObject
            {
                ["prefab"] = $"Pieces/Scenery/{kind.Prefab}",
                ["name"] = $"{kind.Prefab.Replace('_', ' ')} {n}",
                ["position"] = new JsonArray(Math.Round(at.X, 3), 0, Math.Round(at.Z, 3)),
                ["rotation"] = new JsonArray(0, random.Next(0, 360), 0),
                ["scale"] = new JsonArray(Math.Round(scale, 2), Math.Round(scale, 2), Math.Round(scale, 2)),
            });
        }
        var scenery = new JsonObject { ["name"] = SCENERY, ["position"] = new JsonArray(0, -0.2, 0), ["children"] = items };
        children.Add(scenery);
        for (int pass = 0; pass < 3; pass++)
        {
            write(level);
            Resources.UnloadAll();
            session.Load(Resources.Load<GameObject>(resourcePath)!);
            var bad = Refused(session);
            var kept = new JsonArray();
            var hulls = new List<Vector2[]>();
            var root = session.LevelObject.Transform.Find(SCENERY)!;
            foreach (var item in items.ToList())
            {
                string name = (string)item!["name"]!;
                if (bad.Contains(name) || kept.Count >= KEEP)
                    continue;
                // Apart from what is already kept, so nothing grows through anything else.
                var t = root.Find(name);
                var foot = t is null ? [] : Hull(t.GameObject.GetComponentsInChildren<MeshRenderer>(true).SelectMany(Footprint).ToList());
                if (hulls.Any(h => Distance(h, foot) < 0.2f))
                    continue;
                hulls.Add(foot);
                kept.Add(item.DeepClone());
            }
            bool clean = bad.Count == 0 && kept.Count == items.Count;
            items = kept;
            scenery["children"] = items;
            if (clean)
                break;
        }
        write(level);
        Resources.UnloadAll();
    }

    /// <summary>Names of the scenery items of the loaded level that break a rule.</summary>
    private static HashSet<string> Refused(LevelSession session)
    {
        var refused = new HashSet<string>();
        var root = session.LevelObject;
        var scenery = root.Transform.Find(SCENERY)!;
        var track = TrackSamples(root);
        var pieces = PieceFootprints(root);
        var view = session.Camera.Transform.Forward;
        var top = root.Transform.Find("Board/Top")!.GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        foreach (var r in scenery.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var item = r.Transform;
            while (item.Parent != scenery)
                item = item.Parent!;
            string name = item.GameObject.Name;
            var corners = Footprint(r);
            if (corners.Any(c => c.X < top.Min.X + 0.2f || c.X > top.Max.X - 0.2f || c.Y < top.Min.Z + 0.2f || c.Y > top.Max.Z - 0.2f))
            {
                refused.Add(name);
                continue;
            }
            var foot = Hull(corners);
            var sight = Hull(Sightline(r, view));
            if (track.Any(p => Distance(p, foot) < TRACK_CLEARANCE || Distance(p, sight) < CARRIAGE_HALF_WIDTH)
                || pieces.Any(p => Distance(foot, p) < PIECE_CLEARANCE))
                refused.Add(name);
        }
        return refused;
    }

    private static Vector3 ToVector(JsonArray a) => new((float)(double)a[0]!, (float)(double)a[1]!, (float)(double)a[2]!);

    private static List<Vector2> TrackSamples(GameObject root)
    {
        var samples = new List<Vector2>();
        foreach (var path in root.GetComponentsInChildren<PathData>(true))
        {
            var sim = PathSimulation.Get(path);
            int count = (int)MathF.Ceiling(sim.Length / SAMPLE_STEP);
            for (int i = 0; i <= count; i++)
            {
                sim.GetPoint(MathF.Min(i * SAMPLE_STEP, sim.Length), out var local);
                var world = path.Transform.Parent is { } parent ? parent.TransformPoint(local) : local;
                samples.Add(new Vector2(world.X, world.Z));
            }
        }
        return samples;
    }

    // Everything drawn for the pieces and buffer stops; rails and sleepers are the track clearance's.
    private static List<Vector2[]> PieceFootprints(GameObject root)
    {
        var tracks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in root.GetComponentsInChildren<PathData>(true))
            tracks.Add(path.GameObject.Name + " Track");
        var result = new List<Vector2[]>();
        var scenery = root.Transform.Find(SCENERY);
        var board = root.Transform.Find("Board");
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var t = r.Transform;
            if (t.Parent is { } holder && holder.Parent == root.Transform && tracks.Contains(holder.GameObject.Name))
                continue;
            if (IsUnder(t, scenery) || IsUnder(t, board))
                continue;
            result.Add(Hull(Footprint(r)));
        }
        return result;
    }

    private static bool IsUnder(Transform t, Transform? ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    private static Vector3[] Corners(MeshRenderer r)
    {
        var b = r.SharedMesh?.Bounds ?? default;
        var m = r.Transform.LocalToWorldMatrix;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
        return corners;
    }

    private static List<Vector2> Footprint(MeshRenderer r) => Corners(r).Select(c => new Vector2(c.X, c.Z)).ToList();

    private static List<Vector2> Sightline(MeshRenderer r, Vector3 view)
    {
        var result = Footprint(r);
        foreach (var c in Corners(r))
        {
            if (c.Y <= CARRIAGE_SIDE_BOTTOM || view.Y >= 0f)
                continue;
            var hidden = c + view * ((c.Y - CARRIAGE_SIDE_BOTTOM) / -view.Y);
            result.Add(new Vector2(hidden.X, hidden.Z));
        }
        return result;
    }

    private static Vector2[] Hull(List<Vector2> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (sorted.Count < 3)
            return [.. sorted];
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            foreach (var p in sorted)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                    hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
            sorted.Reverse();
        }
        return [.. hull];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool Inside(Vector2 p, Vector2[] hull)
    {
        if (hull.Length < 3)
            return false;
        for (int i = 0; i < hull.Length; i++)
        {
            if (Cross(hull[i], hull[(i + 1) % hull.Length], p) < 0)
                return false;
        }
        return true;
    }

    private static float Distance(Vector2 p, Vector2[] hull)
    {
        if (hull.Length == 0)
            return float.MaxValue;
        if (Inside(p, hull))
            return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < hull.Length; i++)
            best = MathF.Min(best, SegmentDistance(p, hull[i], hull[(i + 1) % hull.Length]));
        return best;
    }

    private static float Distance(Vector2[] a, Vector2[] b)
    {
        float best = float.MaxValue;
        foreach (var p in a)
            best = MathF.Min(best, Distance(p, b));
        foreach (var p in b)
            best = MathF.Min(best, Distance(p, a));
        for (int i = 0; i < a.Length && best > 0f; i++)
        {
            for (int j = 0; j < b.Length; j++)
            {
                if (Crosses(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length]))
                    return 0f;
            }
        }
        return best;
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0;

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float length = ab.LengthSquared();
        float t = length <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
