namespace Shunt.Bench;

/// <summary>
/// The frames of one claw use on the largest shipped level, in the shipped game scene with its
/// real claw effect: each iteration reloads the level and sends the claw to one of its carriages
/// (outside the measurement), then steps <see cref="FRAMES"/> frames in which the claw comes down,
/// closes, pauses, lifts the carriage out, returns to its pool and the carriage leaves the level.
/// Setup has used the claw many times first, so every pool, binding and completion is warm.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(SteadyJitConfig))]
[InvocationCount(FRAMES)]
public class ClawBench
{
    // The grab clip, the pause and the lift take 2.1 s: 168 frames, then a few of the level after.
    public const int FRAMES = 176;
    private const int WARM_UP_USES = 40;

    private PlaySession _world = null!;
    private int _levelIndex;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        _world = PlaySession.FromScene(ShippedLevelBench.SCENE)
            ?? throw new InvalidOperationException($"no {ShippedLevelBench.SCENE} under {RepoPaths.AssetsFolder}: the claw needs the game scene");
        _levelIndex = ShippedLevelBench.LargestLevel(_world.Manager);
        Console.WriteLine($"// level measured: {ShippedLevelBench.Describe(_world.Manager, _levelIndex)}");
        for (int i = 0; i < WARM_UP_USES; i++)
        {
            StartClaw();
            _world.Runner.RunFor(FRAMES * PlaySession.DT);
            if (_world.Manager.GetAnimEffectObjsWithEffectType(EEffectType.Drag).Count != 0)
                throw new InvalidOperationException("the claw did not finish its lift within the frames measured");
        }
        // The recompiled code is installed by a background thread.
        Thread.Sleep(500);
    }

    [IterationSetup]
    public void StartClaw()
    {
        _world.Runner.RunFor(0.5f);
        _world.Load(_levelIndex);
        int seekers = _world.Manager.AllSeekers.Count;
        var seeker = _world.Manager.AllSeekers[_next++ % seekers];
        if (!_world.Manager.TryDrag(seeker, null))
            throw new InvalidOperationException($"the claw refused '{seeker.Name}' on a freshly loaded level");
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    public void ClawFrame() => _world.Step();
}
