using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The first screen: a bar fills with a car riding its edge, then the saved level loads, the
/// HUD appears and the panel goes away for good. While the game is still loading behind it
/// (<see cref="GameLaunch.Loading"/>), the bar shows no more than the loading has done and ends
/// only once it is done, however long that takes past the bar's own time.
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

    private float _travel;
    private bool _waiting;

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
        float w = progressRoot!.Size.X;
        _travel = w;
        _waiting = false;
        bar.FillAmount = 0f;
        bar.TweenFillAmount(1f, time)
            .SetEase(ease)
            .OnUpdate(FollowLoading)
            .OnComplete(OnTimeUp);
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!_waiting)
            return;
        FollowLoading();
        if (GameLaunch.Loading is { IsDone: false })
            return;
        _waiting = false;
        OnFilled();
    }

    /// <summary>The fill as the tween has it, held back to what the loading has done; the car on its edge.</summary>
    private void FollowLoading()
    {
        var bar = barImg!;
        if (GameLaunch.Loading is { IsDone: false } loading)
            bar.FillAmount = MathF.Min(bar.FillAmount, loading.Progress);
        carRoot!.AnchoredPosition = new Vector2(MathF.Max(_travel * bar.FillAmount, CAR_MIN_X), 0f);
    }

    private void OnTimeUp()
    {
        if (GameLaunch.Loading is { IsDone: false })
        {
            // The bar's time is up before the loading: it follows the loading from here on.
            _waiting = true;
            FollowLoading();
            return;
        }
        OnFilled();
    }

    private void OnFilled()
    {
        barImg!.FillAmount = 1f;
        carRoot!.AnchoredPosition = new Vector2(MathF.Max(_travel, CAR_MIN_X), 0f);
        // The level first: the main panel reads it when it is shown.
        var game = GameManager.Instance;
        game?.LoadLevel(game.startLevelIndex);
        UIController.Instance.Show<UI_MainPanel>();
        Hide();
    }
}
