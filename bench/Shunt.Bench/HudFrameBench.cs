namespace Shunt.Bench;

/// <summary>
/// The HUD's share of a frame in the shipped game scene on level 8, Claw unlocked and owned.
/// <c>PromptTapMiss</c>: the main panel's update with the Claw prompt open and the pointer going
/// down on the board away from every carriage (the interface ray cast, the carriage ray cast,
/// both availability checks, the keys). <c>IdleFrame</c>: the same update with no press.
/// <c>CoinsInFlight</c>: the flying-icon panel's update with 20 coins in the air, topped up from
/// the warm pool as they land.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    private const int COINS = 20;

    private UI_MainPanel _hud = null!;
    private UI_FlowIconPanel _flow = null!;
    private Sprite? _coin;
    private Vector3 _from;
    private Vector3 _to;
    private Vector2 _miss;
    private int _landed;
    private Action _onLand = null!;

    [GlobalSetup]
    public void Setup()
    {
        Screen.SetSize(720, 1280);
        World.Current = new World();
        var world = PlaySession.FromScene()
            ?? throw new InvalidOperationException("the HUD benchmark needs the shipped game scene");
        GuideManager.Instance!.SetFinish(EGuideType.UnlockDrag);
        ResourceManager.Instance!.Add(EResType.Claw, 3, 0);
        world.Load(7);
        var ui = UIController.Instance;
        _hud = ui.Get<UI_MainPanel>();
        _flow = ui.Get<UI_FlowIconPanel>();
        if (!_hud.IsVisible() || !_flow.IsVisible())
            throw new InvalidOperationException("the HUD is meant to be shown once loading has ended");
        world.Runner.Step(80);
        if (!UIPress.Press(_hud.DragItem.Button) || !_hud.UseTip.IsVisible)
            throw new InvalidOperationException("the Claw button is meant to open its prompt");

        // A point on the board that no carriage covers, and no interface element.
        var cam = world.Camera;
        _miss = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f);
        if (UIUtility.IsOverlapUI(_miss) || Physics.Raycast(cam.ScreenPointToRay(_miss), out _, 100f, Layers.SeekerMask))
            throw new InvalidOperationException("the benchmark's miss point is meant to fall on open board");

        _coin = _hud.resAtlas!.GetSprite(UI_MainPanel.COIN_ICON_NAME);
        _from = _hud.Transform.Position;
        _to = _hud.coinItemRoot!.Position;
        _onLand = () => _landed++;
        _flow.AddItem(_coin, _from, _to, COINS, _onLand);
        for (int i = 0; i < 400; i++)
            CoinsInFlight();
    }

    [Benchmark(Baseline = true)]
    public void PromptTapMiss()
    {
        World.Current.Input.Frame = new FrameInput(new PointerFrame(true, true, false, _miss, 1), KeyFrame.None);
        _hud.OnUpdate(PlaySession.DT);
    }

    [Benchmark]
    public void IdleFrame()
    {
        World.Current.Input.Frame = FrameInput.Idle(_miss);
        _hud.OnUpdate(PlaySession.DT);
    }

    [Benchmark]
    public int CoinsInFlight()
    {
        _flow.OnUpdate(PlaySession.DT);
        int flying = _flow.FlyingItems.Count;
        if (flying < COINS)
            _flow.AddItem(_coin, _from, _to, COINS - flying, _onLand);
        return _landed;
    }
}
