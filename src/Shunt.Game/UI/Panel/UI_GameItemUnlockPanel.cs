using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// Presents a booster the first time it becomes available: its title, icon and name appear in
/// the middle, the icon pops up large, then flies into its button on the HUD and the panel closes.
/// </summary>
public sealed class UI_GameItemUnlockPanel : BasePanel
{
    public const float POP_TIME = 0.5f;
    public const float POP_SCALE = 2.1f;
    public const float HOLD_TIME = 0.75f;
    public const float FLY_TIME = 1f;

    public Text? unlockTitleText;

    /// <summary>The title's drop shadow, a second label behind it: it always shows the same text.</summary>
    public Text? unlockTitleShadowText;

    /// <summary>The group that pops up and flies to the HUD button.</summary>
    public RectTransform? itemRoot;
    public Image? itemIconImg;
    public Text? itemNameText;

    /// <summary>Booster icons: "claw_on", "undo_on".</summary>
    public SpriteAtlas? gameIconAtlas;

    private static readonly object _animLockObj = new();

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => EPanelLayer.Foreground;

    public override bool NeedCache => true;

    public override void Init()
    {
        if (unlockTitleText is null || itemRoot is null || itemIconImg is null || itemNameText is null || gameIconAtlas is null)
            throw new InvalidOperationException($"the unlock panel '{GameObject.Path}' needs unlockTitleText, itemRoot, itemIconImg, itemNameText and gameIconAtlas set");
    }

    /// <summary>Fills the panel for <paramref name="type"/> and plays the 2.25 s animation that ends on <paramref name="target"/>.</summary>
    public void SetTarget(Transform target, EResType type, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        unlockTitleText!.text = UIUtility.ToNameText(type, false);
        if (unlockTitleShadowText is not null)
            unlockTitleShadowText.text = unlockTitleText.text;
        itemIconImg!.sprite = gameIconAtlas!.GetSprite(UIUtility.ToSpriteNameText(type) + "_on");
        itemNameText!.text = UIUtility.ToNameText(type, true);
        var end = target.Position;
        var root = itemRoot!;
        root.AnchoredPosition = Vector2.Zero;
        Tweens.KillById(_animLockObj);
        root.Transform.LocalScale = Vector3.Zero;
        Tween.Sequence()
            .Append(root.Transform.TweenScale(POP_SCALE, POP_TIME).SetEase(Ease.OutBack))
            .AppendInterval(HOLD_TIME)
            .Append(root.Transform.TweenPosition(end, FLY_TIME).SetEase(Ease.InOutSine))
            .Join(root.Transform.TweenScale(1f, FLY_TIME).SetEase(Ease.InOutSine))
            .AppendCallback(() =>
            {
                Hide();
                callback?.Invoke();
            })
            .SetId(_animLockObj);
    }

    /// <summary>
    /// A hide before the end completes the animation at once, so the unlock is recorded; except
    /// when the run ends, which leaves the unlock (and the tutorial after it) for the next run.
    /// </summary>
    public override void OnPanelHide() => Tweens.KillById(_animLockObj, complete: !UIController.Instance.TearingDown);
}
