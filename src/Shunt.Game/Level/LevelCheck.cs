using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Looks over a level template before it is played, for what would break the game once the level
/// runs: a carriage without a path crashes the first frame it is tapped, a gate without its arm
/// never stops anyone, a level without its description never starts. Each problem comes back as
/// one line, <c>file: object path: problem</c>, so the game can skip the level and say why, and the
/// authoring tool and the content tests can hold every shipped level to the same rules.
/// </summary>
/// <remarks>
/// The checks are a list of <see cref="Rule"/>s run in order; a new kind of check is one more
/// entry in <see cref="s_rules"/>. Rules read the template only: nothing is instantiated.
/// </remarks>
public static class LevelCheck
{
    /// <summary>One kind of check over a whole level, reporting each problem it finds.</summary>
    public delegate void Rule(GameObject root, Report report);

    /// <summary>Notes that <paramref name="obj"/> (the root or an object below it) has <paramref name="problem"/>.</summary>
    public delegate void Report(GameObject obj, FormattableString problem);

    private static readonly Rule[] s_rules =
    [
        CheckDescription,
        CheckPieces,
        CheckCutPlanes,
        CheckPaths,
        CheckColliders,
        CheckOneSeekerPerObject,
    ];

    /// <summary>How far a baked length may drift from the sum of its parts, relative to the larger of 1 and the length.</summary>
    private const float LENGTH_TOLERANCE = 1e-3f;

