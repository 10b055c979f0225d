using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The settings screen: one switch for all audio, one for vibration, one for the HUD's line on a
/// board that can no longer be won, the privacy policy and a close button. It also owns the stored
/// vibration setting the carriages read before a haptic pulse, and the stored line setting.
/// </summary>
public sealed class UI_SettingPanel : BasePanel
{
    public const string CAN_SHAKE_KEY = "CAN_SHAKE_KEY";
    public const string SHOW_LOST_BOARD_KEY = "SHOW_LOST_BOARD_KEY";
    public const string CLOSE_BUTTON_NAME = "CloseBtn";

    /// <summary>On: music and sounds are audible.</summary>
    public Toggle? soundToggle;

    /// <summary>On: vibration is allowed.</summary>
    public Toggle? shakeToggle;

    /// <summary>On: the HUD says when the board can no longer be won in the moves left.</summary>
    public Toggle? lostBoardToggle;

    public Button? privacyBtn;

    /// <summary>Shows the release number the player runs (<see cref="GameInfo.Version"/>).</summary>
    public Text? versionText;

    /// <summary>The privacy policy: a web address, or the shipped document (<see cref="Browser.PRIVACY_DOCUMENT"/>); nothing else is opened.</summary>
    public string privacyUrl = string.Empty;

    private static bool _canShake;
    private static bool _canShakeInit;
    private static bool _showLostBoard;
    private static bool _showLostBoardInit;

    static UI_SettingPanel()
    {
        GameState.Register(static () =>
        {
            _canShake = false;
            _canShakeInit = false;
            _showLostBoard = false;
            _showLostBoardInit = false;
        });
    }

    /// <summary>
    /// The lost-board line's setting, stored under "SHOW_LOST_BOARD_KEY" as the vibration setting
    /// is (1 on, on when nothing is stored, written without forcing the store to disk).
    /// </summary>
    public static bool ShowLostBoard
    {
        get
        {
            if (!_showLostBoardInit)
            {
                _showLostBoardInit = true;
                _showLostBoard = StoredValue.Switch(nameof(UI_SettingPanel), SHOW_LOST_BOARD_KEY, Preferences.GetInt(SHOW_LOST_BOARD_KEY, 1), false);
            }
            return _showLostBoard;
        }
        set
        {
            if (value == ShowLostBoard)
                return;
            _showLostBoard = value;
            Preferences.SetInt(SHOW_LOST_BOARD_KEY, value ? 1 : 0);
        }
    }

    /// <summary>
    /// The vibration setting, stored under "CAN_SHAKE_KEY" as 1 (allowed) or 0, allowed when
    /// nothing is stored. Any stored value but the integer 1 reads as not allowed, except one of
    /// another kind, which is skipped as if absent. Writes do not force the store to disk.
    /// </summary>
    public static bool CanShake
    {
        get
        {
            if (!_canShakeInit)
            {
                _canShakeInit = true;
                _canShake = StoredValue.Switch(nameof(UI_SettingPanel), CAN_SHAKE_KEY, Preferences.GetInt(CAN_SHAKE_KEY, 1), false);
            }
            return _canShake;
        }
        set
        {
            // Load first: comparing against the unloaded default could swallow a change that
            // needs to be stored, and the next read would bring the old setting back.
            if (value == CanShake)
                return;
            _canShake = value;
            Preferences.SetInt(CAN_SHAKE_KEY, value ? 1 : 0);
        }
    }

    /// <summary>The direct child "CloseBtn"'s button (the desktop's Escape presses it).</summary>
    internal Button? CloseButton { get; private set; }

    public override EPanelAttr GetPanelAttr => EPanelAttr.None;

    public override EPanelLayer GetPanelLayer => EPanelLayer.Middle;

    public override bool NeedCache => true;

    public override void Init()
    {
        var closeBtn = Transform.Find(CLOSE_BUTTON_NAME)?.GameObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"the settings panel '{GameObject.Path}' needs a direct child '{CLOSE_BUTTON_NAME}' carrying a Button");
        var sound = soundToggle ?? throw Missing(nameof(soundToggle));
        var shake = shakeToggle ?? throw Missing(nameof(shakeToggle));
        var lostBoard = lostBoardToggle ?? throw Missing(nameof(lostBoardToggle));
        var privacy = privacyBtn ?? throw Missing(nameof(privacyBtn));
        var version = versionText ?? throw Missing(nameof(versionText));
        version.text = "Version " + GameInfo.Version;

        closeBtn.onClick.AddListener(() => Hide());
        CloseButton = closeBtn;

        var audio = AudioController.Instance;
        sound.SetIsOnWithoutNotify(!audio.SoundMute);
        sound.onValueChanged.AddListener(isOn =>
        {
            // Music and sounds go together, each keeping its own stored flag.
            audio.SoundMute = !isOn;
            audio.BgmMute = !isOn;
        });

        shake.SetIsOnWithoutNotify(CanShake);
        shake.onValueChanged.AddListener(isOn => CanShake = isOn);

        lostBoard.SetIsOnWithoutNotify(ShowLostBoard);
        lostBoard.onValueChanged.AddListener(isOn => ShowLostBoard = isOn);

        privacy.onClick.AddListener(OpenPrivacy);
    }

    // Where the system has no opener (a bare Linux without xdg-open) the player is told where to read it.
    private void OpenPrivacy()
    {
        if (Browser.Open(privacyUrl))
            return;
        string where = Browser.Where(privacyUrl, out bool missing);
        GameLog.Warning(missing
            ? $"the privacy policy is missing: it belongs at {where}"
            : $"the privacy policy could not be opened (no program to open it here); read it at {where}");
    }

    private InvalidOperationException Missing(string field) =>
        new($"the settings panel '{GameObject.Path}' has no {field} set");
}
