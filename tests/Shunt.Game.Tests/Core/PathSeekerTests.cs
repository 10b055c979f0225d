/*
 * Checks how a carriage moves along linked paths by distance: crossing path ends, finishing,
 * restoring state, measuring track distance, meeting other carriages and firing triggers. Each
 * test builds a level in code, plays it, looks up the live carriages by name and calls their
 * methods directly, without running frames. Distances count from a path's tail at 0 to its head at
 * its length, so a carriage facing the tail moves towards smaller values. TriggerProbe records
 * trigger callbacks in a static log, which its test clears before use.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

public class PathSeekerTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A 10-long path A whose ends link to a 6-long path B, and a carriage on A.</summary>
    private static (PathSeeker car, PathData a, PathData b) Linked(float distance, bool toHead, bool? linkIsTail)
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(10));
        var b = level.Path("B", new Vector3(5, 0, 0), new Vector3(5, 0, 6));
        // Both ends of A lead to the same end of B, so one flag serves carriages leaving by either
        // end. With null there are no links and both ends are open.
        if (linkIsTail is bool tail)
        {
            level.Link(a, atHead: true, b, tail);
            level.Link(a, atHead: false, b, tail);
        }
        level.Carriage("Car", a, distance, 0, toHead);
        var world = level.Play();
        var live = world.Piece<PathSeeker>("Car");
        return (live, live.curPath!, world.Piece<PathData>("B"));
    }

    /// <summary>
    /// From 9.8 a step of 0.5 overshoots A's end by 0.3. Entering B at its tail gives 0.3, facing
    /// the head; entering at its head gives 6 - 0.3 = 5.7, facing the tail. Without a link the
    /// distance is held at 10 or 0 and the facing stays. In the last row 9.5 + 0.5 lands exactly on
    /// the end, which already counts as crossing and gives 0 on B.
    /// </summary>
    [Theory]
    [InlineData(9.8f, true, true, "B", 0.3f, true)]
    [InlineData(9.8f, true, false, "B", 5.7f, false)]
    [InlineData(0.2f, false, true, "B", 0.3f, true)]
    [InlineData(0.2f, false, false, "B", 5.7f, false)]
    [InlineData(9.8f, true, null, "A", 10f, true)]
    [InlineData(0.2f, false, null, "A", 0f, false)]
    [InlineData(9.5f, true, true, "B", 0f, true)]
    public void The_next_place_crosses_at_most_one_path_end(float distance, bool toHead, bool? linkIsTail, string path, float expected, bool facingHead)
    {
        var (car, _, _) = Linked(distance, toHead, linkIsTail);
        car.GetNewTransform(0.5f, out float d, out var newPath, out bool head, out _, out _);
        Assert.Equal(path, newPath.Name);
        Assert.Equal(expected, d, 4);
        Assert.Equal(facingHead, head);
    }

    [Fact]
    public void Holding_at_an_open_end_keeps_the_carriage_moving()
    {
        var (car, _, _) = Linked(9.9f, true, null);
        car.StartMove(15f, false);
        // The first move already reaches the end at 10; the other 19 must neither pass it nor stop
        // the carriage, which is why the distance can be compared exactly.
        for (int i = 0; i < 20; i++)
            car.Move(0.5f, false);
        Assert.Equal(10f, car.curDistance);
        Assert.True(car.IsMoving);
    }

    [Fact]
    public void Finish_fires_once_and_a_finished_carriage_starts_only_when_forced()
    {
        var (car, _, _) = Linked(2f, true, null);
        int finishes = 0;
        // The event is static and reports any carriage; the count is meaningful because the level
        // has a single one.
        PathSeeker.OnFinish += _ => finishes++;
        car.Finish();
        car.Finish();
        Assert.Equal(1, finishes);
        // The second argument forces the start. Without it a finished carriage ignores the call.
        car.StartMove(15f, false);
        Assert.False(car.IsMoving);
        car.StartMove(15f, true);
        Assert.True(car.IsMoving);
    }

    [Fact]
    public void Saved_state_reports_a_change_when_only_the_moving_flag_differs()
    {
        var (car, _, _) = Linked(2f, true, null);
        var record = car.CreateState();
        car.SaveState(record);
        // Baseline: loading a record into an unchanged carriage reports no change.
        Assert.False(car.LoadState(record));
        // No move follows, so the distance is still 2 and the moving flag is the one thing the
        // load can find different.
        car.StartMove(15f, false);
        Assert.True(car.LoadState(record));
        Assert.False(car.IsMoving);
    }

    /// <summary>
    /// The distance is 7 - 3 = 4 from either side; just the ahead flag depends on who asks, as both
    /// face the head.
    /// </summary>
    [Fact]
    public void Track_distance_between_two_carriages_on_one_path()
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(20));
        level.Carriage("Three", a, 3f, 0);
        level.Carriage("Seven", a, 7f, 0);
        var world = level.Play();
        var three = world.Piece<PathSeeker>("Three");
        var seven = world.Piece<PathSeeker>("Seven");
        Assert.True(three.TryGetDistance(seven, out float d1, out bool ahead1));
        Assert.Equal((4f, true), (d1, ahead1));
        Assert.True(seven.TryGetDistance(three, out float d2, out bool ahead2));
        Assert.Equal((4f, false), (d2, ahead2));
    }

    [Fact]
    public void Track_distance_follows_links_ahead()
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(10));
        var b = level.Path("B", Z(10), Z(16));
        level.Link(a, atHead: true, b, linkIsTail: true);
        level.Carriage("Back", a, 4f, 0);
        level.Carriage("Front", b, 2f, 0);
        var world = level.Play();
        Assert.True(world.Piece<PathSeeker>("Back").TryGetDistance(world.Piece<PathSeeker>("Front"), out float d, out bool ahead));
        // 10 - 4 = 6 to A's head, then 2 into B.
        Assert.Equal(8f, d, 4);
        Assert.True(ahead);
    }

    /// <summary>
    /// When nothing is found, the distance must be 0 and the ahead flag false.
    /// </summary>
    public static TheoryData<string, bool, float, bool> DistanceCases => new()
    {
        // where the other carriage stands, found, distance, ahead
        // Behind, across the tail link of A: 4 back to A's tail, then 6 − 2 from B's head.
        { "B behind", true, 8f, false },
        // On A facing the other way, with no way round: the plain difference, not ahead.
        { "A facing back", true, 3f, false },
        // On a loop that never reaches the other's path: the search gives up, ahead and behind.
        { "unreachable", false, 0f, false },
        // Ahead: 6 to A's head, all 5 of C, then 1 into D.
        { "D ahead", true, 6f + 5f + 1f, true },
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void Track_distance_searches_ahead_then_behind_and_gives_up_on_loops(string where, bool found, float distance, bool ahead)
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(10));
        // B is 6 long and its head touches A's tail, so the way back from A enters B at distance 6
        // and counts down.
        var b = level.Path("B", new Vector3(0, 0, -6), Z(0));
        var c = level.Path("C", new Vector3(5, 0, 10), new Vector3(5, 0, 15));
        var d = level.Path("D", new Vector3(9, 0, 15), new Vector3(9, 0, 25));
        var island = level.Path("Island", new Vector3(30, 0, 0), new Vector3(30, 0, 10));
        // Behind A lies B, entered at its head; ahead of A lies C, whose head leads on to D, or
        // back round to A, or nowhere.
        level.Link(a, atHead: false, b, linkIsTail: false);
        level.Link(a, atHead: true, c, linkIsTail: true);
        if (where == "D ahead")
            level.Link(c, atHead: true, d, linkIsTail: true);
        // Closes the ring A, C, A. The search ahead would circle it without end unless it notices
        // the repetition; the search behind runs out at B's unlinked tail.
        if (where == "unreachable")
            level.Link(c, atHead: true, a, linkIsTail: true);
        level.Carriage("Me", a, 4f, 0);
        switch (where)
        {
            case "B behind": level.Carriage("Other", b, 2f, 0); break;
            // It stands 3 further on, but faces the tail while the asking carriage faces the head,
            // and that is why it is not reported as ahead.
            case "A facing back": level.Carriage("Other", a, 7f, 0, toHead: false); break;
            case "unreachable": level.Carriage("Other", island, 5f, 0); break;
            case "D ahead": level.Carriage("Other", d, 1f, 0); break;
        }
        var world = level.Play();

        Assert.Equal(found, world.Piece<PathSeeker>("Me").TryGetDistance(world.Piece<PathSeeker>("Other"), out float dis, out bool atFront));
        Assert.Equal(distance, dis, 4);
        Assert.Equal(ahead, atFront);
    }

    /// <summary>
    /// A contact ends the run only if the other carriage is finished and of the mover's own type.
    /// Rows two and three each break one of these conditions and must give Block.
    /// </summary>
    public static TheoryData<int, bool, int, PathSeeker.ECheckInteractValidResult> ContactCases => new()
    {
        // mover type, other finished, other type, result
        { 2, true, 2, PathSeeker.ECheckInteractValidResult.End },
        { 2, true, 3, PathSeeker.ECheckInteractValidResult.Block },
        { 2, false, 2, PathSeeker.ECheckInteractValidResult.Block },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Stepping_into_another_carriage(int type, bool otherFinished, int otherType, PathSeeker.ECheckInteractValidResult expected)
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(20));
        level.Carriage("Other", a, 10f, otherType);
        // Carriage boxes reach 1.2 to each end, so centres closer than 2.4 overlap. At 7.5 the gap
        // is 2.5; a step of 0.2 makes it 2.3 and touches, while a step back makes it 2.7.
        level.Carriage("Mover", a, 7.5f, type);
        var world = level.Play();
        var other = world.Piece<PathSeeker>("Other");
        if (otherFinished)
            other.Finish();
        var mover = world.Piece<PathSeeker>("Mover");
        Assert.Equal(expected, mover.CanMove(0.2f, false));
        // Its own box never blocks it.
        Assert.Equal(PathSeeker.ECheckInteractValidResult.Valid, mover.CanMove(-0.2f, false));
    }

    /// <summary>
    /// Changing path drops all current triggers, even those the carriage's box still overlaps, and
    /// the next move enters them afresh.
    /// </summary>
    [Fact]
    public void A_move_onto_another_path_exits_every_overlapped_trigger_after_the_step_bookkeeping()
    {
        var level = new CodeLevel();
        var a = level.Path("A", Z(0), Z(10));
        var b = level.Path("B", Z(10), Z(30));
        level.Link(a, atHead: true, b, linkIsTail: true);
        var pad = GameObject.CreateTemplate("Probe");
        pad.Transform.SetParent(level.Root.Transform, false);
        pad.Layer = Layers.Interact;
        pad.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1f, 1.2f);
        // With a length of 1.2 the pad covers 8.9 to 10.1 and so sticks out past the joint between
        // A and B at 10.
        pad.Transform.LocalPosition = Z(9.5f);
        var probe = pad.AddComponent<TriggerProbe>();
        probe.curPath = a;
        probe.curDistance = 9.5f;
        level.Carriage("Car", a, 8f, 0);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");
        // Cleared after the level starts, so the log holds just what the moves below cause.
        TriggerProbe.Log.Clear();

        car.Move(0.2f, true);
        Assert.Equal(new[] { "enter" }, TriggerProbe.Log);
        // From 8.2 to 10.2, which is 0.2 into B. The carriage's box still covers 9.0 to 11.4 and
        // overlaps the pad, so this exit comes from the path change, not from leaving the pad.
        car.Move(2.0f, true);
        Assert.Equal("B", car.curPath!.Name);
        Assert.Equal(new[] { "enter", "exit" }, TriggerProbe.Log);
        // At 10.3 the overlap is found again, hence a second enter.
        car.Move(0.1f, true);
        Assert.Equal(new[] { "enter", "exit", "enter" }, TriggerProbe.Log);
        // At 13.3 the rear of the box is at 12.1, beyond the pad, so this exit is an ordinary one.
        car.Move(3f, true);
        Assert.Equal(new[] { "enter", "exit", "enter", "exit" }, TriggerProbe.Log);
    }
}

public sealed class TriggerProbe : PathInteract, IPathInteractTrigger
{
    /// <summary>
    /// Static, so a test can read it without looking up the live probe; entries from both callbacks
    /// share one list to keep their order.
    /// </summary>
    public static readonly List<string> Log = new();

    public void OnEnter() => Log.Add("enter");

    public void OnExit() => Log.Add("exit");
}
