using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Play;

/// <summary>
/// The game running headless for tests, benchmarks and the authoring tool, stepped with a fixed
/// 1/80 s. Either a scene built in code (<see cref="PlaySession(GameObject[])"/>: main camera,
/// interface root and camera, game manager with the given level templates, resource and guide
/// managers and an effect pool whose effects are bare objects with a timer, the claw the shipped
/// one) or a shipped scene (<see cref="FromScene"/>). Either way the loading screen has run by
/// the time the session is returned, so a level loaded afterwards is not replaced behind it.
/// Analytics go to memory.
/// </summary>
public sealed class PlaySession
{
    public const float DT = 1f / 80f;

    /// <summary>The scene the game opens.</summary>
    public const string GAME_SCENE = GameBoot.GAME_SCENE;

    /// <summary>The current world's active root objects named <paramref name="name"/>: effects and trains the game spawned at the top.</summary>
    public static List<GameObject> ActiveRoots(string name)
    {
        var found = new List<GameObject>();
        foreach (var root in World.Current.Roots)
        {
            if (root.Name == name && root.ActiveSelf)
                found.Add(root);
        }
        return found;
    }

    public PlaySession(params GameObject[] levelTemplates)
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        Analytics = Shunt.Engine.Analytics.UseMemory();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.orthographic = true;

        var uiRoot = new GameObject("UI Root");
        var uiCamera = new GameObject("UI Camera");
        uiCamera.Transform.SetParent(uiRoot.Transform, false);
        uiCamera.AddComponent<Camera>().clearColor = false;

        new GameObject("Resources").AddComponent<ResourceManager>();
        new GameObject("Guides").AddComponent<GuideManager>();

        var poolTemplate = GameObject.CreateTemplate("Effects");
        var pool = poolTemplate.AddComponent<SimpleEffectPool>();
        foreach (EEffectType type in Enum.GetValues<EEffectType>())
        {
            if (type == EEffectType.Drag)
            {
                // The claw is the shipped one: its clip's event is what starts the lift.
                pool.templates.Add(new SimpleEffectPool.TemplateData { type = type, template = Resources.Load<GameObject>("Effects/Drag") });
                continue;
            }
            var template = GameObject.CreateTemplate(type.ToString());
            template.AddComponent<EffectTimer>().time = 1f;
            if (type == EEffectType.Coin3d)
            {
                var model = GameObject.CreateTemplate("Model");
                model.Transform.SetParent(template.Transform, false);
                model.AddComponent<MeshRenderer>().sharedMaterials = new Material?[] { new Material() };
            }
            pool.templates.Add(new SimpleEffectPool.TemplateData { type = type, initCount = 0, template = template });
        }
        EngineObject.Instantiate(poolTemplate);

        var managerTemplate = GameObject.CreateTemplate("GameManager");
        var gm = managerTemplate.AddComponent<GameManager>();
        gm.levelTemplateList.AddRange(levelTemplates);
        Manager = EngineObject.Instantiate(managerTemplate).GetComponent<GameManager>()!;
        Runner = StartRunner();
    }

    private PlaySession(GameManager manager, Camera camera, MemoryAnalytics analytics)
    {
        Manager = manager;
        Camera = camera;
        Analytics = analytics;
        Runner = StartRunner();
    }

    /// <summary>
    /// The shipped scene at <paramref name="scenePath"/> under <paramref name="assetsRoot"/> (the
    /// repository's assets when null), with its real effects and level list; null when there is
    /// no such scene.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has no game manager or no main camera.</exception>
    public static PlaySession? FromScene(string scenePath = GAME_SCENE, string? assetsRoot = null)
    {
        Resources.SetRoot(assetsRoot ?? RepoPaths.AssetsFolder);
        var analytics = Shunt.Engine.Analytics.UseMemory();
        var scene = Resources.Load<GameObject>(scenePath);
        if (scene is null)
            return null;
        EngineObject.Instantiate(scene);
        var manager = GameManager.Instance
            ?? throw new InvalidOperationException($"the scene '{scenePath}' has no GameManager");
        var camera = manager.MainCamera ?? Camera.Main
            ?? throw new InvalidOperationException($"the scene '{scenePath}' has no camera tagged {Camera.MAIN_CAMERA_TAG}");
        return new PlaySession(manager, camera, analytics);
    }

    // The loading screen opens the saved level when its bar has filled; let it finish first.
    private static HeadlessRunner StartRunner()
    {
        var runner = new HeadlessRunner(World.Current, DT);
        runner.RunFor(2f);
        return runner;
    }

    public GameManager Manager { get; }

    public Camera Camera { get; }

    public HeadlessRunner Runner { get; }

    public MemoryAnalytics Analytics { get; }

    public void Load(int index)
    {
        Manager.LoadLevel(index);
        // Let the camera settle on the level's pose so taps project where a player sees pieces.
        Runner.RunFor(1f);
    }

    /// <summary>The piece of the loaded level at <paramref name="path"/> below its root.</summary>
    public T Piece<T>(string path) where T : Component =>
        Manager.CurLevelObject!.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>Taps the screen where the main camera sees the middle of <paramref name="seeker"/>'s box.</summary>
    public void Tap(PathSeeker seeker)
    {
        var box = seeker.Collider!;
        var world = seeker.Transform.TransformPoint(box.center);
        var screen = Camera.WorldToScreenPoint(world);
        Runner.Tap(new Vector2(screen.X, screen.Y));
        // The press frame takes the tap; the release frame lets the next tap press again.
        Runner.Step(2);
    }

    /// <summary>
    /// One frame. The headless sound device logs every voice for tests to read and the log only
    /// grows; the desktop's device clears its clock's log every frame, and so does this.
    /// </summary>
    public void Step()
    {
        Runner.Step();
        AudioDevice.Headless?.ClearLog();
    }

    public void RunFor(float seconds) => Runner.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) => Runner.RunUntil(condition, maxSeconds);
}
