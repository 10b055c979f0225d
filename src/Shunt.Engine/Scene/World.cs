namespace Shunt.Engine;

/// <summary>
/// The live scene: root objects, every live component in creation order, and the live sets that
/// drawing and queries read (cameras, renderers, canvases, colliders…), one per component type
/// that keeps one, each found by its type (<see cref="Live{T}"/>); the folders that own those types
/// name them (<c>world.Cameras</c> is the rendering side's word for <c>world.Live&lt;Camera&gt;()</c>).
/// One world is current at a time (<see cref="Current"/>); new objects are created in it, and the
/// static accessors (<see cref="Camera.Main"/>, the physics queries) read it. Two worlds never
/// see each other's objects.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new(256);
    // A typed slot a live set: the slot of a type is the same number in every world.
    private object?[] _live = new object?[8];
    private bool _stepping;
    private bool _needsCompact;

    private static World s_current = new();

    /// <summary>The world being stepped (a frame loop makes its own current for the frame), else the one new objects go to.</summary>
    public static World Current
    {
        get => s_current;
        set
        {
            s_current = value;
            InputSlot.s_current = value.Input;
        }
    }

    /// <summary>The input its frame loop was handed this frame.</summary>
    public InputSlot Input { get; } = new();

    /// <summary>What the game asks of the host that runs this world (frame rate, cursor).</summary>
    public HostRequests Requests { get; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The live components of type <typeparamref name="T"/> in the order they became live, for a type that keeps a live set (it joins in its enable hook and leaves in its disable hook).</summary>
    public IReadOnlyList<T> Live<T>() where T : Component => LiveSet<T>();

    /// <summary>The set a component of type <typeparamref name="T"/> joins and leaves; an array index once the set exists.</summary>
    internal List<T> LiveSet<T>() where T : Component
    {
        int slot = LiveSlot<T>.Index;
        if (slot >= _live.Length)
            Array.Resize(ref _live, Math.Max(slot + 1, _live.Length * 2));
        return (List<T>)(_live[slot] ??= new List<T>());
    }

    private static class LiveSlots
    {
        public static int s_count;
    }

    private static class LiveSlot<T>
    {
        public static readonly int Index = LiveSlots.s_count++;
    }

    /// <summary>Number of components the world steps (destroyed ones leave after the step).</summary>
    public int ComponentCount => _components.Count;

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void Register(Component c) => _components.Add(c);

    internal void MarkRemoved() => _needsCompact = true;

    /// <summary>Finds an object by its path from the root ("UI Root/UI Camera"); active or not.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.Name != first)
                continue;
            if (slash < 0)
                return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null)
                return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// One scene step: Start (first time) and Update of every live component in creation order.
    /// Components added during the step wait for the next one; destroyed ones are skipped at once.
    /// </summary>
    public void Step()
    {
        if (_stepping)
            throw new InvalidOperationException("World.Step is not re-entrant");
        _stepping = true;
        try
        {
            int count = _components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.m_live)
                    continue;
                if (!c.m_started)
                {
                    c.m_started = true;
                    c.Start();
                    if (!c.m_live)
                        continue;
                }
                c.Update();
            }
        }
        finally
        {
            _stepping = false;
        }
        if (_needsCompact)
        {
            _components.RemoveAll(static c => c.m_destroyed);
            _needsCompact = false;
        }
    }

    /// <summary>
    /// Raised once by <see cref="NotifyQuitting"/> when the run is about to end, while every
    /// object is still alive: the place to close what must close in order (shown panels record
    /// what they must) before <see cref="Clear"/> destroys anything.
    /// </summary>
    public event Action? Quitting;

    /// <summary>Tells the <see cref="Quitting"/> listeners the run ends; later calls do nothing.</summary>
    public void NotifyQuitting()
    {
        var listeners = Quitting;
        Quitting = null;
        listeners?.Invoke();
    }

    /// <summary>Destroys every root object (hooks run), leaving an empty world.</summary>
    public void Clear()
    {
        for (int i = _roots.Count - 1; i >= 0; i = Math.Min(i - 1, _roots.Count - 1))
            EngineObject.Destroy(_roots[i]);
        // A step in progress walks the list by index; it drops the destroyed when it ends.
        if (_stepping)
            return;
        _components.RemoveAll(static c => c.m_destroyed);
        _needsCompact = false;
    }
}
