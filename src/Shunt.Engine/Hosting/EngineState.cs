
namespace Shunt.Engine;

/// <summary>
/// Puts the process back to a fresh start between test cases: a new world (which drops every
/// live camera, renderer, canvas and collider with the old one), the engine's clock, input,
/// tweens, animation players and process-wide services, then the resets that classes with their
/// own static state (the game's singletons, pools and caches) registered with <see cref="StateResets"/>.
/// The tests' one base class (tests/FreshStart.cs) calls it; the game, the tools and the
/// benchmarks never do: a process of theirs starts fresh and makes its world once.
/// </summary>
public static class EngineState
{
    public static void ResetForTests()
    {
        World.Current = new World();
        Time.Reset();
        Screen.SetSize(720, 1280);
        RandomSource.SeedShared(1);
        Tweens.ResetForTests();
        AnimationPlayers.Reset();
        ProcessServices.Reset();
        Analytics.UseMemory();
        Ads.ResetForTests();
        Haptics.ResetForTests();
        Browser.ResetForTests();
        GameLog.ResetForTests();
        StateResets.RunAll();
    }
}
