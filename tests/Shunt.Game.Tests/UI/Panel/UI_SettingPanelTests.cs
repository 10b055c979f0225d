/*
 * Tests the settings panel from three sides. CanShakeTests works on the stored vibration setting
 * alone, with no scene. UI_SettingPanelTests builds the interface from the shipped assets and
 * clicks through it with a HeadlessRunner, comparing toggles, Preferences and audio state, while a
 * replaced process starter records what would have been opened. UI_SettingPanelAssetTests loads a
 * fixture prefab instead, to see the panel refused. Preferences and the settings are shared static
 * state, so stored values have to be in place before the first read or Show.
 */
using System.Diagnostics;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

public class CanShakeTests : FreshStart
{
    public enum Stored { Nothing, Int, Float, Text }

    /// <summary>
    /// The float and text rows store 0, not 1: converted to an integer they would give false, so
    /// true shows that they were skipped and the default applied. Only the Nothing row has a null
    /// value, and it matches no case of the switch.
    /// </summary>
    [Theory]
    [InlineData(Stored.Nothing, null, true)]
    [InlineData(Stored.Int, 1, true)]
    [InlineData(Stored.Int, 0, false)]
    [InlineData(Stored.Int, 5, false)]
    [InlineData(Stored.Int, -1, false)]
    [InlineData(Stored.Float, 0, true)]
    [InlineData(Stored.Text, 0, true)]
    public void The_stored_setting_allows_vibration_only_as_the_integer_1_and_other_kinds_are_skipped(Stored kind, int? value, bool expected)
    {
        switch (kind)
        {
            case Stored.Int:
                Preferences.SetInt(UI_SettingPanel.CAN_SHAKE_KEY, value!.Value);
                break;
            case Stored.Float:
                Preferences.SetFloat(UI_SettingPanel.CAN_SHAKE_KEY, value!.Value);
                break;
            case Stored.Text:
                Preferences.SetString(UI_SettingPanel.CAN_SHAKE_KEY, value!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }

        Assert.Equal(expected, UI_SettingPanel.CanShake);
    }

    [Fact]
    public void The_setting_is_read_once_and_written_as_1_or_0_only_when_it_changes()
    {
        Assert.True(UI_SettingPanel.CanShake);
        // Changes the store without going through the property; the next read still says true
        // because the first result was kept.
        Preferences.SetInt(UI_SettingPanel.CAN_SHAKE_KEY, 0);
        Assert.True(UI_SettingPanel.CanShake);

        Preferences.DeleteKey(UI_SettingPanel.CAN_SHAKE_KEY);
        // The same value as the one already held, so nothing may be written and the key deleted
        // above stays absent.
        UI_SettingPanel.CanShake = true;
        Assert.False(Preferences.HasKey(UI_SettingPanel.CAN_SHAKE_KEY));

        UI_SettingPanel.CanShake = false;
        // The setter writes only 1 or 0, so 7 would come back only if the key were missing.
        Assert.Equal(0, Preferences.GetInt(UI_SettingPanel.CAN_SHAKE_KEY, 7));
        Assert.True(Preferences.Current.HasUnflushedChanges);
        UI_SettingPanel.CanShake = true;
        Assert.Equal(1, Preferences.GetInt(UI_SettingPanel.CAN_SHAKE_KEY, 7));
    }

    [Fact]
    public void Turning_vibration_off_before_it_was_ever_read_is_stored()
    {
        // No read comes first. A setter that compared with a field still at the C# default, false,
        // would see no change and store nothing.
        UI_SettingPanel.CanShake = false;

        Assert.Equal(0, Preferences.GetInt(UI_SettingPanel.CAN_SHAKE_KEY, 7));
        Assert.False(UI_SettingPanel.CanShake);
    }
}

/// <summary>The shipped settings panel, clicked through the event system as a player would.</summary>
public class UI_SettingPanelTests : FreshStart
{
    private readonly HeadlessRunner _runner;
    private readonly List<ProcessStartInfo> _opened = new();

