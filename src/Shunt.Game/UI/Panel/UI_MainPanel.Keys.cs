using Shunt.Engine;

namespace Shunt.Game;

public sealed partial class UI_MainPanel
{
    private UI_SettingPanel? _settingPanel;

    /// <summary>
    /// Desktop keys press the HUD's buttons, and only when a click on that button would press it
    /// now: Escape closes the top-most of the settings and the use prompt, else opens the settings; R restarts;
    /// Enter or Space continues on the win screen and restarts on the fail screen and the dead-board card, and on the board taps the highlighted carriage (Tab and the arrows move the highlight); H is "Show me how" when a fail screen offers it; U and C are the
    /// Undo and Claw buttons.
    /// </summary>
    private void KeyStep()
    {
        if (Keyboard.GetKeyDown(Key.Escape))
        {
            // The settings lie above the use prompt, so they are the top-most when both are open.
            if (_settingPanel is not null && _settingPanel && _settingPanel.IsVisible())
                UIUtility.Press(_settingPanel.CloseButton);
            else if (_gameItemUseTip.IsVisible)
                UIUtility.Press(_gameItemUseTip.CloseButton);
            else
                UIUtility.Press(settingBtn);
        }
        if (Keyboard.GetKeyDown(Key.R) && !UIUtility.Press(restartBtn))
            UIUtility.Press(failRestartBtn);
        if (Keyboard.GetKeyDown(Key.Enter) || Keyboard.GetKeyDown(Key.Space))
        {
            if (winObj!.ActiveSelf)
                UIUtility.Press(winContinueBtn);
            else if (allDoneObj!.ActiveSelf)
                UIUtility.Press(allDoneContinueBtn);
            else if (failObj!.ActiveSelf)
                UIUtility.Press(failRestartBtn);
            else if (deadObj!.ActiveSelf)
                UIUtility.Press(deadRestartBtn);
            else if (GameManager.Instance is GameManager board)
                FocusTap(board);
        }
        if (Keyboard.GetKeyDown(Key.H) && !UIUtility.Press(failHintBtn))
            UIUtility.Press(deadHintBtn);
        if (Keyboard.GetKeyDown(Key.U))
            UIUtility.Press(_backItem.Button);
        if (Keyboard.GetKeyDown(Key.C))
            UIUtility.Press(_dragItem.Button);
        if (GameManager.Instance is GameManager game)
            FocusKeys(game);
    }
}
