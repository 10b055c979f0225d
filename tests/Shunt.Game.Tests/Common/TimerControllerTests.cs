/*
 * Pins down when TimerController fires its tasks, in what order, how speeds scale the two timers,
 * and what callbacks may do to a timer in the middle of a pass. Tests add tasks whose callbacks
 * write labels to one shared log, step OnUpdate by hand, then read the log back with TakeLog. The
 * steps that must land exactly on a due time use fractions that binary floats hold exactly, such
 * as 0.5 and 0.0625, so no rounding decides whether a task is due.
 */
using System.Globalization;
using System.Text;

namespace Shunt.Game.Tests.Common;

public class TimerControllerTests : FreshStart
{
    private readonly TimerController _timers;
    /// <summary>
    /// xUnit builds a new object of this class for each case, so the log starts empty every time.
    /// </summary>
    private readonly StringBuilder _log = new();

    public TimerControllerTests()
    {
        _timers = TimerController.Instance;
    }

    /// <summary>
    /// The space after each label makes the log read as a list in firing order; TakeLog trims the
    /// last one.
    /// </summary>
    private Action Log(string label) => () => _log.Append(label).Append(' ');

    /// <summary>
    /// Empties the log as it reads it, so each call reports only what was written since the one
    /// before. If nothing fired, the result is an empty string.
    /// </summary>
    private string TakeLog()
    {
        var text = _log.ToString().TrimEnd();
        _log.Clear();
        return text;
    }

    /// <summary>
    /// Adds "label=time" tasks on the game timer, runs one OnUpdate per delta and returns what fired,
    /// each frame closed by "|".
    /// </summary>
    private string Run(string tasks, string deltas)
    {
        // Dropping empty entries lets an empty task list add nothing; otherwise Split would give
        // one empty entry and parts[1] would be out of range.
        foreach (var task in tasks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = task.Split('=');
            // The invariant culture keeps "0.5" a half on machines whose decimal sign is a comma.
            _timers.AddTask(ETimerType.Game, float.Parse(parts[1], CultureInfo.InvariantCulture), Log(parts[0]), null);
        }
        var frames = new StringBuilder();
        foreach (var delta in deltas.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            _timers.OnUpdate(float.Parse(delta, CultureInfo.InvariantCulture));
            frames.Append(TakeLog()).Append('|');
        }
        return frames.ToString();
    }

    /// <summary>
    /// Each bar closes a frame, so "B|A|" means B fired in the first and A in the second. With A=1,
    /// B=0.5 and a single delta of 1, both are due and insertion order decides, giving "A B|",
    /// although B was due earlier. A time of zero or less fires on the next pass, even when its
    /// delta is 0. The last number is the count of tasks still waiting.
    /// </summary>
    [Theory]
    [InlineData("", "1", "|", 0)]
    [InlineData("A=1 B=0.5", "1", "A B|", 0)]
    [InlineData("A=1 B=0.5", "0.5 0.5", "B|A|", 0)]
    [InlineData("A=1", "0.25 0.25 0.25 0.25", "|||A|", 0)]
    [InlineData("A=1 B=2", "0.75", "|", 2)]
    [InlineData("A=0", "0", "A|", 0)]
    [InlineData("A=-1 B=2", "0 2", "A|B|", 0)]
    [InlineData("A=0.5 B=0.5 C=0.5", "0.5", "A B C|", 0)]
    public void Due_tasks_fire_once_in_insertion_order(string tasks, string deltas, string expected, int pending)
    {
        Assert.Equal(expected, Run(tasks, deltas));
        Assert.Equal(pending, _timers.GetTaskCount(ETimerType.Game));
    }

    [Fact]
    public void Game_tasks_run_before_interface_tasks_of_the_same_frame()
    {
        // The interface task goes in first, so the order expected below can come only from the
        // order of the timers, not from insertion.
        _timers.AddTask(ETimerType.UI, 0.5f, Log("ui"), null);
        _timers.AddTask(ETimerType.Game, 0.5f, Log("game"), null);

        _timers.OnUpdate(0.5f);

        Assert.Equal("game ui", TakeLog());
    }

