using System.Numerics;
using System.Text.Json;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Authoring;

/// <summary>
/// Snaps every track piece of a level prefab onto its path. The game never re-places pieces when
/// a level loads (a carriage is first moved by its first step), so a piece that is not exactly
/// where its path and distance put it would jump when tapped, and a gate, signal or heap would
/// guard a place beside the one drawn. The author gives path, distance and facing; the pose is
/// what <see cref="PathInteract.GetNewTransform(float, bool, PathData, out Vector3, out Quaternion)"/>
/// computes, written into the node's "position" and "rotation".
/// </summary>
internal static class LevelPlacement
{
    // A heading within this many degrees of a whole degree is written as the whole degree: the
    // game's look rotation of an axis-aligned track lands a few ulps off, and the file should say 90.
    private const float WHOLE_DEGREE_SNAP = 1e-4f;

    /// <param name="Pieces">Track pieces found in the file.</param>
    /// <param name="Moved">Object paths of the pieces whose pose changed.</param>
    /// <param name="Changed">False when the file already reads exactly so: <paramref name="Bytes"/> is then the input itself.</param>
    public sealed record Result(byte[] Bytes, int Pieces, IReadOnlyList<string> Moved, bool Changed);

    /// <summary>
    /// Places the pieces of the level at resource path <paramref name="resourcePath"/> (already
    /// baked on disk), whose text is <paramref name="bytes"/>; <paramref name="file"/> names it in messages.
    /// </summary>
    public static Result Place(string file, string resourcePath, byte[] bytes)
    {
        // Each file is measured afresh: an earlier file may have been rewritten, and an evaluator
        // built for one level's path object must not be reused for another's.
        Resources.UnloadAll();
        PathSimulation.ClearDictCache();
        GameObject? template;
        try
        {
            template = Resources.Load<GameObject>(resourcePath);
        }
        catch (AssetLoadException e)
        {
            throw new BakeException(file, "loading", e.Message);
        }
        if (template is null)
            throw new BakeException(file, "loading", $"no prefab '{resourcePath}' under {Resources.Root}");

        var nodes = new Dictionary<string, SpanJson>(StringComparer.Ordinal);
        var root = SpanJson.Parse(bytes);
        MapNodes(file, root, "", nodes, template.Name);

        var pieces = new List<PathInteract>();
        template.GetComponentsInChildren(true, pieces);
        var edits = new SpanEdits(bytes);
        var moved = new List<string>();
        foreach (var piece in pieces)
        {
            string path = RelativePath(template.Transform, piece.Transform);
            string shown = path.Length == 0 ? template.Name : $"{template.Name}/{path}";
            string place = $"piece '{shown}'";
            if (!nodes.TryGetValue(path, out var node))
                throw new BakeException(file, place, "lies inside a nested prefab; place track pieces directly in the level so their poses can be written");
            var track = piece.curPath
                ?? throw new BakeException(file, place, "stands on no path: set curPath to a path of this level");
            if (track.Transform.Parent != piece.Transform.Parent)
                throw new BakeException(file, place,
                    $"stands on path '{RelativePath(template.Transform, track.Transform)}', which has another parent; a path's points are in its parent's space, so the piece must share it");
            if (!(track.m_totalLength > 0f))
                throw new BakeException(file, place, $"stands on path '{RelativePath(template.Transform, track.Transform)}', which has no length");
            if (piece.curDistance < 0f || piece.curDistance > track.m_totalLength)
                throw new BakeException(file, place,
                    $"curDistance {JsonNumbers.Format(piece.curDistance)} lies off its path, whose length is {JsonNumbers.Format(track.m_totalLength)}");

            PathInteract.GetNewTransform(piece.curDistance, piece.toHead, track, out var position, out var rotation);
            var euler = Tidy(Rotations.ToEuler(rotation));
            var current = piece.Transform;
            bool same = current.LocalPosition == position && Rotations.Angle(current.LocalRotation, Rotations.FromEuler(euler)) < 1e-3f;
            edits.Set(node, "position", JsonNumbers.Format(position));
            edits.Set(node, "rotation", JsonNumbers.Format(euler));
            if (!same)
                moved.Add(shown);
        }
        return edits.Count == 0 ? new Result(bytes, pieces.Count, moved, false) : new Result(edits.Apply(), pieces.Count, moved, true);
    }

    /// <summary>Object paths below the root, as the loader names objects, to the nodes written in this file.</summary>
    private static void MapNodes(string file, SpanJson node, string path, Dictionary<string, SpanJson> nodes, string rootName)
    {
        if (!nodes.TryAdd(path, node))
            throw new BakeException(file, $"object '{rootName}/{path}'", "two sibling objects share this name; give every object of a level its own name so pieces can be placed");
        if (node.Get("children") is not { IsArray: true } children)
            return;
        foreach (var child in children.Items)
        {
            if (!child.IsObject)
                continue;
            string? name = child.Get("name")?.Text;
            if (name is null && child.Get("prefab")?.Text is { } prefab)
                name = NestedRootName(prefab);
            if (name is null)
                continue; // the loader has already refused an unnamed child
            MapNodes(file, child, path.Length == 0 ? name : $"{path}/{name}", nodes, rootName);
        }
    }

    // An instance without a name of its own takes its prefab root's name.
    private static string NestedRootName(string prefab) =>
        Resources.Load<GameObject>(prefab)?.Name ?? prefab[(prefab.LastIndexOf('/') + 1)..];

    public static string RelativePath(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; t is not null && t != root; t = t.Parent)
            parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static Vector3 Tidy(Vector3 euler) => new(Tidy(euler.X), Tidy(euler.Y), Tidy(euler.Z));

    private static float Tidy(float degrees)
    {
        float whole = MathF.Round(degrees);
        float value = MathF.Abs(degrees - whole) <= WHOLE_DEGREE_SNAP ? whole : degrees;
        if (value <= -180f)
            value += 360f;
        else if (value > 180f)
            value -= 360f;
        return value == 0f ? 0f : value; // no "-0" in the files
    }
}
