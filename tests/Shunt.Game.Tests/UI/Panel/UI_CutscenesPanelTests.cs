/*
 * Tests the timing of the cutscene panel's fade, which drives a mask radius from 1.25 to 0 and
 * back. The constructor writes a material and a panel prefab as fixtures before the scene is
 * built, and the runner then advances in 0.05 s frames, so each assertion belongs to a known
 * frame. Callbacks write to a log, which shows when they ran and in what order.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

public class UI_CutscenesPanelTests : FreshStart, IDisposable
{
    private static readonly int Radius = Shader.PropertyToID("_Radius");
    private readonly AssetRoot _assets;
    private readonly List<string> _log = new();
    // 0.05 s frames run a hair long in float, so frame 10 is the first at or past 0.5 s and 22 the first past 1.1 s.
    private readonly HeadlessRunner _runner;

    public UI_CutscenesPanelTests()
    {
        _assets = new AssetRoot();
        _assets.Fixture("Materials/Cutscene.material.json", "{ 'shader': 'Shunt/UI/CircleMask', 'floats': { '_Radius': 1.25 } }");
        _assets.Fixture("UIPanel/CutscenesPanel.prefab.json", """
            {
              'components': [
                { 'type': 'RectTransform' }, { 'type': 'Canvas' },
                { 'type': 'UI_CutscenesPanel', 'fields': { 'cutsceneMat': { 'asset': 'Materials/Cutscene' } } }
              ]
            }
            """);
        PanelScene.Build();
        _runner = new HeadlessRunner(World.Current, 0.05f);
    }

    protected override void Cleanup() => _assets.Dispose();

    [Fact]
    public void A_fade_covers_the_screen_runs_the_action_then_opens_and_hides()
    {
        var panel = UIController.Instance.Show<UI_CutscenesPanel>();
        var mat = panel.cutsceneMat!;
        // A radius other than 1.25 shows that Fade resets it at once, before any frame runs.
        mat.SetFloat(Radius, 0.3f);

        // The phases last 0.5, 0.1 and 0.5 s, 1.1 s in all. The second callback logs the panel's
        // visibility, so "out False" proves that the panel is hidden before the callback runs.
        panel.Fade(0.5f, () => _log.Add("in"), 0.1f, 0.5f, () => _log.Add("out " + panel.IsVisible()));
        Assert.Equal(1.25f, mat.GetFloat(Radius));
        Assert.Equal(4501, panel.canvas!.sortingOrder);

        _runner.Step(9);
        Assert.Empty(_log);
        Assert.InRange(mat.GetFloat(Radius), 0.001f, 1.2f);

        _runner.Step();
        Assert.Equal(["in"], _log);
        Assert.Equal(0f, mat.GetFloat(Radius));

        // This reaches frame 21, at 1.05 s, one frame before the end.
        _runner.Step(11);
        Assert.Equal(["in"], _log);
        Assert.True(panel.IsVisible());

        _runner.Step();
        Assert.Equal(["in", "out False"], _log);
        Assert.Equal(1.25f, mat.GetFloat(Radius));
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_without_callbacks_only_animates_and_hides()
    {
        var panel = UIController.Instance.Show<UI_CutscenesPanel>();

        panel.Fade(0.5f, null, 0.1f, 0.5f, null);
        _runner.Step(22);

        Assert.False(panel.IsVisible());
        Assert.Equal(1.25f, panel.cutsceneMat!.GetFloat(Radius));
    }

    [Fact]
    public void Releasing_the_panel_stops_the_fade_without_running_what_is_left()
    {
        var panel = UIController.Instance.Show<UI_CutscenesPanel>();
        panel.Fade(0.5f, () => _log.Add("in"), 0.1f, 0.5f, () => _log.Add("out"));
        // Five frames are 0.25 s, halfway through the first phase, so both callbacks are still
        // due. The 30 frames after the release last 1.5 s, longer than the 0.85 s left.
        _runner.Step(5);

        UIController.Instance.ReleaseAll();
        _runner.Step(30);

        Assert.Empty(_log);
    }
}
