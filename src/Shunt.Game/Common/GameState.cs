using Shunt.Engine;

namespace Shunt.Game;

/// <summary>
/// The game keeps class-level state (singleton instances, pools, caches, static events). Each
/// piece registers how to forget it, so tests can start every case from a fresh process.
/// </summary>
public static class GameState
{
    private static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        if (!s_resets.Contains(reset))
            s_resets.Add(reset);
    }

    /// <summary>Resets the engine first, so game resets run against a fresh world.</summary>
    public static void ResetForTests()
    {
        EngineState.ResetForTests();
        for (int i = 0; i < s_resets.Count; i++)
            s_resets[i]();
    }
}
