/*
 * Plays timed scripts through the headless game and checks the screen as its dumps describe it,
 * together with the saves and the analytics log. A test may first call Seed to write prefs.json,
 * then calls Play, and after that reads results through Dump, PrefString and Events. All of them
 * share the folder _dir: dumps land beside the script, and preferences carry over from one Play to
 * the next. A test that plays more than once calls StartFresh between runs. Script times are
 * seconds of game time, so the moment of a dump decides which animation or panel it catches.
 */
using System.Text.Json;
using Shunt.Game;

namespace Shunt.Desktop.Tests;

/// <summary>
/// The game as a player meets it, run headless in this process: scripts press the HUD's real
/// buttons by their object paths (as the interface dump names them) and keys, and the checks read
/// what the dump says the screen shows and what the game saved.
/// </summary>
public sealed class HudRunTests : FreshStart
{
    /// <summary>
    /// These paths serve twice: as targets of tap-object in scripts and as keys into the dump.
    /// Renaming an object in the interface breaks both.
    /// </summary>
    private const string HUD = "UI Root/MainPanel/";
    private const string CONTINUE = HUD + "Win/ContinueBtn";
    private const string FAIL_RESTART = HUD + "Fail/RestartBtn";
    private const string RESTART = HUD + "Play/RestartBtn";
    private const string CLAW = HUD + "Play/DragItem";
    private const string UNDO = HUD + "Play/BackItem";
    private const string COINS = HUD + "Top/Coins/Count";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shunt-hud-" + Guid.NewGuid().ToString("N"));

    public HudRunTests()
    {
        Directory.CreateDirectory(_dir);
    }

    protected override void Cleanup()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>What one dump says: the shown panels, the visible labels by path, the buttons and whether they can be pressed.</summary>
    private sealed record Shot(List<string> Panels, Dictionary<string, string> Labels, Dictionary<string, bool> Buttons, Dictionary<string, (bool On, bool Pressable)> Toggles)
    {
        /// <summary>
        /// Matches the whole text of a label, not a part of it.
        /// </summary>
        public bool Shows(string text) => Labels.ContainsValue(text);

        /// <summary>
        /// A missing label gives a message with its path instead of an exception, so a failed
        /// comparison shows what was looked for.
        /// </summary>
        public string Label(string path) => Labels.TryGetValue(path, out var t) ? t : $"(no label at {path})";
    }

