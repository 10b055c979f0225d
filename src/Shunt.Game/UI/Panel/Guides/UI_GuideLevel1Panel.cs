using Shunt.Engine;

namespace Shunt.Game;

/// <summary>Level 1: a finger on the first carriage until the first move is made.</summary>
public sealed class UI_GuideLevel1Panel : GuidePanel
{
    public RectTransform? fingerRoot;

    private PathSeeker? _targetSeeker;

    protected override EGuideType Guide => EGuideType.Level1;

    public override void OnPanelShow()
    {
        Refresh();
        GameManager.OnStepChanged += OnStepChanged;
    }

    public override void OnPanelHide()
    {
        base.OnPanelHide();
        GameManager.OnStepChanged -= OnStepChanged;
    }

    private void OnStepChanged(int remainingStep) => Hide();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // A restart destroys the carriage pointed at; the reloaded level's first one takes over.
        if (_targetSeeker == null)
            _targetSeeker = FirstCarriage();
        if (_targetSeeker == null)
            return;
        PointAt(fingerRoot, _targetSeeker.Transform.Position);
        var layout = BeginLayout();
        layout.Pointer(fingerRoot, _targetSeeker);
        layout.Texts(fingerRoot?.Transform);
    }
}
