/*
 * Checks that an end ignores taps, accepts carriages of its own type and puts on its show when the
 * win animation begins. Level builds a one-carriage level whose win is reached by tapping the car.
 * The win test records from inside GameManager's events, since the state at the moment of the
 * event is what counts, and compares the notes once both events have fired.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Ends: finished from the start, never tapped, the head of their train, smoke, whistle and effects at the win.</summary>
public class PathEndTests : FreshStart
{
    /// <summary>A track along +X, so an end's right is −Z: a locomotive with smoke at 25 and one carriage of its type at 5.</summary>
    private static CodeLevel Level(string name)
    {
        var level = new CodeLevel(name, 3);
        var main = level.Path("Main", Vector3.Zero, new Vector3(60, 0, 0));
        var end = level.End("End", main, 25f, 0);
        var smoke = GameObject.CreateTemplate("Smoke");
        smoke.Transform.SetParent(end.Transform, false);
        end.smokeEffect = smoke;
        level.Carriage("Car", main, 5f, 0);
        return level;
    }

    [Fact]
    public void Tapping_an_end_does_nothing()
    {
        var world = new PlaySession(Level("A").Root);
        world.Load(0);
        var end = world.Piece<PathEnd>("End");
        var tries = 0;
        // The event reports refused tries as well as successful ones, so zero means the tap was
        // not even treated as a try.
        GameManager.OnTryMoveSeeker += (_, _) => tries++;
        AudioDevice.Headless!.ClearLog();

        world.Tap(end);
        world.RunFor(0.5f);

        Assert.True(end.IsFinish);
        Assert.False(end.IsMoving);
        Assert.Equal(0, tries);
        Assert.Equal(3, world.Manager.CurRemainingStep);
        Assert.Equal(25f, end.curDistance);
        // With nothing moved there must be no undo step, or the player could take back a move that
        // never happened.
        Assert.False(world.Manager.CanBackStep());
        Assert.Equal(0, AudioDevice.Headless.PlayCount("hit"));
        Assert.Equal(Vector3.One, world.Piece<Transform>("End/Model").LocalScale);
    }

    [Theory]
    [InlineData(0, PathSeeker.ECheckInteractValidResult.End)]
    [InlineData(1, PathSeeker.ECheckInteractValidResult.Block)]
    public void A_carriage_finishes_at_an_end_of_its_type_and_is_blocked_by_any_other(int carType, PathSeeker.ECheckInteractValidResult expected)
    {
        var level = new CodeLevel("Ends", 3);
        var main = level.Path("Main", Vector3.Zero, new Vector3(0, 0, 40));
        level.End("End", main, 25f, 0);
        // The centres are 2.6 apart, and the step of 0.3 below would bring them to 2.3, near
        // enough for the look-ahead to meet the end.
        level.Carriage("Car", main, 22.4f, carType);
        var world = level.Play();
        Assert.Equal(expected, world.Piece<PathSeeker>("Car").CanMove(0.3f, false));
    }

    [Fact]
    public void At_the_start_of_the_win_animation_an_end_shows_its_smoke_whistles_and_spawns_two_effects_beside_it()
    {
        // A level loaded and cleared before must not answer the win of the next.
        var world = new PlaySession(Level("Before").Root, Level("Now").Root);
        // Loading the first level enables its end, and loading the second clears it. If the old
        // end still listened, the whistle would be counted twice and four effects would appear.
        world.Load(0);
        world.Load(1);
        var end = world.Piece<PathEnd>("End");
        var smoke = world.Piece<Transform>("End/Smoke").GameObject;
        Assert.False(smoke.ActiveSelf);
        AudioDevice.Headless!.ClearLog();

        var seen = new List<string>();
        GameManager.OnWinAnimBegin += () =>
        {
            // Runs after the end's own handler: it subscribed when its level was enabled.
            seen.Add($"smoke {smoke.ActiveSelf}, whistles {AudioDevice.Headless.PlayCount("whistle")}");
            var effects = PlaySession.ActiveRoots("EndWin");
            Assert.Equal(2, effects.Count);
            var p = end.Transform.Position;
            var r = end.Transform.Right;
            // On a track along +X the right side is −Z, so the two effects stand apart across the
            // track and not along it.
            Assert.Equal(-1f, r.Z, 4);
            float w = end.HalfExtents.X;
            // The right-hand effect is spawned first. Both stand two half widths from the end's
            // centre, a full width of the end away.
            Assert.True(Vector3.Distance(p + r * (2f * w), effects[0].Transform.Position) < 1e-4f);
            Assert.True(Vector3.Distance(p - r * (2f * w), effects[1].Transform.Position) < 1e-4f);
            foreach (var effect in effects)
                Assert.True(Rotations.Angle(Rotations.FromEuler(-90f, 0f, 0f), effect.Transform.Rotation) < 0.01f);
        };
        // Added after the other handler but raised before it, which the order of the two notes
        // confirms.
        GameManager.OnWinPreAnim += _ =>
        {
            seen.Add($"before: smoke {smoke.ActiveSelf}, effects {PlaySession.ActiveRoots("EndWin").Count}");
        };

        world.Tap(world.Piece<PathSeeker>("Car"));
        // Stops as soon as both notes are in; five seconds is the limit for the drive and the
        // camera's time.
        Assert.True(world.RunUntil(() => seen.Count == 2, 5f));
        Assert.Equal(new[] { "before: smoke False, effects 0", "smoke True, whistles 1" }, seen);
        // Half a second later the smoke must still show, and the whistle must not have sounded
        // again.
        world.RunFor(0.5f);
        Assert.True(smoke.ActiveSelf);
        Assert.Equal(1, AudioDevice.Headless.PlayCount("whistle"));
    }
}
