using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Signals: any carriage in the guarded stretch holds whoever reaches the signal.</summary>
public class PathSignalTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A signal at 12 whose guarded stretch starts <paramref name="gap"/> beyond it and runs 6 long.</summary>
    private static PathSignal Signal(CodeLevel level, PathData path, float gap)
    {
        var signal = level.Signal("Signal", path, 12f, 6f);
        signal.signCollider!.center = new Vector3(0f, 0.7f, gap + 3f);
        return signal;
    }

    [Theory]
    // mover at, occupant, occupant at (x, z), result of the mover's next step onto the signal
    [InlineData(10.3f, "nobody", 0f, 0f, PathSeeker.ECheckInteractValidResult.Valid)]
    [InlineData(10.3f, "standing", 0f, 15f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    [InlineData(10.3f, "moving", 0f, 15f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    [InlineData(10.3f, "finished", 0f, 15f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    [InlineData(10.3f, "locomotive", 0f, 15f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    [InlineData(10.3f, "standing", 0f, 19.6f, PathSeeker.ECheckInteractValidResult.Valid)]
    [InlineData(10.3f, "standing", 3f, 15f, PathSeeker.ECheckInteractValidResult.Valid)]
    [InlineData(11.5f, "nobody", 0f, 0f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    public void The_next_step_onto_a_signal_is_held_while_any_carriage_stands_in_its_stretch(
        float moverAt, string occupant, float x, float z, PathSeeker.ECheckInteractValidResult expected)
    {
        var level = CodeLevel.Line("Signal", 5, out var main);
        var beside = level.Path("Beside", new Vector3(x, 0, 0), new Vector3(x, 0, 40));
        // The stretch runs from 12.4 to 18.4: a carriage at 19.6 only touches it, one 3 to the side misses it.
        Signal(level, main, 0.4f);
        if (occupant == "locomotive")
            level.End("Occupant", beside, z, 1);
        else if (occupant != "nobody")
            level.Carriage("Occupant", beside, z, 1);
        level.Carriage("Mover", main, moverAt, 0);
        var world = level.Play();
        if (occupant == "finished")
            world.Piece<PathSeeker>("Occupant").Finish();
        if (occupant == "moving")
            world.Piece<PathSeeker>("Occupant").StartMove(0f, false);

        var mover = world.Piece<PathSeeker>("Mover");
        Assert.Equal(expected, mover.CanMove(0.5f, false));
        Assert.Equal(expected == PathSeeker.ECheckInteractValidResult.Valid, world.Piece<PathSignal>("Signal").CanPass());
    }

    [Theory]
    [InlineData(1f, PathSeeker.ECheckInteractValidResult.Valid)]
    [InlineData(1.5f, PathSeeker.ECheckInteractValidResult.SignalStop)]
    public void The_guarded_stretch_is_the_area_box_at_its_world_scale(float scaleZ, PathSeeker.ECheckInteractValidResult expected)
    {
        var level = CodeLevel.Line("Signal", 5, out var main);
        // Unscaled the stretch runs from 15 to 21; scaled by 1.5 about its centre, from 13.5 to 22.5.
        Signal(level, main, 3f).signCollider!.Transform.LocalScale = new Vector3(1f, 1f, scaleZ);
        level.Carriage("Occupant", main, 22.8f, 1);
        level.Carriage("Mover", main, 10.3f, 0);
        var world = level.Play();
        Assert.Equal(expected, world.Piece<PathSeeker>("Mover").CanMove(0.5f, false));
    }

    [Fact]
    public void A_held_carriage_spent_the_tap_that_started_it_and_the_tap_that_restarts_it_spends_another()
    {
        var level = new CodeLevel("Signal", 5);
        var main = level.Path("Main", Vector3.Zero, Z(50));
        // The stretch starts 3 beyond the signal, so a carriage clears the signal before it reaches in.
        Signal(level, main, 3f);
        level.End("End", main, 40f, 0);
        level.Carriage("Waiting", main, 17f, 0);
        level.Carriage("Car", main, 4f, 0);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");

        world.Tap(car);
        world.RunFor(1f);
        Assert.False(car.IsMoving);
        Assert.InRange(car.curDistance, 8f, 11f);
        Assert.Equal(4, world.Manager.CurRemainingStep);

        var waiting = world.Piece<PathSeeker>("Waiting");
        world.Tap(waiting);
        Assert.True(world.RunUntil(() => waiting.IsFinish, 3f));
        Assert.Equal(3, world.Manager.CurRemainingStep);

        world.Tap(car);
        Assert.True(car.IsMoving);
        Assert.Equal(2, world.Manager.CurRemainingStep);
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 4f));
    }
}
