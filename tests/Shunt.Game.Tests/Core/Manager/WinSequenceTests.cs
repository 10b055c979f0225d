/*
 * Finishes carriages in levels built in code and checks how far their train creeps, when the level
 * counts as won, what the win pays and in what order it is saved and reported. Most tests load the
 * level of Trains in a PlaySession and call Finish on carriages directly, so no driving mixes with
 * the creep; the sequence test taps a carriage instead. One frame of creep is finishMoveSpeed
 * times PlaySession.DT. Recorders go in before the winning finish, because the win test, payment,
 * save and report all run inside that Finish call.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core.Manager;

/// <summary>Finishing carriages into trains, their creep, the win test and the win sequence.</summary>
public class WinSequenceTests : FreshStart
{
    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>Train 0 far ahead on the main track with three carriages behind it, and one carriage of type 1 on a side track.</summary>
    private static CodeLevel Trains()
    {
        var level = new CodeLevel("Trains", 9);
        var main = level.Path("Main", Vector3.Zero, Z(200));
        var side = level.Path("Side", new Vector3(8, 0, 0), new Vector3(8, 0, 200));
        level.End("End", main, 60f, 0);
        level.Carriage("C1", main, 30f, 0);
        level.Carriage("C2", main, 20f, 0);
        level.Carriage("C3", main, 10f, 0);
        // No end of type 1 exists, so this carriage finishes only when a test calls Finish on it.
        // Until then it keeps the level from being won, however many of the others are done.
        level.Carriage("Other", side, 10f, 1);
        return level;
    }

    [Fact]
    public void A_creep_whose_time_runs_out_ends_without_a_further_move()
    {
        var world = new PlaySession(Trains().Root);
        world.Load(0);
        var gm = world.Manager;
        // Eight and a half frames: the ninth frame finds the time spent and moves nobody.
        gm.finishMoveTime = 8.5f * PlaySession.DT;
        var end = world.Piece<PathEnd>("End");
        var c1 = world.Piece<PathSeeker>("C1");

        // C1 stands at 30, far short of the end at 60, so the creep is the one thing that moves
        // either of them.
        c1.Finish();
        world.RunFor(1f);

        float step = gm.finishMoveSpeed * PlaySession.DT;
        // Both move by the same eight steps, so the gap of 30 between them is kept.
        Assert.Equal(60f + 8 * step, end.curDistance, 4);
        Assert.Equal(30f + 8 * step, c1.curDistance, 4);
        Assert.False(end.IsMoving || c1.IsMoving);
    }

    [Fact]
    public void Finishes_of_one_type_within_the_creep_add_their_time_to_one_record()
    {
        var world = new PlaySession(Trains().Root);
        world.Load(0);
        var gm = world.Manager;
        var end = world.Piece<PathEnd>("End");
        var steps = new List<float>();
        float last = end.curDistance;

        world.Piece<PathSeeker>("C1").Finish();
        // The first creep lasts 0.5 s, which is 40 frames, so C2 finishes when half of it is
        // spent.
        for (int frame = 0; frame < 20; frame++)
        {
            world.Runner.Step();
            steps.Add(end.curDistance - last);
            last = end.curDistance;
        }
        // The 20 frames left plus 40 new ones make 60, so the train moves for 80 frames in all.
        // Restarting the time instead of adding to it would give 60.
        world.Piece<PathSeeker>("C2").Finish();
        for (int frame = 0; frame < 80; frame++)
        {
            world.Runner.Step();
            steps.Add(end.curDistance - last);
            last = end.curDistance;
        }

        float step = gm.finishMoveSpeed * PlaySession.DT;
        // Never twice the speed: one record drives the train, and it runs 0.5 s + 0.5 s in all.
        Assert.All(steps, s => Assert.True(s < step * 1.01f, $"a frame moved the end by {s}"));
        int moving = steps.Count(s => s > 0f);
        // Summed float time may run out one frame early, so 79 is accepted, and the distances
        // below use the counted number of moving frames.
        Assert.InRange(moving, 79, 80);
        Assert.Equal(60f + moving * step, end.curDistance, 3);
        // Members that joined meanwhile creep with the rest of the train.
        Assert.Equal(20f + (moving - 20) * step, world.Piece<PathSeeker>("C2").curDistance, 3);
    }

    [Fact]
    public void The_win_sequence_runs_in_order_and_ends_about_two_and_a_half_seconds_after_the_winning_finish()
    {
        var level = new CodeLevel("Win", 3);
        var main = level.Path("Main", Vector3.Zero, Z(200));
        level.End("End", main, 30f, 0);
        level.Carriage("Car", main, 26f, 0);
        // The level to win sits at index 1, so its number is 2. An index and a number that were
        // mixed up would show in the "pre 2" event.
        var world = new PlaySession(new CodeLevel("Before").Root, level.Root);
        world.Load(1);
        var events = new List<string>();
        var times = new Dictionary<string, float>();
        float clock = 0f;
        // The list keeps order and repeats, while the dictionary keeps the latest time of an
        // event. The time of "pre" is taken before the finish resets the clock, so it is not
        // measured from the finish.
        void Note(string e)
        {
            events.Add(e);
            times[e] = clock;
        }
        // The game manager hears the finish first, so the win test has run when this listener does.
        PathSeeker.OnFinish += _ => { clock = 0f; Note("finish"); };
        GameManager.OnWinPreAnim += n => Note($"pre {n}");
        GameManager.OnWinAnimBegin += () => Note("begin");
        GameManager.OnWinAnimEnd += () => Note("end");
        GameManager.OnAllSeekerStop += () => Note("stop");

        world.Tap(world.Piece<PathSeeker>("Car"));
        // At 80 frames a second this is 4 s: the short drive from 26 to the end at 30, then the
        // 2.5 s of the sequence.
        for (int frame = 0; frame < 4 * 80; frame++)
        {
            world.Runner.Step();
            clock += PlaySession.DT;
        }

        // The won level's number; the creep of the winning carriage's train ends after 0.5 s, with no
        // record left while the level is won; the camera needs 1 s, then the end waits 1.5 s.
        Assert.Equal(new[] { "pre 2", "finish", "stop", "begin", "end" }, events);
        // The clock advances after each step, so an event is stamped with the time before its own
        // frame. The margin of 0.03 s is a little over two frames.
        Assert.InRange(times["stop"], 0.5f - 0.03f, 0.5f + 0.03f);
        Assert.InRange(times["begin"], 1f - 0.03f, 1f + 0.03f);
        Assert.InRange(times["end"], 2.5f - 0.04f, 2.5f + 0.04f);
        // Index 1 was won, so the saved index is the next one, 2, although this session holds only
        // the indexes 0 and 1.
        Assert.Equal(2, Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY, -1));
        Assert.Equal(new Vector3(0, 32, -32), world.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_level_without_carriages_is_never_won()
    {
        var level = CodeLevel.Line("Empty", 3, out var main);
        level.End("End", main, 20f, 0);
        var world = level.Play();

        world.Tap(world.Piece<PathEnd>("End"));
        world.RunFor(1f);

        // A test that all carriages have finished would hold trivially when there are none, so an
        // empty level has to be ruled out explicitly. The tap on the end costs no step either.
        Assert.False(world.Manager.IsWin);
        Assert.Equal(3, world.Manager.CurRemainingStep);
        Assert.DoesNotContain(world.Analytics.Reports, r => r.Event == LevelEvent.Complete);
    }

    [Fact]
    public void The_win_pays_every_link_in_one_change_and_only_once()
    {
        var world = new PlaySession(Trains().Root);
        world.Load(0);
        var changes = new List<string>();
        ResourceManager.OnResChanged += (type, old, now, src) => changes.Add($"{type} {old}->{now} {src}");
        var other = world.Piece<PathSeeker>("Other");
        // The ore carriage's loaded link is the same as a second link of its own.
        other.linkGetGoldCount = 2;

        foreach (var name in new[] { "C1", "C2", "C3" })
            world.Piece<PathSeeker>(name).Finish();
        // Three finished carriages pay nothing yet; the coins of all links wait for the finish
        // that wins.
        Assert.Empty(changes);
        other.Finish();
        Assert.True(world.Manager.IsWin);
        // Three seconds outlast the 2.5 s win sequence, so a second payment at its end would be
        // caught.
        world.RunFor(3f);

        // C1, C2 and C3 count one link each and Other counts two: 5 links at 5 coins make 25, paid
        // as a single change.
        Assert.Equal(new[] { "Coin 0->25 LinkSeeker" }, changes);
        Assert.Single(world.Analytics.Reports, r => r.Event == LevelEvent.Complete && r.Level == 1 && r.Attempt == 0);
    }

    /// <summary>Notes, at each report, what a kill at that moment would find on disk.</summary>
    private sealed class SaveAtReport : IAnalytics
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// The preferences are read inside the call, so the text shows their state at the moment of
        /// the report and not after Finish has returned.
        /// </summary>
        public void Report(LevelReport report) =>
            Seen.Add($"{report.Event} level={Preferences.GetInt(GameManager.CUR_LEVEL_INDEX_KEY)} unflushed={Preferences.Current.HasUnflushedChanges}");
    }

    [Fact]
    public void The_won_level_is_saved_and_flushed_before_it_is_reported()
    {
        var world = new PlaySession(Trains().Root);
        world.Load(0);
        var sink = new SaveAtReport();
        // Installed after the load, so Seen holds just the reports made from here on.
        Analytics.Use(sink);

        foreach (var name in new[] { "C1", "C2", "C3", "Other" })
            world.Piece<PathSeeker>(name).Finish();

        Assert.True(world.Manager.IsWin);
        Assert.Equal(["Complete level=1 unflushed=False"], sink.Seen);
    }
    /// <summary>Counts the saves that reach the disk.</summary>
    private sealed class CountingDisk : IFileSystem
    {
        public int Writes { get; private set; }

        public bool FileExists(string path) => PhysicalFileSystem.Instance.FileExists(path);

        public byte[] ReadAllBytes(string path, long maxBytes) => PhysicalFileSystem.Instance.ReadAllBytes(path, maxBytes);

        public Stream CreateFile(string path)
        {
            // Creating a file is what counts. Appends and moves go uncounted, so a save that
            // creates one file and moves it into place adds one.
            Writes++;
            return PhysicalFileSystem.Instance.CreateFile(path);
        }

        public Stream OpenAppend(string path) => PhysicalFileSystem.Instance.OpenAppend(path);

        public void MoveFile(string source, string destination, bool overwrite) => PhysicalFileSystem.Instance.MoveFile(source, destination, overwrite);

        public void DeleteFile(string path) => PhysicalFileSystem.Instance.DeleteFile(path);
    }

    /// <summary>Reads, at each report, the save a kill at that moment would leave.</summary>
    private sealed class DiskAtReport(string path) : IAnalytics
    {
        public List<string> Seen { get; } = [];

        public void Report(LevelReport report)
        {
            // A new store is read from the file each time, because the running store would also
            // show values that have not reached the disk.
            var disk = new PreferencesStore(path, _ => { });
            Seen.Add($"{report.Event} level={disk.GetInt(GameManager.CUR_LEVEL_INDEX_KEY)} purse={disk.GetString(ResourceManager.CUR_RES_NUM_KEY)}");
        }
    }

    [Fact]
    public void The_next_level_and_the_coins_of_a_win_reach_the_disk_in_one_write_before_the_report()
    {
        // The random name gives each run a folder of its own, with no save left over from another
        // run.
        string folder = Path.Combine(Path.GetTempPath(), "shunt-win-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, PreferencesStore.FILE_NAME);
            var disk = new CountingDisk();
            // Set before the session is built, so what it loads and saves goes through the
            // counting disk.
            Preferences.Use(new PreferencesStore(path, fileSystem: disk));
            var world = new PlaySession(Trains().Root);
            world.Load(0);
            var sink = new DiskAtReport(path);
            Analytics.Use(sink);
            foreach (var name in new[] { "C1", "C2", "C3" })
                world.Piece<PathSeeker>(name).Finish();
            // Loading and the first three finishes may have written already, so only the
            // difference made by the winning finish is checked.
            int writesBefore = disk.Writes;

            world.Piece<PathSeeker>("Other").Finish();

            Assert.True(world.Manager.IsWin);
            // With two writes, a kill between them could leave the next level without its coins,
            // or the coins without the next level.
            Assert.Equal(1, disk.Writes - writesBefore);
            // Four carriages with one link each earn 4 times 5, the 20 in the purse.
            Assert.Equal(["Complete level=1 purse=1,20"], sink.Seen);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
