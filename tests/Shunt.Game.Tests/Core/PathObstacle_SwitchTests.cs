/*
 * Plays a small level built in code and steps it frame by frame to pin how a gate's arm swings,
 * turns back, blocks carriages and is saved and loaded. Rig builds the level, loads it and then
 * looks up the live gate, arm and parked carriage; a test drives these through Do or the gate's
 * own calls and reads angles and flags. Two flags matter throughout: curIsOpen is the settled
 * state, which changes when a swing completes or a state is loaded, while CurIsOpen also counts a
 * swinging gate as open. Many expectations rest on exact frame counts, so the number and order of
 * Step calls matter.
 */
using System.Numerics;
using Shunt.Engine;

namespace Shunt.Game.Tests.Core;

/// <summary>Gates: the swing of the arm, the five situations and their transitions, the clearance test, saved state.</summary>
public class PathObstacle_SwitchTests : FreshStart
{
    private const int SWING_FRAMES = 28; // 0.35 s at 1/80 s

    private static Vector3 Z(float z) => new(0, 0, z);

    /// <summary>A gate across the main track at 20 and a carriage parked on a side track, moved into the arm when a case needs it.</summary>
    private sealed class Rig
    {
        public Rig(bool open, Action<CodeLevel, PathData>? more = null)
        {
            var level = CodeLevel.Line("Gate", 5, out var main);
            var side = level.Path("Side", new Vector3(10, 0, 0), new Vector3(10, 0, 40));
            level.Gate("Gate", main, 20f, 1, open);
            level.Carriage("Parked", side, 5f, 0);
            // Runs before the session is created, so a case can add pieces or reshape the authored
            // arm and the played level starts with the change.
            more?.Invoke(level, main);
            World = new PlaySession(level.Root);
            World.Load(0);
            Gate = World.Piece<PathObstacle_Switch>("Gate");
            Arm = Gate.collider!.Transform;
            Parked = World.Piece<PathSeeker>("Parked");
            // Read after loading, so CarriageAway puts the carriage back where the played level
            // had it.
            _parkedAt = Parked.Transform.Position;
        }

        private readonly Vector3 _parkedAt;

        public PlaySession World { get; }

        public PathObstacle_Switch Gate { get; }

        public Transform Arm { get; }

        public PathSeeker Parked { get; }

        /// <summary>
        /// Measured from the arm's actual rotation, so it shows progress in mid-swing, when the
        /// flags stay the same.
        /// </summary>
        public float AngleToOpen => Rotations.Angle(Arm.LocalRotation, Rotations.FromEuler(Gate.openEuler));

        public float AngleToClosed => Rotations.Angle(Arm.LocalRotation, Rotations.FromEuler(Gate.closeEuler));

        public bool Swinging => Tweens.IsTweeningTarget(Arm);

        public void Step(int frames = 1) => World.Runner.Step(frames);

        public void CarriageUnderArm() => Parked.Transform.Position = Gate.Transform.Position;

        public void CarriageAway() => Parked.Transform.Position = _parkedAt;

        public void Do(string ev)
        {
            switch (ev)
            {
                case "toggle":
                    Gate.Inverse();
                    break;
                case "open":
                    Gate.Open();
                    break;
                case "close":
                    Gate.Close();
                    break;
                // 8 of the 28 frames, so a swing started just before is still under way
                // afterwards.
                case "wait":
                    Step(8);
                    break;
                // Four frames more than a whole swing, so one restarted just before also settles.
                case "finish":
                    Step(SWING_FRAMES + 4);
                    break;
                // The carriage must be in place while a frame is stepped, because that is when a
                // closing arm looks for it. It leaves again at once so that a later close in the
                // same script can run to its end.
                case "block":
                    CarriageUnderArm();
                    Step();
                    CarriageAway();
                    break;
                default:
                    throw new ArgumentException($"unknown event {ev}");
            }
        }

