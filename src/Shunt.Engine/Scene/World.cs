namespace Shunt.Engine;

/// <summary>
/// The live scene: root objects, every live component in creation order, and what is drawn and
/// queried: the live cameras, mesh renderers, canvases, colliders, particle emitters and event
/// systems. One world is current at a
/// time (<see cref="Current"/>); new objects are created in it, and the static accessors
/// (<see cref="Camera.Main"/>, <see cref="Physics"/>' queries) read it. Two worlds never see
/// each other's objects.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new(256);
    internal readonly List<Camera> m_cameras = new();
    internal readonly List<MeshRenderer> m_meshRenderers = new(256);
    internal readonly List<Canvas> m_canvases = new();
    internal readonly List<BoxCollider> m_colliders = new(256);
    internal readonly List<ParticleBurst> m_particleBursts = new();
    internal readonly List<EventSystem> m_eventSystems = new();
    internal int m_canvasEnableCounter;
    private bool _stepping;
    private bool _needsCompact;

    /// <summary>The world being stepped (a frame loop makes its own current for the frame), else the one new objects go to.</summary>
    public static World Current { get; set; } = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Live cameras (enabled, on active objects) in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>Live mesh renderers in the order they became live.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => m_meshRenderers;

    /// <summary>Live canvases, root or nested, in the order they became live.</summary>
    public IReadOnlyList<Canvas> Canvases => m_canvases;

    /// <summary>Live box colliders in the order they became live: what physics queries see.</summary>
    public IReadOnlyList<BoxCollider> Colliders => m_colliders;

    /// <summary>Live particle emitters in the order they became live.</summary>
    public IReadOnlyList<ParticleBurst> ParticleBursts => m_particleBursts;

    /// <summary>The most recently enabled live event system: the one that reads the pointer.</summary>
    public EventSystem? EventSystem => m_eventSystems.Count > 0 ? m_eventSystems[^1] : null;

    /// <summary>The first live camera on an object tagged <see cref="Camera.MAIN_CAMERA_TAG"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < m_cameras.Count; i++)
            {
                var c = m_cameras[i];
                if (c.GameObject.CompareTag(Camera.MAIN_CAMERA_TAG))
                    return c;
            }
            return null;
        }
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
