using System.Numerics;
using Shunt.Engine;
using Xunit.Abstractions;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// Random taps over every shipped level, level after level, watching the managed heap, the
/// effect pools, the live components and the running tweens: a long session must keep them
/// flat. A short soak in the normal run; <c>SHUNT_SOAK_TAPS=N</c> in the environment taps N times.
/// </summary>
public sealed class SoakTests : FreshStart
{
    public const string SWITCH = "SHUNT_SOAK_TAPS";

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    private static int Taps => int.TryParse(Environment.GetEnvironmentVariable(SWITCH), out int n) && n > 0 ? n : 4000;

    private readonly record struct Reading(int Taps, int Level, long Heap, int Pools, int Idle, int Components, int Tweens);

    [Fact]
    public void Random_taps_over_every_level_keep_memory_and_pools_flat()
    {
        Resources.SetRoot(RepoPaths.AssetsFolder);
        var levels = Resources.List<GameObject>("Levels").Select(p => Resources.Load<GameObject>(p)!).ToArray();
        // Silent as the headless game runs: a backend that logs every sound would grow without end.
        AudioDevice.Backend = new HeadlessAudioBackend { KeepLog = false };
        var world = new PlaySession(levels);
        var gm = world.Manager;
        var random = new Random(20261225);
        int taps = Taps, interval = Math.Max(1, taps / 10), levelTaps = 0, levelsPlayed = 1;
        var readings = new List<Reading>();
        world.Load(0);

        for (int tap = 1; tap <= taps; tap++)
        {
            var seekers = gm.AllSeekers;
            if (random.Next(4) != 0 && seekers.Count > 0)
            {
                var seeker = seekers[random.Next(seekers.Count)];
                if (seeker != null && seeker.Collider is not null)
                    world.Tap(seeker);
            }
            else
            {
                world.Runner.Tap(new Vector2(random.Next(Screen.Width), random.Next(Screen.Height)));
                world.Runner.Step(2);
            }
            world.Runner.Step(1 + random.Next(30));
            // A won or lost level, or one tapped long enough, gives way to the next; past the last the first comes again.
            if (gm.IsWin || gm.CurRemainingStep <= 0 || ++levelTaps > 30)
            {
                world.RunFor(1f);
                world.Load((gm.CurLevel) % levels.Length);
                levelTaps = 0;
                levelsPlayed++;
            }
            if (tap % interval == 0)
            {
                var (pools, idle) = SimpleObjPool.Sizes();
                var r = new Reading(tap, gm.CurLevel, GC.GetTotalMemory(forceFullCollection: true), pools, idle, World.Current.ComponentCount, Tweens.ActiveCount);
                readings.Add(r);
                _output.WriteLine($"taps {r.Taps,7}  level {r.Level,2}  heap {r.Heap / 1024,7} KiB  pools {r.Pools}  pooled copies {r.Idle,3}  components {r.Components,5}  tweens {r.Tweens,3}");
            }
        }
        _output.WriteLine($"{taps} taps over {levelsPlayed} level loads of {levels.Length} levels; {world.Analytics.Reports.Count} reports kept by the test's recording sink");

        // The first half has seen every level at its busiest; the second may not go past it.
        Assert.True(levelsPlayed >= 2 * levels.Length, $"only {levelsPlayed} level loads: the soak did not go round every level twice");
        var first = readings.Take(readings.Count / 2).ToArray();
        long heapLimit = first[0].Heap + (4L << 20);
        int componentLimit = first.Max(r => r.Components) * 5 / 4 + 20;
        int idleLimit = first.Max(r => r.Idle) * 5 / 4 + 8;
        int poolLimit = first.Max(r => r.Pools) + 2;
        foreach (var r in readings.Skip(first.Length))
        {
            Assert.True(r.Heap <= heapLimit, $"the heap grew to {r.Heap} bytes at {r.Taps} taps (limit {heapLimit})");
            Assert.True(r.Components <= componentLimit, $"{r.Components} components at {r.Taps} taps (limit {componentLimit})");
            Assert.True(r.Idle <= idleLimit && r.Pools <= poolLimit, $"{r.Pools} pools holding {r.Idle} copies at {r.Taps} taps (limits {poolLimit}, {idleLimit})");
            Assert.True(r.Tweens <= 200, $"{r.Tweens} tweens running at {r.Taps} taps");
        }
    }
}
