namespace Shunt.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created (on instantiation: after every
/// component of the new tree exists and holds its authored values).</item>
/// <item><see cref="OnEnable"/> each time the component becomes live: enabled on an object that
/// is active in the hierarchy. <see cref="OnDisable"/> each time it stops being live, whether
/// through its own flag, its object's or any ancestor's activation, or destruction.</item>
/// <item><see cref="Start"/> once, in the first scene step in which the component is live,
/// immediately before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> once per scene step while live. Components created during a step
/// get their first Start and Update in the next step; destroyed ones stop at once.</item>
/// <item><see cref="OnDestroy"/> once, when the component or its object is destroyed, after
/// OnDisable if it was live.</item>
/// </list>
/// A hook may destroy, add, enable or re-parent anything, its own object included: the pass that
/// called it goes on over what remains, and nothing comes alive on an object being destroyed.
/// An exception thrown by a hook is not caught here: the host reports it with the object's path.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    /// <summary>Own enabled flag. The hooks run on the change only when the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _gameObject?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_live;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a fresh clone after its authored fields were copied from <paramref name="source"/>
    /// and before any hook runs. Engine components with state outside authored fields copy it here.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) { }
}
