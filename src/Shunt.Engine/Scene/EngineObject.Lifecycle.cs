using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Shunt.Engine;

public abstract partial class EngineObject
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_authoredFields = new();

    /// <summary>
    /// Clones <paramref name="original"/> and its subtree into the parent's world (or the current
    /// world), under <paramref name="parent"/> if given. The clone keeps the original's local pose
    /// unless <paramref name="worldPositionStays"/> asks to keep its world pose. Every new component
    /// gets Awake, then the live ones get OnEnable, both in hierarchy order, before the call returns.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (!IsAlive(original))
            throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        if (parent is not null && !IsAlive(parent.GameObject))
            throw new ArgumentException($"cannot instantiate '{original.Name}' under a destroyed parent", nameof(parent));
        var world = parent is not null ? parent.GameObject.m_world : World.Current;
        if (world is null)
            throw new InvalidOperationException($"cannot instantiate '{original.Name}' under template '{parent!.GameObject.Path}'");

        var map = new CloneMap();
        var order = new List<GameObject>();
        var sources = new List<GameObject>();
        var root = CloneTree(original, world, map, order, sources);
        CopyComponents(order, sources, map);

        if (worldPositionStays)
        {
            // A clone of a nested object stands where the original does, under the new parent or at the root.
            var src = original.Transform;
            root.Transform.SetLocalPositionAndRotation(src.Position, src.Rotation);
            root.Transform.LocalScale = src.LossyScale;
        }
        if (parent is not null)
            root.Transform.SetParent(parent, worldPositionStays);
        else
            world.AddRoot(root);

        // The hooks below may add, destroy or move components and objects of the new tree, so
        // they walk a fixed list of what the clone made rather than the live component lists.
        var made = new List<Component>();
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            var p = go.Transform.Parent;
            go.SetActiveInHierarchySilently(go.ActiveSelf && (p is null || p.GameObject.ActiveInHierarchy));
            for (int c = 0; c < go.m_components.Count; c++)
            {
                world.Register(go.m_components[c]);
                made.Add(go.m_components[c]);
            }
        }
        for (int i = 0; i < made.Count; i++)
        {
            var comp = made[i];
            if (comp.m_destroyed || comp.m_awoken)
                continue;
            comp.m_awoken = true;
            comp.Awake();
        }
        for (int i = 0; i < made.Count; i++)
        {
            var comp = made[i];
            if (!comp.m_destroyed)
                comp.GameObject.RefreshLive(comp);
        }
        return root;
    }

    /// <summary>Clones the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!IsAlive(original))
            throw new ArgumentException($"cannot instantiate a destroyed {typeof(T).Name}", nameof(original));
        var source = original.GameObject;
        var copy = Instantiate(source, parent, worldPositionStays);
        var path = new List<int>();
        for (var t = original.Transform; !ReferenceEquals(t, source.Transform); t = t.Parent!)
            path.Add(t.SiblingIndex);
        var target = copy.Transform;
        for (int i = path.Count - 1; i >= 0; i--)
            target = target.GetChild(path[i]);
        int index = original.GameObject.m_components.IndexOf(original);
        return (T)target.GameObject.m_components[index];
    }

    /// <summary>
    /// Copies a template into a new template: the same deep copy and remapping as Instantiate,
    /// but the copy belongs to no world and no hook runs. Nested prefab instances are made so.
    /// </summary>
    internal static GameObject CloneTemplate(GameObject original)
    {
        var map = new CloneMap();
        var order = new List<GameObject>();
        var sources = new List<GameObject>();
        var root = CloneTree(original, null, map, order, sources);
        CopyComponents(order, sources, map);
        return root;
    }

    // Authored fields are copied once every copy exists, so references can be remapped.
    private static void CopyComponents(List<GameObject> order, List<GameObject> sources, CloneMap map)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var copy = order[i];
            var source = sources[i];
            for (int c = 0; c < copy.m_components.Count; c++)
                CopyComponent(source.m_components[c], copy.m_components[c], map);
        }
    }

    private static GameObject CloneTree(GameObject source, World? world, CloneMap map, List<GameObject> order, List<GameObject> sources)
    {
        var copy = new GameObject(source.Name, null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.m_world = world;
        copy.SetActiveSilently(source.ActiveSelf);
        map.m_map[source] = copy;
        map.m_map[source.Transform] = copy.Transform;
        copy.Transform.CopyPose(source.Transform);
        order.Add(copy);
        sources.Add(source);
        for (int i = 1; i < source.m_components.Count; i++)
        {
            var sc = source.m_components[i];
            var cc = (Component)Activator.CreateInstance(sc.GetType(), nonPublic: true)!;
            cc.SetEnabledSilently(sc.Enabled);
            copy.AddComponentForClone(cc);
            map.m_map[sc] = cc;
        }
        var children = source.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = CloneTree(children[i].GameObject, world, map, order, sources);
            copy.Transform.AttachChildForClone(child.Transform);
        }
        return copy;
    }

    private static void CopyComponent(Component source, Component copy, CloneMap map)
    {
        if (source is not Transform)
        {
            var fields = AuthoredFields(source.GetType());
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                f.SetValue(copy, CopyValue(f.GetValue(source), map));
            }
        }
        copy.CopyFrom(source, map);
    }

    /// <summary>Public instance fields and fields marked <see cref="AuthoredAttribute"/>, base classes included.</summary>
    public static FieldInfo[] AuthoredFields(Type type) => s_authoredFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Copies an authored value: scene references are remapped, lists and arrays and
    /// [Serializable] data classes and structs are copied deeply, and anything else (assets, strings) is shared.
    /// </summary>
    internal static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.Remap(eo);
            case string:
                return value;
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(elementType, array.Length);
                    if (NeedsDeepCopy(elementType))
                    {
                        for (int i = 0; i < array.Length; i++)
                            copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }
                    else
                    {
                        Array.Copy(array, copy, array.Length);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    bool deep = NeedsDeepCopy(value.GetType().GetGenericArguments()[0]);
                    foreach (var item in list)
                        copy.Add(deep ? CopyValue(item, map) : item);
                    return copy;
                }
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // A [Serializable] struct may hold scene references; the box is already a copy of
            // its own, so its fields are remapped in place.
            if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), false))
                return value;
            foreach (var f in DataFields(type))
            {
                if (NeedsDeepCopy(f.FieldType))
                    f.SetValue(value, CopyValue(f.GetValue(value), map));
            }
            return value;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in DataFields(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_dataFields = new();

    /// <summary>The fields of a [Serializable] data class that prefabs bind and clones copy.</summary>
    public static FieldInfo[] DataFields(Type type) => s_dataFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotAuthoredAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool NeedsDeepCopy(Type elementType) =>
        !(elementType.IsPrimitive || elementType.IsEnum || elementType == typeof(string) || elementType == typeof(Vector2) || elementType == typeof(Vector3) || elementType == typeof(Vector4) || elementType == typeof(Quaternion));

    /// <summary>
    /// Destroys at once. For an object: its subtree, children first; each component that was live
    /// gets OnDisable, then every component gets OnDestroy, before the call returns. For a
    /// component: the same for that component alone. Destroying twice does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                throw new InvalidOperationException($"cannot destroy the Transform of '{t.GameObject.Path}': destroy the object");
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
        if (go.m_destroyed || go.m_destroying)
            return;
        go.m_destroying = true;
        var children = go.Transform.m_children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
                DestroyObject(children[i].GameObject);
        }
        var comps = go.m_components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.m_live)
            {
                c.m_live = false;
                c.OnDisable();
            }
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.m_awoken && !c.m_destroyed)
                c.OnDestroy();
            c.m_destroyed = true;
        }
        go.Transform.DetachFromParent();
        go.m_world?.MarkRemoved();
        go.m_destroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.m_destroyed)
            return;
        if (c.m_live)
        {
            c.m_live = false;
            c.OnDisable();
        }
        if (c.m_awoken)
            c.OnDestroy();
        c.m_destroyed = true;
        // While its object is being destroyed the object's own pass walks the component list;
        // the entry stays, marked destroyed, and leaves with the object.
        if (IsAlive(c.GameObject) && !c.GameObject.m_destroying)
        {
            c.GameObject.RemoveComponent(c);
            c.GameObject.m_world?.MarkRemoved();
        }
    }
}
