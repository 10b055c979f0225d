/*
 * Runs the two steps of GuideStepPanel with a spotlight driven through guideMat's shader
 * properties. Showing starts the radius pulse and then step 0, whose per-frame refresh centres the
 * light on the ore pile; step 1 puts the finger on the level's guide carriage. Hiding stops the
 * pulse.
 */
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 21: a pulsing spotlight on the ore pile, then a finger on the ore carriage to send.</summary>
public sealed class UI_GuideLevel21Panel : GuideStepPanel
{
    public const float RADIUS_FROM = 0.15f;
    public const float RADIUS_TO = 0.2f;

    /// <summary>The spotlight overlay's material: "_CenterX", "_CenterY" and "_Radius".</summary>
    public Material? guideMat;

    private PathObstacle_Pickable? _targetPathObstacle;
    private readonly object _animLockObj = new();

    private static readonly int s_centerX = Shader.PropertyToID("_CenterX");
    private static readonly int s_centerY = Shader.PropertyToID("_CenterY");
    private static readonly int s_radius = Shader.PropertyToID("_Radius");

    protected override EGuideType Guide => EGuideType.Level21;

    public override void OnPanelShow()
    {
        if (guideMat is not null)
        {
            // The kill in OnPanelHide leaves the radius mid-pulse, so each show resets it before
            // starting the endless tween.
            guideMat.SetFloat(s_radius, RADIUS_FROM);
            guideMat.TweenFloat(s_radius, RADIUS_TO, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(_animLockObj);
        }
        base.OnPanelShow();
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        Tweens.KillById(_animLockObj, complete: false);
    }

    protected override bool TryGetGuideSeeker(LevelInfo? info, out PathSeeker? guide)
    {
        guide = (info as LevelInfo_21)?.guideSeeker;
        return info is LevelInfo_21;
    }

    protected override void RefreshStepZero()
    {
        // The search repeats on each refresh until a pile is found, then the result is kept.
        if (_targetPathObstacle == null)
        {
            var all = GameManager.Instance?.AllInteracts;
            if (all is null)
                return;
            // There is no break, so with several piles the last in the list is used.
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is PathObstacle_Pickable pile)
                    _targetPathObstacle = pile;
            }
        }
        var camera = GameManager.Instance?.MainCamera;
        if (_targetPathObstacle == null || camera == null || guideMat is null)
            return;
        var viewport = camera.WorldToViewportPoint(_targetPathObstacle.Transform.Position);
        // Maps viewport 0..1 to -1..1 with the screen centre at 0: 0.75 gives (0.75 - 0.5) * 2 =
        // 0.5.
        guideMat.SetFloat(s_centerX, (viewport.X - 0.5f) * 2f);
        guideMat.SetFloat(s_centerY, (viewport.Y - 0.5f) * 2f);
    }

    protected override void RefreshStepOne() => PointAtGuideSeeker();
}
