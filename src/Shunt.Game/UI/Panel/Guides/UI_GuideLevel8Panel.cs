using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 8: a finger on the HUD's Claw button until the player opens the claw's prompt with it.</summary>
public sealed class UI_GuideLevel8Panel : GuidePanel
{
    public RectTransform? fingerRoot;

    protected override EGuideType Guide => EGuideType.Level8;

    public override void OnPanelShow()
    {
        // The button stands still on the HUD, so the finger is put there once.
        var button = UIController.Instance.Get<UI_MainPanel>().dragItemRoot;
        if (fingerRoot is not null && button != null)
            fingerRoot.Transform.Position = button.Position;
        GuideManager.OnManualTrigger += OnManualTrigger;
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        GuideManager.OnManualTrigger -= OnManualTrigger;
    }

    private void OnManualTrigger(EManualTriggerType type)
    {
        if (type == EManualTriggerType.ClickDragBtn)
            Hide();
    }
}
