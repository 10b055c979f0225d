/*
 * Pins down how UIController makes, shows, updates and destroys panels. The probe panels differ in
 * layer, caching, foreground marking and assets, and write each hook call into one static log; a
 * test acts on the controller and compares that log as an exact sequence. The constructor of
 * UIControllerTests clears the log, writes the prefab fixtures and builds the root with its
 * camera, which must stand before the first use of UIController.Instance. UIControllerSceneTests
 * leaves parts of that scene out to see the controller refuse.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.UI;

/// <summary>Records its hooks in one log shared by every probe, so tests see the order across panels.</summary>
public abstract class ProbePanel : BasePanel
{
    /// <summary>
    /// Static, so entries outlive a test; UIControllerTests clears it in its constructor.
    /// </summary>
    public static readonly List<string> s_log = new();

    /// <summary>
    /// Runs after the Update entry is logged, so whatever it causes appears later in the log.
    /// </summary>
    public Action<ProbePanel>? onUpdate;

    /// <summary>
    /// Runs inside the hide hook, after its log entry, which lets a test call the controller in the
    /// middle of a hide.
    /// </summary>
    public Action<ProbePanel>? onHide;

    protected abstract string Label { get; }

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override void Init() => s_log.Add(Label + ".Init");

    public override void OnPanelShow() => s_log.Add(Label + ".Show");

    public override void OnPanelHide()
    {
        s_log.Add(Label + ".Hide");
        onHide?.Invoke(this);
    }

    public override void OnPanelRelease() => s_log.Add(Label + ".Release");

    public override void OnUpdate(float deltaTime)
    {
        s_log.Add(Label + ".Update");
        onUpdate?.Invoke(this);
    }
}

public sealed class UI_CachedProbePanel : ProbePanel
{
    protected override string Label => "Cached";

    public override EPanelLayer GetPanelLayer => EPanelLayer.Middle;

    public override bool NeedCache => true;
}

public sealed class UI_FreshProbePanel : ProbePanel
{
    protected override string Label => "Fresh";

    /// <summary>
    /// A number cast straight to the enum; the canvas sorting order is expected to be this same
    /// 4502.
    /// </summary>
    public override EPanelLayer GetPanelLayer => (EPanelLayer)4502;

    public override bool NeedCache => false;
}

/// <summary>
/// Carries IForegroundPanel, which makes AnyFore and HideLast count it; the cached probe, which
/// lacks it, is left alone by both.
/// </summary>
public sealed class UI_ForeProbePanel : ProbePanel, IForegroundPanel
{
    protected override string Label => "Fore";

    public override EPanelLayer GetPanelLayer => EPanelLayer.Foreground;

    public override bool NeedCache => true;
}

/// <summary>
/// Its fixture has a root without a Canvas, so the asset is found and the refusal comes from the
/// later check.
/// </summary>
public sealed class UI_NoCanvasProbePanel : ProbePanel
{
    protected override string Label => "NoCanvas";

    public override EPanelLayer GetPanelLayer => EPanelLayer.Background;

    public override bool NeedCache => true;
}

/// <summary>
/// No fixture is written for it, so the asset lookup itself fails.
/// </summary>
public sealed class UI_MissingProbePanel : ProbePanel
{
    protected override string Label => "Missing";

    public override EPanelLayer GetPanelLayer => EPanelLayer.Background;

    public override bool NeedCache => true;
}

public class UIControllerTests : FreshStart, IDisposable
{
    private readonly AssetRoot _assets;
    private readonly Camera _uiCamera;
    private readonly Transform _uiRoot;
    private static List<string> Log => ProbePanel.s_log;

    public UIControllerTests()
    {
        _assets = new AssetRoot();
        Log.Clear();
        // The asset path drops the UI_ prefix while the component type inside keeps it:
        // UI_CachedProbePanel is loaded from UIPanel/CachedProbePanel.
        foreach (var name in new[] { "CachedProbePanel", "FreshProbePanel", "ForeProbePanel" })
        {
            _assets.Fixture($"UIPanel/{name}.prefab.json",
                "{ 'components': [ { 'type': 'RectTransform' }, { 'type': 'Canvas' }, { 'type': 'UI_" + name + "' } ] }");
        }
        _assets.Fixture("UIPanel/NoCanvasProbePanel.prefab.json", "{ 'components': [ { 'type': 'UI_NoCanvasProbePanel' } ] }");
        // The controller finds the root and its camera by these names, and the camera has to be a
        // child of the root.
        _uiRoot = new GameObject("UI Root").Transform;
        var cam = new GameObject("UI Camera");
        cam.Transform.SetParent(_uiRoot, false);
        _uiCamera = cam.AddComponent<Camera>();
    }

    protected override void Cleanup() => _assets.Dispose();

    private static UIController UI => UIController.Instance;

    [Fact]
    public void A_panel_is_made_once_under_the_root_with_the_interface_camera_and_its_layer()
    {
        var first = UI.Show<UI_CachedProbePanel>();
        var second = UI.Show<UI_CachedProbePanel>();

        Assert.Same(first, second);
        // The second Show added no entry, because the panel was already visible.
        Assert.Equal(["Cached.Init", "Cached.Show"], Log);
        Assert.False(second.Show());
        Assert.Same(_uiRoot, first.Transform.Parent);
        Assert.Same(first.GetComponent<Canvas>(), first.canvas);
        Assert.Same(_uiCamera, first.canvas!.worldCamera);
        Assert.Equal(1500, first.canvas.sortingOrder);
        Assert.Same(_uiCamera, UI.GetUICamera());

        // A refused show still puts the canvas back on its layer.
        first.canvas.sortingOrder = 7;
        Assert.False(first.Show());
        Assert.Equal(1500, first.canvas.sortingOrder);
    }

    [Fact]
    public void Get_makes_a_panel_hidden_without_showing_it()
    {
        var panel = UI.Get<UI_FreshProbePanel>();

        Assert.Equal(["Fresh.Init"], Log);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.IsVisible());
        Assert.Equal(4502, panel.canvas!.sortingOrder);
        Assert.Same(panel, UI.Get<UI_FreshProbePanel>());
    }

    [Fact]
    public void Hiding_a_cached_panel_keeps_it_and_the_next_show_runs_only_the_show_hook()
    {
        var panel = UI.Show<UI_CachedProbePanel>();

        Assert.True(panel.Hide());
        // Nothing is left to hide, so false comes back and the log gains no second Hide.
        Assert.False(panel.Hide());
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Same(panel, UI.Show<UI_CachedProbePanel>());
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(["Cached.Init", "Cached.Show", "Cached.Hide", "Cached.Show"], Log);
    }

    [Fact]
    public void Hiding_a_panel_that_is_not_cached_destroys_it_and_the_next_request_makes_a_new_one()
    {
        var panel = UI.Show<UI_FreshProbePanel>();
        var obj = panel.GameObject;

        Assert.True(panel.Hide());
        // NeedCache is false for this probe, so hiding it also releases and destroys it at once.
        Assert.True(obj.IsDestroyed);

        var next = UI.Get<UI_FreshProbePanel>();
        Assert.NotSame(panel, next);
        Assert.Equal(["Fresh.Init", "Fresh.Show", "Fresh.Hide", "Fresh.Release", "Fresh.Init"], Log);
    }

    [Fact]
    public void The_update_pass_visits_visible_panels_newest_first()
    {
        var older = UI.Show<UI_CachedProbePanel>();
        UI.Show<UI_ForeProbePanel>();
        // Made but never shown, so the update pass has to leave it out.
        UI.Get<UI_FreshProbePanel>();
        Log.Clear();

        UI.OnUpdate(0.016f);
        Assert.Equal(["Fore.Update", "Cached.Update"], Log);

        older.Hide();
        Log.Clear();
        UI.OnUpdate(0.016f);
        Assert.Equal(["Fore.Update"], Log);
    }

    [Fact]
    public void Panels_that_come_or_go_during_an_update_pass_are_not_visited_by_it()
    {
        var older = UI.Show<UI_FreshProbePanel>();
        var newer = UI.Show<UI_CachedProbePanel>();
        bool first = true;
        // The newer panel is visited first, so its hook runs while the older one still waits its
        // turn. It hides that one, which destroys it as it is not cached, and shows another; the
        // flag keeps the second pass from doing this again.
        newer.onUpdate = _ =>
        {
            if (!first)
                return;
            first = false;
            older.Hide();
            UI.Show<UI_ForeProbePanel>();
        };
        Log.Clear();

        UI.OnUpdate(0.016f);
        // Neither Fresh.Update nor Fore.Update appears: the first panel is gone before its turn,
        // and the second is visited from the next pass on.
        Assert.Equal(["Cached.Update", "Fresh.Hide", "Fresh.Release", "Fore.Init", "Fore.Show"], Log);

        Log.Clear();
        UI.OnUpdate(0.016f);
        Assert.Equal(["Fore.Update", "Cached.Update"], Log);
    }

    [Fact]
    public void The_foreground_list_holds_shown_foreground_panels_only()
    {
        // Nothing has been shown yet, so HideLast has to accept an empty list.
        UI.HideLast();
        Assert.False(UI.AnyFore());

        UI.Show<UI_CachedProbePanel>();
        Assert.False(UI.AnyFore());
        var fore = UI.Show<UI_ForeProbePanel>();
        Assert.True(UI.AnyFore());

        UI.HideLast();
        Assert.False(fore.IsVisible());
        Assert.False(UI.AnyFore());
        // The foreground list is empty again, so this call must not fall back to the cached panel,
        // the only one still visible.
        UI.HideLast();
        Assert.True(UI.Get<UI_CachedProbePanel>().IsVisible());
    }

    [Fact]
    public void Hide_by_class_hides_an_existing_panel_and_creates_none()
    {
        UI.Hide<UI_FreshProbePanel>();
        // Making a panel would log Init, so an empty log shows that none was made.
        Assert.Empty(Log);

        UI.Show<UI_CachedProbePanel>();
        UI.Hide<UI_CachedProbePanel>();
        Assert.False(UI.Get<UI_CachedProbePanel>().IsVisible());
    }

    [Fact]
    public void Teardown_hides_shown_panels_then_releases_and_destroys_every_panel_once()
    {
        // Made with Get and never shown, so the teardown owes it a Release but no Hide.
        var cachedHidden = UI.Get<UI_CachedProbePanel>();
        var fore = UI.Show<UI_ForeProbePanel>();
        var fresh = UI.Show<UI_FreshProbePanel>();
        Log.Clear();

        UI.ReleaseAll();

        // Newest first, with Hide before Release for each panel. Fresh is released by hiding too,
        // yet its Release may appear only once; Fore and Cached go although they ask to be cached.
        Assert.Equal(["Fresh.Hide", "Fresh.Release", "Fore.Hide", "Fore.Release", "Cached.Release"], Log);
        Assert.True(cachedHidden.GameObject.IsDestroyed);
        Assert.True(fore.GameObject.IsDestroyed);
        Assert.True(fresh.GameObject.IsDestroyed);
        Assert.False(UI.AnyFore());
        Assert.Empty(_uiRoot.GameObject.GetComponentsInChildren<BasePanel>(includeInactive: true));

        Log.Clear();
        UI.OnUpdate(0.016f);
        Assert.Empty(Log);
        // The controller stays usable after a teardown: the next request makes a new object and
        // runs Init again.
        Assert.NotSame(cachedHidden, UI.Get<UI_CachedProbePanel>());
        Assert.Equal(["Cached.Init"], Log);
    }

    [Fact]
    public void A_hide_hook_run_by_the_teardown_knows_it_and_can_open_no_panel()
    {
        // Made before Fore and so released after it, which means the panel still exists when the
        // hook tries to show it.
        var cached = UI.Get<UI_CachedProbePanel>();
        var fore = UI.Show<UI_ForeProbePanel>();
        // Null until the hook runs, so a hook that was never called cannot pass for an answer of
        // false.
        bool? tearingDown = null, shown = null;
        fore.onHide = _ =>
        {
            tearingDown = UI.TearingDown;
            shown = cached.Show();
        };
        Log.Clear();

        UI.ReleaseAll();

        // A panel opened there would be destroyed at once, its own hide hook never run.
        Assert.Equal((true, false), (tearingDown, shown));
        Assert.Equal(["Fore.Hide", "Fore.Release", "Cached.Release"], Log);
        Assert.False(UI.TearingDown);
    }

    [Fact]
    public void A_panel_whose_object_died_with_the_scene_is_made_again()
    {
        var panel = UI.Show<UI_CachedProbePanel>();
        // Goes past the controller, with no Hide call, so Get has to notice that the object of the
        // panel it made is dead.
        EngineObject.Destroy(panel.GameObject);

        var again = UI.Get<UI_CachedProbePanel>();

        Assert.NotSame(panel, again);
        Assert.True(again.GameObject.World is not null && !again.GameObject.IsDestroyed);
    }

    [Fact]
    public void Panels_without_an_asset_or_a_canvas_cannot_be_made()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => UI.Get<UI_MissingProbePanel>());
        Assert.Equal("panel UI_MissingProbePanel: no panel asset at 'UIPanel/MissingProbePanel'", missing.Message);

        var noCanvas = Assert.Throws<InvalidOperationException>(() => UI.Get<UI_NoCanvasProbePanel>());
        Assert.Equal("panel UI_NoCanvasProbePanel: the root of 'UIPanel/NoCanvasProbePanel' has no Canvas component", noCanvas.Message);
        Assert.Empty(Log);
        // Only the UI Camera is left: neither refusal leaves a panel object under the root.
        Assert.Equal(1, _uiRoot.ChildCount);
    }
}

public class UIControllerSceneTests : FreshStart
{
    /// <summary>
    /// Each row gets one step further: no root, a root without the camera child, then a child that
    /// lacks the Camera component.
    /// </summary>
    [Theory]
    [InlineData(false, false, "the interface needs a root object named 'UI Root' in the scene, and there is none")]
    [InlineData(true, false, "'UI Root' needs a child named 'UI Camera' carrying the interface camera, and has none")]
    [InlineData(true, true, "'UI Root/UI Camera' has no Camera component")]
    public void The_controller_needs_the_interface_root_and_its_camera(bool root, bool cameraChild, string message)
    {
        if (root)
        {
            var obj = new GameObject("UI Root");
            if (cameraChild)
                new GameObject("UI Camera").Transform.SetParent(obj.Transform, false);
        }

        var e = Assert.Throws<InvalidOperationException>(() => UIController.Instance);
        Assert.Equal(message, e.Message);
        // A failed construction may not leave an instance behind for later callers.
        Assert.False(UIController.HasInstance());
    }
}
