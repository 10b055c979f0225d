namespace Shunt.Engine;

/// <summary>
/// A node of the scene: a name, tag, layer, activation flags, a <see cref="Transform"/> and an
/// ordered list of components. Objects built by the prefab loader are templates: they belong to
/// no world, run no hooks, and serve only as sources for <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string UNTAGGED = "Untagged";

    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = UNTAGGED;

    internal readonly List<Component> m_components = new(4);
    internal World? m_world;
    internal bool m_destroying;

    /// <summary>Creates an active object at the root of the current world.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current)
    {
    }

    internal GameObject(string name, World? world)
    {
        Name = name;
        m_world = world;
        Transform = new Transform();
        Transform.Attach(this);
        Transform.m_awoken = world is not null;
        Transform.m_live = world is not null;
        m_components.Add(Transform);
        if (world is not null)
        {
            _activeInHierarchy = true;
            world.AddRoot(this);
        }
    }

    /// <summary>Makes an object that belongs to no world: a template for instantiation.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    public Transform Transform { get; }

    /// <summary>The world the object lives in; null for a template.</summary>
    public World? World => m_world;

    public bool IsTemplate => m_world is null;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UNTAGGED : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{Path}' must be 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; always false for a template.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Path from the root, "Root/Child/Leaf", for messages.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? Name : parent.GameObject.Path + "/" + Name;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for this subtree and runs the enable or disable hooks of
    /// every component whose liveness changed, parents before children.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = m_world is not null && !m_destroyed && _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            var components = m_components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                RefreshLive(c);
                i = PlaceAfterHooks(components, c, i);
            }
        }
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.GameObject.RefreshActiveInHierarchy();
            i = PlaceAfterHooks(children, child, i);
        }
    }

    /// <summary>
    /// Where a walk over <paramref name="items"/> stands after the hooks run for the item it
    /// visited at <paramref name="index"/>: they may have destroyed, added or re-parented items
    /// before it, or the item itself. When the item is gone the walk starts over; refreshing is
    /// idempotent, so what was already visited runs no hook twice.
    /// </summary>
    internal static int PlaceAfterHooks<T>(List<T> items, T visited, int index) where T : class
    {
        if (index < items.Count && ReferenceEquals(items[index], visited))
            return index;
        for (int i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i], visited))
                return i;
        }
        return -1;
    }

    internal void RefreshLive(Component c)
    {
        // Nothing comes alive on an object that is being destroyed: its pass has already
        // disabled what it reached and would never disable a late arrival.
        bool live = c.m_awoken && !c.m_destroyed && !m_destroying && c.Enabled && _activeInHierarchy;
        if (live == c.m_live)
            return;
        c.m_live = live;
        if (live)
            c.OnEnable();
        else
            c.OnDisable();
    }

    internal void SetActiveSilently(bool activeSelf) => _activeSelf = activeSelf;

    internal void SetActiveInHierarchySilently(bool value) => _activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException($"'{Path}' already has its Transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component c)
    {
        if (m_destroyed)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.Attach(this);
        m_components.Add(c);
        if (m_world is not null)
        {
            m_world.Register(c);
            c.m_awoken = true;
            c.Awake();
            if (!c.m_destroyed)
                RefreshLive(c);
        }
        return c;
    }

    internal void AddComponentForClone(Component c)
    {
        c.Attach(this);
        m_components.Add(c);
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    public IReadOnlyList<Component> Components => m_components;

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].m_destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].m_destroyed)
                return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/> (not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].m_destroyed)
                results.Add(t);
        }
    }

    /// <summary>This object, then its ancestors; inactive ones are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy && !go.IsTemplate)
                continue;
            var c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Depth first, this object first; inactive objects (and their subtrees) skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Appends matches in depth-first order, this object first (not cleared).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
            return;
        GetComponents(results);
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(includeInactive, results);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results;
    }
}
