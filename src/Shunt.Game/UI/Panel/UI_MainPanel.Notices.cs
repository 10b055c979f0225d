using Shunt.Engine;

namespace Shunt.Game;

public sealed partial class UI_MainPanel
{
    /// <summary>The card shown when moves remain but no carriage can go.</summary>
    public GameObject? deadObj;
    public Button? deadRestartBtn;

    // Set from the press of a restart until the level is loaded again, so the fade is not covered
    // by the card of the board it is leaving.
    private bool _leavingBoard;

    private void InitNotices()
    {
        if (deadObj is null || deadRestartBtn is null)
            throw new InvalidOperationException($"the main panel '{GameObject.Path}' needs deadObj and deadRestartBtn set");
        deadRestartBtn.onClick.AddListener(() =>
        {
            if (_gameItemUseTip.IsVisible)
                _gameItemUseTip.Hide();
            deadObj.SetActive(false);
            FadeRestart();
        });
        deadObj.SetActive(false);
    }

    private void SubscribeNotices(bool on)
    {
        if (on)
            GameManager.OnDeadBoard += OnDeadBoard;
        else
            GameManager.OnDeadBoard -= OnDeadBoard;
    }

    private void OnDeadBoard() => AudioController.Instance.PlaySound(ESoundType.Fail);

    private void ResetNotices() => _leavingBoard = false;

    /// <summary>The card follows the board: an undo or a claw that frees a carriage takes it away; it steps aside for a booster's prompt.</summary>
    private void NoticeStep()
    {
        var game = GameManager.Instance;
        bool dead = game is not null && game.IsDeadBoard && !_leavingBoard && !_gameItemUseTip.IsVisible;
        if (deadObj!.ActiveSelf != dead)
            deadObj.SetActive(dead);
    }
}
