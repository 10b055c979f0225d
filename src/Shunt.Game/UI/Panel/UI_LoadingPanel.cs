using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The first screen: a bar fills with a car riding its edge, then the saved level loads, the
/// HUD appears and the panel goes away for good.
/// </summary>
public sealed class UI_LoadingPanel : BasePanel
{
    /// <summary>The car never sits further left than this, so it starts whole on the bar.</summary>
    public const float CAR_MIN_X = 135f;

    /// <summary>The bar's full-length rectangle; its width is the car's travel.</summary>
    public RectTransform? progressRoot;

    /// <summary>The filled bar, from 0 to 1.</summary>
    public Image? barImg;

    public RectTransform? carRoot;

    /// <summary>Seconds the fill takes.</summary>
    public float time = 1.5f;

    public Ease ease = Ease.InOutCubic;

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => EPanelLayer.Loading;

    public override bool NeedCache => false;

    public override void Init()
    {
        if (progressRoot is null || barImg is null || carRoot is null)
            throw new InvalidOperationException($"the loading panel '{GameObject.Path}' needs progressRoot, barImg and carRoot set");
    }

    public override void OnPanelShow()
    {
        var bar = barImg!;
        var car = carRoot!;
        float w = progressRoot!.Size.X;
        bar.FillAmount = 0f;
        bar.TweenFillAmount(1f, time)
            .SetEase(ease)
            .OnUpdate(() => car.AnchoredPosition = new Vector2(MathF.Max(w * bar.FillAmount, CAR_MIN_X), 0f))
            .OnComplete(OnFilled);
    }

    private void OnFilled()
    {
        // The level first: the main panel reads it when it is shown.
        var game = GameManager.Instance;
        game?.LoadLevel(game.startLevelIndex);
        UIController.Instance.Show<UI_MainPanel>();
        Hide();
    }
}
