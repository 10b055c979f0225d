using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 11: a card about signals, then a finger on the carriage the signal holds.</summary>
public sealed class UI_GuideLevel11Panel : GuideStepPanel
{
    private PathSeeker? _targetSeeker;

    protected override EGuideType Guide => EGuideType.Level11;

    // Level 11's tutorial keys on level 3's kind of description: on a level that names no guide
    // carriage that way, any carriage tap ends it.
    protected override bool TryGetGuideSeeker(LevelInfo? info, out PathSeeker? guide)
    {
        guide = (info as LevelInfo_3)?.guideSeeker;
        return info is LevelInfo_3;
    }

    protected override bool RunsStepZero => false;

    // The level names the carriage its signal holds; a level that names none gets the first one.
    protected override void RefreshStepOne()
    {
        if (_targetSeeker == null && TryGetGuideSeeker(GameManager.Instance?.CurLevelInfo, out var guide))
            _targetSeeker = guide;
        if (_targetSeeker == null)
            _targetSeeker = FirstCarriage();
        if (_targetSeeker != null)
            PointAt(fingerRoot, _targetSeeker.Transform.Position);
        _fingerTarget = _targetSeeker;
    }
}
