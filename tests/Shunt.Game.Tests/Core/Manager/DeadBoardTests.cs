/*
 * Checks how GameManager and the main panel treat a board that still has moves but no carriage
 * able to go. GateAhead builds a track with a shut gate, optionally with a side track that keeps
 * the board alive. The tests tap carriage A, let it run up to the gate, and only then look, since
 * the board goes dead when the last movement stops. The card, the sound, the report and the count
 * of fails are checked together with the ways out, restart and undo.
 */
using Shunt.Engine;
using static Shunt.Play.CodeLevel;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>A board with moves left where no carriage can go is told to the player and counted as a fail.</summary>
public class DeadBoardTests : FreshStart
{
    private static HeadlessAudioBackend Audio => AudioDevice.Headless!;

    private static UI_MainPanel Hud => UIController.Instance.Get<UI_MainPanel>();

    /// <summary>Carriage A runs up to a shut gate that nothing opens; with <paramref name="freeSide"/> carriage B still has a clear run on a side track.</summary>
    private static CodeLevel GateAhead(bool freeSide, bool oreSide = false)
    {
        var level = Line("Gate", 5, out var main, 100f);
        level.End("End0", main, 80f, 0);
        // The level has no switch, so the gate stays shut for the whole test.
        level.Gate("Gate", main, 50f, 0, open: false);
        level.Carriage("A", main, 20f, 0);
        // With both flags set, oreSide wins and B becomes an ore carriage.
        if (freeSide || oreSide)
        {
            var side = level.Path("Side", new System.Numerics.Vector3(8, 0, 0), new System.Numerics.Vector3(8, 0, 100));
            level.End("End1", side, 80f, 1);
            if (oreSide)
            {
                // The heap is within a tap's first step of the empty ore carriage.
                level.OreCarriage("B", side, 20f, 1);
                // At 2.5 ahead of B, the heap is met by the look that tests whether B can go. If
                // that look took the ore, the test would see it in IsTaken.
                level.OreHeap("Heap", side, 22.5f);
            }
            else
            {
                level.Carriage("B", side, 20f, 1);
            }
        }
        return level;
    }

    [Fact]
    public void A_board_that_stops_dead_shows_the_card_at_once_with_the_fail_sound_and_a_fail_report()
    {
        var world = GateAhead(freeSide: false).Play();
        // Drops the report of the level's start, so the list can be compared whole with the single
        // fail below.
        world.Analytics.Clear();
        int deadEvents = 0;
        GameManager.OnDeadBoard += () => deadEvents++;
        var a = world.Piece<PathSeeker>("A");
        Audio.ClearLog();
        world.Tap(a);
        Assert.True(world.RunUntil(() => !a.IsMoving, 5f));
        world.RunFor(0.5f);

        // One of five moves was spent, so this fail does not come from an empty budget.
        Assert.Equal(4, world.Manager.CurRemainingStep);
        Assert.True(world.Manager.IsDeadBoard);
        Assert.True(Hud.deadObj!.ActiveSelf);
        Assert.Equal("No moves left to make!", Hud.deadObj.Transform.Find("Card/Title")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal(1, deadEvents);
        Assert.Equal(1, Audio.PlayCount("Fail"));
        Assert.Equal([new LevelReport(LevelEvent.Fail, 1, 0, "Level", "Level")], world.Analytics.Reports);
        Assert.Equal(1, world.Manager.FailsInARow);
        // The bottom bar is still there: the boosters can be used on it.
        Assert.True(Hud.playObj!.ActiveSelf);
        Assert.False(Hud.failObj!.ActiveSelf);
    }

    [Fact]
    public void Try_again_on_the_card_restarts_the_level_for_nothing()
    {
        // The press on the card goes through the UI, which needs an event system in the scene.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var world = GateAhead(freeSide: false).Play();
        // A balance to lose: with no coins, a restart that charged for itself could go unnoticed.
        ResourceManager.Instance!.Add(EResType.Coin, 50, 0);
        var a = world.Piece<PathSeeker>("A");
        world.Tap(a);
        world.RunFor(3f);
        Assert.True(Hud.deadObj!.ActiveSelf);

        Assert.True(UIPress.Press(Hud.deadRestartBtn!));
        world.RunFor(0.3f);
        Assert.False(Hud.deadObj.ActiveSelf);
        // The card is looked at twice, soon after the press and again once the level has
        // restarted, to catch one that closes and then comes back.
        world.RunFor(1.5f);

        Assert.Equal(5, world.Manager.CurRemainingStep);
        Assert.False(world.Manager.IsDeadBoard);
        Assert.False(Hud.deadObj.ActiveSelf);
        Assert.Equal(50, ResourceManager.Instance.Get(EResType.Coin));
        Assert.Equal(20f, world.Piece<PathSeeker>("A").curDistance, 3);
    }

    /// <summary>
    /// False gives B a free run; true gives it an ore heap to load, which must count as a possible
    /// move without being carried out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_board_where_a_carriage_can_still_go_shows_nothing_and_the_look_takes_no_ore(bool ore)
    {
        var world = GateAhead(freeSide: !ore, oreSide: ore).Play();
        var a = world.Piece<PathSeeker>("A");
        world.Tap(a);
        Assert.True(world.RunUntil(() => !a.IsMoving, 5f));
        world.RunFor(0.5f);

        Assert.False(world.Manager.IsDeadBoard);
        Assert.False(Hud.deadObj!.ActiveSelf);
        Assert.Equal(0, world.Manager.FailsInARow);
        if (ore)
        {
            // Testing whether B can go must leave the board as it was: the ore is neither loaded
            // nor taken.
            Assert.False(world.Piece<PathOreSeeker>("B").IsGot);
            Assert.False(world.Piece<PathObstacle_Pickable>("Heap").IsTaken);
        }
    }

    [Fact]
    public void An_undo_from_the_dead_board_takes_the_card_away()
    {
        var world = GateAhead(freeSide: false).Play();
        var a = world.Piece<PathSeeker>("A");
        world.Tap(a);
        world.RunFor(3f);
        Assert.True(Hud.deadObj!.ActiveSelf);

        // The undo gives back both the position of A and its move, so the budget is 5 again and
        // the board is alive.
        world.Manager.TryBackStep();
        world.RunFor(0.2f);

        Assert.False(world.Manager.IsDeadBoard);
        Assert.False(Hud.deadObj.ActiveSelf);
        Assert.Equal(5, world.Manager.CurRemainingStep);

        // Met again in the same play, the dead board shows again but is not a second fail.
        world.Tap(a);
        world.RunFor(3f);
        Assert.True(Hud.deadObj.ActiveSelf);
        // The second dead end comes in the same attempt, so the report and FailsInARow stay at one
        // although the card returns.
        Assert.Single(world.Analytics.Reports, r => r.Event == LevelEvent.Fail);
        Assert.Equal(1, world.Manager.FailsInARow);
    }
}
