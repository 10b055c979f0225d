/*
 * Plays small levels built in code and watches how the frame loop answers pointer taps.
 * PlaySession loads a level and finds its pieces by name; a test taps a piece or a screen point,
 * then lets frames run until the effect shows. Results are read from the pieces' flags, the
 * remaining steps, the static GameManager events and the log of played sounds. Handlers are
 * attached and the log is cleared after the set-up moves, so they hold only what the tap under
 * test caused.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>The per-frame step of the game manager: taps, train animations, stop and fail detection.</summary>
public class TurnLoopTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>Train 0 on the main track with carriage A behind it; train 1 on the side track with carriage B.</summary>
    private static CodeLevel TwoTrains(int failStep)
    {
        var level = new CodeLevel("Two", failStep);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 60));
        level.End("End0", main, 20f, 0);
        level.End("End1", side, 20f, 1);
        level.Carriage("A", main, 10f, 0);
        level.Carriage("B", side, 10f, 1);
        return level;
    }

    private static HeadlessAudioBackend Audio => AudioDevice.Headless!;

    /// <summary>A screen canvas with a button in the middle of the default 720 x 1280 screen.</summary>
    private static Vector2 ButtonOnScreen()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        button.AddComponent<Button>();
        // The only Image sits on this child and not on the button itself, so a press lands on the
        // label and the click depends on a search up through its parents.
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform, false);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        label.AddComponent<Image>();
        return new Vector2(360, 640);
    }

    [Fact]
    public void With_no_moves_left_taps_are_ignored_but_a_button_under_the_pointer_still_clicks()
    {
        // A budget of one lets the tap on A spend everything, so the later tap on B meets zero
        // steps while B itself is still free to go.
        var world = new PlaySession(TwoTrains(1).Root);
        world.Load(0);
        var b = world.Piece<PathSeeker>("B");
        world.Tap(world.Piece<PathSeeker>("A"));
        world.RunFor(1f);
        Assert.Equal(0, world.Manager.CurRemainingStep);
        var tries = new List<PathSeeker>();
        GameManager.OnTryMoveSeeker += (s, _) => tries.Add(s);
        var button = ButtonOnScreen();
        Audio.ClearLog();

        // The refusal comes before any attempt is announced: OnTryMoveSeeker stays silent, rather
        // than firing with false.
        world.Tap(b);
        Assert.Empty(tries);
        Assert.False(b.IsMoving);
        Assert.Equal(0, Audio.PlayCount("Button"));

        // The press on the label finds the button among its ancestors.
        world.Runner.Tap(button);
        world.Runner.Step(2);
        Assert.Equal(1, Audio.PlayCount("Button"));

        // With no level loaded the loop still clicks.
        world.Manager.ClearAll();
        world.Runner.Tap(button);
        world.Runner.Step(2);
        // The log was not cleared in between, so 2 means one further click after the level was
        // removed.
        Assert.Equal(2, Audio.PlayCount("Button"));
    }

    [Fact]
    public void A_tap_on_a_carriage_behind_an_interface_element_is_not_taken()
    {
        var world = new PlaySession(TwoTrains(3).Root);
        world.Load(0);
        var a = world.Piece<PathSeeker>("A");
        // The tap aims at the centre of A's collider as the camera sees it, so only the cover can
        // be the reason that A stays put.
        var screen = world.Camera.WorldToScreenPoint(a.Transform.TransformPoint(a.Collider!.center));
        var cover = new GameObject("Cover");
        cover.AddComponent<RectTransform>();
        cover.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var image = new GameObject("Image");
        image.Transform.SetParent(cover.Transform, false);
        // At 4000 x 4000 the image is far larger than the screen, so it covers the tapped point
        // wherever A appears.
        image.AddComponent<RectTransform>().SizeDelta = new Vector2(4000, 4000);
        image.AddComponent<Image>();
        Audio.ClearLog();

        world.Runner.Tap(new Vector2(screen.X, screen.Y));
        world.Runner.Step(2);

        Assert.False(a.IsMoving);
        Assert.Equal(3, world.Manager.CurRemainingStep);
        // An image is no button.
        Assert.Equal(0, Audio.PlayCount("Button"));
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("moving")]
    [InlineData("held by the claw")]
    [InlineData("an end")]
    public void A_tap_on_a_carriage_that_cannot_be_tapped_is_ignored_and_fires_nothing(string state)
    {
        // Five moves leave some over after the set-up tap, so a refusal cannot come from an empty
        // budget.
        var world = new PlaySession(TwoTrains(5).Root);
        world.Load(0);
        var gm = world.Manager;
        var target = world.Piece<PathSeeker>(state == "an end" ? "End1" : "B");
        // An end needs no preparation and so has no case: it is refused for what it is, not for a
        // state it is in.
        switch (state)
        {
            case "finished":
                world.Tap(target);
                // Waiting for all movement to stop leaves the finished flag as the condition under
                // test, not a train still on its way.
                Assert.True(world.RunUntil(() => target.IsFinish && !gm.AnyMoving, 3f));
                break;
            case "moving":
                world.Tap(target);
                Assert.True(target.IsMoving);
                break;
            case "held by the claw":
                gm.InvalidSeekerSet.Add(target);
                break;
        }
        // Read after the set-up, since the finished and moving cases have already spent a step.
        int budget = gm.CurRemainingStep;
        var events = new List<string>();
        GameManager.OnTryMoveSeeker += (s, ok) => events.Add($"try {s.Name} {ok}");
        GameManager.OnStepChanged += n => events.Add($"step {n}");

        world.Tap(target);

        Assert.Empty(events);
        Assert.Equal(budget, gm.CurRemainingStep);
        Assert.Equal(state == "moving", target.IsMoving);
    }

    [Fact]
    public void Requests_to_ignore_play_input_nest_and_the_first_check_after_a_change_is_skipped()
    {
        var world = new PlaySession(TwoTrains(5).Root);
        world.Load(0);
        var gm = world.Manager;
        var a = world.Piece<PathSeeker>("A");
        var b = world.Piece<PathSeeker>("B");

        gm.SetCanOperate(false);
        gm.SetCanOperate(false);
        gm.SetCanOperate(true);
        // The first check after a change is skipped anyway, so one ignored tap would prove
        // nothing. The second shows that the request still open, two made and one released, blocks
        // play.
        world.Tap(a);
        world.Tap(a);
        Assert.False(a.IsMoving);

        gm.SetCanOperate(true);
        world.Tap(a);
        Assert.False(a.IsMoving);
        world.Tap(a);
        Assert.True(a.IsMoving);

        // One more release than requests leaves the counter below zero: taps are still taken.
        gm.SetCanOperate(true);
        // This empty frame uses up the skipped check, so the tap on B is the first one that
        // counts.
        world.Runner.Step();
        world.Tap(b);
        Assert.True(b.IsMoving);
        // Two moves were taken from five; the ignored taps cost nothing.
        Assert.Equal(3, gm.CurRemainingStep);
    }

    /// <summary>
    /// The lists are compared in full, so order matters as well as content: the step is spent
    /// before the outcome is known, and a fail is announced only after the stop.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "try A True", "step 0", "stop", "fail" })]
    // When won, the stop is that of the creep records running out, and no fail follows.
    [InlineData(true, new[] { "try A True", "step 0", "win", "stop" })]
    public void The_move_that_spends_the_last_unit_fails_once_all_stop_unless_it_won(bool lastCarriage, string[] expected)
    {
        var level = TwoTrains(1);
        // B is switched off before the level is played, which leaves A as the last carriage, so
        // its arrival wins.
        if (lastCarriage)
            level.Root.Transform.Find("B")!.GameObject.SetActive(false);
        var world = level.Play();
        var events = new List<string>();
        GameManager.OnTryMoveSeeker += (s, ok) => events.Add($"try {s.Name} {ok}");
        GameManager.OnStepChanged += n => events.Add($"step {n}");
        GameManager.OnAllSeekerStop += () => events.Add("stop");
        GameManager.OnFail += () => events.Add("fail");
        GameManager.OnWinPreAnim += _ => events.Add("win");

        world.Tap(world.Piece<PathSeeker>("A"));
        // Long enough for the creep to end, but not for the 99 s departure.
        world.RunFor(4f);

        Assert.Equal(expected, events);
        Assert.Equal(lastCarriage ? 0 : 1, world.Analytics.Reports.Count(r => r.Event == Shunt.Engine.LevelEvent.Fail));
    }
}
