using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 8: a finger on the HUD's Claw button until the player opens the claw's prompt with it.</summary>
public sealed class UI_GuideLevel8Panel : GuidePanel
{
    public RectTransform? fingerRoot;

    /// <summary>The tip beside the finger. Its authored text is for a player who owns Claws.</summary>
    public Text? tipText;

    /// <summary>The tip shown while the player owns no Claw: the button then buys one.</summary>
    public string noClawTip = "";

    private string? _ownedClawTip;

    protected override EGuideType Guide => EGuideType.Level8;

    public override void OnPanelShow()
    {
        // The button stands still on the HUD, so the finger is put there once.
        var button = UIController.Instance.Get<UI_MainPanel>().dragItemRoot;
        if (fingerRoot is not null && button != null)
            fingerRoot.Transform.Position = button.Position;
        GuideManager.OnManualTrigger += OnManualTrigger;
        ResourceManager.OnResChanged += OnResChanged;
        RefreshTip();
        Update();
    }

    // The tip keeps clear of the carriages as the camera shows them.
    protected override void Update()
    {
        var button = UIController.Instance.Get<UI_MainPanel>().dragItemRoot;
        var layout = BeginLayout();
        layout.Pointer(fingerRoot, button?.GameObject.GetComponent<RectTransform>());
        layout.Texts(fingerRoot?.Transform);
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        GuideManager.OnManualTrigger -= OnManualTrigger;
        ResourceManager.OnResChanged -= OnResChanged;
    }

    private void OnResChanged(EResType type, int before, int after, EResChangeSrcType src)
    {
        if (type == EResType.Claw)
            RefreshTip();
    }

    // The tip tells the truth about the player's stock: a player with no Claw is told the
    // button gets one, not that free ones are waiting.
    private void RefreshTip()
    {
        if (tipText is null)
            return;
        _ownedClawTip ??= tipText.text;
        bool owns = ResourceManager.Instance is { } res && res.Get(EResType.Claw) > 0;
        tipText.text = owns || noClawTip.Length == 0 ? _ownedClawTip : noClawTip;
    }

    private void OnManualTrigger(EManualTriggerType type)
    {
        if (type == EManualTriggerType.ClickDragBtn)
            Hide();
    }
}
