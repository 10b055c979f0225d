/*
 * Supplies the targets for the stepped tutorial whose base class drives it: each refresh places
 * the current step's markers, then arranges the pointers. Step 0 finds a pad and a gate among the
 * level's interactables and keeps them for later frames; step 1 relies on the carriage named by
 * the level.
 */
using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 3: arrows on the switch pad and its gate, then a finger on the carriage to send.</summary>
public sealed class UI_GuideLevel3Panel : GuideStepPanel
{
    public RectTransform?[] arrowRoots = Array.Empty<RectTransform?>();

    private PathSwitch? _targetPathSwitch;
    private PathObstacle_Switch? _targetPathObstacle;

    protected override EGuideType Guide => EGuideType.Level3;

    protected override bool TryGetGuideSeeker(LevelInfo? info, out PathSeeker? guide)
    {
        // True tells only the level's kind; the guide may still be null.
        guide = (info as LevelInfo_3)?.guideSeeker;
        return info is LevelInfo_3;
    }

    protected override void RefreshStepZero()
    {
        // Searches again while either target is missing.
        if (_targetPathSwitch == null || _targetPathObstacle == null)
        {
            var all = GameManager.Instance?.AllInteracts;
            if (all is null)
                return;
            // With no early exit, the last pad and last gate listed win.
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is PathSwitch pad)
                    _targetPathSwitch = pad;
                else if (all[i] is PathObstacle_Switch gate)
                    _targetPathObstacle = gate;
            }
        }
        for (int i = 0; i < arrowRoots.Length; i++)
        {
            // Arrow 0 takes the pad, all later ones the gate.
            PathInteract? target = i == 0 ? _targetPathSwitch : _targetPathObstacle;
            if (target != null)
                PointAt(arrowRoots[i], target.Transform.Position);
        }
    }

    protected override void RefreshStepOne() => PointAtGuideSeeker();

    private protected override void ArrangePointers(GuideLayout layout)
    {
        if (_step != 0)
        {
            base.ArrangePointers(layout);
            return;
        }
        for (int i = 0; i < arrowRoots.Length; i++)
            layout.Pointer(arrowRoots[i], null);
    }
}