    /// <summary>
    /// Chooses the call made before the tasks are added. The two reset cases first bring both
    /// timers to zero, so a reset that did nothing would leave its task unfired; they don't use the
    /// speed argument.
    /// </summary>
    public enum SpeedCall { SetBoth, SetGame, ResetBothAfterZero, ResetGameAfterZero }

    /// <summary>
    /// A frame takes 0.5 times the speed off a task's time, and -1 means it did not fire within 8
    /// frames. At speed 2 a frame is worth 1, so the task fires in frame 1; at speed 0.5 it is
    /// worth 0.25, so it fires in frame 4; at normal speed it takes 2 frames. Negative and NaN
    /// speeds act as zero.
    /// </summary>
    [Theory]
    // speed, then: frames of 0.5 s until a game task of time 1 fires, and until an interface one does
    [InlineData(SpeedCall.SetBoth, 2f, 1, 1)]
    [InlineData(SpeedCall.SetGame, 2f, 1, 2)]
    [InlineData(SpeedCall.SetGame, 0.5f, 4, 2)]
    [InlineData(SpeedCall.SetBoth, -3f, -1, -1)]
    [InlineData(SpeedCall.SetBoth, float.NaN, -1, -1)]
    [InlineData(SpeedCall.SetGame, 0f, -1, 2)]
    [InlineData(SpeedCall.ResetBothAfterZero, 0f, 2, 2)]
    [InlineData(SpeedCall.ResetGameAfterZero, 0f, 2, -1)]
    public void Speeds_scale_each_timer_and_never_go_below_zero(SpeedCall call, float speed, int gameFrame, int uiFrame)
    {
        switch (call)
        {
            case SpeedCall.SetBoth:
                _timers.SetSpeed(speed);
                break;
            case SpeedCall.SetGame:
                _timers.SetSpeed(ETimerType.Game, speed);
                break;
            case SpeedCall.ResetBothAfterZero:
                _timers.SetSpeed(0f);
                _timers.ResetSpeed();
                break;
            case SpeedCall.ResetGameAfterZero:
                _timers.SetSpeed(0f);
                _timers.ResetSpeed(ETimerType.Game);
                break;
        }
        int gameFired = -1, uiFired = -1, frame = 0;
        // The lambda captures the variable frame itself, so it records the frame that is running
        // when the task fires, not the 0 it held when the task was added.
        _timers.AddTask(ETimerType.Game, 1f, () => gameFired = frame, null);
        _timers.AddTask(ETimerType.UI, 1f, () => uiFired = frame, null);

        for (frame = 1; frame <= 8; frame++)
            _timers.OnUpdate(0.5f);

        Assert.Equal(gameFrame, gameFired);
        Assert.Equal(uiFrame, uiFired);
        // Any comparison with NaN is false, so this also shows that a NaN speed was not stored as
        // it came.
        Assert.True(_timers.GetSpeed(ETimerType.Game) >= 0f && _timers.GetSpeed(ETimerType.UI) >= 0f);
    }

    [Fact]
    public void A_frozen_timer_still_fires_tasks_that_are_already_due()
    {
        // Speed zero stops the countdown but not the pass itself, so a task with no time left
        // still fires.
        _timers.SetSpeed(ETimerType.Game, 0f);
        _timers.AddTask(ETimerType.Game, 2f, Log("later"), null);
        _timers.AddTask(ETimerType.Game, 0f, Log("now"), null);

        _timers.OnUpdate(10f);
        // The second pass shows that "now" is not fired again and that "later" gains nothing from
        // long frames.
        _timers.OnUpdate(10f);

        Assert.Equal("now", TakeLog());
        Assert.Equal(1, _timers.GetTaskCount(ETimerType.Game));
    }

