using Shunt.Engine;
using Shunt.Play;

namespace Shunt.Game.Tests.Robustness;

/// <summary>
/// Restarting a level a hundred times, as the restart button does, in the shipped game scene:
/// the managed heap, the live components and the running tweens after the last restart are
/// those after the first fifty, so nothing a level load makes outlives its level.
/// </summary>
public sealed class RestartHeapTests : FreshStart
{
    private const int LEVEL = 10;
    private const int RESTARTS = 100;
    // The heap takes one step of about 280 KB somewhere between the 15th and the 45th restart and
    // none after it (watched over 300 restarts): the runtime recompiling the hot methods into
    // optimised code, not the game. With tiered compilation off (DOTNET_TieredCompilation=0) the
    // heap stands from the first restart where it ends here (11,058 KB over 60 restarts, against
    // 10,777 KB climbing to 11,055 KB over restarts 22 to 28 with it on). The readings start after it.
    private const int SETTLE_RESTARTS = 50;
    private const long HEAP_SLACK_BYTES = 256 * 1024;

    [Fact]
    public void A_hundred_restarts_of_level_10_leave_the_heap_flat()
    {
        AudioDevice.Backend = new HeadlessAudioBackend { KeepLog = false };
        var world = PlaySession.FromScene() ?? throw new InvalidOperationException("the game scene is missing");
        var gm = world.Manager;
        world.Load(LEVEL - 1);
        long settledHeap = 0;
        int settledComponents = 0, settledTweens = 0;
        for (int restart = 1; restart <= RESTARTS; restart++)
        {
            gm.RestartLevel();
            // The camera's move to the level and a second of play before the next press.
            world.RunFor(1.5f);
            // The test's record of the game's reports only grows; the game's own reporter keeps none.
            world.Analytics.Clear();
            if (restart != SETTLE_RESTARTS && restart != RESTARTS)
                continue;
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            if (restart == SETTLE_RESTARTS)
            {
                (settledHeap, settledComponents, settledTweens) = (heap, World.Current.ComponentCount, Tweens.ActiveCount);
                continue;
            }
            Assert.Equal(LEVEL, gm.CurLevel);
            Assert.True(heap - settledHeap < HEAP_SLACK_BYTES,
                $"the managed heap grew by {(heap - settledHeap) / 1024} KB over restarts {SETTLE_RESTARTS}..{RESTARTS} ({settledHeap / 1024} KB to {heap / 1024} KB)");
            Assert.Equal(settledComponents, World.Current.ComponentCount);
            Assert.Equal(settledTweens, Tweens.ActiveCount);
        }
    }
}