        /// <summary>The situation the gate is in; a swinging gate is watched for one frame to see which way its arm goes.</summary>
        public string Situation()
        {
            // At rest the two flags must agree; they may differ only during a swing.
            if (!Swinging)
            {
                Assert.Equal(Gate.curIsOpen, Gate.CurIsOpen);
                return Gate.curIsOpen ? "Open" : "Closed";
            }
            Assert.True(Gate.CurIsOpen, "a swinging gate counts as open");
            float before = AngleToOpen;
            // Read before the step below, since that frame could complete the swing and change the
            // flag.
            bool settledOpen = Gate.curIsOpen;
            Step();
            bool towardOpen = AngleToOpen < before;
            // The settled flag tells which pose the gate last rested in and the angle tells where
            // it is heading. After "toggle wait open" from open, curIsOpen is still true and the
            // angle to open shrinks, giving "Reopening". The last arm matches no expected value,
            // so reaching it fails the case with a readable text.
            return (settledOpen, towardOpen) switch
            {
                (false, true) => "Opening",
                (true, true) => "Reopening",
                (true, false) => "Closing",
                _ => "closed and swinging shut",
            };
        }
    }

    /// <summary>
    /// Inverse goes by the settled state, not by the direction of the swing. From closed, "toggle
    /// wait toggle" therefore asks for open twice and stays "Opening", and "toggle toggle finish"
    /// ends "Open" rather than back at closed. Turning a closing arm round takes an explicit open
    /// or a carriage in its way.
    /// </summary>
    [Theory]
    [InlineData(false, "", "Closed")]
    [InlineData(true, "", "Open")]
    [InlineData(false, "toggle", "Opening")]
    [InlineData(false, "toggle finish", "Open")]
    [InlineData(false, "toggle wait toggle", "Opening")]
    [InlineData(false, "toggle toggle finish", "Open")]
    [InlineData(false, "toggle wait open", "Opening")]
    [InlineData(true, "toggle", "Closing")]
    [InlineData(true, "toggle finish", "Closed")]
    [InlineData(true, "toggle wait block", "Reopening")]
    [InlineData(true, "toggle wait toggle", "Closing")]
    [InlineData(true, "toggle wait close", "Closing")]
    [InlineData(true, "toggle wait open", "Reopening")]
    [InlineData(true, "toggle wait open finish", "Open")]
    [InlineData(true, "toggle toggle finish", "Closed")]
    [InlineData(true, "toggle wait block finish", "Open")]
    [InlineData(true, "toggle wait block wait toggle", "Closing")]
    [InlineData(true, "toggle wait block wait toggle finish", "Closed")]
    public void Situation_after_events(bool open, string events, string expected)
    {
        var rig = new Rig(open);
        // Dropping empty entries makes the "" rows run no event at all instead of reaching the
        // unknown-event exception.
        foreach (var ev in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            rig.Do(ev);
        Assert.Equal(expected, rig.Situation());
    }

    /// <summary>
    /// The poses lie 85 degrees apart, so 14 of the 28 frames must leave the arm 42.5 degrees from
    /// closed.
    /// </summary>
    [Fact]
    public void The_arm_swings_in_0_35_s_easing_in_and_out_and_settles_on_the_last_frame()
    {
        var rig = new Rig(open: false);
        Assert.Equal(0f, rig.AngleToClosed, 3);
        rig.Gate.Open();
        rig.Step(SWING_FRAMES / 2);
        // In-out sine is at one half half-way through.
        Assert.Equal(85f / 2f, rig.AngleToClosed, 1);
        // 14 + 13 = 27 frames: one short of the end, so the flag must not have changed yet. The
        // single step after it completes the swing.
        rig.Step(SWING_FRAMES / 2 - 1);
        Assert.False(rig.Gate.curIsOpen);
        rig.Step();
        Assert.True(rig.Gate.curIsOpen);
        Assert.False(rig.Swinging);
        Assert.Equal(0f, rig.AngleToOpen, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_trigger_within_the_swing_restarts_it_from_where_the_arm_stands(bool open)
    {
        var rig = new Rig(open);
        rig.Gate.Inverse();
        // Past the middle on purpose: easing puts the arm about 52 degrees along after 16 of 28
        // frames, well away from both poses.
        rig.Step(16);
        // The angle is taken from the pose the arm is leaving, so it grows in both cases.
        float travelled = open ? rig.AngleToOpen : rig.AngleToClosed;
        Assert.InRange(travelled, 20f, 80f);

        rig.Gate.Inverse();
        rig.Step();
        // It goes on the same way from where it was, neither back nor snapped.
        float now = open ? rig.AngleToOpen : rig.AngleToClosed;
        // The restarted easing begins slowly, covering about a tenth of a degree in its first
        // frame, so 2 degrees is ample. A snap to either pose would fall outside the range.
        Assert.InRange(now, travelled, travelled + 2f);
        // The fresh swing lasts its full time from the second trigger, not what was left of the first.
        rig.Step(SWING_FRAMES - 2);
        // 1 + 26 = 27 frames since the second trigger, so the old state still holds. The first
        // swing had just 12 frames left and would have finished long before.
        Assert.Equal(open, rig.Gate.curIsOpen);
        Assert.True(rig.Swinging);
        rig.Step();
        Assert.Equal(!open, rig.Gate.curIsOpen);
        Assert.Equal(0f, open ? rig.AngleToClosed : rig.AngleToOpen, 2);
    }

    /// <summary>
    /// The frames are the first, a middle and the last update of the closing swing. On frame 28 the
    /// arm would otherwise settle closed, so that row shows that the clearance test wins over
    /// completion.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    [InlineData(SWING_FRAMES)]
    public void A_closing_arm_that_meets_a_carriage_on_any_update_swings_back_open_from_where_it_stands(int frame)
    {
        var rig = new Rig(open: true);
        rig.Gate.Close();
        rig.Step(frame - 1);
        // The carriage stays here for the rest of the test, which also shows that an opening arm
        // is not turned back by it.
        rig.CarriageUnderArm();
        rig.Step();
        float stoppedAt = rig.AngleToOpen;
        Assert.True(rig.Gate.CurIsOpen);
        // Still true because the closing swing did not complete; the gate goes back to a state it
        // had not yet left.
        Assert.True(rig.Gate.curIsOpen);
        Assert.True(rig.Swinging);

        rig.Step();
        Assert.InRange(rig.AngleToOpen, stoppedAt - 2f, stoppedAt);
        // 1 + 26 = 27 frames of the way back, and one more ends it. The return takes the full 28
        // frames however short the way is, even when the arm was caught on its first update.
        rig.Step(SWING_FRAMES - 2);
        Assert.True(rig.Swinging);
        rig.Step();
        Assert.False(rig.Swinging);
        Assert.True(rig.Gate.curIsOpen);
        Assert.Equal(0f, rig.AngleToOpen, 2);
    }

    [Theory]
    [InlineData("carriage under the arm", true)]
    [InlineData("carriage beside the arm", false)]
    [InlineData("carriage beside a long arm", true)]
    [InlineData("ore under the arm", false)]
    public void The_clearance_test_looks_for_carriages_in_the_arm_box_as_the_arm_is_scaled(string what, bool turnsBack)
    {
        var rig = new Rig(open: true, (level, main) =>
        {
            if (what == "ore under the arm")
                level.OreHeap("Heap", main, 20f);
            // Scaled on the authored arm before play, doubling its reach from 1.5 to 3 so that it
            // passes the carriage's side at 1.9.
            if (what == "carriage beside a long arm")
                level.Root.Transform.Find("Gate/Arm")!.LocalScale = new Vector3(2f, 1f, 1f);
        });
        if (what.StartsWith("carriage", StringComparison.Ordinal))
        {
            // The closed arm reaches 1.5 (3 when scaled) to each side; the carriage's side begins at 1.9.
            var x = what == "carriage under the arm" ? 0f : 2.5f;
            rig.Parked.Transform.Position = rig.Gate.Transform.Position + new Vector3(x, 0f, 0f);
        }
        rig.Gate.Close();
        // Two frames beyond a full swing. An unhindered arm has settled closed by then, while one
        // that was turned back never completed its closing and keeps curIsOpen true.
        rig.Step(SWING_FRAMES + 2);
        Assert.Equal(turnsBack, rig.Gate.curIsOpen);
    }

    /// <summary>
    /// The last two rows bracket the moment of closing: after 27 frames the arm still lets a
    /// carriage through, and on the 28th it starts to block.
    /// </summary>
    public static TheoryData<bool, string, int, PathSeeker.ECheckInteractValidResult> ContactCases => new()
    {
        // authored open, call, frames after it, result of the next step into the arm
        { false, "", 0, PathSeeker.ECheckInteractValidResult.Block },
        { false, "open", 0, PathSeeker.ECheckInteractValidResult.Valid },
        { false, "open", 1, PathSeeker.ECheckInteractValidResult.Valid },
        { false, "open", SWING_FRAMES + 2, PathSeeker.ECheckInteractValidResult.Valid },
        { true, "", 0, PathSeeker.ECheckInteractValidResult.Valid },
        { true, "close", 0, PathSeeker.ECheckInteractValidResult.Valid },
        { true, "close", SWING_FRAMES - 1, PathSeeker.ECheckInteractValidResult.Valid },
        { true, "close", SWING_FRAMES, PathSeeker.ECheckInteractValidResult.Block },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void A_carriage_meets_the_arm_as_open_while_it_is_opening_or_still_closing(bool open, string call, int frames, PathSeeker.ECheckInteractValidResult expected)
    {
        // At 18.3 the carriage stands clear of the gate at 20, so the arm can close fully, yet a
        // step of 0.5 takes it into the arm.
        var rig = new Rig(open, (level, main) => level.Carriage("Car", main, 18.3f, 0));
        var car = rig.World.Piece<PathSeeker>("Car");
        if (call != "")
            rig.Do(call);
        rig.Step(frames);
        Assert.Equal(expected, car.CanMove(0.5f, false));
    }

    /// <summary>
    /// Pairs the five situations with both saved states, ten cases in all, so a load is tried both
    /// with and against the current state.
    /// </summary>
    public static TheoryData<string, bool> LoadCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var situation in new[] { "Closed", "Opening", "Open", "Closing", "Reopening" })
        {
            data.Add(situation, false);
            data.Add(situation, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loading_a_saved_state_stops_the_swing_and_snaps_the_arm_to_the_saved_pose(string situation, bool savedOpen)
    {
        // The gate is authored in the state to be saved, so the record can be taken at once,
        // before the gate is moved into the situation under test.
        var rig = new Rig(savedOpen);
        var record = rig.Gate.CreateState();
        rig.Gate.SaveState(record);
        Assert.IsType<PathObstacle_Switch._SaveData>(record);
        Assert.False(rig.Gate.LoadState(record));

        // Names the settled state a situation grows out of: "Reopening" begins as a closing from
        // open, "Opening" from closed.
        bool startOpen = situation is "Open" or "Closing" or "Reopening";
        if (startOpen != savedOpen)
        {
            rig.Gate.Inverse();
            rig.Do("finish");
        }
        // "Closed" and "Open" need nothing more, as the gate already rests there.
        switch (situation)
        {
            case "Opening":
            case "Closing":
                rig.Do("toggle");
                rig.Do("wait");
                break;
            case "Reopening":
                rig.Do("toggle");
                rig.Do("wait");
                rig.Do("open");
                rig.Do("wait");
                break;
        }
        // Must be read before the load, which overwrites it.
        bool settledBefore = rig.Gate.curIsOpen;

        // Only the open state can differ here: the gate's place is the saved one.
        Assert.Equal(settledBefore != savedOpen, rig.Gate.LoadState(record));
        Assert.False(rig.Swinging);
        Assert.Equal(savedOpen, rig.Gate.curIsOpen);
        Assert.Equal(savedOpen, rig.Gate.CurIsOpen);
        Assert.Equal(0f, savedOpen ? rig.AngleToOpen : rig.AngleToClosed, 2);
        // Nothing left running finishes later and flips it.
        rig.Do("finish");
        Assert.Equal(savedOpen, rig.Gate.CurIsOpen);
        Assert.Equal(0f, savedOpen ? rig.AngleToOpen : rig.AngleToClosed, 2);
    }

    /// <summary>
    /// Both flags keep their mid-swing values: curIsOpen stays false because the opening never
    /// completed, and CurIsOpen stays true although no tween runs any more.
    /// </summary>
    [Fact]
    public void Disabling_a_swinging_gate_stops_its_arm_and_keeps_its_state()
    {
        var rig = new Rig(open: false);
        rig.Gate.Open();
        rig.Do("wait");
        float stoppedAt = rig.AngleToOpen;
        rig.Gate.GameObject.SetActive(false);
        Assert.DoesNotContain(rig.Gate, rig.World.Manager.AllInteracts);
        Assert.False(rig.Swinging);
        rig.Do("finish");
        Assert.Equal(stoppedAt, rig.AngleToOpen, 3);
        Assert.False(rig.Gate.curIsOpen);
        Assert.True(rig.Gate.CurIsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_gate_stands_in_the_pose_of_its_authored_state(bool open)
    {
        // The arm is authored at 40 degrees, away from the pose being checked, so it can pass only
        // if starting the gate sets the pose.
        var rig = new Rig(open, (level, _) => level.Root.Transform.Find("Gate/Arm")!.LocalEulerAngles = new Vector3(0, 0, 40));
        Assert.Equal(0f, open ? rig.AngleToOpen : rig.AngleToClosed, 2);
        Assert.Equal(open, rig.Gate.CurIsOpen);
        Assert.False(rig.Swinging);
    }
}