    /// <summary>
    /// What F's callback does to the timer while OnUpdate is going through the tasks. Each value
    /// has a branch in the callback and a theory case with the labels expected in that pass and in
    /// the next.
    /// </summary>
    public enum Interference
    {
        AddShort,
        AddLong,
        AddChain,
        RemoveEarlierPending,
        RemoveLaterDue,
        RemoveLaterPending,
        RemoveSelf,
        RemoveOwnNotary,
        ClearThenAdd,
    }

    /// <summary>
    /// E (time 5, notary N), F (time 0.5, notary N), D (time 0.5), L (time 5), in that order; F's
    /// callback interferes with the timer during the pass of OnUpdate(0.5).
    /// </summary>
    [Theory]
    [InlineData(Interference.AddShort, "F D new", "E L")]
    [InlineData(Interference.AddLong, "F D", "E L new")]
    [InlineData(Interference.AddChain, "F D new chained", "E L")]
    [InlineData(Interference.RemoveEarlierPending, "F D", "L")]
    [InlineData(Interference.RemoveLaterDue, "F", "E L")]
    [InlineData(Interference.RemoveLaterPending, "F D", "E")]
    [InlineData(Interference.RemoveSelf, "F D", "E L")]
    [InlineData(Interference.RemoveOwnNotary, "F D", "L")]
    [InlineData(Interference.ClearThenAdd, "F new", "")]
    public void Callbacks_may_change_the_timer_during_a_pass_and_only_the_fired_task_leaves(
        Interference interference, string samePass, string afterwards)
    {
        // Shared by E and F, so RemoveOwnNotary takes the waiting E away along with the firing F,
        // and only L is left for the second pass.
        var notary = new object();
        // Declared ahead of the adds so that F's callback can capture them. The variables d and l
        // are still 0 when F is added, but hold real ids by the time it runs.
        int e = 0, f = 0, d = 0, l = 0;
        e = _timers.AddTask(ETimerType.Game, 5f, Log("E"), notary);
        f = _timers.AddTask(ETimerType.Game, 0.5f, () =>
        {
            _log.Append("F ");
            switch (interference)
            {
                case Interference.AddShort:
                    // A task added during a pass is measured against that frame's whole delta: 0.1
                    // is within 0.5, so it fires after D in the same pass.
                    _timers.AddTask(ETimerType.Game, 0.1f, Log("new"), null);
                    break;
                case Interference.AddLong:
                    // With 1 against a delta of 0.5 this one is not due yet, so it waits behind E
                    // and L for the next pass.
                    _timers.AddTask(ETimerType.Game, 1f, Log("new"), null);
                    break;
                case Interference.AddChain:
                    _timers.AddTask(ETimerType.Game, 0f, () =>
                    {
                        _log.Append("new ");
                        // Added by a task that was itself added in this pass. Its 0.5 equals the
                        // delta, so the pass must go on until it has reached this one as well.
                        _timers.AddTask(ETimerType.Game, 0.5f, Log("chained"), null);
                    }, null);
                    break;
                case Interference.RemoveEarlierPending:
                    // E was already passed over when F fires; taking it out must not make the pass
                    // skip D or fire it twice.
                    _timers.RemoveTask(ETimerType.Game, e, false);
                    break;
                case Interference.RemoveLaterDue:
                    // D is due in this very pass, but it is gone before its turn comes and so
                    // never fires.
                    _timers.RemoveTask(ETimerType.Game, d, false);
                    break;
                case Interference.RemoveLaterPending:
                    _timers.RemoveTask(ETimerType.Game, l, false);
                    break;
                case Interference.RemoveSelf:
                    // F is removing itself while it fires. No neighbour may be dropped in its
                    // place, so D still fires now, and E and L later.
                    _timers.RemoveTask(ETimerType.Game, f, false);
                    break;
                case Interference.RemoveOwnNotary:
                    _timers.RemoveTask(ETimerType.Game, notary, false);
                    break;
                case Interference.ClearThenAdd:
                    // Clearing takes away D, which was due, and the waiting E and L; the task
                    // added right after it still belongs to the running pass.
                    _timers.ClearTask(ETimerType.Game);
                    _timers.AddTask(ETimerType.Game, 0.25f, Log("new"), null);
                    break;
            }
        }, notary);
        d = _timers.AddTask(ETimerType.Game, 0.5f, Log("D"), null);
        l = _timers.AddTask(ETimerType.Game, 5f, Log("L"), null);

        _timers.OnUpdate(0.5f);
        Assert.Equal(samePass, TakeLog());

        // A delta of 10 makes all remaining tasks due, so a task lost or kept by mistake shows up
        // in the log.
        _timers.OnUpdate(10f);
        Assert.Equal(afterwards, TakeLog());
        Assert.Equal(0, _timers.GetTaskCount(ETimerType.Game));
    }

