/*
 * Builds a template GameObject tree from authored prefab JSON and stops with an AssetLoadException
 * at the first fault the loader finds. Load creates a new loader per call, parses the text and
 * hands the root node to Build. BuildNode then walks the nodes depth first, creating or cloning
 * each object, setting its header keys and adding its components, while field values and overrides
 * are only queued. Once the finished root is stored, Build drains the field queue through the
 * FieldBinder and then the override queue. A nested prefab comes in through Resources.Load,
 * already bound by its own load, and is cloned into the tree.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Shunt.Engine;

/// <summary>
/// Reads a <c>.prefab.json</c> file into a template object (docs/assets.md describes the format).
/// The tree is built in two passes: first every object and component, nested prefab instances
/// included, so that the second pass, which binds field values and applies overrides, can
/// resolve any reference by path no matter where in the file its target is written.
/// </summary>
internal sealed class PrefabLoader
{
    /// <summary>
    /// CheckKeys refuses a key outside the list that applies, and its message prints the list in
    /// the order written here.
    /// </summary>
    private static readonly string[] s_nodeKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// The plain node's keys plus "prefab" and "overrides"; a new key for plain nodes has to be
    /// added here as well if instances should accept it.
    /// </summary>
    private static readonly string[] s_instanceKeys = ["prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    private static readonly string[] s_componentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// There is no "name", "components" or "children" here: an override changes objects and
    /// components that exist, but cannot rename, add or nest.
    /// </summary>
    private static readonly string[] s_overrideKeys = ["path", "tag", "layer", "active", "position", "rotation", "scale", "component", "enabled", "fields"];

    /// <summary>
    /// Used for messages only: the resource path plus extension, not the full path the bytes are
    /// read from.
    /// </summary>
    private readonly string _file;
    private readonly string _resourcePath;
    private readonly FieldBinder _binder;
    /// <summary>
    /// Both queues hold JsonElements, which are views into the parsed document, so they must be
    /// drained before that document is disposed.
    /// </summary>
    private readonly List<PendingFields> _pendingFields = new();
    private readonly List<PendingOverrides> _pendingOverrides = new();
    /// <summary>
    /// Null throughout pass one, when FindInPrefab therefore finds nothing; Build sets it before
    /// any component field is bound.
    /// </summary>
    private GameObject? _root;

    private readonly record struct PendingFields(JsonElement Fields, Component Component, string Place);

    /// <summary>
    /// InstancePath and Prefab serve the messages only; the search for override targets starts at
    /// Instance.
    /// </summary>
    private readonly record struct PendingOverrides(JsonElement Overrides, GameObject Instance, string InstancePath, string Prefab);

    private PrefabLoader(string resourcePath)
    {
        _resourcePath = resourcePath;
        _file = resourcePath + Resources.PREFAB_EXTENSION;
        // The binder gets the method, not a root: _root is read at each lookup, so it may still be
        // null here.
        _binder = new FieldBinder(_file, FindInPrefab);
    }

    /// <summary>The loader the resource store registers for <see cref="GameObject"/>.</summary>
    public static GameObject Load(string fullPath, string resourcePath)
    {
        // The queues and _root belong to one load, so a loader is not reused for a second file.
        var loader = new PrefabLoader(resourcePath);
        // The document has to stay open until Build returns, because pass two still reads queued
        // elements; touching one after disposal throws ObjectDisposedException.
        using var doc = AssetJson.Parse(AssetFile.ReadBounded(fullPath, loader._file), loader._file);
        return loader.Build(doc.RootElement);
    }

    private GameObject Build(JsonElement rootNode)
    {
        if (rootNode.ValueKind != JsonValueKind.Object)
            throw Error("", $"expected the root object node {{ \"components\": […], \"children\": […] }}, {AssetJson.Found(rootNode)}");
        // For "Pieces/Carriage" the slash is at 6 and the name is "Carriage"; without a slash
        // LastIndexOf gives -1, so the slice starts at 0 and takes the whole path.
        int slash = _resourcePath.LastIndexOf('/');
        string fileName = _resourcePath[(slash + 1)..];
        var root = BuildNode(rootNode, null, "", NameOrDefault(rootNode, fileName));
        // Must precede both loops, since references in field values and in overrides are looked up
        // from this root.
        _root = root;
        // Fields go before overrides, so where an override names a field that this file also sets
        // on a component it added to the instance, the override's value is bound last.
        foreach (var pending in _pendingFields)
            _binder.BindComponent(pending.Fields, pending.Component, pending.Place);
        foreach (var pending in _pendingOverrides)
            ApplyOverrides(pending);
        return root;
    }

    /// <summary>Pass one: the object, its components and its children, without field values.</summary>
    private GameObject BuildNode(JsonElement node, Transform? parent, string parentPath, string defaultName)
    {
        // A provisional place built from the name as written, or from a fallback such as
        // "children[2]"; once the object has its real name, messages switch to the path built from
        // that.
        string where = parent is null ? $"object '{defaultName}'" : $"object '{parentPath}/{defaultName}'";
        if (node.ValueKind != JsonValueKind.Object)
            throw Error(where, $"expected an object node {{ \"name\": …, \"components\": […], \"children\": […] }}, {AssetJson.Found(node)}");

        // The mere presence of "prefab" makes the node an instance; a null or numeric value is not
        // treated as a plain node but refused by ReadResourcePath.
        bool isInstance = node.TryGetProperty("prefab", out var prefabValue);
        CheckKeys(node, isInstance ? s_instanceKeys : s_nodeKeys, where);

        string? name = null;
        if (node.TryGetProperty("name", out var nameValue))
            name = ReadName(nameValue, where);

        GameObject go;
        string prefab = string.Empty;
        if (isInstance)
        {
            prefab = ReadResourcePath(prefabValue, where + ", key 'prefab'");
            go = InstantiateNested(prefab, where + ", key 'prefab'");
            // A written name wins. Without one, an instance at the root takes the file's name,
            // while an instance further down keeps the name its clone came with.
            if (name is not null)
                go.Name = name;
            else if (parent is null)
                go.Name = defaultName;
        }
        else
        {
            // Only the root may go unnamed here, and it then takes the file's name through
            // defaultName.
            if (name is null && parent is not null)
                throw Error(where, "expected a \"name\": every child object needs one, for paths and references");
            go = GameObject.CreateTemplate(name ?? defaultName);
        }

        // Uses go.Name rather than the written name, because an unnamed nested instance has its
        // name from the clone.
        string path = parent is null ? go.Name : parentPath + "/" + go.Name;
        string place = $"object '{path}'";
        ApplyHeader(node, go, place);
        if (parent is not null)
            go.Transform.SetParent(parent, false);

        if (node.TryGetProperty("components", out var components))
            AddComponents(components, go, place);
        // Queued before the children are visited, so the overrides of an outer instance run before
        // those of an instance nested below it; if both set the same value, the inner one stands.
        if (isInstance && node.TryGetProperty("overrides", out var overrides))
            _pendingOverrides.Add(new PendingOverrides(overrides, go, path, prefab));
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw Error(place + ", key 'children'", $"expected an array of object nodes, {AssetJson.Found(children)}");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // The "children[i]" fallback only labels messages: a plain child without a name is
                // refused, and an instance child never takes it as its name.
                BuildNode(child, go.Transform, path, NameOrDefault(child, $"children[{i}]"));
                i++;
            }
        }
        return go;
    }

    /// <summary>The node's name as written, for messages about the node before it is checked.</summary>
    private static string NameOrDefault(JsonElement node, string fallback) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
            ? name.GetString()!
            : fallback;

    private GameObject InstantiateNested(string prefab, string place)
    {
        // Has to come before the load: if A nests B and B nests A, loading A again from inside B
        // would never reach an end.
        if (Resources.IsLoading(typeof(GameObject), prefab))
            throw Error(place, $"nested prefabs form a cycle: {Resources.DescribeLoading()} → {prefab}");
        var template = Resources.Load<GameObject>(prefab);
        if (template is null)
            throw Error(place, $"nested prefab '{prefab}' not found: expected the file {prefab}{Resources.PREFAB_EXTENSION} under the resource root");
        // Names, header keys, added components and overrides are applied to this clone, not to the
        // template Load returned.
        return EngineObject.CloneTemplate(template);
    }

    /// <summary>Tag, layer, active flag and local pose: the keys an object node and an override share.</summary>
    private void ApplyHeader(JsonElement node, GameObject go, string place)
    {
        // A key that is absent leaves its value alone, so an instance keeps what its prefab set
        // and an override touches only what it names.
        if (node.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind != JsonValueKind.String || tag.GetString()!.Length == 0)
                throw Error(place + ", key 'tag'", $"expected a tag name, {AssetJson.Found(tag)}");
            go.Tag = tag.GetString()!;
        }
        if (node.TryGetProperty("layer", out var layer))
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like 32,
            // while 0 and 31 pass. A fraction such as 1.5 already fails TryGetInt32.
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out int l) || (uint)l > 31)
                throw Error(place + ", key 'layer'", $"expected a layer number from 0 to 31, {AssetJson.Found(layer)}");
            go.Layer = l;
        }
        if (node.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Error(place + ", key 'active'", $"expected true or false, {AssetJson.Found(active)}");
            go.SetActive(active.GetBoolean());
        }
        // Poses go through the same binder as component fields, so vectors and rotations are
        // written alike in both. They refer to no other object, which is why pass one can convert
        // them at once.
        if (node.TryGetProperty("position", out var position))
            go.Transform.LocalPosition = (Vector3)_binder.Convert(position, typeof(Vector3), place + ", key 'position'")!;
        if (node.TryGetProperty("rotation", out var rotation))
            go.Transform.LocalRotation = (Quaternion)_binder.Convert(rotation, typeof(Quaternion), place + ", key 'rotation'")!;
        if (node.TryGetProperty("scale", out var scale))
            go.Transform.LocalScale = (Vector3)_binder.Convert(scale, typeof(Vector3), place + ", key 'scale'")!;
    }

    private void AddComponents(JsonElement components, GameObject go, string place)
    {
        if (components.ValueKind != JsonValueKind.Array)
            throw Error(place + ", key 'components'", $"expected an array of components {{ \"type\": …, \"fields\": {{…}} }}, {AssetJson.Found(components)}");
        int i = 0;
        foreach (var entry in components.EnumerateArray())
        {
            // Messages place an entry by its index until its type is resolved, and by the type's
            // name after that.
            string entryPlace = $"{place}, components[{i}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw Error(entryPlace, $"expected a component {{ \"type\": …, \"fields\": {{…}} }}, {AssetJson.Found(entry)}");
            CheckKeys(entry, s_componentKeys, entryPlace);
            if (!entry.TryGetProperty("type", out var typeValue))
                throw Error(entryPlace, "expected a \"type\": the component's class name");
            var type = ResolveComponentType(typeValue, entryPlace + ", key 'type'");
            var component = go.AddComponent(type);
            string componentPlace = $"{place}, component {type.Name}";
            if (entry.TryGetProperty("enabled", out var enabled))
                component.Enabled = ReadBool(enabled, componentPlace + ", key 'enabled'");
            // Binding waits for pass two because a field may refer to an object that has not been
            // built yet; the enabled flag has no such dependency and is set right away.
            if (entry.TryGetProperty("fields", out var fields))
                _pendingFields.Add(new PendingFields(fields, component, componentPlace));
            i++;
        }
    }

    /// <summary>Pass two, for a nested instance: field values and header keys set on objects inside it.</summary>
    private void ApplyOverrides(in PendingOverrides pending)
    {
        string instancePlace = $"object '{pending.InstancePath}'";
        if (pending.Overrides.ValueKind != JsonValueKind.Array)
            throw Error(instancePlace + ", key 'overrides'", $"expected an array of overrides {{ \"path\": …, \"component\": …, \"fields\": {{…}} }}, {AssetJson.Found(pending.Overrides)}");
        int i = 0;
        foreach (var entry in pending.Overrides.EnumerateArray())
        {
            string entryPlace = $"{instancePlace}, overrides[{i}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw Error(entryPlace, $"expected an override {{ \"path\": …, \"component\": …, \"fields\": {{…}} }}, {AssetJson.Found(entry)}");
            CheckKeys(entry, s_overrideKeys, entryPlace);
            if (!entry.TryGetProperty("path", out var pathValue) || pathValue.ValueKind != JsonValueKind.String)
                throw Error(entryPlace, "expected a \"path\": the object inside the instance, \"\" for the instance itself");
            string path = pathValue.GetString()!;
            // The whole tree stands by now, so the path can also reach children this file added
            // under the instance, not just objects from the nested prefab.
            var target = FindUnder(pending.Instance, path);
            if (target is null)
                throw Error(entryPlace, $"no object at path '{path}' inside the instance of '{pending.Prefab}'");
            ApplyHeader(entry, target, entryPlace);

            bool hasFields = entry.TryGetProperty("fields", out var fields);
            bool hasEnabled = entry.TryGetProperty("enabled", out var enabled);
            if (!entry.TryGetProperty("component", out var componentValue))
            {
                // Without a component an override may carry header keys alone; "fields" or
                // "enabled" would have no target and are refused.
                if (hasFields || hasEnabled)
                    throw Error(entryPlace, "expected a \"component\" naming whose fields (or enabled flag) to override");
                // The early continue skips the increment at the loop's end, so the index is
                // advanced here to keep later messages on the right entry.
                i++;
                continue;
            }
            var type = ResolveComponentType(componentValue, entryPlace + ", key 'component'");
            var component = target.GetComponent(type);
            if (component is null)
                throw Error(entryPlace, $"object '{target.Path}' inside the instance of '{pending.Prefab}' has no {type.Name}");
            string componentPlace = $"{entryPlace}, component {type.Name}";
            if (hasEnabled)
                component.Enabled = ReadBool(enabled, componentPlace + ", key 'enabled'");
            // Bound at once rather than queued: the component queue has already been drained, and
            // every reference target exists.
            if (hasFields)
                _binder.BindComponent(fields, component, componentPlace);
            i++;
        }
    }

    private Type ResolveComponentType(JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw Error(place, $"expected a component class name, {AssetJson.Found(value)}");
        string name = value.GetString()!;
        if (!ComponentTypes.TryResolve(name, out var type, out string problem))
            throw Error(place, problem);
        // Compares the resolved type, not the text, so the short and the full class name are
        // treated alike.
        if (type == typeof(Transform))
            throw Error(place, "Transform is not listed as a component: the node's \"position\", \"rotation\" and \"scale\" set it");
        return type;
    }

    /// <summary>Reference targets: a path of child names below the prefab's root, "" for the root itself.</summary>
    private GameObject? FindInPrefab(string path) => _root is null ? null : FindUnder(_root, path);

    /// <summary>
    /// The empty path is answered here and never reaches Transform.Find; a path that leads nowhere
    /// gives null, which callers must handle.
    /// </summary>
    private static GameObject? FindUnder(GameObject start, string path) =>
        path.Length == 0 ? start : start.Transform.Find(path)?.GameObject;

    private string ReadName(JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
            throw Error(place + ", key 'name'", $"expected a non-empty name, {AssetJson.Found(value)}");
        string name = value.GetString()!;
        // Paths join names with '/', so a child named "A/B" could not be told from a child B under
        // A.
        if (name.Contains('/'))
            throw Error(place + ", key 'name'", $"a name cannot contain '/' (paths use it), found \"{name}\"");
        return name;
    }

    private string ReadResourcePath(JsonElement value, string place)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw Error(place, $"expected a resource path such as \"Pieces/Carriage\", {AssetJson.Found(value)}");
        // The normalised form is what the caller uses for the cycle check, the load and the
        // messages, so they all work with one spelling.
        if (!Resources.TryNormalizePath(value.GetString(), out string normal, out string problem))
            throw Error(place, $"'{value.GetString()}' is not a resource path: {problem}");
        return normal;
    }

    private bool ReadBool(JsonElement value, string place)
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Error(place, $"expected true or false, {AssetJson.Found(value)}");
        return value.GetBoolean();
    }

    private void CheckKeys(JsonElement obj, string[] allowed, string place) => AssetJson.CheckKeys(obj, allowed, _file, place);

    /// <summary>
    /// Returns the exception instead of throwing it, so that call sites write "throw" and the
    /// compiler knows the flow ends there.
    /// </summary>
    private AssetLoadException Error(string place, string problem) => new(_file, place, problem);
}