    /// <summary>
    /// Runs the script for the given game time and requires a clean exit. A second is 80 frames of
    /// 0.0125 s, so 8.2 s makes 656 frames. The time must reach past the last script line, or that
    /// line never runs and its dump is missing.
    /// </summary>
    private void Play(string script, double seconds, params string[] extra)
    {
        string file = Path.Combine(_dir, "script.txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--headless", "--data-dir", _dir, "--fixed-dt", "0.0125", "--frames", ((int)(seconds * 80)).ToString(), "--script", file };
        args.AddRange(extra);
        var stderr = new StringWriter();
        int code = Program.Run([.. args], new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
    }

    private Shot Dump(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name)));
        var root = doc.RootElement;
        var panels = root.GetProperty("panels").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToList();
        var labels = new Dictionary<string, string>();
        foreach (var l in root.GetProperty("labels").EnumerateArray())
            labels[l.GetProperty("path").GetString()!] = l.GetProperty("text").GetString()!;
        // Only buttons on screen are listed, so absence is tested with ContainsKey, while an
        // indexer on a hidden button throws. Pressable is a separate matter: a covered button is
        // listed with false.
        var buttons = new Dictionary<string, bool>();
        foreach (var b in root.GetProperty("buttons").EnumerateArray())
            buttons[b.GetProperty("path").GetString()!] = b.GetProperty("pressable").GetBoolean();
        var toggles = new Dictionary<string, (bool, bool)>();
        foreach (var t in root.GetProperty("toggles").EnumerateArray())
        {
            // The rectangle is checked here, so each dump with a toggle confirms that it has four
            // numbers.
            Assert.Equal(4, t.GetProperty("rect").GetArrayLength());
            toggles[t.GetProperty("path").GetString()!] = (t.GetProperty("on").GetBoolean(), t.GetProperty("pressable").GetBoolean());
        }
        return new Shot(panels, labels, buttons, toggles);
    }

    private void Seed(string resources, string guides)
    {
        // Replaces the whole save, so call it before Play. The first value holds pairs of id and
        // count, where 1 is coins, 2 Claws and 3 Undos: '1,200' is 200 coins. The second lists
        // finished guides by id. With two dollar signs only double braces are filled in, and the
        // single ones stay JSON.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), $$"""
            { "CUR_RES_NUM_KEY": { "string": "{{resources}}" }, "FINISH_GUIDE_KEY": { "string": "{{guides}}" } }
            """);
    }

    private JsonElement Prefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A key that was never saved reads as an empty string, so a test can compare without asking
    /// first whether it exists.
    /// </summary>
    private string PrefString(string key) => Prefs().TryGetProperty(key, out var v) ? v.GetProperty("string").GetString()! : "";

    /// <summary>
    /// Turns each log line into event, level and attempt: 'start 2/1' is level 2 begun again after
    /// one restart, as attempts count from 0.
    /// </summary>
    private string[] Events() => File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Select(e => $"{e.GetProperty("event").GetString()} {e.GetProperty("level").GetInt32()}/{e.GetProperty("attempt").GetInt32()}")
        .ToArray();

    [Fact]
    public void Three_levels_are_won_in_one_run_pressing_continue_between_them()
    {
        // Each level gets its taps, then some five seconds for the last carriage to leave and the
        // win screen to open. The first two are continued by button and the third by the Enter
        // key, so both ways are covered.
        Play($"""
            2 tap-object Carriage
            7 dump win1.json
            7.2 tap-object {CONTINUE}
            8.5 dump level2.json
            9 tap-object Orange A
            11 tap-object Orange B
            13 tap-object Blue A
            18.2 tap-object {CONTINUE}
            20 tap-object Blue A
            22 tap-object Red A
            24 tap-object Red B
            29.2 key Enter
            31 dump level4.json
            """, 31.5);

        var win = Dump("win1.json");
        Assert.True(win.Shows("LEVEL COMPLETE!"));
        Assert.True(win.Buttons[CONTINUE]);
        // The win screen replaces the play controls, so Restart is gone from the list and not
        // merely blocked.
        Assert.False(win.Buttons.ContainsKey(RESTART));
        var level2 = Dump("level2.json");
        Assert.Equal(("LEVEL 2", "MOVES: 3"), (level2.Label(HUD + "Top/Title/Text"), level2.Label(HUD + "Play/Moves/Text")));
        Assert.False(level2.Buttons.ContainsKey(CONTINUE));
        var level4 = Dump("level4.json");
        Assert.Equal("LEVEL 4", level4.Label(HUD + "Top/Title/Text"));
        Assert.Equal(["complete 1/0", "complete 2/0", "complete 3/0"], Events().Where(e => e.StartsWith("complete")).ToArray());
        // The index counts from zero, so 3 wins leave it at 3 while the title says LEVEL 4.
        Assert.Equal(3, Prefs().GetProperty(GameManager.CUR_LEVEL_INDEX_KEY).GetProperty("int").GetInt32());
        // The counter has counted up to every coin won once the flying coins landed.
        string saved = PrefString(ResourceManager.CUR_RES_NUM_KEY);
        Assert.StartsWith("1,", saved);
        // Skipping the two characters '1,' leaves the coin count. The comparison also shows that
        // coins are the only resource saved, since another pair would follow the number.
        Assert.Equal(saved[2..], level4.Label(COINS));
        // Each of the three levels showed its tutorial, and the first taps finished them.
        Assert.Equal(["1", "2", "3"], PrefString(GuideManager.FINISH_GUIDE_KEY).Split(',').Order().ToArray());
    }

    [Fact]
    public void A_tutorial_shows_once_a_restart_neither_opens_nor_closes_one_and_an_open_one_is_finished_when_the_run_ends()
    {
        // In this run the restart at 5 s must not bring the tutorial back. The last run restarts
        // at 2.5 s with a tutorial open and must still find it open two seconds later.
        Play($"""
            2.5 dump bubble.json
            5 tap-object {RESTART}
            7 dump restarted.json
            """, 7.2, "--level", "2");
        // Each run is a new start of the game on the same data folder.
        StartFresh();
        Play("2.5 dump again.json\n", 2.6, "--level", "2");
        StartFresh();
        Play($"""
            2.5 tap-object {RESTART}
            4.5 dump open.json
            """, 4.6, "--level", "3");

        Assert.Contains("GuideLevel2Panel", Dump("bubble.json").Panels);
        Assert.DoesNotContain("GuideLevel2Panel", Dump("restarted.json").Panels);
        Assert.DoesNotContain("GuideLevel2Panel", Dump("again.json").Panels);
        var open = Dump("open.json");
        Assert.Contains("GuideLevel3Panel", open.Panels);
        Assert.True(open.Shows("Roll over a pad to open or close\nthe gates of its colour."));
        // Guide 3 was still open when its run ended, yet it is saved as finished. Sorting keeps
        // the order of saving out of the test.
        Assert.Equal(["2", "3"], PrefString(GuideManager.FINISH_GUIDE_KEY).Split(',').Order().ToArray());
    }

    /// <summary>
    /// The first player owns two Claws, so the first tap opens the prompt and closes the tutorial.
    /// The second has 400 coins and no Claw: the first tap buys one and leaves the tutorial open
    /// with a new tip, and only the second opens the prompt and closes it.
    /// </summary>
    [Theory]
    [InlineData("2,2", false)]
    [InlineData("1,400", true)]
    public void The_claw_tutorial_follows_the_unlock_and_closes_when_the_button_opens_the_prompt_not_when_it_buys(string stock, bool buysFirst)
    {
        Seed(stock, "");
        // No guide is marked as finished, so the unlock is presented first; by 6 s it is over and
        // the tutorial has followed.
        Play($"""
            6 dump tutorial.json
            6.2 tap-object {CLAW}
            7 dump first.json
            7.2 tap-object {CLAW}
            8 dump second.json
            """, 8.2, "--level", "8");

        // The tip tells the truth: free Claws are promised only to a player who owns some; one
        // with none is told the button gets one, and after buying one sees the owned tip.
        const string OWNED_TIP = "Your free Claws are here!\nTap it, then a carriage.";
        const string TIP = "UI Root/GuideLevel8Panel/Finger/Tag/Text";
        Assert.Contains("GuideLevel8Panel", Dump("tutorial.json").Panels);
        Assert.Equal(buysFirst ? "Get a Claw here!\nIt lifts a carriage away." : OWNED_TIP, Dump("tutorial.json").Label(TIP));
        var first = Dump("first.json");
        Assert.Equal(buysFirst, first.Panels.Contains("GuideLevel8Panel"));
        if (buysFirst)
            Assert.Equal(OWNED_TIP, first.Label(TIP));
        Assert.Equal(!buysFirst, first.Shows("Tap any carriage to remove!"));
        Assert.DoesNotContain("GuideLevel8Panel", Dump("second.json").Panels);
        // 4 is the id of the Claw tutorial; other ids may stand beside it, so only its presence is
        // checked.
        Assert.Contains("4", PrefString(GuideManager.FINISH_GUIDE_KEY).Split(','));
    }

    [Fact]
    public void The_fail_screen_restarts_the_level_behind_the_fade()
    {
        // The three-level test wins this level with Orange A, Orange B, Blue A. Tapping in another
        // order uses up the 3 moves without a win.
        Play($"""
            2 tap-object Blue A
            4 tap-object Orange B
            6 tap-object Orange A
            8 tap-object Blue A
            12 dump fail.json
            12.2 tap-object {FAIL_RESTART}
            12.5 dump fading.json
            14 dump again.json
            """, 14.2, "--level", "2");

        var fail = Dump("fail.json");
        Assert.True(fail.Shows("OUT OF MOVES"));
        Assert.Equal("MOVES: 0", fail.Label(HUD + "Play/Moves/Text"));
        Assert.True(fail.Buttons[FAIL_RESTART]);
        // The fail screen lies over the HUD's own buttons.
        Assert.False(fail.Buttons[RESTART]);
        // This dump comes 0.3 s after the press, while the fade still covers the change of level;
        // by 14 s the fade must be gone.
        Assert.Contains("CutscenesPanel", Dump("fading.json").Panels);
        var again = Dump("again.json");
        Assert.False(again.Shows("OUT OF MOVES"));
        Assert.DoesNotContain("CutscenesPanel", again.Panels);
        Assert.Equal(("LEVEL 2", "MOVES: 3"), (again.Label(HUD + "Top/Title/Text"), again.Label(HUD + "Play/Moves/Text")));
        // The fail belongs to attempt 0, and the restart opens attempt 1 of the same level.
        Assert.Equal(["start 2/0", "fail 2/0", "start 2/1"], Events());
    }

    [Fact]
    public void Restart_mid_level_by_button_and_by_key_gives_back_the_full_budget()
    {
        // One move is spent before each restart, so a counter back at 3 proves a reset. The second
        // tap on Orange A also needs the carriage to be back in its place.
        Play($"""
            2 tap-object Orange A
            3.5 dump moved.json
            3.6 tap-object {RESTART}
            5.5 dump restarted.json
            6 tap-object Orange A
            7.5 key R
            9.5 dump keyed.json
            """, 9.7, "--level", "2");

        Assert.Equal("MOVES: 2", Dump("moved.json").Label(HUD + "Play/Moves/Text"));
        Assert.Equal("MOVES: 3", Dump("restarted.json").Label(HUD + "Play/Moves/Text"));
        Assert.Equal("MOVES: 3", Dump("keyed.json").Label(HUD + "Play/Moves/Text"));
        // Button and key each begin a new attempt, and giving up midway logs no fail.
        Assert.Equal(["start 2/0", "start 2/1", "start 2/2"], Events());
    }

    /// <summary>
    /// One player can just pay the price of 200, and the other is 50 coins short.
    /// </summary>
    [Theory]
    [InlineData("1,200", "1,1,2,1")]
    [InlineData("1,150", "1,150")]
    public void A_claw_is_bought_with_200_coins_used_through_the_prompt_or_the_price_tag_shakes(string coins, string after)
    {
        Seed(coins, "11,12");
        // The same button is tapped twice: with enough coins the first tap buys and the second
        // opens the prompt. Guides 11 and 12 are marked as finished, the ids saved once the Claw
        // and the Undo have been presented, so no unlock panel stands in the way.
        Play($"""
            2 tap-object {CLAW}
            3.5 dump bought.json
            3.6 tap-object {CLAW}
            4 dump prompt.json
            4.2 tap-object Blue A
            8 dump used.json
            """, 8.2, "--level", "8");

        var bought = Dump("bought.json");
        var prompt = Dump("prompt.json");
        var used = Dump("used.json");
        if (coins == "1,150")
        {
            // Too few coins: nothing changes, no prompt opens, and nothing is lifted.
            Assert.Equal(("150", "200"), (bought.Label(COINS), bought.Label(CLAW + "/Buy/Text")));
            // Without a prompt, the later tap on Blue A is an ordinary move and cannot use up a
            // Claw.
            Assert.False(prompt.Shows("Tap any carriage to remove!"));
            Assert.Equal(after, PrefString(ResourceManager.CUR_RES_NUM_KEY));
            return;
        }
        Assert.Equal(("0", "1"), (bought.Label(COINS), bought.Label(CLAW + "/Remaining/Text")));
        Assert.True(prompt.Shows("Tap any carriage to remove!"));
        Assert.Equal("Claw", prompt.Label(HUD + "UseTipRoot/UseTip/NameText"));
        Assert.True(prompt.Buttons[HUD + "UseTipRoot/UseTip/CloseBtn"]);
        Assert.False(used.Shows("Tap any carriage to remove!"));
        // With the stock back at zero, the button shows its price again instead of a count.
        Assert.Equal("200", used.Label(CLAW + "/Buy/Text"));
        // The claw took the carriage (spent, so only the coin-less stock is left to save).
        Assert.Equal("", PrefString(ResourceManager.CUR_RES_NUM_KEY));
    }

    [Fact]
    public void An_undo_is_confirmed_with_a_tap_on_the_board_and_gives_the_move_back()
    {
        Seed("3,1", "11,12");
        // Level 13 gives 7 moves and the tap on Yellow B spends one. The prompt is opened twice,
        // by button and by the U key, and only the second time is it confirmed, so one Undo in
        // stock has to be enough.
        Play($"""
            2 dump fresh.json
            2.1 tap-object Yellow B
            4 tap-object {UNDO}
            4.3 dump prompt.json
            4.4 key Escape
            4.6 dump closed.json
            4.8 key U
            5 tap 360 700
            6.5 dump undone.json
            """, 6.7, "--level", "13");

        // Nothing to undo yet: the Undo button takes no input.
        Assert.False(Dump("fresh.json").Buttons[UNDO]);
        var prompt = Dump("prompt.json");
        Assert.True(prompt.Shows("Tap any space to confirm undo!"));
        Assert.Equal("MOVES: 6", prompt.Label(HUD + "Play/Moves/Text"));
        // Escape closes the prompt and spends nothing; U opens it again.
        var closed = Dump("closed.json");
        Assert.False(closed.Shows("Tap any space to confirm undo!"));
        Assert.Equal(("MOVES: 6", "1"), (closed.Label(HUD + "Play/Moves/Text"), closed.Label(UNDO + "/Remaining/Text")));
        var undone = Dump("undone.json");
        Assert.Equal("MOVES: 7", undone.Label(HUD + "Play/Moves/Text"));
        Assert.False(undone.Shows("Tap any space to confirm undo!"));
        // The one Undo is spent, and a resource at zero leaves no pair in the save.
        Assert.Equal("", PrefString(ResourceManager.CUR_RES_NUM_KEY));
    }

    [Theory]
    // On level 8 the claw's tutorial follows the unlock, and is still open when the run ends.
    [InlineData(8, "Claw Booster", "Claw", "11,4")]
    [InlineData(13, "Game Undo", "Undo", "12")]
    public void A_booster_is_presented_on_its_unlock_level_and_then_stays_unlocked(int level, string title, string name, string guide)
    {
        // The first dump falls within the presentation, the second after it has closed by itself,
        // as the script presses nothing.
        Play("""
            2.3 dump unlocking.json
            5.5 dump unlocked.json
            """, 5.7, "--level", level.ToString());

        var unlocking = Dump("unlocking.json");
        Assert.Contains("GameItemUnlockPanel", unlocking.Panels);
        Assert.True(unlocking.Shows(title) && unlocking.Shows(name));
        // The ribbon's drop shadow spells the same title as the face above it.
        const string RIBBON = "UI Root/GameItemUnlockPanel/Ribbon/";
        Assert.Equal((title, title), (unlocking.Label(RIBBON + "Title"), unlocking.Label(RIBBON + "TitleShadow")));
        var unlocked = Dump("unlocked.json");
        Assert.DoesNotContain("GameItemUnlockPanel", unlocked.Panels);
        string button = level == 8 ? CLAW : UNDO;
        Assert.Equal(name, unlocked.Label(button + "/Text"));
        // The order matters here: the unlock (11) is saved before the tutorial (4) that it leads
        // to, while the Undo saves only its 12.
        Assert.Equal(guide, PrefString(GuideManager.FINISH_GUIDE_KEY));
    }

    [Fact]
    public void The_settings_switches_are_dumped_and_pressed_by_path_and_a_title_without_a_handler_is_not_pressable()
    {
        const string SOUND = "UI Root/SettingPanel/Card/SoundRow/Toggle";
        const string SHAKE = "UI Root/SettingPanel/Card/ShakeRow/Toggle";
        Play($"""
            2 dump hud.json
            2.2 tap-object {HUD}Play/SettingBtn
            3 dump open.json
            3.2 tap-object {SHAKE}
            3.6 dump flipped.json
            """, 3.8, "--level", "2");

        var hud = Dump("hud.json");
        // The title is listed as a button but has nothing to call, so it must not pass for one a
        // player can press.
        Assert.False(hud.Buttons[HUD + "Top/Title"]);
        Assert.True(hud.Buttons[HUD + "Play/SettingBtn"]);
        var open = Dump("open.json");
        // The pair is on and pressable; both switches start on, as nothing has been saved yet.
        Assert.Equal((true, true), open.Toggles[SOUND]);
        Assert.Equal((true, true), open.Toggles[SHAKE]);
        // Under the settings card the HUD's buttons cannot be reached.
        Assert.False(open.Buttons[HUD + "Play/SettingBtn"]);
        var flipped = Dump("flipped.json");
        // Only the switch that was tapped may change. Its new state is saved as 0, while the sound
        // switch is still on.
        Assert.Equal((true, true), flipped.Toggles[SOUND]);
        Assert.Equal((false, true), flipped.Toggles[SHAKE]);
        Assert.Equal(0, Prefs().GetProperty(UI_SettingPanel.CAN_SHAKE_KEY).GetProperty("int").GetInt32());
    }

    [Fact]
    public void Quitting_during_the_claw_unlock_leaves_the_unlock_and_its_tutorial_to_come()
    {
        // The run ends half-way through the unlock animation: nothing of its end may run in the
        // teardown, where the tutorial it opens would be destroyed unseen.
        Seed("2,2", "1,2,3");
        // An empty script is valid, and the run simply ends after 184 frames with the unlock panel
        // still up.
        Play("", 2.3, "--level", "8");
        // An open tutorial counts as finished when a run ends, but a half-shown unlock does not,
        // so neither 11 nor 4 may be added here.
        Assert.Equal("1,2,3", PrefString(GuideManager.FINISH_GUIDE_KEY));

        StartFresh();
        // The same save now shows both parts in full: the unlock panel and then the tutorial.
        Play("""
            2.3 dump unlocking.json
            5.5 dump tutorial.json
            """, 5.7, "--level", "8");
        Assert.Contains("GameItemUnlockPanel", Dump("unlocking.json").Panels);
        Assert.Contains("GuideLevel8Panel", Dump("tutorial.json").Panels);
    }

    [Fact]
    public void Escape_closes_the_settings_opened_over_the_claw_prompt_then_the_prompt()
    {
        // The tutorials up to the Claw's and its unlock are marked as finished, so only the prompt
        // and the settings are open for Escape to close.
        Seed("2,2", "1,2,3,4,11");
        // The settings open last and lie on top, so the first Escape takes them and the second
        // takes the prompt below.
        Play($"""
            2 key C
            2.3 tap-object {HUD}Play/SettingBtn
            2.8 dump both.json
            3 key Escape
            3.3 dump settings-closed.json
            3.5 key Escape
            3.8 dump prompt-closed.json
            """, 4, "--level", "9");

        var both = Dump("both.json");
        Assert.Contains("SettingPanel", both.Panels);
        Assert.True(both.Shows("Tap any carriage to remove!"));
        var settingsClosed = Dump("settings-closed.json");
        Assert.DoesNotContain("SettingPanel", settingsClosed.Panels);
        Assert.True(settingsClosed.Shows("Tap any carriage to remove!"));
        var promptClosed = Dump("prompt-closed.json");
        Assert.False(promptClosed.Shows("Tap any carriage to remove!"));
        // Both Claws are still in stock, so closing the prompt with Escape costs nothing.
        Assert.Equal("2", promptClosed.Label(CLAW + "/Remaining/Text"));
    }

    [Fact]
    public void Keys_press_the_buttons_a_click_could_press_and_nothing_else()
    {
        // 500 coins would pay for a Claw, so an unchanged count shows that the lock stopped the
        // key, not a lack of money.
        Seed("1,500", "");
        // With nothing open, Escape opens the settings, and pressed again it closes them. Space
        // comes more than three seconds after the winning tap, when the Continue button is there
        // to press.
        Play($"""
            2 key Escape
            2.5 dump settings.json
            2.6 key Escape
            3 key C
            3.1 key U
            3.5 dump closed.json
            3.6 tap-object Carriage
            7 key Space
            8.5 dump next.json
            """, 8.7);

        Assert.Contains("SettingPanel", Dump("settings.json").Panels);
        var closed = Dump("closed.json");
        Assert.DoesNotContain("SettingPanel", closed.Panels);
        // The boosters are locked on level 1: their keys buy and open nothing.
        Assert.False(closed.Shows("Tap any carriage to remove!"));
        Assert.Equal("500", closed.Label(COINS));
        Assert.Equal("LEVEL 2", Dump("next.json").Label(HUD + "Top/Title/Text"));
    }
}