    /// <summary>
    /// Every problem of <paramref name="level"/>, in the order found; empty when the level can be
    /// played. <paramref name="file"/> begins each line (see <see cref="FileOf"/>).
    /// </summary>
    public static List<string> Check(GameObject level, string file)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<string>();
        // Numbers read the same on every machine, whatever its language settings.
        void Add(GameObject obj, FormattableString problem) => problems.Add($"{file}: {obj.Path}: {FormattableString.Invariant(problem)}");
        foreach (var rule in s_rules)
            rule(level, Add);
        return problems;
    }

    /// <inheritdoc cref="Check(GameObject, string)"/>
    public static List<string> Check(GameObject level) => Check(level, FileOf(level));

    /// <summary>
    /// The file a template was read from, under the resource root with its extension
    /// ("Levels/Level003.prefab.json"); a template made in code goes by its name.
    /// </summary>
    public static string FileOf(GameObject template) =>
        Resources.TryGetPathOf(template, out string path) ? path + Resources.PREFAB_EXTENSION : template.Name;

    private static void CheckDescription(GameObject root, Report report)
    {
        var info = root.GetComponent<LevelInfo>();
        if (info is null)
        {
            report(root, $"the level root has no LevelInfo");
            return;
        }
        if (info.failStep < 1)
            report(root, $"LevelInfo.failStep is {info.failStep}; a level needs at least 1 move");
        var guide = info switch
        {
            LevelInfo_3 l3 => (found: true, seeker: l3.guideSeeker),
            LevelInfo_21 l21 => (found: true, seeker: l21.guideSeeker),
            _ => (found: false, seeker: null),
        };
        if (!guide.found)
            return;
        if (guide.seeker is null)
            report(root, $"{info.GetType().Name}.guideSeeker names no carriage");
        else if (!IsBelow(guide.seeker.Transform, root.Transform))
            report(root, $"{info.GetType().Name}.guideSeeker '{guide.seeker.GameObject.Path}' is not a carriage of this level");
        else if (guide.seeker is PathEnd)
            report(root, $"{info.GetType().Name}.guideSeeker '{guide.seeker.GameObject.Path}' is a locomotive, not a carriage");
    }

    private static void CheckPieces(GameObject root, Report report)
    {
        var pieces = root.GetComponentsInChildren<PathInteract>(includeInactive: true);
        foreach (var piece in pieces)
        {
            var obj = piece.GameObject;
            string kind = piece.GetType().Name;
            if (!float.IsFinite(piece.curDistance))
                report(obj, $"{kind}.curDistance is {piece.curDistance}; a place on a path is a finite distance");
            if (piece.curPath is null)
                report(obj, $"{kind} stands on no path (curPath)");
            else if (!IsBelow(piece.curPath.Transform, root.Transform))
                report(obj, $"{kind} stands on the path '{piece.curPath.GameObject.Path}', which is not part of this level");

            switch (piece)
            {
                case PathSeeker seeker:
                    if (obj.GetComponent<BoxCollider>() is null)
                        report(obj, $"{kind} has no BoxCollider, so nothing can tap or touch it");
                    if (seeker.typeIndex < 0)
                        report(obj, $"{kind}.typeIndex is {seeker.typeIndex}; colours count from 0");
                    break;
                case PathObstacle_Switch gate:
                    if (gate.collider is null)
                        report(obj, $"{kind} has no arm collider (collider)");
                    CheckColour(obj, kind, gate.colorIndex, report, ("mat0ForTypes", gate.mat0ForTypes), ("mat1ForTypes", gate.mat1ForTypes));
                    break;
                case PathSwitch pad:
                    RequireOwnBox(obj, kind, report);
                    CheckColour(obj, kind, pad.colorIndex, report, ("matForTypes", pad.matForTypes));
                    break;
                case PathSignal signal:
                    RequireOwnBox(obj, kind, report);
                    if (signal.signCollider is null)
                        report(obj, $"{kind} has no guard box (signCollider)");
                    break;
                case PathObstacle_Pickable:
                    RequireOwnBox(obj, kind, report);
                    break;
                case PathCave cave:
                    CheckColour(obj, kind, cave.colorIndex, report, ("mat1ForTypes", cave.mat1ForTypes), ("mat2ForTypes", cave.mat2ForTypes), ("mat3ForTypes", cave.mat3ForTypes));
                    break;
            }
        }
    }

    private static void CheckCutPlanes(GameObject root, Report report)
    {
        int count = root.GetComponentsInChildren<PlaneTransport>(includeInactive: true).Count;
        if (count > LevelInfo.MAX_PLANES)
            report(root, $"the level has {count} cut-plane markers (PlaneTransport); at most {LevelInfo.MAX_PLANES} are drawn");
    }

    /// <summary>
    /// The baked geometry the path evaluator walks without checking: at least two waypoints, one
    /// finite, positive length per segment adding up to the total, and per curve one segment of
    /// its own, at least one sample and one piece length more than samples, adding up to the
    /// segment's length.
    /// </summary>
    private static void CheckPaths(GameObject root, Report report)
    {
        foreach (var path in root.GetComponentsInChildren<PathData>(includeInactive: true))
        {
            var obj = path.GameObject;
            var points = path.m_points ?? [];
            var lengths = path.m_lengths ?? [];
            var curves = path.m_bezierDatas;
            if (curves is null)
            {
                report(obj, $"PathData.m_bezierDatas is null; a path without curves has an empty list");
                continue;
            }
            if (points.Length < 2)
            {
                report(obj, $"PathData has {points.Length} waypoints (m_points); a path needs at least 2");
                continue;
            }
            if (FirstNotFinite(points) is int p)
                report(obj, $"PathData.m_points[{p}] is not a finite point");
            if (!float.IsFinite(path.m_totalLength) || path.m_totalLength <= 0f)
                report(obj, $"PathData.m_totalLength is {path.m_totalLength}; a path is longer than 0");
            if (lengths.Length != points.Length - 1)
            {
                report(obj, $"PathData has {lengths.Length} segment lengths (m_lengths) for {points.Length} waypoints; expected {points.Length - 1}");
                continue;
            }
            if (CheckLengths(obj, "PathData.m_lengths", lengths, report) is float sum && !Near(sum, path.m_totalLength))
                report(obj, $"PathData.m_totalLength is {path.m_totalLength}, but its segments (m_lengths) add up to {sum}");

            var segmentOwner = new Dictionary<int, int>();
            for (int i = 0; i < curves.Length; i++)
            {
                string curve = $"PathData.m_bezierDatas[{i}]";
                var data = curves[i];
                if (data is null)
                {
                    report(obj, $"{curve} is empty");
                    continue;
                }
                if ((uint)data.m_index >= (uint)lengths.Length)
                {
                    report(obj, $"{curve}.m_index is {data.m_index}; the segments are 0 to {lengths.Length - 1}");
                    continue;
                }
                if (!segmentOwner.TryAdd(data.m_index, i))
                {
                    report(obj, $"{curve}.m_index is {data.m_index}, the segment of m_bezierDatas[{segmentOwner[data.m_index]}] already; a segment has one curve");
                    continue;
                }
                var samples = data.m_bezierPoints ?? [];
                var pieces = data.m_bezierLengths ?? [];
                if (samples.Length == 0 || pieces.Length != samples.Length + 1)
                {
                    report(obj, $"{curve} has {samples.Length} samples (m_bezierPoints) and {pieces.Length} piece lengths (m_bezierLengths); a curve has at least 1 sample and one length more than samples");
                    continue;
                }
                if (FirstNotFinite(samples) is int q)
                    report(obj, $"{curve}.m_bezierPoints[{q}] is not a finite point");
                if (CheckLengths(obj, curve + ".m_bezierLengths", pieces, report) is float pieceSum && !Near(pieceSum, lengths[data.m_index]))
                    report(obj, $"{curve}'s pieces (m_bezierLengths) add up to {pieceSum}, but its segment m_lengths[{data.m_index}] is {lengths[data.m_index]}");
            }
        }
    }

    /// <summary>Reports the first length that is not finite and positive; the sum when all are.</summary>
    private static float? CheckLengths(GameObject obj, string field, float[] lengths, Report report)
    {
        float sum = 0f;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (!float.IsFinite(lengths[i]) || lengths[i] <= 0f)
            {
                report(obj, $"{field}[{i}] is {lengths[i]}; a length is finite and above 0");
                return null;
            }
            sum += lengths[i];
        }
        return float.IsFinite(sum) ? sum : null;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= LENGTH_TOLERANCE * MathF.Max(1f, MathF.Abs(b));

    private static int? FirstNotFinite(Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var v = points[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                return i;
        }
        return null;
    }

    private static void CheckColliders(GameObject root, Report report)
    {
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            var size = box.size;
            if (!(size.X >= 0f && size.Y >= 0f && size.Z >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
                report(box.GameObject, $"BoxCollider.size is {size}; a box is finite and at least 0 on every side");
            else if (FirstNotFinite([box.center]) is not null)
                report(box.GameObject, $"BoxCollider.center is {box.center}; expected a finite point");
        }
    }

    // The turn loop and the win test count carriages by object; two on one object move as one and never finish.
    private static void CheckOneSeekerPerObject(GameObject root, Report report)
    {
        var seen = new HashSet<GameObject>();
        foreach (var seeker in root.GetComponentsInChildren<PathSeeker>(includeInactive: true))
        {
            var obj = seeker.GameObject;
            if (!seen.Add(obj))
                continue;
            var onObject = new List<PathSeeker>();
            obj.GetComponents(onObject);
            int count = onObject.Count;
            if (count > 1)
                report(obj, $"the object carries {count} carriages or locomotives (PathSeeker, PathEnd); an object is one of them");
        }
    }

    private static void RequireOwnBox(GameObject obj, string kind, Report report)
    {
        if (obj.GetComponent<BoxCollider>() is null)
            report(obj, $"{kind} has no BoxCollider, so no carriage can meet it");
    }

    /// <summary>A colour index is at least 0 and, where a piece has a colour table, one of its entries.</summary>
    private static void CheckColour(GameObject obj, string kind, int colorIndex, Report report, params (string name, Material?[] table)[] tables)
    {
        if (colorIndex < 0)
        {
            report(obj, $"{kind}.colorIndex is {colorIndex}; colours count from 0");
            return;
        }
        foreach (var (name, table) in tables)
        {
            if (table.Length > 0 && colorIndex >= table.Length)
                report(obj, $"{kind}.colorIndex is {colorIndex}, past the {table.Length} colours of {name}");
        }
    }

    private static bool IsBelow(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
                return true;
        }
        return false;
    }
}
