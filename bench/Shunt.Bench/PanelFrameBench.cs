namespace Shunt.Bench;

/// <summary>
/// The interface's share of a frame with the shipped panels: the controller's update pass over
/// four panels (three shown), the turn loop's pointer-over-interface question at a point on the
/// settings card, and an effect popped with recycling and pushed back to a warm pool.
/// </summary>
[MemoryDiagnoser]
public class PanelFrameBench
{
    private UIController _ui = null!;
    private SimpleEffectPool _effects = null!;
    private Vector2 _onCard;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        Resources.SetRoot(RepoPaths.AssetsFolder);
        Screen.SetSize(720, 1280);
        var uiRoot = new GameObject(UIController.UI_ROOT_NAME);
        var cam = new GameObject(UIController.UI_CAMERA_NAME);
        cam.Transform.SetParent(uiRoot.Transform, false);
        cam.AddComponent<Camera>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        _ui = UIController.Instance;
        _ui.Get<UI_LoadingPanel>();
        var setting = _ui.Show<UI_SettingPanel>();
        _ui.Show<UI_CutscenesPanel>();
        _ui.Show<UI_SettingPanel>();
        _onCard = RectTransformUtility.WorldToScreenPoint(setting.canvas!.worldCamera, setting.Transform.Find("Card")!.Position);
        if (UIUtility.GetFirstUI(_onCard)?.Name != "Card")
            throw new InvalidOperationException("the benchmark's point is meant to fall on the settings card");

        var effect = GameObject.CreateTemplate("Collide");
        effect.AddComponent<EffectTimer>().time = 1f;
        var poolTemplate = GameObject.CreateTemplate("Effects");
        poolTemplate.AddComponent<SimpleEffectPool>().templates.Add(new SimpleEffectPool.TemplateData { type = EEffectType.Collide, initCount = 4, template = effect });
        _effects = EngineObject.Instantiate(poolTemplate).GetComponent<SimpleEffectPool>()!;
        _effects.Push(EEffectType.Collide, _effects.PopWithRecycle(EEffectType.Collide, Vector3.Zero, Quaternion.Identity));
    }

    [Benchmark(Baseline = true)]
    public void PanelUpdate() => _ui.OnUpdate(1f / 80f);

    [Benchmark]
    public bool PointerOverUI() => UIUtility.IsOverlapUI(_onCard);

    [Benchmark]
    public void EffectRecycle() => _effects.Push(EEffectType.Collide, _effects.PopWithRecycle(EEffectType.Collide, Vector3.Zero, Quaternion.Identity));
}
