/*
 * Each test brings a board to rest, makes a move by tapping, waits until nothing moves and then
 * calls TryBackStep to see what returns. Waiting matters, because an undo is refused while a piece
 * is still moving. Board and PadBoard lay out the tracks and put two undos in stock, of which a
 * successful undo takes one. The outcome is read from the pieces' positions and flags, the
 * remaining steps, the stock and the events raised, and some tests then play on to show that the
 * restored board still works.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>The one-step undo: the snapshot a tap takes when nothing moves, and its restore.</summary>
public class UndoTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>
    /// Train 0 on the main track with C1 and C2 behind it and a switch pad of colour 2 between them;
    /// a closed gate of colour 2 and the carriage Spare on the side track.
    /// </summary>
    private static PlaySession Board()
    {
        var level = new CodeLevel("Board", 6);
        var main = level.Path("Main", Vector3.Zero, Z(80));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 80));
        level.End("End", main, 40f, 0);
        level.Carriage("C1", main, 30f, 0);
        level.Switch("Pad", main, 25f, 2);
        level.Carriage("C2", main, 18f, 0);
        level.Gate("Gate", side, 40f, 2, open: false);
        level.Carriage("Spare", side, 10f, 1);
        var world = level.Play();
        // The stock is set after Play, when the manager instance is there to take it. With two
        // undos, one is left after the first success, so a second refusal cannot be blamed on an
        // empty stock.
        ResourceManager.Instance!.Set(EResType.Undo, 2, 0);
        return world;
    }

    private static HeadlessAudioBackend Audio => AudioDevice.Headless!;

    /// <summary>
    /// Tuples compare by value, so two of these taken at different times are equal only if
    /// position, distance and finished flag all match exactly.
    /// </summary>
    private static (Vector3 position, float distance, bool finished) Place(PathSeeker s) => (s.Transform.Position, s.curDistance, s.IsFinish);

    [Fact]
    public void An_undo_after_a_finish_puts_the_carriage_and_its_train_back_and_takes_its_link_back()
    {
        var world = Board();
        var gm = world.Manager;
        var end = world.Piece<PathEnd>("End");
        var c1 = world.Piece<PathSeeker>("C1");
        var c2 = world.Piece<PathSeeker>("C2");
        world.Tap(c1);
        Assert.True(world.RunUntil(() => c1.IsFinish && !gm.AnyMoving, 3f));
        world.RunFor(1f);
        // Taken after an extra second at rest, because this is the state that the tap on C2 will
        // snapshot and the undo must bring back.
        var before = new[] { Place(end), Place(c1), Place(c2) };

        world.Tap(c2);
        Assert.True(world.RunUntil(() => c2.IsFinish && !gm.AnyMoving, 3f));
        world.RunFor(1f);
        // The train itself shifts when C2 joins it, so the undo has to move back more than the
        // tapped carriage.
        Assert.NotEqual(before[0], Place(end));
        var steps = new List<int>();
        GameManager.OnStepChanged += steps.Add;
        int backs = 0;
        GameManager.OnBackStep += () => backs++;
        Audio.ClearLog();

        gm.TryBackStep();

        // Compared before another frame runs, so the pieces must be put back at once and not
        // travel there.
        Assert.Equal(before, new[] { Place(end), Place(c1), Place(c2) });
        Assert.Equal(new[] { "End", "C1" }, gm.GetAllFinishSeekerWithTypeIndex(0).Select(s => s.Name));
        // Two taps brought the budget from 6 to 4; the undo returns one step and announces the new
        // value 5 a single time.
        Assert.Equal(new[] { 5 }, steps);
        Assert.Equal(5, gm.CurRemainingStep);
        Assert.Equal(1, backs);
        Assert.Equal(1, Audio.PlayCount("undo"));
        Assert.Equal(1, ResourceManager.Instance!.Get(EResType.Undo));
        // The restored board plays on, and the link of the undone finish is not counted twice.
        world.RunFor(1f);
        Assert.Equal(before[1], Place(c1));
        world.Tap(c2);
        Assert.True(world.RunUntil(() => c2.IsFinish && !gm.AnyMoving, 3f));
        // Finishing Spare directly removes the last obstacle to a win without driving it along its
        // track.
        world.Piece<PathSeeker>("Spare").Finish();
        Assert.True(gm.IsWin);
        // The three links are C1, C2 and Spare. C2 finished twice, so a link left over from the
        // undone finish would make it four.
        Assert.Equal(3 * gm.getCoinEachLink, ResourceManager.Instance.Get(EResType.Coin));
    }

    [Fact]
    public void Only_changed_pieces_get_the_back_effect_and_a_gate_that_only_opened_gets_one()
    {
        var world = Board();
        var gm = world.Manager;
        var c2 = world.Piece<PathSeeker>("C2");
        var gate = world.Piece<PathObstacle_Switch>("Gate");
        // C2 drives over the pad (the gate opens) and stops behind C1; nothing else moves.
        world.Tap(c2);
        Assert.True(world.RunUntil(() => !gm.AnyMoving, 3f));
        world.RunFor(1f);
        Assert.False(c2.IsFinish);
        Assert.True(gate.curIsOpen);

        gm.TryBackStep();

        Assert.False(gate.curIsOpen);
        // The effects are found as active root objects by name. By now the pieces are restored, so
        // the positions compared below are where they returned to, not where the move had left
        // them.
        var backs = World.Current.Roots.Where(r => r.Name == nameof(EEffectType.Back) && r.ActiveSelf).Select(r => r.Transform.Position).ToList();
        Assert.Equal(2, backs.Count);
        Assert.Contains(c2.Transform.Position, backs);
        Assert.Contains(gate.Transform.Position, backs);
        Assert.All(World.Current.Roots.Where(r => r.Name == nameof(EEffectType.Back)), r => Assert.Equal(Quaternion.Identity, r.Transform.Rotation));
    }

    [Fact]
    public void Undo_is_refused_while_anything_moves_and_after_an_undo()
    {
        var world = Board();
        var gm = world.Manager;
        var c2 = world.Piece<PathSeeker>("C2");
        int backs = 0;
        GameManager.OnBackStep += () => backs++;
        // Before the first tap there is no snapshot to go back to.
        Assert.False(gm.CanBackStep());

        world.Tap(c2);
        Assert.True(c2.IsMoving);
        // The refused call must leave the move running and its step spent, which is why the budget
        // is still 5 afterwards.
        gm.TryBackStep();
        Assert.Equal(0, backs);
        Assert.True(c2.IsMoving);
        Assert.Equal(5, gm.CurRemainingStep);

        Assert.True(world.RunUntil(() => !gm.AnyMoving, 3f));
        gm.TryBackStep();
        // The first undo uses up the snapshot, so this call does nothing although one undo is
        // still in stock: one event, one undo spent, budget back at 6.
        gm.TryBackStep();
        Assert.Equal(1, backs);
        Assert.Equal(1, ResourceManager.Instance!.Get(EResType.Undo));
        Assert.Equal(6, gm.CurRemainingStep);

        // Clearing does not stop later snapshots: the next tap takes a new one, and clearing again
        // makes CanBackStep false without an undo being spent.
        gm.ClearBackData();
        world.Tap(c2);
        Assert.True(gm.AnyMoving);
        Assert.True(world.RunUntil(() => !gm.AnyMoving, 3f));
        Assert.True(gm.CanBackStep());
        gm.ClearBackData();
        Assert.False(gm.CanBackStep());
    }

    [Fact]
    public void The_resource_stock_is_not_restored_and_the_spent_undo_is_the_only_change()
    {
        var world = Board();
        var resources = ResourceManager.Instance!;
        var c2 = world.Piece<PathSeeker>("C2");
        world.Tap(c2);
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving, 3f));
        // These coins arrive after the snapshot was taken, so a restore that included the stock
        // would wipe them out.
        resources.Add(EResType.Coin, 7, 0);
        var changes = new List<string>();
        ResourceManager.OnResChanged += (type, old, now, src) => changes.Add($"{type} {old}->{now} {src}");

        world.Manager.TryBackStep();

        Assert.Equal(18f, c2.curDistance);
        // The source prints as 0 because an enum value without a name is written as its number.
        Assert.Equal(new[] { "Undo 2->1 0" }, changes);
        Assert.Equal(7, resources.Get(EResType.Coin));
    }

    [Fact]
    public void After_the_winning_move_nothing_is_undone()
    {
        // Once the level is won the loop no longer looks for the carriages to stop, so the move
        // that won still counts as running.
        var level = new CodeLevel("Win", 3);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        level.End("End", main, 30f, 0);
        level.Carriage("Car", main, 20f, 0);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");
        world.Tap(car);
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 3f));
        // The extra three seconds show that AnyMoving stays true for good after the win and was
        // not merely caught too early.
        world.RunFor(3f);

        Assert.True(world.Manager.AnyMoving);
        Assert.False(world.Manager.CanBackStep());
        world.Manager.TryBackStep();
        Assert.True(car.IsFinish);
    }

    /// <summary>
    /// Far comes to rest on the pad behind Near; the pad opens the side track's gate. Tapping Near
    /// sends it to its train, after which Far can leave the pad.
    /// </summary>
    private static (PlaySession world, PathSeeker far, PathSeeker near, PathObstacle_Switch gate) PadBoard()
    {
        // Near at 30 holds Far back just as it reaches the pad at 27.5, so Far stops on the pad
        // instead of driving across. The shared colour 2 is what links the pad to the gate on the
        // other track.
        var level = new CodeLevel("Pads", 8);
        var main = level.Path("Main", Vector3.Zero, Z(80));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 80));
        level.End("End", main, 50f, 0);
        level.Carriage("Near", main, 30f, 0);
        level.Switch("Pad", main, 27.5f, 2);
        level.Carriage("Far", main, 10f, 0);
        level.Gate("Gate", side, 40f, 2, open: false);
        // Keeps the level from being won when the main track's carriages are in.
        level.Carriage("Spare", side, 60f, 1);
        var world = level.Play();
        ResourceManager.Instance!.Set(EResType.Undo, 2, 0);
        return (world, world.Piece<PathSeeker>("Far"), world.Piece<PathSeeker>("Near"), world.Piece<PathObstacle_Switch>("Gate"));
    }

    /// <summary>
    /// Does not check that the tap was taken, so callers assert the state they expect. The half
    /// second at the end lets the board settle before the next tap takes its snapshot.
    /// </summary>
    private static void Drive(PlaySession world, PathSeeker seeker)
    {
        world.Tap(seeker);
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving, 4f));
        world.RunFor(0.5f);
    }

    [Fact]
    public void A_carriage_put_back_before_a_pad_triggers_it_again()
    {
        var (world, far, _, gate) = PadBoard();
        Drive(world, far);
        Assert.True(gate.curIsOpen);
        Assert.False(far.IsFinish);

        world.Manager.TryBackStep();
        // The gate has to be closed again here, or finding it open after the second drive would
        // not show a new trigger.
        Assert.False(gate.curIsOpen);
        Drive(world, far);

        Assert.True(gate.curIsOpen);
    }

    [Fact]
    public void A_carriage_put_back_onto_a_pad_it_had_left_does_not_trigger_it_again()
    {
        var (world, far, near, gate) = PadBoard();
        Drive(world, far);
        Drive(world, near);
        // The undo goes back to the start of this drive, when Far stood on the pad, Near had
        // already left and the gate was open.
        Drive(world, far);
        Assert.True(far.IsFinish);
        // Keeps the gate's state after an undisturbed run, so the replay is measured against real
        // play and not against a fixed value.
        bool withoutUndo = gate.curIsOpen;

        world.Manager.TryBackStep();
        Assert.False(far.IsFinish);
        // The gate returns to its state at the snapshot, which is open, and putting Far down on
        // the pad must not count as driving onto it. A fresh trigger could leave the gate in
        // another state than the first run did.
        Assert.True(gate.curIsOpen);
        Drive(world, far);

        Assert.True(far.IsFinish);
        Assert.Equal(withoutUndo, gate.curIsOpen);
    }
}
