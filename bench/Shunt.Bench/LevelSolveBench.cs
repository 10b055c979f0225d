extern alias Authoring;

using Authoring::Shunt.Authoring;

namespace Shunt.Bench;

/// <summary>
/// The level proof's search over one level, to the end of its budget, as `solve --check` and
/// `solve --report` run it: on the level's compact board (a solver made afresh each time, so its
/// set-up in the scene and every way and box it works out are in the figure), or in the scene,
/// boards coming back from snapshots or (the old way) by replaying their taps from a fresh load.
/// Level 50 is the campaign's largest search; level 27 has links, ore and a signal.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class LevelSolveBench
{
    public enum Stepping { Compact, Snapshots, Replays }

    private LevelSession _session = null!;
    private GameObject _level = null!;
    private LevelSolver _solver = null!;

    [Params("Levels/Level027", "Levels/Level050")]
    public string Level { get; set; } = "";

    [Params(Stepping.Compact, Stepping.Snapshots, Stepping.Replays)]
    public Stepping Steps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelSession.Open(RepoPaths.AssetsFolder);
        _level = Resources.Load<GameObject>(Level)!;
        _solver = new LevelSolver(_session, _level);
        Console.WriteLine($"// {Level}: {_solver.Search(null, LevelSolver.MAX_STATES, exhaustive: true, snapshots: true).States} boards");
    }

    [Benchmark]
    public int Search() => Steps switch
    {
        Stepping.Compact => new LevelSolver(_session, _level).SearchCompact(null, LevelSolver.MAX_STATES, exhaustive: true)!.States,
        Stepping.Snapshots => _solver.Search(null, LevelSolver.MAX_STATES, exhaustive: true, snapshots: true).States,
        _ => _solver.Search(null, LevelSolver.MAX_STATES, exhaustive: true, snapshots: false).States,
    };
}

/// <summary>
/// The compact board's search alone, as <see cref="LevelSolveBench"/> runs it, with more warm-up
/// and iterations: an operation takes milliseconds, where one collection more or less shows.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
[MemoryDiagnoser]
public class CompactSolveBench
{
    private LevelSession _session = null!;
    private GameObject _level = null!;

    [Params("Levels/Level027", "Levels/Level050")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelSession.Open(RepoPaths.AssetsFolder);
        _level = Resources.Load<GameObject>(Level)!;
    }

    [Benchmark]
    public int Search() => new LevelSolver(_session, _level).SearchCompact(null, LevelSolver.MAX_STATES, exhaustive: true)!.States;
}

/// <summary>
/// The board key and the boards table as the game uses them at every rest: the key of level 50's
/// board as it loads, and a look-up of it in the level's table. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class BoardTableBench
{
    private LevelSession _session = null!;
    private BoardTable _table = null!;
    private ulong _key;

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelSession.Open(RepoPaths.AssetsFolder);
        _session.Load(Resources.Load<GameObject>("Levels/Level050")!);
        _table = BoardTable.LoadForCurrentLevel(_session.Manager, out string? problem)
            ?? throw new InvalidOperationException(problem);
        _key = BoardKey.Of(_session.Manager);
    }

    [Benchmark]
    public ulong Key() => BoardKey.Of(_session.Manager);

    [Benchmark]
    public int Lookup() => _table.TryGet(_key, out int fewest, out int next) ? fewest + next : -1;
}

/// <summary>
/// A board from the generator asked for 16 carriages (four lanes in one band, two sidings: 19
/// carriages in all), proved as `generate` proves a candidate: the fewest moves within 40, then
/// every board within that and 2 spare. The phone's framing rule is not applied; such a board is
/// too small to frame on a phone, but no smaller board tells the solver's cost better.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class GeneratedBoardSolveBench
{
    private const string NAME = "BenchSixteen";
    private LevelSession _session = null!;
    private GameObject _level = null!;

    [Params(LevelSolveBench.Stepping.Compact, LevelSolveBench.Stepping.Snapshots)]
    public LevelSolveBench.Stepping Steps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string root = RepoPaths.AssetsFolder;
        var mix = new LevelGenerator.Mix(4, 4, 1, 16, 16, 0, 0, 0, 0, 2);
        string folder = Path.Combine(root, "Levels", "Generated");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, NAME + ".prefab.json");
        File.WriteAllText(file, new LevelGenerator(3, mix).Generate(NAME).ToJsonString());
        var quiet = new StringWriter();
        if (PlaceCommand.Definition.Run(["--root", root, file], new CommandContext(quiet, quiet)) != 0)
            throw new InvalidOperationException(quiet.ToString());
        _session = LevelSession.Open(root);
        _level = Resources.Load<GameObject>("Levels/Generated/" + NAME)!;
        _session.Load(_level);
        Console.WriteLine($"// {NAME}: {_session.Manager.AllSeekers.Count} carriages");
    }

    [Benchmark]
    public int Prove()
    {
        var solver = new LevelSolver(_session, _level);
        if (Steps == LevelSolveBench.Stepping.Compact)
        {
            var first = solver.SearchCompact(40, LevelSolver.MAX_STATES, exhaustive: false)!;
            return new LevelSolver(_session, _level).SearchCompact(first.Moves + 2, LevelSolver.MAX_STATES, exhaustive: true)!.States;
        }
        var found = solver.Search(40, LevelSolver.MAX_STATES, exhaustive: false, snapshots: true);
        return solver.Search(found.Moves + 2, LevelSolver.MAX_STATES, exhaustive: true, snapshots: true).States;
    }
}
