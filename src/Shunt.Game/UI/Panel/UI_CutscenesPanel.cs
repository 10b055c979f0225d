using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The full-screen transition: a circle closes over the screen, the caller's action runs while
/// the screen is covered, and the circle opens again. Show the panel, then call <see cref="Fade"/>.
/// </summary>
public sealed class UI_CutscenesPanel : BasePanel
{
    /// <summary>Its "_Radius" clears the screen at 1.25 and covers it at 0.</summary>
    public Material? cutsceneMat;

    private static readonly int s_radius = Shader.PropertyToID("_Radius");

    private const float OPEN_RADIUS = 1.25f;
    private const float CLOSED_RADIUS = 0f;

    private readonly object _animLockObj = new();

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => EPanelLayer._MAX_;

    public override bool NeedCache => true;

    public override void Init()
    {
    }

    /// <summary>
    /// Closes over <paramref name="inTime"/>, runs <paramref name="inCallback"/>, waits
    /// <paramref name="waitTime"/>, opens over <paramref name="outTime"/>, hides the panel and runs
    /// <paramref name="outCallback"/>.
    /// </summary>
    public void Fade(float inTime, Action? inCallback, float waitTime, float outTime, Action? outCallback)
    {
        var mat = cutsceneMat ?? throw new InvalidOperationException($"the cutscene panel '{GameObject.Path}' has no cutsceneMat");
        mat.SetFloat(s_radius, OPEN_RADIUS);
        Tween.Sequence()
            .Append(mat.TweenFloat(s_radius, CLOSED_RADIUS, inTime))
            .AppendCallback(() => inCallback?.Invoke())
            .AppendInterval(waitTime)
            .Append(mat.TweenFloat(s_radius, OPEN_RADIUS, outTime))
            .AppendCallback(() =>
            {
                Hide();
                outCallback?.Invoke();
            })
            .SetId(_animLockObj);
    }

    public override void OnPanelRelease() => Tweens.KillById(_animLockObj);
}
