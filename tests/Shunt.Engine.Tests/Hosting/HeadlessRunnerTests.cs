using System.Numerics;

namespace Shunt.Engine.Tests.Hosting;

/// <summary>Writes what a component sees of input and clock in its update.</summary>
public sealed class FrameWatcher : Component
{
    public static readonly List<string> Log = new();

    public bool throwNext;

    protected internal override void Update()
    {
        string pointer = Pointer.PressedThisFrame ? "pressed" : Pointer.ReleasedThisFrame ? "released" : Pointer.Held ? "held" : "idle";
        Log.Add(FormattableString.Invariant($"scene {Time.FrameCount} {Time.DeltaTime} {pointer} {Pointer.Position.X},{Pointer.Position.Y}"));
        if (throwNext)
            throw new InvalidOperationException("hook failed");
    }
}

public sealed class RecordingSystem(string name) : IFrameSystem
{
    public void Tick(float deltaTime) => FrameWatcher.Log.Add(FormattableString.Invariant($"{name} {deltaTime}"));
}

public class HeadlessRunnerTests
{
    public HeadlessRunnerTests()
    {
        EngineState.ResetForTests();
        FrameWatcher.Log.Clear();
    }

    [Fact]
    public void A_frame_runs_input_clock_scene_late_systems_then_render()
    {
        new GameObject("watcher").AddComponent<FrameWatcher>();
        var runner = new HeadlessRunner(World.Current, 0.25f);
        runner.Loop.AddLateSystem(new RecordingSystem("late1"));
        runner.Loop.AddLateSystem(new RecordingSystem("late2"));
        runner.Loop.Render = () => FrameWatcher.Log.Add("render");
        runner.Tap(new Vector2(10, 20));
        runner.Enqueue(new PointerFrame(true, true, false, new Vector2(3, 4)));
        runner.Enqueue(new PointerFrame(false, true, false, new Vector2(5, 6)));

        runner.Step(5);

        // A quarter-second frame is a stall: the scene moves by the clamped 0.1 s, real time by all of it.
        Assert.Equal(new[]
        {
            "scene 1 0.1 pressed 10,20", "late1 0.1", "late2 0.1", "render",
            "scene 2 0.1 released 10,20", "late1 0.1", "late2 0.1", "render",
            "scene 3 0.1 pressed 3,4", "late1 0.1", "late2 0.1", "render",
            "scene 4 0.1 held 5,6", "late1 0.1", "late2 0.1", "render",
            "scene 5 0.1 idle 5,6", "late1 0.1", "late2 0.1", "render",
        }, FrameWatcher.Log);
        Assert.Equal(5, runner.FramesRun);
        Assert.Equal(1.25, Time.RealtimeSinceStartup, 6);
    }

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
        Assert.False(runner.RunUntil(() => false, maxSeconds: 0.5f));
        Assert.Equal(8, runner.FramesRun);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessRunner(World.Current, 0f));
    }

    [Fact]
    public void A_loop_makes_its_world_current_for_the_frame_only_even_when_a_hook_throws()
    {
        var outside = World.Current;
        var stepped = new World();
        World.Current = stepped;
        var watcher = new GameObject("watcher").AddComponent<FrameWatcher>();
        World.Current = outside;
        var runner = new HeadlessRunner(stepped);

        runner.Step();
        Assert.Same(outside, World.Current);
        watcher.throwNext = true;
        Assert.Throws<InvalidOperationException>(() => runner.Step());
        Assert.Same(outside, World.Current);
        Assert.Equal(2, FrameWatcher.Log.Count);
    }
}
