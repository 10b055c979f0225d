using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 2: a bubble that opens, stays a moment and closes by itself.</summary>
public sealed class UI_GuideLevel2Panel : GuidePanel
{
    private const float STAY_TIME = 1.5f;

    public RectTransform? tipRoot;

    private readonly object _animLockObj = new();

    protected override EGuideType Guide => EGuideType.Level2;

    public override void OnPanelShow()
    {
        if (tipRoot is null)
        {
            Back();
            return;
        }
        tipRoot.Transform.LocalScale = new Vector3(0f, 0.1f, 1f);
        Update();
        Tween.Sequence()
            .Append(tipRoot.Transform.TweenScaleX(1f, 0.4f).SetEase(Ease.OutBack))
            .Join(tipRoot.Transform.TweenScaleY(1f, 0.3f).SetDelay(0.15f).SetEase(Ease.OutBack))
            .AppendInterval(STAY_TIME)
            .AppendCallback(Back)
            .SetId(_animLockObj);
    }

    // The bubble keeps clear of the board as the camera shows it, the opening camera move included.
    protected override void Update()
    {
        if (tipRoot is not null)
            BeginLayout().Texts(tipRoot.Transform.Parent);
    }

    /// <summary>Folds the bubble away, then hides the panel.</summary>
    public void Back()
    {
        if (tipRoot is null)
        {
            Hide();
            return;
        }
        Tween.Sequence()
            .Append(tipRoot.Transform.TweenScaleY(0.1f, 0.4f).SetEase(Ease.OutBack))
            .Join(tipRoot.Transform.TweenScaleX(0f, 0.3f).SetDelay(0.15f).SetEase(Ease.OutBack))
            .AppendCallback(() => Hide())
            .SetId(_animLockObj);
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        // A hide from outside (the window closing) must not leave the bubble's closing to call back later.
        Tweens.KillById(_animLockObj, complete: false);
    }
}
