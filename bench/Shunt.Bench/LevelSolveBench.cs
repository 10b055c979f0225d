extern alias Authoring;

using Authoring::Shunt.Authoring;
using BenchmarkDotNet.Attributes;
using Shunt.Engine;
using Shunt.Game;

namespace Shunt.Bench;

/// <summary>
/// The level proof's search over one level, to the end of its budget, as `solve --check` and
/// `solve --report` run it: boards come back from snapshots, or (the old way) by replaying
/// their taps from a fresh load. Level 50 is the campaign's largest search; level 27 has links,
/// ore and a signal.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class LevelSolveBench
{
    private LevelSession _session = null!;
    private LevelSolver _solver = null!;

    [Params("Levels/Level027", "Levels/Level050")]
    public string Level { get; set; } = "";

    [Params(true, false)]
    public bool Snapshots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string root = RepoPaths.AssetsFolder;
        _session = LevelSession.Open(root);
        var level = Resources.Load<GameObject>(Level)!;
        _solver = new LevelSolver(_session, level);
    }

    [Benchmark]
    public int Search() => _solver.Search(null, 200000, exhaustive: true, snapshots: Snapshots).States;
}
