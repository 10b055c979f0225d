/*
 * Sends ordinary and ore carriages into ore heaps and checks who is let through, what is loaded
 * and paid, and how undo restores it. A heap and a carriage change together: the heap becomes
 * taken and hides its model while the carriage becomes loaded and shows its ore. This happens in
 * the look-ahead, so CanMove, or a tap that is refused, can already load a carriage. The tests
 * therefore check both sides, along with the pick sound. The last test repeats a level over
 * several random seeds to cover the glints.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Ore heaps and ore carriages: who takes ore, who is blocked, the glints, the link count and the undo.</summary>
public class PathObstacle_PickableTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>
    /// Counts the plays since the log was last cleared, so tests whose setup may make sounds clear
    /// it first.
    /// </summary>
    private static int Plays(string clip) => AudioDevice.Headless!.PlayCount(clip);

    private static bool Shown(PathObstacle_Pickable heap) => heap.Transform.Find("Model")!.GameObject.ActiveSelf;

    /// <summary>
    /// Each link pays 5 coins: the carriage's own link gives 5, and its load as a second link makes
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 2, 10)]
    [InlineData(false, 0, 1, 5)]
    public void An_empty_ore_carriage_drives_through_a_heap_without_stopping_and_counts_its_load_as_a_link(bool withHeap, int picks, int links, int coins)
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        if (withHeap)
            level.OreHeap("Heap", main, 12f);
        level.End("End", main, 30f, 0);
        level.OreCarriage("Ore", main, 5f, 0);
        var world = level.Play();
        var ore = world.Piece<PathOreSeeker>("Ore");
        Assert.False(ore.oreObj!.ActiveSelf);

        world.Tap(ore);
        // The loop ends when the carriage finishes, and the assertion inside ends it if the
        // carriage stops on the way, as it would at a heap that blocks.
        while (!ore.IsFinish)
        {
            Assert.True(ore.IsMoving, $"stopped at {ore.curDistance}");
            world.Runner.Step();
        }

        Assert.Equal(withHeap, ore.IsGot);
        Assert.Equal(withHeap, ore.oreObj.ActiveSelf);
        if (withHeap)
        {
            var heap = world.Piece<PathObstacle_Pickable>("Heap");
            Assert.True(heap.IsTaken);
            Assert.False(Shown(heap));
        }
        Assert.Equal(picks, Plays("goldpick"));
        Assert.Equal(links, ore.GetLinkGetCoinCount());
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 1f));
        Assert.Equal(coins, ResourceManager.Instance!.Get(EResType.Coin));
    }

    [Theory]
    // mover, heap taken before, result of the step into the heap, heap taken after
    [InlineData("ordinary", false, PathSeeker.ECheckInteractValidResult.Block, false)]
    [InlineData("empty ore", false, PathSeeker.ECheckInteractValidResult.Valid, true)]
    [InlineData("loaded ore", false, PathSeeker.ECheckInteractValidResult.Block, false)]
    [InlineData("ordinary", true, PathSeeker.ECheckInteractValidResult.Valid, true)]
    [InlineData("loaded ore", true, PathSeeker.ECheckInteractValidResult.Valid, true)]
    public void Who_a_heap_lets_through(string mover, bool taken, PathSeeker.ECheckInteractValidResult expected, bool takenAfter)
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        // The spare track lies 10 to the side and has its own heap, so the mover can be loaded
        // beforehand without touching the heap under test.
        var spare = level.Path("Spare", new Vector3(10, 0, 0), new Vector3(10, 0, 40));
        level.OreHeap("Heap", main, 12f);
        level.OreHeap("SpareHeap", spare, 12f);
        if (mover == "ordinary")
            level.Carriage("Mover", main, 10.4f, 0);
        else
            level.OreCarriage("Mover", main, 10.4f, 0);
        var world = level.Play();
        var heap = world.Piece<PathObstacle_Pickable>("Heap");
        var seeker = world.Piece<PathSeeker>("Mover");
        // Loaded directly from the spare heap, which leaves the tested heap full and the carriage
        // where it stands.
        if (mover == "loaded ore")
            ((PathOreSeeker)seeker).Take(world.Piece<PathObstacle_Pickable>("SpareHeap"));
        if (taken)
            heap.Taken();
        Assert.Equal(!taken, Shown(heap));
        // Drops the sounds of the setup, so a pick counted below belongs to the step into the
        // heap.
        AudioDevice.Headless!.ClearLog();

        // The carriage stands 1.6 before the heap's centre and the step is 0.5. The question
        // itself has an effect: for an empty ore carriage it takes the ore.
        Assert.Equal(expected, seeker.CanMove(0.5f, false));
        Assert.Equal(takenAfter, heap.IsTaken);
        Assert.Equal(!takenAfter, Shown(heap));
        Assert.Equal(mover == "empty ore" ? 1 : 0, Plays("goldpick"));
    }

    [Fact]
    public void A_loaded_ore_carriage_stops_at_the_second_heap()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        level.OreHeap("First", main, 12f);
        level.OreHeap("Second", main, 20f);
        level.End("End", main, 30f, 0);
        level.OreCarriage("Ore", main, 5f, 0);
        var world = level.Play();
        var ore = world.Piece<PathOreSeeker>("Ore");

        world.Tap(ore);
        world.RunFor(2f);
        Assert.False(ore.IsMoving);
        // The carriage passes the first heap at 12 and halts 1.2 to 2.5 before the centre of the
        // second at 20.
        Assert.InRange(ore.curDistance, 17.5f, 18.8f);
        Assert.True(world.Piece<PathObstacle_Pickable>("First").IsTaken);
        Assert.False(world.Piece<PathObstacle_Pickable>("Second").IsTaken);
        Assert.Equal(1, Plays("goldpick"));
    }

    [Fact]
    public void A_refused_tap_still_loads_the_ore_its_look_ahead_met_before_the_blocking_carriage()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        // The heap is enabled first, so the query meets it first; the carriage stands partly over it.
        level.OreHeap("Heap", main, 6.8f);
        level.Carriage("Blocker", main, 7.5f, 1);
        level.OreCarriage("Ore", main, 5f, 0);
        var world = level.Play();
        var ore = world.Piece<PathOreSeeker>("Ore");
        var tries = new List<bool>();
        GameManager.OnTryMoveSeeker += (_, ok) => tries.Add(ok);

        world.Tap(ore);

        Assert.Equal(new[] { false }, tries);
        Assert.False(ore.IsMoving);
        // The refused tap costs no step, yet the ore taken by the look-ahead stays on the carriage
        // and is not handed back.
        Assert.Equal(3, world.Manager.CurRemainingStep);
        Assert.True(ore.IsGot);
        Assert.True(ore.oreObj!.ActiveSelf);
        Assert.True(world.Piece<PathObstacle_Pickable>("Heap").IsTaken);
        Assert.Equal(1, Plays("goldpick"));
    }

    [Fact]
    public void Saved_states_report_a_change_when_only_the_ore_moved()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        level.OreHeap("Heap", main, 12f);
        level.OreCarriage("Ore", main, 10.4f, 0);
        var world = level.Play();
        var heap = world.Piece<PathObstacle_Pickable>("Heap");
        var ore = world.Piece<PathOreSeeker>("Ore");
        // CreateState supplies a record of the piece's own type and SaveState below fills it. The
        // types matter because the ore must be stored besides the position.
        var heapRecord = heap.CreateState();
        var oreRecord = ore.CreateState();
        Assert.IsType<PathObstacle_Pickable._SaveData>(heapRecord);
        Assert.IsType<PathOreSeeker._OreSaveData>(oreRecord);
        heap.SaveState(heapRecord);
        ore.SaveState(oreRecord);

        // The look-ahead takes the ore without moving the carriage.
        Assert.Equal(PathSeeker.ECheckInteractValidResult.Valid, ore.CanMove(0.5f, false));
        // Exact equality is meant: the carriage has not moved, so a comparison of positions alone
        // would miss the change.
        Assert.Equal(10.4f, ore.curDistance);

        // LoadState restores the piece and returns whether that changed anything.
        Assert.True(heap.LoadState(heapRecord));
        Assert.True(ore.LoadState(oreRecord));
        Assert.False(heap.IsTaken);
        Assert.True(Shown(heap));
        Assert.False(ore.IsGot);
        Assert.False(ore.oreObj!.ActiveSelf);
        // Both pieces already match their records now, so a second load has nothing to change and
        // returns false.
        Assert.False(heap.LoadState(heapRecord));
        Assert.False(ore.LoadState(oreRecord));
    }

    [Fact]
    public void Undoing_the_move_that_took_the_ore_puts_the_heap_back_and_unloads_the_carriage()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        var side = level.Path("Side", new Vector3(10, 0, 0), new Vector3(10, 0, 40));
        level.OreHeap("Heap", main, 12f);
        level.End("End", main, 30f, 0);
        level.OreCarriage("Ore", main, 5f, 0);
        // A second carriage keeps the level from being won, so the undo is still open.
        level.End("SideEnd", side, 30f, 1);
        level.Carriage("Other", side, 5f, 1);
        var world = level.Play();
        var ore = world.Piece<PathOreSeeker>("Ore");
        var heap = world.Piece<PathObstacle_Pickable>("Heap");

        world.Tap(ore);
        // The undo waits until nothing moves, so the creep after the finish is over as well.
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving, 4f));
        Assert.True(ore.IsGot && heap.IsTaken);
        var heapAt = heap.Transform.Position;

        // One undo must restore both pieces; otherwise the ore would be lost or exist twice.
        world.Manager.TryBackStep();

        Assert.False(heap.IsTaken);
        Assert.True(Shown(heap));
        Assert.False(ore.IsGot);
        Assert.False(ore.oreObj!.ActiveSelf);
        // The carriage had finished at the end, so the undo also takes back the whole drive, to
        // exactly where it started.
        Assert.Equal(5f, ore.curDistance);
        var backs = new List<Vector3>();
        foreach (var root in World.Current.Roots)
        {
            if (root.Name == "Back" && root.ActiveSelf)
                backs.Add(root.Transform.Position);
        }
        Assert.Contains(backs, p => Vector3.Distance(p, heapAt) < 1e-4f);
        // The carriage's position is read after the undo, so the effect is expected at the place
        // it returned to, not at the end it left.
        Assert.Contains(backs, p => Vector3.Distance(p, ore.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Each_heap_and_each_ore_load_glints_once_or_twice_around_its_model()
    {
        // Gathers the glint counts of all seeds. Eight seeds with two models each give 16 draws,
        // and both allowed counts have to turn up among them.
        var counts = new HashSet<int>();
        for (ulong seed = 1; seed <= 8; seed++)
        {
            StartFresh();
            var level = CodeLevel.Line("Ore", 3, out var main);
            level.OreHeap("Heap", main, 12f);
            level.OreCarriage("Ore", main, 5f, 0);
            var world = new PlaySession(level.Root);
            // Seeded right before the load, so random numbers drawn while building the level or
            // the session do not shift the result of a seed.
            RandomSource.SeedShared(seed);
            world.Load(0);
            // Long after an effect's own time: these glints are not given back by themselves.
            world.RunFor(2f);

            foreach (var model in new[] { world.Piece<Transform>("Heap/Model"), world.Piece<Transform>("Ore/Ore") })
            {
                int n = 0;
                // Only direct children are looked at, and those with another name are skipped
                // because a model may have parts of its own.
                foreach (var child in model.Children)
                {
                    if (child.GameObject.Name != "GoldBlink")
                        continue;
                    n++;
                    Assert.True(child.GameObject.ActiveSelf);
                    // A glint lies at most 0.3 from the model's centre; the extra 0.0001 allows
                    // for float rounding.
                    Assert.True(Vector3.Distance(child.Position, model.Position) <= 0.3f + 1e-4f);
                    Assert.True(Rotations.Angle(Quaternion.Identity, child.Rotation) < 0.01f);
                }
                Assert.InRange(n, 1, 2);
                counts.Add(n);
            }
        }
        // One count alone would pass the range check above, so this makes sure that the number
        // really varies.
        Assert.Equal(new HashSet<int> { 1, 2 }, counts);
    }
}
