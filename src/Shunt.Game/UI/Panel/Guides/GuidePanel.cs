using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// What the six tutorial panels share: one layer above the HUD, destroyed when hidden, their
/// guide marked finished on every hide however it came about, and markers that point at things
/// in the level wherever the camera has moved them.
/// </summary>
public abstract class GuidePanel : BasePanel
{
    /// <summary>One above the HUD's own layer.</summary>
    public const EPanelLayer GUIDE_LAYER = (EPanelLayer)1;

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => GUIDE_LAYER;

    public override bool NeedCache => false;

    /// <summary>The guide this panel teaches, finished when it hides.</summary>
    protected abstract EGuideType Guide { get; }

    public override void Init()
    {
    }

    public override void OnPanelHide() => GuideManager.Instance?.SetFinish(Guide);

    /// <summary>
    /// Puts <paramref name="marker"/> over <paramref name="world"/> as the main camera shows it, in
    /// the panel root's own space; where the point cannot be placed the marker stays.
    /// </summary>
    protected void PointAt(RectTransform? marker, Vector3 world)
    {
        var camera = GameManager.Instance?.MainCamera;
        var root = GetComponent<RectTransform>();
        if (marker is null || camera == null || root is null)
            return;
        ScreenPlace.Over(marker.Transform, root, camera, world);
    }

    private GuideLayout? _layout;

    /// <summary>
    /// Starts this frame's layout of the panel's pointers and texts around the level as the camera
    /// shows it now; call it once the markers stand on their targets.
    /// </summary>
    private protected GuideLayout BeginLayout()
    {
        _layout ??= new GuideLayout();
        _layout.Begin(GetComponent<RectTransform>()!);
        return _layout;
    }

    /// <summary>The first carriage of the loaded level, for guides that only need "a carriage".</summary>
    protected static PathSeeker? FirstCarriage()
    {
        var seekers = GameManager.Instance?.AllSeekers;
        return seekers is { Count: > 0 } ? seekers[0] : null;
    }
}
