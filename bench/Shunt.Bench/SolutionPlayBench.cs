using System.Text.Json;

namespace Shunt.Bench;

/// <summary>
/// Every frame of a whole stored solution of the largest shipped level (the most track pieces),
/// in the shipped game scene: each solution tap where the camera shows the carriage, the frames
/// until the board rests, and after the last tap the win, the trains' departure and the win card
/// coming up. One operation is the whole solution from a fresh load (the load itself is outside
/// the measurement), so its allocated bytes are those of all its frames together.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(SteadyJitConfig))]
[InvocationCount(1)]
public class SolutionPlayBench
{
    private const int WARM_UP_RUNS = 8;

    // Frames after the last tap: the carriages' arrival, the camera's move, the departure and the win card.
    private const float AFTER_LAST_TAP_SECONDS = 6f;

    // A tapped carriage crosses any shipped board in a few seconds.
    private const int SETTLE_FRAMES = (int)(0.6f / PlaySession.DT);

    private const int MAX_MOVE_FRAMES = (int)(30f / PlaySession.DT);

    private PlaySession _world = null!;
    private int _levelIndex;
    private string[] _taps = [];
    private PathSeeker[] _seekers = [];

    /// <summary>With the hint on, the finger shows each next tap and the taps follow it (a shortest win from the table).</summary>
    [Params(false, true)]
    public bool Hint { get; set; }

    /// <summary>Frames one operation steps; the same in every run of the solution.</summary>
    public int Frames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Current = new World();
        _world = PlaySession.FromScene(PlaySession.GAME_SCENE)
            ?? throw new InvalidOperationException($"no {PlaySession.GAME_SCENE} under {RepoPaths.AssetsFolder}: the solution bench needs the game scene");
        // The boards, not the tutorials: no guide panel covers a carriage.
        if (GuideManager.Instance is { } guides)
        {
            foreach (var guide in Enum.GetValues<EGuideType>())
                guides.SetFinish(guide);
        }
        _levelIndex = ShippedLevelBench.LargestLevel(_world.Manager);
        var name = _world.Manager.levelTemplateList[_levelIndex]!.Name;
        _taps = ReadTaps(Path.Combine(RepoPaths.AssetsFolder, "Levels", name + ".solution.json"));
        _seekers = new PathSeeker[_taps.Length];
        var manager = _world.Manager;

        for (int r = 0; r < WARM_UP_RUNS; r++)
        {
            LoadFresh();
            _allocating = r == WARM_UP_RUNS - 1 ? new List<string>() : null;
            int frames = Play();
            if (!manager.IsWin)
                throw new InvalidOperationException($"{name}'s stored solution ({_taps.Length} taps) did not win");
            if (Hint && !UIController.Instance.Get<UI_MainPanel>().HintOn)
                throw new InvalidOperationException($"{name}: the hint left before the win");
            if (r > 0 && frames != Frames)
                throw new InvalidOperationException($"{name}'s solution took {frames} frames, the run before {Frames}");
            Frames = frames;
        }
        foreach (var line in _allocating!)
            Console.WriteLine($"// allocated in the last warm-up run: {line}");
        _allocating = null;
        Console.WriteLine($"// level measured: {ShippedLevelBench.Describe(manager, _levelIndex)}; solution of {_taps.Length} taps, {Frames} frames");
        Thread.Sleep(500);
    }

    [IterationSetup]
    public void LoadFresh()
    {
        // Effects still out from the last run go back to their pool first, as a player looking
        // at the win card gives them time to; then the card's button is pressed, which opens the
        // next level, and the measured level is loaded again in its place.
        _world.RunFor(2f);
        if (_world.Manager.IsWin)
        {
            var main = UIController.Instance.Get<UI_MainPanel>();
            main.winContinueBtn!.onClick.Invoke();
            _world.Step();
        }
        _world.Load(_levelIndex);
        if (Hint)
            UIController.Instance.Get<UI_MainPanel>().StartHintHere();
        var all = _world.Manager.AllSeekers;
        for (int t = 0; t < _taps.Length; t++)
        {
            PathSeeker? found = null;
            for (int i = 0; i < all.Count && found is null; i++)
            {
                if (all[i].GameObject.Name == _taps[t])
                    found = all[i];
            }
            _seekers[t] = found ?? throw new InvalidOperationException($"the level has no carriage '{_taps[t]}' of its stored solution");
        }
        // The level's old copy is garbage from here on; collect it now rather than inside the run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    public int Solution() => Play();

    private int Play()
    {
        int start = _world.Runner.FramesRun;
        for (int t = 0; t < _seekers.Length; t++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Tap(Hint && _world.Manager.HintCarriage is { } next ? next : _seekers[t]);
            Note(before, t, "tap");
            for (int f = 0; f < MAX_MOVE_FRAMES && _world.Manager.AnyMoving && !_world.Manager.IsWin; f++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                _world.Step();
                Note(before, t, "move");
            }
            // The coupled train creeps on and gates finish their swing before the next tap, as the
            // solver waited when it found the solution.
            for (int f = 0; f < SETTLE_FRAMES; f++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                _world.Step();
                Note(before, t, "settle");
            }
        }
        int after = (int)MathF.Ceiling(AFTER_LAST_TAP_SECONDS / PlaySession.DT);
        for (int f = 0; f < after; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step();
            Note(before, _seekers.Length, "after");
        }
        return _world.Runner.FramesRun - start;
    }

    private List<string>? _allocating;

    // Setup's last warm-up run names the frames that allocated, to say where a figure above 0 B comes from.
    private void Note(long before, int tap, string what)
    {
        if (_allocating is null)
            return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes != 0)
            _allocating.Add($"{what} {tap} frame {_world.Runner.FramesRun}: {bytes} B");
    }

    /// <summary>The carriages of a stored solution in tap order; refused taps count as taps too.</summary>
    private static string[] ReadTaps(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("taps", out var taps) || taps.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{file}: 'taps': expected an array");
        var names = new string[taps.GetArrayLength()];
        for (int i = 0; i < names.Length; i++)
        {
            if (!taps[i].TryGetProperty("carriage", out var carriage) || carriage.GetString() is not { Length: > 0 } name)
                throw new InvalidDataException($"{file}: taps[{i}]: expected {{\"carriage\": NAME}}");
            names[i] = name;
        }
        return names;
    }
}
