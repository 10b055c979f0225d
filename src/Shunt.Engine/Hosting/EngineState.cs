
namespace Shunt.Engine;

/// <summary>
/// Puts the process back to a fresh start between test cases: a new world (which drops every
/// live camera, renderer, canvas and collider with the old one), the engine's clock, input,
/// tweens, animation players and process-wide services, then the resets that classes with their
/// own static state (the game's singletons, pools and caches) registered, in registration order.
/// The tests' one base class (tests/FreshStart.cs) calls it; the game, the tools and the
/// benchmarks never do: a process of theirs starts fresh and makes its world once.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> s_resets = new();

    /// <summary>Adds a reset to run after the engine's own; registering the same delegate twice adds it once.</summary>
    public static void RegisterReset(Action reset)
    {
        if (!s_resets.Contains(reset))
            s_resets.Add(reset);
    }

    public static void ResetForTests()
    {
        World.Current = new World();
        Time.Reset();
        Pointer.Reset();
        Keyboard.Reset();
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
        for (int i = 0; i < s_resets.Count; i++)
            s_resets[i]();
    }
}
