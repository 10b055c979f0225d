/*
 * Checks the main panel and the flying-icon panel against a small game built in code. Game puts an
 * event system in the scene and starts a PlaySession whose levels hold one carriage each; a test
 * then sets guides and resources, loads a level by its zero-based index and presses buttons or
 * taps. Results are read back from the shared ResourceManager, GuideManager and UIController, so
 * each test starts its session before touching them. The tests on single icons leave the session's
 * clock alone and call the icon's Update themselves.
 */
using System.Globalization;
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.UI.Panel;

/// <summary>The HUD's reactions that a headless run of the whole game cannot pin down exactly: grants, counts, flights.</summary>
public class UI_MainPanelTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>One carriage behind its train's end, so finishing it wins the level.</summary>
    private static GameObject OneCarriage(int n)
    {
        // The 5 is the level's step budget. The carriage at 20 has the end at 40 ahead of it on a
        // track 100 long.
        var level = new CodeLevel("Level" + n, 5);
        var main = level.Path("Main", Vector3.Zero, Z(100));
        level.End("End", main, 40f, 0);
        level.Carriage("C", main, 20f, 0);
        return level.Root;
    }

    private static PlaySession Game(int levels)
    {
        // The buttons are pressed as a click would press them, through the event system.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return new(Enumerable.Range(1, levels).Select(OneCarriage).ToArray());
    }

    private static UI_MainPanel Hud => UIController.Instance.Get<UI_MainPanel>();

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void Winning_the_level_before_the_claw_unlocks_grants_two_claws_once_behind_a_locked_button(bool unlockDone, int granted)
    {
        // Eight levels, so that level 8, where the claw unlocks, exists; Load(6) plays level 7,
        // the last one before it.
        var world = Game(8);
        if (unlockDone)
            GuideManager.Instance!.SetFinish(EGuideType.UnlockDrag);
        world.Load(6);

        world.Piece<PathSeeker>("C").Finish();
        world.RunFor(0.1f);

        // With the unlock guide already finished the same win grants nothing, so the two claws
        // cannot be handed out a second time.
        Assert.Equal(granted, ResourceManager.Instance!.Get(EResType.Claw));
        var claw = Hud.DragItem;
        Assert.Equal("lock", claw.Icon.sprite?.Name);
        Assert.Equal("Lv8", Hud.dragItemRoot!.Find("Text")!.GameObject.GetComponent<Text>()!.text);
        Assert.False(Hud.playObj!.ActiveSelf);
    }

    [Fact]
    public void The_coin_counter_counts_to_a_spend_over_a_second_and_leaves_a_win_payment_to_the_flying_coins()
    {
        var world = Game(1);
        var coins = Hud.CoinItem;
        ResourceManager.Instance!.Add(EResType.Coin, 100, 0);
        var label = Hud.coinItemRoot!.GameObject.GetComponent<Text>()!;
        world.RunFor(0.5f);
        // Halfway through a one-second count from 0 to 100 the label should be near 50, give or
        // take 10.
        Assert.InRange(coins.ShownNum, 40, 60);
        Assert.Equal(coins.ShownNum.ToString(CultureInfo.InvariantCulture), label.PlainText);
        world.RunFor(0.6f);
        Assert.Equal(100, coins.ShownNum);
        Assert.Equal("100", label.PlainText);

        ResourceManager.Instance.Add(EResType.Coin, 30, EResChangeSrcType.LinkSeeker);
        world.RunFor(1.2f);
        // The store holds 130 by now. The LinkSeeker source leaves the label to the flying coins,
        // so it still shows 100 after more than a full count.
        Assert.Equal(100, coins.ShownNum);
    }

    [Fact]
    public void Too_few_coins_shake_the_price_tag_and_change_nothing()
    {
        var world = Game(8);
        GuideManager.Instance!.SetFinish(EGuideType.UnlockDrag);
        world.Load(7);
        ResourceManager.Instance!.Add(EResType.Coin, 199, 0);
        world.RunFor(1.2f);

        Assert.True(UIPress.Press(Hud.DragItem.Button));

        Assert.True(Tweens.IsTweeningTarget(Hud.dragItemRoot!.Find("Buy")!));
        Assert.Equal((199, 0), (ResourceManager.Instance.Get(EResType.Coin), ResourceManager.Instance.Get(EResType.Claw)));
        Assert.False(Hud.UseTip.IsVisible);
    }

    [Fact]
    public void Opening_the_claw_prompt_twice_reuses_its_arrows_and_closing_it_gives_the_board_back()
    {
        var world = Game(8);
        GuideManager.Instance!.SetFinish(EGuideType.UnlockDrag);
        ResourceManager.Instance!.Add(EResType.Claw, 1, 0);
        world.Load(7);
        var clicks = new List<EManualTriggerType>();
        GuideManager.OnManualTrigger += clicks.Add;

        Assert.True(UIPress.Press(Hud.DragItem.Button));
        // Copied to an array, so the second opening cannot alter what the first one showed.
        var first = Hud.ShownTipArrows.ToArray();
        Hud.UseTip.Hide();
        Assert.True(UIPress.Press(Hud.DragItem.Button));

        // One carriage can be taken: one arrow, the same object both times.
        Assert.Same(Assert.Single(first), Assert.Single(Hud.ShownTipArrows));
        Assert.Equal([EManualTriggerType.ClickDragBtn, EManualTriggerType.ClickDragBtn], clicks);
        Assert.True(UIPress.Press(Hud.UseTip.CloseButton));
        Assert.False(Hud.UseTip.IsVisible);
        // Board taps are open again (from the frame after the one that released them): the carriage starts.
        world.RunFor(0.1f);
        world.Tap(world.Piece<PathSeeker>("C"));
        // The 5 steps less this one tap; a tap still blocked by the prompt would leave 5.
        Assert.Equal(4, world.Manager.CurRemainingStep);
    }

    [Fact]
    public void The_claw_arrows_stay_on_their_carriages_while_the_camera_moves()
    {
        var world = Game(8);
        GuideManager.Instance!.SetFinish(EGuideType.UnlockDrag);
        ResourceManager.Instance!.Add(EResType.Claw, 1, 0);
        world.Load(7);
        Assert.True(UIPress.Press(Hud.DragItem.Button));
        var arrow = Assert.Single(Hud.ShownTipArrows);

        // As in the level's opening camera move, or a win pose: the picture moves under the prompt.
        for (int frame = 0; frame < 3; frame++)
        {
            // The camera shifts again in each pass, so an arrow placed only once, at opening,
            // would fall further behind.
            world.Camera.Transform.Position += new Vector3(1.5f, 0f, 0.5f);
            world.Step();
            var screen = world.Camera.WorldToScreenPoint(world.Piece<PathSeeker>("C").Transform.Position);
            // The carriage's world point goes through the game camera to the screen, then through
            // the interface camera into the tip root's own space, where it can be compared with
            // the arrow's local position to within 1 unit.
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(Hud.useItemTipRoot!, new Vector2(screen.X, screen.Y),
                UIController.Instance.GetUICamera(), out var local));
            var at = arrow.Transform.LocalPosition;
            Assert.True(Vector2.Distance(local, new Vector2(at.X, at.Y)) < 1f, $"frame {frame}: the arrow is at ({at.X:0}, {at.Y:0}), its carriage at ({local.X:0}, {local.Y:0})");
        }
    }

    [Theory]
    [InlineData(20, 19)]
    [InlineData(1, 0)]
    public void Every_flying_icon_but_the_first_calls_back_on_landing_and_all_go_back_to_the_pool(int count, int callbacks)
    {
        var world = Game(1);
        var flow = UIController.Instance.Get<UI_FlowIconPanel>();
        int called = 0;

        flow.AddItem(null, new Vector3(0, -3, 100), new Vector3(2, 4, 100), count, () => called++);
        Assert.Equal(count, flow.FlyingItems.Count);
        // Icons give up after 5 seconds, so 5.2 is enough for all of them to end.
        world.RunFor(5.2f);

        Assert.Equal(callbacks, called);
        Assert.Empty(flow.FlyingItems);
    }

    [Fact]
    public void An_icon_keeps_full_size_until_the_last_fifth_then_shrinks_with_the_distance_left()
    {
        Game(1);
        var flow = UIController.Instance.Get<UI_FlowIconPanel>();
        var from = new Vector3(0, -4, 100);
        var to = new Vector3(0, 4, 100);
        flow.AddItem(null, from, to, 1, null);
        var item = flow.FlyingItems[0];
        // The distance from -4 to 4, which makes the last fifth the final 1.6 units.
        float start = 8f;
        int shrunk = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            // Read before Update, because the scale that call sets belongs to the distance before
            // the frame's move.
            var p = item.Root.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(to.X, to.Y));
            if (!item.Update(PlaySession.DT))
            {
                Assert.True(d <= UI_FlowIconPanel.UI_Item.LAND_DISTANCE);
                Assert.True(shrunk > 0, "the icon never shrank");
                return;
            }
            // At d = 0.8 the ratio is 0.8 / 8 = 0.1, below 0.2, so the scale is 0.1 / 0.2 = 0.5;
            // at d = 4 the ratio is 0.5 and the scale stays 1.
            float expected = d / start < 0.2f ? d / start / 0.2f : 1f;
            Assert.Equal(expected, item.Root.LocalScale.X, 4);
            if (expected < 1f)
                shrunk++;
            Assert.Equal(100f, item.Root.Position.Z);
        }
        Assert.Fail("the icon did not land within 5 s");
    }

    [Fact]
    public void An_icon_that_cannot_arrive_gives_up_after_five_seconds_and_one_at_its_target_lands_at_once()
    {
        Game(1);
        var flow = UIController.Instance.Get<UI_FlowIconPanel>();
        int called = 0;
        flow.AddItem(null, Vector3.Zero, new Vector3(1e5f, 0, 0), 2, () => called++);
        // Index 1, since the first icon of a batch carries no callback.
        var far = flow.FlyingItems[1];
        int frames = 0;
        while (far.Update(PlaySession.DT))
            frames++;
        // 400 updates returned true, 5 seconds at 1/80 second each; the one after them returned
        // false and ran the callback.
        Assert.Equal(400, frames);
        Assert.Equal(1, called);

        flow.AddItem(null, new Vector3(1, 1, 1), new Vector3(1, 1, 1), 2, () => called++);
        // Start and target coincide, so the distance to cover is 0 and the very first Update has
        // to end the flight.
        Assert.False(flow.FlyingItems[^1].Update(PlaySession.DT));
        Assert.Equal(2, called);
    }
}
