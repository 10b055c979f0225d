using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

// What the level's table of boards tells the player: a quiet line when the board can no longer be
// won in the moves left, and, after two fails of a level in a row, a hint that restarts it and
// points at each next carriage of a shortest win as the player follows.
public sealed partial class UI_MainPanel
{
    /// <summary>Fails of a level in a row after which the fail screens offer the hint.</summary>
    public const int HINT_AFTER_FAILS = 2;

    // Where the dead-board card's Try Again stands when the hint's button is beside it.
    private const float DEAD_RESTART_BESIDE_X = -230f;

    public GameObject? lostObj;
    public Button? lostUndoBtn;
    public Button? deadHintBtn;
    public Button? failHintBtn;

    /// <summary>The hint's finger, placed over the carriage to tap next.</summary>
    public RectTransform? hintFingerRoot;

    private bool _hintAsked;
    private bool _hintOn;
    private Vector3 _deadRestartHome;

    /// <summary>The hint is running: the finger shows the next tap of a shortest win.</summary>
    public bool HintOn => _hintOn;

    private void InitHint()
    {
        if (lostObj is null || lostUndoBtn is null || deadHintBtn is null || failHintBtn is null || hintFingerRoot is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs lostObj, lostUndoBtn, deadHintBtn, failHintBtn and hintFingerRoot set");
        _deadRestartHome = deadRestartBtn!.Transform.LocalPosition;
        failHintBtn.onClick.AddListener(() =>
        {
            failObj!.SetActive(false);
            AskHint();
        });
        deadHintBtn.onClick.AddListener(() =>
        {
            deadObj!.SetActive(false);
            AskHint();
        });
        lostUndoBtn.onClick.AddListener(() =>
        {
            var game = GameManager.Instance;
            if (game is not null && CanUndoNow(game))
                game.TryBackStep();
        });
        lostObj.SetActive(false);
        hintFingerRoot.GameObject.SetActive(false);
        failHintBtn.GameObject.SetActive(false);
        deadHintBtn.GameObject.SetActive(false);
    }

    /// <summary>Runs the hint on the board as it stands, as "Show me how" does after its restart (for the frame benchmark).</summary>
    internal void StartHintHere() => _hintOn = true;

    private void SubscribeHint(bool on)
    {
        if (on)
            GameManager.OnTryMoveSeeker += OnHintTap;
        else
            GameManager.OnTryMoveSeeker -= OnHintTap;
    }

    private void AskHint()
    {
        if (_gameItemUseTip.IsVisible)
            _gameItemUseTip.Hide();
        _hintAsked = true;
        FadeRestart();
    }

    /// <summary>A load of the level the hint asked for starts it; any other load ends it.</summary>
    private void OnHintLevel(bool isRestart)
    {
        _hintOn = _hintAsked && isRestart;
        _hintAsked = false;
    }

    // A tap on another carriage than the one shown means the player plays on alone.
    private void OnHintTap(PathSeeker seeker, bool moved)
    {
        if (_hintOn && !ReferenceEquals(seeker, GameManager.Instance?.HintCarriage))
            _hintOn = false;
    }

    private bool OffersHint(GameManager game) =>
        game.FailsInARow >= HINT_AFTER_FAILS && game.CurBoardTable is not null;

    private bool CanUndoNow(GameManager game) =>
        game.CurLevel >= backUnlockLevel && _backItem.CurNum > 0 && game.CanBackStep();

    /// <summary>The lost-board line, the hint's buttons on the fail screens, and the hint's finger.</summary>
    private void HintStep()
    {
        var game = GameManager.Instance;
        if (game is null)
            return;

        bool offer = OffersHint(game);
        if (failHintBtn!.GameObject.ActiveSelf != (offer && failObj!.ActiveSelf))
            failHintBtn.GameObject.SetActive(offer && failObj!.ActiveSelf);
        if (deadHintBtn!.GameObject.ActiveSelf != offer)
        {
            deadHintBtn.GameObject.SetActive(offer);
            var home = _deadRestartHome;
            deadRestartBtn!.Transform.LocalPosition = offer ? new Vector3(DEAD_RESTART_BESIDE_X, home.Y, home.Z) : home;
        }

        bool lost = UI_SettingPanel.ShowLostBoard && game.IsLostBoard && !game.IsDeadBoard && !game.AnyMoving
            && game.CurRemainingStep > 0 && !_leavingBoard && !_gameItemUseTip.IsVisible && playObj!.ActiveSelf;
        if (lostObj!.ActiveSelf != lost)
            lostObj.SetActive(lost);
        if (lost)
        {
            bool undo = CanUndoNow(game);
            if (lostUndoBtn!.GameObject.ActiveSelf != undo)
                lostUndoBtn.GameObject.SetActive(undo);
        }

        var target = _hintOn && !game.AnyMoving && game.PlayOpen && !_leavingBoard ? game.HintCarriage : null;
        var finger = hintFingerRoot!;
        if (finger.GameObject.ActiveSelf != (target is not null))
            finger.GameObject.SetActive(target is not null);
        if (target is null || game.MainCamera is not Camera camera)
            return;
        ScreenPlace.Over(finger.Transform, _focusSpace, camera, target.Transform.Position);
    }
}
