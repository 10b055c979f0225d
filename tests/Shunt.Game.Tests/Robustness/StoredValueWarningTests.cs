/*
 * Each case plants one unusable value in Preferences, plays a small level for half a second and
 * compares the whole list of captured warnings with a single expected line. The value goes in
 * before the level is built, so whatever reads it during start-up or play meets it.
 */
using Shunt.Engine;

namespace Shunt.Game.Tests.Robustness;

/// <summary>A stored value the game reads as something else is said once, naming its key, what it held and what is read instead.</summary>
public sealed class StoredValueWarningTests : FreshStart
{
    public static TheoryData<string, object, string> Cases => new()
    {
        { GameManager.CUR_LEVEL_INDEX_KEY, -5, "GameManager: \"CUR_LEVEL_INDEX_KEY\" holds -5, not a level index (0 or more); reading 0, level 1 instead." },
        { AudioController.BGM_MUTE_KEY, 5, "AudioController: \"BGM_MUTE_KEY\" holds 5, not 0 (off) or 1 (on); reading 0 instead." },
        { AudioController.SOUND_MUTE_KEY, -1, "AudioController: \"SOUND_MUTE_KEY\" holds -1, not 0 (off) or 1 (on); reading 0 instead." },
        { UI_SettingPanel.CAN_SHAKE_KEY, 7, "UI_SettingPanel: \"CAN_SHAKE_KEY\" holds 7, not 0 (off) or 1 (on); reading 0 instead." },
        { GuideManager.FINISH_GUIDE_KEY, "1,x,3", "GuideManager: \"FINISH_GUIDE_KEY\" holds \"1,x,3\", 'x' is not a tutorial's number; reading the rest instead." },
        { ResourceManager.CUR_RES_NUM_KEY, "1,99999999999", "ResourceManager: \"CUR_RES_NUM_KEY\" holds \"1,99999999999\", '99999999999' is not a count from 1 to 2147483647; reading \"\" instead." },
        { ResourceManager.CUR_RES_NUM_KEY, "1,\u001b[2J", "ResourceManager: \"CUR_RES_NUM_KEY\" holds \"1,\u001b[2J\", '\u001b[2J' is not a count from 1 to 2147483647; reading \"\" instead." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_odd_stored_value_is_warned_once_naming_its_key(string key, object stored, string warning)
    {
        // The boxed type picks the store call; anything but an int is cast to string, so a case of
        // another type would throw here.
        if (stored is int n)
            Preferences.SetInt(key, n);
        else
            Preferences.SetString(key, (string)stored);
        // The sink is in place before the level starts, so warnings raised during start-up are
        // caught too.
        var warnings = new List<string>();
        GameLog.UseWarningSink(warnings.Add);

        var level = CodeLevel.Line("Odd", 3, out var main);
        level.End("End", main, 20f, 0);
        level.Carriage("C", main, 10f, 0);
        var world = level.Play();
        // Reading twice proves the "once": a warning repeated on the second read would make the
        // list two long.
        _ = UI_SettingPanel.CanShake;
        _ = UI_SettingPanel.CanShake;
        world.RunFor(0.5f);

        // Comparing whole lists means an extra warning about any other key fails the case as well.
        Assert.Equal([warning], warnings);
    }
}
