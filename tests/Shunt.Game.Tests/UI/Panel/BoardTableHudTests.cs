/*
 * Plays a two-move puzzle through the session and checks what the main panel shows once the game
 * manager holds a table of its boards. TableOf first plays both opening moves to read the real
 * board keys, then reloads the level and hands the table over, so a test calls it before its own
 * taps. After that the tests tap carriages by name, let the board rest and compare the panel with
 * the manager's counts. Failing on purpose means tapping A before B.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>What the level's table of boards shows: the lost-board line with its Undo shortcut, and the hint after two fails.</summary>
public class BoardTableHudTests : FreshStart
{
    /// <summary>
    /// Equal to the fewest moves the puzzle needs, so one wasted move already loses it. It is also
    /// the count an undo or a restart must bring back.
    /// </summary>
    private const int BUDGET = 2;

    private static UI_MainPanel Hud => UIController.Instance.Get<UI_MainPanel>();

    /// <summary>
    /// A shut gate in front of A, opened by the pad on B's track: B then A wins in the two moves;
    /// A first stops at the gate and the level is lost.
    /// </summary>
    private static GameObject PadAndGate(int n)
    {
        // A starts at 20 and meets the gate at 50, short of its end at 80. B runs from 20 over the
        // pad at 40, which opens that gate. A first therefore leaves one move where B and A are
        // both still needed.
        var level = new CodeLevel("Level" + n, BUDGET);
        var t1 = level.Path("T1", Vector3.Zero, new Vector3(0, 0, 100));
        var t2 = level.Path("T2", new Vector3(8, 0, 0), new Vector3(8, 0, 100));
        level.End("End0", t1, 80f, 0);
        level.End("End1", t2, 80f, 1);
        level.Gate("Gate", t1, 50f, 0, open: false);
        level.Switch("Pad", t2, 40f, 0);
        level.Carriage("A", t1, 20f, 0);
        level.Carriage("B", t2, 20f, 1);
        return level.Root;
    }

    /// <summary>
    /// Levels are numbered from 1 while Load counts from 0: Game(13) builds Level1 to Level13, and
    /// index 12 loads Level13.
    /// </summary>
    private static PlaySession Game(int levels = 1)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return new(Enumerable.Range(1, levels).Select(PadAndGate).ToArray());
    }

    private static PathSeeker Carriage(PlaySession world, string name) => world.Piece<PathSeeker>(name);

    // A tap, then the board at rest with its trains crept into place, as the table holds it.
    private static void TapAndRest(PlaySession world, string name)
    {
        // A timeout makes RunUntil return false and fails the test here rather than in a later
        // check. A win ends the wait too, whether or not something is still moving.
        world.Tap(Carriage(world, name));
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving || world.Manager.IsWin, 10f));
        world.RunFor(1f);
    }

    /// <summary>
    /// The table names its next move by position in AllSeekers, so the index must come from that
    /// same list; an unknown name throws.
    /// </summary>
    private static int IndexOf(PlaySession world, string name)
    {
        var all = world.Manager.AllSeekers;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].GameObject.Name == name)
                return i;
        }
        throw new InvalidOperationException(name);
    }

    /// <summary>The level's table as the level tools would write it, its keys read off the boards themselves; <paramref name="withLost"/> false leaves out the board A-first makes.</summary>
    private static BoardTable TableOf(PlaySession world, int index, bool withLost = true)
    {
        // Keys are taken from three boards: the start, after B alone and after A alone. The second
        // load undoes B's move so that A is played from the start as well.
        var m = world.Manager;
        world.Load(index);
        ulong start = BoardKey.Of(m);
        int a = IndexOf(world, "A"), b = IndexOf(world, "B");
        TapAndRest(world, "B");
        ulong afterB = BoardKey.Of(m);
        world.Load(index);
        TapAndRest(world, "A");
        ulong afterA = BoardKey.Of(m);
        // Each entry holds the key, the fewest moves still needed and the carriage to tap next.
        // The start needs 2 beginning with B; after B only A is left, so 1.
        var boards = new List<(ulong Key, byte Fewest, byte Next)> { (start, 2, (byte)b), (afterB, 1, (byte)a) };
        // A's move brought the win no closer: 2 moves are still needed, beginning with B, while
        // only 1 is left.
        if (withLost)
            boards.Add((afterA, 2, (byte)b));
        // Sorting whole entries before they are split into three arrays keeps each key at the same
        // index as its count and next move.
        boards.Sort((x, y) => x.Key.CompareTo(y.Key));
        var names = m.AllSeekers.Select(s => s.GameObject.Name).ToList();
        var table = new BoardTable(BUDGET, start, names, [.. boards.Select(x => x.Key)], [.. boards.Select(x => x.Fewest)], [.. boards.Select(x => x.Next)]);
        // The trial moves are wiped by a fresh load before the table is handed over, so the caller
        // starts with the full budget.
        world.Load(index);
        m.UseBoardTable(table);
        world.Step();
        return table;
    }

    /// <summary>
    /// Case by case: the table says 2 moves with 1 left, so the line shows; the same lost board
    /// stays silent with the setting off; a board missing from the table is not called lost at all.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_board_that_cannot_be_won_in_the_moves_left_says_so_while_the_setting_is_on(bool setting, bool inTable, bool shown)
    {
        var world = Game();
        UI_SettingPanel.ShowLostBoard = setting;
        TableOf(world, 0, withLost: inTable);
        Assert.Equal(2, world.Manager.FewestMovesToWin);
        Assert.False(Hud.lostObj!.ActiveSelf);

        TapAndRest(world, "A");

        Assert.Equal(shown, Hud.lostObj.ActiveSelf);
        Assert.Equal(inTable, world.Manager.IsLostBoard);
        if (shown)
        {
            Assert.Equal("This board can't be cleared in the moves left", Hud.lostObj.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.text);
            // Undo is not unlocked on level 1: no shortcut.
            Assert.False(Hud.lostUndoBtn!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_setting_is_stored_with_the_others_and_on_when_nothing_is_stored()
    {
        Assert.True(UI_SettingPanel.ShowLostBoard);
        UI_SettingPanel.ShowLostBoard = false;
        Assert.Equal(0, Preferences.GetInt(UI_SettingPanel.SHOW_LOST_BOARD_KEY, 1));
    }

    [Fact]
    public void With_an_undo_owned_the_line_offers_it_and_it_takes_the_move_back()
    {
        // Thirteen levels are built only to reach index 12, since the shortcut stays hidden on
        // level 1 where Undo is locked.
        var world = Game(13);
        GuideManager.Instance!.SetFinish(EGuideType.UnlockBack);
        TableOf(world, 12);
        ResourceManager.Instance!.Add(EResType.Undo, 1, 0);
        TapAndRest(world, "A");
        Assert.True(Hud.lostUndoBtn!.GameObject.ActiveSelf);

        Assert.True(UIPress.Press(Hud.lostUndoBtn));
        world.RunFor(1f);

        // A's tap took the count from 2 to 1. The undo returns it to 2, spends the one owned, and
        // the board matches the table's start entry again.
        Assert.Equal(BUDGET, world.Manager.CurRemainingStep);
        Assert.Equal(0, ResourceManager.Instance.Get(EResType.Undo));
        Assert.False(Hud.lostObj!.ActiveSelf);
        Assert.Equal(2, world.Manager.FewestMovesToWin);
    }

    /// <summary>A first, then B: out of moves with A short of home.</summary>
    private static void Fail(PlaySession world)
    {
        TapAndRest(world, "A");
        TapAndRest(world, "B");
        Assert.True(Hud.failObj!.ActiveSelf);
    }

    [Fact]
    public void After_two_fails_show_me_how_restarts_and_the_finger_leads_the_win()
    {
        // The first fail must not offer the hint and the second must, so the count of fails has to
        // outlive the restart in between.
        var world = Game();
        TableOf(world, 0);
        Fail(world);
        Assert.False(Hud.failHintBtn!.GameObject.ActiveSelf);
        Assert.True(UIPress.Press(Hud.failRestartBtn!));
        world.RunFor(2f);
        Fail(world);
        Assert.True(Hud.failHintBtn.GameObject.ActiveSelf);

        Assert.True(UIPress.Press(Hud.failHintBtn));
        world.RunFor(2f);
        Assert.Equal(BUDGET, world.Manager.CurRemainingStep);
        Assert.True(Hud.HintOn);

        // The carriage is asked for anew on each round, because the hint follows the board: the
        // start entry names B, the entry after B names A.
        foreach (string name in new[] { "B", "A" })
        {
            Assert.True(Hud.hintFingerRoot!.GameObject.ActiveSelf);
            var next = world.Manager.HintCarriage!;
            Assert.Equal(name, next.GameObject.Name);
            TapAndRest(world, next.GameObject.Name);
        }
        Assert.True(world.Manager.IsWin);
    }

    [Fact]
    public void The_hint_leaves_when_the_player_taps_another_carriage()
    {
        var world = Game();
        TableOf(world, 0);
        Fail(world);
        Assert.True(UIPress.Press(Hud.failRestartBtn!));
        world.RunFor(2f);
        Fail(world);
        Assert.True(UIPress.Press(Hud.failHintBtn!));
        world.RunFor(2f);
        // The hint asks for B, so tapping A is the departure that must end it.
        Assert.Equal("B", world.Manager.HintCarriage!.GameObject.Name);

        TapAndRest(world, "A");

        Assert.False(Hud.HintOn);
        Assert.False(Hud.hintFingerRoot!.GameObject.ActiveSelf);
    }
}
