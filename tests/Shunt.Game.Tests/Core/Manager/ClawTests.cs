/*
 * Checks the claw booster through GameManager.CanDrag and TryDrag, from refusals to the last
 * carriage of a level. A use pays a claw and drops the undo at once, then an animation clip closes
 * the claw, its end event starts the lift, and the end of the lift calls back and removes the
 * carriage. The tests therefore run the session by measured times to look at the stages in turn.
 * Listeners are added after the setup, so that only the use under test is recorded.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>The claw booster: which carriages it may lift, the lift itself, and what follows it.</summary>
public class ClawTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>Train 0 on the main track with Near and Far behind it; train 1 and Spare on the side track.</summary>
    private static PlaySession Board(int claws = 2)
    {
        var level = new CodeLevel("Board", 6);
        var main = level.Path("Main", Vector3.Zero, Z(80));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 80));
        level.End("End", main, 40f, 0);
        level.Carriage("Near", main, 30f, 0);
        level.Carriage("Far", main, 10f, 0);
        level.End("End1", side, 40f, 1);
        level.Carriage("Spare", side, 10f, 1);
        var world = level.Play();
        // The claws are handed out before a test subscribes to OnResChanged, so this gift does not
        // show in its list of changes.
        ResourceManager.Instance!.Set(EResType.Claw, claws, 0);
        return world;
    }

    private static HeadlessAudioBackend Audio => AudioDevice.Headless!;

    /// <summary>
    /// Lists the claws that are out at the moment; one that has been given back drops off the list.
    /// </summary>
    private static List<GameObject> Claws(GameManager gm) => gm.GetAnimEffectObjsWithEffectType(EEffectType.Drag);

    // The claw closes at the end of its clip, pauses, then lifts.
    private static float LiftEnds(Drag drag) =>
        Resources.Load<AnimationClip>("Animations/Claw/drag_start")!.Length + 0.2f + drag.upTime;

    [Theory]
    [InlineData("moving")]
    [InlineData("finished")]
    [InlineData("an end")]
    [InlineData("already held")]
    public void A_refused_claw_spends_nothing_and_keeps_the_undo(string state)
    {
        var world = Board();
        var gm = world.Manager;
        var near = world.Piece<PathSeeker>("Near");
        // Every case starts from a board with an undo snapshot held.
        world.Tap(near);
        Assert.True(world.RunUntil(() => !gm.AnyMoving, 3f));
        Assert.True(near.IsFinish);
        // The "finished" case keeps this target: Near has just coupled to its train.
        PathSeeker target = near;
        switch (state)
        {
            case "moving":
                target = world.Piece<PathSeeker>("Far");
                // Started directly and not by a tap, so the carriage is under way with no frame
                // run in between.
                target.StartMove(gm.normalMoveSpeed, false);
                break;
            case "an end":
                target = world.Piece<PathEnd>("End");
                break;
            case "already held":
                target = world.Piece<PathSeeker>("Spare");
                // A first, valid claw takes Spare. It spends a claw and drops the undo, which is
                // why the baselines below are read after it.
                Assert.True(gm.TryDrag(target, null));
                break;
        }
        // Counted after the setup: one claw is already out in the "already held" case, none in the
        // others.
        int clawsOut = Claws(gm).Count;
        var changes = new List<string>();
        ResourceManager.OnResChanged += (type, old, now, src) => changes.Add($"{type} {old}->{now}");
        bool couldUndo = gm.CanBackStep() || state == "already held";
        Audio.ClearLog();

        Assert.False(gm.CanDrag(target));
        Assert.False(gm.TryDrag(target, () => Assert.Fail("a refused claw must not call back")));

        Assert.Empty(changes);
        Assert.Equal(clawsOut, Claws(gm).Count);
        Assert.Equal(0, Audio.PlayCount("claw"));
        // The undo is compared only for "finished" and "an end". While a carriage moves no undo is
        // offered, and the first claw of "already held" has dropped it, so neither case has one
        // left to keep.
        if (state != "moving" && state != "already held")
            Assert.Equal(couldUndo, gm.CanBackStep());
    }

    [Fact]
    public void A_claw_holds_the_carriage_lifts_it_out_and_takes_it_off_the_board()
    {
        var world = Board();
        var gm = world.Manager;
        var far = world.Piece<PathSeeker>("Far");
        var start = far.Transform.Position;
        var rotation = far.Transform.Rotation;
        // Spare's run provides an undo snapshot, without which the later check that the claw drops
        // it would prove nothing.
        world.Tap(world.Piece<PathSeeker>("Spare"));
        Assert.True(world.RunUntil(() => !gm.AnyMoving, 4f));
        Assert.True(gm.CanBackStep());
        var changes = new List<string>();
        ResourceManager.OnResChanged += (type, old, now, src) => changes.Add($"{type} {old}->{now} {(int)src}");
        var tries = new List<string>();
        GameManager.OnTryMoveSeeker += (s, ok) => tries.Add(s.Name);
        // Records, at the moment of the call, whether the carriage is still on the board. The
        // single true expected below means the callback comes before the removal.
        var calls = new List<bool>();
        Audio.ClearLog();

        Assert.True(gm.TryDrag(far, () => calls.Add(gm.AllSeekers.Contains(far))));

        var claw = Assert.Single(Claws(gm));
        var drag = claw.GetComponent<Drag>()!;
        Assert.Equal(start, claw.Transform.Position);
        Assert.True(claw.GetComponent<StatePlayer>()!.IsInState(Drag.DRAG_START_STATE));
        // The claw is paid for when the use begins, not when the lift ends; the same list is
        // checked again afterwards to show nothing more was spent or earned.
        Assert.Equal(new[] { "Claw 2->1 0" }, changes);
        Assert.Equal(1, Audio.PlayCount("claw"));
        Assert.False(gm.CanBackStep());
        Assert.False(gm.CanDrag(far));
        // Held, it cannot be tapped, and it waits on the board while the claw comes down.
        world.Tap(far);
        Assert.Empty(tries);
        // At 0.8 s the claw is still closing. The next wait brings the clock to 1.4 s, when the
        // carriage is already more than 1 above its start.
        world.RunFor(0.8f);
        Assert.Equal(start, far.Transform.Position);

        // Lifting, it hangs in the closed claw with its own rotation.
        world.RunFor(0.6f);
        Assert.True(claw.GetComponent<StatePlayer>()!.IsInState(Drag.DRAG_START_STATE));
        Assert.True(far.Transform.Position.Y > start.Y + 1f);
        Assert.Equal(claw.Transform.Position, far.Transform.Position);
        Assert.Equal(rotation, far.Transform.Rotation);
        Assert.Contains(far, gm.AllSeekers);
        Assert.Empty(calls);

        // The 1.4 s already run are taken off the full duration, and 0.05 s is added to step past
        // the end.
        world.RunFor(LiftEnds(drag) - 1.4f + 0.05f);
        Assert.Equal(new[] { true }, calls);
        Assert.True(far.GameObject.IsDestroyed);
        Assert.DoesNotContain(far, gm.AllSeekers);
        Assert.DoesNotContain(far, gm.GetAllSeekerWithTypeIndex(0));
        Assert.Empty(Claws(gm));
        Assert.False(claw.ActiveSelf);
        Assert.Null(drag.Target);
        // Near is still on the board, so removing Far must not win the level.
        Assert.False(gm.IsWin);
        Assert.Equal(new[] { "Claw 2->1 0" }, changes);
        Assert.False(gm.CanBackStep());

        // The claw that came back is the one the next use takes.
        Assert.True(gm.TryDrag(world.Piece<PathSeeker>("Near"), null));
        Assert.Same(claw, Assert.Single(Claws(gm)));
    }

    [Fact]
    public void The_lift_is_started_by_the_event_at_the_end_of_the_claws_clip()
    {
        // No session is started in this test, so the assets folder is set by hand before anything
        // is loaded.
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var clip = Resources.Load<AnimationClip>("Animations/Claw/drag_start")!;
        var ev = Assert.Single(clip.Events);
        Assert.Equal(nameof(Drag.OnAnimationEnd), ev.Function);
        // The event sits exactly at the clip's length and the clip does not loop. An earlier event
        // would lift before the claw has closed.
        Assert.Equal(clip.Length, ev.Time);
        Assert.False(clip.Loop);
        var drag = Resources.Load<GameObject>("Effects/Drag")!.GetComponent<Drag>()!;
        Assert.True(drag.upTime > 0f);
    }

    [Fact]
    public void Clawing_the_last_carriage_wins_with_the_whole_win_sequence_and_pays_only_for_real_links()
    {
        var level = new CodeLevel("Last", 4);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        level.End("End", main, 30f, 0);
        level.Carriage("Coupled", main, 20f, 0);
        // No train of type 1 exists here, so this carriage cannot couple and only the claw can
        // clear it.
        level.Carriage("Lifted", main, 5f, 1);
        // A second level is supplied so that the win has a next level to store, index 1.
        var world = new PlaySession(level.Root, new CodeLevel("Next").Root);
        world.Load(0);
        var gm = world.Manager;
        ResourceManager.Instance!.Set(EResType.Claw, 1, 0);
        var log = new List<string>();
        GameLog.UseSink(log.Add);
        var events = new List<string>();
        GameManager.OnWinPreAnim += l => events.Add($"pre {l}");
        GameManager.OnWinAnimBegin += () => events.Add("begin");
        GameManager.OnWinAnimEnd += () => events.Add("end");
        ResourceManager.OnResChanged += (type, old, now, src) => events.Add($"{type} {old}->{now}");

        world.Tap(world.Piece<PathSeeker>("Coupled"));
        Assert.True(world.RunUntil(() => !gm.AnyMoving, 3f));
        // Coupling its only matching carriage does not win while Lifted still stands there.
        Assert.False(gm.IsWin);
        var lifted = world.Piece<PathSeeker>("Lifted");
        Assert.True(gm.TryDrag(lifted, () => events.Add("claw done")));
        Assert.True(world.RunUntil(() => gm.IsWin, 4f));
        Assert.True(lifted.GameObject.IsDestroyed);
        world.RunFor(3f);

        // The order is the rule: claw paid, callback, coins, then the three win events. The single
        // coin entry is for Coupled; a second one would mean the lifted carriage had been paid as
        // a link.
        Assert.Equal(new[] { "Claw 1->0", "claw done", $"Coin 0->{gm.getCoinEachLink}", "pre 1", "begin", "end" }, events);
        Assert.Equal(new[] { "complete!" }, log);
        // The stored value is the zero-based index of the next level, while the report names the
        // level just won, counted from 1.
        Assert.Equal(1, Shunt.Engine.Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, -1));
        Assert.Single(world.Analytics.Reports, r => r.Event == LevelEvent.Complete && r.Level == 1);
    }

    [Fact]
    public void A_level_cleared_mid_lift_takes_the_claw_back_and_nothing_completes()
    {
        var world = Board();
        var gm = world.Manager;
        var far = world.Piece<PathSeeker>("Far");
        int calls = 0;
        Assert.True(gm.TryDrag(far, () => calls++));
        var claw = Claws(gm)[0];
        // The lift is still unfinished at 1.2 s, so the restart interrupts it.
        world.RunFor(1.2f);

        gm.RestartLevel();
        // Long enough for the interrupted lift to have ended, had it gone on; a late callback
        // would be counted.
        world.RunFor(3f);

        Assert.Equal(0, calls);
        Assert.Empty(Claws(gm));
        Assert.False(claw.ActiveSelf);
        // Exactly one Near and one Far: the restarted level has its own set, and the carriage held
        // by the claw has not stayed behind as a third.
        Assert.Equal(2, gm.AllSeekers.Count(s => s.Name is "Near" or "Far"));
        Assert.False(gm.IsWin);
    }
}
