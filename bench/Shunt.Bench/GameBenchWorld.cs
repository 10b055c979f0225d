using System.Numerics;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Bench;

/// <summary>
/// The game scene the frame benchmarks step: main camera, "UI Root" with "UI Camera", resource
/// and guide managers, an effect pool with a bare effect (an object with its recycle timer) for
/// every effect type, and the game manager holding the level templates. Frames are 1/80 s, the
/// game's target rate, with no rendering.
/// </summary>
internal sealed class GameBenchWorld
{
    public const float DT = 1f / 80f;

    public GameBenchWorld(params GameObject[] levelTemplates)
    {
        GameState.ResetForTests();
        Resources.SetRoot(RepoAssets.Root);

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
            var template = GameObject.CreateTemplate(type.ToString());
            template.AddComponent<EffectTimer>().time = 1f;
            pool.templates.Add(new SimpleEffectPool.TemplateData { type = type, initCount = 2, template = template });
        }
        EngineObject.Instantiate(poolTemplate);

        var managerTemplate = GameObject.CreateTemplate("GameManager");
        managerTemplate.AddComponent<GameManager>().levelTemplateList.AddRange(levelTemplates);
        Manager = EngineObject.Instantiate(managerTemplate).GetComponent<GameManager>()!;
        Runner = StartRunner();
    }

    private GameBenchWorld(GameManager manager, Camera camera)
    {
        Manager = manager;
        Camera = camera;
        Runner = StartRunner();
    }

    /// <summary>
    /// The shipped game scene at resource path <paramref name="scenePath"/>, with its real effects
    /// and level list; null when the checkout has no such scene.
    /// </summary>
    public static GameBenchWorld? FromScene(string scenePath)
    {
        GameState.ResetForTests();
        Resources.SetRoot(RepoAssets.Root);
        var scene = Resources.Load<GameObject>(scenePath);
        if (scene is null)
            return null;
        EngineObject.Instantiate(scene);
        var manager = GameManager.Instance
            ?? throw new InvalidOperationException($"scene '{scenePath}' has no GameManager");
        var camera = Camera.Main
            ?? throw new InvalidOperationException($"scene '{scenePath}' has no camera tagged {Camera.MAIN_CAMERA_TAG}");
        return new GameBenchWorld(manager, camera);
    }

    // The loading screen opens the saved level once its bar has filled; let that happen before a
    // benchmark loads its own.
    private static HeadlessRunner StartRunner()
    {
        var runner = new HeadlessRunner(World.Current, DT);
        runner.RunFor(2f);
        return runner;
    }

    public GameManager Manager { get; }

    public Camera Camera { get; }

    public HeadlessRunner Runner { get; }

    /// <summary>
    /// One frame. The headless sound device logs every voice for tests to read and the log only
    /// grows; the desktop's device clears its clock's log every frame, and so does this.
    /// </summary>
    public void Step()
    {
        Runner.Step();
        AudioDevice.Headless?.ClearLog();
    }

    /// <summary>Loads level <paramref name="index"/> and lets the camera settle on its pose.</summary>
    public void Load(int index)
    {
        Manager.LoadLevel(index);
        Runner.RunFor(1f);
    }

    /// <summary>Taps where the main camera sees the middle of <paramref name="seeker"/>'s box, and steps the frame of the press.</summary>
    public void Tap(PathSeeker seeker)
    {
        var box = seeker.Collider!;
        var screen = Camera.WorldToScreenPoint(seeker.Transform.TransformPoint(box.center));
        Runner.Tap(new Vector2(screen.X, screen.Y));
        Runner.Step();
    }
}
