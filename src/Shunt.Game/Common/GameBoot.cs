using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The boot scene's own component. The boot scene holds only what the loading panel needs, so the
/// first frame shows the panel at once; the game scene then loads while the bar fills, one piece
/// of work at a time (the host calls <see cref="LoadNext"/> between frames as its time allows):
/// every prefab the game scene names (its levels, its effects), then the panels shown right after
/// the bar, then the scene itself, whose objects join the boot scene's root. That root is the
/// interface root the panel already hangs under, so the panel stays and its bar goes on, and the
/// world ends up as if the game scene had been opened directly.
/// </summary>
public sealed class GameBoot : Component, ILoadingWork
{
    /// <summary>The resource path of the game scene, the one place it is spelled.</summary>
    public const string GAME_SCENE = "Scenes/Game";

    /// <summary>The scene the boot turns into.</summary>
    public string gameScene = GAME_SCENE;

    /// <summary>Prefabs loaded after the game scene's own, before the scene: what the end of the bar shows.</summary>
    public List<string> alsoLoad = new();

    /// <summary>Seconds of game time from the start within which the host should be done, inside the bar's time.</summary>
    public float loadWithin = 1.2f;

    private readonly List<string> _pending = new();
    private int _next;
    private bool _listed;
    private bool _done;

    public float Progress => _done ? 1f : !_listed ? 0f : (float)_next / (_pending.Count + 2);

    public bool IsDone => _done;

    /// <summary>Before the list is made, one step stands for it.</summary>
    public int StepsLeft => _done ? 0 : !_listed ? 1 : _pending.Count - _next + 2;

    public float LoadWithin => loadWithin;

    protected override void Awake()
    {
        GameLaunch.Loading = this;
    }

    protected override void Start()
    {
        UIController.Instance.Show<UI_LoadingPanel>();
    }

    protected override void Update()
    {
        // Until the game manager's turn loop runs, the boot gives the panels their frame update.
        if (!_done && GameManager.Instance is null)
            UIController.Instance.OnUpdate(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameLaunch.Loading, this))
            GameLaunch.Loading = null;
    }

    public void LoadNext()
    {
        if (_done)
            return;
        if (!_listed)
        {
            ListWork();
            return;
        }
        if (_next < _pending.Count)
        {
            Resources.Load<GameObject>(_pending[_next]);
            _next++;
            return;
        }
        if (_next == _pending.Count)
        {
            SceneTemplate();
            _next++;
            return;
        }
        JoinGameScene();
    }

    private void ListWork()
    {
        if (!Resources.Exists<GameObject>(gameScene))
            throw new AssetLoadException(gameScene + Resources.PREFAB_EXTENSION, "", $"the boot scene '{GameObject.Path}' names it as the game scene, and there is no such file under the resource root");
        foreach (string path in Resources.ReferencedBy(gameScene))
        {
            // Sounds, pictures and materials are small; the prefabs are what takes the time.
            if (Resources.Exists<GameObject>(path))
                _pending.Add(path);
        }
        foreach (string path in alsoLoad)
        {
            if (!Resources.TryNormalizePath(path, out string normal, out string problem))
                throw new AssetLoadException(path, "", $"named in alsoLoad of the boot object '{GameObject.Path}': {problem}");
            if (!Resources.Exists<GameObject>(normal))
                throw new AssetLoadException(normal + Resources.PREFAB_EXTENSION, "", $"named in alsoLoad of the boot object '{GameObject.Path}', and there is no such file under the resource root");
            if (!_pending.Contains(normal))
                _pending.Add(normal);
        }
        _listed = true;
    }

    private GameObject SceneTemplate() =>
        Resources.Load<GameObject>(gameScene)
        ?? throw new AssetLoadException(gameScene + Resources.PREFAB_EXTENSION, "", "the game scene went missing while the boot scene was loading it");

    /// <summary>
    /// The game scene is made in one piece, so references between its objects hold, and its
    /// objects then move under the boot scene's root; an object the boot scene already has (the
    /// interface camera the panel is drawn through) is kept and the scene's copy dropped.
    /// </summary>
    private void JoinGameScene()
    {
        var template = SceneTemplate();
        var root = Transform.Root;
        if (template.Components.Count > 1)
            throw new InvalidOperationException($"the game scene's root '{template.Name}' carries components of its own: only its children can join the boot scene's root");
        if (template.Name != root.GameObject.Name)
            throw new InvalidOperationException($"the boot scene's root '{root.GameObject.Name}' and the game scene's root '{template.Name}' differ: the game's objects could not join the boot scene's");
        _done = true;
        if (ReferenceEquals(GameLaunch.Loading, this))
            GameLaunch.Loading = null;
        var copy = Instantiate(template);
        var joining = new List<Transform>(copy.Transform.Children);
        foreach (var child in joining)
        {
            if (root.Find(child.GameObject.Name) is not null)
                Destroy(child.GameObject);
            else
                child.SetParent(root, worldPositionStays: false);
        }
        Destroy(copy);
        // The boot's work is over; what remains is the game scene's.
        Destroy(GameObject);
    }
}
