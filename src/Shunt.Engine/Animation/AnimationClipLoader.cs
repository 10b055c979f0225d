/*
 * Turns the JSON text of an animation clip into an AnimationClip. Load fetches the text and Parse
 * walks it in a fixed order: curves, events, length, loop. The order matters, because the default
 * length is the latest time found in curves and events, and loop is judged against the final
 * length. The helpers below Parse each check one JSON shape and either return a plain value or
 * throw an AssetLoadException, so a clip is built only after its whole text has passed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Reads <c>.clip.json</c>: <c>{"length": 0.35, "loop": false, "curves": [{"path": "Arm",
/// "property": "rotation", "keys": [{"time": 0, "value": [0, 0, 0]}, ...]}], "events":
/// [{"time": 0.35, "function": "OnAnimationEnd"}]}</c>. Everything is checked as it is read and
/// every error names the file and the key path inside it.
/// </summary>
internal static class AnimationClipLoader
{
    private static readonly string[] s_rootKeys = ["length", "loop", "curves", "events"];
    private static readonly string[] s_curveKeys = ["path", "property", "keys"];
    private static readonly string[] s_keyKeys = ["time", "value"];
    private static readonly string[] s_eventKeys = ["time", "function"];
    /// <summary>
    /// The order must match AnimatedProperty: ReadCurve casts an index in this array to the enum
    /// and PropertyName goes the other way. "rotation" sits at 1, which is
    /// AnimatedProperty.Rotation; reordering one side alone would make curves drive the wrong
    /// property.
    /// </summary>
    private static readonly string[] s_properties = ["position", "rotation", "scale"];

    public static AnimationClip Load(string fullPath, string resourcePath)
    {
        string file = resourcePath + AnimationClip.EXTENSION;
        // The clip's name is what follows the last slash: "Animations/Switch/trigger" gives
        // "trigger". Without a slash LastIndexOf returns -1, the slice starts at 0 and the whole
        // path is the name.
        int slash = resourcePath.LastIndexOf('/');
        return Parse(AssetFile.ReadText(fullPath, file), file, resourcePath[(slash + 1)..], resourcePath);
    }

    /// <summary>Builds a clip from JSON text; <paramref name="file"/> leads every error.</summary>
    public static AnimationClip Parse(string json, string file, string name, string resourcePath = "")
    {
        // The JSON elements are readable only until the document is disposed. Strings and numbers
        // are copied out into the lists before that, so the returned clip does not depend on it.
        using (var doc = AssetJson.Parse(json, file))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new AssetLoadException(file, "", $"expected an object with any of the keys {string.Join(", ", s_rootKeys)}, found {AssetJson.Describe(root)}");
            CheckKeys(root, s_rootKeys, file, "");

            var curves = new List<AnimationCurve>();
            // Runs parallel to curves, so that an error found later can still point at the curve's
            // place in the file.
            var curvePlaces = new List<string>();
            // Latest key or event time so far. With a last key at 0.35 and an event at 0.5 it ends
            // at 0.5; with neither curves nor events it stays 0.
            float lastTime = 0f;
            if (root.TryGetProperty("curves", out var curvesJson))
            {
                int i = 0;
                foreach (var c in Array(curvesJson, file, "curves"))
                {
                    string place = $"curves[{i++}]";
                    var curve = ReadCurve(c, file, place);
                    // The AnimationClip constructor refuses such a pair too, but it cannot say
                    // where in the file the two curves stand. Paths are compared case-sensitively.
                    for (int j = 0; j < curves.Count; j++)
                    {
                        if (curves[j].Path == curve.Path && curves[j].Property == curve.Property)
                            throw new AssetLoadException(file, place, $"a second {PropertyName(curve.Property)} curve for '{curve.Path}' (the first is {curvePlaces[j]})");
                    }
                    curves.Add(curve);
                    curvePlaces.Add(place);
                    lastTime = Math.Max(lastTime, curve.EndTime);
                }
            }

            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var eventsJson))
            {
                int i = 0;
                foreach (var e in Array(eventsJson, file, "events"))
                {
                    string place = $"events[{i++}]";
                    if (e.ValueKind != JsonValueKind.Object)
                        throw new AssetLoadException(file, place, $"expected an object with \"time\" and \"function\", found {AssetJson.Describe(e)}");
                    CheckKeys(e, s_eventKeys, file, place);
                    float time = Time(Required(e, "time", file, place), file, place + ".time");
                    var function = Required(e, "function", file, place);
                    // GetString throws on numbers, objects and the like, so other kinds become
                    // null and get the same located error as a bad name.
                    string? method = function.ValueKind == JsonValueKind.String ? function.GetString() : null;
                    if (method is null || !IsIdentifier(method))
                        throw new AssetLoadException(file, place + ".function", $"expected the name of a method such as \"OnAnimationEnd\", found {AssetJson.Describe(function)}");
                    // Events may stand in the file in any order; the AnimationClip constructor
                    // sorts them by time and keeps file order among equal times.
                    events.Add(new AnimationEvent(time, method));
                    lastTime = Math.Max(lastTime, time);
                }
            }

            float length = lastTime;
            // A given length may exceed the last key or event, and the last pose then holds until
            // the end, but it may not cut any of them off.
            if (root.TryGetProperty("length", out var lengthJson))
            {
                length = Time(lengthJson, file, "length");
                for (int i = 0; i < curves.Count; i++)
                {
                    // Testing the last key is enough, since ReadCurve only lets through keys in
                    // increasing time order.
                    if (curves[i].EndTime > length)
                        throw new AssetLoadException(file, $"{curvePlaces[i]}.keys[{curves[i].KeyCount - 1}].time", $"{Seconds(curves[i].EndTime)} is after the clip's end at {Seconds(length)}");
                }
                for (int i = 0; i < events.Count; i++)
                {
                    if (events[i].Time > length)
                        throw new AssetLoadException(file, $"events[{i}].time", $"{Seconds(events[i].Time)} is after the clip's end at {Seconds(length)}");
                }
            }

            bool loop = false;
            if (root.TryGetProperty("loop", out var loopJson))
            {
                if (loopJson.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new AssetLoadException(file, "loop", $"expected true or false, found {AssetJson.Describe(loopJson)}");
                loop = loopJson.GetBoolean();
                // The AnimationClip constructor would silently drop the loop flag at length 0;
                // throwing here tells whoever wrote the file.
                if (loop && length == 0f)
                    throw new AssetLoadException(file, "loop", "a clip of length 0 cannot loop; give it a \"length\" or keys after 0");
            }
            return new AnimationClip(name, length, loop, curves, events, resourcePath);
        }
    }

    private static AnimationCurve ReadCurve(JsonElement c, string file, string place)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw new AssetLoadException(file, place, $"expected an object with \"path\", \"property\" and \"keys\", found {AssetJson.Describe(c)}");
        CheckKeys(c, s_curveKeys, file, place);

        // A curve without "path" drives the player's own object, just as an empty one does.
        string path = "";
        if (c.TryGetProperty("path", out var pathJson))
        {
            string? text = pathJson.ValueKind == JsonValueKind.String ? pathJson.GetString() : null;
            // A leading, trailing or doubled slash would mean a child with an empty name. Whether
            // the named children exist is only checked when a player binds the clip to its object.
            if (text is null || (text.Length > 0 && (text[0] == '/' || text[^1] == '/' || text.Contains("//", StringComparison.Ordinal))))
                throw new AssetLoadException(file, place + ".path", $"expected child names separated by single slashes (\"Arm/Tip\"), or \"\" for the player's own object, found {AssetJson.Describe(pathJson)}");
            path = text;
        }

        var propertyJson = Required(c, "property", file, place);
        string? propertyName = propertyJson.ValueKind == JsonValueKind.String ? propertyJson.GetString() : null;
        // The match is exact, so "Rotation" gives -1 and is refused. System.Array is written in
        // full because the Array method of this class hides the type's short name.
        int property = propertyName is null ? -1 : System.Array.IndexOf(s_properties, propertyName);
        if (property < 0)
            throw new AssetLoadException(file, place + ".property", $"expected one of {string.Join(", ", s_properties)}, found {AssetJson.Describe(propertyJson)}");

        var keys = new List<Keyframe>();
        int k = 0;
        var keysJson = Required(c, "keys", file, place);
        foreach (var key in Array(keysJson, file, place + ".keys"))
        {
            string keyPlace = $"{place}.keys[{k++}]";
            if (key.ValueKind != JsonValueKind.Object)
                throw new AssetLoadException(file, keyPlace, $"expected an object with \"time\" and \"value\", found {AssetJson.Describe(key)}");
            CheckKeys(key, s_keyKeys, file, keyPlace);
            float time = Time(Required(key, "time", file, keyPlace), file, keyPlace + ".time");
            // Times are compared after narrowing to float, so two that differ in the text but
            // round to the same float are refused as well. AnimationCurve.Evaluate needs the
            // strict order for its binary search and divides by the gap between neighbouring keys.
            if (keys.Count > 0 && time <= keys[^1].Time)
                throw new AssetLoadException(file, keyPlace + ".time", $"{Seconds(time)} does not come after the previous key at {Seconds(keys[^1].Time)}: keys go in increasing time order");
            keys.Add(new Keyframe(time, Vector(Required(key, "value", file, keyPlace), file, keyPlace + ".value")));
        }
        if (keys.Count == 0)
            throw new AssetLoadException(file, place + ".keys", "expected at least one key");
        return new AnimationCurve(path, (AnimatedProperty)property, keys);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement value, string file, string place)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw new AssetLoadException(file, place, $"expected an array, found {AssetJson.Describe(value)}");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Checks presence only: a JSON null counts as present, and the caller tests the value's kind.
    /// </summary>
    private static JsonElement Required(JsonElement obj, string key, string file, string place)
    {
        if (!obj.TryGetProperty(key, out var value))
            throw new AssetLoadException(file, place, $"missing \"{key}\"");
        return value;
    }

    private static void CheckKeys(JsonElement obj, string[] allowed, string file, string place) => AssetJson.CheckKeys(obj, allowed, file, place);

    private static float Time(JsonElement value, string file, string place)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            double d = value.GetDouble();
            // The range is tested on the double, before narrowing, so the result is always finite.
            // 1000000 still passes; anything above it falls through to the error.
            if (d >= 0 && d <= 1e6)
                return (float)d;
        }
        throw new AssetLoadException(file, place, $"expected a time in seconds, 0 or more, found {AssetJson.Describe(value)}");
    }

    private static Vector3 Vector(JsonElement value, string file, string place)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            Span<float> n = stackalloc float[3];
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // A number too large for a float reads as infinity and is refused like a
                // non-number. The break leaves i below 3, which leads to the throw: [1, "a", 3]
                // stops with i at 1.
                if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                    break;
                n[i++] = item.GetSingle();
            }
            if (i == 3)
                return new Vector3(n[0], n[1], n[2]);
        }
        throw new AssetLoadException(file, place, $"expected [x, y, z], three numbers, found {AssetJson.Describe(value)}");
    }

    /// <summary>
    /// Judges spelling only: "OnEnd2" and "_hit" pass, while "2nd", "On-End" and an empty name
    /// fail. Whether a component has the method is found out when a player binds the clip.
    /// </summary>
    private static bool IsIdentifier(string name)
    {
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_'))
            return false;
        foreach (char ch in name)
        {
            if (!(char.IsLetterOrDigit(ch) || ch == '_'))
                return false;
        }
        return true;
    }

    private static string PropertyName(AnimatedProperty property) => s_properties[(int)property];

    /// <summary>
    /// The invariant culture keeps a decimal point on every machine, as in the JSON. At most three
    /// decimals are shown: 0.35 gives "0.35 s" and 2 gives "2 s".
    /// </summary>
    private static string Seconds(float time) => time.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