    public UI_SettingPanelTests()
    {
        PanelScene.UseShippedAssets();
        PanelScene.Build();
        // Keeps each request in _opened and reports success, so that no real program starts during
        // a test.
        Browser.UseProcessStarter(start =>
        {
            _opened.Add(start);
            return true;
        });
        _runner = new HeadlessRunner(World.Current);
    }

    /// <summary>
    /// Clicks a child by its path under the panel. The raycast has to hit that very object first,
    /// so a covered or misplaced button fails here and not later as a missing effect. Two steps
    /// follow the tap so that its results are in place before the caller looks.
    /// </summary>
    private void Click(UI_SettingPanel panel, string path)
    {
        var target = panel.Transform.Find(path)!;
        var screen = RectTransformUtility.WorldToScreenPoint(panel.canvas!.worldCamera, target.Position);
        Assert.Same(target.GameObject, EventSystem.Current!.RaycastFirst(screen).GameObject);
        _runner.Tap(screen);
        _runner.Step(2);
    }

    [Fact]
    public void The_switches_start_from_the_stored_settings_without_changing_them()
    {
        Preferences.SetInt(AudioController.SOUND_MUTE_KEY, 1);
        Preferences.SetInt(UI_SettingPanel.CAN_SHAKE_KEY, 0);
        // Clears the unflushed mark left by the two writes above, so that a mark found later could
        // only come from showing the panel.
        Preferences.Flush();

        var panel = UIController.Instance.Show<UI_SettingPanel>();

        // The key stores "muted" while the toggle shows "sound on", so a stored 1 turns the switch
        // off.
        Assert.False(panel.soundToggle!.IsOn);
        Assert.False(panel.shakeToggle!.IsOn);
        Assert.False(Preferences.Current.HasUnflushedChanges);
        Assert.Equal(1500, panel.canvas!.sortingOrder);
        Assert.Equal("Version " + GameInfo.Version, panel.versionText!.text);
    }

    [Fact]
    public void The_sound_switch_mutes_music_and_sounds_together_and_writes_both_keys()
    {
        var panel = UIController.Instance.Show<UI_SettingPanel>();
        Assert.True(panel.soundToggle!.IsOn);

        Click(panel, "Card/SoundRow/Toggle");

        Assert.False(panel.soundToggle.IsOn);
        Assert.True(AudioController.Instance.SoundMute);
        Assert.True(AudioController.Instance.BgmMute);
        Assert.Equal(1, Preferences.GetInt(AudioController.SOUND_MUTE_KEY));
        Assert.Equal(1, Preferences.GetInt(AudioController.BGM_MUTE_KEY));

        Click(panel, "Card/SoundRow/Toggle");
        Assert.False(AudioController.Instance.SoundMute);
        Assert.False(AudioController.Instance.BgmMute);
        // Unmuting writes 0 and keeps the key; a missing key would give 7.
        Assert.Equal(0, Preferences.GetInt(AudioController.BGM_MUTE_KEY, 7));
    }

    [Theory]
    [InlineData("Card/ShakeRow/Toggle", UI_SettingPanel.CAN_SHAKE_KEY)]
    [InlineData("Card/LostBoardRow/Toggle", UI_SettingPanel.SHOW_LOST_BOARD_KEY)]
    public void The_vibration_and_dead_end_switches_set_their_stored_settings(string path, string key)
    {
        var panel = UIController.Instance.Show<UI_SettingPanel>();
        var toggle = panel.Transform.Find(path)!.GameObject.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);

        Click(panel, path);

        // Both rows share this body, so the key picks the property to check; the click has to
        // reach the property as well as the store.
        Assert.False(key == UI_SettingPanel.CAN_SHAKE_KEY ? UI_SettingPanel.CanShake : UI_SettingPanel.ShowLostBoard);
        Assert.Equal(0, Preferences.GetInt(key, 7));
    }

