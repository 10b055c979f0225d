/*
 * Drives the HUD from two sides: game and resource events push changes in, and a frame update
 * polls the rest. Init checks the scene references, builds the booster and coin items and wires
 * the buttons; OnPanelShow then draws the current level and subscribes, and OnPanelHide undoes the
 * subscriptions and kills the tweens. Each new level resets the per-level state before
 * RefreshLevel redraws the texts and picks a tutorial or an unlock. During a win, the coins paid
 * and the booster given are gathered in _wonCoins and _giftType, which the win screen reads when
 * the animation ends. Restart buttons go through FadeRestart, continue buttons through NextLevel.
 */
using System.Globalization;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The in-game HUD: the level title, the moves left, the coin counter, the Claw and Undo
/// buttons, settings and restart, and the win and fail screens. Created and shown once, when
/// loading ends, and kept for the whole game. It turns the game's events into texts, screens,
/// sounds and flying coins, and decides at each new level whether a tutorial or a booster
/// unlock is shown.
/// </summary>
public sealed partial class UI_MainPanel : BasePanel
{
    public const string LEVEL_TEXT_FORMAT = "LEVEL {0}";
    public const string STEP_TEXT_FORMAT = "MOVES: {0}";
    public const string BUY_CHILD_NAME = "Buy";
    public const string COIN_ICON_NAME = "coin_icon";
    /// <summary>
    /// The number of flying icons is fixed and does not follow the coins paid; the "+N" text
    /// carries the real amount.
    /// </summary>
    public const int WIN_COIN_ICON_COUNT = 20;
    /// <summary>
    /// CLAW_GIFT_TEXT and UNDO_GIFT_TEXT spell out this 2, so the three must change together.
    /// </summary>
    public const int FREE_BOOSTER_COUNT = 2;

    private const float RESTART_FADE_IN = 0.5f;
    private const float RESTART_FADE_WAIT = 0.1f;
    private const float RESTART_FADE_OUT = 0.5f;

    // Identities of the HUD's tweens, shared by the class so one kill stops each kind.
    private static readonly object _itemScaleAnimLockObj = new();
    private static readonly object _textAnimLockObj = new();
    /// <summary>
    /// Claw and Undo have their own identities here and below, so a tween of one button can be
    /// killed without stopping the other's.
    /// </summary>
    private static readonly object _dragGroupAnimLockObj = new();
    private static readonly object _backGroupAnimLockObj = new();
    private static readonly object _dragBuyAnimLockObj = new();
    private static readonly object _backBuyAnimLockObj = new();

    /// <summary>The level title; nothing happens when it is pressed.</summary>
    public Button? titleBtn;
    public Text? levelText;
    public Text? stepText;

    /// <summary>The in-play elements, hidden while the level is won.</summary>
    public GameObject? playObj;
    public Button? settingBtn;
    public Button? restartBtn;

    /// <summary>The coin counter: carries the count's label and is where the won coins fly to.</summary>
    public Transform? coinItemRoot;
    private ResItem _coinItem = null!;

    /// <summary>The Claw button, with the children "Text", "Remaining", "Remaining/Text", "Buy" and "Buy/Text".</summary>
    public Transform? dragItemRoot;
    private Transform _dragBuyRoot = null!;
    private GameItem _dragItem = null!;
    private CanvasGroup _dragItemGroup = null!;
    private bool _lastDragValid = true;
    /// <summary>
    /// The Claws are given one level earlier, when level 7 is won. Keep this off the levels
    /// TutorialOf lists, since RefreshLevel returns on those before it looks at unlocks.
    /// </summary>
    public int dragUnlockLevel = 8;

    /// <summary>The Undo button, laid out like the Claw's.</summary>
    public Transform? backItemRoot;
    private Transform _backBuyRoot = null!;
    private GameItem _backItem = null!;
    private CanvasGroup _backItemGroup = null!;
    private bool _lastBackValid = true;
    /// <summary>
    /// The same limits hold as for the Claw's level, and the two must differ: RefreshLevel tests
    /// the Claw's first, so at an equal level the Undo unlock would not be shown.
    /// </summary>
    public int backUnlockLevel = 13;

    public SpriteAtlas? gameItemAtlas;
    public SpriteAtlas? resAtlas;

    /// <summary>The booster use prompt; its child "UseTip" holds the controls.</summary>
    public Transform? gameItemUseTipRoot;
    private GameItemUseTip _gameItemUseTip = null!;

