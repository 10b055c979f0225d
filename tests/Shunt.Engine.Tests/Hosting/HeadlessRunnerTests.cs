/*
 * Drives a HeadlessRunner by hand, frame by frame, and checks the order of a frame's phases, the
 * input each frame sees, how many frames a span of time takes and which world is current around a
 * step. FrameWatcher and LateWatcher are probes: both append to one static log, so the order of
 * its entries is the order in which the scene and the tweens ran. Input is queued on the runner
 * before stepping, and each step takes the next queued frame. The test constructor clears the log,
 * because it outlives a single test.
 */
using System.Numerics;

namespace Shunt.Engine.Tests.Hosting;

/// <summary>Writes what a component sees of input and clock in its update.</summary>
public sealed class FrameWatcher : Component
{
    /// <summary>
    /// Shared by both components and by the tests; xUnit builds a new test object for each test, so
    /// the constructor's Clear gives each one an empty log.
    /// </summary>
    public static readonly List<string> Log = new();

    public bool throwNext;

    protected internal override void Update()
    {
        // The press is tested before the hold because a press frame also reports the pointer as
        // held: (true, true, false) must log "pressed".
        string pointer = Pointer.PressedThisFrame ? "pressed" : Pointer.ReleasedThisFrame ? "released" : Pointer.Held ? "held" : "idle";
        Log.Add(FormattableString.Invariant($"scene {Time.FrameCount} {Time.DeltaTime} {pointer} {Pointer.Position.X},{Pointer.Position.Y}"));
        // Thrown after the log entry, so a failing frame still leaves its trace and can be
        // counted.
        if (throwNext)
            throw new InvalidOperationException("hook failed");
    }
}

/// <summary>Starts a tween when it starts; the tween writes to the log each frame it advances.</summary>
public sealed class LateWatcher : Component
{
    public float value;

    protected internal override void Start()
    {
        // Created during Start, yet expected to log "tween 1" on the very first frame, which shows
        // that tweens advance after the scene in the same frame.
        Tween.To(() => value, v => value = v, 1f, 10f)
            .OnUpdate(() => FrameWatcher.Log.Add(FormattableString.Invariant($"tween {Time.FrameCount}")));
    }
}

public class HeadlessRunnerTests : FreshStart
{
    public HeadlessRunnerTests()
    {
        FrameWatcher.Log.Clear();
    }

    [Fact]
    public void A_frame_runs_input_clock_scene_then_tweens()
    {
        new GameObject("watcher").AddComponent<FrameWatcher>();
        new GameObject("late").AddComponent<LateWatcher>();
        var runner = new HeadlessRunner(World.Current, 0.25f);
        // A tap fills two frames, press then release at the same point, so the two frames queued
        // next become frames 3 and 4. Frame 5 finds the queue empty and reads idle at the last
        // position, 5,6.
        runner.Tap(new Vector2(10, 20));
        runner.Enqueue(new PointerFrame(true, true, false, new Vector2(3, 4)));
        runner.Enqueue(new PointerFrame(false, true, false, new Vector2(5, 6)));

        runner.Step(5);

        // A quarter-second frame is a stall: the scene moves by the clamped 0.1 s, real time by all of it.
        Assert.Equal(new[]
        {
            "scene 1 0.1 pressed 10,20", "tween 1",
            "scene 2 0.1 released 10,20", "tween 2",
            "scene 3 0.1 pressed 3,4", "tween 3",
            "scene 4 0.1 held 5,6", "tween 4",
            "scene 5 0.1 idle 5,6", "tween 5",
        }, FrameWatcher.Log);
        Assert.Equal(5, runner.FramesRun);
        // Five frames of 0.25 s give 1.25 s of real time, while the clamped scene time adds up to
        // only 0.5 s.
        Assert.Equal(1.25, Time.RealtimeSinceStartup, 6);
    }

    [Fact]
    public void Keys_of_a_frame_are_seen_on_that_frame_only_and_a_held_key_stays_held()
    {
        var runner = new HeadlessRunner(World.Current, 0.1f);
        runner.PressKey(Key.Space);
        // Frame 2 holds Space without a new press and presses F12; frame 3 has nothing queued, so
        // both keys read as up.
        runner.Enqueue(new FrameInput(PointerFrame.Idle(Vector2.Zero), KeyFrame.None.WithHeld(Key.Space, true).WithPress(Key.F12)));

        runner.Step();
        Assert.True(Keyboard.GetKeyDown(Key.Space));
        Assert.True(Keyboard.GetKey(Key.Space));
        runner.Step();
        Assert.False(Keyboard.GetKeyDown(Key.Space));
        Assert.True(Keyboard.GetKey(Key.Space));
        Assert.True(Keyboard.GetKeyDown(Key.F12));
        runner.Step();
        Assert.False(Keyboard.GetKey(Key.Space));
        Assert.False(Keyboard.GetKeyDown(Key.F12));
        Assert.True(Enum.GetValues<Key>().Length <= 64, "a frame's keys must fit one 64-bit word");
    }

    /// <summary>
    /// The frame count rounds up and is at least one: 0.05 s at 0.1 s a frame takes one frame, and
    /// so does 0 s. The first row guards against float error adding a ninth frame to 8 × 1/80 =
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f / 80f, 0.1f, 8)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.1f, 0.05f, 1)]
    [InlineData(0.1f, 0f, 1)]
    public void Run_for_steps_whole_frames_covering_the_time(float dt, float seconds, int frames)
    {
        var runner = new HeadlessRunner(World.Current, dt);
        runner.RunFor(seconds);
        Assert.Equal(frames, runner.FramesRun);
    }

    [Fact]
    public void Run_until_stops_on_the_frame_the_condition_holds_or_when_time_runs_out()
    {
        var runner = new HeadlessRunner(World.Current, 0.1f);
        Assert.True(runner.RunUntil(() => Time.FrameCount == 3, maxSeconds: 1f));
        Assert.Equal(3, runner.FramesRun);
        // FramesRun adds up over calls: the condition stopped the first run at 3, and 0.5 s of 0.1
        // s frames adds 5, making 8.
        Assert.False(runner.RunUntil(() => false, maxSeconds: 0.5f));
        Assert.Equal(8, runner.FramesRun);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessRunner(World.Current, 0f));
    }

    [Fact]
    public void A_loop_makes_its_world_current_for_the_frame_only_even_when_a_hook_throws()
    {
        var outside = World.Current;
        var stepped = new World();
        // New objects join the current world, so the stepped world has to be current while the
        // watcher is built; it is swapped back before stepping so that a leaked world would show.
        World.Current = stepped;
        var watcher = new GameObject("watcher").AddComponent<FrameWatcher>();
        World.Current = outside;
        var runner = new HeadlessRunner(stepped);

        runner.Step();
        Assert.Same(outside, World.Current);
        watcher.throwNext = true;
        Assert.Throws<InvalidOperationException>(() => runner.Step());
        Assert.Same(outside, World.Current);
        // Both frames logged, the second one just before it threw, so the exception came from the
        // watcher's update and not from an earlier phase.
        Assert.Equal(2, FrameWatcher.Log.Count);
    }
}
