/*
 * Parses one prefab file into a SpanJson tree, walks its objects depth first and recomputes the
 * derived values of each path component found. Walk.BakePath converts the JSON to waypoints and
 * curves, has CurveBaker measure them, and queues the results as SpanEdits, which are byte ranges
 * in the input. The edits are applied only after the whole walk has succeeded, so a BakeException
 * thrown anywhere leaves no partial output. CollectFiles is a separate, earlier step that turns
 * command-line targets into file names.
 */
using System.Numerics;
using System.Text.Json;
using Shunt.Game;
using static Shunt.Game.PathData;

namespace Shunt.Authoring;

/// <summary>A file that cannot be baked: "file: place: problem", the place being the path's object path where there is one.</summary>
internal sealed class BakeException(string file, string place, string problem) : Exception($"{file}: {place}: {problem}")
{
    public string File { get; } = file;

    /// <summary>
    /// For malformed JSON this is a line and column, or "the file" when the parser gave no line.
    /// </summary>
    public string Place { get; } = place;

    public string Problem { get; } = problem;
}

/// <summary>
/// Finds every path component in one prefab file (docs/assets.md) and bakes it where it is
/// written. Only the baked values change in the file's text; a file with one broken path is
/// refused whole, so a level is never left half baked.
/// </summary>
internal static class PrefabBake
{
    /// <summary>
    /// Serves both as the suffix that folder searches look for and as the part cut from a file name
    /// to get the root object's default name.
    /// </summary>
    public const string EXTENSION = ".prefab.json";

    /// <summary>
    /// The prefab files the command-line targets name: files as given, folders searched for
    /// prefabs in ordinal order. Null, with the first target that is neither, when one is missing.
    /// </summary>
    public static List<string>? CollectFiles(IEnumerable<string> targets, out string? missing)
    {
        // Targets keep the order given, and duplicates stay: a file named directly and also found
        // in a folder is listed twice. A file named directly is taken whatever its extension.
        var files = new List<string>();
        foreach (var target in targets)
        {
            if (File.Exists(target))
            {
                files.Add(target);
            }
            else if (Directory.Exists(target))
            {
                var found = Directory.GetFiles(target, "*" + EXTENSION, SearchOption.AllDirectories);
                // Directory.GetFiles promises no order; sorting makes the messages come out in the
                // same order on every machine.
                Array.Sort(found, StringComparer.Ordinal);
                files.AddRange(found);
            }
            else
            {
                missing = target;
                return null;
            }
        }
        missing = null;
        return files;
    }

    // What the bake derives. A nested instance may override anything else of a path, but these
    // are only meaningful next to the waypoints they were measured from.
    private static readonly string[] s_geometryFields = ["m_points", "m_lengths", "m_totalLength", "m_bezierDatas"];

    /// <param name="Paths">The path components found and baked.</param>
    /// <param name="Changed">False when the file was already baked: <paramref name="Bytes"/> is then the input itself.</param>
    public sealed record Result(byte[] Bytes, int Paths, bool Changed);

    /// <summary>Bakes the file's text; <paramref name="file"/> names it in messages.</summary>
    public static Result Bake(string file, byte[] bytes)
    {
        SpanJson root;
        try
        {
            root = SpanJson.Parse(bytes);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, column {e.BytePositionInLine + 1}" : "the file";
            throw new BakeException(file, where, "malformed JSON: " + FirstSentence(e.Message));
        }

        // The edits must be built on the same array that was parsed, because the offsets in the
        // tree point into it.
        var walk = new Walk(file, new SpanEdits(bytes));
        walk.Node(root, null, DefaultRootName(file));
        // SpanEdits.Replace skips a value whose text already matches, so no edits means the file
        // was baked. Text is compared, not numbers: a length written 1.50 where the bake prints
        // 1.5 counts as a change.
        return walk.Edits.Count == 0
            ? new Result(bytes, walk.Paths, false)
            : new Result(walk.Edits.Apply(), walk.Paths, true);
    }

    /// <summary>
    /// Accepts the type's short name and its namespace-qualified name, matched exactly; null is not
    /// a path type.
    /// </summary>
    public static bool IsPathType(string? type) => type == nameof(PathData) || type == typeof(PathData).FullName;

    private static string DefaultRootName(string file)
    {
        // "levels/yard.prefab.json" gives "yard". Path.GetFileNameWithoutExtension removes just
        // the last extension and would leave "yard.prefab", so it serves only files with another
        // ending.
        string name = Path.GetFileName(file.Replace('\\', '/'));
        return name.EndsWith(EXTENSION, StringComparison.Ordinal) ? name[..^EXTENSION.Length] : Path.GetFileNameWithoutExtension(name);
    }

