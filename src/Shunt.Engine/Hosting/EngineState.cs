using Shunt.Engine.Persistence;
using Shunt.Engine.Services;

namespace Shunt.Engine;

/// <summary>
/// Puts the engine's class-level state back to a fresh start between test cases. Subsystems with
/// static state register their own reset once.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> s_resets = new();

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
        AudioDevice.Reset();
        Preferences.ResetForTests();
        Analytics.ResetForTests();
        Ads.ResetForTests();
        Haptics.ResetForTests();
        Browser.ResetForTests();
        for (int i = 0; i < s_resets.Count; i++)
            s_resets[i]();
    }
}