    /// <summary>One arrow over a carriage the Claw may take.</summary>
    public GameObject? tipArrowTemplate;
    private readonly Queue<GameObject> m_validTipArrowObjQueue = new();
    private readonly List<GameObject> m_curTipArrowObjList = new();
    // The carriage each shown arrow points at, index for index.
    private readonly List<Transform> m_curTipArrowTargetList = new();

    /// <summary>Parent and coordinate space of the tip arrows.</summary>
    public RectTransform? useItemTipRoot;

    public GameObject? winObj;
    public Button? winContinueBtn;
    public GameObject? failObj;
    public Button? failRestartBtn;

    /// <summary>Keeps every tap off the interface while a claw lifts a carriage.</summary>
    public Image? invalidMask;

    private UAudioPlayer _moveSoundPlayer = null!;

    // Created once: the arrival action of the won coins and the claw's end action.
    private Action _onCoinsArrive = null!;
    private Action _onDragEnd = null!;

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    /// <summary>
    /// UIController casts this to the canvas's sorting order when it creates the panel.
    /// </summary>
    public override EPanelLayer GetPanelLayer => EPanelLayer.Background;

    /// <summary>
    /// With true, UIController.OnHide stops after OnPanelHide and keeps the instance, so a later
    /// show reuses the items and button listeners Init made.
    /// </summary>
    public override bool NeedCache => true;

    /// <summary>The Claw button's logic (for tests and the keys).</summary>
    internal GameItem DragItem => _dragItem;

    internal GameItem BackItem => _backItem;

    internal GameItemUseTip UseTip => _gameItemUseTip;

    internal ResItem CoinItem => _coinItem;

    internal IReadOnlyList<GameObject> ShownTipArrows => m_curTipArrowObjList;