    private static string FirstSentence(string message)
    {
        // The reader appends its own position to the message; that tail is cut because the place
        // already gives it.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Holds the state of one file's walk: the queued edits and the count of baked paths both build
    /// up across the recursion, so each file needs a new instance.
    /// </summary>
    private sealed class Walk(string file, SpanEdits edits)
    {
        public SpanEdits Edits { get; } = edits;

        public int Paths { get; private set; }

        public void Node(SpanJson node, string? parentPath, string defaultName)
        {
            // The object's own name is not read yet, so errors up to that point use the parent's
            // path and the default name.
            string where = parentPath is null ? "the root object" : $"object '{parentPath}/{defaultName}'";
            if (!node.IsObject)
                throw new BakeException(file, where, $"expected an object node, {node.Describe()}");

            string? prefab = Text(node, "prefab", where);
            // A nested instance is named by its own prefab's root unless it says otherwise;
            // that root's name is its file's name unless the nested file renames it.
            string name = Text(node, "name", where) ?? (prefab is not null ? prefab[(prefab.LastIndexOf('/') + 1)..] : defaultName);
            // Under "Level", a third child without a name becomes "Level/children[2]"; if it has
            // the prefab "props/crane", it becomes "Level/crane".
            string path = parentPath is null ? name : $"{parentPath}/{name}";

            var components = Array(node, "components", $"object '{path}'");
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                string place = $"object '{path}', components[{i}]";
                if (!component.IsObject)
                    throw new BakeException(file, place, $"expected a component {{ \"type\": … }}, {component.Describe()}");
                if (IsPathType(Text(component, "type", place)))
                    BakePath(component, path);
            }

            // The nested prefab is not opened here: its paths are baked when its own file is a
            // target. Only the overrides this file lays over it are checked.
            if (prefab is not null)
            {
                var overrides = Array(node, "overrides", $"object '{path}'");
                for (int i = 0; i < overrides.Count; i++)
                    Override(overrides[i], path, prefab, i);
            }

            var children = Array(node, "children", $"object '{path}'");
            for (int i = 0; i < children.Count; i++)
                Node(children[i], path, $"children[{i}]");
        }

        /// <summary>
        /// Queues no edits; it only refuses an entry that sets path geometry. Overrides of other
        /// component types, or of other path fields, pass.
        /// </summary>
        private void Override(SpanJson entry, string instancePath, string prefab, int index)
        {
            string place = $"object '{instancePath}', overrides[{index}]";
            if (!entry.IsObject || !IsPathType(Text(entry, "component", place)))
                return;
            var fields = entry.Get("fields");
            if (fields is null || !fields.IsObject)
                return;
            foreach (var field in s_geometryFields)
            {
                if (fields.Get(field) is null)
                    continue;
                // The entry's path is relative to the instance: "arm/rail" on "Level/crane" gives
                // "Level/crane/arm/rail". An absent or empty one means the instance itself.
                string target = Text(entry, "path", place) is { Length: > 0 } sub ? $"{instancePath}/{sub}" : instancePath;
                throw new BakeException(file, $"path '{target}', {place}",
                    $"'{field}' is set by an override; a path's geometry is baked where it is authored, so change it in '{prefab}' or give this object its own path");
            }
        }

        /// <summary>
        /// All reading and measuring comes before the first edit is queued, so the edits of a path
        /// are based on a complete, accepted bake.
        /// </summary>
        private void BakePath(SpanJson component, string objectPath)
        {
            string place = $"path '{objectPath}'";
            var fields = component.Get("fields");
            if (fields is not null && !fields.IsObject)
                throw new BakeException(file, place, $"field values: expected an object, {fields.Describe()}");

            // Missing fields or m_points give an empty array, which CurveBaker then refuses for
            // having fewer than 2 waypoints. Missing m_bezierDatas is valid and means straight
            // segments only.
            var points = Vectors(fields?.Get("m_points"), place, "m_points");
            var curveNodes = fields?.Get("m_bezierDatas") is { } curveArray
                ? (curveArray.IsArray ? curveArray.Items : throw new BakeException(file, place, $"field 'm_bezierDatas': expected an array of curves, {curveArray.Describe()}"))
                : [];
            // curves[c] and curveNodes[c] must stay paired by index, since the samples computed
            // for one are written back into the other.
            var curves = new UPathBezierData[curveNodes.Count];
            for (int c = 0; c < curves.Length; c++)
                curves[c] = Curve(curveNodes[c], place, $"m_bezierDatas[{c}]");

            float[] lengths;
            float total;
            try
            {
                // Besides the two out values, this fills m_bezierPoints and m_bezierLengths on the
                // curve objects, which the edits below read.
                CurveBaker.Bake(points, curves, out lengths, out total);
            }
            catch (BrokenPathException e)
            {
                throw new BakeException(file, place, e.Rule);
            }

            Paths++;
            // Reaching here means at least two waypoints, so the fields object exists.
            Edits.Set(fields!, "m_totalLength", JsonNumbers.Format(total));
            // When the file has neither key, both are inserted at the same offset. SpanEdits.Apply
            // keeps equal offsets in call order, so the total comes before the lengths.
            Edits.Set(fields!, "m_lengths", JsonNumbers.Format(lengths));
            for (int c = 0; c < curves.Length; c++)
            {
                Edits.Set(curveNodes[c], "m_bezierPoints", JsonNumbers.Format(curves[c].m_bezierPoints));
                Edits.Set(curveNodes[c], "m_bezierLengths", JsonNumbers.Format(curves[c].m_bezierLengths));
            }
        }

        /// <summary>
        /// A key that is absent leaves the value a new UPathBezierData starts with; a key of the
        /// wrong kind is refused.
        /// </summary>
        private UPathBezierData Curve(SpanJson node, string place, string field)
        {
            if (!node.IsObject)
                throw new BakeException(file, place, $"field '{field}': expected a curve {{ \"m_index\": …, \"m_point\": […] }}, {node.Describe()}");
            var curve = new UPathBezierData();
            if (Get(node, "m_isSphere", place, field) is { } sphere)
            {
                if (sphere.Kind is not (JsonTokenType.True or JsonTokenType.False))
                    throw new BakeException(file, place, $"field '{field}.m_isSphere': expected true or false, {sphere.Describe()}");
                curve.m_isSphere = sphere.Kind == JsonTokenType.True;
            }
            if (Get(node, "m_index", place, field) is { } index)
            {
                // 2.0 passes and 2.5 does not. The magnitude test keeps the cast to int in range.
                // A value such as -1 passes here and is refused later by CurveBaker, which knows
                // the number of segments.
                if (index.Kind != JsonTokenType.Number || index.Number != Math.Floor(index.Number) || Math.Abs(index.Number) > int.MaxValue)
                    throw new BakeException(file, place, $"field '{field}.m_index': expected a whole number, {index.Describe()}");
                curve.m_index = (int)index.Number;
            }
            if (Get(node, "m_point", place, field) is { } point)
                curve.m_point = Vector(point, place, $"{field}.m_point");
            return curve;
        }

        /// <summary>
        /// SpanJson.Get throws FormatException for a repeated key; rethrowing it as BakeException
        /// adds the file and place, and makes it the type BakeCommand catches.
        /// </summary>
        private SpanJson? Get(SpanJson obj, string key, string place, string field)
        {
            try
            {
                return obj.Get(key);
            }
            catch (FormatException e)
            {
                throw new BakeException(file, place, $"field '{field}': {e.Message}");
            }
        }

        private Vector3[] Vectors(SpanJson? value, string place, string field)
        {
            if (value is null)
                return [];
            if (!value.IsArray)
                throw new BakeException(file, place, $"field '{field}': expected an array of [x, y, z], {value.Describe()}");
            var result = new Vector3[value.Items.Count];
            for (int i = 0; i < result.Length; i++)
                result[i] = Vector(value.Items[i], place, $"{field}[{i}]");
            return result;
        }

        // Numbers are read as the prefab loader reads them, through double, so the bake measures
        // exactly the single-precision waypoints the game will load.
        private Vector3 Vector(SpanJson value, string place, string field)
        {
            // The limit of float.MaxValue matters because a larger double would become infinity in
            // the casts below, and the measured lengths with it.
            if (!value.IsArray || value.Items.Count != 3 || value.Items.Exists(static n => n.Kind != JsonTokenType.Number || Math.Abs(n.Number) > float.MaxValue))
                throw new BakeException(file, place, $"field '{field}': expected [x, y, z], {value.Describe()}");
            return new Vector3((float)value.Items[0].Number, (float)value.Items[1].Number, (float)value.Items[2].Number);
        }

        /// <summary>
        /// Null means the key is absent. A key that is present must hold a string, so "name": null
        /// in the file is refused and does not fall back to the default name.
        /// </summary>
        private string? Text(SpanJson obj, string key, string place)
        {
            SpanJson? value;
            try
            {
                value = obj.Get(key);
            }
            catch (FormatException e)
            {
                throw new BakeException(file, place, e.Message);
            }
            if (value is null)
                return null;
            if (value.Kind != JsonTokenType.String)
                throw new BakeException(file, place, $"key '{key}': expected a string, {value.Describe()}");
            return value.Text;
        }

        /// <summary>
        /// An absent key gives an empty list, so callers loop without a null check. Inside Walk
        /// this method hides System.Array under the simple name Array.
        /// </summary>
        private List<SpanJson> Array(SpanJson obj, string key, string place)
        {
            SpanJson? value;
            try
            {
                value = obj.Get(key);
            }
            catch (FormatException e)
            {
                throw new BakeException(file, place, e.Message);
            }
            if (value is null)
                return [];
            if (!value.IsArray)
                throw new BakeException(file, place, $"key '{key}': expected an array, {value.Describe()}");
            return value.Items;
        }
    }
}
