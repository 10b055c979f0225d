using System.Numerics;
using System.Text.Json.Nodes;
using Shunt.Engine;
using Shunt.Game;
using static Shunt.Authoring.GroundHulls;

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
    private const float PIECE_CLEARANCE = 0.3f;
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
}