    [Fact]
    public void Ids_count_per_timer_from_zero_and_survive_clearing()
    {
        // Each timer has its own counter, and clearing does not restart it, so an id kept from
        // before a clear cannot match a later task. Game hands out 0 and 1, then 2 after its own
        // clear and 3 after both are cleared; UI hands out 0, then 1.
        Assert.Equal(0, _timers.AddTask(ETimerType.Game, 1f, null, null));
        Assert.Equal(1, _timers.AddTask(ETimerType.Game, 1f, null, null));
        Assert.Equal(0, _timers.AddTask(ETimerType.UI, 1f, null, null));

        _timers.ClearTask(ETimerType.Game);
        Assert.Equal(0, _timers.GetTaskCount(ETimerType.Game));
        Assert.Equal(1, _timers.GetTaskCount(ETimerType.UI));
        Assert.Equal(2, _timers.AddTask(ETimerType.Game, 1f, null, null));

        _timers.ClearTask();
        Assert.Equal(0, _timers.GetTaskCount(ETimerType.Game) + _timers.GetTaskCount(ETimerType.UI));
        Assert.Equal(3, _timers.AddTask(ETimerType.Game, 1f, null, null));
        Assert.Equal(1, _timers.AddTask(ETimerType.UI, 1f, null, null));
    }

    [Fact]
    public void A_task_without_callback_expires_silently()
    {
        // The task without a callback stands first, so the pass has to get past it to reach
        // "after".
        _timers.AddTask(ETimerType.Game, 0.5f, null, null);
        _timers.AddTask(ETimerType.Game, 0.5f, Log("after"), null);

        _timers.OnUpdate(0.5f);

        Assert.Equal("after", TakeLog());
        Assert.Equal(0, _timers.GetTaskCount(ETimerType.Game));
    }

    /// <summary>
    /// With callback true, the removed task's action runs inside RemoveTask, and not again when its
    /// time would have come.
    /// </summary>
    [Theory]
    [InlineData(true, "B", "A")]
    [InlineData(false, "", "A")]
    public void Removing_by_id_cancels_that_task_once(bool callback, string onRemove, string afterwards)
    {
        _timers.AddTask(ETimerType.Game, 1f, Log("A"), null);
        int b = _timers.AddTask(ETimerType.Game, 1f, Log("B"), null);

        _timers.RemoveTask(ETimerType.Game, b, callback);
        Assert.Equal(onRemove, TakeLog());
        // The same id again, that id on the other timer, and an id never handed out must each do
        // nothing, callback or not.
        _timers.RemoveTask(ETimerType.Game, b, callback);
        _timers.RemoveTask(ETimerType.UI, b, callback);
        _timers.RemoveTask(ETimerType.Game, 99, callback);
        Assert.Equal("", TakeLog());

        _timers.OnUpdate(1f);
        Assert.Equal(afterwards, TakeLog());
    }

