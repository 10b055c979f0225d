/*
 * Checks how the manager fills its registries from a loaded level, empties them on the next load,
 * and lets go of timers, effects and events when it is destroyed. The tests build levels in code,
 * hand their roots to a PlaySession, load one by zero-based index, then read the manager's lists
 * or act on pieces through taps, Finish and SetActive. CurLevel and OnNewLevel count levels from
 * 1, so index 1 is reported as level 2. The manager, effect pool, timers, preferences and world
 * are reached through static members, so state from one step is visible to the next without being
 * passed along.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>Level lifecycle and the registries of the loaded level's pieces.</summary>
public class GameManagerTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>One piece of every kind on one track, ends of types 0 and 1, carriages of types 0 and 1.</summary>
    private static CodeLevel EveryKind()
    {
        var level = new CodeLevel("Kinds", 5);
        var main = level.Path("Main", Vector3.Zero, Z(60));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 60));
        // Names must stay unique, because the tests look pieces up by name. The registry test also
        // counts on these seven pieces, three of them carriages.
        level.End("End0", main, 50f, 0);
        level.End("End1", side, 50f, 1);
        level.Carriage("Car0", main, 10f, 0);
        level.Carriage("Car1", side, 10f, 1);
        level.OreCarriage("Ore0", main, 4f, 0);
        level.OreHeap("Heap", side, 30f);
        level.Switch("Pad", main, 30f, 2);
        return level;
    }

    /// <summary>
    /// Type -1 marks a row without a train type; its two list flags are placeholders that the test
    /// never reads. An end is in its type's finish list from the moment of loading, but is not
    /// among the carriages that must finish.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> Registrations => new()
    {
        // piece, type, in its type's list, in its type's finish list, in the carriages that must finish
        { "End0", 0, true, true, false },
        { "End1", 1, true, true, false },
        { "Car0", 0, true, false, true },
        { "Car1", 1, true, false, true },
        { "Ore0", 0, true, false, true },
        { "Heap", -1, false, false, false },
        { "Pad", -1, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void Each_piece_is_registered_where_its_kind_belongs_and_only_while_enabled(string name, int type, bool inTypeList, bool inFinishList, bool mustFinish)
    {
        var world = new PlaySession(EveryKind().Root);
        world.Load(0);
        var gm = world.Manager;
        var piece = world.Piece<PathInteract>(name);
        int interacts = gm.AllInteracts.Count;

        Assert.Equal(7, interacts);
        Assert.Single(gm.AllInteracts, p => p == piece);
        Assert.Equal(mustFinish, gm.AllSeekers.Contains(piece));
        // Car0, Car1 and Ore0: an ore carriage must finish like an ordinary one, while the two
        // ends are left out.
        Assert.Equal(3, gm.AllSeekers.Count);
        // Skips the casts to PathSeeker and the per-type lookups for the rows with type -1.
        if (type >= 0)
        {
            Assert.Equal(inTypeList, gm.GetAllSeekerWithTypeIndex(type).Contains((PathSeeker)piece));
            Assert.Equal(inFinishList, gm.GetAllFinishSeekerWithTypeIndex(type).Contains((PathSeeker)piece));
        }

        // Disabling must take effect at once, as no frame is run before the lists are read again.
        piece.GameObject.SetActive(false);

        Assert.Equal(interacts - 1, gm.AllInteracts.Count);
        Assert.DoesNotContain(piece, gm.AllInteracts);
        Assert.DoesNotContain(piece, gm.AllSeekers);
        if (type >= 0)
        {
            Assert.DoesNotContain((PathSeeker)piece, gm.GetAllSeekerWithTypeIndex(type));
            Assert.DoesNotContain((PathSeeker)piece, gm.GetAllFinishSeekerWithTypeIndex(type));
        }

        piece.GameObject.SetActive(true);
        Assert.Equal(interacts, gm.AllInteracts.Count);
        // A piece that is enabled again is appended instead of regaining its old slot, so code
        // must not rely on AllInteracts keeping the level's order.
        Assert.Same(piece, gm.AllInteracts[^1]);
    }

    /// <summary>
    /// The finish list treats the two kinds differently: the registration test shows a disabled end
    /// leaving it, while here a finished carriage keeps its place behind the end.
    /// </summary>
    [Fact]
    public void A_finished_carriage_that_is_deregistered_stays_on_its_train()
    {
        var world = new PlaySession(EveryKind().Root);
        world.Load(0);
        var gm = world.Manager;
        var car = world.Piece<PathSeeker>("Car0");
        // Finish is called directly, so the carriage joins the list without a tap or a run along
        // the track.
        car.Finish();
        Assert.Equal(new[] { "End0", "Car0" }, gm.GetAllFinishSeekerWithTypeIndex(0).Select(s => s.Name));

        car.GameObject.SetActive(false);

        Assert.DoesNotContain(car, gm.AllSeekers);
        Assert.DoesNotContain(car, gm.GetAllSeekerWithTypeIndex(0));
        Assert.Equal(new[] { "End0", "Car0" }, gm.GetAllFinishSeekerWithTypeIndex(0).Select(s => s.Name));
    }

    [Fact]
    public void The_registry_lists_are_made_empty_on_first_request_and_kept()
    {
        var world = new PlaySession(EveryKind().Root);
        world.Load(0);
        var gm = world.Manager;

        // No piece has type 9, so these lists can come only from the request itself.
        var seekers = gm.GetAllSeekerWithTypeIndex(9);
        var finished = gm.GetAllFinishSeekerWithTypeIndex(9);
        var effects = gm.GetAnimEffectObjsWithEffectType(EEffectType.Drag);
        Assert.Empty(seekers);
        Assert.Empty(finished);
        Assert.Empty(effects);
        // Pins the room reserved up front: 8 for the carriage lists and 2 for the effects. A plain
        // new list would report 0.
        Assert.Equal((8, 8, 2), (seekers.Capacity, finished.Capacity, effects.Capacity));
        // The same instance must come back, since callers add straight into the returned list; a
        // new list per request would lose their entries.
        Assert.Same(seekers, gm.GetAllSeekerWithTypeIndex(9));
        Assert.Same(finished, gm.GetAllFinishSeekerWithTypeIndex(9));
        Assert.Same(effects, gm.GetAnimEffectObjsWithEffectType(EEffectType.Drag));
    }

    [Fact]
    public void Clearing_the_level_returns_each_listed_effect_object_to_the_pool_exactly_once()
    {
        var world = new PlaySession(EveryKind().Root);
        world.Load(0);
        var gm = world.Manager;
        var pool = SimpleEffectPool.Instance!;
        var drags = new[] { pool.Pop(EEffectType.Drag), pool.Pop(EEffectType.Drag) };
        var collide = pool.Pop(EEffectType.Collide);
        // Popped objects are not listed by the pool, so they are added by hand; clearing returns
        // what it finds in these lists.
        gm.GetAnimEffectObjsWithEffectType(EEffectType.Drag).AddRange(drags);
        gm.GetAnimEffectObjsWithEffectType(EEffectType.Collide).Add(collide);

        gm.LoadLevel(0);
        Assert.Empty(gm.GetAnimEffectObjsWithEffectType(EEffectType.Drag));
        Assert.Empty(gm.GetAnimEffectObjsWithEffectType(EEffectType.Collide));
        Assert.All(drags, d => Assert.False(d.ActiveSelf));
        Assert.False(collide.ActiveSelf);
        // A second clear has nothing left to return.
        gm.ClearAll();

        // Returned once each: the pool hands each back once, then makes a new one.
        var again = new[] { pool.Pop(EEffectType.Drag), pool.Pop(EEffectType.Drag), pool.Pop(EEffectType.Drag) };
        // A drag returned twice would be popped twice, and the three pops would then hold fewer
        // than three distinct objects.
        Assert.Equal(3, again.Distinct().Count());
        Assert.Equal(2, again.Intersect(drags).Count());
        var collideAgain = new[] { pool.Pop(EEffectType.Collide), pool.Pop(EEffectType.Collide) };
        // The first pop hands back the returned object and the second has to make one. A double
        // return would give true twice.
        Assert.Equal(new[] { true, false }, collideAgain.Select(c => ReferenceEquals(c, collide)));
    }

    [Fact]
    public void Loading_sets_the_budget_without_a_step_change_and_clears_the_level_before_it()
    {
        // The second level has no pieces, so empty registries after loading it prove that the
        // first level's pieces were removed.
        var world = new PlaySession(EveryKind().Root, new CodeLevel("Second", 7).Root);
        world.Load(0);
        var gm = world.Manager;
        // Leaves a carriage moving and one of the five steps spent, so the next load interrupts a
        // level in play.
        world.Tap(world.Piece<PathSeeker>("Car0"));
        Assert.Equal(4, gm.CurRemainingStep);
        Assert.True(gm.AnyMoving);
        var steps = new List<int>();
        // Subscribed after the tap, so that the change from 5 to 4 is not recorded and the list
        // shows just what loading raises.
        GameManager.OnStepChanged += steps.Add;
        var loads = new List<(int, LevelInfo, bool)>();
        GameManager.OnNewLevel += (level, info, restart) => loads.Add((level, info, restart));

        gm.LoadLevel(1);

        Assert.Empty(steps);
        Assert.Equal(7, gm.CurRemainingStep);
        Assert.False(gm.AnyMoving);
        Assert.False(gm.CanBackStep());
        Assert.Empty(gm.AllInteracts);
        Assert.Empty(gm.AllSeekers);
        Assert.Same(gm.CurLevelInfo, gm.CurLevelObject!.GetComponent<LevelInfo>());
        Assert.Equal(new[] { (2, gm.CurLevelInfo!, false) }, loads);
        Assert.Equal(2, gm.CurLevel);
        // The old level's root must already be gone when LoadLevel returns, without a frame in
        // between.
        Assert.Single(World.Current.Roots, r => r.Name == "Kinds" || r.Name == "Second");

        gm.ClearAll();
        // CurLevel 0 means that no level is loaded, since loaded levels count from 1.
        Assert.Equal((0, (LevelInfo?)null, (GameObject?)null), (gm.CurLevel, gm.CurLevelInfo, gm.CurLevelObject));
        Assert.DoesNotContain(World.Current.Roots, r => r.Name == "Second");
    }

    /// <summary>A level whose one carriage stands just behind its train.</summary>
    private static GameObject QuickWin(string name)
    {
        var level = new CodeLevel(name, 2);
        var main = level.Path("Main", Vector3.Zero, Z(30));
        // Only 4 units separate the carriage from its end, so a single tap wins within the 2
        // seconds the test allows.
        level.End("End", main, 12f, 0);
        level.Carriage("Car", main, 8f, 0);
        return level.Root;
    }

    [Fact]
    public void Winning_the_last_level_stores_the_count_and_the_next_level_cycles_from_level_31()
    {
        // With 32 levels the cycle that starts at index 30 has just two members, indices 30 and
        // 31, so three steps are enough to see it repeat.
        const int N = 32;
        var templates = new GameObject[N];
        for (int i = 0; i < N; i++)
            templates[i] = QuickWin("L" + (i + 1));
        var world = new PlaySession(templates);
        world.Load(N - 1);
        Assert.Equal("L32", world.Manager.CurLevelObject!.Name);

        world.Tap(world.Piece<PathSeeker>("Car"));
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 2f));
        // The stored value is the next index, 32, which lies one past the end. It is saved
        // unwrapped and brought into range when a level is loaded.
        Assert.Equal(N, Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, -1));
        Assert.False(Preferences.Current.HasUnflushedChanges);

        world.Manager.NextLevel();
        // Index 32 wraps to 30, which is level 31. The next step reaches index 31, and the one
        // after wraps to 30 again.
        Assert.Equal((31, "L31"), (world.Manager.CurLevel, world.Manager.CurLevelObject!.Name));
        world.Manager.NextLevel();
        Assert.Equal((32, "L32"), (world.Manager.CurLevel, world.Manager.CurLevelObject!.Name));
        world.Manager.NextLevel();
        Assert.Equal(31, world.Manager.CurLevel);
    }

    [Fact]
    public void Destroying_the_manager_drops_every_timer_task_and_stops_hearing_finishes()
    {
        var world = new PlaySession(EveryKind().Root);
        world.Load(0);
        var gm = world.Manager;
        int ran = 0;
        // One task on each timer, both due after half a second, so the full second run at the end
        // would reveal a survivor.
        TimerController.Instance.AddTask(ETimerType.Game, 0.5f, () => ran++, null);
        TimerController.Instance.AddTask(ETimerType.UI, 0.5f, () => ran++, null);
        var car = world.Piece<PathSeeker>("Car0");
        // Kept in a local because the manager can no longer be asked for it once it is destroyed.
        var level = gm.CurLevelObject!;

        EngineObject.Destroy(gm.GameObject);

        Assert.Null(GameManager.Instance);
        Assert.Equal(0, TimerController.Instance.GetTaskCount(ETimerType.Game) + TimerController.Instance.GetTaskCount(ETimerType.UI));
        // Still subscribed, the manager would find its emptied list of carriages all finished and win.
        car.Finish();
        // A win would have stored 1 here, the index after level 0.
        Assert.Equal(0, Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, 0));
        // The pieces outlive the manager and leave without it.
        EngineObject.Destroy(level);
        world.RunFor(1f);
        Assert.Equal(0, ran);
    }
}
