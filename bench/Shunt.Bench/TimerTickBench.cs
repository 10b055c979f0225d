namespace Shunt.Bench;

/// <summary>
/// One frame of the timers with ten pending tasks. <see cref="Pending"/> only counts them down;
/// <see cref="Refiring"/> has every task fire every fourth frame and add itself again, as the
/// coin tasks of a carriage do, so firing, removing and appending are part of the steady state.
/// </summary>
[MemoryDiagnoser]
public class TimerTickBench
{
    private const int TASKS = 10;
    private const float FRAME = 1f / 80f;

    private TimerController _pending = null!;
    private TimerController _refiring = null!;
    private Action _readd = null!;
    private readonly object _notary = new();
    private int _fired;

    [GlobalSetup]
    public void Setup()
    {
        _pending = new TimerController();
        for (int i = 0; i < TASKS; i++)
            _pending.AddTask(ETimerType.Game, 1e9f, null, _notary);

        _refiring = new TimerController();
        _readd = Readd;
        for (int i = 0; i < TASKS; i++)
            _refiring.AddTask(ETimerType.Game, (i % 4 + 1) * FRAME, _readd, _notary);
    }

    private void Readd()
    {
        _fired++;
        _refiring.AddTask(ETimerType.Game, 4 * FRAME, _readd, _notary);
    }

    [Benchmark(Baseline = true)]
    public void Pending() => _pending.OnUpdate(FRAME);

    [Benchmark]
    public void Refiring() => _refiring.OnUpdate(FRAME);
}
