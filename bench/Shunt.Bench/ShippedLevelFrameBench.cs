using BenchmarkDotNet.Attributes;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Bench;

/// <summary>
/// One frame of game logic (<see cref="HeadlessRunner.Step"/>, no drawing) on the largest level
/// the game ships (the one with the most track pieces), in the shipped game scene with its real
/// pieces and effects. <see cref="Idle"/> is a frame with nothing moving, which is most of a
/// level's play. <see cref="AfterTap"/> is a frame of the second after a tap: each iteration
/// reloads the level, taps the next of the carriages that can move from the start, and runs
/// <see cref="FRAMES"/> frames in which that carriage drives, meets what lies ahead, and stops,
/// or couples onto its train with its coins and effects. The median is the figure to quote.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FRAMES)]
public class ShippedLevelFrameBench
{
    public const int FRAMES = 80;
    public const string SCENE = "Scenes/Game";

    private GameBenchWorld _world = null!;
    private int _levelIndex;
    private readonly List<int> _tappable = new();
    private int _nextTap;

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
        _world = GameBenchWorld.FromScene(SCENE)
            ?? throw new InvalidOperationException($"no {SCENE} under {RepoAssets.Root}: the shipped-level frame needs the game scene");
        _levelIndex = LargestLevel(_world.Manager);
        Console.WriteLine($"// level measured: {Describe(_world.Manager, _levelIndex)}");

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
        LoadFresh();
    }

    [IterationSetup(Target = nameof(AfterTap))]
    public void TapNext()
    {
        LoadFresh();
        int k = _tappable[_nextTap++ % _tappable.Count];
        _world.Tap(_world.Manager.AllSeekers[k]);
        // The level's copy is garbage from here on; collect it now rather than inside a measured frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    public void Idle() => _world.Step();

    [Benchmark]
    public void AfterTap() => _world.Step();

    private int LoadFresh()
    {
        _world.Load(_levelIndex);
        return _world.Manager.AllSeekers.Count;
    }

    private static int LargestLevel(GameManager manager)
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
