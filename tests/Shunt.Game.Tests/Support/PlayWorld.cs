using System.Numerics;
using Shunt.Engine;
using Shunt.Engine.Audio;
using Shunt.Engine.Services;

namespace Shunt.Game.Tests;

/// <summary>
/// A game scene for play tests: main camera, interface root and camera, game manager with the
/// given level templates, resource and guide managers and an effect pool whose effects are bare
/// objects with a timer (the claw is the shipped one). Steps with a fixed 1/80 s.
/// </summary>
internal sealed class PlayWorld
{
    public const float DT = 1f / 80f;

    public PlayWorld(params GameObject[] levelTemplates)
    {
        Resources.SetRoot(RepoAssets.Root);
        Analytics = Shunt.Engine.Services.Analytics.ResetForTests();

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
        Runner = new HeadlessRunner(World.Current, DT);
        // The loading screen opens the saved level when its bar has filled; let it finish so a
        // test's own Load is not replaced behind its back.
        Runner.RunFor(2f);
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

    public void RunFor(float seconds) => Runner.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) => Runner.RunUntil(condition, maxSeconds);
}