    [Fact]
    public void The_privacy_button_opens_the_shipped_policy_and_close_hides_the_cached_panel()
    {
        // A new GUID gives each run its own folder. The docs folder must exist before the document
        // can be written into it.
        string program = Path.Combine(Path.GetTempPath(), "shunt-program-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(program, "docs"));
        File.WriteAllText(Path.Combine(program, Browser.PRIVACY_DOCUMENT), "# privacy");
        Browser.UseProgramFolder(program);
        var panel = UIController.Instance.Show<UI_SettingPanel>();
        Assert.Equal(Browser.PRIVACY_DOCUMENT, panel.privacyUrl);

        Click(panel, "Card/PrivacyBtn");
        // Undone before the assertions that follow, so that a failure there leaves neither the
        // override nor the folder behind.
        Browser.UseProgramFolder(null);
        Directory.Delete(program, recursive: true);
        // One process request with a single argument: the document's absolute file URI.
        Assert.Equal([new Uri(Path.Combine(program, Browser.PRIVACY_DOCUMENT)).AbsoluteUri], Assert.Single(_opened).ArgumentList);

        Click(panel, "CloseBtn");
        Assert.False(panel.IsVisible());
        Assert.Same(panel, UIController.Instance.Show<UI_SettingPanel>());
        Assert.True(panel.shakeToggle!.IsOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Where_no_opener_starts_the_privacy_button_says_where_the_policy_is(bool shipped)
    {
        string program = Path.Combine(Path.GetTempPath(), "shunt-program-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(program, "docs"));
        if (shipped)
            File.WriteAllText(Path.Combine(program, Browser.PRIVACY_DOCUMENT), "# privacy");
        Browser.UseProgramFolder(program);
        // Replaces the constructor's recording starter with the kind of exception Process.Start
        // throws when the program is not found.
        Browser.UseProcessStarter(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        var warnings = new List<string>();
        GameLog.UseWarningSink(warnings.Add);
        var panel = UIController.Instance.Show<UI_SettingPanel>();

        Click(panel, "Card/PrivacyBtn");
        Browser.UseProgramFolder(null);
        Directory.Delete(program, recursive: true);

        string where = Path.GetFullPath(Path.Combine(program, Browser.PRIVACY_DOCUMENT));
        Assert.Contains(where, Assert.Single(warnings));
        // The full path is named in both rows; only the reason depends on whether the document
        // exists.
        Assert.Contains(shipped ? "no program to open it" : "is missing", warnings[0]);
    }
}

public class UI_SettingPanelAssetTests : FreshStart, IDisposable
{
    private readonly AssetRoot _assets;

    public UI_SettingPanelAssetTests()
    {
        _assets = new AssetRoot();
        PanelScene.Build();
    }

    protected override void Cleanup() => _assets.Dispose();

    [Fact]
    public void A_settings_panel_without_its_close_button_cannot_be_made()
    {
        // The button exists but sits under Card, a grandchild of the panel, so a search through
        // all descendants would find it and the panel would be accepted.
        _assets.Fixture("UIPanel/SettingPanel.prefab.json", """
            {
              'components': [ { 'type': 'RectTransform' }, { 'type': 'Canvas' }, { 'type': 'UI_SettingPanel' } ],
              'children': [ { 'name': 'Card', 'children': [ { 'name': 'CloseBtn', 'components': [ { 'type': 'RectTransform' }, { 'type': 'Button' } ] } ] } ]
            }
            """);

        var e = Assert.Throws<InvalidOperationException>(() => UIController.Instance.Get<UI_SettingPanel>());
        Assert.Equal("the settings panel 'UI Root/SettingPanel' needs a direct child 'CloseBtn' carrying a Button", e.Message);
        // The one child left is the UI Camera: the refused panel's object is gone from the root.
        Assert.Equal(1, World.Current.Find(UIController.UI_ROOT_NAME)!.Transform.ChildCount);
    }
}