    [Theory]
    [InlineData(false, "", "M")]
    [InlineData(true, "N3 N2 N1", "M")]
    public void Removing_by_notary_cancels_the_whole_group_newest_first(bool callback, string onRemove, string afterwards)
    {
        var n = new object();
        var m = new object();
        _timers.AddTask(ETimerType.Game, 1f, Log("N1"), n);
        _timers.AddTask(ETimerType.Game, 1f, Log("N2"), n);
        _timers.AddTask(ETimerType.Game, 1f, Log("M"), m);
        // M stands between N2 and N3, so the group is not one unbroken run. The callbacks come in
        // reverse order of insertion: N3, N2, N1.
        _timers.AddTask(ETimerType.Game, 1f, Log("N3"), n);

        _timers.RemoveTask(ETimerType.Game, n, callback);

        Assert.Equal(onRemove, TakeLog());
        Assert.Equal(1, _timers.GetTaskCount(ETimerType.Game));
        _timers.OnUpdate(1f);
        Assert.Equal(afterwards, TakeLog());
    }

    /// <summary>
    /// Records compare by value, so two keys of 1 are equal yet separate objects; that tells
    /// matching by reference apart from matching by Equals.
    /// </summary>
    private sealed record Key(int Value);

    [Fact]
    public void Notaries_match_by_identity_and_null_matches_null()
    {
        _timers.AddTask(ETimerType.Game, 1f, Log("equal"), new Key(1));
        var key = new Key(1);
        _timers.AddTask(ETimerType.Game, 1f, Log("same"), key);
        _timers.AddTask(ETimerType.Game, 1f, Log("none"), null);
        _timers.AddTask(ETimerType.UI, 1f, Log("ui"), key);

        _timers.RemoveTask(ETimerType.Game, key, true);
        // A null notary takes just the tasks that were added with null, so "equal" stays.
        _timers.RemoveTask(ETimerType.Game, (object?)null, true);

        Assert.Equal("same none", TakeLog());
        // The interface task holds the same key but is still here, because a removal reaches only
        // the timer it names.
        _timers.OnUpdate(1f);
        Assert.Equal("equal ui", TakeLog());
    }

    [Fact]
    public void A_task_nearly_due_is_untouched_by_removing_another_group()
    {
        var mine = new object();
        _timers.AddTask(ETimerType.Game, 1f, Log("mine"), mine);
        _timers.AddTask(ETimerType.Game, 1f, Log("other"), new object());
        // 0.9375 and 0.0625 add up to exactly 1, so both tasks have 0.0625 left when the removals
        // run, and "other" must still fire on the last step.
        _timers.OnUpdate(0.9375f);

        // No task holds this new object, so nothing may be removed.
        _timers.RemoveTask(ETimerType.Game, new object(), false);
        _timers.RemoveTask(ETimerType.Game, mine, false);
        _timers.OnUpdate(0.0625f);

        Assert.Equal("other", TakeLog());
    }

    [Fact]
    public void A_removal_callback_may_remove_further_tasks_of_the_group()
    {
        // Removal goes newest first, so N2's callback runs before N1 is reached. It takes N1 out
        // without a callback, which is why N1 never logs, and adds a task under the same notary.
        // The removal already under way leaves that new task alone, so it fires after M.
        var n = new object();
        int first = _timers.AddTask(ETimerType.Game, 1f, Log("N1"), n);
        _timers.AddTask(ETimerType.Game, 1f, Log("M"), null);
        _timers.AddTask(ETimerType.Game, 1f, () =>
        {
            _log.Append("N2 ");
            _timers.RemoveTask(ETimerType.Game, first, false);
            _timers.AddTask(ETimerType.Game, 1f, Log("added"), n);
        }, n);

        _timers.RemoveTask(ETimerType.Game, n, true);

        Assert.Equal("N2", TakeLog());
        _timers.OnUpdate(1f);
        Assert.Equal("M added", TakeLog());
    }

    [Theory]
    [InlineData(ETimerType._Count)]
    [InlineData((ETimerType)(-1))]
    public void A_type_outside_game_and_interface_is_refused(ETimerType type)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _timers.AddTask(type, 1f, null, null));
        Assert.Contains("ETimerType.Game or ETimerType.UI", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _timers.SetSpeed(type, 1f));
        // On a valid timer an unknown id is ignored, but a type that names no timer throws
        // whatever the id is.
        Assert.Throws<ArgumentOutOfRangeException>(() => _timers.RemoveTask(type, 0, true));
    }
}
