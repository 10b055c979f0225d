using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Shunt.Bench;

/// <summary>
/// One frame of game logic (<see cref="HeadlessRunner.Step"/>, no drawing) on the largest level
/// the game ships (the one with the most track pieces), in the shipped game scene with its real
/// pieces and effects, as the desktop host opens it.
/// </summary>
public abstract class ShippedLevelBench
{
    public const string SCENE = PlaySession.GAME_SCENE;
    private const int WARM_UP_TAPS = 40;

    private protected PlaySession _world = null!;
    private protected int _levelIndex;
    private protected readonly List<int> _tappable = new();

    /// <summary>The level measured, for the report: its template's name and its pieces.</summary>
    public static string Describe(GameManager manager, int index)
    {
        var template = manager.levelTemplateList[index]!;
        int pieces = Count<PathInteract>(template), carriages = Count<PathSeeker>(template) - Count<PathEnd>(template);
        return $"{template.Name}: {pieces} track pieces, {carriages} carriages";
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        _world = PlaySession.FromScene(SCENE)
            ?? throw new InvalidOperationException($"no {SCENE} under {RepoPaths.AssetsFolder}: the shipped-level frame needs the game scene");
        _levelIndex = LargestLevel(_world.Manager);

        // The carriages a player could tap first; the others are boxed in and would only shake.
        int seekers = LoadFresh();
        for (int k = 0; k < seekers; k++)
        {
            LoadFresh();
            var seeker = _world.Manager.AllSeekers[k];
            _world.Tap(seeker);
            if (seeker.IsMoving)
                _tappable.Add(k);
        }
        if (_tappable.Count == 0)
            throw new InvalidOperationException($"no carriage of {Describe(_world.Manager, _levelIndex)} can move from the start");
        Console.WriteLine($"// level measured: {Describe(_world.Manager, _levelIndex)}, {_tappable.Count} of them that a tap starts");
        WarmUp();
        LoadFresh();
    }

    // A player's game runs for minutes, long enough for the runtime to recompile the code it
    // runs most with full optimisation. A run of short iterations can end before that, or have
    // it happen half-way through; so the job lets methods be recompiled as soon as they are hot
    // (SteadyJitConfig), and setup plays every tap many times first.
    private void WarmUp()
    {
        for (int r = 0; r < WARM_UP_TAPS; r++)
        {
            LoadFresh();
            _world.Tap(_world.Manager.AllSeekers[_tappable[r % _tappable.Count]]);
            _world.Runner.RunFor(3f);
        }
        // The recompiled code is installed by a background thread.
        Thread.Sleep(500);
    }

    private protected int LoadFresh()
    {
        _world.Load(_levelIndex);
        return _world.Manager.AllSeekers.Count;
    }

    internal static int LargestLevel(GameManager manager)
    {
        var list = manager.levelTemplateList;
        int best = -1, bestPieces = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var template = list[i];
            if (template is null)
                continue;
            int pieces = Count<PathInteract>(template);
            if (pieces > bestPieces)
            {
                best = i;
                bestPieces = pieces;
            }
        }
        if (best < 0)
            throw new InvalidOperationException($"the game manager of {SCENE} lists no level");
        return best;
    }

    private static int Count<T>(GameObject template) where T : Component
    {
        var found = new List<T>();
        template.GetComponentsInChildren(true, found);
        return found.Count;
    }
}


/// <summary>A frame of the largest shipped level with nothing moving, which is most of a level's play.</summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(SteadyJitConfig))]
public class ShippedLevelIdleBench : ShippedLevelBench
{
    [Benchmark]
    public void Idle() => _world.Step();
}

/// <summary>
/// A frame of the second after a tap on the largest shipped level: each iteration reloads the
/// level, taps the next of the carriages that a tap starts, and runs <see cref="FRAMES"/> frames
/// in which that carriage drives, meets what lies ahead and stops, or couples onto its train with
/// its coins and effects. Iterations are short and differ, so the median is the figure to quote.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(SteadyJitConfig))]
[InvocationCount(FRAMES)]
public class ShippedLevelTapBench : ShippedLevelBench
{
    public const int FRAMES = 80;

    private int _nextTap;

    [IterationSetup]
    public void TapNext()
    {
        // Effects popped under a carriage go with the level when it is reloaded; a player looks
        // at the outcome first, and by then they have gone back to their pool.
        _world.Runner.RunFor(2f);
        LoadFresh();
        int k = _tappable[_nextTap++ % _tappable.Count];
        _world.Tap(_world.Manager.AllSeekers[k]);
        // The level's copy is garbage from here on; collect it now rather than inside a measured frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    public void AfterTap() => _world.Step();
}

/// <summary>
/// The default job, with the runtime's wait before it starts counting calls toward
/// recompilation turned off, so code hot in setup is fully optimised before measuring starts.
/// </summary>
public sealed class SteadyJitConfig : ManualConfig
{
    public SteadyJitConfig() =>
        AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")));
}
