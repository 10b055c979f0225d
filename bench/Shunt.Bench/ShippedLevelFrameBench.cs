using System.Numerics;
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
        var shipped = GameBenchWorld.FromScene(SCENE);
        if (shipped is null)
            Console.WriteLine($"// no {SCENE} under {RepoAssets.Root}: measuring the code-built yard in its place");
        _world = shipped ?? new GameBenchWorld(YardLevel.Build());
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
        LoadFresh();
    }

    [IterationSetup(Target = nameof(AfterTap))]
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

/// <summary>
/// Stands in for the shipped levels in a checkout that has none: four tracks, each with a
/// locomotive ahead of three carriages of mixed colours, and on the way a switch pad, the gate it
/// swings, a signal and an ore heap in front of an ore carriage. Only each track's front carriage
/// can move from the start.
/// </summary>
internal static class YardLevel
{
    public const int TRACKS = 4;

    public static GameObject Build()
    {
        var level = new BenchLevel("Yard", 12, new Vector3(0, 50, 0), new Vector3(90, 0, 0), 30f);
        for (int t = 0; t < TRACKS; t++)
        {
            float x = -9f + 6f * t;
            var path = level.Path($"Track{t}", [new(x, 0, -22), new(x, 0, 0), new(x + 3, 0, 6), new(x + 3, 0, 22)], (1, new Vector3(x, 0, 3)));
            level.End($"Loco{t}", path, path.m_totalLength - 3f, t);
            for (int c = 0; c < 3; c++)
            {
                string name = $"Car{t}_{c}";
                float distance = 14f - 2.5f * c;
                int type = (t + c) % TRACKS;
                if (t == 3 && c == 0)
                    level.OreCarriage(name, path, distance, type);
                else
                    level.Carriage(name, path, distance, type);
            }
            switch (t)
            {
                case 0:
                    level.Switch("Pad", path, 20f, 2);
                    break;
                case 1:
                    level.Gate("Gate", path, 24f, 2, open: false);
                    break;
                case 2:
                    level.Signal("Signal", path, 20f, 4f);
                    break;
                case 3:
                    level.OreHeap("Heap", path, 22f);
                    break;
            }
        }
        return level.Root;
    }
}
