/*
 * Plays levels built in code through to the win screen and reads what it announces. Row lays out a
 * level, Game starts a session over several of them, and Win taps the carriages away one at a time
 * until the win screen shows; the tests then read the texts or press the continue buttons. Load
 * takes a zero-based index while CurLevel counts from 1, so Load(2) plays level 3.
 */
using Shunt.Engine;
using static Shunt.Play.CodeLevel;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>What a win paid and gave, said on the win screen, and the pause after the last level.</summary>
public class WinRewardTests : FreshStart
{
    /// <summary>Level <paramref name="n"/>: <paramref name="carriages"/> carriages in a row behind their train's end, each one link.</summary>
    private static GameObject Row(int n, int carriages = 1)
    {
        var level = Line("Level" + n, 5, out var main, 100f);
        level.End("End", main, 60f, 0);
        // C0 stands at 40, nearest the end at 60, and the next ones at 36 and 32, so tapping in
        // index order clears the front one first.
        for (int i = 0; i < carriages; i++)
            level.Carriage("C" + i, main, 40f - i * 4f, 0);
        return level.Root;
    }

    private static PlaySession Game(int levels, int carriages = 1)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return new(Enumerable.Range(1, levels).Select(n => Row(n, carriages)).ToArray());
    }

    private static UI_MainPanel Hud => UIController.Instance.Get<UI_MainPanel>();

    private static void Win(PlaySession world, int carriages)
    {
        for (int i = 0; i < carriages; i++)
        {
            var c = world.Piece<PathSeeker>("C" + i);
            world.Tap(c);
            // The next carriage is tapped only once this one has stopped, so no two move at the
            // same time.
            Assert.True(world.RunUntil(() => !c.IsMoving, 5f));
        }
        Assert.True(world.RunUntil(() => Hud.winObj!.ActiveSelf, 10f), "the win screen never showed");
    }

    [Fact]
    public void The_win_screen_says_what_the_level_paid_and_the_counter_counts_up_by_exactly_that()
    {
        var world = Game(2, carriages: 3);
        ResourceManager.Instance!.Add(EResType.Coin, 40, 0);
        // Lets the one-second count settle at 40, so that the difference taken later holds the
        // level's pay alone.
        world.RunFor(1.2f);
        int before = Hud.CoinItem.ShownNum;
        world.Load(0);

        Win(world, 3);
        // The pay reaches the counter with the flying coins, so it lags behind the stored total
        // until they land.
        Assert.True(world.RunUntil(() => Hud.CoinItem.ShownNum == ResourceManager.Instance.Get(EResType.Coin), 5f));

        int paid = Hud.CoinItem.ShownNum - before;
        Assert.Equal(3 * world.Manager.getCoinEachLink, paid);
        Assert.Equal("+" + paid, Hud.winRewardText!.text);
        Assert.False(Hud.winGiftText!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(7, "2 free Claws for the next level!")]
    [InlineData(12, "2 free Undos for the next level!")]
    [InlineData(5, null)]
    public void Free_boosters_for_the_next_level_are_announced_on_the_win_screen(int level, string? said)
    {
        // Thirteen levels, so that level 12 has a next one to receive its boosters.
        var world = Game(13);
        world.Load(level - 1);
        Win(world, 1);

        var gift = Hud.winGiftText!;
        Assert.Equal(said is not null, gift.GameObject.ActiveSelf);
        if (said is not null)
            Assert.Equal(said, gift.text);
    }

    [Fact]
    public void After_the_last_level_continue_shows_all_levels_done_before_play_goes_on()
    {
        var world = Game(3);
        world.Load(2);
        Win(world, 1);

        Assert.True(UIPress.Press(Hud.winContinueBtn!));
        Assert.True(Hud.allDoneObj!.ActiveSelf);
        Assert.Equal("All levels done!", Hud.allDoneObj.Transform.Find("Card/Title")!.GameObject.GetComponent<Text>()!.text);
        Assert.False(Hud.winObj!.ActiveSelf);
        // Still 3: the first press only opens the card, and the second one moves on.
        Assert.Equal(3, world.Manager.CurLevel);

        Assert.True(UIPress.Press(Hud.allDoneContinueBtn!));
        Assert.False(Hud.allDoneObj.ActiveSelf);
        Assert.True(Hud.playObj!.ActiveSelf);
        // WrapLevelIndex yields a zero-based index, hence the + 1.
        Assert.Equal(GameManager.WrapLevelIndex(3, 3) + 1, world.Manager.CurLevel);
    }

    [Fact]
    public void Any_level_but_the_last_goes_straight_on()
    {
        var world = Game(3);
        world.Load(1);
        Win(world, 1);

        Assert.True(UIPress.Press(Hud.winContinueBtn!));
        Assert.False(Hud.allDoneObj!.ActiveSelf);
        Assert.Equal(3, world.Manager.CurLevel);
    }
}