    /// <summary>
    /// UIController runs this once, before it registers the panel. An exception here makes it
    /// destroy the new object and rethrow, so a missing reference stops the panel at creation
    /// instead of failing later in play.
    /// </summary>
    public override void Init()
    {
        var coinRoot = coinItemRoot ?? throw Missing(nameof(coinItemRoot));
        var dragRoot = dragItemRoot ?? throw Missing(nameof(dragItemRoot));
        var backRoot = backItemRoot ?? throw Missing(nameof(backItemRoot));
        var itemAtlas = gameItemAtlas ?? throw Missing(nameof(gameItemAtlas));
        var tipRoot = gameItemUseTipRoot ?? throw Missing(nameof(gameItemUseTipRoot));
        if (levelText is null || stepText is null || playObj is null || settingBtn is null || restartBtn is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs levelText, stepText, playObj, settingBtn and restartBtn set");
        if (winObj is null || winContinueBtn is null || failObj is null || failRestartBtn is null || invalidMask is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs winObj, winContinueBtn, failObj, failRestartBtn and invalidMask set");
        if (resAtlas is null || tipArrowTemplate is null || useItemTipRoot is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs resAtlas, tipArrowTemplate and useItemTipRoot set");

        _coinItem = new ResItem(EResType.Coin, coinRoot);

        // The click action reads the _dragItem field when it runs, not now: the field is still
        // unset while the constructor that receives the action is running.
        _dragItem = new GameItem(EResType.Claw, dragRoot, dragUnlockLevel, itemAtlas, () => OnGameItemClick(_dragItem));
        _dragItemGroup = GroupOf(dragRoot);
        _dragBuyRoot = BuyOf(dragRoot);

        _backItem = new GameItem(EResType.Undo, backRoot, backUnlockLevel, itemAtlas, () => OnGameItemClick(_backItem));
        _backItemGroup = GroupOf(backRoot);
        _backBuyRoot = BuyOf(backRoot);

        _gameItemUseTip = new GameItemUseTip(tipRoot, itemAtlas);

        winContinueBtn.onClick.AddListener(() =>
        {
            winObj!.SetActive(false);
            // When the all-done panel opens, playObj stays hidden and NextLevel is not called;
            // that panel's own continue button does both. With 30 level templates this happens
            // after level 30.
            if (ShowAllDone())
                return;
            playObj!.SetActive(true);
            GameManager.Instance?.NextLevel();
        });
        failRestartBtn.onClick.AddListener(() =>
        {
            if (_gameItemUseTip.IsVisible)
                _gameItemUseTip.Hide();
            failObj!.SetActive(false);
            FadeRestart();
        });
        restartBtn.onClick.AddListener(() =>
        {
            if (_gameItemUseTip.IsVisible)
                _gameItemUseTip.Hide();
            FadeRestart();
        });
        // The panel is remembered so that KeyStep can tell whether Escape should close it or open
        // it.
        settingBtn.onClick.AddListener(() => _settingPanel = UIController.Instance.Show<UI_SettingPanel>());

        winObj.SetActive(false);
        failObj.SetActive(false);
        InitNotices();
        InitRewards();
        InitFocus();
        InitHint();

        _onCoinsArrive = () => _coinItem.OnChange();
        _onDragEnd = () => invalidMask!.Enabled = false;

        // One looping player serves the whole life of the panel. It is started and paused at once,
        // so that OnWinAnimBegin only has to resume it and OnNewLevel to pause it again.
        _moveSoundPlayer = AudioController.Instance.PopOneSpecialAudioPlayer();
        _moveSoundPlayer.SetLoop(true);
        _moveSoundPlayer.Play(ESoundType.Move);
        _moveSoundPlayer.SetPause(true);
    }

    private void FadeRestart()
    {
        // Set in the same call as the button press, before NoticeStep can run again, so hiding the
        // use prompt does not bring the dead-board card back. OnNewLevel clears it through
        // ResetNotices.
        _leavingBoard = true;
        var cutscene = UIController.Instance.Show<UI_CutscenesPanel>();
        // The game manager is looked up when the fade runs the callback, not when the button is
        // pressed; if there is none by then, nothing restarts.
        cutscene.Fade(RESTART_FADE_IN, () => GameManager.Instance?.RestartLevel(), RESTART_FADE_WAIT, RESTART_FADE_OUT, null);
    }

    public override void OnPanelShow()
    {
        // The controller updates only visible panels, and OnWinAnimEnd fetches this one with Get,
        // which does not show it, so it is shown here in advance.
        UIController.Instance.Show<UI_FlowIconPanel>();
        _coinItem.Refresh();
        // The current level is read directly because the subscriptions come after it. Without a
        // game manager the title falls back to level 1; false lets the tutorial and unlock checks
        // run.
        RefreshLevel(GameManager.Instance?.CurLevel ?? 1, false);
        GameManager.OnWinPreAnim += OnWinPreAnim;
        GameManager.OnWinAnimBegin += OnWinAnimBegin;
        GameManager.OnWinAnimEnd += OnWinAnimEnd;
        GameManager.OnFail += OnFail;
        GameManager.OnNewLevel += OnNewLevel;
        GameManager.OnStepChanged += OnStepChanged;
        ResourceManager.OnResChanged += OnResChanged;
        SubscribeNotices(true);
        SubscribeHint(true);
    }

    /// <summary>
    /// The events are static and the panel outlives its hiding, so each subscription made in
    /// OnPanelShow needs its removal here. One left behind would still be called while hidden, and
    /// would run twice per event after the next show.
    /// </summary>
    public override void OnPanelHide()
    {
        GameManager.OnWinPreAnim -= OnWinPreAnim;
        GameManager.OnWinAnimBegin -= OnWinAnimBegin;
        GameManager.OnWinAnimEnd -= OnWinAnimEnd;
        GameManager.OnFail -= OnFail;
        GameManager.OnNewLevel -= OnNewLevel;
        GameManager.OnStepChanged -= OnStepChanged;
        ResourceManager.OnResChanged -= OnResChanged;
        SubscribeNotices(false);
        SubscribeHint(false);
        Tweens.KillById(_dragGroupAnimLockObj);
        Tweens.KillById(_backGroupAnimLockObj);
        Tweens.KillById(_dragBuyAnimLockObj);
        Tweens.KillById(_backBuyAnimLockObj);
        Tweens.KillById(_itemScaleAnimLockObj);
        Tweens.KillById(_textAnimLockObj);
    }

    /// <summary>
    /// The order matters: NoticeStep brings the dead-board card up to date before KeyStep looks at
    /// it to decide whether Enter restarts or taps a carriage.
    /// </summary>
    public override void OnUpdate(float deltaTime)
    {
        UseTipTapStep();
        ArrowTipStep();
        AvailabilityStep();
        NoticeStep();
        KeyStep();
        FocusStep();
        HintStep();
    }

    private void RefreshLevel(int level, bool isRestart)
    {
        levelText!.text = string.Format(CultureInfo.InvariantCulture, LEVEL_TEXT_FORMAT, level);
        // A mask still on from the board before would keep taps off the interface in the new
        // level.
        invalidMask!.Enabled = false;
        // The level's full move allowance is shown, or 0 while no level is loaded; OnStepChanged
        // counts on from there.
        RefreshStep(GameManager.Instance?.CurLevelInfo?.failStep ?? 0);
        RefreshRes();
        // A restart redraws the texts and buttons but offers no tutorial or unlock again.
        if (isRestart)
            return;

        var guides = GuideManager.Instance;
        if (TutorialOf(level) is EGuideType tutorial)
        {
            if (guides is not null && !guides.IsFinish(tutorial))
                ShowTutorial(tutorial);
            // Returns even when the tutorial is already finished, so a tutorial level never
            // reaches the unlock checks below.
            return;
        }

        if (level == dragUnlockLevel)
        {
            if (guides is null || guides.IsFinish(EGuideType.UnlockDrag))
                return;
            // The button stays hidden until the unlock panel calls back. SetFinish comes first
            // there, since OnResChanged ignores Claw changes until then; Refresh then brings in
            // the Claws given at the end of the level before.
            dragItemRoot!.GameObject.SetActive(false);
            UIController.Instance.Show<UI_GameItemUnlockPanel>().SetTarget(dragItemRoot, EResType.Claw, () =>
            {
                GuideManager.Instance?.SetFinish(EGuideType.UnlockDrag);
                dragItemRoot.GameObject.SetActive(true);
                _dragItem.Refresh();
                ShowTutorial(EGuideType.Level8);
            });
        }
        else if (level == backUnlockLevel)
        {
            if (guides is null || guides.IsFinish(EGuideType.UnlockBack))
                return;
            // Works as the Claw's unlock does, but no tutorial follows.
            backItemRoot!.GameObject.SetActive(false);
            UIController.Instance.Show<UI_GameItemUnlockPanel>().SetTarget(backItemRoot, EResType.Undo, () =>
            {
                GuideManager.Instance?.SetFinish(EGuideType.UnlockBack);
                backItemRoot.GameObject.SetActive(true);
                _backItem.Refresh();
            });
        }
    }

    /// <summary>The tutorial a level opens with, if it has one.</summary>
    internal static EGuideType? TutorialOf(int level) => level switch
    {
        1 => EGuideType.Level1,
        2 => EGuideType.Level2,
        3 => EGuideType.Level3,
        11 => EGuideType.Level11,
        21 => EGuideType.Level21,
        _ => null,
    };

    /// <summary>
    /// Show needs the panel class at compile time, hence one case per guide. Level8 comes from the
    /// Claw's unlock callback, not from TutorialOf; a guide with no case, such as UnlockDrag, shows
    /// nothing.
    /// </summary>
    private static void ShowTutorial(EGuideType guide)
    {
        var ui = UIController.Instance;
        switch (guide)
        {
            case EGuideType.Level1:
                ui.Show<UI_GuideLevel1Panel>();
                break;
            case EGuideType.Level2:
                ui.Show<UI_GuideLevel2Panel>();
                break;
            case EGuideType.Level3:
                ui.Show<UI_GuideLevel3Panel>();
                break;
            case EGuideType.Level8:
                ui.Show<UI_GuideLevel8Panel>();
                break;
            case EGuideType.Level11:
                ui.Show<UI_GuideLevel11Panel>();
                break;
            case EGuideType.Level21:
                ui.Show<UI_GuideLevel21Panel>();
                break;
        }
    }

    private void RefreshStep(int curRemainingStep) => stepText!.text = StepText(curRemainingStep);

    // The counter's texts, each made the first time it is shown, so a tap's frame makes no string.
    private static readonly string?[] s_stepTexts = new string?[100];

    internal static string StepText(int remainingStep)
    {
        // The cast checks both ends at once: -1 wraps to a huge number and is formatted afresh, as
        // is 100, while 0 to 99 use the cache.
        if ((uint)remainingStep >= (uint)s_stepTexts.Length)
            return string.Format(CultureInfo.InvariantCulture, STEP_TEXT_FORMAT, remainingStep);
        return s_stepTexts[remainingStep] ??= string.Format(CultureInfo.InvariantCulture, STEP_TEXT_FORMAT, remainingStep);
    }

    private void RefreshRes()
    {
        _dragItem.Refresh();
        _backItem.Refresh();
    }

    private void OnStepChanged(int remainingStep) => RefreshStep(remainingStep);

    /// <summary>
    /// Runs for new levels and restarts alike. The resets come before RefreshLevel; without
    /// ResetRewards the next win's "+N" would include the coins of the last one.
    /// </summary>
    private void OnNewLevel(int level, LevelInfo levelInfo, bool isRestart)
    {
        _moveSoundPlayer.SetPause(true);
        ResetNotices();
        ResetRewards();
        ResetFocus();
        OnHintLevel(isRestart);
        RefreshLevel(level, isRestart);
    }

    private void OnResChanged(EResType type, int oldNum, int curNum, EResChangeSrcType srcType)
    {
        var guides = GuideManager.Instance;
        switch (type)
        {
            case EResType.Undo:
                // Until the unlock is finished the button is left alone; the unlock callback
                // refreshes it.
                if (guides is null || !guides.IsFinish(EGuideType.UnlockBack))
                    return;
                if (oldNum == 0 && curNum > 0)
                    _backItem.PlayAnimAndRefresh();
                else
                    _backItem.Refresh();
                break;
            case EResType.Claw:
                if (guides is null || !guides.IsFinish(EGuideType.UnlockDrag))
                    return;
                // Going from none to some, such as 0 to 2, plays the animation; 2 to 1 or 1 to 3
                // only refreshes.
                if (oldNum == 0 && curNum > 0)
                    _dragItem.PlayAnimAndRefresh();
                else
                    _dragItem.Refresh();
                break;
            case EResType.Coin:
                // The coins a win pays reach the counter with the flying coins, later.
                if (srcType == EResChangeSrcType.LinkSeeker)
                {
                    // Adds up the differences: 100 to 105 and then 105 to 110 makes 10 won coins.
                    // The counter keeps its old number until _onCoinsArrive runs.
                    CountWonCoins(oldNum, curNum);
                    return;
                }
                _coinItem.OnChange();
                break;
        }
    }

    private void OnWinPreAnim(int level)
    {
        var guides = GuideManager.Instance;
        var resources = ResourceManager.Instance;
        if (guides is not null && resources is not null)
        {
            // The level passed in is the one just won, so with the default levels winning 7 gives
            // Claws and winning 12 gives Undos. Nothing is given once that unlock is finished.
            if (dragUnlockLevel == level + 1 && !guides.IsFinish(EGuideType.UnlockDrag))
            {
                resources.Add(EResType.Claw, FREE_BOOSTER_COUNT, 0);
                _giftType = EResType.Claw;
            }
            else if (backUnlockLevel == level + 1 && !guides.IsFinish(EGuideType.UnlockBack))
            {
                resources.Add(EResType.Undo, FREE_BOOSTER_COUNT, 0);
                _giftType = EResType.Undo;
            }
        }
        // Hidden whether or not a gift was made; the continue buttons show it again.
        playObj!.SetActive(false);
    }

    private void OnWinAnimBegin() => _moveSoundPlayer.SetPause(false);

    private void OnWinAnimEnd()
    {
        winObj!.SetActive(true);
        // Reads _wonCoins and _giftType, so the coins must be paid and OnWinPreAnim must have run
        // by now; OnNewLevel clears both.
        ShowRewards();
        AudioController.Instance.PlaySound(ESoundType.Accecss);
        var coin = resAtlas!.GetSprite(COIN_ICON_NAME);
        UIController.Instance.Get<UI_FlowIconPanel>().AddItem(coin, Transform.Position, coinItemRoot!.Position, WIN_COIN_ICON_COUNT, _onCoinsArrive);
    }

    /// <summary>
    /// Unlike a win this leaves playObj active, so the restart handler only has to hide failObj.
    /// </summary>
    private void OnFail()
    {
        failObj!.SetActive(true);
        AudioController.Instance.PlaySound(ESoundType.Fail);
    }

    private CanvasGroup GroupOf(Transform root) => root.GameObject.GetComponent<CanvasGroup>()
        ?? throw new InvalidOperationException($"the booster button '{root.GameObject.Path}' needs a CanvasGroup");

    private static Transform BuyOf(Transform root) => root.Find(BUY_CHILD_NAME)
        ?? throw new InvalidOperationException($"the booster button '{root.GameObject.Path}' has no child '{BUY_CHILD_NAME}'");

    /// <summary>
    /// Returns the exception instead of throwing it, so that Init can write "?? throw" and go on
    /// with a reference known not to be null.
    /// </summary>
    private InvalidOperationException Missing(string field) =>
        new($"the main panel '{GameObject.Path}' has no {field} set");
}
