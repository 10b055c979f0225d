/*
 * Plays small levels built in code from the first tap to a win, a fail or an undo, and checks the
 * rules that a whole run brings together. A test lays out its tracks and pieces, starts a
 * PlaySession, taps carriages through the camera and steps the session until something has
 * happened. Game events, log lines and resource changes are collected in lists, because their
 * order is often the thing being tested. Where the first events of a level matter, listeners are
 * attached before it is loaded. Positions along a track are distances from its start, and a
 * carriage is 2.4 long.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>Whole levels played through the headless runner, tapping what the camera shows.</summary>
public class PlayTests : FreshStart
{
    /// <summary>
    /// Set only by the test that writes analytics to disk; Cleanup deletes the folder with its
    /// contents and does nothing when it is null.
    /// </summary>
    private DirectoryInfo? _dir;

    protected override void Cleanup() => _dir?.Delete(true);

    private static readonly Vector3 Origin = Vector3.Zero;

    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>One straight track: a carriage of type 0 behind the locomotive of its train.</summary>
    private static CodeLevel OneCarriage(int failStep = 3)
    {
        // The second argument is the budget of moves; with the default of 3, two are left after
        // one tap.
        var level = new CodeLevel("One", failStep);
        var main = level.Path("Main", Origin, Z(40));
        level.End("End", main, 20f, 0);
        level.Carriage("Car", main, 5f, 0);
        return level;
    }

    [Fact]
    public void One_tap_wins_stores_the_next_level_and_pays_for_the_link()
    {
        // Two levels, so that winning the first leaves a next one to store.
        var world = new PlaySession(OneCarriage().Root, OneCarriage().Root);
        var log = new List<string>();
        GameLog.UseSink(log.Add);
        var events = new List<string>();
        // Reads the preference inside the handler, which shows that the next level is stored
        // before the win animation starts.
        GameManager.OnWinPreAnim += level => events.Add($"pre {level} stored {Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, -1)}");
        GameManager.OnWinAnimBegin += () => events.Add("begin");
        GameManager.OnWinAnimEnd += () => events.Add("end");
        ResourceManager.OnResChanged += (type, old, now, src) => events.Add($"res {type} {old}->{now} {src}");
        world.Load(0);

        var car = world.Piece<PathSeeker>("Car");
        world.Tap(car);
        Assert.True(car.IsMoving);
        // The move is spent as the carriage sets off, not when it arrives: 3 becomes 2 in the same
        // tap.
        Assert.Equal(2, world.Manager.CurRemainingStep);

        Assert.True(world.RunUntil(() => world.Manager.IsWin, 3f));
        Assert.True(car.IsFinish);
        Assert.Equal(1, Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, -1));
        // The progress must already be written out at the win, not merely set in memory.
        Assert.False(Preferences.Current.HasUnflushedChanges);
        Assert.Equal(new[] { "complete!" }, log);

        world.RunFor(3f);
        // The link is paid first, 5 coins, then the win events follow in order. "stored 1" is the
        // zero-based index of the second level.
        Assert.Equal(new[] { "res Coin 0->5 LinkSeeker", "pre 1 stored 1", "begin", "end" }, events);
        Assert.Equal(5, ResourceManager.Instance!.Get(EResType.Coin));
        Assert.Contains(world.Analytics.Reports, r => r.Event == LevelEvent.Complete && r.Level == 1 && r.Attempt == 0);
        // Checked again after the animation, to show that the win is not logged a second time.
        Assert.Equal(new[] { "complete!" }, log);
    }

    [Fact]
    public void A_blocked_tap_spends_no_move_and_shakes_both_carriages()
    {
        var level = CodeLevel.Line("Blocked", 3, out var main);
        level.End("End", main, 30f, 1);
        level.Carriage("Front", main, 8f, 0);
        // Back at 5.5 and Front at 8 are 2.5 apart, which leaves a gap of 0.1 between two
        // carriages of length 2.4; Back's first step already meets Front.
        level.Carriage("Back", main, 5.5f, 1);
        var world = level.Play();
        var tries = new List<(string, bool)>();
        GameManager.OnTryMoveSeeker += (s, ok) => tries.Add((s.Name, ok));

        var back = world.Piece<PathSeeker>("Back");
        var front = world.Piece<PathSeeker>("Front");
        world.Tap(back);

        Assert.Equal(new[] { ("Back", false) }, tries);
        Assert.False(back.IsMoving);
        Assert.Equal(3, world.Manager.CurRemainingStep);
        // Right after the tap the shake may be registered without having changed the scale yet, so
        // either sign is accepted.
        Assert.True(Tweens.IsTweening(back.Transform.Find("Model")!) || back.Transform.Find("Model")!.LocalScale.X > 1f);
        Assert.True(front.Transform.Find("Model")!.LocalScale.X > 1f);
        world.RunFor(0.5f);
        Assert.Equal(Vector3.One, back.Transform.Find("Model")!.LocalScale);
    }

    [Fact]
    public void Spending_the_budget_with_carriages_left_fails_once()
    {
        // A budget of one move: the first tap spends it, whatever comes of it.
        var level = CodeLevel.Line("Fail", 1, out var main);
        level.End("End", main, 30f, 0);
        // Blue stands between Orange and the train, so Orange stops behind it and the level cannot
        // be won with the one move.
        level.Carriage("Blue", main, 20f, 1);
        level.Carriage("Orange", main, 5f, 0);
        var world = new PlaySession(level.Root);
        var dir = _dir = Directory.CreateTempSubdirectory("shunt-analytics-");
        var sink = new JsonLinesAnalytics(Path.Combine(dir.FullName, JsonLinesAnalytics.FILE_NAME), TimeProvider.System);
        // The sink has to be in place before the level loads, or the start event would not reach
        // the file.
        Shunt.Engine.Analytics.Use(sink);
        world.Load(0);
        int stops = 0, fails = 0;
        GameManager.OnAllSeekerStop += () => stops++;
        GameManager.OnFail += () => fails++;

        world.Tap(world.Piece<PathSeeker>("Orange"));
        world.RunFor(3f);
        // Taps after the budget is spent are ignored.
        world.Tap(world.Piece<PathSeeker>("Blue"));
        world.RunFor(1f);

        Assert.Equal(1, stops);
        Assert.Equal(1, fails);
        // The tap on Blue came after the last move, so the count must stay at 0 and not drop below
        // it.
        Assert.Equal(0, world.Manager.CurRemainingStep);
        Assert.False(world.Manager.IsWin);
        var lines = File.ReadAllLines(Path.Combine(dir.FullName, JsonLinesAnalytics.FILE_NAME));
        // One line for the start and one for the fail; the ignored tap and the extra second must
        // not add a third.
        Assert.Equal(2, lines.Length);
        // Compared as text, so the names and the order of the JSON fields are fixed by this test
        // as well.
        Assert.Contains("\"event\":\"start\",\"level\":1,\"attempt\":0,\"missionType\":\"Level\",\"missionName\":\"Level\"", lines[0]);
        Assert.Contains("\"event\":\"fail\",\"level\":1,\"attempt\":0,\"missionType\":\"Level\",\"missionName\":\"Level\"", lines[1]);
    }

    [Fact]
    public void A_switch_flips_only_the_gates_of_its_colour()
    {
        var level = CodeLevel.Line("Switch", 5, out var main);
        // The gates stand on a track of their own, so whichever way they turn they cannot stop the
        // carriage that drives over the switch.
        var side = level.Path("Side", new Vector3(6, 0, 0), new Vector3(6, 0, 40));
        level.Switch("Pad", main, 10f, 2);
        level.Gate("Same", side, 20f, 2, open: false);
        level.Gate("Other", side, 25f, 3, open: false);
        level.Gate("SameOpen", side, 30f, 2, open: true);
        level.End("End", main, 30f, 0);
        level.Carriage("Car", main, 3f, 0);
        var world = level.Play();

        world.Tap(world.Piece<PathSeeker>("Car"));
        world.RunFor(2f);

        // A switch toggles and does not simply open: of the two gates of colour 2, the shut one
        // opens and the open one shuts, while colour 3 stays as it was.
        Assert.True(world.Piece<PathObstacle_Switch>("Same").curIsOpen);
        Assert.False(world.Piece<PathObstacle_Switch>("Other").curIsOpen);
        Assert.False(world.Piece<PathObstacle_Switch>("SameOpen").curIsOpen);
        Assert.True(world.Manager.IsWin);
    }

    [Fact]
    public void A_closed_gate_blocks_and_a_closing_one_still_lets_a_carriage_through()
    {
        var level = CodeLevel.Line("Gate", 5, out var main);
        level.Gate("Gate", main, 12f, 1, open: false);
        level.End("End", main, 30f, 0);
        level.Carriage("Car", main, 5f, 0);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");
        var gate = world.Piece<PathObstacle_Switch>("Gate");

        world.Tap(car);
        world.RunFor(1f);
        Assert.False(car.IsMoving);
        // With a half length of 1.2, a centre at 10.8 would put the carriage's front at the gate's
        // own position, 12. It has to stop before that.
        Assert.InRange(car.curDistance, 9f, 10.8f);

        // Opened by a direct call, as this level has no switch.
        gate.Open();
        Assert.True(gate.CurIsOpen);
        world.RunFor(0.5f);
        gate.Close();
        // CurIsOpen is true right after Open and still true right after Close, so a gate that has
        // only begun to shut does not block. The tap must follow at once, before time runs on.
        Assert.True(gate.CurIsOpen);
        world.Tap(car);
        Assert.True(car.IsMoving);
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 3f));
        // The arm met the carriage on its way down and swung back open.
        world.RunFor(0.5f);
        Assert.True(gate.curIsOpen);
    }

    [Fact]
    public void An_ore_carriage_loads_ore_and_earns_two_links()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        level.OreHeap("Heap", main, 12f);
        level.End("End", main, 30f, 0);
        level.OreCarriage("Ore", main, 5f, 0);
        var world = level.Play();
        var ore = world.Piece<PathOreSeeker>("Ore");
        var heap = world.Piece<PathObstacle_Pickable>("Heap");

        world.Tap(ore);
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 4f));
        Assert.True(ore.IsGot);
        Assert.True(heap.IsTaken);
        Assert.True(ore.oreObj!.ActiveSelf);
        Assert.False(heap.Transform.Find("Model")!.GameObject.ActiveSelf);
        // Loaded, the carriage counts as two links; at 5 coins a link that makes the 10 checked
        // next.
        Assert.Equal(2, ore.GetLinkGetCoinCount());
        Assert.Equal(10, ResourceManager.Instance!.Get(EResType.Coin));
    }

    [Fact]
    public void An_ordinary_carriage_is_blocked_by_ore()
    {
        var level = CodeLevel.Line("Ore", 3, out var main);
        level.OreHeap("Heap", main, 12f);
        level.End("End", main, 30f, 0);
        level.Carriage("Car", main, 5f, 0);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");
        world.Tap(car);
        world.RunFor(1.5f);
        Assert.False(car.IsMoving);
        Assert.False(car.IsFinish);
        // Being stopped by the heap must not use it up: it has to stay for an ore carriage.
        Assert.False(world.Piece<PathObstacle_Pickable>("Heap").IsTaken);
    }

    [Fact]
    public void A_signal_holds_a_carriage_while_its_stretch_is_occupied()
    {
        var level = CodeLevel.Line("Signal", 5, out var main);
        level.Signal("Signal", main, 12f, 6f);
        level.End("End", main, 34f, 1);
        // Waiting stands at 15, inside the stretch of 6 that belongs to the signal at 12. It is
        // not tapped, so the stretch remains occupied.
        level.Carriage("Waiting", main, 15f, 0);
        level.Carriage("Car", main, 4f, 1);
        var world = level.Play();
        var car = world.Piece<PathSeeker>("Car");
        var tries = new List<bool>();
        GameManager.OnTryMoveSeeker += (_, ok) => tries.Add(ok);

        world.Tap(car);
        world.RunFor(1f);
        Assert.False(car.IsMoving);
        // The signal's box begins 0.2 before 12, and half a carriage is 1.2, so the centre cannot
        // come past 10.6.
        Assert.InRange(car.curDistance, 8f, 11f);
        // The first tap did move the carriage and costs one move; the refused one below costs
        // nothing.
        Assert.Equal(4, world.Manager.CurRemainingStep);
        // Its next step would still meet the held signal: the tap is refused and costs nothing.
        world.Tap(car);
        Assert.Equal(new[] { true, false }, tries);
        Assert.Equal(4, world.Manager.CurRemainingStep);
    }

    [Fact]
    public void Loading_past_the_last_level_cycles_and_restarts_count_attempts()
    {
        // With 50 levels, an index past the end comes back inside the list: 50 gives 30 and 57
        // gives 37. A valid 49 is kept, and both 5 of 5 and a negative index give 0.
        Assert.Equal(30, GameManager.WrapLevelIndex(50, 50));
        Assert.Equal(37, GameManager.WrapLevelIndex(57, 50));
        Assert.Equal(49, GameManager.WrapLevelIndex(49, 50));
        Assert.Equal(0, GameManager.WrapLevelIndex(5, 5));
        Assert.Equal(0, GameManager.WrapLevelIndex(-3, 5));

        var world = new PlaySession(OneCarriage().Root, OneCarriage(5).Root);
        // The session has already opened a level by itself. It is cleared together with its
        // reports, so that the lists below begin with the explicit load.
        world.Manager.ClearAll();
        world.Analytics.Clear();
        var loads = new List<(int, bool)>();
        GameManager.OnNewLevel += (level, info, restart) => loads.Add((level, restart));
        world.Manager.LoadLevel(0);
        world.Manager.RestartLevel();
        world.Manager.NextLevel();
        Assert.Equal(new[] { (1, false), (1, true), (2, false) }, loads);
        // The second level was built with a budget of 5 and the first with 3, so this shows that
        // the next template was really loaded.
        Assert.Equal(5, world.Manager.CurRemainingStep);
        var starts = world.Analytics.Reports.Where(r => r.Event == LevelEvent.Start).Select(r => (r.Level, r.Attempt)).ToArray();
        // A restart raises the attempt of the same level from 0 to 1; moving on to the next level
        // starts again at 0.
        Assert.Equal(new[] { (1, 0), (1, 1), (2, 0) }, starts);
    }

    [Fact]
    public void Taps_in_successive_frames_share_one_undo_snapshot_taken_before_the_first()
    {
        var level = new CodeLevel("Undo", 6);
        var left = level.Path("Left", Origin, Z(40));
        var right = level.Path("Right", new Vector3(6, 0, 0), new Vector3(6, 0, 40));
        level.End("EndA", left, 30f, 0);
        level.End("EndB", right, 30f, 1);
        level.Carriage("A", left, 5f, 0);
        level.Carriage("B", right, 5f, 1);
        // Spare remains after A and B have coupled, so the level is not won and the undo can still
        // be tried.
        level.Carriage("Spare", right, 1f, 1);
        var world = level.Play();
        var a = world.Piece<PathSeeker>("A");
        var b = world.Piece<PathSeeker>("B");
        int backs = 0;
        GameManager.OnBackStep += () => backs++;

        world.Tap(a);
        // B is tapped while A is moving. Both moves are counted, 6 down to 4, but they belong to
        // one snapshot.
        world.Tap(b);
        Assert.True(a.IsMoving && b.IsMoving);
        Assert.Equal(4, world.Manager.CurRemainingStep);
        // No undo is offered while something moves; it becomes available once both carriages have
        // stopped.
        Assert.False(world.Manager.CanBackStep());
        Assert.True(world.RunUntil(() => !world.Manager.AnyMoving, 3f));
        Assert.True(a.IsFinish && b.IsFinish);
        Assert.True(world.Manager.CanBackStep());

        world.Manager.TryBackStep();
        Assert.Equal(1, backs);
        // A single undo returns both moves and both carriages, since the snapshot dates from
        // before the first tap.
        Assert.Equal(6, world.Manager.CurRemainingStep);
        Assert.False(a.IsFinish || b.IsFinish);
        Assert.Equal(5f, a.curDistance);
        Assert.Equal(5f, b.curDistance);
        Assert.False(world.Manager.CanBackStep());
        // The carriage can finish again: it was taken off its train's list.
        world.Tap(a);
        Assert.True(world.RunUntil(() => a.IsFinish, 3f));
        // The list holds the locomotive and A. If the undo had left the earlier entry behind,
        // there would be three.
        Assert.Equal(2, world.Manager.GetAllFinishSeekerWithTypeIndex(0).Count);
    }

    [Fact]
    public void In_a_departure_followers_trail_their_predecessor_by_their_half_lengths()
    {
        var level = new CodeLevel("Depart", 5);
        // The track goes on far beyond the train at 40, which gives the departure room to run.
        var main = level.Path("Main", Origin, Z(200));
        level.End("End", main, 40f, 0);
        level.Carriage("C1", main, 30f, 0);
        level.Carriage("C2", main, 20f, 0);
        level.Carriage("C3", main, 10f, 0);
        var world = level.Play();
        // The carriages are tapped from the front backwards, with time to arrive in between,
        // because one further back would be blocked by those ahead.
        world.Tap(world.Piece<PathSeeker>("C1"));
        world.RunFor(1.5f);
        world.Tap(world.Piece<PathSeeker>("C2"));
        world.RunFor(1.5f);
        world.Tap(world.Piece<PathSeeker>("C3"));
        Assert.True(world.RunUntil(() => world.Manager.IsWin, 3f));
        // The handler can be added after the win, as the departure begins only later.
        int begun = 0;
        GameManager.OnWinAnimBegin += () => begun++;
        Assert.True(world.RunUntil(() => begun == 1, 2f));
        world.RunFor(1f);

        var train = world.Manager.GetAllFinishSeekerWithTypeIndex(0);
        Assert.Equal(new[] { "End", "C1", "C2", "C3" }, train.Select(s => s.Name));
        for (int k = 1; k < train.Count; k++)
        {
            var p = train[k - 1].Transform;
            // A follower's place is behind its predecessor by the sum of the two half lengths,
            // measured against the predecessor's own forward direction; for two carriages that is
            // 1.2 + 1.2 = 2.4.
            var target = p.LocalPosition - p.Forward * (train[k - 1].HalfExtents.Z + train[k].HalfExtents.Z);
            Assert.True(Vector3.Distance(target, train[k].Transform.LocalPosition) < 0.3f,
                $"{train[k].Name} is {Vector3.Distance(target, train[k].Transform.LocalPosition)} from its place");
        }
        // The locomotive stood at 40, so the distances above were measured on a moving train and
        // not on the one still parked.
        Assert.True(train[0].curDistance > 45f);
    }

    /// <summary>
    /// The stored value is a zero-based index and the expected one a level number: 1 opens level 2.
    /// With two levels, 7 also opens level 2, -4 opens level 1, and a level asked for overrides the
    /// stored one.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(1, null, 2)]
    [InlineData(7, null, 2)]
    [InlineData(-4, null, 1)]
    [InlineData(0, 2, 2)]
    public void The_loading_screen_opens_the_saved_level_or_the_one_asked_for(int? stored, int? asked, int expected)
    {
        if (stored is int s)
            Preferences.SetInt(GameManager.CUR_LEVEL_INDEX_KEY, s);
        // Set before the session is created, because creating it already opens the level; null
        // leaves the choice to the stored index.
        GameLaunch.StartLevel = asked;
        var world = new PlaySession(OneCarriage().Root, OneCarriage().Root);
        Assert.Equal(expected, world.Manager.CurLevel);
        Assert.NotNull(world.Manager.CurLevelObject);
    }
}
