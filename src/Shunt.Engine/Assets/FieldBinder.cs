/*
 * Converts JSON elements from a prefab file into typed values and writes them into fields by
 * reflection. PrefabLoader enters through BindComponent for a component's fields and through the
 * public Convert for a node's pose. Both end in the private Convert, which picks a conversion by
 * the target type and recurses for nullables, for array and list elements and, by way of
 * BindObject, for nested data objects. Scene references go through the lookup passed to the
 * constructor, so fields may be bound only once that lookup can see the whole object tree. A
 * failure throws at once, and fields set before it keep their new values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Turns authored JSON values into field values of the field's own type. Every mismatch is an
/// <see cref="AssetLoadException"/> naming the file, the place and the expected shape: a value
/// is never guessed, widened from another shape or left at a default without saying so.
/// </summary>
internal sealed class FieldBinder
{
    private readonly string _file;
    /// <summary>
    /// Takes a path below the prefab's root, "" for the root itself; a null result is reported as a
    /// dangling reference.
    /// </summary>
    private readonly Func<string, GameObject?> _findInPrefab;

    /// <summary>
    /// The lookup is only stored here, not called: PrefabLoader passes it in before its object tree
    /// exists.
    /// </summary>
    public FieldBinder(string file, Func<string, GameObject?> findInPrefab)
    {
        _file = file;
        _findInPrefab = findInPrefab;
    }

    /// <summary>Sets the authored fields named in <paramref name="fields"/> on <paramref name="component"/>.</summary>
    public void BindComponent(JsonElement fields, Component component, string place)
    {
        // The runtime type is needed here, since the authored fields belong to the concrete class
        // and not to Component.
        var type = component.GetType();
        BindObject(fields, component, type, EngineObject.AuthoredFields(type), place, "");
    }

    /// <summary>
    /// Sets just the fields the JSON names; the others keep what they hold. An empty prefix means
    /// the target is the component itself, otherwise it is the path of the nested data object, used
    /// in messages and to build the paths of its own fields.
    /// </summary>
    private void BindObject(JsonElement json, object target, Type type, FieldInfo[] fields, string place, string prefix)
    {
        string where = prefix.Length == 0 ? place + ", key 'fields'" : $"{place}, field '{prefix}'";
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(where, $"expected an object of {TypeName(type)} field values, {AssetJson.Found(json)}");
        // JSON text may repeat a key and EnumerateObject yields both, so without this set the
        // later value would silently win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            // Inside element 2 of a field "Waves", the prefix is "Waves[2]" and a key "Speed"
            // gives "Waves[2].Speed".
            string fieldPath = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            string fieldPlace = $"{place}, field '{fieldPath}'";
            if (!seen.Add(property.Name))
                throw Error(fieldPlace, "the field is set twice");
            var field = Find(fields, property.Name);
            if (field is null)
                throw Error(fieldPlace, $"{TypeName(type)} has no authored field '{property.Name}' (it has: {Names(fields)})");
            // A data value is written into what the field holds, so an override of a nested
            // instance changes the keys it names and keeps the nested prefab's other values.
            object? current = IsDataType(field.FieldType) ? field.GetValue(target) : null;
            // The write-back matters for structs: GetValue handed out a boxed copy, and what
            // BindObject changed in that box reaches the target only here. For a class that was
            // reused, it stores the same instance again.
            field.SetValue(target, Convert(property.Value, field.FieldType, place, fieldPath, current));
        }
    }

    /// <summary>A value for a place that is not a field (an object node's position, for one).</summary>
    public object? Convert(JsonElement value, Type type, string place) => Convert(value, type, place, null);

    /// <summary>
    /// The first matching branch wins, so the order of the tests is part of the behaviour. A null
    /// fieldPath means the value is not a field and the place alone describes it; current is the
    /// object to write into and matters only to the data class branch.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string place, string? fieldPath, object? current = null)
    {
        string where = fieldPath is null ? place : $"{place}, field '{fieldPath}'";

        // A JSON null clears a nullable. Other values are converted as the underlying type, whose
        // boxed form reflection accepts for a nullable field.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, underlying, place, fieldPath);

        // From here on the value is not null. Reference types, strings and array elements among
        // them, accept null; a value type has no way to hold it, so it is an error.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType)
                throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
            return null;
        }

        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            throw Error(where, $"expected true or false, {AssetJson.Found(v)}");
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String)
                return v.GetString();
            throw Error(where, $"expected a string, {AssetJson.Found(v)}");
        }
        if (t.IsEnum)
            return ConvertEnum(v, t, where);
        if (t == typeof(float) || t == typeof(double))
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                double d = v.GetDouble();
                if (t == typeof(double))
                    return d;
                // The range is tested before the cast because 1e39, a fine double, would turn into
                // infinity as a float. Such a number falls through to the error below.
                if (Math.Abs(d) <= float.MaxValue)
                    return (float)d;
            }
            throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
        }
        // bool, float and double are primitives too, but were handled above, so what gets through
        // here are the signed and unsigned integers of 8 to 64 bits.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return ConvertInteger(v, t, where);
        if (t == typeof(Vector2))
        {
            var n = Numbers(v, 2, t, where);
            return new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            var n = Numbers(v, 3, t, where);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Vector4))
        {
            var n = Numbers(v, 4, t, where);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        // Rotations are authored as three Euler angles, hence a count of 3 for a type with four
        // components.
        if (t == typeof(Quaternion))
        {
            var n = Numbers(v, 3, t, where);
            return Rotations.FromEuler(n[0], n[1], n[2]);
        }
        if (t == typeof(Color))
        {
            // A string that is not a valid hex colour ends in the same error as a value of the
            // wrong kind.
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var color))
                return color;
            throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
        }
        // The array is built anew at the length of the JSON array, and elements are converted
        // without a current value. An override therefore replaces the whole array and never merges
        // into the old elements. Arrays of higher rank do not enter this branch.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elementType = t.GetElementType()!;
            RequireArray(v, t, where);
            var array = Array.CreateInstance(elementType, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(Convert(item, elementType, place, $"{fieldPath}[{i}]"), i);
                i++;
            }
            return array;
        }
        // Matches exactly List<T>, not its interfaces or subclasses. The length is passed as
        // capacity only; the list starts empty and is filled through the untyped IList. As with
        // arrays, the old contents are not merged.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = t.GetGenericArguments()[0];
            RequireArray(v, t, where);
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(Convert(item, elementType, place, $"{fieldPath}[{i}]"));
                i++;
            }
            return list;
        }
        // This comes before the asset test because scene types accept both "ref" and "asset", and
        // ConvertSceneReference sorts out which one was written.
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object))
            return ConvertSceneReference(v, t, where);
        // A type can be both loadable as an asset and a data class. An object with an "asset" key
        // is then a reference to a file, while an object without one goes on to the next branch
        // and is read as inline field values.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _) && Resources.CanLoad(t))
            return ConvertAssetReference(v, t, where);
        if (IsDataType(t))
        {
            // The held object is reused only if its type is exactly the field's type; a null or a
            // subclass instance is replaced by a new one. The constructor may be non-public,
            // matching what IsDataType accepts.
            var data = current is not null && current.GetType() == t ? current : Activator.CreateInstance(t, nonPublic: true)!;
            BindObject(v, data, t, EngineObject.DataFields(t), place, fieldPath ?? "");
            return data;
        }
        // Reached by loadable types that are not data classes, and by values without an "asset"
        // key, for which the call throws with the expected shape.
        if (Resources.CanLoad(t))
            return ConvertAssetReference(v, t, where);
        throw Error(where, $"a field of type {TypeName(t)} cannot be authored: it is neither a value type the loader knows, a [Serializable] data class, a scene object nor an asset type");
    }

    /// <summary>
    /// Accepts names only, with exact case. Enum.Parse alone would also take numeric text such as
    /// "3", so each part is first looked up among the declared names.
    /// </summary>
    private object ConvertEnum(JsonElement v, Type t, string where)
    {
        string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text is not null)
        {
            var names = Enum.GetNames(t);
            bool flags = t.IsDefined(typeof(FlagsAttribute), false);
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            // Several names need a [Flags] enum. "Left, Up" splits into two known parts and
            // Enum.Parse combines them; on a plain enum the same text is refused. "Left," leaves
            // an empty part, which matches no name and is refused too.
            bool allKnown = parts.Length == 1 || flags;
            foreach (var part in parts)
                allKnown &= Array.IndexOf(names, part) >= 0;
            if (allKnown)
                return Enum.Parse(t, text);
        }
        throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
    }

    private object ConvertInteger(JsonElement v, Type t, string where)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            try
            {
                // Int64 is tried first and covers negative numbers; UInt64 is there for values
                // above long.MaxValue. ChangeType checks the target's range, so 300 for a byte
                // raises OverflowException and ends in the error below, as does 1.5, which neither
                // Try method accepts.
                if (v.TryGetInt64(out long l))
                    return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
                if (v.TryGetUInt64(out ulong u))
                    return System.Convert.ChangeType(u, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
            }
        }
        throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
    }

    /// <summary>
    /// Requires exactly count numbers that fit a float. For a Vector3, [1, 2] fails as a whole,
    /// while [1, "a", 3] fails with the element named "at index 1".
    /// </summary>
    private float[] Numbers(JsonElement v, int count, Type t, string where)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            var result = new float[count];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || Math.Abs(item.GetDouble()) > float.MaxValue)
                    throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(item)} at index {i}");
                result[i++] = (float)item.GetDouble();
            }
            return result;
        }
        throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
    }

    private void RequireArray(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
    }

    /// <summary>{"ref": path, "component": type} into this prefab, or {"asset": path} to another one.</summary>
    private object ConvertSceneReference(JsonElement v, Type t, string where)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out _))
        {
            // object and EngineObject do not say what kind of asset is meant, so they load as a
            // GameObject.
            if (t == typeof(object) || t == typeof(EngineObject))
                t = typeof(GameObject);
            return ConvertAssetReference(v, t, where);
        }
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var refValue))
            throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
        CheckKeys(v, ["ref", "component"], where);
        if (refValue.ValueKind != JsonValueKind.String)
            throw Error(where, $"expected \"ref\" to be a path inside this prefab such as \"Mesh/Model\" (\"\" for the root), {AssetJson.Found(refValue)}");
        string path = refValue.GetString()!;
        var target = _findInPrefab(path);
        if (target is null)
            throw Error(where, $"dangling reference: no object at path '{path}' in this prefab");
        string shown = path.Length == 0 ? "the root object" : $"object '{path}'";

        // Decides which component to look for: the one named by "component", or else the field's
        // own type. With a field of type PathSeeker, {"ref": "Mesh"} finds the PathSeeker on the
        // object Mesh.
        Type? wanted = null;
        if (v.TryGetProperty("component", out var componentValue))
        {
            if (componentValue.ValueKind != JsonValueKind.String)
                throw Error(where, $"expected \"component\" to be a component class name, {AssetJson.Found(componentValue)}");
            string name = componentValue.GetString()!;
            if (!ComponentTypes.TryResolve(name, out wanted, out string problem))
                throw Error(where, problem);
            // Checked before the lookup, because a component of an unrelated type could be found
            // on the object and then fail in SetValue without naming the place.
            if (!t.IsAssignableFrom(wanted))
                throw Error(where, $"a {wanted.Name} does not fit a field of type {TypeName(t)}");
        }
        else if (t.IsAssignableFrom(typeof(GameObject)))
        {
            // With no "component" key, a field that can hold a GameObject, object included, gets
            // the object itself.
            return target;
        }
        else if (t == typeof(Component))
        {
            throw Error(where, "expected \"component\" too: a field of type Component needs to be told which one");
        }
        else
        {
            wanted = t;
        }
        var component = target.GetComponent(wanted!);
        if (component is null)
            throw Error(where, $"dangling reference: {shown} has no {wanted!.Name}");
        return component;
    }

    /// <summary>
    /// Each check assumes the ones before it: shape, path, loader, cycle, then the load. Only when
    /// the load returns null is the cause worked out for the message.
    /// </summary>
    private object ConvertAssetReference(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var assetValue))
            throw Error(where, $"expected {Expected(t)}, {AssetJson.Found(v)}");
        CheckKeys(v, ["asset"], where);
        if (assetValue.ValueKind != JsonValueKind.String)
            throw Error(where, $"expected \"asset\" to be a resource path such as \"Sounds/hit\", {AssetJson.Found(assetValue)}");
        string raw = assetValue.GetString()!;
        // The cycle test, the load and the messages after this use the normalised path, not the
        // text as written.
        if (!Resources.TryNormalizePath(raw, out string path, out string problem))
            throw Error(where, $"'{raw}' is not a resource path: {problem}");
        if (!Resources.CanLoad(t))
            throw Error(where, $"no asset loader is registered for {TypeName(t)}");
        // Must come before Load: when A refers to B and B back to A, A is still loading here, and
        // loading it again would never reach an end.
        if (Resources.IsLoading(Resources.LoaderTypeFor(t), path))
            throw Error(where, $"asset references form a cycle: {Resources.DescribeLoading()} → {path}");
        var asset = Resources.Load(t, path);
        if (asset is not null)
            return asset;
        // A null result has two causes. If the file exists, its root object lacks the wanted
        // component; otherwise there is no file.
        if (Resources.Exists(t, path))
            throw Error(where, $"asset '{path}' has no {t.Name} on its root object");
        // The separator repeats the path, so extensions ".wav" and ".ogg" for "Sounds/hit" read
        // "no file Sounds/hit.wav or Sounds/hit.ogg".
        throw Error(where, $"missing asset '{path}': no file {path}{string.Join(" or " + path, Resources.ExtensionsOf(t))} under the resource root");
    }

    private void CheckKeys(JsonElement obj, string[] allowed, string where) => AssetJson.CheckKeys(obj, allowed, _file, where);

    /// <summary>
    /// The attribute must sit on the type itself, as it is not looked up on base classes. A class
    /// also needs a parameterless constructor, of any visibility, since Convert may have to create
    /// one; a struct can be created without.
    /// </summary>
    private static bool IsDataType(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Matches the exact name, case included; null means the caller reports an unknown field.
    /// </summary>
    private static FieldInfo? Find(FieldInfo[] fields, string name)
    {
        foreach (var f in fields)
        {
            if (f.Name == name)
                return f;
        }
        return null;
    }

    private static string Names(FieldInfo[] fields)
    {
        if (fields.Length == 0)
            return "none";
        var sb = new StringBuilder();
        foreach (var f in fields)
        {
            if (sb.Length > 0)
                sb.Append(", ");
            sb.Append(f.Name);
        }
        return sb.ToString();
    }

    /// <summary>What a value of type <paramref name="t"/> looks like in a prefab file.</summary>
    private static string Expected(Type t)
    {
        // The shapes listed here must follow what Convert accepts, since its errors quote them.
        // bool, float and double have to be tested before IsPrimitive, which is true for them as
        // well.
        if (t == typeof(bool))
            return "true or false";
        if (t == typeof(float) || t == typeof(double))
            return "a number";
        if (t.IsEnum)
            return $"one of the names of {t.Name} ({string.Join(", ", Enum.GetNames(t))})" + (t.IsDefined(typeof(FlagsAttribute), false) ? ", or several separated by commas" : "");
        if (t.IsPrimitive)
        {
            // Reading the limits by reflection serves all integer types with one line: a byte
            // gives "a whole number from 0 to 255".
            object min = t.GetField("MinValue")!.GetValue(null)!;
            object max = t.GetField("MaxValue")!.GetValue(null)!;
            return string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
        }
        if (t == typeof(string))
            return "a string";
        if (t == typeof(Vector2))
            return "[x, y]";
        if (t == typeof(Vector3))
            return "[x, y, z]";
        if (t == typeof(Vector4))
            return "[x, y, z, w]";
        if (t == typeof(Quaternion))
            return "Euler angles [x, y, z] in degrees";
        if (t == typeof(Color))
            return "a colour \"#RRGGBBAA\" or \"#RRGGBB\"";
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return $"an array for {TypeName(t)}";
        if (t == typeof(GameObject) || t == typeof(object) || t == typeof(EngineObject))
            return "{\"ref\": \"path/in/prefab\"} or {\"asset\": \"resource/path\"}";
        if (typeof(Component).IsAssignableFrom(t))
            return $"{{\"ref\": \"path/in/prefab\"}} or {{\"asset\": \"resource/path\"}} for a {t.Name}";
        if (t.IsValueType || IsDataType(t))
            return $"an object of {TypeName(t)} field values";
        return $"{{\"asset\": \"resource/path\"}} for a {t.Name}";
    }

    /// <summary>C#-like type names for messages: "List&lt;Vector3&gt;", "int[]".</summary>
    public static string TypeName(Type t)
    {
        // Types without a line here keep their runtime name, so a short shows as "Int16".
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(byte)) return "byte";
        if (t.IsArray)
            return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            string name = t.Name;
            // The runtime name of List<Vector3> is "List`1"; cutting at the tick leaves "List",
            // and the arguments are named by recursion. A plain class nested in a generic one is
            // generic without a tick, and keeps its name whole.
            int tick = name.IndexOf('`');
            if (tick > 0)
                name = name[..tick];
            var args = t.GetGenericArguments();
            var parts = new string[args.Length];
            for (int i = 0; i < args.Length; i++)
                parts[i] = TypeName(args[i]);
            return $"{name}<{string.Join(", ", parts)}>";
        }
        return t.Name;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers write throw themselves and
    /// the compiler knows the path ends there.
    /// </summary>
    private AssetLoadException Error(string place, string problem) => new(_file, place, problem);
}
